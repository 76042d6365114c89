/*
 * Holds a colour as four floats and converts it to and from packed 32-bit integers and hex
 * strings. The three- and six-digit hex forms go through TryParseHex6, which supplies the alpha
 * byte, and every successful parse ends in FromRgba32. Components are clamped only when packed, so
 * products may hold values outside 0..1.
 */
using System.Globalization;

namespace Cubelings.Engine;

/// <summary>A linear RGBA colour with components in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps the blend between a and b: t = 1.5 acts as 1.
        t = MathEx.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Packed as 0xRRGGBBAA, the byte order the display reads.</summary>
    public uint ToRgba32()
    {
        // Without the clamp, a component above 1 would spill into the neighbouring channel's bits;
        // 1.2 gives 306, stored as 255.
        static uint Byte(float v) => (uint)System.Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return (Byte(R) << 24) | (Byte(G) << 16) | (Byte(B) << 8) | Byte(A);
    }

    /// <summary>
    /// Dividing by 255 maps 0xFF to exactly 1, and ToRgba32 gives back the same bytes.
    /// </summary>
    public static Color FromRgba32(uint rgba) =>
        new(((rgba >> 24) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        // Every failed parse leaves white in the out value.
        color = White;
        if (text.Length == 0 || text[0] != '#') return false;
        var hex = text[1..];
        if (hex.Length == 3)
        {
            // Each digit is doubled, so "#F80" reads as FF8800.
            Span<char> full = stackalloc char[6] { hex[0], hex[0], hex[1], hex[1], hex[2], hex[2] };
            return TryParseHex6(full, 0xFF, out color);
        }
        if (hex.Length == 6) return TryParseHex6(hex, 0xFF, out color);
        if (hex.Length == 8 && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v8))
        {
            color = FromRgba32(v8);
            return true;
        }
        return false;
    }

    private static bool TryParseHex6(ReadOnlySpan<char> hex, uint alpha, out Color color)
    {
        color = White;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits fill at most 24 bits, so the shift loses nothing: 0xFF8800 becomes
        // 0xFF8800FF.
        color = FromRgba32((v << 8) | alpha);
        return true;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
