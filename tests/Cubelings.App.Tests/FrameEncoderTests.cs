/*
 * Checks FrameEncoder, which packs a DrawList into the binary message a page paints from, by
 * reading the bytes back with a second decoder and comparing the result with the list. A message
 * is either a whole frame or a set of changes against an earlier one, which Decoded.Read must then
 * be given. The encoder keeps state between calls: Encode builds a message, Acknowledge tells it
 * that message was sent, which makes it the base for later changes and stops its names and sounds
 * from being repeated, and Reset begins again for a new page. Sprites and FightFrame build
 * repeatable lists for the tests.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Cubelings.App.Display;
using Cubelings.Engine;
using Cubelings.Testing;

namespace Cubelings.App.Tests;

public class FrameEncoderTests
{
    /// <summary>One command as the page holds it: its fields as sent (a grouped one's relative to its group).</summary>
    private sealed record Cmd
    {
        /// <summary>
        /// Both bytes are kept as read, since the rest of a command is decoded by them. In KindByte
        /// the low five bits are the DrawKind, 0x20 announces a group index, 0x40 points in eighths
        /// and 0x80 a matrix in steps. Mask says what was sent: 1 flags, 2 and 4 the colours, 8 and
        /// 16 the matrix, 32 floats for position and size, 64 the parameters, 128 points or text.
        /// </summary>
        public byte KindByte, Mask;
        public DrawKind Kind;
        /// <summary>
        /// -1 marks a loose command, because 0 is a valid group index. Sprite likewise stays -1 for
        /// the other kinds, whose bytes hold no sprite index.
        /// </summary>
        public int Group = -1, Sprite = -1, Flags;
        public uint Color = 0xFFFFFFFF, Color2;
        public double A = 1, B, C, D = 1, Tx, Ty, W, H;
        public float P0, P1, P2;
        public float[] Points = [];
        public string Text = "";

        /// <summary>
        /// Record equality compares an array by reference, so the copy borrows the other's Points
        /// to make that field equal, and the contents are compared separately. KindByte and Mask
        /// take part too: two commands that would paint alike but were sent in different forms are
        /// not the same here.
        /// </summary>
        public bool SameAs(Cmd o) => this with { Points = o.Points } == o && Points.AsSpan().SequenceEqual(o.Points);
    }

    /// <summary>Reads a frame back the way the page does (see docs/display-protocol.md), a frame of changes against the one before.</summary>
    private sealed class Decoded
    {
        /// <summary>
        /// Bit 2 says a focused field follows and bit 8 that the frame holds changes. Bit 1 is the
        /// one the tests find set after a Reset and clear once a frame has been acknowledged.
        /// </summary>
        public byte Flags;
        public uint Frame, Background, Seq, Base;
        public int ScreenHeight;
        /// <summary>
        /// The id of the first name in the message, so a page can append to the table it holds:
        /// with "a" and "b" already sent, "c" arrives alone with SpriteFrom 2.
        /// </summary>
        public int SpriteFrom, ClipFrom;
        public List<string> SpriteNames = [], ClipNames = [];
        public List<(int Source, int Clip, byte Bits, uint PlayCount, float Volume)> Audio = [];
        public List<int> Haptics = [];
        public (float X, float Y, float W, float H, string Text)? Field;
        public (int Anchor, int Caret, int MaxLength, uint Seq) FieldEdit;
        public List<(double Cos, double Sin, double X, double Y)> Groups = [];
        /// <summary>
        /// Commands in their sent form, relative to their groups. A frame of changes is applied to
        /// this list and not to Commands, so a group can move while its members' entries stay as
        /// they are.
        /// </summary>
        public List<Cmd> List = [];

        public bool IsChanges => (Flags & 8) != 0;

        /// <summary>The commands as painted: grouped ones put together with their group's pose.</summary>
        public List<Cmd> Commands => List.Select(c =>
        {
            // A loose command has its final transform already. For a grouped one the part's own
            // matrix is applied first and the group's turn and offset after it: with a quarter
            // turn (cos 0, sin 1) and the group at (100, 50), a part at (10, 0) is painted at
            // (100, 60).
            if (c.Group < 0) return c;
            var (cos, sin, x, y) = Groups[c.Group];
            return c with
            {
                A = cos * c.A - sin * c.B,
                B = sin * c.A + cos * c.B,
                C = cos * c.C - sin * c.D,
                D = sin * c.C + cos * c.D,
                Tx = cos * c.Tx - sin * c.Ty + x,
                Ty = sin * c.Tx + cos * c.Ty + y,
            };
        }).ToList();

        /// <summary>
        /// A whole frame needs no held frame. For a frame of changes, held must be the decoded
        /// frame the encoder used as its base, which is the last acknowledged one; without it, or
        /// with another sequence number, the read fails. The held frame is not altered.
        /// </summary>
        public static Decoded Read(ReadOnlySpan<byte> m, Decoded? held = null)
        {
            var d = new Decoded();
            // One offset shared by the local functions below, each of which moves it past what it
            // read, so the order of the calls is the message's layout. They take the span as a
            // parameter because a local function can't capture one. Several lines also rely on C#
            // evaluating tuple elements from left to right.
            var o = 0;
            byte U8(ReadOnlySpan<byte> m) => m[o++];
            ushort U16(ReadOnlySpan<byte> m) { var v = BinaryPrimitives.ReadUInt16LittleEndian(m[o..]); o += 2; return v; }
            short I16(ReadOnlySpan<byte> m) { var v = BinaryPrimitives.ReadInt16LittleEndian(m[o..]); o += 2; return v; }
            uint U32(ReadOnlySpan<byte> m) { var v = BinaryPrimitives.ReadUInt32LittleEndian(m[o..]); o += 4; return v; }
            float F32(ReadOnlySpan<byte> m) { var v = BinaryPrimitives.ReadSingleLittleEndian(m[o..]); o += 4; return v; }
            string Utf16(ReadOnlySpan<byte> m) { var n = U16(m); var sb = new StringBuilder(); for (var i = 0; i < n; i++) sb.Append((char)U16(m)); return sb.ToString(); }
            // Name lengths are one byte and count UTF-8 bytes, not characters, so the offset moves
            // by len. The text of Utf16 above is counted in 16-bit units instead.
            int Names(ReadOnlySpan<byte> m, List<string> into) { var from = U16(m); var n = U16(m); for (var i = 0; i < n; i++) { var len = U8(m); into.Add(Encoding.UTF8.GetString(m.Slice(o, len))); o += len; } return from; }

            void Colours(ReadOnlySpan<byte> m, Cmd c)
            {
                // A clear bit means the default, not "leave it". That matters when a change is
                // applied to a copied command: its old colour has to be replaced by white if white
                // is what the mask stands for.
                c.Color = (c.Mask & 2) != 0 ? U32(m) : 0xFFFFFFFF;
                c.Color2 = (c.Mask & 4) != 0 ? U32(m) : 0;
            }
            void Matrix(ReadOnlySpan<byte> m, Cmd c)
            {
                // The exponent byte is there only if at least one pair of entries follows. Reading
                // it for an identity matrix would shift everything after it by a byte.
                var steps = (c.KindByte & 0x80) != 0 && (c.Mask & 24) != 0;
                // The byte sets one power of two for the whole matrix. A byte of 33 gives steps of
                // 2^-14, so 16384 reads as 1 and a 16-bit entry reaches to about 2 either way; 1.3
                // would be 21299 steps.
                var step = steps ? Math.ScaleB(1.0, U8(m) - 32 - 15) : 0;
                double Entry(ReadOnlySpan<byte> m) => steps ? I16(m) * step : F32(m);
                (c.A, c.B, c.C, c.D) = (1, 0, 0, 1);
                // A and D travel as one pair, B and C as another, so a plain scale pays for A and
                // D alone. A pair that is absent keeps the identity's values set just above.
                if ((c.Mask & 8) != 0) { c.A = Entry(m); c.D = Entry(m); }
                if ((c.Mask & 16) != 0) { c.B = Entry(m); c.C = Entry(m); }
            }
            void Position(ReadOnlySpan<byte> m, Cmd c)
            {
                // The short form counts eighths of a pixel in 16 bits: 801 is 100.125, and the
                // range is -4096 to 4095.875. The same mask bit decides for position and size, so
                // one value out of range puts all four in floats.
                if ((c.Mask & 32) != 0) { c.Tx = F32(m); c.Ty = F32(m); }
                else { c.Tx = I16(m) / 8.0; c.Ty = I16(m) / 8.0; }
            }
            void Size(ReadOnlySpan<byte> m, Cmd c)
            {
                if ((c.Mask & 32) != 0) { c.W = F32(m); c.H = F32(m); }
                else { c.W = I16(m) / 8.0; c.H = I16(m) / 8.0; }
            }
            void Params(ReadOnlySpan<byte> m, Cmd c)
            {
                (c.P0, c.P1, c.P2) = (c.Mask & 64) != 0 ? (F32(m), F32(m), F32(m)) : (0, 0, 0);
            }
            void Data(ReadOnlySpan<byte> m, Cmd c)
            {
                // A new array is assigned rather than the old one overwritten, because a copied
                // command still shares its Points with the held frame.
                c.Points = [];
                c.Text = "";
                if ((c.Mask & 128) == 0) return;
                if (c.Kind == DrawKind.Text)
                {
                    c.Text = Utf16(m);
                    var spans = U8(m);
                    // Text spans take ten bytes each and are stepped over, not kept; the offset
                    // still has to pass them for the next command to start in the right place.
                    o += spans * 10;
                    return;
                }
                var n = U16(m);
                c.Points = new float[n * 2];
                // The count on the wire is of points, with two numbers to a point. Eighths or
                // floats is chosen by the kind byte here, independently of the mask bit that
                // decides for position and size.
                for (var k = 0; k < c.Points.Length; k++) c.Points[k] = (c.KindByte & 0x40) != 0 ? I16(m) / 8f : F32(m);
                if (c.Kind == DrawKind.Mesh)
                {
                    // Mesh indices, two bytes each, are stepped over in the same way as the text
                    // spans.
                    var indices = U16(m);
                    o += indices * 2;
                }
            }
            Cmd Command(ReadOnlySpan<byte> m, int groups)
            {
                var c = new Cmd { KindByte = U8(m), Mask = U8(m) };
                c.Kind = (DrawKind)(c.KindByte & 0x1F);
                if ((c.KindByte & 0x20) != 0) c.Group = U16(m);
                // A loose command passes with its -1. A grouped one must name a group of this
                // frame, or putting it together in Commands would index past the poses.
                Assert.True(c.Group < groups);
                if (c.Kind == DrawKind.Sprite) c.Sprite = U16(m);
                // The flags are followed by two more bytes that the tests have no use for.
                if ((c.Mask & 1) != 0) { c.Flags = U16(m); U8(m); U8(m); }
                Colours(m, c);
                Matrix(m, c);
                Position(m, c);
                Size(m, c);
                Params(m, c);
                Data(m, c);
                return c;
            }
            (double, double, double, double) Pose(ReadOnlySpan<byte> m)
            {
                // A full turn is 65536 steps, so 16384 is a quarter turn. A pose has no scale: a
                // group drawn at 90 pixels a unit leaves that factor in its parts' matrices.
                var turn = U16(m) * (Math.Tau / 65536);
                return (Math.Cos(turn), Math.Sin(turn), I16(m) / 8.0, I16(m) / 8.0);
            }

            // The fixed start takes 16 bytes: message kind, flags, frame, background, sequence and
            // screen height. A frame of changes adds four for the sequence number of its base.
            Assert.Equal(FrameEncoder.FrameMessage, U8(m));
            d.Flags = U8(m);
            d.Frame = U32(m);
            d.Background = U32(m);
            d.Seq = U32(m);
            d.ScreenHeight = U16(m);
            if (d.IsChanges)
            {
                d.Base = U32(m);
                Assert.NotNull(held);
                // Changes copy commands by their index in the base, so applied to any other frame
                // they would quietly give a wrong picture. The sequence numbers have to match
                // first.
                Assert.Equal(held.Seq, d.Base);
            }
            d.SpriteFrom = Names(m, d.SpriteNames);
            d.ClipFrom = Names(m, d.ClipNames);
            var audio = U16(m);
            for (var i = 0; i < audio; i++)
            {
                var src = U16(m); var clip = U16(m); var bits = U8(m); var pc = U32(m); var vol = F32(m);
                // Three more floats belong to each sound and must be read to reach the next one.
                F32(m); F32(m); F32(m);
                d.Audio.Add((src, clip, bits, pc, vol));
            }
            var haptics = U8(m);
            for (var i = 0; i < haptics; i++) d.Haptics.Add(U16(m));
            if ((d.Flags & 2) != 0)
            {
                float x = F32(m), y = F32(m), w = F32(m), h = F32(m);
                F32(m);
                d.Field = (x, y, w, h, Utf16(m));
                d.FieldEdit = (U16(m), U16(m), U16(m), U32(m));
            }
            var groups = U16(m);
            if (d.IsChanges)
            {
                // One bit per group, rounded up to whole bytes (nine groups take two), and the
                // poses come after all the bits. So the bitmap's start is remembered while the
                // offset moves on.
                var bits = o;
                o += (groups + 7) / 8;
                // Group 10 is bit 2 of byte 1. A set bit means a new pose follows; a clear one
                // takes the held pose at the same index, so a group beyond the held frame's count
                // needs its bit set.
                for (var g = 0; g < groups; g++) d.Groups.Add((m[bits + g / 8] & (1 << (g % 8))) != 0 ? Pose(m) : held!.Groups[g]);
            }
            else
            {
                for (var g = 0; g < groups; g++) d.Groups.Add(Pose(m));
            }
            var count = U32(m);
            if (!d.IsChanges)
            {
                for (var i = 0; i < count; i++) d.List.Add(Command(m, groups));
            }
            else
            {
                var was = held!.List;
                // The next held command to be copied, changed or skipped. It moves separately from
                // the list being built, which is how commands can be put in or left out midway.
                var cursor = 0;
                // There is no end marker: ops are read until the announced number of commands has
                // been made.
                while (d.List.Count < count)
                {
                    var op = U8(m);
                    if (op < FrameEncoder.OpChange)
                    {
                        // The op is itself the run length less one, so 0 copies one command and 12
                        // copies thirteen. The Cmd objects are shared with the held frame, which
                        // is fine as nothing writes to them once they are in a list.
                        for (var k = 0; k <= op; k++) d.List.Add(was[cursor++]);
                    }
                    else if (op < FrameEncoder.OpSkip)
                    {
                        // Copied before it is edited, or the held frame would change with it.
                        // Kind, mask, group, sprite and flags come from the held command and no
                        // change op carries them, so a command that differs in one of these has to
                        // arrive as a new one.
                        var c = was[cursor++] with { };
                        if ((op & 1) != 0) Colours(m, c);
                        if ((op & 2) != 0) Matrix(m, c);
                        if ((op & 4) != 0)
                        {
                            // A small move costs two bytes, in eighths: from 100.125 (801 eighths)
                            // a dx of 10 gives 811, or 101.375. The value -128 is kept free to say
                            // that a full position follows, so x moves by at most 127 eighths this
                            // way.
                            var dx = (sbyte)U8(m);
                            if (dx == -128) Position(m, c);
                            else
                            {
                                c.Tx = (Math.Round(c.Tx * 8) + dx) / 8;
                                c.Ty = (Math.Round(c.Ty * 8) + (sbyte)U8(m)) / 8;
                            }
                        }
                        if ((op & 8) != 0) Size(m, c);
                        if ((op & 16) != 0) Params(m, c);
                        if ((op & 32) != 0) Data(m, c);
                        d.List.Add(c);
                    }
                    else if (op < FrameEncoder.OpSeek) cursor += op - FrameEncoder.OpSkip + 1;
                    else if (op == FrameEncoder.OpSeek) cursor = U16(m);
                    else
                    {
                        // A new command is read in full and leaves the cursor where it is, so the
                        // held command there can still be used by the next op.
                        Assert.Equal(FrameEncoder.OpNew, op);
                        d.List.Add(Command(m, groups));
                    }
                }
            }
            // A field read at the wrong width usually shows here, as bytes left over, even if no
            // test compares that field.
            Assert.Equal(m.Length, o);
            return d;
        }
    }

    private static DrawList Sprites(Runtime rt, int count)
    {
        // Frame and Background are set to values a test can recognise in the header.
        var list = new DrawList { Frame = 7, Background = Color.FromRgba32(0x102030FF) };
        for (var i = 0; i < count; i++)
        {
            ref var c = ref list.Add(DrawKind.Sprite);
            c.SpriteId = rt.SpriteNames.IdOf("unit" + (i % 12));
            // The scales are 1, 1.25 and 1.5, which binary fractions hold exactly, so they can be
            // compared without a tolerance. For 300 sprites the positions stay below 1028 by 1867,
            // well inside the range of the eighths.
            c.SetTransform(Matrix3x2.CreateScale(1 + i % 3 * 0.25f) * Matrix3x2.CreateTranslation(20 + i * 3.37f % 1040, 40 + i * 6.11f % 1880));
            c.Width = 96;
            c.Height = 96;
            if (i % 4 == 0) c.Color = 0xFF8080FF;
        }
        return list;
    }

    [Fact]
    public void A_300_sprite_frame_is_under_8_KB_and_reads_back_the_same()
    {
        var rt = new Runtime();
        var list = Sprites(rt, 300);
        var enc = new FrameEncoder();
        enc.Encode(list, rt.SpriteNames, rt.ClipNames);
        // Nothing was acknowledged, so this second frame is whole as well and still carries the
        // sprite names; the limit covers those too.
        var warm = enc.Encode(list, rt.SpriteNames, rt.ClipNames).Length;
        Assert.True(warm < 8 * 1024, $"{warm} bytes");

        var d = Decoded.Read(enc.Encoded);
        Assert.Equal(7u, d.Frame);
        Assert.Equal(0x102030FFu, d.Background);
        Assert.Equal(1920, d.ScreenHeight);
        Assert.Equal(300, d.Commands.Count);
        var src = list.Commands;
        for (var i = 0; i < 300; i++)
        {
            var c = d.Commands[i];
            Assert.Equal(src[i].SpriteId, c.Sprite);
            Assert.Equal(src[i].Color, c.Color);
            Assert.Equal(src[i].A, c.A);
            // Half of an eighth: the most that rounding to the nearest step can move a position.
            Assert.InRange(c.Tx - src[i].Tx, -0.0625f, 0.0625f);
            Assert.InRange(c.Ty - src[i].Ty, -0.0625f, 0.0625f);
            Assert.Equal(96f, c.W);
        }
    }

    [Fact]
    public void Encoding_a_warm_frame_allocates_nothing()
    {
        var rt = new Runtime();
        var list = Sprites(rt, 300);
        var enc = new FrameEncoder();
        for (var i = 0; i < 3; i++) enc.Encode(list, rt.SpriteNames, rt.ClipNames);
        Assert.Equal(0, Allocations.LeastOf(3, () =>
        {
            for (var i = 0; i < 100; i++) enc.Encode(list, rt.SpriteNames, rt.ClipNames);
        }));

        // Frames of changes, with commands that move, come and go.
        var frames = new[] { FightFrame(rt, 0, new DrawList()), FightFrame(rt, 1, new DrawList()), FightFrame(rt, 2, new DrawList()) };
        // The three lists are built beforehand so that their own allocations don't count.
        // Acknowledging each frame makes the next one a frame of changes, and twelve rounds go
        // through the steps 0 to 1, 1 to 2 and 2 to 0 several times before measuring.
        for (var i = 0; i < 12; i++)
        {
            enc.Encode(frames[i % 3], rt.SpriteNames, rt.ClipNames);
            enc.Acknowledge(enc.Sequence, enc.SpriteNamesCovered, enc.ClipNamesCovered);
        }
        Assert.Equal(0, Allocations.LeastOf(3, () =>
        {
            // A multiple of three, so a run ends on the last list and the next run begins with the
            // same step from 2 to 0 that the warm-up has already made.
            for (var i = 0; i < 99; i++)
            {
                enc.Encode(frames[i % 3], rt.SpriteNames, rt.ClipNames);
                enc.Acknowledge(enc.Sequence, enc.SpriteNamesCovered, enc.ClipNamesCovered);
            }
        }));
    }

    [Fact]
    public void Geometry_beyond_the_fixed_range_text_and_points_survive()
    {
        var rt = new Runtime();
        var list = new DrawList();
        ref var big = ref list.Add(DrawKind.Rect);
        big.SetTransform(Matrix3x2.CreateRotation(0.5f) * Matrix3x2.CreateTranslation(-9000.3f, 123456f));
        big.Width = 20000;
        big.Height = 1;
        ref var line = ref list.Add(DrawKind.Line);
        line.SetTransform(Matrix3x2.Identity);
        line.DataStart = list.AddPoints([new Vector2(1.5f, 2.25f), new Vector2(-3, 4)]);
        // DataCount counts floats here, two to a point, whereas for text it counts characters.
        line.DataCount = 4;
        // Puts eight characters in front of the label, so the encoder must honour DataStart and
        // not read from the beginning of the buffer.
        list.AddChars("ignored ");
        ref var text = ref list.Add(DrawKind.Text);
        text.SetTransform(Matrix3x2.Identity);
        text.P0 = 40;
        text.DataStart = list.AddChars("Héllo ✓");
        text.DataCount = 7;

        var enc = new FrameEncoder();
        var d = Decoded.Read(enc.Encode(list, rt.SpriteNames, rt.ClipNames));
        Assert.Equal(-9000.3f, d.Commands[0].Tx);
        Assert.Equal(123456f, d.Commands[0].Ty);
        Assert.Equal(20000f, d.Commands[0].W);
        Assert.Equal(MathF.Sin(0.5f), d.Commands[0].B, 5);
        Assert.Equal([1.5f, 2.25f, -3f, 4f], d.Commands[1].Points);
        Assert.Equal("Héllo ✓", d.Commands[2].Text);
        Assert.Equal(40f, d.Commands[2].P0);
    }

    [Fact]
    public void Turned_parts_and_points_go_in_steps_that_keep_them_within_a_tenth_of_a_pixel()
    {
        var rt = new Runtime();
        var list = new DrawList();
        var turns = new[] { 0.3f, -2.9f, 1.5707964f, 3.1f };
        foreach (var turn in turns)
        {
            ref var c = ref list.Add(DrawKind.Sprite);
            c.SetTransform(Matrix3x2.CreateScale(1.3f, -0.7f) * Matrix3x2.CreateRotation(turn) * Matrix3x2.CreateTranslation(500, 900));
            c.Width = 200;
            c.Height = 200;
        }
        // Too large a box for the steps' precision: floats as before.
        ref var huge = ref list.Add(DrawKind.Sprite);
        huge.SetTransform(Matrix3x2.CreateScale(6f) * Matrix3x2.CreateRotation(0.2f));
        huge.Width = 1000;
        huge.Height = 1000;
        ref var line = ref list.Add(DrawKind.Line);
        line.SetTransform(Matrix3x2.Identity);
        line.DataStart = list.AddPoints([new Vector2(10.06f, -20.5f), new Vector2(1000.33f, 1900.9f)]);
        line.DataCount = 4;
        // Points drawn at ten pixels per unit keep their floats.
        ref var fine = ref list.Add(DrawKind.Polygon);
        fine.SetTransform(Matrix3x2.CreateScale(10f));
        fine.DataStart = list.AddPoints([new Vector2(0.01f, 0.02f), new Vector2(0.5f, 0.03f), new Vector2(0.2f, 0.7f)]);
        fine.DataCount = 6;

        var enc = new FrameEncoder();
        var floats = Decoded.Read(enc.Encode(list, rt.SpriteNames, rt.ClipNames));
        var src = list.Commands;
        for (var i = 0; i < turns.Length; i++)
        {
            // The corner of the 200-pixel box lands within a tenth of a pixel.
            var c = floats.Commands[i];
            // The box reaches 100 pixels from its middle each way, so an error in A or B is
            // multiplied by 100 before it shows on screen.
            Assert.InRange(Math.Abs(c.A - src[i].A) * 100 + Math.Abs(c.B - src[i].B) * 100, 0, 0.1);
        }
        // Exact equality is the proof that floats were sent: the steps would have rounded these
        // entries.
        Assert.Equal(src[turns.Length].A, floats.Commands[turns.Length].A);
        Assert.Equal(src[turns.Length].B, floats.Commands[turns.Length].B);
        var pts = floats.Commands[turns.Length + 1].Points;
        float[] want = [10.06f, -20.5f, 1000.33f, 1900.9f];
        // In eighths 10.06 can only become 10, which is 0.06 away and just inside the tolerance.
        for (var i = 0; i < want.Length; i++) Assert.InRange(pts[i] - want[i], -0.0625f, 0.0625f);
        // At ten pixels a unit, eighths would turn 0.2 into 0.25, half a pixel off on screen, so
        // these points must come back exactly.
        Assert.Equal([0.01f, 0.02f, 0.5f, 0.03f, 0.2f, 0.7f], floats.Commands[turns.Length + 2].Points);
        // 2 kind and mask, 2 sprite, 8 position and size, 9 for the matrix rather than 16.
        Assert.Equal(21 * turns.Length, Bytes(list, 0, turns.Length));
    }

    // The bytes commands [from, from + count) take in a frame of their own.
    private static int Bytes(DrawList all, int from, int count)
    {
        var rt = new Runtime();
        var empty = new FrameEncoder().Encode(new DrawList(), rt.SpriteNames, rt.ClipNames).Length;
        var part = new DrawList();
        // Assigning through the returned ref copies the whole command. Its group and DataStart
        // still refer to the list it came from, so this suits loose commands without points or
        // text, such as the turned sprites measured here.
        for (var i = from; i < from + count; i++) part.Add(all.Commands[i].Kind) = all.Commands[i];
        return new FrameEncoder().Encode(part, rt.SpriteNames, rt.ClipNames).Length - empty;
    }

    [Fact]
    public void Names_sounds_and_pulses_are_resent_until_a_frame_carrying_them_was_sent()
    {
        var rt = new Runtime();
        var enc = new FrameEncoder();
        var list = new DrawList();
        rt.SpriteNames.IdOf("a");
        list.AddAudio(new AudioSourceState { SourceId = 3, ClipId = rt.ClipNames.IdOf("Click"), Volume = 1, Pitch = 1, Playing = true, PlayCount = 1 });
        list.AddHaptic(25);

        var first = Decoded.Read(enc.Encode(list, rt.SpriteNames, rt.ClipNames));
        Assert.Equal(["a"], first.SpriteNames);
        Assert.Equal(["Click"], first.ClipNames);
        Assert.Single(first.Audio);
        Assert.Equal([25], first.Haptics);

        // That frame was skipped (the page was slow): the next one carries it all again.
        list.Clear();
        rt.SpriteNames.IdOf("b");
        // The list was cleared, so the sound and the pulse in this message come from what the
        // encoder remembered.
        var second = Decoded.Read(enc.Encode(list, rt.SpriteNames, rt.ClipNames));
        Assert.Equal(["a", "b"], second.SpriteNames);
        Assert.Single(second.Audio);
        Assert.Equal([25], second.Haptics);

        // Once it was sent, only what is new comes along.
        enc.Acknowledge(enc.Sequence, enc.SpriteNamesCovered, enc.ClipNamesCovered);
        rt.SpriteNames.IdOf("c");
        // The second frame was acknowledged and is now the base, so it has to be handed to the
        // reader.
        var third = Decoded.Read(enc.Encode(list, rt.SpriteNames, rt.ClipNames), second);
        Assert.Equal(2, third.SpriteFrom);
        Assert.Equal(["c"], third.SpriteNames);
        Assert.Empty(third.ClipNames);
        Assert.Empty(third.Audio);
        Assert.Empty(third.Haptics);
        Assert.Equal(0, third.Flags & 1);
    }

    [Fact]
    public void A_new_page_gets_the_full_tables_and_every_source_marked_as_restored()
    {
        var rt = new Runtime();
        var enc = new FrameEncoder();
        var list = new DrawList();
        list.AddAudio(new AudioSourceState { SourceId = 0, ClipId = rt.ClipNames.IdOf("MenuMusic"), Volume = 0.5f, Pitch = 1, Loop = true, Playing = true, PlayCount = 1 });
        // Observe lets the encoder follow a list without building a message. The music is seen
        // here and is gone from the next list, yet it must still reach the page that comes later.
        enc.Observe(list);
        list.Clear();
        rt.SpriteNames.IdOf("x");
        enc.Observe(list);

        enc.Reset();
        list.AddAudio(new AudioSourceState { SourceId = 1, ClipId = rt.ClipNames.IdOf("Pop1"), Volume = 1, Pitch = 1, Playing = true, PlayCount = 4 });
        var d = Decoded.Read(enc.Encode(list, rt.SpriteNames, rt.ClipNames));
        Assert.Equal(1, d.Flags & 1);
        Assert.Equal(["x"], d.SpriteNames);
        Assert.Equal(["MenuMusic", "Pop1"], d.ClipNames);
        Assert.Equal(2, d.Audio.Count);
        // Bit 16 marks a source known from before the Reset. Pop1 is in the list being encoded
        // now, so its bit stays clear.
        Assert.NotEqual(0, d.Audio.Single(a => a.Source == 0).Bits & 16);
        Assert.Equal(0, d.Audio.Single(a => a.Source == 1).Bits & 16);
    }

    [Fact]
    public void A_focused_field_goes_with_the_frame()
    {
        var rt = new Runtime();
        var enc = new FrameEncoder();
        var d = Decoded.Read(enc.Encode(new DrawList(), rt.SpriteNames, rt.ClipNames, new FocusedTextField(10, 20, 300, 80, "Cubey", 60, Anchor: 1, Caret: 4, MaxLength: 16, Seq: 0xDEADBEEF)));
        Assert.Equal((10f, 20f, 300f, 80f, "Cubey"), d.Field);
        Assert.Equal((1, 4, 16, 0xDEADBEEFu), d.FieldEdit);
        // Without a selection the caret stands at the end; one past the text is pulled back to it.
        d = Decoded.Read(enc.Encode(new DrawList(), rt.SpriteNames, rt.ClipNames, new FocusedTextField(10, 20, 300, 80, "Cubey", Caret: 99)));
        Assert.Equal((5, 5, 0, 0u), d.FieldEdit);
    }
    /// <summary>
    /// A small fight's frames: groups (units) that walk and turn, each with parts, a few of which
    /// turn against it, come and go (a swing's trail) or change colour; loose commands that come and
    /// go in the middle of the list (particles), point lists that change by a float's last bit, and
    /// units that appear and die.
    /// </summary>
    private static DrawList FightFrame(Runtime rt, int frame, DrawList list)
    {
        list.Clear();
        list.Frame = frame;
        // Seeded by the frame number, so a given frame has the same particles whenever it is
        // built, and two encoders can be compared on it.
        var rng = new SeededRandom(frame + 1);
        // Between four and eight units: frame 0 has 6, frame 7 has 7, frame 14 has 8, and from
        // frame 41 on two fewer, which gives 4 at frame 42.
        var units = 6 + frame / 7 % 3 - (frame > 40 ? 2 : 0);
        for (var u = 0; u < units; u++)
        {
            // Even units turn a little with each frame, while odd ones keep their angle and just
            // move.
            var turn = 0.3f * u + (u % 2 == 0 ? frame * 0.037f : 0f);
            var pose = Matrix3x2.CreateScale(90f) * Matrix3x2.CreateRotation(turn) * Matrix3x2.CreateTranslation(100 + u * 140 + frame * 1.3f, 400 + u * 50 + MathF.Sin(frame * 0.2f) * 30);
            var g = list.AddGroup(pose);
            for (var p = 0; p < 5; p++)
            {
                ref var c = ref list.Add(DrawKind.Sprite);
                c.SpriteId = rt.SpriteNames.IdOf("part" + p);
                var own = p == 4 ? Matrix3x2.CreateRotation(frame * 0.2f + u) : Matrix3x2.Identity;
                // The transform includes the group's pose, as drawn on screen; the encoder has to
                // take the pose out again to find that a part has not moved within its group.
                c.SetTransform(own * Matrix3x2.CreateTranslation(0.1f * p, -0.05f * p) * pose);
                c.Width = c.Height = 1;
                c.Group = g;
                if (p == 2 && (frame + u) % 5 == 0) c.Color = 0xFF4040C0;
            }
            if ((frame / 4 + u) % 3 == 0)
            {
                ref var trail = ref list.Add(DrawKind.Line);
                trail.SetTransform(pose);
                trail.Flags = DrawFlags.Fade;
                trail.Width = 0.2f;
                trail.Color2 = 0xFFFFFF00;
                trail.DataStart = list.AddPoints([new Vector2(0, 0), new Vector2(0.5f, 0.1f * (frame % 4)), new Vector2(1, 0.3f)]);
                trail.DataCount = 6;
                trail.Group = g;
            }
            // Particles between the units, a varying number of them.
            for (var k = 0; k < rng.NextInt(0, 3); k++)
            {
                // The loop draws its limit again at each check, so the number of draws, and with
                // it everything random later in the frame, depends on how this loop runs.
                ref var dot = ref list.Add(DrawKind.Ellipse);
                dot.SetTransform(Matrix3x2.CreateTranslation(rng.NextFloat(0, 1080), rng.NextFloat(0, 1920)));
                dot.Width = dot.Height = rng.NextFloat(4, 12);
                dot.Color = 0xFFE080FF;
            }
        }
        // A shadow drawn at ten pixels a unit: its points go as floats, and one of them moves by its last bit.
        ref var shadow = ref list.Add(DrawKind.Polygon);
        shadow.SetTransform(Matrix3x2.CreateScale(10f) * Matrix3x2.CreateTranslation(540, 300));
        // The two values differ by about 0.00000006, so a comparison with any ordinary tolerance
        // would take them for equal and leave the change out.
        var y = frame % 3 == 1 ? 0.4761240482330322f : 0.47612398862838745f;
        shadow.DataStart = list.AddPoints([new Vector2(0.01f, y), new Vector2(0.5f, 0.03f), new Vector2(0.2f, 0.7f)]);
        shadow.DataCount = 6;
        ref var label = ref list.Add(DrawKind.Text);
        label.SetTransform(Matrix3x2.CreateTranslation(540, 1800));
        label.Width = 400;
        label.Height = 60;
        label.P0 = 40;
        label.DataStart = list.AddChars(frame < 30 ? "Fight!" : "Round 2");
        // Must match the length of the text chosen above, six or seven characters.
        label.DataCount = frame < 30 ? 6 : 7;
        return list;
    }

    private static void AssertSameCommands(Decoded whole, Decoded changes, int frame)
    {
        // Compared exactly, without a tolerance: both messages round the same input, so a frame
        // rebuilt from changes must equal the whole one to the last digit.
        Assert.Equal(whole.Groups, changes.Groups);
        Assert.Equal(whole.List.Count, changes.List.Count);
        for (var i = 0; i < whole.List.Count; i++)
            Assert.True(whole.List[i].SameAs(changes.List[i]), $"frame {frame}, command {i}: {whole.List[i]} as against {changes.List[i]}");
    }

    [Fact]
    public void Frames_of_changes_read_back_exactly_as_whole_frames_and_cost_a_fraction()
    {
        var rt = new Runtime();
        var changing = new FrameEncoder();
        var list = new DrawList();
        Decoded? held = null;
        long wholeBytes = 0, changeBytes = 0;
        for (var frame = 0; frame < 60; frame++)
        {
            // The same list is refilled for each frame, so the encoder can't compare with the
            // caller's list and must hold what it sent by itself.
            FightFrame(rt, frame, list);
            var sent = Decoded.Read(changing.Encode(list, rt.SpriteNames, rt.ClipNames), held);
            changing.Acknowledge(changing.Sequence, changing.SpriteNamesCovered, changing.ClipNamesCovered);
            // The same frame from an encoder that has sent nothing yet: whole.
            var wholeEncoder = new FrameEncoder();
            var whole = Decoded.Read(wholeEncoder.Encode(list, rt.SpriteNames, rt.ClipNames));
            Assert.False(whole.IsChanges);
            Assert.Equal(frame > 0, sent.IsChanges);
            AssertSameCommands(whole, sent, frame);
            // The first frame is whole from both encoders and would only blur the comparison of
            // sizes.
            if (frame > 0)
            {
                changeBytes += changing.Encoded.Length;
                wholeBytes += wholeEncoder.Encoded.Length;
            }
            // The next frame is applied to this rebuilt one, not to the whole one, so an error in
            // one frame would carry on into those after it.
            held = sent;
        }
        // Every frame here has new particles, trails and colours: still under half.
        Assert.True(changeBytes * 2 < wholeBytes, $"changes {changeBytes} bytes, whole frames {wholeBytes}");
    }

    [Fact]
    public void A_point_that_moves_by_its_last_bit_is_carried()
    {
        var rt = new Runtime();
        var enc = new FrameEncoder();
        var first = Decoded.Read(enc.Encode(FightFrame(rt, 0, new DrawList()), rt.SpriteNames, rt.ClipNames));
        enc.Acknowledge(enc.Sequence, enc.SpriteNamesCovered, enc.ClipNamesCovered);
        var second = Decoded.Read(enc.Encode(FightFrame(rt, 1, new DrawList()), rt.SpriteNames, rt.ClipNames), first);
        Assert.True(second.IsChanges);
        // The shadow is the last command but one, before the label, and Points[1] is the y of its
        // first point.
        Assert.Equal(0.47612398862838745f, first.List[^2].Points[1]);
        Assert.Equal(0.4761240482330322f, second.List[^2].Points[1]);
    }

    [Fact]
    public void A_group_that_only_moves_and_turns_costs_its_pose()
    {
        var rt = new Runtime();
        var enc = new FrameEncoder();
        var list = new DrawList();
        Decoded? held = null;
        for (var frame = 0; frame < 3; frame++)
        {
            list.Clear();
            var pose = Matrix3x2.CreateScale(90f) * Matrix3x2.CreateRotation(frame * 0.4f) * Matrix3x2.CreateTranslation(300 + frame * 7.3f, 500 - frame * 3.1f);
            var g = list.AddGroup(pose);
            for (var p = 0; p < 13; p++)
            {
                ref var c = ref list.Add(DrawKind.Sprite);
                c.SpriteId = rt.SpriteNames.IdOf("part" + p);
                c.SetTransform(Matrix3x2.CreateScale(0.5f + p * 0.05f) * Matrix3x2.CreateRotation(p * 0.3f) * Matrix3x2.CreateTranslation(0.07f * p, 0.3f - 0.04f * p) * pose);
                c.Width = c.Height = 1;
                c.Group = g;
            }
            held = Decoded.Read(enc.Encode(list, rt.SpriteNames, rt.ClipNames), held);
            enc.Acknowledge(enc.Sequence, enc.SpriteNamesCovered, enc.ClipNamesCovered);
            // Put back together, each part lands within a fifth of a pixel of where it was drawn.
            var painted = held.Commands;
            for (var p = 0; p < 13; p++)
            {
                ref readonly var c = ref list.Commands[p];
                // Where the group's and the part's positions both go in eighths, each can be off
                // by a sixteenth on both axes, about 0.09 pixels along the diagonal. Together that
                // stays under 0.2.
                Assert.InRange(Math.Sqrt(Math.Pow(painted[p].Tx - c.Tx, 2) + Math.Pow(painted[p].Ty - c.Ty, 2)), 0, 0.2);
                Assert.InRange(Math.Abs(painted[p].A - c.A) + Math.Abs(painted[p].B - c.B) + Math.Abs(painted[p].C - c.C) + Math.Abs(painted[p].D - c.D), 0, 0.01);
            }
        }
        // The header (31 bytes with its screen height and empty name tables, sounds and pulses), the
        // group count, its bit and pose (9), the command count and one copy of all 13.
        Assert.True(held!.IsChanges);
        Assert.Equal(31 + 9 + 4 + 1, enc.Encoded.Length);
    }

    [Fact]
    public void A_new_page_or_one_that_asks_gets_a_whole_frame_and_changes_go_only_against_a_frame_it_was_sent()
    {
        var rt = new Runtime();
        var enc = new FrameEncoder();
        var list = FightFrame(rt, 0, new DrawList());
        Assert.False(Decoded.Read(enc.Encode(list, rt.SpriteNames, rt.ClipNames)).IsChanges);
        // Not sent yet: the next is whole too.
        Assert.False(Decoded.Read(enc.Encode(list, rt.SpriteNames, rt.ClipNames)).IsChanges);
        enc.Acknowledge(enc.Sequence, enc.SpriteNamesCovered, enc.ClipNamesCovered);
        var sent = enc.Sequence;
        enc.Encode(FightFrame(rt, 1, list), rt.SpriteNames, rt.ClipNames);
        // BaseSequence is the frame the last message was built against, and 0 when that message
        // was whole.
        Assert.Equal(sent, enc.BaseSequence);
        // A frame that was not sent is never a base: the next changes still go against the one that was.
        enc.Encode(FightFrame(rt, 2, list), rt.SpriteNames, rt.ClipNames);
        Assert.Equal(sent, enc.BaseSequence);
        enc.SendWhole();
        enc.Encode(list, rt.SpriteNames, rt.ClipNames);
        Assert.Equal(0, enc.BaseSequence);
        // SendWhole holds for one message. The acknowledged frame was not forgotten, so the next
        // message goes against it again.
        enc.Encode(list, rt.SpriteNames, rt.ClipNames);
        Assert.Equal(sent, enc.BaseSequence);
        enc.Reset();
        enc.Encode(list, rt.SpriteNames, rt.ClipNames);
        Assert.Equal(0, enc.BaseSequence);
        // An acknowledgement from before the new page came does not count for it.
        enc.Acknowledge(sent, 0, 0);
        enc.Encode(list, rt.SpriteNames, rt.ClipNames);
        Assert.Equal(0, enc.BaseSequence);
    }

    [Fact]
    public void Frames_that_show_nothing_new_are_marked_unchanged()
    {
        var rt = new Runtime();
        var enc = new FrameEncoder();
        var list = FightFrame(rt, 5, new DrawList());
        enc.Encode(list, rt.SpriteNames, rt.ClipNames);
        Assert.True(enc.Changed);
        enc.Acknowledge(enc.Sequence, enc.SpriteNamesCovered, enc.ClipNamesCovered);
        // The names went with the first frame: the next one differs in not carrying them, then nothing changes.
        enc.Encode(list, rt.SpriteNames, rt.ClipNames);
        Assert.True(enc.Changed);
        // The frame number alone does not count as something new to show.
        list.Frame++;
        enc.Encode(list, rt.SpriteNames, rt.ClipNames);
        Assert.False(enc.Changed);
        list.AddHaptic(20);
        enc.Encode(list, rt.SpriteNames, rt.ClipNames);
        Assert.True(enc.Changed);
        enc.Acknowledge(enc.Sequence, enc.SpriteNamesCovered, enc.ClipNamesCovered);
        enc.Encode(FightFrame(rt, 6, list), rt.SpriteNames, rt.ClipNames);
        Assert.True(enc.Changed);
        list.Frame++;
        // Frame 6 was not acknowledged, yet repeating it counts as unchanged: Changed goes by the
        // message encoded just before, not by the last one sent.
        enc.Encode(list, rt.SpriteNames, rt.ClipNames);
        Assert.False(enc.Changed);
        // The same commands drawn for a taller screen are another frame to the page.
        list.ScreenSize = new Vector2(1080, 2338);
        enc.Encode(list, rt.SpriteNames, rt.ClipNames);
        Assert.True(enc.Changed);
        // The screen height follows the kind and flags bytes and three four-byte numbers, which is
        // 14 bytes in.
        Assert.Equal(2338, BinaryPrimitives.ReadUInt16LittleEndian(enc.Encoded[14..]));
    }
}
