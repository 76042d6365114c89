namespace Cubelings.Engine;

/// <summary>
/// Tweens and callbacks on one timeline: <see cref="Append"/> puts a tween after everything so far,
/// <see cref="Join"/> runs it alongside the last appended one, <see cref="Insert"/> at a given time,
/// and <see cref="AppendInterval"/> holds. Set a tween's delay and loops before adding it (its
/// length is taken then). A tween whose own owner is destroyed drops out; the sequence goes on.
/// </summary>
public sealed class TweenSequence : Tween
{
    private sealed class Entry
    {
        public double Offset;
        public double Length;
        public Tween? Tween;
        public Action? Callback;
        public double LastLocal = -1;
        public bool Done;
    }

    private readonly List<Entry> _entries = [];
    private double _lastAppendAt;
    private long _loop;

    internal TweenSequence(TweenSystem system, SceneObject owner) : base(system, owner, owner)
    {
    }

    /// <summary>The tweens it drives, in the order they were added.</summary>
    public IEnumerable<Tween> Tweens
    {
        get
        {
            foreach (var e in _entries)
                if (e.Tween is not null) yield return e.Tween;
        }
    }

    public TweenSequence Append(Tween tween)
    {
        _lastAppendAt = Duration;
        return InsertAt(Duration, tween);
    }

    /// <summary>Runs <paramref name="tween"/> alongside the last appended one.</summary>
    public TweenSequence Join(Tween tween) => InsertAt(_lastAppendAt, tween);

    public TweenSequence Insert(float atSeconds, Tween tween) => InsertAt(System.Math.Max(0f, atSeconds), tween);

    /// <summary>A hold: the next appended step starts this much later.</summary>
    public TweenSequence AppendInterval(float seconds)
    {
        if (seconds > 0) Duration += seconds;
        return this;
    }

    public TweenSequence AppendCallback(Action callback) => InsertCallback((float)Duration, callback);

    public TweenSequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _entries.Add(new Entry { Offset = System.Math.Max(0f, atSeconds), Callback = callback });
        Duration = (float)System.Math.Max(Duration, System.Math.Max(0f, atSeconds));
        return this;
    }

    private TweenSequence InsertAt(double at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this || tween.ParentSequence is not null) throw new InvalidOperationException("A tween belongs to one sequence.");
        if (tween.Runner != Runner) throw new InvalidOperationException("A sequence holds tweens of its own runtime.");
        // An endless child would hold the sequence forever: it plays once.
        if (tween.Loops < 0) tween.SetLoopsCore(1, tween.LoopMode);
        tween.ParentSequence = this;
        var entry = new Entry { Offset = at + tween.Delay, Length = tween.LoopsDuration, Tween = tween };
        _entries.Add(entry);
        Duration = (float)System.Math.Max(Duration, entry.Offset + entry.Length);
        return this;
    }

    private protected override void Begin() { }

    private protected override void OnRewind()
    {
        _loop = 0;
        foreach (var e in _entries)
        {
            e.LastLocal = -1;
            e.Done = false;
            // A step whose owner went stays out; the others read their start values again.
            if (e.Tween is { } t && t.Owner.IsAlive) t.Rewind();
        }
    }

    private protected override void OnLoop(long loop)
    {
        if (loop == _loop) return;
        var wasBackward = LoopMode == LoopMode.Yoyo && (_loop & 1) == 1;
        // Finish the pass we were in, so its callbacks run and its tweens reach their ends.
        SeekLoop(wasBackward ? 0 : Duration, wasBackward);
        _loop = loop;
        if (LoopMode == LoopMode.Restart)
        {
            // Back to the start state: the earliest step writes last.
            for (var i = _entries.Count - 1; i >= 0; i--)
            {
                var e = _entries[i];
                if (e.Tween is { IsKilled: false } t && e.LastLocal >= 0 && t.Owner.IsAlive) t.SeekLoops(0);
            }
        }
        var backward = LoopMode == LoopMode.Yoyo && (loop & 1) == 1;
        if (!backward)
        {
            foreach (var e in _entries)
            {
                e.LastLocal = -1;
                e.Done = false;
            }
        }
    }

    private protected override void SeekLoop(double position, bool backward)
    {
        if (!backward)
        {
            // Entries are visited in the order they were added; one added while this runs waits for the next pass.
            var count = _entries.Count;
            for (var i = 0; i < count && IsActive; i++)
            {
                var e = _entries[i];
                var local = position - e.Offset;
                if (e.Done || !Reached(position, e.Offset)) continue;
                if (e.Callback is not null)
                {
                    e.Done = true;
                    Invoke(e.Callback);
                    continue;
                }
                var t = e.Tween!;
                if (!Alive(t)) continue;
                if (Reached(local, e.Length))
                {
                    e.Done = true;
                    e.LastLocal = e.Length;
                    t.JumpToEnd();
                    t.RunOnComplete();
                }
                else
                {
                    e.LastLocal = System.Math.Max(0, local);
                    t.SeekLoops(e.LastLocal);
                }
            }
            return;
        }
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Tween is not { } t || !Alive(t) || e.LastLocal < 0) continue;
            var local = System.Math.Clamp(position - e.Offset, 0, e.Length);
            if (local == e.LastLocal) continue;
            e.LastLocal = local;
            if (local >= e.Length) t.JumpToEnd();
            else t.SeekLoops(local);
        }
    }

    private static bool Alive(Tween t)
    {
        if (t.IsKilled) return false;
        if (t.Owner.IsAlive) return true;
        t.KillSilently();
        return false;
    }

    private void Invoke(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Runner.Runtime.Log.Error($"Tween sequence callback on {Owner.Name} failed: {e}");
        }
    }
}
