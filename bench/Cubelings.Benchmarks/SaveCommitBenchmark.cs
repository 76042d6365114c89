/*
 * Fills a store in a fresh temporary folder and returns a closure over it, which Setup keeps and
 * the benchmark calls once per operation.
 */
using BenchmarkDotNet.Attributes;
using Cubelings.Engine;

namespace Cubelings.Benchmarks;

/// <summary>A frame that changes one key of a game-sized save (20 ints, 30 card records) and commits it to disk.</summary>
[MemoryDiagnoser]
public class SaveCommitBenchmark
{
    private Action _step = null!;

    [GlobalSetup]
    public void Setup() => _step = Build();

    [GlobalCleanup]
    public void Cleanup() => _step = null!;

    internal static Action Build()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cubelings-bench-" + Guid.NewGuid().ToString("N"));
        var store = new SaveStore(folder, new Log());
        for (var i = 0; i < 20; i++) store.Save("k" + i, i);
        var cards = new List<Card>();
        for (var i = 0; i < 30; i++) cards.Add(new Card { cardID = "card" + i, level = i % 5, cardsAmount = i * 3 });
        store.Save("MenuCardsData", cards);
        // Writes the filling out beforehand, so the measured commits start with only the money key
        // changed.
        store.Commit();
        var money = 0;
        return () =>
        {
            // The counter lives in the closure and grows with each call, so every commit has a new
            // value to write.
            store.Save("Money", ++money);
            store.EndOfFrame();
        };
    }

    [Benchmark(Description = "save: one changed key committed (fsync)")]
    public void Commit() => _step();

    public sealed class Card
    {
        public string cardID = "";
        public int level;
        public int cardsAmount;
    }
}
