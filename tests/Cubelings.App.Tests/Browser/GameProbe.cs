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
    private readonly ConcurrentDictionary<string, int> _still = new();
    private readonly Dictionary<string, int> _pose = [];
    private readonly Dictionary<SceneObject, int> _nodes = [];
    private readonly ConcurrentDictionary<string, string> _moving = new();
    private bool _collapsed;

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

    /// <summary>
    /// Frames in a row that the watched object has been shown with nothing under it moving, fading,
    /// changing colour or waiting at no size to pop in: its pop-ins and slides have finished once
    /// this is past a frame or two.
    /// </summary>
    public int Still(string name) => _still.TryGetValue(name, out var n) ? n : 0;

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
        foreach (var name in Watched)
        {
            var obj = rt.Find(name);
            var shown = obj is { IsAlive: true, ShownInHierarchy: true };
            _shown[name] = shown;
            _collapsed = false;
            var pose = shown ? Pose(obj!, name) : 0;
            _still[name] = shown && !_collapsed && _pose.TryGetValue(name, out var was) && was == pose ? Still(name) + 1 : 0;
            _pose[name] = pose;
        }
        // Objects of scenes gone are not kept for ever.
        if (_nodes.Count > 20_000) _nodes.Clear();
        Interlocked.Increment(ref _frame);
    }

    // What a tween can change on the object and the shown ones under it, folded into one number;
    // the last node seen changing is kept for the message of a wait that gives up, and whether one
    // is flat (a pop-in not yet begun) in _collapsed.
    private int Pose(SceneObject obj, string watched)
    {
        var h = new HashCode();
        Fold(obj, ref h, watched);
        return h.ToHashCode();
    }

    private void Fold(SceneObject o, ref HashCode h, string watched)
    {
        if (!o.Shown) return;
        var t = o.Transform;
        if (t.LocalScale.X == 0 || t.LocalScale.Y == 0) _collapsed = true;
        var own = HashCode.Combine(t.LocalPosition, t.LocalRotation, t.LocalScale, o.GetComponent<UiGraphic>()?.Color, o.GetComponent<AlphaGroup>()?.Alpha);
        if (_nodes.TryGetValue(o, out var was) && was != own) _moving[watched] = o.Name;
        _nodes[o] = own;
        h.Add(own);
        for (var i = 0; i < o.ChildCount; i++) Fold(o.GetChild(i), ref h, watched);
    }

    /// <summary>Waits until the condition holds on a frame of the game's, or fails saying what was awaited.</summary>
    public async Task UntilAsync(Func<GameProbe, bool> condition, string what, double seconds = 30)
    {
        var sw = Stopwatch.StartNew();
        while (!condition(this))
        {
            if (sw.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"gave up waiting for {what}: menu {MenuShown}, round on {RoundOn}, rounds {Rounds}, loads {Loads}, frame {Frame}, tappable [{string.Join(", ", _at.Keys)}]"
                    + string.Concat(Watched.Select(n => $"; {n} {(Shown(n) ? "shown" : "hidden")}, still {Still(n)}" + (_moving.TryGetValue(n, out var m) ? $" (last moved: {m})" : ""))));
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
