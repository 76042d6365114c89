using System.Globalization;
using Cubelings.Engine;
using Cubelings.Game;

namespace Cubelings.App;

/// <summary>What a run of chained matches came to.</summary>
public sealed class SoakTally
{
    public int Matches;
    public int Ended;
    public int Won;
    public int Lost;
    public int Rounds;
    public double GameSeconds;
    public double LongestMatchSeconds;
    public readonly List<string> Failures = [];

    public void Add(SoakTally other)
    {
        Matches += other.Matches;
        Ended += other.Ended;
        Won += other.Won;
        Lost += other.Lost;
        Rounds += other.Rounds;
        GameSeconds += other.GameSeconds;
        LongestMatchSeconds = Math.Max(LongestMatchSeconds, other.LongestMatchSeconds);
        Failures.AddRange(other.Failures);
    }

    /// <summary>One line a worker prints and the parent reads back.</summary>
    public string ToLine() => string.Create(CultureInfo.InvariantCulture,
        $"tally {Matches} {Ended} {Won} {Lost} {Rounds} {GameSeconds:R} {LongestMatchSeconds:R}");

    public static bool TryParse(string line, out SoakTally tally)
    {
        tally = new SoakTally();
        var p = line.Split(' ');
        if (p.Length != 8 || p[0] != "tally") return false;
        var ic = CultureInfo.InvariantCulture;
        return int.TryParse(p[1], ic, out tally.Matches) && int.TryParse(p[2], ic, out tally.Ended)
            && int.TryParse(p[3], ic, out tally.Won) && int.TryParse(p[4], ic, out tally.Lost)
            && int.TryParse(p[5], ic, out tally.Rounds) && double.TryParse(p[6], ic, out tally.GameSeconds)
            && double.TryParse(p[7], ic, out tally.LongestMatchSeconds);
    }
}

/// <summary>
/// Chains of headless matches on one save each, as a player who opens the game again for every
/// match: the first match of a chain is the tutorial match on a fresh folder (the name, Play and the
/// king's lines), each later one closes the board that pays the match before, walks the menu
/// tutorial's steps it is at and taps `PlayButton` on what the one before left. Every match is
/// a new runtime with its own seed, so a chain meets the saves, arenas and squads a real player does.
/// A match that does not end, or logs an error, is a failure.
/// </summary>
public static class MatchSoak
{
    public static readonly string TutorialScript = JourneyScripts.NewPlayer("Cubey");


    /// <summary>The seed of match <paramref name="match"/> of chain <paramref name="chain"/>.</summary>
    public static int Seed(int chain, int match) => chain * 1000 + match + 1;

    /// <summary>The win streak match <paramref name="match"/> of chain <paramref name="chain"/> starts with: 0 to 14.</summary>
    public static int Streak(int chain, int match) => (chain * 7 + match * 3) % 15;

    private static void SetWinStreak(string folder, int streak)
    {
        var store = new SaveStore(folder, new Log());
        store.Save(SaveDataController.WinStreakKey, streak);
        if (!store.Commit()) throw new IOException($"cannot write the win streak to {folder}");
    }

    /// <summary>Plays one chain of <paramref name="matches"/> matches on a fresh folder of its own.</summary>
    public static SoakTally PlayChain(GameContent content, int chain, int matches)
    {
        var folder = Path.Combine(Path.GetTempPath(), "cubelings-match-soak-" + Guid.NewGuid().ToString("N"));
        try
        {
            var tally = new SoakTally();
            for (var m = 0; m < matches; m++)
            {
                // The payout moves the streak by one a match; a streak of its own per match brings the
                // stronger squads, and the losses, a player meets sooner.
                if (m > 0) SetWinStreak(folder, Streak(chain, m));
                // Each match ends at its end screen: the next start-up pays it, walks the menu
                // tutorial's steps the save is at, then plays.
                var script = m == 0 ? TutorialScript : JourneyScripts.NextMatch(folder, content);
                PlayOne(content, folder, Seed(chain, m), script, $"chain {chain} match {m}", tally);
            }
            return tally;
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>One match in a runtime of its own on <paramref name="folder"/>, added to <paramref name="tally"/>.</summary>
    public static void PlayOne(GameContent content, string folder, int seed, string script, string name, SoakTally tally)
    {
        var host = new HeadlessHost(seed, dataFolder: folder) { Script = InputScript.Parse(script) };
        var rt = host.Runtime;
        var errors = new List<string>();
        rt.Log.Sink = line =>
        {
            if (line.Severity == LogSeverity.Error) errors.Add(line.Text);
        };
        GameSetup.Register(rt, content);
        var outcome = HeadlessMatch.Play(host, HeadlessCommand.DefaultMatchFrames);
        rt.Shutdown();
        tally.Matches++;
        tally.Rounds += outcome.Rounds;
        tally.GameSeconds += outcome.GameSeconds;
        tally.LongestMatchSeconds = Math.Max(tally.LongestMatchSeconds, outcome.GameSeconds);
        if (outcome.Ended)
        {
            tally.Ended++;
            if (outcome.Won) tally.Won++;
            else tally.Lost++;
        }
        else
        {
            tally.Failures.Add(string.Create(CultureInfo.InvariantCulture,
                $"{name} (seed {seed}): not ended after {outcome.Rounds} rounds, {outcome.GameSeconds:0.#} s"));
        }
        foreach (var e in errors.Take(3)) tally.Failures.Add($"{name} (seed {seed}): error: {e}");
        if (rt.HasUnsavedChanges) tally.Failures.Add($"{name} (seed {seed}): the save was not written");
    }
}
