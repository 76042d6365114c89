using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Cubelings.Engine;
using Cubelings.Game;
using Microsoft.Playwright;

namespace Cubelings.App.Tests.Browser;

/// <summary>
/// Reads the served game's state on its own thread at the end of every frame, so a browser test
/// waits on what the game did rather than on the wall clock: the scene, the match's rounds, whether a
/// round is on, and where the named elements a test taps can take a tap.
/// </summary>
internal sealed class GameProbe(Runtime rt, params string[] tappable) : IEngineSystem
{
    private readonly ConcurrentDictionary<string, Vector2> _at = new();
    private readonly ConcurrentDictionary<string, bool> _shown = new();

    /// <summary>Names whose shown state is read each frame (see <see cref="Shown"/>).</summary>
    public string[] Watched { get; init; } = [];
    private volatile bool _menuShown, _roundOn;
    private volatile int _rounds, _loads;
    private long _frame;
    private string? _lastScene;
    private SceneObject? _lastRoot;

    public bool MenuShown => _menuShown;
    public bool RoundOn => _roundOn;
    public int Rounds => _rounds;

    /// <summary>Main-scene loads seen so far.</summary>
    public int Loads => _loads;

    public long Frame => Interlocked.Read(ref _frame);

    /// <summary>The height of the screen the game draws for (the page's shape, once it told the host).</summary>
    public float ScreenHeight => _screenHeight;
    private volatile float _screenHeight;

    /// <summary>Whether the watched object of that name is shown (it and all above it).</summary>
    public bool Shown(string name) => _shown.TryGetValue(name, out var s) && s;

    /// <summary>Where a tap on the element would reach it (reference pixels), if it would now.</summary>
    public Vector2? At(string name) => _at.TryGetValue(name, out var p) ? p : null;

    public void EndOfFrame()
    {
        var menu = rt.Find("MainMenuUI");
        if (rt.Scenes.ActiveName == GameSetup.MainScene && (_lastScene != GameSetup.MainScene || !ReferenceEquals(menu, _lastRoot))) _loads++;
        _lastScene = rt.Scenes.ActiveName;
        _lastRoot = menu;
        _menuShown = menu is { Shown: true };
        _roundOn = UnitsController.Instance is { startedSpawning: true };
        _rounds = SaveDataController.Instance?.roundData.Count ?? 0;
        _screenHeight = rt.ScreenSize.Y;
        foreach (var name in tappable)
        {
            if (UiSystem.ResolveNamedForScripts(rt, name) is { } p) _at[name] = p;
            else _at.TryRemove(name, out _);
        }
        foreach (var name in Watched) _shown[name] = rt.Find(name) is { IsAlive: true, ShownInHierarchy: true };
        Interlocked.Increment(ref _frame);
    }

    /// <summary>Waits until the condition holds on a frame of the game's, or fails saying what was awaited.</summary>
    public async Task UntilAsync(Func<GameProbe, bool> condition, string what, double seconds = 30)
    {
        var sw = Stopwatch.StartNew();
        while (!condition(this))
        {
            if (sw.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"gave up waiting for {what}: menu {MenuShown}, round on {RoundOn}, rounds {Rounds}, loads {Loads}, frame {Frame}");
            await Task.Delay(20);
        }
    }

    /// <summary>Lets the game run this many frames.</summary>
    public Task FramesAsync(int frames, string what)
    {
        var until = Frame + frames;
        return UntilAsync(p => p.Frame >= until, what);
    }

    /// <summary>Clicks the named element once it takes taps.</summary>
    public async Task TapAsync(IPage page, string name)
    {
        await UntilAsync(p => p.At(name) is not null, name + " to take a tap");
        // The page maps the point with the frame it paints: one drawn for the game's screen.
        await page.UntilAsync($"h.screenHeight === {ScreenHeight}", "h.screenHeight", TimeSpan.FromSeconds(10), "a frame of the game's screen");
        var at = At(name)!.Value;
        var (x, y) = await page.ClientAsync(at.X, at.Y);
        await page.Mouse.ClickAsync(x, y);
    }
}
