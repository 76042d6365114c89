using System.Globalization;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>The game's two analytics events: a level started, and a level finished with its outcome.</summary>
public static class LevelAnalytics
{
    public const string Started = "level started";
    public const string Finished = "level finished";

    public static void LevelStarted(this IAnalytics analytics, string levelName) =>
        analytics.Track(Started, ("level", levelName));

    public static void LevelFinished(this IAnalytics analytics, string levelName, bool completed, int score) =>
        analytics.Track(Finished, ("level", levelName), ("completed", completed ? "true" : "false"), ("score", score.ToString(CultureInfo.InvariantCulture)));
}
