namespace Cubelings.Engine;

/// <summary>What a timed sequence waits for between its steps.</summary>
public readonly struct Wait
{
    internal enum Kind : byte { Frame, Seconds, Until, While, Sequence, UnscaledSeconds }

    internal Kind What { get; }
    internal double Seconds { get; }
    internal Func<bool>? Condition { get; }
    internal Sequence? Other { get; }

    private Wait(Kind what, double seconds = 0, Func<bool>? condition = null, Sequence? other = null)
    {
        What = what;
        Seconds = seconds;
        Condition = condition;
        Other = other;
    }

    /// <summary>Resume at the next frame.</summary>
    public static Wait NextFrame => new(Kind.Frame);

    /// <summary>Resume at the first frame at which this much scaled game time has passed (never the same frame).</summary>
    public static Wait ForSeconds(double seconds) => new(Kind.Seconds, seconds);

    /// <summary>The same, counting unscaled time.</summary>
    public static Wait ForUnscaledSeconds(double seconds) => new(Kind.UnscaledSeconds, seconds);

    /// <summary>Resume at the first later frame on which the condition holds (checked once a frame).</summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Until, condition: condition);

    public static Wait While(Func<bool> condition) => new(Kind.While, condition: condition);

    /// <summary>Resume once the other sequence has ended (checked once a frame).</summary>
    public static Wait For(Sequence other) => new(Kind.Sequence, other: other);
}

/// <summary>A running timed sequence. It ends when its routine ends, when stopped, or with its host.</summary>
public sealed class Sequence
{
    private readonly IEnumerator<Wait> _routine;
    internal Wait Current;
    internal double ResumeAt;
    internal long WaitStartFrame;

    internal Sequence(SceneObject host, IEnumerator<Wait> routine, long order)
    {
        Host = host;
        _routine = routine;
        Order = order;
    }

    public SceneObject Host { get; }
    internal long Order { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _routine.Dispose();
    }

    /// <summary>Runs the routine up to its next wait; false when it ended.</summary>
    internal bool Step(GameTime time)
    {
        if (!IsRunning) return false;
        bool more;
        try
        {
            more = _routine.MoveNext();
        }
        catch
        {
            IsRunning = false;
            throw;
        }
        if (!IsRunning) return false; // stopped from inside its own step
        if (!more)
        {
            IsRunning = false;
            return false;
        }
        Current = _routine.Current;
        WaitStartFrame = time.FrameCount;
        ResumeAt = Current.What switch
        {
            Wait.Kind.Seconds => time.Time + Current.Seconds,
            Wait.Kind.UnscaledSeconds => time.UnscaledTime + Current.Seconds,
            _ => 0,
        };
        return true;
    }

    internal bool Ready(GameTime time)
    {
        if (time.FrameCount <= WaitStartFrame) return false;
        return Current.What switch
        {
            Wait.Kind.Frame => true,
            Wait.Kind.Seconds => GameTime.HasReached(time.Time, ResumeAt, Current.Seconds),
            Wait.Kind.UnscaledSeconds => GameTime.HasReached(time.UnscaledTime, ResumeAt, Current.Seconds),
            Wait.Kind.Until => Current.Condition!(),
            Wait.Kind.While => !Current.Condition!(),
            Wait.Kind.Sequence => Current.Other is null || !Current.Other.IsRunning,
            _ => true,
        };
    }
}

/// <summary>Runs every timed sequence once a frame, in the order they were started.</summary>
public sealed class SequenceRunner
{
    private readonly Runtime _runtime;
    private readonly List<Sequence> _running = [];
    private readonly List<Sequence> _started = [];
    private long _nextOrder;

    internal SequenceRunner(Runtime runtime) => _runtime = runtime;

    public int Count => _running.Count + _started.Count;

    public Sequence Start(SceneObject host, IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(routine);
        if (!host.IsAlive) throw new InvalidOperationException($"Cannot start a sequence on destroyed {host.Name}.");
        var sequence = new Sequence(host, routine, _nextOrder++);
        if (sequence.Step(_runtime.Time)) _started.Add(sequence);
        return sequence;
    }

    public void StopAll(SceneObject host)
    {
        foreach (var s in _running) if (s.Host == host) s.Stop();
        foreach (var s in _started) if (s.Host == host) s.Stop();
    }

    internal void Update()
    {
        if (_started.Count > 0)
        {
            _running.AddRange(_started);
            _started.Clear();
        }
        var time = _runtime.Time;
        // Sequences started during this pass go to _started and are first checked next frame.
        for (var i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            if (!s.IsRunning) continue;
            if (!s.Host.IsAlive)
            {
                s.Stop();
                continue;
            }
            if (!s.Ready(time)) continue;
            try
            {
                s.Step(time);
            }
            catch (Exception e)
            {
                _runtime.Log.Error($"Sequence on {s.Host.Name} failed: {e}");
            }
        }
        _running.RemoveAll(static s => !s.IsRunning);
    }

    internal void DropDead()
    {
        foreach (var s in _running) if (!s.Host.IsAlive) s.Stop();
        foreach (var s in _started) if (!s.Host.IsAlive) s.Stop();
        _running.RemoveAll(static s => !s.IsRunning);
        _started.RemoveAll(static s => !s.IsRunning);
    }
}
