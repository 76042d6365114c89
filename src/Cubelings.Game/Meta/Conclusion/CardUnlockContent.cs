namespace Cubelings.Game;

/// <summary>The card-unlock bar's thresholds (content/card_unlock.json): T(k) = round(increase^k × amountPerBlock).</summary>
public sealed record CardUnlockValues(int AmountPerBlock, float IncreasePerLevel)
{
    public static readonly CardUnlockValues Default = new(1000, 1.25f);
}

public static partial class ContentLoader
{
    public const string CardUnlockFile = "card_unlock.json";

    private static CardUnlockValues ReadCardUnlock(string folder, List<string> errors, List<string> warnings)
    {
        using var doc = Open(folder, CardUnlockFile, errors);
        if (doc is null) return CardUnlockValues.Default;
        var root = new Entry("content/" + CardUnlockFile, "card unlock", -1, doc.RootElement, errors, warnings,
            ["amountPerBlock", "blockAmountIncreasePerLevel"]);
        if (!root.IsObject) return CardUnlockValues.Default;
        // A first threshold of 0 unlocks a card with every match; an increase of 1 or less never
        // makes a later threshold larger, so every match would pass the next one.
        var amount = root.Int("amountPerBlock", 1, 100_000_000, null);
        var increase = root.Number("blockAmountIncreasePerLevel", 0, 100);
        if (root.Has("blockAmountIncreasePerLevel") && !(increase > 1f))
            root.Error($"\"blockAmountIncreasePerLevel\" must be above 1, it is {increase.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        return new CardUnlockValues(Math.Max(1, amount), increase > 1f ? increase : CardUnlockValues.Default.IncreasePerLevel);
    }
}
