/*
 * Checks how scenes are loaded, reloaded and swapped by stepping a headless host frame by frame.
 * WithScenes registers two scenes whose counters write their life events into one shared journal,
 * and the tests read its contents to see what was destroyed and rebuilt. A reload or background
 * load takes effect at the end of a frame, so the tests look at the state both before and after a
 * step.
 */
using Cubelings.Engine;

namespace Cubelings.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Scene builders assign Journal only after AddComponent has returned, yet the tests find "wake
    /// child" in the shared list. They therefore rely on a load holding Wake back until the builder
    /// has made that assignment.
    /// </summary>
    private sealed class Counter : Component
    {
        public List<string> Journal = [];
        protected internal override void Wake() => Journal.Add($"wake {Object.Name}");
        protected internal override void FirstFrame() => Journal.Add($"first {Object.Name}");
        protected internal override void OnDestroyed() => Journal.Add($"destroyed {Object.Name}");
    }

    private static (HeadlessHost Host, List<string> Journal) WithScenes()
    {
        var host = TestKit.Host();
        var rt = host.Runtime;
        var journal = new List<string>();
        rt.Scenes.Register(0, "Loader", r => r.CreateObject("loader").AddComponent<Counter>().Journal = journal);
        rt.Scenes.Register(1, "Main", r =>
        {
            var root = r.CreateObject("main");
            r.CreateObject("child", root).AddComponent<Counter>().Journal = journal;
        });
        return (host, journal);
    }

    [Fact]
    public void Reload_keeps_the_kept_alive_object_and_rebuilds_the_rest_at_the_end_of_the_frame()
    {
        var (host, journal) = WithScenes();
        var rt = host.Runtime;
        rt.Scenes.LoadNow("Main");
        var keeper = rt.CreateObject("keeper", rt.Find("main"));
        var kept = keeper.AddComponent<Counter>();
        kept.Journal = journal;
        rt.KeepAlive(keeper);
        Assert.Null(keeper.Parent); // moved to the root
        var keptLog = new List<long>();
        // The sequence adds one entry for each frame it lives through. The steps before, during
        // and after the reload make the three entries counted at the end.
        rt.Sequences.Start(keeper, Ticks(keptLog));
        var oldChild = rt.Find("child")!;
        var childTween = oldChild.Transform.ScaleTo(2f, 1f);
        host.Step();
        journal.Clear();

        rt.Scenes.Reload();
        Assert.True(oldChild.IsAlive); // not before the end of the frame
        host.Step();
        Assert.False(oldChild.IsAlive);
        Assert.False(childTween.IsActive);
        Assert.Equal(["destroyed child", "wake child"], journal);
        Assert.True(keeper.IsAlive);
        // The two roots are the kept object and the rebuilt "main"; "child" hangs below "main" and
        // is not a root.
        Assert.Equal(2, rt.RootObjects.Count);
        Assert.Equal(2, rt.Scenes.LoadCount);
        // The new child was made at the end of the last frame, so its first frame is only this
        // one.
        host.Step();
        Assert.Equal(["destroyed child", "wake child", "first child"], journal);
        Assert.Equal(3, keptLog.Count); // the kept-alive object's sequence went on through the load
    }

    private static IEnumerator<Wait> Ticks(List<long> log)
    {
        while (true)
        {
            yield return Wait.NextFrame;
            log.Add(log.Count);
        }
    }

    [Fact]
    public void Background_load_holds_at_0_9_until_allowed_then_activates_at_the_end_of_that_frame()
    {
        var (host, journal) = WithScenes();
        var rt = host.Runtime;
        rt.Scenes.LoadNow("Loader");
        rt.Scenes.BackgroundLoadSeconds = 0.1f; // five frames of 0.02 s to reach 0.9
        var load = rt.Scenes.LoadInBackground("Main");
        load.AllowActivation = false;
        var progress = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            host.Step();
            progress.Add(load.Progress);
        }
        // Each frame adds 0.02 / 0.1 × 0.9 = 0.18 until the hold; rounding hides the float error
        // of the sums.
        Assert.Equal([0.18f, 0.36f, 0.54f, 0.72f, 0.9f, 0.9f, 0.9f, 0.9f], progress.Select(p => MathF.Round(p, 4)));
        Assert.Equal("Loader", rt.Scenes.ActiveName);
        Assert.False(load.IsDone);

        load.AllowActivation = true;
        host.Step();
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("Main", rt.Scenes.ActiveName);
        Assert.Null(rt.Find("loader"));
        Assert.Contains("wake child", journal);
    }

    [Theory]
    [InlineData(0.02f, 0.1f, 5)]
    [InlineData(1f / 60f, 0.5f, 30)]
    [InlineData(1f / 30f, 1f, 30)]
    public void Background_load_allowed_from_the_start_activates_the_frame_it_reaches_0_9_and_ignores_time_scale(
        float frameSeconds, float loadSeconds, int frames)
    {
        var host = new HeadlessHost(1, frameSeconds);
        var rt = host.Runtime;
        rt.Scenes.Register(1, "Main", r => r.CreateObject("main"));
        rt.Scenes.BackgroundLoadSeconds = loadSeconds;
        // Game time stands still here, so the load can finish only if it counts unscaled frame
        // time: 0.5 s at 1/60 s a frame is 30 frames.
        rt.Time.TimeScale = 0f;
        var load = rt.Scenes.LoadInBackground("Main");
        host.RunFrames(frames - 1);
        Assert.False(load.IsDone);
        host.Step();
        Assert.True(load.IsDone);
        Assert.Equal(1, rt.Scenes.ActiveIndex);
    }

    [Fact]
    public void Loading_an_unknown_scene_or_registering_twice_fails_loudly()
    {
        var (host, _) = WithScenes();
        Assert.Throws<ArgumentException>(() => host.Runtime.Scenes.Load("Nope"));
        Assert.Throws<InvalidOperationException>(() => host.Runtime.Scenes.Register(1, "Other", _ => { }));
        // The scenes have only been registered, so there is no active one to reload.
        Assert.Throws<InvalidOperationException>(() => host.Runtime.Scenes.Reload());
    }
}
