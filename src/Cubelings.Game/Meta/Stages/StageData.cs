using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>How a stage's card looks (content/stages.json).</summary>
public sealed record StageDesignData(string stageName, Color backgroundColor, Color gradientColor);

/// <summary>Kept for the stage data's shape; it holds nothing and nothing reads it.</summary>
public sealed record StageRewardsData;

/// <summary>
/// One stage of the stage list, read-only designer data shared by every runtime: its place in the
/// list, its entry fee, the trophies shown as won and lost there, and the lifetime trophies that
/// unlock it.
/// </summary>
public sealed record StageData(
    int id,
    int entryFee,
    int winAmount,
    int lossAmount,
    int trophiesRequired,
    StageDesignData designData,
    IReadOnlyList<float> chestProbabilities)
{
    /// <summary>The chest types a stage holds odds for.</summary>
    public const int ChestTypes = 6;

    /// <summary>
    /// A chest type drawn by the odds: the first index at which a uniform draw in [0, 1] lies below
    /// the running sum, else the last index; −1 with no odds.
    /// </summary>
    public int GetRandomChestIndex(IRandomSource random)
    {
        if (chestProbabilities.Count == 0) return -1;
        var v = random.NextFloat(0f, 1f);
        var sum = 0f;
        for (var i = 0; i < chestProbabilities.Count; i++)
        {
            sum += chestProbabilities[i];
            if (v < sum) return i;
        }
        return chestProbabilities.Count - 1;
    }
}

/// <summary>Holds the stages of the current load, in list order.</summary>
public sealed class SOHolder : Component
{
    private static readonly RuntimeLocal<SOHolder> s_instance = new();

    /// <summary>The latest woken holder; one from an earlier load counts as empty.</summary>
    public static SOHolder? Instance => s_instance.Live();

    [DesignerValue] public StageData[] stageDatas = [];

    protected override void Wake() => s_instance.Set(Runtime, this);

    public StageData[] GetStagesData() => stageDatas;
}
