/*
 * Checks how MapController.Init settles on a layout: by a draw that avoids recent ones, by a fixed
 * index, or not at all when there are none. A test may first write a saved list; it then builds
 * layouts with Scene, queues draws on the scripted random source, calls Init and reads the index,
 * the shown layouts, the saved list and what the receiver was given. The saved list runs from
 * oldest to newest and holds at most six entries after a draw. It lives in a data folder made for
 * each test and removed by Dispose.
 */
using Cubelings.Engine;

namespace Cubelings.Game.Tests.Battle;

/// <summary>The layout draw on a bare scene of numbered layouts, with a scripted random source.</summary>
public class MapControllerTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test case, so the random part
    /// of the name keeps one case's saved list out of the next.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "cubelings-maps-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly ScriptedRandom _random;

    public MapControllerTests()
    {
        Directory.CreateDirectory(_data);
        _host = new HeadlessHost(seed: 11, frameSeconds: 1f / 60f, dataFolder: _data);
        // Queued values come first. A test that queues nothing draws from the seeded source
        // beneath, so its picks are the same on each run.
        _random = new ScriptedRandom(new SeededRandom(5));
        _host.Runtime.Random = _random;
    }

    private Runtime Rt => _host.Runtime;

    public void Dispose()
    {
        try
        {
            // A folder that cannot be removed is left behind, so that clean-up does not fail a
            // test that passed.
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }

    private sealed class Receiver : Component, IArenaReceiver
    {
        /// <summary>
        /// Each call appends three entries, so a check for exactly three also proves that the arena
        /// was handed over once.
        /// </summary>
        public List<object?> Taken = [];

        public void TakeArena(LanePath? spline, Transform? enemiesSpawnPoint, Transform? enemiesSpawnTriggerPoint) =>
            Taken.AddRange([spline, enemiesSpawnPoint, enemiesSpawnTriggerPoint]);
    }

    /// <summary>A controller under a bootstrap-like root with its receiver, and layouts named M0.. and T0...</summary>
    private (MapController Maps, Receiver Receiver) Scene(int layouts, int mapIndex = -1)
    {
        var root = Rt.CreateObject("Bootstrap");
        // Nothing here links the receiver to the controller; Init has to find it under the shared
        // root.
        var receiver = Rt.CreateObject("Units", root).AddComponent<Receiver>();
        var c = Rt.CreateObject("MapController", root).AddComponent<MapController>();
        c.mapIndex = mapIndex;
        c.maps = [.. Enumerable.Range(0, layouts).Select(i => Layout($"M{i}"))];
        c.tutorialMaps = [.. Enumerable.Range(0, 4).Select(i => Layout($"T{i}"))];
        return (c, receiver);
    }

    private SceneObject Layout(string name)
    {
        var o = Rt.CreateObject(name);
        var data = o.AddComponent<MapData>();
        data.spline = Rt.CreateObject(name + "Lane", o).AddComponent<LanePath>();
        data.enemiesSpawnPoint = Rt.CreateObject(name + "Spawn", o).Transform;
        data.enemiesSpawnTriggerPoint = Rt.CreateObject(name + "Trigger", o).Transform;
        return o;
    }

    /// <summary>
    /// Covers both lists, so a tutorial layout left showing would fail a test that expects one
    /// normal layout.
    /// </summary>
    private static string[] Shown(MapController c) =>
        [.. c.maps.Concat(c.tutorialMaps).Where(m => m.Shown).Select(m => m.Name)];

    /// <summary>
    /// Null means the key was never written, which an empty list would hide.
    /// </summary>
    private List<int>? Saved() => Rt.Save.HasKey(MapController.PreviousMapsKey) ? Rt.Save.Load<List<int>>(MapController.PreviousMapsKey, []) : null;

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(8)]
    public void TenLayoutsAvoidTheSixSavedOnes(int free)
    {
        Rt.Save.Save(MapController.PreviousMapsKey, new List<int> { 4, 7, 1, 0, 9, 2 });
        var (c, receiver) = Scene(10);
        // Every excluded index is drawn first and drawn again.
        _random.EnqueueInt(4, 7, 1, 0, 9, 2, free);
        c.Init();

        Assert.Equal(free, c.mapIndex);
        Assert.Equal([$"M{free}"], Shown(c));
        // The oldest entry, 4, falls off the front and the new index joins at the end, which keeps
        // the list at six.
        Assert.Equal([7, 1, 0, 9, 2, free], Saved());
        var data = c.maps[free].GetComponent<MapData>()!;
        Assert.Same(data, c.currentMap);
        Assert.Equal(new object?[] { data.spline, data.enemiesSpawnPoint, data.enemiesSpawnTriggerPoint }, receiver.Taken);
    }

    [Fact]
    public void ThreeLayoutsCycleWithoutRepeatingEitherOfTheLastTwo()
    {
        var picks = new List<int>();
        for (var round = 0; round < 12; round++)
        {
            // Only the saved list may carry over between rounds, so the old scene goes first. The
            // loop walks a copy of the roots because destroying them can change the list itself.
            foreach (var r in Rt.RootObjects.ToArray()) r.Destroy();
            _host.Step();
            var (c, _) = Scene(3);
            c.Init();
            picks.Add(c.mapIndex);
        }
        // With three layouts at most two can be excluded, and they must be the latest two. That
        // leaves one choice from the third round on, so three picks in a row are all different.
        for (var i = 2; i < picks.Count; i++)
            Assert.Equal(3, new HashSet<int> { picks[i - 2], picks[i - 1], picks[i] }.Count);
        Assert.Equal(picks.TakeLast(6), Saved()!);
    }

    /// <summary>
    /// One layout excludes nothing, so 0 may repeat. Saved indexes that match no layout (42, 99,
    /// -5) block nothing but stay in the list. In the last row nine saved entries plus the new 0
    /// make ten, cut to the latest six: 1, 2, 0, 1, 2, 0.
    /// </summary>
    [Theory]
    // layouts, saved (null: no key), scripted draws, expected index, expected list after
    [InlineData(1, "0,0,0,0,0,0", "0", 0, "0,0,0,0,0,0")]
    [InlineData(4, null, "2", 2, "2")]
    [InlineData(3, "42,99,-5", "1", 1, "42,99,-5,1")]
    [InlineData(3, "0,1,2,0,1,2,0,1,2", "0", 0, "1,2,0,1,2,0")]
    public void TheDrawKeepsTheLastSix(int layouts, string? saved, string draws, int expected, string after)
    {
        if (saved is not null) Rt.Save.Save(MapController.PreviousMapsKey, saved.Split(',').Select(int.Parse).ToList());
        var (c, _) = Scene(layouts);
        _random.EnqueueInt([.. draws.Split(',').Select(int.Parse)]);
        c.Init();
        Assert.Equal(expected, c.mapIndex);
        Assert.Equal(after.Split(',').Select(int.Parse), Saved()!);
    }

    [Fact]
    public void AFixedIndexShowsThatLayoutAndWritesNothing()
    {
        var (c, _) = Scene(5, mapIndex: 2);
        for (var round = 0; round < 3; round++)
        {
            c.Init();
            Assert.Equal(["M2"], Shown(c));
        }
        // A fixed index makes no draw, so no key is written even after three calls.
        Assert.Null(Saved());
    }

    [Fact]
    public void AnUnreadableSavedListCountsAsEmptyWithALogLine()
    {
        // Text under the key where a list is expected: the load has to fall back to an empty list
        // and not throw.
        Rt.Save.Save(MapController.PreviousMapsKey, "not a list");
        var (c, _) = Scene(4);
        _random.EnqueueInt(3);
        c.Init();
        Assert.Equal(3, c.mapIndex);
        Assert.Equal([3], Saved());
        Assert.Contains(Rt.Log.Lines, l => l.Text.Contains(MapController.PreviousMapsKey, StringComparison.Ordinal));
    }

    [Fact]
    public void TheDrawNeverExcludesEveryIndex()
    {
        // However the saved list looks, at most count − 1 indexes are excluded.
        var random = new SeededRandom(1);
        // One layout leaves nothing to exclude. With two, only the latest entry, 0, is excluded,
        // which leaves 1. With seven, all six saved indexes are excluded and 6 remains.
        Assert.Equal(0, MapController.Draw(1, [0, 0, 0, 0, 0, 0], random));
        Assert.Equal(1, MapController.Draw(2, [0, 1, 0, 1, 0, 0], random));
        Assert.InRange(MapController.Draw(7, [0, 1, 2, 3, 4, 5], random), 6, 6);
    }

    [Fact]
    public void ASceneWithoutLayoutsShowsNothingAndSavesNothing()
    {
        // The four tutorial layouts still exist here, and they must not be shown in place of the
        // missing normal ones.
        var (c, receiver) = Scene(0);
        c.Init();
        Assert.Empty(Shown(c));
        Assert.Empty(receiver.Taken);
        Assert.Null(Saved());
    }
}
