/*
 * Tests an arena layout's geometry and gathers readable messages instead of stopping at the first
 * fault. Check runs the outline tests, then the point tests, then samples the lane and compares
 * positions along it. Points and lane samples are judged by Clearance, which joins an inside test
 * with the distance to the nearest edge and returns a negative number off clear floor. No state is
 * kept between calls; results go only into the caller's error list.
 */
using System.Globalization;
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The start-up check of a layout: outlines are simple shapes, the lane and every point lie on clear
/// floor (inside the floor, outside every wall) with room to spare, and the cannon, the trigger and
/// the enemy end come in that order up the arena.
/// </summary>
public static class ArenaCheck
{
    /// <summary>Steps along the lane between two tested points, world units.</summary>
    public const float LaneSampleSpacing = 0.1f;

    /// <summary>
    /// Slack in world units against float rounding: a lane 2 wide needs 1 unit of room on each side
    /// and still passes at 0.9995.
    /// </summary>
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// Appends to the given list, each message prefixed with where; a layout passes when nothing
    /// was added.
    /// </summary>
    public static void Check(ArenaLayout layout, string where, List<string> errors)
    {
        void Error(string what) => errors.Add($"{where}: {what}");

        CheckOutline(layout.Floor.Outline, "floor", Error);
        for (var i = 0; i < layout.Walls.Count; i++) CheckOutline(layout.Walls[i].Outline, $"wall {i}", Error);
        for (var i = 0; i < layout.Scenery.Count; i++) CheckOutline(layout.Scenery[i].Outline, $"scenery {i}", Error);

        CheckPoint(layout, layout.EnemiesSpawnPoint, ContentLoader.SpawnClearance, "\"enemiesSpawnPoint\"", Error);
        CheckPoint(layout, layout.EnemiesSpawnTriggerPoint, 0.5f, "\"enemiesSpawnTriggerPoint\"", Error);
        // A required room of 0 asks only that the point is on clear floor, since Clearance is
        // negative just when it is not.
        CheckPoint(layout, layout.ObstaclesTriggerPoint, 0f, "\"obstaclesTriggerPoint\"", Error);
        CheckPoint(layout, (layout.FinishLineFrom + layout.FinishLineTo) / 2, 0.25f, "the middle of the finish line", Error);
        CheckPoint(layout, layout.Cannon, 0.5f, "\"cannon\"", Error);
        for (var i = 0; i < layout.Devices.Count; i++)
            if (layout.Devices[i].HasPlace) CheckPoint(layout, layout.Devices[i].At, 0f, $"device {i}", Error);

        // Without two points there is no curve, so the order checks at the end are skipped as
        // well.
        if (layout.Lane.Count < 2) return;
        var curve = new LaneCurve(layout.Lane);
        if (curve.Length <= 1f)
        {
            Error("the lane is shorter than one unit");
            return;
        }
        // Short lanes still get 50 steps: a length of 3 needs only about 30 at this spacing, so 50
        // are used.
        var samples = Math.Max(50, (int)MathF.Ceiling(curve.Length / LaneSampleSpacing));
        var half = layout.LaneWidth / 2;
        for (var s = 0; s <= samples; s++)
        {
            var f = s / (float)samples;
            var p = curve.Evaluate(f);
            var room = Clearance(layout, p);
            if (room >= half - Tolerance) continue;
            Error(string.Create(CultureInfo.InvariantCulture,
                $"the lane leaves the clear floor at fraction {f:0.###} ({p.X:0.##}, {p.Y:0.##}): {Math.Max(0, room):0.##} units of room for a lane {layout.LaneWidth:0.##} wide"));
            // One report is enough; neighbouring samples would mostly repeat the same fault.
            break;
        }
        if (Vector2.Distance(curve.Evaluate(1f), layout.Cannon) > 3f)
            Error("the lane's cannon end (its last point) is more than 3 units from the cannon");
        var (onLane, triggerFraction) = curve.Project(layout.EnemiesSpawnTriggerPoint);
        if (Vector2.Distance(onLane, layout.EnemiesSpawnTriggerPoint) > half + Tolerance)
            Error("\"enemiesSpawnTriggerPoint\" is off the lane: the squad would never reach it");
        // Fractions run from 0 at the enemy end to 1 at the cannon, so the spawn's must be
        // strictly smaller; an equal one is an error too.
        var spawnFraction = curve.Project(layout.EnemiesSpawnPoint).fraction;
        if (!(spawnFraction < triggerFraction))
            Error("\"enemiesSpawnPoint\" must lie beyond the trigger point, towards the lane's enemy end (fraction 0)");
        if (!(layout.Cannon.Y < layout.EnemiesSpawnTriggerPoint.Y && layout.EnemiesSpawnTriggerPoint.Y < layout.EnemiesSpawnPoint.Y))
            Error("the cannon, the trigger point and the enemy spawn point must come in that order from the bottom up");
    }

