/*
 * Drives the cards panel as a player does: boot to the menu, tap objects by name, then read the
 * widgets, the controller and the store. Starting money and unlocked cards are saved in the before
 * callback, ahead of the boot; later changes go through Change, since opening the panel reads the
 * records from the save again. The tests follow the path from the card lists to a card's
 * information, and from there to an upgrade or to the equip screen, and cover the upgrade badge
 * and the tutorial steps that lead through the same buttons.
 */
using Cubelings.Engine;

namespace Cubelings.Game.Tests;

/// <summary>The cards panel in the real main scene, on the shipped catalogue (12 units, the first three the squad).</summary>
public class CardsPanelTests : GameTest
{
    /// <summary>
    /// Looked up on each use instead of being kept, and throws with a clear message when a test
    /// asks before the menu has been booted.
    /// </summary>
    private static MenuCardsController Cards => MenuCardsController.Instance ?? throw new InvalidOperationException("no cards");
    private static MainMenuController Menu => MainMenuController.instance ?? throw new InvalidOperationException("no menu");

    /// <summary>
    /// Also confirms that the menu really switched, so a tap that goes nowhere fails here and not
    /// in some later, less telling check.
    /// </summary>
    private void OpenCards()
    {
        TapOn("UpgradePanelButton");
        Assert.Equal(MenuPanelType.upgrade, Menu.currentOpenedPanel);
    }

    /// <summary>
    /// Reads the container's direct children in display order. Hidden ones are left out because a
    /// title that is not shown does not count as a section on the screen.
    /// </summary>
    private List<string> Titles() =>
        [.. Enumerable.Range(0, Cards.container!.ChildCount).Select(Cards.container.GetChild)
            .Where(o => o is { Name: "SectionTitle", Shown: true }).Select(Screens.GetText)];

    private static CardData Widget(SceneObject o) => o.GetComponent<CardData>()!;

    /// <summary>
    /// Searches the collection again each time. Keep no result across an opening of the panel,
    /// because opening reloads the records.
    /// </summary>
    private static MenuCardData Card(string id) => Cards.GetCardDataById(id)!;

    /// <summary>Changes a card and stores it, as a reward would: the panel reads the save when it opens.</summary>
    private static void Change(string id, Action<MenuCardData> change)
    {
        // The change is made on the live record and the whole collection is then saved; without
        // the save the next opening would bring the old values back.
        change(Card(id));
        Cards.SaveCardsData();
    }

    /// <summary>Saves a collection: the shipped squad, the rest locked unless listed.</summary>
    private void SaveCollection(params string[] unlocked)
    {
        var content = ContentLoader.LoadCached(ContentLoader.FindContentFolder());
        // Build makes a first-launch collection, with the first three units unlocked in slots 0 to
        // 2. Only unlock flags are raised afterwards, so the listed cards stay outside the squad.
        var records = MenuCardsController.Build(content.Units);
        foreach (var r in records)
            if (unlocked.Contains(r.cardID)) r.unlockStatus = 1;
        Store.Save(MenuCardsController.MenuCardsDataKey, records);
    }

    /// <summary>
    /// On a first launch the three unlocked cards are all in the squad, so there is no section for
    /// the other unlocked cards, only the locked one with the remaining nine.
    /// </summary>
    [Fact]
    public void Opening_the_panel_shows_the_squad_and_the_locked_cards_and_a_locked_card_opens_nothing()
    {
        BootToMenu();
        OpenCards();

        Assert.Equal(["knight", "spearman", "slinger"], Enumerable.Range(0, 3).Select(i => Widget(Obj("SquadCard" + i)).tempMenuCardData!.cardID));
        Assert.Equal("Lvl 1", Screens.GetText(Widget(Obj("SquadCard0")).levelText));
        Assert.Equal([MenuCardsController.LockedCardsTitle], Titles()); // nobody outside the squad is unlocked yet

        var brute = Widget(Obj("Card_brute"));
        Assert.Equal(CardData.LockedText, Screens.GetText(brute.levelText));
        Assert.False(brute.canOpenInfo);
        TapOn("Card_brute");
        Assert.False(Obj("CardInfo").Shown);
        AssertNoErrors();
    }

