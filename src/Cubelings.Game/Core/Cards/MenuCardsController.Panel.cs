using System.Globalization;
using Cubelings.Engine;

namespace Cubelings.Game;

// The cards panel: the squad, the lists of the other cards, the information view with the upgrade,
// and the squad change. The records and their rules are in MenuCardsController.cs.
public sealed partial class MenuCardsController
{
    public const string AllCardsTitle = "All Cards";
    public const string LockedCardsTitle = "Locked Cards";
    public const string GreenIncrement = "<color=green> +";

    /// <summary>How long the information card wobbles when its upgrade cannot be paid.</summary>
    public const float RefusedShakeSeconds = 0.5f;

    /// <summary>Parent of the lists' titles and holders.</summary>
    [DesignerValue] public SceneObject? container;

    /// <summary>The squad's three widgets, in slot order.</summary>
    [DesignerValue] public CardData[] equippedCards = [];

    [DesignerValue] public SceneObject? infoGO;
    [DesignerValue] public SceneObject? equipButton;
    [DesignerValue] public Button? levelUpButton;
    [DesignerValue] public SceneObject? titleText;
    [DesignerValue] public SceneObject? descriptionText;
    [DesignerValue] public SceneObject? healthText;
    [DesignerValue] public SceneObject? damageText;
    [DesignerValue] public SceneObject? attSpeedText;
    [DesignerValue] public SceneObject? rangeText;
    [DesignerValue] public SceneObject? pricingText;
    [DesignerValue] public CardData? infoCard;
    [DesignerValue] public ParticleEmitter? levelUpParticle;

    /// <summary>The upgrade button's pictures: affordable, and not.</summary>
    [DesignerValue] public string buyAvaiable = "button_green";
    [DesignerValue] public string buyUnavaiable = "button_grey";

    [DesignerValue] public SceneObject? cardsScreen;
    [DesignerValue] public SceneObject? cardEquipScree;

    /// <summary>The card being equipped, drawn in the equip screen.</summary>
    [DesignerValue] public CardData? equippedCard;

    /// <summary>Builds a list's title, its row holder and its cards under <see cref="container"/>.</summary>
    public ICardsPanelParts? panelParts;

    public bool inEquipScreen;

    /// <summary>The price shown in the information view.</summary>
    public int tempPrice;

    /// <summary>The record of the information view.</summary>
    public MenuCardData? tempMenuCardData;

    /// <summary>
    /// Rebuilds the panel: the squad, the "All Cards" and "Locked Cards" lists, back on the lists
    /// screen. With <paramref name="loadData"/> the records are read from the save first.
    /// </summary>
    public void Init(bool loadData)
    {
        if (loadData)
        {
            _loaded = false;
            EnsureLoaded();
        }
        else
        {
            EnsureLoaded();
        }

        var squad = GetEquippedCards();
        for (var i = 0; i < equippedCards.Length && i < SquadSize; i++)
            if (squad[i] is { } record && equippedCards[i].Exists()) equippedCards[i].Init(record, true, true);

        Screens.Show(cardsScreen, true);
        Screens.Show(cardEquipScree, false);
        inEquipScreen = false;
        TriggerShake(false);

        if (!container.Exists() || panelParts is null)
        {
            Log.Error("cards panel: no list container in this scene; the lists are not built");
            return;
        }
        // The old lists go: what the new ones do not take again is hidden by Finish.
        panelParts.Clear(container!);

        SceneObject? firstCard = null;
        var catalogue = UnitsHolder.Instance;
        if (catalogue is null) Log.Error("cards panel: no unit catalogue in this scene; no list shows a card");
        var all = Collect(r => r.equippedStatus == -1 && r.unlockStatus == 1 && catalogue?.GetUnitDataById(r.cardID) is not null);
        if (all.Count > 0)
        {
            panelParts.Title(container!, AllCardsTitle);
            var holder = panelParts.Holder(container!, all.Count);
            foreach (var r in all)
            {
                var card = panelParts.Card(holder, r);
                card.Init(r, true, true);
                card.canOpenInfo = true;
                firstCard ??= card.Object;
            }
        }
        // A locked record shows only when its unit starts locked in the catalogue.
        var locked = Collect(r => r.unlockStatus == 0 && catalogue?.GetUnitDataById(r.cardID) is { locked: true });
        if (locked.Count > 0)
        {
            panelParts.Title(container!, LockedCardsTitle);
            var holder = panelParts.Holder(container!, locked.Count);
            foreach (var r in locked)
            {
                var card = panelParts.Card(holder, r);
                card.Init(r, false, true);
                card.canOpenInfo = false;
            }
        }
        panelParts.Finish(container!);

        if (Tutorial() is { } tutorial)
        {
            tutorial.AssignNewCard(firstCard);
            // The step's card was just made anew: lift the new one when that step is showing.
            if (tutorial.tutorialIndex == TutorialController.NewCardStep) tutorial.SetTutorial();
        }
    }

