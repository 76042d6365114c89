/*
 * Checks the display from game to page and back: a TestGame in this process serves the page,
 * chromium shows it, and the tests compare what the page reports through window.__cubelings with
 * what the game's Scene and the server's Hub and Loop recorded. InitializeAsync gives each test a
 * game of its own. OpenAsync returns a page only once frames are painted; tests that must change
 * the page before it loads, or need another host, build their context themselves and add it to
 * _contexts. Page, host and game run side by side, so a test waits for a condition before it
 * asserts on a result.
 */
using System.Diagnostics;
using Cubelings.App.Display;
using Microsoft.Playwright;

namespace Cubelings.App.Tests.Browser;

/// <summary>The real host and its page in chromium: painting, input of every kind, bad messages and takeover.</summary>
[Collection(BrowserCollection.Name)]
public sealed class DisplayTests(BrowserFixture browser) : IAsyncLifetime
{
    /// <summary>
    /// The limit for Until and, set as the default timeout, for Playwright's own waits on a page.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    private TestGame _game = null!;
    /// <summary>
    /// A context made outside OpenAsync has to be added here too, or it stays open after the test.
    /// </summary>
    private readonly List<IBrowserContext> _contexts = [];

    public async Task InitializeAsync() => _game = await TestGame.StartAsync();

    public async Task DisposeAsync()
    {
        // The pages go first, while their host still runs, so none is left trying to reconnect to
        // a stopped one.
        foreach (var c in _contexts) await c.DisposeAsync();
        await _game.DisposeAsync();
    }

