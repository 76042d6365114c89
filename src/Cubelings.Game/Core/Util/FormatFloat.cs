using System.Globalization;
using System.Numerics;

namespace Cubelings.Game;

/// <summary>The short text of an amount: 999, 1.23K, 4.5M, then B, T, aa, ab and on.</summary>
public static class FormatFloat
{
    public static readonly IReadOnlyDictionary<int, string> units = new Dictionary<int, string>
    {
        [0] = "",
        [1] = "K",
        [2] = "M",
        [3] = "B",
        [4] = "T",
    };

    public const int charA = 97;

    public static string FormatFloatNumber(double value, bool infinityCheck)
    {
        if (infinityCheck && value > 500000) return "∞";
        if (!(value >= 1)) return "0"; // also NaN
        if (double.IsPositiveInfinity(value)) return "∞";

        var n = (int)(Math.Log(value) / Math.Log(1000));
        string suffix;
        if (n < units.Count) suffix = units[n];
        else suffix = new string([(char)(charA + (n - 5) / 26), (char)(charA + (n - 5) % 26)]);

        if (value < 1000) return Math.Floor(value).ToString("F0", CultureInfo.InvariantCulture);
        return FloorTo2Decimals(value, n).ToString("0.##", CultureInfo.InvariantCulture) + suffix;
    }

    // Floors value / 1000^n to hundredths on the double's exact value: a decimal or binary quotient
    // rounds first, so an amount just under a step (1149.9999999999998) would read the step (1.15K).
    private static decimal FloorTo2Decimals(double value, int n)
    {
        var bits = BitConverter.DoubleToInt64Bits(value);
        var exponent = (int)((bits >> 52) & 0x7FF);
        var mantissa = bits & 0xFFFFFFFFFFFFFL;
        if (exponent == 0) exponent = 1; // subnormal
        else mantissa |= 1L << 52;
        exponent -= 1075; // value = mantissa × 2^exponent

        var numerator = new BigInteger(mantissa) * 100;
        var denominator = BigInteger.Pow(1000, n);
        if (exponent >= 0) numerator <<= exponent;
        else denominator <<= -exponent;
        var hundredths = BigInteger.Divide(numerator, denominator); // both positive: a floor
        return (decimal)hundredths / 100m;
    }
}
