using System.Diagnostics;
using System.Globalization;
using Cubelings.App;
using Cubelings.Game;

namespace Cubelings.Benchmarks;

/// <summary>
/// `-- match-soak [matches] [processes] [per-chain]`: plays chained headless matches (10,000 by
/// default, in chains of 10 on a save each: the tutorial match, then Play after Play) spread over
/// worker processes of this program, and prints how many ended, were won and lost, and every
/// failure. Far too long for the test run; the tests play a few dozen.
/// </summary>
public static class MatchSoakRunner
{
    public const string WorkerCommand = "match-soak-worker";

    public static int Print(TextWriter output, int matches = 10_000, int processes = 8, int perChain = 10)
    {
        var chains = (matches + perChain - 1) / perChain;
        processes = Math.Clamp(processes, 1, chains);
        var started = Stopwatch.GetTimestamp();
        var workers = new List<(Process Process, Task<string> Out)>();
        for (var w = 0; w < processes; w++)
        {
            // Chains w, w + processes, ... go to worker w.
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(MatchSoakRunner).Assembly.Location);
            foreach (var a in new[] { WorkerCommand, w.ToString(CultureInfo.InvariantCulture), processes.ToString(CultureInfo.InvariantCulture),
                         chains.ToString(CultureInfo.InvariantCulture), perChain.ToString(CultureInfo.InvariantCulture) })
                start.ArgumentList.Add(a);
            var p = Process.Start(start)!;
            workers.Add((p, p.StandardOutput.ReadToEndAsync()));
        }
        var total = new SoakTally();
        foreach (var (p, text) in workers)
        {
            p.WaitForExit();
            var lines = text.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var read = false;
            foreach (var line in lines)
            {
                if (SoakTally.TryParse(line, out var t))
                {
                    total.Add(t);
                    read = true;
                }
                else if (line.StartsWith("failure: ", StringComparison.Ordinal)) total.Failures.Add(line["failure: ".Length..]);
            }
            if (!read) total.Failures.Add($"worker {p.Id} exited with code {p.ExitCode} and no tally");
        }
        var wall = Stopwatch.GetElapsedTime(started).TotalSeconds;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"match soak: {total.Matches} matches in {chains} chains of {perChain} on {processes} processes, {total.Ended} ended ({total.Won} won, {total.Lost} lost), {total.Failures.Count} failures"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"match soak: {total.Rounds} rounds, {total.GameSeconds / 3600:0.#} h of game time, longest match {total.LongestMatchSeconds:0.#} s, {wall:0} s of wall time"));
        foreach (var f in total.Failures.Take(50)) output.WriteLine("match soak failure: " + f);
        return total.Failures.Count == 0 && total.Ended == total.Matches ? 0 : 1;
    }

    /// <summary>A worker: chains <paramref name="first"/>, first + step, ... below <paramref name="chains"/>.</summary>
    public static void Work(TextWriter output, int first, int step, int chains, int perChain)
    {
        var content = ContentLoader.LoadCached(ContentLoader.FindContentFolder(null));
        var tally = new SoakTally();
        for (var c = first; c < chains; c += step) tally.Add(MatchSoak.PlayChain(content, c, perChain));
        foreach (var f in tally.Failures) output.WriteLine("failure: " + f);
        output.WriteLine(tally.ToLine());
    }
}
