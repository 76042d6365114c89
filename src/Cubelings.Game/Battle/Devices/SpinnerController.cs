using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>Turns its object about the view axis at a constant rate.</summary>
public sealed class SpinnerController : Component
{
    /// <summary>Degrees per second, counter-clockwise.</summary>
    [DesignerValue] public float rotationSpeed = 100f;

    protected override void Frame() => Transform.Rotation += rotationSpeed * Time.DeltaTime;
}
