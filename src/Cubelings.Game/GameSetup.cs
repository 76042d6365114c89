using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>Registers the game's scenes with a runtime and names the first one to load.</summary>
public static class GameSetup
{
    public const string LoaderScene = "Loader";
    public const string MainScene = "MainScene";

    /// <summary>
    /// Loads and checks the designer data (throws <see cref="ContentException"/> naming each
    /// file and entry at fault), then registers the loader (build index 0) and the main scene
    /// (build index 1) built from it.
    /// </summary>
    public static GameContent Register(Runtime runtime, string? contentFolder = null)
    {
        var content = ContentLoader.LoadCached(ContentLoader.FindContentFolder(contentFolder));
        Register(runtime, content);
        return content;
    }

    public static void Register(Runtime runtime, GameContent content)
    {
        foreach (var w in content.Warnings) runtime.Log.Warning(w);
        MathUtility.SeedFromClock(runtime);
        runtime.Scenes.Register(0, LoaderScene, BuildLoader);
        runtime.Scenes.Register(1, MainScene, rt => MainSceneBuilder.Build(rt, content));
    }

    /// <summary>Starts over as a new launch would: the kept-alive record goes too, then the loader runs.</summary>
    public static void RestartFromLoader(Runtime runtime)
    {
        foreach (var kept in runtime.KeptAlive.ToArray()) kept.Destroy();
        runtime.Scenes.Load(0);
    }

    private static void BuildLoader(Runtime rt)
    {
        var root = rt.CreateObject("Loader");
        var (bar, text) = ScreenLayout.Loader(rt, root);
        var start = root.AddComponent<StartInit>();
        start.progressBar = bar;
        start.progressText = text;
    }
}
