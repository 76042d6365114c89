using System.Text.RegularExpressions;
using Cubelings.App;
using Cubelings.Engine;

namespace Cubelings.App.Tests;

/// <summary>`headless --match`: a whole match from the start-up, the script tapping as a player would.</summary>
public partial class HeadlessMatchTests
{
    // A new player: the name, then the first stage's Play (the tutorial points there); the king's
    // ten lines over the four rounds are tapped away.
    private static readonly string NewPlayerScript = JourneyScripts.NewPlayer("Cubey");

    // Play as soon as the menu takes taps, then nothing.
    private const string PlayScript = "0s tapon PlayButton";

    private sealed class Folder : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cubelings-match-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
        }
    }

    private static string[] Run(string data, string script, int seed)
    {
        var file = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cubelings-match-script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, script);
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();
            var code = HeadlessCommand.Run(["--match", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--input", file, "--data", data, "--state-hash"], output, error);
            Assert.True(code == 0, $"exit {code}: {error}\n{output}");
            Assert.True(error.ToString().Length == 0, "the run complained: " + error);
            return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        finally
        {
            File.Delete(file);
        }
    }

    // A player past the tutorial with some trophies, in a folder of its own.
    private static void PastTheTutorial(string data, int trophies)
    {
        Assert.True(SavedPlayer.PastTheTutorial(data, store =>
        {
            store.Save("Trophies", trophies);
            store.Save("GameAmount", 7);
        }));
    }

    [GeneratedRegex(@"^match end: (won|lost), (MatchRewards\(.*\))$")]
    private static partial Regex MatchEnd();

    // The rewards the match announced are the ones on disk, next to its result.
    private static void AssertStored(string[] lines, bool won)
    {
        var end = MatchEnd().Match(Assert.Single(lines, l => l.StartsWith("match end: ", StringComparison.Ordinal)));
        Assert.True(end.Success);
        Assert.Equal(won ? "won" : "lost", end.Groups[1].Value);
        Assert.StartsWith($"stored: GameConclusion ({(won ? 1 : -1)}, 0), {end.Groups[2].Value}, ", lines[^1]);
    }

    private static int RoundsPlayed(string[] lines) =>
        lines.Count(HeadlessMatch.IsRoundResult);

    [Fact]
    public void A_new_player_plays_the_four_rounds_of_the_tutorial_match_and_wins_it()
    {
        using var a = new Folder();
        using var b = new Folder();
        var first = Run(a.Path, NewPlayerScript, 4);
        Assert.Equal("analytics: level started level=Level_000", first[0]);
        Assert.Equal(4, RoundsPlayed(first));
        Assert.Equal(4, first.Count(l => l.StartsWith("round: shot 3 of 3", StringComparison.Ordinal)));
        // No best-of-three decision in the tutorial: the fourth round ends it as a win.
        Assert.DoesNotContain(first, l => l is "player winner" or "enemy winner");
        Assert.Contains("analytics: level finished level=Level_000 completed=true score=0", first);
        Assert.Contains(first, l => l.StartsWith("match: won after 4 rounds, ", StringComparison.Ordinal));
        AssertStored(first, won: true);
        // Same seed and script, same story and state.
        Assert.Equal(first, Run(b.Path, NewPlayerScript, 4));

        // The same save later: its start-up pays the tutorial match and shows the leaderboard, which
        // holds the menu until closed; the tutorial's chest and upgrade steps lead to Play, and a
        // normal best-of-three (the tutorial match has no winner line).
        var next = Run(a.Path, TutorialJourneyTests.AfterTheTutorialMatch, 4);
        Assert.Equal("analytics: level started level=Level_001", next[0]);
        Assert.InRange(RoundsPlayed(next), 2, 3);
        Assert.Single(next, l => l is "player winner" or "enemy winner");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_later_save_plays_a_best_of_three_to_its_winner_and_stores_the_rewards(int seed)
    {
        using var a = new Folder();
        using var b = new Folder();
        PastTheTutorial(a.Path, 240);
        PastTheTutorial(b.Path, 240);
        var first = Run(a.Path, PlayScript, seed);
        Assert.Equal("analytics: level started level=Level_007", first[0]);
        Assert.InRange(RoundsPlayed(first), 2, 3);
        var winner = Assert.Single(first, l => l is "player winner" or "enemy winner");
        var won = winner == "player winner";
        Assert.Contains($"analytics: level finished level=Level_007 completed={(won ? "true" : "false")} score=0", first);
        // The decision comes after the last round, the end after the decision.
        var decided = Array.IndexOf(first, winner);
        Assert.True(decided > Array.FindLastIndex(first, HeadlessMatch.IsRoundResult));
        Assert.True(Array.FindIndex(first, l => l.StartsWith("match end: ", StringComparison.Ordinal)) > decided);
        AssertStored(first, won);
        Assert.Equal(first, Run(b.Path, PlayScript, seed));
    }

    [GeneratedRegex(@"MatchRewards\(trophies (-?\d+), money (\d+), cubes (\d+)\)")]
    private static partial Regex Rewards();

    [Fact]
    public void A_new_player_continues_after_the_tutorial_match_closes_the_board_and_is_paid_once()
    {
        using var a = new Folder();
        var lines = Run(a.Path, NewPlayerScript + "3s tapon ContinueButton\n3s tapon LeaderboardClose\n", 4);
        var paid = Rewards().Match(Assert.Single(lines, l => l.StartsWith("match end: won, ", StringComparison.Ordinal)));
        var (trophies, money, cubes) = (paid.Groups[1].Value, paid.Groups[2].Value, paid.Groups[3].Value);
        Assert.Equal($"stored: GameConclusion (0, 0), none, Wins 1, Losses 0, WinStreak 1, Trophies {trophies}, OverallTrophies {trophies}, " +
            $"Money {money}, BlocksAmount {cubes}, TutorialIndex 3, BlocksLevel 0, UnlockedCards 3", lines[^1]);

        // The next start finds nothing to pay: the menu is free at once, and after the tutorial's
        // chest and upgrade steps a normal match follows.
        var next = Run(a.Path, TutorialJourneyTests.FromTheChestToPlay, 4);
        Assert.Equal("analytics: level started level=Level_001", next[0]);
        Assert.Contains(", Wins ", next[^1]);
    }

    [Fact]
    public void A_lost_match_on_a_save_with_few_trophies_stores_0_and_the_streak_after_the_loss()
    {
        using var a = new Folder();
        Assert.True(SavedPlayer.PastTheTutorial(a.Path, store =>
        {
            store.Save("Trophies", 12);
            store.Save("WinStreak", 5);
            store.Save("Money", 40);
        }));
        var lines = Run(a.Path, PlayScript + "\n1s tapon ContinueButton\n1s tapon LeaderboardClose\n", 1);
        Assert.Contains(lines, l => l.StartsWith("match end: lost, ", StringComparison.Ordinal));
        var stored = lines[^1];
        Assert.StartsWith("stored: GameConclusion (0, 0), none, Wins 0, Losses 1, WinStreak ", stored);
        // From 5: 2, 1 or 0; the trophies stop at 0; a loss pays no money or cubes.
        Assert.Matches(@"WinStreak [012], Trophies 0, OverallTrophies 0, Money 40, BlocksAmount 0, TutorialIndex 18, BlocksLevel 0, UnlockedCards 3$", stored);
    }

    // Seeds and frame lengths whose matches once never ended: the last units met on either side of a
    // rock and pushed at each other through it for good (at 60 and at 10 frames a second), or, at 5
    // a second, the round's timers ran ahead of its bodies.
    [Theory]
    [InlineData(160, 0.0166667f)]
    [InlineData(88, 0.1f)]
    [InlineData(18, 0.2f)]
    public void A_match_on_a_struggling_machine_still_ends(int seed, float frameSeconds)
    {
        using var a = new Folder();
        PastTheTutorial(a.Path, 240);
        var host = new HeadlessHost(seed, frameSeconds, a.Path) { Script = InputScript.Parse(PlayScript) };
        Cubelings.Game.GameSetup.Register(host.Runtime, (string?)null);
        var outcome = HeadlessMatch.Play(host, (int)(1200 / Math.Min(frameSeconds, 0.1f)));
        host.Runtime.Shutdown();
        Assert.True(outcome.Ended, $"no end after {outcome.GameSeconds:0} s of game time: {string.Join(" | ", outcome.Story.TakeLast(6))}");
        Assert.InRange(outcome.Rounds, 2, 3);
    }
}
