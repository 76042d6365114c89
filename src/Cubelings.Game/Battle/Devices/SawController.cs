using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// A saw that travels between its waypoints with spinning blades, and cuts and pushes whatever of
/// its target layers is under its hit circle, each collider at most once a second.
/// </summary>
public sealed class SawController : Component
{
    public const float HitInterval = 1f;
    public const float HitShare = 0.25f;
    public const float PushForce = 8f;

    /// <summary>Waypoints in travel order (outside the saw, so they stay put).</summary>
    [DesignerValue] public Transform[] movePoints = [];
    public int moveIndex;

    /// <summary>World units per second.</summary>
    [DesignerValue] public float moveSpeed = 5f;

    /// <summary>Degrees per second of the blades.</summary>
    [DesignerValue] public float rotateSpeed = 5f;

    [DesignerValue] public Transform[] saws = [];

    /// <summary>One shadow per blade, same order; each takes its blade's turn.</summary>
    [DesignerValue] public Transform[] sawShadows = [];

    [DesignerValue] public int targetLayer = BattleLayers.UnitsMask;

    /// <summary>Diameter of the hit circle.</summary>
    [DesignerValue] public float checkDistance = 1f;

    /// <summary>When each collider was last hit, on the global clock.</summary>
    public readonly Dictionary<Collider, double> lastHitTimes = [];

    private readonly List<Collider> _found = [];
    private readonly List<Collider> _hits = [];

    protected override void Frame()
    {
        RotateSaws();
        MoveSaw();
        CheckHit();
        MoveShadows();
    }

    public void RotateSaws()
    {
        var turn = rotateSpeed * Time.DeltaTime;
        foreach (var s in saws)
            if (s is not null) s.LocalRotation += turn;
    }

    public void MoveSaw()
    {
        if (movePoints.Length == 0) return;
        if (moveIndex >= movePoints.Length) moveIndex = 0;
        var target = movePoints[moveIndex];
        if (target is null) return;
        var at = Transform.Position;
        var to = new Vector3(target.Position.Xy(), at.Z);
        var step = moveSpeed * Time.DeltaTime;
        var gap = Vector3.Distance(at, to);
        Transform.Position = gap <= step ? to : at + (to - at) / gap * step;
        if (Vector3.Distance(Transform.Position, to) < 0.01f) moveIndex = (moveIndex + 1) % movePoints.Length;
    }

    public void CheckHit()
    {
        var centre = Transform.Position2;
        Runtime.Physics.OverlapCircleAll(centre, checkDistance / 2f, targetLayer, _found);
        // Acting may kill and remove what was found: work from a copy of the query's answer, and
        // leave alone what has died or is being removed since.
        _hits.Clear();
        _hits.AddRange(_found);
        var now = Time.Time;
        foreach (var c in _hits)
        {
            if (!c.IsAlive || c.Object.IsDestroyPending) continue;
            if (lastHitTimes.TryGetValue(c, out var last) && now - last < HitInterval) continue;
            if (c.Object.GetComponent<AgentHealth>() is { } health && health.health > 0)
            {
                health.TakeDamage(HitShare * health.maxHealth);
                VibrationsController.VibrateSoft();
                SoundController.Instance?.PlaySoundEffect(SoundController.SoundType.SawHit, false, false, false, 0);
            }
            if (c.Object.GetComponent<AgentMovement>() is { dead: false } movement)
            {
                var away = c.Transform.Position2 - centre;
                movement.AddForceTo(away.Length() < 1e-5f ? Vector2.Zero : Vector2.Normalize(away), PushForce);
            }
            lastHitTimes[c] = now;
        }
    }

    public void MoveShadows()
    {
        for (var i = 0; i < sawShadows.Length && i < saws.Length; i++)
            if (sawShadows[i] is not null && saws[i] is not null) sawShadows[i].Rotation = saws[i].Rotation;
    }
}
