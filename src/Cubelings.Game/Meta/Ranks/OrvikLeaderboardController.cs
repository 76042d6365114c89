using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>Opens the leaderboard from the menu (and from the developer key S), and draws its rivals.</summary>
public sealed class OrvikLeaderboardController : Component
{
    private static readonly RuntimeLocal<OrvikLeaderboardController> s_instance = new();

    public static OrvikLeaderboardController? Instance => s_instance.Live();

    [DesignerValue] public OrvikLeaderboard? mainLeaderboard;

    /// <summary>The places the developer key S travels between.</summary>
    [DesignerValue] public int startingPlace;
    [DesignerValue] public int endingPlace;

    [DesignerValue] public string playerDisplayIcon = "";

    /// <summary>The rival names as read from the names file (shared, read-only).</summary>
    [DesignerValue] public IReadOnlyList<string> NameList = [];

    public List<string> m_Names = [];

    [DesignerValue] public string[] displayIcons = [];

    protected override void Wake() => s_instance.Set(Runtime, this);

    protected override void FirstFrame()
    {
        if (m_Names.Count == 0) InitializeUsernames();
    }

    public void InitializeUsernames() => m_Names = [.. NameList];

    protected override void Frame()
    {
        if (DeveloperKeys.Down(Runtime, "S")) Board()?.ShowLeaderboard(startingPlace, endingPlace, 9999999, 0);
    }

    /// <summary>The menu's board: still, at the player's place.</summary>
    public void ShowLeaderboard()
    {
        var record = SaveDataController.Instance;
        var ranks = RankController.Instance;
        if (record is null || ranks is null)
        {
            Log.Error("leaderboard: no player record or rank controller to place the player");
            return;
        }
        var p = ranks.GetLeaderboardPositionBasedOnTrophies(record.trophies);
        Board()?.ShowLeaderboard(p, p, 9999999, 0);
    }

    public string RandomName()
    {
        if (m_Names.Count == 0) InitializeUsernames();
        return m_Names.Count == 0 ? "" : m_Names[Runtime.Random.NextInt(0, m_Names.Count)];
    }

    public string RandomIcon() => displayIcons.Length == 0 ? "" : displayIcons[Runtime.Random.NextInt(0, displayIcons.Length)];

    private OrvikLeaderboard? Board()
    {
        if (mainLeaderboard.Exists()) return mainLeaderboard;
        Log.Error("leaderboard: the controller has no board");
        return null;
    }
}
