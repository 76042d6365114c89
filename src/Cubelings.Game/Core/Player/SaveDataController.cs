using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>A record the game loads and stores whole under "PlayerSaveData"; nothing in play changes it.</summary>
public sealed class PlayerSaveData
{
    public string username = "PLAYER";
    public bool firstUsernameSet;
    public int experienceGained;
    public int upgradesUnlocked = 1;
}

/// <summary>
/// The player's record: made with the first load of the main scene and kept across every later
/// load. Each counter has its own save key and each setter stores it the moment it changes.
/// </summary>
public sealed class SaveDataController : Component
{
    public const string UsernameKey = "Username";
    public const string PlayerSaveDataKey = "PlayerSaveData";
    public const string TrophiesKey = "Trophies";
    public const string OverallTrophiesKey = "OverallTrophies";
    public const string PreviousRankKey = "PreviousRank";
    public const string GameConclusionKey = "GameConclusion";
    public const string WinsKey = "Wins";
    public const string LossesKey = "Losses";
    public const string WinStreakKey = "WinStreak";
    public const string GameAmountKey = "GameAmount";
    public const string BlocksAmountKey = "BlocksAmount";
    public const string BlocksLevelKey = "BlocksLevel";

    private static readonly RuntimeLocal<SaveDataController> s_instance = new();

    /// <summary>The live record; null before the first load and once its object is gone.</summary>
    public static SaveDataController? Instance => s_instance.Live();

    public string username = "";
    public PlayerSaveData currentPlayerSaveData = new();
    public int trophies;
    public int overallTrophies;
    public int previousRank;
    public Vector2 gameConclusion;
    public int wins;
    public int losses;
    public int winStreak;
    public int gameAmount;
    public int blocksAmount;
    public int blocksLevel;

    // Run-only: they outlive the reloads between rounds but not the process.
    public List<int> roundData = [];
    public int inGameTutorialIndex;
    public string tempOpponentName = "";
    public string opponentName = "";

    /// <summary>Raised after "Trophies" or "OverallTrophies" is stored.</summary>
    public GameEvent trophiesUpdated = new();

    private SaveStore Store => Runtime.Save;

    /// <summary>Called by the bootstrap when the main scene wakes.</summary>
    public void Init()
    {
        var live = s_instance.Get(Runtime);
        if (live.Exists() && live != this)
        {
            // A later load's copy: the record of the first load stays in use.
            Object.Destroy();
            return;
        }
        s_instance.Set(Runtime, this);
        Runtime.KeepAlive(Object);

        var s = Store;
        if (s.HasKey(UsernameKey)) username = s.Load(UsernameKey, "") ?? "";
        currentPlayerSaveData = s.Load(PlayerSaveDataKey, new PlayerSaveData()) ?? new PlayerSaveData();
        trophies = s.Load(TrophiesKey, 0);
        overallTrophies = s.Load(OverallTrophiesKey, 0);
        previousRank = s.Load(PreviousRankKey, 0);
        if (!s.HasKey(GameConclusionKey)) SetGameConclusion(Vector2.Zero);
        gameConclusion = s.Load(GameConclusionKey, Vector2.Zero);
        losses = s.Load(LossesKey, 0);
        wins = s.Load(WinsKey, 0);
        winStreak = s.Load(WinStreakKey, 0);
        gameAmount = s.Load(GameAmountKey, 0);
        blocksAmount = s.Load(BlocksAmountKey, 0);
        blocksLevel = s.Load(BlocksLevelKey, 0);
        roundData = [];
    }

    // ---- setters: change the field, store the key ----

    public void SetUsername(string value)
    {
        username = value;
        Store.Save(UsernameKey, username);
    }

    public void SetGameConclusion(Vector2 value)
    {
        gameConclusion = value;
        Store.Save(GameConclusionKey, gameConclusion);
    }

    public void SetGameConclusion(float x, float y) => SetGameConclusion(new Vector2(x, y));

    public void SetWinStreak(int amount)
    {
        winStreak = Math.Max(0, amount);
        Store.Save(WinStreakKey, winStreak);
    }

    public void SetPreviousRank(int amount)
    {
        previousRank = amount;
        Store.Save(PreviousRankKey, previousRank);
    }

    public void UpdateTrophies(int amount) => UpdateTrophies(amount, silent: false);

    /// <summary>Stores the trophies; <paramref name="silent"/> leaves <see cref="trophiesUpdated"/> for the caller to raise when the screens get there.</summary>
    public void UpdateTrophies(int amount, bool silent)
    {
        trophies = Math.Max(0, Saturating.Add(trophies, amount));
        Store.Save(TrophiesKey, trophies);
        if (!silent) trophiesUpdated.Invoke();
    }

    public void UpdateOverallTrophies(int amount) => UpdateOverallTrophies(amount, silent: false);

    public void UpdateOverallTrophies(int amount, bool silent)
    {
        overallTrophies = Saturating.Add(overallTrophies, amount);
        Store.Save(OverallTrophiesKey, overallTrophies);
        if (!silent) trophiesUpdated.Invoke();
    }

    public void UpdateWins(int amount) => Store.Save(WinsKey, wins = Saturating.Add(wins, amount));
    public void UpdateLosses(int amount) => Store.Save(LossesKey, losses = Saturating.Add(losses, amount));
    public void UpdateGameAmount(int amount) => Store.Save(GameAmountKey, gameAmount = Saturating.Add(gameAmount, amount));
    public void UpdateBlocksAmount(int amount) => Store.Save(BlocksAmountKey, blocksAmount = Saturating.Add(blocksAmount, amount));
    public void UpdateBlocksLevel(int amount) => Store.Save(BlocksLevelKey, blocksLevel = Saturating.Add(blocksLevel, amount));

    public void UpdateUsername(string username)
    {
        currentPlayerSaveData.username = username;
        currentPlayerSaveData.firstUsernameSet = true;
        Store.Save(PlayerSaveDataKey, currentPlayerSaveData);
    }

    public void UpdateExperienceGained(int gainedAmount)
    {
        currentPlayerSaveData.experienceGained = Saturating.Add(currentPlayerSaveData.experienceGained, gainedAmount);
        Store.Save(PlayerSaveDataKey, currentPlayerSaveData);
    }

    public void UpdateUpgradesUnlocked()
    {
        currentPlayerSaveData.upgradesUnlocked = Saturating.Add(currentPlayerSaveData.upgradesUnlocked, 1);
        Store.Save(PlayerSaveDataKey, currentPlayerSaveData);
    }

    public void UpdateOpponentName(string username) => opponentName = username;

    // ---- getters ----

    public string GetUsername() => username;
    public string GetOpponentName() => opponentName;
    public int GetTrophies() => trophies;
    public int GetOverallTrophies() => overallTrophies;
    public int GetPreviousRank() => previousRank;
    public Vector2 GetGameConclusion() => gameConclusion;
    public int GetWins() => wins;
    public int GetLosses() => losses;
    public int GetWinStreak() => winStreak;
    public int GetGameAmount() => gameAmount;
    public int GetBlocksAmount() => blocksAmount;
    public int GetBlocksLevel() => blocksLevel;
    public bool GetFirstUsernameSet() => currentPlayerSaveData.firstUsernameSet;
    public int GetExperienceGained() => currentPlayerSaveData.experienceGained;
    public int GetUpgradesUnlocked() => currentPlayerSaveData.upgradesUnlocked;
}

/// <summary>Counters stop at the ends of int instead of wrapping round to the other sign.</summary>
internal static class Saturating
{
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
