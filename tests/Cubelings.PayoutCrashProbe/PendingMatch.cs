/*
 * Sets up and judges a save for checking that a match payout is all or nothing. Write stores a
 * player's totals together with a won match and its rewards. Classify later reads the same keys
 * and compares each with its value before and after the payout, using the constants here as the
 * shared base. A new total paid by a match has to be added to both methods, or a partial payout of
 * it would go unseen.
 */
using System.Numerics;
using Cubelings.Engine;
using Cubelings.Game;

namespace Cubelings.PayoutCrashProbe;

/// <summary>
/// A returning player's save with a won match stored and not yet paid, and how to tell a save
/// after it: the whole match paid, none of it, or (the fault) a mix.
/// </summary>
public static class PendingMatch
{
    /// <summary>
    /// The totals before the payout. Rewards is added to them for the paid state: trophies 90 to
    /// 120, money 10 to 82, blocks 120 to 520.
    /// </summary>
    public const int Trophies = 90, Wins = 4, Streak = 2, Money = 10, Blocks = 120, Overall = 300;
    public static readonly MatchRewards Rewards = new() { trophies = 30, money = 72, cubes = 400 };

    public static void Write(SaveStore store)
    {
        store.Save(StartInit.FirstTimeKey, 1);
        store.Save(SaveDataController.UsernameKey, "Cubey");
        store.Save(TutorialController.TutorialIndexKey, 18);
        store.Save(SaveDataController.TrophiesKey, Trophies);
        store.Save(SaveDataController.OverallTrophiesKey, Overall);
        store.Save(SaveDataController.WinsKey, Wins);
        store.Save(SaveDataController.WinStreakKey, Streak);
        store.Save(SaveDataController.BlocksAmountKey, Blocks);
        store.Save(CurrencyController.MoneyKey, Money);
        // (1, 0) marks the win as waiting; a finished payout leaves zero here and removes the
        // rewards key.
        store.Save(SaveDataController.GameConclusionKey, new Vector2(1, 0));
        store.Save(EndScreenController.MatchRewardsKey, Rewards);
    }

    /// <summary>"none", "all", or what is mixed.</summary>
    public static string Classify(SaveStore store)
    {
        // The fallback (9, 9) is neither state, so a missing key shows up as wrong instead of
        // passing for paid or unpaid.
        var conclusion = store.Load(SaveDataController.GameConclusionKey, new Vector2(9, 9));
        var facts = new (string Name, bool Paid, bool Unpaid)[]
        {
            ("GameConclusion", conclusion == Vector2.Zero, conclusion == new Vector2(1, 0)),
            ("MatchRewards", !store.HasKey(EndScreenController.MatchRewardsKey), store.HasKey(EndScreenController.MatchRewardsKey)),
            Count(store, SaveDataController.WinsKey, Wins, Wins + 1),
            Count(store, SaveDataController.WinStreakKey, Streak, Streak + 1),
            Count(store, SaveDataController.TrophiesKey, Trophies, Trophies + Rewards.trophies),
            Count(store, SaveDataController.OverallTrophiesKey, Overall, Overall + Rewards.trophies),
            Count(store, CurrencyController.MoneyKey, Money, Money + Rewards.money),
            Count(store, SaveDataController.BlocksAmountKey, Blocks, Blocks + Rewards.cubes),
        };
        if (facts.All(f => f.Paid)) return "all";
        if (facts.All(f => f.Unpaid)) return "none";
        // Reached when the facts disagree or a value fits neither state. Wins at 5 with money
        // still 10 lists one as paid and the other as unpaid.
        return "mixed: " + string.Join(", ", facts.Select(f => $"{f.Name} {(f.Paid ? "paid" : f.Unpaid ? "unpaid" : "wrong")}"));
    }

    private static (string, bool, bool) Count(SaveStore store, string key, int before, int after)
    {
        // int.MinValue matches neither total, so a lost key is reported as wrong; the value read
        // goes into the name for the message.
        var v = store.Load(key, int.MinValue);
        return ($"{key} {v}", v == after, v == before);
    }
}
