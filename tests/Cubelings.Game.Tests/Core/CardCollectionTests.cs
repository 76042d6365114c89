/*
 * Exercises the saved card collection: how its records are built or loaded, handed out, unlocked,
 * levelled up and swapped into the squad. Scene registers and loads a small scene with a generated
 * catalogue, steps one frame and returns the live controller. Tests that need an existing save
 * write it to the store before calling Scene, because loading happens inside that call. The three
 * small components note what the collection answers at their own first frames, and tests read
 * those notes afterwards. Results are checked twice where it matters, in the live records and in
 * the store.
 */
using Cubelings.Engine;

namespace Cubelings.Game.Tests;

/// <summary>Reads the records at its own first frame; made before the collection, at the default order.</summary>
public sealed class FirstPanelCheck : Component
{
    /// <summary>
    /// Minus one stands both for a first frame that has not run and for a missing controller, so a
    /// real count here proves that the check ran and found the collection.
    /// </summary>
    public int recordsSeen = -1;
    public bool savedBefore;

    protected override void FirstFrame()
    {
        recordsSeen = MenuCardsController.Instance?.menuCardsData.Length ?? -1; // the field, not a query that would load
        savedBefore = Runtime.Save.HasKey(MenuCardsController.MenuCardsDataKey);
    }
}

/// <summary>Asks for the squad at its own first frame, before the collection's first frame.</summary>
[RunOrder(-80)]
public sealed class EarlySquadCheck : Component
{
    /// <summary>
    /// Holds ids rather than records, in slot order, so later changes to the records cannot alter
    /// what was seen at that moment.
    /// </summary>
    public string[] squad = [];
    public int unlockedUnits = -1;

    protected override void FirstFrame()
    {
        // The controller must already be reachable here although its own first frame is still to
        // come; otherwise this line throws instead of recording an empty squad.
        var cards = MenuCardsController.Instance!;
        // A slot without a record comes back as null and is written as "none", which keeps the
        // position of the other slots readable in a failed comparison.
        squad = [.. cards.GetEquippedCards().Select(r => r?.cardID ?? "none")];
        unlockedUnits = cards.GetAllUnlockedUnits().Count;
    }
}

/// <summary>Asks for the squad at its own first frame, before the collection's.</summary>
[RunOrder(-60)]
public sealed class EarlySquadQuery : Component
{
    /// <summary>
    /// Keeps the record references themselves, not ids, so that a test can tell the live records
    /// from equal-looking copies.
    /// </summary>
    public MenuCardData?[] squad = [];

    protected override void FirstFrame() => squad = MenuCardsController.Instance!.GetEquippedCards();
}

public class CardCollectionTests : GameTest
{
    /// <summary>
    /// Stays null unless Scene is called with earlyQuery set to true.
    /// </summary>
    private EarlySquadCheck? _early;

    private FirstPanelCheck? _panel;
    /// <summary>
    /// Filled in each scene that Scene builds, whatever earlyQuery says. The collection is
    /// therefore asked for its squad ahead of its own first frame in these tests too, not only in
    /// those about early queries.
    /// </summary>
    private EarlySquadQuery? _earlyRecords;

    /// <summary>A catalogue of units "u0", "u1", ... with these locked flags, money, and the collection.</summary>
    private MenuCardsController Scene(bool[] locked, int money = 0, bool earlyQuery = false)
    {
        // The callback is only registered here and builds its objects when the scene is loaded, so
        // the fields it assigns are of use only after LoadNow. The main-scene test does not come
        // through here and leaves them null.
        Rt.Scenes.Register(1, "Cards", rt =>
        {
            _panel = rt.CreateObject("Panel").AddComponent<FirstPanelCheck>();
            if (earlyQuery) _early = rt.CreateObject("Early").AddComponent<EarlySquadCheck>();
            _earlyRecords = rt.CreateObject("EarlyRecords").AddComponent<EarlySquadQuery>();
            var holder = rt.CreateObject("UnitsHolder").AddComponent<UnitsHolder>();
            // The position in the array gives the id: [true, false] makes u0 locked and u1
            // unlocked. Expected strings in the tests rely on this numbering.
            holder.units = [.. locked.Select((l, i) => new UnitData { cardID = "u" + i, locked = l })];
            rt.CreateObject("Currency").AddComponent<CurrencyController>();
            var cards = rt.CreateObject("Cards").AddComponent<MenuCardsController>();
            // These three values fix the arithmetic of the tests below: 10 pieces more for each
            // further level, 25 for the first upgrade, and 1.5 × level × 25 after that.
            cards.piecesPerLevel = 10;
            cards.startingPrice = 25;
            cards.priceIncrease = 1.5f;
        });
        // Goes into the store before the load, so that the currency controller starts from this
        // amount; the tests then expect money, less any price paid, both in the controller and
        // under this key.
        Store.Save("Money", money);
        Rt.Scenes.LoadNow("Cards");
        Rt.Find("Currency")!.GetComponent<CurrencyController>()!.InitAwake();
        // Runs the first frames, and with them the checks above. After this step the recorded
        // fields can be read and the collection's records exist.
        Host.Step();
        return MenuCardsController.Instance!;
    }

