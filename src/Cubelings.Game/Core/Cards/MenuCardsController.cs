using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>The saved state of one card; the whole collection is stored together under "MenuCardsData".</summary>
public sealed class MenuCardData
{
    /// <summary>The catalogue entry this card stands for (exact, case-sensitive match).</summary>
    public string cardID = "";

    /// <summary>0 locked, 1 unlocked.</summary>
    public int unlockStatus;

    /// <summary>−1 not in the squad, else the squad slot 0, 1 or 2.</summary>
    public int equippedStatus = -1;

    /// <summary>0-based; shown as level + 1.</summary>
    public int level;

    /// <summary>Pieces held toward the next level; may exceed what it needs.</summary>
    public int cardPieces;

    public override string ToString() => $"MenuCardData({cardID}, unlocked {unlockStatus}, slot {equippedStatus}, level {level}, pieces {cardPieces})";
}

/// <summary>
/// The player's card collection: one record per unit type of the catalogue, which cards are
/// unlocked, the squad of three, levels and pieces; and the rules of a level-up.
/// </summary>
// First frames run by order: the bootstrap at −100, the card records here at −50, and the
// menu's panels at the default 0, so the records are in memory before any panel's first check
// reads them. The bootstrap's first-frame list does not read the records.
[RunOrder(-50)]
public sealed partial class MenuCardsController : Component
{
    public const string MenuCardsDataKey = "MenuCardsData";
    public const int SquadSize = 3;

    private static readonly RuntimeLocal<MenuCardsController> s_instance = new();

    /// <summary>The latest woken collection; one from an earlier load counts as empty.</summary>
    public static MenuCardsController? Instance => s_instance.Live();

    /// <summary>The records in record order: the catalogue order when the array was first built.</summary>
    public MenuCardData[] menuCardsData = [];

    [DesignerValue] public int piecesPerLevel = 1;
    [DesignerValue] public int startingPrice;
    [DesignerValue] public float priceIncrease;

    private bool _loaded;

    protected override void Wake() => s_instance.Set(Runtime, this);

    protected override void FirstFrame()
    {
        // Records handed out before this frame stay the live ones.
        EnsureLoaded();
        if (CurrencyController.Instance is { } currency)
            currency.priceRefresh.AddListener(CheckIfCanUpgradeAnything, Object);
    }

    /// <summary>The upgrade badge on the menu's bar.</summary>
    [DesignerValue] public SceneObject? alert;

    /// <summary>
    /// The upgrade badge check, run at every money text refresh and when the menu opens a panel:
    /// shown exactly when some card can be upgraded and the cards panel is not the one open.
    /// </summary>
    public void CheckIfCanUpgradeAnything()
    {
        var open = MainMenuController.instance?.currentOpenedPanel;
        TriggerAlert(CanUpgradeAnything() && open != MenuPanelType.upgrade);
    }

    public void TriggerAlert(bool trigger) => Screens.Show(alert, trigger);

    // A query before the first frame (a component ordered earlier) still gets the records.
    private void EnsureLoaded()
    {
        if (!_loaded) LoadOrBuild();
    }

    private void LoadOrBuild()
    {
        _loaded = true;
        var save = Runtime.Save;
        if (save.HasKey(MenuCardsDataKey))
        {
            var saved = save.Load<MenuCardData[]?>(MenuCardsDataKey, null);
            if (saved is not null)
            {
                // A saved array is used as it is: records are never matched again to the catalogue.
                menuCardsData = Array.FindAll(saved, static r => r is not null);
                foreach (var r in menuCardsData) r.cardID ??= "";
                ReportUnknownCards();
                return;
            }
            // Kept aside, never overwritten, so a later fix can still recover the player's cards.
            var aside = UnreadableKey(save);
            save.CopyKey(MenuCardsDataKey, aside);
            Log.Error($"cards: \"{MenuCardsDataKey}\" could not be read; kept as \"{aside}\" and the collection is built anew");
        }
        menuCardsData = Build(UnitsHolder.Instance?.units ?? []);
        SaveCardsData();
    }