    private List<MenuCardData> Collect(Predicate<MenuCardData> match)
    {
        var list = new List<MenuCardData>();
        foreach (var r in menuCardsData)
            if (match(r)) list.Add(r);
        return list;
    }

    /// <summary>Opens (or refreshes) the information view on a card: its values at its level, the price and the upgrade button.</summary>
    public void OpenInfo(MenuCardData? menuCardData, bool triggerVibration)
    {
        if (menuCardData is null)
        {
            Log.Info("menu card data null");
            return;
        }
        if (UnitsHolder.Instance is not { } holder)
        {
            Log.Error("cards panel: no unit catalogue in this scene");
            return;
        }
        var unit = holder.GetUnitDataById(menuCardData.cardID);
        if (unit is null)
        {
            Log.Info("unit data null");
            return;
        }
        tempMenuCardData = menuCardData;
        infoCard?.Init(menuCardData, true, true);
        Screens.Show(equipButton, menuCardData.equippedStatus == -1);

        Screens.SetText(titleText, unit.unitName);
        Screens.SetText(descriptionText, unit.unitDescription);
        Screens.SetText(rangeText, Decimal(unit.attackDistance.X) + "x" + Decimal(unit.attackDistance.Y));

        var level = menuCardData.level;
        Screens.SetText(healthText, WithIncrement(unit.health, holder.healthIncreasePerLevel, level));
        Screens.SetText(damageText, WithIncrement(unit.damage, holder.damageIncreasePerLevel, level));
        Screens.SetText(attSpeedText, Shown(ValueAtLevel(unit.attackSpeed, holder.attackSpeedIncreasePerLevel, level)));

        tempPrice = Price(level);
        Screens.SetText(pricingText, tempPrice.ToString(CultureInfo.InvariantCulture));

        var upgradable = CanUpgrade(menuCardData, Money());
        if (levelUpButton.Exists())
        {
            levelUpButton!.Interactable = upgradable;
            Screens.SetSprite(levelUpButton.Object, upgradable ? buyAvaiable : buyUnavaiable);
        }

        if (triggerVibration) VibrationsController.VibrateSoft();
        if (infoGO is { Shown: false }) PlayClick();
        Screens.Show(infoGO, true);

        var tutorial = Tutorial();
        tutorial?.CompleteTutorial(8);
        tutorial?.CompleteTutorial(15);
    }

    public void CloseInfo()
    {
        Tutorial()?.CompleteTutorial(10);
        Screens.Show(infoGO, false);
    }

    /// <summary>
    /// The upgrade button: the card of the information view goes up a level for its pieces and
    /// price. The button only takes taps when both suffice; should the view be out of date, the
    /// card wobbles instead and nothing is spent.
    /// </summary>
    public void LevelUpCard()
    {
        if (tempMenuCardData is not { } card) return;
        var level = card.level;
        if (!CanUpgrade(card, Money()))
        {
            infoCard?.TriggerShake(true);
            CancelCalls(nameof(StopRefusedShake));
            CallLater(nameof(StopRefusedShake), RefusedShakeSeconds);
            Log.Info($"cards: {card.cardID} cannot be upgraded now; nothing spent");
            return;
        }
        card.cardPieces -= PiecesNeeded(level);
        levelUpParticle?.Play();
        card.level = level + 1;
        if (CurrencyController.Instance is { } currency) currency.UpdateMoney(-tempPrice, false);
        else Log.Error("cards panel: no currency controller to take the upgrade's price");
        SaveCardsData();
        VibrationsController.VibrateSoft();
        PlaySound(SoundController.SoundType.Upgrade);
        Init(false);
        OpenInfo(card, false);
        Tutorial()?.CompleteTutorial(9);
    }

