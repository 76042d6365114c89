using Cubelings.Testing;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Cubelings.Engine;
using Cubelings.SaveCrashProbe;
using Xunit.Abstractions;

namespace Cubelings.Engine.Tests.Storage;

/// <summary>
/// Kills a child process that commits versions in a loop, at varied moments of its commits, and
/// checks that every kill leaves the save as one whole version: the last one it reported or the one
/// it was writing, never a mix, an empty file or a fallback to the backup. The probe commits
/// directly, through whole frames of a runtime, after emptying the store, or to the preference store.
/// </summary>
public sealed class SaveStoreCrashTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan ProbePatience = TimeSpan.FromSeconds(15);

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("commit", SaveStore.DefaultFileName)]
    [InlineData("frames", SaveStore.DefaultFileName)]
    [InlineData("deleteall", SaveStore.DefaultFileName)]
    [InlineData("prefs", PreferenceStore.DefaultFileName)]
    public void A_process_killed_at_any_moment_of_a_commit_leaves_the_old_or_the_new_version(string mode, string file)
    {
        var probe = ProbeProcess.Find("Cubelings.SaveCrashProbe");
        var random = new SeededRandom(11);
        var budget = Stopwatch.StartNew();
        var main = _dir.File(file);
        int kills = 0, lastReported = 0, loaded = 0, aheadOfReport = 0, tempLeft = 0, backups = 0;

        while (kills < 36 && budget.Elapsed < TimeSpan.FromSeconds(20))
        {
            var stderr = new StringBuilder();
            using (var p = ProbeProcess.Start(probe, stderr, _dir.Path, mode))
            {
                var ready = ProbeProcess.ReadLine(p, stderr, ProbePatience);
                Assert.Equal($"ready {loaded}", ready);
                // Let it run a few commits, then strike at a random point of the next one.
                var commits = random.NextInt(0, 4);
                for (var i = 0; i < commits; i++) lastReported = ParseCommitted(ProbeProcess.ReadLine(p, stderr, ProbePatience), stderr);
                Thread.SpinWait(random.NextInt(0, 400_000));
                p.Kill();
                p.WaitForExit();
                foreach (var line in p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    lastReported = ParseCommitted(line, stderr);
            }
            kills++;

            if (File.Exists(main + ".tmp")) tempLeft++;
            var backup = File.Exists(main + ".bak") ? File.ReadAllBytes(main + ".bak") : null;
            var log = new Log();
            SaveStore? store = null;
            PreferenceStore? prefs = null;
            if (mode == "prefs") prefs = new PreferenceStore(_dir.Path, log);
            else store = new SaveStore(_dir.Path, log);
            var status = store?.Status ?? prefs!.Status;
            if (lastReported == 0 && !File.Exists(main))
            {
                Assert.Equal(SaveLoadStatus.Missing, status); // killed before the first commit landed
                continue;
            }
            Assert.True(status == SaveLoadStatus.Loaded, $"kill {kills}: {status}; {string.Join(" | ", log.Lines)}");
            Assert.Empty(log.Lines);
            var (version, problem) = store is not null ? ProbePayload.Check(store) : ProbePayload.Check(prefs!);
            Assert.True(problem is null, $"kill {kills}: version {version}: {problem}");
            Assert.InRange(version, lastReported, lastReported + 1);
            if (version > lastReported) aheadOfReport++;
            // The next probe starts from what is on disk, even when this one never reported it.
            loaded = lastReported = version;

            // The last good copy, when there is one, is a whole earlier (or the same) version.
            if (backup is not null)
            {
                backups++;
                Assert.True(StoreFile.TryDecode(backup, out var values, out var why), $"kill {kills}: backup damaged: {why}");
                Assert.InRange(int.Parse(values[ProbePayload.VersionKey].Json, CultureInfo.InvariantCulture), 1, version);
            }
        }

        output.WriteLine($"{mode}: {kills} kills in {budget.Elapsed.TotalSeconds:0.0} s; reached version {loaded}; " +
            $"{aheadOfReport} kills after a rename but before its report, {tempLeft} with a temporary file left, {backups} with a backup");
        Assert.True(kills >= 12, $"only {kills} kills in the time budget");
        Assert.True(loaded > 0, "the probe never committed");
    }

    private static int ParseCommitted(string line, StringBuilder stderr)
    {
        Assert.True(line.StartsWith("committed ", StringComparison.Ordinal), $"unexpected probe output \"{line}\"; stderr: {stderr}");
        return int.Parse(line.AsSpan("committed ".Length), CultureInfo.InvariantCulture);
    }
}
