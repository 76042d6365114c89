/*
 * Covers the bar that counts cubes towards the next card, from the threshold arithmetic to the
 * reveal screen and the saved result. Boot seeds the cube total and the level, and Win then plays
 * a match's payout in its required order: store the total, commit the level and card, start the
 * animation. Tests therefore check the committed state at once and the screen only after running
 * the host. The last tests check that the thresholds come from the content files and that bad
 * values there stop loading.
 */
using Cubelings.Engine;

namespace Cubelings.Game.Tests;

/// <summary>The card-unlock bar and the new-card reveal on the real main scene (shipped thresholds 1000 and 1.25).</summary>
public class CardBarTests : GameTest
{
    private static ConclusionController Conclusion => ConclusionController.Instance ?? throw new InvalidOperationException("no conclusion");

    /// <summary>
    /// Saves go in before the boot so that the scene loads them; the before hook runs last among
    /// them and can add further saved state. The 0.55 s afterwards lets the opening half second, in
    /// which the menu is held, run out.
    /// </summary>
    private void Boot(int blocks = 0, int level = 0, Action? before = null)
    {
        PastTheTutorial();
        Store.Save(SaveDataController.BlocksAmountKey, blocks);
        Store.Save(SaveDataController.BlocksLevelKey, level);
        before?.Invoke();
        BootToMain();
        Host.RunSeconds(0.55);
    }

    /// <summary>What the post-match sequence does with a match's cubes: store the total, commit, then show.</summary>
    private (NewCardProgress Progress, Sequence Show) Win(int cubes)
    {
        // Read first, because UpdateBlocksAmount changes the record and the commit needs both the
        // old and the new total.
        var before = Record.blocksAmount;
        Record.UpdateBlocksAmount(cubes);
        var progress = Conclusion.CommitNewCardProgression(before, Record.blocksAmount);
        return (progress, Conclusion.StartSequence(Conclusion.ShowNewCardProgression(progress)));
    }

    private string Title => Screens.GetText(Conclusion.newBlockTitleText);
    private string Percent => Screens.GetText(Conclusion.newBlockProgressAmountText);
    private float Fill => Conclusion.newCardProgressionSlider!.FillAmount;
    private float MarkerX => Conclusion.newCardProgressionShower!.Transform.Position.X;
    /// <summary>
    /// Point 0 is the marker's position on an empty bar and point 1 its position on a full one.
    /// </summary>
    private float End(int i) => Conclusion.newCardLeftRightPoints[i].Transform.Position.X;

    private static string[] Unlocked() =>
        [.. MenuCardsController.Instance!.menuCardsData.Where(r => r.unlockStatus == 1).Select(r => r.cardID)];

    /// <summary>
    /// Threshold k is 1000 × 1.25^k rounded to the nearest whole number, with halves to even: k = 2
    /// gives 1562.5 and so 1562, and k = 5 gives 3051.76 and so 3052.
    /// </summary>
    [Fact]
    public void The_thresholds_match_the_table_exactly()
    {
        int[] table = [1000, 1250, 1562, 1953, 2441, 3052, 3815, 4768, 5960, 7451, 9313];
        Assert.Equal(table, Enumerable.Range(0, 11).Select(k => ConclusionController.Threshold(1000, 1.25f, k)));
        // Level 0 has no threshold below it, so index -1 yields 0 as the bar's lower end.
        Assert.Equal(0, ConclusionController.Threshold(1000, 1.25f, -1));
        // Powers too large for an int are held at int.MaxValue instead of wrapping round.
        Assert.Equal(int.MaxValue, ConclusionController.Threshold(1000, 1.25f, 200));
        Assert.Equal(int.MaxValue, ConclusionController.Threshold(1000, 1.25f, int.MaxValue));
    }

    [Theory]
    [InlineData(0.125f, 12)] // halves to even
    [InlineData(0.135f, 14)]
    [InlineData(0.6f, 60)]
    [InlineData(1f, 100)]
    public void The_percentage_is_the_nearest_whole_number(float fill, int percent) =>
        Assert.Equal(percent, ConclusionController.Percent(fill));

