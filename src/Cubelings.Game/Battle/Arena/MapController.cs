using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// Chooses the round's arena layout: a fixed one per tutorial round, otherwise a random one that
/// avoids the last six rounds' layouts ("PreviousMapsIndexes"). Shows it, hides all others and hands
/// its lane and enemy points to the battle.
/// </summary>
public sealed class MapController : Component, IMapInit
{
    public const string PreviousMapsKey = "PreviousMapsIndexes";

    /// <summary>How many recent layouts are remembered and avoided.</summary>
    public const int RememberedMaps = 6;

    /// <summary>Layouts outside the tutorial match; the position is the layout's index.</summary>
    [DesignerValue] public SceneObject[] maps = [];

    /// <summary>One layout per tutorial round (rounds 0 to 3).</summary>
    [DesignerValue] public SceneObject[] tutorialMaps = [];

    /// <summary>−1 draws the layout at random; any other value fixes it to maps[mapIndex].</summary>
    [DesignerValue] public int mapIndex;

    /// <summary>Indexes of the most recent rounds' layouts, oldest first, at most six.</summary>
    public List<int> previousMapsIndexes = [];

    /// <summary>The layout shown this round, once Init ran.</summary>
    public MapData? currentMap;

    public void Init()
    {
        previousMapsIndexes = LoadPrevious();

        var tutorialStep = TutorialController.Instance?.tutorialIndex ?? int.MaxValue;
        var tutorialRound = SaveDataController.Instance?.inGameTutorialIndex ?? 0;
        if (tutorialStep <= TutorialController.TutorialMatchStep && tutorialRound <= 3 && !TutorialMatchOver())
        {
            Log.Info("je kao tutorial");
            foreach (var m in maps) Hide(m);
            for (var i = 0; i < tutorialMaps.Length; i++)
            {
                if (i == tutorialRound) ShowAndHandOver(tutorialMaps[i]);
                else Hide(tutorialMaps[i]);
            }
            return;
        }

        foreach (var m in tutorialMaps) Hide(m);
        if (mapIndex == -1 && maps.Length > 0)
        {
            mapIndex = Draw(maps.Length, previousMapsIndexes, Runtime.Random);
            previousMapsIndexes.Add(mapIndex);
            // "While", not "if": a longer saved list (written by hand or by an older game) is cut to six too.
            while (previousMapsIndexes.Count > RememberedMaps) previousMapsIndexes.RemoveAt(0);
            Runtime.Save.Save(PreviousMapsKey, previousMapsIndexes);
        }
        for (var i = 0; i < maps.Length; i++)
        {
            if (i == mapIndex) ShowAndHandOver(maps[i]);
            else Hide(maps[i]);
        }
    }

    // The round count lives only for a run: a game reopened before the finished tutorial match's
    // result was paid still stands on the tutorial step, but that match is over.
    private static bool TutorialMatchOver() => SaveDataController.Instance is { } record && record.GetGameConclusion().X != 0;

    /// <summary>
    /// Draws an index in [0, count) again and again while it is one of the last min(6, count − 1)
    /// saved entries. At most count − 1 indexes are excluded, so a draw always ends; entries beyond
    /// today's layouts exclude nothing.
    /// </summary>
    public static int Draw(int count, IReadOnlyList<int> previous, IRandomSource random)
    {
        var excluded = Math.Min(Math.Min(RememberedMaps, count - 1), previous.Count);
        int index;
        do index = random.NextInt(0, count);
        while (IsExcluded(index, previous, excluded));
        return index;
    }

    private static bool IsExcluded(int index, IReadOnlyList<int> previous, int last)
    {
        for (var i = previous.Count - last; i < previous.Count; i++)
            if (previous[i] == index) return true;
        return false;
    }

    /// <summary>The saved list; a missing key is an empty list, and so is one that does not read back.</summary>
    private List<int> LoadPrevious()
    {
        var store = Runtime.Save;
        if (!store.HasKey(PreviousMapsKey)) return [];
        var saved = store.Load<List<int>?>(PreviousMapsKey, null);
        if (saved is null)
        {
            Log.Warning($"MapController: \"{PreviousMapsKey}\" cannot be read; starting with no recent layouts");
            return [];
        }
        return saved;
    }

    private void ShowAndHandOver(SceneObject? layout)
    {
        if (layout is null || !layout.Exists()) return;
        var data = layout.GetComponent<MapData>();
        if (data is not null)
        {
            currentMap = data;
            FindReceiver()?.TakeArena(data.spline, data.enemiesSpawnPoint, data.enemiesSpawnTriggerPoint);
        }
        layout.Shown = true;
    }

    private static void Hide(SceneObject? layout)
    {
        if (layout is not null && layout.Exists()) layout.Shown = false;
    }

    /// <summary>The round's manager among the bootstrap's controllers (the top of this object's hierarchy).</summary>
    private IArenaReceiver? FindReceiver()
    {
        var top = Object;
        while (top.Parent is not null) top = top.Parent;
        return top.GetComponentInChildren<IArenaReceiver>(includeHidden: true);
    }
}
