using Cubelings.Engine;

namespace Cubelings.Game.Tests;

/// <summary>A second game in this process, on its own data folder, for tests of what two runtimes share.</summary>
internal sealed class SecondGame : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "cubelings-second-" + Guid.NewGuid().ToString("N"));

    public SecondGame()
    {
        Directory.CreateDirectory(_data);
        Host = new HeadlessHost(seed: 9, frameSeconds: 1f / 60f, dataFolder: _data);
    }

    public HeadlessHost Host { get; }

    public void Boot()
    {
        GameSetup.Register(Host.Runtime);
        Host.Runtime.Scenes.LoadNow(GameSetup.LoaderScene);
        Assert.True(Host.RunUntil(() => Host.Runtime.Scenes.ActiveName == GameSetup.MainScene, 600));
        Host.Step();
    }

    public void Dispose()
    {
        foreach (var root in Host.Runtime.RootObjects.ToArray()) root.Destroy();
        Host.Runtime.RunFrame(0.02f);
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
            // left for the system's temp clean-up
        }
    }
}
