/*
 * Runs one game host and one phone-sized page through the arena layouts, checking that each starts
 * a round and paints its own floor colour. Two sides work in step: Tour runs inside the game at
 * the end of each frame, and the test polls it from outside. Tour starts a layout, freezes the
 * game, then publishes Showing and Held; the test looks at the page and sets Next, which makes
 * Tour reload and go on. Both sides number the layouts alike, ordinary maps first and tutorial
 * maps after them.
 */
using System.Collections.Concurrent;
using Cubelings.Engine;
using Cubelings.Game;
using Microsoft.Playwright;

namespace Cubelings.App.Tests.Browser;

/// <summary>Every arena layout at a round's start, one after another, on a phone-sized portrait page.</summary>
[Collection(BrowserCollection.Name)]
public sealed class ArenaLayoutTests(BrowserFixture browser) : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly string _data = Path.Combine(Path.GetTempPath(), "cubelings-browser-layouts-" + Guid.NewGuid().ToString("N"));
    private readonly ConcurrentQueue<string> _log = new();
    private GameServer _server = null!;
    private IBrowserContext _context = null!;
    /// <summary>
    /// Assigned in the host's Setup callback, so it is set only once the server is starting.
    /// </summary>
    private Tour? _tour;

    /// <summary>
    /// Per layout: loads the main scene afresh, shows the layout (a tutorial one in place of the
    /// first of `maps`), starts the round and holds the game still once the first shots have landed,
    /// until the test asks for the next layout.
    /// </summary>
    private sealed class Tour(Runtime rt) : IEngineSystem
    {
        /// <summary>
        /// Counted from the round's start, where _frames goes back to 0: the frames numbered 1 to
        /// 119 pass and the 120th is held.
        /// </summary>
        public const int ShotFrames = 120;
        /// <summary>
        /// Starts at -1, which matches no layout, so the test cannot take the time before the first
        /// hold for layout 0.
        /// </summary>
        public volatile int Showing = -1;
        public volatile bool Held;
        public volatile bool Next;
        public volatile string Floor = "";
        private int _layout = -1;
        private int _frames;
        private bool _started;

        public void EndOfFrame()
        {
            if (rt.Scenes.ActiveName != GameSetup.MainScene) return;
            if (Held)
            {
                if (!Next) return;
                Next = false;
                Held = false;
                // The hold left the time scale at 0; without this the next layout's round would
                // stand still.
                rt.Time.TimeScale = 1;
                _layout++;
                _started = false;
                _frames = 0;
                rt.Scenes.Load(1);
                return;
            }
            if (_layout < 0) _layout = 0;
            // Frames are not counted until both controllers exist.
            if (UnitsController.Instance is not { } units || GameManager.Instance is not { } gm) return;
            // After the bootstrap's first frame, which chooses a layout of its own.
            if (++_frames < 5) return;
            if (!_started)
            {
                // Leaves _started false when the map is not there yet, so the next frame tries
                // again.
                if (rt.Find("Bootstrap")?.GetComponentInChildren<MapController>() is not { } map) return;
                // Negative for an ordinary map. With 10 maps, layout 7 gives -3 and is shown as
                // map 7, while layout 12 gives 2 and is shown as tutorial map 2.
                var tutorial = _layout - map.maps.Length;
                map.mapIndex = tutorial < 0 ? _layout : 0;
                map.Init();
                if (tutorial >= 0)
                {
                    // Init ran with index 0, so the tutorial layout has to replace the first map
                    // everywhere: what is shown, the current map, and the spline and spawn points
                    // the units use.
                    map.maps[0].Shown = false;
                    var layout = map.tutorialMaps[tutorial];
                    layout.Shown = true;
                    var data = layout.GetComponent<MapData>()!;
                    map.currentMap = data;
                    units.TakeArena(data.spline, data.enemiesSpawnPoint, data.enemiesSpawnTriggerPoint);
                }
                units.InitStart();
                gm.StartGame();
                _started = true;
                _frames = 0;
                return;
            }
            if (_frames < ShotFrames) return;
            rt.Time.TimeScale = 0;
            // Written before Held, so a test that sees Held also reads the number of the layout
            // being held.
            Showing = _layout;
            Held = true;
        }
    }

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_data);
        // A player past the tutorial: no name panel and no tutorial dialogue over the arena.
        var save = new SaveStore(_data, new Log());
        save.Save(StartInit.FirstTimeKey, 1);
        save.Save(SaveDataController.UsernameKey, "Cubey");
        save.Save(TutorialController.TutorialIndexKey, 18);
        save.Commit();
        // Started after the save is committed, because the host opens the same data folder.
        _server = await GameServer.StartAsync(new GameServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            Log = _log.Enqueue,
            Runtime = new RuntimeOptions { Seed = 5, DataFolder = _data },
            Setup = rt =>
            {
                // The test supplies its own Setup, so it calls the default one itself and then
                // adds the Tour to the complete game.
                GameServerOptions.DefaultSetup(rt);
                rt.AddSystem(_tour = new Tour(rt));
            },
        });
        _context = await browser.Browser.NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = 390, Height = 844 },
            DeviceScaleFactor = 2,
            IsMobile = true,
            HasTouch = true,
        });
    }

    public async Task DisposeAsync()
    {
        await _context.DisposeAsync();
        // Stopped before the folder is deleted, since the game uses it as its data folder.
        await _server.DisposeAsync();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
            // left for the system's temp clean-up
        }
    }

    [Fact]
    public async Task Every_layout_starts_a_round_with_its_own_floor_and_no_error()
    {
        var arenas = ContentLoader.LoadCached(ContentLoader.FindContentFolder()).Arenas;
        // This order must match Tour's numbering; otherwise a layout would be compared with
        // another one's floor colour.
        var layouts = arenas.Maps.Concat(arenas.TutorialMaps).ToList();
        var page = await _context.NewPageAsync();
        page.SetDefaultTimeout((float)Patience.TotalMilliseconds);
        await page.GotoAsync(_server.Addresses[0] + "/");
        var shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(shots);

        for (var i = 0; i < layouts.Count; i++)
        {
            // Held can still be true from the previous layout just after Next is set, so the wait
            // also requires Showing to equal i.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (!(_tour is { Held: true } t && t.Showing == i) && waited.Elapsed < Patience) await Task.Delay(20);
            Assert.True(_tour is { Held: true } && _tour.Showing == i, $"layout {i} ({layouts[i].Name}) never started; host said: {string.Join(" | ", _log)}");
            // The held frame painted; the floor's colour shows at the view's side, beside the lane.
            var floor = Rgb(layouts[i].Floor.Color);
            int[] pixel = [];
            waited.Restart();
            while (waited.Elapsed < Patience)
            {
                // An empty array means no sampled pixel was within 6 levels of the floor colour in
                // each channel, so the loop asks again until patience runs out.
                pixel = await FloorPixelAsync(page, floor);
                if (pixel.Length == 3) break;
                await Task.Delay(30);
            }
            // Taken before the assertion, so a layout that fails still leaves its picture.
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, $"layout_{i:00}.png") });
            Assert.True(pixel.Length == 3, $"layout {i} ({layouts[i].Name}): its floor colour never showed");
            // Released only now: the game must stay frozen while the pixels are read and the
            // screenshot is taken.
            _tour.Next = true;
        }
        Assert.DoesNotContain(_log, l => l.Contains("error", StringComparison.OrdinalIgnoreCase) || l.Contains("exception", StringComparison.OrdinalIgnoreCase));
    }

    // Any pixel of the middle band of the canvas within a few levels of the floor's colour.
    private static Task<int[]> FloorPixelAsync(IPage page, int[] rgb) => page.EvaluateAsync<int[]>(@"(rgb) => {
        const c = document.querySelector('canvas');
        const d = window.__cubelings.pixels(0, Math.floor(c.height * 0.3), c.width, Math.floor(c.height * 0.3));
        for (let i = 0; i < d.length; i += 16)
            if (Math.abs(d[i] - rgb[0]) <= 6 && Math.abs(d[i + 1] - rgb[1]) <= 6 && Math.abs(d[i + 2] - rgb[2]) <= 6) return [d[i], d[i + 1], d[i + 2]];
        return [];
    }", rgb);

    /// <summary>
    /// Scales channels from 0–1 to 0–255, so 0.2 becomes 51.
    /// </summary>
    private static int[] Rgb(Color c) => [(int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255)];
}
