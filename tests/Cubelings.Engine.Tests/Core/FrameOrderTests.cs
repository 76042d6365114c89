/*
 * Pins the order in which the runtime calls components within a frame and the moment at which
 * changes to the scene take effect. Most tests attach recorders through TestKit.Add, which write
 * entries such as "a:frame" to a journal, then run frames and compare the journal with the
 * expected order. Clearing the journal between steps keeps the calls of each frame apart. Later
 * tests cover destruction, hiding, events whose listeners change the scene while being raised, and
 * a component that throws.
 */
using Cubelings.Engine;

namespace Cubelings.Engine.Tests.Core;

public class FrameOrderTests
{
    [Fact]
    public void Moments_run_in_the_documented_order()
    {
        var host = TestKit.Host();
        var rt = host.Runtime;
        var journal = new List<string>();
        var o = rt.CreateObject("a");
        var r = new List<string>();
        TestKit.Add(o, "a", journal);
        // Wake and on-shown happen inside the creation call.
        Assert.Equal(["a:wake", "a:shown"], journal);
        journal.Clear();

        rt.Sequences.Start(o, Seq(journal));
        rt.DelayedCalls.Schedule(o, "later", () => journal.Add("delayed"), 0f);
        // Starting a sequence runs it at once up to its first yield, so "seq-start" is already in
        // the journal and is dropped here. The rest of the sequence, and even a delayed call of 0
        // s, waits for the next frame.
        journal.Clear();
        // A component joins the fixed steps at its first frame, so its first frame has none.
        host.Step();
        // Within a frame, sequences resume after the components' frame calls, delayed calls
        // follow, and the late calls close the frame.
        Assert.Equal(["a:first", "a:frame", "seq", "delayed", "a:late"], journal);
        journal.Clear();
        host.Step();
        // Fixed steps come before the frame call. The sequence and the delayed call are used up,
        // so neither appears again.
        Assert.Equal(["a:fixed", "a:frame", "a:late"], journal);

        static IEnumerator<Wait> Seq(List<string> j)
        {
            j.Add("seq-start");
            yield return Wait.NextFrame;
            j.Add("seq");
        }
    }

    /// <summary>
    /// The clock may advance only as far as fixed steps of 0.02 s were run for it. A 0.25 s frame
    /// is cut to five steps, so time moves by 0.1 s; with a cap of 0.06 s it moves by 0.06 s in
    /// three steps.
    /// </summary>
    [Theory]
    [InlineData(0.04f, 0.25f, 0.04, 2)]
    [InlineData(0.25f, 0.25f, 0.1, 5)] // a long frame counts no longer than its five fixed steps
    [InlineData(3f, 0.25f, 0.1, 5)]
    [InlineData(0.25f, 0.06f, 0.06, 3)] // a lower cap of the host's own holds
    public void A_long_frame_never_runs_the_clock_ahead_of_the_fixed_steps(float frame, float maxDelta, double advance, int steps)
    {
        var host = TestKit.Host();
        var rt = host.Runtime;
        rt.Time.MaxDeltaTime = maxDelta;
        var journal = new List<string>();
        TestKit.Add(rt.CreateObject("a"), "a", journal);
        host.Step(); // its first frame: it joins the fixed steps from the next
        journal.Clear();
        // Time is measured from here because the joining frame above has already moved the clock.
        var before = rt.Time.Time;
        rt.RunFrame(frame);
        Assert.Equal(advance, rt.Time.Time - before, 5);
        Assert.Equal(steps, journal.Count(j => j == "a:fixed"));
    }

    [Fact]
    public void Run_order_attribute_puts_first_frames_before_others_regardless_of_creation()
    {
        var rt = TestKit.Host().Runtime;
        var journal = new List<string>();
        // Late is created first on purpose: in creation order it would come first, so only the
        // attribute can put Early ahead.
        rt.CreateObject("late").AddComponent<Late>().Journal = journal;
        rt.CreateObject("early").AddComponent<Early>().Journal = journal;
        rt.RunFrame(0.02f);
        Assert.Equal(["early", "late"], journal);
    }

