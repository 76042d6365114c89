using Cubelings.Engine;

namespace Cubelings.Game;

// Controllers that the bootstrap initialises but that arrive with later work. Each one
// implements its interface (or the bootstrap is changed to find it by its own type); the
// bootstrap finds the first one in its hierarchy and skips a missing one.

/// <summary>The audio service's start-up, third in the bootstrap's wake list.</summary>
public interface ISoundInit
{
    void Init();
}

/// <summary>Loads the tutorial step; first of the bootstrap's first-frame calls (TutorialController).</summary>
public interface ITutorialInit
{
    void Init();
}

/// <summary>Chooses the arena layout and hands the battle its path.</summary>
public interface IMapInit
{
    void Init();
}

/// <summary>The squad manager's first-frame set-up (needs the path).</summary>
public interface IUnitsInitStart
{
    void InitStart();
}

public interface ISpellsInit
{
    void Init();
}

/// <summary>Resets the in-round gem meter.</summary>
public interface IGemsInitStart
{
    void InitStart();
}

/// <summary>The post-match sequence, run as a timed sequence hosted by the bootstrap.</summary>
public interface IConclusionInit
{
    IEnumerator<Wait> Init();
}

/// <summary>
/// Calls of the game flow into services that arrive with later work (the battle and the end
/// screen). Each is empty until its service exists; that work replaces the call with a direct
/// one and drops the hook.
/// </summary>
public static class LaterParts
{
    private sealed class Hooks
    {
        public Func<IReadOnlyList<string>>? matchWinnerSprites;
        public Action<bool>? triggerEnd;
    }

    // Per runtime, like every controller link.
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

    /// <summary>The end screen's three round markers: won, lost, about to start.</summary>
    public static Func<IReadOnlyList<string>>? MatchWinnerSprites { get => Current.matchWinnerSprites; set => Current.matchWinnerSprites = value; }

    /// <summary>The end of a match with its result.</summary>
    public static Action<bool>? TriggerEnd { get => Current.triggerEnd; set => Current.triggerEnd = value; }

    /// <summary>Empties every hook (tests).</summary>
    public static void Reset()
    {
        if (Runtime.Current is { } rt) s_hooks.Set(rt, null);
    }
}
