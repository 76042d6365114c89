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

    // Floors value / 1000^n to hundredths on the amount's shortest decimal form (the digits the
    // double round-trips as). The exact binary value of 10^24 lies just below it and would read
    // 0.99ad; a decimal or binary quotient would round first, so 1149.9999999999998 would read 1.15K.
    private static decimal FloorTo2Decimals(double value, int n)
    {
        // "R" is the shortest text that reads back as the same double: "1E+24", "1149.9999999999998".
        var text = value.ToString("R", CultureInfo.InvariantCulture);
        var e = text.IndexOf('E');
        var exponent = e < 0 ? 0 : int.Parse(text[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var mantissa = e < 0 ? text : text[..e];
        var point = mantissa.IndexOf('.');
        if (point >= 0)
        {
            exponent -= mantissa.Length - point - 1;
            mantissa = mantissa.Remove(point, 1);
        }
        // value = mantissa × 10^exponent
        var numerator = BigInteger.Parse(mantissa, CultureInfo.InvariantCulture) * 100;
        var denominator = BigInteger.Pow(1000, n);
        if (exponent >= 0) numerator *= BigInteger.Pow(10, exponent);
        else denominator *= BigInteger.Pow(10, -exponent);
        var hundredths = BigInteger.Divide(numerator, denominator); // both positive: a floor
        return (decimal)hundredths / 100m;
    }
}
