/*
 * Starts the app's web host in-process and checks it from outside: through the option parser,
 * plain HTTP requests and a raw WebSocket that stands in for the browser page. The parsing tests
 * need no server and read the values or the error text that TryParsePlay gives back. The tests
 * over a running host start their own server, so counters such as RefusedMessages and FramesSent
 * begin fresh and exact totals can be asserted. The host works on its own loop, so the socket
 * tests first wait for a counter or a received message and only then assert. Frame tests read
 * numbers at fixed byte offsets of the received message, so a change to the frame header has to be
 * followed here.
 */
using System.Net;
using System.Net.WebSockets;
using Cubelings.App.Display;
using Cubelings.App.Tests.Browser;
using Cubelings.Engine;
using Microsoft.AspNetCore.Http;

namespace Cubelings.App.Tests;

public class HostTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080", false)]
    [InlineData("http://localhost:5080", false)]
    [InlineData("http://[::1]:5080", false)]
    [InlineData("http://0.0.0.0:5080", true)]
    [InlineData("http://*:5080", true)]
    [InlineData("http://192.168.1.20:5080", true)]
    public void Serving_beyond_loopback_is_warned_about(string url, bool warned)
    {
        Assert.True(AppMain.TryParsePlay(["--urls", url], null, out var options, out var error), error);
        Assert.Equal([url], options.Urls);
        Assert.Equal(warned, AppMain.ExposureWarnings(options.Urls).Any());
    }

    /// <summary>
    /// Precedence is flag, then setting, then default: with a setting of port 6000 and a flag of
    /// port 7000, the result is 7000 alone, not both. The second argument of TryParsePlay is the
    /// setting, and null means none was given.
    /// </summary>
    [Fact]
    public void The_default_address_is_loopback_and_a_setting_or_flag_changes_it()
    {
        Assert.True(AppMain.TryParsePlay([], null, out var options, out _));
        Assert.Equal(["http://127.0.0.1:5080"], options.Urls);
        Assert.True(AppMain.TryParsePlay([], "http://127.0.0.1:6000", out options, out _));
        Assert.Equal(["http://127.0.0.1:6000"], options.Urls);
        Assert.True(AppMain.TryParsePlay(["--urls", "http://127.0.0.1:7000"], "http://127.0.0.1:6000", out options, out _));
        Assert.Equal(["http://127.0.0.1:7000"], options.Urls);
        // A scheme the host cannot serve makes the parse fail, as an unknown option does, rather
        // than falling back to the default address.
        Assert.False(AppMain.TryParsePlay(["--urls", "ftp://x"], null, out _, out _));
        Assert.False(AppMain.TryParsePlay(["--bogus"], null, out _, out _));
    }

    [Fact]
    public async Task The_developer_keys_are_on_only_with_their_switch()
    {
        Assert.True(AppMain.TryParsePlay([], null, out var options, out _));
        Assert.False(options.DeveloperKeys);
        Assert.True(AppMain.TryParsePlay(["--developer-keys"], null, out options, out _));
        Assert.True(options.DeveloperKeys);
        // Both values run through a real server, so the test also fails if the keys are on without
        // the switch.
        foreach (var on in new[] { false, true })
        {
            var data = Path.Combine(Path.GetTempPath(), "cubelings-devkeys-" + Guid.NewGuid().ToString("N"));
            // Port 0 lets the system pick a free port, so servers started side by side do not
            // collide. The inner block disposes the server before its data folder is deleted
            // below.
            await using (var server = await GameServer.StartAsync(new GameServerOptions
                       { Urls = ["http://127.0.0.1:0"], DataFolder = data, Setup = _ => { }, Log = _ => { }, DeveloperKeys = on }))
                Assert.Equal(on, Cubelings.Game.DeveloperKeys.Enabled(server.Runtime));
            TempData.Delete(data);
        }
    }

    /// <summary>
    /// The first string is the whole expected message and the rest is the command line. The
    /// /etc/hostname case needs that path to exist as a file on the test machine, or the message
    /// would be the one for a missing folder.
    /// </summary>
    [Theory]
    [InlineData("unknown option \"\"", "")]
    [InlineData("unknown option \"--bogus\"", "--bogus")]
    [InlineData("--content: /etc/hostname is a file, not the content folder", "--content", "/etc/hostname")]
    [InlineData("--content: there is no folder /no/such/content", "--content", "/no/such/content")]
    public void A_bad_option_is_named_in_quotes_and_a_content_path_must_be_a_folder(string message, params string[] args)
    {
        Assert.False(AppMain.TryParsePlay(args, null, out _, out var error));
        Assert.Equal(message, error);
    }

    /// <summary>
    /// The empty string is passed as an argument of its own, so the option does have a value; the
    /// refusal is about its being empty.
    /// </summary>
    [Theory]
    [InlineData("--data")]
    [InlineData("--content")]
    [InlineData("--host-name")]
    public void An_empty_path_or_name_is_refused(string option)
    {
        Assert.False(AppMain.TryParsePlay([option, ""], null, out _, out var error));
        Assert.Equal($"{option} needs a value, not an empty one", error);
    }

    [Fact]
    public void Bad_messages_and_page_connections_add_a_bounded_number_of_log_lines()
    {
        var log = new List<string>();
        // The hub is built without a server, since LogConnectionEvent needs only the log callback.
        // Of 1000 events, the cap's worth may be logged plus a single further line.
        var hub = new Cubelings.App.Display.DisplayHub(new InputState(), new System.Numerics.Vector2(1080, 1920), log.Add);
        for (var i = 0; i < 1000; i++) hub.LogConnectionEvent($"display: page {i} connected");
        Assert.Equal(Cubelings.App.Display.DisplayHub.LoggedConnectionEvents + 1, log.Count);
    }

    [Fact]
    public async Task Bad_messages_from_many_pages_are_logged_a_bounded_number_of_times()
    {
        await using var game = await TestGame.StartAsync();
        // The cap is each page's: a page that misbehaves does not silence the next one's faults.
        const int pages = 3, sent = 70;
        // Pages come one after another, and each has to reach the cap by itself, so the messages
        // sent per page must outnumber LoggedRefusals.
        for (var page = 0; page < pages; page++)
        {
            using var socket = await RawPage.ConnectAsync(game);
            for (var i = 0; i < sent; i++) await socket.SendAsync("bad"u8.ToArray(), WebSocketMessageType.Text);
            // RefusedMessages adds up over the pages, so the wait is for 70, then 140, then 210.
            // Without it the log could be read before the hub has taken the last messages.
            await socket.CloseAsync();
            while (game.Server.Hub.RefusedMessages < sent * (page + 1)) await Task.Delay(5);
        }
        // The log numbers pages from 1 in the order they connected, hence the shift from the loop
        // above.
        for (var page = 1; page <= pages; page++)
        {
            Assert.Equal(Cubelings.App.Display.DisplayHub.LoggedRefusals, game.Log.Count(l => l.Contains($"dropped a message from page {page}:")));
            Assert.Single(game.Log, l => l.Contains($"from page {page} logged; further ones are counted, not logged"));
        }
    }

    [Fact]
    public async Task A_page_is_sent_changes_only_to_the_frame_it_was_sent_last_and_a_whole_frame_when_it_asks()
    {
        await using var game = await TestGame.StartAsync();
        using var socket = await RawPage.ConnectAsync(game);
        var buffer = socket.Buffer;
        // Reads one frame and copies out its header fields, because the next receive reuses the
        // buffer. Bit 8 of the flags marks a frame of changes; only then is the number at offset
        // 16 read as the frame it builds on, otherwise Base is 0.
        async Task<(byte Flags, uint Number, uint Base)> Next()
        {
            await socket.NextAsync();
            var flags = buffer[1];
            return (flags, BitConverter.ToUInt32(buffer, 10), (flags & 8) != 0 ? BitConverter.ToUInt32(buffer, 16) : 0u);
        }

        var first = await Next();
        // A page that has just connected holds nothing to build on, so its first frame must be
        // whole.
        Assert.Equal(0, first.Flags & 8);
        var last = first.Number;
        var changes = 0;
        for (var i = 0; i < 60; i++)
        {
            // A slow page: the host skips frames, and whatever it sends builds on what this page has.
            if (i % 10 == 0) await game.Server.FramesAsync(3);
            var f = await Next();
            if ((f.Flags & 8) != 0)
            {
                changes++;
                // The base is the frame this page received last, not the one the game produced
                // last. The two differ whenever the host skipped frames in between.
                Assert.Equal(last, f.Base);
            }
            last = f.Number;
        }
        // At least 51 of the 60 must be changes, which leaves room for up to nine whole frames.
        Assert.True(changes > 50, $"{changes} of 60 frames as changes");

        // Held still, nothing more comes; asked, the host sends the frame whole.
        game.Scene.Still = true;
        // Lets the loop pass a few frames so that the stillness takes hold before the page asks.
        await game.Server.FramesAsync(3);
        await socket.SendAsync([PageMessages.WholeFrameWanted]);
        (byte Flags, uint Number, uint Base) whole;
        // Changes sent before the request was handled may still be queued, so they are read past
        // until a whole frame arrives.
        do whole = await Next();
        while ((whole.Flags & 8) != 0);
        // The answer carries a newer number than the last frame of the loop, and the request
        // itself is not counted as a refused message.
        Assert.True(whole.Number > last);
        Assert.Equal(0, game.Server.Hub.RefusedMessages);
    }

    [Fact]
    public async Task A_frame_that_answers_a_tap_goes_out_though_the_frames_in_flight_are_full()
    {
        await using var game = await TestGame.StartAsync();
        var hub = game.Server.Hub;
        using var socket = await RawPage.ConnectAsync(game);
        var buffer = socket.Buffer;
        // Counts the frames this page has taken. With a single page connected it can be compared
        // directly with the hub's FramesSent.
        long read = 0;
        async Task<(uint Frame, uint Number)> Next()
        {
            await socket.NextAsync();
            read++;
            return (BitConverter.ToUInt32(buffer, 2), BitConverter.ToUInt32(buffer, 10));
        }
        Task Send(byte[] m) => socket.SendAsync(m);
        // The host sends nothing more for 30 game frames: every frame in flight is out.
        async Task Stalled()
        {
            // Starting at -1 makes the first pass record the current count and frame. If the count
            // last changed at game frame 100, the wait ends at frame 131; should frames keep
            // coming, the socket's Patience token ends it with an exception.
            long sent = -1, since = 0;
            while (true)
            {
                if (hub.FramesSent != sent) (sent, since) = (hub.FramesSent, game.Server.Loop.Frames);
                if (game.Server.Loop.Frames > since + 30) return;
                socket.Patience.ThrowIfCancellationRequested();
                await Task.Delay(5);
            }
        }

        // A page that painted its first frame and never another: the host stops once its frames in flight are out.
        var first = await Next();
        // The message is one byte for its kind followed by the four-byte number of the painted
        // frame. Only the first frame is ever confirmed here, so the later ones stay in flight.
        var painted = new byte[PageMessages.PaintedBytes];
        painted[0] = PageMessages.Painted;
        BitConverter.TryWriteBytes(painted.AsSpan(1), first.Number);
        await Send(painted);
        // Once the host has gone quiet, the backlog is read to its end, so the next frame to
        // arrive can only be one sent after the tap.
        await Stalled();
        while (read < hub.FramesSent) await Next();

        // A tap: the frame that shows it goes all the same, and only it.
        await Send(PageMessages.Pointer(PageMessages.PointerDown, 540, 960));
        await Send(PageMessages.Pointer(PageMessages.PointerUp, 540, 960));
        var answer = await Next();
        // PressFrame stays negative until the scene sees the press. The frame sent must be that
        // one or a later one, since an earlier one could not show the tap.
        Assert.True(game.Scene.PressFrame >= 0 && answer.Frame >= game.Scene.PressFrame, $"frame {answer.Frame} sent, the tap seen in {game.Scene.PressFrame}");
        await Stalled();
        // Next already counted the answer, so equal totals mean that press and release together
        // let out one frame.
        Assert.Equal(read, hub.FramesSent);
    }

    [Fact]
    public async Task A_page_size_shapes_the_screen_between_frames_and_a_bad_one_changes_nothing()
    {
        await using var game = await TestGame.StartAsync();
        var hub = game.Server.Hub;
        using var socket = await RawPage.ConnectAsync(game);
        // The screen height travels in each frame as a 16-bit number at offset 14.
        async Task<int> NextHeight()
        {
            await socket.NextAsync();
            return BitConverter.ToUInt16(socket.Buffer, 14);
        }
        Task Send(byte[] m) => socket.SendAsync(m);
        // Messages are read in order: once a marker is refused, everything before it was taken.
        async Task Settled(long refused)
        {
            // 200 serves as a message the hub refuses, so each call adds one to the count itself.
            // The expected total must therefore include the marker.
            await Send([200]);
            while (hub.RefusedMessages < refused) await Task.Delay(5);
        }

        Assert.Equal(1920, await NextHeight());
        await Send(PageMessages.Pointer(PageMessages.PointerDown, 540, 2300));
        // On the 1920-high screen a press at y 2300 lies outside and is refused; with the marker
        // that makes 2.
        await Settled(2);
        Assert.Equal(2, hub.RefusedMessages);

        await Send(PageMessages.PageSizeOf(390, 844));
        int height;
        // Frames made for the old size may still arrive first, so they are skipped until the
        // height changes.
        do height = await NextHeight();
        while (height == 1920);
        // The width stays 1080 and the height follows the page's shape: 1080 × 844 / 390 is about
        // 2337.2, giving 2337.
        Assert.Equal(2337, height);
        Assert.Equal(new System.Numerics.Vector2(1080, 2337), hub.ScreenSize);
        await Send(PageMessages.Pointer(PageMessages.PointerDown, 540, 2300));
        // The same press at y 2300 now falls inside the screen, so only the marker is added: 2 + 1
        // = 3.
        await Settled(3);
        Assert.Equal(3, hub.RefusedMessages);

        await Send(PageMessages.PageSizeOf(0, 844));
        // The zero width and the marker are both refused, 3 + 2 = 5, and the screen keeps its
        // earlier size.
        await Settled(5);
        Assert.Equal(5, hub.RefusedMessages);
        Assert.Contains(game.Log, l => l.Contains("page size 0 × 844 is outside 1..16384"));
        Assert.Equal(new System.Numerics.Vector2(1080, 2337), hub.ScreenSize);
        Assert.Single(game.Log, l => l.Contains("the screen is now 1080 × 2337"));
    }

    [Fact]
    public async Task Every_response_forbids_framing_by_other_pages()
    {
        await using var game = await TestGame.StartAsync();
        using var http = new HttpClient();
        // The paths include a missing file and a plain GET on the socket address, so the headers
        // must be on error responses too. GetValues throws when a header is absent, which also
        // fails the test.
        foreach (var path in new[] { "/", "/display.js", "/audio/clips.json", "/no-such-file", "/display" })
        {
            using var response = await http.GetAsync(game.Server.Addresses[0] + path);
            Assert.Equal("DENY", string.Join(",", response.Headers.GetValues("X-Frame-Options")));
            Assert.Contains("frame-ancestors 'none'", string.Join(",", response.Headers.GetValues("Content-Security-Policy")));
        }
    }

    /// <summary>
    /// Matching Origin and Host is not enough: evil.example:5080 agrees with itself and is still
    /// refused. The scheme counts as well, so https against an http request is foreign.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", "127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080", "localhost:5080", true)]
    [InlineData("http://192.168.1.20:5080", "192.168.1.20:5080", true)]
    [InlineData("http://evil.example", "127.0.0.1:5080", false)]
    [InlineData("", "127.0.0.1:5080", false)]
    [InlineData("null", "127.0.0.1:5080", false)]
    [InlineData("http://evil.example:5080", "evil.example:5080", false)] // a foreign name pointed at us
    [InlineData("https://127.0.0.1:5080", "127.0.0.1:5080", false)]
    public async Task Only_pages_of_our_own_origin_may_connect(string origin, string host, bool allowed)
    {
        await using var game = await TestGame.StartAsync();
        var ctx = new DefaultHttpContext();
        ctx.Request.Scheme = "http";
        ctx.Request.Host = new HostString(host);
        // An empty string here means no Origin header is sent, a different case from the literal
        // text "null"; both are refused.
        if (origin.Length > 0) ctx.Request.Headers.Origin = origin;
        Assert.Equal(allowed, game.Server.IsOwnOrigin(ctx.Request, out _));
    }

    /// <summary>
    /// The runtime options given here set only a seed. Handing them over must not lose the folder
    /// named in the host's own options.
    /// </summary>
    [Fact]
    public async Task The_hosts_data_folder_holds_when_the_runtime_settings_name_none()
    {
        var data = Path.Combine(Path.GetTempPath(), "cubelings-host-" + Guid.NewGuid().ToString("N"));
        await using var server = await GameServer.StartAsync(new GameServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            Setup = static _ => { },
            Log = static _ => { },
            DataFolder = data,
            Runtime = new RuntimeOptions { Seed = 3 },
        });
        Assert.Equal(data, server.Runtime.DataFolder);
    }

    [Fact]
    public async Task A_socket_from_a_foreign_origin_is_refused_with_a_log_line()
    {
        await using var game = await TestGame.StartAsync();
        using var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Origin", "http://evil.example");
        var url = new Uri(game.Url.Replace("http://", "ws://") + "display");
        // The refusal comes during the handshake, so the client sees it as a failed connect and
        // the hub never gains a page.
        await Assert.ThrowsAsync<WebSocketException>(() => socket.ConnectAsync(url, CancellationToken.None));
        Assert.Contains(game.Log, l => l.Contains("refused a connection") && l.Contains("evil.example"));
        Assert.False(game.Server.Hub.HasPage);
    }

    /// <summary>
    /// A null type means only the status is checked. The socket address answers a plain GET with
    /// 400 rather than 404, because the route exists but needs a WebSocket request.
    /// </summary>
    [Theory]
    [InlineData("/", HttpStatusCode.OK, "text/html")]
    [InlineData("/display.js", HttpStatusCode.OK, "text/javascript")]
    [InlineData("/painter-gl.js", HttpStatusCode.OK, "text/javascript")] // the page's modules need a script type
    [InlineData("/audio/clips.json", HttpStatusCode.OK, "application/json")]
    [InlineData("/audio/Click.wav", HttpStatusCode.OK, "audio/wav")]
    [InlineData("/Cubelings.App.dll", HttpStatusCode.NotFound, null)]
    [InlineData("/%2e%2e/Cubelings.App.dll", HttpStatusCode.NotFound, null)]
    [InlineData("/audio/..%2f..%2fCubelings.App.dll", HttpStatusCode.NotFound, null)]
    [InlineData("/display", HttpStatusCode.BadRequest, null)]
    public async Task Static_files_come_from_the_one_page_folder(string path, HttpStatusCode status, string? type)
    {
        await using var game = await TestGame.StartAsync();
        using var http = new HttpClient();
        using var response = await http.GetAsync(game.Server.Addresses[0] + path);
        Assert.Equal(status, response.StatusCode);
        if (type is not null) Assert.StartsWith(type, response.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task The_clip_manifest_names_every_sound_type_and_the_three_tunes()
    {
        await using var game = await TestGame.StartAsync();
        using var http = new HttpClient();
        var json = await http.GetStringAsync(game.Server.Addresses[0] + "/audio/clips.json");
        // The names must match the manifest letter for letter, "Achivement" included. The search
        // is on raw text, so the single space after the colon matters too.
        string[] names = ["Shoot", "Victory", "Fail", "Click", "Upgrade", "OpponentFound", "GiftOpen", "DealDamage", "Woosh", "Pop1", "Pop2",
            "Grunt", "CannonShot", "BoxBreak", "ImpulseSpell", "HealSpell", "DestroySpell", "CubeDeath", "SawHit", "ChestReward", "Achivement",
            "MenuMusic", "VersusMusic", "BattleMusic"];
        foreach (var n in names) Assert.Contains($"\"name\": \"{n}\"", json);
    }

    [Fact]
    public async Task The_game_loop_runs_near_60_frames_a_second_with_no_page()
    {
        await using var game = await TestGame.StartAsync();
        // At 60 frames a second, 30 frames take about 500 ms; the 300 ms bound fails only a loop
        // faster than roughly 100 a second. A slow machine passes, since there is no upper limit.
        var start = game.Server.Loop.Frames;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (game.Server.Loop.Frames - start < 30) await Task.Delay(10);
        // Only a loose bound: the loop must pace itself, not spin as fast as it can.
        Assert.True(sw.Elapsed > TimeSpan.FromMilliseconds(300), $"30 frames in {sw.Elapsed.TotalMilliseconds} ms");
    }
}
