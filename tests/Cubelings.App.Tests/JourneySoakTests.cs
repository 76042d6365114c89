using Cubelings.App;
using Cubelings.Engine;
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

    [Fact]
    public void Later_start_ups_open_the_ready_chests_start_the_next_unlock_and_upgrade_a_squad_card()
    {
        var soak = new JourneySoak { Players = 1, MatchesPerPlayer = 2, StartsNew = _ => false, Plan = (_, _) => SoakPlan.Lose };
        ChestSlotValue[]? stored = null;
        soak.BeforeMatch.Add((p, m, host) =>
        {
            var save = host.Runtime.Save;
            if (m == 1)
            {
                stored = save.Load<ChestSlotValue[]>(ChestsController.ChestSlotValuesKey, []);
                return;
            }
            // Two chests ready, one waiting; money, and the second squad card's pieces for its next level.
            var now = host.WallClock.LocalNow;
            var slots = ChestsController.FreshSlots(now);
            slots[0] = new ChestSlotValue { chestSlotIndex = 0, chestIndex = 1, isOpening = true, timeToOpen = now.AddMinutes(-1) };
            slots[1] = new ChestSlotValue { chestSlotIndex = 1, chestIndex = 0, isOpening = true, timeToOpen = now.AddHours(-5) };
            slots[2] = new ChestSlotValue { chestSlotIndex = 2, chestIndex = 0 };
            var cards = MenuCardsController.Build(Content.Units);
            cards.Single(c => c.equippedStatus == 1).cardPieces = Content.Collection.PiecesPerLevel;
            save.Save(ChestsController.ChestSlotValuesKey, slots);
            save.Save(MenuCardsController.MenuCardsDataKey, cards);
            save.Save(CurrencyController.MoneyKey, 500);
            Assert.True(save.Commit());
        });
        var report = soak.Run(Content);
        Assert.True(report.Failures.Count == 0, string.Join("\n", report.Failures));
        Assert.Equal(2, report.Ended);
        Assert.Equal((2, 1), (report.Matches[0].ChestsOpened, report.Matches[0].LevelUps));
        // The first start-up unlocked the waiting chest; three hours on, the next one opened it.
        Assert.NotNull(stored);
        Assert.Equal([(-1, false), (-1, false), (0, true), (-1, false)], stored.Select(s => (s.chestIndex, s.isOpening)));
        Assert.Equal(1, report.Matches[1].ChestsOpened);
    }

    [Fact]
    public void A_tap_the_game_ignores_is_reported_and_the_match_still_ends()
    {
        var soak = new JourneySoak { Players = 1, MatchesPerPlayer = 1, StartsNew = _ => false, Plan = (_, _) => SoakPlan.Lose, MenuWaitSeconds = 5 };
        // No pieces, so the upgrade button takes no tap; the card's view stays open over the home panel.
        soak.ScriptParts.Insert(soak.ScriptParts.Count - 1, _ => "0s tapon UpgradePanelButton\n0s tapon SquadCard0\n0s tapon UpgradeCardButton");
        var report = soak.Run(Content);
        Assert.Equal(1, report.Ended);
        var failure = Assert.Single(report.Failures);
        Assert.Contains("(tapon UpgradeCardButton) waited 5 s in the menu", failure, StringComparison.Ordinal);
    }
}
