/*
 * Checks how bodies move and collide by building small scenes with PhysicsKit, stepping a headless
 * host and comparing the outcome with values worked out by hand. A step takes in the transform's
 * pose and the pending forces, moves the body and writes the new pose back, so results are read
 * from the body or from its transform. Stacks, crowds and fast shots have no simple exact answer,
 * and there the tests only set bounds on speed, drift, overlap or position.
 */
using System.Numerics;
using Cubelings.Engine;
using static Cubelings.Engine.Tests.Physics.PhysicsKit;

namespace Cubelings.Engine.Tests.Physics;

public class BodyTests
{
    [Theory]
    [InlineData(1f, 12f)]
    [InlineData(2f, 12f)]
    [InlineData(0.5f, 3f)]
    public void Impulse_changes_velocity_at_once_and_force_over_the_step(float mass, float amount)
    {
        var host = TestKit.Host();
        var rt = host.Runtime;
        var b = BodyOf(Box(rt, "u", Vector2.Zero, mass: mass));

        // With amount 12 and mass 2 the velocity is 6 at once, and one 0.02 s step then moves the
        // body by 0.12.
        b.AddForce(new Vector2(0, amount), ForceMode.Impulse);
        Assert.Equal(amount / mass, b.Velocity.Y, 5);
        host.Step();
        Assert.Equal(amount / mass * Dt, b.Object.Transform.Position.Y, 5);

        b.Velocity = Vector2.Zero;
        b.AddForce(new Vector2(amount, 0));
        Assert.Equal(0f, b.Velocity.X); // a force waits for the step
        host.Step();
        // The same 12 as a force gives 12 / 2 × 0.02 = 0.12 of velocity. The second step must
        // leave it there; a force that stayed on would make it 0.24.
        Assert.Equal(amount / mass * Dt, b.Velocity.X, 5);
        host.Step(); // and is spent by it
        Assert.Equal(amount / mass * Dt, b.Velocity.X, 5);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(5f)]
    public void Drag_divides_velocity_by_one_plus_drag_dt_each_step(float drag)
    {
        var host = TestKit.Host();
        var b = BodyOf(Box(host.Runtime, "u", Vector2.Zero));
        b.LinearDrag = drag;
        b.AngularDrag = drag;
        b.Velocity = new Vector2(10, 0);
        b.AngularVelocity = 90;
        host.RunFrames(50);
        // Drag 1 divides by 1.02 fifty times, a factor of about 0.37, which leaves some 3.7 of the
        // 10.
        var factor = MathF.Pow(1f + drag * Dt, -50);
        Assert.Equal(10f * factor, b.Velocity.X, 3);
        Assert.Equal(90f * factor, b.AngularVelocity, 2);
    }

    [Fact]
    public void Gravity_is_zero_unless_set_and_scaled_per_body()
    {
        var host = TestKit.Host();
        var rt = host.Runtime;
        var a = BodyOf(Box(rt, "a", Vector2.Zero));
        var b = BodyOf(Box(rt, "b", new Vector2(5, 0)));
        b.GravityScale = 2f;
        // These steps run before any gravity is set, so a default other than zero would show in
        // a's velocity.
        host.RunFrames(10);
        Assert.Equal(Vector2.Zero, a.Velocity);
        rt.Physics.Gravity = new Vector2(0, -10);
        host.Step();
        Assert.Equal(-10f * Dt, a.Velocity.Y, 5);
        Assert.Equal(-20f * Dt, b.Velocity.Y, 5);
    }

    [Fact]
    public void Body_follows_its_transform_and_the_step_writes_back()
    {
        var host = TestKit.Host();
        var o = Box(host.Runtime, "u", Vector2.Zero);
        var b = BodyOf(o);
        b.Velocity = new Vector2(1, 0);
        host.Step();
        Assert.Equal(0.02f, o.Transform.Position.X, 5);
        // Moving the transform by hand moves the body but keeps its velocity, so the next step
        // adds 0.02 to the new x.
        o.Transform.Position = new Vector3(10, 5, 3);
        host.Step();
        Assert.Equal(10.02f, o.Transform.Position.X, 4);
        Assert.Equal(5f, o.Transform.Position.Y, 5);
        Assert.Equal(3f, o.Transform.Position.Z); // depth is the transform's own
        Assert.Equal(new Vector2(10.02f, 5f), b.Position);
    }

