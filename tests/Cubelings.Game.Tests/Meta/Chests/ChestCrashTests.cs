/*
 * Measures in one probe run the frame at which the chest opens, then plans the kills around that
 * frame and runs them in parallel child processes. A kill gets its own save folder, waits for its
 * frame, spins briefly, kills the probe and reads the folder back with a new SaveStore. ReadyChest
 * writes the starting save and later classifies what is left of it. Workers share no mutable
 * result beyond the array, where each writes its own index.
 */
using Cubelings.Testing;
using System.Diagnostics;
using System.Text;
using Cubelings.ChestCrashProbe;
using Cubelings.Engine;
using Xunit.Abstractions;

namespace Cubelings.Game.Tests;

/// <summary>
/// Kills (SIGKILL) a child process that opens a ready chest, at frames around the tap that opens it
/// and at random moments inside those frames. Every kill must leave the chest in its slot with
/// nothing paid, or the slot empty with all of it paid; never both, never neither.
/// </summary>
public sealed class ChestCrashTests(ITestOutputHelper output)
{
    private static readonly TimeSpan ProbePatience = TimeSpan.FromSeconds(30);

    private const int Kills = 90;
    private const int Parallel = 6;

    [Fact]
    public void A_kill_around_the_opening_never_pays_a_chest_twice_or_loses_it_unpaid()
    {
        var probe = ProbeProcess.Find("Cubelings.ChestCrashProbe");
        var chest = ContentLoader.LoadCached(ContentLoader.FindContentFolder()).Chests.Chests[ReadyChest.ChestType];
        var open = OpenFrame(probe);
        var plan = new SeededRandom(43);
        // Every third job, 30 of the 90, aims within about two frames of the opening; the rest
        // spread from 30 frames before it to about 60 after. The plan is drawn into an array
        // before the parallel loop, so thread timing cannot change the order of the draws.
        var jobs = Enumerable.Range(0, Kills)
            .Select(i => (Frame: open + (i % 3 == 0 ? plan.NextInt(-2, 3) : plan.NextInt(-30, 60)), Spin: plan.NextInt(0, 200_000)))
            .ToArray();
        var results = new string[Kills];
        var budget = Stopwatch.StartNew();
        System.Threading.Tasks.Parallel.For(0, Kills, new ParallelOptions { MaxDegreeOfParallelism = Parallel }, i =>
        {
            // Past the budget a job returns without starting a probe and leaves its result null,
            // which the count below filters out.
            if (budget.Elapsed > TimeSpan.FromMinutes(2)) return;
            results[i] = KillOnce(probe, chest, jobs[i].Frame, jobs[i].Spin);
        });

        var done = results.Where(r => r is not null).ToArray();
        var none = done.Count(r => r == "none");
        var all = done.Count(r => r == "all");
        output.WriteLine($"{done.Length} kills in {budget.Elapsed.TotalSeconds:0} s: {none} with the chest unopened, {all} with it paid");
        // Any other result is a description of the broken save, passed on as the failure message.
        Assert.All(done, r => Assert.True(r is "none" or "all", r));
        Assert.True(done.Length >= 50, $"only {done.Length} kills in the time budget");
        // Without kills on both sides of the opening, the check above could pass while proving
        // nothing about the payment.
        Assert.True(none > 0 && all > 0, "the kills never fell on both sides of the opening");
    }

    // The probe's runs are alike frame for frame: the chest always opens at the same frame.
    private static long OpenFrame(string probe)
    {
        var folder = NewFolder();
        try
        {
            var stderr = new StringBuilder();
            using var p = ProbeProcess.Start(probe, stderr, folder);
            while (true)
            {
                var line = ProbeProcess.ReadLine(p, stderr, ProbePatience);
                if (!line.StartsWith("open ", StringComparison.Ordinal)) continue;
                p.Kill();
                p.WaitForExit();
                return long.Parse(line[5..], System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Writes a save holding a ready chest and commits it to disk, since the probe is another
    /// process and can see nothing that stays in memory.
    /// </summary>
    private static string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cubelings-chest-crash-" + Guid.NewGuid().ToString("N"));
        var store = new SaveStore(folder, new Log());
        ReadyChest.Write(store);
        Assert.True(store.Commit());
        return folder;
    }

    private static string KillOnce(string probe, ChestData chest, long frame, int spin)
    {
        var folder = NewFolder();
        try
        {
            var stderr = new StringBuilder();
            using (var p = ProbeProcess.Start(probe, stderr, folder))
            {
                while (true)
                {
                    var line = ProbeProcess.ReadLine(p, stderr, ProbePatience);
                    // At or past the target ends the wait, so a target below the first reported
                    // frame kills at that first report.
                    if (line.StartsWith("frame ", StringComparison.Ordinal) && long.Parse(line[6..], System.Globalization.CultureInfo.InvariantCulture) >= frame) break;
                }
                // The frame line arrives at a fixed point of the frame; the spin shifts the kill
                // to varying moments after it.
                Thread.SpinWait(spin);
                p.Kill();
                p.WaitForExit();
            }
            // A new store knows just what reached the disk before the kill. A save that does not
            // load is reported as a failure too.
            var after = new SaveStore(folder, new Log());
            if (after.Status != SaveLoadStatus.Loaded) return $"frame {frame}: the save is {after.Status}";
            var found = ReadyChest.Classify(after, chest);
            return found is "none" or "all" ? found : $"frame {frame}: {found}";
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // left for the system's temp clean-up
            }
        }
    }
}
