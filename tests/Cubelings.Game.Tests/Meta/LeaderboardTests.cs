/*
 * Boots the game, opens the leaderboard through ShowLeaderboard or the S key, then steps the host
 * and reads rows, texts and scroll position back. The tests that need a running game call Boot
 * first, since Board is reached through the controller's instance. A board between two different
 * places is an animation, so those checks depend on how much game time has run since it opened.
 * The tests of Centred and RivalNames.Parse are plain calculations and boot nothing.
 */
using Cubelings.Engine;

namespace Cubelings.Game.Tests;

public class LeaderboardTests : GameTest
{
    public LeaderboardTests() => PastTheTutorial();

    private OrvikLeaderboard Board => OrvikLeaderboardController.Instance!.mainLeaderboard!;

    /// <summary>
    /// Must run before Board is used. The 0.6 s outlasts the half-second hold that follows a load,
    /// so taps and keys reach the menu.
    /// </summary>
    private void Boot()
    {
        // A player past the tutorial: no step's lifted object over the board.
        PastTheTutorial();
        BootToMain();
        Host.RunSeconds(0.6);
    }

    /// <summary>
    /// Throws when the row or its data component is missing, so a row that was not built fails the
    /// test at once.
    /// </summary>
    private static OrvikLeaderboardData Data(SceneObject? row) => row!.GetComponent<OrvikLeaderboardData>()!;

    private static int Place(SceneObject row) => Data(row).shownPlacement;

    /// <summary>
    /// The window is ten places beyond the smaller and the larger end, cut to 1 and max. From 60 to
    /// 48 that gives 48 - 10 = 38 up to 60 + 10 = 70; from 100 to 80 with max 101 the lower bound
    /// is 70 and 110 is cut to 101.
    /// </summary>
    [Theory]
    [InlineData(37, 37, 9999999, 27, 47)] // from the menu
    [InlineData(3, 3, 9999999, 1, 13)] // the board starts at place 1
    [InlineData(60, 48, 101, 38, 70)]
    [InlineData(5, 1, 101, 1, 15)] // a rank-up's first board
    [InlineData(100, 80, 101, 70, 101)] // and its second, no further than 101
    [InlineData(95, 101, 101, 85, 101)] // a rank-down's first board
    public void A_board_lists_the_places_around_both_ends(int s, int e, int max, int first, int last)
    {
        Boot();
        Board.ShowLeaderboard(s, e, max, 0);
        // Compares order as well as content: rows must run upwards by place without gaps or
        // repeats. The + 1 makes last inclusive.
        Assert.Equal(Enumerable.Range(first, last - first + 1), Board.rows.Select(Place));
        Assert.Equal(s, Place(Board.startingPoint!));
        Assert.Equal(e, Place(Board.endingPoint!));
        var names = ContentLoader.LoadCached(ContentCopy.RealFolder).Leaderboard.RivalNames;
        foreach (var row in Board.rows)
        {
            var data = Data(row);
            var player = row == Board.startingPoint || row == Board.endingPoint;
            Assert.Equal(player, data.isPlayer);
            Assert.Equal(player, data.playerMark!.Shown);
            if (player) Assert.Equal("Cubey", data.shownName);
            else Assert.Contains(data.shownName, names);
        }
        // The ending row waits, empty, for the travelling player's row; a still board shows close at once.
        Assert.Equal(s == e, Board.endingPoint!.GetChild(0).Shown);
        Assert.Equal(s == e, Board.close!.Shown);
        Assert.Equal(s != e, Board.calculating!.Shown);
        AssertNoErrors();
    }

