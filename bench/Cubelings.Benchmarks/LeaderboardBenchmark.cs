using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Cubelings.App.Display;
using Cubelings.Engine;
using Cubelings.Game;

namespace Cubelings.Benchmarks;

/// <summary>
/// The server's frame while the leaderboard carries the player's row from place 100 to 60: the real
/// main scene on the menu, the board of 52 rows (places 50 to 101) scrolling under the travelling row, then the
/// frame's encoding for the page. Each pass builds the board again (not timed) and times the frames
/// of its scroll.
/// </summary>
[MemoryDiagnoser]
public class LeaderboardBenchmark
{
    private Travel _travel = null!;

    [GlobalSetup]
    public void Setup() => _travel = Travel.Build();

    [Benchmark(Description = "leaderboard travel frame: 52 rows scrolling, update, draw list and encoding")]
    public int Frame() => _travel.Step();

    public sealed class Travel
    {
        private Travel(HeadlessHost host) => Host = host;

        public HeadlessHost Host { get; }
        public Runtime Runtime => Host.Runtime;
        public FrameEncoder Encoder { get; } = new();
        private int _frame;

        /// <summary>Frames from the board's opening to the scroll's first frame, and of the scroll.</summary>
        public const int FramesBeforeScroll = 63, ScrollFrames = 86;

        public static Travel Build()
        {
            var host = BenchScene.Boot("board");
            host.RunSeconds(1);
            var travel = new Travel(host);
            for (var i = 0; i < 3 * (FramesBeforeScroll + ScrollFrames); i++) travel.Step();
            return travel;
        }

        /// <summary>The next frame of the travel, opening a new board when one has run its scroll.</summary>
        public int Step()
        {
            if (_frame % (FramesBeforeScroll + ScrollFrames) == 0) Open();
            _frame++;
            Host.Step();
            return Encode();
        }

        public void Open()
        {
            var board = OrvikLeaderboardController.Instance!.mainLeaderboard!;
            board.ShowLeaderboard(100, 60, 101, 0);
            _frame = 0;
        }

        public int Encode() => BenchScene.Encode(Encoder, Runtime);
    }

    /// <summary>Median and worst of the scroll's frames (game frame with its draw list, and encoding), and what they allocate.</summary>
    public static void PrintQuick(TextWriter output, int passes = 20)
    {
        var travel = Travel.Build();
        var times = new List<double>();
        long allocated = 0;
        var allocating = 0;
        var steady = 0;
        for (var p = 0; p < passes; p++)
        {
            travel.Open();
            for (var i = 0; i < Travel.FramesBeforeScroll; i++)
            {
                travel.Host.Step();
                travel.Encode();
            }
            var board = OrvikLeaderboardController.Instance!.mainLeaderboard!;
            for (var i = 0; i < Travel.ScrollFrames; i++)
            {
                var rival = board.startingPoint?.GetComponent<OrvikLeaderboardData>()?.isPlayer == false;
                var scrolling = board.scrollView!.IsAnimating;
                var before = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                travel.Host.Step();
                travel.Encode();
                var t1 = Stopwatch.GetTimestamp();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                times.Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
                // The frames where something starts or ends (the rival taking the old place, the scroll's
                // end with the row's last tweens) write texts and start tweens: not steady frames.
                if (rival != (board.startingPoint?.GetComponent<OrvikLeaderboardData>()?.isPlayer == false) || scrolling != board.scrollView.IsAnimating) continue;
                steady++;
                allocated += bytes;
                if (bytes > 0) allocating++;
            }
        }
        times.Sort();
        var rows = OrvikLeaderboardController.Instance!.mainLeaderboard!.rows.Count;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"leaderboard travel frame, {rows} rows scrolling (update, draw list, encoding): median {times[times.Count / 2]:0.0} µs, " +
            $"95th {times[(int)(times.Count * 0.95)]:0.0} µs, worst {times[^1]:0.0} µs; {(double)allocated / Math.Max(1, steady):0.#} bytes per steady frame, {allocating} of {steady} steady frames allocated"));
    }
}
