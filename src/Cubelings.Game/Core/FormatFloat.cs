using System.Globalization;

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

    // The quotient is floored in decimal arithmetic where it fits, so that 1150 reads 1.15K and not
    // the 1.14K a binary quotient gives.
    private static double FloorTo2Decimals(double value, int n)
    {
        if (value < 7.9e27)
        {
            var scale = 1m;
            for (var i = 0; i < n; i++) scale *= 1000m;
            var q = (decimal)value / scale;
            return (double)(Math.Floor(q * 100m) / 100m);
        }
        // Beyond decimal's range: a binary quotient, nudged by a few ulps so exact hundredths stay whole.
        var quotient = value / Math.Pow(1000, n) * 100;
        return Math.Floor(quotient * (1 + 1e-12)) / 100;
    }
}
