using Cubelings.Testing;
using System.Diagnostics;
using System.Text;
using Cubelings.Engine;
using Cubelings.PayoutCrashProbe;
using Xunit.Abstractions;

namespace Cubelings.Game.Tests;

/// <summary>
/// Kills (SIGKILL) a child process that plays the load after a won match, at frames spread from
/// before the main scene's first frame to the leaderboard's close, and at random moments inside
/// those frames. Every kill must leave the save with the whole match paid or none of it; a start
/// from a save with none paid then pays all of it.
/// </summary>
public sealed class PayoutCrashTests(ITestOutputHelper output)
{
    private static readonly TimeSpan ProbePatience = TimeSpan.FromSeconds(30);

    private const int Kills = 300;
    private const int Parallel = 6;

    // The sequence of a win, from the commit to the leaderboard's close, lasts about 7 s; a quarter
    // of the kills strike within three frames of the commit.
    private const int FramesBefore = 30;
    private const int FramesAfter = 460;

    [Fact]
    public void A_kill_at_any_frame_of_the_payout_leaves_all_of_the_match_paid_or_none()
    {
        var probe = ProbeProcess.Find("Cubelings.PayoutCrashProbe");
        var main = MainSceneFrame(probe);
        var plan = new SeededRandom(31);
        var jobs = Enumerable.Range(0, Kills)
            .Select(i => (Frame: main + (i % 4 == 0 ? plan.NextInt(-3, 4) : plan.NextInt(-FramesBefore, FramesAfter)), Spin: plan.NextInt(0, 200_000)))
            .ToArray();
        var results = new string[Kills];
        var budget = Stopwatch.StartNew();
        System.Threading.Tasks.Parallel.For(0, Kills, new ParallelOptions { MaxDegreeOfParallelism = Parallel }, i =>
        {
            if (budget.Elapsed > TimeSpan.FromMinutes(3)) return;
            results[i] = KillOnce(probe, jobs[i].Frame, jobs[i].Spin);
        });

        var done = results.Where(r => r is not null).ToArray();
        var none = done.Count(r => r == "none");
        var all = done.Count(r => r == "all");
        output.WriteLine($"{done.Length} kills in {budget.Elapsed.TotalSeconds:0} s: {none} with none paid, {all} with all paid");
        Assert.All(done, r => Assert.True(r is "none" or "all", r));
        Assert.True(done.Length >= 200, $"only {done.Length} kills in the time budget");
        Assert.True(none > 0 && all > 0, "the kills never fell on both sides of the commit");
    }

    // The probe's runs are alike frame for frame: the main scene always comes at the same frame.
    private static long MainSceneFrame(string probe)
    {
        var folder = Path.Combine(Path.GetTempPath(), "cubelings-payout-crash-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = new SaveStore(folder, new Log());
            PendingMatch.Write(store);
            Assert.True(store.Commit());
            var stderr = new StringBuilder();
            using var p = ProbeProcess.Start(probe, stderr, folder);
            while (true)
            {
                var line = ProbeProcess.ReadLine(p, stderr, ProbePatience);
                if (!line.StartsWith("main ", StringComparison.Ordinal)) continue;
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

    private static string KillOnce(string probe, long frame, int spin)
    {
        var folder = Path.Combine(Path.GetTempPath(), "cubelings-payout-crash-" + Guid.NewGuid().ToString("N"));
        var offset = frame;
        try
        {
            var store = new SaveStore(folder, new Log());
            PendingMatch.Write(store);
            Assert.True(store.Commit());

            var stderr = new StringBuilder();
            using (var p = ProbeProcess.Start(probe, stderr, folder))
            {
                while (true)
                {
                    var line = ProbeProcess.ReadLine(p, stderr, ProbePatience);
                    if (line.StartsWith("frame ", StringComparison.Ordinal) && long.Parse(line[6..], System.Globalization.CultureInfo.InvariantCulture) >= frame) break;
                }
                Thread.SpinWait(spin);
                p.Kill();
                p.WaitForExit();
            }

            var after = new SaveStore(folder, new Log());
            if (after.Status != SaveLoadStatus.Loaded) return $"frame {offset}: the save is {after.Status}";
            var found = PendingMatch.Classify(after);
            if (found == "none")
            {
                // The next start pays it, all of it.
                var again = RunToMenu(folder);
                if (again != "all") return $"frame {offset}: after a kill with none paid, the next start left {again}";
            }
            return found == "none" || found == "all" ? found : $"frame {offset}: {found}";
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

    private static string RunToMenu(string folder)
    {
        var host = new HeadlessHost(seed: 5, dataFolder: folder);
        GameSetup.Register(host.Runtime);
        host.Runtime.Scenes.LoadNow(GameSetup.LoaderScene);
        host.RunUntil(() => host.Runtime.Scenes.ActiveName == GameSetup.MainScene, 600);
        host.RunFrames(3);
        host.Runtime.Shutdown();
        foreach (var root in host.Runtime.RootObjects.ToArray()) root.Destroy();
        host.Runtime.RunFrame(0.02f);
        return PendingMatch.Classify(new SaveStore(folder, new Log()));
    }
}
