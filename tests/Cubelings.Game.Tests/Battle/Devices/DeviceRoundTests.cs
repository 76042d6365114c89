using Cubelings.Engine;

namespace Cubelings.Game.Tests;

/// <summary>A whole round on every layout with its devices: each one reaches its result.</summary>
public class DeviceRoundTests : GameTest
{
    public static TheoryData<bool, int> Layouts()
    {
        var arenas = ContentLoader.LoadCached(ContentLoader.FindContentFolder()).Arenas;
        var data = new TheoryData<bool, int>();
        for (var i = 0; i < arenas.Maps.Count; i++) data.Add(false, i);
        for (var i = 0; i < arenas.TutorialMaps.Count; i++) data.Add(true, i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_round_on_each_layout_reaches_its_result(bool tutorial, int index)
    {
        Store.Save("FirstTime", 1);
        Store.Save("Username", "Cubey");
        Store.Save("TutorialIndex", tutorial ? 0 : 18);
        BootToMain();
        // A tutorial round opens with the king's lines: tap through them as a player would.
        Host.BeforeFrame = rt =>
        {
            if (InGameTutorialController.Instance is { playingDialogue: true }) rt.Input.QueueTap(rt.ScreenSize / 2);
        };
        var map = Rt.Find("Bootstrap")!.GetComponentInChildren<MapController>()!;
        // Choose the layout again, as the bootstrap would have with these values.
        if (tutorial) Record.inGameTutorialIndex = index;
        else map.mapIndex = index;
        map.Init();
        var units = UnitsController.Instance!;
        units.InitStart();
        var layout = tutorial ? map.tutorialMaps[index] : map.maps[index];
        Assert.Same(layout, units.spline!.Object.Parent);
        Host.Step();

        Manager.StartGame();
        Assert.True(Host.RunUntil(() => units.Result is not null, 60 * 240), $"{layout.Name}: no result");
        Assert.Equal([units.Result!.Value ? 1 : -1], Record.roundData); // handed to the end screen once
        AssertNoErrors();
    }
}
