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
    public static Vector2 AwayFromNearest(Vector3 from, List<Transform> foes, out float distance)
    {
        var d = new Vector2(0f, 1f);
        distance = float.PositiveInfinity;
        foreach (var foe in foes)
        {
            if (!foe.Object.IsAlive) continue;
            var at = foe.Position;
            var dist = Vector2.Distance(from.Xy(), at.Xy());
            if (dist < distance)
            {
                d = Normalized(from - at).Xy();
                distance = dist;
            }
        }
        return d;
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
