using BenchmarkDotNet.Attributes;
using Cubelings.App.Display;
using Cubelings.Engine;
using Cubelings.Game;

namespace Cubelings.Benchmarks;

/// <summary>
/// The server's frame on the menu's home panel with the stage list: the real main scene of a player
/// past the tutorial with a few stages open (one of them still locked behind its overlay), after the
/// load's hold; the game's frame with its draw list, then the frame's encoding for the page.
/// </summary>
[MemoryDiagnoser]
public class HomePanelBenchmark
{
    private Home _home = null!;

    [GlobalSetup]
    public void Setup() => _home = Home.Build();

    [Benchmark(Description = "home panel frame: the stage list, update, draw list and encoding")]
    public int Frame() => _home.Step();

    public sealed class Home(HeadlessHost host)
    {
        public HeadlessHost Host { get; } = host;
        public FrameEncoder Encoder { get; } = new();

        public static Home Build()
        {
            var data = Path.Combine(Path.GetTempPath(), "cubelings-bench-home-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            var save = new SaveStore(data, new Log());
            save.Save(StartInit.FirstTimeKey, 1);
            save.Save(SaveDataController.UsernameKey, "Cubey");
            save.Save(TutorialController.TutorialIndexKey, 18);
            save.Save(CurrencyController.MoneyKey, 60);
            save.Save(SaveDataController.OverallTrophiesKey, 320);
            save.Save(StageSelectHandler.MaxStageUnlockedKey, 2);
            save.Commit();
            var host = new HeadlessHost(seed: 5, frameSeconds: 1f / 60f, dataFolder: data);
            var rt = host.Runtime;
            GameSetup.Register(rt);
            rt.Scenes.LoadNow(GameSetup.LoaderScene);
            if (!host.RunUntil(() => rt.Scenes.ActiveName == GameSetup.MainScene, 600)) throw new InvalidOperationException("the main scene never loaded");
            if (!host.RunUntil(() => ConclusionController.Instance is { IsRunning: false }, 600)) throw new InvalidOperationException("the menu's hold never lifted");
            var home = new Home(host);
            for (var i = 0; i < 300; i++) home.Step();
            return home;
        }

        /// <summary>One frame, its encoded size thrown away (for the quick figures).</summary>
        public void Frame() => Step();

        public int Step()
        {
            Host.Step();
            var bytes = Encoder.Encode(Host.Runtime.DrawList, Host.Runtime.SpriteNames, Host.Runtime.ClipNames).Length;
            Encoder.Acknowledge(Encoder.Sequence, Encoder.SpriteNamesCovered, Encoder.ClipNamesCovered);
            return bytes;
        }
    }
}
