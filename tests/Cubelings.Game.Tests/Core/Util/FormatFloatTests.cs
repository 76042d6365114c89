/*
 * Pins down how FormatFloatNumber shortens amounts: at most two decimals, floored and never
 * rounded up, with a suffix for each factor of a thousand. The first test lists edge cases by
 * hand, while the other two sweep many values and work out the expected text in decimal, which
 * holds hundredths exactly. The function needs no runtime, so no host is created.
 */
using System.Globalization;

namespace Cubelings.Game.Tests;

public class FormatFloatTests
{
    /// <summary>
    /// After K, M, B and T come letter pairs counting in base 26 from aa at 1e15. For 1e300 that is
    /// (300 - 15) / 3 = 95 = 3 × 26 + 17, giving d and r. Amounts below 1 and NaN show 0, and the
    /// infinity sign appears only above 500000 with the check on.
    /// </summary>
    [Theory]
    [InlineData(0.5, false, "0")]
    [InlineData(-3, false, "0")]
    [InlineData(1, false, "1")]
    [InlineData(999.9, false, "999")]
    [InlineData(1000, false, "1K")]
    [InlineData(1150, false, "1.15K")]
    [InlineData(1234, false, "1.23K")]
    [InlineData(1999, false, "1.99K")]
    [InlineData(4100, false, "4.1K")]
    [InlineData(15000, false, "15K")]
    [InlineData(999999, false, "999.99K")]
    [InlineData(1.5e6, false, "1.5M")]
    [InlineData(8.2e9, false, "8.2B")]
    [InlineData(1e12, false, "1T")]
    [InlineData(1e15, false, "1aa")]
    [InlineData(1e18, false, "1ab")]
    [InlineData(1e90, false, "1az")]
    [InlineData(1.25e90, false, "1.25az")]
    [InlineData(1e93, false, "1ba")]
    [InlineData(500000, true, "500K")]
    [InlineData(500001, true, "∞")]
    [InlineData(500001, false, "500K")]
    [InlineData(double.NaN, false, "0")]
    // floored on the shortest decimal form: never rounded up first, and a power of ten whose
    // double lies just below it is still that power
    [InlineData(1e24, false, "1ad")]
    [InlineData(2.5e27, false, "2.5ae")]
    [InlineData(1e300, false, "1dr")]
    [InlineData(4.56e42, false, "4.56aj")]
    [InlineData(1009999999999999, false, "1aa")]
    [InlineData(1149.9999999999998, false, "1.14K")]
    [InlineData(999999.9999999999, false, "0.99M")]
    [InlineData(1.23999999999999e30, false, "1.23af")]
    [InlineData(double.MaxValue, false, "179.76dt")]
    public void Short_amounts(double value, bool infinityCheck, string expected) =>
        Assert.Equal(expected, FormatFloat.FormatFloatNumber(value, infinityCheck));

    [Fact]
    public void Every_whole_amount_below_a_million_floors_to_exact_hundredths()
    {
        // Steps of 7 keep the sweep short and still reach every last digit, as 7 shares no factor
        // with 10.
        for (var v = 1000; v < 1_000_000; v += 7)
        {
            var hundredths = v / 10; // exact floor of v / 1000 × 100
            // The format drops trailing zeros: 4100 gives 410 hundredths and so 4.1K.
            var expected = (hundredths / 100m).ToString("0.##", CultureInfo.InvariantCulture) + "K";
            var shown = FormatFloat.FormatFloatNumber(v, false);
            if (shown != expected) Assert.Fail($"{v} shows {shown}, expected {expected}");
        }
    }

    [Fact]
    public void A_written_amount_with_two_decimals_shows_as_written_at_every_size()
    {
        // 1.23e24, 9.99e51, …: the double of such a literal may lie on either side of it
        for (var step = 1; step <= 100; step++)
        {
            for (var hundredths = 100; hundredths < 100_000; hundredths += 997)
            {
                var written = (hundredths / 100m).ToString("0.##", CultureInfo.InvariantCulture);
                // Parses the whole literal at once. Multiplying by a power of ten would add a
                // rounding error of its own.
                var value = double.Parse(written + "E" + (3 * step).ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
                var shown = FormatFloat.FormatFloatNumber(value, false);
                // A matching start is not enough: 1.2 also begins 1.23K, and 12 begins 12.5K. The
                // next character must therefore belong to the suffix, which exists because the
                // smallest size is a thousand.
                if (!shown.StartsWith(written, StringComparison.Ordinal) || char.IsDigit(shown[written.Length]) || shown[written.Length] == '.')
                    Assert.Fail($"{written}e{3 * step} shows {shown}");
            }
        }
    }
}
