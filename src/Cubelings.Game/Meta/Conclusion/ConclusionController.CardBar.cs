using System.Globalization;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// What the card-unlock bar committed for one match's cubes, in the frame they were stored: the level
/// before, whether it rose, and the card unlocked with it (none when no level rose or every card was
/// unlocked). The animation shows it afterwards.
/// </summary>
public sealed record NewCardProgress(int LevelBefore, int CurrentBlocks, int NewBlocks, bool LevelRaised, MenuCardData? Card);

// The card-unlock bar: cubes won fill it towards the next threshold; each threshold reached raises
// the block level and unlocks the next locked card, which a full screen then reveals.
public sealed partial class ConclusionController
{
    public const string BlockTitlePrefix = "Block #";

    /// <summary>Set when a new card is revealed during this load; the last step reads it.</summary>
    public bool showCardUnlockTutorial;

    /// <summary>The reveal's tap gate: while false, a pointer press sets it.</summary>
    public bool continueCards = true;

    [DesignerValue] public Image? newCardProgressionSlider;
    [DesignerValue] public SceneObject? newCardProgressionShower;
    [DesignerValue] public SceneObject? newBlockTitleText;
    [DesignerValue] public SceneObject? newBlockProgressAmountText;

    /// <summary>[0] the bar's left end, [1] its right end; their world x is read.</summary>
    [DesignerValue] public SceneObject[] newCardLeftRightPoints = [];

    /// <summary>Cubes of the first threshold, and the growth of each next one (content/card_unlock.json).</summary>
    [DesignerValue] public int amountPerBlock = 1000;
    [DesignerValue] public float blockAmountIncreasePerLevel = 1.25f;

    [DesignerValue] public SceneObject? newCardScreen;
    [DesignerValue] public SceneObject? newCardNameText;
    [DesignerValue] public CardData? newCardData;
    [DesignerValue] public SceneObject? tapToContinueGO;
    [DesignerValue] public ParticleEmitter? confettiParticle;

    // The running animation's values.
    public int currentBlocks;
    public int newBlocks;
    public int targetBlocks;
    public int minBlocks;
    public float elapsed;

    /// <summary>The cube total that level <paramref name="level"/> reaches at: T(k) = round(increase^k × amountPerBlock).</summary>
    public int Threshold(int level) => Threshold(amountPerBlock, blockAmountIncreasePerLevel, level);

    /// <summary>
    /// T(k): the power in single precision times the amount, halves to the even integer. The power is
    /// worked out exactly enough that its float is the correctly rounded one on every machine
    /// (1.25² must be exactly 1.5625 for T(2) = 1562), not by a library power that may be an ulp off.
    /// </summary>
    public static int Threshold(int amountPerBlock, float increase, int level)
    {
        if (level < 0) return 0;
        var power = (float)ExactEnoughPower(increase, level);
        var product = power * amountPerBlock;
        if (!(product < int.MaxValue)) return int.MaxValue;
        return (int)MathF.Round(product, MidpointRounding.ToEven);
    }

    // Squaring in double: each step's error is far below a float's half-ulp, and double arithmetic
    // gives the same bits everywhere. Past anything an int total can hold it stops at infinity.
    private static double ExactEnoughPower(float b, int k)
    {
        double result = 1, square = b;
        while (k > 0)
        {
            if ((k & 1) != 0) result *= square;
            k >>= 1;
            if (k == 0) break;
            square *= square;
            // A bit of k is still set, so the result takes this square (or a larger one) yet.
            if (result > 1e12 || square > 1e12) return double.PositiveInfinity;
        }
        return result;
    }

    /// <summary>The bar's lower end at a level: the threshold before it, 0 at level 0.</summary>
    public int LowerThreshold(int level) => level <= 0 ? 0 : Threshold(level - 1);

    /// <summary>How full the bar is for a cube value between two thresholds, 0 to 1.</summary>
    public static float Fill(float value, int low, int high)
    {
        if (high <= low) return value >= high ? 1f : 0f;
        var fill = Util.IntervalShift.Shift(value, low, high, 0, 1);
        return fill >= 1f ? 1f : fill > 0f ? fill : 0f;
    }

    /// <summary>The percentage shown for a fill: the nearest whole number, halves to even.</summary>
    public static int Percent(float fill) => (int)MathF.Round(fill * 100f, MidpointRounding.ToEven);

    /// <summary>Lays the bar out from the stored cube total and level.</summary>
    public void ShowCurrentNewCardProgression()
    {
        if (Record() is not { } record) return;
        var level = record.blocksLevel;
        var fill = Fill(record.blocksAmount, LowerThreshold(level), Threshold(level));
        SetFill(fill);
        Screens.SetText(newBlockTitleText, BlockTitlePrefix + ((long)level + 1).ToString(CultureInfo.InvariantCulture));
        SetPercent(fill);
        PlaceMarker(fill);
    }

