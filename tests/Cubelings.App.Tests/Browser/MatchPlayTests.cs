using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Cubelings.Engine;
using Cubelings.Game;
using Microsoft.Playwright;

namespace Cubelings.App.Tests.Browser;

/// <summary>
/// A whole normal match in chromium, played through the page as a player would: Play, a spell card
/// dragged onto the squad, every round to the end screen, and Continue back to the menu. Each screen
/// on the way is photographed; any page error fails it.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class MatchPlayTests(BrowserFixture browser) : IAsyncLifetime
{
    // Reference pixels (origin bottom-left) of what the player taps.
    // The Play button's centre in reference pixels (origin bottom-left), where the home panel places it.
    private static readonly (float X, float Y) Play = (540, 1920 - (260 + HomeLayout.PlayButton.Top + 240 * HomeLayout.PlayButton.Scale / 2));
    private static readonly (float X, float Y) TwinsCard = (412, 180);
    private static readonly (float X, float Y) Squad = (560, 1000);
    private static readonly (float X, float Y) Continue = (540, 515);

    private static readonly TimeSpan MatchPatience = TimeSpan.FromSeconds(150);

    private readonly ConcurrentQueue<string> _hostLog = new();
    private readonly ConcurrentQueue<string> _story = new();
    private ServedGame _game = null!;
    private GameProbe _probe = null!;

    public async Task InitializeAsync()
    {
        // A seed whose first arena makes short rounds.
        _game = await ServedGame.StartAsync(browser, "match", 11, _hostLog.Enqueue, BrowserFixture.Portrait,
            data => SavedPlayer.PastTheTutorial(data, store => store.Save("Trophies", 240)),
            rt => _probe = rt.AddSystem(new GameProbe(rt, "PlayButton", "ContinueButton") { Watched = ["HomePanel", "SearchingForOpponent", "StartingPVP", "MatchSummary", "RoundCountdown", "EndScreen"] }));
        // The game's own story, read beside the host's sink (a delegate swap is one write).
        var hostSink = _game.Server.Runtime.Log.Sink;
        _game.Server.Runtime.Log.Sink = line =>
        {
            _story.Enqueue(line.Text);
            hostSink?.Invoke(line);
        };
    }

    public async Task DisposeAsync() => await _game.DisposeAsync();

    // The index of the first story line at or after `from` that matches.
    private async Task<int> StoryLine(Func<string, bool> match, int from, TimeSpan patience, string what)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            var lines = _story.ToArray();
            for (var i = from; i < lines.Length; i++)
                if (match(lines[i])) return i;
            if (sw.Elapsed > patience)
                throw new TimeoutException($"gave up waiting for {what}; the game said: {string.Join(" | ", lines.TakeLast(20))}; {GameState()}");
            await Task.Delay(50);
        }
    }

    // What a stalled round looks like, read across threads while the loop runs: a hint, not a fact.
    private string GameState()
    {
        var rt = _game.Server.Runtime;
        try
        {
            rt.MakeCurrent();
            var units = UnitsController.Instance is { } u
                ? "player " + Where(u.playerUnits) + "; enemy " + Where(u.enemyUnits)
                : "no units controller";
            return string.Create(CultureInfo.InvariantCulture,
                $"game time {rt.Time.Time:0.0} s after {_game.Server.Loop.Frames} frames; {units}; host: {string.Join(" | ", _hostLog.TakeLast(8))}");
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NullReferenceException or IndexOutOfRangeException)
        {
            return "the game's state could not be read: " + e.Message;
        }

        static string Where(List<Transform> side) => side.Count == 0 ? "none" : string.Join(", ", side.ToArray().Select(t =>
            string.Create(CultureInfo.InvariantCulture, $"{t.Object.Name} at ({t.Position.X:0.0}, {t.Position.Y:0.0})")));
    }

    // The twins card's price, as the designer set it.
    private static int TwinsPrice()
    {
        using var spells = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentLoader.FindContentFolder(), "spells.json")));
        return spells.RootElement.GetProperty("spells").EnumerateArray().First(s => s.GetProperty("spellName").GetString() == "Twins").GetProperty("gemCost").GetInt32();
    }

    private static Task<(float X, float Y)> ClientAsync(IPage page, (float X, float Y) at) => page.ClientAsync(at.X, at.Y);

    private static async Task TapAsync(IPage page, (float X, float Y) at)
    {
        var (x, y) = await ClientAsync(page, at);
        await page.Mouse.ClickAsync(x, y);
    }

    [Fact]
    public async Task A_whole_match_plays_through_the_page_from_the_menu_back_to_the_menu()
    {
        var started = Stopwatch.StartNew();
        var page = await _game.Context.NewPageAsync();
        var console = new ConcurrentQueue<string>();
        page.KeepErrors(console);
        page.SetDefaultTimeout(20_000);
        var shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(shots);
        Task Shot(string name) => page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, "match-" + name + ".png") });

        await page.GotoAsync(_game.Address);
        await page.WaitForFunctionAsync("() => window.__cubelings && window.__cubelings.audio.some(a => a.clipName === 'MenuMusic' && a.playing)");
        await _probe.UntilAsync(p => p.At("PlayButton") is not null && p.Still("HomePanel") > 2, "the menu settled");
        await page.PaintedAsync(_game.Server);
        await Shot("1-menu");

        await TapAsync(page, Play);
        await page.WaitForFunctionAsync("() => window.__cubelings.audioStarted.some(a => a.clip === 'Click')");
        await _probe.UntilAsync(p => p.Shown("SearchingForOpponent"), "the search");
        await page.PaintedAsync(_game.Server);
        await Shot("2-search");

        await page.WaitForFunctionAsync("() => window.__cubelings.audio.some(a => a.clipName === 'VersusMusic' && a.playing)", null, new() { Timeout = 15_000 });
        await _probe.UntilAsync(p => p.Shown("StartingPVP"), "the versus screen");
        await page.PaintedAsync(_game.Server);
        await Shot("3-versus");

        // Round one: once the squad is in and the meter holds enough gems, the twins card goes onto it.
        var third = await StoryLine(l => l.StartsWith("round: shot 3 of 3", StringComparison.Ordinal), 0, TimeSpan.FromSeconds(20), "the third shot");
        // The meter's count ("6/10") as the page shows it, however fast the game's clock runs here.
        await page.UntilAsync($"h.texts().some((t) => {{ const m = /^(\\d+)\\/\\d+$/.exec(t); return m && +m[1] >= {TwinsPrice()}; }})",
            "h.texts().filter((t) => /^\\d+\\/\\d+$/.test(t))", TimeSpan.FromSeconds(40), "the gems for the twins card");
        var (fx, fy) = await ClientAsync(page, TwinsCard);
        var (tx, ty) = await ClientAsync(page, Squad);
        await page.Mouse.MoveAsync(fx, fy);
        await page.Mouse.DownAsync();
        await page.Mouse.MoveAsync(tx, ty, new() { Steps = 15 });
        await page.Mouse.UpAsync();
        await StoryLine(l => l.StartsWith("round: enemy squad of ", StringComparison.Ordinal), third, TimeSpan.FromSeconds(40), "the enemy squad");
        await _probe.FramesAsync(90, "the squads closing in");
        await page.PaintedAsync(_game.Server);
        await Shot("4-fight");

        var firstResult = await StoryLine(HeadlessMatch.IsRoundResult, third, TimeSpan.FromSeconds(60), "round one's result");
        // The result's half second, then the summary, and its new marker with the countdown.
        await _probe.UntilAsync(p => p.Shown("RoundCountdown") && p.Still("MatchSummary") > 2, "the round's summary settled");
        await page.PaintedAsync(_game.Server);
        await Shot("5-summary");

        var end = await StoryLine(l => l.StartsWith("match end: ", StringComparison.Ordinal), firstResult + 1, MatchPatience, "the match's end");
        // The end screen's pop-ins, the continue button last.
        await _probe.UntilAsync(p => p.At("ContinueButton") is not null && p.Still("EndScreen") > 2, "the end screen settled");
        await page.PaintedAsync(_game.Server);
        await Shot("6-end");

        var loads = _probe.Loads;
        await TapAsync(page, Continue);
        await page.WaitForFunctionAsync("""
            () => {
              const music = window.__cubelings.audio.filter(a => a.source === 0);
              const last = music[music.length - 1];
              return last && last.clipName === 'MenuMusic' && last.playing;
            }
            """);
        // The menu loaded again, its payout under way.
        await _probe.UntilAsync(p => p.Loads > loads && p.MenuShown, "the menu again");
        await page.PaintedAsync(_game.Server);
        await Shot("7-menu-again");

        var story = _story.ToArray();
        var rounds = story.Count(HeadlessMatch.IsRoundResult);
        Assert.InRange(rounds, 2, 3);
        Assert.Single(story, l => l is "player winner" or "enemy winner");
        Assert.True(end > Array.FindLastIndex(story, HeadlessMatch.IsRoundResult));
        Assert.True(console.IsEmpty, "page errors: " + string.Join(" | ", console));
        Assert.DoesNotContain(_hostLog, l => l.Contains("Error", StringComparison.Ordinal));
        Console.WriteLine($"match: {rounds} rounds, {started.Elapsed.TotalSeconds:0.0} s from the page's opening to the menu again; {story.First(l => l.StartsWith("match end: ", StringComparison.Ordinal))}");
    }
}
