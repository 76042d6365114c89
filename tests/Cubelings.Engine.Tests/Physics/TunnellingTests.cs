using System.Numerics;
using Cubelings.Engine;
using static Cubelings.Engine.Tests.Physics.PhysicsKit;

namespace Cubelings.Engine.Tests.Physics;

/// <summary>Fast and spinning bodies shot at the places they used to slip through: inside corners of a chain, and thin walls.</summary>
public class TunnellingTests
{
    /// <summary>
    /// A chain along the x axis to the origin and on at <paramref name="rise"/> degrees: from above, an inside
    /// corner of 180 − rise. A unit box (or a box of <paramref name="size"/>) is shot at a point near the
    /// corner; true when it ends up behind the chain.
    /// </summary>
    private static bool ShotThroughCorner(float rise, float speed, float aim, float heading, float spin, Vector2? size = null, float? turned = null)
    {
        var host = TestKit.Host();
        var rt = host.Runtime;
        var t = rise * MathEx.Deg2Rad;
        var along = new Vector2(MathF.Cos(t), MathF.Sin(t));
        Wall(rt, "chain", new Vector2(-40, 0), Vector2.Zero, 40 * along);
        // Down the corner's bisector, turned by the heading, at a point `aim` along the chain from the corner.
        var inward = -Vector2.Normalize(new Vector2(-1, 0) + along);
        var h = heading * MathEx.Deg2Rad;
        var dir = new Vector2(MathF.Cos(h) * inward.X - MathF.Sin(h) * inward.Y, MathF.Sin(h) * inward.X + MathF.Cos(h) * inward.Y);
        var target = aim < 0 ? new Vector2(aim, 0) : aim * along;
        var unit = BodyOf(Box(rt, "u", target - 3f * dir, size ?? new Vector2(0.5f, 0.5f), rotation: turned ?? spin * 0.1f));
        unit.Velocity = speed * dir;
        unit.AngularVelocity = spin;
        var up = new Vector2(-along.Y, along.X);
        for (var i = 0; i < 60; i++)
        {
            host.Step();
            var p = unit.Position;
            if (p.X <= 0 ? p.Y < 0 : Vector2.Dot(p, up) < 0) return true;
        }
        return false;
    }

    [Theory]
    [InlineData(44f)] // the 136° corner
    [InlineData(20f)]
    [InlineData(70f)]
    public void Units_shot_into_an_inside_corner_of_a_chain_stay_in_front(float rise)
    {
        var leaks = new List<string>();
        foreach (var speed in new[] { 60f, 80f, 100f, 120f, 150f })
            foreach (var aim in new[] { -0.6f, -0.3f, -0.1f, 0f, 0.1f, 0.3f, 0.6f })
                foreach (var heading in new[] { -40f, -20f, 0f, 20f, 40f })
                    foreach (var spin in new[] { 0f, 5f, 40f, 200f })
                        if (ShotThroughCorner(rise, speed, aim, heading, spin)) leaks.Add($"{speed} u/s at {aim}, heading {heading}, spin {spin}");
        Assert.True(leaks.Count == 0, $"{leaks.Count} shots passed: {string.Join("; ", leaks.Take(8))}");
    }

    [Theory]
    [InlineData(33.41f, 110.6f, 0.47f, -38.77f, -75.4f, 48.02f)]
    [InlineData(44.7f, 136.1f, 0.42f, -19.46f, 843.9f, 8.06f)]
    [InlineData(29.36f, 113.7f, 0.31f, 7.76f, 258.5f, 43.55f)]
    [InlineData(36.05f, 77.06f, 0.06f, 13.61f, 2138.8f, 0.22f)]
    public void Spinning_slivers_squeezed_into_an_inside_corner_are_not_pushed_through(float rise, float speed, float aim, float heading, float spin, float turned)
    {
        Assert.False(ShotThroughCorner(rise, speed, aim, heading, spin, new Vector2(1.2f, 0.06f), turned));
    }

    /// <summary>A sliver (1.2 × 0.06) flung at a wall 3 units up; true when its centre gets past the wall.</summary>
    private static bool SliverThroughWall(string wall, float speed, float spin, float angle, float offset)
    {
        var host = TestKit.Host();
        var rt = host.Runtime;
        if (wall == "edge") Wall(rt, "wall", new Vector2(-40, 3), new Vector2(40, 3));
        else Box(rt, "wall", new Vector2(0, 3), new Vector2(80, 0.05f), body: null);
        var sliver = BodyOf(Box(rt, "s", new Vector2(offset, 0), new Vector2(1.2f, 0.06f), rotation: angle));
        sliver.Velocity = new Vector2(0.2f * speed, speed);
        sliver.AngularVelocity = spin;
        for (var i = 0; i < 60; i++)
        {
            host.Step();
            if (sliver.Position.Y > 3f) return true;
        }
        return false;
    }

    [Theory]
    [InlineData("edge")]
    [InlineData("thin")]
    public void Spinning_slivers_do_not_pass_a_thin_wall(string wall)
    {
        var leaks = new List<string>();
        foreach (var speed in new[] { 10f, 40f, 80f, 120f, 150f })
            foreach (var spin in new[] { 0f, 500f, 1000f, 2000f, -1500f, -3000f })
                foreach (var angle in new[] { 0f, 30f, 60f, 90f, 120f, 150f })
                    foreach (var offset in new[] { 0f, 0.37f })
                        if (SliverThroughWall(wall, speed, spin, angle, offset)) leaks.Add($"{speed} u/s, {spin}°/s, at {angle}°, {offset}");
        Assert.True(leaks.Count == 0, $"{leaks.Count} shots passed: {string.Join("; ", leaks.Take(8))}");
    }
}
