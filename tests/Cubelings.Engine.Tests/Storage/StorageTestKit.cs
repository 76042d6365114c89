using Cubelings.Engine;

namespace Cubelings.Engine.Tests.Storage;

/// <summary>A fresh folder under the temporary folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cubelings-store-tests-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>File names in the folder, sorted.</summary>
    public string[] Names() => [.. Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).Cast<string>()];

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The real file system with a journal of operations and one operation that can be made to fail.</summary>
internal sealed class FaultyFileSystem : IStorageFileSystem
{
    private readonly IStorageFileSystem _disk = PhysicalFileSystem.Instance;

    /// <summary>The operation that fails: read, write, replace, move, delete, flush-folder.</summary>
    public string? FailOn { get; set; }

    /// <summary>Only paths ending with this fail (any path when null).</summary>
    public string? FailPathEnding { get; set; }

    /// <summary>A failing write lands this many bytes first, like a disk that fills up half-way.</summary>
    public int BytesBeforeFull { get; set; }

    public List<string> Journal { get; } = [];

    private bool Fails(string op, string path)
    {
        Journal.Add($"{op} {Path.GetFileName(path)}");
        return FailOn == op && (FailPathEnding is null || path.EndsWith(FailPathEnding, StringComparison.Ordinal));
    }

    private static IOException Full(string path) => new($"No space left on device : '{path}'");

    public byte[]? ReadAllOrNull(string path)
    {
        if (Fails("read", path)) throw new IOException($"Input/output error : '{path}'");
        return _disk.ReadAllOrNull(path);
    }

    public bool FileExists(string path) => _disk.FileExists(path);

    public void WriteAndFlush(string path, ReadOnlySpan<byte> data)
    {
        if (Fails("write", path))
        {
            _disk.WriteAndFlush(path, data[..Math.Min(BytesBeforeFull, data.Length)]);
            throw Full(path);
        }
        _disk.WriteAndFlush(path, data);
    }

    public void ReplaceKeepingBackup(string source, string destination, string backup)
    {
        if (Fails("replace", destination)) throw new UnauthorizedAccessException($"Access to the path '{destination}' is denied.");
        _disk.ReplaceKeepingBackup(source, destination, backup);
    }

    public void Move(string source, string destination)
    {
        if (Fails("move", source)) throw new IOException($"Read-only file system : '{source}'");
        _disk.Move(source, destination);
    }

    public void Delete(string path)
    {
        if (Fails("delete", path)) throw new IOException($"Read-only file system : '{path}'");
        _disk.Delete(path);
    }

    public void CreateDirectory(string path) => _disk.CreateDirectory(path);

    public void FlushDirectory(string path)
    {
        if (Fails("flush-folder", path)) throw new IOException($"Input/output error : '{path}'");
        _disk.FlushDirectory(path);
    }
}
