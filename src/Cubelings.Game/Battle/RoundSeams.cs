using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// Calls of the round into the end screen, the gem meter and spell bar and the in-match tutorial,
/// which arrive with later work. Each is empty until its controller exists; that work sets the
/// hook (or replaces the call in the squad manager with a direct one). With all of
/// them empty a round still plays from its three shots to its result.
/// </summary>
public static class RoundSeams
{
    private sealed class Hooks
    {
        public Action<bool>? triggerMatchEnd;
        public Action? gemsInit;
        public Action<int>? gemsEnableOnlyOne;
        public Action<bool>? unselectSpell;
        public Action<int>? playDialogue;
        public Action? triggerHandPointer;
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

    /// <summary>The gem meter starts filling after the third shot: <c>GemsController.Instance.Init()</c>.</summary>
    public static Action? GemsInit { get => Current.gemsInit; set => Current.gemsInit = value; }

    /// <summary>The tutorial round's one spell card: <c>GemsController.Instance.EnableOnlyOne(index)</c>.</summary>
    public static Action<int>? GemsEnableOnlyOne { get => Current.gemsEnableOnlyOne; set => Current.gemsEnableOnlyOne = value; }

    /// <summary>Drops a drag in progress without a cast: <c>SpellsController.Instance.UnselectSpell(false)</c>.</summary>
    public static Action<bool>? UnselectSpell { get => Current.unselectSpell; set => Current.unselectSpell = value; }

    /// <summary>
    /// The tutorial round's dialogue: <c>InGameTutorialController.Instance.PlayDialogue(index)</c>.
    /// Its end sets the squad manager's continueSpawn; with no dialogue the squad does not wait.
    /// </summary>
    public static Action<int>? PlayDialogue { get => Current.playDialogue; set => Current.playDialogue = value; }

    /// <summary>The tutorial's hand over the spell bar: <c>InGameTutorialController.Instance.TriggerHandPointer()</c>.</summary>
    public static Action? TriggerHandPointer { get => Current.triggerHandPointer; set => Current.triggerHandPointer = value; }

    /// <summary>Empties every hook (tests).</summary>
    public static void Reset()
    {
        if (Runtime.Current is { } rt) s_hooks.Set(rt, null);
    }
}
