using Cubelings.Engine;

namespace Cubelings.Game;

// The win-progression track: a page of notches, one a win. Which wins carry a chest, and which
// type, follows from the win's number alone, so a future notch always shows the chest it will give.
public sealed partial class ConclusionController
{
    /// <summary>The notches in track order; their count is the page's length.</summary>
    [DesignerValue] public ProgressionItem[] progressionItems = [];

    /// <summary>Percent weights of the chest types a seeded notch draws (content/chests.json).</summary>
    [DesignerValue] public float[] chestProbabilities = [];

    /// <summary>The notch of the last win before this match on the shown page, −1 for none.</summary>
    public int currentProgressionItemIndex = -1;

    /// <summary>The chest type granted by the notch claimed in this load, −1 for none.</summary>
    public int givenChestIndex = -1;

    /// <summary>Wins numbered up to this carry a chest of type 0 on every even number, with no draw.</summary>
    public const int FirstDrawnSeed = 6;

    /// <summary>Lays the track out from the wins stored so far (before this match is applied).</summary>
    public void ShowCurrentRewardProgression()
    {
        var wins = (SaveDataController.Instance ?? throw new InvalidOperationException("win track: no SaveDataController")).wins;
        currentProgressionItemIndex = -1;
        var length = progressionItems.Length;
        if (length == 0) return;
        var a = Math.Max(0, wins) % length;
        for (var i = 0; i < length; i++)
        {
            var seed = PageStart(wins, length) + i;
            var fill = i < a - 1 ? 1f : i == a - 1 ? (i == 0 ? 0.05f : 0.5f) : 0f;
            if (fill > 0) currentProgressionItemIndex = i;
            progressionItems[i].InitReward(RewardTypeOf(seed), fill, ChestTypeOfSeed(seed), false);
        }
    }

    /// <summary>The number of the page's first win.</summary>
    public static int PageStart(int wins, int length) => Math.Max(0, wins) - Math.Max(0, wins) % length;

    /// <summary>A chest on the wins numbered 0, 2 and 4, then on every third (6, 9, 12, …); a trophy on the others.</summary>
    public static ProgressionRewardType RewardTypeOf(int seed) =>
        (seed < FirstDrawnSeed && seed % 2 == 0) || (seed >= FirstDrawnSeed && seed % 3 == 0)
            ? ProgressionRewardType.NewChest
            : ProgressionRewardType.Trophy;

    /// <summary>Type 0 for the first wins; after them a seeded draw over <see cref="chestProbabilities"/>.</summary>
    public int ChestTypeOfSeed(int seed) =>
        seed < FirstDrawnSeed ? 0 : GetRandomChestIndex(GetSeededRandomInt(seed, 0, 100));

    /// <summary>
    /// The chest type that the win numbered <paramref name="winNumber"/> (0-based: the stored wins
    /// before it) grants, −1 for none. Reads no stored value and changes nothing, so the sequence can
    /// commit the chest in the frame it applies the result.
    /// </summary>
    public int ChestTypeForWin(int winNumber)
    {
        if (winNumber < 0) return -1;
        return RewardTypeOf(winNumber) == ProgressionRewardType.NewChest ? ChestTypeOfSeed(winNumber) : -1;
    }

    /// <summary>The first draw in [min, max) of a generator seeded with the seed alone (frozen: the track's future chests depend on it).</summary>
    public static int GetSeededRandomInt(int seed, int minInclusive, int maxExclusive) =>
        TrackRandom.FirstInt(seed, minInclusive, maxExclusive);

    /// <summary>The first type whose running weight sum passes the draw; the last type when none does.</summary>
    public int GetRandomChestIndex(float randValue)
    {
        var sum = 0f;
        for (var i = 0; i < chestProbabilities.Length; i++)
        {
            sum += chestProbabilities[i];
            if (randValue < sum) return i;
        }
        return chestProbabilities.Length - 1;
    }

    /// <summary>Animates the new win's notch; the sequence waits for its end.</summary>
    public IEnumerator<Wait> ShowCurrentProgressionReward()
    {
        givenChestIndex = -1;
        var length = progressionItems.Length;
        if (length == 0) yield break;
        var c = currentProgressionItemIndex;
        if (c >= 0)
        {
            var d = c == 0 ? 0.3f : 0.15f;
            progressionItems[c].ShowProgress(c == 0 ? 0 : 0.5f, 1, d);
            yield return Wait.ForSeconds(d);
        }
        var n = c + 1;
        if (n >= length) yield break;
        var notch = progressionItems[n];
        if (n > 0)
        {
            var last = n == length - 1;
            var d = last ? 0.3f : 0.15f;
            notch.ShowProgress(0, last ? 1 : 0.5f, d);
            yield return Wait.ForSeconds(d);
        }
        notch.TriggerFullNotch();
        yield return Wait.ForSeconds(0.2);
        notch.TriggerReward(notch.rewardType, true, notch.customIndex);
        if (notch.rewardType == ProgressionRewardType.NewChest) givenChestIndex = notch.customIndex;
    }
}

/// <summary>
/// The win track's own seeded draw: splitmix64 of the seed, mapped onto the range by the high half
/// of a 64 × 64-bit product. Written out here (not a library generator) so the chest on a future
/// notch stays the same on every machine and in every release; a golden table in the tests holds it.
/// </summary>
public static class TrackRandom
{
    public static ulong Mix(int seed)
    {
        var z = unchecked((ulong)(long)seed + 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return z ^ (z >> 31);
    }

    public static int FirstInt(int seed, int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        var span = (ulong)((long)maxExclusive - minInclusive);
        var high = Math.BigMul(Mix(seed), span, out _);
        return (int)(minInclusive + (long)high);
    }
}
