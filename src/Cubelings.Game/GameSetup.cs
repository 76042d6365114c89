using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>Registers the game's scenes with a runtime and names the first one to load.</summary>
public static class GameSetup
{
    public const string LoaderScene = "Loader";
    public const string MainScene = "MainScene";

    /// <summary>Registers the loader (build index 0) and the main scene (build index 1).</summary>
    public static void Register(Runtime runtime)
    {
        // The game's own scenes are assembled here as their parts land.
        runtime.Scenes.Register(0, LoaderScene, static rt => rt.CreateObject("Loader"));
        runtime.Scenes.Register(1, MainScene, static rt => rt.CreateObject("Main"));
    }
}
