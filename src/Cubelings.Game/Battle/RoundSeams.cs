using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// Calls of the round into the end screen, which arrives with later work. Empty until its
/// controller exists; that work sets the hook (or replaces the call in the squad manager with a
/// direct one). With it empty a round still plays from its three shots to its result.
/// </summary>
public static class RoundSeams
{
    private sealed class Hooks
    {
        public Action<bool>? triggerMatchEnd;
    }

    private static readonly RuntimeLocal<Hooks> s_hooks = new();

    private static Hooks Current
    {
        get
        {
            var rt = Runtime.Current ?? throw new InvalidOperationException("No runtime is current on this thread.");
            var h = s_hooks.Get(rt);
            if (h is null) s_hooks.Set(rt, h = new Hooks());
            return h;
        }
    }

    /// <summary>The round's result, 0.5 s after it is decided: <c>EndScreenController.Instance.TriggerMatchEnd(win)</c>.</summary>
    public static Action<bool>? TriggerMatchEnd { get => Current.triggerMatchEnd; set => Current.triggerMatchEnd = value; }

    /// <summary>Empties every hook (tests).</summary>
    public static void Reset()
    {
        if (Runtime.Current is { } rt) s_hooks.Set(rt, null);
    }
}

/// <summary>
/// The finish line on the enemy trigger point's object (<c>FinishLineHandler</c>): the round raises
/// its obstacles once the whole squad has passed their trigger height in the fight.
/// </summary>
public interface IFinishLine
{
    /// <summary>Where the obstacles' trigger line lies (<c>obstaclesTriggerPoint</c>); its y counts.</summary>
    Vector3 ObstaclesTriggerPoint { get; }

    void TriggerObstacles();
}

/// <summary>
/// A breakable box (<c>Obstacle</c>): before the first shot its health is set from the squad's
/// damage times its own <c>healthIncrement</c>, on the health of its object.
/// </summary>
public interface IObstacle
{
    float HealthIncrement { get; }
}
