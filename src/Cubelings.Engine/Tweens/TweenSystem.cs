namespace Cubelings.Engine;

/// <summary>
/// Runs the tweens of a runtime once a frame, after sequences and delayed calls, in the order
/// they were started (so a later tween on the same value is applied last). Several tweens on one
/// target run side by side; a tween dies silently with its owner object.
/// </summary>
public sealed class TweenSystem : IEngineSystem
{
    private readonly List<Tween> _active = [];
    private readonly List<Tween> _matches = [];

    internal TweenSystem(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    /// <summary>Free-standing tweens and sequences still running (a sequence's own steps not counted).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _active)
                if (t.IsActive && t.ParentSequence is null) n++;
            return n;
        }
    }

    internal double Now => Runtime.Time.Time;

    internal T Add<T>(T tween) where T : Tween
    {
        _active.Add(tween);
        tween.IsListed = true;
        return tween;
    }

    /// <summary>Lists a restarted tween again if its runner's pass already dropped it.</summary>
    internal void Relist(Tween tween)
    {
        if (tween.IsListed) return;
        _active.Add(tween);
        tween.IsListed = true;
    }

    /// <summary>
    /// Kills every tween whose target or owner is <paramref name="target"/> (a transform, a
    /// component, an object), also inside sequences; with <paramref name="complete"/> each jumps to
    /// its end and runs its completion first. Returns how many were killed.
    /// </summary>
    public int KillTarget(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        _matches.Clear();
        foreach (var t in _active)
        {
            if (!t.IsActive) continue;
            if (Matches(t, target)) _matches.Add(t);
            else if (t is TweenSequence s)
            {
                foreach (var child in s.Tweens)
                    if (child.IsActive && Matches(child, target)) _matches.Add(child);
            }
        }
        var killed = 0;
        foreach (var t in _matches)
        {
            if (!t.IsActive) continue;
            t.Kill(complete);
            killed++;
        }
        _matches.Clear();
        return killed;
    }

    private static bool Matches(Tween t, object target) => ReferenceEquals(t.Target, target) || ReferenceEquals(t.Owner, target);

    /// <summary>Kills the running tweens of the same target and property as <paramref name="tween"/> (it keeps going).</summary>
    internal void ReplacePrevious(Tween tween)
    {
        foreach (var t in _active)
        {
            if (t == tween || !t.IsActive || t.ParentSequence is not null) continue;
            if (ReferenceEquals(t.Target, tween.Target) && Equals(t.Property, tween.Property)) t.KillSilently();
        }
    }

    void IEngineSystem.AfterSequences() => Update();

    void IEngineSystem.OnObjectDestroyed(SceneObject obj)
    {
        foreach (var t in _active)
            if (t.IsActive && t.Owner == obj) t.KillSilently();
    }

    internal void Update()
    {
        var now = Now;
        // Every tween due this frame reads its start value before any of them writes.
        for (var i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (!t.IsActive || t.ParentSequence is not null || !t.Owner.IsAlive) continue;
            try
            {
                t.StartIfDue(now);
            }
            catch (Exception e)
            {
                t.KillSilently();
                Runtime.Log.Error($"Tween on {t.Owner.Name} failed: {e}");
            }
        }
        // Tweens started by a completion callback join this pass (at their start, which changes nothing).
        for (var i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (!t.IsActive || t.ParentSequence is not null) continue;
            if (!t.Owner.IsAlive)
            {
                t.KillSilently();
                continue;
            }
            try
            {
                t.Tick(now);
            }
            catch (Exception e)
            {
                // A setter that throws would throw every frame: stop that tween.
                t.KillSilently();
                Runtime.Log.Error($"Tween on {t.Owner.Name} failed: {e}");
            }
        }
        var kept = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.IsActive && t.ParentSequence is null) _active[kept++] = t;
            else t.IsListed = false;
        }
        _active.RemoveRange(kept, _active.Count - kept);
    }
}
