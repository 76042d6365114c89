using System.Runtime.InteropServices;

namespace Cubelings.Engine;

/// <summary>The few file operations a store needs, so tests can fail any of them (a full disk half-way through a write).</summary>
internal interface IStorageFileSystem
{
    /// <summary>The whole file, or null when there is no such file. Any other failure throws.</summary>
    byte[]? ReadAllOrNull(string path);

    bool FileExists(string path);

    /// <summary>Creates or truncates the file, writes the bytes and flushes them to the disk.</summary>
    void WriteAndFlush(string path, ReadOnlySpan<byte> data);

    /// <summary>
    /// Renames <paramref name="source"/> over the existing <paramref name="destination"/>, which
    /// stays reachable as <paramref name="backup"/>; the destination name never goes missing.
    /// </summary>
    void ReplaceKeepingBackup(string source, string destination, string backup);

    /// <summary>Renames a file, replacing the target if there is one (one atomic rename).</summary>
    void Move(string source, string destination);

    /// <summary>Deletes a file; nothing happens when it is not there.</summary>
    void Delete(string path);

    void CreateDirectory(string path);

    /// <summary>Makes the folder's entries (renames, deletes) durable where the platform allows it.</summary>
    void FlushDirectory(string path);
}

internal sealed class PhysicalFileSystem : IStorageFileSystem
{
    public static readonly PhysicalFileSystem Instance = new();

    private static bool _noDirectoryFlush;

    public byte[]? ReadAllOrNull(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    public bool FileExists(string path) => File.Exists(path);

    public void WriteAndFlush(string path, ReadOnlySpan<byte> data)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        try
        {
            fs.Write(data);
        }
        catch (ArgumentOutOfRangeException e)
        {
            // EFBIG: the process's file-size limit (ulimit -f) is below the file; a write failure like a full disk.
            throw new IOException($"the file would pass the process's file-size limit ({data.Length} bytes)", e);
        }
        fs.Flush(flushToDisk: true);
    }

    // On Unix this is unlink(backup), link(destination, backup), rename(source, destination); on
    // Windows one ReplaceFile call. Either way the destination always names a whole file.
    public void ReplaceKeepingBackup(string source, string destination, string backup) =>
        File.Replace(source, destination, backup, ignoreMetadataErrors: true);

    public void Move(string source, string destination) => File.Move(source, destination, overwrite: true);

    public void Delete(string path) => File.Delete(path);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public void FlushDirectory(string path)
    {
        // Windows journals directory entries itself and has no folder flush.
        if (_noDirectoryFlush || OperatingSystem.IsWindows() || OperatingSystem.IsBrowser()) return;
        try
        {
            var fd = Unix.open(path, Unix.O_RDONLY);
            if (fd < 0) throw new IOException($"Cannot open folder {path} to flush it (errno {Marshal.GetLastPInvokeError()}).");
            try
            {
                if (Unix.fsync(fd) != 0) throw new IOException($"Cannot flush folder {path} (errno {Marshal.GetLastPInvokeError()}).");
            }
            finally
            {
                _ = Unix.close(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noDirectoryFlush = true;
        }
    }

    private static class Unix
    {
        public const int O_RDONLY = 0;

        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
