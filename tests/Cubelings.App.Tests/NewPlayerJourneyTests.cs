using System.Globalization;
using Cubelings.App;
using Cubelings.Engine;
using Cubelings.Game;
using Xunit.Abstractions;

namespace Cubelings.App.Tests;

/// <summary>
/// A new player's whole menu tutorial as three `headless --match` start-ups on one fresh folder,
/// the stored values checked after each.
/// </summary>
public class NewPlayerJourneyTests(ITestOutputHelper output)
{
    // Each run is a start-up of its own, so what one leaves on disk is all the next one knows.
    private static string[] Run(string data, string script, int seed)
    {
        var file = Path.Combine(Path.GetTempPath(), "cubelings-journey-script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, script);
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();
            var code = HeadlessCommand.Run(["--match", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--input", file, "--data", data], output, error);
            Assert.True(code == 0 && error.ToString().Length == 0, $"exit {code}: {error}\n{output}");
            return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static ChestSlotValue[] Slots(SaveStore store) => store.Load<ChestSlotValue[]>(ChestsController.ChestSlotValuesKey, []);

    private static MenuCardData Card(SaveStore store, string id) =>
        store.Load<MenuCardData[]>(MenuCardsController.MenuCardsDataKey, []).Single(c => c.cardID == id);

    [Fact]
    public void A_new_player_goes_from_the_name_to_the_end_of_the_menu_tutorial()
    {
        var data = Path.Combine(Path.GetTempPath(), "cubelings-new-player-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The name, the tutorial match from the first stage, CONTINUE: the payout, the rank bar
            // and the board, whose closing ends step 2; the tutorial match's notch leaves a chest.
            var first = Run(data, JourneyScripts.NewPlayer("Cubey") + "0s tapon ContinueButton\n0s tapon LeaderboardClose\n", 1);
            Assert.Contains(first, l => l.StartsWith("match: won after 4 rounds, ", StringComparison.Ordinal));
            Assert.Equal("stored: GameConclusion (0, 0), none, Wins 1, Losses 0, WinStreak 1, Trophies 30, OverallTrophies 30, " +
                "Money 72, BlocksAmount 400, TutorialIndex 3, BlocksLevel 0, UnlockedCards 3", first[^1]);
            var store = new SaveStore(data, new Log());
            Assert.Equal([0, -1, -1, -1], Slots(store).Select(s => s.chestIndex));
            Assert.Equal("Cubey", store.Load(SaveDataController.UsernameKey, ""));

            // Steps 3 to 12: the chest unlocked, the wall clock moved past it, opened and tapped
            // through, the first squad card upgraded with its pieces, home, the second match by Play;
            // CONTINUE and the board again (win 1 is a trophy notch, no chest).
            var second = Run(data, JourneyScripts.ChestAndUpgrade + "\n0s tapon PlayButton\n0s tapon ContinueButton\n0s tapon LeaderboardClose\n", 2);
            Assert.Contains(second, l => l.StartsWith("match: won after ", StringComparison.Ordinal));
            var stored = second[^1];
            Assert.Contains("Wins 2, Losses 0, WinStreak 2, ", stored);
            Assert.Contains(", TutorialIndex 13, BlocksLevel 0, UnlockedCards 3", stored);
            store = new SaveStore(data, new Log());
            Assert.All(Slots(store), s => Assert.Equal(-1, s.chestIndex));
            var knight = Card(store, "knight");
            Assert.Equal((1, 0), (knight.level, knight.equippedStatus));

            // A third match from the first stage's card: its win (number 2) carries the track's chest
            // and its cubes pass the first threshold; the reveal, the board (step 13), then steps 14
            // to 17: the new card from the cards panel into the first squad slot.
            Assert.True(JourneyScripts.RevealOpensTheCardSteps(data, ContentLoader.LoadCached(ContentLoader.FindContentFolder()), out _) is false);
            var third = Run(data, "0s tapon StagePlayButton0\n0s tapon ContinueButton\n" + JourneyScripts.PastTheBoard + "\n" + JourneyScripts.EquipNewCard("brute"), 2);
            Assert.Contains(third, l => l.StartsWith("match: won after ", StringComparison.Ordinal));
            Assert.Contains(", Wins 3, Losses 0, WinStreak 3, ", third[^1]);
            Assert.EndsWith(", TutorialIndex 18, BlocksLevel 1, UnlockedCards 4", third[^1]);
            store = new SaveStore(data, new Log());
            Assert.Single(Slots(store), s => s.chestIndex >= 0);
            var brute = Card(store, "brute");
            Assert.Equal((1, 0), (brute.unlockStatus, brute.equippedStatus));
            Assert.Equal(-1, Card(store, "knight").equippedStatus);
            Assert.True(store.Load(SaveDataController.OverallTrophiesKey, 0) > 60);
            foreach (var (stage, lines) in new[] { ("tutorial match", first), ("chest, upgrade, second match", second), ("third match, new card, equip", third) })
                output.WriteLine($"{stage}: {lines.Single(l => l.StartsWith("headless: ", StringComparison.Ordinal))}");
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
