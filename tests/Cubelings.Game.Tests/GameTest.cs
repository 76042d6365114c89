using Cubelings.Engine;

namespace Cubelings.Game.Tests;

/// <summary>
/// Boots the real game on a headless host. Dispose destroys every object, the kept-alive player
/// record too, and runs a frame, so the next test starts as a fresh launch.
/// </summary>
public abstract class GameTest : IDisposable
{
    protected GameTest()
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "cubelings-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Host = new HeadlessHost(seed: 3, frameSeconds: 1f / 60f, dataFolder: DataFolder);
    }

    /// <summary>This test's own save and preference folder.</summary>
    protected string DataFolder { get; }

    protected HeadlessHost Host { get; }
    protected Runtime Rt => Host.Runtime;
    protected SaveStore Store => Rt.Save;

    /// <summary>Registers the scenes from the real content and builds the loader.</summary>
    protected void StartLoader()
    {
        GameSetup.Register(Rt);
        Rt.Scenes.LoadNow(GameSetup.LoaderScene);
    }

    /// <summary>Runs the loader until the main scene has had its first frame.</summary>
    protected void BootToMain()
    {
        StartLoader();
        Assert.True(Host.RunUntil(() => Rt.Scenes.ActiveName == GameSetup.MainScene, 600));
        Host.Step();
    }

    /// <summary>Loads the main scene again, as the end of a round does, and runs its first frame.</summary>
    protected void Reload()
    {
        Rt.Scenes.Load(1);
        Host.Step();
        Host.Step();
    }

    protected static SaveDataController Record => SaveDataController.Instance ?? throw new InvalidOperationException("no record");
    protected static GameManager Manager => GameManager.Instance ?? throw new InvalidOperationException("no game manager");
    protected static CurrencyController Currency => CurrencyController.Instance ?? throw new InvalidOperationException("no currency");

    public void Dispose()
    {
        foreach (var root in Rt.RootObjects.ToArray()) root.Destroy();
        Rt.RunFrame(0.02f);
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // left for the system's temp clean-up
        }
        GC.SuppressFinalize(this);
    }
}