    // Said once at the load: such records are left out of the lists, the squad and the unlocks.
    private void ReportUnknownCards()
    {
        if (UnitsHolder.Instance is not { } catalogue)
        {
            Log.Error("cards: no unit catalogue in this scene to check the saved cards against");
            return;
        }
        List<string>? unknown = null;
        for (var i = 0; i < menuCardsData.Length; i++)
            if (catalogue.GetUnitDataById(menuCardsData[i].cardID) is null)
                (unknown ??= []).Add($"\"{menuCardsData[i].cardID}\" (record {i})");
        if (unknown is not null)
            Log.Warning($"cards: \"{MenuCardsDataKey}\" names cards content/{ContentLoader.UnitsFile} does not have: {string.Join(", ", unknown)}; they are left out of every list, the squad and the unlocks");
    }

    private static string UnreadableKey(SaveStore save)
    {
        var key = MenuCardsDataKey + ".unreadable";
        for (var n = 2; save.HasKey(key); n++) key = MenuCardsDataKey + ".unreadable-" + n;
        return key;
    }

    /// <summary>A new player's collection: entries 0 to 2 unlocked and in the squad, the rest unlocked unless locked.</summary>
    public static MenuCardData[] Build(IReadOnlyList<UnitData> units)
    {
        var records = new MenuCardData[units.Count];
        for (var j = 0; j < units.Count; j++)
        {
            records[j] = new MenuCardData
            {
                cardID = units[j].cardID,
                unlockStatus = j < SquadSize || !units[j].locked ? 1 : 0,
                equippedStatus = j < SquadSize ? j : -1,
                level = 0,
                cardPieces = 0,
            };
        }
        return records;
    }

    public void SaveCardsData() => Runtime.Save.Save(MenuCardsDataKey, menuCardsData);

    // ---- queries ----

    /// <summary>A new array of three: entry i is the first record in squad slot i, or null.</summary>
    public MenuCardData?[] GetEquippedCards()
    {
        EnsureLoaded();
        var squad = new MenuCardData?[SquadSize];
        foreach (var r in menuCardsData)
            if (r.equippedStatus is >= 0 and < SquadSize && squad[r.equippedStatus] is null) squad[r.equippedStatus] = r;
        return squad;
    }

    /// <summary>The catalogue entries of the unlocked cards, in record order.</summary>
    public List<UnitData> GetAllUnlockedUnits()
    {
        EnsureLoaded();
        var list = new List<UnitData>();
        foreach (var r in menuCardsData)
        {
            if (r.unlockStatus != 1) continue;
            if (Resolve(r) is { } unit) list.Add(unit);
        }
        return list;
    }

    /// <summary>The unlocked records, in record order; a record of a unit the catalogue dropped is left out.</summary>
    public List<MenuCardData> GetUnlockedCards()
    {
        EnsureLoaded();
        var list = new List<MenuCardData>();
        foreach (var r in menuCardsData)
            if (r.unlockStatus == 1 && Resolve(r) is not null) list.Add(r);
        return list;
    }

    /// <summary>Unlocks and returns the first locked card, or null (saving nothing) when none is left.</summary>
    public MenuCardData? GetLockedCard()
    {
        EnsureLoaded();
        foreach (var r in menuCardsData)
        {
            if (r.unlockStatus != 0 || Resolve(r) is null) continue;
            r.unlockStatus = 1;
            SaveCardsData();
            return r;
        }
        return null;
    }

    public void SetCardAsUnlocked(MenuCardData card)
    {
        card.unlockStatus = 1;
        SaveCardsData();
    }

    /// <summary>No card is tied to an arena: always an empty list.</summary>
    public List<MenuCardData> GetLockedCardsInArena(int arenaIndex) => [];

    public void AddCardPieces(MenuCardData menuCardData, int amount)
    {
        menuCardData.cardPieces = Saturating.Add(menuCardData.cardPieces, amount);
        SaveCardsData();
    }

