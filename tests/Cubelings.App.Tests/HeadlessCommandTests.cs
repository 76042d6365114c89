using Cubelings.App;

namespace Cubelings.App.Tests;

public class HeadlessCommandTests
{
    [Fact]
    public void Same_seed_gives_the_same_state_hash()
    {
        static string Run()
        {
            var output = new StringWriter();
            Assert.Equal(0, HeadlessCommand.Run(["--frames", "60", "--seed", "5", "--state-hash"], output, TextWriter.Null));
            return output.ToString().Split('\n').Single(l => l.StartsWith("state-hash:"));
        }
        Assert.Equal(Run(), Run());
    }

    [Theory]
    [InlineData("--frames", "-1")]
    [InlineData("--seed", "x")]
    [InlineData("--bogus")]
    public void Bad_arguments_are_refused(params string[] args)
    {
        var error = new StringWriter();
        Assert.Equal(2, HeadlessCommand.Run(args, TextWriter.Null, error));
        Assert.Contains("headless:", error.ToString());
    }
}
