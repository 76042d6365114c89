/*
 * Measures the encoder alone: the draw list is filled by hand once in setup, and no scene is ever
 * stepped. Build also encodes and acknowledges one frame, so the sprite names count as delivered
 * before measuring starts. Each measured call then asks for a whole frame and encodes the same
 * unchanged list again.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cubelings.App.Display;
using Cubelings.Engine;

namespace Cubelings.Benchmarks;

/// <summary>Encoding a typical busy screen for the page: 300 sprites, a quarter of them tinted, a few texts.</summary>
[MemoryDiagnoser]
public class FrameEncodingBenchmark
{
    private Runtime _rt = null!;
    private DrawList _list = null!;
    private FrameEncoder _encoder = null!;

    [GlobalSetup]
    public void Setup() => (_rt, _list, _encoder) = Build();

    internal static (Runtime, DrawList, FrameEncoder) Build()
    {
        var rt = new Runtime();
        var list = new DrawList { Background = Color.FromRgba32(0x334455FF) };
        for (var i = 0; i < 300; i++)
        {
            // Taken by ref so that the writes below land in the list's own command, not in a copy.
            ref var c = ref list.Add(DrawKind.Sprite);
            c.SpriteId = rt.SpriteNames.IdOf("sprite" + (i % 40));
            // Scaling comes first so that it does not stretch the offset. For i = 7 the scale is
            // 0.5 + 2 * 0.25 = 1 and the position (36.59, 69.77).
            c.SetTransform(Matrix3x2.CreateScale(0.5f + i % 5 * 0.25f) * Matrix3x2.CreateTranslation(13 + i * 3.37f % 1050, 27 + i * 6.11f % 1890));
            c.Width = 128;
            c.Height = 128;
            if (i % 4 == 0) c.Color = 0xFFC080FF;
        }
        for (var i = 0; i < 4; i++)
        {
            ref var t = ref list.Add(DrawKind.Text);
            t.SetTransform(Matrix3x2.CreateTranslation(540, 200 + i * 300));
            t.Width = 800;
            t.Height = 100;
            t.P0 = 48;
            t.Align = TextAlign.Center;
            t.DataStart = list.AddChars("NEXT ROUND IN 3...");
            // Must equal the length of the string passed to AddChars, 18 characters here.
            t.DataCount = 18;
        }
        var encoder = new FrameEncoder();
        encoder.Encode(list, rt.SpriteNames, rt.ClipNames);
        encoder.Acknowledge(encoder.Sequence, encoder.SpriteNamesCovered, encoder.ClipNamesCovered);
        return (rt, list, encoder);
    }

    [Benchmark(Description = "encode: 300 sprites and 4 texts, whole")]
    public int Encode() => EncodeWhole(_encoder, _list, _rt);

    /// <summary>The frame whole, as a page that just came gets it (an unchanged one as changes costs a few bytes).</summary>
    internal static int EncodeWhole(FrameEncoder encoder, DrawList list, Runtime rt)
    {
        // Asked for before every Encode, so each measured call does the full work.
        encoder.SendWhole();
        return encoder.Encode(list, rt.SpriteNames, rt.ClipNames).Length;
    }
}
