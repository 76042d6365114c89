namespace Cubelings.Engine;

/// <summary>
/// Runs a runtime on a virtual clock: a fixed frame time, a seeded shared random source, a
/// virtual wall clock that advances with the frames, and scripted input. Tests and the
/// `headless` command use it.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(int seed = 1, float frameSeconds = 1f / 60f, string? dataFolder = null, IRandomSource? random = null)
    {
        FrameSeconds = frameSeconds;
        WallClock = VirtualWallClock.Default();
        Runtime = new Runtime(new RuntimeOptions
        {
            Seed = seed,
            Random = random,
            Clock = WallClock,
            // Never the player's own save: without a folder, a fresh temporary one (created on the first commit).
            DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "cubelings-headless-" + Guid.NewGuid().ToString("N")),
        });
    }

    public Runtime Runtime { get; }
    public VirtualWallClock WallClock { get; }
    public float FrameSeconds { get; }
    public InputScript? Script { get; set; }

    /// <summary>Called before each frame (after scripted input is queued).</summary>
    public Action<Runtime>? BeforeFrame { get; set; }

    public void Step()
    {
        Script?.Feed(Runtime, Runtime.Time.FrameCount + 1, Runtime.Time.Time);
        BeforeFrame?.Invoke(Runtime);
        Runtime.RunFrame(FrameSeconds);
        WallClock.Advance(TimeSpan.FromSeconds(FrameSeconds));
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until the game clock has advanced by at least this much.</summary>
    public void RunSeconds(double seconds)
    {
        var end = Runtime.Time.Time + seconds;
        while (!GameTime.HasReached(Runtime.Time.Time, end, seconds)) Step();
    }

    /// <summary>Runs until the condition holds, at most <paramref name="maxFrames"/>; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }
}
