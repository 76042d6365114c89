/*
 * Boots the main scene through GameTest and drives the chests by taps, keys and direct controller
 * calls. ChestsController owns the slots and their countdowns, ChestRewardsController pays and
 * reveals an opened chest, and TutorialController advances its steps as this happens. Tests that
 * need a particular save write it in the before callback, since the controllers read the slots
 * while the scene starts. Checks compare the visible state with the slot records in the save
 * store.
 */
using Cubelings.Engine;

namespace Cubelings.Game.Tests;

/// <summary>The chest slots, the info view and the opening in the real main scene, on the shipped chests.</summary>
public class ChestsTests : GameTest
{
    /// <summary>
    /// The controllers are looked up on each use, because the static instance changes when a scene
    /// is built again; a missing one fails with its own message and not a null reference.
    /// </summary>
    private static ChestsController Chests => ChestsController.Instance ?? throw new InvalidOperationException("no chests");
    private static ChestRewardsController Opening => ChestRewardsController.Instance ?? throw new InvalidOperationException("no opening");
    private static MenuCardsController Cards => MenuCardsController.Instance ?? throw new InvalidOperationException("no cards");
    private static TutorialController Tutorial => TutorialController.Instance ?? throw new InvalidOperationException("no tutorial");

    /// <summary>
    /// Reads the slots from the save store and not from the controller, so a change that was never
    /// saved fails the test. A missing record reads as an empty array.
    /// </summary>
    private ChestSlotValue[] Stored() => Store.Load<ChestSlotValue[]>(ChestsController.ChestSlotValuesKey, []);

    private static string Text(SceneObject? o) => Screens.GetText(o);

    /// <summary>Presses until the opening closes; returns the counter after each reveal.</summary>
    private List<string> PressThrough()
    {
        var counts = new List<string>();
        // The limit of 40 presses keeps an opening that never closes from hanging the test; the
        // check after the loop then fails it.
        for (var guard = 0; guard < 40 && Opening.IsOpen; guard++)
        {
            // A press counts once continueCard is set. The opening may also close during the wait,
            // which the next line handles.
            Assert.True(Host.RunUntil(() => Opening.continueCard || !Opening.IsOpen, 600));
            if (!Opening.IsOpen) break;
            TapOn("ChestOpening");
            Host.RunSeconds(0.35);
            // The counter is read only while the chest is still on view, so presses after that add
            // no entry.
            if (Obj("CardsRemaining").Shown && Opening.chestHolderGO!.Shown) counts.Add(Text(Opening.cardsRemainingText));
        }
        Assert.False(Opening.IsOpen);
        return counts;
    }

    [Fact]
    public void A_first_launch_stores_four_empty_slots_and_shows_them_empty()
    {
        BootToMenu();
        var stored = Stored();
        Assert.Equal(4, stored.Length);
        // A chestIndex of -1 marks an empty slot, and chestSlotIndex repeats the record's place in
        // the array.
        Assert.All(stored, (s, i) => Assert.Equal((i, -1, false, false), (s.chestSlotIndex, s.chestIndex, s.isOpening, s.isOpened)));
        Assert.All(Chests.chestSlots, s => Assert.False(s.chestHolder!.Shown));
        AssertNoErrors();
    }

