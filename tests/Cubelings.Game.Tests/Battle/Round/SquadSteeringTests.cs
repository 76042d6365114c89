using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game.Tests;

public class SquadSteeringTests
{
    private readonly Runtime _rt = new HeadlessHost().Runtime;

    // A straight lane 100 long, from the enemy end at the top (fraction 0) to the cannon at the bottom.
    private LanePath Lane(params Vector2[] points)
    {
        var lane = _rt.CreateObject("Lane").AddComponent<LanePath>();
        lane.Points = points.Length > 0 ? points : [new Vector2(0, 100), new Vector2(0, 0)];
        return lane;
    }

    private List<Transform> Units(params Vector3[] at) =>
        [.. at.Select(p =>
        {
            var o = _rt.CreateObject("Unit");
            o.Transform.Position = p;
            return o.Transform;
        })];

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(0.005f)] // heads for the very end
    public void Lane_direction_points_towards_the_enemy_end(float p)
    {
        var d = SquadSteering.LaneDirection(Lane(), p);
        Assert.Equal(0f, d.X, 5);
        Assert.Equal(1f, d.Y, 5);
    }

    [Fact]
    public void Lane_direction_at_the_enemy_end_is_zero() =>
        Assert.Equal(Vector2.Zero, SquadSteering.LaneDirection(Lane(), 0f));

    [Fact]
    public void Lane_direction_follows_a_bend()
    {
        // Up, then right at the top: near the enemy end the lane heads along +x.
        var lane = Lane(new Vector2(50, 100), new Vector2(0, 100), new Vector2(0, 0));
        var d = SquadSteering.LaneDirection(lane, 0.1f);
        Assert.True(d.X > 0.9f, $"direction {d}");
        Assert.Equal(1f, d.Length(), 4);
    }

    [Fact]
    public void Nearest_foe_wins_the_first_of_equal_distances_and_skips_the_dead()
    {
        var foes = Units(new Vector3(3, 0, 0), new Vector3(-3, 0, 0), new Vector3(0, 10, 0));
        var d = SquadSteering.AwayFromNearest(Vector3.Zero, foes, out var dist);
        Assert.Equal(3f, dist);
        Assert.Equal(new Vector2(-1, 0), d); // away from the first one

        foes[0].Object.Destroy();
        _rt.RunFrame(0.02f);
        d = SquadSteering.AwayFromNearest(Vector3.Zero, foes, out dist);
        Assert.Equal(new Vector2(1, 0), d);

        d = SquadSteering.AwayFromNearest(Vector3.Zero, [], out dist);
        Assert.Equal(new Vector2(0, 1), d);
        Assert.Equal(float.PositiveInfinity, dist);

        // On top of a foe: no direction at all.
        d = SquadSteering.AwayFromNearest(new Vector3(-3, 0, 0), foes, out dist);
        Assert.Equal(Vector2.Zero, d);
        Assert.Equal(0f, dist);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(5, 4)]
    public void Focus_averages_up_to_four_leaders(int units, int averaged)
    {
        // Unit i at fraction 0.1 × (units − i): the last ones lead.
        var places = Enumerable.Range(0, units).Select(i => (0.1f * (units - i), new Vector3(i, i * 10, 1))).ToList();
        var focus = SquadSteering.LeadersFocus(places);
        var expected = Enumerable.Range(units - averaged, averaged).Select(i => new Vector3(i, i * 10, 1)).Aggregate(Vector3.Add) / averaged;
        Assert.Equal(expected, focus);
        Assert.Equal(Vector3.Zero, SquadSteering.LeadersFocus([]));
    }

    [Fact]
    public void Focus_keeps_list_order_for_equal_fractions()
    {
        var places = new List<(float, Vector3)>
        {
            (0.5f, new Vector3(1, 0, 0)), (0.2f, new Vector3(2, 0, 0)), (0.5f, new Vector3(3, 0, 0)),
            (0.5f, new Vector3(4, 0, 0)), (0.5f, new Vector3(5, 0, 0)),
        };
        // 0.2 first, then the first three of the 0.5s in list order: 2, 1, 3, 4.
        Assert.Equal(new Vector3(2.5f, 0, 0), SquadSteering.LeadersFocus(places));
    }

    [Fact]
    public void Fight_focus_counts_only_live_units_and_none_is_no_focus()
    {
        var a = Units(new Vector3(0, 0, 5), new Vector3(2, 0, 5));
        var b = Units(new Vector3(4, 6, 5));
        Assert.Equal(new Vector3(2, 2, 0), SquadSteering.FightFocus(a, b));
        a[1].Object.Destroy();
        _rt.RunFrame(0.02f);
        Assert.Equal(new Vector3(2, 3, 0), SquadSteering.FightFocus(a, b));
        foreach (var t in a.Concat(b)) t.Object.Destroy();
        _rt.RunFrame(0.02f);
        Assert.Null(SquadSteering.FightFocus(a, b));
    }

    [Fact]
    public void Camera_leads_along_the_lane_and_follows_up_only_once_reached()
    {
        var lane = Lane();
        var camera = new Vector3(7, 20, -10);
        var reached = false;

        // The squad below the camera's reach: x centres on the lane, y stays.
        var t = SquadSteering.CameraTarget(lane, new Vector3(1, 10, 0), camera, 2f, spawnedEnemies: false, ref reached);
        Assert.False(reached);
        Assert.Equal(new Vector3(0, 20, -10), t);

        // Past camera y − 2: latched in this call, target 2 ahead along the lane.
        t = SquadSteering.CameraTarget(lane, new Vector3(1, 18.5f, 0), camera, 2f, spawnedEnemies: false, ref reached);
        Assert.True(reached);
        Assert.Equal(0f, t.X, 4);
        Assert.Equal(20.5f, t.Y, 3);
        Assert.Equal(-10f, t.Z);

        // With the enemy squad there, no look-ahead.
        t = SquadSteering.CameraTarget(lane, new Vector3(1, 50, 0), camera, 2f, spawnedEnemies: true, ref reached);
        Assert.Equal(50f, t.Y, 3);
    }

    [Fact]
    public void Camera_leads_sideways_by_a_twentieth()
    {
        // A lane heading right: the camera leads in x by 0.05 × 2.
        var lane = Lane(new Vector2(100, 0), new Vector2(0, 0));
        var reached = true;
        var t = SquadSteering.CameraTarget(lane, new Vector3(30, 0, 0), new Vector3(0, 0, -10), 2f, spawnedEnemies: false, ref reached);
        Assert.Equal(30.1f, t.X, 3);
        Assert.Equal(0f, t.Y, 3);
    }
}
