using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The controllers the chests call into. Each is part of the main scene, so a missing one is a
/// wiring fault: it is logged as an error and the call skipped.
/// </summary>
internal static class ChestWiring
{
    public static TutorialController? Tutorial(Log log) => Report(TutorialController.Instance, log, nameof(TutorialController));
    public static GameManager? Manager(Log log) => Report(GameManager.Instance, log, nameof(GameManager));
    public static SoundController? Sound(Log log) => Report(SoundController.Instance, log, nameof(SoundController));
    public static MenuCardsController? Cards(Log log) => Report(MenuCardsController.Instance, log, nameof(MenuCardsController));
    public static UnitsHolder? Units(Log log) => Report(UnitsHolder.Instance, log, nameof(UnitsHolder));

    /// <summary>The menu tutorial's current step (0 without a tutorial, after the error).</summary>
    public static int TutorialStep(Log log) => Tutorial(log)?.tutorialIndex ?? 0;

    private static T? Report<T>(T? controller, Log log, string name) where T : class
    {
        if (controller is null) log.Error($"chests: no {name} in this scene");
        return controller;
    }
}
