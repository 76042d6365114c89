using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Cubelings.Engine;
using Cubelings.Game;
using Microsoft.Playwright;
using Xunit.Abstractions;

namespace Cubelings.App.Tests.Browser;

/// <summary>
/// A new player's first match in chromium, on a fresh data folder: the name, the Play button,
/// the king's lines, and in each of the four rounds the one offered spell dragged onto the squad
/// with real pointer events (a mouse, and a touch screen in round 2), to the end screen's win.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class TutorialMatchTests(BrowserFixture browser, ITestOutputHelper output) : IAsyncLifetime
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "cubelings-browser-tutorial-" + Guid.NewGuid().ToString("N"));
    private readonly ConcurrentQueue<string> _log = new();
    private readonly Watcher _watcher = new();
    private GameServer _server = null!;
    private GameProbe _probe = null!;
    private IBrowserContext _context = null!;
    private IPage _page = null!;
    private string _shots = "";

    /// <summary>What the test reads of the game: published on the game thread at the end of each frame.</summary>
    private sealed record Snapshot(
        string Scene,
        int TutorialStep,
        int Round,
        Vector2? NameInput,
        Vector2? ConfirmName,
        Vector2? PlayButton,
        bool DialoguePlaying,
        bool TapHint,
        Vector2? Card,
        bool CardAvailable,
        bool SpellSelected,
        bool PointerTouch,
        bool CircleShown,
        int Outlined,
        bool UsedSpell,
        int Squad,
        int Hurt,
        Vector2? SquadCentre,
        Vector2? HurtCentre,
        float SquadSpread,
        float BarTop,
        bool? RoundResult,
        bool EndScreen,
        bool WinScreen,
        LetGo LastLetGo,
        float GameTime)
    {
        public static readonly Snapshot None = new("", -1, -1, null, null, null, false, false, null, false, false, false, false, 0, false, 0, 0, null, null, 0, 0, null, false, false, default, 0);
    }

    /// <summary>The squad and its outlines in the last frame a card was held, and the squad in the frame it was let go.</summary>
    private readonly record struct LetGo(int OutlinedHeld, int SquadHeld, int SquadAfter);

    private sealed class Watcher : IEngineSystem
    {
        private Runtime _rt = null!;
        private volatile Snapshot _latest = Snapshot.None;
        private LetGo _letGo;
        private bool _held;

        public Snapshot Latest => _latest;

        public void Install(Runtime rt)
        {
            _rt = rt;
            rt.AddSystem(this, SystemOrder.Custom);
        }

        public void EndOfFrame()
        {
            var rt = _rt;
            Vector2? Find(string name) => UiSystem.ResolveNamedForScripts(rt, name);
            var record = SaveDataController.Instance;
            var round = record?.inGameTutorialIndex ?? -1;
            var tutorial = InGameTutorialController.Instance;
            var spells = SpellsController.Instance;
            SpellCard? card = spells is not null && round >= 0 && round < spells.spellCards.Length ? spells.spellCards[round] : null;
            Vector2? cardAt = card is { IsAlive: true, Object.ShownInHierarchy: true } && card.holder is { IsAlive: true } h && h.ShownInHierarchy
                ? UiRect.Of(h).ScreenCenter
                : null;
            var units = UnitsController.Instance;
            var squad = 0;
            var hurt = 0;
            Vector2? centre = null;
            Vector2? hurtCentre = null;
            var spread = 0f;
            if (units is not null && rt.Rendering.MainCamera is { } cam)
            {
                var sum = Vector2.Zero;
                var hurtSum = Vector2.Zero;
                foreach (var t in units.playerUnits)
                {
                    if (!t.Object.IsAlive) continue;
                    squad++;
                    sum += cam.WorldToScreen(t.Position);
                    if (t.Object.GetComponent<AgentHealth>() is { } health && !health.IsFullyHealed())
                    {
                        hurt++;
                        hurtSum += cam.WorldToScreen(t.Position);
                    }
                }
                // The unit nearest the squad's mean, not the mean: a squad split round a box has
                // nobody at its mean, and the spells for units leave the box alone.
                if (squad > 0)
                {
                    var mean = sum / squad;
                    var best = float.PositiveInfinity;
                    foreach (var t in units.playerUnits)
                    {
                        if (!t.Object.IsAlive) continue;
                        var at = cam.WorldToScreen(t.Position);
                        var d = Vector2.Distance(at, mean);
                        if (d < best)
                        {
                            best = d;
                            centre = at;
                        }
                    }
                }
                if (hurt > 0) hurtCentre = hurtSum / hurt;
                if (centre is { } middle)
                {
                    var world = cam.ScreenToWorld(middle).Xy();
                    foreach (var t in units.playerUnits)
                        if (t.Object.IsAlive) spread = MathF.Max(spread, Vector2.Distance(world, t.Position.Xy()));
                }
            }
            // The cast counts the circle at the let-go frame, so compare against that frame, not a
            // snapshot some frames older while the squad walks across the circle's edge.
            var holding = spells?.spellSelected ?? false;
            if (holding) _letGo = new LetGo(spells!.tempSelectedUnits.Count, squad, -1);
            else if (_held) _letGo = _letGo with { SquadAfter = squad };
            _held = holding;
            var end = EndScreenController.Instance;
            var top = spells?.topUiPoint is { IsAlive: true } line ? line.Transform.Position.Y : 0;
            _latest = new Snapshot(
                rt.Scenes.ActiveName ?? "",
                TutorialController.Instance?.tutorialIndex ?? -1,
                round,
                Find("NameInput"),
                Find("ConfirmName"),
                Find(StageSelectHandler.PlayButtonName(0)), // step 1 points at the first stage's Play
                tutorial?.playingDialogue ?? false,
                tutorial?.tapToContinue is { IsAlive: true } hint && hint.ShownInHierarchy,
                cardAt,
                card?.isAvaiable ?? false,
                spells?.spellSelected ?? false,
                rt.Input.PointerIsTouch,
                spells?.attackCircle is { IsAlive: true } circle && circle.ShownInHierarchy,
                spells?.tempSelectedUnits.Count ?? 0,
                spells?.usedSpell ?? false,
                squad,
                hurt,
                centre,
                hurtCentre,
                spread,
                top,
                units?.Result,
                end?.endScreenGO is { IsAlive: true } screen && screen.ShownInHierarchy,
                end?.winScreen is { IsAlive: true } win && win.ShownInHierarchy,
                _letGo,
                (float)rt.Time.Time);
        }
    }

    public async Task InitializeAsync()
    {
        _server = await GameServer.StartAsync(new GameServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            Log = _log.Enqueue,
            Runtime = new RuntimeOptions { Seed = 5, DataFolder = _data },
            FocusedField = AppMain.FocusedFieldOf,
            Setup = rt =>
            {
                GameServerOptions.DefaultSetup(rt);
                _watcher.Install(rt);
                _probe = rt.AddSystem(new GameProbe(rt) { Watched = ["EndScreen"] });
            },
        });
        _context = await browser.Browser.NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = 540, Height = 960 },
            DeviceScaleFactor = 2,
            HasTouch = true,
        });
        _shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(_shots);
    }

    public async Task DisposeAsync()
    {
        await _context.DisposeAsync();
        await _server.DisposeAsync();
        TempData.Delete(_data);
    }

    [Fact]
    public async Task A_new_player_plays_the_tutorial_match_with_a_spell_each_round_to_a_win()
    {
        _page = await _context.NewPageAsync();
        var errors = new ConcurrentQueue<string>();
        _page.KeepErrors(errors);
        _page.SetDefaultTimeout(20_000);
        await _page.GotoAsync(_server.Addresses[0] + "/");

        // The name.
        var s = await UntilAsync(s => s.NameInput is not null, "the name panel", 30);
        await TapAsync(s.NameInput!.Value);
        await _page.WaitForFunctionAsync("() => window.__cubelings.field !== null");
        await _page.Keyboard.TypeAsync("Cubey");
        await _page.WaitForFunctionAsync("() => window.__cubelings.field && window.__cubelings.field.text === 'Cubey'");
        await TapAsync(s.ConfirmName!.Value);

        // The menu tutorial's first step: Play.
        s = await UntilAsync(s => s.TutorialStep == TutorialController.PlayButtonStep && s.PlayButton is not null, "the Play step");
        // Tapped once it has come to rest where the list puts it.
        Vector2? was;
        do
        {
            was = s.PlayButton;
            await _server.FramesAsync(3);
            s = await UntilAsync(s => s.TutorialStep == TutorialController.PlayButtonStep && s.PlayButton is not null, "the Play step");
        }
        while (s.PlayButton != was);
        await TapAsync(s.PlayButton!.Value);

        var cdp = await _context.NewCDPSessionAsync(_page);
        for (var round = 0; round < 4; round++)
        {
            await DialogueAsync(round);
            await CastAsync(round, touch: round == 1, cdp);
            if (round < 3) await UntilAsync(s => s.Round == round + 1 && s.Scene == GameSetup.MainScene, $"round {round + 2}", 90);
        }

        s = await UntilAsync(s => s.EndScreen && s.WinScreen, "the end screen's win", 90);
        Assert.Equal(4, s.Round);
        Assert.Equal(TutorialController.PlayButtonStep + 1, s.TutorialStep);
        await _probe.UntilAsync(p => p.Still("EndScreen") > 2, "the rewards to pop in");
        await _page.PaintedAsync(_server);
        await ShotAsync("tutorial-end");

        Assert.True(errors.IsEmpty, "page errors: " + string.Join(" | ", errors));
        Assert.DoesNotContain(_log, l => l.Contains("Error", StringComparison.Ordinal));
    }

    // Taps through the round's lines as they finish typing; the first line of the match is photographed.
    private async Task DialogueAsync(int round)
    {
        await UntilAsync(s => s.Round == round && s.DialoguePlaying, $"round {round + 1}'s dialogue", 60);
        var lines = 0;
        while (true)
        {
            var s = await UntilAsync(s => s.TapHint || !s.DialoguePlaying, $"round {round + 1}'s line {lines + 1}", 20);
            if (!s.DialoguePlaying) break;
            if (round == 0 && lines == 0) await ShotAsync("tutorial-dialogue");
            await TapAsync(new Vector2(540, 1200));
            lines++;
            await UntilAsync(s => !s.TapHint, "the hint to go", 5);
        }
        Assert.True(lines >= 2, $"round {round + 1} had {lines} line(s)");
    }

    private static readonly string[] Effects = ["gust", "twins", "mend", "smash"];

    // Drags the round's card onto the squad and lets go once the circle shows outlines.
    private async Task CastAsync(int round, bool touch, ICDPSession cdp)
    {
        var s = await UntilAsync(s => s.Round == round && s.CardAvailable && s.Card is not null && s.SquadCentre is { } c && c.Y > s.BarTop + 150,
            $"round {round + 1}'s card and squad", 40);
        // Mend heals only the hurt, and outlines only them; a squad at full health gets nothing and
        // pays nothing. The tutorial's third arena has saws, so give them a moment to cut someone.
        var hits = true;
        if (round == 2)
        {
            var from0 = s.GameTime;
            s = await UntilAsync(s => s.Hurt > 0 || s.Card is null || s.GameTime > from0 + 4, "someone hurt, or 4 s of game time", 60);
            Assert.True(s.Card is not null && s.Squad > 0, "the spell bar went before the squad could be mended");
            hits = s.Hurt > 0;
        }
        var from = await ClientAsync(s.Card!.Value);
        await PointerAsync(touch, cdp, "down", from);
        s = await UntilAsync(s => s.SpellSelected, "the card to be picked up", 5);
        Assert.Equal(touch, s.PointerTouch);

        // Towards the squad in steps, following it while it walks. The bar goes when the enemy
        // squad comes, and a busy machine takes a good part of a second a step, so the card is let
        // go at the first outline (how many a cast takes is a game test) and, for Mend, as soon as
        // nobody hurt is left (a saw may have finished off the one it cut).
        const int approach = 4;
        var at = from;
        for (var i = 0; i < 40; i++)
        {
            s = _watcher.Latest;
            if (s.CircleShown && i >= approach && (!hits || s.Outlined > 0 || (round == 2 && s.Hurt == 0))) break;
            // Mend takes only the hurt: aim at them.
            var aim = (round == 2 ? s.HurtCentre : null) ?? s.SquadCentre ?? Vector2.Zero;
            // A hurt unit (or the one nearest the squad's mean) may have walked down to the spell
            // bar, where the card is off the field.
            aim.Y = MathF.Max(aim.Y, s.BarTop + 100);
            var to = await ClientAsync(aim);
            var step = i < approach ? (i + 1) / (float)approach : 1f;
            at = Vector2.Lerp(from, to, step);
            await PointerAsync(touch, cdp, "move", at);
            await _server.FramesAsync(3);
        }
        Assert.True(s.CircleShown, $"the circle did not show over the arena; last seen {s}");
        // Mend takes only the hurt units inside; one out of reach, or none left, leaves nobody to take.
        Assert.True(round == 2 || s.Outlined > 0, $"nobody was outlined; last seen {s}");
        output.WriteLine($"round {round + 1}: {s.Outlined} of {s.Squad} outlined, squad within {s.SquadSpread:0.00} of its centre, {s.Hurt} hurt");
        if (round == 0) await ShotAsync("tutorial-drag");
        var before = s;
        await PointerAsync(touch, cdp, "up", at);

        s = await UntilAsync(s => !s.SpellSelected, "the card to be let go", 5);
        Assert.False(s.CircleShown);
        var castAt = s.GameTime;
        await UntilAsync(s => s.GameTime >= castAt + (round == 1 ? 0.4f : 0.25f), "the spell's effect to show", 20);
        await ShotAsync("tutorial-" + Effects[round]);
        s = _watcher.Latest;
        // The cast takes whoever is inside at the let-go, a few frames after the look above (a
        // hurt unit at the circle's edge may have walked out meanwhile).
        var letGo = s.LastLetGo;
        Assert.True(s.UsedSpell == letGo.OutlinedHeld > 0, $"{letGo.OutlinedHeld} outlined at the let-go, the spell used: {s.UsedSpell}; last seen {s}");
        if (round != 2) Assert.True(s.UsedSpell, "no unit was outlined when the card was let go");
        if (round == 1)
        {
            // Twins made at the let-go, at most one a unit (the exact count per unit in the circle is
            // a game test; here units cross the circle's edge in real time).
            Assert.InRange(letGo.SquadAfter, letGo.SquadHeld + 1, 2 * letGo.SquadHeld);
        }
        if (round == 0)
        {
            // Up to a second of the game's time for the gust to push them apart.
            s = await UntilAsync(s => s.SquadSpread > before.SquadSpread + 0.5f || s.GameTime > castAt + 1f, "the squad to spread", 30);
            output.WriteLine($"a second after the gust: squad within {s.SquadSpread:0.00} of its centre");
            Assert.True(s.SquadSpread > before.SquadSpread + 0.5f, $"the gust spread the squad from {before.SquadSpread:0.00} to only {s.SquadSpread:0.00}");
        }
    }

    private async Task PointerAsync(bool touch, ICDPSession cdp, string what, Vector2 at)
    {
        if (!touch)
        {
            await _page.Mouse.MoveAsync(at.X, at.Y);
            if (what == "down") await _page.Mouse.DownAsync();
            else if (what == "up") await _page.Mouse.UpAsync();
            return;
        }
        var type = what switch { "down" => "touchStart", "move" => "touchMove", _ => "touchEnd" };
        object[] points = what == "up" ? [] : [new Dictionary<string, object> { ["x"] = at.X, ["y"] = at.Y }];
        await cdp.SendAsync("Input.dispatchTouchEvent", new Dictionary<string, object> { ["type"] = type, ["touchPoints"] = points });
    }

    private async Task<Vector2> ClientAsync(Vector2 reference)
    {
        var (x, y) = await _page.ClientAsync(reference.X, reference.Y);
        return new Vector2(x, y);
    }

    private async Task TapAsync(Vector2 reference)
    {
        var p = await ClientAsync(reference);
        await _page.Mouse.ClickAsync(p.X, p.Y);
    }

    private Task ShotAsync(string name) => _page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(_shots, name + ".png") });

    private async Task<Snapshot> UntilAsync(Func<Snapshot, bool> done, string what, double seconds = 20)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            var s = _watcher.Latest;
            if (done(s)) return s;
            if (waited.Elapsed.TotalSeconds > seconds)
            {
                await ShotAsync("tutorial-timeout");
                throw new TimeoutException($"waited {seconds} s for {what}; last seen {s}; host said: {string.Join(" | ", _log.TakeLast(20))}");
            }
            await Task.Delay(40);
        }
    }
}
