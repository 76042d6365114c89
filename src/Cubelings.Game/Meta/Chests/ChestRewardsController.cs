using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>One place of the opening's summary: a card and the pieces it got.</summary>
public sealed class CardRewardsHolder
{
    public CardData? cardData;
    public SceneObject? pieceAmountText;
}

/// <summary>
/// Opening a chest: the rewards are rolled and stored at once, then a full-screen reveal shows the
/// money, each card with its pieces, and a summary, one press at a time. The view takes every tap
/// until it closes, so nothing under it (another chest, the tutorial's next step) can be reached.
/// </summary>
public sealed class ChestRewardsController : Component
{
    /// <summary>While the tutorial is at or before this step, the chest's first card is the first unlocked card and the pieces are the tutorial's.</summary>
    public const int TutorialRewardsLastStep = 8;

    private static readonly RuntimeLocal<ChestRewardsController> s_instance = new();

    public static ChestRewardsController? Instance => s_instance.Live();

    [DesignerValue] public SceneObject? chestOpeningScreen;
    [DesignerValue] public SceneObject? chestGO;
    [DesignerValue] public SceneObject? finalRewardsGO;
    [DesignerValue] public SceneObject? chestHolderGO;
    [DesignerValue] public CardData? cardGO;
    [DesignerValue] public SceneObject? moneyCardGO;
    [DesignerValue] public SceneObject? chestIcon;
    [DesignerValue] public SceneObject? cardsRemainingText;
    [DesignerValue] public SceneObject? piecesAmountText;
    [DesignerValue] public SceneObject? moneyAmountText;
    [DesignerValue] public SceneObject? finalMoneyAmountText;
    [DesignerValue] public ParticleEmitter? openingParticle;
    [DesignerValue] public SceneObject? tapToStatus;
    [DesignerValue] public CardRewardsHolder[] cardRewardsHolders = [];

    /// <summary>Pieces the tutorial's chest gives its first card (enough for the first level) and every other card.</summary>
    [DesignerValue] public int tutorialFirstCardPieces = 2;
    [DesignerValue] public int tutorialCardPieces = 2;

    public readonly List<MenuCardData> givenCards = [];
    public readonly List<int> givenCardPieces = [];
    public ChestData? cachedChest;
    public int money;
    public int cardIndex = -1;
    public bool continueCard;

    /// <summary>True from the tap that opened a chest until its view closes.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>How many chests this controller has paid out; a watcher counts payments by it.</summary>
    public int Paid { get; private set; }

    private Sequence? _reveal;
    private readonly Func<bool> _pressed;

    public ChestRewardsController() => _pressed = () => !continueCard;

    protected override void Wake() => s_instance.Set(Runtime, this);

    private int TutorialStep => ChestWiring.TutorialStep(Log);

    // A held pointer goes on revealing; a tap pressed and let go within one frame counts too.
    protected override void Frame()
    {
        if (continueCard && (Input.PointerHeld || Input.PointerPressed)) continueCard = false;
    }

    /// <summary>The rolls of one chest, in the order they are drawn: cards, money, which cards, their pieces.</summary>
    public readonly record struct Rolls(int Money, List<MenuCardData> Cards, List<int> Pieces);

    /// <summary>
    /// Rolls a chest's rewards from <paramref name="unlocked"/> (the unlocked cards, in record
    /// order): never every unlocked card, the cards distinct; in the tutorial the first card is the
    /// first unlocked one and the pieces are fixed.
    /// </summary>
    public static Rolls Roll(ChestData chest, IReadOnlyList<MenuCardData> unlocked, IRandomSource random, bool tutorial, int tutorialFirstPieces, int tutorialPieces)
    {
        var u = unlocked.Count;
        var n = random.NextInt(ChestContent.RollLow(chest.cards), ChestContent.RollHighExclusive(chest.cards));
        var m = random.NextInt(ChestContent.RollLow(chest.money), ChestContent.RollHighExclusive(chest.money));
        var c = Math.Max(0, n < u ? n : u - 1);
        var cards = new List<MenuCardData>(c);
        for (var i = 0; i < c; i++)
        {
            var k = random.NextInt(0, u);
            if (i == 0 && tutorial) k = 0;
            while (cards.Contains(unlocked[k])) k = random.NextInt(0, u);
            cards.Add(unlocked[k]);
        }
        var pieces = new List<int>(c);
        for (var j = 0; j < c; j++)
            pieces.Add(tutorial ? (j == 0 ? tutorialFirstPieces : tutorialPieces)
                : random.NextInt(ChestContent.RollLow(chest.cardPiecesPerCard), ChestContent.RollHighExclusive(chest.cardPiecesPerCard)));
        return new Rolls(m, cards, pieces);
    }

