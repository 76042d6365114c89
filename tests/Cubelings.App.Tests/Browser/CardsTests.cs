using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Cubelings.Engine;
using Cubelings.Game;
using Microsoft.Playwright;

namespace Cubelings.App.Tests.Browser;

/// <summary>
/// The cards on a phone (390 × 844 at device scale 3, by touch): the cards panel, a card's
/// information, an upgrade and a squad change; then a won match whose cubes pass the first
/// threshold, and the new card's reveal. Each screen is photographed; any page error fails it.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class CardsTests(BrowserFixture browser) : IAsyncLifetime
{
    private static readonly BrowserNewContextOptions Phone = new()
    {
        ViewportSize = new ViewportSize { Width = 390, Height = 844 },
        DeviceScaleFactor = 3,
        IsMobile = true,
        HasTouch = true,
    };

    private readonly ConcurrentQueue<string> _hostLog = new();
    private readonly ConcurrentQueue<string> _story = new();
    private ServedGame _game = null!;

    // A returning player with money for one upgrade, a knight with the pieces for it, the brute
    // unlocked beside the squad, and one cube short of the first new card.
    public async Task InitializeAsync()
    {
        _game = await ServedGame.StartAsync(browser, "cards", 11, _hostLog.Enqueue, Phone, data => SavedPlayer.PastTheTutorial(data, store =>
        {
            var content = ContentLoader.LoadCached(ContentLoader.FindContentFolder());
            var cards = MenuCardsController.Build(content.Units);
            cards.Single(c => c.cardID == "knight").cardPieces = 10;
            cards.Single(c => c.cardID == "brute").unlockStatus = 1;
            store.Save(MenuCardsController.MenuCardsDataKey, cards);
            store.Save(CurrencyController.MoneyKey, 100);
            store.Save(SaveDataController.BlocksAmountKey, 999);
            store.Save("Trophies", 240);
        }), rt => DeveloperKeys.SetEnabled(rt, true)); // E wins the match's rounds at once
        var hostSink = _game.Server.Runtime.Log.Sink;
        _game.Server.Runtime.Log.Sink = line =>
        {
            _story.Enqueue(line.Text);
            hostSink?.Invoke(line);
        };
    }

    public async Task DisposeAsync() => await _game.DisposeAsync();

    // Text commands of the frame the page holds: their content and their centre in reference pixels.
    private const string TextsScript = """
        () => (window.__cubelings.commands() || []).filter(c => c.text !== null).map(c => ({ text: c.text, x: c.tx, y: c.ty }))
        """;

    private static async Task<List<(string Text, float X, float Y)>> TextsAsync(IPage page)
    {
        var list = await page.EvaluateAsync<JsonElement>(TextsScript);
        return [.. list.EnumerateArray().Select(e => (e.GetProperty("text").GetString()!, e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle()))];
    }

    /// <summary>Waits until the frame the page holds shows this text.</summary>
    // Every 150 ms: copying the frame's commands on every animation frame would slow the page itself.
    private static Task ShownAsync(IPage page, string text, int timeout = 20_000) =>
        page.WaitForFunctionAsync("t => (window.__cubelings.commands() || []).some(c => c.text === t)", text, new() { Timeout = timeout, PollingInterval = 150 });

    private static Task GoneAsync(IPage page, string text) =>
        page.WaitForFunctionAsync("t => !(window.__cubelings.commands() || []).some(c => c.text === t)", text, new() { PollingInterval = 150 });

    private static async Task TapAsync(IPage page, float x, float y)
    {
        var (cx, cy) = await page.ClientAsync(x, y);
        await page.Touchscreen.TapAsync(cx, cy);
    }

    /// <summary>Taps the centre of a text once it shows; with several alike, <paramref name="pick"/> chooses among them.</summary>
    private static async Task TapTextAsync(IPage page, string text, Func<IEnumerable<(string Text, float X, float Y)>, (string Text, float X, float Y)>? pick = null)
    {
        await ShownAsync(page, text);
        var all = (await TextsAsync(page)).Where(t => t.Text == text);
        var at = pick is null ? all.First() : pick(all);
        await TapAsync(page, at.X, at.Y);
    }

    /// <summary>Waits for the game's story (its log) to come to a point.</summary>
    private async Task StoryAsync(Func<bool> reached, TimeSpan patience, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!reached())
        {
            if (sw.Elapsed > patience)
                throw new TimeoutException($"gave up waiting for {what}; the game said: {string.Join(" | ", _story.TakeLast(20))}");
            await Task.Delay(50);
        }
    }

    [Fact]
    public async Task Cards_upgrade_and_squad_change_then_a_won_match_reveals_the_new_card()
    {
        var started = Stopwatch.StartNew();
        var page = await _game.Context.NewPageAsync();
        var console = new ConcurrentQueue<string>();
        page.KeepErrors(console);
        page.SetDefaultTimeout(20_000);
        var shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(shots);
        Task Shot(string name) => page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, "cards-" + name + ".png") });

        await page.GotoAsync(_game.Address);
        // The menu after its hold: the bar one cube short of the first card.
        await ShownAsync(page, "Block #1");
        await ShownAsync(page, "100%"); // 999 of 1000 rounds to 100
        await page.WaitForFunctionAsync("() => window.__cubelings.framesPainted > 0");
        await Shot("1-home");

        // The panel: the squad, the brute beside it, the locked cards.
        await TapTextAsync(page, "CARDS");
        await ShownAsync(page, "YOUR SQUAD");
        await ShownAsync(page, MenuCardsController.AllCardsTitle);
        await ShownAsync(page, MenuCardsController.LockedCardsTitle);
        await Shot("2-panel");

        // The knight, the one card with its pieces full.
        await TapTextAsync(page, "10/10");
        await ShownAsync(page, "Knight");
        await ShownAsync(page, "12 +1.2"); // health, with the next level's increase in green
        await Shot("3-info");

        await TapTextAsync(page, "UPGRADE");
        await ShownAsync(page, "Lvl 2");
        await ShownAsync(page, "38"); // the next level's price
        await Shot("4-upgraded");

        // Close, then the brute (the lowest card reading 0/10) into the spearman's slot (the middle of the squad).
        await TapTextAsync(page, CardsPanelSetup.CloseLabel);
        await GoneAsync(page, "Knight");
        await TapTextAsync(page, "0/10", all => all.OrderBy(t => t.Y).First());
        await ShownAsync(page, "Brute");
        await TapTextAsync(page, CardsPanelSetup.EquipLabel);
        await ShownAsync(page, CardsPanelSetup.EquipHint);
        await Shot("5-equip");
        await TapTextAsync(page, "0/10", all => all.OrderByDescending(t => t.Y).ThenBy(t => t.X).First());
        await GoneAsync(page, CardsPanelSetup.EquipHint);
        await ShownAsync(page, MenuCardsController.AllCardsTitle);
        await Shot("6-squad");

        // A match: each round is won at once once the squad is in (developer key E: no enemy comes).
        await TapTextAsync(page, "HOME");
        await TapTextAsync(page, MainMenuSetup.PlayLabel);
        for (var round = 1; round <= 2; round++)
        {
            var done = round;
            await StoryAsync(() => _story.Count(s => s.StartsWith("round: shot 3 of 3", StringComparison.Ordinal)) >= done, TimeSpan.FromSeconds(40), $"round {round}'s third shot");
            await page.Keyboard.PressAsync("e");
            await StoryAsync(() => _story.Count(HeadlessMatch.IsRoundResult) >= done, TimeSpan.FromSeconds(20), $"round {round}'s result");
        }
        await StoryAsync(() => _story.Any(l => l.StartsWith("match end: won", StringComparison.Ordinal)), TimeSpan.FromSeconds(20), "the match's end");
        await TapTextAsync(page, "CONTINUE");

        // The next load pays the match; its cubes pass the threshold and the new card is revealed.
        await ShownAsync(page, CardBarSetup.NewCardLabel, 30_000);
        await ShownAsync(page, "Ninja");
        await Shot("7-reveal");
        await ShownAsync(page, CardBarSetup.TapLabel);
        await TapAsync(page, 540, 960);
        await GoneAsync(page, CardBarSetup.NewCardLabel);
        await ShownAsync(page, "Block #2"); // the bar moved on to the next card
        await TapTextAsync(page, "CLOSE"); // the leaderboard the sequence ends with
        await GoneAsync(page, "CLOSE");
        await Shot("8-home-after");

        Assert.Contains(_story, l => l.StartsWith("min blocks: 0, cur blocks: 999, new blocks: ", StringComparison.Ordinal));
        Console.WriteLine($"cards: {started.Elapsed.TotalSeconds:0.0} s from the page's opening to the menu after the reveal");
        Assert.True(console.IsEmpty, "page errors: " + string.Join(" | ", console));
        Assert.DoesNotContain(_hostLog, l => l.Contains("Error", StringComparison.Ordinal));
    }
}
