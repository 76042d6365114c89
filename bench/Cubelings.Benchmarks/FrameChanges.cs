using System.Globalization;
using Cubelings.App.Display;

namespace Cubelings.Benchmarks;

/// <summary>
/// What the big fight's frames of changes are made of (`-- quick fight changes`): per frame, the
/// commands sent unchanged, changed (and which of their sections, at what cost), in full, and the
/// groups' poses.
/// </summary>
public static class FrameChanges
{
    public static void Print(TextWriter output, int frames = 600)
    {
        var fight = FightBenchmark.Fight.Build();
        long bytes = 0;
        var sum = new long[20];
        for (var f = 0; f < frames; f++)
        {
            bytes += fight.Step();
            var c = fight.Encoder.LastChanges;
            int[] v = [c.Same, c.Changed, c.Added, c.Restyled, c.Seeks, c.GroupBytes, c.AddedBytes, c.RestyledBytes,
                c.ColorsCount, c.ColorsBytes, c.MatrixCount, c.MatrixBytes, c.PositionCount, c.PositionBytes, c.SizeCount, c.SizeBytes,
                c.ParamsCount, c.ParamsBytes, c.DataCount, c.DataBytes];
            for (var i = 0; i < v.Length; i++) sum[i] += v[i];
        }
        string P(int i) => string.Create(CultureInfo.InvariantCulture, $"{(double)sum[i] / frames:0}");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fight frames sent as changes, {frames} frames, per frame: {bytes / frames} bytes"));
        output.WriteLine($"  commands unchanged {P(0)}, changed {P(1)}, new {P(2)} ({P(6)} bytes), restyled {P(3)} ({P(7)} bytes), seeks {P(4)}; group poses {P(5)} bytes");
        output.WriteLine($"  changed sections: colours {P(8)} ({P(9)} bytes), matrix {P(10)} ({P(11)} bytes), position {P(12)} ({P(13)} bytes), size {P(14)} ({P(15)} bytes), params {P(16)} ({P(17)} bytes), data {P(18)} ({P(19)} bytes)");
    }
}
