namespace Cubelings.App;

/// <summary>
/// An exclusive hold on the data folder for as long as the game runs, so a second copy of the
/// game refuses to start instead of both writing the same save.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "cubelings.lock";

    private readonly FileStream _file;

    private DataFolderLock(string folder, FileStream file)
    {
        Folder = folder;
        _file = file;
    }

    public string Folder { get; }

    /// <summary>
    /// Makes the folder when missing, checks that files can be written in it and takes the lock;
    /// false with a one-line reason otherwise.
    /// </summary>
    public static bool TryAcquire(string folder, out DataFolderLock? held, out string error)
    {
        held = null;
        if (string.IsNullOrWhiteSpace(folder))
        {
            error = "the data folder is empty";
            return false;
        }
        if (File.Exists(folder))
        {
            error = $"the data folder {folder} is a file, not a folder";
            return false;
        }
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"cannot make the data folder {folder}: {e.Message}";
            return false;
        }

        // A probe of our own: a read-only folder would otherwise only show at the first save.
        var probe = Path.Combine(folder, FileName + ".probe-" + Environment.ProcessId);
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the data folder {folder} is not writable: {e.Message}";
            return false;
        }

        try
        {
            var file = new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            held = new DataFolderLock(folder, file);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the data folder {folder} is in use by another copy of the game (or --data names a folder that one uses); stop it or choose another folder";
            return false;
        }
    }

    public void Dispose() => _file.Dispose();
}