    /// <summary>
    /// A lower number runs earlier, and -10 comes before a component without the attribute.
    /// </summary>
    [RunOrder(-10)]
    private sealed class Early : Component
    {
        public List<string> Journal = [];
        protected internal override void FirstFrame() => Journal.Add("early");
    }

    private sealed class Late : Component
    {
        public List<string> Journal = [];
        protected internal override void FirstFrame() => Journal.Add("late");
    }

    [Fact]
    public void Object_created_during_a_frame_gets_its_first_frame_at_the_next_frame()
    {
        var host = TestKit.Host();
        var rt = host.Runtime;
        var journal = new List<string>();
        // The spawner writes to a throwaway list, so the shared journal holds the child's calls
        // alone.
        var spawner = TestKit.Add(rt.CreateObject("s"), "s", []);
        Recorder? child = null;
        spawner.OnFrame = _ =>
        {
            // The null check limits this to one child, although the handler runs again in the
            // second frame.
            if (child is null) child = TestKit.Add(rt.CreateObject("c"), "c", journal);
        };
        host.Step();
        // Creation wakes and shows the child on the spot, even in the middle of a frame, but its
        // first frame call is held back until the next one.
        Assert.Equal(["c:wake", "c:shown"], journal);
        journal.Clear();
        host.Step();
        Assert.Equal(["c:first", "c:frame", "c:late"], journal);
    }

