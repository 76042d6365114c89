using System.Numerics;
using Cubelings.Engine;
using Cubelings.PayoutCrashProbe;

namespace Cubelings.Game.Tests;

public class ConclusionTests : GameTest
{
    private static ConclusionController Conclusion => ConclusionController.Instance!;
    private static OrvikLeaderboard Board => OrvikLeaderboardController.Instance!.mainLeaderboard!;

    private string OnDisk() => PendingMatch.Classify(new SaveStore(DataFolder, new Log()));

    private bool Tappable(string name)
    {
        Rt.UI.RefreshLayout();
        return Rt.UI.FindTappableElementCenter(name) is not null;
    }

    private void RunUntilBoardCloses()
    {
        Assert.True(Host.RunUntil(() => Tappable("LeaderboardClose"), 1200));
        TapOn("LeaderboardClose");
        Host.Step();
    }

    // The fifth win's notches on the track: the fourth fills from half (0.15 s), the fifth to half
    // (0.15 s), then its pop (0.2 s).
    private const double TrackSeconds = 0.5;

    [Fact]
    public void A_pending_win_is_stored_whole_in_the_first_frame_and_the_screens_pay_it_afterwards()
    {
        PendingMatch.Write(Store);
        StartLoader();
        Assert.True(Host.RunUntil(() => Rt.Scenes.ActiveName == GameSetup.MainScene, 600));
        Assert.Equal("none", PendingMatch.Classify(Store));
        Host.Step(); // the main scene's first frame: the sequence commits, the frame's end writes
        var start = Rt.Time.Time;
        Assert.Equal("all", OnDisk());
        Assert.Equal(PendingMatch.Wins + 1, Record.wins);

        // …while the screens still show the values before.
        Assert.Equal("10", Screens.GetText(Currency.moneyText));
        Assert.EndsWith(">" + PendingMatch.Trophies, Screens.GetText(RankController.Instance!.rankInfoText));
        Assert.True(Obj("TouchBlocker").Shown);
        var trophiesHeard = new List<double>();
        var moneyHeard = new List<double>();
        Record.trophiesUpdated.AddListener(() => trophiesHeard.Add(Rt.Time.Time - start), Conclusion);
        Currency.priceRefresh.AddListener(() => moneyHeard.Add(Rt.Time.Time - start), Conclusion);
        var ended = 0;
        Conclusion.sequenceEnded.AddListener(() => ended++, Conclusion);

        // The money arrives 1 s into the money step (0.5 s, then the win track's notches, then the trophies' 0.5 s).
        Host.RunSeconds(1.9 + TrackSeconds);
        Assert.Equal("10", Screens.GetText(Currency.moneyText));
        Host.RunSeconds(0.2);
        Assert.Equal("82", Screens.GetText(Currency.moneyText));
        Assert.Single(moneyHeard);
        Assert.InRange(moneyHeard[0], 1.99 + TrackSeconds, 2.05 + TrackSeconds);
        // The rank bar went from 90 to 120 (over the first threshold of 100).
        Assert.EndsWith(">120", Screens.GetText(RankController.Instance.rankInfoText));
        Assert.Empty(trophiesHeard);

        // The board opens once the card bar has had its cubes (1 s, then its 1 s fill) after the money
        // step; the overall trophies and the trophies are heard then.
        Assert.True(Host.RunUntil(() => Board.IsOpen, 240));
        Assert.Equal(2, trophiesHeard.Count);
        Assert.All(trophiesHeard, t => Assert.InRange(t, 4.25 + TrackSeconds, 4.35 + TrackSeconds));
        Assert.False(Obj("TouchBlocker").Shown);
        Assert.Equal(1, Board.rankUpIndex);
        Assert.False(Tappable("PlayButton"));
        Assert.True(Conclusion.IsRunning);

        RunUntilBoardCloses();
        Assert.False(Conclusion.IsRunning);
        Assert.Equal(1, ended);
        Assert.True(Tappable("PlayButton"));

        // A second load after the one match applies nothing.
        Reload();
        Host.RunSeconds(1);
        Assert.Equal(PendingMatch.Wins + 1, Record.wins);
        Assert.Equal("all", OnDisk());
        Assert.False(Board.IsOpen);
        Assert.False(Conclusion.IsRunning);
        AssertNoErrors();
    }