    public void StopRefusedShake() => infoCard?.TriggerShake(false);

    /// <summary>The equip button: the squad wobbles and waits for the slot the card of the information view goes to.</summary>
    public void TriggerEquip()
    {
        if (tempMenuCardData is not { } card) return;
        inEquipScreen = true;
        TriggerShake(true);
        CloseInfo();
        Screens.Show(cardsScreen, false);
        Screens.Show(cardEquipScree, true);
        VibrationsController.VibrateSoft();
        PlayClick();
        equippedCard?.Init(card, true, false);
        Tutorial()?.CompleteTutorial(16);
    }

    /// <summary>A squad card tapped in the equip screen: the card being equipped takes its slot.</summary>
    public void ChooseToReplace(MenuCardData? menuCardData)
    {
        if (tempMenuCardData is not { } chosen || menuCardData is null)
        {
            Log.Info("menu card data null");
            return;
        }
        PlayClick();
        SwapIntoSquad(chosen, menuCardData);
        Init(false);
        Tutorial()?.CompleteTutorial(17);
    }

    public void CancelEquip()
    {
        inEquipScreen = false;
        TriggerShake(false);
        Screens.Show(cardsScreen, true);
        Screens.Show(cardEquipScree, false);
        Init(false);
    }

    public void TriggerShake(bool trigger)
    {
        foreach (var card in equippedCards)
            if (card.Exists()) card.TriggerShake(trigger);
    }

    // The scene's controllers: one missing is a wiring fault, said in the log.
    private TutorialController? Tutorial()
    {
        var tutorial = TutorialController.Instance;
        if (tutorial is null) Log.Error("cards panel: no tutorial controller in this scene");
        return tutorial;
    }

    private int Money()
    {
        if (CurrencyController.Instance is { } currency) return currency.money;
        Log.Error("cards panel: no currency controller in this scene");
        return 0;
    }

    private void PlayClick()
    {
        if (GameManager.Instance is { } manager) manager.PlayClick();
        else Log.Error("cards panel: no game manager for the click sound");
    }

    private void PlaySound(SoundController.SoundType type)
    {
        if (SoundController.Instance is { } sound) sound.PlaySoundEffect(type, false, false, false, 0);
        else Log.Error("cards panel: no sound controller in this scene");
    }

    // ---- the information view's numbers ----

    /// <summary>A unit value at a card level: b + b × ((m − 1) × L), in single precision.</summary>
    public static float ValueAtLevel(float baseValue, float factor, int level) => baseValue + baseValue * ((factor - 1f) * level);

    /// <summary>The value at the level, then in green what the next level adds.</summary>
    public static string WithIncrement(float baseValue, float factor, int level)
    {
        var now = ValueAtLevel(baseValue, factor, level);
        var next = ValueAtLevel(baseValue, factor, level + 1);
        return Shown(now) + GreenIncrement + Shown(next - now);
    }

    /// <summary>Rounded to hundredths (halves to even), in the shortest plain decimal form.</summary>
    public static string Shown(float value) => Decimal(MathF.Round(value * 100f, MidpointRounding.ToEven) / 100f);

    /// <summary>The shortest decimal that reads back as the same float, never in exponent form.</summary>
    public static string Decimal(float value)
    {
        var shortest = value.ToString("R", CultureInfo.InvariantCulture);
        if (!float.IsFinite(value) || shortest.IndexOf('E') < 0) return shortest;
        return decimal.TryParse(shortest, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
            ? d.ToString(CultureInfo.InvariantCulture)
            : shortest;
    }
}

/// <summary>
/// What the cards panel's lists are made of: a section title, a holder for its cards, and a card,
/// each added after the ones before it under its parent. <see cref="Clear"/> starts the lists
/// anew; <see cref="Finish"/> takes away whatever of the old lists the new ones did not use.
/// </summary>
public interface ICardsPanelParts
{
    void Clear(SceneObject container);
    void Finish(SceneObject container);
    void Title(SceneObject container, string text);
    SceneObject Holder(SceneObject container, int cards);
    CardData Card(SceneObject holder, MenuCardData record);
}
