/*
 * Boots the main scene and checks the arena it comes up with: the layout shown, the camera, the
 * layer pairs, the filled meshes and the lane. The choice of layout depends on saved values, so
 * the tests write those first and then boot or reload. The small helpers search the live scene on
 * each use, which keeps them right after a reload. The last test runs a second game next to the
 * first and switches the current runtime to show which objects belong to each and which are
 * shared.
 */
using Cubelings.Engine;

namespace Cubelings.Game.Tests.Battle;

public class ArenaSceneTests : GameTest
{
    /// <summary>
    /// Direct children only; a layout's own parts are not listed when this is called on the arena
    /// root.
    /// </summary>
    private static IEnumerable<SceneObject> Kids(SceneObject o) => Enumerable.Range(0, o.ChildCount).Select(o.GetChild);

    private MapController Maps => Rt.RootObjects.First(o => o.Name == "Bootstrap").GetComponentInChildren<MapController>(includeHidden: true)!;

    private string[] ShownLayouts() =>
        [.. Kids(Rt.RootObjects.First(o => o.Name == ArenaSetup.ArenaRootName)).Where(c => c.Shown).Select(c => c.Name)];

    [Theory]
    // tutorial step, tutorial round, the tutorial layout shown (−1: a random one of maps)
    [InlineData(0, 0, 0)]
    [InlineData(2, 3, 3)]
    [InlineData(2, 4, -1)]
    [InlineData(3, 0, -1)]
    public void TheTutorialMatchHasItsOwnLayoutPerRound(int step, int round, int tutorialLayout)
    {
        // The first boot gives a running game whose saved values can be changed; they take effect
        // on the layout at the Reload below.
        BootToMain();
        Store.Save(TutorialController.TutorialIndexKey, step);
        // The first boot may already have drawn a layout and saved its index. Left in place, it
        // would break both the check that no key exists and the check for a list of exactly one
        // entry.
        Store.DeleteKey(MapController.PreviousMapsKey);
        Record.inGameTutorialIndex = round;
        Reload();

        var c = Maps;
        var shown = Assert.Single(ShownLayouts());
        if (tutorialLayout >= 0)
        {
            Assert.Equal(c.tutorialMaps[tutorialLayout].Name, shown);
            Assert.True(Rt.Log.Contains("je kao tutorial"));
            Assert.False(Store.HasKey(MapController.PreviousMapsKey));
        }
        else
        {
            Assert.Equal(c.maps[c.mapIndex].Name, shown);
            // The key was deleted before the reload, so a single draw leaves just its own index in
            // the list.
            Assert.Equal([c.mapIndex], Store.Load<List<int>>(MapController.PreviousMapsKey, []));
        }
        Assert.Same(c.currentMap, Kids(Rt.RootObjects.First(o => o.Name == ArenaSetup.ArenaRootName)).First(o => o.Shown).GetComponent<MapData>());
    }

    [Theory]
    [InlineData(1f, false)] // the tutorial match is over, its result not yet paid: a normal layout
    [InlineData(0f, true)] // left during the tutorial match: it starts again on its first layout
    public void TheGameReopenedOnTheTutorialStepPlaysATutorialLayoutOnlyForTheTutorialMatch(float pending, bool tutorialLayout)
    {
        // Everything is saved before the first boot, so the scene is built with these values and
        // no reload is needed. The pending flag travels in the X part of the saved conclusion: 1
        // leads to a drawn layout, 0 to tutorial layout 0.
        Store.Save(StartInit.FirstTimeKey, 1);
        Store.Save(SaveDataController.UsernameKey, "Cubey");
        Store.Save(TutorialController.TutorialIndexKey, TutorialController.TutorialMatchStep);
        Store.Save(SaveDataController.GameConclusionKey, new System.Numerics.Vector2(pending, 0));
        BootToMain();

        var c = Maps;
        var shown = Assert.Single(ShownLayouts());
        Assert.Equal(tutorialLayout ? c.tutorialMaps[0].Name : c.maps[c.mapIndex].Name, shown);
    }

