/*
 * Plays a new player's first session end to end in a real browser, once as a phone and once as a
 * desktop. Inside the game, Watcher builds an immutable Snapshot at the end of each frame; on the
 * test's side, Journey polls the latest one, taps objects where they are painted, and waits for a
 * stated answer. The test method strings these taps together in tutorial order, so a step depends
 * on the state the previous one left. Most steps are recognised by the tutorial index, which must
 * finally be found in the save folder as 18.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Cubelings.Engine;
using Cubelings.Game;
using Microsoft.Playwright;
using Xunit.Abstractions;

namespace Cubelings.App.Tests.Browser;

/// <summary>
/// A new player's whole journey on the page from a fresh folder, tapping where the named objects
/// are painted: the name, the tutorial match with a spell each round, CONTINUE, the rank bar and
/// the board, the first chest unlocked, opened and tapped through, a card's upgrade, home, the second
/// match, then matches from the first stage's card until a won notch's chest and the first new card's
/// reveal, and its equip, to the end of the menu tutorial. On a phone (390 × 844 at scale 3, touch)
/// and on a desktop (mouse). Every screen is photographed; a console error, a tutorial pointer
/// pointing at nothing, or a tap the game leaves unanswered for 10 s of game time fails it.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class NewPlayerJourneyPageTests(BrowserFixture browser, ITestOutputHelper output)
{
    /// <summary>
    /// TapAsync can reach an object just when its name is listed here, because Tappable is filled
    /// from this list. The new card is the exception: its name is found at run time and added by
    /// the watcher.
    /// </summary>
    private static readonly string[] Watched =
    [
        "NameInput", "ConfirmName", "StagePlayButton0", "TapToContinue", "ContinueButton", "LeaderboardClose", "ChestSlot0", "ChestUnlockButton",
        "ChestTapHint", "UpgradePanelButton", "SquadCard0", "UpgradeCardButton", "CloseCardInfo", "HomePanelButton", "PlayButton",
        "NewCardTapToContinue", "EquipCardButton",
    ];

    /// <summary>Game time an answered tap may take at most.</summary>
    private const double AnswerSeconds = 10;

    /// <summary>
    /// One frame's facts, taken together, so that a condition over several of them never mixes two
    /// frames. Positions are in the game's reference pixels and must go through ClientAsync before
    /// they are used for a tap. A null position means that the object can't be aimed at now.
    /// </summary>
    private sealed record Snapshot(
        double Time,
        string Scene,
        int Step,
        int Round,
        IReadOnlyDictionary<string, Vector2> Tappable,
        bool DialoguePlaying,
        bool TapHint,
        Vector2? Card,
        bool CardAvailable,
        Vector2? SquadCentre,
        bool SpellSelected,
        bool CircleShown,
        bool EndScreen,
        bool BoardOpen,
        bool ChestInfo,
        bool Unlocking,
        bool Ready,
        bool OpeningShown,
        bool Summary,
        bool Reveal,
        bool Versus,
        int Wins,
        int Matches,
        int BlocksLevel,
        string NewCardName,
        Vector2? NewCard,
        int Presses,
        string? PointerAtNothing)
    {
        /// <summary>
        /// Stands in until the first frame ends. Step and Round are -1, a value no wait asks for,
        /// and nothing is tappable, so the opening wait can't succeed early.
        /// </summary>
        public static readonly Snapshot None = new(0, "", -1, -1, new Dictionary<string, Vector2>(), false, false, null, false, null, false, false, false,
            false, false, false, false, false, false, false, false, 0, 0, 0, "", null, 0, null);
    }

    /// <summary>
    /// Runs inside the game and is the one place that reads its controllers. The test sees nothing
    /// but finished snapshots and the first pointer fault.
    /// </summary>
    private sealed class Watcher : IEngineSystem
    {
        private Runtime _rt = null!;
        /// <summary>
        /// The reference is replaced as a whole and its dictionary is built anew for each frame. A
        /// reader on another thread thus gets a complete snapshot that no longer changes.
        /// </summary>
        private volatile Snapshot _latest = Snapshot.None;
        /// <summary>
        /// Counts up and is never reset, so a tap is recognised by comparing the count before and
        /// after it, even if polling missed the frame of the press.
        /// </summary>
        private int _presses;

        public Snapshot Latest => _latest;

        /// <summary>The first frame whose tutorial pointer showed with nothing under it, described.</summary>
        public volatile string? PointerFault;

        /// <summary>
        /// The runtime is stored before the system is registered, because EndOfFrame depends on it.
        /// </summary>
        public void Install(Runtime rt)
        {
            _rt = rt;
            rt.AddSystem(this, SystemOrder.Custom);
        }

        public void EndOfFrame()
        {
            // Gathers the whole snapshot after the frame's work. Controllers may be missing,
            // depending on the scene, so each lookup falls back to false, zero, null or -1 instead
            // of throwing.
            var rt = _rt;
            if (rt.Input.PointerPressed) _presses++;
            var tappable = new Dictionary<string, Vector2>();
            foreach (var name in Watched)
                if (UiSystem.ResolveNamedForScripts(rt, name) is { } at) tappable[name] = at;
            // The length check guards the index: the new card's object is read if the tutorial has
            // a point for that step. A missing or dead object gives an empty name, which skips the
            // lookup below.
            var tutorial = TutorialController.Instance;
            var newCardObject = tutorial is { tutorialPoints.Length: > TutorialController.NewCardStep } t ? t.tutorialPoints[TutorialController.NewCardStep].objectToExpose : null;
            var newCardName = newCardObject is { IsAlive: true } o ? o.Name : "";
            if (newCardName.Length > 0 && UiSystem.ResolveNamedForScripts(rt, newCardName) is { } cardAt) tappable[newCardName] = cardAt;

            var record = SaveDataController.Instance;
            // Without a save record the round is -1, which the range check below turns into no
            // card.
            var round = record?.inGameTutorialIndex ?? -1;
            var spells = SpellsController.Instance;
            var card = spells is not null && round >= 0 && round < spells.spellCards.Length ? spells.spellCards[round] : null;
            // Card, its object and its holder must be alive and shown before the centre counts.
            // Otherwise a drag could start at a spot where nothing is painted.
            Vector2? cardCentre = card is { IsAlive: true, Object.ShownInHierarchy: true } && card.holder is { IsAlive: true } h && h.ShownInHierarchy
                ? UiRect.Of(h).ScreenCenter
                : null;
            // The aim for the spell is the mean of the living units' screen positions. Units at
            // (100, 200) and (300, 400) give (200, 300). With no living unit it stays null, which
            // also avoids dividing by zero.
            Vector2? squad = null;
            if (UnitsController.Instance is { } units && rt.Rendering.MainCamera is { } cam)
            {
                var sum = Vector2.Zero;
                var n = 0;
                foreach (var u in units.playerUnits)
                {
                    if (!u.Object.IsAlive) continue;
                    sum += cam.WorldToScreen(u.Position);
                    n++;
                }
                if (n > 0) squad = sum / n;
            }
            var slot = ChestsController.Instance is { chestSlots.Length: > 0 } c ? c.chestSlots[0] : null;
            var opening = ChestRewardsController.Instance;
            var conclusion = ConclusionController.Instance;
            var fault = PointerAtNothing(rt, tutorial);
            // Keeps the first fault for good, so one lasting a single frame still fails the test
            // at the next poll.
            if (fault is not null) PointerFault ??= fault;
            _latest = new Snapshot(
                rt.Time.Time,
                rt.Scenes.ActiveName ?? "",
                tutorial?.tutorialIndex ?? -1,
                round,
                tappable,
                InGameTutorialController.Instance?.playingDialogue ?? false,
                InGameTutorialController.Instance?.tapToContinue is { IsAlive: true } hint && hint.ShownInHierarchy,
                cardCentre,
                card?.isAvaiable ?? false,
                squad,
                spells?.spellSelected ?? false,
                spells?.attackCircle is { IsAlive: true } circle && circle.ShownInHierarchy,
                EndScreenController.Instance?.endScreenGO is { IsAlive: true } end && end.ShownInHierarchy,
                OrvikLeaderboardController.Instance?.mainLeaderboard is { IsOpen: true },
                ChestsController.Instance?.chestInfoScreen is { IsAlive: true, ShownInHierarchy: true },
                slot is { isOpening: true, isOpened: false },
                slot is { isOpened: true },
                opening?.IsOpen ?? false,
                opening?.finalRewardsGO is { IsAlive: true, ShownInHierarchy: true },
                conclusion?.newCardScreen is { IsAlive: true, ShownInHierarchy: true },
                rt.Find("StartingPVP") is { ShownInHierarchy: true },
                record?.wins ?? 0,
                (record?.wins ?? 0) + (record?.losses ?? 0),
                record?.blocksLevel ?? 0,
                newCardName,
                newCardName.Length > 0 && tappable.TryGetValue(newCardName, out var nc) ? nc : null,
                _presses,
                fault);
        }

        // The pointer shows while the step's object is gone, hidden or off the screen.
        private static string? PointerAtNothing(Runtime rt, TutorialController? tutorial)
        {
            // No pointer, or a hidden one, is no fault: null means there is nothing to report.
            if (tutorial?.pointer is not { } pointer || pointer.Object is not { IsAlive: true, ShownInHierarchy: true }) return null;
            // A custom object takes precedence over the step's own. The step index is checked
            // against the list first, so an index outside it ends in the "no object" report and
            // not in an exception.
            var target = tutorial.customObjectToExpose
                ?? (tutorial.tutorialIndex >= 0 && tutorial.tutorialIndex < tutorial.tutorialPoints.Length ? tutorial.tutorialPoints[tutorial.tutorialIndex].objectToExpose : null);
            var where = $"step {tutorial.tutorialIndex}";
            if (target is not { IsAlive: true }) return where + ": the pointer shows with no object";
            if (!target.ShownInHierarchy) return $"{where}: the pointer shows at {target.Name}, which is hidden";
            // Just objects with a UiRect are tested for position. Their centre decides, and a
            // centre exactly on the edge still counts as on the screen.
            if (target.GetComponent<UiRect>() is { } rect)
            {
                var centre = rect.ScreenCenter;
                var screen = rt.ScreenSize;
                if (centre.X < 0 || centre.Y < 0 || centre.X > screen.X || centre.Y > screen.Y) return $"{where}: {target.Name} lies off the screen at {centre}";
            }
            return null;
        }
    }

    /// <summary>
    /// The test's hands and eyes on one device: it waits on snapshots, taps or drags by touch or
    /// mouse, and numbers the screenshots.
    /// </summary>
    private sealed class Journey(IPage page, GameServer server, Watcher watcher, ConcurrentQueue<string> log, string shots, string device, bool touch, ITestOutputHelper output)
    {
        private int _shot;
        public readonly List<string> Screens = [];
        public readonly List<string> Stages = [];
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private double _stageStart;

        public Snapshot Latest => watcher.Latest;

        /// <summary>
        /// Logs the game time since the previous call, so call it when a stage ends. If the last
        /// one ended at 12.0 s and it is now 20.5 s, the line says 8.5 s. The first stage counts
        /// from game time 0.
        /// </summary>
        public void Stage(string name)
        {
            var now = Latest.Time;
            Stages.Add($"{device}: {name}: {now - _stageStart:0.0} s of game time (at {now:0.0} s, {_clock.Elapsed.TotalSeconds:0} s on the wall)");
            _stageStart = now;
        }

        public async Task ShotAsync(string name)
        {
            // The running number keeps the files in the order they were taken, as in
            // journey-phone-01-name.png.
            var file = Path.Combine(shots, $"journey-{device}-{++_shot:00}-{name}.png");
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = file });
            Screens.Add(file);
        }

        /// <summary>
        /// Polls about every 40 ms and returns the snapshot that met the condition, so the caller
        /// can go on with exactly those values. States between two polls go unseen, so a condition
        /// should describe something that lasts. The limit is wall time, not game time.
        /// </summary>
        public async Task<Snapshot> UntilAsync(Func<Snapshot, bool> done, string what, double seconds = 60)
        {
            var waited = Stopwatch.StartNew();
            while (true)
            {
                var s = Latest;
                // Checked before the condition, so a pointer fault fails the test even when the
                // awaited state has been reached.
                if (watcher.PointerFault is { } fault)
                {
                    await ShotAsync("pointer-at-nothing");
                    Assert.Fail("the tutorial's pointer points at nothing: " + fault);
                }
                if (done(s)) return s;
                // Comes after the condition, so a state reached at the last moment still counts.
                if (waited.Elapsed.TotalSeconds > seconds)
                {
                    await ShotAsync("timeout");
                    throw new TimeoutException($"{device}: waited {seconds} s for {what}; step {s.Step}, scene {s.Scene}, tappable {string.Join(",", s.Tappable.Keys)}; host said: {string.Join(" | ", log.TakeLast(15))}");
                }
                await Task.Delay(40);
            }
        }

        /// <summary>Lets the game run this many more frames: the pace of a finger's drag.</summary>
        public Task FramesAsync(int frames) => server.FramesAsync(frames);

        public async Task<Vector2> ClientAsync(Vector2 reference)
        {
            var (x, y) = await page.ClientAsync(reference.X, reference.Y);
            return new Vector2(x, y);
        }

        /// <summary>
        /// Taps the named object where it is painted once it can be tapped, and waits for the game to
        /// answer; no answer within 10 s of game time fails the test. A touch the page never passes
        /// on (the game saw no press at all) is tapped again.
        /// </summary>
        public async Task TapAsync(string name, Func<Snapshot, bool> answered, double waitSeconds = 60)
        {
            var s = await UntilAsync(s => s.Tappable.ContainsKey(name), name + " to be tappable", waitSeconds);
            // Set once and kept over repeated taps: the ten seconds of game time cover all
            // attempts together.
            var tappedAt = s.Time;
            for (var attempt = 0; ; attempt++)
            {
                // Read just before the tap. A higher count later means that the game did see a
                // press.
                var presses = Latest.Presses;
                // Prefers the newest position, since the object may have moved since the wait
                // ended. If it has just vanished, the position from that wait is used.
                var at = await ClientAsync(Latest.Tappable.TryGetValue(name, out var now) ? now : s.Tappable[name]);
                at += new Vector2(7 * attempt, 5 * attempt); // a finger never lands twice on the same pixel
                if (touch) await page.Touchscreen.TapAsync(at.X, at.Y);
                else await page.Mouse.ClickAsync(at.X, at.Y);
                // Ends on the answer, on a press the game has seen, or when the game time is used
                // up. The lines below tell these cases apart.
                var seen = await UntilAsync(n => answered(n) || n.Presses > presses || n.Time - tappedAt > AnswerSeconds, "the tap on " + name);
                if (answered(seen)) return;
                // Repeats just when the game saw no press, at most twice, so there are up to three
                // taps at offsets (0, 0), (7, 5) and (14, 10). A press that was seen is not
                // repeated, because a second tap could act on whatever came up next.
                if (seen.Presses == presses && attempt < 2 && seen.Time - tappedAt <= AnswerSeconds) continue;
                // The press arrived but its effect has not, for instance during an animation. The
                // rest of the ten seconds is granted before the test fails.
                var answer = await UntilAsync(n => answered(n) || n.Time - tappedAt > AnswerSeconds, "the answer to " + name);
                if (answered(answer)) return;
                await ShotAsync("ignored-" + name);
                Assert.Fail($"{device}: the tap on {name} went unanswered for {AnswerSeconds} s of game time (step {answer.Step}, scene {answer.Scene})");
            }
        }

        /// <summary>
        /// One phase of a drag: "down", "move" or "up", at client coordinates. The phases are
        /// separate calls so that the game can run frames in between.
        /// </summary>
        public async Task PointerAsync(ICDPSession cdp, string what, Vector2 at)
        {
            if (!touch)
            {
                // The mouse is moved first in all phases, as pressing and releasing happen
                // wherever it stands.
                await page.Mouse.MoveAsync(at.X, at.Y);
                if (what == "down") await page.Mouse.DownAsync();
                else if (what == "up") await page.Mouse.UpAsync();
                return;
            }
            // Touch goes through the browser's debugging protocol, since Playwright's touchscreen
            // offers a tap but no drag. An end event carries no points, because the finger has
            // left the screen.
            var type = what switch { "down" => "touchStart", "move" => "touchMove", _ => "touchEnd" };
            object[] points = what == "up" ? [] : [new Dictionary<string, object> { ["x"] = at.X, ["y"] = at.Y }];
            await cdp.SendAsync("Input.dispatchTouchEvent", new Dictionary<string, object> { ["type"] = type, ["touchPoints"] = points });
        }

        public void Say(string line) => output.WriteLine($"{device}: {line}");
    }

    [Theory]
    [InlineData("phone")]
    [InlineData("desktop")]
    public async Task A_new_player_walks_the_whole_journey_to_the_end_of_the_menu_tutorial(string device)
    {
        var phone = device == "phone";
        var data = Path.Combine(Path.GetTempPath(), "cubelings-browser-journey-" + Guid.NewGuid().ToString("N"));
        var log = new ConcurrentQueue<string>();
        var watcher = new Watcher();
        await using var server = await GameServer.StartAsync(new GameServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            Log = log.Enqueue,
            Runtime = new RuntimeOptions { Seed = 5, DataFolder = data },
            FocusedField = AppMain.FocusedFieldOf,
            Setup = rt =>
            {
                GameServerOptions.DefaultSetup(rt);
                // The player's own clock: the tutorial chest's two seconds run in real time.
                rt.Clock = new SystemWallClock();
                // Installed during setup, so the watcher sees the game from its first frames on.
                watcher.Install(rt);
            },
        });
        // Both devices are measured in CSS pixels, so the same tap code serves them. The scale of
        // 3 gives the phone a finer picture, not other coordinates.
        await using var context = await browser.Browser.NewContextAsync(phone
            ? new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 390, Height = 844 }, DeviceScaleFactor = 3, IsMobile = true, HasTouch = true }
            : new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 800 }, DeviceScaleFactor = 1 });
        var shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(shots);
        try
        {
            var page = await context.NewPageAsync();
            var errors = new ConcurrentQueue<string>();
            page.KeepErrors(errors);
            await page.GotoAsync(server.Addresses[0] + "/");
            var j = new Journey(page, server, watcher, log, shots, device, phone, output);
            var cdp = await context.NewCDPSessionAsync(page);

            // The name.
            await j.UntilAsync(s => s.Tappable.ContainsKey("NameInput"), "the name panel", 60);
            await j.ShotAsync("name");
            // Any snapshot counts as the answer here, because the effect is the field taking
            // focus. The page script on the next line checks that.
            await j.TapAsync("NameInput", _ => true);
            await page.WaitForFunctionAsync("() => window.__cubelings.field !== null");
            await page.Keyboard.TypeAsync("Cubey");
            // The typed name has to come back from the game before it is confirmed, or a shorter
            // one might be taken.
            await page.WaitForFunctionAsync("() => window.__cubelings.field && window.__cubelings.field.text === 'Cubey'");
            await j.TapAsync("ConfirmName", s => s.Step == 1);
            await j.UntilAsync(s => s.Tappable.ContainsKey("StagePlayButton0"), "the first stage's Play");
            await j.ShotAsync("menu-first-play");
            j.Stage("the name");

            // The tutorial match: the king's lines, then the round's one spell cast on the squad.
            await j.TapAsync("StagePlayButton0", s => s.Scene != GameSetup.MainScene || s.Round >= 0 && s.DialoguePlaying || s.Versus);
            for (var round = 0; round < 4; round++)
            {
                // Rounds are counted from 0 in the game and from 1 in the messages.
                await j.UntilAsync(s => s.Round == round && s.DialoguePlaying, $"round {round + 1}'s dialogue", 90);
                if (round == 0) await j.ShotAsync("tutorial-dialogue");
                while (true)
                {
                    // Waits for a line that can be tapped away or for the end of the dialogue. The
                    // number of lines is thus not fixed here, and the loop takes as many as come.
                    var s = await j.UntilAsync(s => s.TapHint && s.Tappable.ContainsKey("TapToContinue") || !s.DialoguePlaying, $"round {round + 1}'s next line", 30);
                    if (!s.DialoguePlaying) break;
                    // A line counts as answered once its hint is gone. The next pass waits for the
                    // hint to return, so one tap can't be taken for two.
                    await j.TapAsync("TapToContinue", n => !n.TapHint || !n.DialoguePlaying);
                }
                await CastAsync(j, cdp, round);
            }
            await j.UntilAsync(s => s.EndScreen && s.Tappable.ContainsKey("ContinueButton"), "the end screen", 240);
            await j.ShotAsync("tutorial-end");
            j.Stage("the tutorial match");

            // CONTINUE: the payout on the menu, the rank bar, then the board.
            await j.TapAsync("ContinueButton", s => !s.EndScreen);
            var paid = j.Latest.Time;
            // Measured in game time from the tap, so the picture shows the same moment of the
            // payout on a slow machine.
            await j.UntilAsync(s => s.Time >= paid + 0.7, "the payout under way", 30);
            await j.ShotAsync("payout-rank-bar");
            await j.UntilAsync(s => s.BoardOpen && s.Tappable.ContainsKey("LeaderboardClose"), "the board", 60);
            await j.ShotAsync("leaderboard");
            await j.TapAsync("LeaderboardClose", s => s.Step == 3);
            j.Stage("the payout and the board");

            // The chest: its information, the unlock, the countdown, the opening tapped through.
            await j.UntilAsync(s => s.Tappable.ContainsKey("ChestSlot0"), "the chest slot");
            await j.ShotAsync("chest-slots");
            await j.TapAsync("ChestSlot0", s => s.Step == 4 && s.ChestInfo);
            await j.ShotAsync("chest-info");
            // Ready is accepted as well, because the chest's two seconds may be over before the
            // next poll sees the countdown.
            await j.TapAsync("ChestUnlockButton", s => s.Unlocking || s.Ready);
            await j.ShotAsync("chest-countdown");
            // Being ready is not enough: the tutorial must also have moved on to step 6 and the
            // slot must be tappable.
            await j.UntilAsync(s => s.Ready && s.Step == 6 && s.Tappable.ContainsKey("ChestSlot0"), "the chest to be ready", 20);
            await j.TapAsync("ChestSlot0", s => s.OpeningShown);
            await j.ShotAsync("chest-opening");
            var summaryShot = false;
            // Twelve taps at most. If the opening is still shown after that, the wait behind the
            // loop fails, so the test can't tap forever.
            for (var guard = 0; guard < 12; guard++)
            {
                var s = await j.UntilAsync(s => !s.OpeningShown || s.Tappable.ContainsKey("ChestTapHint"), "the opening's next tap", 20);
                if (!s.OpeningShown) break;
                if (s.Summary && !summaryShot)
                {
                    await j.ShotAsync("chest-summary");
                    summaryShot = true;
                }
                var presses = s.Presses;
                // A new press is required along with the hidden hint, because the hint could also
                // go away by itself before the tap lands. The opening having closed is an answer
                // on its own.
                await j.TapAsync("ChestTapHint", n => n.Presses > presses && !n.Tappable.ContainsKey("ChestTapHint") || !n.OpeningShown);
            }
            await j.UntilAsync(s => !s.OpeningShown && s.Step == 7, "the cards panel's step");
            j.Stage("the chest");

            // The cards panel and the first upgrade, then home and the second match.
            await j.TapAsync("UpgradePanelButton", s => s.Step == 8);
            await j.ShotAsync("cards-panel");
            await j.TapAsync("SquadCard0", s => s.Step == 9);
            await j.ShotAsync("card-info");
            await j.TapAsync("UpgradeCardButton", s => s.Step == 10);
            await j.ShotAsync("card-upgraded");
            await j.TapAsync("CloseCardInfo", s => s.Step == 11);
            await j.TapAsync("HomePanelButton", s => s.Step == 12);
            await j.ShotAsync("home");
            j.Stage("the upgrade");
            await j.TapAsync("PlayButton", s => s.Versus || s.Step == 13);
            // The tap above also accepts step 13, so the versus screen is awaited here before it
            // is photographed.
            await j.UntilAsync(s => s.Versus, "the versus screen", 20);
            await j.ShotAsync("versus");

            // Matches from the first stage's card until the cubes bring the first new card.
            for (var match = 2; ; match++)
            {
                Assert.True(match <= 6, $"{device}: no new card after {match - 1} matches");
                await j.UntilAsync(s => s.EndScreen && s.Tappable.ContainsKey("ContinueButton"), $"match {match}'s end screen", 240);
                await j.ShotAsync($"match{match}-end");
                var before = j.Latest.Matches;
                await j.TapAsync("ContinueButton", s => !s.EndScreen);
                // After a match either the new card's reveal or the board comes up, and the
                // returned snapshot decides which branch runs.
                var s = await j.UntilAsync(s => s.Reveal || s.BoardOpen && s.Tappable.ContainsKey("LeaderboardClose"), $"match {match}'s payout", 60);
                j.Say($"match {match}: {(s.Wins > 0 ? $"wins {s.Wins}" : "")} of {s.Matches}, card level {s.BlocksLevel}");
                j.Stage($"match {match}");
                await j.ShotAsync($"match{match}-payout");
                if (s.Reveal)
                {
                    await j.UntilAsync(s => s.Tappable.ContainsKey("NewCardTapToContinue"), "the reveal's tap", 20);
                    await j.ShotAsync("new-card");
                    await j.TapAsync("NewCardTapToContinue", n => !n.Reveal);
                    // After the reveal the board still follows. Closing it is what brings step 14,
                    // so it can't be skipped before the cards panel.
                    await j.UntilAsync(s => s.BoardOpen && s.Tappable.ContainsKey("LeaderboardClose"), "the board after the reveal", 60);
                    await j.ShotAsync("leaderboard-after-new-card");
                    await j.TapAsync("LeaderboardClose", n => n.Step == 14);
                    break;
                }
                // No new card yet: close the board and start the next match from the first stage's
                // card, then go round again.
                await j.TapAsync("LeaderboardClose", n => !n.BoardOpen);
                await j.UntilAsync(s => s.Tappable.ContainsKey("StagePlayButton0"), "the first stage's Play");
                await j.ShotAsync($"stage-list-{match + 1}");
                await j.TapAsync("StagePlayButton0", n => n.Versus || n.Scene != GameSetup.MainScene);
            }
            await j.ShotAsync("chest-from-won-notch");
            Assert.True(j.Latest.Wins >= 2);

            // The new card: the cards panel, its information, EQUIP, the first squad slot.
            await j.TapAsync("UpgradePanelButton", s => s.Step == 15);
            // The card's name is not known beforehand. It is taken from the snapshot and works as
            // a tap target because the watcher adds it to Tappable under that same name.
            var named = await j.UntilAsync(s => s.NewCardName.Length > 0 && s.NewCard is not null, "the new card in the list");
            await j.ShotAsync("cards-panel-new-card");
            await j.TapAsync(named.NewCardName, s => s.Step == 16);
            await j.ShotAsync("new-card-info");
            await j.TapAsync("EquipCardButton", s => s.Step == 17);
            await j.ShotAsync("equip");
            // The same name was tapped earlier to open a card's information. With EQUIP chosen,
            // the tap completes the equip, which step 18 confirms.
            await j.TapAsync("SquadCard0", s => s.Step == 18);
            await j.ShotAsync("tutorial-done");
            j.Stage("the new card's equip");
            // Compares with the save folder, not with the running game, so progress that was shown
            // but never saved fails here.
            Assert.Equal(18, await StoredAsync(data));

            foreach (var line in j.Stages) output.WriteLine(line);
            foreach (var file in j.Screens) output.WriteLine(file);
            Assert.True(errors.IsEmpty, "console errors: " + string.Join(" | ", errors));
            Assert.DoesNotContain(log, l => l.Contains("Error", StringComparison.Ordinal));
        }
        finally
        {
            TempData.Delete(data);
        }
    }

    // The save writes at the end of the frame: wait for the step to reach the disk.
    private static async Task<int> StoredAsync(string data)
    {
        // Tries for up to five seconds, with a new store each time so that nothing loaded earlier
        // is reused. The last read returns whatever is there, so a failed assertion shows the real
        // number.
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed.TotalSeconds < 5)
        {
            var stored = new SaveStore(data, new Log()).Load(TutorialController.TutorialIndexKey, 0);
            if (stored == 18) return stored;
            await Task.Delay(50);
        }
        return new SaveStore(data, new Log()).Load(TutorialController.TutorialIndexKey, 0);
    }

    // Drags the round's one card onto the squad, lets go once its circle shows.
    private static async Task CastAsync(Journey j, ICDPSession cdp, int round)
    {
        // The round, a usable card and a squad to aim at must appear in one snapshot. After that,
        // neither position is null in it.
        var s = await j.UntilAsync(s => s.Round == round && s.CardAvailable && s.Card is not null && s.SquadCentre is not null, $"round {round + 1}'s spell", 60);
        var from = await j.ClientAsync(s.Card!.Value);
        await j.PointerAsync(cdp, "down", from);
        // Moving before the game has picked up the card could pass for a swipe over nothing, so
        // the drag waits for the selection.
        await j.UntilAsync(s => s.SpellSelected, "the card to be picked up", 10);
        var at = from;
        for (var i = 0; i < 30; i++)
        {
            s = j.Latest;
            // At least four moves are made before letting go, even if the circle shows at once, so
            // the pointer has reached the squad.
            if (s.CircleShown && i >= 4) break;
            // The aim is read again for each move, because the squad may walk during the drag. The
            // pointer covers a quarter of the way per move (0.25, 0.5, 0.75, 1) and then stays on
            // the squad.
            var to = await j.ClientAsync(s.SquadCentre ?? Vector2.Zero);
            at = Vector2.Lerp(from, to, Math.Min(1f, (i + 1) / 4f));
            await j.PointerAsync(cdp, "move", at);
            // Gives the game three frames to take in the move. Without the pause several moves
            // could fall into one frame.
            await j.FramesAsync(3);
        }
        if (round == 0) await j.ShotAsync("tutorial-spell");
        // Let go at the last position sent, so the release itself adds no jump. The wait that
        // follows keeps the next round from starting with a card still held.
        await j.PointerAsync(cdp, "up", at);
        await j.UntilAsync(s => !s.SpellSelected, "the card to be let go", 10);
    }
}