    private static void CheckPoint(ArenaLayout layout, Vector2 p, float room, string what, Action<string> error)
    {
        var c = Clearance(layout, p);
        if (c < 0)
            error(string.Create(CultureInfo.InvariantCulture, $"{what} ({p.X:0.##}, {p.Y:0.##}) is not on clear floor (outside the floor or inside a wall)"));
        else if (c < room - Tolerance)
            error(string.Create(CultureInfo.InvariantCulture, $"{what} ({p.X:0.##}, {p.Y:0.##}) has {c:0.##} units of clear floor around it; it needs {room:0.##}"));
    }

    private static void CheckOutline(IReadOnlyList<Vector2> outline, string what, Action<string> error)
    {
        if (outline.Count < 3) return; // reported by the reader
        // The absolute value lets the corners run in either direction.
        if (MathF.Abs(new Triangulator([.. outline]).Area()) < 0.01f)
        {
            error($"{what}: the outline encloses no area");
            return;
        }
        var n = outline.Count;
        for (var i = 0; i < n; i++)
            for (var j = i + 1; j < n; j++)
            {
                // Edge i runs from corner i to the next one, wrapping round, so edge 0 and edge n
                // - 1 meet at corner 0 and are neighbours too.
                if (j == i + 1 || (i == 0 && j == n - 1)) continue; // neighbours share a corner
                if (!SegmentsTouch(outline[i], outline[(i + 1) % n], outline[j], outline[(j + 1) % n])) continue;
                error($"{what}: the outline crosses itself (edges {i} and {j}); it must be one simple shape");
                return;
            }
    }

    /// <summary>
    /// The distance from p to the nearest edge of the floor or of a wall when p is on clear floor;
    /// negative when p is outside the floor or inside a wall.
    /// </summary>
    public static float Clearance(ArenaLayout layout, Vector2 p)
    {
        if (!Inside(layout.Floor.Outline, p)) return -1f;
        var d = DistanceToOutline(layout.Floor.Outline, p);
        foreach (var w in layout.Walls)
        {
            if (Inside(w.Outline, p)) return -1f;
            // The smallest distance wins: 2 units from the floor's edge but 1.5 from a wall gives
            // 1.5.
            d = MathF.Min(d, DistanceToOutline(w.Outline, p));
        }
        return d;
    }

    /// <summary>Even-odd test of a point against a closed outline.</summary>
    public static bool Inside(IReadOnlyList<Vector2> outline, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = outline.Count - 1; i < outline.Count; j = i++)
        {
            var a = outline[i];
            var b = outline[j];
            // An edge counts only when exactly one end is above p, which skips level edges (no
            // division by zero) and counts a shared corner once. In a square from (0, 0) to (4,
            // 4), the point (1, 2) has only the right edge beyond it: one flip, so inside.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    public static float DistanceToOutline(IReadOnlyList<Vector2> outline, Vector2 p)
    {
        // Stays infinite for an empty outline.
        var d = float.PositiveInfinity;
        for (int i = 0, j = outline.Count - 1; i < outline.Count; j = i++)
            d = MathF.Min(d, DistanceToSegment(p, outline[j], outline[i]));
        return d;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment: from (0, 0) to (4, 0), the point (6, 0)
        // gives 1.5, cut to 1, so the distance is 2. A zero-length segment is measured as its
        // point a.
        var t = len > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + t * ab);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool SegmentsTouch(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var d1 = Cross(b - a, c - a);
        var d2 = Cross(b - a, d - a);
        var d3 = Cross(d - c, a - c);
        var d4 = Cross(d - c, b - c);
        // Each segment's ends lie strictly on opposite sides of the other's line: a true crossing.
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        // A zero cross product puts an end on the other's line, so touching and overlapping count
        // as well: (2, 0) to (2, 3) touches (0, 0) to (4, 0).
        return (d1 == 0 && OnSegment(a, b, c)) || (d2 == 0 && OnSegment(a, b, d)) || (d3 == 0 && OnSegment(c, d, a)) || (d4 == 0 && OnSegment(c, d, b));
    }

    /// <summary>
    /// Only a range test; it is valid once p is known to lie on the line through a and b.
    /// </summary>
    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);
}
