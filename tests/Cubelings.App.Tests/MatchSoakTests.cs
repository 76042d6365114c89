using Cubelings.App;
using Cubelings.Game;

namespace Cubelings.App.Tests;

/// <summary>Chained headless matches end, every one (the long soak is `bench -- match-soak`).</summary>
public class MatchSoakTests
{
    [Theory]
    [InlineData(134, 4)] // once stood still in its fourth match's first round
    [InlineData(158, 3)] // and in its third match's first round
    public void Chains_whose_last_match_once_never_ended_end(int chain, int matches)
    {
        var content = ContentLoader.LoadCached(ContentLoader.FindContentFolder(null));
        var tally = MatchSoak.PlayChain(content, chain, matches);
        Assert.True(tally.Failures.Count == 0, string.Join("\n", tally.Failures));
        Assert.Equal(matches, tally.Ended);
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
