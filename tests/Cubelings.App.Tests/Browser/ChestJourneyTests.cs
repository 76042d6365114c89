/*
 * Plays the first-chest tutorial through a chromium page against a game hosted in this process.
 * InitializeAsync starts the served game on a prepared save and installs a Watcher, which
 * publishes a new Snapshot at the end of each frame; the test side only reads the latest one. Each
 * step waits through UntilAsync for a snapshot that meets its condition, and a tap goes to the
 * position that same snapshot gave, so the game's state and not the page's pixels decides when to
 * go on. The tutorial step number orders the path, from 2 at the leaderboard to 13 at the versus
 * screen.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Cubelings.Engine;
using Cubelings.Game;
using Microsoft.Playwright;

namespace Cubelings.App.Tests.Browser;

/// <summary>
/// A new player just back from the tutorial match, on a phone (390 × 844 at device scale 3, touch):
/// the payout's leaderboard, the chest that the first win granted (its info, the unlock, the
/// countdown on the real clock, the opening tapped through to its summary), the first upgrade in
/// the cards panel, home, and Play. Screenshots of each chest screen; any console error fails it.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class ChestJourneyTests(BrowserFixture browser) : IAsyncLifetime
{
    /// <summary>
    /// The Watcher looks up just these names each frame. A name passed to TapWhenAsync but missing
    /// here would never turn up in Tappable, and the wait for it would run into its timeout.
    /// </summary>
    private static readonly string[] Watched =
        ["LeaderboardClose", "ChestSlot0", "ChestUnlockButton", "ChestTapHint", "UpgradePanelButton", "SquadCard0", "UpgradeCardButton", "CloseCardInfo", "HomePanelButton", "PlayButton"];

    private readonly ConcurrentQueue<string> _log = new();
    private readonly Watcher _watcher = new();
    private ServedGame _game = null!;
    private IPage _page = null!;
    private string _shots = "";

    /// <summary>What the test reads of the game, published on the game thread at the end of each frame.</summary>
    private sealed record Snapshot(int Step, IReadOnlyDictionary<string, Vector2> Tappable, bool InfoShown, bool Unlocking, bool Ready,
        string Countdown, bool OpeningShown, bool Summary, int FirstCardLevel, bool Versus, int Presses, bool Waiting)
    {
        /// <summary>
        /// What Latest gives before the first frame ends. Its empty Tappable meets no TapWhenAsync
        /// condition, so the first tap waits for a real frame.
        /// </summary>
        public static readonly Snapshot None = new(-1, new Dictionary<string, Vector2>(), false, false, false, "", false, false, -1, false, 0, false);
    }

    private sealed class Watcher : IEngineSystem
    {
        private Runtime _rt = null!;
        /// <summary>
        /// Written on the game thread and read from the test's. Swapping one volatile reference
        /// shows a reader a whole frame at once, never the positions of one frame beside the flags
        /// of another.
        /// </summary>
        private volatile Snapshot _latest = Snapshot.None;
        /// <summary>
        /// Counts the frames that saw a press and never goes down, so a higher number in a later
        /// snapshot proves that a touch arrived in between.
        /// </summary>
        private int _presses;

        public Snapshot Latest => _latest;

        public void Install(Runtime rt)
        {
            _rt = rt;
            rt.AddSystem(this, SystemOrder.Custom);
        }

        public void EndOfFrame()
        {
            var rt = _rt;
            if (rt.Input.PointerPressed) _presses++;
            // A new dictionary each frame, because the last one may still be in a reader's hands.
            // Names that resolve to nothing are left out, so ContainsKey means there is a place to
            // tap.
            var tappable = new Dictionary<string, Vector2>();
            foreach (var name in Watched)
                if (UiSystem.ResolveNamedForScripts(rt, name) is { } at) tappable[name] = at;
            // The length pattern guards index 0. With no controller or no slots the slot is null,
            // which reads below as not unlocking, not ready and an empty countdown.
            var slot = ChestsController.Instance is { chestSlots.Length: > 0 } c ? c.chestSlots[0] : null;
            var opening = ChestRewardsController.Instance;
            _latest = new Snapshot(
                TutorialController.Instance?.tutorialIndex ?? -1,
                tappable,
                ChestsController.Instance?.chestInfoScreen is { IsAlive: true, ShownInHierarchy: true },
                slot is { isOpening: true, isOpened: false },
                slot is { isOpened: true },
                slot?.timeToOpenCountdownText?.Content ?? "",
                opening?.IsOpen ?? false,
                opening?.finalRewardsGO is { IsAlive: true, ShownInHierarchy: true },
                MenuCardsController.Instance is { menuCardsData.Length: > 0 } cards ? cards.menuCardsData[0].level : -1,
                rt.Find("StartingPVP") is { ShownInHierarchy: true },
                _presses,
                opening?.continueCard ?? false);
        }
    }

    public async Task InitializeAsync()
    {
        _game = await ServedGame.StartAsync(browser, "chests", 6, _log.Enqueue, new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = 390, Height = 844 },
            DeviceScaleFactor = 3,
            IsMobile = true,
            HasTouch = true,
        }, BackFromTheTutorialMatch, rt =>
        {
            // A phone's own clock, as the game has it when played: the unlock runs in real time.
            rt.Clock = new SystemWallClock();
            _watcher.Install(rt);
        });
        _shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(_shots);
    }

    public async Task DisposeAsync() => await _game.DisposeAsync();

    // What the tutorial match leaves: its win stored for the payout, the tutorial at its leaderboard step.
    private static void BackFromTheTutorialMatch(string folder)
    {
        // Seeds the save through a store of its own. Commit's result is asserted, so a seed that
        // was not written fails here and not later as a timeout at the first step.
        var store = new SaveStore(folder, new Log());
        store.Save(StartInit.FirstTimeKey, 1);
        store.Save(SaveDataController.UsernameKey, "Cubey");
        store.Save(TutorialController.TutorialIndexKey, 2);
        store.Save(SaveDataController.GameConclusionKey, new Vector2(1, 0));
        store.Save(EndScreenController.MatchRewardsKey, new MatchRewards { trophies = 30, money = 72, cubes = 400 });
        Assert.True(store.Commit());
    }

    [Fact]
    public async Task A_new_player_unlocks_and_opens_the_first_chest_and_pays_the_first_upgrade_on_a_phone()
    {
        _page = await _game.Context.NewPageAsync();
        var errors = new ConcurrentQueue<string>();
        // Attached before navigating, so errors while the page loads count too. The queue is
        // checked once, after the last step.
        _page.KeepErrors(errors);
        await _page.GotoAsync(_game.Address);

        await TapWhenAsync("LeaderboardClose", s => s.Step == 2, 30);
        await UntilAsync(s => s.Step == 3 && s.Tappable.ContainsKey("ChestSlot0"), "the chest step");
        await ShotAsync("chests-slots");
        await TapWhenAsync("ChestSlot0", s => s.Step == 3);
        await UntilAsync(s => s.InfoShown && s.Step == 4 && s.Tappable.ContainsKey("ChestUnlockButton"), "the info view");
        await ShotAsync("chests-info");
        await TapWhenAsync("ChestUnlockButton", s => s.Step == 4);
        // Keeps the snapshot that met the condition: reading Latest again could already give "0s",
        // which the pattern below refuses.
        var counting = await UntilAsync(s => s.Unlocking && s.Countdown.Length > 0, "the countdown");
        Assert.Matches("^[12]s$", counting.Countdown);
        await ShotAsync("chests-countdown");
        // The tutorial's unlock takes two seconds of the real clock.
        await UntilAsync(s => s.Ready && s.Step == 6 && s.Countdown == "0s", "the chest to be ready", 10);
        await TapWhenAsync("ChestSlot0", s => s.Step == 6);
        await UntilAsync(s => s.OpeningShown, "the opening");
        var shotOpening = false;
        // Ten turns at most. If the opening is still up after them, the wait for step 7 below
        // fails with its timeout instead of this loop running on.
        for (var guard = 0; guard < 10; guard++)
        {
            var s = await UntilAsync(s => !s.OpeningShown || s.Tappable.ContainsKey("ChestTapHint"), "the next press", 10);
            if (!s.OpeningShown) break;
            if (!shotOpening)
            {
                await ShotAsync("chests-opening");
                shotOpening = true;
            }
            if (s.Summary) await ShotAsync("chests-summary");
            await PressAsync(s);
        }
        await UntilAsync(s => !s.OpeningShown && s.Step == 7, "the cards panel's step");

        await TapWhenAsync("UpgradePanelButton", s => s.Step == 7);
        await TapWhenAsync("SquadCard0", s => s.Step == 8);
        await TapWhenAsync("UpgradeCardButton", s => s.Step == 9);
        await UntilAsync(s => s.FirstCardLevel == 1, "the upgrade");
        await TapWhenAsync("CloseCardInfo", s => s.Step == 10);
        await TapWhenAsync("HomePanelButton", s => s.Step == 11);
        await TapWhenAsync("PlayButton", s => s.Step == 12);
        await UntilAsync(s => s.Step == 13 && s.Versus, "the second match's versus screen", 15);
        Assert.Empty(errors);
    }

    // A touch the page never passes on (seen now and then in headless chromium when taps land on
    // one spot about 0.8 s apart; the game saw no press) is tapped again, as a player would.
    private async Task PressAsync(Snapshot s)
    {
        var presses = s.Presses;
        // The tap is shifted by -40, 0 or 40 with the press count, and by a further (15, 10) per
        // retry. At 4 presses the first try is unshifted (4 % 3 - 1 = 0) and the second lands 15
        // across and 10 along y from it.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            // A finger never lands twice on the same pixel.
            await TapAsync(s.Tappable["ChestTapHint"] + new Vector2(40 * (s.Presses % 3 - 1) + 15 * attempt, 10 * attempt));
            // Quiet, so two seconds with no press give null and lead to the next attempt instead
            // of an exception.
            var after = await UntilAsync(n => n.Presses > presses || !n.Tappable.ContainsKey("ChestTapHint"), "the press to reach the game", 2, quiet: true);
            if (after is not null && after.Presses > presses) break;
        }
        // The hint must go before the caller's next turn, which would otherwise take the same hint
        // for a new one. Three lost taps end here as a timeout.
        await UntilAsync(n => !n.Tappable.ContainsKey("ChestTapHint"), "the press to be taken", 5);
    }

    private async Task TapWhenAsync(string name, Func<Snapshot, bool> ready, double seconds = 20)
    {
        var s = await UntilAsync(s => ready(s) && s.Tappable.ContainsKey(name), name, seconds);
        await TapAsync(s.Tappable[name]);
    }

    private async Task TapAsync(Vector2 at)
    {
        var (x, y) = await _page.ClientAsync(at.X, at.Y);
        await _page.Touchscreen.TapAsync(x, y);
    }

    private Task ShotAsync(string name) => _page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(_shots, name + ".png") });

    /// <summary>
    /// The result is never null here: with quiet false the overload below either returns a matching
    /// snapshot or throws.
    /// </summary>
    private async Task<Snapshot> UntilAsync(Func<Snapshot, bool> done, string what, double seconds = 20) =>
        (await UntilAsync(done, what, seconds, quiet: false))!;

    private async Task<Snapshot?> UntilAsync(Func<Snapshot, bool> done, string what, double seconds, bool quiet)
    {
        // Polls every 40 ms and tests the condition before the clock. A state that comes and goes
        // between two polls can be missed, so wait for states that last.
        var waited = Stopwatch.StartNew();
        while (true)
        {
            var s = _watcher.Latest;
            if (done(s)) return s;
            if (waited.Elapsed.TotalSeconds > seconds)
            {
                if (quiet) return null;
                await ShotAsync("chests-timeout");
                throw new TimeoutException($"waited {seconds} s for {what}; last seen step {s.Step}, presses {s.Presses}, waiting {s.Waiting}, tappable {string.Join(",", s.Tappable.Keys)}; host said: {string.Join(" | ", _log.TakeLast(20))}");
            }
            await Task.Delay(40);
        }
    }
}
