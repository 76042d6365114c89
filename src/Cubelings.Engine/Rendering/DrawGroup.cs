namespace Cubelings.Engine;

/// <summary>
/// Marks an object whose drawables, and those of everything below it, are drawn as one group: each
/// of their commands names the group (<see cref="DrawCommand.Group"/>), and the list carries the
/// object's pose once (<see cref="DrawList.Groups"/>). A display can then send the parts relative
/// to that pose, so a group that only moves costs its pose. A group inside another starts its own.
/// Drawing itself is unchanged.
/// </summary>
public sealed class DrawGroup : Component
{
}
