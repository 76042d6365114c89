using System.Collections.Concurrent;
using System.Diagnostics;
using Cubelings.Engine;
using Microsoft.Playwright;

namespace Cubelings.App.Tests.Browser;

/// <summary>The real game in chromium: its sounds reach the page's audio, and the settings panel silences them.</summary>
[Collection(BrowserCollection.Name)]
public sealed class SoundSettingsTests(BrowserFixture browser) : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    // Where the settings panel puts its switches, in reference pixels.
    private const float SwitchX = 540;
    private const float SoundSwitchY = 1220;
    private const float VibrationSwitchY = 1030;

    private readonly string _data = Path.Combine(Path.GetTempPath(), "cubelings-browser-sound-" + Guid.NewGuid().ToString("N"));
    private readonly ConcurrentQueue<string> _log = new();
    private GameServer _server = null!;
    private GameProbe _probe = null!;
    private IBrowserContext _context = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_data);
        _server = await GameServer.StartAsync(new GameServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            Log = _log.Enqueue,
            // The data folder goes with the runtime options when those are given.
            Runtime = new RuntimeOptions { Seed = 5, DataFolder = _data },
            Setup = rt =>
            {
                GameServerOptions.DefaultSetup(rt);
                _probe = rt.AddSystem(new GameProbe(rt) { Watched = ["Settings Panel"] });
            },
        });
        _context = await browser.Browser.NewContextAsync(BrowserFixture.Portrait);
    }

    public async Task DisposeAsync()
    {
        await _context.DisposeAsync();
        await _server.DisposeAsync();
        TempData.Delete(_data);
    }

    private static async Task ClickAtAsync(IPage page, float x, float y)
    {
        var (cx, cy) = await page.ClientAsync(x, y);
        await page.Mouse.ClickAsync(cx, cy);
    }

    private int StoredSound()
    {
        // A second reader of the preference file sees what the game committed.
        var store = new PreferenceStore(_data, new Log());
        return store.GetInt("_usingSound", -1);
    }

    [Fact]
    public async Task A_tap_unlocks_the_audio_an_effect_reaches_it_and_the_panel_switch_silences_it()
    {
        var page = await _context.NewPageAsync();
        page.SetDefaultTimeout((float)Patience.TotalMilliseconds);
        await page.GotoAsync(_server.Addresses[0] + "/");

        // The main scene starts the menu music as soon as it is built (heard once a gesture allows sound).
        await page.WaitForFunctionAsync("() => window.__cubelings && window.__cubelings.audio.some(a => a.clipName === 'MenuMusic' && a.playing && a.volume > 0)");

        // Holding Escape opens the settings panel; its buttons click when pressed.
        await page.Keyboard.DownAsync("Escape");
        await _probe.UntilAsync(p => p.Still("Settings Panel") > 2, "the settings panel");
        await page.Keyboard.UpAsync("Escape");
        await ClickAtAsync(page, SwitchX, VibrationSwitchY);
        await page.WaitForFunctionAsync("() => window.__cubelings.audioContextState() === 'running'");
        await page.WaitForFunctionAsync("() => window.__cubelings.audioStarted.some(a => a.clip === 'Click')");
        Assert.NotEqual(0, StoredSound());

        await ClickAtAsync(page, SwitchX, SoundSwitchY);
        var shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(shots);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, "settings-panel.png") });
        await page.WaitForFunctionAsync("""
            () => {
              const music = window.__cubelings.audio.filter(a => a.clipName === 'MenuMusic');
              return music.length > 0 && music[music.length - 1].volume === 0;
            }
            """);
        var sw = Stopwatch.StartNew();
        while (StoredSound() != 0)
        {
            Assert.True(sw.Elapsed < Patience, $"the preference was not stored; host said: {string.Join(" | ", _log)}");
            await Task.Delay(50);
        }
    }
}
