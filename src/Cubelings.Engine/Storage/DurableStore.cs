namespace Cubelings.Engine;

/// <summary>
/// The values of one store file held in memory, and the commit and recovery rules both stores share.
/// <para>
/// Commit: write <c>NAME.tmp</c> and flush it to the disk; then rename it over <c>NAME</c> while the
/// previous <c>NAME</c> stays reachable as <c>NAME.bak</c> (on Unix: unlink the old backup, hard-link
/// the current file as the backup, rename the temporary over the current file); then flush the
/// folder. A process killed between any two steps leaves <c>NAME</c> naming a whole file, old or
/// new: before the rename it is the old one (the backup may be gone or equal to it), after it the
/// new one. Nothing is ever copied or written in place, so there is no step at which <c>NAME</c> is
/// missing, empty or half-written. A leftover <c>NAME.tmp</c> is an interrupted commit and is dropped.
/// </para>
/// <para>
/// Open: a missing file with no backup is an empty store. A file that cannot be read or fails its
/// checksum is moved aside as <c>NAME.damaged-N</c> (never deleted) and the backup is used in its
/// place; if the backup is damaged too it is moved aside as well and the store starts empty.
/// </para>
/// </summary>
internal sealed class DurableStore
{
    private const int RetryFrames = 30;

    private readonly IStorageFileSystem _fs;
    private readonly Log _log;
    private readonly string _label;
    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private readonly List<string> _moveAsideBeforeWrite = [];
    private bool _dirty;
    private bool _wipe;
    private int _retryWait;
    private int _failedAttempts;
    private string? _lastFailure;

