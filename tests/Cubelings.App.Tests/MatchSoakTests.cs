using Cubelings.App;
using Cubelings.Game;

namespace Cubelings.App.Tests;

/// <summary>Chained headless matches end, every one (the long soak is `bench -- match-soak`).</summary>
public class MatchSoakTests
{
    private static string[] Run(string data, string script, int seed)
    {
        var file = Path.Combine(Path.GetTempPath(), "cubelings-soak-script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, script);
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();
            var code = HeadlessCommand.Run(["--match", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--input", file, "--data", data], output, error);
            Assert.True(code == 0, $"seed {seed}: exit {code}: {error}\n{output}");
            return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void The_match_that_once_froze_in_its_third_round_ends()
    {
        // The tutorial match at seed 5, then Play at seeds 6 and 11 on the same save: the third
        // round of the last once stood still on Zigzag Canyon for good.
        var data = Path.Combine(Path.GetTempPath(), "cubelings-soak-" + Guid.NewGuid().ToString("N"));
        try
        {
            Run(data, MatchSoak.TutorialScript, 5);
            Run(data, MatchSoak.PlayScript, 6);
            var last = Run(data, MatchSoak.PlayScript, 11);
            Assert.Contains(last, l => l.StartsWith("match end: ", StringComparison.Ordinal));
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Three_chains_of_ten_matches_each_end_without_an_error()
    {
        var content = ContentLoader.LoadCached(ContentLoader.FindContentFolder(null));
        var total = new SoakTally();
        for (var chain = 0; chain < 3; chain++) total.Add(MatchSoak.PlayChain(content, chain, 10));
        Assert.True(total.Failures.Count == 0, string.Join("\n", total.Failures));
        Assert.Equal(30, total.Ended);
        // The streaks bring losses as well as wins.
        Assert.True(total.Won > 0 && total.Lost > 0, $"{total.Won} won, {total.Lost} lost");
    }
}
