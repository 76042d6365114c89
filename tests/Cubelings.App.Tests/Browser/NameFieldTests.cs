/*
 * Drives the name panel of a first launch through real key presses, taps and clipboard pastes, and
 * checks text, caret, selection and painted pixels. Setup starts a server on an empty data folder
 * and returns once the field has focus, so a test can type at once. After an edit, WaitForAsync
 * holds the test until the game's field, the drawn caret and the page's text box agree, because
 * keys travel between page and host. Pixel checks read colours off the page and compare them
 * through Near with a tolerance.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Cubelings.Engine;
using Microsoft.Playwright;

namespace Cubelings.App.Tests.Browser;

/// <summary>The real name panel of a first launch in chromium: its field edits like any text box.</summary>
[Collection(BrowserCollection.Name)]
public sealed class NameFieldTests(BrowserFixture browser) : IAsyncLifetime
{
    /// <summary>
    /// A random folder name keeps a run from finding a name saved by another one, which would stop
    /// the panel from opening.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "cubelings-browser-name-" + Guid.NewGuid().ToString("N"));
    private readonly ConcurrentQueue<string> _log = new();
    private readonly ConcurrentQueue<string> _pageErrors = new();
    private GameServer _server = null!;
    private IBrowserContext _context = null!;
    private IPage _page = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the real address is known after the start
        // and is read from Addresses.
        _server = await GameServer.StartAsync(new GameServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            Log = _log.Enqueue,
            Runtime = new RuntimeOptions { Seed = 5, DataFolder = _data },
        });
        _context = await browser.Browser.NewContextAsync(BrowserFixture.Portrait);
        var origin = _server.Addresses[0];
        // The paste tests write to and read from the clipboard, which chromium guards by
        // permission for each origin.
        await _context.GrantPermissionsAsync(["clipboard-read", "clipboard-write"], new BrowserContextGrantPermissionsOptions { Origin = origin });
        _page = await _context.NewPageAsync();
        // Hooked up before the navigation, so errors raised while the page loads are collected
        // too.
        _page.KeepErrors(_pageErrors);
        _page.SetDefaultTimeout(20_000);
        await _page.GotoAsync(origin + "/");
        // A first launch opens the name panel with its field focused: the page's box has it.
        try
        {
            // Three things must hold together: the game reports a field, the page's text box has
            // the browser's focus, and a caret was sent. Typing before that could lose keys.
            await _page.WaitForFunctionAsync("() => window.__cubelings.field && document.activeElement === document.getElementById('textbox') && window.__cubelings.caret");
        }
        catch (TimeoutException e)
        {
            // On a timeout the page's state is saved and put in the message, together with page
            // errors and host log. The first exception stays as the inner one.
            await ShotAsync("name-field-open.png");
            var state = await _page.EvaluateAsync<string>("() => JSON.stringify({ status: window.__cubelings.status, field: window.__cubelings.field, caret: window.__cubelings.caret, active: document.activeElement && document.activeElement.id })");
            throw new TimeoutException($"the name field never had focus: {state}; page: {string.Join(" | ", _pageErrors)}; host: {string.Join(" | ", _log)}", e);
        }
    }

    public async Task DisposeAsync()
    {
        // The browser context goes first, then the server, then the folder, so nothing is still
        // using the folder when it is deleted.
        await _context.DisposeAsync();
        await _server.DisposeAsync();
        TempData.Delete(_data);
    }

    // The game's field as the last frame told it, and the page's box.
    private Task WaitForAsync(string text, int caret, int? anchor = null) =>
        _page.WaitForFunctionAsync(
            "([t, c, a]) => { const f = window.__cubelings.field, k = window.__cubelings.caret, b = document.getElementById('textbox');"
            + " return f && k && f.text === t && f.caret === c && f.anchor === a && k.index === c && k.text === t && b.value === t; }",
            new object[] { text, caret, anchor ?? caret });

    /// <summary>
    /// Gives the caret as it stands at this moment, in the client pixels that pixelAtClient takes.
    /// It does not follow later moves, so read it again after a key that moves the caret.
    /// </summary>
    private async Task<JsonElement> CaretAsync() => await _page.EvaluateAsync<JsonElement>("() => window.__cubelings.caret");

    private async Task<(float X, float Y)> PointAtAsync(int index)
    {
        // The index counts boundaries between letters, not letters: in "Cubey", 0 is before the C
        // and 2 is between u and b.
        var p = await _page.EvaluateAsync<JsonElement>($"() => window.__cubelings.fieldPointAt({index})");
        return (p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle());
    }

    /// <summary>
    /// The numbers are pasted into script text, so they need the invariant culture. With a decimal
    /// comma, 12.5 would become "12,5" and be read as two arguments.
    /// </summary>
    private async Task<int[]> PixelAsync(float x, float y) =>
        await _page.EvaluateAsync<int[]>($"() => window.__cubelings.pixelAtClient({x.ToString(System.Globalization.CultureInfo.InvariantCulture)}, {y.ToString(System.Globalization.CultureInfo.InvariantCulture)})");

    private async Task ShotAsync(string name)
    {
        var shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(shots);
        await _page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, name) });
    }

    [Fact]
    public async Task A_name_of_spaces_only_is_refused_as_too_short()
    {
        // Six spaces, so the refusal comes from what the text holds and not from an empty box. The
        // wait makes sure they arrived before Enter.
        await _page.Keyboard.TypeAsync("      ");
        await WaitForAsync("      ", 6);
        await _page.Keyboard.PressAsync("Enter");
        await _page.WaitForFunctionAsync("() => (window.__cubelings.commands() || []).some((r) => r.kind === 8 && r.text === 'Name too short')");
        // The panel stays with its field, and no name was stored.
        await _page.WaitForFunctionAsync("() => (window.__cubelings.commands() || []).some((r) => r.kind === 8 && r.text === 'Choose your name')");
        // A separate store opened on the same folder shows what was saved, independent of the
        // running game's own state.
        Assert.Equal("", new SaveStore(_data, new Log()).Load("Username", ""));
    }

    [Fact]
    public async Task Typing_caret_keys_and_a_tap_move_the_caret_where_the_letters_are()
    {
        await _page.Keyboard.TypeAsync("Cubey");
        await WaitForAsync("Cubey", 5);
        await _page.Keyboard.PressAsync("Home");
        await WaitForAsync("Cubey", 0);
        await _page.Keyboard.PressAsync("ArrowRight");
        await _page.Keyboard.PressAsync("ArrowRight");
        // One wait covers both arrow presses. Waiting for 2 proves that neither was dropped.
        await WaitForAsync("Cubey", 2);
        await _page.Keyboard.TypeAsync("X");
        await WaitForAsync("CuXbey", 3);
        await _page.Keyboard.PressAsync("ArrowLeft");
        await WaitForAsync("CuXbey", 2);
        await _page.Keyboard.PressAsync("End");
        await WaitForAsync("CuXbey", 6);
        await _page.Keyboard.PressAsync("Shift+Home");
        // Shift+Home moves the caret to 0 and leaves the anchor at the old position 6, so the
        // whole word is selected and one Backspace clears it.
        await WaitForAsync("CuXbey", 0, anchor: 6);
        await _page.Keyboard.PressAsync("Backspace");
        await WaitForAsync("", 0);
        await _page.Keyboard.TypeAsync("Cubey");
        await WaitForAsync("Cubey", 5);

        // A tap just right of the boundary between "Cu" and "bey" puts the caret there, on any of them.
        foreach (var i in new[] { 2, 0, 4, 1 })
        {
            // The caret starts at 5 and no index in the list equals the one before it. The wait
            // below can therefore not be satisfied by the position left from the previous tap.
            var (x, y) = await PointAtAsync(i);
            await _page.Mouse.ClickAsync(x + 2, y);
            await WaitForAsync("Cubey", i);
        }

        // The caret stands in the gap between the letters: with its blink off, its column is the
        // field's background from top to bottom; with it on, the caret's colour. The column is read
        // in one go, from one painted frame with the blink off.
        var column = await _page.EvaluateAsync<JsonElement>(@"() => new Promise((done) => {
            const read = () => {
                const h = window.__cubelings, k = h.caret;
                if (!k || k.shown) { requestAnimationFrame(read); return; }
                const mid = (k.top + k.bottom) / 2, ys = [];
                for (let y = k.top + 2; y < k.bottom - 2; y += 2) ys.push(y);
                done({ background: h.pixelAtClient(k.boxLeft + 3, mid), ys, pixels: ys.map((y) => h.pixelAtClient(k.x, y)) });
            };
            read();
        })");
        var background = column.GetProperty("background").EnumerateArray().Select(v => v.GetInt32()).ToArray();
        var ys = column.GetProperty("ys").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        var pixels = column.GetProperty("pixels").EnumerateArray().Select(p => p.EnumerateArray().Select(v => v.GetInt32()).ToArray()).ToArray();
        // An empty column would let the loop below pass without comparing anything. With top 100
        // and bottom 140, the script samples y from 102 to 136, which is 18 points.
        Assert.NotEmpty(ys);
        for (var i = 0; i < ys.Length; i++)
            Assert.True(Near(background, pixels[i], 24), $"a letter lies under the caret at y {ys[i]}");
        var caret = await CaretAsync();
        var cx = caret.GetProperty("x").GetSingle();
        float top = caret.GetProperty("top").GetSingle(), bottom = caret.GetProperty("bottom").GetSingle();
        // The same spot is now read with the caret on. At least one colour channel must differ
        // from the background by more than 60, well over the 24 allowed for the empty gap.
        await _page.WaitForFunctionAsync("() => window.__cubelings.caret.shown");
        Assert.False(Near(background, await PixelAsync(cx, (top + bottom) / 2), 60), "the caret is drawn");
        await ShotAsync("name-field-caret.png");
        Assert.Empty(_pageErrors);
    }

    [Fact]
    public async Task Select_all_then_delete_empties_the_field_and_paste_types_the_clipboard()
    {
        await _page.Keyboard.TypeAsync("Cubey");
        await WaitForAsync("Cubey", 5);
        await _page.Keyboard.PressAsync("Control+A");
        // Select all puts the anchor at the start and the caret at the end, so typing or deleting
        // affects all five letters.
        await WaitForAsync("Cubey", 5, anchor: 0);
        await _page.Keyboard.PressAsync("Delete");
        await WaitForAsync("", 0);

        await _page.EvaluateAsync("() => navigator.clipboard.writeText('Blocky')");
        await _page.Keyboard.PressAsync("Control+V");
        await WaitForAsync("Blocky", 6);
        // A paste over a selection replaces it; one longer than the field's limit is cut to it.
        await _page.Keyboard.PressAsync("Shift+ArrowLeft");
        // The selected "y" is replaced: "Block" plus "Blocky" gives 11 letters. The next paste of
        // ten digits has room for two, which ends in "01" at 13.
        await _page.Keyboard.PressAsync("Control+V");
        await WaitForAsync("BlockBlocky", 11);
        await _page.EvaluateAsync("() => navigator.clipboard.writeText('0123456789')");
        await _page.Keyboard.PressAsync("Control+V");
        await WaitForAsync("BlockBlocky01", 13);

        // Enter confirms what the box shows: the longest name the check takes.
        await _page.Keyboard.PressAsync("Enter");
        // The field disappears once the name is accepted. A refused name would leave the panel and
        // its field in place.
        await _page.WaitForFunctionAsync("() => window.__cubelings.field === null");
        Assert.Empty(_pageErrors);
    }

    [Fact]
    public async Task A_name_wider_than_the_field_stays_inside_it_and_its_caret_in_view()
    {
        // Twenty letters are typed and thirteen are kept. W is used for its width, so that the
        // line outgrows the box.
        await _page.Keyboard.TypeAsync("WWWWWWWWWWWWWWWWWWWW");
        await WaitForAsync("WWWWWWWWWWWWW", 13); // cut at the longest accepted name
        var caret = await CaretAsync();
        float left = caret.GetProperty("boxLeft").GetSingle(), right = caret.GetProperty("boxRight").GetSingle();
        float x = caret.GetProperty("x").GetSingle(), mid = (caret.GetProperty("top").GetSingle() + caret.GetProperty("bottom").GetSingle()) / 2;
        // One pixel of slack on both sides allows for rounding. The check is repeated after Home,
        // when the line has to show its other end.
        Assert.InRange(x, left - 1, right + 1);
        await _page.Keyboard.PressAsync("Home");
        await WaitForAsync("WWWWWWWWWWWWW", 0);
        x = (await CaretAsync()).GetProperty("x").GetSingle();
        Assert.InRange(x, left - 1, right + 1);

        // Nothing of the text is painted beyond the field's frame: between the frame and the panel's edge is the panel.
        var field = await _page.EvaluateAsync<JsonElement>("() => window.__cubelings.field");
        // The field's x and w are in the game's reference units, so the points 30 units outside
        // its edges go through toClient before pixels are read there. The y of 0 is a filler, as
        // just the x of the results is used.
        var p = await _page.EvaluateAsync<JsonElement>(
            $"() => [window.__cubelings.toClient({Inv(field.GetProperty("x").GetSingle() - 30)}, 0), window.__cubelings.toClient({Inv(field.GetProperty("x").GetSingle() + field.GetProperty("w").GetSingle() + 30)}, 0)]");
        float outsideLeft = p[0].GetProperty("x").GetSingle(), outsideRight = p[1].GetProperty("x").GetSingle();
        // The panel's own colour is taken 80 pixels above the field's middle line, away from the
        // text, and serves as the reference for the samples below.
        var panel = await PixelAsync(outsideLeft, mid - 80);
        // Thirteen heights from -30 to 30 around the middle line cover the band where letters
        // would spill out.
        for (var dy = -30; dy <= 30; dy += 5)
        {
            Assert.True(Near(panel, await PixelAsync(outsideLeft, mid + dy), 8), "text painted left of the field");
            Assert.True(Near(panel, await PixelAsync(outsideRight, mid + dy), 8), "text painted right of the field");
        }
        await ShotAsync("name-field-long.png");

        // Unfocused, the line shows its start, still inside the field.
        await _page.Mouse.ClickAsync(outsideLeft, mid - 150);
        // The field going away shows that the tap took the focus. The wait for paint that follows
        // keeps the pixel reads from seeing the frame before it.
        await _page.WaitForFunctionAsync("() => window.__cubelings.field === null");
        await _page.PaintedAsync(_server);
        for (var dy = -30; dy <= 30; dy += 5)
            Assert.True(Near(panel, await PixelAsync(outsideRight, mid + dy), 8), "text painted right of the field");
        Assert.Empty(_pageErrors);
    }

    [Fact]
    public async Task Keys_typed_right_after_a_tap_on_the_field_all_arrive()
    {
        // Out of the field (a tap on the panel), then a tap back in with keys in the same moment:
        // they leave before the page can know the field has focus. Then typing goes on in the box.
        var caret = await CaretAsync();
        // The field's geometry is read while the caret exists. After the tap outside there is no
        // focused field to measure.
        var mid = (caret.GetProperty("top").GetSingle() + caret.GetProperty("bottom").GetSingle()) / 2;
        var boxLeft = caret.GetProperty("boxLeft").GetSingle();
        await _page.Mouse.ClickAsync(boxLeft, mid - 150);
        await _page.WaitForFunctionAsync("() => window.__cubelings.field === null && document.activeElement !== document.getElementById('textbox')");
        // Tap and keys are dispatched inside one script call, so no message from the host can be
        // handled between them. Separate Playwright calls would leave time for the focus to
        // arrive.
        await _page.EvaluateAsync("""
            ([x, y]) => {
              const c = document.getElementById('screen');
              const o = { clientX: x, clientY: y, isPrimary: true, pointerId: 1, pointerType: 'mouse', bubbles: true, button: 0, buttons: 1 };
              c.dispatchEvent(new PointerEvent('pointerdown', o));
              c.dispatchEvent(new PointerEvent('pointerup', { ...o, buttons: 0 }));
              for (const key of 'Cub') {
                window.dispatchEvent(new KeyboardEvent('keydown', { key, bubbles: true }));
                window.dispatchEvent(new KeyboardEvent('keyup', { key, bubbles: true }));
              }
            }
            """, new object[] { (double)(boxLeft + 100), (double)mid });
        // Confirms that the three keys really took the path outside the text box. Without this,
        // the wait below could pass through ordinary typing and prove nothing about early keys.
        Assert.Equal(3, await _page.EvaluateAsync<int>("() => window.__cubelings.textOutside"));
        await WaitForAsync("Cub", 3);
        await _page.Keyboard.TypeAsync("ey");
        await WaitForAsync("Cubey", 5);
        Assert.Empty(_pageErrors);
    }

    private static string Inv(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Compares the first three channels one by one and ignores any further one; a difference equal
    /// to the tolerance still counts as near. With a tolerance of 24, (30, 30, 30) is near (50, 30,
    /// 30) but not near (60, 30, 30).
    /// </summary>
    private static bool Near(int[] a, int[] b, int tolerance) =>
        Math.Abs(a[0] - b[0]) <= tolerance && Math.Abs(a[1] - b[1]) <= tolerance && Math.Abs(a[2] - b[2]) <= tolerance;
}