    /// <summary>
    /// Brute is the first locked card in record order. Its unlock happens while the panel is
    /// closed, and the second opening must move its widget rather than show it in both sections.
    /// </summary>
    [Fact]
    public void A_card_unlocked_between_two_openings_moves_from_the_locked_list_to_the_full_list()
    {
        BootToMenu();
        OpenCards();
        TapOn("HomePanelButton");
        Assert.Equal("brute", Cards.GetLockedCard()!.cardID);
        OpenCards();

        var shown = Enumerable.Range(0, Cards.container!.ChildCount).Select(Cards.container.GetChild).Where(o => o.Shown).ToList();
        // The container holds title and holder in turn, so index 1 is the holder of the unlocked
        // cards and index 3 that of the locked ones.
        Assert.Equal(["SectionTitle", "CardsHolder", "SectionTitle", "CardsHolder"], shown.Select(o => o.Name));
        Assert.Equal([MenuCardsController.AllCardsTitle, MenuCardsController.LockedCardsTitle], Titles());
        static string[] CardsIn(SceneObject holder) => [.. Enumerable.Range(0, holder.ChildCount).Select(holder.GetChild).Where(o => o.Shown).Select(o => o.Name)];
        Assert.Equal(["Card_brute"], CardsIn(shown[1]));
        // Twelve units less three in the squad and the newly unlocked brute leave eight.
        Assert.Equal(8, CardsIn(shown[3]).Length);
        Assert.DoesNotContain("Card_brute", CardsIn(shown[3]));
        Assert.True(Widget(Obj("Card_brute")).canOpenInfo);
        TapOn("Card_brute");
        Assert.True(Obj("CardInfo").Shown);
    }

    [Fact]
    public void With_every_card_unlocked_the_panel_shows_all_cards_and_no_locked_title()
    {
        var ids = ContentLoader.LoadCached(ContentLoader.FindContentFolder()).Units.Select(u => u.cardID).ToArray();
        BootToMenu(before: () => SaveCollection(ids));
        OpenCards();
        Assert.Equal([MenuCardsController.AllCardsTitle], Titles());
        // Child 1 is the holder under the only title. Squad cards are not repeated in it, so it
        // has three fewer cards than the catalogue.
        Assert.Equal(ids.Length - 3, Cards.container!.GetChild(1).ChildCount);
        // The first card of the full list is the tutorial's step-15 object.
        Assert.Same(Obj("Card_brute"), TutorialController.Instance!.tutorialPoints[TutorialController.NewCardStep].objectToExpose);
    }

    [Fact]
    public void A_card_s_information_shows_its_values_at_its_level_and_the_next_levels_price()
    {
        BootToMenu();
        Change("knight", r => r.level = 2);
        OpenCards();
        // Taken after the panel is open, so the tap on the card is the only one counted.
        var pulses = Rt.Devices.AllPulses.Count;
        TapOn("SquadCard0");

        Assert.True(Obj("CardInfo").Shown);
        Assert.False(Obj("EquipCardButton").Shown); // already in the squad
        Assert.Equal("Knight", Screens.GetText(Cards.titleText));
        Assert.Equal("1.6x1.4", Screens.GetText(Cards.rangeText));
        // Health 12 and damage 2 grow by a tenth of their base a level; attack speed 1.5 by a twentieth.
        Assert.Equal("14.4<color=green> +1.2", Screens.GetText(Cards.healthText));
        Assert.Equal("2.4<color=green> +0.2", Screens.GetText(Cards.damageText));
        // 1.5 plus two steps of 0.075. Unlike health and damage, this line shows no increment.
        Assert.Equal("1.65", Screens.GetText(Cards.attSpeedText));
        Assert.Equal("75", Screens.GetText(Cards.pricingText)); // 1.5 × 2 × 25
        Assert.Equal(pulses + 1, Rt.Devices.AllPulses.Count); // the tap vibrates

        TapOn("CloseCardInfo");
        Assert.False(Obj("CardInfo").Shown);
    }

