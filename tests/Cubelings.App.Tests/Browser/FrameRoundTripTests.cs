/*
 * Checks that the host's frame encoder and the page's decoder agree on one binary layout. Draw
 * fills a DrawList for each of two frames, one encoder turns them into bytes, and ReadFrames
 * decodes both inside a real page; the test then compares the header, audio, text field and names,
 * and AssertCommand takes each command in turn. The first frame is sent whole and acknowledged, so
 * the second must arrive as changes against it, and the two have to be encoded and read in that
 * order. Colours, flags, ids and parameters must match exactly, while matrices, positions, sizes
 * and points get a tolerance for the encoder's rounding.
 */
using System.Numerics;
using System.Text.Json;
using Cubelings.App.Display;
using Cubelings.Engine;
using Microsoft.Playwright;

namespace Cubelings.App.Tests.Browser;

/// <summary>
/// Frames the host's encoder writes, read in the browser by the page's own frames.js, field by field
/// against what was drawn: one layout on both sides.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class FrameRoundTripTests(BrowserFixture browser) : IAsyncLifetime
{
    private TestGame _game = null!;
    private IBrowserContext _context = null!;

    public async Task InitializeAsync()
    {
        _game = await TestGame.StartAsync();
        _context = await browser.Browser.NewContextAsync(BrowserFixture.Portrait);
    }

    public async Task DisposeAsync()
    {
        // Teardown runs in reverse of setup: the browser context closes while the game it talks to
        // is still being served.
        await _context.DisposeAsync();
        await _game.DisposeAsync();
    }

    /// <summary>
    /// The sprites and clips arrays are shared by the whole loop, so names sent with one frame stay
    /// known to the next. A frame of changes is read against the commands held from the frame
    /// before; a whole frame gets null instead. placed applies the group's pose to a grouped
    /// command, which lets the result be compared with the full transform Draw set.
    /// </summary>
    private const string ReadFrames = """
        async (frames) => {
          const f = await import('/frames.js');
          const sprites = [], clips = [];
          let held = null;
          const out = [];
          for (const b64 of frames) {
            const dv = new DataView(Uint8Array.from(atob(b64), (c) => c.charCodeAt(0)).buffer);
            const h = f.readHeader(dv, sprites, clips);
            const read = f.readCommands(dv, h.commandsAt, h.changes ? held : null);
            held = read;
            out.push({ header: h, commands: read.list.map((r) => f.placed(r, read.groups)) });
          }
          return { frames: out, sprites, clips };
        }
        """;

    // Every kind of command, grouped and not, with and without each optional field, in steps and in floats.
    private static void Draw(Runtime rt, DrawList list, int frame)
    {
        list.Clear();
        list.Frame = 40 + frame;
        list.Background = Color.FromRgba32(0x10203040u + (uint)frame);
        // Matrices compose left to right: scale, then turn, then move. Turn and position both
        // differ between the frames (0.7 and x 300, then 0.9 and x 307), while the grouped
        // commands keep the same place relative to the pose.
        var unitPose = Matrix3x2.CreateScale(90f) * Matrix3x2.CreateRotation(0.7f + frame * 0.2f) * Matrix3x2.CreateTranslation(300 + frame * 7, 500);
        var g = list.AddGroup(unitPose);

        ref var plain = ref list.Add(DrawKind.Sprite);
        plain.SpriteId = rt.SpriteNames.IdOf("unit0");
        plain.SetTransform(Matrix3x2.CreateTranslation(120.5f, 1800.25f));
        plain.Width = plain.Height = 96;

        ref var body = ref list.Add(DrawKind.Sprite);
        body.SpriteId = rt.SpriteNames.IdOf("body");
        // The local transform goes on the left, so it acts in the group's units before the pose
        // does. The command still stores the full product; Group only names the pose it shares.
        body.SetTransform(Matrix3x2.CreateRotation(0.3f) * unitPose);
        body.Width = body.Height = 1;
        body.Flags = DrawFlags.FlipX | DrawFlags.Filled;
        body.Fill = FillMethod.Radial;
        // The colour differs between the frames while the command's other own fields stay put,
        // which gives the second frame a small change to carry.
        body.Color = frame == 0 ? 0x80FF40C0u : 0x102030FFu;
        body.Color2 = 0x000000A0;
        body.P0 = 0.25f;
        body.P1 = 0.75f;
        body.P2 = 0.125f;
        body.Group = g;

        // Values far outside the screen, an uneven scale and no sprite, to reach the large end of
        // what a command can hold.
        ref var far = ref list.Add(DrawKind.Sprite);
        far.SpriteId = -1;
        far.SetTransform(Matrix3x2.CreateScale(2.5f, 0.5f) * Matrix3x2.CreateTranslation(5000.5f, -7000.25f));
        far.Width = 9000;
        far.Height = 33.3f;

        ref var rect = ref list.Add(DrawKind.Rect);
        rect.SetTransform(Matrix3x2.CreateTranslation(540, 100 + frame * 3));
        rect.Width = 400;
        rect.Height = 60;
        rect.Fill = FillMethod.Horizontal;
        rect.P0 = 0.4f;
        rect.Color = 0x00FF00FF;

        ref var ellipse = ref list.Add(DrawKind.Ellipse);
        // In group units: at frame 0 the offset (0.2, -0.6) scales to (18, -54), turns by 0.7 to
        // about (48.6, -29.7) and lands near (348.6, 470.3).
        ellipse.SetTransform(Matrix3x2.CreateTranslation(0.2f, -0.6f) * unitPose);
        ellipse.Width = 1.2f;
        ellipse.Height = 0.4f;
        ellipse.Color = 0x00000060;
        ellipse.Group = g;

        ref var ring = ref list.Add(DrawKind.Ring);
        ring.SetTransform(Matrix3x2.CreateTranslation(700, 900));
        ring.Width = 300;
        ring.P0 = 0.6f;
        ring.Flags = DrawFlags.Greyscale;

        ref var small = ref list.Add(DrawKind.Polygon);
        small.SetTransform(Matrix3x2.CreateTranslation(250, 1500));
        small.Width = small.Height = 200;
        // DataCount counts floats, not points, so three points give 6. The last point's y goes
        // from 100 to 101 in the second frame, so point data changes there too.
        small.DataStart = list.AddPoints([new(-100, -80), new(100, -80), new(0, 100 + frame)]);
        small.DataCount = 6;

        ref var scaled = ref list.Add(DrawKind.Polygon);
        scaled.SetTransform(Matrix3x2.CreateScale(3f) * Matrix3x2.CreateTranslation(800, 300));
        scaled.Width = scaled.Height = 40;
        scaled.DataStart = list.AddPoints([new(-10.3f, -10.1f), new(10.7f, -10), new(10, 10.05f), new(-10, 10)]);
        scaled.DataCount = 8;

        ref var mesh = ref list.Add(DrawKind.Mesh);
        mesh.SetTransform(Matrix3x2.CreateTranslation(0, -0.5f) * unitPose);
        mesh.Width = mesh.Height = 1;
        mesh.DataStart = list.AddPoints([new(-0.5f, 0), new(0.5f, 0), new(0.5f, 0.25f), new(-0.5f, 0.25f)]);
        mesh.DataCount = 8;
        // The indices number the mesh's own four points from 0, making two triangles that share
        // the edge 0 to 2.
        mesh.Data2Start = list.AddIndices([0, 1, 2, 0, 2, 3]);
        mesh.Data2Count = 6;
        mesh.Color = 0x202020FF;
        mesh.Group = g;

        ref var line = ref list.Add(DrawKind.Line);
        line.SetTransform(unitPose);
        line.Flags = DrawFlags.Fade | DrawFlags.Loop;
        line.Width = 0.2f;
        line.Color2 = 0xFFFFFF00;
        line.DataStart = list.AddPoints([new(0, 0), new(0.5f, 0.1f * frame), new(1, 0.3f)]);
        line.DataCount = 6;
        line.Group = g;

        ref var clip = ref list.Add(DrawKind.PushClip);
        clip.SetTransform(Matrix3x2.CreateTranslation(540, 960));
        clip.Width = 800;
        clip.Height = 600;

        var label = frame == 0 ? "Hello {0} cubes" : "Bye, {0} again";
        ref var text = ref list.Add(DrawKind.Text);
        text.SetTransform(Matrix3x2.CreateTranslation(540, 960));
        text.Width = 700;
        text.Height = 100;
        text.Flags = DrawFlags.Bold | DrawFlags.Wrap;
        text.Align = (TextAlign)4;
        text.P0 = 48;
        text.Color = 0xFFFFFFFF;
        text.Color2 = 0x000000FF;
        text.DataStart = list.AddChars(label);
        text.DataCount = label.Length;
        // Data2Start keeps the index of the first span only, so the second must be added straight
        // after it for the two to form one run. They are deliberately out of text order (start 6,
        // then 0): the check goes by index, so the order added has to survive.
        text.Data2Start = list.AddSpan(new TextSpan { Start = 6, Length = 3, Color = 0xFFFFFFFF, SpriteId = rt.SpriteNames.IdOf("gem") });
        list.AddSpan(new TextSpan { Start = 0, Length = 5, Color = 0xFFD000FF, SpriteId = -1 });
        text.Data2Count = 2;

        list.Add(DrawKind.PopClip);

        // Frame 0 has 13 commands and this makes 14, so the reader must take a command that has no
        // counterpart in the frame it holds.
        if (frame == 1)
        {
            // A new command at the end, in a frame of changes.
            ref var added = ref list.Add(DrawKind.Sprite);
            added.SpriteId = rt.SpriteNames.IdOf("star");
            added.SetTransform(Matrix3x2.CreateScale(1.5f) * Matrix3x2.CreateRotation(-1.1f) * Matrix3x2.CreateTranslation(900, 1700));
            added.Width = added.Height = 64;
            added.Color = 0xFFFFFF80;
        }

        list.AddAudio(new AudioSourceState
        {
            SourceId = 2 + frame, ClipId = rt.ClipNames.IdOf(frame == 0 ? "Click" : "MenuMusic"), Volume = 0.75f, Pitch = 1.25f, Loop = frame == 1,
            Playing = true, PlayCount = 3 + frame, LowPassOn = true, LowPassCutoff = 800, HighPassOn = frame == 0, HighPassCutoff = 120,
        });
        list.AddHaptic(25 + frame);
    }

    [Fact]
    public async Task Frames_the_encoder_writes_read_back_in_the_page_field_by_field()
    {
        var page = await _context.NewPageAsync();
        // The page has to be on the game's own address before ReadFrames runs, since its import of
        // /frames.js resolves against the page's origin.
        await page.GotoAsync(_game.Url);
        var rt = new Runtime();
        // One encoder serves both frames because its sequence number and what was acknowledged
        // carry over from the first to the second.
        var enc = new FrameEncoder();
        // Each frame has its own list: Draw clears the one it is given, and the checks after the
        // loop still need both.
        var lists = new[] { new DrawList(), new DrawList() };
        var sent = new List<string>();
        // The second text has a letter outside ASCII, so its length in characters (7) differs from
        // its length in UTF-8 bytes (8).
        var fields = new[]
        {
            new FocusedTextField(100, 200, 600, 120, "Cubey", 40, 1, 4, 14, 77),
            new FocusedTextField(110.5f, 210, 500, 100, "Cubé ok", 36, 7, 7, 0, 78),
        };
        for (var frame = 0; frame < 2; frame++)
        {
            Draw(rt, lists[frame], frame);
            sent.Add(Convert.ToBase64String(enc.Encode(lists[frame], rt.SpriteNames, rt.ClipNames, fields[frame], saveFailing: frame == 1)));
            // Plays the page's part in confirming receipt. The second frame is then expected to be
            // coded as changes with base 1, the sequence number acknowledged here.
            enc.Acknowledge(enc.Sequence, enc.SpriteNamesCovered, enc.ClipNamesCovered);
        }
        var read = await page.EvaluateAsync<JsonElement>(ReadFrames, sent);

        // Order matters as well as content, because commands and audio refer to names by number.
        Assert.Equal(rt.SpriteNames.Names, read.GetProperty("sprites").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(rt.ClipNames.Names, read.GetProperty("clips").EnumerateArray().Select(e => e.GetString()));
        for (var frame = 0; frame < 2; frame++)
        {
            var got = read.GetProperty("frames")[frame];
            var h = got.GetProperty("header");
            var list = lists[frame];
            Assert.Equal(frame == 1, h.GetProperty("changes").GetBoolean());
            // The whole field is compared, so a stray bit fails too: 3 for the first frame, 14 for
            // the second.
            Assert.Equal(frame == 1 ? 4 | 8 | 2 : 1 | 2, h.GetProperty("flags").GetInt32());
            Assert.Equal(list.Frame, h.GetProperty("frame").GetInt64());
            Assert.Equal(list.Background.ToRgba32(), h.GetProperty("background").GetUInt32());
            // Sequence numbers start at 1, so the frames carry 1 and 2 with bases 0 and 1. They
            // are separate from the game's frame numbers, 40 and 41.
            Assert.Equal(frame + 1, h.GetProperty("seq").GetInt64());
            Assert.Equal(frame, h.GetProperty("base").GetInt64());

            var audio = h.GetProperty("audio");
            Assert.Equal(1, audio.GetArrayLength());
            var a = list.Audio[0];
            var st = audio[0];
            Assert.Equal(a.SourceId, st.GetProperty("source").GetInt32());
            Assert.Equal(a.ClipId, st.GetProperty("clip").GetInt32());
            Assert.Equal(a.Loop, st.GetProperty("loop").GetBoolean());
            Assert.Equal(a.Playing, st.GetProperty("playing").GetBoolean());
            Assert.Equal(a.LowPassOn, st.GetProperty("lowPassOn").GetBoolean());
            Assert.Equal(a.HighPassOn, st.GetProperty("highPassOn").GetBoolean());
            Assert.False(st.GetProperty("restored").GetBoolean());
            Assert.Equal(a.PlayCount, st.GetProperty("playCount").GetInt32());
            Assert.Equal(a.Volume, F(st, "volume"));
            Assert.Equal(a.Pitch, F(st, "pitch"));
            Assert.Equal(a.LowPassCutoff, F(st, "lowPassCutoff"));
            Assert.Equal(a.HighPassCutoff, F(st, "highPassCutoff"));
            Assert.Equal([25 + frame], h.GetProperty("haptics").EnumerateArray().Select(e => e.GetInt32()));

            var fl = h.GetProperty("field");
            var want = fields[frame];
            Assert.Equal([want.X, want.Y, want.Width, want.Height, want.FontSize], new[] { F(fl, "x"), F(fl, "y"), F(fl, "w"), F(fl, "h"), F(fl, "fontSize") });
            Assert.Equal(want.Text, fl.GetProperty("text").GetString());
            Assert.Equal([want.Anchor, want.Caret, want.MaxLength], new[] { fl.GetProperty("anchor").GetInt32(), fl.GetProperty("caret").GetInt32(), fl.GetProperty("maxLength").GetInt32() });
            Assert.Equal(want.Seq, fl.GetProperty("seq").GetUInt32());

            var commands = got.GetProperty("commands");
            Assert.Equal(list.Commands.Length, commands.GetArrayLength());
            for (var i = 0; i < list.Commands.Length; i++) AssertCommand(list, i, commands[i], $"frame {frame}, command {i} ({list.Commands[i].Kind})");
        }
    }

    /// <summary>
    /// JavaScript widens a float to a double, so 0.4f comes back as 0.4000000059604645; the cast
    /// restores the same float and allows exact comparison.
    /// </summary>
    private static float F(JsonElement e, string name) => (float)e.GetProperty(name).GetDouble();

    private static void AssertCommand(DrawList list, int i, JsonElement got, string what)
    {
        // DataStart and Data2Start index different buffers by kind: points and indices for a mesh,
        // characters and spans for text.
        var c = list.Commands[i];
        Assert.True((int)c.Kind == got.GetProperty("kind").GetInt32(), what);
        // Only sprite commands carry a sprite id; for the other kinds the reader must report -1,
        // whatever the drawn command holds.
        Assert.True((c.Kind == DrawKind.Sprite ? c.SpriteId : -1) == got.GetProperty("sprite").GetInt32(), what + ": sprite");
        Assert.True((int)c.Flags == got.GetProperty("flags").GetInt32(), what + ": flags");
        Assert.True((int)c.Fill == got.GetProperty("fill").GetInt32(), what + ": fill");
        Assert.True((int)c.Align == got.GetProperty("align").GetInt32(), what + ": align");
        Assert.True(c.Color == got.GetProperty("color").GetUInt32(), what + ": colour");
        Assert.True(c.Color2 == got.GetProperty("color2").GetUInt32(), what + ": second colour");
        // The matrix in steps of under 1/16,384 of its largest entry, a group's turn in 1/65,536 of a turn.
        var scale = MathF.Max(MathF.Max(MathF.Abs(c.A), MathF.Abs(c.B)), MathF.Max(MathF.Abs(c.C), MathF.Abs(c.D)));
        foreach (var (name, v) in new[] { ("a", c.A), ("b", c.B), ("c", c.C), ("d", c.D) })
            Assert.True(MathF.Abs(v - F(got, name)) <= scale * 2e-4f, $"{what}: {name} {F(got, name)}, drawn {v}");
        // Positions within the eighths' rounding (a grouped one also within its pose's).
        Assert.True(MathF.Abs(c.Tx - F(got, "tx")) <= 0.2f && MathF.Abs(c.Ty - F(got, "ty")) <= 0.2f, $"{what}: at {F(got, "tx")}, {F(got, "ty")}, drawn {c.Tx}, {c.Ty}");
        // Rounding to eighths is off by at most 1/16: a height of 33.3 would become 33.25, which
        // is 0.05 away.
        Assert.True(MathF.Abs(c.Width - F(got, "w")) <= 1 / 16f && MathF.Abs(c.Height - F(got, "h")) <= 1 / 16f, $"{what}: size");
        // No tolerance here: values such as 0.4f and 0.6f have to come through as the very same
        // floats.
        Assert.True(c.P0 == F(got, "p0") && c.P1 == F(got, "p1") && c.P2 == F(got, "p2"), $"{what}: params");

        var pts = got.GetProperty("pts");
        if (c.Kind is DrawKind.Polygon or DrawKind.Line or DrawKind.Mesh)
        {
            var drawn = list.Points.Slice(c.DataStart, c.DataCount);
            var read = pts.EnumerateArray().Select(e => (float)e.GetDouble()).ToArray();
            Assert.True(drawn.Length == read.Length, $"{what}: {read.Length} point values");
            // The slack is in the command's own units, before its transform, so the polygon drawn
            // at scale 3 may be off by up to 3/16 on screen.
            for (var k = 0; k < drawn.Length; k++) Assert.True(MathF.Abs(drawn[k] - read[k]) <= 1 / 16f, $"{what}: point value {k}");
        }
        else Assert.Equal(JsonValueKind.Null, pts.ValueKind);

        var idx = got.GetProperty("idx");
        if (c.Kind == DrawKind.Mesh) Assert.Equal(list.Indices.Slice(c.Data2Start, c.Data2Count).ToArray(), idx.EnumerateArray().Select(e => e.GetInt32()));
        else Assert.Equal(JsonValueKind.Null, idx.ValueKind);

        if (c.Kind == DrawKind.Text)
        {
            Assert.Equal(new string(list.Chars.Slice(c.DataStart, c.DataCount)), got.GetProperty("text").GetString());
            var spans = got.GetProperty("spans");
            Assert.Equal(c.Data2Count, spans.GetArrayLength());
            for (var k = 0; k < c.Data2Count; k++)
            {
                var s = list.Spans[c.Data2Start + k];
                var r = spans[k];
                Assert.Equal((s.Start, s.Length, s.Color, s.SpriteId),
                    (r.GetProperty("start").GetInt32(), r.GetProperty("length").GetInt32(), r.GetProperty("color").GetUInt32(), r.GetProperty("sprite").GetInt32()));
            }
        }
        else Assert.Equal(JsonValueKind.Null, got.GetProperty("text").ValueKind);
    }
}
