using System.Globalization;
using Cubelings.App;
using Cubelings.Game;

namespace Cubelings.Benchmarks;

/// <summary>
/// `-- journey [players] [matches] [seed]`: the journey soak (30 players of 34 matches by default, over
/// 1,000 matches), the first player's chain run twice to compare the state hashes; prints the
/// matches won and lost by plan, the chests opened and cards levelled, and every broken invariant.
/// </summary>
public static class JourneyRun
{
    public static int Print(TextWriter output, int players = 30, int matches = 34, int firstSeed = 1)
    {
        var content = ContentLoader.LoadCached(ContentLoader.FindContentFolder(null));
        // A quarter of the machine: the soak is long, and not the only thing running.
        var soak = new JourneySoak { Players = players, MatchesPerPlayer = matches, FirstSeed = firstSeed, Parallelism = Math.Max(1, Environment.ProcessorCount / 4) };
        var report = soak.Run(content, output);
        var failures = report.Failures.ToList();

        // Same seed and script, same state: the first player's chain once more on a folder of its own.
        var again = new JourneySoak { Players = 1, MatchesPerPlayer = matches, FirstSeed = firstSeed }.Run(content);
        var first = report.Matches.Where(m => m.Player == 0).ToArray();
        for (var i = 0; i < first.Length && i < again.Matches.Count; i++)
            if (first[i].StateHash != again.Matches[i].StateHash)
                failures.Add(string.Create(CultureInfo.InvariantCulture, $"player 0, match {i}: state hash {first[i].StateHash:x16} once, {again.Matches[i].StateHash:x16} again"));

        foreach (var plan in Enum.GetValues<SoakPlan>())
        {
            var of = report.Matches.Where(m => m.Plan == plan).ToArray();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"journey: {plan}: {of.Length} matches, {of.Count(m => m.Won)} won, {of.Count(m => m.Ended && !m.Won)} lost, {of.Count(m => !m.Ended)} not ended"));
        }
        var seconds = report.Matches.Select(m => m.GameSeconds).Order().ToArray();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"journey: {report.Matches.Count} matches over {players} folders, {report.Ended} ended, {report.Matches.Sum(m => m.Loads)} loads checked, {failures.Count} failures, wall {report.Wall.TotalSeconds:0.#} s; game time per match median {seconds[seconds.Length / 2]:0.#} s, longest {seconds[^1]:0.#} s"));
        var openers = report.Matches.Where(m => m.ChestsOpened > 0).Select(m => m.Player).Distinct().Count();
        var upgraders = report.Matches.Where(m => m.LevelUps > 0).Select(m => m.Player).Distinct().Count();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"journey: {report.Matches.Sum(m => m.ChestsOpened)} chests opened by {openers} of {players} players, {report.Matches.Sum(m => m.LevelUps)} card levels gained by {upgraders}; a script line waited at most {report.Matches.Max(m => m.LongestMenuWait):0.#} s in the menu"));
        foreach (var f in failures.Take(30)) output.WriteLine("journey failure: " + f);
        return failures.Count == 0 ? 0 : 1;
    }
}
