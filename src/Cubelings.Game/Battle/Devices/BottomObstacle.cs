using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The kill zone along the bottom edge of the view: it follows the camera as it climbs with the
/// squad and destroys whatever of its target layers the camera leaves behind.
/// </summary>
public sealed class BottomObstacle : Component
{
    public const float KillDamage = 1000000f;

    /// <summary>Added to the view's bottom centre.</summary>
    [DesignerValue] public Vector3 offset;

    /// <summary>Decorative blades.</summary>
    [DesignerValue] public Transform[] saws = [];
    [DesignerValue] public float rotateSpeed = 100f;

    [DesignerValue] public int targetLayerMask = BattleLayers.UnitsMask;

    /// <summary>The kill box's width and height.</summary>
    [DesignerValue] public Vector2 boxSize1 = new(1.25f, 1.25f);

    private readonly List<Collider> _found = [];
    private readonly List<Collider> _hits = [];

    protected override void FirstFrame() => FollowCamera();

    // After everything has moved, the camera included.
    protected override void LateFrame() => FollowCamera();

    private void FollowCamera()
    {
        if (Runtime.Rendering.MainCamera is not { } camera) return;
        var bottom = camera.ViewportToWorld(new Vector2(0.5f, 0f));
        Transform.Position = new Vector3(bottom.X, bottom.Y, 0f) + offset;
    }

    protected override void Frame()
    {
        var turn = rotateSpeed * Time.DeltaTime;
        foreach (var s in saws)
            if (s is not null) s.LocalRotation += turn;

        Runtime.Physics.OverlapBoxAll(Transform.Position2, boxSize1, 0f, targetLayerMask, _found);
        // A death removes the unit and may start others' reactions: act on a copy of the answer,
        // skipping what has gone since.
        _hits.Clear();
        _hits.AddRange(_found);
        foreach (var c in _hits)
        {
            if (!c.IsAlive || c.Object.IsDestroyPending) continue;
            c.Object.GetComponent<AgentHealth>()?.TakeDamage(KillDamage);
        }
    }
}