    /// <summary>
    /// The fill is (total - T(level - 1)) / (T(level) - T(level - 1)), capped at 1, and the title
    /// number is level + 1. For 1100 at level 1 that is 100 / 250 = 0.4. The last row shows that
    /// the text can round to 100% while the bar is still just short of full.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Block #1", 0f, "0%")] // a fresh save
    [InlineData(600, 0, "Block #1", 0.6f, "60%")]
    [InlineData(125, 0, "Block #1", 0.125f, "12%")]
    [InlineData(1100, 1, "Block #2", 0.4f, "40%")]
    [InlineData(1600, 2, "Block #3", 1f, "100%")] // past the next threshold too: held full
    [InlineData(1561, 2, "Block #3", 0.9967949f, "100%")] // (1561 − 1250) / (1562 − 1250)
    public void The_layout_shows_the_stored_total_between_the_thresholds_of_its_level(int blocks, int level, string title, float fill, string percent)
    {
        Boot(blocks, level);
        Conclusion.ShowCurrentNewCardProgression();
        Assert.Equal((title, percent), (Title, Percent));
        Assert.Equal(fill, Fill, 5);
        // The marker moves linearly between the two end points, in step with the fill.
        Assert.Equal(End(0) + fill * (End(1) - End(0)), MarkerX, 2);
    }

    [Fact]
    public void A_win_past_the_threshold_raises_the_level_and_unlocks_the_card_in_the_same_frame_then_animates_and_reveals_it()
    {
        Boot(600);
        Conclusion.ShowCurrentNewCardProgression();
        var (progress, show) = Win(500);

        // Committed before anything is shown: the level and its card.
        Assert.Equal(new NewCardProgress(0, 600, 1100, true, progress.Card), progress);
        Assert.Equal("brute", progress.Card!.cardID);
        Assert.Equal(1, Store.Load(SaveDataController.BlocksLevelKey, 0));
        Assert.Contains("brute", Unlocked());
        // The logged bounds are those of level 0, from 0 to 1000, although the commit has already
        // raised the level.
        Assert.Contains(Rt.Log.Lines, l => l.Text == "min blocks: 0, cur blocks: 600, new blocks: 1100, target blocks: 1000");
        Assert.True(Conclusion.cubesParticle!.IsPlaying);

        Host.RunSeconds(0.9);
        Assert.Equal("60%", Percent); // the cubes are still on their way
        // 1.35 s in all, so 0.35 s into the fill that starts after 1 s: 600 + 500 × 0.35 = 775, a
        // fill of about 0.78.
        Host.RunSeconds(0.45); // on its way up
        Assert.InRange(Fill, 0.65f, 0.9f);
        Host.RunSeconds(0.5); // 0.85 s into the fill: 600 + 500 × 0.85 is past the threshold
        Assert.Equal(1f, Fill);
        Assert.Equal("100%", Percent);
        Assert.Equal("Block #1", Title); // the animation leaves the title alone
        Assert.False(Obj("NewCardScreen").Shown);

        Host.RunSeconds(0.6);
        Assert.True(Obj("NewCardScreen").Shown);
        Assert.True(Conclusion.showCardUnlockTutorial);
        Assert.Equal("Brute", Screens.GetText(Conclusion.newCardNameText));
        Assert.Same(progress.Card, Conclusion.newCardData!.tempMenuCardData);
        Assert.True(Conclusion.confettiParticle!.IsPlaying);
        Assert.False(Conclusion.tapToContinueGO!.Shown);
        // The sequence stays alive behind the reveal because it is waiting for a press.
        Assert.True(show.IsRunning);
    }

