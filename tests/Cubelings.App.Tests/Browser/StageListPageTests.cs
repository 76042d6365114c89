using System.Collections.Concurrent;
using System.Diagnostics;
using Cubelings.Engine;
using Cubelings.Game;
using Microsoft.Playwright;

namespace Cubelings.App.Tests.Browser;

/// <summary>The home panel's stage list in chromium, on a phone and on a desktop page: its cards read, and a swipe turns to the next.</summary>
[Collection(BrowserCollection.Name)]
public sealed class StageListPageTests(BrowserFixture browser)
{
    /// <summary>The smallest text a stage card may show on a phone, in CSS pixels.</summary>
    private const double SmallestPhoneText = 14;

    private sealed class Watcher : IEngineSystem
    {
        private Runtime _rt = null!;

        /// <summary>The page the list stands still on once the menu takes taps, else −1.</summary>
        public volatile int SettledPage = -1;

        public void Install(Runtime rt)
        {
            _rt = rt;
            rt.AddSystem(this, SystemOrder.Custom);
        }

        public void EndOfFrame()
        {
            var list = StageSelectHandler.Instance;
            SettledPage = ConclusionController.Instance is { IsRunning: false } && list?.scroller is { IsMoving: false } s ? s.CurrentPage : -1;
        }
    }

    public static TheoryData<string> Pages => new() { "phone", "desktop" };

    [Theory]
    [MemberData(nameof(Pages))]
    public async Task The_stage_cards_read_on_the_page_and_a_swipe_turns_to_the_next(string kind)
    {
        var phone = kind == "phone";
        var options = phone
            ? new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 390, Height = 844 }, DeviceScaleFactor = 3, IsMobile = true, HasTouch = true }
            : BrowserFixture.Portrait;
        var log = new ConcurrentQueue<string>();
        var watcher = new Watcher();
        // Three stages open, the third the last seen, and the money for the second's fee but not the third's.
        await using var game = await ServedGame.StartAsync(browser, "stages-" + kind, 7, log.Enqueue, options,
            data => SavedPlayer.PastTheTutorial(data, store =>
            {
                store.Save(CurrencyController.MoneyKey, 30);
                store.Save(SaveDataController.OverallTrophiesKey, 320);
                store.Save(StageSelectHandler.MaxStageUnlockedKey, 2);
            }),
            watcher.Install);
        var page = await game.Context.NewPageAsync();
        var console = new ConcurrentQueue<string>();
        page.KeepErrors(console);
        page.SetDefaultTimeout(20_000);
        await page.GotoAsync(game.Address);
        var shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(shots);

        // The last playable stage (the second: the third's fee is not covered).
        await SettledAsync(watcher, 1);
        await PaintedAsync(page);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, $"stages-{kind}.png") });
        var texts = await CardTextsAsync(page);
        Assert.Contains(texts, t => t.Text == "2. Pebble Pass");
        Assert.DoesNotContain(texts, t => t.Text == "1. Meadow Road"); // pages out of view are not sent
        if (phone) Assert.All(texts, t => Assert.True(t.Css >= SmallestPhoneText, $"\"{t.Text}\" is {t.Css:0.#} CSS px"));

        // Two swipes to the left: the third stage (its fee not covered), then the fourth, still locked.
        for (var turn = 2; turn <= 3; turn++)
        {
            await SwipeAsync(page, -360);
            await SettledAsync(watcher, turn);
        }
        await PaintedAsync(page);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, $"stages-locked-{kind}.png") });
        texts = await CardTextsAsync(page);
        Assert.Contains(texts, t => t.Text.Contains("TO UNLOCK", StringComparison.Ordinal));
        if (phone) Assert.All(texts, t => Assert.True(t.Css >= SmallestPhoneText, $"\"{t.Text}\" is {t.Css:0.#} CSS px"));

        Assert.True(console.IsEmpty, "page errors: " + string.Join(" | ", console));
        Assert.DoesNotContain(log, l => l.Contains("Error", StringComparison.Ordinal));
    }

    private static async Task SettledAsync(Watcher watcher, int page)
    {
        var waited = Stopwatch.StartNew();
        while (watcher.SettledPage != page)
        {
            if (waited.Elapsed.TotalSeconds > 20) throw new TimeoutException($"the stage list never settled on page {page} (now {watcher.SettledPage})");
            await Task.Delay(30);
        }
    }

    // A few frames painted after the game settled, so the page shows the settled state.
    private static async Task PaintedAsync(IPage page)
    {
        var painted = await page.EvaluateAsync<int>("() => window.__cubelings.framesPainted");
        await page.WaitForFunctionAsync($"() => window.__cubelings.framesPainted >= {painted + 3}");
    }

    // A drag across the middle of the list, as a finger or a mouse would.
    private static async Task SwipeAsync(IPage page, float dx)
    {
        // The middle of the list, where the home panel places it (screen y counts up from the bottom).
        var slot = HomeLayout.StageList;
        var top = await page.EvaluateAsync<float>("() => window.__cubelings.screenHeight");
        var middle = top - (MenuTopPadding + slot.Top + StageListSetup.ListSize.Y * slot.Scale / 2);
        var (x, y) = await page.ClientAsync(540, middle);
        var (x2, _) = await page.ClientAsync(540 + dx, middle);
        await page.Mouse.MoveAsync(x, y);
        await page.Mouse.DownAsync();
        await page.Mouse.MoveAsync(x2, y, new MouseMoveOptions { Steps = 8 });
        await page.Mouse.UpAsync();
    }

    // The menu's panels start this far below the screen's top.
    private const float MenuTopPadding = 260;

    private sealed record CardText(string Text, double Css);

    // The card's texts as painted: each with its font size on the page, in CSS pixels.
    private static async Task<CardText[]> CardTextsAsync(IPage page)
    {
        var found = await page.EvaluateAsync<System.Text.Json.JsonElement>("""
            () => {
              const s = Math.min(window.innerWidth / 1080, window.innerHeight / window.__cubelings.screenHeight);
              return window.__cubelings.commands()
                .filter(c => c.text && /WIN|LOSS|ENTRY|PLAY|UNLOCK|^\d+\. |^x\d+$|^\d+$/.test(c.text))
                .map(c => ({ text: c.text, css: c.p0 * Math.hypot(c.a, c.b) * s }));
            }
            """);
        return [.. found.EnumerateArray().Select(e => new CardText(e.GetProperty("text").GetString()!, e.GetProperty("css").GetDouble()))];
    }
}
