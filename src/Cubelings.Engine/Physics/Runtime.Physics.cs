namespace Cubelings.Engine;

public sealed partial class Runtime
{
    private PhysicsWorld? _physics;

    /// <summary>Bumped whenever any transform changes, so the physics world can skip a sync when nothing moved.</summary>
    internal long PoseEpoch;

    /// <summary>Bumped whenever an object's layer changes, so the physics world re-reads layers only then.</summary>
    internal long LayerEpoch;

    /// <summary>The physics world when something has made it (drawing asks without making one).</summary>
    internal PhysicsWorld? PhysicsIfCreated => _physics;

    /// <summary>The 2D physics world, made the first time something asks for it.</summary>
    public PhysicsWorld Physics => _physics ??= AddSystem(new PhysicsWorld(this), SystemOrder.Physics);
}