    /// <summary>
    /// continueCards is the gate: it reads true until the reveal starts to wait, turns false when
    /// the tap prompt appears, and a press then sets it back to true. The two early taps must
    /// neither close the screen nor be remembered for later.
    /// </summary>
    [Fact]
    public void A_press_in_the_reveal_s_first_second_is_ignored_and_the_press_after_it_continues()
    {
        Boot(900);
        var (_, show) = Win(200);
        Assert.True(Host.RunUntil(() => Obj("NewCardScreen").Shown, 400));

        Rt.Input.QueueTap(new(540, 960)); // in its first moments
        Host.Step();
        Host.RunSeconds(0.5);
        Rt.Input.QueueTap(new(540, 960));
        Host.Step();
        Assert.True(Obj("NewCardScreen").Shown);
        Assert.True(Conclusion.continueCards); // the gate is not shut yet

        Assert.True(Host.RunUntil(() => Conclusion.tapToContinueGO!.Shown, 120));
        Assert.False(Conclusion.continueCards);
        Host.RunSeconds(0.5); // no press: it waits
        Assert.True(Obj("NewCardScreen").Shown);

        Rt.Input.QueueTap(new(540, 960));
        Host.Step();
        // The press gets a second frame, by the end of which the sequence has closed the screen
        // and finished.
        Host.Step();
        Assert.True(Conclusion.continueCards);
        Assert.False(Obj("NewCardScreen").Shown);
        Assert.False(show.IsRunning);
        // The bar moved on to the next level: (1100 − 1000) / (1250 − 1000).
        Assert.Equal(("Block #2", "40%"), (Title, Percent));
        Assert.Equal(0.4f, Fill, 5);
        AssertNoErrors();
    }

    /// <summary>
    /// One commit raises the level by one at most, however far the total has gone. The surplus is
    /// not lost: the bar stays full at the new level, and the next commit raises it again.
    /// </summary>
    [Fact]
    public void Cubes_past_two_thresholds_raise_one_level_and_the_next_win_raises_the_other()
    {
        Boot(1200, 1);
        var (progress, show) = Win(400); // 1600 passes T(1) = 1250 and T(2) = 1562
        Assert.True(progress.LevelRaised);
        Assert.Equal(2, Record.blocksLevel);
        // Three cards are open on a fresh save, so each raised level adds one to that count.
        Assert.Equal(4, Unlocked().Length);
        Assert.True(Host.RunUntil(() => Conclusion.tapToContinueGO!.Shown, 400));
        Rt.Input.QueueTap(new(540, 960));
        Assert.True(Host.RunUntil(() => !show.IsRunning, 10));
        Assert.Equal(("Block #3", "100%"), (Title, Percent));

        // Called directly with its two totals, so no cubes are stored and no animation runs; the
        // level and the unlock still change.
        var next = Conclusion.CommitNewCardProgression(1600, 1610); // a few cubes: still past T(2)
        Assert.True(next.LevelRaised);
        Assert.Equal(3, Record.blocksLevel);
        Assert.Equal(5, Unlocked().Length);
    }

    [Fact]
    public void A_win_short_of_the_threshold_unlocks_nothing_and_the_bar_ends_at_the_new_total()
    {
        Boot(100);
        Conclusion.ShowCurrentNewCardProgression();
        var (progress, show) = Win(461); // 561: 1561 is one short of T(2) from level 2's view; here 561 of 1000
        Assert.False(progress.LevelRaised);
        Assert.Null(progress.Card);
        Assert.True(Host.RunUntil(() => !show.IsRunning, 200));
        Assert.Equal(0, Store.Load(SaveDataController.BlocksLevelKey, 0));
        Assert.Equal(3, Unlocked().Length);
        Assert.Equal("56%", Percent);
        // The fill keeps the exact share, 561 / 1000, while the text rounds 56.1 to 56%.
        Assert.Equal(0.561f, Fill, 5);
        Assert.False(Obj("NewCardScreen").Shown);
    }

    /// <summary>
    /// T(2) is 1562.5 rounded down to 1562, and reaching it exactly is enough. The failing commit
    /// has to come first, since the second one raises the level.
    /// </summary>
    [Fact]
    public void Level_two_is_reached_at_1562_not_1563()
    {
        Boot(1500, 2);
        Assert.False(Conclusion.CommitNewCardProgression(1500, 1561).LevelRaised);
        Assert.True(Conclusion.CommitNewCardProgression(1561, 1562).LevelRaised);
    }

