/*
 * Tests RankController in two layers. The static calculations (index, place, fill) are checked on
 * a small table with no game running. The widget, the bar animation and the rank-up popup are
 * checked in a booted game, where BootWithTable swaps that same table into the live controller and
 * the test then steps frames. The last test keeps the real table and goes from a saved trophy
 * count through the home widget to the leaderboard it opens.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game.Tests;

public class RankTests : GameTest
{
    // Thresholds 100, 250, 500: the example table.
    private static readonly RankData[] Table =
    [
        new("LOW", "rank_pebble", 100),
        new("MID", "rank_brick", 250),
        new("TOP", "rank_boulder", 500),
    ];

    /// <summary>
    /// The index is the number of thresholds reached, held at the last rank. The place runs from
    /// 100 at a rank's start down to 2 just below its end: 400 is 150 of the 250 steps from 250 to
    /// 500, 60 percent, so place 40. Place 1 comes only once the last threshold is reached; at 100
    /// and 250 the place starts again at 100.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 100)]
    [InlineData(50, 0, 50)]
    [InlineData(99, 0, 2)]
    [InlineData(100, 1, 100)]
    [InlineData(175, 1, 50)]
    [InlineData(249, 1, 2)]
    [InlineData(250, 2, 100)]
    [InlineData(400, 2, 40)]
    [InlineData(499, 2, 2)]
    [InlineData(500, 2, 1)]
    [InlineData(900, 2, 1)]
    [InlineData(100000, 2, 1)]
    public void Rank_index_and_place_of_a_trophy_count(int trophies, int rank, int place)
    {
        Assert.Equal(rank, RankController.RankIndex(Table, trophies));
        Assert.Equal(place, RankController.LeaderboardPosition(Table, trophies));
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(99, 2)]
    [InlineData(100, 1)]
    [InlineData(5000, 1)]
    public void With_one_rank_the_index_is_always_0_and_place_1_starts_at_its_threshold(int trophies, int place)
    {
        // The sole rank is also the last, so reaching 100 gives place 1 instead of a new rank
        // starting at place 100.
        RankData[] one = [new("ONLY", "rank_pebble", 100)];
        Assert.Equal(0, RankController.RankIndex(one, trophies));
        Assert.Equal(place, RankController.LeaderboardPosition(one, trophies));
    }

    [Fact]
    public void The_bar_fill_is_not_clamped_past_the_last_threshold()
    {
        // Fill is the share of the rank's span: (175 - 100) / (250 - 100) = 0.5, and (750 - 250) /
        // (500 - 250) = 2. Drawing code has to cap it.
        Assert.Equal(0.5f, RankController.Fill(Table, 1, 175), 4);
        Assert.Equal(2f, RankController.Fill(Table, 2, 750), 4);
    }

    private RankController BootWithTable()
    {
        PastTheTutorial();
        BootToMain();
        Host.RunSeconds(0.6);
        var ranks = RankController.Instance!;
        // The table goes in after the boot, so the widget still shows what it drew from the real
        // ranks until a test calls ShowCurrentRankData.
        ranks.ranks = Table;
        return ranks;
    }

    private string Info(RankController ranks) => Screens.GetText(ranks.rankInfoText);

    // Runs the bar to its end, noting every text it showed.
    private List<string> RunBar(RankController ranks, int from, int to)
    {
        var texts = new List<string>();
        ranks.ShowCurrentRankData(from, to);
        // Read before any frame is stepped, so the first entry is the text the bar starts from.
        texts.Add(Info(ranks));
        // The 120 frames must outlast the animation, or the last entry would not be the final
        // count.
        for (var i = 0; i < 120; i++)
        {
            Host.Step();
            // Compared with the last entry only, so a text that comes back later is noted again
            // and the one-way check on the counts can catch it.
            if (texts[^1] != Info(ranks)) texts.Add(Info(ranks));
        }
        return texts;
    }

    /// <summary>
    /// Expected texts come from the game's own formatter, so these tests check name and count, not
    /// the layout of the text.
    /// </summary>
    private static string T(string name, int count) => RankController.InfoText(name, count);

    [Theory]
    // A gain inside a rank, and a loss that keeps it (the count falls).
    [InlineData(20, 80, new[] { "LOW" }, "LOW", 80, 0.8f)]
    [InlineData(80, 20, new[] { "LOW" }, "LOW", 20, 0.2f)]
    // A rank-up, and one landing exactly on the threshold: the new rank's name either way.
    [InlineData(90, 175, new[] { "LOW", "MID" }, "MID", 175, 0.5f)]
    [InlineData(90, 100, new[] { "LOW", "MID" }, "MID", 100, 0f)]
    // One rank down, and two at once (the count jumps from the old rank's start to the new one's end).
    [InlineData(120, 50, new[] { "MID", "LOW" }, "LOW", 50, 0.5f)]
    [InlineData(300, 50, new[] { "TOP", "LOW" }, "LOW", 50, 0.5f)]
    public void The_rank_bar_runs_through_each_rank_it_passes_and_ends_on_the_new_count(int from, int to, string[] names, string lastName, int lastCount, float fill)
    {
        var ranks = BootWithTable();
        var texts = RunBar(ranks, from, to);
        Assert.Equal(T(names[0], from), texts[0]);
        Assert.Equal(T(lastName, lastCount), texts[^1]);
        // The rank name is the part before the line break. Going from 300 to 50 must give TOP and
        // LOW only, with MID never shown.
        Assert.Equal(names, texts.Select(t => t[..t.IndexOf('\n')]).Distinct());
        Assert.Equal(fill, ranks.barValue, 3);
        if (names.Length == 2)
        {
            // The second pass starts at the new rank's near edge; the icon has switched and grown to 1.2.
            var up = to > from;
            var n = RankController.RankIndex(Table, to);
            // Going up from 90 to 175, the second pass starts at MID's lower edge, 100. Going down
            // from 120 or 300 to 50, it starts at LOW's upper edge, which is also 100.
            Assert.Contains(T(names[1], up ? RankController.Lower(Table, n) : Table[n].trophiesNeededToRankUp), texts);
            Assert.Equal(Table[n].rankIcon, Screens.GetSprite(ranks.rankIcon));
            Assert.Equal(new Vector3(1.2f, 1.2f, 1.2f), ranks.rankIcon!.Transform.LocalScale);
        }
        // The count runs one way only.
        var counts = texts.Select(t => int.Parse(t[(t.IndexOf('>') + 1)..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.True(to > from ? counts.SequenceEqual(counts.Order()) : counts.SequenceEqual(counts.OrderDescending()), string.Join(" ", counts));
        AssertNoErrors();
    }

    [Fact]
    public void Equal_counts_draw_the_widget_without_animation_and_past_the_top_the_bar_stays_full()
    {
        var ranks = BootWithTable();
        ranks.ShowCurrentRankData(175, 175);
        Assert.Equal(T("MID", 175), Info(ranks));
        // No frame has run since the call, so the fill must be set at once and not by an
        // animation.
        Assert.Equal(0.5f, Screens.GetFill(ranks.rankFill), 3);
        Host.RunSeconds(1);
        Assert.Equal(T("MID", 175), Info(ranks));

        ranks.ShowCurrentRankData(600, 800);
        Host.RunSeconds(1);
        Assert.Equal(T("TOP", 800), Info(ranks));
        // Fill would give (800 - 250) / 250 = 2.2 here, yet the image must stop at 1.
        Assert.Equal(1f, Screens.GetFill(ranks.rankFill));
    }

    [Fact]
    public void The_rank_up_popup_shows_the_old_rank_switches_to_the_new_and_closes_after_4_s()
    {
        var ranks = BootWithTable();
        // The popup takes its two ranks from these fields, so they are set before it is shown.
        ranks.previousRank = 0;
        ranks.currentRank = 1;
        ranks.ShowPreviousRank();
        Assert.True(ranks.rankUpScreen!.Shown);
        Assert.Equal("LOW", Screens.GetText(ranks.rankUpNameText));
        Host.RunSeconds(2);
        Assert.Equal("MID", Screens.GetText(ranks.rankUpNameText));
        Assert.Equal("rank_brick", Screens.GetSprite(ranks.rankUpIconImg));
        // Brings the total to 4.05 s, just past the closing time.
        Host.RunSeconds(2.05);
        Assert.False(ranks.rankUpScreen.Shown);
        AssertNoErrors();
    }

    [Fact]
    public void The_widget_on_the_home_panel_shows_the_real_table_and_opens_the_still_board()
    {
        PastTheTutorial();
        // Saved before the boot, because the widget is expected to show this count without any
        // later update.
        Store.Save("Trophies", 175);
        BootToMain();
        Host.RunSeconds(0.6);
        var ranks = RankController.Instance!;
        var real = ContentLoader.LoadCached(ContentCopy.RealFolder).Ranks;
        var rank = RankController.RankIndex(real, 175);
        Assert.Equal(T(real[rank].rankName, 175), Info(ranks));
        Assert.Same(Rt.Find("HomePanel"), ranks.rankInfoText!.Parent!.Parent);

        // The tap goes to a point worked out from the layout, so the layout is brought up to date
        // first; the tap then waits in the queue until the next step.
        Rt.UI.RefreshLayout();
        Rt.Input.QueueTap(Rt.UI.FindTappableElementCenter("RankWidget")!.Value);
        Host.Step();
        var board = OrvikLeaderboardController.Instance!.mainLeaderboard!;
        Assert.True(board.IsOpen);
        Assert.Equal(real[rank].rankName, Screens.GetText(ranks.rankNameText));
        var place = RankController.LeaderboardPosition(real, 175);
        // Equal start and end places mean the board has no climb to play, and its close button is
        // there at once.
        Assert.Equal((place, place), (board.startingPlace, board.endingPlace));
        Assert.True(board.close!.Shown);
        AssertNoErrors();
    }
}