    [Fact]
    public void A_loss_from_3_trophies_at_minus_5_stores_0_pays_nothing_else_and_opens_the_board()
    {
        PastTheTutorial();
        Store.Save("Trophies", 3);
        Store.Save("Money", 10);
        Store.Save("WinStreak", 1);
        Store.Save("OverallTrophies", 40);
        Store.Save(SaveDataController.GameConclusionKey, new Vector2(-1, 0));
        Store.Save(EndScreenController.MatchRewardsKey, new MatchRewards { trophies = -5, money = 30, cubes = 100 });
        BootToMain();
        var disk = new SaveStore(DataFolder, new Log());
        Assert.Equal(0, disk.Load("Trophies", -1));
        Assert.Equal(1, disk.Load("Losses", 0));
        Assert.Equal(0, disk.Load("WinStreak", -1)); // from 1, whatever the draw
        Assert.Equal(10, disk.Load("Money", -1));
        Assert.Equal(40, disk.Load("OverallTrophies", -1));
        Assert.Equal(0, disk.Load("BlocksAmount", 0));
        Assert.False(disk.HasKey(EndScreenController.MatchRewardsKey));

        // A loss goes straight to the board after the first half second; the bar moves 1 s later.
        Host.RunSeconds(0.55);
        Assert.True(Board.IsOpen);
        Assert.Equal((97, 100, 0), (Board.startingPlace, Board.endingPlace, Board.rankUpIndex));
        RunUntilBoardCloses();
        Assert.False(Conclusion.IsRunning);
        AssertNoErrors();
    }

    [Theory]
    [InlineData(0, 0, 0)] [InlineData(0, 1, 0)] [InlineData(0, 2, 0)]
    [InlineData(1, 0, 0)] [InlineData(1, 1, 0)] [InlineData(1, 2, 0)]
    [InlineData(5, 0, 2)] [InlineData(5, 1, 1)] [InlineData(5, 2, 0)]
    public void After_a_loss_the_streak_halves_and_loses_the_draw(int streak, int draw, int expected) =>
        Assert.Equal(expected, ConclusionController.NewWinStreakOnLoss(streak, draw));

    [Theory]
    [InlineData(0, 0, 57, 57, 0)] // same rank: to the new place
    [InlineData(0, 1, 57, 1, 1)] // rank up: to the top
    [InlineData(2, 1, 57, 101, -1)] // rank down: past the bottom
    public void The_board_after_a_match_travels_to_the_new_place_or_the_ranks_edge(int p, int q, int place, int ending, int rankUp) =>
        Assert.Equal((ending, rankUp), ConclusionController.LeaderboardMove(p, q, place));

    [Fact]
    public void A_load_between_rounds_touches_nothing_and_lifts_the_block_at_once()
    {
        PendingMatch.Write(Store);
        Store.Save(SaveDataController.GameConclusionKey, Vector2.Zero);
        Store.DeleteKey(EndScreenController.MatchRewardsKey);
        BootToMain();
        Host.RunSeconds(0.6);
        Store.Save(SaveDataController.GameConclusionKey, new Vector2(1, 0)); // as a stale result would stand
        Record.gameConclusion = new Vector2(1, 0);
        Record.roundData.Add(1);
        Rt.Scenes.Load(1);
        Host.Step();
        Host.Step();
        Assert.False(Obj("TouchBlocker").Shown);
        Assert.False(Conclusion.IsRunning);
        Assert.Equal(new Vector2(1, 0), Store.Load(SaveDataController.GameConclusionKey, Vector2.Zero));
        Assert.Equal(PendingMatch.Wins, Record.wins);
        Record.roundData.Clear();
    }

    [Fact]
    public void A_win_whose_rewards_were_lost_still_counts_and_pays_nothing()
    {
        PastTheTutorial();
        Store.Save("Money", 10);
        Store.Save(SaveDataController.GameConclusionKey, new Vector2(1, 0));
        BootToMain();
        Assert.Equal(1, Record.wins);
        Assert.Equal(1, Record.winStreak);
        Assert.Equal(10, Currency.money);
        Assert.Equal(0, Record.trophies);
        Assert.True(Host.RunUntil(() => Board.IsOpen, 400));
        Assert.Equal((100, 100), (Board.startingPlace, Board.endingPlace));
        AssertNoErrors();
    }