    public MenuCardData? GetCardDataById(string id)
    {
        EnsureLoaded();
        foreach (var r in menuCardsData)
            if (string.Equals(r.cardID, id, StringComparison.Ordinal)) return r;
        return null;
    }

    public MenuCardData? GetMenuCardDataFromUnitData(UnitData unitData) => GetCardDataById(unitData.cardID);

    private UnitData? Resolve(MenuCardData r)
    {
        var unit = UnitsHolder.Instance?.GetUnitDataById(r.cardID);
        if (unit is null) Log.Warning($"cards: the record \"{r.cardID}\" has no unit in the catalogue; skipped");
        return unit;
    }

    // ---- levels ----

    /// <summary>Pieces the next level takes from a card at <paramref name="level"/>.</summary>
    public int PiecesNeeded(int level) => PiecesNeeded(piecesPerLevel, level);

    /// <summary>The money the next level costs a card at <paramref name="level"/>.</summary>
    public int Price(int level) => Price(startingPrice, priceIncrease, level);

    public static int PiecesNeeded(int piecesPerLevel, int level) => ClampToInt((long)piecesPerLevel * ((long)level + 1));

    public static int Price(int startingPrice, float priceIncrease, int level)
    {
        if (level <= 0) return startingPrice;
        // Single precision, increase × level first, halves to the even neighbour.
        var factor = priceIncrease * level;
        var price = factor * startingPrice;
        return ClampToInt(MathF.Round(price, MidpointRounding.ToEven));
    }

    /// <summary>Enough money and pieces for the next level (and a level left to reach).</summary>
    public bool CanUpgrade(MenuCardData card, int money) =>
        card.level < int.MaxValue && money >= Price(card.level) && card.cardPieces >= PiecesNeeded(card.level);

    /// <summary>Whether any record, locked or not, could be levelled up with the player's money.</summary>
    public bool CanUpgradeAnything()
    {
        EnsureLoaded();
        var money = CurrencyController.Instance?.money ?? 0;
        foreach (var r in menuCardsData)
            if (CanUpgrade(r, money)) return true;
        return false;
    }

    /// <summary>
    /// Levels a card up: its pieces pay for the level, the money the price. Refused (false) when
    /// either falls short, so pieces never go negative and no level is given away.
    /// </summary>
    public bool LevelUp(MenuCardData card)
    {
        var currency = CurrencyController.Instance;
        var money = currency?.money ?? 0;
        if (!CanUpgrade(card, money))
        {
            Log.Warning($"cards: {card.cardID} cannot level up (money {money}, pieces {card.cardPieces})");
            return false;
        }
        var level = card.level;
        var price = Price(level);
        card.cardPieces -= PiecesNeeded(level);
        card.level = level + 1;
        currency?.UpdateMoney(-price, false);
        SaveCardsData();
        return true;
    }

    /// <summary>
    /// Puts <paramref name="chosen"/> into the squad slot of <paramref name="tapped"/>; the tapped
    /// card leaves the squad, or takes the chosen card's old slot when that one was in the squad.
    /// </summary>
    public void SwapIntoSquad(MenuCardData chosen, MenuCardData tapped)
    {
        var slot = tapped.equippedStatus;
        if (slot is >= 0 and < SquadSize && chosen.unlockStatus == 1)
        {
            // Swapping two squad cards must not leave the chosen card's slot empty.
            var previous = chosen.equippedStatus;
            tapped.equippedStatus = previous is >= 0 and < SquadSize ? previous : -1;
            chosen.equippedStatus = slot;
        }
        else if (chosen.unlockStatus != 1)
        {
            Log.Warning($"cards: {chosen.cardID} is locked and cannot join the squad");
        }
        SaveCardsData();
    }

    private static int ClampToInt(double v) => v >= int.MaxValue ? int.MaxValue : v <= int.MinValue ? int.MinValue : double.IsNaN(v) ? 0 : (int)v;
}
