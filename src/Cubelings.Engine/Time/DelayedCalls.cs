namespace Cubelings.Engine;

/// <summary>A pending call of a named operation on an object.</summary>
public sealed class DelayedCall
{
    internal DelayedCall(SceneObject owner, string name, Action action, double scheduledAt, double dueAt, long frame, long order)
    {
        ScheduledAt = scheduledAt;
        Owner = owner;
        Name = name;
        Action = action;
        DueAt = dueAt;
        ScheduledFrame = frame;
        Order = order;
    }

    public SceneObject Owner { get; }
    public string Name { get; }
    internal Action Action { get; }
    internal double ScheduledAt { get; }
    internal double DueAt { get; }
    internal long ScheduledFrame { get; }
    internal long Order { get; }
    public bool IsPending { get; internal set; } = true;

    public void Cancel() => IsPending = false;
}

/// <summary>
/// Timers of the frame loop: each runs once, at the first frame after the one that scheduled it
/// at which its delay of scaled game time has passed. A second call of the same name does not
/// cancel the first; every call dies with its object.
/// </summary>
public sealed class DelayedCallRunner
{
    private readonly Runtime _runtime;
    private readonly List<DelayedCall> _pending = [];
    private readonly List<DelayedCall> _due = [];
    private long _nextOrder;

    internal DelayedCallRunner(Runtime runtime) => _runtime = runtime;

    public int Count => _pending.Count;

    public DelayedCall Schedule(SceneObject owner, string name, Action action, float delay)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var call = new DelayedCall(owner, name, action, _runtime.Time.Time, _runtime.Time.Time + System.Math.Max(0f, delay), _runtime.Time.FrameCount, _nextOrder++);
        _pending.Add(call);
        return call;
    }

    public void Cancel(SceneObject owner, string name)
    {
        foreach (var c in _pending)
            if (c.Owner == owner && c.Name == name) c.IsPending = false;
    }

    public bool IsPending(SceneObject owner, string name)
    {
        foreach (var c in _pending)
            if (c.IsPending && c.Owner == owner && c.Name == name) return true;
        return false;
    }

    internal void Update()
    {
        var time = _runtime.Time;
        _due.Clear();
        foreach (var c in _pending)
        {
            if (c.IsPending && c.Owner.IsAlive && c.ScheduledFrame < time.FrameCount && GameTime.HasReached(time.Time, c.DueAt, c.DueAt - c.ScheduledAt))
                _due.Add(c);
        }
        if (_due.Count > 1) _due.Sort(static (a, b) => a.DueAt != b.DueAt ? a.DueAt.CompareTo(b.DueAt) : a.Order.CompareTo(b.Order));
        foreach (var c in _due)
        {
            if (!c.IsPending || !c.Owner.IsAlive) continue;
            c.IsPending = false;
            try
            {
                c.Action();
            }
            catch (Exception e)
            {
                _runtime.Log.Error($"Delayed call {c.Name} on {c.Owner.Name} failed: {e}");
            }
        }
        _due.Clear();
        DropDead();
    }

    internal void DropDead() => _pending.RemoveAll(static c => !c.IsPending || !c.Owner.IsAlive);
}