    /// <summary>
    /// Follows one travel by the clock. At about 1 s the separate player row is out and still reads
    /// the old place, half a second later a rival fills the old row, and some 3 s after that the
    /// player sits in the end row and the board can be closed.
    /// </summary>
    [Fact]
    public void The_players_row_travels_to_its_new_place_and_a_rival_takes_the_old_one()
    {
        Boot();
        Board.ShowLeaderboard(60, 48, 101, 0);
        var start = Board.startingPoint!;
        var end = Board.endingPoint!;
        var player = Board.playerLBData!;
        // The frame and the layout pass come first because the centred position is worked out from
        // the rows' laid-out places.
        Host.Step();
        Rt.UI.RefreshLayout();
        // Snapped to the old place: its row sits mid-view.
        Assert.Equal(Board.CalculateVerticalNormalizedPositionCentered(start), Board.scrollView!.NormalizedPosition, 3);
        Host.RunSeconds(1.05);
        Assert.True(player.Shown);
        Assert.Equal("#60", Screens.GetText(Data(player).placementText));
        Assert.False(start.GetChild(0).Shown);
        Host.RunSeconds(0.5);
        Assert.False(Data(start).isPlayer);
        Assert.True(start.GetChild(0).Shown);
        Assert.False(Board.close!.Shown);
        Host.RunSeconds(3);
        // The travelling row is hidden once the end row shows its own content; both visible
        // together would show the player twice.
        Assert.False(player.Shown);
        Assert.True(end.GetChild(0).Shown);
        Assert.Equal(Board.CalculateVerticalNormalizedPositionCentered(end), Board.scrollView.NormalizedPosition, 3);
        Assert.True(Board.close.Shown);
        Assert.False(Board.calculating!.Shown);
        Assert.True(Board.scrollView.UserDraggable);
        AssertNoErrors();
    }

    [Theory]
    [InlineData(1, 100)] // after a rank-up the second board starts at the new rank's bottom
    [InlineData(-1, 1)] // after a rank-down at its top
    public void A_rank_change_opens_a_second_board_for_the_new_rank(int rankUpIndex, int secondStart)
    {
        Boot();
        Record.UpdateTrophies(130); // rank 1 of the real table (100..250)
        var ranks = RankController.Instance!;
        var place = ranks.GetLeaderboardPositionBasedOnTrophies(130);
        // The ranks are set by hand so that rank 1 is reached from 0 on a rise and from 2 on a
        // drop, in step with the sign of rankUpIndex.
        ranks.previousRank = rankUpIndex == 1 ? 0 : 2;
        ranks.currentRank = 1;
        Board.ShowLeaderboard(rankUpIndex == 1 ? 5 : 95, rankUpIndex == 1 ? 1 : 101, 101, rankUpIndex);
        // After 3.6 s a drop is already on its second board. A rise first shows the rank-up
        // screen, which needs a further 3.45 s before the second board opens.
        Host.RunSeconds(3.6);
        if (rankUpIndex == 1)
        {
            Assert.True(ranks.rankUpScreen!.Shown);
            Assert.False(Board.close!.Shown);
            Host.RunSeconds(3.45);
        }
        Assert.Equal((secondStart, place), (Board.startingPlace, Board.endingPlace));
        Assert.Equal(ranks.ranks[1].rankName, Screens.GetText(ranks.rankNameText));
        Assert.False(Board.close!.Shown);
        Host.RunSeconds(4.5);
        Assert.True(Board.close.Shown);
        Assert.Equal(place, Place(Board.endingPoint!));
        AssertNoErrors();
    }

    /// <summary>
    /// The swap falls between 1.05 s and 1.55 s of a travel, so at 1.2 s it is still pending. If it
    /// outlived its board, it would turn the player's row on the new board into a rival.
    /// </summary>
    [Fact]
    public void A_new_board_while_one_travels_stops_the_old_travel_and_its_pending_swap()
    {
        Boot();
        Board.ShowLeaderboard(60, 48, 101, 0);
        Host.RunSeconds(1.2); // travelling; the rival swap is still due
        Board.ShowLeaderboard(37, 37, 9999999, 0);
        var start = Board.startingPoint!;
        Host.RunSeconds(5);
        Assert.False(Board.playerLBData!.Shown);
        Assert.True(Data(start).isPlayer);
        Assert.Equal(37, Board.startingPlace);
        Assert.True(Board.close!.Shown);
        // Places 27 to 47 make 21 rows; rows left from the first board, 38 to 70, would raise the
        // count.
        Assert.Equal(21, Board.rows.Count);
        AssertNoErrors();
    }

