using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// What one load's post-match sequence committed, with the values from before, which the screens
/// animate from. Made by <see cref="Commit"/>, in the one frame in which every stored effect of the
/// result is written.
/// </summary>
public sealed record MatchPayout(
    int WinLose,
    int Arena,
    bool RewardsTaken,
    MatchRewards Rewards,
    int TrophiesBefore,
    int NewTrophies,
    int WinsBefore,
    int MoneyBefore,
    int BlocksBefore,
    int ChestType,
    bool ChestAdded,
    NewCardProgress? Cards)
{
    /// <summary>
    /// Applies the stored result: "GameConclusion" back to (0, 0); the counters and the streak;
    /// then, unless nothing is pending, "MatchRewards" taken, and for a win the track's chest,
    /// the money, the cubes with the card level and the overall trophies; the trophies last. All
    /// of it is written in this frame, so the save file holds all of it or none.
    /// </summary>
    public static MatchPayout Commit(ConclusionController conclusion, SaveDataController record, Vector2 result)
    {
        var store = conclusion.Runtime.Save;
        var trophiesBefore = record.trophies;
        var winsBefore = record.wins;
        var blocksBefore = record.blocksAmount;
        var currency = CurrencyController.Instance;
        var moneyBefore = currency?.money ?? 0;

        record.SetGameConclusion(0, 0);
        var winLose = (int)MathF.Round(result.X, MidpointRounding.ToEven);
        var arena = (int)MathF.Round(result.Y, MidpointRounding.ToEven);
        if (winLose == -1)
        {
            record.UpdateLosses(1);
            conclusion.DetermineNewWinStreakOnLoss();
        }
        else if (winLose == 1)
        {
            record.SetWinStreak(record.winStreak + 1);
            record.UpdateWins(1);
        }

        var rewards = new MatchRewards();
        if (arena == -1 || winLose == 0)
            return new MatchPayout(winLose, arena, false, rewards, trophiesBefore, trophiesBefore, winsBefore, moneyBefore, blocksBefore, -1, false, null);

        if (store.HasKey(EndScreenController.MatchRewardsKey))
        {
            rewards = store.Load(EndScreenController.MatchRewardsKey, new MatchRewards()) ?? new MatchRewards();
            store.DeleteKey(EndScreenController.MatchRewardsKey);
        }
        var newTrophies = Math.Max(0, Saturating.Add(trophiesBefore, rewards.trophies));

        var chestType = -1;
        var chestAdded = false;
        NewCardProgress? cards = null;
        if (winLose == 1)
        {
            chestType = conclusion.ChestTypeForWin(winsBefore);
            if (chestType != -1)
            {
                if (ChestsController.Instance is { } chests) chestAdded = chests.AddChest(chestType);
                else conclusion.Log.Error($"conclusion: no chest slots to take the track's chest {chestType}");
            }

            // Shown when the money step gets there.
            if (currency is not null) currency.UpdateMoney(rewards.money, silent: true);
            else conclusion.Log.Error($"conclusion: no currency controller; the {rewards.money} money is not paid");

            record.UpdateBlocksAmount(rewards.cubes);
            cards = conclusion.CommitNewCardProgression(blocksBefore, record.blocksAmount);
            record.UpdateOverallTrophies(rewards.trophies, silent: true);
        }
        record.UpdateTrophies(newTrophies - trophiesBefore, silent: true);

        // The tutorial's steps after the board are earned now: a stop while it is open must not
        // bring the tutorial match back.
        if (TutorialController.Instance is { } tutorial)
        {
            if (tutorial.tutorialIndex == ConclusionController.LeaderboardStep) tutorial.StoreCompletion(ConclusionController.LeaderboardStep);
        }
        else conclusion.Log.Error("conclusion: no tutorial controller to store its step");

        return new MatchPayout(winLose, arena, true, rewards, trophiesBefore, newTrophies, winsBefore, moneyBefore, blocksBefore, chestType, chestAdded, cards);
    }
}
