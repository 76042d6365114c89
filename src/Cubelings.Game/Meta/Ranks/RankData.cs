namespace Cubelings.Game;

/// <summary>One rank: its name, its icon's sprite and the trophies at which the player leaves it for the next.</summary>
public sealed record RankData(string rankName, string rankIcon, int trophiesNeededToRankUp);

/// <summary>The generated leaderboard's designer values (content/ranks.json "leaderboard").</summary>
public sealed record LeaderboardValues(
    IReadOnlyList<string> RivalNames,
    IReadOnlyList<string> RivalIcons,
    string PlayerIcon,
    int Offset,
    int TestStartingPlace,
    int TestEndingPlace)
{
    public static readonly LeaderboardValues None = new(["RIVAL"], ["emblem_leaf"], "emblem_player", 10, 60, 48);
}