    /// <summary>
    /// The gain per level is a share of the base value and does not compound: base × (factor - 1),
    /// added once for each level. For 12, 1.2 and level 3 the gain is 2.4 and the value 12 + 3 ×
    /// 2.4 = 19.2. Both numbers are rounded to hundredths.
    /// </summary>
    [Theory]
    [InlineData(10f, 1.1f, 0, "10<color=green> +1")]
    [InlineData(12f, 1.2f, 3, "19.2<color=green> +2.4")]
    [InlineData(7f, 1.3f, 0, "7<color=green> +2.1")]
    [InlineData(0.01f, 1.5f, 0, "0.01<color=green> +0")] // 0.005 rounds to the even 0
    public void Values_with_their_increment(float baseValue, float factor, int level, string shown) =>
        Assert.Equal(shown, MenuCardsController.WithIncrement(baseValue, factor, level));

    [Theory]
    [InlineData(4.55f, "4.55")]
    [InlineData(10f, "10")]
    [InlineData(0.125f, "0.12")] // halves to even
    [InlineData(0.135f, "0.14")]
    [InlineData(12345678f, "12345678")] // never in exponent form
    public void Shown_numbers_are_plain_decimals_to_hundredths(float value, string shown) =>
        Assert.Equal(shown, MenuCardsController.Shown(value));

    /// <summary>
    /// This formatter keeps the small digits that rounding to hundredths would turn into 0.
    /// </summary>
    [Fact]
    public void Range_numbers_are_never_in_exponent_form() =>
        Assert.Equal("0.000015", MenuCardsController.Decimal(1.5e-5f));

    // Knight at level 0: price 25, 10 pieces.
    [Theory]
    [InlineData(25, 10, true)]
    [InlineData(24, 10, false)] // one coin short
    [InlineData(25, 9, false)] // one piece short
    public void The_upgrade_button_is_live_exactly_when_money_and_pieces_suffice(int money, int pieces, bool live)
    {
        // The money has to be in the store before the boot to become the starting balance; the
        // pieces are stored afterwards and picked up when the panel opens.
        BootToMenu(before: () => Store.Save(CurrencyController.MoneyKey, money));
        Change("knight", r => r.cardPieces = pieces);
        OpenCards();
        TapOn("SquadCard0");

        Assert.Equal(live, Cards.levelUpButton!.Interactable);
        // The button's picture must agree with whether it reacts, since a live-looking button that
        // ignores taps would mislead the player.
        Assert.Equal(live ? Cards.buyAvaiable : Cards.buyUnavaiable, Screens.GetSprite(Cards.levelUpButton.Object));
    }