    [Fact]
    public void TheMainSceneHasItsCameraLayersAndAFilledArena()
    {
        BootToMain();
        var camera = Rt.Rendering.MainCamera!;
        Assert.Equal(ArenaSetup.CameraName, camera.Object.Name);
        Assert.Equal(10f, camera.Size);
        Assert.True(Rt.Physics.GetLayerCollision(BattleLayers.PlayerUnits, BattleLayers.Walls));
        Assert.True(Rt.Physics.GetLayerCollision(BattleLayers.EnemyUnits, BattleLayers.PlayerUnits));
        Assert.False(Rt.Physics.GetLayerCollision(BattleLayers.Projectiles, BattleLayers.PlayerUnits));
        Assert.False(Rt.Physics.GetLayerCollision(BattleLayers.Walls, BattleLayers.Triggers));

        var layout = Maps.currentMap!;
        var fills = new List<Fill2DPolygon>();
        layout.Object.GetComponentsInChildren(fills);
        Assert.True(fills.Count >= 4); // backdrop, floor, lane, and the layout's own shapes
        // An empty triangle list would mean an outline that cannot be filled, such as one with
        // fewer than three points.
        Assert.All(fills, f => Assert.NotEmpty(f.meshRenderer!.Triangles));
        // The rim stops units: it is on the walls layer with an edge around it.
        var floor = Kids(layout.Object).First(o => o.Name == "Floor");
        Assert.Equal(BattleLayers.Walls, floor.Layer);
        Assert.NotNull(floor.GetComponent<EdgeCollider>());
        // The lane runs from the enemy end (fraction 0) to the cannon (1).
        Assert.True(layout.spline!.Evaluate(0).Y > layout.spline.Evaluate(1).Y);
        // Compared without a tolerance: the lane has to end on the cannon point itself.
        Assert.Equal(layout.cannonPoint!.Position2, layout.spline.Evaluate(1));
    }

    [Fact]
    public void TwoRuntimesBuildTheMainSceneSideBySideSharingNothing()
    {
        using var other = new SecondGame();
        BootToMain();
        other.Boot();
        // Frames interleaved, as parallel matches run them.
        for (var i = 0; i < 30; i++)
        {
            Host.Step();
            other.Host.Step();
        }
        // UnitsHolder.Instance answers for the current runtime, so the right runtime must be made
        // current before each read. Without the switch both reads could return the same holder.
        Rt.MakeCurrent();
        var mine = Maps;
        var mineHolder = UnitsHolder.Instance!;
        var mineCamera = Rt.Rendering.MainCamera!;
        other.Host.Runtime.MakeCurrent();
        var theirs = other.Host.Runtime.RootObjects.First(o => o.Name == "Bootstrap").GetComponentInChildren<MapController>(includeHidden: true)!;
        var theirHolder = UnitsHolder.Instance!;
        Assert.NotSame(mineHolder, theirHolder);
        Assert.NotSame(mineCamera, other.Host.Runtime.Rendering.MainCamera);
        Assert.Same(other.Host.Runtime, theirs.Runtime);
        Assert.Same(other.Host.Runtime, theirHolder.Runtime);
        // The catalogue's entries are the one shared, unchangeable content; the templates are each runtime's own.
        Assert.All(mineHolder.units.Zip(theirHolder.units), p => Assert.Same(p.First, p.Second));
        Assert.All(mineHolder.units, u => Assert.NotSame(UnitTemplates.Of(Rt, u.cardID)!.Unit, UnitTemplates.Of(other.Host.Runtime, u.cardID)!.Unit));
        // The layouts are compared pair by pair in list order, so layout i of one game is held
        // against layout i of the other.
        Assert.All(mine.maps.Zip(theirs.maps), p => Assert.NotSame(p.First, p.Second));
        Assert.NotSame(mine.currentMap!.spline, theirs.currentMap!.spline);
        // Going back must find the first holder again, so a switch neither rebuilds nor replaces
        // it.
        Rt.MakeCurrent();
        Assert.Same(mineHolder, UnitsHolder.Instance);
    }
}
