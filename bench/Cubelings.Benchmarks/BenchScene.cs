using Cubelings.App;
using Cubelings.App.Display;
using Cubelings.Engine;
using Cubelings.Game;
using Microsoft.Playwright;

namespace Cubelings.Benchmarks;

/// <summary>
/// What the benchmarks share: the real main scene of a returning player ("Cubey", past the
/// menu tutorial) on a save folder of its own, and a frame encoded as a page that acknowledges every
/// frame is sent it.
/// </summary>
internal static class BenchScene
{
    /// <summary>A new save folder of a player "Cubey" who has given a name; <paramref name="save"/> adds to it.</summary>
    public static string NewSave(string name, Action<SaveStore>? save = null)
    {
        var data = Path.Combine(Path.GetTempPath(), "cubelings-bench-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var store = new SaveStore(data, new Log());
        store.Save(StartInit.FirstTimeKey, 1);
        store.Save(SaveDataController.UsernameKey, "Cubey");
        save?.Invoke(store);
        store.Commit();
        return data;
    }

    /// <summary>Boots to the main scene's first frames on a new folder of a player past the menu tutorial; <paramref name="save"/> adds to it.</summary>
    public static HeadlessHost Boot(string name, Action<SaveStore>? save = null)
    {
        var data = NewSave(name, store =>
        {
            store.Save(TutorialController.TutorialIndexKey, 18);
            save?.Invoke(store);
        });
        var host = new HeadlessHost(seed: 5, frameSeconds: 1f / 60f, dataFolder: data);
        var rt = host.Runtime;
        GameSetup.Register(rt);
        rt.Scenes.LoadNow(GameSetup.LoaderScene);
        if (!host.RunUntil(() => rt.Scenes.ActiveName == GameSetup.MainScene, 600)) throw new InvalidOperationException("the main scene never loaded");
        return host;
    }

    /// <summary>The real host serving the game on a loopback port from <paramref name="data"/>; <paramref name="setup"/> runs after the game's own.</summary>
    public static Task<GameServer> ServeAsync(string data, Action<Runtime> setup, int seed = 5) => GameServer.StartAsync(new GameServerOptions
    {
        Urls = ["http://127.0.0.1:0"],
        Log = _ => { },
        Runtime = new RuntimeOptions { Seed = seed, DataFolder = data },
        Setup = rt =>
        {
            GameServerOptions.DefaultSetup(rt);
            setup(rt);
        },
    });

    /// <summary>Debian's chromium, headless, with no GPU and timers that keep running in the background.</summary>
    public static Task<IBrowser> ChromiumAsync(IPlaywright playwright) => playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
    {
        ExecutablePath = Environment.GetEnvironmentVariable("CUBELINGS_CHROMIUM") ?? "/usr/bin/chromium",
        Headless = true,
        ChromiumSandbox = Environment.UserName != "root",
        Args = ["--disable-gpu", "--no-first-run", "--disable-background-timer-throttling", "--disable-renderer-backgrounding"],
    });

    /// <summary>A phone-sized page (390 × 844, touch) at device pixel ratio <paramref name="dpr"/>.</summary>
    public static BrowserNewContextOptions Phone(int dpr) => new()
    {
        ViewportSize = new ViewportSize { Width = 390, Height = 844 },
        DeviceScaleFactor = dpr,
        IsMobile = true,
        HasTouch = true,
    };

    /// <summary>The frame's encoded size; the page acknowledges every frame, so names go once.</summary>
    public static int Encode(FrameEncoder encoder, Runtime rt)
    {
        var bytes = encoder.Encode(rt.DrawList, rt.SpriteNames, rt.ClipNames).Length;
        encoder.Acknowledge(encoder.Sequence, encoder.SpriteNamesCovered, encoder.ClipNamesCovered);
        return bytes;
    }
}
