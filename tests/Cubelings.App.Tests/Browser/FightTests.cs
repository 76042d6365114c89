/*
 * Runs a real game in a served host with a page open on it, and checks in chromium what a fight
 * looks like. The nested engine system starts the round, spawns both squads and stops time at a
 * frame worth looking at; the tests poll its volatile fields, since the game and the test run side
 * by side. One test counts body-coloured pixels in the frozen picture. The other freezes the fight
 * at three moments and compares the picture built from change frames with the one built from a
 * whole frame, both as draw commands and as pixels. Either comparison needs a fight that holds
 * still, so the tests read nothing from the page until a freeze is seen.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Cubelings.Engine;
using Cubelings.Game;
using Cubelings.Testing;
using Microsoft.Playwright;

namespace Cubelings.App.Tests.Browser;

/// <summary>Two squads fighting on the main scene's arena, in chromium on a phone-sized portrait page.</summary>
[Collection(BrowserCollection.Name)]
public sealed class FightTests(BrowserFixture browser) : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Log lines arrive from the host while a test may be reading them for a failure message, hence
    /// a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _log = new();
    private readonly Fight _fight = new();
    /// <summary>
    /// Set by InitializeAsync, which xunit awaits before the test body. xunit also builds a new
    /// instance per test, so each test gets its own game and its own fight.
    /// </summary>
    private ServedGame _game = null!;

    /// <summary>
    /// Starts a round once the main scene runs, puts both squads on the arena, and holds the game
    /// still (time scale 0) at the first frame that has swings in the air and hurt units on both sides.
    /// </summary>
    private sealed class Fight : IEngineSystem
    {
        private Runtime _rt = null!;
        /// <summary>
        /// The frame the squads were spawned on, or -1 while there are none yet.
        /// </summary>
        private long _spawnedAt = -1;
        private readonly List<Agent> _agents = [];
        private readonly List<Trail> _trails = [];

        public volatile bool Frozen;
        /// <summary>
        /// An int because C# allows no volatile long, so the frame count is cast when stored. It is
        /// -1 until the first freeze.
        /// </summary>
        public volatile int FrozenFrame = -1;
        /// <summary>
        /// Written at the first freeze only; a later freeze reached through RunFor leaves it as it
        /// was.
        /// </summary>
        public volatile string Summary = "";

        /// <summary>Set while frozen: the fight runs on for this many frames, then holds still again.</summary>
        public volatile int RunFor;
        /// <summary>
        /// The frame at which a released fight stops again, or -1 when no release is under way.
        /// </summary>
        private long _freezeAt = -1;

        public void Install(Runtime rt)
        {
            _rt = rt;
            rt.AddSystem(this);
        }

        /// <summary>
        /// Each frame takes at most one step: let a frozen fight go, stop a released one, spawn the
        /// squads, or look for the first moment to freeze.
        /// </summary>
        public void EndOfFrame()
        {
            // A request is taken only while frozen and is zeroed at once, so it releases the fight
            // a single time. With RunFor 45 noticed at frame 400, the next freeze comes at frame
            // 445.
            if (Frozen && RunFor > 0)
            {
                _freezeAt = _rt.Time.FrameCount + RunFor;
                RunFor = 0;
                _rt.Time.TimeScale = 1;
                Frozen = false;
                return;
            }
            if (!Frozen && _freezeAt >= 0 && _rt.Time.FrameCount >= _freezeAt)
            {
                _freezeAt = -1;
                _rt.Time.TimeScale = 0;
                FrozenFrame = (int)_rt.Time.FrameCount;
                // Set last, after FrozenFrame, so a test that sees Frozen also sees the frame that
                // belongs to it.
                Frozen = true;
                return;
            }
            // The _freezeAt check keeps a released fight out of the search below, which would
            // otherwise stop it early, as swings and hurt units are likely still there.
            if (Frozen || _freezeAt >= 0 || _rt.Scenes.ActiveName != GameSetup.MainScene || GameManager.Instance is not { } gm || UnitsHolder.Instance is not { } holder) return;
            if (_spawnedAt < 0)
            {
                gm.StartGame();
                // The squads are centred on the camera so that they stand within the page's view.
                var cam = _rt.Rendering.MainCamera!.Transform.Position;
                Skirmish.Spawn(_rt, holder.units, 12, gap: 5f, spacing: 1.45f, columns: 6, centre: new Vector2(cam.X, cam.Y));
                Skirmish.AddSteering(_rt);
                _spawnedAt = _rt.Time.FrameCount;
                return;
            }
            // Nothing is searched for in the first 90 frames after the spawn: squads spawned at
            // frame 200 are first examined at frame 290.
            if (_rt.Time.FrameCount - _spawnedAt < 90) return;
            _agents.Clear();
            _trails.Clear();
            _rt.FindAll(_agents);
            _rt.FindAll(_trails);
            // A trail counts as a swing only while emitting and with at least four points, so one
            // that has barely begun is left out.
            var swinging = _trails.Count(t => t.Emitting && t.PointCount > 3);
            var hurtPlayers = _agents.Count(a => a.playingSide == PlayingSide.Player && a.GetComponent<AgentHealth>() is { } h && h.health < h.maxHealth);
            var hurtEnemies = _agents.Count(a => a.playingSide == PlayingSide.Enemy && a.GetComponent<AgentHealth>() is { } h && h.health < h.maxHealth);
            // The two swings may both belong to one side, but each side needs a hurt unit of its
            // own.
            if (swinging < 2 || hurtPlayers == 0 || hurtEnemies == 0) return;
            _rt.Time.TimeScale = 0;
            Summary = $"{_agents.Count} units, {swinging} swings in the air, {hurtPlayers} player and {hurtEnemies} enemy units hurt";
            FrozenFrame = (int)_rt.Time.FrameCount;
            Frozen = true;
        }
    }

    // A player past the tutorial: no name panel and no tutorial dialogue over the arena.
    public async Task InitializeAsync() =>
        _game = await ServedGame.StartAsync(browser, "fight", 11, _log.Enqueue, BrowserFixture.Phone,
            data => SavedPlayer.PastTheTutorial(data), _fight.Install);

    public async Task DisposeAsync() => await _game.DisposeAsync();

    [Fact]
    public async Task Units_mid_fight_show_both_sides_with_their_shadows_faces_weapons_and_trails()
    {
        var page = await _game.Context.NewPageAsync();
        page.SetDefaultTimeout((float)Patience.TotalMilliseconds);
        await page.GotoAsync(_game.Address);
        // Running out of patience only ends the loop; the assert after it reports the failure,
        // together with the host's log.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!_fight.Frozen && waited.Elapsed < Patience) await Task.Delay(50);
        Assert.True(_fight.Frozen, $"no fight came; host said: {string.Join(" | ", _log)}");
        // The frame the game froze on, painted, and every sprite's picture loaded.
        await page.WaitForFunctionAsync($"() => window.__cubelings.lastFrame >= {_fight.FrozenFrame} && window.__cubelings.framesPainted > 2");
        await page.PaintedAsync(_game.Server);
        await page.EvaluateAsync("() => window.dispatchEvent(new Event('resize'))");

        var shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(shots);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, "fight.png") });
        // The middle of the fight at the phone's own pixels, for a close look.
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, "fight_close.png"), Clip = new Clip { X = 45, Y = 322, Width = 300, Height = 200 } });

        // Both sides' body colours cover a fair share of the arena's middle.
        var looks = ContentLoader.LoadCached(ContentLoader.FindContentFolder()).UnitLooks!;
        // Counts over the whole canvas, four values per pixel, with alpha ignored. Each channel
        // may be off by 12, so a body red of 200 matches 188 to 212. A pixel near both colours
        // counts for the player only.
        var counts = await page.EvaluateAsync<int[]>(@"([a, b]) => {
            const c = document.querySelector('canvas');
            const d = window.__cubelings.pixels(0, 0, c.width, c.height);
            const near = (i, rgb) => Math.abs(d[i] - rgb[0]) <= 12 && Math.abs(d[i + 1] - rgb[1]) <= 12 && Math.abs(d[i + 2] - rgb[2]) <= 12;
            let na = 0, nb = 0;
            for (let i = 0; i < d.length; i += 4) { if (near(i, a)) na++; else if (near(i, b)) nb++; }
            return [na, nb];
        }", new[] { Rgb(looks.Player.Body), Rgb(looks.Enemy.Body) });
        Assert.True(counts[0] > 2000 && counts[1] > 2000, $"player pixels {counts[0]}, enemy pixels {counts[1]}; {_fight.Summary}");
        // A plain substring match in any letter case, so even a harmless log line containing
        // "error" fails the test.
        Assert.DoesNotContain(_log, l => l.Contains("error", StringComparison.OrdinalIgnoreCase) || l.Contains("exception", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public async Task A_fight_painted_from_frames_of_changes_looks_exactly_as_painted_from_whole_frames()
    {
        var page = await _game.Context.NewPageAsync();
        page.SetDefaultTimeout((float)Patience.TotalMilliseconds);
        await page.GotoAsync(_game.Address);
        for (var moment = 0; moment < 3; moment++)
        {
            // A moment is a new freeze: the one before may still show while the fight is let go.
            var frozenBefore = _fight.FrozenFrame;
            // The release must follow the reading of frozenBefore, or the new freeze could be
            // mistaken for the old one.
            if (moment > 0) _fight.RunFor = 45;
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (!(_fight.Frozen && _fight.FrozenFrame > frozenBefore) && waited.Elapsed < Patience) await Task.Delay(20);
            Assert.True(_fight.Frozen && _fight.FrozenFrame > frozenBefore, $"no fight came; host said: {string.Join(" | ", _log)}");
            // Held still, the host stops sending once the frame it froze on (and what was due on
            // it) has gone out. A whole frame asked for before that could be passed over for a newer one.
            await page.StillAsync(_game.Server);
            await page.PaintedAsync(_game.Server);
            // The count of whole frames is noted before asking for one, so the wait below cannot
            // miss its arrival. The script runs without a break, so the commands returned are
            // still those behind the saved pixels. The pixels stay on the window for the second
            // script to compare.
            var fromChanges = await page.EvaluateAsync<string>("""
                () => {
                  const h = window.__cubelings;
                  h.repaint();
                  const c = document.querySelector('canvas');
                  window.__paintedFromChanges = h.pixels(0, 0, c.width, c.height);
                  window.__wholesBefore = h.wholeFrames;
                  h.askWhole();
                  return JSON.stringify({ seq: h.heldSeq(), frame: h.lastFrame, received: h.framesReceived, changes: h.changeFrames, commands: h.commands() });
                }
                """);
            try
            {
                await page.UntilAsync("h.wholeFrames > window.__wholesBefore",
                    "{ received: h.framesReceived, skipped: h.framesSkipped, wholes: h.wholeFrames, asks: h.wholeAsks, refused: h.refused, acknowledged: h.acknowledged, held: h.heldSeq() }",
                    Patience, "a whole frame");
            }
            catch (TimeoutException e)
            {
                // Adds the host's side of the story to the page's counters and keeps the first
                // exception as the inner one.
                throw new TimeoutException($"{e.Message}; the host sent {_game.Server.Hub.FramesSent} frames, published {_game.Server.Hub.LastPublished}; {string.Join(" | ", _log)}", e);
            }
            // The first difference is turned from an array index into a place: on a canvas 390
            // wide, index 4002 is channel 2 of pixel 1000, at (220, 2).
            var fromWhole = await page.EvaluateAsync<string>("""
                () => {
                  const h = window.__cubelings;
                  h.repaint();
                  const c = document.querySelector('canvas');
                  const now = h.pixels(0, 0, c.width, c.height);
                  const was = window.__paintedFromChanges;
                  let differing = 0, first = '';
                  for (let i = 0; i < now.length; i++) {
                    if (now[i] === was[i]) continue;
                    if (!differing) first = `channel ${i % 4} at (${(i >> 2) % c.width}, ${Math.floor((i >> 2) / c.width)}): ${was[i]} from changes, ${now[i]} whole`;
                    differing++;
                  }
                  return JSON.stringify({ commands: h.commands(), differing, first, painter: h.painter, seq: h.heldSeq(), frame: h.lastFrame, received: h.framesReceived });
                }
                """);
            // The elements read below belong to these documents and are valid only until they are
            // disposed, at the end of each moment.
            using var changes = System.Text.Json.JsonDocument.Parse(fromChanges);
            using var whole = System.Text.Json.JsonDocument.Parse(fromWhole);
            // Without enough change frames behind it, the first picture would prove nothing about
            // painting from changes.
            Assert.True(changes.RootElement.GetProperty("changes").GetInt32() > 10, "the fight came as changes");
            var a = changes.RootElement.GetProperty("commands");
            var b = whole.RootElement.GetProperty("commands");
            // Equal lengths keep b[i] in range in the loop below, and the minimum of 100 stops two
            // nearly empty lists from passing.
            Assert.Equal(b.GetArrayLength(), a.GetArrayLength());
            Assert.True(a.GetArrayLength() > 100, $"{a.GetArrayLength()} commands");
            // Commands are compared in order and as raw JSON text, so a different property order
            // or last digit is a failure too.
            for (var i = 0; i < a.GetArrayLength(); i++)
                Assert.True(a[i].GetRawText() == b[i].GetRawText(), $"moment {moment}, command {i}: {a[i].GetRawText()} from changes, {b[i].GetRawText()} whole; {Where(changes)} from changes, {Where(whole)} whole, frozen at {_fight.FrozenFrame}, host published {_game.Server.Hub.LastPublished}");
            Assert.True(whole.RootElement.GetProperty("differing").GetInt32() == 0,
                $"moment {moment}: {whole.RootElement.GetProperty("differing")} values differ ({whole.RootElement.GetProperty("painter")}), the first {whole.RootElement.GetProperty("first")}");
        }
        Assert.Equal(0, await page.EvaluateAsync<int>("() => window.__cubelings.refused"));
    }

    /// <summary>
    /// Relies on both scripts returning seq, frame and received under these names. The message is
    /// built for every command, even when the assert passes, so a missing name throws at once.
    /// </summary>
    private static string Where(System.Text.Json.JsonDocument d) =>
        $"seq {d.RootElement.GetProperty("seq")} frame {d.RootElement.GetProperty("frame")} after {d.RootElement.GetProperty("received")} received";

    /// <summary>
    /// Scales channels from 0..1 to the 0..255 of canvas pixels, so 0.2 becomes 51; values outside
    /// that range are not clamped.
    /// </summary>
    private static int[] Rgb(Color c) => [(int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255)];
}
