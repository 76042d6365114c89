/*
 * Drives the game's headless command in two ways: in-process through HeadlessCommand.Run with
 * string writers, and as a child process started from Cubelings.App.dll. The exit code is the main
 * contract: 0 for a finished run, 1 for a run that went ahead but lost its save or left script
 * lines unrun, 2 for arguments, scripts or data folders refused up front, and 3 for bad content.
 * Tests that need files put them under a GUID-named temp path and delete them in a finally block,
 * so runs do not meet each other's data.
 */
using Cubelings.App.Tests.Browser;
using Cubelings.App;

namespace Cubelings.App.Tests;

public class HeadlessCommandTests
{
    [Fact]
    public void Same_seed_gives_the_same_state_hash()
    {
        // Single throws when there is no state-hash line or more than one, so two runs that print
        // no hash cannot count as equal.
        static string Run()
        {
            var output = new StringWriter();
            Assert.Equal(0, HeadlessCommand.Run(["--frames", "60", "--seed", "5", "--state-hash"], output, TextWriter.Null));
            return output.ToString().Split('\n').Single(l => l.StartsWith("state-hash:"));
        }
        Assert.Equal(Run(), Run());
    }

    /// <summary>
    /// Separate processes catch what two in-process runs would share, such as static state and
    /// .NET's string hash codes, which are randomised per process.
    /// </summary>
    [Fact]
    public void Two_processes_with_the_same_seed_and_script_end_in_the_same_state()
    {
        var script = Path.Combine(Path.GetTempPath(), "cubelings-script-" + Guid.NewGuid().ToString("N") + ".txt");
        // The indentation of the closing quotes is stripped from the raw string, so the script
        // lines start at column 0. At 60 frames a second the child's 240 frames last 4 s, which
        // leaves room for the last line at 3 s. A line that never ran would give exit code 1,
        // which RunHeadlessProcess rejects.
        File.WriteAllText(script, """
            # type a name into the first-launch panel and confirm it
            2s tapon NameInput
            2.2s text "Cubey"
            2.5s tapon ConfirmName
            3s key J
            """);
        try
        {
            var first = RunHeadlessProcess(script);
            var second = RunHeadlessProcess(script);
            Assert.StartsWith("state-hash: ", first);
            Assert.Equal(first, second);
        }
        finally
        {
            File.Delete(script);
        }
    }

