/*
 * Checks the clock command of input scripts, which moves the virtual wall clock by a duration such
 * as "1h30m". ParseDuration returns null for text it can't read, and Parse turns that into a
 * FormatException naming the script line. The last test runs a script on a host to see when the
 * jump takes effect.
 */
using Cubelings.Engine;

namespace Cubelings.Engine.Tests;

public class InputScriptClockTests
{
    [Theory]
    [InlineData("90s", 90)]
    [InlineData("2h", 7200)]
    [InlineData("1h30m", 5400)]
    [InlineData("1d2h", 93600)]
    [InlineData("0.5m", 30)]
    [InlineData("0s", 0)]
    public void A_duration_reads_its_parts(string text, double seconds) =>
        Assert.Equal(TimeSpan.FromSeconds(seconds), InputScript.ParseDuration(text));

    [Theory]
    [InlineData("")]
    [InlineData("90")]
    [InlineData("h")]
    [InlineData("5x")]
    [InlineData("-5s")]
    [InlineData("1h30")]
    public void A_bad_duration_is_refused_naming_its_line(string text)
    {
        Assert.Null(InputScript.ParseDuration(text));
        // The bad duration sits on the second line so that the message has to count lines. For the
        // empty case two quote marks are written, so something still follows the command.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("1s tap 1 1\n2s clock " + (text.Length == 0 ? "\"\"" : text)));
        Assert.Contains("line 2", e.Message);
    }

    [Fact]
    public void A_clock_line_moves_the_virtual_wall_clock_before_its_frame()
    {
        var host = new HeadlessHost(frameSeconds: 0.5f) { Script = InputScript.Parse("@2 clock 1h\n@2 key J") };
        var start = host.WallClock.LocalNow;
        DateTime seen = default;
        host.BeforeFrame = rt =>
        {
            // A count of 1 here means one frame is done and the second is about to run, so the
            // clock reads the hour plus one 0.5 s frame.
            if (rt.Time.FrameCount == 1) seen = rt.Clock.LocalNow;
        };
        host.RunFrames(3);
        // Frame 2 ran an hour on (and the key beside it in the same frame).
        Assert.Equal(start + TimeSpan.FromHours(1) + TimeSpan.FromSeconds(0.5), seen);
        Assert.True(host.Script.Finished);
        Assert.Equal(start + TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1.5), host.WallClock.LocalNow);
    }
}
