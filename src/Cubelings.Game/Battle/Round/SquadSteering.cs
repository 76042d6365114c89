using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The round's geometry: directions along the lane and towards the nearest foe, the camera's
/// focus point and its follow target. The lane runs from fraction 1 at the cannon to 0 at the
/// enemy, so the squad heads for smaller fractions.
/// </summary>
public static class SquadSteering
{
    /// <summary>A unit this close to a foe starts the fight.</summary>
    public const float FightDistance = 5f;

    /// <summary>How far ahead along the lane a unit (and the camera) looks, as a fraction.</summary>
    public const float LaneStep = 0.01f;

    /// <summary>At most this many of the leading units make the focus point.</summary>
    public const int FocusUnits = 4;

    public const float CameraSmoothTime = 1.5f;

    /// <summary>The sideways share of the camera's look-ahead.</summary>
    public const float SidewaysLead = 0.05f;

    private const float Tiny = 0.00001f;

    /// <summary>The unit vector, or zero for a vector too short to have a direction.</summary>
    public static Vector3 Normalized(Vector3 v)
    {
        var length = v.Length();
        return length > Tiny ? v / length : Vector3.Zero;
    }

    /// <summary>The lane's heading at fraction <paramref name="p"/>, towards the enemy end; zero at the very end.</summary>
    public static Vector2 LaneDirection(LanePath lane, float p)
    {
        var here = lane.Evaluate(p);
        var ahead = lane.Evaluate(Math.Clamp(p - LaneStep, 0f, 1f));
        return Normalized(new Vector3(ahead - here, 0f)).Xy();
    }

    /// <summary>
    /// The unit vector from the nearest live unit of <paramref name="foes"/> to
    /// <paramref name="from"/> (the first of equal distances wins) and that distance in x and y;
    /// (0, 1) and +∞ with no foe.
    /// </summary>
    public static Vector2 AwayFromNearest(Vector3 from, List<Transform> foes, out float distance) =>
        AwayFromNearest(from, foes, out distance, out _);

    /// <inheritdoc cref="AwayFromNearest(Vector3, List{Transform}, out float)"/>
    /// <param name="foe">Where that foe stands (x and y); <paramref name="from"/>'s with no foe.</param>
    public static Vector2 AwayFromNearest(Vector3 from, List<Transform> foes, out float distance, out Vector2 foe)
    {
        var d = new Vector2(0f, 1f);
        distance = float.PositiveInfinity;
        foe = from.Xy();
        foreach (var f in foes)
        {
            if (!f.Object.IsAlive) continue;
            var at = f.Position;
            var dist = Vector2.Distance(from.Xy(), at.Xy());
            if (dist < distance)
            {
                d = Normalized(from - at).Xy();
                distance = dist;
                foe = at.Xy();
            }
        }
        return d;
    }

    /// <summary>How wide the straight way is taken to be for a unit without a box body.</summary>
    public const float WayWidth = 0.1f;

    /// <summary>
    /// How much narrower than its body a unit's way is taken to be, so a wall it only brushes
    /// along is not one in its way.
    /// </summary>
    public const float WaySlack = 0.1f;

    /// <summary>
    /// The width of a unit's way: its body's narrower side less <see cref="WaySlack"/>. A thin
    /// line between two centres misses the corner of a rock that both bodies press against.
    /// </summary>
    public static float WayWidthOf(SceneObject unit) =>
        unit.GetComponent<BoxCollider>() is { } body ? MathF.Max(WayWidth, MathF.Min(body.Size.X, body.Size.Y) - WaySlack) : WayWidth;

    /// <summary>A unit this close to the lane's middle goes straight on even with a wall ahead.</summary>
    public const float OnLane = 0.5f;

    /// <summary>True when a collider of <paramref name="wallMask"/> stands on the straight way from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static bool WallBetween(PhysicsWorld physics, Vector2 a, Vector2 b, int wallMask, float width = WayWidth)
    {
        var along = b - a;
        var length = along.Length();
        if (length <= Tiny) return false;
        var angle = MathF.Atan2(along.Y, along.X) * (180f / MathF.PI);
        return physics.OverlapBox((a + b) * 0.5f, new Vector2(length, width), angle, wallMask) is not null;
    }

    /// <summary>How far around itself a blocked unit looks for a place it can see its foe from.</summary>
    private static readonly float[] ProbeRadii = [1f, 2f, 3f];