    /// <summary>
    /// Writes each record as id:unlocked/slot/level/pieces. For example "u1:1/1/1/2" is an unlocked
    /// card in slot 1, at level 1, with 2 pieces; slot -1 means outside the squad.
    /// </summary>
    private static string Describe(IEnumerable<MenuCardData> records) =>
        string.Join(" ", records.Select(r => $"{r.cardID}:{r.unlockStatus}/{r.equippedStatus}/{r.level}/{r.cardPieces}"));

    /// <summary>
    /// With nothing saved, the first three units become the squad in slots 0 to 2 and are unlocked
    /// even when the catalogue locks them, as u0 and u1 are here. From the fourth on the flag
    /// decides: u3 stays locked (0) and u4 is unlocked (1), both with slot -1.
    /// </summary>
    [Fact]
    public void A_first_launch_builds_the_records_from_the_catalogue_before_any_panel_reads_them()
    {
        var cards = Scene([true, true, false, true, false]);

        const string built = "u0:1/0/0/0 u1:1/1/0/0 u2:1/2/0/0 u3:0/-1/0/0 u4:1/-1/0/0";
        Assert.Equal(built, Describe(cards.menuCardsData));
        Assert.Equal(built, Describe(Store.Load<MenuCardData[]>(MenuCardsController.MenuCardsDataKey, [])));
        // The panel was made first but ran after the records were built and stored.
        Assert.Equal(5, _panel!.recordsSeen);
        Assert.True(_panel.savedBefore);
    }

    /// <summary>
    /// The save and the catalogue differ both ways: "gone" and "lost" have no unit, and u3 has no
    /// record. Loading must neither drop, reorder nor add records; the unknown ones are only left
    /// out of the answers.
    /// </summary>
    [Fact]
    public void A_saved_collection_is_used_as_it_is_and_stale_records_are_skipped_where_units_are_handed_out()
    {
        Store.Save(MenuCardsController.MenuCardsDataKey, new[]
        {
            new MenuCardData { cardID = "u0", unlockStatus = 1, equippedStatus = 0, level = 2, cardPieces = 7 },
            new MenuCardData { cardID = "gone", unlockStatus = 1, equippedStatus = 1 },
            new MenuCardData { cardID = "u2", unlockStatus = 1, equippedStatus = 2 },
            new MenuCardData { cardID = "lost", unlockStatus = 0, equippedStatus = -1 },
            new MenuCardData { cardID = "u1", unlockStatus = 0, equippedStatus = -1 },
        });
        var cards = Scene([false, false, false, false]); // "u3" came with an update

        Assert.Equal(["u0", "gone", "u2", "lost", "u1"], cards.menuCardsData.Select(r => r.cardID));
        Assert.Equal(2, cards.menuCardsData[0].level);
        // The record "gone" is unlocked and even holds slot 1, yet it is missing from both lists
        // because no unit matches its id.
        Assert.Equal(["u0", "u2"], cards.GetAllUnlockedUnits().Select(u => u.cardID));
        Assert.Equal(["u0", "u2"], cards.GetUnlockedCards().Select(r => r.cardID));
        Assert.Contains(Rt.Log.Lines, l => l.Text.Contains("\"gone\"", StringComparison.Ordinal));
        // Said once at the load, naming each record the catalogue lacks.
        Assert.Contains(Rt.Log.Lines, l => l.Text.StartsWith("cards: \"MenuCardsData\" names cards content/units.json does not have: \"gone\" (record 1), \"lost\" (record 3);", StringComparison.Ordinal));

        Assert.Equal("u1", cards.GetLockedCard()!.cardID); // "lost" is passed over, not unlocked
        Assert.Null(cards.GetLockedCard());
        // A unit that the save does not know gets no record when a saved collection is loaded, so
        // a lookup by its id gives null and callers must allow for that.
        Assert.Null(cards.GetCardDataById("u3"));
        var saved = Store.Load<MenuCardData[]>(MenuCardsController.MenuCardsDataKey, []);
        // The unknown records are written back unchanged with their place in the order, and only
        // u1 differs from the save above, its unlock flag having gone from 0 to 1.
        Assert.Equal("u0:1/0/2/7 gone:1/1/0/0 u2:1/2/0/0 lost:0/-1/0/0 u1:1/-1/0/0", Describe(saved));
    }

