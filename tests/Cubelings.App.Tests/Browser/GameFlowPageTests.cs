using System.Collections.Concurrent;
using Cubelings.Engine;
using Cubelings.Game;
using Microsoft.Playwright;

namespace Cubelings.App.Tests.Browser;

/// <summary>The game's flow through the page: the settings panel's way back to the menu.</summary>
[Collection(BrowserCollection.Name)]
public sealed class GameFlowPageTests(BrowserFixture browser) : IAsyncLifetime
{
    private readonly ConcurrentQueue<string> _log = new();
    private ServedGame _game = null!;
    private GameProbe _probe = null!;

    public async Task InitializeAsync()
    {
        _game = await ServedGame.StartAsync(browser, "flow", 11, _log.Enqueue, BrowserFixture.Portrait,
            data => SavedPlayer.PastTheTutorial(data),
            rt =>
            {
                // E ends a round at once: the test gets to round two without playing round one.
                DeveloperKeys.SetEnabled(rt, true);
                _probe = rt.AddSystem(new GameProbe(rt, "PlayButton", "MainMenuButton", "MainMenuConfirmButton"));
            });
    }

    public async Task DisposeAsync() => await _game.DisposeAsync();

    [Fact]
    public async Task Leave_to_menu_during_round_two_shows_the_menu_and_drops_the_match()
    {
        var page = await _game.Context.NewPageAsync();
        page.SetDefaultTimeout(20_000);
        await page.GotoAsync(_game.Address);
        await _probe.TapAsync(page, "PlayButton");
        await _probe.UntilAsync(p => p.RoundOn, "round one");
        await page.Keyboard.PressAsync("E");
        await _probe.UntilAsync(p => p.Rounds == 1 && p.RoundOn && p.Loads == 2, "round two after the reload");

        await page.Keyboard.DownAsync("Escape");
        await _probe.TapAsync(page, "MainMenuButton");
        await page.Keyboard.UpAsync("Escape");
        await _probe.TapAsync(page, "MainMenuConfirmButton");
        await _probe.UntilAsync(p => p.Loads == 3, "the reload");
        // Past the load check and the menu's hold: still the menu, no round resumed.
        await _probe.FramesAsync(90, "the menu's first frames");
        Assert.True(_probe.MenuShown);
        Assert.False(_probe.RoundOn);
        Assert.Equal(0, _probe.Rounds);
        await _probe.UntilAsync(p => p.At("PlayButton") is not null, "Play to take taps again");
        Assert.DoesNotContain(_log, l => l.Contains("Error", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_tutorials_search_is_cancelled_by_a_click_on_cancel_over_the_lifted_play_button()
    {
        GameProbe probe = null!;
        await using var fresh = await ServedGame.StartAsync(browser, "flow-tutorial", 5, _log.Enqueue, BrowserFixture.Portrait, _ => { },
            rt => probe = rt.AddSystem(new GameProbe(rt, "StagePlayButton0") { Watched = ["NameChange", "SearchingForOpponent", "CancelSearchButton", "StartingPVP"] }));
        var page = await fresh.Context.NewPageAsync();
        page.SetDefaultTimeout(20_000);
        await page.GotoAsync(fresh.Address);
        await probe.UntilAsync(p => p.Shown("NameChange"), "the name panel");
        await page.WaitForFunctionAsync("() => window.__cubelings.field && document.activeElement === document.getElementById('textbox')");
        await page.Keyboard.TypeAsync("Cubey");
        await page.Keyboard.PressAsync("Enter");
        // Cancel's centre on the search panel (reference pixels): the tutorial's search lasts a second only.
        var (x, y) = await page.ClientAsync(540, 500);
        // The tutorial's first Play is the first stage's.
        await probe.TapAsync(page, "StagePlayButton0");
        await probe.UntilAsync(p => p.Shown("CancelSearchButton"), "the search");
        // There, under the lifted Play button and its pointer, a click reaches Cancel.
        await page.Mouse.ClickAsync(x, y);
        await probe.UntilAsync(p => !p.Shown("SearchingForOpponent"), "the search closed", 5);
        // Cancelled, not found: no versus screen, no round.
        await probe.FramesAsync(240, "the search's four seconds");
        Assert.False(probe.Shown("StartingPVP"));
        Assert.False(probe.RoundOn);
    }
}
