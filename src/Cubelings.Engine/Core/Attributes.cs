namespace Cubelings.Engine;

/// <summary>
/// Marks a component field as a designer value: set by a scene or template builder and carried
/// over, with its current value, when the object is copied. Unmarked fields are run-time state
/// and start at the new component's defaults in a copy.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class DesignerValueAttribute : Attribute;

/// <summary>
/// Orders a component type among the others of the same moment (first frame, fixed step, per frame,
/// late per frame): lower runs first; ties run in creation order. The default is 0.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