    /// <summary>
    /// Each case puts a value under the collection's key that cannot be read as records. The value
    /// must survive under another key, since the rebuilt collection is stored under the old one.
    /// </summary>
    [Theory]
    [InlineData("text")]
    [InlineData("number")]
    [InlineData("records of another shape")]
    public void An_unreadable_collection_is_kept_aside_with_an_error_and_built_anew(string kind)
    {
        var key = MenuCardsController.MenuCardsDataKey;
        // The chosen arm does two things at once: Keep stores the bad value now, before the scene
        // loads, and hands back the check that reads it again later with its own type.
        Action<string> check = kind switch
        {
            "text" => Keep(key, "not records", k => Assert.Equal("not records", Store.Load(k, ""))),
            "number" => Keep(key, 17, k => Assert.Equal(17, Store.Load(k, 0))),
            _ => Keep(key, new[] { new Dictionary<string, int> { ["cardID"] = 5 } },
                k => Assert.Equal(5, Store.Load<Dictionary<string, int>[]>(k, [])[0]["cardID"])),
        };
        // The plain aside name is already taken, so the next copy has to go to the name ending in
        // "-2"; overwriting would lose the earlier value, which is checked again below.
        Store.Save(key + ".unreadable", "an earlier one");
        var cards = Scene([false, false, false, true]);

        Assert.Equal("u0:1/0/0/0 u1:1/1/0/0 u2:1/2/0/0 u3:0/-1/0/0", Describe(cards.menuCardsData));
        Assert.Equal(cards.menuCardsData.Length, Store.Load<MenuCardData[]>(key, []).Length);
        check(key + ".unreadable-2");
        Assert.Equal("an earlier one", Store.Load(key + ".unreadable", ""));
        Assert.Contains(Rt.Log.Lines, l => l.Severity == LogSeverity.Error && l.Text.Contains(key + ".unreadable-2", StringComparison.Ordinal));
    }

    /// <summary>
    /// Saves at once and returns check untouched, without running it. The caller passes it the
    /// aside key, which is known only once the collection has loaded.
    /// </summary>
    private Action<string> Keep<T>(string key, T value, Action<string> check)
    {
        Store.Save(key, value);
        return check;
    }

    /// <summary>
    /// If the collection loaded its records a second time at its first frame, a caller that asked
    /// earlier would hold orphans: its changes would show in neither the collection nor the save.
    /// Identity is checked first, then a change made through an early reference is followed into
    /// the store.
    /// </summary>
    [Fact]
    public void Records_handed_out_before_the_collection_s_first_frame_stay_the_live_ones()
    {
        Store.Save(MenuCardsController.MenuCardsDataKey, new[]
        {
            new MenuCardData { cardID = "u0", unlockStatus = 1, equippedStatus = 0 },
            new MenuCardData { cardID = "u1", unlockStatus = 1, equippedStatus = 1 },
            new MenuCardData { cardID = "u2", unlockStatus = 1, equippedStatus = 2 },
        });
        var cards = Scene([false, false, false]);
        var early = _earlyRecords!.squad;
        Assert.Equal(3, early.Length);
        for (var i = 0; i < 3; i++) Assert.Same(cards.menuCardsData[i], early[i]);
        cards.AddCardPieces(early[1]!, 4);
        Assert.Equal(4, Store.Load<MenuCardData[]>(MenuCardsController.MenuCardsDataKey, [])[1].cardPieces);
    }

