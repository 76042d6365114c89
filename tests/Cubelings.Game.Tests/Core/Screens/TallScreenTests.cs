using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game.Tests;

/// <summary>
/// The real menu when the screen takes a tall phone's shape after it was built (as a page that
/// connects does): its parts keep to their edges, taps reach them there, and the bursts placed
/// outside the layout play by the parts they belong to.
/// </summary>
public class TallScreenTests : GameTest
{
    private static readonly Vector2 Tall = new(1080, 2337);
    private const float Taller = 2337 - 1920;

    private UiBox Box(string name)
    {
        Rt.UI.RefreshLayout();
        return UiRect.Of(Obj(name)).ScreenBox;
    }

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_menu_keeps_to_the_edges_of_a_taller_screen_and_takes_taps_there()
    {
        BootToMenu();
        var conclusion = ConclusionController.Instance!;
        var money = Box("MoneyBar");
        var nav = Box("NavigationBar");
        var rank = Box("RankWidget");
        Near(money.Center, conclusion.moneyBurstAt.On(Rt.ScreenSize));
        var trophiesFromRank = conclusion.trophiesBurstAt.On(Rt.ScreenSize) - rank.Center;

        Rt.ScreenSize = Tall;
        Host.Step();
        Assert.Equal(new UiBox(Vector2.Zero, Tall), Box("MainMenuUI"));
        Near(money.Center + new Vector2(0, Taller), Box("MoneyBar").Center);
        Near(rank.Center + new Vector2(0, Taller), Box("RankWidget").Center);
        Assert.Equal(nav, Box("NavigationBar"));
        // The bursts go where their parts now are.
        Near(Box("MoneyBar").Center, conclusion.moneyBurstAt.On(Rt.ScreenSize));
        Near(Box("RankWidget").Center + trophiesFromRank, conclusion.trophiesBurstAt.On(Rt.ScreenSize));
        Near(Tall / 2, conclusion.cubesBurstAt.On(Rt.ScreenSize));

        // PLAY where it is drawn now; the search panel in the middle of the tall screen.
        TapOn("PlayButton");
        Host.RunSeconds(0.2);
        Assert.True(Obj("SearchingForOpponent").ShownInHierarchy);
        Near(new Vector2(540, Tall.Y / 2 + 40), Box("SearchPanel").Center);
        AssertNoErrors();
    }

    [Fact]
    public void The_cubes_burst_plays_mid_screen_on_the_screen_of_the_moment()
    {
        BootToMenu();
        Rt.ScreenSize = Tall;
        Host.Step();
        var conclusion = ConclusionController.Instance!;
        conclusion.StartSequence(conclusion.ShowNewCardProgression(new NewCardProgress(0, 0, 100, false, null)));
        Host.Step();
        Assert.True(conclusion.cubesParticle!.IsPlaying);
        Near(Tall / 2, conclusion.cubesParticle.Transform.Position.Xy());
    }
}
