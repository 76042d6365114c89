using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Cubelings.App.Display;
using Cubelings.Engine;

namespace Cubelings.App.Tests;

public class FrameEncoderTests
{
    /// <summary>Reads a frame back the way the page does (see docs/display-protocol.md).</summary>
    private sealed class Decoded
    {
        public byte Flags;
        public uint Frame, Background;
        public int SpriteFrom, ClipFrom;
        public List<string> SpriteNames = [], ClipNames = [];
        public List<(int Source, int Clip, byte Bits, uint PlayCount, float Volume)> Audio = [];
        public List<int> Haptics = [];
        public (float X, float Y, float W, float H, string Text)? Field;
        public (int Anchor, int Caret, int MaxLength, uint Seq) FieldEdit;
        public List<(DrawKind Kind, int Sprite, uint Color, float A, float B, float Tx, float Ty, float W, float H, float P0, float[] Points, string Text)> Commands = [];

        public static Decoded Read(ReadOnlySpan<byte> m)
        {
            var d = new Decoded();
            var o = 0;
            byte U8(ReadOnlySpan<byte> m) => m[o++];
            ushort U16(ReadOnlySpan<byte> m) { var v = BinaryPrimitives.ReadUInt16LittleEndian(m[o..]); o += 2; return v; }
            short I16(ReadOnlySpan<byte> m) { var v = BinaryPrimitives.ReadInt16LittleEndian(m[o..]); o += 2; return v; }
            uint U32(ReadOnlySpan<byte> m) { var v = BinaryPrimitives.ReadUInt32LittleEndian(m[o..]); o += 4; return v; }
            float F32(ReadOnlySpan<byte> m) { var v = BinaryPrimitives.ReadSingleLittleEndian(m[o..]); o += 4; return v; }
            string Utf16(ReadOnlySpan<byte> m) { var n = U16(m); var sb = new StringBuilder(); for (var i = 0; i < n; i++) sb.Append((char)U16(m)); return sb.ToString(); }
            int Names(ReadOnlySpan<byte> m, List<string> into) { var from = U16(m); var n = U16(m); for (var i = 0; i < n; i++) { var len = U8(m); into.Add(Encoding.UTF8.GetString(m.Slice(o, len))); o += len; } return from; }

            Assert.Equal(FrameEncoder.FrameMessage, U8(m));
            d.Flags = U8(m);
            d.Frame = U32(m);
            d.Background = U32(m);
            d.SpriteFrom = Names(m, d.SpriteNames);
            d.ClipFrom = Names(m, d.ClipNames);
            var audio = U16(m);
            for (var i = 0; i < audio; i++)
            {
                var src = U16(m); var clip = U16(m); var bits = U8(m); var pc = U32(m); var vol = F32(m);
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
            var count = U32(m);
            for (var i = 0; i < count; i++)
            {
                var kindByte = U8(m);
                var kind = (DrawKind)(kindByte & 0x3F);
                var matrixSteps = (kindByte & 0x80) != 0;
                var pointSteps = (kindByte & 0x40) != 0;
                var step = 0f;
                float Entry(ReadOnlySpan<byte> m) => matrixSteps ? I16(m) * step : F32(m);
                var mask = U8(m);
                var sprite = kind == DrawKind.Sprite ? U16(m) : -1;
                if ((mask & 1) != 0) { U16(m); U8(m); U8(m); }
                var color = (mask & 2) != 0 ? U32(m) : 0xFFFFFFFF;
                if ((mask & 4) != 0) U32(m);
                if (matrixSteps && (mask & 24) != 0) step = MathF.ScaleB(1f, U8(m) - 32 - 15);
                float a = 1, b = 0;
                if ((mask & 8) != 0) { a = Entry(m); Entry(m); }
                if ((mask & 16) != 0) { b = Entry(m); Entry(m); }
                float tx, ty, w, h;
                if ((mask & 32) != 0) { tx = F32(m); ty = F32(m); w = F32(m); h = F32(m); }
                else { tx = I16(m) / 8f; ty = I16(m) / 8f; w = I16(m) / 8f; h = I16(m) / 8f; }
                var p0 = 0f;
                if ((mask & 64) != 0) { p0 = F32(m); F32(m); F32(m); }
                float[] pts = [];
                var text = "";
                if ((mask & 128) != 0)
                {
                    if (kind == DrawKind.Text)
                    {
                        text = Utf16(m);
                        var spans = U8(m);
                        o += spans * 10;
                    }
                    else
                    {
                        var n = U16(m);
                        pts = new float[n * 2];
                        for (var k = 0; k < pts.Length; k++) pts[k] = pointSteps ? I16(m) / 8f : F32(m);
                        if (kind == DrawKind.Mesh) { var idx = U16(m); o += idx * 2; }
                    }
                }
                d.Commands.Add((kind, sprite, color, a, b, tx, ty, w, h, p0, pts, text));
            }
            Assert.Equal(m.Length, o);
            return d;
        }
    }

    private static DrawList Sprites(Runtime rt, int count)
    {
        var list = new DrawList { Frame = 7, Background = Color.FromRgba32(0x102030FF) };
        for (var i = 0; i < count; i++)
        {
            ref var c = ref list.Add(DrawKind.Sprite);
            c.SpriteId = rt.SpriteNames.IdOf("unit" + (i % 12));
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
        var warm = enc.Encode(list, rt.SpriteNames, rt.ClipNames).Length;
        Assert.True(warm < 8 * 1024, $"{warm} bytes");

        var d = Decoded.Read(enc.Encoded);
        Assert.Equal(7u, d.Frame);
        Assert.Equal(0x102030FFu, d.Background);
        Assert.Equal(300, d.Commands.Count);
        var src = list.Commands;
        for (var i = 0; i < 300; i++)
        {
            var c = d.Commands[i];
            Assert.Equal(src[i].SpriteId, c.Sprite);
            Assert.Equal(src[i].Color, c.Color);
            Assert.Equal(src[i].A, c.A);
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
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) enc.Encode(list, rt.SpriteNames, rt.ClipNames);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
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
        line.DataCount = 4;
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
            Assert.InRange(MathF.Abs(c.A - src[i].A) * 100 + MathF.Abs(c.B - src[i].B) * 100, 0f, 0.1f);
        }
        Assert.Equal(src[turns.Length].A, floats.Commands[turns.Length].A);
        Assert.Equal(src[turns.Length].B, floats.Commands[turns.Length].B);
        var pts = floats.Commands[turns.Length + 1].Points;
        float[] want = [10.06f, -20.5f, 1000.33f, 1900.9f];
        for (var i = 0; i < want.Length; i++) Assert.InRange(pts[i] - want[i], -0.0625f, 0.0625f);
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
        var second = Decoded.Read(enc.Encode(list, rt.SpriteNames, rt.ClipNames));
        Assert.Equal(["a", "b"], second.SpriteNames);
        Assert.Single(second.Audio);
        Assert.Equal([25], second.Haptics);

        // Once it was sent, only what is new comes along.
        enc.Acknowledge(enc.Sequence, enc.SpriteNamesCovered, enc.ClipNamesCovered);
        rt.SpriteNames.IdOf("c");
        var third = Decoded.Read(enc.Encode(list, rt.SpriteNames, rt.ClipNames));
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
}
