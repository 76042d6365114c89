using System.Globalization;
using System.Numerics;
using Cubelings.App;
using Cubelings.Engine;
using Cubelings.Game;
using Cubelings.Testing;
using Microsoft.Playwright;

namespace Cubelings.Benchmarks;

/// <summary>
/// The page's paint time for the big fight's frame (`-- paint`): the real host runs the fight of
/// <see cref="FightBenchmark"/> and holds it still; headless chromium (Debian's, from PATH, with
/// `--disable-gpu`: WebGL runs on its software rasteriser) paints that frame again and again at device
/// pixel ratios 1 and 3, each paint flushed to pixels by reading one back. `-- paint 2d` measures the
/// page's Canvas 2D fallback instead; `-- paint leaderboard` the leaderboard's frame mid-travel
/// instead of the fight's, `-- paint home` the home panel's (the stage list, the chest slots
/// unlocking, the win track, the card bar and the rank widget).
/// </summary>
public static class PaintTime
{
    private abstract class HeldFrame : IEngineSystem
    {
        public volatile bool Held;

        public abstract void EndOfFrame();
    }

    // The menu's leaderboard carrying the player's row from place 100 to 60, held mid-scroll.
    private sealed class HeldBoard(Runtime rt) : HeldFrame
    {
        private bool _opened;

        public override void EndOfFrame()
        {
            if (Held || rt.Scenes.ActiveName != GameSetup.MainScene || OrvikLeaderboardController.Instance?.mainLeaderboard is not { } board) return;
            if (!_opened)
            {
                if (rt.Time.Time < 2) return;
                board.ShowLeaderboard(100, 60, 101, 0);
                _opened = true;
                return;
            }
            if (board.startingPoint?.GetComponent<OrvikLeaderboardData>() is not { isPlayer: false }) return;
            rt.Time.TimeScale = 0;
            Held = true;
        }
    }

    // The home panel of a player with three stages open and three chests unlocking, held once the load's hold has lifted.
    private sealed class HeldHome(Runtime rt) : HeldFrame
    {
        private double _chestsAt = -1;

        public override void EndOfFrame()
        {
            if (Held || rt.Scenes.ActiveName != GameSetup.MainScene || ConclusionController.Instance is not { IsRunning: false } || ChestsController.Instance is not { } chests) return;
            if (_chestsAt < 0)
            {
                for (var i = 0; i < ChestsController.SlotCount - 1; i++)
                {
                    chests.AddChest(2 + i);
                    chests.StartOpeningChest(i);
                }
                chests.UpdateChestSlots();
                _chestsAt = rt.Time.Time;
                return;
            }
            if (rt.Time.Time - _chestsAt < 1) return;
            rt.Time.TimeScale = 0;
            Held = true;
        }
    }

    private sealed class HeldFight(Runtime rt) : HeldFrame
    {
        private long _spawnedAt = -1;

        public override void EndOfFrame()
        {
            if (Held || rt.Scenes.ActiveName != GameSetup.MainScene || GameManager.Instance is not { } gm || UnitsHolder.Instance is not { } holder) return;
            if (_spawnedAt < 0)
            {
                gm.StartGame();
                var cam = rt.Rendering.MainCamera!.Transform.Position;
                Skirmish.Spawn(rt, holder.units, FightBenchmark.PerSide, gap: 3f, spacing: 0.95f, columns: 10, centre: new Vector2(cam.X, cam.Y), customHealth: 1e9f);
                Skirmish.AddSteering(rt);
                _spawnedAt = rt.Time.FrameCount;
                return;
            }
            if (rt.Time.FrameCount - _spawnedAt < 300) return;
            rt.Time.TimeScale = 0;
            Held = true;
        }
    }

    /// <summary>The frames <see cref="Print"/> can hold.</summary>
    public enum Frame
    {
        Fight,
        Leaderboard,
        Home,
    }