    [Fact]
    public void A_save_left_by_the_build_before_the_payout_is_paid_once_at_its_first_load()
    {
        // The tutorial match was won and stored; the step after it (closing the board) is current.
        Store.Save(StartInit.FirstTimeKey, 1);
        Store.Save(SaveDataController.UsernameKey, "Cubey");
        Store.Save(TutorialController.TutorialIndexKey, 2);
        Store.Save(SaveDataController.GameConclusionKey, new Vector2(1, 0));
        Store.Save(EndScreenController.MatchRewardsKey, new MatchRewards { trophies = 30, money = 72, cubes = 400 });
        BootToMain();
        var disk = new SaveStore(DataFolder, new Log());
        Assert.Equal((1, 1, 30, 30, 72, 400), (disk.Load("Wins", 0), disk.Load("WinStreak", 0), disk.Load("Trophies", 0),
            disk.Load("OverallTrophies", 0), disk.Load("Money", 0), disk.Load("BlocksAmount", 0)));
        // A stop while the board is open must not bring the tutorial match back.
        Assert.Equal(3, disk.Load(TutorialController.TutorialIndexKey, 0));
        var tutorial = TutorialController.Instance!;
        Assert.Equal(2, tutorial.tutorialIndex);

        // The step's overlay waits for its close button, hidden while the board travels.
        Assert.True(Host.RunUntil(() => Board.IsOpen, 400));
        Host.Step();
        Assert.False(Obj("TutorialOverlay").Shown);
        Assert.True(Host.RunUntil(() => Board.close!.Shown, 600));
        Host.Step();
        Assert.True(Obj("TutorialOverlay").Shown);
        Assert.True(Obj("TutorialPointer").Shown);
        RunUntilBoardCloses();
        Assert.Equal(3, tutorial.tutorialIndex);

        Reload();
        Host.RunSeconds(1);
        Assert.Equal(1, Record.wins);
        Assert.Equal(72, Currency.money);
        AssertNoErrors();
    }

    [Fact]
    public void A_step_whose_object_is_hidden_leaves_the_menu_usable_until_the_object_shows()
    {
        Store.Save(StartInit.FirstTimeKey, 1);
        Store.Save(SaveDataController.UsernameKey, "Cubey");
        Store.Save(TutorialController.TutorialIndexKey, 2); // closing the board, with no board coming
        BootToMain();
        Host.RunSeconds(0.6);
        Assert.False(Obj("TutorialOverlay").Shown);
        Assert.False(Obj("TutorialPointer").Shown);
        Assert.True(Tappable("PlayButton"));

        OrvikLeaderboardController.Instance!.ShowLeaderboard(); // a still board: close at once
        Host.Step();
        Assert.True(Obj("TutorialOverlay").Shown);
        Assert.True(Tappable("LeaderboardClose"));
        TapOn("LeaderboardClose");
        Host.Step();
        Assert.False(Obj("TutorialOverlay").Shown);
        Assert.True(Tappable("PlayButton"));
    }

    [Fact]
    public void A_fresh_save_holds_the_menu_for_half_a_second_and_stores_nothing_but_the_reset()
    {
        BootToMain();
        Assert.True(Obj("TouchBlocker").Shown);
        Host.RunSeconds(0.55);
        Assert.False(Obj("TouchBlocker").Shown);
        Assert.False(Conclusion.IsRunning);
        Assert.Equal(["ChestSlotValues", "FirstTime", "GameConclusion", "MenuCardsData"], new SaveStore(DataFolder, new Log()).Keys.Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData(0, 0, 0.5f, 0.5f)]
    [InlineData(9, 1, 0.87f, 0.13f)]
    [InlineData(1, 1, 0.5f, 0.5f)]
    [InlineData(3, 1, 0.75f, 0.25f)]
    public void The_win_loss_bar_shares_are_kept_apart_from_the_ends(int wins, int losses, float w, float l) =>
        Assert.Equal((w, l), WinLossesController.Fills(wins, losses));
}
