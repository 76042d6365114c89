/*
 * Tests the stage list on the main menu: card texts, when a stage is unlocked or playable, and how
 * a new unlock is scrolled to, stored and revealed. Most tests write a save with Player, boot,
 * then change trophies or money through the live services and look at the cards. Saving must come
 * before the boot, since the list is built from the store. A reveal has to wait for the post-match
 * sequence, so BootToMenu runs until that is over, while tests of the waiting itself use
 * BootToMain. The final tests cover the chest draw and the content errors that stop a load.
 */
using System.Text.Json.Nodes;
using Cubelings.Engine;

namespace Cubelings.Game.Tests;

public class StageListTests : GameTest
{
    // The real stages: 0 free and open, 1 with fee 25 from 100 lifetime trophies, 2 fee 50 from 300, 3 fee 100 from 600.
    private static readonly IReadOnlyList<StageData> Real = ContentLoader.LoadCached(ContentLoader.FindContentFolder()).Stages;

    /// <summary>
    /// Looked up on each use, so after a Reload the tests reach the new list and not the one from
    /// the load before.
    /// </summary>
    private static StageSelectHandler List => StageSelectHandler.Instance ?? throw new InvalidOperationException("no stage list");

    private static UIStageItem Card(int i) => List.stages[i];

    /// <summary>
    /// Writes the save that the next boot reads. With maxSeen null the key is not written at all,
    /// which is how a new player's save looks; a stored 0 is a different case.
    /// </summary>
    private void Player(int money = 0, int lifetime = 0, int? maxSeen = null)
    {
        PastTheTutorial();
        Store.Save(CurrencyController.MoneyKey, money);
        Store.Save(SaveDataController.OverallTrophiesKey, lifetime);
        if (maxSeen is { } m) Store.Save(StageSelectHandler.MaxStageUnlockedKey, m);
    }

    /// <summary>Boots and waits out the post-match sequence's hold after the load.</summary>
    private void BootToMenu()
    {
        BootToMain();
        // The sequence also runs when no match is waiting, and the list neither reveals a stage
        // nor frees its buttons until it ends.
        Assert.True(Host.RunUntil(() => ConclusionController.Instance is { IsRunning: false }, 120));
        Host.Step();
    }

    /// <summary>
    /// Flag and sprite are checked together, so a button that works but looks unavailable does not
    /// pass.
    /// </summary>
    private static bool Playable(UIStageItem c) => c.playBtn!.Interactable && c.playBtn.Object.GetComponent<Image>()!.Sprite == StageListSetup.AvailableSprite;

    [Fact]
    public void The_card_texts_are_exact()
    {
        // The id counts from 0 and the title from 1, so id 2 reads "3.".
        var s = new StageData(2, 25, 34, 20, 300, new StageDesignData("Sawmill Yard", Color.White, Color.White), []);
        Assert.Equal("3. Sawmill Yard", UIStageItem.StageNameText(s));
        Assert.Equal("WIN\r\n+34<sprite name=trophy>", UIStageItem.WinAmountText(s));
        Assert.Equal("LOSS\r\n-20<sprite name=trophy>", UIStageItem.LossAmountText(s));
        Assert.Equal("25", UIStageItem.EntryFeeText(s));
        Assert.Equal("x50", UIStageItem.MoneyRewardText(s));
        // The reward is twice the entry fee (25 gives 50, 100 gives 200), but a free stage pays 50
        // rather than nothing.
        Assert.Equal("x50", UIStageItem.MoneyRewardText(s with { entryFee = 0 }));
        Assert.Equal("x200", UIStageItem.MoneyRewardText(s with { entryFee = 100 }));
        // The number is what is still missing: 300 needed less 40 held is 260. On the built card
        // below it is 100 - 40 = 60.
        Assert.Equal("WIN <color=yellow>260 MORE <sprite name=trophy></color>\r\nTO UNLOCK", UIStageItem.UnlockedAtText(s, 40));

        // And on the built cards.
        Player(money: 10, lifetime: 40);
        BootToMenu();
        Assert.Equal(Real.Count, List.stages.Count);
        Assert.Equal("1. " + Real[0].designData.stageName, Screens.GetText(Card(0).stageNameText));
        Assert.Equal("x50", Screens.GetText(Card(0).moneyReward));
        Assert.Equal("25", Screens.GetText(Card(1).entryFeeText));
        Assert.Equal("WIN <color=yellow>60 MORE <sprite name=trophy></color>\r\nTO UNLOCK", Screens.GetText(Card(1).unlockedAtText));
        Assert.Equal(Real[1].designData.backgroundColor, Card(1).background!.Color);
        Assert.Equal(Real[1].designData.gradientColor, Card(1).gradient!.Color);
        AssertNoErrors();
    }

