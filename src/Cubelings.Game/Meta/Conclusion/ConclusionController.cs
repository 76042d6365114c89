using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The post-match sequence's hold on the menu. The sequence itself (paying a finished match's
/// stored result) is not in the game yet; with nothing to play out, the block lifts 0.5 s after
/// the load, and at once between the rounds of a match. The tutorial's step after its match (closing
/// the leaderboard the sequence will show) is passed at that load, or every later Play would be a
/// tutorial match again.
/// </summary>
public sealed partial class ConclusionController : Component, IConclusionInit
{
    private static readonly RuntimeLocal<ConclusionController> s_instance = new();

    public static ConclusionController? Instance => s_instance.Live();

    /// <summary>Shown while the menu is blocked.</summary>
    [DesignerValue] public SceneObject? touchBlocker;

    /// <summary>The menu's Play button, not interactable while the menu is blocked.</summary>
    [DesignerValue] public Button? playButton;

    /// <summary>Shown over the chest slots while the menu is blocked.</summary>
    [DesignerValue] public SceneObject? chestLock;

    public bool continueConclusion;

    /// <summary>True from the load until the post-match sequence has ended (nothing pending, or the leaderboard closed).</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>Raised once, when the post-match sequence ends; a reveal that must not cut it short waits for it.</summary>
    public GameEvent sequenceEnded = new();

    protected override void Wake() => s_instance.Set(Runtime, this);

    /// <summary>Run by the bootstrap as a timed sequence on its own object.</summary>
    public IEnumerator<Wait> Init()
    {
        var rounds = SaveDataController.Instance?.roundData.Count ?? 0;
        if (rounds is 1 or 2)
        {
            Block(false);
            End();
            yield break;
        }
        Block(true);
        PassTheLeaderboardStep();
        yield return Wait.ForSeconds(0.5);
        Block(false);
        End();
    }

    private void End()
    {
        IsRunning = false;
        sequenceEnded.Invoke();
    }

    /// <summary>Step 2 follows a finished tutorial match (its result is stored); not a match left in its first round.</summary>
    private static void PassTheLeaderboardStep()
    {
        if (TutorialController.Instance is not { tutorialIndex: LeaderboardStep } tutorial) return;
        if (SaveDataController.Instance is not { } record || record.GetGameConclusion().X == 0) return;
        tutorial.CompleteTutorial(LeaderboardStep);
    }

    private const int LeaderboardStep = 2;

    public void Block(bool blocked)
    {
        Screens.Show(touchBlocker, blocked);
        if (playButton.Exists()) playButton!.Interactable = !blocked;
        Screens.Show(chestLock, blocked);
    }
}