    [Theory]
    [InlineData(0f, 1f, 3f, 0f)]   // no bounce: they move on together
    [InlineData(1f, 1f, 1f, 1f)]   // elastic, equal masses: velocities swap
    [InlineData(0.5f, 2f, 1f, 0.3f)]
    public void Momentum_is_conserved_in_a_frictionless_collision(float bounce, float massA, float massB, float offsetY)
    {
        var host = TestKit.Host();
        var rt = host.Runtime;
        var a = BodyOf(Circle(rt, "a", new Vector2(-2, 0), mass: massA, friction: 0, bounciness: bounce));
        var b = BodyOf(Circle(rt, "b", new Vector2(2, offsetY), mass: massB, friction: 0, bounciness: bounce));
        a.Velocity = new Vector2(4, 0);
        b.Velocity = new Vector2(-2, 0);
        // The first row has 1 × 4 + 3 × -2 = -2 of momentum shared by a mass of 4, so both end
        // near -0.5. In the last row the circles meet off centre, so the push also has a y part
        // and the check on Y has something to catch.
        var before = massA * a.Velocity + massB * b.Velocity;
        // The centres start about 4 apart and close at 6 a second, so the circles meet well within
        // these 2 s.
        host.RunFrames(100);
        var after = massA * a.Velocity + massB * b.Velocity;
        Assert.NotEqual(4f, a.Velocity.X); // they did meet
        Assert.Equal(before.X, after.X, 3);
        Assert.Equal(before.Y, after.Y, 3);
        if (bounce == 1f && offsetY == 0f)
        {
            Assert.Equal(-2f, a.Velocity.X, 2);
            Assert.Equal(4f, b.Velocity.X, 2);
        }
        if (bounce == 0f)
            Assert.Equal(a.Velocity.X, b.Velocity.X, 3);
    }

    [Fact]
    public void Resting_stack_stays_at_rest()
    {
        var host = TestKit.Host();
        var rt = host.Runtime;
        rt.Physics.Gravity = new Vector2(0, -10);
        // The ground's top is at y = 0 and the rows sit at 0.5, 1.5 and so on, so boxes of side 1
        // start just touching, with no gap to fall through. Columns 3 apart do not touch each
        // other.
        Box(rt, "ground", new Vector2(0, -0.5f), new Vector2(40, 1), body: null);
        var boxes = new List<SceneObject>();
        for (var col = 0; col < 3; col++)
            for (var row = 0; row < 10; row++)
                boxes.Add(Box(rt, $"b{col}_{row}", new Vector2(col * 3f, 0.5f + row), friction: 0.6f));
        var start = boxes.Select(b => b.Transform.Position2).ToArray();
        host.RunFrames(250);
        for (var i = 0; i < boxes.Count; i++)
        {
            var body = BodyOf(boxes[i]);
            Assert.True(Vector2.Distance(start[i], boxes[i].Transform.Position2) < 0.05f, $"{boxes[i].Name} drifted to {boxes[i].Transform.Position2}");
            Assert.True(body.Velocity.Length() < 0.05f, $"{boxes[i].Name} moves at {body.Velocity}");
            Assert.True(MathF.Abs(boxes[i].Transform.Rotation) < 1f, $"{boxes[i].Name} turned {boxes[i].Transform.Rotation}");
        }
    }

    [Fact]
    public void Kinematic_bodies_ignore_forces_and_contacts_but_push_dynamic_ones()
    {
        var host = TestKit.Host();
        var rt = host.Runtime;
        var k = BodyOf(Box(rt, "k", Vector2.Zero, body: BodyType.Kinematic));
        var d = BodyOf(Box(rt, "d", new Vector2(1.5f, 0)));
        k.Velocity = new Vector2(2, 0);
        k.AddForce(new Vector2(0, 100), ForceMode.Impulse);
        k.AddForce(new Vector2(0, 100));
        host.RunFrames(50);
        Assert.Equal(new Vector2(2, 0), k.Velocity);
        Assert.Equal(2f, k.Object.Transform.Position.X, 3);
        Assert.Equal(0f, k.Object.Transform.Position.Y);
        // The kinematic box ends at 2, so a unit box in front of it belongs near 3; the bound
        // leaves 0.1 for overlap.
        Assert.True(d.Object.Transform.Position.X > 2.9f, $"pushed box at {d.Object.Transform.Position.X}");

        // And back to dynamic: forces work again.
        k.IsKinematic = false;
        k.Velocity = Vector2.Zero;
        k.AddForce(new Vector2(0, 3), ForceMode.Impulse);
        Assert.Equal(3f, k.Velocity.Y, 5);
    }