    [Fact]
    public void The_board_takes_every_tap_while_open_and_close_hides_it()
    {
        Boot();
        var search = MainMenuController.instance!;
        Board.ShowLeaderboard(37, 37, 9999999, 0);
        Host.Step();
        Rt.UI.RefreshLayout();
        // The tappable lookup gives null for a covered button, while FindElementCenter still gives
        // its place, so the tap below lands where Play lies under the board.
        Assert.Null(Rt.UI.FindTappableElementCenter("PlayButton"));
        Rt.Input.QueueTap(Rt.UI.FindElementCenter("PlayButton")!.Value);
        Host.Step();
        Assert.Null(search.searchSequence);

        // Play's place lies on the board's backdrop, whose tap may close it: the board again for its close.
        if (!Board.IsOpen)
        {
            Board.ShowLeaderboard(37, 37, 9999999, 0);
            Host.Step();
            Rt.UI.RefreshLayout();
        }
        Rt.Input.QueueTap(Rt.UI.FindTappableElementCenter("LeaderboardClose")!.Value);
        Host.Step();
        Assert.False(Board.IsOpen);
        Rt.UI.RefreshLayout();
        Assert.NotNull(Rt.UI.FindTappableElementCenter("PlayButton"));
        AssertNoErrors();
    }

    [Fact]
    public void The_developer_key_S_opens_a_board_between_the_test_places()
    {
        Boot();
        DeveloperKeys.SetEnabled(Rt, true);
        Rt.Input.QueueKeyDown("S");
        Host.Step();
        var values = ContentLoader.LoadCached(ContentCopy.RealFolder).Leaderboard;
        Assert.True(Board.IsOpen);
        Assert.Equal((values.TestStartingPlace, values.TestEndingPlace), (Board.startingPlace, Board.endingPlace));
    }

    /// <summary>
    /// The row's centre lies at -y + h / 2 from the top, and 1 is the top of the scroll range. For
    /// the first case 325 - 200 = 125 of a range of 1000 - 400 = 600, so 1 - 125 / 600 = 0.79167.
    /// With no range to scroll the result is 0.5, which also avoids dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(1000, 400, -300, 50, 0.79167f)]
    [InlineData(1000, 400, 0, 50, 1f)] // clamped at the top
    [InlineData(1000, 400, -990, 50, 0f)] // and at the bottom
    [InlineData(400, 400, -100, 50, 0.5f)] // everything fits
    [InlineData(300, 400, -100, 50, 0.5f)]
    public void The_centred_scroll_position_of_a_row(float content, float viewport, float y, float h, float expected) =>
        Assert.Equal(expected, OrvikLeaderboard.Centred(content, viewport, y, h), 4);

    [Theory]
    [InlineData("Ann\nBo", new[] { "Ann", "Bo" })]
    [InlineData("Ann\r\nBo\r\n", new[] { "Ann", "Bo" })]
    [InlineData("Ann\n\n   \nBo\n", new[] { "Ann", "Bo" })]
    [InlineData("<color=red>Red</color>\n", new[] { "<color=red>Red</color>" })]
    [InlineData("\n \n", new[] { "", " ", "" })] // nothing usable: the raw pieces, never an empty list
    [InlineData("", new[] { "" })]
    public void Rival_names_split_at_line_ends_without_blank_lines(string text, string[] names) =>
        Assert.Equal(names, RivalNames.Parse(text));

    [Fact]
    public void A_rival_name_shows_as_plain_text()
    {
        Boot();
        var controller = OrvikLeaderboardController.Instance!;
        // Replaced before the board opens, because the rows take their names when they are built.
        // With a single name in the list, whichever rival is picked must carry it.
        controller.m_Names = ["<color=red>Red</color>"];
        Board.ShowLeaderboard(37, 37, 9999999, 0);
        var rival = Board.rows.First(r => r != Board.startingPoint);
        Assert.True(Screens.IsPlain(Data(rival).nameText));
        Assert.Equal("<color=red>Red</color>", Screens.GetText(Data(rival).nameText));
    }
}