    [Fact]
    public void An_upgrade_takes_pieces_and_money_and_the_view_shows_the_next_level()
    {
        BootToMenu(before: () => Store.Save(CurrencyController.MoneyKey, 100));
        Change("knight", r => r.cardPieces = 13);
        OpenCards();
        TapOn("SquadCard0");
        var pulses = Rt.Devices.AllPulses.Count;

        TapOn("UpgradeCardButton");
        // Fetched after the panel was opened, so it is the record the upgrade has worked on.
        var knight = Card("knight");
        // 13 - 10 pieces and 100 - 25 coins remain.
        Assert.Equal((1, 3, 75), (knight.level, knight.cardPieces, Currency.money));
        var saved = Store.Load<MenuCardData[]>(MenuCardsController.MenuCardsDataKey, [])[0];
        Assert.Equal((1, 3), (saved.level, saved.cardPieces));
        Assert.Equal(75, Store.Load(CurrencyController.MoneyKey, 0));
        Assert.True(Cards.levelUpParticle!.IsPlaying);
        Assert.Equal(pulses + 1, Rt.Devices.AllPulses.Count);

        Assert.True(Obj("CardInfo").Shown); // the view stays open on the new level
        Assert.Equal("Lvl 2", Screens.GetText(Cards.infoCard!.levelText));
        Assert.Equal("3/20", Screens.GetText(Cards.infoCard.piecesText));
        Assert.Equal("13.2<color=green> +1.2", Screens.GetText(Cards.healthText));
        // The price for going from level 1 to 2, 1.5 × 1 × 25 = 37.5, rounded to the even 38.
        Assert.Equal("38", Screens.GetText(Cards.pricingText));
        Assert.False(Cards.levelUpButton!.Interactable); // 3 pieces of 20
        // The same card is drawn twice, in the information view and in the squad row, and an
        // upgrade has to redraw both.
        Assert.Equal("Lvl 2", Screens.GetText(Widget(Obj("SquadCard0")).levelText));
        AssertNoErrors();
    }

    [Theory]
    [InlineData(10, 10)] // too little money
    [InlineData(1000, 9)] // too few pieces
    public void An_upgrade_that_cannot_be_paid_shakes_the_card_and_spends_nothing(int money, int pieces)
    {
        BootToMenu(before: () => Store.Save(CurrencyController.MoneyKey, 1000));
        Change("knight", r => r.cardPieces = 10);
        OpenCards();
        TapOn("SquadCard0");
        var knight = Card("knight");
        // The view was drawn when the upgrade could be paid; then money or pieces went.
        Currency.UpdateMoney(money - Currency.money, true);
        knight.cardPieces = pieces;

        // Calls the handler itself, as the button's state was decided when the view was drawn. The
        // handler must check money and pieces again and not rely on that state.
        Cards.LevelUpCard();
        Assert.Equal((0, pieces, money), (knight.level, knight.cardPieces, Currency.money));
        Assert.True(Cards.infoCard!.anim!.GetBool(CardData.ShakeParameter));
        // Waits slightly longer than the shake lasts, so that the frame that ends it has surely
        // run.
        Host.RunSeconds(MenuCardsController.RefusedShakeSeconds + 0.05);
        Assert.False(Cards.infoCard.anim.GetBool(CardData.ShakeParameter));
    }

    /// <summary>
    /// Money and pieces are at their maximum, so neither can be the reason for the refusal: the
    /// level itself has no successor in an int. The shown level is one higher, 2147483648, and so
    /// has to be computed in a wider type.
    /// </summary>
    [Fact]
    public void A_card_at_the_top_level_cannot_be_upgraded()
    {
        BootToMenu(before: () => Store.Save(CurrencyController.MoneyKey, int.MaxValue));
        Change("knight", r => (r.level, r.cardPieces) = (int.MaxValue, int.MaxValue));
        OpenCards();
        TapOn("SquadCard0");
        var knight = Card("knight");
        Assert.False(Cards.levelUpButton!.Interactable);
        Cards.LevelUpCard();
        Assert.Equal(int.MaxValue, knight.level);
        Assert.Equal("Lvl 2147483648", Screens.GetText(Cards.infoCard!.levelText));
    }

