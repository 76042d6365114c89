/*
 * Turns a draw list into text: the background, the commands in paint order, then audio states and
 * haptic pulses. Each command's ranges are resolved against the list's shared buffers, and floats
 * pass through one rounding helper under the invariant culture, so the machine's locale does not
 * change the output. Frame number, screen size and groups are not written, so lists that differ
 * only there give equal text.
 */
using System.Globalization;
using System.Text;

namespace Cubelings.Engine;

/// <summary>A readable dump of a draw list, one line per command and audio state (tests, debugging).</summary>
public static class DrawListText
{
    public static string Format(DrawList list, NameTable? sprites = null, NameTable? clips = null)
    {
        var sb = new StringBuilder();
        var ic = CultureInfo.InvariantCulture;
        sb.Append(ic, $"background {list.Background.ToRgba32():X8}\n");
        var points = list.Points;
        var indices = list.Indices;
        var chars = list.Chars;
        foreach (ref readonly var c in list.Commands)
        {
            sb.Append(c.Kind);
            // Id 0 is a real sprite; only negatives mean none. Without a table the number is
            // printed, while a table that lacks the id yields an empty name.
            if (c.SpriteId >= 0) sb.Append(" sprite=").Append(sprites?.NameOf(c.SpriteId) ?? c.SpriteId.ToString(ic));
            // Flags print as "FlipX|Loop", keeping spaces as the separator between fields.
            if (c.Flags != DrawFlags.None) sb.Append(" flags=").Append(c.Flags.ToString().Replace(", ", "|", StringComparison.Ordinal));
            sb.Append(ic, $" color={c.Color:X8}");
            if (c.Color2 != 0) sb.Append(ic, $" color2={c.Color2:X8}");
            sb.Append(" m=(").Append(N(c.A)).Append(' ').Append(N(c.B)).Append(' ').Append(N(c.C)).Append(' ')
                .Append(N(c.D)).Append(' ').Append(N(c.Tx)).Append(' ').Append(N(c.Ty)).Append(')');
            if (c.Width != 0 || c.Height != 0) sb.Append(" size=").Append(N(c.Width)).Append('x').Append(N(c.Height));
            // Tested before rounding, so a P0 of 0.0001 still prints p=(0 0 0).
            if (c.P0 != 0 || c.P1 != 0 || c.P2 != 0) sb.Append(" p=(").Append(N(c.P0)).Append(' ').Append(N(c.P1)).Append(' ').Append(N(c.P2)).Append(')');
            // Text must be split off first: its data range indexes Chars, while for other kinds it
            // indexes Points.
            if (c.Kind == DrawKind.Text)
            {
                sb.Append(" align=").Append(c.Align).Append(" text=\"").Append(chars.Slice(c.DataStart, c.DataCount)).Append('"');
                sb.Append(" spans=").Append(c.Data2Count.ToString(ic));
            }
            else if (c.DataCount > 0)
            {
                sb.Append(" pts=[");
                // DataCount counts floats, not points: a triangle has 6, read as three x,y pairs.
                for (var i = 0; i < c.DataCount; i += 2)
                {
                    if (i > 0) sb.Append(' ');
                    sb.Append(N(points[c.DataStart + i])).Append(',').Append(N(points[c.DataStart + i + 1]));
                }
                sb.Append(']');
                if (c.Kind == DrawKind.Mesh)
                {
                    sb.Append(" tris=[");
                    for (var i = 0; i < c.Data2Count; i++)
                    {
                        if (i > 0) sb.Append(' ');
                        sb.Append(indices[c.Data2Start + i].ToString(ic));
                    }
                    sb.Append(']');
                }
            }
            sb.Append('\n');
        }
        foreach (ref readonly var a in list.Audio)
        {
            sb.Append(ic, $"audio source={a.SourceId} clip={(a.ClipId < 0 ? "-" : clips?.NameOf(a.ClipId) ?? a.ClipId.ToString(ic))}");
            sb.Append(" volume=").Append(N(a.Volume)).Append(" pitch=").Append(N(a.Pitch));
            sb.Append(ic, $" loop={a.Loop} playing={a.Playing} plays={a.PlayCount}");
            if (a.LowPassOn) sb.Append(" lowpass=").Append(N(a.LowPassCutoff));
            if (a.HighPassOn) sb.Append(" highpass=").Append(N(a.HighPassCutoff));
            sb.Append('\n');
        }
        foreach (var h in list.Haptics) sb.Append(ic, $"haptic {h}\n");
        return sb.ToString();
    }

    private static string N(float v)
    {
        var r = MathF.Round(v, 3);
        // Negative zero equals 0, so -0.0004, rounded to -0, is replaced by plain zero here.
        if (r == 0) r = 0; // no "-0"
        return r.ToString("0.###", CultureInfo.InvariantCulture);
    }
}