    public static async Task Print(TextWriter output, int paints = 100, bool profile = false, bool canvas2d = false, Frame frame = Frame.Fight)
    {
        var data = BenchScene.NewSave("paint", save =>
        {
            if (frame != Frame.Fight) save.Save(TutorialController.TutorialIndexKey, 18);
            if (frame == Frame.Home)
            {
                save.Save(CurrencyController.MoneyKey, 60);
                save.Save(SaveDataController.OverallTrophiesKey, 320);
                save.Save(StageSelectHandler.MaxStageUnlockedKey, 2);
            }
        });
        HeldFrame? fight = null;
        await using var server = await BenchScene.ServeAsync(data, rt =>
        {
            fight = frame switch
            {
                Frame.Leaderboard => new HeldBoard(rt),
                Frame.Home => new HeldHome(rt),
                _ => new HeldFight(rt),
            };
            rt.AddSystem(fight!);
        });
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await BenchScene.ChromiumAsync(playwright);
        foreach (var dpr in Environment.GetEnvironmentVariable("PAINT_DPR") is { } only ? [int.Parse(only, CultureInfo.InvariantCulture)] : new[] { 1, 3 })
        {
            await using var context = await browser.NewContextAsync(BenchScene.Phone(dpr));
            var page = await context.NewPageAsync();
            page.SetDefaultTimeout(240_000);
            await page.GotoAsync(server.Addresses[0] + (canvas2d ? "/?painter=2d" : "/?painter=webgl"));
            while (fight is null || !fight.Held) await Task.Delay(50);
            // A page that opens once the fight is held gets one frame only: nothing changes after it.
            // Every picture loaded before timing (the warm-up paints below make the tinted copies).
            await page.WaitForFunctionAsync("() => window.__cubelings.framesPainted > 0 && window.__cubelings.artLoading() === 0");
            // Per paint: to pixels (the paint, then one pixel read back, which waits for the rasteriser)
            // and the page's own share (the paint call alone, started with nothing queued).
            var both = await page.EvaluateAsync<double[][]>(@"(n) => {
                const h = window.__cubelings;
                for (let i = 0; i < 30; i++) { h.repaint(); h.pixelAtClient(0, 0); }
                const placed = h.placed || 0, restarts = h.atlasRestarts || 0;
                const full = [], own = [];
                for (let i = 0; i < n; i++) {
                    const t0 = performance.now();
                    h.repaint();
                    const t1 = performance.now();
                    h.pixelAtClient(0, 0);
                    full.push(performance.now() - t0);
                    own.push(t1 - t0);
                }
                return [full, own, [((h.placed || 0) - placed) / n, (h.atlasRestarts || 0) - restarts]];
            }", paints);
            var times = both[0];
            var own = both[1];
            Array.Sort(own);
            var painter = await page.EvaluateAsync<string>("() => window.__cubelings.painter");
            Array.Sort(times);
            if (profile) await PrintProfile(output, context, page);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"page paint ({painter}), {frame switch { Frame.Leaderboard => "leaderboard travel", Frame.Home => "home panel", _ => "fight" }} frame, device pixel ratio {dpr}: median {times[times.Length / 2]:0.00} ms, 90th {times[(int)(times.Length * 0.9)]:0.00} ms, worst {times[^1]:0.00} ms ({paints} paints); the page's own share: median {own[own.Length / 2]:0.00} ms, 90th {own[(int)(own.Length * 0.9)]:0.00} ms; bitmaps drawn a paint {both[2][0]:0.#}, atlas restarts {both[2][1]}"));
        }
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
            // left for the system's temp clean-up
        }
    }

    private const string TimedBlock = """
        async (n) => {
          const h = window.__cubelings;
          const start = h.paints[h.paints.length - 1].at;
          const out = [];
          while (out.length < n) {
            await new Promise((r) => setTimeout(r, 20));
            for (const p of h.paints) if (p.at > start && !p.seen) { p.seen = true; out.push(p.ms); }
          }
          return out;
        }
        """;

    /// <summary>
    /// The page's own share of its paints of a running fight (`-- paint live`): the frames arrive as
    /// changes, and the page's paint call is timed as it paints each (no pixel read back), at device
    /// pixel ratios 1 and 3 (WebGL in software).
    /// </summary>
    public static async Task PrintLive(TextWriter output, int paints = 240)
    {
        var data = BenchScene.NewSave("paint");
        ServedFrames.LiveFight? fight = null;
        await using var server = await BenchScene.ServeAsync(data, rt =>
        {
            fight = new ServedFrames.LiveFight(rt);
            rt.AddSystem(fight);
        });
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await BenchScene.ChromiumAsync(playwright);
        while (fight is null || !fight.Fighting) await Task.Delay(50);
        foreach (var dpr in new[] { 1, 3 })
        {
            await using var context = await browser.NewContextAsync(BenchScene.Phone(dpr));
            var page = await context.NewPageAsync();
            page.SetDefaultTimeout(240_000);
            await page.GotoAsync(server.Addresses[0] + "/?painter=webgl");
            await page.WaitForFunctionAsync("() => window.__cubelings && window.__cubelings.paints.length >= 60");
            var times = (await page.EvaluateAsync<double[]>(TimedBlock, paints)).ToList();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"page's own share of a paint of the running fight (webgl2), device pixel ratio {dpr}: {Figures(times)} ({paints} paints)"));
        }
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
            // left for the system's temp clean-up
        }

        static string Figures(List<double> t)
        {
            t.Sort();
            return string.Create(CultureInfo.InvariantCulture, $"median {t[t.Count / 2]:0.00} ms, 90th {t[(int)(t.Count * 0.9)]:0.00} ms");
        }
    }

    /// <summary>Where a paint's time goes: chromium's sampling profiler over a few paints, the functions with the most self time.</summary>
    private static async Task PrintProfile(TextWriter output, IBrowserContext context, IPage page)
    {
        var cdp = await context.NewCDPSessionAsync(page);
        await cdp.SendAsync("Profiler.enable");
        await cdp.SendAsync("Profiler.setSamplingInterval", new Dictionary<string, object> { ["interval"] = 100 });
        await cdp.SendAsync("Profiler.start");
        await page.EvaluateAsync("() => { const h = window.__cubelings; for (let i = 0; i < 20; i++) { h.repaint(); h.pixelAtClient(0, 0); } }");
        var result = await cdp.SendAsync("Profiler.stop");
        var nodes = result!.Value.GetProperty("profile").GetProperty("nodes");
        var self = new Dictionary<string, int>();
        var total = 0;
        foreach (var n in nodes.EnumerateArray())
        {
            var f = n.GetProperty("callFrame");
            var name = $"{f.GetProperty("functionName").GetString()}:{f.GetProperty("lineNumber").GetInt32() + 1}";
            var hits = n.TryGetProperty("hitCount", out var h) ? h.GetInt32() : 0;
            self[name] = self.GetValueOrDefault(name) + hits;
            total += hits;
        }
        foreach (var (name, hits) in self.OrderByDescending(kv => kv.Value).Take(12))
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {name}: {100.0 * hits / Math.Max(1, total):0.0}% self"));
    }
}
