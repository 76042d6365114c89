using System.Globalization;
using Cubelings.Engine;

namespace Cubelings.Benchmarks;

/// <summary>
/// What changes from one big-fight frame to the next (`-- quick fight changes`): each command is
/// compared with the command at the same place in the frame before, which is what a frame sent as
/// changes to the last one would build on.
/// </summary>
public static class FrameChanges
{
    public static void Print(TextWriter output, int frames = 600)
    {
        var fight = FightBenchmark.Fight.Build();
        var previous = Array.Empty<DrawCommand>();
        long dataFloats = 0;
        var dataKinds = new Dictionary<DrawKind, long>();
        long commands = 0, same = 0, moved = 0, movedSmall = 0, turned = 0, turnedSmall = 0, restyled = 0, added = 0, data = 0, sprites = 0, turnedSprites = 0;
        for (var f = 0; f < frames; f++)
        {
            fight.Step();
            var list = fight.Runtime.DrawList.Commands;
            for (var i = 0; i < list.Length; i++)
            {
                ref readonly var c = ref list[i];
                commands++;
                if (c.Kind == DrawKind.Sprite) sprites++;
                if (c.Kind == DrawKind.Sprite && (c.B != 0 || c.C != 0)) turnedSprites++;
                if (c.Kind is DrawKind.Polygon or DrawKind.Line or DrawKind.Mesh or DrawKind.Text)
                {
                    data++;
                    dataFloats += c.Kind == DrawKind.Text ? c.DataCount / 2 : c.DataCount;
                    dataKinds[c.Kind] = dataKinds.GetValueOrDefault(c.Kind) + 1;
                }
                if (i >= previous.Length)
                {
                    added++;
                    continue;
                }
                ref readonly var p = ref previous[i];
                if (c.Kind != p.Kind || c.SpriteId != p.SpriteId || c.Flags != p.Flags || c.Fill != p.Fill || c.Color != p.Color
                    || c.Color2 != p.Color2 || Q(c.Width) != Q(p.Width) || Q(c.Height) != Q(p.Height) || c.P0 != p.P0 || c.P1 != p.P1 || c.P2 != p.P2)
                {
                    restyled++;
                    continue;
                }
                var dx = Q(c.Tx) - Q(p.Tx);
                var dy = Q(c.Ty) - Q(p.Ty);
                var turn = c.A != p.A || c.B != p.B || c.C != p.C || c.D != p.D;
                if (dx == 0 && dy == 0 && !turn)
                {
                    same++;
                    continue;
                }
                if (dx != 0 || dy != 0)
                {
                    moved++;
                    if (dx is >= -128 and <= 127 && dy is >= -128 and <= 127) movedSmall++;
                }
                if (turn)
                {
                    turned++;
                    // Within an i8 step of 1/1024 per matrix entry.
                    if (MathF.Abs(c.A - p.A) < 0.124f && MathF.Abs(c.B - p.B) < 0.124f && MathF.Abs(c.C - p.C) < 0.124f && MathF.Abs(c.D - p.D) < 0.124f) turnedSmall++;
                }
            }
            previous = list.ToArray();
        }
        string Per(long n) => string.Create(CultureInfo.InvariantCulture, $"{(double)n / frames:0} ({100.0 * n / commands:0}%)");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fight frames compared with the frame before, {frames} frames, per frame:"));
        output.WriteLine($"  commands {Per(commands)}; sprites {Per(sprites)}, of them turned {Per(turnedSprites)}; with point or text data {Per(data)}");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  point data {dataFloats * 4.0 / frames:0} bytes as floats ({string.Join(", ", dataKinds.Select(k => $"{k.Key} {(double)k.Value / frames:0.#}"))})"));
        output.WriteLine($"  unchanged {Per(same)}; moved {Per(moved)} (within ±16 px: {Per(movedSmall)}); turned or rescaled {Per(turned)} (small: {Per(turnedSmall)})");
        output.WriteLine($"  another sprite, style, colour, size or params than the command at its place {Per(restyled)}; beyond the last frame's count {Per(added)}");
    }

    private static int Q(float v) => (int)MathF.Round(v * 8f);
}