    public DurableStore(string folder, string fileName, Log log, string label, IStorageFileSystem fs)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        _fs = fs;
        _log = log;
        _label = label;
        Folder = folder;
        FileName = fileName;
        FilePath = Path.Combine(folder, fileName);
        BackupPath = FilePath + ".bak";
        TempPath = FilePath + ".tmp";
        Open();
    }

    public string Folder { get; }
    public string FileName { get; }
    public string FilePath { get; }
    public string BackupPath { get; }
    public string TempPath { get; }
    public SaveLoadStatus Status { get; private set; }
    /// <summary>A snapshot, so a caller may delete keys while walking it.</summary>
    public IReadOnlyCollection<string> Keys => [.. _values.Keys];
    public bool HasPendingChanges => _dirty;
    /// <summary>The last write failed and no later one has succeeded yet.</summary>
    public bool IsFailing => _failedAttempts > 0;

    public bool TryGet(string key, out StoredValue value) => _values.TryGetValue(key, out value);

    public void Set(string key, StoredValue value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    public void Remove(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    /// <summary>Forgets every value; the next commit removes the file and its backup.</summary>
    public void Clear()
    {
        _values.Clear();
        _wipe = true;
        _dirty = true;
    }

    public void CommitAtEndOfFrame()
    {
        if (!_dirty) return;
        // After a failure, don't hammer a full or read-only disk every frame.
        if (_retryWait > 0)
        {
            _retryWait--;
            return;
        }
        Commit();
    }

    public void CommitAtShutdown()
    {
        if (Commit()) return;
        _log.Error($"{_label}: {FileName} could not be written before shutdown; the last changes are lost, the file on disk is the previous version.");
    }

    /// <summary>Writes the pending changes; true when the file holds every value (or nothing had changed).</summary>
    public bool Commit()
    {
        if (!_dirty) return true;
        try
        {
            _fs.CreateDirectory(Folder);
            // A damaged file that could not be moved aside at open must not become the backup (and
            // later be overwritten): move it now or write nothing.
            for (var i = _moveAsideBeforeWrite.Count - 1; i >= 0; i--)
            {
                var path = _moveAsideBeforeWrite[i];
                if (_fs.FileExists(path))
                {
                    var to = MoveAside(path);
                    _log.Warning($"{_label}: moved the damaged {Path.GetFileName(path)} to {Path.GetFileName(to)}.");
                }
                _moveAsideBeforeWrite.RemoveAt(i);
            }

            if (_wipe)
            {
                // The old backup goes first: a crash after this leaves the old file whole.
                _fs.Delete(BackupPath);
                if (_values.Count == 0)
                {
                    _fs.Delete(FilePath);
                }
                else
                {
                    WriteTemp();
                    _fs.Move(TempPath, FilePath);
                }
            }
            else
            {
                WriteTemp();
                if (_fs.FileExists(FilePath)) _fs.ReplaceKeepingBackup(TempPath, FilePath, BackupPath);
                else _fs.Move(TempPath, FilePath);
            }
            _fs.FlushDirectory(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(TempPath);
            _failedAttempts++;
            _retryWait = RetryFrames;
            if (_lastFailure != e.Message)
            {
                _lastFailure = e.Message;
                _log.Error($"{_label}: could not write {FileName} ({e.Message}); the previous file is kept and the changes stay in memory until a later write succeeds.");
            }
            return false;
        }

        _dirty = false;
        _wipe = false;
        _retryWait = 0;
        if (_failedAttempts > 0)
        {
            _log.Info($"{_label}: {FileName} written after {_failedAttempts} failed attempt(s).");
            _failedAttempts = 0;
            _lastFailure = null;
        }
        return true;
    }

    private void WriteTemp()
    {
        var bytes = StoreFile.Encode(_values);
        _fs.WriteAndFlush(TempPath, bytes);
    }

    private void Open()
    {
        TryDelete(TempPath);
        var main = Read(FilePath, out var mainValues, out var mainProblem);
        if (main == FileState.Good)
        {
            Adopt(mainValues);
            Status = SaveLoadStatus.Loaded;
            return;
        }
        var mainNote = main == FileState.Damaged ? $"{FileName} is damaged: {mainProblem}; {SetAside(FilePath)}" : "";

        var backup = Read(BackupPath, out var backupValues, out var backupProblem);
        var backupName = Path.GetFileName(BackupPath);
        if (main == FileState.Missing && backup == FileState.Missing)
        {
            Status = SaveLoadStatus.Missing;
            return;
        }
        if (backup == FileState.Good)
        {
            Adopt(backupValues);
            Status = SaveLoadStatus.RecoveredFromBackup;
            // Write the current file again at the next commit.
            _dirty = true;
            var what = main == FileState.Missing ? $"{FileName} is missing" : mainNote;
            _log.Warning($"{_label}: {what}. Using its last good copy {backupName} (the commit before).");
            return;
        }

        Status = SaveLoadStatus.Unreadable;
        if (main == FileState.Missing) mainNote = $"{FileName} is missing";
        var backupNote = backup == FileState.Missing
            ? "there is no last good copy"
            : $"its last good copy {backupName} is damaged too: {backupProblem}; {SetAside(BackupPath)}";
        _log.Error($"{_label}: {mainNote}, and {backupNote}. Starting with no saved values.");
    }

    private void Adopt(Dictionary<string, StoredValue> values)
    {
        foreach (var (k, v) in values) _values[k] = v;
    }

    private enum FileState { Missing, Good, Damaged }

    private FileState Read(string path, out Dictionary<string, StoredValue> values, out string problem)
    {
        values = [];
        byte[]? bytes;
        try
        {
            bytes = _fs.ReadAllOrNull(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not missing: treat it as damaged so it is kept and never written over.
            problem = $"it cannot be read ({e.Message})";
            return FileState.Damaged;
        }
        if (bytes is null)
        {
            problem = "";
            return FileState.Missing;
        }
        return StoreFile.TryDecode(bytes, out values, out problem) ? FileState.Good : FileState.Damaged;
    }

    /// <summary>Moves a damaged file aside and says where, or remembers to do it before the next write.</summary>
    private string SetAside(string path)
    {
        try
        {
            return $"moved it to {Path.GetFileName(MoveAside(path))}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _moveAsideBeforeWrite.Add(path);
            return $"could not move it aside ({e.Message}), so nothing is written until it can be";
        }
    }

    private string MoveAside(string path)
    {
        for (var n = 1; ; n++)
        {
            var to = $"{path}.damaged-{n}";
            if (_fs.FileExists(to)) continue;
            _fs.Move(path, to);
            return to;
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            _fs.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is harmless; the next commit truncates it.
        }
    }
}
