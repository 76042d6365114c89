/*
 * Holds int settings under string keys on top of a DurableStore, which keeps the values and
 * handles the file. SetInt turns a number into a kind tag plus JSON text, and GetInt reverses that
 * only when both the tag and the text fit. Changes stay pending until Commit, EndOfFrame or
 * Shutdown passes them on to the store's commit methods.
 */
using System.Globalization;

namespace Cubelings.Engine;

/// <summary>
/// Small integer settings (sound, vibration) in their own file, with the same commit and recovery
/// rules as <see cref="SaveStore"/>.
/// </summary>
public sealed class PreferenceStore : IEngineSystem
{
    public const string DefaultFileName = "prefs.dat";

    private readonly DurableStore _store;
    private readonly Log _log;

    public PreferenceStore(string folder, Log log, string fileName = DefaultFileName)
        : this(folder, log, fileName, PhysicalFileSystem.Instance)
    {
    }

    /// <summary>
    /// Takes the file system as a parameter so that tests can make file operations fail; the public
    /// constructor passes the real disk.
    /// </summary>
    internal PreferenceStore(string folder, Log log, string fileName, IStorageFileSystem fileSystem)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _store = new DurableStore(folder, fileName, log, "Preference store", fileSystem);
    }

    public string FilePath => _store.FilePath;
    public SaveLoadStatus Status => _store.Status;
    public IReadOnlyCollection<string> Keys => _store.Keys;
    public bool HasPendingChanges => _store.HasPendingChanges;

    /// <summary>The last write of the file failed (disk full, read-only or gone) and none has succeeded since.</summary>
    public bool WriteFailing => _store.IsFailing;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _store.TryGet(key, out _);
    }

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        // A missing key is normal and gives the default without a log line; only a value of the
        // wrong kind or form is logged below.
        if (!_store.TryGet(key, out var stored)) return defaultValue;
        // The tag is checked before the text, so 25 stored as "long" is refused although it would
        // parse. A number outside the int range, such as 3000000000, fails TryParse and also gives
        // the default.
        if (stored.Kind == "int" && int.TryParse(stored.Json, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            return v;
        _log.Warning($"Preference store: \"{key}\" does not hold an int; using the default.");
        return defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // StoreFile.Encode writes this text into the body unvalidated, so it must be a valid JSON
        // number; the invariant culture keeps the minus sign plain on every machine.
        _store.Set(key, new StoredValue("int", value.ToString(CultureInfo.InvariantCulture)));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _store.Remove(key);
    }

    public void DeleteAll() => _store.Clear();

    public bool Commit() => _store.Commit();

    public void EndOfFrame() => _store.CommitAtEndOfFrame();

    public void Shutdown() => _store.CommitAtShutdown();
}
