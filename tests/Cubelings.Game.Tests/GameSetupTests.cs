/*
 * Registers the game's scenes on a headless runtime and checks that build index 1 loads the main
 * scene.
 */
namespace Cubelings.Game.Tests;

public class GameSetupTests : GameTest
{
    [Fact]
    public void Registers_the_loader_and_the_main_scene_at_build_index_1()
    {
        GameSetup.Register(Rt);
        Rt.Scenes.Load(1);
        Rt.RunFrame(0.02f);
        Assert.Equal(GameSetup.MainScene, Rt.Scenes.ActiveName);
    }
}
