/*
 * Checks how SaveStore and PreferenceStore put data on disk: the order of file operations in a
 * commit, what survives a failed one, and when a running host commits. Store-level tests open a
 * store over FaultyFileSystem, which journals operations and can be told to fail, then open a
 * second store on the same folder to see what was really written. Host-level tests let the runtime
 * create the stores in the temporary folder and drive them by stepping frames. Saved values are
 * visible in memory at once but reach the disk only with a commit, at the end of a frame or at
 * shutdown.
 */
using Cubelings.Engine;

namespace Cubelings.Engine.Tests.Storage;

/// <summary>
/// xUnit creates a new instance for each test case, so folder, log and file system are not shared
/// between cases.
/// </summary>
public sealed class SaveStoreCommitTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly Log _log = new();
    private readonly FaultyFileSystem _fs = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Reports to the shared log and journal, which the assertions read. OpenFromDisk takes a log
    /// of its own, so checking the disk adds no lines to _log.
    /// </summary>
    private SaveStore OpenFaulty() => new(_dir.Path, _log, SaveStore.DefaultFileName, _fs);
    private SaveStore OpenFromDisk() => new(_dir.Path, new Log());

    [Fact]
    public void A_commit_writes_a_flushed_temporary_file_then_swaps_it_in_keeping_the_old_one_and_is_a_no_op_when_nothing_changed()
    {
        var s = OpenFaulty();
        // Drops anything recorded while opening, so that the list below holds the commit alone.
        _fs.Journal.Clear();
        s.Save("Money", 10);
        s.Commit();
        // With no save.dat yet, the finished temporary file is simply moved into place. The next
        // commit finds one and replaces it, which leaves the previous version as save.dat.bak.
        Assert.Equal(["write save.dat.tmp", "move save.dat.tmp", "flush-folder " + Path.GetFileName(_dir.Path)], _fs.Journal);

        _fs.Journal.Clear();
        s.Save("Money", 20);
        s.Commit();
        Assert.Equal(["write save.dat.tmp", "replace save.dat", "flush-folder " + Path.GetFileName(_dir.Path)], _fs.Journal);
        // The backup is itself a readable store, one commit behind: 10 while the current file has
        // 20.
        Assert.Equal(10, new SaveStore(_dir.Path, new Log(), "save.dat.bak").Load("Money", -1));

        _fs.Journal.Clear();
        s.Commit();
        s.Save("Money", 20); // the same value again: nothing to write
        s.EndOfFrame();
        Assert.Empty(_fs.Journal);
        Assert.False(s.HasPendingChanges);
    }

    [Theory]
    [InlineData("write", 0)]
    [InlineData("write", 40)]
    [InlineData("write", 1_000)]
    [InlineData("replace", 0)]
    public void A_failed_write_keeps_the_old_file_says_so_and_keeps_the_changes_for_a_later_commit(string failingStep, int bytesBeforeFull)
    {
        var s = OpenFaulty();
        s.Save("Money", 10);
        // Makes the file larger than the largest limit of 1,000 bytes, so that case also breaks
        // off part-way through the write.
        s.Save("Name", new string('x', 2_000));
        // A good commit has to come first, or there would be no old file to keep.
        Assert.True(s.Commit());
        s.Save("Money", 20);
        s.Save("Gems", 5);

        _fs.FailOn = failingStep;
        // The limits 0, 40 and 1,000 stop the write at its start or in the middle; in the
        // "replace" case the temporary file is complete and the swap fails.
        _fs.BytesBeforeFull = bytesBeforeFull;
        Assert.False(s.Commit());
        Assert.Contains(_log.Lines, l => l.Severity == LogSeverity.Error && l.Text.Contains("could not write save.dat", StringComparison.Ordinal));
        Assert.DoesNotContain("save.dat.tmp", _dir.Names()); // no half-written leftovers
        Assert.True(s.HasPendingChanges);
        // Memory keeps the new 20 while the disk still has 10 and no Gems, so the game plays on
        // with the latest values.
        Assert.Equal(20, s.Load("Money", -1));

        var onDisk = OpenFromDisk();
        Assert.Equal(SaveLoadStatus.Loaded, onDisk.Status);
        Assert.Equal(10, onDisk.Load("Money", -1));
        Assert.False(onDisk.HasKey("Gems"));

        _fs.FailOn = null;
        // Nothing is saved again before this call, so the store itself must have remembered both
        // pending changes.
        Assert.True(s.Commit());
        var after = OpenFromDisk();
        Assert.Equal(20, after.Load("Money", -1));
        Assert.Equal(5, after.Load("Gems", -1));
        Assert.Contains(_log.Lines, l => l.Text.Contains("written after 1 failed attempt", StringComparison.Ordinal));
    }

    [Fact]
    public void While_the_disk_stays_full_end_of_frame_retries_now_and_then_with_one_log_line()
    {
        var s = OpenFaulty();
        s.Save("Money", 1);
        _fs.FailOn = "write";
        // Each frame brings a change, so a store without back-off would try about 100 writes. The
        // range of 2 to 5 requires that it retries, but rarely.
        for (var frame = 0; frame < 100; frame++)
        {
            s.Save("Money", frame);
            s.EndOfFrame();
        }
        Assert.InRange(_fs.Journal.Count(j => j.StartsWith("write", StringComparison.Ordinal)), 2, 5);
        Assert.Single(_log.Lines, l => l.Severity == LogSeverity.Error);

        _fs.FailOn = null;
        // No new Save here: 31 quiet frames must be enough to reach the next retry, which then
        // writes the last value, 99.
        for (var frame = 0; frame < 31; frame++) s.EndOfFrame();
        Assert.False(s.HasPendingChanges);
        Assert.Equal(99, OpenFromDisk().Load("Money", -1));
    }

    [Fact]
    public void A_failed_commit_at_shutdown_is_logged_as_lost()
    {
        var s = OpenFaulty();
        s.Save("Money", 1);
        _fs.FailOn = "write";
        // The final attempt must not throw, since the rest of the shutdown still has to run; the
        // loss goes to the log.
        s.Shutdown();
        Assert.Contains(_log.Lines, l => l.Text.Contains("could not be written before shutdown", StringComparison.Ordinal));
    }

    [Fact]
    public void The_frames_writes_land_together_at_its_end_and_loads_see_them_at_once()
    {
        var host = new HeadlessHost(dataFolder: _dir.Path);
        var rt = host.Runtime;
        // Starts as true so that the assertion below also fails if the callback never reaches its
        // check.
        var seenOnDiskMidFrame = true;
        var recorder = TestKit.Add(rt.CreateObject("saver"), "s", []);
        recorder.OnFrame = _ =>
        {
            // Acts in the third frame only, so the two frames before it can show that an unused
            // store leaves no file.
            if (rt.Time.FrameCount != 3) return;
            rt.Save.Save("Money", 50);
            Assert.Equal(50, rt.Save.Load("Money", 0));
            seenOnDiskMidFrame = File.Exists(_dir.File("save.dat"));
            rt.Save.Save("Gems", 7);
        };
        host.RunFrames(2);
        Assert.Empty(_dir.Names());
        host.Step();
        Assert.False(seenOnDiskMidFrame);
        var onDisk = OpenFromDisk();
        Assert.Equal(50, onDisk.Load("Money", 0));
        Assert.Equal(7, onDisk.Load("Gems", 0));

        // Shutdown commits what the last frame left behind.
        rt.Save.Save("Money", 60);
        rt.Preferences.SetInt("Vibration", 0);
        rt.Shutdown();
        Assert.Equal(60, OpenFromDisk().Load("Money", 0));
        Assert.Equal(0, new PreferenceStore(_dir.Path, new Log()).GetInt("Vibration", 1));
        // save.dat was written twice, in frame three and at shutdown, so it has a backup;
        // prefs.dat was written once and has none.
        Assert.Equal(["prefs.dat", "save.dat", "save.dat.bak"], _dir.Names());
    }

    [Fact]
    public void The_stores_open_once_in_the_data_folder_even_from_inside_a_system_hook()
    {
        var host = new HeadlessHost(dataFolder: _dir.Path);
        var rt = host.Runtime;
        rt.AddSystem(new TouchesStoresOnInput(rt));
        host.Step(); // the stores join the system list while it is being walked
        Assert.Same(rt.Save, rt.Save);
        Assert.Same(rt.Preferences, rt.Preferences);
        // Repeated access must not register a second store, because two of them would write to the
        // same file.
        Assert.Single(rt.Systems.OfType<SaveStore>());
        Assert.Single(rt.Systems.OfType<PreferenceStore>());
        Assert.Equal(_dir.File("save.dat"), rt.Save.FilePath);
        // Already on disk after one step, so a store that joined in the middle of the walk still
        // gets its end of frame.
        Assert.Equal(1, OpenFromDisk().Load("touched", 0));

        Assert.Equal(Runtime.DefaultDataFolder(), new Runtime().DataFolder);
        Assert.EndsWith("Cubelings", Runtime.DefaultDataFolder(), StringComparison.Ordinal);
        Assert.NotEqual(new HeadlessHost().Runtime.DataFolder, new HeadlessHost().Runtime.DataFolder); // tests never share the player's folder
    }

    private sealed class TouchesStoresOnInput(Runtime rt) : IEngineSystem
    {
        /// <summary>
        /// Touches both stores for the first time from inside a hook, which makes the runtime add
        /// systems during its own walk.
        /// </summary>
        public void AfterInput()
        {
            rt.Save.Save("touched", 1);
            rt.Preferences.SetInt("_usingSound", 1);
        }
    }

    [Fact]
    public void Preferences_keep_small_ints_in_their_own_file()
    {
        var p = new PreferenceStore(_dir.Path, _log);
        Assert.Equal(SaveLoadStatus.Missing, p.Status);
        // The fallback of 1 differs from the values stored below, so a lost value could not pass
        // for a stored one.
        Assert.Equal(1, p.GetInt("_usingSound", 1));
        p.SetInt("_usingSound", 0);
        p.SetInt("Vibration", -7);
        // Readable before the commit, as with saves; the second store further down proves that the
        // values also reached the file.
        Assert.Equal(0, p.GetInt("_usingSound", 1));
        p.Commit();

        var again = new PreferenceStore(_dir.Path, _log);
        Assert.Equal(SaveLoadStatus.Loaded, again.Status);
        Assert.Equal(0, again.GetInt("_usingSound", 1));
        Assert.Equal(-7, again.GetInt("Vibration", 1));
        again.DeleteKey("Vibration");
        Assert.False(again.HasKey("Vibration"));
        again.DeleteAll();
        again.Commit();
        // Committing an emptied store removes its file instead of leaving an empty one behind.
        Assert.False(File.Exists(_dir.File("prefs.dat")));
        Assert.False(File.Exists(_dir.File("save.dat"))); // never touched the save
    }
}