    [Fact]
    public async Task A_file_size_limit_is_reported_as_a_save_failure_not_a_silent_end()
    {
        // On other systems this returns early and counts as a pass, since the test depends on bash
        // and its ulimit.
        if (!OperatingSystem.IsLinux()) return;
        var data = Path.Combine(Path.GetTempPath(), "cubelings-fsize-" + Guid.NewGuid().ToString("N"));
        // A 1 KiB limit is below the first save. Such a limit is also below the runtime's own
        // double-mapped code heap, which is therefore switched off for the child.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var app = Path.Combine(AppContext.BaseDirectory, "Cubelings.App.dll");
        var info = new System.Diagnostics.ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("-c");
        // The limit is set in the shell and inherited by the program that exec puts in its place,
        // so the exit code read below is the game's own. The three arguments added next fill $0,
        // $1 and $2; passing them this way, quoted, keeps paths with spaces whole.
        info.ArgumentList.Add("ulimit -f 1 && exec \"$0\" \"$1\" headless --frames 120 --data \"$2\"");
        info.ArgumentList.Add(dotnet);
        info.ArgumentList.Add(app);
        info.ArgumentList.Add(data);
        info.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        try
        {
            using var p = System.Diagnostics.Process.Start(info)!;
            // Both pipes are read at once. If stdout were left until stderr had closed, a child
            // that filled the stdout pipe would block and never exit.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = await p.StandardError.ReadToEndAsync();
            using (var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60))) await p.WaitForExitAsync(patience.Token);
            // Exit code 1 shows that the game handled the failed write itself; a process killed by
            // the file-size signal would end with a different code.
            Assert.True(p.ExitCode == 1, $"exit {p.ExitCode}: {stderr}");
            Assert.Contains("could not write save.dat (the file would pass the process's file-size limit", stderr);
            Assert.Contains($"headless: the save could not be written to {data}", stderr);
            // The full frame count shows that the run carried on to its end despite the failed
            // save.
            Assert.Contains("headless: 120 frames", await stdout);
        }
        finally
        {
            TempData.Delete(data);
        }
    }

    /// <summary>
    /// Runs the script for 240 frames with seed 9 in a new process and returns its one state-hash
    /// line, trimmed so that a carriage return cannot upset the comparison. The test fails here if
    /// the child exits with anything but 0.
    /// </summary>
    private static string RunHeadlessProcess(string script)
    {
        // DOTNET_HOST_PATH names the dotnet host in use when the SDK sets it; otherwise the one on
        // the PATH is taken.
        var info = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Cubelings.App.dll"), "headless", "--frames", "240", "--seed", "9", "--input", script, "--state-hash" })
            info.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(info)!;
        // Started before the blocking read of stdout, so a child that writes much to stderr cannot
        // stall on a full pipe.
        var stderr = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the headless run did not finish");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}");
        return output.Split('\n').Single(l => l.StartsWith("state-hash:", StringComparison.Ordinal)).Trim();
    }

    [Theory]
    [InlineData("needs a value", "--frames")]
    [InlineData("whole number", "--frames", "-1")]
    [InlineData("whole number", "--seed", "x")]
    [InlineData("unknown option", "--bogus")]
    [InlineData("--input needs a path", "--input", "")]
    [InlineData("--data needs a path", "--data", "")]
    [InlineData("--content needs a path", "--content", " ")]
    [InlineData("over 1024 KiB", "--input", "/dev/zero")]
    [InlineData("cannot use input script", "--input", "/no/such/script.txt")]
    [InlineData("cannot use input script /tmp: it is a folder, not a file", "--input", "/tmp")]
    [InlineData("--screen takes 1080xH", "--screen", "1080x1919")]
    [InlineData("--screen takes 1080xH", "--screen", "1080x2521")]
    [InlineData("--screen takes 1080xH", "--screen", "720x1280")]
    [InlineData("--screen takes 1080xH", "--screen", "1080")]
    [InlineData("needs a value", "--screen")]
    [InlineData("unknown option \"\"", "")]
    [InlineData("unknown option \"--bo\\u001Bgus\"", "--bo\u001bgus")]
    [InlineData("--content: there is no folder /no/such/content", "--content", "/no/such/content")]
    [InlineData("--content: /etc/hostname is a file, not the content folder", "--content", "/etc/hostname")]
    public void Bad_arguments_get_one_clear_line_and_a_non_zero_exit(string message, params string[] args)
    {
        var error = new StringWriter();
        Assert.Equal(2, HeadlessCommand.Run(args, TextWriter.Null, error));
        // Dropping empty entries removes the piece after the final newline, so Single counts real
        // lines of output.
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("headless: ", lines[0]);
        Assert.Contains(message, lines[0]);
    }

    /// <summary>
    /// 1e30 and -1 parse as numbers and fail on range, but NaN compares false with any bound, so it
    /// needs its own refusal. The last two rows hold real escape characters, which must come back
    /// as visible text.
    /// </summary>
    [Theory]
    [InlineData("1s text \"Cubey", "line 1: a quote is not closed")]
    [InlineData("1s tap 1e30 5", "line 1: the point (1e30, 5) is off the 1080 × 1920 screen")]
    [InlineData("1s tap 540 -1", "is off the 1080 × 1920 screen")]
    [InlineData("1s tap 540 NaN", "coordinates must be numbers")]
    [InlineData("1s \u001b]0;owned\u0007 x", "unknown command \"\\u001B]0;owned\\u0007\"")]
    [InlineData("\u001b[2J 5", "bad time \"\\u001B[2J\"")]
    public void A_bad_script_is_refused_with_its_line_and_no_raw_control_bytes(string text, string message)
    {
        var script = Path.Combine(Path.GetTempPath(), "cubelings-script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(script, text);
        try
        {
            var error = new StringWriter();
            Assert.Equal(2, HeadlessCommand.Run(["--frames", "5", "--input", script], TextWriter.Null, error));
            Assert.Contains(message, error.ToString());
            // Newline is the one control character let through, because it ends the message line.
            Assert.DoesNotContain(error.ToString(), c => c != '\n' && char.IsControl(c));
        }
        finally
        {
            File.Delete(script);
        }
    }

    /// <summary>
    /// The same tap at y = 2300 is refused on the default height of 1920 and accepted at 2337. Its
    /// time, 0.05 s, is frame 3 at 60 frames a second, so it falls inside the 5-frame run;
    /// otherwise the second run would end with 1 for an unrun line.
    /// </summary>
    [Fact]
    public void A_tall_screen_takes_a_script_tap_above_the_reference_height()
    {
        var script = Path.Combine(Path.GetTempPath(), "cubelings-script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(script, "0.05s tap 540 2300\n");
        try
        {
            var error = new StringWriter();
            Assert.Equal(2, HeadlessCommand.Run(["--frames", "5", "--input", script], TextWriter.Null, error));
            Assert.Contains("off the 1080 × 1920 screen", error.ToString());
            error = new StringWriter();
            Assert.Equal(0, HeadlessCommand.Run(["--frames", "5", "--screen", "1080x2337", "--input", script], TextWriter.Null, error));
            Assert.DoesNotContain("off the", error.ToString());
        }
        finally
        {
            File.Delete(script);
        }
    }

    /// <summary>
    /// Path.Combine with an empty second part returns the file's own path, so the first row names a
    /// plain file as the data folder. The second row asks for a folder beneath that file, which
    /// cannot be created.
    /// </summary>
    [Theory]
    [InlineData("is a file, not a folder", "")]
    [InlineData("cannot make the data folder", "sub")]
    public void A_data_folder_that_cannot_hold_the_save_is_refused_before_the_run(string message, string below)
    {
        var file = Path.Combine(Path.GetTempPath(), "cubelings-notafolder-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "x");
        try
        {
            var error = new StringWriter();
            var output = new StringWriter();
            Assert.Equal(2, HeadlessCommand.Run(["--frames", "5", "--save-keys", "--data", Path.Combine(file, below)], output, error));
            Assert.Contains(message, error.ToString());
            Assert.Empty(output.ToString()); // no keys listed that were never written
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Help_shows_the_usage()
    {
        var output = new StringWriter();
        Assert.Equal(0, HeadlessCommand.Run(["--help"], output, TextWriter.Null));
        Assert.Contains("headless [--frames N]", output.ToString());
    }

    /// <summary>
    /// The order matters: the lock is held while a second claim and a headless run are both
    /// refused, then released by the using block before the last run succeeds. That final run shows
    /// that the refusal came from the lock and not from the folder.
    /// </summary>
    [Fact]
    public void A_second_game_on_a_data_folder_in_use_refuses_to_start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cubelings-locked-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folder does not exist yet, so taking the lock has to cope with a new path.
            Assert.True(DataFolderLock.TryAcquire(folder, out var held, out var why), why);
            using (held)
            {
                Assert.False(DataFolderLock.TryAcquire(folder, out _, out why));
                Assert.Contains("in use by another copy of the game", why);
                var error = new StringWriter();
                Assert.Equal(2, HeadlessCommand.Run(["--frames", "5", "--data", folder], TextWriter.Null, error));
                Assert.Contains("in use by another copy of the game", error.ToString());
                // A refused start must leave nothing behind that could overwrite the save of the
                // copy holding the lock.
                Assert.False(File.Exists(Path.Combine(folder, "save.dat")));
            }
            Assert.Equal(0, HeadlessCommand.Run(["--frames", "5", "--data", folder], TextWriter.Null, TextWriter.Null));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("1s tapon NoSuchElement", "line 1 (tapon NoSuchElement) never ran: no element named \"NoSuchElement\" appeared")]
    [InlineData("@1 key J\n@500 key K\n@600 key L", "line 2 (key K) never ran: the run ended before its time (frame 60, 1 s); 2 line(s) not run")]
    public void A_script_line_that_never_ran_fails_the_run(string text, string message)
    {
        var script = Path.Combine(Path.GetTempPath(), "cubelings-script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(script, text);
        try
        {
            var error = new StringWriter();
            Assert.Equal(1, HeadlessCommand.Run(["--frames", "60", "--input", script], TextWriter.Null, error));
            Assert.Contains(message, error.ToString());
        }
        finally
        {
            File.Delete(script);
        }
    }
}

/// <summary>
/// Checks start-up from the outside: one run on the default content reaches the main scene within
/// 300 frames, and one on a broken content folder stops with its own exit code.
/// </summary>
public class HeadlessGameBootTests
{
    [Fact]
    public void Boots_the_loader_and_the_main_scene_and_writes_only_the_start_up_keys()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, HeadlessCommand.Run(["--frames", "300", "--save-keys"], output, error));
        Assert.Contains("scene MainScene", output.ToString());
        Assert.Contains("save-keys: ChestSlotValues, FirstTime, GameConclusion", output.ToString());
        Assert.DoesNotContain("Error", error.ToString());
    }

    [Fact]
    public void A_content_error_stops_start_up_with_its_message()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cubelings-badcontent-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // An empty list breaks the rule of at least three units. The error names the file as
            // content/units.json, not by its temp path.
            File.WriteAllText(Path.Combine(folder, "units.json"), """{ "units": [] }""");
            File.WriteAllText(Path.Combine(folder, "rarities.json"), """{ "rarities": [ { "id": "common", "rarityName": "C", "backgroundColor": ["#fff", "#000"] } ] }""");
            var error = new StringWriter();
            Assert.Equal(3, HeadlessCommand.Run(["--frames", "10", "--content", folder], TextWriter.Null, error));
            Assert.Contains("content/units.json: the catalogue needs at least three units", error.ToString());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>
/// Plays whole rounds with --round and no frame count, then checks the printed story. Run returns
/// the non-empty output lines, state hash included, so comparing two results covers both the story
/// and the final state.
/// </summary>
public class HeadlessRoundTests
{
    // A player past the tutorial: a new player's first round waits for the dialogue to be tapped through.
    private static string[] Run(int seed)
    {
        var folder = Path.Combine(Path.GetTempPath(), "cubelings-round-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The save must be in place before the command starts, and the folder is new for each
            // call, so a second run with the same seed does not begin from what the first one
            // saved.
            SavedPlayer.PastTheTutorial(folder);
            var output = new StringWriter();
            var error = new StringWriter();
            var args = new[] { "--round", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--state-hash", "--data", folder };
            // The error text serves as the failure message, so a failed round shows its cause.
            Assert.True(HeadlessCommand.Run(args, output, error) == 0, error.ToString());
            return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_round_runs_to_its_result_and_tells_its_story_the_same_way_twice()
    {
        var first = Run(12);
        Assert.Equal(3, first.Count(l => l.StartsWith("round: shot ", StringComparison.Ordinal)));
        Assert.Single(first, l => l.StartsWith("round: enemy squad of ", StringComparison.Ordinal));
        // Either outcome is accepted, so a balance change that turns seed 12 from a win into a
        // loss does not fail the test; two results, or none, would.
        Assert.Single(first, l => l.StartsWith("round: win after ", StringComparison.Ordinal) || l.StartsWith("round: loss after ", StringComparison.Ordinal));
        Assert.Equal(first, Run(12));
    }
}
