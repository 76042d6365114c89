/*
 * Walks a real browser from the menu through the opponent search to the versus screen and checks
 * that neither the page nor the host reported an error. InitializeAsync starts a served game with
 * a saved player past the tutorial and hooks in a probe that watches the named screens. The test
 * then alternates two kinds of waiting: page scripts for sounds and the probe for game objects. A
 * wait for paint comes before each screenshot, so the picture shows the state just reached.
 */
using Cubelings.Game;
using System.Collections.Concurrent;
using Cubelings.Engine;
using Microsoft.Playwright;

namespace Cubelings.App.Tests.Browser;

/// <summary>The real menu in chromium: Play leads through the search to the versus screen, with no page error on the way.</summary>
[Collection(BrowserCollection.Name)]
public sealed class MenuScreensTests(BrowserFixture browser) : IAsyncLifetime
{
    // The Play button's centre in reference pixels (origin bottom-left).
    private const float PlayX = 540;
    /// <summary>
    /// Turns a layout measured from the top into one measured from the bottom, at half the button's
    /// scaled height. A Top of 1000 with a Scale of 1 would give 1920 - (260 + 1000 + 120) = 540.
    /// </summary>
    private static readonly float PlayY = 1920 - (260 + HomeLayout.PlayButton.Top + 240 * HomeLayout.PlayButton.Scale / 2);

    /// <summary>
    /// Concurrent because the host enqueues lines while the test is running.
    /// </summary>
    private readonly ConcurrentQueue<string> _log = new();
    private ServedGame _game = null!;
    private GameProbe _probe = null!;

    // A player past the tutorial, so the search is a normal one.
    public async Task InitializeAsync() =>
        _game = await ServedGame.StartAsync(browser, "menu", 11, _log.Enqueue, BrowserFixture.Portrait,
            data => SavedPlayer.PastTheTutorial(data, store => store.Save("Trophies", 240)),
            rt => _probe = rt.AddSystem(new GameProbe(rt, "PlayButton") { Watched = ["HomePanel", "SearchingForOpponent", "SearchingOpponentCard", "StartingPVP"] }));

    public async Task DisposeAsync() => await _game.DisposeAsync();

    [Fact]
    public async Task Play_shows_the_search_the_found_opponent_and_the_versus_screen()
    {
        var page = await _game.Context.NewPageAsync();
        var console = new ConcurrentQueue<string>();
        page.KeepErrors(console);
        page.SetDefaultTimeout(20_000);
        await page.GotoAsync(_game.Address);
        await page.WaitForFunctionAsync("() => window.__cubelings && window.__cubelings.audio.some(a => a.clipName === 'MenuMusic' && a.playing)");
        await _probe.UntilAsync(p => p.At("PlayButton") is not null && p.Still("HomePanel") > 2, "the menu settled");
        await page.PaintedAsync(_game.Server);

        var shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(shots);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, "menu.png") });

        var (px, py) = await page.ClientAsync(PlayX, PlayY);
        await page.Mouse.ClickAsync(px, py);
        // Looks among the clips started, not those playing, so the click need not still be
        // sounding when the page is polled.
        await page.WaitForFunctionAsync("() => window.__cubelings.audioStarted.some(a => a.clip === 'Click')");
        await _probe.UntilAsync(p => p.Shown("SearchingForOpponent"), "the search");
        await page.PaintedAsync(_game.Server);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, "search.png") });

        await page.WaitForFunctionAsync("() => window.__cubelings.audioStarted.some(a => a.clip === 'OpponentFound')");
        await _probe.UntilAsync(p => p.Still("SearchingOpponentCard") > 2, "the opponent's card popped in");
        await page.PaintedAsync(_game.Server);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, "opponent-found.png") });

        await page.WaitForFunctionAsync("() => window.__cubelings.audio.some(a => a.clipName === 'VersusMusic' && a.playing)");
        await _probe.UntilAsync(p => p.Shown("StartingPVP"), "the versus screen");
        await page.PaintedAsync(_game.Server);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, "versus.png") });

        // Both checks come last, so they cover the whole walk. The log match is case-sensitive:
        // "Error" fails the test, "error" does not.
        Assert.True(console.IsEmpty, "page errors: " + string.Join(" | ", console));
        Assert.DoesNotContain(_log, l => l.Contains("Error", StringComparison.Ordinal));
    }
}