    [Fact]
    public void Frozen_rotation_never_turns()
    {
        var host = TestKit.Host();
        var rt = host.Runtime;
        var a = BodyOf(Box(rt, "a", Vector2.Zero));
        a.FreezeRotation = true;
        Box(rt, "b", new Vector2(0.9f, 0.9f)); // corner overlap makes a torque
        // Spin set after the freeze has to be dropped as well, not only the torque from the
        // contact.
        a.AngularVelocity = 50;
        host.RunFrames(30);
        Assert.Equal(0f, a.Object.Transform.Rotation);
        Assert.Equal(0f, a.AngularVelocity);
    }

    [Fact]
    public void Layer_matrix_lets_layers_pass_through_each_other()
    {
        var host = TestKit.Host();
        var rt = host.Runtime;
        rt.Physics.SetLayerCollision(8, 9, false);
        var a = BodyOf(Box(rt, "a", Vector2.Zero, layer: 8));
        var b = BodyOf(Box(rt, "b", new Vector2(3, 0), layer: 9));
        var c = BodyOf(Box(rt, "c", new Vector2(6, 0), layer: 8));
        a.Velocity = new Vector2(5, 0);
        // At 5 a second, 60 frames are enough for 6 units: a gets past b at 3 and touches c after
        // about 50 frames.
        host.RunFrames(60);
        // The pair was set as (8, 9) and is read as (9, 8), so the matrix has to hold for both
        // orders.
        Assert.False(rt.Physics.GetLayerCollision(9, 8));
        Assert.True(rt.Physics.GetLayerCollision(8, 8));
        Assert.Equal(Vector2.Zero, b.Velocity); // a passed through b
        Assert.True(c.Velocity.X > 1f); // but hit c, on its own layer
    }

    [Theory]
    [InlineData(12f, "edge")]
    [InlineData(12f, "thin")]
    [InlineData(60f, "edge")]
    [InlineData(60f, "thin")]
    public void Unit_shot_at_a_wall_does_not_pass_through(float impulse, string wall)
    {
        var host = TestKit.Host();
        var rt = host.Runtime;
        if (wall == "edge") Wall(rt, "wall", new Vector2(-5, 3), new Vector2(5, 3));
        else Box(rt, "wall", new Vector2(0, 3), new Vector2(10, 0.02f), body: null);
        var u = Box(rt, "u", Vector2.Zero, new Vector2(0.5f, 0.5f), rotation: 10f);
        // The direction is brought to length 1, so the impulse is the speed for a mass of 1. At 60
        // the unit covers 1.2 in a step, more than twice its own side and far more than the thin
        // wall's 0.02, so a test of end-of-step positions alone could miss the wall.
        BodyOf(u).AddForce(new Vector2(0.3f, 1f) * impulse / new Vector2(0.3f, 1f).Length(), ForceMode.Impulse);
        for (var i = 0; i < 150; i++)
        {
            host.Step();
            Assert.True(u.Transform.Position.Y < 3f, $"step {i}: unit at {u.Transform.Position2}");
        }
    }

    [Fact]
    public void Thirty_units_spawned_on_one_spot_separate_calmly()
    {
        var host = TestKit.Host();
        var rt = host.Runtime;
        var rng = new SeededRandom(3);
        var units = new List<Body>();
        for (var i = 0; i < 30; i++)
        {
            var u = Box(rt, "u" + i, new Vector2(rng.NextFloat(-0.05f, 0.05f), rng.NextFloat(-0.05f, 0.05f)), new Vector2(0.5f, 0.5f));
            var b = BodyOf(u);
            b.LinearDrag = 2f;
            units.Add(b);
        }
        var fastest = 0f;
        for (var i = 0; i < 200; i++)
        {
            host.Step();
            // The top speed is kept over the whole run, as a burst in the first steps would be
            // slowed by drag before the end.
            foreach (var b in units) fastest = MathF.Max(fastest, b.Velocity.Length());
        }
        Assert.True(fastest < 3f, $"fastest unit {fastest}");
        var overlaps = 0;
        var pts = units.Select(u => u.Position).ToArray();
        // Two units count as overlapping when their centres are under 0.4 apart on both axes. That
        // is 0.1 less than their side, so a light touch passes.
        for (var i = 0; i < pts.Length; i++)
            for (var j = i + 1; j < pts.Length; j++)
                if (MathF.Abs(pts[i].X - pts[j].X) < 0.4f && MathF.Abs(pts[i].Y - pts[j].Y) < 0.4f) overlaps++;
        Assert.Equal(0, overlaps);
    }
}