    /// <summary>
    /// Asking for a locked card also unlocks and stores it, which is why the same call gives u3,
    /// then u5, then null. Unlocked records in between, such as u4, are passed over.
    /// </summary>
    [Fact]
    public void Locked_cards_are_handed_out_in_record_order_until_none_is_left()
    {
        var cards = Scene([false, false, false, true, false, true]);

        Assert.Equal("u3", cards.GetLockedCard()!.cardID);
        Assert.Equal(1, Store.Load<MenuCardData[]>(MenuCardsController.MenuCardsDataKey, [])[3].unlockStatus);
        Assert.Equal("u5", cards.GetLockedCard()!.cardID);
        // Clears the pending writes of the two unlocks, so the check after the next call shows
        // that a search that finds nothing does not write either.
        Host.Step(); // commits
        Assert.Null(cards.GetLockedCard());
        Assert.False(Store.HasPendingChanges);
        Assert.All(cards.menuCardsData, r => Assert.Equal(1, r.unlockStatus));
    }

    [Theory]
    [InlineData(0, 25, 10)]
    [InlineData(1, 38, 20)] // 37.5 to the even neighbour
    [InlineData(2, 75, 30)]
    [InlineData(3, 112, 40)] // 112.5 to the even neighbour
    [InlineData(4, 150, 50)]
    public void Price_and_pieces_of_the_next_level(int level, int price, int pieces)
    {
        // Level 0 costs the starting price itself, as the product with the level would be 0. From
        // level 1 on it is 1.5 × level × 25, rounded with halves to even: 37.5 gives 38 and 112.5
        // gives 112.
        Assert.Equal(price, MenuCardsController.Price(25, 1.5f, level));
        // The pieces grow by the same step each level, 10 × (level + 1), so level 0 needs 10 and
        // level 4 needs 50.
        Assert.Equal(pieces, MenuCardsController.PiecesNeeded(10, level));
    }

    /// <summary>
    /// Both results lie far beyond an int: 1000 pieces times about 2.1 billion levels, and a price
    /// of 1000 × 1,000,000 × 100,000,000. A wrapped result could turn negative and make the upgrade
    /// look payable.
    /// </summary>
    [Fact]
    public void Huge_levels_saturate_instead_of_wrapping()
    {
        Assert.Equal(int.MaxValue, MenuCardsController.PiecesNeeded(1000, int.MaxValue));
        Assert.Equal(int.MaxValue, MenuCardsController.Price(100_000_000, 1000f, 1_000_000));
    }

    /// <summary>
    /// Starts with 60 coins and 12 pieces. The first upgrade leaves 35 coins and 2 pieces; after
    /// that pieces are short (2 of 20), then, with 30 more pieces, money is (35 of 38). A refusal
    /// must leave level, pieces and money as they were.
    /// </summary>
    [Fact]
    public void A_level_up_takes_the_pieces_and_the_price_and_is_refused_when_either_is_short()
    {
        var cards = Scene([false, false, false], money: 60);
        var card = cards.menuCardsData[1];
        cards.AddCardPieces(card, 12);

        Assert.True(cards.LevelUp(card)); // price 25, 10 pieces
        Assert.Equal((1, 2, 35), (card.level, card.cardPieces, CurrencyController.Instance!.money));
        Assert.Equal(35, Store.Load("Money", 0));
        Assert.Equal("u1:1/1/1/2", Describe([Store.Load<MenuCardData[]>(MenuCardsController.MenuCardsDataKey, [])[1]]));

        Assert.False(cards.LevelUp(card)); // 20 pieces needed
        cards.AddCardPieces(card, 30);
        Assert.False(cards.LevelUp(card)); // 38 money needed, 35 held
        Assert.Equal((1, 32, 35), (card.level, card.cardPieces, CurrencyController.Instance.money));
        Assert.False(cards.CanUpgradeAnything());
        // Brings the money from 35 to exactly 38, so the card becomes payable with nothing to
        // spare. The other two cards hold no pieces, so the answer depends on this card alone.
        CurrencyController.Instance.UpdateMoney(3, true);
        Assert.True(cards.CanUpgradeAnything());
    }

