using Cubelings.App;
using Cubelings.Engine;
using Cubelings.Game;

namespace Cubelings.App.Tests;

/// <summary>A new player's first visit, headless: the tutorial match, its payout, the chest, the first upgrade and the next Play.</summary>
public class TutorialJourneyTests
{
    // Tutorial steps 0 to 12 as taps: name, the tutorial match, continue, the leaderboard, the
    // chest's info and unlock, the clock moved on, the opening tapped through (money, one card, the
    // summary, close), the cards panel's upgrade, home, and Play (its versus screen marks step 12).
    public static readonly string JourneyScript = JourneyScripts.NewPlayer("Cubey") + "0s tapon ContinueButton\n" + AfterTheTutorialMatch + "\n0s tapon StartingPVP";

    /// <summary>From the load after the tutorial match to the next Play: steps 2 to 12.</summary>
    public const string AfterTheTutorialMatch = "0s tapon LeaderboardClose\n" + FromTheChestToPlay;

    /// <summary>Steps 3 to 12: the chest, the first upgrade, home and Play.</summary>
    public const string FromTheChestToPlay = """
        0s tapon ChestSlot0
        0s tapon ChestUnlockButton
        0s clock 5s
        0s tapon ChestSlot0
        0s tapon ChestTapHint
        0s tapon ChestTapHint
        0s tapon ChestTapHint
        0s tapon ChestTapHint
        0s tapon UpgradePanelButton
        0s tapon SquadCard0
        0s tapon UpgradeCardButton
        0s tapon CloseCardInfo
        0s tapon HomePanelButton
        0s tapon PlayButton
        """;

    [Fact]
    public void A_new_player_walks_the_tutorial_from_the_name_to_the_second_Play()
    {
        var data = Path.Combine(Path.GetTempPath(), "cubelings-journey-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = new HeadlessHost(4, 1f / 60f, data) { Script = InputScript.Parse(JourneyScript) };
            GameSetup.Register(host.Runtime, (string?)null);
            var errors = new List<string>();
            host.Runtime.Log.Sink = line =>
            {
                if (line.Severity == LogSeverity.Error) errors.Add(line.Text);
            };
            var outcome = HeadlessMatch.Play(host, 30_000);
            Assert.True(host.Script!.Finished, "the script stopped at: " + string.Join(" | ", host.Script.Remaining.Take(1)));
            Assert.True(outcome.Won);
            Assert.Equal(13, TutorialController.Instance!.tutorialIndex);
            host.Runtime.Shutdown();
            Assert.Empty(errors);

            var stored = HeadlessMatch.StoredLine(data);
            Assert.Contains(", TutorialIndex 13", stored);
            var store = new SaveStore(data, new Log());
            var first = store.Load<MenuCardData[]>(MenuCardsController.MenuCardsDataKey, [])[0];
            Assert.Equal("Lvl 2", CardData.LevelLine(first.level));
            Assert.All(store.Load<ChestSlotValue[]>(ChestsController.ChestSlotValuesKey, []), s => Assert.Equal(-1, s.chestIndex));
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
