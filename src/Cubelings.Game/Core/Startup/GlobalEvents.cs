using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>Two notifications for the whole game (the current runtime's); the audio service listens to both.</summary>
public static class GlobalEvents
{
    private sealed class Pair
    {
        public readonly GameEvent dead = new();
        public readonly GameEvent win = new();
    }

    private static readonly RuntimeLocal<Pair> s_events = new();

    public static GameEvent onPlayerDead => Current.dead;
    public static GameEvent onPlayerWin => Current.win;

    private static Pair Current
    {
        get
        {
            var rt = Runtime.Current ?? throw new InvalidOperationException("No runtime is current on this thread.");
            var pair = s_events.Get(rt);
            if (pair is null) s_events.Set(rt, pair = new Pair());
            return pair;
        }
    }
}

/// <summary>An event whose listeners take one int.</summary>
public sealed class IntEvent : GameEventBase<Action<int>>
{
}

/// <summary>An event whose listeners take one float.</summary>
public sealed class FloatEvent : GameEventBase<Action<float>>
{
}

/// <summary>An event whose listeners take one bool.</summary>
public sealed class BoolEvent : GameEventBase<Action<bool>>
{
}