    /// <summary>
    /// The rows sit on both sides of each limit: 99 and 100 trophies, 24 and 25 money. Reaching the
    /// requirement exactly is enough, and so is holding exactly the fee. The last row shows that
    /// trophies do not make up for missing money.
    /// </summary>
    public static TheoryData<int, int, bool, bool> Checks => new()
    {
        // money, lifetime trophies: stage 1 (fee 25, needs 100) unlocked, playable
        { 1000, 40, false, false },
        { 1000, 99, false, false },
        { 24, 100, true, false },
        { 25, 100, true, true },
        { 0, 5000, true, false },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void A_stage_opens_at_its_requirement_and_plays_only_while_the_money_covers_its_fee(int money, int lifetime, bool unlocked, bool playable)
    {
        // 99 lies above the index of each stage, so no stage counts as newly unlocked during the
        // test.
        Player(money, lifetime, maxSeen: 99);
        BootToMenu();
        var c = Card(1);
        Assert.Equal(unlocked, c.isUnlocked);
        Assert.Equal(playable, c.canPlay);
        Assert.Equal(playable, Playable(c));
        Assert.Equal(unlocked, c.playBtn!.Object.Shown);
        Assert.Equal(!unlocked, c.unlockedAtBtn!.Shown);
        Assert.Equal(!unlocked, c.lockedArena!.Shown);
        // The fee stays visible on a locked card too, as the first two rows check.
        Assert.True(c.hasEntryFee!.Shown);
        Assert.False(c.noEntryFee!.Shown);
        // The free first stage plays whatever the money.
        Assert.True(Playable(Card(0)));
        Assert.True(Card(0).noEntryFee!.Shown);
    }

    [Fact]
    public void The_buttons_follow_the_money_and_a_stage_stays_unlocked_when_it_drops()
    {
        // Stage 1 is stored as seen, so no reveal starts and holds the buttons back. The money
        // starts 15 short of its fee.
        Player(money: 10, lifetime: 150, maxSeen: 1);
        BootToMenu();
        Assert.False(Playable(Card(1)));
        Currency.UpdateMoney(15, false); // 25: the fee is covered
        Assert.True(Playable(Card(1)));
        Currency.UpdateMoney(-1, false);
        Assert.False(Playable(Card(1)));
        Assert.Equal(StageListSetup.UnavailableSprite, Card(1).playBtn!.Object.GetComponent<Image>()!.Sprite);
        // Unlocking follows lifetime trophies alone, so 24 money closes the button but does not
        // bring the lock back.
        Assert.True(Card(1).isUnlocked);
        Assert.False(Card(1).lockedArena!.Shown);
        // The fee is shown, never taken: the money is what the test put there.
        Assert.Equal(24, Currency.money);
    }

    [Fact]
    public void The_list_is_built_once_per_load_with_one_listener_each()
    {
        Player(money: 100, lifetime: 0);
        BootToMenu();
        // A second Init on a built list must add neither cards nor listeners; it is called again
        // after the reload for the same reason.
        List.Init();
        var cards = Obj("StageContent");
        Assert.Equal(Real.Count, cards.ChildCount);
        Assert.Equal(Real.Count, List.stages.Count);
        Record.trophiesUpdated.Invoke(); // drops listeners whose load is gone
        // Counted after the Invoke above, so that listeners already dead do not blur the
        // comparison with the count after the reload.
        var trophyListeners = Record.trophiesUpdated.ListenerCount;
        var moneyListeners = Currency.priceRefresh.ListenerCount;

        Reload();
        Host.RunSeconds(0.6);
        List.Init();
        Assert.Equal(Real.Count, Obj("StageContent").ChildCount);
        Assert.Equal(Real.Count, List.stages.Count);
        Record.trophiesUpdated.Invoke();
        Assert.Equal(trophyListeners, Record.trophiesUpdated.ListenerCount);
        Assert.Equal(moneyListeners, Currency.priceRefresh.ListenerCount);
        // Each stage's button is named once, the tutorial's first Play among them.
        for (var i = 0; i < Real.Count; i++) Assert.Same(Card(i).playBtn!.Object, Rt.Find(StageSelectHandler.PlayButtonName(i)));
        AssertNoErrors();
    }

    [Fact]
    public void A_new_unlock_scrolls_there_stores_it_and_reveals_it_with_its_own_end()
    {
        // With 300 lifetime trophies stages 0 to 2 are open and 2 is stored as seen, so the list
        // starts at rest on page 2.
        Player(money: 1000, lifetime: 300, maxSeen: 2);
        BootToMenu();
        var scroller = List.scroller!;
        Assert.Equal(2, scroller.CurrentPage);
        var ended = 0;
        List.revealEnded.AddListener(() => ended++);

        // The argument is added to the total: 300 + 300 = 600.
        Record.UpdateOverallTrophies(300); // 600: stage 3 opens
        var start = Rt.Time.Time;
        // No frame has run yet: page, stored value and reveal state all change within the call.
        // Since the index is stored at the start, leaving during the reveal would not bring it up
        // again.
        Assert.Equal(3, scroller.CurrentPage);
        Assert.Equal(3, Store.Load(StageSelectHandler.MaxStageUnlockedKey, 0));
        Assert.True(List.IsRevealing);
        // The lock stays up although the stage is unlocked, because the reveal plays on it.
        Assert.True(Card(3).lockedArena!.Shown);
        Assert.All(List.stages, c => Assert.False(c.playBtn!.Interactable));

        // A second re-check during the reveal starts nothing and frees no button.
        Host.RunSeconds(0.6);
        Assert.Equal("StageUnlock", Card(3).lockedArena!.GetComponent<Look>()!.CurrentState);
        // A change of 0 still sends the update, which makes the cards check themselves again with
        // the money unchanged.
        Currency.UpdateMoney(0, false);
        Assert.Equal(3, List.revealedStage);
        Assert.All(List.stages, c => Assert.False(c.playBtn!.Interactable));
        Assert.True(Card(3).lockedArena!.Shown);

        Assert.True(Host.RunUntil(() => ended > 0, 200));
        // The end comes after 1.3 s; the extra 0.05 leaves room for the frame in which it lands.
        Assert.InRange(Rt.Time.Time - start, 1.3 - 0.001, 1.3 + 0.05);
        Assert.True(Playable(Card(3)));
        // The lock goes a little after the end is announced, hence the short extra wait.
        Host.RunSeconds(0.2);
        Assert.False(Card(3).lockedArena!.Shown);
        // Exactly one end, so the re-check in the middle did not start a second reveal.
        Assert.Equal(1, ended);
        AssertNoErrors();
    }

    [Fact]
    public void Of_two_stages_unlocked_at_once_only_the_higher_is_revealed_and_stored()
    {
        Player(money: 1000, lifetime: 0);
        BootToMenu();
        // 300 passes the limits of stage 1 (100) and stage 2 (300) in one step.
        Record.UpdateOverallTrophies(300);
        Assert.Equal(2, List.revealedStage);
        Assert.Equal(2, Store.Load(StageSelectHandler.MaxStageUnlockedKey, 0));
        // Stage 1 loses its lock at once with no reveal, while stage 2 keeps its lock for the
        // animation.
        Assert.False(Card(1).lockedArena!.Shown);
        Assert.True(Card(2).lockedArena!.Shown);
    }

    [Fact]
    public void An_unlock_during_the_post_match_sequence_waits_for_its_end()
    {
        Player(money: 1000, lifetime: 0);
        // BootToMain, not BootToMenu: the sequence must still be running when the trophies arrive.
        BootToMain();
        var conclusion = ConclusionController.Instance!;
        Assert.True(conclusion.IsRunning);
        Record.UpdateOverallTrophies(100);
        Assert.False(List.IsRevealing);
        // Nothing is stored while the unlock waits, so it still counts as new when the sequence
        // ends.
        Assert.Equal(0, Store.Load(StageSelectHandler.MaxStageUnlockedKey, 0));
        Assert.True(Card(1).lockedArena!.Shown); // no spoiler under the sequence
        Assert.All(List.stages, c => Assert.False(c.playBtn!.Interactable));

        Assert.True(Host.RunUntil(() => !conclusion.IsRunning, 120));
        // No extra step after the wait: the reveal must already be under way once the sequence
        // reports its end.
        Assert.True(List.IsRevealing);
        Assert.Equal(1, List.revealedStage);
        Assert.Equal(1, Store.Load(StageSelectHandler.MaxStageUnlockedKey, 0));
        AssertNoErrors();
    }

    [Fact]
    public void A_stage_won_by_a_match_is_revealed_after_the_leaderboard_closes_and_never_closes_it()
    {
        // The win below pays 30 trophies, and 90 + 30 = 120 passes the 100 of stage 1. Conclusion
        // and rewards are saved together, as the payout at boot needs both.
        Player(money: 1000, lifetime: 90);
        Store.Save(SaveDataController.GameConclusionKey, new System.Numerics.Vector2(1, 0));
        Store.Save(EndScreenController.MatchRewardsKey, new MatchRewards { trophies = 30, money = 50, cubes = 0 });
        BootToMain();
        var conclusion = ConclusionController.Instance!;
        Assert.True(Host.RunUntil(() => Rt.UI.FindTappableElementCenter("LeaderboardClose") is not null, 900));
        Assert.Equal(120, Record.overallTrophies);
        Assert.True(Card(1).isUnlocked);
        // The payout is already in the record and the card knows it is unlocked, but the lock
        // stays until the reveal.
        Assert.True(Card(1).lockedArena!.Shown);
        Assert.False(List.IsRevealing);

        // Time alone must not close the board; the sequence goes on only after the tap below.
        Host.RunSeconds(3);
        Assert.True(conclusion.IsRunning); // still waiting for the board to be closed
        Assert.Equal(0, Store.Load(StageSelectHandler.MaxStageUnlockedKey, 0));

        Rt.Input.QueueTap(Rt.UI.FindTappableElementCenter("LeaderboardClose")!.Value);
        Assert.True(Host.RunUntil(() => !conclusion.IsRunning, 10));
        Assert.True(List.IsRevealing);
        Assert.Equal(1, List.revealedStage);
        Assert.Equal(1, Store.Load(StageSelectHandler.MaxStageUnlockedKey, 0));
        Assert.Equal(1, List.scroller!.CurrentPage);
        AssertNoErrors();
    }

    public static TheoryData<int, int, int?, int, int> Builds => new()
    {
        // money, lifetime, saved max seen: page shown, stored after
        { 1000, 300, 0, 2, 2 },  // unlocked while away: scrolled to and stored, not revealed
        { 1000, 300, 2, 2, 2 },  // nothing new: the last playable
        { 30, 300, 2, 1, 2 },    // stage 2's fee is not covered: stage 1
        { 0, 0, null, 0, 0 },    // a new player: nothing to store
        { 0, 0, -5, 0, -5 },     // a damaged value reads as 0 (and no stage 0 reveal); it is left as found
    };

    [Theory]
    [MemberData(nameof(Builds))]
    public void Building_the_list_shows_the_newest_unlock_or_the_last_playable_stage(int money, int lifetime, int? maxSeen, int page, int stored)
    {
        Player(money, lifetime, maxSeen);
        BootToMenu();
        Assert.Equal(page, List.scroller!.CurrentPage);
        // Page and position agree, so the list is already at rest there and not still scrolling. A
        // revealedStage of -1 means that no reveal took place.
        Assert.Equal(page, List.scroller.Position);
        Assert.Equal(-1, List.revealedStage);
        Assert.Equal(stored, Store.Load(StageSelectHandler.MaxStageUnlockedKey, 0));
        // Building the list for a new player must not create the key, which the load above could
        // not tell from a stored 0.
        Assert.Equal(maxSeen is null ? false : true, Store.HasKey(StageSelectHandler.MaxStageUnlockedKey));
    }

    [Fact]
    public void A_stage_play_starts_the_match_and_the_first_is_the_tutorials_play()
    {
        Store.Save(StartInit.FirstTimeKey, 1);
        Store.Save(SaveDataController.UsernameKey, "Cubey");
        Store.Save(TutorialController.TutorialIndexKey, 1);
        Store.Save(CurrencyController.MoneyKey, 40);
        BootToMenu();
        var play = Card(0).playBtn!.Object;
        // The tutorial points at the card's own button, so replacing that object without telling
        // the tutorial would leave it exposing the wrong one.
        Assert.Same(play, TutorialController.Instance!.tutorialPoints[TutorialController.PlayButtonStep].objectToExpose);
        Host.Step();
        // The pointer stands by the button it was given.
        Assert.Equal(play.Transform.Position.X, TutorialController.Instance.pointer!.Position.X, 1);
        Assert.NotNull(Rt.UI.FindTappableElementCenter(play.Name));
        Assert.Null(Rt.UI.FindTappableElementCenter("PlayButton")); // under the tutorial's overlay

        Rt.Input.QueueTap(Rt.UI.FindTappableElementCenter(play.Name)!.Value);
        Host.Step();
        Assert.NotNull(MainMenuController.instance!.searchSequence);
        // Stage 0 is free, so starting its search leaves the 40 untouched.
        Assert.Equal(40, Currency.money);
        AssertNoErrors();
    }

    /// <summary>
    /// The first index whose running sum exceeds the draw wins. With 0.5 and 0.5, a draw of 0.2
    /// gives 0, while 0.5 is not below the first sum and gives 1. Six odds of 0.1 reach only 0.6,
    /// so a draw of 1 falls to the last index, 5. Without odds the answer is -1, which a caller
    /// must not use as an index.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5f, 0.5f, 0, 0, 0, 0 }, 0.2f, 0)]
    [InlineData(new[] { 0.5f, 0.5f, 0, 0, 0, 0 }, 0.5f, 1)]
    [InlineData(new[] { 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f }, 1f, 5)] // past the sum: the last
    [InlineData(new float[0], 0.3f, -1)]
    public void A_chest_type_is_drawn_by_the_running_sum_of_the_odds(float[] odds, float draw, int expected)
    {
        var s = Real[0] with { chestProbabilities = odds };
        Assert.Equal(expected, s.GetRandomChestIndex(new ScriptedRandom(Rt.Random).EnqueueFloat(draw)));
    }

    /// <summary>
    /// Each change breaks one rule of an otherwise valid file. The odds [2, -1, ...] add up to 1,
    /// so they pass the sum check and need the check on each entry. The 200 on stage 3 is refused
    /// because stage 2 before it asks for 300.
    /// </summary>
    public static TheoryData<string, string, string> BadStages => new()
    {
        // stage index|field|json value, where, what
        { "2|id|3", "content/stages.json: stage \"Sawmill Yard\" (entry 2)", "needs 2" },
        { "0|entryFee|10", "content/stages.json: stage \"Meadow Road\" (entry 0)", "\"entryFee\" 0 and \"trophiesRequired\" 0" },
        { "0|trophiesRequired|5", "content/stages.json: stage \"Meadow Road\" (entry 0)", "\"trophiesRequired\" 0" },
        { "3|trophiesRequired|200", "content/stages.json: stage \"Frost Ridge\" (entry 3)", "below the 300" },
        { "1|chestProbabilities|[0.5, 0.5]", "content/stages.json: stage \"Pebble Pass\" (entry 1)", "needs one per chest type, 6" },
        { "1|chestProbabilities|[0.5, 0.5, 0.5, 0, 0, 0]", "content/stages.json: stage \"Pebble Pass\" (entry 1)", "add up to 1.5" },
        { "1|chestProbabilities|[2, -1, 0, 0, 0, 0]", "content/stages.json: stage \"Pebble Pass\" (entry 1)", "not a fraction" },
        { "1|backgroundColor|\"teal\"", "content/stages.json: stage \"Pebble Pass\" (entry 1)", "not a colour" },
        { "1|entryFee|-1", "content/stages.json: stage \"Pebble Pass\" (entry 1)", "out of range" },
    };

    [Theory]
    [MemberData(nameof(BadStages))]
    public void Stages_that_would_break_the_list_stop_start_up(string change, string where, string what)
    {
        using var copy = new ContentCopy();
        var path = Path.Combine(copy.Folder, ContentLoader.StagesFile);
        var root = JsonNode.Parse(File.ReadAllText(path))!;
        var parts = change.Split('|');
        // The third part is parsed as JSON, so text needs its own quotes, and no part may contain
        // a '|'.
        root["stages"]![int.Parse(parts[0])]![parts[1]] = JsonNode.Parse(parts[2]);
        File.WriteAllText(path, root.ToJsonString());
        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(copy.Folder));
        // Place and reason must stand in the same error line, not merely somewhere in the list.
        Assert.Contains(e.Errors, line => line.StartsWith(where, StringComparison.Ordinal) && line.Contains(what, StringComparison.Ordinal));
    }
}
