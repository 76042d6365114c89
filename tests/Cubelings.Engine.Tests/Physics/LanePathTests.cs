/*
 * Tests the lane curve, a smooth line through control points addressed by fraction of its length,
 * and the component that places such a curve in the world. Evaluate turns a fraction into a point
 * and Project turns a point into the nearest curve point and its fraction, so the tests check each
 * alone and then one against the other. Most work on the bare curve and need no runtime; the last
 * one builds a host to move the owning object.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Engine.Tests.Physics;

public class LanePathTests
{
    private static readonly Vector2[] Winding = [new(0, 0), new(4, 1), new(5, 6), new(1, 9), new(2, 14), new(8, 15)];

    [Fact]
    public void Ends_are_the_first_and_last_points_and_fractions_clamp()
    {
        // The end points are compared exactly, with no tolerance. Fractions below 0 or NaN give
        // the start, those above 1 the end.
        var c = new LaneCurve(Winding);
        Assert.Equal(Winding[0], c.Evaluate(0));
        Assert.Equal(Winding[^1], c.Evaluate(1));
        Assert.Equal(Winding[0], c.Evaluate(-3));
        Assert.Equal(Winding[^1], c.Evaluate(7));
        Assert.Equal(Winding[0], c.Evaluate(float.NaN));
    }

    [Fact]
    public void Curve_passes_through_every_control_point()
    {
        var c = new LaneCurve(Winding);
        // PointAt counts in control points, not in fraction of length: PointAt(2) is the third
        // point, however long the pieces before it are.
        for (var i = 0; i < Winding.Length; i++)
            Assert.True(Vector2.Distance(Winding[i], c.PointAt(i)) < 1e-4f);
    }

    [Fact]
    public void Fraction_is_proportional_to_length()
    {
        var straight = new LaneCurve([new(0, 0), new(10, 0)]);
        // The whole number 4 means decimal places; the float third arguments further down are
        // tolerances.
        Assert.Equal(3f, straight.Evaluate(0.3f).X, 4);
        Assert.Equal(10f, straight.Length, 4);

        // On a winding lane equal steps of fraction cover equal distances.
        var c = new LaneCurve(Winding);
        const int n = 200;
        for (var i = 0; i < n; i++)
        {
            // This is the straight distance between two points, a little shorter than the curve
            // between them where it bends, hence the 2% allowance.
            var step = Vector2.Distance(c.Evaluate((float)i / n), c.Evaluate((float)(i + 1) / n));
            Assert.Equal(c.Length / n, step, c.Length / n * 0.02f);
        }
    }

    [Fact]
    public void Project_of_an_evaluated_point_gives_back_its_fraction()
    {
        var c = new LaneCurve(Winding);
        // Adding 0.0125 eighty times may land slightly off 1. The loose bound keeps that last
        // round in, and Math.Min below matches the clamp in Evaluate.
        for (var f = 0f; f <= 1.0001f; f += 0.0125f)
        {
            var p = c.Evaluate(f);
            var (q, g) = c.Project(p);
            Assert.True(Vector2.Distance(p, q) < 1e-3f, $"f {f}: {p} projected to {q}");
            Assert.Equal(Math.Min(f, 1f), g, 1e-4f);
        }
    }

    [Fact]
    public void Project_finds_the_global_nearest_point_and_the_first_of_a_tie()
    {
        // A U: down the left leg, across, up the right leg; a point midway between the legs at
        // their top is equally near both ends.
        var u = new LaneCurve([new(0, 10), new(0, 0), new(10, 0), new(10, 10)]);
        // Both ends are 5 away from (5, 10).
        var (point, fraction) = u.Project(new Vector2(5, 10));
        Assert.True(fraction < 0.5f, $"tie went to {fraction}");
        Assert.Equal(0f, point.X, 2);

        // Anywhere: no point of the curve (sampled finely) is nearer than the projection.
        foreach (var q in new Vector2[] { new(12, 7), new(5, -3), new(4, 4), new(-1, 1), new(9, 1) })
        {
            var (p, _) = u.Project(q);
            var brute = float.MaxValue;
            // Samples can only overestimate the true least distance, so a projection farther than
            // the best of them has missed the nearest point.
            for (var i = 0; i <= 20000; i++) brute = MathF.Min(brute, Vector2.Distance(q, u.Evaluate(i / 20000f)));
            Assert.True(Vector2.Distance(q, p) <= brute + 1e-3f, $"{q}: projected at distance {Vector2.Distance(q, p)}, curve comes to {brute}");
        }
        // Seven up the right leg is about 27 of some 30 units along, well past 0.8.
        Assert.True(u.Project(new Vector2(12, 7)).fraction > 0.8f);

        // Beyond the ends: the end points.
        Assert.Equal(0f, u.Project(new Vector2(0, 20)).fraction, 1e-5f);
        Assert.Equal(1f, u.Project(new Vector2(10, 20)).fraction, 1e-5f);
    }

    [Fact]
    public void Degenerate_lanes_give_safe_answers()
    {
        Assert.Equal(Vector2.Zero, new LaneCurve([]).Evaluate(0.5f));
        // With no length to divide by, the fraction must come out as 0 and not NaN.
        var one = new LaneCurve([new(3, 4), new(3, 4)]); // a repeated point counts once
        Assert.Equal(new Vector2(3, 4), one.Evaluate(0.7f));
        Assert.Equal((new Vector2(3, 4), 0f), one.Project(new Vector2(9, 9)));
    }

    [Fact]
    public void Component_works_in_world_space_and_follows_its_object()
    {
        var rt = TestKit.Host().Runtime;
        var o = rt.CreateObject("lane");
        o.Transform.Position = new Vector3(100, 0, 0);
        var lane = o.AddComponent<LanePath>();
        lane.Points = [new(0, 0), new(0, 10)];
        Assert.True(Vector2.Distance(new Vector2(100, 5), lane.Evaluate(0.5f)) < 1e-4f);
        // The nearest point is (100, 2.5), a quarter of the way up the ten units.
        Assert.Equal(0.25f, lane.Project(new Vector2(103, 2.5f)).fraction, 1e-5f);
        // Moved after the lane was already evaluated, with no step between: the answer must follow
        // the transform at once.
        o.Transform.Position = new Vector3(0, 0, 0);
        Assert.True(Vector2.Distance(new Vector2(0, 5), lane.Evaluate(0.5f)) < 1e-4f);
    }
}
