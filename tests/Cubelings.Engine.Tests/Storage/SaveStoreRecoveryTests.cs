/*
 * Damages, removes or blocks a store's files on disk, then opens the store and checks its status,
 * values, log and the file names left in the folder. TwoCommits gives the usual start, where the
 * main file and its last good copy differ in Money, so the number loaded tells which one was read.
 * AssertRecovers runs one damage case and clears up after it, so a loop can call it again on the
 * same folder. FaultyFileSystem comes in where a read or a move has to fail. Opening moves damaged
 * files aside; the main file comes back at a later commit.
 */
using System.Text;
using Cubelings.Engine;

namespace Cubelings.Engine.Tests.Storage;

/// <summary>
/// xUnit makes a new instance for each test, so the folder and the log start out empty and no test
/// sees another's files.
/// </summary>
public sealed class SaveStoreRecoveryTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly Log _log = new();

    public void Dispose() => _dir.Dispose();

    private string Main => _dir.File("save.dat");
    private string Backup => _dir.File("save.dat.bak");

    private SaveStore Open() => new(_dir.Path, _log);

    /// <summary>Two commits: the file holds Money 2, its last good copy Money 1. Returns the file's bytes.</summary>
    private byte[] TwoCommits()
    {
        // Logs to a Log of its own, so that _log holds only lines from the store under test.
        var s = new SaveStore(_dir.Path, new Log());
        s.Save("Money", 1);
        s.Save("Username", "Cubey");
        s.Save("MenuCardsData", new List<CardRecord> { new() { cardID = "Knight", level = 2 } });
        s.Commit();
        // The first commit had no earlier file to keep. The second one turns that version, Money 1
        // with the cards, into save.dat.bak.
        s.Save("Money", 2);
        s.Commit();
        return File.ReadAllBytes(Main);
    }

    /// <summary>Puts damaged bytes in place of the file, opens the store and checks it fell back to the last good copy.</summary>
    private void AssertRecovers(byte[] damaged, string what)
    {
        File.WriteAllBytes(Main, damaged);
        _log.Clear();
        var s = Open();
        Assert.True(s.Status == SaveLoadStatus.RecoveredFromBackup, $"{what}: status {s.Status}");
        // The fallback -1 matches neither commit, so 1 can only come from the last good copy; 2
        // would mean the damaged file was believed.
        Assert.Equal(1, s.Load("Money", -1));
        Assert.Equal("Knight", s.Load("MenuCardsData", new List<CardRecord>())[0].cardID);
        Assert.False(File.Exists(Main), what);
        Assert.Equal(damaged, File.ReadAllBytes(Main + ".damaged-1")); // kept aside as it was
        Assert.Single(_log.Lines);
        Assert.Contains("save.dat is damaged", _log.Lines[0].Text);
        Assert.Contains("save.dat.bak", _log.Lines[0].Text);
        // Frees the name damaged-1 for the next call, which would otherwise find its bytes under
        // damaged-2 and fail. The last good copy needs no repair, since opening the store leaves
        // it in place.
        File.Delete(Main + ".damaged-1");
    }

    [Fact]
    public void Every_truncation_of_a_valid_file_is_detected_and_the_last_good_copy_used()
    {
        var good = TwoCommits();
        // Starts at 0, so an empty file must count as damaged and not as missing. The full length
        // is left out because that file is valid.
        for (var length = 0; length < good.Length; length++)
            AssertRecovers(good[..length], $"cut to {length} of {good.Length} bytes");
    }

    [Fact]
    public void Single_byte_changes_anywhere_in_a_valid_file_are_detected_and_the_last_good_copy_used()
    {
        var good = TwoCommits();
        var random = new SeededRandom(7);
        // The random mask starts at 1 because xor with 0 would change nothing. The mask 0x20 turns
        // 'a' (0x61) into 'A' (0x41), the same digit to a hex parser.
        for (var i = 0; i < good.Length; i++)
        {
            // A random change everywhere, plus the one-bit case flip that a lenient hex compare would miss.
            foreach (var mask in new[] { (byte)random.NextInt(1, 256), (byte)0x20 })
            {
                // Works on a clone, so each case differs from the valid file in one byte and the
                // changes do not add up.
                var bad = (byte[])good.Clone();
                bad[i] ^= mask;
                AssertRecovers(bad, $"byte {i} xor 0x{mask:x2}");
            }
        }
    }

    [Fact]
    public void A_changed_value_that_still_parses_is_caught_by_the_checksum()
    {
        var good = TwoCommits();
        var text = Encoding.UTF8.GetString(good);
        // If the stored format changed, Replace below would find nothing and leave the file valid;
        // this line makes that cause plain.
        Assert.Contains("\"value\":2", text);
        // Swapping one digit for another keeps both the byte count and the JSON valid, which
        // leaves the hash as the part that gives the edit away.
        AssertRecovers(Encoding.UTF8.GetBytes(text.Replace("\"value\":2", "\"value\":9", StringComparison.Ordinal)), "Money edited");
    }

    [Fact]
    public void A_damaged_file_with_no_good_copy_is_unreadable_not_missing_and_is_never_deleted()
    {
        var good = TwoCommits();
        // The two files are damaged in different ways: the main one loses its last five bytes, the
        // copy gains one after its end. Both must be refused for the status to be Unreadable.
        File.WriteAllBytes(Main, good[..^5]);
        File.WriteAllBytes(Backup, [.. File.ReadAllBytes(Backup), (byte)'!']);
        var s = Open();
        Assert.Equal(SaveLoadStatus.Unreadable, s.Status);
        Assert.Empty(s.Keys);
        Assert.Equal(["save.dat.bak.damaged-1", "save.dat.damaged-1"], _dir.Names());
        // One error line covers both files, so the player's log does not show two separate
        // failures.
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogSeverity.Error, line.Severity);
        Assert.Contains("damaged too", line.Text);

        // The game goes on; new commits never touch the damaged files.
        s.Save("FirstTime", true);
        s.Commit();
        s.Save("Money", 3);
        s.Commit();
        Assert.Equal(["save.dat", "save.dat.bak", "save.dat.bak.damaged-1", "save.dat.damaged-1"], _dir.Names());
        Assert.Equal(good[..^5], File.ReadAllBytes(Main + ".damaged-1"));

        // A second damage is set aside under the next free name.
        File.WriteAllText(Main, "garbage");
        // With the copy left in place the store would recover from it. Removing it forces
        // Unreadable again, while damaged-1 is still taken from the first round.
        File.Delete(Backup);
        Assert.Equal(SaveLoadStatus.Unreadable, Open().Status);
        Assert.Contains("save.dat.damaged-2", _dir.Names());
    }

    [Fact]
    public void A_missing_file_beside_a_good_copy_uses_the_copy_and_writes_the_file_again()
    {
        TwoCommits();
        File.Delete(Main);
        var s = Open();
        Assert.Equal(SaveLoadStatus.RecoveredFromBackup, s.Status);
        Assert.Equal(1, s.Load("Money", -1));
        Assert.Contains("save.dat is missing", _log.Lines[0].Text);
        // Nothing was saved since opening, yet this commit must still write: a store recovered
        // from its copy has no main file until then.
        Assert.True(s.Commit());
        Assert.Equal(SaveLoadStatus.Loaded, Open().Status);
    }

    [Fact]
    public void An_empty_folder_or_a_stale_temporary_file_reads_as_missing()
    {
        // A leftover .tmp file was never renamed into place, so it is neither read nor reported,
        // and opening the store removes it.
        File.WriteAllText(_dir.File("save.dat.tmp"), "half a commit");
        var s = Open();
        Assert.Equal(SaveLoadStatus.Missing, s.Status);
        Assert.Empty(_log.Lines);
        Assert.Empty(_dir.Names());
        Assert.Equal(SaveLoadStatus.Missing, new SaveStore(Path.Combine(_dir.Path, "not", "yet"), _log).Status);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_treated_as_damaged_not_as_missing()
    {
        TwoCommits();
        // The ending "save.dat" does not match "save.dat.bak", so the copy can still be read.
        // Moves also still work, which is why the unread file ends up as damaged-1.
        var fs = new FaultyFileSystem { FailOn = "read", FailPathEnding = "save.dat" };
        var s = new SaveStore(_dir.Path, _log, SaveStore.DefaultFileName, fs);
        Assert.Equal(SaveLoadStatus.RecoveredFromBackup, s.Status);
        Assert.Equal(1, s.Load("Money", -1));
        Assert.Contains("cannot be read", _log.Lines[0].Text);
        Assert.True(File.Exists(Main + ".damaged-1"));
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_aside_blocks_writes_until_it_can()
    {
        var good = TwoCommits();
        File.WriteAllBytes(Main, good[..10]);
        // Move compares the ending with its source path, so only moving the main file aside fails;
        // reading it and its copy works.
        var fs = new FaultyFileSystem { FailOn = "move", FailPathEnding = "save.dat" };
        var s = new SaveStore(_dir.Path, _log, SaveStore.DefaultFileName, fs);
        Assert.Equal(SaveLoadStatus.RecoveredFromBackup, s.Status);
        Assert.Contains("could not move it aside", _log.Lines[0].Text);

        s.Save("Money", 5);
        // A blocked commit returns false instead of throwing, and Money 5 stays pending in memory.
        Assert.False(s.Commit());
        Assert.Equal(good[..10], File.ReadAllBytes(Main)); // not overwritten, not turned into the backup

        fs.FailOn = null;
        // No new Save comes before this: the same pending value is written once the damaged file
        // can be moved away.
        Assert.True(s.Commit());
        Assert.Equal(good[..10], File.ReadAllBytes(Main + ".damaged-1"));
        Assert.Equal(5, Open().Load("Money", -1));

        // Moved once: later commits keep the new good file and its last good copy as usual.
        s.Save("Money", 6);
        Assert.True(s.Commit());
        s.Save("Money", 7);
        Assert.True(s.Commit());
        Assert.Equal(["save.dat", "save.dat.bak", "save.dat.damaged-1"], _dir.Names());
        Assert.Equal(good[..10], File.ReadAllBytes(Main + ".damaged-1"));
        Assert.Equal(7, Open().Load("Money", -1));
        // Opens the backup as if it were a main file, to read its contents directly. It holds 6,
        // the version before the last commit.
        Assert.Equal(6, new SaveStore(_dir.Path, new Log(), "save.dat.bak").Load("Money", -1));
    }

    [Fact]
    public void A_damaged_last_good_copy_that_cannot_be_moved_aside_is_moved_once_before_the_first_write()
    {
        var good = TwoCommits();
        File.Delete(Main);
        File.WriteAllBytes(Backup, good[..^3]);
        var fs = new FaultyFileSystem { FailOn = "move", FailPathEnding = "save.dat.bak" };
        var s = new SaveStore(_dir.Path, _log, SaveStore.DefaultFileName, fs);
        Assert.Equal(SaveLoadStatus.Unreadable, s.Status);

        fs.FailOn = null;
        // Three commits show that the move happens once. A repeat would leave a damaged-2, and a
        // copy never moved would be overwritten by the second commit's backup.
        for (var money = 1; money <= 3; money++)
        {
            s.Save("Money", money);
            Assert.True(s.Commit());
        }
        Assert.Equal(["save.dat", "save.dat.bak", "save.dat.bak.damaged-1"], _dir.Names());
        Assert.Equal(good[..^3], File.ReadAllBytes(Backup + ".damaged-1"));
        Assert.Equal(3, Open().Load("Money", -1));
        Assert.Equal(2, new SaveStore(_dir.Path, new Log(), "save.dat.bak").Load("Money", -1));
    }

    [Fact]
    public void The_preference_store_recovers_the_same_way()
    {
        var p = new PreferenceStore(_dir.Path, new Log());
        p.SetInt("_usingSound", 0);
        p.Commit();
        p.SetInt("_usingSound", 1);
        p.Commit();
        var bytes = File.ReadAllBytes(_dir.File("prefs.dat"));
        // Flips the lowest bit of a byte near the end, which leaves the file's length as it was.
        bytes[^3] ^= 1;
        File.WriteAllBytes(_dir.File("prefs.dat"), bytes);

        var again = new PreferenceStore(_dir.Path, _log);
        Assert.Equal(SaveLoadStatus.RecoveredFromBackup, again.Status);
        // Both the fallback and the damaged file's value are 1, so 0 proves that the copy was
        // read.
        Assert.Equal(0, again.GetInt("_usingSound", 1));
        Assert.Contains("Preference store: prefs.dat is damaged", _log.Lines[0].Text);
    }
}