    /// <summary>
    /// Ninja takes slot 1 from spearman. The test follows the change through each place that shows
    /// it: the live squad, the save, and the full list, where ninja disappears and spearman
    /// returns.
    /// </summary>
    [Fact]
    public void Equipping_puts_the_card_into_the_tapped_slot_and_the_squad_keeps_three_distinct_cards()
    {
        BootToMenu(before: () => SaveCollection("brute", "ninja"));
        OpenCards();
        TapOn("Card_ninja");
        Assert.True(Obj("EquipCardButton").Shown);

        TapOn("EquipCardButton");
        Assert.True(Cards.inEquipScreen);
        Assert.False(Obj("CardInfo").Shown);
        Assert.False(Obj("CardsScreen").Shown);
        Assert.True(Obj("CardEquipScreen").Shown);
        Assert.Equal("ninja", Widget(Obj("EquippingCard")).tempMenuCardData!.cardID);
        // While a slot is being chosen the squad cards shake, and the shaking must end together
        // with the equip screen.
        Assert.All(Cards.equippedCards, c => Assert.True(c.anim!.GetBool(CardData.ShakeParameter)));

        TapOn("SquadCard1");
        Assert.False(Cards.inEquipScreen);
        Assert.True(Obj("CardsScreen").Shown);
        Assert.All(Cards.equippedCards, c => Assert.False(c.anim!.GetBool(CardData.ShakeParameter)));
        Assert.Equal(["knight", "ninja", "slinger"], Cards.GetEquippedCards().Select(r => r!.cardID));
        Assert.Equal(-1, Card("spearman").equippedStatus);
        var saved = Store.Load<MenuCardData[]>(MenuCardsController.MenuCardsDataKey, []);
        // Sorted because the records are saved in catalogue order, not slot order. Exactly 0, 1
        // and 2 means no slot is empty and none is held twice.
        Assert.Equal([0, 1, 2], saved.Where(r => r.equippedStatus >= 0).Select(r => r.equippedStatus).Order());
        Assert.Equal("ninja", saved.Single(r => r.equippedStatus == 1).cardID);
        // The replaced card is back in the full list (the squad's new card left it), and its tap opens it.
        Assert.False(Obj("Card_ninja").Shown);
        Assert.True(Obj("Card_spearman").Shown);
        TapOn("Card_spearman");
        Assert.True(Obj("CardInfo").Shown);
        AssertNoErrors();
    }

    /// <summary>
    /// Two ways out of the equip screen without a swap: tapping the card that is to be equipped and
    /// tapping cancel. Both must leave the equip mode, or a later tap on a squad card would still
    /// be taken as a choice of slot.
    /// </summary>
    [Fact]
    public void Cancel_and_the_card_being_equipped_change_nothing()
    {
        BootToMenu(before: () => SaveCollection("brute"));
        OpenCards();
        TapOn("Card_brute");
        TapOn("EquipCardButton");
        TapOn("EquippingCard"); // itself: no slot to take
        Assert.Equal(["knight", "spearman", "slinger"], Cards.GetEquippedCards().Select(r => r!.cardID));
        Assert.False(Cards.inEquipScreen);

        TapOn("Card_brute");
        TapOn("EquipCardButton");
        TapOn("CancelEquipButton");
        Assert.False(Cards.inEquipScreen);
        Assert.True(Obj("CardsScreen").Shown);
        Assert.Equal(["knight", "spearman", "slinger"], Cards.GetEquippedCards().Select(r => r!.cardID));
    }

    [Fact]
    public void The_badge_shows_exactly_when_something_can_be_upgraded_and_never_on_the_open_cards_panel()
    {
        BootToMenu(before: () => Store.Save(CurrencyController.MoneyKey, 24));
        // The badge belongs to the menu's navigation entry, and the controller has to switch that
        // same object rather than one of its own.
        var alert = Menu.GetNavData(MenuPanelType.upgrade)!.alert!;
        Assert.Same(alert, Cards.alert);
        Change("slinger", r => r.cardPieces = 10);
        Currency.UpdateMoney(0, false); // a money refresh re-checks
        Assert.False(alert.Shown); // 24 of 25

        // Adds the one missing coin, from 24 to 25, which makes the slinger's upgrade payable.
        Currency.UpdateMoney(1, false);
        Assert.True(alert.Shown);

        OpenCards();
        Assert.False(alert.Shown);
        Currency.UpdateMoney(1000, false);
        Assert.False(alert.Shown); // a refresh on the open panel keeps it hidden

        TapOn("HomePanelButton");
        // Leaving the panel has to check again by itself, since no money refresh comes between the
        // tap and this line.
        Assert.True(alert.Shown);
        // A locked card counts too.
        Card("slinger").cardPieces = 0;
        // Brute is still locked at this point, and with the slinger's pieces at 0 it alone can
        // light the badge.
        Card("brute").cardPieces = 10;
        Currency.UpdateMoney(0, false);
        Assert.True(alert.Shown);
        Card("brute").cardPieces = 0;
        Currency.UpdateMoney(0, false);
        Assert.False(alert.Shown);
    }

