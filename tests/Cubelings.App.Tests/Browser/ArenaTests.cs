using System.Collections.Concurrent;
using System.Diagnostics;
using Cubelings.Engine;
using Cubelings.Game;
using Microsoft.Playwright;

namespace Cubelings.App.Tests.Browser;

/// <summary>The main scene's arena in chromium on a phone-sized portrait page.</summary>
[Collection(BrowserCollection.Name)]
public sealed class ArenaTests(BrowserFixture browser) : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly ConcurrentQueue<string> _log = new();
    private ServedGame _game = null!;

    /// <summary>Starts a round as soon as the main scene runs, so the in-game screen shows the arena.</summary>
    private sealed class StartRoundOnce(Runtime rt) : IEngineSystem
    {
        private bool _done;

        public void EndOfFrame()
        {
            if (_done || rt.Scenes.ActiveName != GameSetup.MainScene || GameManager.Instance is not { } gm) return;
            _done = true;
            gm.StartGame();
        }
    }

    public async Task InitializeAsync()
    {
        // A player who has launched before and chosen a name: no name panel over the arena.
        _game = await ServedGame.StartAsync(browser, "arena", 7, _log.Enqueue, BrowserFixture.Phone, data =>
        {
            var save = new SaveStore(data, new Log());
            save.Save(StartInit.FirstTimeKey, 1);
            save.Save(SaveDataController.UsernameKey, "Cubey");
            save.Commit();
        }, rt => rt.AddSystem(new StartRoundOnce(rt)));
    }

    public async Task DisposeAsync() => await _game.DisposeAsync();

    private static int[] Rgb(string hex) => [Convert.ToInt32(hex[1..3], 16), Convert.ToInt32(hex[3..5], 16), Convert.ToInt32(hex[5..7], 16)];

    private static bool Near(int[] pixel, int[] want) => Enumerable.Range(0, 3).All(i => Math.Abs(pixel[i] - want[i]) <= 6);

    [Fact]
    public async Task The_main_scene_shows_its_arena_filled_with_the_lane_in_portrait()
    {
        var page = await _game.Context.NewPageAsync();
        page.SetDefaultTimeout((float)Patience.TotalMilliseconds);
        await page.GotoAsync(_game.Address);
        await page.WaitForFunctionAsync("() => window.__cubelings && window.__cubelings.framesPainted > 2");

        // A fresh player's first round is the first tutorial layout; its colours come from content.
        var layout = ContentLoader.LoadCached(ContentLoader.FindContentFolder()).Arenas.TutorialMaps[0];
        var floorColour = Rgb("#" + layout.Floor.Color.ToRgba32().ToString("x8")[..6]);
        var laneColour = Rgb("#" + layout.LaneColor.ToRgba32().ToString("x8")[..6]);
        // Camera at x 0, y −5, 10 units half-height: 96 reference pixels a unit, the lane at x 0.
        int[] lane = [], floor = [];
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < Patience)
        {
            // The loader runs first; the arena shows once the main scene is up.
            lane = await page.PixelAsync(540 - 96 * 1.0f, 960 + 96 * 0.5f);
            floor = await page.PixelAsync(540 + 96 * 4.2f, 960 - 96 * 3f);
            if (Near(lane, laneColour) && Near(floor, floorColour)) break;
            await Task.Delay(50);
        }

        var shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(shots);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, "arena.png") });
        Assert.True(Near(lane, laneColour), $"lane pixel {string.Join(",", lane)}; host said: {string.Join(" | ", _log)}");
        Assert.True(Near(floor, floorColour), $"floor pixel {string.Join(",", floor)}");
    }
}
