using Cubelings.Engine;

namespace Cubelings.Game;

// The win-progression track's part of the post-match sequence. Until the track is built it grants
// nothing and shows nothing; the sequence already calls it where the track belongs.
public sealed partial class ConclusionController
{
    /// <summary>The chest type granted by the notch claimed in this load, −1 for none.</summary>
    public int givenChestIndex = -1;

    /// <summary>Lays the track out from the wins stored so far (before this match is applied).</summary>
    public void ShowCurrentRewardProgression() { }

    /// <summary>
    /// The chest type that the win numbered <paramref name="winNumber"/> (0-based: the stored wins
    /// before it) grants, −1 for none. Reads no stored value and changes nothing, so the sequence can
    /// commit the chest in the frame it applies the result.
    /// </summary>
    public int ChestTypeForWin(int winNumber) => -1;

    /// <summary>Animates the new win's notch; the sequence waits for its end.</summary>
    public IEnumerator<Wait> ShowCurrentProgressionReward()
    {
        givenChestIndex = -1;
        yield break;
    }
}