    /// <summary>
    /// Money and pieces are exactly what the knight's first upgrade costs, so the step that taps
    /// the upgrade button can succeed. Each tap must move the tutorial on by one step.
    /// </summary>
    [Fact]
    public void The_tutorial_s_upgrade_steps_run_through_the_panel_by_name()
    {
        BootToMenu(tutorialStep: 7, before: () => Store.Save(CurrencyController.MoneyKey, 25));
        Change("knight", r => r.cardPieces = 10);
        var tutorial = TutorialController.Instance!;
        Assert.False(CanTapOn("HomePanelButton")); // the overlay holds everything but the step's object

        foreach (var (name, next) in new[] { ("UpgradePanelButton", 8), ("SquadCard0", 9), ("UpgradeCardButton", 10), ("CloseCardInfo", 11) })
        {
            TapOn(name);
            Assert.Equal(next, tutorial.tutorialIndex);
        }
        Assert.Equal(1, Card("knight").level);
        // The stored step runs ahead of the one in memory: 13 is saved while the tutorial stands
        // at 11. Do not expect the two to match when changing the steps.
        Assert.Equal(13, Store.Load(TutorialController.TutorialIndexKey, 0));
    }

    [Fact]
    public void The_tutorial_s_equip_steps_lift_the_first_new_card_and_end_the_tutorial()
    {
        BootToMenu(tutorialStep: 14, before: () => SaveCollection("brute"));
        var tutorial = TutorialController.Instance!;
        TapOn("UpgradePanelButton");
        Assert.Equal(15, tutorial.tutorialIndex);
        // The card does not exist under a fixed place in the scene, so the panel has to hand its
        // first unlocked card to the tutorial when it draws the list; step 15 then exposes exactly
        // that widget.
        Assert.Same(Obj("Card_brute"), tutorial.tutorialPoints[15].objectToExpose);
        Assert.False(CanTapOn("SquadCard1"));

        foreach (var (name, next) in new[] { ("Card_brute", 16), ("EquipCardButton", 17), ("SquadCard0", 18) })
        {
            TapOn(name);
            Assert.Equal(next, tutorial.tutorialIndex);
        }
        Assert.Equal("brute", Cards.GetEquippedCards()[0]!.cardID);
        Assert.True(tutorial.IsTutorialOver());
        // Here the stored step equals the final one, 18, so the finished tutorial is also finished
        // in the save.
        Assert.Equal(18, Store.Load(TutorialController.TutorialIndexKey, 0));
        AssertNoErrors();
    }

    [Fact]
    public void Opening_the_panel_reloads_the_records_and_closes_an_open_card()
    {
        BootToMenu();
        OpenCards();
        TapOn("SquadCard0");
        TapOn("HomePanelButton");
        // A change stored behind the panel's back (a chest's pieces, an unlock) shows at the next opening.
        var stored = Store.Load<MenuCardData[]>(MenuCardsController.MenuCardsDataKey, []);
        // Written to the store only, not through the controller, so the new number can reach the
        // widget only if the opening reads the save.
        stored[0].cardPieces = 4;
        Store.Save(MenuCardsController.MenuCardsDataKey, stored);
        OpenCards();
        Assert.False(Obj("CardInfo").Shown);
        Assert.Equal("4/10", Screens.GetText(Widget(Obj("SquadCard0")).piecesText));
    }
}