    /// <summary>Rolls and stores the chest's rewards (in this frame), fills the summary and starts the reveal.</summary>
    public void InitRewards(ChestData chest)
    {
        var cards = MenuCardsController.Instance ?? throw new InvalidOperationException("chest opening: no MenuCardsController in this scene");
        var currency = CurrencyController.Instance ?? throw new InvalidOperationException("chest opening: no CurrencyController in this scene");
        cachedChest = chest;
        var unlocked = cards.GetUnlockedCards();
        givenCards.Clear();
        givenCardPieces.Clear();

        var rolls = Roll(chest, unlocked, Random, TutorialStep <= TutorialRewardsLastStep, tutorialFirstCardPieces, tutorialCardPieces);
        money = rolls.Money;
        givenCards.AddRange(rolls.Cards);
        givenCardPieces.AddRange(rolls.Pieces);

        // Everything is granted before anything is shown.
        currency.UpdateMoney(money, false);
        for (var j = 0; j < givenCards.Count; j++) cards.AddCardPieces(givenCards[j], givenCardPieces[j]);
        Paid++;
        Log.Info($"chest: opened \"{chest.chestName}\": money {money}, " +
                 string.Join(", ", givenCards.Select((c, j) => $"{c.cardID} +{givenCardPieces[j]}")));

        Screens.SetText(finalMoneyAmountText, money.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var h in cardRewardsHolders) Screens.Show(h.cardData?.Object, false);
        if (givenCards.Count > cardRewardsHolders.Length)
            Log.Warning($"chest opening: {givenCards.Count} cards but {cardRewardsHolders.Length} summary places; every card was given, the summary shows the first {cardRewardsHolders.Length}");
        for (var j = 0; j < givenCards.Count && j < cardRewardsHolders.Length; j++)
        {
            var holder = cardRewardsHolders[j];
            Screens.Show(holder.cardData?.Object, true);
            holder.cardData?.Init(givenCards[j], true, true);
            Screens.SetText(holder.pieceAmountText, "+" + givenCardPieces[j].ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        Screens.SetSprite(chestIcon, chest.chestClosed);
        cardIndex = -1;
        IsOpen = true;
        _reveal?.Stop();
        _reveal = StartSequence(ChestOpening());
    }

    public IEnumerator<Wait> ChestOpening()
    {
        openingParticle?.Stop();
        Screens.Show(chestHolderGO, true);
        Screens.Show(finalRewardsGO, false);
        Screens.Show(tapToStatus, false);
        Screens.Show(cardGO?.Object, false);
        Screens.Show(moneyCardGO, false);
        SetRemaining(givenCards.Count + 1);
        Screens.Show(chestOpeningScreen, true);
        yield return Wait.ForSeconds(1.5);
        var show = TriggerCardShow();
        while (show.MoveNext()) yield return show.Current;
    }

    public IEnumerator<Wait> TriggerCardShow()
    {
        var chest = cachedChest!;
        var c = givenCards.Count;
        var s = chestGO?.Transform.LocalScale ?? Vector3.One;
        var t = s * 1.25f;
        while (true)
        {
            yield return Wait.ForSeconds(0.5);
            if (cardIndex >= c) break;

            yield return WaitForPress();
            VibrationsController.VibrateSoft();
            ChestWiring.Manager(Log)?.PlayClick();
            Screens.Show(tapToStatus, false);
            Screens.Show(cardGO?.Object, false);
            Screens.Show(moneyCardGO, false);
            Screens.SetSprite(chestIcon, chest.chestClosed);
            if (cardIndex >= 0)
            {
                var unit = ChestWiring.Units(Log)?.GetUnitDataById(givenCards[cardIndex].cardID);
                if (unit is not null) cardGO?.InitCustomCard(unit);
                Screens.SetText(piecesAmountText, "x" + givenCardPieces[cardIndex].ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            cardIndex++;
            if (chestGO is not null)
                Tween.Sequence(chestGO).Append(chestGO.Transform.ScaleTo(t, 0.2f)).Append(chestGO.Transform.ScaleTo(s, 0.2f));
            yield return Wait.ForSeconds(0.1);

            ChestWiring.Sound(Log)?.PlaySoundEffect(SoundController.SoundType.ChestReward, false, false, false, 0);
            openingParticle?.Play();
            Screens.SetSprite(chestIcon, chest.chestOpen);
            SetRemaining(c - cardIndex);
            if (cardIndex == 0)
            {
                Screens.SetText(moneyAmountText, money.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Screens.Show(moneyCardGO, true);
            }
            else Screens.Show(cardGO?.Object, true);
            yield return Wait.ForSeconds(0.2);
        }

        yield return WaitForPress();
        Screens.Show(tapToStatus, false);
        ChestWiring.Manager(Log)?.PlayClick();
        Screens.Show(cardGO?.Object, false);
        Screens.Show(moneyCardGO, false);
        Screens.Show(chestHolderGO, false);
        Screens.Show(finalRewardsGO, true);
        yield return Wait.ForSeconds(1);

        yield return WaitForPress();
        Screens.Show(tapToStatus, false);
        ChestWiring.Manager(Log)?.PlayClick();
        Close();
    }

    private void Close()
    {
        Screens.Show(chestOpeningScreen, false);
        IsOpen = false;
        ChestWiring.Cards(Log)?.CheckIfCanUpgradeAnything();
        // The tutorial's next step (the cards panel) only once the reveal is over.
        ChestWiring.Tutorial(Log)?.CompleteTutorial(ChestsController.OpenStep);
    }

    private Wait WaitForPress()
    {
        Screens.Show(tapToStatus, true);
        continueCard = true;
        return Wait.Until(_pressed);
    }

    private void SetRemaining(int count) => Screens.SetText(cardsRemainingText, count.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
