using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Cubelings.App;
using Cubelings.Engine;
using Cubelings.Game;
using Cubelings.Testing;
using Microsoft.Playwright;

namespace Cubelings.Benchmarks;

/// <summary>
/// The served host with a page that paints slowly (`-- served`): the big fight of
/// <see cref="FightBenchmark"/> runs on the real host, and headless chromium (Debian's, software
/// painting, its CPU slowed 4× through the devtools protocol) shows it. Measured: the page's paint
/// period, the time from a tap sent by the page to the paint of the first frame the game built
/// after seeing it, and the bytes this process allocates per frame with and without the page.
/// </summary>
public static class ServedFrames
{
    /// <summary>The big fight, spawned once the main scene runs, and never held: its frames keep changing.</summary>
    internal sealed class LiveFight(Runtime rt) : IEngineSystem
    {
        private bool _spawned;
        private long _pressFrame = -1;
        public volatile bool Fighting;

        public long PressFrame => Interlocked.Read(ref _pressFrame);

        public void AfterInput()
        {
            if (rt.Input.PointerPressed) Interlocked.Exchange(ref _pressFrame, rt.Time.FrameCount);
        }

        public void EndOfFrame()
        {
            if (_spawned || rt.Scenes.ActiveName != GameSetup.MainScene || GameManager.Instance is not { } gm || UnitsHolder.Instance is not { } holder) return;
            gm.StartGame();
            var cam = rt.Rendering.MainCamera!.Transform.Position;
            Skirmish.Spawn(rt, holder.units, FightBenchmark.PerSide, gap: 3f, spacing: 0.95f, columns: 10, centre: new Vector2(cam.X, cam.Y), customHealth: 1e9f);
            Skirmish.AddSteering(rt);
            _spawned = true;
            Fighting = true;
        }
    }

    public static async Task Print(TextWriter output, int taps = 12)
    {
        var data = BenchScene.NewSave("served");
        LiveFight? fight = null;
        await using var server = await BenchScene.ServeAsync(data, rt =>
        {
            fight = new LiveFight(rt);
            rt.AddSystem(fight);
        });
        while (fight is null || !fight.Fighting) await Task.Delay(50);
        // The fight's lists grow to their highs in its first seconds.
        var warm = server.Loop.Frames;
        while (server.Loop.Frames < warm + 1200) Thread.Sleep(5);
        var alone = PerFrame(() => server.Loop.Frames, 600);

        // A page in a chromium of its own (not driven from this process, whose driver would allocate
        // here too) for the host's bytes per frame.
        var chromiumPath = Environment.GetEnvironmentVariable("CUBELINGS_CHROMIUM") ?? "/usr/bin/chromium";
        double served, sentPerFrame;
        using (var own = Process.Start(new ProcessStartInfo(chromiumPath,
            ["--headless", "--disable-gpu", "--no-first-run", "--no-sandbox", "--window-size=390,844", "--user-data-dir=" + Path.Combine(data, "chromium"), server.Addresses[0] + "/"])
            { RedirectStandardError = true, RedirectStandardOutput = true })!)
        {
            var sentBefore = server.Hub.FramesSent;
            while (server.Hub.FramesSent < sentBefore + 120) Thread.Sleep(5);
            var sent0 = server.Hub.FramesSent;
            var frames0 = server.Loop.Frames;
            served = PerFrame(() => server.Loop.Frames, 600);
            sentPerFrame = (server.Hub.FramesSent - sent0) / (double)(server.Loop.Frames - frames0);
            own.Kill(entireProcessTree: true);
            own.WaitForExit();
        }

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await BenchScene.ChromiumAsync(playwright);
        await using var context = await browser.NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = 390, Height = 844 },
            DeviceScaleFactor = 1,
        });
        var page = await context.NewPageAsync();
        page.SetDefaultTimeout(120_000);
        var cdp = await context.NewCDPSessionAsync(page);
        await cdp.SendAsync("Emulation.setCPUThrottlingRate", new Dictionary<string, object> { ["rate"] = 4 });
        await page.GotoAsync(server.Addresses[0] + "/");
        await page.WaitForFunctionAsync("() => window.__cubelings && window.__cubelings.paints.length >= 20");
        var painter = await page.EvaluateAsync<string>("() => window.__cubelings.painter");

        var latencies = new List<double>();
        for (var i = 0; i < taps; i++)
        {
            var before = fight!.PressFrame;
            var sentAt = await page.EvaluateAsync<double>("""
                () => {
                  const m = (kind) => { const d = new DataView(new ArrayBuffer(10)); d.setUint8(0, kind); d.setFloat32(2, 540, true); d.setFloat32(6, 1100, true); return d.buffer; };
                  const at = performance.now();
                  window.__cubelings.sendRaw(m(1));
                  window.__cubelings.sendRaw(m(3));
                  return at;
                }
                """);
            var clock = Stopwatch.StartNew();
            while (fight.PressFrame == before && clock.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(5);
            var frame = fight.PressFrame;
            var shownAt = await page.EvaluateAsync<double>("""
                async (frame) => {
                  const h = window.__cubelings;
                  while (!h.paints.some((p) => p.frame >= frame)) await new Promise((r) => setTimeout(r, 5));
                  return h.paints.find((p) => p.frame >= frame).at;
                }
                """, frame);
            latencies.Add(shownAt - sentAt);
            // The next tap lands between paints at another moment.
            await page.EvaluateAsync("(n) => new Promise((r) => setTimeout(r, n))", 150 + 37 * i);
        }
        var gaps = await page.EvaluateAsync<double[]>("() => { const p = window.__cubelings.paints; const g = []; for (let i = 1; i < p.length; i++) g.push(p[i].at - p[i - 1].at); return g; }");
        var perPaint = await page.EvaluateAsync<double[]>("() => [window.__cubelings.framesReceived, window.__cubelings.framesPainted]");
        Array.Sort(gaps);
        latencies.Sort();
        var period = gaps[gaps.Length / 2];
        var median = latencies[latencies.Count / 2];
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"served fight, page ({painter}) slowed 4x: paints {period:0} ms apart (median), {perPaint[0] / perPaint[1]:0.0} frames received per paint; tap to painted frame median {median:0} ms, worst {latencies[^1]:0} ms ({median / period:0.00} and {latencies[^1] / period:0.00} paint periods; target within 2)"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bytes allocated in the host per game frame: {served:0.0} serving a page ({sentPerFrame:0.00} frames sent a game frame), {alone:0.0} with no page"));
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
            // left for the system's temp clean-up
        }
    }

    // Bytes allocated in this process per frame counted, with nothing here awaiting meanwhile.
    private static double PerFrame(Func<long> count, int frames)
    {
        var from = count();
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        while (count() < from + frames && clock.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(5);
        return (GC.GetTotalAllocatedBytes(precise: true) - before) / (double)Math.Max(1, count() - from);
    }
}
