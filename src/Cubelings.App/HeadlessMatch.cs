using System.Globalization;
using Cubelings.Engine;
using Cubelings.Game;

namespace Cubelings.App;

/// <summary>What one headless match came to.</summary>
public readonly record struct MatchOutcome(bool Ended, bool Won, double GameSeconds, long Frames, int Rounds, IReadOnlyList<string> Story);

/// <summary>
/// Plays a whole match from the start-up as a player would, with the host's input script doing the
/// taps: the loader, the menu, Play, the search, every round (with the reloads between them) and the
/// end screen. It stops once the end screen has opened and the script has run out, or at a frame limit.
/// </summary>
public static class HeadlessMatch
{
    /// <summary>Game time left to run after the end screen opens, so its pop-ins and continue button are in.</summary>
    public const double EndScreenSeconds = 3;

    /// <summary>Game time run after the script's last line, so its last tap (closing the leaderboard) takes effect and is stored.</summary>
    public const double SettleSeconds = 1;

    /// <summary>The story's lines: analytics, the rounds, the winner and the match's end.</summary>
    public static bool IsStoryLine(string text) =>
        text.StartsWith("analytics: ", StringComparison.Ordinal)
        || text.StartsWith("round: ", StringComparison.Ordinal)
        || text.StartsWith("match end: ", StringComparison.Ordinal)
        || text is "player winner" or "enemy winner";

    /// <summary>The line a round's result is logged with.</summary>
    public static bool IsRoundResult(string text) =>
        text.StartsWith("round: won,", StringComparison.Ordinal) || text.StartsWith("round: lost,", StringComparison.Ordinal);

    /// <summary>Runs from the loader scene; the runtime's log sink should already be set (the story is collected beside it).</summary>
    public static MatchOutcome Play(HeadlessHost host, int maxFrames)
    {
        var rt = host.Runtime;
        var story = new List<string>();
        var rounds = 0;
        var ended = false;
        var won = false;
        var previousSink = rt.Log.Sink;
        rt.Log.Sink = line =>
        {
            previousSink?.Invoke(line);
            if (line.Severity != LogSeverity.Info || !IsStoryLine(line.Text)) return;
            story.Add(line.Text);
            if (IsRoundResult(line.Text)) rounds++;
            if (line.Text.StartsWith("match end: ", StringComparison.Ordinal))
            {
                ended = true;
                won = line.Text.StartsWith("match end: won", StringComparison.Ordinal);
            }
        };
        var previousAnalytics = rt.Devices.AnalyticsSink;
        rt.Devices.AnalyticsSink = text =>
        {
            previousAnalytics?.Invoke(text);
            rt.Log.Info(text);
        };
        try
        {
            rt.Scenes.LoadNow(GameSetup.LoaderScene);
            var endedAt = -1.0;
            var scriptDoneAt = -1.0;
            for (var i = 0; i < maxFrames; i++)
            {
                host.Step();
                if (scriptDoneAt < 0 && (host.Script is null || host.Script.Finished)) scriptDoneAt = rt.Time.Time;
                if (!ended) continue;
                if (endedAt < 0) endedAt = rt.Time.Time;
                // The script may go on past the end screen: CONTINUE, then the next load's post-match sequence.
                if (rt.Time.Time - endedAt >= EndScreenSeconds && scriptDoneAt >= 0 && rt.Time.Time - scriptDoneAt >= SettleSeconds) break;
            }
            return new MatchOutcome(ended, won, rt.Time.Time, rt.Time.FrameCount, rounds, story);
        }
        finally
        {
            rt.Log.Sink = previousSink;
            rt.Devices.AnalyticsSink = previousAnalytics;
        }
    }

    /// <summary>The result, the rewards and the player's counters as the save on disk holds them: what the next start-up will find.</summary>
    public static string StoredLine(string dataFolder)
    {
        var store = new SaveStore(dataFolder, new Log());
        var conclusion = store.TryLoad<System.Numerics.Vector2>(SaveDataController.GameConclusionKey, out var c)
            ? string.Create(CultureInfo.InvariantCulture, $"({c.X:0}, {c.Y:0})") : "none";
        var rewards = store.TryLoad<MatchRewards>(EndScreenController.MatchRewardsKey, out var r) && r is not null ? r.ToString() : "none";
        string Int(string key) => store.Load(key, 0).ToString(CultureInfo.InvariantCulture);
        return $"stored: GameConclusion {conclusion}, {rewards}, Wins {Int(SaveDataController.WinsKey)}, Losses {Int(SaveDataController.LossesKey)}, " +
            $"WinStreak {Int(SaveDataController.WinStreakKey)}, Trophies {Int(SaveDataController.TrophiesKey)}, OverallTrophies {Int(SaveDataController.OverallTrophiesKey)}, " +
            $"Money {Int(CurrencyController.MoneyKey)}, BlocksAmount {Int(SaveDataController.BlocksAmountKey)}, TutorialIndex {Int(TutorialController.TutorialIndexKey)}, " +
            $"BlocksLevel {Int(SaveDataController.BlocksLevelKey)}, UnlockedCards {UnlockedCards(store)}";
    }

    private static string UnlockedCards(SaveStore store) =>
        store.TryLoad<MenuCardData[]>(MenuCardsController.MenuCardsDataKey, out var cards) && cards is not null
            ? cards.Count(c => c?.unlockStatus == 1).ToString(CultureInfo.InvariantCulture)
            : "none";
}
