/*
 * Checks when trigger enter and exit events are raised, and on which objects. Gate makes a trigger
 * without a body at the origin and Unit a box with one; Log ties each to the shared _journal, so a
 * test can compare the events and their order. Events come out of stepping the host: a test
 * arranges objects, steps, and reads the journal, often clearing it first to leave out the opening
 * enter.
 */
using System.Numerics;
using Cubelings.Engine;
using static Cubelings.Engine.Tests.Physics.PhysicsKit;

namespace Cubelings.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so neither the host nor the
    /// journal carries anything over.
    /// </summary>
    private readonly HeadlessHost _host = TestKit.Host();
    private readonly List<string> _journal = [];
    private Runtime Rt => _host.Runtime;

    private SceneObject Gate()
    {
        var gate = Box(Rt, "gate", Vector2.Zero, new Vector2(2, 2), body: null, trigger: true);
        Log(gate, "gate", _journal);
        return gate;
    }

    private SceneObject Unit(Vector2 pos)
    {
        var u = Box(Rt, "unit", pos, new Vector2(0.5f, 0.5f));
        // The label given here stays the first part of an entry even when a test renames the
        // object; the last part follows the other object's current name.
        Log(u, "unit", _journal);
        return u;
    }

    [Fact]
    public void Passing_through_enters_once_and_exits_once_on_both_objects()
    {
        Gate();
        var u = Unit(new Vector2(-3, 0));
        BodyOf(u).Velocity = new Vector2(5, 0);
        _host.RunFrames(100);
        // The gate registered first, so its components hear of each event first.
        Assert.Equal(["gate:enter:unit", "unit:enter:gate", "gate:exit:unit", "unit:exit:gate"], _journal);
        Assert.True(u.Transform.Position.X > 3f); // a trigger makes no contact
    }

    [Fact]
    public void Collider_created_inside_gets_enter_after_the_next_step()
    {
        Gate();
        _host.Step();
        Unit(new Vector2(0.5f, 0));
        // Creating the overlap raises nothing by itself; the enter waits for the step.
        Assert.Empty(_journal);
        _host.Step();
        Assert.Equal(["gate:enter:unit", "unit:enter:gate"], _journal);
        _host.RunFrames(20);
        Assert.Equal(2, _journal.Count); // staying inside raises nothing more
    }

    [Fact]
    public void Disabling_inside_exits_once_and_enabling_enters_again()
    {
        Gate();
        var u = Unit(new Vector2(0.5f, 0));
        _host.Step();
        _journal.Clear();
        var col = u.GetComponent<BoxCollider>()!;
        col.Enabled = false;
        // Fails only if the query returns the unit, since the gate or nothing at all is a fine
        // answer. No step has run since the collider was disabled, so queries must respect that at
        // once. The mask is 3: layers 0 and 1.
        Assert.Null(Rt.Physics.OverlapCircle(new Vector2(0.5f, 0), 0.1f, 1 << 0 | 1 << 1) is { } c && c.Object == u ? c : null);
        _host.RunFrames(5);
        Assert.Equal(["gate:exit:unit", "unit:exit:gate"], _journal);
        _journal.Clear();
        col.Enabled = true;
        _host.Step();
        Assert.Equal(["gate:enter:unit", "unit:enter:gate"], _journal);
    }

    [Fact]
    public void Destroyed_inside_tells_the_survivor_once()
    {
        Gate();
        var u = Unit(new Vector2(0.5f, 0));
        _host.Step();
        _journal.Clear();
        u.Destroy();
        _host.RunFrames(5);
        // The destroyed unit had a log too, but gets no exit of its own.
        Assert.Equal(["gate:exit:unit"], _journal);
    }

    [Fact]
    public void Hiding_and_showing_within_one_frame_keeps_the_pair()
    {
        Gate();
        var u = Unit(new Vector2(0.5f, 0));
        _host.Step();
        _journal.Clear();
        u.Shown = false;
        u.Shown = true;
        _host.RunFrames(3);
        // No step ran while the unit was hidden, so the pair counts as unbroken: neither an exit
        // nor a second enter.
        Assert.Empty(_journal);
    }

    [Fact]
    public void Handlers_may_destroy_disable_and_create_safely()
    {
        var gate = Gate();
        var made = new List<SceneObject>();
        gate.GetComponent<TriggerLog>()!.OnEnter = other =>
        {
            other.Object.Destroy();
            other.Enabled = false;
            // The new box lies inside the gate, so it enters on a later step and sets off this
            // handler again. That is why the count of two is checked right after the first step.
            made.Add(Box(Rt, "made", new Vector2(0.2f, 0.2f), new Vector2(0.5f, 0.5f)));
        };
        var a = Unit(new Vector2(0.5f, 0));
        var b = Unit(new Vector2(-0.5f, 0));
        // Renamed so that the gate's entries tell the two units apart.
        b.Name = "other";
        _host.Step();
        // Both pairs entered this step; each handler destroyed its unit and made one object.
        Assert.Equal(2, made.Count);
        Assert.False(a.IsAlive);
        Assert.False(b.IsAlive);
        _host.RunFrames(3);
        Assert.Contains("gate:enter:made", _journal);
        // The gate still hears each destroyed unit leave, once.
        Assert.Single(_journal, "gate:exit:unit");
        Assert.Single(_journal, "gate:exit:other");
    }

    [Fact]
    public void Handler_disabling_a_later_pair_drops_its_enter_and_exit()
    {
        var gate = Gate();
        // Declared ahead of the handler, which captures the variable; it is assigned before the
        // first step, so it is set by the time the handler runs.
        SceneObject? second = null;
        gate.GetComponent<TriggerLog>()!.OnEnter = other =>
        {
            if (other.Object.Name == "first") second!.GetComponent<BoxCollider>()!.Enabled = false;
        };
        var first = Unit(new Vector2(0.5f, 0));
        first.Name = "first";
        second = Unit(new Vector2(-0.5f, 0));
        second.Name = "second";
        _host.RunFrames(3);
        // The second unit's enter was still waiting when its collider went off. It is dropped for
        // both sides, and as no enter was told, no exit follows.
        Assert.Equal(["gate:enter:first", "unit:enter:gate"], _journal);
        _journal.Clear();
        second.GetComponent<BoxCollider>()!.Enabled = true;
        _host.Step();
        Assert.Equal(["gate:enter:second", "unit:enter:gate"], _journal);
    }

    [Fact]
    public void Triggers_follow_the_layer_matrix_and_ignore_colliders_without_bodies()
    {
        Gate();
        Rt.Physics.SetLayerCollision(0, 5, false);
        var u = Unit(new Vector2(0.5f, 0));
        u.Layer = 5;
        // Neither the gate nor this wall has a body, so the pair raises nothing, although the
        // wall's layer was left alone.
        Box(Rt, "wall", new Vector2(0.3f, 0), body: null); // a static piece inside the gate
        _host.RunFrames(3);
        Assert.Empty(_journal);
        // The unit has not moved: the layer change alone lets the pair enter on the next step.
        u.Layer = 0;
        _host.Step();
        Assert.Equal(["gate:enter:unit", "unit:enter:gate"], _journal);
    }

    [Fact]
    public void A_body_made_in_a_handler_joins_the_next_step_moves_and_collides()
    {
        var gate = Gate();
        Box(Rt, "wall", new Vector2(3f, 0), new Vector2(0.5f, 4f), body: null);
        SceneObject? made = null;
        gate.GetComponent<TriggerLog>()!.OnEnter = other =>
        {
            // The made box enters the gate as well, so without this guard the handler would make
            // another one for it.
            if (made is not null) return;
            made = Box(Rt, "made", new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f));
            BodyOf(made).Velocity = new Vector2(5, 0);
        };
        Unit(new Vector2(-0.5f, 0));
        _host.Step();
        Assert.NotNull(made);
        // It already has a velocity, but does not move in the step that created it.
        Assert.Equal(0.5f, made.Transform.Position.X, 4);
        // The next step moves it by its own velocity, as any body.
        _host.Step();
        Assert.Equal(0.5f + 5 * Dt, made.Transform.Position.X, 3);
        Assert.Contains("gate:enter:made", _journal);
        // It meets the wall instead of passing through it.
        _host.RunFrames(60);
        // The upper bound is short of the wall's centre at x = 3, so the box did not get through;
        // the lower one shows that it travelled there from 0.5.
        Assert.InRange(made.Transform.Position.X, 2f, 2.76f);
        Assert.Contains("gate:exit:made", _journal);
        TestKit.AssertNoErrors(Rt.Log);
    }
}
