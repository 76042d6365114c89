/*
 * Checks which shapes colliders put into the physics world: a child's offset and scale, polygon
 * clean-up, removal and hiding, and mirrored scale. A test builds its scene through the host's
 * runtime, steps it where motion or attachment matters, then probes with overlap queries at points
 * where the shape should and should not be. The tests share no state, since xunit makes a new
 * instance, and so a new host, for each one.
 */
using System.Numerics;
using Cubelings.Engine;
using static Cubelings.Engine.Tests.Physics.PhysicsKit;

namespace Cubelings.Engine.Tests.Physics;

public class ColliderTests
{
    private readonly HeadlessHost _host = TestKit.Host();
    private Runtime Rt => _host.Runtime;

    [Fact]
    public void Child_collider_rides_on_its_parents_body_with_offset_and_scale()
    {
        var unit = Rt.CreateObject("unit");
        var body = unit.AddComponent<Body>();
        var part = Rt.CreateObject("part", unit);
        part.Transform.LocalPosition = new Vector3(1, 0, 0);
        part.Transform.LocalScale = new Vector3(2, 2, 1);
        var circle = part.AddComponent<CircleCollider>();
        circle.Radius = 0.25f;
        circle.Offset = new Vector2(0.5f, 0); // world offset 1 after the scale: centre at x 2, radius 0.5
        _host.Step();
        Assert.Same(body, circle.AttachedBody);
        // The edge is at x 2.5: this probe ends at 2.46, within it, and the next begins at 2.54,
        // past it.
        Assert.NotNull(Rt.Physics.OverlapCircle(new Vector2(2.45f, 0), 0.01f));
        Assert.Null(Rt.Physics.OverlapCircle(new Vector2(2.55f, 0), 0.01f));

        // Ten steps of 0.02 s make 0.2 s, so the body rises 2 units while it turns.
        body.Velocity = new Vector2(0, 10);
        body.AngularVelocity = 90 / 0.2f; // a quarter turn over the next ten steps
        _host.RunFrames(10);
        // Centre (2, 0) turned a quarter about the body at (0, 2): now at (0, 4).
        Assert.NotNull(Rt.Physics.OverlapCircle(new Vector2(0, 4), 0.2f));
        // (2, 2) is where the circle would be had it moved with the body but not turned.
        Assert.Null(Rt.Physics.OverlapCircle(new Vector2(2, 2), 0.2f));
    }

    [Fact]
    public void Polygon_points_that_are_not_convex_become_their_hull_with_a_log_line()
    {
        var o = Rt.CreateObject("poly");
        var poly = o.AddComponent<PolygonCollider>();
        // Clockwise, with a dent at (0, 0.2): the hull is the triangle.
        poly.Points = [new(0, 1), new(1, -1), new(0, 0.2f), new(-1, -1)];
        Assert.NotNull(Rt.Physics.OverlapCircle(new Vector2(0, -0.5f), 0.05f)); // inside the hull, outside the dent
        // Within the hull's bounding box but off its slanted side, which is at x 0.1 for y 0.8, so
        // bounds alone must not count as a hit.
        Assert.Null(Rt.Physics.OverlapCircle(new Vector2(0.8f, 0.8f), 0.05f));
        Assert.Contains(Rt.Log.Lines, l => l.Text.Contains("convex hull"));

        poly.Points = [new(0, 0), new(1, 1)];
        Assert.NotNull(Rt.Physics.OverlapCircle(new Vector2(0.45f, 0.45f), 0.01f)); // no area: a unit box instead
        Assert.Contains(Rt.Log.Lines, l => l.Text.Contains("no area"));
    }

    [Fact]
    public void Removed_collider_and_hidden_body_leave_the_world()
    {
        var a = Box(Rt, "a", Vector2.Zero);
        var b = Box(Rt, "b", new Vector2(5, 0));
        _host.Step();
        Rt.RemoveComponent(a.GetComponent<BoxCollider>());
        b.Shown = false;
        _host.Step();
        Assert.Null(Rt.Physics.OverlapCircle(Vector2.Zero, 1));
        Assert.Null(Rt.Physics.OverlapCircle(new Vector2(5, 0), 1));
        Assert.Equal(1, Rt.Physics.BodyCount); // a's body stays, b's is hidden
        // No step follows: the query itself must see the body return.
        b.Shown = true;
        Assert.Equal("b", Rt.Physics.OverlapCircle(new Vector2(5, 0), 1)?.Object.Name);
    }

    [Fact]
    public void Mirrored_scale_keeps_shapes_solid()
    {
        var o = Box(Rt, "m", Vector2.Zero, new Vector2(2, 1), body: null);
        o.Transform.LocalScale = new Vector3(-1, 1, 1);
        // The half width stays 1 under the flip, so a probe over 0.85..0.95 hits and one over
        // 1.15..1.25 misses.
        Assert.NotNull(Rt.Physics.OverlapBox(new Vector2(0.9f, 0), new Vector2(0.1f, 0.1f), 0));
        Assert.Null(Rt.Physics.OverlapBox(new Vector2(1.2f, 0), new Vector2(0.1f, 0.1f), 0));
        var d = BodyOf(Box(Rt, "d", new Vector2(3, 0)));
        d.Velocity = new Vector2(-5, 0);
        // Unhindered, 0.8 s at speed 5 would carry it from x 3 to -1. Stopped face to face it
        // rests at 1 + 0.5 = 1.5, and the check allows 0.1 of overlap.
        _host.RunFrames(40);
        Assert.True(d.Position.X > 1.4f, $"went into the mirrored box: {d.Position}");
    }
}
