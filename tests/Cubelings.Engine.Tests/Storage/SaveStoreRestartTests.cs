/*
 * Writes values through one store object, then opens a second one on the same folder, as a restart
 * would, and checks what comes back. The nested Store lets a theory run the same steps on
 * SaveStore and PreferenceStore. WithValidHeader builds files that pass the length and hash
 * checks, so that the parsing of the contents is what gets tested. Changes reach the disk through
 * Commit, EndOfFrame or a step of a headless host, and must do so before the second store is
 * opened.
 */
using System.Security.Cryptography;
using System.Text;
using Cubelings.Engine;

namespace Cubelings.Engine.Tests.Storage;

/// <summary>What a value looks like after the game is closed and started again.</summary>
public sealed class SaveStoreRestartTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly Log _log = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>The same few operations on either store, so each case runs on both.</summary>
    private sealed class Store(string folder, bool preferences, Log log)
    {
        /// <summary>
        /// Exactly one of these two fields is set, chosen by the flag, and the members below rely
        /// on that when they use _prefs with "!".
        /// </summary>
        private readonly SaveStore? _save = preferences ? null : new SaveStore(folder, log);
        private readonly PreferenceStore? _prefs = preferences ? new PreferenceStore(folder, log) : null;

        /// <summary>
        /// Through "?." a value type becomes nullable, so "??" moves on to _prefs only when _save
        /// is null. A stored 0 from Get or a false from Commit is a real result and does not fall
        /// through.
        /// </summary>
        public SaveLoadStatus Status => _save?.Status ?? _prefs!.Status;
        public string FilePath => _save?.FilePath ?? _prefs!.FilePath;

        public void Set(string key, int value)
        {
            if (_save is not null) _save.Save(key, value);
            else _prefs!.SetInt(key, value);
        }

        public int Get(string key, int fallback) => _save?.Load(key, fallback) ?? _prefs!.GetInt(key, fallback);
        public bool Has(string key) => _save?.HasKey(key) ?? _prefs!.HasKey(key);

        public void Delete(string key)
        {
            if (_save is not null) _save.DeleteKey(key);
            else _prefs!.DeleteKey(key);
        }

        public bool Commit() => _save?.Commit() ?? _prefs!.Commit();

        public void EndOfFrame()
        {
            if (_save is not null) _save.EndOfFrame();
            else _prefs!.EndOfFrame();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_commit_makes_a_data_folder_that_does_not_exist_yet(bool preferences)
    {
        // Three levels are missing, so creating just the last folder would not be enough.
        var folder = Path.Combine(_dir.Path, "not", "made", "yet");
        var s = new Store(folder, preferences, _log);
        Assert.Equal(SaveLoadStatus.Missing, s.Status);
        s.Set("Money", 5);
        // There is no call to Commit here: the end of the frame has to write the pending change by
        // itself.
        s.EndOfFrame();

        Assert.True(File.Exists(s.FilePath));
        var again = new Store(folder, preferences, _log);
        Assert.Equal(SaveLoadStatus.Loaded, again.Status);
        Assert.Equal(5, again.Get("Money", -1));
        TestKit.AssertNoErrors(_log);
    }

    [Fact]
    public void A_runtime_whose_data_folder_is_not_made_yet_saves_at_the_end_of_its_first_frame()
    {
        // Gives the host a folder that does not exist, and one Step has to create it and write
        // both stores. The fallbacks used below are the opposite of the saved values, so a lost
        // write shows.
        var folder = Path.Combine(_dir.Path, "fresh-install");
        var host = new HeadlessHost(dataFolder: folder);
        host.Runtime.Save.Save("FirstTime", 1);
        host.Runtime.Preferences.SetInt("Vibration", 0);
        host.Step();

        Assert.Equal(1, new SaveStore(folder, new Log()).Load("FirstTime", 0));
        Assert.Equal(0, new PreferenceStore(folder, new Log()).GetInt("Vibration", 1));
        TestKit.AssertNoErrors(host.Runtime.Log);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_deleted_key_stays_deleted_after_a_restart(bool preferences, bool withBackup)
    {
        var s = new Store(_dir.Path, preferences, _log);
        s.Set("Vibration", 0);
        s.Set("Money", 7);
        Assert.True(s.Commit());
        // The second commit leaves a backup that still holds Vibration, so this case also shows
        // that the deleted key does not come back from there.
        if (withBackup)
        {
            s.Set("Money", 8);
            Assert.True(s.Commit());
        }

        // A deletion must mark the store as changed just as a save does; otherwise the end of the
        // frame would write nothing and the key would return.
        s.Delete("Vibration"); // the only change of the frame
        s.EndOfFrame();

        var again = new Store(_dir.Path, preferences, _log);
        Assert.Equal(SaveLoadStatus.Loaded, again.Status);
        Assert.False(again.Has("Vibration"));
        Assert.Equal(1, again.Get("Vibration", 1)); // back to its default
        // Money is 7 after one commit and 8 after two, so the deletion took nothing else with it
        // and the newest value was kept.
        Assert.Equal(withBackup ? 8 : 7, again.Get("Money", -1));
    }

    /// <summary>
    /// The field initializers give the default record visible contents, so a record filled from
    /// null would not pass for it.
    /// </summary>
    public sealed class Named
    {
        public string name = "PLAYER";
        public int level = 1;
    }

    [Fact]
    public void A_key_stored_as_null_loads_its_default_before_and_after_a_restart()
    {
        var s = new SaveStore(_dir.Path, _log);
        s.Save<string?>("Username", null);
        s.Save<Named?>("PlayerSaveData", null);
        s.Save<int[]?>("PreviousMapsIndexes", null);
        s.Save<int?>("Trophies", null);

        // The first pass reads the values still in memory, the second reads them from the file
        // through the store reopened at the end of the first.
        for (var pass = 0; pass < 2; pass++)
        {
            Assert.Equal("none", s.Load("Username", "none"));
            var record = s.Load("PlayerSaveData", new Named());
            Assert.NotNull(record);
            Assert.Equal(("PLAYER", 1), (record.name, record.level));
            Assert.Equal([4], s.Load("PreviousMapsIndexes", new[] { 4 }));
            // Saved as int? but loaded as int: a stored null gives the fallback, not 0.
            Assert.Equal(30, s.Load("Trophies", 30));
            Assert.True(s.Commit());
            s = new SaveStore(_dir.Path, _log);
            Assert.Equal(SaveLoadStatus.Loaded, s.Status);
        }
        TestKit.AssertNoErrors(_log);
    }

    /// <summary>A store file whose header matches its body, so only the contents can be wrong.</summary>
    private static byte[] WithValidHeader(string body)
    {
        // The header carries the length in bytes, not characters, so it is taken after encoding.
        // For the body "null" the header reads "CUBELINGS-STORE 1 4", then 64 lowercase hex digits
        // and a line feed.
        var bytes = Encoding.UTF8.GetBytes(body);
        var hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
        return [.. Encoding.ASCII.GetBytes($"CUBELINGS-STORE 1 {bytes.Length} {hash}\n"), .. bytes];
    }

    /// <summary>
    /// The cases go from text that is not one JSON document, through documents that are not an
    /// object, to entries with a missing or wrong kind or value. Each must be refused as a whole,
    /// as a bad hash would be.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"Money\":{\"kind\":\"int\",\"value\":5}")] // cut inside a valid checksum
    [InlineData("{\"Money\":{\"kind\":\"int\",\"value\":5}} {}")]
    [InlineData("[]")]
    [InlineData("\"Money\"")]
    [InlineData("null")]
    [InlineData("{\"Money\":5}")]
    [InlineData("{\"Money\":null}")]
    [InlineData("{\"Money\":{\"value\":5}}")]
    [InlineData("{\"Money\":{\"kind\":\"int\"}}")]
    [InlineData("{\"Money\":{\"kind\":3,\"value\":5}}")]
    [InlineData("{\"Gems\":{\"kind\":\"double\",\"value\":1},\"Money\":[1]}")] // one bad entry spoils the file
    public void A_file_with_a_valid_checksum_but_malformed_contents_falls_back_to_the_last_good_copy(string body)
    {
        // Two commits are needed, as the first alone leaves no backup to fall back to. Their log
        // is separate, so the single line expected below comes from the reopening.
        var s = new SaveStore(_dir.Path, new Log());
        s.Save("Money", 1);
        s.Commit();
        s.Save("Money", 2);
        s.Commit();
        var damaged = WithValidHeader(body);
        File.WriteAllBytes(_dir.File("save.dat"), damaged);

        var again = new SaveStore(_dir.Path, _log);
        Assert.Equal(SaveLoadStatus.RecoveredFromBackup, again.Status);
        Assert.Equal(1, again.Load("Money", -1));
        // In the last case Gems comes before the bad entry, so entries read before a failure must
        // not leak into the recovered store.
        Assert.False(again.HasKey("Gems"));
        Assert.Equal(damaged, File.ReadAllBytes(_dir.File("save.dat.damaged-1")));
        Assert.Contains("save.dat is damaged", Assert.Single(_log.Lines).Text);
    }
}