    [Fact]
    public void Object_made_in_frame_n_steps_its_body_in_n_plus_1_and_gets_its_first_fixed_step_in_n_plus_2()
    {
        var host = TestKit.Host(); // one fixed step a frame
        var rt = host.Runtime;
        var journal = new List<string>();
        var spawner = TestKit.Add(rt.CreateObject("s"), "s", []);
        Recorder? made = null;
        spawner.OnFrame = _ =>
        {
            if (made is not null) return;
            var o = rt.CreateObject("c");
            // The body goes on before the recorder and moves 1 unit per second, so its position
            // tells how many 0.02 s steps it has had.
            o.AddComponent<Body>().Velocity = new System.Numerics.Vector2(1, 0);
            made = TestKit.Add(o, "c", journal);
        };
        host.Step();
        Assert.Equal(["c:wake", "c:shown"], journal);
        journal.Clear();
        host.Step();
        // Frame N+1: its body is stepped, but its components only get their first frame.
        Assert.Equal(["c:first", "c:frame", "c:late"], journal);
        // 0.02 is exactly one step at that speed. A body already stepped in the frame that made it
        // would stand at 0.04.
        Assert.Equal(0.02f, made!.Transform.Position.X, 4);
        journal.Clear();
        host.Step();
        Assert.Equal(["c:fixed", "c:frame", "c:late"], journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_stale_references_read_empty()
    {
        var host = TestKit.Host();
        var rt = host.Runtime;
        var journal = new List<string>();
        var parent = rt.CreateObject("p");
        var child = rt.CreateObject("c", parent);
        var a = TestKit.Add(parent, "p", journal);
        TestKit.Add(child, "c", journal);
        var killer = TestKit.Add(rt.CreateObject("k"), "k", []);
        killer.OnFrame = _ =>
        {
            parent.Destroy();
            Assert.True(parent.IsAlive); // still usable for the rest of the frame
        };
        host.Step();
        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        // The variable still holds the component, so a plain null check would pass. Exists tells
        // that the object behind it is gone.
        Assert.False(((ILiveness)a).Exists());
        // Destroying the parent takes the child along, and both components are told.
        Assert.Contains("p:destroyed", journal);
        Assert.Contains("c:destroyed", journal);
        Assert.DoesNotContain(parent, rt.RootObjects);
        journal.Clear();
        host.Step();
        // Once destroyed, the components get no further calls of any kind.
        Assert.Empty(journal);
    }

    [Fact]
    public void Hidden_objects_wake_when_first_shown_and_get_no_frames_while_hidden()
    {
        var host = TestKit.Host();
        var rt = host.Runtime;
        var journal = new List<string>();
        var o = rt.CreateObject("o");
        // Hidden before the component is added, so that adding it does not wake it.
        o.Shown = false;
        TestKit.Add(o, "o", journal);
        host.Step();
        Assert.Empty(journal);
        o.Shown = true;
        // Waking happens inside the setter, without waiting for a frame, and comes before the
        // shown call.
        Assert.Equal(["o:wake", "o:shown"], journal);
        host.Step();
        o.Shown = false;
        // The list covers everything since the object was first shown: wake appears once, and
        // hiding reports itself at once.
        Assert.Equal(["o:wake", "o:shown", "o:first", "o:frame", "o:late", "o:hidden"], journal);
    }

    [Fact]
    public void Hiding_a_parent_hides_the_subtree()
    {
        var rt = TestKit.Host().Runtime;
        var p = rt.CreateObject("p");
        var c = rt.CreateObject("c", p);
        p.Shown = false;
        // Shown is the object's own flag and does not change with the parent. ShownInHierarchy
        // also depends on the parents, so detaching the child makes it visible again without
        // touching its flag.
        Assert.True(c.Shown);
        Assert.False(c.ShownInHierarchy);
        c.SetParent(null);
        Assert.True(c.ShownInHierarchy);
    }

    [Fact]
    public void Event_listener_of_a_destroyed_object_is_skipped()
    {
        var host = TestKit.Host();
        var rt = host.Runtime;
        var ev = new GameEvent();
        var calls = new List<string>();
        var a = TestKit.Add(rt.CreateObject("a"), "a", []);
        var b = TestKit.Add(rt.CreateObject("b"), "b", []);
        // The second argument names the listener's owner. Once that object is destroyed, the event
        // passes the listener over without anyone removing it.
        ev.AddListener(() => calls.Add("a"), a);
        ev.AddListener(() =>
        {
            calls.Add("b");
            ev.AddListener(() => calls.Add("added-while-raising"), b);
        }, b);
        // The step is needed because the object stays alive until a frame ends.
        a.Object.Destroy();
        host.Step();
        ev.Invoke();
        // A listener added while the event is being raised is not called in that same raise.
        Assert.Equal(["b"], calls);
        ev.Invoke();
        // The second raise calls b and the listener added by the first. It also adds another,
        // which would wait for a third raise.
        Assert.Equal(["b", "b", "added-while-raising"], calls);
    }

    [Fact]
    public void Created_and_destroyed_inside_another_objects_event_handler()
    {
        var host = TestKit.Host();
        var rt = host.Runtime;
        var ev = new GameEvent();
        var journal = new List<string>();
        var owner = TestKit.Add(rt.CreateObject("owner"), "owner", []);
        SceneObject? made = null;
        ev.AddListener(() =>
        {
            made = rt.CreateObject("made");
            TestKit.Add(made, "made", journal);
            // The handler destroys its own owner while it is still running. The new object must
            // not suffer from that, since it belongs to the scene root and not to the owner.
            owner.Object.Destroy();
        }, owner);
        ev.Invoke();
        Assert.Equal(["made:wake", "made:shown"], journal);
        host.Step();
        Assert.False(owner.Object.IsAlive);
        Assert.True(made!.IsAlive);
        // The object was made before the step and not during it, so this step already gives it its
        // first frame.
        Assert.Contains("made:first", journal);
    }

    [Fact]
    public void A_component_that_throws_is_logged_and_the_frame_goes_on()
    {
        var host = TestKit.Host();
        var rt = host.Runtime;
        var journal = new List<string>();
        TestKit.Add(rt.CreateObject("bad"), "bad", []).OnFrame = _ => throw new InvalidOperationException("boom");
        // Added after the throwing component, to show that the remaining components still get
        // their frame call.
        TestKit.Add(rt.CreateObject("good"), "good", journal);
        host.Step();
        Assert.Contains("good:frame", journal);
        Assert.Contains(rt.Log.Lines, l => l.Severity == LogSeverity.Error && l.Text.Contains("boom"));
    }
}