    // Records u0, u1, u2 hold slots 0, 1, 2; u3 is unlocked, u4 locked.
    [Theory]
    [InlineData(3, 1, "u0:0 u1:-1 u2:2 u3:1 u4:-1")] // a new card takes the tapped slot
    [InlineData(3, 0, "u0:-1 u1:1 u2:2 u3:0 u4:-1")] // slot 0 too
    [InlineData(2, 0, "u0:2 u1:1 u2:0 u3:-1 u4:-1")]
    [InlineData(0, 2, "u0:2 u1:1 u2:0 u3:-1 u4:-1")] // two squad cards trade slots
    [InlineData(1, 1, "u0:0 u1:1 u2:2 u3:-1 u4:-1")] // tapping the card itself
    [InlineData(3, 3, "u0:0 u1:1 u2:2 u3:-1 u4:-1")] // the tapped card is not in the squad
    [InlineData(4, 0, "u0:0 u1:1 u2:2 u3:-1 u4:-1")] // a locked card cannot join
    [InlineData(4, 2, "u0:0 u1:1 u2:2 u3:-1 u4:-1")]
    public void A_squad_swap_keeps_all_three_slots_filled(int chosen, int tapped, string slots)
    {
        // The numbers in the cases are indexes into the records. A chosen card from outside takes
        // the tapped card's slot and the tapped one gets -1; two squad cards trade, so 2 tapped on
        // 0 gives u0 slot 2 and u2 slot 0. Otherwise the squad stays as it was.
        var cards = Scene([false, false, false, false, true]);
        cards.SwapIntoSquad(cards.menuCardsData[chosen], cards.menuCardsData[tapped]);

        Assert.Equal(slots, string.Join(" ", cards.menuCardsData.Select(r => $"{r.cardID}:{r.equippedStatus}")));
        var squad = cards.GetEquippedCards();
        Assert.All(squad, r => Assert.Equal(1, r!.unlockStatus));
        // A record filling two slots, or two empty slots, would bring this count below three.
        Assert.Equal(3, squad.Distinct().Count());
        Assert.Equal(slots, string.Join(" ", Store.Load<MenuCardData[]>(MenuCardsController.MenuCardsDataKey, []).Select(r => $"{r.cardID}:{r.equippedStatus}")));
    }

    /// <summary>
    /// A caller may change its array without disturbing the squad seen by others, but the records
    /// in it are shared: pieces set through the array show up in a lookup by id.
    /// </summary>
    [Fact]
    public void The_squad_query_returns_new_arrays_of_the_live_records()
    {
        var cards = Scene([false, false, false, false]);
        var first = cards.GetEquippedCards();
        var second = cards.GetEquippedCards();

        Assert.NotSame(first, second);
        Assert.Equal(["u0", "u1", "u2"], first.Select(r => r!.cardID));
        Assert.All(Enumerable.Range(0, 3), i => Assert.Same(first[i], second[i]));
        first[0]!.cardPieces = 9;
        Assert.Equal(9, cards.GetCardDataById("u0")!.cardPieces);
        Assert.Same(cards.menuCardsData[3], cards.GetMenuCardDataFromUnitData(UnitsHolder.Instance!.units[3]));
        // These arena numbers, including a negative one, give an empty list rather than null or an
        // exception.
        Assert.All(new[] { 0, -1, 7 }, arena => Assert.Empty(cards.GetLockedCardsInArena(arena)));
    }

    [Fact]
    public void The_main_scene_builds_the_collection_from_the_shipped_catalogue_and_values()
    {
        BootToMain();
        var cards = MenuCardsController.Instance!;
        var content = ContentLoader.LoadCached(ContentLoader.FindContentFolder());

        // Compares against the loaded content instead of fixed numbers, so rebalancing the shipped
        // values does not break the test, while a value that fails to reach the controller does.
        Assert.Equal((content.Collection.PiecesPerLevel, content.Collection.StartingPrice, content.Collection.PriceIncrease),
            (cards.piecesPerLevel, cards.startingPrice, cards.priceIncrease));
        Assert.Equal(content.Units.Select(u => u.cardID), cards.menuCardsData.Select(r => r.cardID));
        Assert.Equal(content.Units.Select(u => u.cardID).Take(3), cards.GetEquippedCards().Select(r => r!.cardID));
        Assert.True(cards.GetAllUnlockedUnits().Count >= 3);
    }

    // Price 25 and 10 pieces at level 0.
    [Theory]
    [InlineData(25, 10, true)] // exactly enough of both
    [InlineData(24, 10, false)]
    [InlineData(25, 9, false)]
    [InlineData(26, 11, true)]
    public void A_card_with_exactly_the_pieces_and_the_price_levels_up(int money, int pieces, bool levels)
    {
        // The limits are inclusive on both sides. With 26 coins and 11 pieces the upgrade leaves 1
        // of each; with 25 and 10 it leaves none; with one coin or one piece too few nothing
        // changes.
        var cards = Scene([false, false, false], money);
        var card = cards.menuCardsData[0];
        cards.AddCardPieces(card, pieces);
        var refreshes = 0;
        // Attached after the scene has started, so only refreshes caused by the calls below are
        // counted. The two queries must not raise any, as the expected count is one for the
        // upgrade alone.
        CurrencyController.Instance!.priceRefresh.AddListener(() => refreshes++);

        Assert.Equal(levels, cards.CanUpgrade(card, money));
        Assert.Equal(levels, cards.CanUpgradeAnything());
        Assert.Equal(levels, cards.LevelUp(card));

        Assert.Equal(levels ? (1, pieces - 10, money - 25) : (0, pieces, money), (card.level, card.cardPieces, CurrencyController.Instance.money));
        // The money change is not silent: the money text and the upgrade badges refresh.
        Assert.Equal(levels ? 1 : 0, refreshes);
        // The fallback is -1 because 0 is a genuine result here: spending 25 of 25 must be stored
        // as 0, not merely be absent from the store.
        Assert.Equal(CurrencyController.Instance.money, Store.Load("Money", -1));
        if (levels) AssertNoErrors();
    }