    private async Task<IPage> OpenAsync(BrowserNewContextOptions? options = null, string query = "")
    {
        // A context of its own for each page, so two pages in one test share no browser storage.
        var context = await browser.Browser.NewContextAsync(options ?? BrowserFixture.Portrait);
        _contexts.Add(context);
        var page = await context.NewPageAsync();
        var console = new List<string>();
        // Both listeners are attached before GotoAsync, so what the page says while loading is
        // there to quote if no frame is ever painted.
        page.Console += (_, m) => console.Add($"{m.Type}: {m.Text}");
        page.PageError += (_, e) => console.Add($"error: {e}");
        page.SetDefaultTimeout((float)Patience.TotalMilliseconds);
        await page.GotoAsync(_game.Url + query);
        try
        {
            // More than two painted frames show that the connection, the decoding and the painter
            // all work, so a caller may read pixels straight away.
            await page.WaitForFunctionAsync("() => window.__cubelings && window.__cubelings.framesPainted > 2");
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"no frames painted; page said: {string.Join(" | ", console)}; host said: {string.Join(" | ", _game.Log)}", e);
        }
        return page;
    }

    private static async Task Until(Func<bool> condition, string what)
    {
        // The condition is polled every 20 ms on the test's side while the host's threads change
        // what it reads, so it should be cheap and may run many times.
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > Patience) throw new TimeoutException($"gave up waiting for {what}");
            await Task.Delay(20);
        }
    }

    private static void AssertColour(uint rgba, int[] pixel)
    {
        // Red is in the top byte and the alpha in the lowest is left out: 0x203040FF gives 32, 48,
        // 64. Each channel may differ by 3, so a red of 29 to 35 passes for 32.
        int[] want = [(int)(rgba >> 24), (int)((rgba >> 16) & 255), (int)((rgba >> 8) & 255)];
        for (var i = 0; i < 3; i++) Assert.InRange(pixel[i], want[i] - 3, want[i] + 3);
    }

    // WebGL 2 (asked for: here it is chromium's software rasteriser), the Canvas 2D painter a browser
    // without it gets, and what the page picks by itself where WebGL would run in software.
    [Theory]
    [InlineData("?painter=webgl", "webgl2")]
    [InlineData("?painter=2d", "2d")]
    [InlineData("", "2d")]
    public async Task Frames_arrive_and_are_painted_where_the_game_drew_them(string query, string painter)
    {
        var page = await OpenAsync(query: query);
        Assert.Equal(painter, await page.EvaluateAsync<string>("() => window.__cubelings.painter"));
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        // Two of the cases end up with the 2d painter; the "-chosen" suffix keeps the one with no
        // query from writing over the other's picture.
        var shot = Path.Combine(dir, $"test-scene-{painter}{(query.Length == 0 ? "-chosen" : "")}.png");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = shot });
        Assert.True(File.Exists(shot));

        Assert.Equal("playing", await page.EvaluateAsync<string>("() => window.__cubelings.status"));
        AssertColour(TestScene.Red, await page.PixelAsync(540, 960));
        AssertColour(TestScene.Background, await page.PixelAsync(60, 1860));
        AssertColour(0xFFFFFFFF, await page.PixelAsync(300, 400));

        // The turned bar reads back turned: along its 45° axis, not across it, and its unturned box is empty.
        AssertColour(TestScene.Green, await page.PixelAsync(TestScene.Bar.X + 90, TestScene.Bar.Y + 90));
        AssertColour(TestScene.Green, await page.PixelAsync(TestScene.Bar.X - 90, TestScene.Bar.Y - 90));
        // The same distance from the centre as the two points above, but with one sign changed: a
        // bar turned the wrong way would be green here.
        AssertColour(TestScene.Background, await page.PixelAsync(TestScene.Bar.X + 90, TestScene.Bar.Y - 90));
        AssertColour(TestScene.Background, await page.PixelAsync(TestScene.Bar.X + 140, TestScene.Bar.Y));
        // The triangle's inside, and outside beside its apex.
        AssertColour(TestScene.Green, await page.PixelAsync(TestScene.Triangle.X, TestScene.Triangle.Y - 10));
        AssertColour(TestScene.Green, await page.PixelAsync(TestScene.Triangle.X, TestScene.Triangle.Y + 90));
        AssertColour(TestScene.Background, await page.PixelAsync(TestScene.Triangle.X + 60, TestScene.Triangle.Y + 60));
    }

    // Once the host sends nothing more and the page has read all it sent, a frame put in is the newest.
    private async Task HoldStillAsync(IPage page)
    {
        // The scene has to stop changing first, since StillAsync waits for the host to run out of
        // frames to send.
        _game.Scene.Still = true;
        await page.StillAsync(_game.Server);
    }

    [Fact]
    public async Task Texts_that_need_more_than_one_atlas_layer_are_kept_across_paints()
    {
        // At three device pixels a CSS pixel, sixteen wide lines of text take about one and a half layers.
        var page = await OpenAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 540, Height = 960 }, DeviceScaleFactor = 3 }, "?painter=webgl");
        await HoldStillAsync(page);
        // This runtime is never run. It only supplies the sprite and clip name tables that the
        // encoder takes along with the list.
        var rt = new Engine.Runtime();
        var list = new Engine.DrawList { Background = Engine.Color.FromRgba32(TestScene.Background) };
        for (var i = 0; i < 16; i++)
        {
            ref var text = ref list.Add(Engine.DrawKind.Text);
            text.SetTransform(System.Numerics.Matrix3x2.CreateTranslation(540, 100 + 110 * i));
            text.Width = 1060;
            text.Height = 100;
            text.P0 = 60;
            text.Color = 0xffffffff;
            // The number makes each line a different text, so one cached bitmap cannot serve for
            // all sixteen.
            var line = $"WWWWWWWWWWWWW {i:00}";
            // The characters go into a buffer of the list's own, and the command keeps only where
            // its run starts and how long it is.
            text.DataStart = list.AddChars(line);
            text.DataCount = line.Length;
        }
        // Base64 carries the bytes through EvaluateAsync's serialised argument; the page turns
        // them back into an ArrayBuffer before injecting them.
        var frame = Convert.ToBase64String(new FrameEncoder().Encode(list, rt.SpriteNames, rt.ClipNames));
        await page.EvaluateAsync("(b64) => window.__cubelings.inject(Uint8Array.from(atob(b64), (c) => c.charCodeAt(0)).buffer)", frame);
        // The page reads a frame when it next paints; a new encoder's first frame is number 1.
        await page.UntilAsync("h.heldSeq() === 1", "h.heldSeq()", Patience, "the frame made here");
        // The fonts must be ready first, as a font arriving later could change the bitmaps. Two
        // repaints fill the atlas, then the counters are read and four more repaints run. The
        // result is the placements and restarts those four added, followed by the placements
        // before them.
        var placed = await page.EvaluateAsync<int[]>("""
            async () => {
              await document.fonts.ready;
              const h = window.__cubelings;
              h.repaint();
              h.repaint();
              const first = h.placed || 0, restarts = h.atlasRestarts || 0;
              for (let i = 0; i < 4; i++) h.repaint();
              return [(h.placed || 0) - first, (h.atlasRestarts || 0) - restarts, first];
            }
            """);
        // Guards the next check: no new placements would also be the result if the texts had never
        // been drawn at all.
        Assert.True(placed[2] >= 16, $"only {placed[2]} bitmaps drawn");
        Assert.Equal([0, 0], placed[..2]);
    }

    [Fact]
    public async Task An_atlas_that_starts_over_keeps_solid_shapes_solid_and_warns_nothing()
    {
        var page = await OpenAsync(query: "?painter=webgl");
        // A second listener, because the list OpenAsync fills is local to it. It starts after the
        // first paints and so covers just what this test causes.
        var console = new List<string>();
        page.Console += (_, m) => console.Add(m.Text);
        // Asking a canvas for the same kind of context again returns the existing one, so these
        // are the attributes the painter itself created it with.
        Assert.False(await page.EvaluateAsync<bool>("() => { const gl = document.getElementById('screen').getContext('webgl2'); return gl.getContextAttributes().preserveDrawingBuffer; }"));
        await HoldStillAsync(page);

        // Pictures at many sizes fill the pictures' layer several times over; a green mesh comes last.
        var rt = new Engine.Runtime();
        var list = new Engine.DrawList { Background = Engine.Color.FromRgba32(TestScene.Background) };
        // Every size is different, from 1400 up to 1400 + 24 * 23 = 1952, so no picture can reuse
        // the bitmap of another.
        for (var i = 0; i < 24; i++)
        {
            ref var c = ref list.Add(Engine.DrawKind.Sprite);
            c.SpriteId = rt.SpriteNames.IdOf("accent_archer");
            c.SetTransform(System.Numerics.Matrix3x2.CreateTranslation(540, 960));
            c.Width = c.Height = 1400 + 24 * i;
        }
        // Added last so that it is painted over the pictures, whose boxes also cover its centre:
        // the smallest reaches up to 960 - 700 = 260, above the mesh's 300.
        ref var mesh = ref list.Add(Engine.DrawKind.Mesh);
        mesh.SetTransform(System.Numerics.Matrix3x2.CreateTranslation(540, 300));
        mesh.Width = mesh.Height = 200;
        mesh.DataStart = list.AddPoints([new(-100, -100), new(100, -100), new(100, 100), new(-100, 100)]);
        // Counts coordinates, not points: four corners with an x and a y each make 8. The six
        // indices below join them into two triangles.
        mesh.DataCount = 8;
        mesh.Data2Start = list.AddIndices([0, 1, 2, 0, 2, 3]);
        mesh.Data2Count = 6;
        mesh.Color = TestScene.Green;
        var frame = Convert.ToBase64String(new FrameEncoder().Encode(list, rt.SpriteNames, rt.ClipNames));
        await page.EvaluateAsync("(b64) => window.__cubelings.inject(Uint8Array.from(atob(b64), (c) => c.charCodeAt(0)).buffer)", frame);
        // Once the picture has loaded, each paint starts the layer over a few times.
        await page.UntilAsync("(h.repaint(), h.atlasRestarts >= 3)", "h.atlasRestarts || 0", Patience, "the atlas to start over");
        // The wait above repaints at each poll, since a still host sends nothing that would cause
        // a paint. Green here shows that the mesh kept its colour through the restarts.
        AssertColour(TestScene.Green, await page.PixelAsync(540, 300));
        Assert.DoesNotContain(console, m => m.Contains("texSubImage3D") || m.Contains("FLIP_Y"));
    }

    // Every paint takes 150 ms longer: a page that paints about six times a second.
    private const string SlowPaints = """
        (() => {
          const raf = window.requestAnimationFrame.bind(window);
          window.requestAnimationFrame = (cb) => raf((t) => { const end = performance.now() + 150; while (performance.now() < end) {} cb(t); });
        })();
        """;

    [Fact]
    public async Task A_slow_page_is_sent_fresh_frames_and_shows_a_tap_within_a_few_of_its_paints()
    {
        // Built here and not through OpenAsync, because the script that slows the paints must be
        // in the context before the page loads.
        var context = await browser.Browser.NewContextAsync(BrowserFixture.Portrait);
        _contexts.Add(context);
        await context.AddInitScriptAsync(SlowPaints);
        var page = await context.NewPageAsync();
        page.SetDefaultTimeout((float)Patience.TotalMilliseconds);
        await page.GotoAsync(_game.Url);
        await page.UntilAsync("h.paints.length >= 4", "h.paints.length", Patience, "the first paints");

        // Over a dozen paints the host sends a few frames per paint, not the game's sixty a second.
        var from = await page.EvaluateAsync<int[]>("() => [window.__cubelings.framesReceived, window.__cubelings.framesPainted]");
        // A longer limit than Patience, as each of the twelve paints is held up by at least 150
        // ms.
        await page.UntilAsync($"h.framesPainted >= {from[1] + 12}", "h.framesPainted", TimeSpan.FromSeconds(30), "a dozen paints");
        var to = await page.EvaluateAsync<int[]>("() => [window.__cubelings.framesReceived, window.__cubelings.framesPainted]");
        // Worked out from the differences between two readings, so the frames of the start-up do
        // not count: 30 frames received over 12 paints would give 2.5.
        var perPaint = (to[0] - from[0]) / (double)(to[1] - from[1]);
        Assert.True(perPaint <= DisplayHub.FramesInFlight + 1, $"{perPaint:0.0} frames received per paint");

        // A tap shows within a few of the page's paint periods.
        var tappedAt = await page.EvaluateAsync<double>("""
            () => {
              const at = performance.now();
              const m = (kind) => { const d = new DataView(new ArrayBuffer(10)); d.setUint8(0, kind); d.setFloat32(2, 540, true); d.setFloat32(6, 960, true); return d.buffer; };
              window.__cubelings.sendRaw(m(1));
              window.__cubelings.sendRaw(m(3));
              return at;
            }
            """);
        // PressFrame is negative until the game has seen a press, and then holds the number of the
        // frame that saw it.
        await Until(() => _game.Scene.PressFrame >= 0, "the game to see the tap");
        var pressFrame = _game.Scene.PressFrame;
        // Not each game frame reaches a slow page, so the exact frame may never be painted. The
        // first paint of that frame or a later one is the one that shows the tap.
        await page.UntilAsync($"h.paints.some((p) => p.frame >= {pressFrame})", "h.paints.slice(-3)", Patience, "a paint of the frame that saw the tap");
        var timing = await page.EvaluateAsync<double[]>("""
            ([frame, tapped]) => {
              const p = window.__cubelings.paints;
              const shown = p.find((q) => q.frame >= frame).at;
              const gaps = [];
              for (let i = 1; i < p.length; i++) gaps.push(p[i].at - p[i - 1].at);
              gaps.sort((a, b) => a - b);
              return [shown - tapped, gaps[gaps.length >> 1]];
            }
            """, new object[] { pressFrame, tappedAt });
        // The second number is the median gap between paints, so a single long pause does not
        // stretch the limit. With paints 170 ms apart the tap must show within 680 ms.
        Assert.True(timing[0] <= 4 * timing[1], $"the tap showed {timing[0]:0} ms after it, paints {timing[1]:0} ms apart");
    }

    [Fact]
    public async Task Steady_served_frames_allocate_nothing_in_the_host()
    {
        // What this process allocates per game frame with no page, then per frame sent to a page: the
        // same, so serving (the encoding, the sender, the receiver of the page's acknowledgements)
        // adds nothing. The page is a chromium of its own, not driven from here, and nothing here
        // awaits while it counts, so nothing else of the test allocates meanwhile.
        var loop = _game.Server.Loop;
        var hub = _game.Server.Hub;
        var clock = Stopwatch.StartNew();
        // Gives the bytes the whole process allocated per counted frame. The clock is made once
        // outside and only restarted here, so the timing adds no object of its own to the count.
        double PerFrame(Func<long> count, int frames)
        {
            var from = count();
            var before = GC.GetTotalAllocatedBytes(precise: true);
            clock.Restart();
            while (count() < from + frames && clock.Elapsed < Patience) Thread.Sleep(5);
            // The loop sleeps 5 ms at a time and can overshoot, so the bytes are divided by the
            // frames that really passed and not by the number asked for.
            var done = count() - from;
            Assert.True(done >= frames, $"only {done} frames");
            return (GC.GetTotalAllocatedBytes(precise: true) - before) / (double)done;
        }
        // The result is dropped on purpose: this round lets one-time allocations, such as those of
        // first calls, happen before the rounds that are compared.
        PerFrame(() => loop.Frames, 60);
        var alone = PerFrame(() => loop.Frames, 300);

        using var chromium = Process.Start(new ProcessStartInfo(BrowserFixture.ChromiumPath!,
            ["--headless", "--disable-gpu", "--no-first-run", "--no-sandbox", "--window-size=540,960",
                "--user-data-dir=" + Path.Combine(_game.DataFolder, "chromium"), _game.Url])
        { RedirectStandardError = true, RedirectStandardOutput = true })!;
        try
        {
            // Counting starts only after more than 120 frames were sent, so what connecting a page
            // allocates stays out of the average.
            await Until(() => hub.FramesSent > 120, "the page to be sent frames");
            var served = PerFrame(() => hub.FramesSent, 300);
            // Within the machine's noise (a thread the pool adds under load); a task or a registration a frame is far more.
            Assert.True(served <= alone + 32, $"{served:0.0} bytes a served frame, {alone:0.0} a frame with no page");
        }
        finally
        {
            // Chromium runs child processes, so the whole tree is ended. Being in the finally
            // block, this also happens when the assertion fails, and the wait lets the profile in
            // the data folder be released before the game is disposed.
            chromium.Kill(entireProcessTree: true);
            await chromium.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task A_click_on_the_drawn_button_reaches_the_game_and_its_vibration_comes_back()
    {
        var page = await OpenAsync();
        // Turns a point of the game's screen into the page's client coordinates, which is what the
        // mouse expects.
        var (x, y) = await page.ClientAsync(540, 960);
        await page.Mouse.ClickAsync(x, y);
        await Until(() => _game.Scene.Clicked, "the game to see the click");
        // The position has been converted to client pixels and back, hence the small tolerance.
        // The touch flag must be off, as this press came from a mouse.
        Assert.Contains(_game.Scene.Presses, p => !p.Touch && MathF.Abs(p.Position.X - 540) < 3 && MathF.Abs(p.Position.Y - 960) < 3);
        // The game's state changes before the page has painted it, so the pixel is waited for and
        // not read once.
        await page.WaitForFunctionAsync("() => { const p = window.__cubelings.pixelAt(540, 960); return p[1] > 200 && p[0] < 50; }");
        await page.WaitForFunctionAsync("() => window.__cubelings.vibrations.includes(25)");
    }

    [Fact]
    public async Task A_touch_at_device_scale_2_reaches_the_game_and_the_canvas_is_sharp()
    {
        var page = await OpenAsync(BrowserFixture.Phone);
        // At device scale 2 this is 390 CSS pixels. A canvas sized in CSS pixels would give 390
        // here and be stretched when shown.
        Assert.Equal(780, await page.EvaluateAsync<int>("() => document.getElementById('screen').width"));
        var (x, y) = await page.ClientAsync(540, 960);
        await page.Touchscreen.TapAsync(x, y);
        await Until(() => _game.Scene.Clicked, "the game to see the touch");
        Assert.Contains(_game.Scene.Presses, p => p.Touch && MathF.Abs(p.Position.X - 540) < 4 && MathF.Abs(p.Position.Y - 960) < 4);
        // Letterboxed: the frame keeps its portrait shape; the bands above and below take its background.
        AssertColour(TestScene.Background, await page.PixelAsync(10, 1910));
        AssertColour(TestScene.Background, await page.PixelAsync(540, 2050));
    }

    [Fact]
    public async Task Keys_reach_the_game_by_name()
    {
        var page = await OpenAsync();
        await page.Keyboard.PressAsync("j");
        await page.Keyboard.PressAsync("Escape");
        await page.Keyboard.PressAsync(" ");
        await Until(() => _game.Scene.Keys.Count >= 3, "three keys");
        // The comparison covers order and names: the page's "j" arrives as "J" and the space
        // character as "Space".
        Assert.Equal(["J", "Escape", "Space"], _game.Scene.Keys.ToArray());
    }

    [Fact]
    public async Task Typed_text_reaches_the_focused_field_through_a_real_text_box()
    {
        var page = await OpenAsync();
        var (x, y) = await page.ClientAsync(540, 400);
        await page.Mouse.ClickAsync(x, y);
        // Typing must wait for this focus: the game has to see the click and the page has to hear
        // back before keys go into the box.
        await page.WaitForFunctionAsync("() => document.activeElement === document.getElementById('textbox')");
        await page.Keyboard.TypeAsync("Cubey");
        // Waited for before the backspace, so that the two edits are seen one after the other and
        // not only as their joint result.
        await Until(() => _game.Scene.FieldText == "Cubey", "the typed text");
        await page.Keyboard.PressAsync("Backspace");
        await Until(() => _game.Scene.FieldText == "Cube", "the backspace");
        // The box in the page has to agree with the game's field, or the next edit would start
        // from a different text.
        await page.WaitForFunctionAsync("() => document.getElementById('textbox').value === 'Cube'");
        // Keys that edit the box are not game keys.
        Assert.DoesNotContain("J", _game.Scene.Keys);
        Assert.DoesNotContain("Backspace", _game.Scene.Keys);
    }

    [Fact]
    public async Task Malformed_messages_are_dropped_with_a_log_line_and_the_game_runs_on()
    {
        var page = await OpenAsync();
        // Only the increase from here on counts, so the eleven are measured against whatever the
        // hub had refused before.
        var before = _game.Server.Hub.RefusedMessages;
        // The helper f lays out ten bytes: the kind, the touch flag, then x and y as little-endian
        // floats at offsets 2 and 6. The long text announces its true length in two bytes, low one
        // first: 300 is 44 + 1 * 256. So each message is wrong in the one way its note names.
        await page.EvaluateAsync("""
            () => {
              const send = window.__cubelings.sendRaw;
              const f = (kind, touch, x, y) => { const d = new DataView(new ArrayBuffer(10)); d.setUint8(0, kind); d.setUint8(1, touch); d.setFloat32(2, x, true); d.setFloat32(6, y, true); return d.buffer; };
              send(new Uint8Array([99, 1, 2]).buffer);          // unknown kind
              send(new Uint8Array(0).buffer);                    // empty
              send(f(1, 0, NaN, 10));                            // not finite
              send(f(1, 0, 540, 99999));                         // off the screen
              send(f(1, 7, 540, 960));                           // bad touch flag
              send(new Uint8Array([4, 3, 70, 79, 79]).buffer);   // unknown key "FOO"
              send(new Uint8Array([4, 1, 0x2f]).buffer);         // key with a symbol
              const long = new Uint8Array(3 + 300); long[0] = 6; long[1] = 300 & 255; long[2] = 300 >> 8; long.fill(65, 3);
              send(long.buffer);                                 // text over 64 characters
              send(new Uint8Array([6, 2, 0, 0xff, 0xfe]).buffer); // not UTF-8
              send(new Uint8Array(4000).buffer);                 // too big
              send('hello');                                     // a text frame
            }
            """);
        // One refusal for each of the eleven sends. This has to come before the checks that
        // nothing was pressed or typed, which would pass trivially while messages were still on
        // their way.
        await Until(() => _game.Server.Hub.RefusedMessages - before >= 11, "all eleven refusals");
        Assert.Contains(_game.Log, l => l.Contains("dropped a message") && l.Contains("unknown message kind 99"));
        Assert.Contains(_game.Log, l => l.Contains("not finite"));
        Assert.Empty(_game.Scene.Presses);
        Assert.Empty(_game.Scene.Typed);

        var painted = await page.EvaluateAsync<int>("() => window.__cubelings.framesPainted");
        // Five more paints on the same page show that the bad messages did not end its connection.
        await page.WaitForFunctionAsync($"() => window.__cubelings.framesPainted > {painted + 5}");
        var (x, y) = await page.ClientAsync(540, 960);
        await page.Mouse.ClickAsync(x, y);
        await Until(() => _game.Scene.Clicked, "a good click after the bad messages");
    }

    [Fact]
    public async Task A_second_page_takes_the_display_over_and_the_first_is_told()
    {
        var first = await OpenAsync();
        // Opening this one is what takes the display over; it returns only once the second page
        // has painted.
        var second = await OpenAsync();
        // The first page is behind the second now, where animation frames may not run: poll on a timer.
        try
        {
            await first.WaitForFunctionAsync("() => window.__cubelings.status === 'taken-over'", null, new PageWaitForFunctionOptions { PollingInterval = 50 });
        }
        catch (TimeoutException)
        {
            var status = await first.EvaluateAsync<string>("() => window.__cubelings.status");
            throw new TimeoutException($"the first page never heard it was taken over: status {status}; log: {string.Join(" | ", _game.Log)}");
        }
        Assert.Contains("another page", await first.InnerTextAsync("#status"));
        // Read after the first page knows it was replaced. The same count after the second page's
        // click shows that no more frames went to the first.
        var received = await first.EvaluateAsync<int>("() => window.__cubelings.framesReceived");

        var (x, y) = await second.ClientAsync(540, 960);
        await second.Mouse.ClickAsync(x, y);
        await Until(() => _game.Scene.Clicked, "the click on the second page");
        await second.WaitForFunctionAsync("() => window.__cubelings.resyncs >= 1");
        Assert.Equal(received, await first.EvaluateAsync<int>("() => window.__cubelings.framesReceived"));
        Assert.Contains(_game.Log, l => l.Contains("was taken over"));
    }

    [Fact]
    public async Task Audio_commands_drive_sources_once_a_click_allowed_sound()
    {
        var page = await OpenAsync();
        // Browsers hold audio back until the user has acted on the page, so the context may not be
        // running before the click below.
        Assert.NotEqual("running", await page.EvaluateAsync<string>("() => window.__cubelings.audioContextState()"));
        // A spot away from the button at 540, 960, so the click unlocks the sound without also
        // pressing that.
        var (x, y) = await page.ClientAsync(100, 1700);
        await page.Mouse.ClickAsync(x, y);
        await page.WaitForFunctionAsync("() => window.__cubelings.audioContextState() === 'running'");
        await page.Keyboard.PressAsync("m");
        await page.WaitForFunctionAsync("() => window.__cubelings.audio.some(a => a.clipName === 'MenuMusic' && a.loop && a.playing)");
        // The wait above is met by the state of the sounds the page holds; this one asks that a
        // source was really started for the clip.
        await page.WaitForFunctionAsync("() => window.__cubelings.audioStarted.some(a => a.clip === 'MenuMusic')");
    }

    [Fact]
    public async Task A_short_sound_whose_clip_is_slow_to_arrive_is_still_heard_once()
    {
        var page = await OpenAsync();
        // The clip takes longer to come than the sound lasts in the game.
        await page.RouteAsync("**/audio/Click.wav", async route =>
        {
            await Task.Delay(80);
            await route.ContinueAsync();
        });
        var (x, y) = await page.ClientAsync(100, 1700);
        await page.Mouse.ClickAsync(x, y);
        await page.Keyboard.PressAsync("c");
        // By now the sound is over in the game. The next wait still expects it to be started,
        // which fails if the page forgets a sound that ended before its clip had come.
        await page.WaitForFunctionAsync("() => window.__cubelings.audio.some(a => a.clipName === 'Click' && !a.playing)");
        await page.WaitForFunctionAsync("() => window.__cubelings.audioStarted.some(a => a.clip === 'Click')");
        // Loops asked for while sound was still being allowed start once, not once per request.
        await page.Keyboard.PressAsync("m");
        await page.WaitForFunctionAsync("() => window.__cubelings.audioStarted.some(a => a.clip === 'MenuMusic')");
        // Later frames, each carrying the sounds again, have had their chance to start one twice.
        var received = await page.EvaluateAsync<int>("() => window.__cubelings.framesReceived");
        await page.WaitForFunctionAsync($"() => window.__cubelings.framesReceived >= {received + 20}");
        // Exactly one, as a page that started the clip again for each frame that listed it would
        // show more by now.
        Assert.Equal(1, await page.EvaluateAsync<int>("() => window.__cubelings.audioStarted.filter(a => a.clip === 'Click').length"));
        Assert.Equal(1, await page.EvaluateAsync<int>("() => window.__cubelings.audioStarted.filter(a => a.clip === 'MenuMusic').length"));
    }

    [Fact]
    public async Task A_frame_of_changes_that_does_not_apply_is_never_painted_and_a_whole_frame_follows()
    {
        var page = await OpenAsync();
        // With the scene still, the game's own new frames do not interfere, so what follows an
        // injected frame is the answer to its refusal.
        _game.Scene.Still = true;
        await page.WaitForFunctionAsync("() => window.__cubelings.changeFrames > 0");
        // Changes to another frame than the one held, then ones that run past the list held.
        foreach (var broken in new[] { "h.heldSeq() + 1000, 0x3f", "h.heldSeq(), 0x3f", "h.heldSeq(), 0xfe" })
        {
            // Each string gives two script expressions, the base frame's number and the last byte.
            // The first case names a base the page does not hold; the others name the right one
            // but announce 1000 commands. The counters are read in the same call before the
            // injection, so no frame can slip in between.
            var was = await page.EvaluateAsync<int[]>($$"""
                () => {
                  const h = window.__cubelings;
                  const was = [h.framesPainted, h.wholeFrames, h.refused];
                  const [base, op] = [{{broken}}];
                  const d = new DataView(new ArrayBuffer(36));
                  d.setUint8(0, 1); d.setUint8(1, 8); d.setUint32(2, 1, true); d.setUint32(6, 0xff0000ff, true);
                  d.setUint32(10, base + 1, true); d.setUint32(14, base, true);
                  // no names, sounds, pulses or groups; 1000 commands
                  d.setUint32(31, 1000, true); d.setUint8(35, op);
                  h.inject(d.buffer);
                  return was;
                }
                """);
            // A refused frame must lead to a whole one, not to more changes, since the page needs
            // a list it can trust to build on. Both counters have to move, as a whole frame could
            // arrive without being painted yet.
            await page.WaitForFunctionAsync($"() => window.__cubelings.wholeFrames > {was[1]} && window.__cubelings.framesPainted > {was[0]}");
            Assert.Equal(was[2] + 1, await page.EvaluateAsync<int>("() => window.__cubelings.refused"));
            // What is painted is the game's frame, not the broken one's red background.
            AssertColour(TestScene.Background, await page.PixelAsync(60, 1860));
            AssertColour(TestScene.Red, await page.PixelAsync(540, 960));
        }
    }

    [Fact]
    public async Task Changes_that_come_before_the_first_paint_build_on_the_frame_still_waiting()
    {
        // Paints are held back, so the page says nothing of what it painted and the host sends each
        // frame as changes to the one before, which waits unread.
        var context = await browser.Browser.NewContextAsync(BrowserFixture.Portrait);
        _contexts.Add(context);
        // Has to be in place before the page's own script asks for its first animation frame. On
        // release the real function is put back first, so callbacks that ask for another frame get
        // a real one, and then each held callback is scheduled once.
        await context.AddInitScriptAsync("""
            (() => {
              const raf = window.requestAnimationFrame.bind(window);
              const held = [];
              window.requestAnimationFrame = (cb) => { held.push(cb); return 0; };
              window.__releasePaints = () => { window.requestAnimationFrame = raf; held.splice(0).forEach((cb) => raf(cb)); };
            })();
            """);
        var page = await context.NewPageAsync();
        page.SetDefaultTimeout((float)Patience.TotalMilliseconds);
        await page.GotoAsync(_game.Url);
        // Polled on a timer: the page's animation frames are the ones held.
        await page.UntilAsync("h.framesReceived >= 5", "[h.framesReceived, h.framesPainted]", Patience, "frames before a paint");
        // Confirms the premise: several frames have come in and none has been painted.
        Assert.Equal(0, await page.EvaluateAsync<int>("() => window.__cubelings.framesPainted"));
        await page.EvaluateAsync("() => window.__releasePaints()");
        await page.UntilAsync("h.framesPainted > 2", "[h.framesReceived, h.framesPainted, h.refused]", Patience, "paints once let go");
        // Nothing refused means each set of changes fitted the frame waiting before it; the single
        // whole frame is the first, which had nothing to build on.
        Assert.Equal(0, await page.EvaluateAsync<int>("() => window.__cubelings.refused"));
        Assert.Equal(1, await page.EvaluateAsync<int>("() => window.__cubelings.wholeFrames"));
        AssertColour(TestScene.Background, await page.PixelAsync(60, 1860));
    }

    [Fact]
    public async Task An_idle_screen_costs_no_frames_and_no_repaint_until_it_changes()
    {
        var page = await OpenAsync();
        _game.Scene.Still = true;
        // No count equals -1, so the wait below needs at least two polls. Two equal counts about
        // 20 ms apart are taken to mean that the host has stopped sending.
        long sent = -1;
        await Until(() =>
        {
            var now = _game.Server.Hub.FramesSent;
            var same = now == sent;
            sent = now;
            return same && _game.Server.Loop.Frames > 0;
        }, "the frames to stop");
        var painted = await page.EvaluateAsync<int>("() => window.__cubelings.framesPainted");
        // The loop's counter must keep rising while the sent and painted counts stand still, which
        // tells an idle screen from a stopped game.
        var frames = _game.Server.Loop.Frames;
        await Until(() => _game.Server.Loop.Frames > frames + 30, "half a second of game frames");
        Assert.Equal(sent, _game.Server.Hub.FramesSent);
        Assert.Equal(painted, await page.EvaluateAsync<int>("() => window.__cubelings.framesPainted"));

        var (x, y) = await page.ClientAsync(540, 960);
        // The button turns green when clicked, a real change to the picture, so painting has to
        // start again.
        await page.Mouse.ClickAsync(x, y);
        await page.WaitForFunctionAsync($"() => window.__cubelings.framesPainted > {painted}");
        AssertColour(TestScene.Green, await page.PixelAsync(540, 960));
    }

    [Fact]
    public async Task The_page_around_the_game_takes_its_background()
    {
        // 9:23, taller than the screen takes: bands above and below.
        var page = await OpenAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 540, Height = 1380 } });
        var inside = await page.PixelAsync(10, 10);
        var below = await page.PixelAsync(10, -60); // the band under the portrait area
        // Compared exactly, without AssertColour's tolerance: even a small difference would show
        // as an edge between the frame and its band.
        Assert.Equal(inside, below);
        AssertColour(TestScene.Background, below);
        // The page's own background has to follow as well: 32, 48, 64 are the channels of the
        // scene's background.
        Assert.Equal("rgb(32, 48, 64)", await page.EvaluateAsync<string>("() => getComputedStyle(document.body).backgroundColor"));
    }

    [Fact]
    public async Task The_back_action_opens_the_settings_and_stays_on_the_page()
    {
        var page = await OpenAsync();
        var url = page.Url;
        var (x, y) = await page.ClientAsync(100, 1700);
        await page.Mouse.ClickAsync(x, y); // the first touch arms the back action
        // Done twice, because the first back action uses up what was armed; the second shows that
        // the page arms itself again.
        for (var i = 1; i <= 2; i++)
        {
            await page.GoBackAsync();
            await page.WaitForFunctionAsync($"() => window.__cubelings.backActions === {i}");
            // The count has to match exactly, so one back action may not send Escape twice.
            await Until(() => _game.Scene.Keys.Count(k => k == "Escape") == i, $"Escape number {i}");
            Assert.Equal(url, page.Url);
            Assert.Equal("playing", await page.EvaluateAsync<string>("() => window.__cubelings.status"));
        }
    }

    [Fact]
    public async Task A_save_that_cannot_be_written_is_told_for_as_long_as_it_lasts()
    {
        var page = await OpenAsync();
        Assert.False(await page.IsVisibleAsync("#save-warning"));
        if (Directory.Exists(_game.DataFolder)) Directory.Delete(_game.DataFolder, recursive: true);
        // A file with the folder's name keeps the folder from being made again, so each attempt to
        // write the save fails while it is there.
        File.WriteAllText(_game.DataFolder, "in the way"); // the data folder is gone
        await page.Keyboard.PressAsync("k");
        await page.WaitForFunctionAsync("() => window.__cubelings.saveFailing === true");
        Assert.Contains("progress is not being saved", await page.InnerTextAsync("#save-warning"));
        await Until(() => _game.Log.Any(l => l.Contains("could not write save.dat")), "the host's error line");

        // No key is pressed after this: the save has to be written by a retry of the host's own,
        // which also makes the folder again.
        File.Delete(_game.DataFolder); // back: the next try writes the save
        await page.WaitForFunctionAsync("() => window.__cubelings.saveFailing === false");
        Assert.False(await page.IsVisibleAsync("#save-warning"));
        Assert.True(File.Exists(Path.Combine(_game.DataFolder, "save.dat")));
    }

    [Fact]
    public async Task A_game_stopped_with_a_save_it_could_not_write_says_so()
    {
        var page = await OpenAsync();
        if (Directory.Exists(_game.DataFolder)) Directory.Delete(_game.DataFolder, recursive: true);
        // The file stays in place to the end, so the last attempt while stopping cannot succeed
        // either.
        File.WriteAllText(_game.DataFolder, "in the way");
        await page.Keyboard.PressAsync("k");
        // The failure must have happened before the server is stopped, or there might be no
        // unsaved change to tell of.
        await page.WaitForFunctionAsync("() => window.__cubelings.saveFailing === true");
        await _game.Server.DisposeAsync();
        Assert.True(_game.Server.StoppedWithUnsavedChanges);
    }

    [Fact]
    public async Task A_visible_page_is_back_within_a_second_of_its_host()
    {
        int port;
        // Port 0 lets the system pick a free port. The probe is closed at the end of the block, so
        // the first host can take the port, and the second takes it again later because the page
        // keeps trying the same address.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        var first = await TestGame.StartAsync(port);
        var context = await browser.Browser.NewContextAsync(BrowserFixture.Portrait);
        _contexts.Add(context);
        var page = await context.NewPageAsync();
        page.SetDefaultTimeout((float)Patience.TotalMilliseconds);
        await page.GotoAsync(first.Url);
        await page.WaitForFunctionAsync("() => window.__cubelings.status === 'playing'");
        await first.DisposeAsync();

        // Long enough for a doubling wait to pass a second: 0.5, 1, 2 ...
        await page.WaitForFunctionAsync("() => window.__cubelings.retryDelays.length >= 5", null, new PageWaitForFunctionOptions { PollingInterval = 50 });
        var delays = await page.EvaluateAsync<int[]>("() => window.__cubelings.retryDelays");
        // The delays are in milliseconds. A wait that starts at 500 and doubles would reach 1000
        // on its second try and fall outside the range.
        Assert.All(delays, d => Assert.InRange(d, 1, 750));

        await using var again = await TestGame.StartAsync(port);
        // Polled on a timer, so the check does not depend on the page's animation frames while it
        // has no host.
        await page.WaitForFunctionAsync("() => window.__cubelings.status === 'playing'", null, new PageWaitForFunctionOptions { PollingInterval = 50 });
    }

    [Fact]
    public async Task The_page_reconnects_after_the_connection_drops()
    {
        var page = await OpenAsync();
        // The page's socket is closed under it (as when the host restarts); it says so and comes back.
        await page.EvaluateAsync("() => { window.__cubelings.resyncs = 0; }");
        // The resync counter was set to 0 just before, so only a reconnection after this drop can
        // raise it.
        _game.Server.Hub.Disconnect();
        // Either sign will do: the page may be back so quickly that a poll never catches it in the
        // 'lost' state.
        await page.WaitForFunctionAsync("() => window.__cubelings.status === 'lost' || window.__cubelings.resyncs > 0");
        await page.WaitForFunctionAsync("() => window.__cubelings.status === 'playing' && window.__cubelings.resyncs > 0");
    }
}
