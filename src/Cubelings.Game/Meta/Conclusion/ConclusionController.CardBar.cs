using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// What the card-unlock bar committed for one match's cubes, in the frame they were stored: the level
/// before, whether it rose, and the card unlocked with it (none when no level rose or every card was
/// unlocked). The animation shows it afterwards.
/// </summary>
public sealed record NewCardProgress(int LevelBefore, int CurrentBlocks, int NewBlocks, bool LevelRaised, MenuCardData? Card);

// The card-unlock bar's part of the post-match sequence. Until the bar is built it raises no level
// and shows nothing; the sequence already calls it where the bar belongs.
public sealed partial class ConclusionController
{
    /// <summary>Set when a new card is revealed during this load; the last step reads it.</summary>
    public bool showCardUnlockTutorial;

    /// <summary>The reveal's tap gate: while false, a pointer press sets it.</summary>
    public bool continueCards = true;

    /// <summary>Lays the bar out from the stored cube total and level.</summary>
    public void ShowCurrentNewCardProgression() { }

    /// <summary>
    /// Called in the frame the match's cubes are stored (the total is already
    /// <paramref name="newBlocks"/>): raises the level by one at most and unlocks its card in that
    /// same frame.
    /// </summary>
    public NewCardProgress CommitNewCardProgression(int currentBlocks, int newBlocks) =>
        new(SaveDataController.Instance!.blocksLevel, currentBlocks, newBlocks, false, null);

    /// <summary>Animates the bar and reveals the committed card; the sequence waits for its end.</summary>
    public IEnumerator<Wait> ShowNewCardProgression(NewCardProgress progress)
    {
        yield break;
    }
}
