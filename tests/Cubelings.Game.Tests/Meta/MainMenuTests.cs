/*
 * Plays the main menu in a booted game: the search for an opponent, the panels with their locks
 * and badge, and the hold after a load. The constructor prepares the save and hooks
 * Host.BeforeFrame, which fills _starts with the time of each round start; the timing tests
 * measure against that list. Saved values have to be stored before the boot to be picked up, while
 * scripted random draws are queued after it. Tap goes through layout and input as a player would,
 * whereas calls on Menu skip the buttons.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game.Tests;

public class MainMenuTests : GameTest
{
    private readonly List<double> _starts = [];

    public MainMenuTests()
    {
        PastTheTutorial();
        Store.Save("Trophies", 100);
        // A round starts when the squad manager begins its starting sequence; note the time of each start.
        var started = false;
        // The hook runs before a frame, so a start made during one frame is noted at the beginning
        // of the next. That is why the time checks allow more above the expected value than below
        // it.
        Host.BeforeFrame = rt =>
        {
            // A missing UnitsController counts as not started. Only the change from false to true
            // is recorded, so a round that stays started is listed once.
            var now = UnitsController.Instance?.startedSpawning ?? false;
            if (now && !started) _starts.Add(rt.Time.Time);
            started = now;
        };
    }

    private static MainMenuController Menu => MainMenuController.instance ?? throw new InvalidOperationException("no menu");

    /// <summary>
    /// Wraps the current generator, so draws beyond the queued ones still get values. Call it after
    /// the boot, or draws made while loading could use up the queue.
    /// </summary>
    private ScriptedRandom Script()
    {
        var s = new ScriptedRandom(Rt.Random);
        Rt.Random = s;
        return s;
    }

    /// <summary>Boots and waits out the menu's hold after the load.</summary>
    private void BootToMenu()
    {
        BootToMain();
        Host.RunSeconds(0.55);
    }

    /// <summary>
    /// Refreshes the layout first so the centre is current, and steps once so the queued tap is
    /// handled before returning. The lookup does not ask whether the element can be tapped, so a
    /// locked or covered button can be tried too.
    /// </summary>
    private void Tap(string name)
    {
        Rt.UI.RefreshLayout();
        Rt.Input.QueueTap(Rt.UI.FindElementCenter(name) ?? throw new InvalidOperationException(name + " is not shown"));
        Host.Step();
    }

    /// <summary>
    /// Whole numbers have no ties between multiples of five: 2 falls to 0 and 3 rises to 5, as 7
    /// falls to 5 and 8 rises to 10.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 5)]
    [InlineData(7, 5)]
    [InlineData(8, 10)]
    [InlineData(12, 10)]
    [InlineData(13, 15)]
    [InlineData(1030, 1030)]
    public void Rounding_to_five_goes_to_the_nearest_multiple(int number, int expected) =>
        Assert.Equal(expected, MainMenuController.RoundToNearestFive(number));

    /// <summary>
    /// The offset is added first, then the sum is bounded and rounded: 1000 + 13 = 1013 gives 1015,
    /// and 0 - 30 is held at 0. Near int.MaxValue the sum must not wrap to a negative number; the
    /// result there is 2147483640, still a multiple of five.
    /// </summary>
    [Theory]
    [InlineData(0, -30, 0)]
    [InlineData(0, 2, 0)]
    [InlineData(0, 3, 5)]
    [InlineData(0, 7, 5)]
    [InlineData(0, 28, 30)]
    [InlineData(0, 30, 30)]
    [InlineData(1000, -30, 970)]
    [InlineData(1000, 13, 1015)]
    [InlineData(1000, 30, 1030)]
    [InlineData(int.MaxValue, 30, int.MaxValue - 7)]
    public void The_opponents_trophies_are_the_players_give_or_take_thirty_to_a_multiple_of_five(int trophies, int offset, int expected) =>
        Assert.Equal(expected, MainMenuController.OpponentTrophies(trophies, offset));

    [Fact]
    public void A_search_for_trophies_0_and_1000_shows_the_drawn_trophies()
    {
        Store.Save("Trophies", 0);
        BootToMenu();
        // The trophy offset is the first whole number a search draws, so 0 + 3 rounds to the 5
        // expected below.
        Script().EnqueueInt(3);
        Menu.PlayGame();
        Assert.Equal(("0", "5"), (Screens.GetText(Menu.searchingPlayerTrophiesText), Screens.GetText(Menu.searchingOpponentTrophiesText)));
        Assert.Equal("<sprite name=trophy>5", Screens.GetText(Menu.pvpOpponentTrophyText));
        Assert.Equal("<sprite name=trophy>0", Screens.GetText(Menu.pvpPlayerTrophyText));

        Menu.CancelSearch();
        Record.trophies = 1000;
        for (var i = 0; i < 40; i++)
        {
            // PlayGame does nothing while a search is running, so without this cancel the loop
            // would read the same trophies again and again.
            Menu.CancelSearch();
            Menu.PlayGame();
            var t = int.Parse(Screens.GetText(Menu.searchingOpponentTrophiesText), System.Globalization.CultureInfo.InvariantCulture);
            // Both ends, 970 and 1030, are multiples of five, so rounding cannot carry a result
            // outside the thirty either way.
            Assert.InRange(t, 970, 1030);
            Assert.Equal(0, t % 5);
        }
    }

    [Fact]
    public void The_tutorial_search_can_be_cancelled_above_the_lifted_play_button_and_its_pointer()
    {
        Store.Save("TutorialIndex", 1);
        BootToMenu();
        Tap("StagePlayButton0");
        Assert.True(Obj("SearchingForOpponent").Shown);
        // The lifted Play button and the pointer lie over Cancel's place; the search screen draws above them.
        var at = UiSystem.ResolveNamedForScripts(Rt, "CancelSearchButton");
        // The tap goes to a screen position and not straight to the button, so anything drawn
        // above Cancel would take it and the search would go on.
        Assert.NotNull(at);
        Rt.Input.QueueTap(at.Value);
        Host.Step();
        Assert.False(Obj("SearchingForOpponent").Shown);
        Assert.Null(Menu.searchSequence);
    }

    /// <summary>
    /// Measured from the tap: the opponent is found at 1 s, the versus screen and the level start
    /// come at 3 s, and the round begins at 5.5 s. The upper tolerance grows along the way, as each
    /// stage can end up to a frame late.
    /// </summary>
    [Fact]
    public void The_tutorial_search_waits_exactly_a_second_meets_king_korv_and_starts_at_5_5_seconds()
    {
        Store.Save("TutorialIndex", 1);
        BootToMenu();
        // Step 1 lifts the first stage's Play button above the tutorial's overlay: a player's tap reaches it.
        var stagePlay = StageSelectHandler.PlayButtonName(0);
        Assert.Same(Obj(stagePlay), TutorialController.Instance!.tutorialPoints[1].objectToExpose);
        Assert.Equal(TutorialController.ExposedSortOrder, Obj(stagePlay).GetComponent<Canvas>()!.SortOrder);
        var names = ContentLoader.LoadCached(ContentLoader.FindContentFolder()).OpponentNames;
        // Queues an offset of 0 and the index of the last listed name. The tutorial's fixed
        // opponent must appear whatever name the draw would pick.
        Script().EnqueueInt(0, names.Count - 1);
        Tap(stagePlay);
        var start = Rt.Time.Time - Rt.Time.DeltaTime; // the tap ran at the start of that frame
        Assert.NotNull(Menu.searchSequence);
        Assert.True(Obj("SearchingForOpponent").Shown);
        Assert.True(Obj("CancelSearchButton").Shown);

        Assert.True(Host.RunUntil(() => Obj("FoundOpponent").Shown, 200));
        Assert.InRange(Rt.Time.Time - start, 1.0 - 0.001, 1.0 + 0.02);
        Assert.Equal(MainMenuController.TutorialOpponent, Menu.foundOpponentName);
        Assert.Equal("KING KORV", Record.tempOpponentName);
        Assert.Equal("KING KORV", Screens.GetText(Menu.inGameOpponentNameText));
        Assert.False(Obj("CancelSearchButton").Shown);
        Assert.Contains(25, Rt.Devices.AllPulses);

        Assert.True(Host.RunUntil(() => Obj("StartingPVP").Shown, 200));
        Assert.InRange(Rt.Time.Time - start, 3.0 - 0.001, 3.0 + 0.04);
        Assert.Equal(2, TutorialController.Instance!.tutorialIndex); // step 1 done
        // Logged when the match starts and not when the search begins; the cancel test relies on
        // the same rule.
        Assert.Equal(["level started level=Level_000"], Rt.Devices.AnalyticsEvents.Select(e => e.ToString()));
        Assert.Equal(GameSection.inGame, Manager.gameSection);
        Assert.False(Obj("MainMenuUI").Shown);
        Assert.True(Obj("InGameUI").Shown);
        Assert.Equal("VersusMusic", SoundController.Instance!.MusicSource!.Clip);

        Assert.True(Host.RunUntil(() => _starts.Count > 0, 300));
        Assert.InRange(_starts[0] - start, 5.5 - 0.001, 5.5 + 0.06);
        Assert.False(Obj("StartingPVP").Shown);
        Assert.True(Obj("MainHolder").Shown);

        Menu.PlayGame(); // no second match in this load
        Host.RunSeconds(10);
        Assert.Single(_starts);
        Assert.Single(Rt.Devices.AnalyticsEvents);
    }

    /// <summary>
    /// The drawn wait takes the place of the tutorial's 1 s and the remaining 4.5 s are the same: 2
    /// + 4.5 = 6.5 and 4 + 4.5 = 8.5.
    /// </summary>
    [Theory]
    [InlineData(2f, 6.5)]
    [InlineData(4f, 8.5)]
    public void A_normal_search_lasts_6_5_to_8_5_seconds_and_draws_a_name_from_the_list(float wait, double total)
    {
        BootToMenu();
        // Whole numbers are used in order, first the trophy offset, then the index of the name;
        // the wait is a separate float draw.
        Script().EnqueueInt(0, 7).EnqueueFloat(wait);
        var start = Rt.Time.Time;
        Menu.PlayGame();
        Assert.True(Host.RunUntil(() => _starts.Count > 0, 1000));
        Assert.InRange(_starts[0] - start, total - 0.001, total + 0.06);
        Assert.Equal(Menu.opponentNames[7], Record.tempOpponentName);
        Assert.Equal(Menu.opponentNames[7], Screens.GetText(Menu.pvpOpponentNameText));
        Assert.Equal("Cubey", Screens.GetText(Menu.pvpPlayerNameText));
        Assert.Equal(18, TutorialController.Instance!.tutorialIndex);
    }

    [Fact]
    public void Cancel_stops_the_search_and_play_starts_a_new_one_with_new_trophies()
    {
        BootToMenu();
        // With 100 trophies the offsets give 70 and then 130. The name is drawn only once the wait
        // is over, so cancelling after 1 s of the 3 s leaves the 30 for the second search's
        // offset.
        Script().EnqueueInt(-30).EnqueueFloat(3f).EnqueueInt(30);
        Menu.PlayGame();
        Assert.Equal("70", Screens.GetText(Menu.searchingOpponentTrophiesText));
        Assert.Contains(SoundController.Instance!.EffectSources, e => e.IsPlaying && e.Clip == "Click");
        // Silences the first click, so that a source found playing after the next call could only
        // come from that call.
        foreach (var e in SoundController.Instance.EffectSources) e.Stop();
        var sequences = Rt.Sequences.Count;
        Menu.PlayGame(); // ignored during a search, without a click
        Assert.DoesNotContain(SoundController.Instance.EffectSources, e => e.IsPlaying);
        Assert.Equal(sequences, Rt.Sequences.Count);
        Host.RunSeconds(1);
        Tap("CancelSearchButton");
        Assert.False(Obj("SearchingForOpponent").Shown);
        Assert.Null(Menu.searchSequence);
        // Longer than the longest search of 8.5 s, so a cancelled sequence that kept running would
        // have started a round by now.
        Host.RunSeconds(10);
        Assert.Empty(_starts);
        Assert.Empty(Rt.Devices.AnalyticsEvents);

        Tap("PlayButton");
        Assert.True(Obj("SearchingForOpponent").Shown);
        Assert.Equal("130", Screens.GetText(Menu.searchingOpponentTrophiesText));
        Assert.True(Host.RunUntil(() => _starts.Count > 0, 1000));
    }

    [Fact]
    public void The_first_panel_opening_is_silent_and_every_later_tap_vibrates()
    {
        BootToMenu();
        Assert.DoesNotContain(VibrationsController.SoftMilliseconds, Rt.Devices.AllPulses);
        Assert.Equal(MenuPanelType.home, Menu.currentOpenedPanel);
        // The entries are ordered home, cards, inventory, and the same indexes go to OpenPanel.
        // One entry at a time is active.
        Assert.Equal([true, false, false], Menu.navigationData.Select(n => n.menuBtnAnim!.GetBool(MainMenuController.ActiveParameter)));
        Tap("HomePanelButton"); // the entry already open
        Assert.Single(Rt.Devices.AllPulses, VibrationsController.SoftMilliseconds);
        // Opens the inventory by index although its entry is locked: the lock works through the
        // button, not through OpenPanel.
        Menu.OpenPanel(2);
        Assert.Equal(2, Rt.Devices.AllPulses.Count);
        Assert.Equal(MenuPanelType.inventory, Menu.currentOpenedPanel);
        Assert.True(Obj("InventoryPanel").Shown);
        Assert.False(Obj("HomePanel").Shown);
        Assert.Equal([false, false, true], Menu.navigationData.Select(n => n.menuBtnAnim!.GetBool(MainMenuController.ActiveParameter)));

        Reload();
        Host.RunSeconds(0.6);
        Assert.Equal(2, Rt.Devices.AllPulses.Count); // a new load's first opening is silent again
        Assert.True(Obj("HomePanel").Shown);
    }

    [Fact]
    public void Panels_not_in_the_game_yet_show_their_entries_locked_until_unlocked()
    {
        BootToMenu();
        // The cards panel is in the game; the inventory is not.
        var upgrade = Menu.GetNavData(MenuPanelType.upgrade)!;
        Assert.True(upgrade.button!.Interactable);
        // Index 0 is the icon and index 1 the lock; exactly one of the two is shown.
        Assert.Equal((true, false), (upgrade.iconAndLock[0].Shown, upgrade.iconAndLock[1].Shown));

        var inventory = Menu.GetNavData(MenuPanelType.inventory)!;
        Assert.False(inventory.button!.Interactable);
        Assert.Equal((false, true), (inventory.iconAndLock[0].Shown, inventory.iconAndLock[1].Shown));
        // The button is found and tapped but is not interactable, so the panel stays and there is
        // no vibration either.
        Tap("InventoryPanelButton");
        Assert.Equal(MenuPanelType.home, Menu.currentOpenedPanel);
        Assert.Empty(Rt.Devices.AllPulses);

        Menu.TriggerPanel(MenuPanelType.inventory, true);
        Assert.True(inventory.button.Interactable);
        Assert.Equal((true, false), (inventory.iconAndLock[0].Shown, inventory.iconAndLock[1].Shown));
        Tap("InventoryPanelButton");
        Assert.Equal(MenuPanelType.inventory, Menu.currentOpenedPanel);
        // A type without an entry gives null, so callers have to check the result.
        Assert.Null(Menu.GetNavData((MenuPanelType)7));
    }

    [Fact]
    public void The_badge_shows_when_a_card_can_be_upgraded_and_the_cards_panel_is_not_open()
    {
        Store.Save("TutorialIndex", 7);
        BootToMenu();
        var cards = MenuCardsController.Instance!;
        var alert = Menu.GetNavData(MenuPanelType.upgrade)!.alert!;
        // Points the cards controller at the same badge object as the navigation entry, so
        // whichever of them updates it, the checks below see the result.
        cards.alert = alert;
        cards.menuCardsData[0].cardPieces = 1000;
        cards.SaveCardsData(); // the cards panel reads the save when it opens
        // An upgrade takes both pieces and money. The money stays for the rest of the test, so
        // later only the missing pieces can hide the badge.
        Currency.UpdateMoney(1_000_000, true);
        Menu.OpenPanel(0);
        Assert.True(alert.Shown);

        Menu.OpenPanel(1); // the cards panel: badge hidden, tutorial step 7 done
        Assert.False(alert.Shown);
        Assert.Equal(8, TutorialController.Instance!.tutorialIndex);
        Menu.OpenPanel(2); // re-evaluated with the new panel already set
        Assert.True(alert.Shown);

        cards.menuCardsData[0].cardPieces = 0;
        cards.SaveCardsData();
        Menu.OpenPanel(0);
        Assert.False(alert.Shown);
        // TriggerAlert sets the badge directly, even though no card can be upgraded at this point.
        Menu.TriggerAlert(MenuPanelType.upgrade, true);
        Assert.True(alert.Shown);
    }

    [Fact]
    public void The_menu_is_held_for_half_a_second_after_a_load_and_not_between_rounds()
    {
        // Uses BootToMain and not BootToMenu, which would already have waited the hold out. The
        // checks at 0.45 s and 0.55 s enclose its end.
        BootToMain();
        var play = Obj("PlayButton").GetComponent<Button>()!;
        Assert.True(Obj("TouchBlocker").Shown);
        Assert.False(play.Interactable);
        Menu.PlayGame(); // Play pressed through the hold still finds the button dead
        Host.RunSeconds(0.45);
        Assert.True(Obj("TouchBlocker").Shown);
        Host.RunSeconds(0.1);
        Assert.False(Obj("TouchBlocker").Shown);
        Assert.True(play.Interactable);

        // Round results already in the record mean a match is under way, so the load goes on with
        // the next round against the stored opponent instead of holding the menu.
        Record.roundData.Add(1);
        Record.tempOpponentName = "Zed";
        Rt.Scenes.Load(1);
        Host.Step();
        Host.Step();
        Assert.False(Obj("TouchBlocker").Shown);
        Assert.Equal(("Cubey", "Zed"), (Screens.GetText(Menu.inGamePlayerNameText), Screens.GetText(Menu.inGameOpponentNameText)));
        Host.Step(); // the start is noted before the next frame
        Assert.Single(_starts);
    }

    [Fact]
    public void Play_while_a_round_is_starting_cannot_start_a_second_match()
    {
        BootToMenu();
        // One stored round makes the coming load resume the match. The start must come from that
        // resume alone, hence a single entry in _starts and no new level event.
        Record.roundData.Add(-1);
        Rt.Scenes.Load(1);
        Host.Step();
        // Pressed in the new load's first frame, before the load check resumes the round…
        Rt.Input.QueueTap(Rt.UI.FindElementCenter("PlayButton")!.Value);
        Menu.PlayGame();
        Host.Step();
        // …and after it.
        Menu.PlayGame();
        Host.RunSeconds(10);
        Assert.Null(Menu.searchSequence);
        Assert.Single(_starts);
        Assert.Empty(Rt.Devices.AnalyticsEvents);
    }

    /// <summary>
    /// The texture moves by shifting the UV rectangle sideways; its size stays one, so the picture
    /// is not stretched. The check compares with the position before, since the boot has already
    /// scrolled it.
    /// </summary>
    [Fact]
    public void The_background_scrolls_half_a_texture_a_second()
    {
        BootToMain();
        var raw = Obj("MenuBackground").GetComponent<RawImage>()!;
        var before = raw.UvRect.Min;
        Host.RunSeconds(1);
        Assert.Equal(0.5f, raw.UvRect.Min.X - before.X, 2);
        Assert.Equal(0f, raw.UvRect.Min.Y - before.Y);
        Assert.Equal(Vector2.One, raw.UvRect.Size);
    }

    [Fact]
    public void The_tutorial_finds_the_menus_objects_by_name()
    {
        BootToMain();
        // The index is the tutorial step. Steps 7 and 14 expose the same cards button, while steps
        // 1 and 12 expose two different Play buttons.
        var points = TutorialController.Instance!.tutorialPoints;
        // Step 1's Play is the first stage's, handed over by the stage list.
        Assert.Same(Obj(StageSelectHandler.PlayButtonName(0)), points[1].objectToExpose);
        Assert.Same(Obj("PlayButton"), points[12].objectToExpose);
        Assert.Same(Obj("UpgradePanelButton"), points[7].objectToExpose);
        Assert.Same(Obj("UpgradePanelButton"), points[14].objectToExpose);
        Assert.Same(Obj("HomePanelButton"), points[11].objectToExpose);
    }
}
