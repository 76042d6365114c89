using System.Text.Json;

namespace Cubelings.Engine;

/// <summary>
/// The game's save: typed values under string keys in one file. Values live in memory at once; the
/// changes of a frame are committed together at the end of the frame (and on shutdown), atomically,
/// with the previous commit kept as a last good copy. See docs/engine.md, "Save and preference stores".
/// </summary>
public sealed class SaveStore : IEngineSystem
{
    public const string DefaultFileName = "save.dat";

    private readonly DurableStore _store;
    private readonly Log _log;

    public SaveStore(string folder, Log log, string fileName = DefaultFileName)
        : this(folder, log, fileName, PhysicalFileSystem.Instance)
    {
    }

    internal SaveStore(string folder, Log log, string fileName, IStorageFileSystem fileSystem)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _store = new DurableStore(folder, fileName, log, "Save store", fileSystem);
    }

    public string FilePath => _store.FilePath;
    public string BackupPath => _store.BackupPath;

    /// <summary>What was found when the store opened its file.</summary>
    public SaveLoadStatus Status => _store.Status;

    public IReadOnlyCollection<string> Keys => _store.Keys;

    /// <summary>Changes made since the last successful commit.</summary>
    public bool HasPendingChanges => _store.HasPendingChanges;

    /// <summary>The last write of the file failed (disk full, read-only or gone) and none has succeeded since.</summary>
    public bool WriteFailing => _store.IsFailing;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _store.TryGet(key, out _);
    }

    /// <summary>
    /// The value under the key as a fresh object, or <paramref name="defaultValue"/> when the key is
    /// missing, holds null, holds another type or does not read back (the last two with a log line).
    /// </summary>
    public T Load<T>(string key, T defaultValue) => TryLoad(key, out T value) ? value : defaultValue;

    /// <summary>
    /// True with the value when the key holds one that reads back as <typeparamref name="T"/>; false
    /// when it is missing, holds null, holds another type or does not read back (the last two logged).
    /// </summary>
    public bool TryLoad<T>(string key, out T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value = default!;
        if (!_store.TryGet(key, out var stored)) return false;
        var kind = StoreJson.KindOf(typeof(T));
        if (stored.Kind != kind)
        {
            _log.Warning($"Save store: \"{key}\" holds a {stored.Kind} value, not {typeof(T).Name}; using the default.");
            return false;
        }
        try
        {
            var read = JsonSerializer.Deserialize<T>(stored.Json, StoreJson.Options);
            if (read is null) return false;
            value = read;
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
        {
            _log.Warning($"Save store: \"{key}\" does not read as {typeof(T).Name} ({e.Message}); using the default.");
            return false;
        }
    }

    /// <summary>Stores a copy of the value now; it reaches the file at the end of the frame.</summary>
    public void Save<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        string json;
        try
        {
            json = JsonSerializer.Serialize(value, StoreJson.Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            _log.Error($"Save store: cannot store \"{key}\" ({typeof(T).Name}): {e.Message}; the key keeps its previous value.");
            return;
        }
        _store.Set(key, new StoredValue(StoreJson.KindOf(value?.GetType() ?? typeof(T)), json));
    }

    /// <summary>
    /// Stores the value under <paramref name="from"/> as it stands, type and all, under
    /// <paramref name="to"/> too (one that no longer reads can still be kept aside); false when
    /// <paramref name="from"/> is missing.
    /// </summary>
    public bool CopyKey(string from, string to)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        if (!_store.TryGet(from, out var stored)) return false;
        _store.Set(to, stored);
        return true;
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _store.Remove(key);
    }

    /// <summary>Forgets every value; the next commit removes the file and its last good copy.</summary>
    public void DeleteAll() => _store.Clear();

    /// <summary>Writes the pending changes now; true when the file holds them all (or nothing had changed).</summary>
    public bool Commit() => _store.Commit();

    public void EndOfFrame() => _store.CommitAtEndOfFrame();

    public void Shutdown() => _store.CommitAtShutdown();
}
