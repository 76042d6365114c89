/*
 * Checks the easing curves and the tween system by running a headless runtime and reading
 * transforms, counters and journals between frames. Setup gives a test a fresh host and one
 * object; the test starts tweens on it, advances with RunFrames and compares the value at a moment
 * worked out from 0.02 s per frame. One test feeds its own frame lengths to the runtime instead.
 * Comparisons without a precision argument demand the exact value, so changing a frame count, a
 * duration or an ease means working out the expected numbers again.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Engine.Tests.Tweens;

public class EasingTests
{
    /// <summary>
    /// Each row is a curve, a progress t and the eased value there. InOutSine gives (1 - cos(πt)) /
    /// 2, so 0.25 becomes 0.1464466. InOutQuad gives 2t² in its first half and mirrors that in the
    /// second, so 0.25 becomes 0.125 and 0.75 becomes 1 - 0.125 = 0.875.
    /// </summary>
    public static TheoryData<Ease, float, float> MidValues => new()
    {
        { Ease.Linear, 0.25f, 0.25f },
        { Ease.InOutSine, 0.25f, 0.1464466f },
        { Ease.InOutSine, 0.5f, 0.5f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.OutBack, 0.5f, 1.0876975f }, // above 1: the overshoot
        { Ease.Default, 0.5f, 0.75f },      // out-quad
    };

    [Theory]
    [MemberData(nameof(MidValues))]
    public void Curves_start_at_0_end_at_1_and_pass_the_expected_middle(Ease ease, float t, float expected)
    {
        // Both ends are compared exactly and only the middle is rounded to five decimals. OutBack
        // has to meet this too, although it passes above 1 on its way.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }
}

public class TweenTests
{
    // 0.02 s frames: frame n ends at n × 0.02 s.
    private static (HeadlessHost Host, SceneObject Obj) Setup()
    {
        // A new host per call keeps the clock, the tween count and the log of one test out of the
        // next.
        var host = TestKit.Host();
        return (host, host.Runtime.CreateObject("o"));
    }

    [Fact]
    public void Two_loop_yoyo_pulse_reaches_the_target_at_d_and_is_back_at_the_start_at_2d()
    {
        var (host, o) = Setup();
        var completions = 0;
        o.Transform.ScaleTo(new Vector3(1.2f, 1.2f, 0f), 0.2f, Ease.InOutSine)
            .SetLoops(2, LoopMode.Yoyo)
            .OnComplete(() => completions++);
        // Five frames are 0.1 s, half of one loop, where InOutSine is at 0.5, so X is about 1 +
        // 0.2 × 0.5 = 1.1. It is kept because the way back must pass the same value at 0.3 s.
        host.RunFrames(5);
        var forwardHalf = o.Transform.LocalScale.X;
        host.RunFrames(5);
        Assert.Equal(1.2f, o.Transform.LocalScale.X, 5);
        Assert.Equal(0f, o.Transform.LocalScale.Z, 5);
        host.RunFrames(5);
        Assert.Equal(forwardHalf, o.Transform.LocalScale.X, 5); // the way back mirrors the way there
        // The end of a loop is not a completion: OnComplete waits for the second loop to end at
        // 0.4 s. The 20 extra frames further down show that it fires just once and that the
        // finished tween leaves the list.
        Assert.Equal(0, completions);
        host.RunFrames(5);
        Assert.Equal(Vector3.One, o.Transform.LocalScale); // exact, not nearly
        Assert.Equal(1, completions);
        host.RunFrames(20);
        Assert.Equal(1, completions);
        Assert.Equal(0, host.Runtime.Tweens.Count);
    }

    [Fact]
    public void Restart_loops_start_again_from_the_start_value()
    {
        var (host, o) = Setup();
        o.Transform.LocalMoveTo(new Vector3(1, 0, 0), 0.2f, Ease.Linear).SetLoops(3, LoopMode.Restart);
        host.RunFrames(15); // 0.3 s: half way through the second loop
        Assert.Equal(0.5f, o.Transform.LocalPosition.X, 4);
        // Thirty frames are 0.6 s, the end of the third loop. The value must rest on the target
        // there and not jump back to 0 for a fourth.
        host.RunFrames(15);
        Assert.Equal(1f, o.Transform.LocalPosition.X);
    }

    [Fact]
    public void Values_come_from_the_clock_so_a_long_frame_lands_on_the_exact_value()
    {
        var rt = TestKit.Host().Runtime;
        var o = rt.CreateObject("o");
        var value = 0f;
        Tween.Float(o, () => value, v => value = v, 10f, 0.5f, Ease.Linear);
        foreach (var dt in new[] { 0.1f, 0.013f, 0.2f, 0.007f })
        {
            // The expected value comes from the runtime's clock, not from a sum kept here. At
            // 0.113 s it is 10 × 0.113 / 0.5 = 2.26, however the time was cut into frames; a tween
            // that added up rounded steps could drift away from it.
            rt.RunFrame(dt);
            Assert.Equal((float)(10 * rt.Time.Time / 0.5), value, 4);
        }
        while (rt.Time.Time < 0.6) rt.RunFrame(0.25f); // far past the end
        Assert.Equal(10f, value);
    }

    [Fact]
    public void Tweens_follow_scaled_time_and_wait_for_their_delay()
    {
        var (host, o) = Setup();
        var rt = host.Runtime;
        // At half speed a 0.02 s frame moves game time by 0.01 s, so the 0.1 s delay takes ten
        // frames and the 0.2 s tween twenty.
        rt.Time.TimeScale = 0.5f;
        var value = 1f;
        var t = Tween.Float(o, () => value, v => value = v, 3f, 0.2f, Ease.Linear).SetDelay(0.1f);
        host.RunFrames(10); // 0.1 s of game time: the delay just ran out
        Assert.Equal(1f, value);
        value = 2f; // the start value is read when the tween starts
        host.RunFrames(10);
        // Half way from 2 to 3 is 2.5. A start value read when the tween was created, 1, would
        // give 2 here.
        Assert.Equal(2.5f, value, 4);
        host.RunFrames(10);
        Assert.Equal(3f, value);
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void Sequence_with_an_interval_holds_then_runs_the_next_step()
    {
        var (host, o) = Setup();
        var journal = new List<string>();
        Tween.Sequence(o)
            .Append(o.Transform.ScaleTo(1.2f, 0.2f, Ease.OutBack))
            .AppendInterval(0.4f)
            .AppendCallback(() => journal.Add("after hold"))
            .Append(o.Transform.ScaleTo(1f, 0.2f, Ease.Linear))
            .OnComplete(() => journal.Add("done"));
        host.RunFrames(10);
        // OutBack swings past 1.2 before its end, so the exact value shows that the step has
        // settled on its target before the hold begins.
        Assert.Equal(1.2f, o.Transform.LocalScale.X);
        host.RunFrames(20); // 0.6 s: end of the hold
        Assert.Equal(1.2f, o.Transform.LocalScale.X);
        Assert.Equal(["after hold"], journal);
        // Five frames are half of the last step, from 1.2 down to 1, hence 1.1. Had the step read
        // its start when the sequence was built, it would run from 1 to 1 and show 1.
        host.RunFrames(5);
        Assert.Equal(1.1f, o.Transform.LocalScale.X, 4); // the second step read 1.2 as its start
        host.RunFrames(20);
        Assert.Equal(1f, o.Transform.LocalScale.X);
        Assert.Equal(["after hold", "done"], journal);
    }

    /// <summary>
    /// The columns are the X expected at 0.5 s and at 0.7 s. One pass lasts 0.4 s, so these moments
    /// lie 0.1 s and 0.3 s into the second pass. Restart reads them forward as 0.5 and 2; Yoyo
    /// reads them from the far end as 2 and 0.5.
    /// </summary>
    [Theory]
    [InlineData(LoopMode.Restart, 0.5f, 2f)]
    [InlineData(LoopMode.Yoyo, 2f, 0.5f)]
    public void Looping_sequence_replays_or_runs_backward(LoopMode mode, float at05, float at07)
    {
        var (host, o) = Setup();
        var s = Tween.Sequence(o)
            .Append(o.Transform.LocalMoveTo(new Vector3(1, 0, 0), 0.2f, Ease.Linear))
            .Append(o.Transform.LocalMoveTo(new Vector3(3, 0, 0), 0.2f, Ease.Linear))
            .SetLoops(2, mode);
        host.RunFrames(20);
        Assert.Equal(3f, o.Transform.LocalPosition.X, 4);
        host.RunFrames(5); // 0.5 s: restart is half way up the first step, yoyo half way down the second
        Assert.Equal(at05, o.Transform.LocalPosition.X, 4);
        host.RunFrames(10);
        Assert.Equal(at07, o.Transform.LocalPosition.X, 4);
        host.RunFrames(5);
        // At 0.8 s both passes are over: Restart ends where the last step ends, Yoyo back where
        // the first one began.
        Assert.Equal(mode == LoopMode.Restart ? 3f : 0f, o.Transform.LocalPosition.X);
        Assert.True(s.IsComplete);
    }

    /// <summary>
    /// After 25 frames the move is half done, at 5. Killing without completing leaves it there with
    /// no callback; killing with completing jumps to 10 and calls OnComplete once.
    /// </summary>
    [Theory]
    [InlineData(false, 5f, 0)]
    [InlineData(true, 10f, 1)]
    public void Kill_with_or_without_completing(bool complete, float expected, int completions)
    {
        var (host, o) = Setup();
        var calls = 0;
        var t = o.Transform.MoveTo(new Vector3(10, 0, 0), 1f, Ease.Linear).OnComplete(() => calls++);
        host.RunFrames(25);
        t.Kill(complete);
        Assert.Equal(expected, o.Transform.Position.X, 4);
        // These frames run past the moment the move would have ended, so a tween that was still
        // being updated would change the position or the count.
        host.RunFrames(50);
        Assert.Equal(expected, o.Transform.Position.X, 4);
        Assert.Equal(completions, calls);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Kill_target_reaches_tweens_inside_sequences_and_leaves_others()
    {
        var (host, o) = Setup();
        var other = host.Runtime.CreateObject("other");
        // The step animates o but sits in a sequence owned by the other object, so KillTarget must
        // look at the target of each step and not just at the owner of the sequence.
        var step = o.Transform.ScaleTo(2f, 1f);
        Tween.Sequence(other).AppendInterval(0.1f).Append(step);
        o.Transform.MoveTo(new Vector3(5, 0, 0), 1f);
        var keep = other.Transform.MoveTo(new Vector3(5, 0, 0), 1f);
        host.RunFrames(10);
        // The two are the scale step inside the sequence and the free move on the same transform.
        // The move on the other transform must survive.
        Assert.Equal(2, host.Runtime.Tweens.KillTarget(o.Transform));
        Assert.False(step.IsActive);
        Assert.True(keep.IsActive);
        var scale = o.Transform.LocalScale;
        host.RunFrames(10);
        Assert.Equal(scale, o.Transform.LocalScale);
    }

    [Fact]
    public void A_tween_dies_silently_with_its_target()
    {
        var (host, o) = Setup();
        var rt = host.Runtime;
        var child = rt.CreateObject("child", o);
        var writes = 0;
        var completed = false;
        Tween.Float(child, () => 0f, _ => writes++, 1f, 1f).OnComplete(() => completed = true);
        child.Transform.ScaleTo(0f, 1f);
        var survivor = rt.CreateObject("survivor");
        var sequenceDone = false;
        Tween.Sequence(survivor)
            .Append(child.Transform.LocalMoveTo(Vector3.One, 0.5f))
            .Append(survivor.Transform.ScaleTo(2f, 0.5f))
            .OnComplete(() => sequenceDone = true);
        host.RunFrames(5);
        o.Destroy(); // the parent goes, and its subtree with it
        host.Step();
        // The count is read after the step that follows Destroy, so a write in that frame would
        // not matter; none may come later.
        var seen = writes;
        // Sixty frames are 1.2 s, longer than the child's 1 s tweens and the sequence's two 0.5 s
        // steps, so whatever is still alive has time to finish.
        host.RunFrames(60);
        Assert.Equal(seen, writes);
        Assert.False(completed);
        Assert.True(sequenceDone); // the sequence lost a step but went on
        Assert.Equal(2f, survivor.Transform.LocalScale.X);
        Assert.DoesNotContain(rt.Log.Lines, l => l.Severity == LogSeverity.Error);
        Assert.Equal(0, rt.Tweens.Count);
    }

    [Fact]
    public void Tweens_on_one_value_run_side_by_side_and_the_later_one_is_applied_last()
    {
        var (host, o) = Setup();
        var value = 0f;
        Tween.Float(o, () => value, v => value = v, 10f, 0.2f, Ease.Linear);
        Tween.Float(o, () => value, v => value = v, -10f, 0.4f, Ease.Linear);
        host.Step();
        // The second tween is 0.02 / 0.4 = 0.05 of the way from 0 to -10, which is -0.5. Starting
        // from the 1 that the first tween reaches in this frame, it would show 0.45.
        Assert.Equal(-0.5f, value, 4);
        Assert.Equal(2, host.Runtime.Tweens.Count);
    }

    [Fact]
    public void Replace_previous_keeps_one_tween_when_restarted_every_frame()
    {
        var (host, o) = Setup();
        var other = o.Transform.MoveTo(new Vector3(1, 0, 0), 5f); // another property: untouched
        for (var i = 0; i < 30; i++)
        {
            o.Transform.ScaleTo(0f, 0.35f).ReplacePrevious();
            host.Step();
            // The two are the long move and the newest scale tween. Without ReplacePrevious the
            // list would grow by one in each round.
            Assert.Equal(2, host.Runtime.Tweens.Count);
        }
        host.RunFrames(20);
        Assert.Equal(0f, o.Transform.LocalScale.X);
        Assert.True(other.IsActive);
    }

    [Fact]
    public void Rotation_turns_the_short_way_and_ends_on_the_exact_target()
    {
        var (host, o) = Setup();
        o.Transform.LocalRotation = 350f;
        o.Transform.RotateTo(10f, 0.2f, Ease.Linear);
        // From 350 to 10 the short way is 20 degrees up, so half way is 360; the long way would be
        // at 180. The remainder makes 0 and 360 count as the same angle.
        host.RunFrames(5);
        Assert.Equal(0f, MathF.Abs(o.Transform.Rotation % 360f), 3);
        host.RunFrames(5);
        Assert.Equal(10f, o.Transform.Rotation);
    }

    [Fact]
    public void A_throwing_setter_or_callback_is_logged_and_the_frame_goes_on()
    {
        var (host, o) = Setup();
        Tween.Float(o, () => 0f, _ => throw new InvalidOperationException("bad setter"), 1f, 1f);
        Tween.Float(o, () => 0f, _ => { }, 1f, 0f).OnComplete(() => throw new InvalidOperationException("bad callback"));
        var t = o.Transform.ScaleTo(2f, 0.1f);
        host.RunFrames(10);
        Assert.True(t.IsComplete);
        // One error comes from the setter and one from the callback. The setter's tween would last
        // 50 frames, so the count also shows that its failure is not logged again in each of the
        // ten frames.
        Assert.Equal(2, host.Runtime.Log.Lines.Count(l => l.Severity == LogSeverity.Error));
    }

    [Fact]
    public void A_restarted_tween_replays_from_where_the_value_is_and_a_sequence_with_its_steps()
    {
        var (host, o) = Setup();
        var done = 0;
        var grow = o.Transform.ScaleTo(2f, 0.1f, Ease.Linear).OnComplete(() => done++);
        host.RunFrames(10);
        Assert.True(grow.IsComplete);
        o.Transform.LocalScale = new Vector3(1, 1, 1);
        grow.Restart();
        Assert.True(grow.IsActive);
        host.RunFrames(3);
        Assert.Equal(1.6f, o.Transform.LocalScale.X, 4); // from 1 again, not from 2
        // Restarting while it runs starts over from the current value; it is listed once.
        grow.Restart();
        // The second restart begins at 1.6 and needs its full five frames. The run it cut short
        // never completed, so the count is 2 and not 3.
        host.RunFrames(5);
        Assert.Equal(2f, o.Transform.LocalScale.X, 4);
        Assert.Equal(2, done);
        Assert.Equal(0, host.Runtime.Tweens.Count);

        var thrust = Tween.Sequence(o)
            .Append(o.Transform.LocalMoveTo(new Vector3(0, 1, 0), 0.1f, Ease.Linear))
            .Append(o.Transform.LocalMoveTo(Vector3.Zero, 0.1f, Ease.Linear));
        host.RunFrames(8);
        // Frame 8 is 0.16 s, 60% of the way down from 1 to 0. The restart after the kill therefore
        // climbs from 0.4, and still reaches 1 on time.
        Assert.Equal(0.4f, o.Transform.LocalPosition.Y, 4);
        thrust.Kill();
        thrust.Restart();
        host.RunFrames(5);
        Assert.Equal(1f, o.Transform.LocalPosition.Y, 4);
        host.RunFrames(5);
        Assert.Equal(0f, o.Transform.LocalPosition.Y, 4);
        Assert.True(thrust.IsComplete);
        // A step is driven by its sequence, so restarting it alone is refused with an exception.
        Assert.Throws<InvalidOperationException>(() => thrust.Tweens.First().Restart());

        // A replayed tween allocates nothing once it has run.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Three frames are 0.06 s, so each round restarts both tweens in mid-run. The frames are
        // measured too: an allocation on this thread anywhere in RunFrames fails the check.
        for (var i = 0; i < 20; i++)
        {
            thrust.Restart();
            grow.Restart();
            host.RunFrames(3);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Gone with its owner: a restart does nothing.
        o.Destroy();
        host.RunFrames(1);
        grow.Restart();
        Assert.False(grow.IsActive);
    }

    private sealed class TapRouter(SceneObject button) : IEngineSystem
    {
        public void AfterInput()
        {
            // The frame count is 1 in a single frame, so one tween is started and not a new one
            // per frame.
            if (button.Runtime.Time.FrameCount == 1) button.Transform.ScaleTo(1.2f, 0.1f);
        }
    }

    [Fact]
    public void A_system_may_start_the_first_tween_of_a_run_from_its_own_hook()
    {
        // The tween system joins the systems list while that list is being walked.
        var (host, o) = Setup();
        host.Runtime.AddSystem(new TapRouter(o));
        host.RunFrames(10);
        Assert.Equal(1.2f, o.Transform.LocalScale.X);
    }
}
