/*
 * Calls the chest rules directly, without booting a scene: ChestTexts for the time texts,
 * ConclusionController for the win track and its seeded draws, and ChestRewardsController.Roll and
 * ChestContent for what a chest gives. Expected draws are written out as tables, because the track
 * must give the same chest for the same win. The roll tests queue numbers in a ScriptedRandom, so
 * the order in which Roll consumes them is part of what they check.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game.Tests;

/// <summary>The chests' rules that need no scene: the time texts, the track's draws and the opening's rolls.</summary>
public class ChestRulesTests
{
    /// <summary>
    /// Parts are written as given and not carried over: 1.5 hours stays 1.5h and does not become 1h
    /// 30m. With no part above zero the text is empty.
    /// </summary>
    [Theory]
    [InlineData(1, 30, 0, "1h 30m")]
    [InlineData(1, 0, 30, "1h 30s")]
    [InlineData(0, 0, 45, "45s")]
    [InlineData(0, 15, 0, "15m")]
    [InlineData(0, 2, 5, "2m 5s")]
    [InlineData(2, 10, 20, "2h 10m 20s")]
    [InlineData(1.5f, 0, 0, "1.5h")]
    [InlineData(0, 0, 0, "")]
    public void The_duration_text_writes_the_parts_that_are_not_zero(float hours, float minutes, float seconds, string expected) =>
        Assert.Equal(expected, ChestTexts.Duration(hours, minutes, seconds));

    /// <summary>
    /// Unlike the duration text, a zero second part is kept, as in 1h 0m. Fractions are cut, so
    /// 42.9 seconds reads 42s, hours run past 24 without turning into days, and a negative time
    /// reads 0s.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, 0, "1h 2m")]
    [InlineData(25, 10, 0, 0, "25h 10m")]
    [InlineData(1, 0, 0, 0, "1h 0m")]
    [InlineData(0, 59, 59, 0, "59m 59s")]
    [InlineData(0, 1, 0, 0, "1m 0s")]
    [InlineData(0, 0, 42, 900, "42s")]
    [InlineData(0, 0, 0, 500, "0s")]
    [InlineData(0, 0, 0, 0, "0s")]
    [InlineData(0, 0, -5, 0, "0s")]
    public void The_countdown_shows_the_two_largest_parts(int hours, int minutes, int seconds, int ms, string expected) =>
        Assert.Equal(expected, ChestTexts.Countdown(new TimeSpan(0, hours, minutes, seconds, ms)));

    /// <summary>
    /// Wins count from zero here, so indexes 0, 2 and 4 are the first, third and fifth wins,
    /// followed by 6, 9, 12 and 15.
    /// </summary>
    [Fact]
    public void Chest_notches_are_the_first_third_and_fifth_wins_then_every_third()
    {
        var chests = Enumerable.Range(0, 16).Where(s => ConclusionController.RewardTypeOf(s) == ProgressionRewardType.NewChest);
        Assert.Equal([0, 2, 4, 6, 9, 12, 15], chests);
    }

    // Frozen: a change here changes the chest every player sees on a future notch.
    private static readonly int[] GoldenDraws =
        [73, 38, 61, 68, 3, 31, 57, 76, 41, 52, 36, 50, 6, 73, 21, 2, 78, 90, 66, 63, 76, 59, 56, 73, 65];

    /// <summary>
    /// The table starts at seed 6, hence the offset: seed 6 must draw 73 and seed 30 must draw 65.
    /// The extra seeds cover a negative one, the largest int and an empty range, which returns its
    /// lower bound.
    /// </summary>
    [Fact]
    public void The_seeded_draw_is_frozen_by_its_golden_table()
    {
        for (var seed = 6; seed <= 30; seed++)
            Assert.Equal(GoldenDraws[seed - 6], ConclusionController.GetSeededRandomInt(seed, 0, 100));
        Assert.Equal(89, ConclusionController.GetSeededRandomInt(-1, 0, 100));
        Assert.Equal(38, ConclusionController.GetSeededRandomInt(int.MaxValue, 0, 100));
        Assert.Equal(5, ConclusionController.GetSeededRandomInt(9, 5, 5));
    }

    /// <summary>
    /// Entry i is the chest type for win i, and -1 means that win brings no chest. Chests fall on
    /// 0, 2, 4, 6 and then every third win. A negative win gives none.
    /// </summary>
    [Fact]
    public void Each_win_grants_the_chest_of_its_golden_table_over_the_shipped_weights()
    {
        var content = ContentLoader.LoadCached(ContentLoader.FindContentFolder());
        var track = new ConclusionController { chestProbabilities = [.. content.Chests.ChestProbabilities] };
        int[] golden = [0, -1, 0, -1, 0, -1, 3, -1, -1, 2, -1, -1, 2, -1, -1, 1, -1, -1, 0, -1, -1, 0, -1, -1, 2, -1, -1, 2, -1, -1, 2, -1, -1, 0, -1, -1, 4, -1, -1, 3];
        Assert.Equal(golden, Enumerable.Range(0, golden.Length).Select(track.ChestTypeForWin));
        Assert.Equal(-1, track.ChestTypeForWin(-1));
    }

    /// <summary>
    /// The running sums are 10, 30, 60 and 100, and the sum must be greater than the draw: 9 gives
    /// type 0, but 10 is not below 10 and moves on to type 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(29, 1)]
    [InlineData(30, 2)]
    [InlineData(59, 2)]
    [InlineData(60, 3)]
    [InlineData(99, 3)]
    public void A_draw_picks_the_first_type_whose_running_sum_passes_it(float draw, int expected)
    {
        var track = new ConclusionController { chestProbabilities = [10, 20, 30, 40, 0, 0] };
        Assert.Equal(expected, track.GetRandomChestIndex(draw));
    }

    /// <summary>
    /// The three weights add up to 30, so a draw of 50 passes them all and falls back to the last
    /// index, 2.
    /// </summary>
    [Fact]
    public void Weights_short_of_the_draw_give_the_last_type_and_no_weights_give_none()
    {
        Assert.Equal(2, new ConclusionController { chestProbabilities = [10, 10, 10] }.GetRandomChestIndex(50));
        Assert.Equal(-1, new ConclusionController().GetRandomChestIndex(50));
    }

    private static readonly ChestData Chest = new()
    {
        chestName = "TEST",
        money = new Vector2(10, 20),
        cards = new Vector2(2, 4),
        cardPiecesPerCard = new Vector2(3, 5),
    };

    private static List<MenuCardData> Unlocked(int n) => [.. Enumerable.Range(0, n).Select(i => new MenuCardData { cardID = "c" + i, unlockStatus = 1 })];

    [Fact]
    public void The_rolls_come_in_order_cards_money_which_cards_then_pieces_and_a_drawn_card_is_drawn_again()
    {
        var cards = Unlocked(5);
        var random = new ScriptedRandom(new SeededRandom(1));
        // n = 3, money 17, cards 4, 4 (again), 1, 4 (again), 0; pieces 3, 5, 4.
        random.EnqueueInt(3, 17, 4, 4, 1, 4, 0, 3, 5, 4);
        // The trailing 10 and 2 are the tutorial's fixed piece counts; with tutorial off they
        // leave no trace, and the pieces come from the queued 3, 5 and 4.
        var rolls = ChestRewardsController.Roll(Chest, cards, random, tutorial: false, 10, 2);
        Assert.Equal(17, rolls.Money);
        Assert.Equal(["c4", "c1", "c0"], rolls.Cards.Select(c => c.cardID));
        Assert.Equal([3, 5, 4], rolls.Pieces);
    }

    /// <summary>
    /// Three cards are unlocked, so at most two are given: rolls of 3 and 4 are both cut to 2. Only
    /// the count is queued, so the test checks how many cards come and that they differ, not which
    /// ones.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(4, 2)]
    public void A_chest_never_gives_every_unlocked_card(int roll, int given)
    {
        var random = new ScriptedRandom(new SeededRandom(7));
        random.EnqueueInt(roll);
        var rolls = ChestRewardsController.Roll(Chest, Unlocked(3), random, tutorial: false, 10, 2);
        Assert.Equal(given, rolls.Cards.Count);
        Assert.Equal(given, rolls.Cards.Distinct().Count());
    }

    /// <summary>
    /// The same cap leaves zero cards when one is unlocked, and with none unlocked the roll must
    /// still end with an empty list.
    /// </summary>
    [Fact]
    public void With_one_unlocked_card_or_none_a_chest_gives_money_alone()
    {
        Assert.Empty(ChestRewardsController.Roll(Chest, Unlocked(1), new SeededRandom(2), false, 10, 2).Cards);
        Assert.Empty(ChestRewardsController.Roll(Chest, Unlocked(0), new SeededRandom(2), false, 10, 2).Cards);
    }

    [Fact]
    public void The_tutorials_chest_gives_the_first_unlocked_card_first_and_fixed_pieces()
    {
        var random = new ScriptedRandom(new SeededRandom(3));
        // n = 3, money 12, first card drawn 2 but the tutorial takes card 0, then 3 and 1; no piece draws.
        random.EnqueueInt(3, 12, 2, 3, 1);
        var rolls = ChestRewardsController.Roll(Chest, Unlocked(5), random, tutorial: true, 10, 2);
        Assert.Equal(["c0", "c3", "c1"], rolls.Cards.Select(c => c.cardID));
        // The first card gets 10 pieces and the others 2, in place of a roll from the chest's
        // range of 3 to 5.
        Assert.Equal([10, 2, 2], rolls.Pieces);
    }

    /// <summary>
    /// The values fit rounding halves to the even number, with one added to the high end before
    /// rounding: 2.5 becomes 3.5 and then 4. A range of 0.5 to 0.5 can therefore roll 0 or 1.
    /// </summary>
    [Theory]
    [InlineData(2f, 4f, 2, 5)]
    [InlineData(1.5f, 2.5f, 2, 4)]
    [InlineData(0.5f, 0.5f, 0, 2)]
    public void A_range_rolls_from_its_rounded_ends(float min, float max, int low, int highExclusive)
    {
        Assert.Equal(low, ChestContent.RollLow(new Vector2(min, max)));
        Assert.Equal(highExclusive, ChestContent.RollHighExclusive(new Vector2(min, max)));
    }
}
