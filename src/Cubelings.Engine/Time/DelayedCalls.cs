namespace Cubelings.Engine;

/// <summary>
/// Timers of the frame loop: each runs once, at the first frame after the one that scheduled it
/// at which its delay of scaled game time has passed. A second call of the same name does not
/// cancel the first; every call dies with its object. Calls are kept in reused entries, so a
/// steady stream of them allocates nothing.
/// </summary>
public sealed class DelayedCallRunner
{
    private sealed class Call
    {
        public SceneObject Owner = null!;
        public string Name = "";
        public Action? Action;
        public Component? Target;
        public Action<Component>? Method;
        public double ScheduledAt;
        public double DueAt;
        public long ScheduledFrame;
        public long Order;
        public bool IsPending;
    }

    private static readonly Comparison<Call> ByDueThenOrder = static (a, b) => a.DueAt != b.DueAt ? a.DueAt.CompareTo(b.DueAt) : a.Order.CompareTo(b.Order);

    private readonly Runtime _runtime;
    private readonly List<Call> _pending = [];
    private readonly List<Call> _due = [];
    private readonly Stack<Call> _free = new();
    private long _nextOrder;

    internal DelayedCallRunner(Runtime runtime) => _runtime = runtime;

    public int Count => _pending.Count;

    public void Schedule(SceneObject owner, string name, Action action, float delay)
    {
        ArgumentNullException.ThrowIfNull(action);
        Add(owner, name, delay).Action = action;
    }

    /// <summary>Schedules <paramref name="method"/> (a method shared by every component of a type) on <paramref name="target"/>.</summary>
    internal void Schedule(SceneObject owner, string name, Component target, Action<Component> method, float delay)
    {
        var call = Add(owner, name, delay);
        call.Target = target;
        call.Method = method;
    }

    private Call Add(SceneObject owner, string name, float delay)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var call = _free.Count > 0 ? _free.Pop() : new Call();
        call.Owner = owner;
        call.Name = name;
        call.ScheduledAt = _runtime.Time.Time;
        call.DueAt = _runtime.Time.Time + System.Math.Max(0f, delay);
        call.ScheduledFrame = _runtime.Time.FrameCount;
        call.Order = _nextOrder++;
        call.IsPending = true;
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
        if (_due.Count > 1) _due.Sort(ByDueThenOrder);
        foreach (var c in _due)
        {
            if (!c.IsPending || !c.Owner.IsAlive) continue;
            c.IsPending = false;
            try
            {
                if (c.Method is not null) c.Method(c.Target!);
                else c.Action!();
            }
            catch (Exception e)
            {
                _runtime.Log.Error($"Delayed call {c.Name} on {c.Owner.Name} failed: {e}");
            }
        }
        _due.Clear();
        DropDead();
    }

    // Entries go back to the free stack only here, after the pass, so none is reused while listed as due.
    internal void DropDead()
    {
        var kept = 0;
        for (var i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            if (c.IsPending && c.Owner.IsAlive)
            {
                _pending[kept++] = c;
                continue;
            }
            c.Owner = null!;
            c.Action = null;
            c.Target = null;
            c.Method = null;
            _free.Push(c);
        }
        _pending.RemoveRange(kept, _pending.Count - kept);
    }
}
