using System.Text.Json;
using Cubelings.Engine;
using Cubelings.Game;
using Microsoft.Playwright;

namespace Cubelings.App.Tests.Browser;

/// <summary>The longest name of the widest letter, as chromium paints it, stays inside every plate and card that shows it.</summary>
[Collection(BrowserCollection.Name)]
public sealed class NamePlateTests(BrowserFixture browser)
{
    private const string Widest = "WWWWWWWWWWWWW"; // the 13 the name check takes

    // Each painted text of the name: its width as the page's own font measures it (and the outline's
    // reach past each end) against the width of its box.
    private static async Task<List<(float Width, float Box)>> NamesAsync(IPage page) =>
        (await page.EvaluateAsync<JsonElement>($$"""
            () => {
              const ctx = document.createElement('canvas').getContext('2d');
              return (window.__cubelings.commands() || []).filter((r) => r.kind === 8 && r.text === '{{Widest}}').map((r) => {
                ctx.font = `${r.flags & 128 ? 'bold ' : ''}${r.p0}px system-ui, 'Segoe UI', Roboto, Arial, sans-serif`;
                return [ctx.measureText(r.text).width + ((r.color2 & 255) ? r.p0 / 8 : 0), r.w];
              });
            }
            """)).EnumerateArray().Select(e => (e[0].GetSingle(), e[1].GetSingle())).ToList();

    private static async Task AssertFits(IPage page, string screen)
    {
        // The screen's frame with the name in it has reached the page.
        await page.WaitForFunctionAsync($$"""() => (window.__cubelings.commands() || []).some((r) => r.kind === 8 && r.text === '{{Widest}}')""");
        var names = await NamesAsync(page);
        Assert.True(names.Count > 0, $"{screen}: the name is not painted");
        foreach (var (width, box) in names) Assert.True(width <= box + 0.5f, $"{screen}: the name is {width:0} wide in a box of {box:0}");
    }

    [Fact]
    public async Task The_widest_name_fits_the_settings_the_search_the_versus_screen_and_the_round()
    {
        GameProbe probe = null!;
        await using var game = await ServedGame.StartAsync(browser, "plates", 11, _ => { }, BrowserFixture.Portrait,
            data => SavedPlayer.PastTheTutorial(data, store => store.Save(SaveDataController.UsernameKey, Widest)),
            rt => probe = rt.AddSystem(new GameProbe(rt, "PlayButton", "SettingsCloseButton") { Watched = ["Settings Panel", "SearchingForOpponent", "StartingPVP", "InGameNames"] }));
        var page = await game.Context.NewPageAsync();
        page.SetDefaultTimeout(20_000);
        await page.GotoAsync(game.Address);
        await probe.UntilAsync(p => p.At("PlayButton") is not null, "the menu");

        await page.Keyboard.DownAsync("Escape");
        await probe.UntilAsync(p => p.Shown("Settings Panel"), "the settings");
        await page.Keyboard.UpAsync("Escape");
        await probe.FramesAsync(5, "the panel painted");
        await AssertFits(page, "settings");
        await page.Keyboard.PressAsync("Escape"); // let go; the panel stays until closed
        await probe.TapAsync(page, "SettingsCloseButton");

        await probe.TapAsync(page, "PlayButton");
        await probe.UntilAsync(p => p.Shown("SearchingForOpponent"), "the search");
        await probe.FramesAsync(20, "the search painted");
        await AssertFits(page, "search");
        await probe.UntilAsync(p => p.Shown("StartingPVP"), "the versus screen", 20);
        await probe.FramesAsync(40, "the versus screen's pop-in");
        await AssertFits(page, "versus");
        await probe.UntilAsync(p => p.RoundOn && p.Shown("InGameNames"), "the round", 20);
        await probe.FramesAsync(20, "the round painted");
        await AssertFits(page, "round");
    }
}
