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
            var host = BenchScene.Boot("home", save =>
            {
                save.Save(CurrencyController.MoneyKey, 60);
                save.Save(SaveDataController.OverallTrophiesKey, 320);
                save.Save(StageSelectHandler.MaxStageUnlockedKey, 2);
            });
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
            return BenchScene.Encode(Encoder, Host.Runtime);
        }
    }
}
