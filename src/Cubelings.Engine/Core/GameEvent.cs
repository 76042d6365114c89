namespace Cubelings.Engine;

/// <summary>
/// Listener bookkeeping shared by the event types: listeners may belong to an owner, and one
/// whose owner has been destroyed is skipped and dropped. Listeners run in the order they were
/// added; a listener added while the event is being raised waits for the next raise.
/// </summary>
public abstract class GameEventBase<THandler> where THandler : Delegate
{
    private readonly List<(ILiveness? Owner, THandler? Handler)> _listeners = [];
    private int _raising;

    public int ListenerCount => _listeners.Count;

    public void AddListener(THandler handler, ILiveness? owner = null) => _listeners.Add((owner, handler));

    public void RemoveListener(THandler handler)
    {
        var i = _listeners.FindIndex(l => l.Handler == handler);
        if (i >= 0) _listeners[i] = (null, null);
        if (_raising == 0) Compact();
    }

    public void RemoveAllListeners()
    {
        for (var i = 0; i < _listeners.Count; i++) _listeners[i] = (null, null);
        if (_raising == 0) Compact();
    }

    protected int BeginRaise()
    {
        _raising++;
        return _listeners.Count;
    }

    protected THandler? ListenerAt(int i)
    {
        if (i >= _listeners.Count) return null;
        var (owner, handler) = _listeners[i];
        if (handler is null) return null;
        if (owner is not null && !owner.IsAlive)
        {
            _listeners[i] = (null, null);
            return null;
        }
        return handler;
    }

    protected void EndRaise()
    {
        if (--_raising == 0) Compact();
    }

    private void Compact() => _listeners.RemoveAll(l => l.Handler is null);
}

/// <summary>An event with no argument.</summary>
public sealed class GameEvent : GameEventBase<Action>
{
    public void Invoke()
    {
        var count = BeginRaise();
        try
        {
            for (var i = 0; i < count; i++) ListenerAt(i)?.Invoke();
        }
        finally
        {
            EndRaise();
        }
    }
}

/// <summary>An event with one argument.</summary>
public sealed class GameEvent<T> : GameEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        var count = BeginRaise();
        try
        {
            for (var i = 0; i < count; i++) ListenerAt(i)?.Invoke(value);
        }
        finally
        {
            EndRaise();
        }
    }
}
