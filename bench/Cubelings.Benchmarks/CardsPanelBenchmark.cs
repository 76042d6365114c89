using BenchmarkDotNet.Attributes;
using Cubelings.App.Display;
using Cubelings.Engine;
using Cubelings.Game;

namespace Cubelings.Benchmarks;

/// <summary>
/// The cards panel on the real main scene with every card of the catalogue unlocked: opening it
/// (the lists rebuilt from the save, as each opening does) and a steady frame with it open (update,
/// draw list and the page's encoding).
/// </summary>
[MemoryDiagnoser]
public class CardsPanelBenchmark
{
    private Panel _panel = null!;

    [GlobalSetup]
    public void Setup() => _panel = Panel.Build();

    [Benchmark(Description = "cards panel: opening with every card")]
    public void Open() => _panel.Open();

    [Benchmark(Description = "cards panel: a frame with the panel open")]
    public int Frame() => _panel.Step();

    public sealed class Panel
    {
        private readonly FrameEncoder _encoder = new();

        private Panel(HeadlessHost host) => Host = host;

        public HeadlessHost Host { get; }

        public static Panel Build()
        {
            var content = ContentLoader.LoadCached(ContentLoader.FindContentFolder());
            var records = MenuCardsController.Build(content.Units);
            foreach (var r in records) r.unlockStatus = 1;
            var host = BenchScene.Boot("cards", save => save.Save(MenuCardsController.MenuCardsDataKey, records));
            host.RunSeconds(1);
            var panel = new Panel(host);
            panel.Open();
            for (var i = 0; i < 120; i++) panel.Step();
            return panel;
        }

        /// <summary>Opens the panel (its lists rebuilt) and runs the frame that takes the old lists away.</summary>
        public void Open()
        {
            OpenOnly();
            Host.Step();
        }

        public void OpenOnly() => MainMenuController.instance!.OpenPanel((int)MenuPanelType.upgrade);

        public int Step()
        {
            Host.Step();
            return BenchScene.Encode(_encoder, Host.Runtime);
        }
    }
}