    /// <summary>
    /// Called in the frame the match's cubes are stored (the total is already
    /// <paramref name="newBlocks"/>): raises the level by one at most and unlocks its card in that
    /// same frame, so a stop before the reveal never leaves a level without its card.
    /// </summary>
    public NewCardProgress CommitNewCardProgression(int currentBlocks, int newBlocks)
    {
        if (Record() is not { } record) return new NewCardProgress(0, currentBlocks, newBlocks, false, null);
        var level = record.blocksLevel;
        if (newBlocks < Threshold(level)) return new NewCardProgress(level, currentBlocks, newBlocks, false, null);

        // The one place the level rises: one level a match, however many thresholds the cubes pass.
        record.UpdateBlocksLevel(1);
        MenuCardData? card = null;
        if (MenuCardsController.Instance is { } cards) card = cards.GetLockedCard();
        else Log.Error("card bar: no card collection in this scene; the level rose without its card");
        return new NewCardProgress(level, currentBlocks, newBlocks, true, card);
    }

    /// <summary>
    /// Animates the bar from the total before the match to the total after it (at the level before),
    /// then reveals the committed card and lays the bar out again for the next level. The post-match
    /// sequence waits for its end.
    /// </summary>
    public IEnumerator<Wait> ShowNewCardProgression(NewCardProgress progress)
    {
        currentBlocks = progress.CurrentBlocks;
        newBlocks = progress.NewBlocks;
        targetBlocks = Threshold(progress.LevelBefore);
        minBlocks = LowerThreshold(progress.LevelBefore);
        Log.Info($"min blocks: {minBlocks}, cur blocks: {currentBlocks}, new blocks: {newBlocks}, target blocks: {targetBlocks}");

        Burst(cubesParticle, cubesBurstAt);
        yield return Wait.ForSeconds(1);

        VibrationsController.VibrateSoft();
        elapsed = 0;
        do
        {
            elapsed += Time.DeltaTime;
            var t = elapsed >= 1f ? 1f : elapsed > 0f ? elapsed : 0f;
            var v = currentBlocks + (newBlocks - currentBlocks) * t;
            var fill = Fill(v, minBlocks, targetBlocks);
            SetPercent(fill);
            PlaceMarker(fill);
            SetFill(fill);
            yield return Wait.NextFrame;
        }
        while (elapsed < 1f);

        if (!progress.LevelRaised) yield break;
        if (progress.Card is { } card)
        {
            foreach (var w in ShowUnlockCard(card)) yield return w;
        }
        ShowCurrentNewCardProgression();
    }

    /// <summary>The full-screen reveal of one newly unlocked card, ended by a press after its first second.</summary>
    public IEnumerable<Wait> ShowUnlockCard(MenuCardData cardData)
    {
        showCardUnlockTutorial = true;
        Screens.Show(newCardScreen, true);
        if (SoundController.Instance is { } sound) sound.PlaySoundEffect(SoundController.SoundType.ChestReward, false, false, false, 0);
        else Log.Error("card bar: no sound controller for the reveal");
        var catalogue = UnitsHolder.Instance;
        if (catalogue is null) Log.Error("card bar: no unit catalogue to name the new card");
        // The collection only unlocks cards the catalogue has; the identifier stands in all the same.
        var unit = catalogue?.GetUnitDataById(cardData.cardID);
        Screens.SetText(newCardNameText, unit?.unitName ?? cardData.cardID);
        newCardData?.Init(cardData, true, true);
        confettiParticle?.Play();
        yield return Wait.ForSeconds(1);

        // A press in the first second is not counted: the gate (read every frame) only listens while it is shut.
        Screens.Show(tapToContinueGO, true);
        continueCards = false;
        yield return Wait.Until(() => continueCards);
        Screens.Show(tapToContinueGO, false);
        Screens.Show(newCardScreen, false);
    }

    // The reveal's tap gate: only while it is shut does a press open it.
    protected override void Frame()
    {
        if (!continueCards && Input.PointerPressed) continueCards = true;
    }

    private SaveDataController? Record()
    {
        var record = SaveDataController.Instance;
        if (record is null) Log.Error("card bar: no player record in this scene");
        return record;
    }

    private void SetFill(float fill)
    {
        if (newCardProgressionSlider.Exists()) newCardProgressionSlider!.FillAmount = fill;
    }

    private void SetPercent(float fill) =>
        Screens.SetText(newBlockProgressAmountText, Percent(fill).ToString(CultureInfo.InvariantCulture) + "%");

    private void PlaceMarker(float fill)
    {
        if (!newCardProgressionShower.Exists() || newCardLeftRightPoints.Length < 2) return;
        if (!newCardLeftRightPoints[0].Exists() || !newCardLeftRightPoints[1].Exists()) return;
        var left = newCardLeftRightPoints[0].Transform.Position.X;
        var right = newCardLeftRightPoints[1].Transform.Position.X;
        var t = newCardProgressionShower!.Transform;
        var p = t.Position;
        p.X = Util.IntervalShift.Shift(fill, 0, 1, left, right);
        t.Position = p;
    }
}
