using Cubelings.Engine;

namespace Cubelings.Game.Tests;

public class GameSetupTests
{
    [Fact]
    public void Registers_the_loader_and_the_main_scene_at_build_index_1()
    {
        var rt = new HeadlessHost().Runtime;
        GameSetup.Register(rt);
        rt.Scenes.Load(1);
        rt.RunFrame(0.02f);
        Assert.Equal(GameSetup.MainScene, rt.Scenes.ActiveName);
    }
}
