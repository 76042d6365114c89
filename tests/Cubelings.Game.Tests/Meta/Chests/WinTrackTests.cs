/*
 * Checks the six-notch win track that ConclusionController lays out and animates on the main
 * scene. BootWith stores a win count and boots, so the layout stands for the wins before the
 * match. The layout tests read the notches straight after that boot. The animation tests then
 * start ShowCurrentProgressionReward as a sequence and run the host until it ends, which adds one
 * more win to the track.
 */
using Cubelings.Engine;

namespace Cubelings.Game.Tests;

/// <summary>The win track on the home panel: its layout from the stored wins and the animation of a new win.</summary>
public class WinTrackTests : GameTest
{
    private static ConclusionController Conclusion => ConclusionController.Instance ?? throw new InvalidOperationException("no conclusion");

    /// <summary>
    /// The count has to be saved before BootToMain, because the layout is built from the stored
    /// value during the boot.
    /// </summary>
    private void BootWith(int wins)
    {
        PastTheTutorial();
        Store.Save(SaveDataController.WinsKey, wins);
        BootToMain();
    }

    private static float[] Fills() => [.. Conclusion.progressionItems.Select(p => p.progressFill!.FillAmount)];

    /// <summary>
    /// A page holds six wins, so the current index is wins % 6 - 1, and -1 means an empty page.
    /// With 3 wins, notches 0 and 1 are full and notch 2 stands at half. Notch 0 shows only 0.05
    /// while it is current, and 6 wins start a new, empty page.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0f, 0, 0, 0, 0, 0 }, -1)]
    [InlineData(1, new[] { 0.05f, 0, 0, 0, 0, 0 }, 0)]
    [InlineData(3, new[] { 1f, 1, 0.5f, 0, 0, 0 }, 2)]
    [InlineData(5, new[] { 1f, 1, 1, 1, 0.5f, 0 }, 4)]
    [InlineData(6, new[] { 0f, 0, 0, 0, 0, 0 }, -1)]
    [InlineData(7, new[] { 0.05f, 0, 0, 0, 0, 0 }, 0)]
    public void The_layout_fills_the_notches_of_the_wins_before_on_this_page(int wins, float[] fills, int current)
    {
        BootWith(wins);
        Assert.Equal(6, Conclusion.progressionItems.Length);
        Assert.Equal(fills, Fills());
        Assert.Equal(current, Conclusion.currentProgressionItemIndex);
        Assert.All(Conclusion.progressionItems, (p, i) => Assert.Equal(fills[i] > 0, p.checkmark!.Shown && p.notchFull!.Shown));
    }

    [Fact]
    public void A_page_shows_each_notchs_own_reward_and_two_loads_lay_it_out_alike()
    {
        BootWith(7);
        var chests = ChestsController.Instance!;
        var first = Conclusion.progressionItems.Select(p => (p.rewardType, p.customIndex)).ToArray();
        for (var i = 0; i < 6; i++)
        {
            var item = Conclusion.progressionItems[i];
            // Seven wins lie on the second page, so its notches carry the overall numbers 6 to 11.
            // The reward depends on that number alone, which is why a reload gives the same row.
            var seed = 6 + i;
            Assert.Equal(ConclusionController.RewardTypeOf(seed), item.rewardType);
            var chest = item.progressionRewards.Single(r => r.rewardType == ProgressionRewardType.NewChest);
            Assert.Equal(item.rewardType == ProgressionRewardType.NewChest, chest.gObject!.Shown);
            // customIndex is used as an index into chestsData only when the notch's reward is a
            // chest.
            if (chest.gObject.Shown) Assert.Equal(chests.chestsData[item.customIndex].chestClosed, Screens.GetSprite(chest.images[0]));
        }
        Reload();
        Assert.Equal(first, Conclusion.progressionItems.Select(p => (p.rewardType, p.customIndex)));
    }

    [Fact]
    public void The_first_win_pops_notch_zero_and_claims_a_chest_of_type_zero()
    {
        BootWith(0);
        var run = Conclusion.StartSequence(Conclusion.ShowCurrentProgressionReward());
        Host.RunSeconds(0.1);
        Assert.True(Conclusion.progressionItems[0].notchFull!.Shown);
        Host.RunUntil(() => !run.IsRunning, 120);
        Assert.Equal(0, Conclusion.givenChestIndex);
        Assert.True(Conclusion.progressionItems[0].checkmark!.Shown);
        // The win that lands on notch 0 pops it without filling it.
        Assert.Equal(0, Conclusion.progressionItems[0].progressFill!.FillAmount);
    }

    [Fact]
    public void The_second_win_fills_the_first_notch_then_half_of_its_own_and_claims_a_trophy()
    {
        BootWith(1);
        var run = Conclusion.StartSequence(Conclusion.ShowCurrentProgressionReward());
        // By 0.31 s the earlier notch has gone from 0.05 to full; only then does the new win's own
        // notch fill to half.
        Host.RunSeconds(0.31);
        Assert.Equal(1, Conclusion.progressionItems[0].progressFill!.FillAmount);
        Host.RunUntil(() => !run.IsRunning, 120);
        Assert.Equal(0.5f, Conclusion.progressionItems[1].progressFill!.FillAmount);
        // -1 means that no chest was given.
        Assert.Equal(-1, Conclusion.givenChestIndex);
    }

    [Fact]
    public void The_last_notch_of_a_page_fills_whole()
    {
        // The sixth win tops up notch 4 from half and fills notch 5 to 1 instead of half, as no
        // later notch on this page would complete it.
        BootWith(5);
        var run = Conclusion.StartSequence(Conclusion.ShowCurrentProgressionReward());
        Host.RunUntil(() => !run.IsRunning, 120);
        Assert.Equal([1f, 1, 1, 1, 1, 1], Fills());
        Assert.Equal(-1, Conclusion.givenChestIndex);
    }
}
