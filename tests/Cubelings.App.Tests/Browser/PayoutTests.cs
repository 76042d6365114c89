using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Cubelings.Engine;
using Cubelings.Game;
using Microsoft.Playwright;

namespace Cubelings.App.Tests.Browser;

/// <summary>
/// The payout of a normal match in chromium: Play, each round ended at once by the developer key E
/// (a win with the squad on the road), the end screen, CONTINUE, then on the menu the rank bar
/// moving, the player's row travelling on the leaderboard, and the close. Each is photographed; any
/// page error fails it. The test waits on the game's own state, read at the end of each frame.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class PayoutTests(BrowserFixture browser) : IAsyncLifetime
{
    private const int StartTrophies = 200;

    private readonly ConcurrentQueue<string> _hostLog = new();
    private readonly Watcher _watcher = new();
    private ServedGame _game = null!;
    private IPage _page = null!;
    private string _shots = "";

    private sealed record Snapshot(
        string Scene,
        int Squad,
        bool? RoundResult,
        bool EndScreen,
        Vector2? Continue,
        Vector2? Play,
        string RankText,
        float Bar,
        bool BoardOpen,
        bool Travelling,
        bool OldPlaceTaken,
        Vector2? Close,
        bool Running,
        int Trophies,
        int Wins)
    {
        public static readonly Snapshot None = new("", 0, null, false, null, null, "", 0, false, false, false, null, false, 0, 0);
    }

    private sealed class Watcher : IEngineSystem
    {
        private Runtime _rt = null!;
        private volatile Snapshot _latest = Snapshot.None;
        private volatile Func<Snapshot, bool>? _holdWhen;
        private volatile bool _release;

        public Snapshot Latest => _latest;

        /// <summary>Stops the game clock at the end of the first frame that matches, until <see cref="Release"/>: a moment too short to photograph otherwise.</summary>
        public void HoldWhen(Func<Snapshot, bool> moment) => _holdWhen = moment;

        private volatile bool _held;

        public bool Held => _held;

        public void Release()
        {
            _held = false;
            _release = true;
        }

        public void Install(Runtime rt)
        {
            _rt = rt;
            rt.AddSystem(this, SystemOrder.Custom);
        }

        public void EndOfFrame()
        {
            var rt = _rt;
            Vector2? Find(string name) => UiSystem.ResolveNamedForScripts(rt, name);
            var units = UnitsController.Instance;
            var ranks = RankController.Instance;
            var board = OrvikLeaderboardController.Instance?.mainLeaderboard;
            var end = EndScreenController.Instance;
            var record = SaveDataController.Instance;
            _latest = new Snapshot(
                rt.Scenes.ActiveName ?? "",
                units?.playerUnits.Count ?? 0,
                units?.Result,
                end?.endScreenGO is { IsAlive: true } screen && screen.ShownInHierarchy,
                Find("ContinueButton"),
                Find("PlayButton"),
                ranks is null ? "" : Screens.GetText(ranks.rankInfoText),
                ranks?.barValue ?? 0,
                board?.IsOpen ?? false,
                board?.playerLBData is { IsAlive: true } row && row.ShownInHierarchy,
                board?.startingPoint?.GetComponent<OrvikLeaderboardData>() is { isPlayer: false },
                Find("LeaderboardClose"),
                ConclusionController.Instance?.IsRunning ?? false,
                record?.trophies ?? -1,
                record?.wins ?? -1);
            if (_release)
            {
                _release = false;
                rt.Time.TimeScale = 1;
            }
            if (_holdWhen is { } hold && hold(_latest))
            {
                _holdWhen = null;
                rt.Time.TimeScale = 0;
                _held = true;
            }
        }
    }

    public async Task InitializeAsync()
    {
        _game = await ServedGame.StartAsync(browser, "payout", 11, _hostLog.Enqueue, BrowserFixture.Portrait,
            data => SavedPlayer.PastTheTutorial(data, store => store.Save("Trophies", StartTrophies)),
            rt =>
            {
                // E ends each round at once.
                DeveloperKeys.SetEnabled(rt, true);
                _watcher.Install(rt);
            });
        _shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(_shots);
    }

    public async Task DisposeAsync() => await _game.DisposeAsync();

    private async Task<Snapshot> UntilAsync(Func<Snapshot, bool> done, string what, double seconds = 20)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            var s = _watcher.Latest;
            if (done(s)) return s;
            if (waited.Elapsed.TotalSeconds > seconds)
            {
                await ShotAsync("payout-timeout");
                throw new TimeoutException($"waited {seconds} s for {what}; last seen {s}; host said: {string.Join(" | ", _hostLog.TakeLast(20))}");
            }
            await Task.Delay(40);
        }
    }

    // A shot once the page has painted a few frames more than it had, so it shows what the game just reached.
    // A held game sends no new frames: then two animation frames of the page's own are enough.
    private async Task ShotAsync(string name, bool held = false)
    {
        if (held) await _page.EvaluateAsync("() => new Promise(r => requestAnimationFrame(() => requestAnimationFrame(r)))");
        else
        {
            var painted = await _page.EvaluateAsync<int>("() => window.__cubelings.framesPainted");
            await _page.WaitForFunctionAsync($"() => window.__cubelings.framesPainted >= {painted + 3}");
        }
        await _page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(_shots, "payout-" + name + ".png") });
    }

    private async Task TapAsync(Vector2 reference)
    {
        var (x, y) = await _page.ClientAsync(reference.X, reference.Y);
        await _page.Mouse.ClickAsync(x, y);
    }

    [Fact]
    public async Task A_won_match_is_paid_on_the_menu_with_the_rank_bar_and_the_leaderboard()
    {
        _page = await _game.Context.NewPageAsync();
        var errors = new ConcurrentQueue<string>();
        _page.KeepErrors(errors);
        _page.SetDefaultTimeout(20_000);
        await _page.GotoAsync(_game.Address);

        var s = await UntilAsync(s => s.Play is not null && !s.Running, "the menu", 30);
        var startText = s.RankText;
        await TapAsync(s.Play!.Value);

        // Two rounds, each ended by E once the first unit is on the road.
        for (var round = 0; round < 2; round++)
        {
            await UntilAsync(s => s.Squad > 0 && s.RoundResult is null, $"round {round + 1}'s squad", 40);
            await _page.Keyboard.PressAsync("e");
            await UntilAsync(s => s.RoundResult == true || s.EndScreen, $"round {round + 1}'s win");
        }
        s = await UntilAsync(s => s.EndScreen && s.Continue is not null, "the end screen's continue", 30);
        await ShotAsync("1-end");
        // The next load pays: the bar moves from the old count (held still for its photograph), then the board travels.
        _watcher.HoldWhen(s => s.Running && s.RankText != startText && s.RankText.Length > 0 && !s.BoardOpen);
        await TapAsync(s.Continue!.Value);
        s = await UntilAsync(s => _watcher.Held, "the rank bar moving");
        await ShotAsync("2-rank-bar", held: true);
        Assert.True(s.Wins == 1, $"wins {s.Wins}");
        _watcher.HoldWhen(s => s.BoardOpen && s.Travelling && s.OldPlaceTaken); // mid-scroll, a rival in the old place
        _watcher.Release();
        await UntilAsync(s => _watcher.Held, "the player's row travelling");
        await ShotAsync("3-leaderboard-travel", held: true);
        _watcher.Release();
        s = await UntilAsync(s => s.Close is not null, "the board's close");
        await ShotAsync("4-leaderboard-still");
        Assert.Null(s.Play); // the board holds the menu
        await TapAsync(s.Close!.Value);
        s = await UntilAsync(s => !s.BoardOpen && !s.Running && s.Play is not null, "the menu after the board");
        await ShotAsync("5-menu-paid");
        Assert.True(s.Trophies > StartTrophies);
        Assert.EndsWith(">" + s.Trophies, s.RankText);

        Assert.True(errors.IsEmpty, "page errors: " + string.Join(" | ", errors));
        Assert.DoesNotContain(_hostLog, l => l.Contains("Error", StringComparison.Ordinal));
    }
}
