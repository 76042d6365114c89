using System.Globalization;
using System.Text.Json;
using Microsoft.Playwright;

namespace Cubelings.App.Tests.Browser;

/// <summary>
/// The screen takes the page's shape: a phone's tall page is filled edge to edge, with the
/// interface on its edges and taps landing on what is drawn there; a page taller than the range
/// keeps bands.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class PageShapeTests(BrowserFixture browser)
{
    private static BrowserNewContextOptions Page(int width, int height) => new()
    {
        ViewportSize = new ViewportSize { Width = width, Height = height },
        DeviceScaleFactor = 3,
        IsMobile = true,
        HasTouch = true,
    };

    // Where the screen's corners lie on the page, in client pixels.
    private static async Task<(float Left, float Top, float Right, float Bottom)> FrameOnPage(IPage page)
    {
        var r = await page.EvaluateAsync<JsonElement>(
            "() => { const h = window.__cubelings; const a = h.toClient(0, h.screenHeight), b = h.toClient(1080, 0); return [a.x, a.y, b.x, b.y]; }");
        return (r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle());
    }

    private static async Task ShapedAsync(IPage page, GameProbe probe, float height)
    {
        await probe.UntilAsync(p => p.ScreenHeight == height, $"the game's screen to be {height} tall");
        await page.UntilAsync(
            string.Create(CultureInfo.InvariantCulture, $"h.screenHeight === {height} && h.framesPainted > 0"), "h.screenHeight",
            TimeSpan.FromSeconds(15), "a frame of the tall screen painted");
    }

    [Fact]
    public async Task A_phone_page_is_filled_and_taps_near_its_top_and_bottom_land()
    {
        GameProbe probe = null!;
        await using var game = await ServedGame.StartAsync(browser, "shape-phone", 11, _ => { }, Page(390, 844), data => SavedPlayer.PastTheTutorial(data),
            rt => probe = rt.AddSystem(new GameProbe(rt, "UpgradePanelButton", "SquadCard0", "CloseCardInfo")));
        var page = await game.Context.NewPageAsync();
        page.SetDefaultTimeout(20_000);
        await page.GotoAsync(game.Address);
        await ShapedAsync(page, probe, 2337);

        var (left, top, right, bottom) = await FrameOnPage(page);
        Assert.InRange(left, -1, 1);
        Assert.InRange(top, -1, 1);
        Assert.InRange(right, 389, 391);
        Assert.InRange(bottom, 843, 845);

        // The navigation bar stays on the bottom edge, the squad row under the top one: some 560
        // pixels below it, so some 400 higher than on a 9:16 screen.
        await probe.TapAsync(page, "UpgradePanelButton");
        Assert.InRange(probe.At("UpgradePanelButton")!.Value.Y, 0, 220);
        await probe.UntilAsync(p => p.At("SquadCard0") is not null, "the cards panel");
        Assert.InRange(probe.At("SquadCard0")!.Value.Y, 1700, 2337);
        await probe.TapAsync(page, "SquadCard0");
        await probe.UntilAsync(p => p.At("CloseCardInfo") is not null, "the card's information");
    }

    [Fact]
    public async Task A_page_taller_than_the_range_keeps_bands_above_and_below()
    {
        GameProbe probe = null!;
        await using var game = await ServedGame.StartAsync(browser, "shape-bands", 11, _ => { }, Page(360, 920), data => SavedPlayer.PastTheTutorial(data),
            rt => probe = rt.AddSystem(new GameProbe(rt)));
        var page = await game.Context.NewPageAsync();
        page.SetDefaultTimeout(20_000);
        await page.GotoAsync(game.Address);
        // 9:23 gets the tallest screen, 9:21, centred with a band of 920 − 840 CSS pixels shared above and below.
        await ShapedAsync(page, probe, 2520);
        var (left, top, right, bottom) = await FrameOnPage(page);
        Assert.InRange(left, -1, 1);
        Assert.InRange(right, 359, 361);
        Assert.InRange(top, 39, 41);
        Assert.InRange(bottom, 879, 881);
    }
}
