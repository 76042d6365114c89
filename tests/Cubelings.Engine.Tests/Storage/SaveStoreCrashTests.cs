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
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("commit", SaveStore.DefaultFileName)]
    [InlineData("frames", SaveStore.DefaultFileName)]
    [InlineData("deleteall", SaveStore.DefaultFileName)]
    [InlineData("prefs", PreferenceStore.DefaultFileName)]
    public void A_process_killed_at_any_moment_of_a_commit_leaves_the_old_or_the_new_version(string mode, string file)
    {
        var probe = FindProbe();
        var random = new SeededRandom(11);
        var budget = Stopwatch.StartNew();
        var main = _dir.File(file);
        int kills = 0, lastReported = 0, loaded = 0, aheadOfReport = 0, tempLeft = 0, backups = 0;

        while (kills < 36 && budget.Elapsed < TimeSpan.FromSeconds(20))
        {
            var stderr = new StringBuilder();
            using (var p = StartProbe(probe, mode, stderr))
            {
                var ready = ReadLine(p, stderr);
                Assert.Equal($"ready {loaded}", ready);
                // Let it run a few commits, then strike at a random point of the next one.
                var commits = random.NextInt(0, 4);
                for (var i = 0; i < commits; i++) lastReported = ParseCommitted(ReadLine(p, stderr), stderr);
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

    private Process StartProbe(string probe, string mode, StringBuilder stderr)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(probe);
        info.ArgumentList.Add(_dir.Path);
        info.ArgumentList.Add(mode);
        var p = Process.Start(info) ?? throw new InvalidOperationException("cannot start the probe");
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (stderr) stderr.AppendLine(e.Data);
        };
        p.BeginErrorReadLine();
        return p;
    }

    private static string ReadLine(Process p, StringBuilder stderr)
    {
        var read = p.StandardOutput.ReadLineAsync();
        if (!read.Wait(TimeSpan.FromSeconds(15)))
        {
            p.Kill();
            Assert.Fail($"the probe said nothing for 15 s; stderr: {stderr}");
        }
        return read.Result ?? throw new InvalidOperationException($"the probe ended early (exit {(p.HasExited ? p.ExitCode : -1)}); stderr: {stderr}");
    }

    private static int ParseCommitted(string line, StringBuilder stderr)
    {
        Assert.True(line.StartsWith("committed ", StringComparison.Ordinal), $"unexpected probe output \"{line}\"; stderr: {stderr}");
        return int.Parse(line.AsSpan("committed ".Length), CultureInfo.InvariantCulture);
    }

    /// <summary>The probe's dll in its own build output, built with the same configuration as these tests.</summary>
    private static string FindProbe()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent?.Name ?? "Release";
        for (var d = here; d is not null; d = d.Parent)
        {
            foreach (var tests in new[] { d.FullName, Path.Combine(d.FullName, "tests") })
            {
                var dll = Path.Combine(tests, "Cubelings.SaveCrashProbe", "bin", configuration, framework, "Cubelings.SaveCrashProbe.dll");
                if (File.Exists(dll)) return dll;
            }
        }
        throw new FileNotFoundException($"Cubelings.SaveCrashProbe.dll ({configuration}/{framework}) not found above {here.FullName}; build the solution first.");
    }
}
