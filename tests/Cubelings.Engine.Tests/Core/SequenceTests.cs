/*
 * Checks when waiting sequences and delayed calls resume, by counting frames on a headless host.
 * Steps builds a sequence that logs once at its start and once after each wait, and
 * FrameOfNextStep runs the host until that log grows, which turns a resume into a frame number to
 * compare. Later tests do the same for named calls through Caller, and cover stopping, destroyed
 * hosts and memory use.
 */
using Cubelings.Engine;

namespace Cubelings.Engine.Tests.Core;

/// <summary>Sequences and delayed calls on 0.02 s frames: frame n ends at n × 0.02 s of game time.</summary>
public class SequenceTests
{
    /// <summary>
    /// An iterator's body does not run until it is first advanced, so "step 0" in the log shows
    /// that the sequence was started and not just created. With n waits a finished sequence leaves
    /// n + 1 entries.
    /// </summary>
    private static IEnumerator<Wait> Steps(List<string> log, params Wait[] waits)
    {
        log.Add("step 0");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"step {i + 1}");
        }
    }

    /// <summary>Runs frames until the log grows; the frame number at which it did.</summary>
    private static long FrameOfNextStep(HeadlessHost host, List<string> log, int maxFrames = 500)
    {
        // The result is -1 when maxFrames pass without a new entry, so a sequence that never
        // resumes fails the comparison instead of hanging the test.
        var before = log.Count;
        for (var i = 0; i < maxFrames && log.Count == before; i++) host.Step();
        return log.Count > before ? host.Runtime.Time.FrameCount : -1;
    }

    [Fact]
    public void First_step_runs_inside_start_and_next_frame_resumes_one_frame_later()
    {
        var host = TestKit.Host();
        var log = new List<string>();
        var s = host.Runtime.Sequences.Start(host.Runtime.CreateObject("o"), Steps(log, Wait.NextFrame, Wait.NextFrame));
        Assert.Equal(["step 0"], log);
        Assert.Equal(1, FrameOfNextStep(host, log));
        Assert.Equal(2, FrameOfNextStep(host, log));
        host.Step();
        Assert.False(s.IsRunning);
    }

    [Theory]
    [InlineData(0, 0.1, 5)]
    [InlineData(0, 1.0, 50)]
    [InlineData(7, 0.1, 12)]
    [InlineData(0, 0.03, 2)]  // 0.04 s is the first frame at which 0.03 s have passed
    [InlineData(3, 0.0, 4)]   // never in the frame it started
    public void ForSeconds_resumes_at_the_first_frame_at_which_the_time_has_passed(int framesBefore, double seconds, long expectedFrame)
    {
        var host = TestKit.Host();
        // Frames already run shift the answer: after 7 frames, 0.1 s more takes 5 frames and gives
        // frame 12.
        host.RunFrames(framesBefore);
        var log = new List<string>();
        host.Runtime.Sequences.Start(host.Runtime.CreateObject("o"), Steps(log, Wait.ForSeconds(seconds)));
        Assert.Equal(expectedFrame, FrameOfNextStep(host, log));
    }

    [Fact]
    public void ForSeconds_counts_scaled_time()
    {
        var host = TestKit.Host();
        // Each frame now adds only 0.01 s of game time, so 0.1 s takes 10 frames rather than 5.
        host.Runtime.Time.TimeScale = 0.5f;
        var log = new List<string>();
        host.Runtime.Sequences.Start(host.Runtime.CreateObject("o"), Steps(log, Wait.ForSeconds(0.1)));
        Assert.Equal(10, FrameOfNextStep(host, log));
    }

    [Fact]
    public void Until_resumes_in_the_frame_the_condition_comes_true_and_For_after_the_other_ends()
    {
        var host = TestKit.Host();
        var rt = host.Runtime;
        var flag = false;
        var setter = TestKit.Add(rt.CreateObject("setter"), "s", []);
        setter.OnFrame = _ => flag |= rt.Time.FrameCount == 3; // set before sequences run that frame
        var log = new List<string>();
        var o = rt.CreateObject("o");
        var first = rt.Sequences.Start(o, Steps(log, Wait.Until(() => flag)));
        var otherLog = new List<string>();
        rt.Sequences.Start(o, Steps(otherLog, Wait.For(first)));
        Assert.Equal(3, FrameOfNextStep(host, log));
        Assert.False(first.IsRunning);
        // Started later, so it runs later in the same pass and already sees the first one ended.
        Assert.Equal(["step 0", "step 1"], otherLog);
    }

    [Fact]
    public void Stop_by_handle_ends_only_that_sequence()
    {
        var host = TestKit.Host();
        var o = host.Runtime.CreateObject("o");
        var a = new List<string>();
        var b = new List<string>();
        var sa = host.Runtime.Sequences.Start(o, Steps(a, Wait.NextFrame));
        host.Runtime.Sequences.Start(o, Steps(b, Wait.NextFrame));
        sa.Stop();
        host.Step();
        Assert.Equal(["step 0"], a);
        Assert.Equal(["step 0", "step 1"], b);
    }

    [Fact]
    public void A_sequence_ends_with_its_host_but_not_when_the_host_is_hidden()
    {
        var host = TestKit.Host();
        var rt = host.Runtime;
        var hidden = rt.CreateObject("hidden");
        var doomed = rt.CreateObject("doomed");
        var h = new List<string>();
        var d = new List<string>();
        rt.Sequences.Start(hidden, Steps(h, Wait.ForSeconds(0.1)));
        var ds = rt.Sequences.Start(doomed, Steps(d, Wait.ForSeconds(0.1)));
        hidden.Shown = false;
        doomed.Destroy();
        // Ten frames are 0.2 s, twice the wait, so the doomed sequence would have had time to
        // resume if it were still alive.
        host.RunFrames(10);
        Assert.Equal(["step 0", "step 1"], h);
        Assert.Equal(["step 0"], d);
        Assert.False(ds.IsRunning);
        Assert.Throws<InvalidOperationException>(() => rt.Sequences.Start(doomed, Steps(d)));
    }

    private sealed class Caller : Component
    {
        public List<long> Calls = [];
        public void Ping() => Calls.Add(Runtime.Time.FrameCount);
    }

    [Fact]
    public void Delayed_calls_stack_run_once_each_and_cancel_by_name()
    {
        var host = TestKit.Host();
        var c = host.Runtime.CreateObject("o").AddComponent<Caller>();
        c.CallLater(nameof(Caller.Ping), 0.1f);
        c.CallLater(nameof(Caller.Ping), 0.2f); // does not cancel the first
        c.CallLater(nameof(Caller.Ping), 0f);   // the next frame, never this one
        Assert.True(c.IsCallPending(nameof(Caller.Ping)));
        host.RunFrames(20);
        // Zero delay lands in frame 1, 0.1 s in frame 5 and 0.2 s in frame 10, though they were
        // asked for in another order.
        Assert.Equal([1L, 5, 10], c.Calls);
        Assert.False(c.IsCallPending(nameof(Caller.Ping)));

        c.Calls.Clear();
        c.CallLater(nameof(Caller.Ping), 0.1f);
        c.CallLater(nameof(Caller.Ping), 0.3f);
        // These delays count from frame 20, so the calls are due in frames 25 and 35; cancelling
        // after frame 26 can only catch the second.
        host.RunFrames(6);
        c.CancelCalls(nameof(Caller.Ping));
        host.RunFrames(20);
        Assert.Equal([25L], c.Calls);
    }

    [Fact]
    public void Delayed_calls_are_dropped_when_their_object_is_destroyed()
    {
        var host = TestKit.Host();
        var c = host.Runtime.CreateObject("o").AddComponent<Caller>();
        c.CallLater(nameof(Caller.Ping), 0.1f);
        c.Object.Destroy();
        host.RunFrames(10);
        Assert.Empty(c.Calls);
        // The entry itself must be gone, not just skipped when due, or calls for dead objects
        // would pile up.
        Assert.Equal(0, host.Runtime.DelayedCalls.Count);
    }

    [Fact]
    public void A_steady_stream_of_delayed_calls_allocates_nothing()
    {
        var host = TestKit.Host();
        var c = host.Runtime.CreateObject("o").AddComponent<Caller>();
        // Room for all the calls is made in advance, so growth of the test's own list is not
        // measured.
        c.Calls.Capacity = 1000;
        void Burst()
        {
            c.CallLater(nameof(Caller.Ping), 0.02f);
            c.CallLater(nameof(Caller.Ping), 0.04f);
            // The calls are due in the first and second of these frames, so both are spent here
            // and the number pending does not build up from burst to burst.
            host.RunFrames(3);
        }
        // One burst runs before the measurement, so allocations made only on first use are not
        // counted.
        Burst();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++) Burst();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // That is 51 bursts of two calls; without this count, bursts that called nothing would
        // pass too.
        Assert.Equal(102, c.Calls.Count);
    }
}
