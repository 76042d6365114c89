using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>Two notifications for the whole process; the audio service listens to both.</summary>
public static class GlobalEvents
{
    public static readonly GameEvent onPlayerDead = new();
    public static readonly GameEvent onPlayerWin = new();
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