    /// <summary>The 16 directions a blocked unit looks in, a sixteenth of a turn apart.</summary>
    private static readonly Vector2[] Probes = [.. Enumerable.Range(0, 16).Select(k =>
    {
        var (sin, cos) = MathF.SinCos(k * (2f * MathF.PI / 16));
        return new Vector2(cos, sin);
    })];

    /// <summary>
    /// The way to a foe: straight at it, unless a wall stands between them. Then towards the nearest
    /// place around the unit (1, 2 or 3 away, in 16 directions) that it can walk to straight and
    /// that sees the foe, the one closest to the straight way first; with none, towards the lane's
    /// nearest point, where the arena is open. A unit already on the lane keeps the straight way.
    /// </summary>
    public static Vector2 WayToFoe(PhysicsWorld physics, LanePath? lane, Vector2 from, Vector2 foe, Vector2 straight, int wallMask,
        float width = WayWidth)
    {
        if (!WallBetween(physics, from, foe, wallMask, width)) return straight;
        // The directions, the closest to the straight way first.
        Span<(float Lean, int K)> order = stackalloc (float, int)[Probes.Length];
        for (var k = 0; k < Probes.Length; k++) order[k] = (Vector2.Dot(Probes[k], straight), k);
        order.Sort(static (a, b) => b.Lean != a.Lean ? b.Lean.CompareTo(a.Lean) : a.K.CompareTo(b.K));
        foreach (var r in ProbeRadii)
        {
            foreach (var (_, k) in order)
            {
                var place = from + Probes[k] * r;
                if (!WallBetween(physics, from, place, wallMask, width) && !WallBetween(physics, place, foe, wallMask, width)) return Probes[k];
            }
        }
        if (lane is null) return straight;
        var (point, _) = lane.Project(from);
        var toLane = point - from;
        var length = toLane.Length();
        return length > OnLane ? toLane / length : straight;
    }

    /// <summary>The mean of the live units' x and y, z = 0; null when none lives.</summary>
    public static Vector3? FightFocus(List<Transform> a, List<Transform> b)
    {
        var sum = Vector2.Zero;
        var n = 0;
        foreach (var list in (ReadOnlySpan<List<Transform>>)[a, b])
        {
            foreach (var t in list)
            {
                if (!t.Object.IsAlive) continue;
                sum += t.Position.Xy();
                n++;
            }
        }
        return n == 0 ? null : new Vector3(sum / n, 0f);
    }

    /// <summary>
    /// Sorts the (fraction, position) pairs by fraction, equal fractions keeping their order, and
    /// returns the mean position of the first four; zero for none.
    /// </summary>
    public static Vector3 LeadersFocus(List<(float Fraction, Vector3 Position)> units)
    {
        // Insertion sort: stable, and the list is a handful of units.
        for (var i = 1; i < units.Count; i++)
        {
            var x = units[i];
            var j = i - 1;
            while (j >= 0 && units[j].Fraction > x.Fraction)
            {
                units[j + 1] = units[j];
                j--;
            }
            units[j + 1] = x;
        }
        var n = Math.Min(units.Count, FocusUnits);
        if (n == 0) return Vector3.Zero;
        var sum = Vector3.Zero;
        for (var i = 0; i < n; i++) sum += units[i].Position;
        return sum / n;
    }

    /// <summary>
    /// Where the camera heads this frame. Before the enemy squad exists it leads along the lane,
    /// vertically only once the squad has climbed to the camera (<paramref name="reachedCameraYPoint"/>,
    /// latched here); afterwards it centres on the lane point nearest the focus.
    /// </summary>
    public static Vector3 CameraTarget(LanePath lane, Vector3 focus, Vector3 camera, float forwardCamDist,
        bool spawnedEnemies, ref bool reachedCameraYPoint)
    {
        var (s, p) = lane.Project(focus.Xy());
        var u = LaneDirection(lane, p);
        var k = spawnedEnemies ? 0f : 1f;
        if (!reachedCameraYPoint && focus.Y > camera.Y - forwardCamDist) reachedCameraYPoint = true;
        var x = s.X + u.X * SidewaysLead * forwardCamDist * k;
        var y = reachedCameraYPoint ? s.Y + u.Y * forwardCamDist * k : camera.Y;
        return new Vector3(x, y, camera.Z);
    }
}
