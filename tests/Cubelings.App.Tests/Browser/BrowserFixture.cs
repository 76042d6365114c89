using Microsoft.Playwright;

namespace Cubelings.App.Tests.Browser;

/// <summary>One Debian chromium (found on PATH, or CUBELINGS_CHROMIUM) for all browser tests; never a downloaded browser.</summary>
public sealed class BrowserFixture : IAsyncLifetime
{
    private IPlaywright? _playwright;

    public IBrowser Browser { get; private set; } = null!;

    /// <summary>The game's own 540 × 960 frame, at device scale 1.</summary>
    public static BrowserNewContextOptions Portrait => new() { ViewportSize = new ViewportSize { Width = 540, Height = 960 } };

    /// <summary>A phone in portrait: 390 × 844 at device scale 2, with touch.</summary>
    public static BrowserNewContextOptions Phone => new()
    {
        ViewportSize = new ViewportSize { Width = 390, Height = 844 },
        DeviceScaleFactor = 2,
        IsMobile = true,
        HasTouch = true,
    };

    public async Task InitializeAsync()
    {
        var chromium = ChromiumPath ?? throw new InvalidOperationException("chromium is not on PATH; scripts/test.sh installs it (apt-get install chromium)");
        _playwright = await Playwright.CreateAsync();
        Browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = chromium,
            Headless = true,
            // The sandbox stays on except for root, where chromium cannot start with it.
            ChromiumSandbox = Environment.UserName != "root",
            // Several pages are open at once in the takeover tests: keep the ones behind running.
            Args = ["--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync",
                "--disable-background-timer-throttling", "--disable-renderer-backgrounding", "--disable-backgrounding-occluded-windows"],
            Timeout = 30_000,
        });
    }

    public async Task DisposeAsync()
    {
        if (Browser is not null) await Browser.DisposeAsync();
        _playwright?.Dispose();
    }

    /// <summary>The chromium the tests drive (null when none is installed).</summary>
    public static string? ChromiumPath { get; } = FindChromium();

    private static string? FindChromium()
    {
        var set = Environment.GetEnvironmentVariable("CUBELINGS_CHROMIUM");
        if (!string.IsNullOrEmpty(set)) return set;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var path = Path.Combine(dir, name);
                if (File.Exists(path)) return path;
            }
        }
        return null;
    }
}

/// <summary>The page's test hooks (window.__cubelings), in the game's reference pixels (1080 wide, `screenHeight` tall, origin bottom-left).</summary>
public static class GamePage
{
    /// <summary>Puts every console error and uncaught page error the page shows from now on into <paramref name="errors"/>.</summary>
    public static void KeepErrors(this IPage page, System.Collections.Concurrent.ConcurrentQueue<string> errors)
    {
        page.Console += (_, m) =>
        {
            if (m.Type == "error") errors.Enqueue(m.Text);
        };
        page.PageError += (_, e) => errors.Enqueue(e);
    }

    /// <summary>Where a reference point lies on the page, in client pixels.</summary>
    public static async Task<(float X, float Y)> ClientAsync(this IPage page, float x, float y)
    {
        var p = await page.EvaluateAsync<System.Text.Json.JsonElement>(
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"() => window.__cubelings.toClient({x}, {y})"));
        return (p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle());
    }

    /// <summary>
    /// Waits until <paramref name="condition"/> (a JavaScript expression over the page's hook, <c>h</c>)
    /// holds; past <paramref name="limit"/> it fails with what <paramref name="seen"/> (another such
    /// expression) says the page shows.
    /// </summary>
    public static async Task UntilAsync(this IPage page, string condition, string seen, TimeSpan limit, string what)
    {
        try
        {
            await page.WaitForFunctionAsync($"() => {{ const h = window.__cubelings; return !!h && ({condition}); }}", null,
                new PageWaitForFunctionOptions { Timeout = (float)limit.TotalMilliseconds, PollingInterval = 50 });
        }
        catch (TimeoutException e)
        {
            var shown = await page.EvaluateAsync<System.Text.Json.JsonElement>($"() => {{ const h = window.__cubelings; return JSON.stringify({seen}); }}");
            throw new TimeoutException($"waited {limit.TotalSeconds:0} s for {what}; the page showed {shown}", e);
        }
    }

    /// <summary>
    /// Waits until the page holds the newest frame the host had for it a frame after this call and
    /// every picture that frame names has arrived, then paints it again so those pictures are in it:
    /// the page shows what the game showed when asked.
    /// </summary>
    public static async Task PaintedAsync(this IPage page, GameServer server)
    {
        // A frame built wholly after the call has been handed over (or found unchanged).
        await server.FramesAsync(2);
        var newest = server.Hub.LastPublished;
        await page.WaitForFunctionAsync($"() => {{ const h = window.__cubelings; return h.heldSeq() >= {newest} && h.artLoading() === 0; }}");
        await page.EvaluateAsync("() => window.__cubelings.repaint()");
    }

    /// <summary>
    /// Waits until the game has sent the page nothing new for thirty frames and the page has painted
    /// the last frame it was sent: what it shows now stays.
    /// </summary>
    public static async Task StillAsync(this IPage page, GameServer server)
    {
        long sent = -1, since = 0;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var now = server.Hub.FramesSent;
            if (now != sent) (sent, since) = (now, server.Loop.Frames);
            if (server.Loop.Frames > since + 30) break;
            if (waited.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException($"the game kept sending frames ({sent} sent)");
            await Task.Delay(20);
        }
        await page.UntilAsync($"h.framesReceived >= {sent} && h.acknowledged === h.heldSeq()", "[h.framesReceived, h.acknowledged, h.heldSeq()]",
            TimeSpan.FromSeconds(20), "the page to paint the last frame");
    }

    /// <summary>Lets the served game run this many more frames: the pace of real-time input.</summary>
    public static async Task FramesAsync(this GameServer server, int frames)
    {
        var until = server.Loop.Frames + frames;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (server.Loop.Frames < until)
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException($"the game ran {frames - (until - server.Loop.Frames)} of {frames} frames");
            await Task.Delay(2);
        }
    }

    /// <summary>The painted colour at a reference point, as [r, g, b, a].</summary>
    public static Task<int[]> PixelAsync(this IPage page, float x, float y) =>
        page.EvaluateAsync<int[]>(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"() => window.__cubelings.pixelAt({x}, {y})"));
}

/// <summary>A test's own data folder (or file), removed when the test is done.</summary>
public static class TempData
{
    public static void Delete(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
            else if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException)
        {
            // left for the system's temp clean-up
        }
    }
}

[CollectionDefinition(Name)]
public sealed class BrowserCollection : ICollectionFixture<BrowserFixture>
{
    public const string Name = "browser";
}
