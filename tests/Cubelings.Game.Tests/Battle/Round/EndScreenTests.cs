/*
 * Drives the end-of-round summary and the end-of-match screen inside a booted game and checks what
 * they show, store and log. A test saves its starting values first, boots, then calls the
 * controller's trigger for a round or a whole match, and moves the clock forward through the host.
 * Rounds are kept in the shared record as 1 for a win and -1 for a loss, so a test can play
 * earlier rounds just by adding numbers there. Timings are checked against game time, not real
 * time.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game.Tests;

public class EndScreenTests : GameTest
{
    /// <summary>
    /// The test framework builds a new instance for each test, so this runs before every boot here.
    /// The tutorial test saves its own index afterwards, and still before booting.
    /// </summary>
    public EndScreenTests()
    {
        PastTheTutorial();
    }

    /// <summary>
    /// Looked up on every use, because the instance can change under a test: scenes reload, and
    /// creating another controller takes the place over.
    /// </summary>
    private static EndScreenController End => EndScreenController.Instance ?? throw new InvalidOperationException("no end screen");

    /// <summary>
    /// Child 2 of a slot is the marker that tells how that round went; child 0 is the slot's own
    /// picture.
    /// </summary>
    private static SceneObject Marker(int slot) => End.matchesGO[slot].GetChild(2);

    /// <summary>
    /// Two equal results decide and anything less gives 0, so { 1, -1 } stays open while { 1, -1, 1
    /// } goes to the player. No rounds at all also gives 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1 }, 0)]
    [InlineData(new[] { -1 }, 0)]
    [InlineData(new[] { 1, 1 }, 1)]
    [InlineData(new[] { -1, -1 }, -1)]
    [InlineData(new[] { 1, -1 }, 0)]
    [InlineData(new[] { -1, 1 }, 0)]
    [InlineData(new[] { 1, -1, 1 }, 1)]
    [InlineData(new[] { -1, 1, 1 }, 1)]
    [InlineData(new[] { 1, -1, -1 }, -1)]
    [InlineData(new int[0], 0)]
    public void The_winner_rule_is_best_of_three_and_a_decision_empties_the_rounds(int[] rounds, int expected)
    {
        BootToMain();
        Record.roundData.AddRange(rounds);
        Assert.Equal(expected, End.DetermineWinner());
        // An undecided call must leave the rounds untouched, since the next round builds on them;
        // a decision clears them for the next match.
        Assert.Equal(expected == 0 ? rounds : [], Record.roundData);
        Assert.Equal(expected == 1, Rt.Log.Contains("player winner"));
        Assert.Equal(expected == -1, Rt.Log.Contains("enemy winner"));
    }

    // win streak, money base, win trophies h, loss trophies, win cubes, loss cubes
    [Theory]
    [InlineData(0, 80, 30, 5, 400, 150)]
    [InlineData(1, 75, 28, 8, 370, 130)]
    [InlineData(8, 40, 10, 25, 200, 50)]
    [InlineData(9, 40, 10, 28, 200, 50)]
    [InlineData(10, 40, 10, 30, 200, 50)]
    [InlineData(int.MaxValue, 40, 10, 30, 200, 50)]
    public void Rewards_follow_the_win_streak_with_the_draws_at_both_ends(int streak, int money, int h, int lossTrophies, int winCubes, int lossCubes)
    {
        // Only answers draws beyond the scripted ones.
        var fallback = new SeededRandom(1);
        // A scripted draw outside the range lands on its nearest end: the lowest, then the highest.
        var low = EndScreenController.Rewards(streak, true, new ScriptedRandom(fallback).EnqueueInt(-1000, -1000));
        // Money spans 15 below its base to 14 above, and trophies h - 3 to h + 4. At streak 1 that
        // is 60 to 89 money and 25 to 32 trophies, while the cubes are fixed. The largest int as a
        // streak gives the same as 10, so the sums must not overflow.
        Assert.Equal((money - 15, h - 3, winCubes), (low.money, low.trophies, low.cubes));
        var high = EndScreenController.Rewards(streak, true, new ScriptedRandom(fallback).EnqueueInt(1000, 1000));
        Assert.Equal((money + 14, h + 4, winCubes), (high.money, high.trophies, high.cubes));
        // A loss is scripted with a single number, for the money; its trophies and cubes depend on
        // the streak alone.
        var loss = EndScreenController.Rewards(streak, false, new ScriptedRandom(fallback).EnqueueInt(1000));
        Assert.Equal((money + 14, -lossTrophies, lossCubes), (loss.money, loss.trophies, loss.cubes));
    }

    [Fact]
    public void A_won_match_stores_its_result_and_rewards_in_one_commit_and_pops_the_win_screen()
    {
        // Saved before the boot. Streak 1 picks the rewards row with money base 75 and 370 cubes.
        Store.Save("WinStreak", 1);
        Store.Save("GameAmount", 4);
        BootToMain();
        // Music has to be playing now, or the later check that it stopped would prove nothing.
        SoundController.Instance!.PlayMusic(2, 0.5f);
        // The money number is an offset from the base, the trophy number is the count itself and
        // must lie in 25 to 32.
        Rt.Random = new ScriptedRandom(Rt.Random).EnqueueInt(3, 30); // money 75 + 3, trophies 30
        End.TriggerEnd(true);

        // Nothing is on the disk before the frame ends; then both are.
        var onDisk = new SaveStore(DataFolder, new Log());
        Assert.False(onDisk.HasKey("MatchRewards"));
        Host.Step();
        // Opened again on the same folder, so the values come from the disk and not from the live
        // store.
        onDisk = new SaveStore(DataFolder, new Log());
        // X holds the result: 1 for a won match, -1 for a lost one.
        Assert.Equal(new Vector2(1, 0), onDisk.Load("GameConclusion", Vector2.Zero));
        var stored = onDisk.Load<MatchRewards?>("MatchRewards", null)!;
        Assert.Equal((30, 78, 370), (stored.trophies, stored.money, stored.cubes));
        Assert.Equal(5, onDisk.Load("GameAmount", 0));
        Assert.Equal(["level finished level=Level_004 completed=true score=0"], Rt.Devices.AnalyticsEvents.Select(e => e.ToString()));

        Assert.True(Obj("EndScreen").Shown);
        Assert.True(Obj("WinScreen").Shown);
        Assert.False(Obj("LoseScreen").Shown);
        Assert.True(Obj("RewardsHolder").Shown);
        // Only the trophies carry a sign, because they alone can go down.
        Assert.Equal(("+30", "78", "370"), (Screens.GetText(Obj("TrophiesText")), Screens.GetText(Obj("MoneyRewardText")), Screens.GetText(Obj("CubesRewardText"))));
        Assert.Equal(End.trophiesWinBGAndTextColors[0], Obj("TrophyHolder").GetComponent<Image>()!.Color);
        Assert.Equal(End.trophiesWinBGAndTextColors[1], Obj("TrophiesText").GetComponent<Text>()!.Color);
        Assert.False(SoundController.Instance!.MusicSource!.IsPlaying);
        Assert.Contains(SoundController.Instance.EffectSources, s => s.IsPlaying && s.Clip == "Victory");

        // Pops of 0.3 s with pauses of 0.1 s, then 0.5 s before the continue button: 2.7 s.
        var button = Obj("ContinueButton");
        // Five pops with four pauses take 1.9 s and the wait 0.5 s, so the button starts growing
        // at 2.4 s. At 2.3 s the rewards are full size and the button is still at 0.
        Host.RunSeconds(2.3);
        Assert.Equal(1f, Obj("MoneyReward").Transform.LocalScale.X, 3);
        Assert.Equal(0f, button.Transform.LocalScale.X);
        Host.RunSeconds(0.45);
        Assert.Equal(1f, button.Transform.LocalScale.X, 3);

        // Continue goes back to the menu.
        var loads = Rt.Scenes.LoadCount;
        // Pressing only asks for the menu; the load is counted after the next step.
        button.GetComponent<Button>()!.Press();
        Host.Step();
        Assert.Equal(loads + 1, Rt.Scenes.LoadCount);
    }

    [Fact]
    public void A_lost_match_shows_the_loss_without_rewards()
    {
        Store.Save("WinStreak", 10);
        BootToMain();
        End.TriggerEnd(false);
        Assert.Equal("-30", Screens.GetText(Obj("TrophiesText")));
        Assert.False(Obj("RewardsHolder").Shown);
        Assert.True(Obj("LoseScreen").Shown);
        Assert.False(Obj("WinScreen").Shown);
        Assert.Equal(End.trophiesLossBGAndTextColors[0], Obj("TrophyHolder").GetComponent<Image>()!.Color);
        Assert.Equal(new Vector2(-1, 0), Record.gameConclusion);
        // Read from the live store, which already gives the new values although no frame has
        // ended.
        var stored = Store.Load<MatchRewards?>("MatchRewards", null)!;
        Assert.Equal((-30, 50), (stored.trophies, stored.cubes));
        // The draw is not scripted here, so the whole range for base 40 is allowed: 40 - 15 to 40
        // + 14.
        Assert.InRange(stored.money, 25, 54);
        Host.RunSeconds(1.55);
        Assert.Equal(1f, Obj("ContinueButton").Transform.LocalScale.X, 3); // 0.3 + 0.1 + 0.3 + 0.5 + 0.3
    }

    [Fact]
    public void The_first_rounds_summary_counts_one_of_three_then_counts_down_and_reloads()
    {
        BootToMain();
        var start = Rt.Time.Time;
        End.TriggerMatchEnd(false);
        Assert.Equal([-1], Record.roundData);
        Assert.True(Obj("MatchEndScreen").Shown);
        Assert.Equal("1/3", Screens.GetText(Obj("RoundAmount")));
        Assert.True(Obj("EnemyWinMatch").Shown);
        Assert.False(Obj("PlayerWinMatch").Shown);
        // All three slots take the lost picture after one lost round, so it follows the latest
        // result and not each slot's own.
        Assert.All(End.matchesGO, s => Assert.Equal(EndScreenSetup.SlotLostSprite, Screens.GetSprite(s.GetChild(0))));
        Assert.All(End.matchesGO, s => Assert.False(s.GetChild(2).Shown));

        var changes = new List<(double At, string Text)>();
        var loads = Rt.Scenes.LoadCount;
        double? reloadAt = null;
        // The limit of 5 s of game time ends the loop if no reload comes; the null check below
        // then fails the test.
        while (reloadAt is null && Rt.Time.Time - start < 5)
        {
            var before = Rt.Time.Time;
            Host.Step();
            // The text is not read on this step, so the reloaded scene's countdown cannot slip in
            // as another change.
            if (Rt.Scenes.LoadCount != loads) reloadAt = before - start; // loaded at the end of that frame
            else
            {
                var text = Screens.GetText(Obj("RoundCountdownText"));
                if (changes.Count == 0 || changes[^1].Text != text) changes.Add((Rt.Time.Time - start, text));
            }
        }
        // "3" from the marker's pop at 1.1 s, "2" at 2.1, "1" at 2.6, "0" at 3.1, the reload at 3.35.
        Assert.Equal(["", "NEXT ROUND IN 3...", "NEXT ROUND IN 2...", "NEXT ROUND IN 1...", "NEXT ROUND IN 0..."], changes.Select(c => c.Text));
        double[] due = [1.1, 2.1, 2.6, 3.1];
        // The first entry is the empty text from before the countdown, so each due time belongs to
        // the entry one further on.
        for (var i = 0; i < due.Length; i++) Assert.InRange(changes[i + 1].At, due[i] - 0.001, due[i] + 0.03);
        Assert.NotNull(reloadAt);
        Assert.InRange(reloadAt!.Value, 3.35 - 0.02, 3.35 + 0.03);
        Assert.Equal([-1], Record.roundData); // kept for the next round
    }

    [Fact]
    public void Two_won_rounds_decide_and_open_the_end_screen_after_2_9_seconds()
    {
        BootToMain();
        Record.roundData.Add(1);
        var start = Rt.Time.Time;
        End.TriggerMatchEnd(true);
        Assert.Equal("2/3", Screens.GetText(Obj("RoundAmount")));
        // Markers of earlier rounds are there at once; the latest one waits for its pop at 1.1 s.
        Assert.True(Marker(0).Shown);
        Assert.Equal(ScreenLayout.MarkerWonSprite, Screens.GetSprite(Marker(0)));
        Assert.False(Marker(1).Shown);

        // Just past 1.1 s, so the new marker is caught while still small.
        Host.RunSeconds(1.11);
        Assert.True(Marker(1).Shown);
        Assert.Equal(ScreenLayout.MarkerWonSprite, Screens.GetSprite(Marker(1)));
        Assert.InRange(Marker(1).Transform.LocalScale.X, 0f, 0.5f); // popping in
        Assert.False(Obj("RoundCountdown").Shown);
        // The winner is settled when the marker pops, well before the end screen opens, and that
        // empties the rounds and keeps the countdown hidden.
        Assert.Empty(Record.roundData);
        Assert.True(Rt.Log.Contains("player winner"));
        Assert.Contains(SoundController.Instance!.EffectSources, s => s.IsPlaying && s.Clip == "Click");

        Assert.True(Host.RunUntil(() => Obj("EndScreen").Shown, 400));
        Assert.InRange(Rt.Time.Time - start, 2.9 - 0.001, 2.9 + 0.04);
        Assert.True(Obj("WinScreen").Shown);
        // The last argument is a tolerance, not a number of decimals: the height may still be up
        // to 0.35 as the end screen opens.
        Assert.Equal(0f, Obj("MatchEndScreen").Transform.LocalScale.Y, 0.35f); // folding flat
        Host.RunSeconds(0.3);
        Assert.Equal(new Vector3(1, 0, 1), Obj("MatchEndScreen").Transform.LocalScale);
    }

    [Fact]
    public void A_third_round_after_a_win_and_a_loss_decides_either_way_with_two_earlier_markers()
    {
        BootToMain();
        // One win and one loss leave the match open, so the third result alone decides.
        Record.roundData.AddRange([1, -1]);
        End.TriggerMatchEnd(false);
        Assert.Equal("3/3", Screens.GetText(Obj("RoundAmount")));
        Assert.Equal([ScreenLayout.MarkerWonSprite, ScreenLayout.MarkerLostSprite], new[] { 0, 1 }.Select(i => Screens.GetSprite(Marker(i))));
        Assert.False(Marker(2).Shown);
        Host.RunSeconds(1.11);
        Assert.Equal(ScreenLayout.MarkerLostSprite, Screens.GetSprite(Marker(2)));
        Assert.True(Rt.Log.Contains("enemy winner"));
        Assert.True(Host.RunUntil(() => Obj("EndScreen").Shown, 400));
        Assert.True(Obj("LoseScreen").Shown);
    }

    [Fact]
    public void The_tutorial_match_counts_four_rounds_without_a_summary_then_ends_as_a_win()
    {
        // Must come before the boot, and replaces what the constructor set up.
        Store.Save("TutorialIndex", 1);
        BootToMain();
        for (var round = 1; round <= 3; round++)
        {
            var loads = Rt.Scenes.LoadCount;
            // Every round is reported as lost, yet the match ends as a win: in the tutorial only
            // the number of rounds matters.
            End.TriggerMatchEnd(false);
            Assert.False(Obj("MatchEndScreen").Shown);
            Assert.Equal(round, Record.inGameTutorialIndex);
            Host.Step();
            Assert.Equal(loads + 1, Rt.Scenes.LoadCount); // the next tutorial round at once
            // One more step lets the reloaded scene run a frame before its round is ended.
            Host.Step();
        }
        // Two losses would normally decide and empty the list, so three entries show that the
        // best-of-three rule was not applied.
        Assert.Equal(3, Record.roundData.Count); // resumed each time
        End.TriggerMatchEnd(false);
        Assert.Equal(4, Record.inGameTutorialIndex);
        Assert.Equal(2, TutorialController.Instance!.tutorialIndex);
        // The step forward from 1 to 2 must reach the store as well as the controller.
        Assert.Equal(2, Store.Load("TutorialIndex", 0));
        Assert.True(Obj("EndScreen").Shown);
        Assert.True(Obj("WinScreen").Shown);
        Assert.Equal(new Vector2(1, 0), Record.gameConclusion);
        Assert.False(Rt.Log.Contains("winner"));
        Host.RunSeconds(3);
        // Neither the three reloads nor the time since the end may add another event.
        Assert.Single(Rt.Devices.AnalyticsEvents);
    }

    [Fact]
    public void A_summary_with_too_few_slots_is_reported_and_shows_what_it_can()
    {
        BootToMain();
        // The new controller has no slots and becomes the instance as soon as it is added.
        var end = Rt.CreateObject("ShortEndScreen").AddComponent<EndScreenController>();
        Assert.Same(end, EndScreenController.Instance);
        Assert.True(Rt.Log.Contains("matchesGO has 0 slots, a match needs 3"));
        // Counted after the report about the slots, so the comparison below catches only errors
        // raised by the summary itself.
        var errors = Rt.Log.Lines.Count(l => l.Severity == LogSeverity.Error);
        Record.roundData.AddRange([1, -1]);
        end.TriggerMatchEnd(true);
        // Longer than the 2.9 s a deciding summary takes, so the match result has been recorded by
        // then.
        Host.RunSeconds(3.5);
        Assert.True(Rt.Log.Contains("player winner"));
        Assert.Equal(errors, Rt.Log.Lines.Count(l => l.Severity == LogSeverity.Error));
        Assert.Equal(new Vector2(1, 0), Record.gameConclusion);
    }
}