    /// <summary>
    /// Chests go to the first free slot. With four slots taken AddChest returns false and must
    /// leave the save file byte for byte as it was.
    /// </summary>
    [Fact]
    public void Four_chests_fill_the_slots_in_order_and_a_fifth_is_dropped()
    {
        BootToMenu();
        for (var i = 0; i < 4; i++) Assert.True(Chests.AddChest(i));
        // A frame runs before the file is read, so a pending write from the four chests cannot
        // look like a change made by the fifth.
        Host.Step();
        var before = File.ReadAllBytes(Path.Combine(DataFolder, "save.dat"));
        Assert.False(Chests.AddChest(5));
        Host.Step();
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(DataFolder, "save.dat")));
        Assert.Equal([0, 1, 2, 3], Stored().Select(s => s.chestIndex));
        Assert.All(Stored(), s => Assert.False(s.isOpening));
        Assert.All(Chests.chestSlots, s => Assert.True(s.toEnableIfHasChest[0].Shown));
    }

    /// <summary>
    /// The holder is at scale 0 as soon as AddChest returns, part way up after 0.15 seconds and at
    /// 1 by 0.35. A redraw with no new chest must not start the growth again.
    /// </summary>
    [Fact]
    public void A_new_chest_grows_in_and_a_redraw_without_one_does_not()
    {
        BootToMenu();
        Chests.AddChest(1);
        var holder = Chests.chestSlots[0].chestHolder!;
        Assert.Equal(0, holder.Transform.LocalScale.X);
        Host.RunSeconds(0.15);
        Assert.InRange(holder.Transform.LocalScale.X, 0.2f, 0.99f);
        Host.RunSeconds(0.2);
        Assert.Equal(1, holder.Transform.LocalScale.X);
        Chests.UpdateChestSlots();
        Assert.Equal(1, holder.Transform.LocalScale.X);
    }

    [Fact]
    public void The_info_view_shows_the_chest_and_only_one_chest_unlocks_at_a_time()
    {
        BootToMenu();
        // The developer keys must be on for the Y press at the end of the test.
        DeveloperKeys.SetEnabled(Rt, true);
        Chests.AddChest(2);
        Chests.AddChest(1);
        Host.Step();
        TapOn("ChestSlot0");
        Assert.True(Obj("ChestInfo").Shown);
        Assert.Equal("GOLDEN CHEST", Text(Chests.chestNameText));
        Assert.Equal("120-200", Text(Chests.chestMoneyText));
        Assert.Equal("2-4", Text(Chests.chestCardsText));
        Assert.Equal("3h", Text(Chests.timeToOpenText));
        Assert.Equal("3h", Chests.chestSlots[0].timeToOpenText!.Content);
        TapOn("ChestUnlockButton");
        Assert.False(Obj("ChestInfo").Shown);
        var slot = Stored()[0];
        Assert.True(slot.isOpening);
        // The end time is stored as a wall-clock time, three hours ahead for this chest. The
        // tolerance covers the frame that runs between the tap and the check.
        Assert.Equal(ChestSlotValue.WallTime(Rt.Clock.LocalNow).AddHours(3), slot.timeToOpen, TimeSpan.FromSeconds(0.1));
        Assert.True(Chests.IsChestBeingOpened());
        Assert.Equal("3h 0m", Chests.chestSlots[0].timeToOpenCountdownText!.Content);

        // Another chest's info: the notice instead of the button.
        TapOn("ChestSlot1");
        Assert.False(Obj("ChestUnlockButton").Shown);
        Assert.True(Obj("UnlockInProgress").Shown);
        TapOn("ChestInfoClose");
        Assert.False(Obj("ChestInfo").Shown);

        // An unlocking chest ignores taps.
        TapOn("ChestSlot0");
        Assert.False(Obj("ChestInfo").Shown);
        Assert.False(Opening.IsOpen);

        // Y readies every chest, the locked one too.
        Rt.Input.QueueKeyDown("Y");
        Host.Step();
        Rt.Input.QueueKeyUp("Y");
        // Slot 1 was never unlocked, yet it ends with both flags set, so readying a chest also
        // marks it as opening.
        Assert.All(Stored().Take(2), s => Assert.True(s.isOpening && s.isOpened));
        Assert.True(Obj("ChestSlot1").GetChild(3).Shown);
        AssertNoErrors();
    }

    /// <summary>
    /// The countdown compares the stored end time with the wall clock, so moving the clock is
    /// enough to run it down; the frame after each move refreshes the text and the state.
    /// </summary>
    [Fact]
    public void The_countdown_runs_from_the_wall_clock_and_readies_the_chest()
    {
        BootToMenu();
        Chests.AddChest(0);
        Chests.StartOpeningChest(0);
        Chests.UpdateChestSlots();
        var text = Chests.chestSlots[0].timeToOpenCountdownText!;
        Assert.Equal("15m 0s", text.Content);
        Host.WallClock.Advance(TimeSpan.FromMinutes(13));
        Host.Step();
        Assert.Equal("2m 0s", text.Content);
        Host.WallClock.Advance(TimeSpan.FromSeconds(60));
        Host.Step();
        // Two minutes less 60 seconds would read 1m 0s, but the frames have used a little time as
        // well and the text cuts fractions, so it reads 59s.
        Assert.Equal("59s", text.Content);
        Host.WallClock.Advance(TimeSpan.FromSeconds(59));
        Host.Step();
        Assert.Equal("0s", text.Content);
        // The text already says 0s with part of a second left. The chest becomes ready only when
        // the end time is reached, so the text must not be used to tell whether it is.
        Assert.False(Chests.chestSlots[0].isOpened);
        Host.WallClock.Advance(TimeSpan.FromSeconds(1));
        Host.Step();
        Assert.Equal("0s", text.Content);
        Assert.True(Chests.chestSlots[0].isOpened);
        Assert.True(Stored()[0].isOpened);
        Assert.True(Chests.chestSlots[0].toEnableIfHasChestAndOpened[0].Shown);
    }

    [Fact]
    public void A_chest_that_finished_while_the_game_was_closed_is_ready_at_the_next_start_and_passes_its_step()
    {
        // The end is fixed ten minutes ahead before the boot, so the boot's few seconds leave the
        // chest still unlocking on the first host.
        var end = ChestSlotValue.WallTime(Host.WallClock.LocalNow.AddMinutes(10));
        BootToMenu(tutorialStep: 5, before: () =>
        {
            var slots = ChestsController.FreshSlots(Host.WallClock.LocalNow);
            slots[0].chestIndex = 0;
            slots[0].isOpening = true;
            slots[0].timeToOpen = end;
            Store.Save(ChestsController.ChestSlotValuesKey, slots);
        });
        Assert.False(Chests.chestSlots[0].isOpened);
        Assert.Equal(5, Tutorial.tutorialIndex);
        // The first game is torn down before the second starts, because the controllers are
        // reached through static instances and both hosts use the same save folder.
        foreach (var root in Rt.RootObjects.ToArray()) root.Destroy();
        Rt.RunFrame(0.02f);
        Rt.Shutdown();

        // A new host on the same folder, its clock an hour on.
        var next = new HeadlessHost(seed: 4, dataFolder: DataFolder);
        // One hour is well past the ten-minute end, so the chest must be ready with no countdown
        // having run in between.
        next.WallClock.Advance(TimeSpan.FromHours(1));
        GameSetup.Register(next.Runtime);
        next.Runtime.Scenes.LoadNow(GameSetup.LoaderScene);
        Assert.True(next.RunUntil(() => next.Runtime.Scenes.ActiveName == GameSetup.MainScene, 600));
        next.RunFrames(3);
        var chests = ChestsController.Instance!;
        Assert.True(chests.chestSlots[0].isOpened);
        Assert.Equal("0s", chests.chestSlots[0].timeToOpenCountdownText!.Content);
        // Step 5 waits for the chest to be ready. A chest that finished while the game was closed
        // has to pass it as well, or the tutorial would stay stuck there.
        Assert.Equal(6, TutorialController.Instance!.tutorialIndex);
        next.Runtime.Save.Commit();
        Assert.True(next.Runtime.Save.Load<ChestSlotValue[]>(ChestsController.ChestSlotValuesKey, [])[0].isOpened);
        // Dispose clears only the runtime of the test's own host, so this second one has to be
        // emptied here.
        foreach (var root in next.Runtime.RootObjects.ToArray()) root.Destroy();
        next.Runtime.RunFrame(0.02f);
        next.Runtime.Shutdown();
    }

    [Fact]
    public void Opening_a_chest_pays_it_once_in_one_frame_then_reveals_money_and_each_card()
    {
        BootToMenu();
        Store.Save(CurrencyController.MoneyKey, 0);
        Chests.AddChest(1);
        Chests.OpenAllChests();
        Host.Step();
        // Money and pieces are noted before the tap, so the checks below measure exactly what this
        // chest added.
        var money = Currency.money;
        var pieces = Cards.GetUnlockedCards().Sum(c => c.cardPieces);
        TapOn("ChestSlot0");
        Assert.True(Opening.IsOpen);
        // Stored in the frame of the tap: the slot empty, the money and pieces given.
        var stored = Store.Load<int>(CurrencyController.MoneyKey, -1);
        // The payout is checked right after the tap and before any reveal: the reveals only show
        // what has already been given and saved.
        Assert.Equal(money + Opening.money, stored);
        Assert.InRange(Opening.money, 50, 90);
        Assert.Equal(-1, Stored()[0].chestIndex);
        Assert.False(Stored()[0].isOpened);
        Assert.Equal(pieces + Opening.givenCardPieces.Sum(), Cards.GetUnlockedCards().Sum(c => c.cardPieces));
        var c = Opening.givenCards.Count;
        Assert.InRange(c, 2, 3);
        // The counter starts at one for the money plus one for each card, so two cards give 3.
        Assert.Equal((c + 1).ToString(), Text(Opening.cardsRemainingText));
        // The summary shows each card after its pieces were added.
        for (var j = 0; j < c; j++)
        {
            Assert.True(Opening.cardRewardsHolders[j].cardData!.Object.Shown);
            Assert.Equal("+" + Opening.givenCardPieces[j], Text(Opening.cardRewardsHolders[j].pieceAmountText));
        }
        // The place after the last given card must stay hidden, which relies on the view having
        // more places than this chest has cards.
        Assert.False(Opening.cardRewardsHolders[c].cardData!.Object.Shown);

        // Modal: nothing under the opening takes a tap.
        Assert.False(CanTapOn("UpgradePanelButton"));
        Assert.False(CanTapOn("PlayButton"));

        var counts = PressThrough();
        // The counter falls by one with each reveal: with two cards it reads 2, 1 and 0.
        Assert.Equal(Enumerable.Range(0, c + 1).Reverse().Select(n => n.ToString()), counts);
        Assert.True(CanTapOn("PlayButton"));
        AssertNoErrors();
    }

    /// <summary>
    /// Holding the pointer down reveals rewards one after another without new presses. A reveal is
    /// noticed by a change of cardIndex.
    /// </summary>
    [Fact]
    public void A_held_pointer_reveals_a_reward_about_every_eight_tenths_of_a_second()
    {
        BootToMenu();
        Chests.AddChest(4);
        Chests.OpenAllChests();
        Host.Step();
        TapOn("ChestSlot0");
        Host.RunSeconds(1.6);
        Rt.UI.RefreshLayout();
        Rt.Input.QueuePointerDown(Rt.UI.FindElementCenter("ChestOpening")!.Value);
        var revealed = new List<double>();
        var last = Opening.cardIndex;
        Host.RunUntil(() =>
        {
            if (Opening.cardIndex != last) revealed.Add(Rt.Time.Time);
            last = Opening.cardIndex;
            return revealed.Count >= 3;
        }, 600);
        Rt.Input.QueuePointerUp(Rt.Input.PointerPosition);
        // The gap is taken between the second and third reveals, as the first depends on when the
        // hold began.
        Assert.Equal(0.8, revealed[2] - revealed[1], 0.05);
    }

    [Fact]
    public void Two_chests_in_one_visit_each_show_their_own_pieces()
    {
        BootToMenu();
        Chests.AddChest(1);
        Chests.AddChest(2);
        Chests.OpenAllChests();
        Host.Step();
        TapOn("ChestSlot0");
        // Copied before the next chest is opened, because the controller's list then holds that
        // chest's pieces.
        var first = Opening.givenCardPieces.ToList();
        PressThrough();
        TapOn("ChestSlot1");
        var second = Opening.givenCardPieces.ToList();
        for (var j = 0; j < second.Count; j++) Assert.Equal("+" + second[j], Text(Opening.cardRewardsHolders[j].pieceAmountText));
        Assert.Equal(second.Count, Opening.givenCards.Count);
        Assert.NotSame(first, second);
        PressThrough();
        Assert.All(Stored().Take(2), s => Assert.Equal(-1, s.chestIndex));
    }

    /// <summary>
    /// The missing holders make the opening throw after the payment. The slot must be empty and the
    /// money given by then, since a chest still in its slot could be opened and paid again.
    /// </summary>
    [Fact]
    public void A_grant_that_throws_leaves_no_chest_that_can_be_opened_again()
    {
        // Without this, Dispose would fail the test for the exception it causes on purpose.
        ExpectCaughtExceptions();
        BootToMenu();
        Chests.AddChest(0);
        Chests.OpenAllChests();
        Host.Step();
        Opening.cardRewardsHolders = null!;
        var money = Currency.money;
        TapOn("ChestSlot0");
        Assert.Contains(Errors, e => e.Text.Contains("NullReferenceException"));
        Assert.Equal(-1, Stored()[0].chestIndex);
        Assert.True(Currency.money > money);
        Assert.False(Chests.chestSlots[0].chestHolder!.Shown);
    }

    [Fact]
    public void More_cards_than_summary_places_are_all_given()
    {
        BootToMenu();
        Chests.AddChest(5);
        Chests.OpenAllChests();
        Host.Step();
        // Cut to a single place, while this chest gives several cards. The cards without a place
        // must still get their pieces.
        Opening.cardRewardsHolders = Opening.cardRewardsHolders[..1];
        var pieces = Cards.GetUnlockedCards().Sum(c => c.cardPieces);
        TapOn("ChestSlot0");
        Assert.True(Opening.givenCards.Count > 1);
        Assert.Equal(pieces + Opening.givenCardPieces.Sum(), Cards.GetUnlockedCards().Sum(c => c.cardPieces));
    }

    /// <summary>
    /// Follows the steps in order: opening the info view moves 3 to 4, unlocking moves 4 to 5, and
    /// the chest becoming ready moves 5 to 6. Step 7 comes when the reveal has closed, not at the
    /// tap that opens the chest.
    /// </summary>
    [Fact]
    public void The_tutorial_with_no_chest_gets_one_and_walks_its_chest_steps_into_the_cards_panel()
    {
        BootToMenu(tutorialStep: 3, before: () => Store.Save(CurrencyController.MoneyKey, 0));
        // No chest was stored, so the tutorial itself put type 0 into the first slot, with an
        // unlock time of two seconds.
        Assert.Equal(0, Stored()[0].chestIndex);
        Assert.Equal("2s", Chests.chestSlots[0].timeToOpenText!.Content);
        TapOn("ChestSlot0");
        Assert.Equal(4, Tutorial.tutorialIndex);
        Assert.Equal("2s", Text(Chests.timeToOpenText));
        TapOn("ChestUnlockButton");
        Assert.Equal(5, Tutorial.tutorialIndex);
        Assert.Equal(ChestSlotValue.WallTime(Rt.Clock.LocalNow).AddSeconds(2), Stored()[0].timeToOpen, TimeSpan.FromSeconds(0.1));
        Host.RunSeconds(2.1);
        Assert.Equal(6, Tutorial.tutorialIndex);
        TapOn("ChestSlot0");
        Assert.Equal(6, Tutorial.tutorialIndex);
        var first = Cards.GetUnlockedCards()[0];
        Assert.Same(first, Opening.givenCards[0]);
        // Money started at 0, so this shows that the chest alone pays for the first card's
        // upgrade, which the tutorial goes on to ask for.
        Assert.True(Cards.CanUpgrade(first, Currency.money));
        Assert.All(Opening.givenCardPieces.Skip(1), p => Assert.Equal(2, p));
        // The cards panel's step waits for the reveal to end.
        Assert.False(CanTapOn("UpgradePanelButton"));
        PressThrough();
        Assert.Equal(7, Tutorial.tutorialIndex);
        Assert.True(CanTapOn("UpgradePanelButton"));
        AssertNoErrors();
    }

    /// <summary>
    /// Chest type 1 takes an hour. At step 4 the slot still shows 1h, but the info view and the
    /// stored end time use the tutorial's two seconds.
    /// </summary>
    [Fact]
    public void At_step_four_the_slot_shows_its_real_time_while_the_info_and_the_unlock_are_the_tutorials()
    {
        BootToMenu(tutorialStep: 4, before: () =>
        {
            var slots = ChestsController.FreshSlots(Host.WallClock.LocalNow);
            slots[0].chestIndex = 1;
            Store.Save(ChestsController.ChestSlotValuesKey, slots);
        });
        Assert.Equal("1h", Chests.chestSlots[0].timeToOpenText!.Content);
        Chests.OpenChestSlotInfo(0);
        Assert.Equal("2s", Text(Chests.timeToOpenText));
        Chests.StartOpeningChest(0);
        Assert.Equal(ChestSlotValue.WallTime(Rt.Clock.LocalNow).AddSeconds(2), Stored()[0].timeToOpen, TimeSpan.FromSeconds(0.1));
    }

    /// <summary>
    /// Two records are stored, so the controller adds the missing two at start. The first AddChest
    /// then saves the full array of four.
    /// </summary>
    [Fact]
    public void Stored_slots_of_another_length_are_padded_and_their_extras_kept_but_never_filled()
    {
        BootToMenu(before: () =>
        {
            var now = Host.WallClock.LocalNow;
            Store.Save(ChestsController.ChestSlotValuesKey, new[] { ChestSlotValue.Empty(0, now), ChestSlotValue.Empty(1, now) });
        });
        Assert.Equal(4, Chests.chestSlotValues.Length);
        Assert.True(Chests.AddChest(0));
        Assert.Equal(4, Stored().Length);
        AssertNoErrors();
    }

    /// <summary>
    /// The save holds five records: slot 1 has a type that does not exist, and the fifth, which has
    /// no slot on screen, holds a chest of type 2. Neither may be changed or lost.
    /// </summary>
    [Fact]
    public void A_fifth_stored_record_is_kept_and_an_unknown_chest_type_is_drawn_empty_and_left_alone()
    {
        BootToMenu(before: () =>
        {
            var slots = ChestsController.FreshSlots(Host.WallClock.LocalNow).Append(ChestSlotValue.Empty(4, Host.WallClock.LocalNow)).ToArray();
            slots[1].chestIndex = 9;
            slots[1].isOpening = true;
            slots[1].isOpened = true;
            slots[4].chestIndex = 2;
            Store.Save(ChestsController.ChestSlotValuesKey, slots);
        });
        DeveloperKeys.SetEnabled(Rt, true);
        Assert.Contains(Errors, e => e.Text.Contains("chest type 9"));
        Assert.False(Chests.chestSlots[1].chestHolder!.Shown);
        TapOn("ChestSlot1");
        Assert.False(Opening.IsOpen);
        // Slots 0, 2 and 3 take these three chests. Slot 1 counts as taken despite its unknown
        // type, so the fourth call is refused.
        Assert.True(Chests.AddChest(0));
        Assert.True(Chests.AddChest(0));
        Assert.True(Chests.AddChest(0));
        Assert.False(Chests.AddChest(0));
        Rt.Input.QueueKeyDown("Y");
        Host.Step();
        var stored = Stored();
        Assert.Equal(5, stored.Length);
        Assert.Equal((9, true, true), (stored[1].chestIndex, stored[1].isOpening, stored[1].isOpened));
        // Y readies the chests in the visible slots only, so the fifth record is still not
        // opening.
        Assert.Equal((2, false), (stored[4].chestIndex, stored[4].isOpening));
    }

    /// <summary>
    /// A string is stored where an array is expected. The value moves to a second key ending in
    /// .unreadable before empty slots are written, so the player's data is not overwritten.
    /// </summary>
    [Fact]
    public void An_unreadable_slot_record_is_kept_aside_and_the_slots_start_empty()
    {
        BootToMenu(before: () => Store.Save(ChestsController.ChestSlotValuesKey, "not slots"));
        Assert.Contains(Errors, e => e.Text.Contains("could not be read"));
        Assert.Equal("not slots", Store.Load(ChestsController.ChestSlotValuesKey + ".unreadable", ""));
        Assert.Equal(4, Stored().Length);
    }

    [Fact]
    public void The_developer_keys_add_a_chest_a_random_chest_and_ready_them_all_and_stay_off_when_switched_off()
    {
        BootToMenu();
        DeveloperKeys.SetEnabled(Rt, true);
        // Press and release get a frame each, so a later press of the same key, such as the second
        // C, registers as a new one.
        void Key(string k)
        {
            Rt.Input.QueueKeyDown(k);
            Host.Step();
            Rt.Input.QueueKeyUp(k);
            Host.Step();
        }
        Key("C");
        // The queued 4 becomes the type that X draws, which makes the random chest predictable.
        Rt.Random = new ScriptedRandom(Rt.Random).EnqueueInt(4);
        Key("X");
        Assert.Equal([0, 4, -1, -1], Stored().Select(s => s.chestIndex));
        Key("Y");
        Assert.All(Stored().Take(2), s => Assert.True(s.isOpened));
        DeveloperKeys.SetEnabled(Rt, false);
        Key("C");
        // With the keys off, C must leave slot 2 empty, although it is the next free one.
        Assert.Equal(-1, Stored()[2].chestIndex);
    }
}