    /// <summary>
    /// Uses a card outside the squad and adds twice, so the stored 12 shows that amounts add up (7
    /// + 5) instead of replacing each other.
    /// </summary>
    [Fact]
    public void Pieces_added_are_stored_at_once()
    {
        var cards = Scene([false, false, false, false]);
        cards.AddCardPieces(cards.menuCardsData[3], 7);
        cards.AddCardPieces(cards.menuCardsData[3], 5);
        Host.Step();

        Assert.Equal(12, Store.Load<MenuCardData[]>(MenuCardsController.MenuCardsDataKey, [])[3].cardPieces);
        Assert.False(Store.HasPendingChanges);
        AssertNoErrors();
    }

    /// <summary>
    /// The squad has slots 0 to 2 only. The saved values 3, -7 and the largest int must neither be
    /// used as an index nor moved to a free slot, so slots 0 and 2 come back as null.
    /// </summary>
    [Fact]
    public void A_saved_slot_outside_the_squad_is_ignored_by_the_squad_query()
    {
        Store.Save(MenuCardsController.MenuCardsDataKey, new[]
        {
            new MenuCardData { cardID = "u0", unlockStatus = 1, equippedStatus = 3 },
            new MenuCardData { cardID = "u1", unlockStatus = 1, equippedStatus = 1 },
            new MenuCardData { cardID = "u2", unlockStatus = 1, equippedStatus = -7 },
            new MenuCardData { cardID = "u3", unlockStatus = 1, equippedStatus = int.MaxValue },
        });
        var cards = Scene([false, false, false, false]);

        Assert.Equal([null, "u1", null], cards.GetEquippedCards().Select(r => r?.cardID));
        AssertNoErrors();
    }

    /// <summary>
    /// The records are saved in an order that is neither the catalogue's nor alphabetical, so the
    /// expected squad can come only from the saved slots, not from a collection built anew.
    /// </summary>
    [Fact]
    public void A_query_before_the_collections_first_frame_sees_the_records()
    {
        Store.Save(MenuCardsController.MenuCardsDataKey, new[]
        {
            new MenuCardData { cardID = "u2", unlockStatus = 1, equippedStatus = 0 },
            new MenuCardData { cardID = "u0", unlockStatus = 1, equippedStatus = 1 },
            new MenuCardData { cardID = "u1", unlockStatus = 1, equippedStatus = 2 },
            new MenuCardData { cardID = "u3", unlockStatus = 1, equippedStatus = -1 },
        });
        var cards = Scene([false, false, false, false], earlyQuery: true);

        Assert.Equal(["u2", "u0", "u1"], _early!.squad);
        Assert.Equal(4, _early.unlockedUnits);
        Assert.Equal(["u2", "u0", "u1"], cards.GetEquippedCards().Select(r => r!.cardID));
        AssertNoErrors();
    }

    /// <summary>
    /// Here the early query itself has to create the collection. u2 is locked in the catalogue but
    /// joins the starting squad, hence three unlocked units and only u3 left locked.
    /// </summary>
    [Fact]
    public void A_first_launch_query_before_the_first_frame_builds_and_stores_the_records()
    {
        var cards = Scene([false, false, true, true], earlyQuery: true);

        Assert.Equal(["u0", "u1", "u2"], _early!.squad);
        Assert.Equal(3, _early.unlockedUnits);
        Assert.Equal(4, Store.Load<MenuCardData[]>(MenuCardsController.MenuCardsDataKey, []).Length);
        Assert.Same(cards.menuCardsData[0], cards.GetEquippedCards()[0]);
        AssertNoErrors();
    }
}
