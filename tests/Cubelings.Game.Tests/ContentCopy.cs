namespace Cubelings.Game.Tests;

/// <summary>A throw-away copy of the real content's JSON and text files, for a test that breaks a value; removed on dispose.</summary>
public sealed class ContentCopy : IDisposable
{
    public static readonly string RealFolder = ContentLoader.FindContentFolder();

    public ContentCopy()
    {
        Folder = Path.Combine(Path.GetTempPath(), "cubelings-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        foreach (var f in Directory.EnumerateFiles(RealFolder, "*.json").Concat(Directory.EnumerateFiles(RealFolder, "*.txt")))
            File.Copy(f, Path.Combine(Folder, Path.GetFileName(f)));
    }

    public string Folder { get; }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