    [Fact]
    public void With_every_card_unlocked_the_level_still_rises_and_no_reveal_shows()
    {
        // Builds the card records from the shipped units, marks each as unlocked and saves them,
        // so that the boot finds no card left to give.
        Boot(900, before: () =>
        {
            var units = ContentLoader.LoadCached(ContentLoader.FindContentFolder()).Units;
            var records = MenuCardsController.Build(units);
            foreach (var r in records) r.unlockStatus = 1;
            Store.Save(MenuCardsController.MenuCardsDataKey, records);
        });
        var (progress, show) = Win(200);
        Assert.True(progress.LevelRaised);
        // A null card makes the sequence skip the reveal, so it ends without a press and the bar
        // moves on to level 1 by itself.
        Assert.Null(progress.Card);
        Assert.Equal(1, Record.blocksLevel);
        Assert.True(Host.RunUntil(() => !show.IsRunning, 200));
        Assert.False(Conclusion.showCardUnlockTutorial);
        Assert.False(Obj("NewCardScreen").Shown);
        Assert.Equal(("Block #2", "40%"), (Title, Percent));
        AssertNoErrors();
    }

    /// <summary>
    /// The level and its card are written together at the commit, long before the player dismisses
    /// the reveal. If only the level were stored, a restart here would lose the card, because that
    /// threshold has already been passed.
    /// </summary>
    [Fact]
    public void A_stop_during_the_reveal_keeps_the_level_and_its_card_together_on_disk()
    {
        Boot(900);
        Win(200);
        Host.Step(); // the frame's writes go to the file at its end
        Assert.True(Host.RunUntil(() => Obj("NewCardScreen").Shown, 400));

        // What a new process would read if this one were killed now.
        var onDisk = new SaveStore(DataFolder, new Log());
        // A second SaveStore on the same folder reads the file itself, not the values the running
        // game holds in memory.
        Assert.Equal(1100, onDisk.Load(SaveDataController.BlocksAmountKey, 0));
        Assert.Equal(1, onDisk.Load(SaveDataController.BlocksLevelKey, 0));
        var cards = onDisk.Load<MenuCardData[]>(MenuCardsController.MenuCardsDataKey, [])!;
        Assert.Equal(1, cards.Single(r => r.cardID == "brute").unlockStatus);
        Assert.Equal(4, cards.Count(r => r.unlockStatus == 1));
    }

    [Fact]
    public void The_bar_takes_its_thresholds_from_the_content()
    {
        Boot();
        var content = ContentLoader.LoadCached(ContentLoader.FindContentFolder());
        // Compares the values on the scene's controller with the loaded content, and the next line
        // pins the content to the numbers the other tests rely on.
        Assert.Equal(content.CardUnlock, new CardUnlockValues(Conclusion.amountPerBlock, Conclusion.blockAmountIncreasePerLevel));
        Assert.Equal(new CardUnlockValues(1000, 1.25f), content.CardUnlock);
    }

    /// <summary>
    /// Each row swaps one field's text in a content file for a bad value and gives the start of the
    /// expected error. A growth factor of 1 is refused: it would make all thresholds equal and
    /// leave the bar no width above level 0.
    /// </summary>
    [Theory]
    [InlineData("card_unlock.json", "\"amountPerBlock\": 1000", "\"amountPerBlock\": 0", "content/card_unlock.json: \"amountPerBlock\" is 0")]
    [InlineData("card_unlock.json", "\"blockAmountIncreasePerLevel\": 1.25", "\"blockAmountIncreasePerLevel\": 1", "content/card_unlock.json: \"blockAmountIncreasePerLevel\" must be above 1")]
    [InlineData("units.json", "\"healthIncreasePerLevel\": 1.1", "\"healthIncreasePerLevel\": 0.1", "content/units.json: \"healthIncreasePerLevel\" is 0.1")]
    public void Bad_thresholds_and_level_factors_stop_start_up_naming_the_file_and_field(string file, string from, string to, string message)
    {
        // The edit is made in a temporary copy, so the shipped content stays as it is for the
        // other tests.
        using var copy = new ContentCopy();
        var path = Path.Combine(copy.Folder, file);
        var text = File.ReadAllText(path);
        // Replace does nothing when the text is missing, so this catches a row that no longer
        // matches the shipped file.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(copy.Folder));
        // The exception carries a list of errors; one of them has to begin with the file and
        // field.
        Assert.Contains(e.Errors, m => m.StartsWith(message, StringComparison.Ordinal));
    }
}
