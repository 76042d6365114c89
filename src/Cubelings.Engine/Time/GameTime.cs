namespace Cubelings.Engine;

/// <summary>
/// The frame clock. The host hands each frame its real duration; everything here is derived
/// from those durations, so a test drives it with a fixed step and it never reads the wall clock.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Scaled duration of the current frame (inside a fixed step: the fixed step length).</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Global clock: scaled seconds since the runtime started.</summary>
    public double Time { get; private set; }

    public float TimeF => (float)Time;

    /// <summary>Seconds since start, unaffected by the time scale.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Length of one physics step, seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>At most this many fixed steps run in one frame (what a time scale above 1 asks beyond them is dropped).</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;

    /// <summary>
    /// A frame longer than this (a stall, a debugger) counts as this long; nor does a frame count as
    /// longer than its fixed steps can follow (<see cref="MaxFixedStepsPerFrame"/> ×
    /// <see cref="FixedDeltaTime"/>).
    /// </summary>
    public float MaxDeltaTime { get; set; } = 0.25f;

    // A busy machine slows the whole game down rather than letting timers run ahead of the bodies:
    // a round's clock and its physics stay in step however long the frames get.
    // (Rounded up a hair, so that a frame at the cap runs all of its steps.)
    private float FrameCap => FixedDeltaTime > 0 && MaxFixedStepsPerFrame > 0
        ? MathF.Min(MaxDeltaTime, MathF.BitIncrement(MaxFixedStepsPerFrame * FixedDeltaTime))
        : MaxDeltaTime;

    /// <summary>Frames per second the host aims for; 0 means the host's own default.</summary>
    public int TargetFrameRate { get; set; }

    public long FrameCount { get; private set; }

    public bool InFixedStep { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>
    /// True once the clock <paramref name="now"/> has reached <paramref name="due"/>, a point
    /// <paramref name="span"/> seconds after some start. Frame lengths come as floats (0.02f is a
    /// hair under 0.02), so fifty of them would otherwise fall short of a second by a few
    /// nanoseconds and a wait would end a frame late; a millionth of the span absorbs that.
    /// </summary>
    public static bool HasReached(double now, double due, double span) => now >= due - 1e-6 * System.Math.Max(1.0, span);

    internal double FixedAccumulator { get; set; }

    /// <summary>
    /// How far this frame is between the last fixed step and the next, 0..1: the time left in the
    /// step accumulator over <see cref="FixedDeltaTime"/>. Drawing puts moving bodies there.
    /// </summary>
    public float FixedStepFraction => FixedDeltaTime > 0 ? (float)System.Math.Clamp(FixedAccumulator / FixedDeltaTime, 0.0, 1.0) : 1f;
    private float _frameDelta;

    internal void BeginFrame(float realDelta)
    {
        if (!(realDelta >= 0) || float.IsInfinity(realDelta)) realDelta = 0f;
        realDelta = MathF.Min(realDelta, FrameCap);
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        _frameDelta = realDelta * _timeScale;
        DeltaTime = _frameDelta;
        Time += _frameDelta;
        UnscaledTime += realDelta;
        FixedAccumulator += _frameDelta;
    }

    internal void EnterFixedStep()
    {
        InFixedStep = true;
        DeltaTime = FixedDeltaTime;
    }

    internal void ExitFixedStep()
    {
        InFixedStep = false;
        DeltaTime = _frameDelta;
    }
}
