/*
 * Measures what a new player's browser downloads before the menu music plays, and holds it to a
 * byte budget. Both tests go through FirstLoadAsync, which opens the game in an empty browser
 * context, records the size of each finished request and returns the page still open for further
 * checks. One test uses the browser as it is and expects Opus only. The other injects a script
 * that refuses Ogg data and expects the page to change over to WAV after one failed try.
 */
using System.Collections.Concurrent;
using Cubelings.Engine;
using Microsoft.Playwright;
using Xunit.Abstractions;

namespace Cubelings.App.Tests.Browser;

/// <summary>What the real game's first load fetches, with Opus and with the WAV fallback.</summary>
[Collection(BrowserCollection.Name)]
public sealed class AudioLoadTests(BrowserFixture browser, ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>Everything the first load may fetch, sound included.</summary>
    private const long Budget = 1_500_000;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    // Makes the page's decodeAudioData refuse Ogg data, as a browser without Opus does.
    private const string NoOpus = """
        (() => {
          const real = AudioContext.prototype.decodeAudioData;
          AudioContext.prototype.decodeAudioData = function (data, ok, fail) {
            const head = new Uint8Array(data, 0, 4);
            if (String.fromCharCode(...head) === 'OggS') {
              const e = new DOMException('Unable to decode audio data', 'EncodingError');
              if (fail) setTimeout(() => fail(e), 0);
              return Promise.reject(e);
            }
            return real.call(this, data, ok, fail);
          };
        })();
        """;

    private readonly string _data = Path.Combine(Path.GetTempPath(), "cubelings-browser-load-" + Guid.NewGuid().ToString("N"));
    private GameServer _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_data);
        // No Setup is given, so the host runs its default game.
        _server = await GameServer.StartAsync(new GameServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            Log = _ => { },
            Runtime = new RuntimeOptions { Seed = 5, DataFolder = _data },
        });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        TempData.Delete(_data);
    }

    /// <summary>
    /// Path leaves out the host and query; Bytes counts response headers and body.
    /// </summary>
    private sealed record Fetched(string Path, long Bytes);

    /// <summary>Opens the game in a fresh browser profile, lets sound start with a key press, and waits for the menu music to play.</summary>
    private async Task<(IPage Page, List<Fetched> Fetched, IBrowserContext Context)> FirstLoadAsync(string? initScript)
    {
        var context = await browser.Browser.NewContextAsync(BrowserFixture.Portrait);
        // Must be added before the page navigates, so that decodeAudioData is already replaced
        // when the game's own scripts run.
        if (initScript is not null) await context.AddInitScriptAsync(initScript);
        var page = await context.NewPageAsync();
        page.SetDefaultTimeout((float)Patience.TotalMilliseconds);
        // The event handler cannot be awaited, so it queues each measurement as a task, and they
        // are awaited together below.
        var finished = new ConcurrentQueue<Task<Fetched>>();
        // Attached before navigation, so the document itself is counted too.
        page.RequestFinished += (_, request) => finished.Enqueue(Measure(request));
        await page.GotoAsync(_server.Addresses[0] + "/");
        await page.WaitForFunctionAsync("() => window.__cubelings && window.__cubelings.audio.some(a => a.clipName === 'MenuMusic' && a.playing)");
        // Browsers hold sound back until the user acts. The wait before this sees the game wanting
        // the music; the wait after it sees the page really starting it.
        await page.Keyboard.PressAsync("Shift");
        await page.WaitForFunctionAsync("() => window.__cubelings.audioStarted.some(a => a.clip === 'MenuMusic')");
        // Lets clips that are still on their way arrive before the sizes are added up.
        await page.WaitForLoadStateAsync(LoadState.NetworkIdle);
        List<Fetched> all = [.. await Task.WhenAll(finished)];
        output.WriteLine($"{all.Sum(f => f.Bytes)} bytes in {all.Count} responses; sound {all.Where(f => f.Path.StartsWith("/audio/", StringComparison.Ordinal)).Sum(f => f.Bytes)}");
        foreach (var f in all.OrderByDescending(f => f.Bytes).Take(6)) output.WriteLine($"  {f.Path} {f.Bytes}");
        return (page, all, context);
    }

    private static async Task<Fetched> Measure(IRequest request)
    {
        // Sizes as sent over the network, so a compressed response counts at its compressed size.
        var sizes = await request.SizesAsync();
        return new Fetched(new Uri(request.Url).AbsolutePath, sizes.ResponseHeadersSize + sizes.ResponseBodySize);
    }

    [Fact]
    public async Task The_first_load_fetches_opus_and_stays_within_budget()
    {
        var (page, fetched, context) = await FirstLoadAsync(null);
        // FirstLoadAsync leaves the context open because the page is still queried below;
        // disposing of it falls to the caller.
        await using var _ = context;
        var total = fetched.Sum(f => f.Bytes);
        var sound = fetched.Where(f => f.Path.StartsWith("/audio/", StringComparison.Ordinal)).ToList();
        Assert.Contains(sound, f => f.Path == "/audio/MenuMusic.opus");
        Assert.DoesNotContain(sound, f => f.Path.EndsWith(".wav", StringComparison.Ordinal));
        // Fails if a sound file was fetched twice: five requests for four paths give 5 against 4.
        Assert.Equal(sound.Count, sound.Select(f => f.Path).Distinct().Count());
        Assert.True(await page.EvaluateAsync<bool>("() => window.__cubelings.opusSupported === true"));
        Assert.True(total <= Budget, $"the first load fetched {total} bytes: " + string.Join(", ", fetched.OrderByDescending(f => f.Bytes).Take(8).Select(f => $"{f.Path} {f.Bytes}")));

        // The browser honours the pre-skip and the end trimming: the loop is exactly as long as the clip list says.
        var seconds = await page.EvaluateAsync<double[]>("""
            async () => {
              const list = await (await fetch('audio/clips.json')).json();
              const want = list.find((c) => c.name === 'MenuMusic').seconds;
              const ac = new OfflineAudioContext(1, 1, 48000);
              const buffer = await ac.decodeAudioData(await (await fetch('audio/MenuMusic.opus')).arrayBuffer());
              return [buffer.length / buffer.sampleRate, want];
            }
            """);
        // Allows 1 ms, which is 48 samples at the 48 kHz used for decoding. The two fetches made
        // for this check come after the totals were taken, so they do not count towards the
        // budget.
        Assert.Equal(seconds[1], seconds[0], 0.001);
    }

    [Fact]
    public async Task A_browser_without_opus_falls_back_to_wav_and_still_stays_within_budget()
    {
        var (page, fetched, context) = await FirstLoadAsync(NoOpus);
        await using var _ = context;
        var sound = fetched.Where(f => f.Path.StartsWith("/audio/", StringComparison.Ordinal)).ToList();
        Assert.Contains(sound, f => f.Path == "/audio/MenuMusic.wav");
        // Only the shortest clip is tried as Opus; after its refusal every clip comes as WAV.
        Assert.Equal(["/audio/Click.opus"], sound.Where(f => f.Path.EndsWith(".opus", StringComparison.Ordinal)).Select(f => f.Path));
        Assert.True(await page.EvaluateAsync<bool>("() => window.__cubelings.opusSupported === false"));
        // The page's own record of the file chosen for a clip must agree with what was fetched.
        Assert.Equal("MenuMusic.wav", await page.EvaluateAsync<string>("() => window.__cubelings.clipFiles.MenuMusic"));
        var total = fetched.Sum(f => f.Bytes);
        // The same budget is much tighter here: 16-bit mono at 24 kHz takes 48,000 bytes a second
        // uncompressed, so 1,500,000 bytes would hold about 31 seconds of sound and nothing else.
        Assert.True(total <= Budget, $"the first load fetched {total} bytes: " + string.Join(", ", fetched.OrderByDescending(f => f.Bytes).Take(8).Select(f => $"{f.Path} {f.Bytes}")));
    }
}
