using System.Text.RegularExpressions;
using Cubelings.Engine;

namespace Cubelings.Game.Tests;

/// <summary>The end screen's trophy badge, tinted after a win or a loss: its icon and its count stand out of it.</summary>
public class TrophyBadgeTests : GameTest
{
    private static double Luminance(Color c)
    {
        static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    private static double Ratio(Color a, Color b)
    {
        double x = Luminance(a), y = Luminance(b);
        return (Math.Max(x, y) + 0.05) / (Math.Min(x, y) + 0.05);
    }

    [Fact]
    public void The_trophy_and_its_count_stand_out_of_the_badge_after_a_win_and_a_loss()
    {
        PastTheTutorial();
        BootToMain();
        var end = EndScreenController.Instance!;
        // The badge is the white panel tinted; the trophy's body is its first fill.
        var svg = File.ReadAllText(Path.Combine(ContentCopy.RealFolder, "art", EndScreenSetup.TrophySprite + ".svg"));
        Assert.True(Color.TryParseHex(Regex.Match(svg, "fill=\"(#[0-9a-fA-F]{6})\"").Groups[1].Value, out var trophy));
        foreach (var colours in new[] { end.trophiesWinBGAndTextColors, end.trophiesLossBGAndTextColors })
        {
            Assert.InRange(Ratio(trophy, colours[0]), 3.0, double.MaxValue); // a picture: 3:1
            Assert.InRange(Ratio(colours[1], colours[0]), 4.5, double.MaxValue); // its text: 4.5:1
        }
    }
}
