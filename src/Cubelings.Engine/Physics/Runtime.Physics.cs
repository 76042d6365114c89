namespace Cubelings.Engine;

public sealed partial class Runtime
{
    private PhysicsWorld? _physics;

    /// <summary>The 2D physics world, made the first time something asks for it.</summary>
    public PhysicsWorld Physics => _physics ??= AddSystem(new PhysicsWorld(this));
}
