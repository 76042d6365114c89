using System.Collections.Concurrent;
using System.Numerics;
using Cubelings.Engine;
using Cubelings.Game;
using Cubelings.Testing;
using Microsoft.Playwright;

namespace Cubelings.App.Tests.Browser;

/// <summary>A layout with every kind of device in view, in chromium on a phone-sized portrait page.</summary>
[Collection(BrowserCollection.Name)]
public sealed class DeviceTests(BrowserFixture browser) : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly ConcurrentQueue<string> _log = new();
    private ServedGame _game = null!;

    /// <summary>
    /// Once the main scene runs: shows the first layout, hides the menu, raises the finish line and
    /// widens the camera over the stretch of the lane that holds every kind of device, with a few
    /// units standing by the gates. It then signals the frame it is done in.
    /// </summary>
    private sealed class ShowDevices(Runtime rt) : IEngineSystem
    {
        public volatile bool Done;
        private int _state;
        private int _frames;

        public void EndOfFrame()
        {
            if (rt.Scenes.ActiveName != GameSetup.MainScene || UnitsController.Instance is not { } units) return;
            // After the bootstrap's first frame, which chooses the layout of its own.
            if (++_frames < 10) return;
            if (_state == 0)
            {
                if (rt.Find("Bootstrap")?.GetComponentInChildren<MapController>() is not { } map) return;
                map.mapIndex = 0;
                map.Init();
                units.InitStart();
                Skirmish.HideScreens(rt);
                var camera = rt.Rendering.MainCamera!;
                camera.Size = 11.6f;
                camera.Transform.Position = new Vector3(0, 4.1f, camera.Transform.Position.Z);
                units.enemiesSpawnTriggerPoint!.Object.GetComponent<FinishLineHandler>()!.TriggerObstacles();
                var catalogue = UnitsHolder.Instance!.units;
                Vector2[] places = [new(-1.1f, -1.6f), new(1.0f, -2.0f), new(1.6f, -4.4f), new(0.1f, -4.6f), new(-1.1f, 5.4f), new(1.6f, 9.4f)];
                for (var i = 0; i < places.Length; i++)
                {
                    var unit = Skirmish.Spawn(rt, catalogue[i % catalogue.Count], PlayingSide.Player, places[i]);
                    unit.GetComponent<AgentMovement>()!.moveDirection = Vector2.Zero;
                    unit.GetComponent<Body>()!.IsKinematic = true;
                }
                _state = 1;
            }
            else if (_state < 60) _state++; // the blocks rise and the devices turn a little
            else Done = true;
        }
    }

    private ShowDevices? _show;

    public async Task InitializeAsync() =>
        _game = await ServedGame.StartAsync(browser, "devices", 7, _log.Enqueue, BrowserFixture.Phone,
            data => SavedPlayer.PastTheTutorial(data), rt => rt.AddSystem(_show = new ShowDevices(rt)));

    public async Task DisposeAsync() => await _game.DisposeAsync();

    [Fact]
    public async Task Every_kind_of_device_shows_on_the_arena()
    {
        var page = await _game.Context.NewPageAsync();
        page.SetDefaultTimeout((float)Patience.TotalMilliseconds);
        await page.GotoAsync(_game.Address);
        await page.WaitForFunctionAsync("() => window.__cubelings && window.__cubelings.framesPainted > 2");
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (_show is not { Done: true } && waited.Elapsed < Patience) await Task.Delay(50);
        Assert.True(_show is { Done: true }, $"the devices never showed; host said: {string.Join(" | ", _log)}");
        await page.PaintedAsync(_game.Server);

        var shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(shots);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, "devices.png") });

        // The kill zone's striped band runs across the bottom of the view.
        var band = new List<int[]>();
        for (var x = 30; x < 1080; x += 45) band.Add(await page.PixelAsync(x, 40));
        Assert.Contains(band, p => p[0] > 200 && p[1] > 160 && p[2] < 120);
        Assert.Contains(band, p => p[0] < 70 && p[1] < 70 && p[2] < 90);
    }
}
