using Cubelings.App;
using Cubelings.Game;

namespace Cubelings.App.Tests;

/// <summary>A short journey soak: a few chained matches per folder, every load checked (the long one is `bench -- journey`).</summary>
public class JourneySoakTests
{
    private static readonly GameContent Content = ContentLoader.LoadCached(ContentLoader.FindContentFolder());

    [Fact]
    public void Chained_matches_keep_the_stored_values_whole_and_replay_alike()
    {
        // A new player (the tutorial match, then two more) and two past the tutorial, each plan in turn.
        var soak = new JourneySoak { Players = 3, MatchesPerPlayer = 3, Parallelism = 3 };
        var report = soak.Run(Content);
        Assert.True(report.Failures.Count == 0, string.Join("\n", report.Failures));
        Assert.Equal(9, report.Ended);
        Assert.All(report.Matches.Where(m => m.Plan == SoakPlan.Win), m => Assert.True(m.Won));
        Assert.All(report.Matches.Where(m => m.Plan == SoakPlan.Lose), m => Assert.False(m.Won));
        Assert.Contains(report.Matches, m => m.Plan == SoakPlan.Lose);
        Assert.All(report.Matches, m => Assert.True(m.Loads >= 1));

        var again = new JourneySoak { Players = 1, MatchesPerPlayer = 3 }.Run(Content);
        Assert.Equal(report.Matches.Where(m => m.Player == 0).Select(m => (m.Won, m.StateHash)), again.Matches.Select(m => (m.Won, m.StateHash)));
    }

    [Fact]
    public void An_invariant_a_part_adds_is_checked_after_every_load_and_reported_with_its_place()
    {
        var soak = new JourneySoak { Players = 1, MatchesPerPlayer = 2, StartsNew = _ => false, Plan = (_, _) => SoakPlan.Win };
        soak.Invariants.Add(new SoakInvariant("no win stored yet", l => l.Now.Wins > 0 ? $"Wins {l.Now.Wins}" : null));
        var seen = new List<(int Match, int Money)>();
        soak.Invariants.Add(new SoakInvariant("records what it saw", l =>
        {
            seen.Add((l.MatchesFinished, l.Now.Money));
            return null;
        }));
        var report = soak.Run(Content);
        // Match 0 is won; every load of match 1 (its start-up and the reloads between rounds) finds the win.
        Assert.NotEmpty(report.Failures);
        Assert.StartsWith("player 0 (seed 1), match 1, load 1: no win stored yet: Wins 1", report.Failures[0], StringComparison.Ordinal);
        Assert.All(report.Failures, f => Assert.Contains("match 1, load ", f, StringComparison.Ordinal));
        Assert.Equal(0, seen[0].Match);
        Assert.Contains(seen, s => s.Match == 1 && s.Money > 0); // the won match was paid at the next start-up
    }
}
