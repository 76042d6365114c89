using Cubelings.App;
using Cubelings.Engine;
using Cubelings.Game;

namespace Cubelings.App.Tests;

/// <summary>`headless --match` on a save one cube short of the first card: the win unlocks it, the script taps through the reveal.</summary>
public class CardUnlockMatchTests
{
    // Play; after the match CONTINUE, then the new card's reveal and the leaderboard's close.
    private const string Script = """
        0s tapon PlayButton
        0s tapon ContinueButton
        0s tapon NewCardTapToContinue
        0s tapon LeaderboardClose
        """;

    private static string[] Run(string data, int seed)
    {
        var file = Path.Combine(Path.GetTempPath(), "cubelings-cards-script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, Script);
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();
            var code = HeadlessCommand.Run(["--match", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--input", file, "--data", data], output, error);
            Assert.True(code == 0, $"exit {code}: {error}\n{output}");
            Assert.True(error.ToString().Length == 0, "the run complained: " + error);
            return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_win_one_cube_short_of_the_first_card_raises_the_block_level_and_unlocks_one_more_card()
    {
        var data = Path.Combine(Path.GetTempPath(), "cubelings-cards-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.True(SavedPlayer.PastTheTutorial(data, store => store.Save(SaveDataController.BlocksAmountKey, 999)));
            var lines = Run(data, seed: 1);
            Assert.Contains("player winner", lines);
            // Every tap of the script was taken (the reveal's too): the run stopped soon after the match, not at its frame limit.
            var frames = int.Parse(Assert.Single(lines, l => l.StartsWith("headless: ", StringComparison.Ordinal)).Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(frames, 1, 20_000);
            var stored = lines[^1];
            Assert.StartsWith("stored: GameConclusion (0, 0), none, Wins 1, ", stored);
            Assert.EndsWith(", BlocksLevel 1, UnlockedCards 4", stored);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
