using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cubelings.App.Display;
using Cubelings.Engine;
using Cubelings.Game;
using Cubelings.Testing;

namespace Cubelings.Benchmarks;

/// <summary>
/// The server's frame in a big fight: the real main scene in a round, 60 units of each side
/// fighting in the camera's view (every type, so swings, stabs, throws, projectiles and hit
/// particles), then the frame's encoding for the page (as changes to the frame before, which the
/// page is taken to have got). Units get a health no fight uses up, so every measured frame has all
/// 120 fighting.
/// </summary>
[MemoryDiagnoser]
public class FightBenchmark
{
    public const int PerSide = 60;

    private Fight _fight = null!;

    [GlobalSetup]
    public void Setup() => _fight = Fight.Build();

    [Benchmark(Description = "fight frame: 120 units, update, draw list and encoding")]
    public int Frame() => _fight.Step();

    public sealed class Fight
    {
        private Fight(HeadlessHost host)
        {
            Host = host;
        }

        public HeadlessHost Host { get; }
        public Runtime Runtime => Host.Runtime;
        public FrameEncoder Encoder { get; } = new();

        public static Fight Build(int warmUpFrames = 300)
        {
            var data = Path.Combine(Path.GetTempPath(), "cubelings-bench-fight-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            // A player who has launched before and has a name: the round's own screen, no name panel.
            var save = new SaveStore(data, new Log());
            save.Save(StartInit.FirstTimeKey, 1);
            save.Save(SaveDataController.UsernameKey, "Cubey");
            save.Commit();
            var host = new HeadlessHost(seed: 5, frameSeconds: 1f / 60f, dataFolder: data);
            var rt = host.Runtime;
            GameSetup.Register(rt);
            rt.Scenes.LoadNow(GameSetup.LoaderScene);
            if (!host.RunUntil(() => rt.Scenes.ActiveName == GameSetup.MainScene, 600)) throw new InvalidOperationException("the main scene never loaded");
            host.Step();
            GameManager.Instance!.StartGame();
            var cam = rt.Rendering.MainCamera!.Transform.Position;
            Skirmish.Spawn(rt, UnitsHolder.Instance!.units, PerSide, gap: 3f, spacing: 0.95f, columns: 10, centre: new Vector2(cam.X, cam.Y), customHealth: 1e9f);
            Skirmish.AddSteering(rt);
            var fight = new Fight(host);
            for (var i = 0; i < warmUpFrames; i++) fight.Step();
            return fight;
        }

        /// <summary>One server frame: the game's frame with its draw list, then the page's encoding; the encoded size.</summary>
        public int Step()
        {
            Host.Step();
            return Encode();
        }

        public int Encode() => BenchScene.Encode(Encoder, Runtime);

        /// <summary>Projectiles and thrown weapons in flight (kept ones wait hidden in their pool).</summary>
        public int CountFlying()
        {
            var all = new List<Throwable>();
            Runtime.FindAll(all);
            return all.Count(t => t.isMoving);
        }

        public int CountLive<T>() where T : class
        {
            var all = new List<T>();
            Runtime.FindAll(all);
            return all.Count;
        }
    }

    /// <summary>Median and worst of each part of the frame, the bytes allocated and the encoded size, frame by frame.</summary>
    public static void PrintQuick(TextWriter output, int frames = 1800)
    {
        var fight = Fight.Build(warmUpFrames: 3600);
        var rt = fight.Runtime;
        var whole = new double[frames];
        var game = new double[frames];
        var draw = new double[frames];
        var encode = new double[frames];
        var sizes = new int[frames];
        var wholeSizes = new int[frames];
        // The same frames whole, as a page that asked for one gets them (outside the timing).
        var wholeEncoder = new FrameEncoder();
        long allocated = 0;
        var steadyFrames = 0;
        var allocatingFrames = 0;
        var allocating = new List<string>();
        var projectiles = 0;
        var particles = 0;
        double ToUs(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            fight.Host.Step();
            var t1 = Stopwatch.GetTimestamp();
            sizes[i] = fight.Encode();
            var t2 = Stopwatch.GetTimestamp();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            allocated += bytes;
            steadyFrames++;
            if (bytes > 0)
            {
                allocatingFrames++;
                if (allocating.Count < 8) allocating.Add(string.Create(CultureInfo.InvariantCulture, $"frame {i}: {bytes} B"));
            }
            wholeEncoder.SendWhole();
            wholeSizes[i] = wholeEncoder.Encode(rt.DrawList, rt.SpriteNames, rt.ClipNames).Length;
            wholeEncoder.Acknowledge(wholeEncoder.Sequence, wholeEncoder.SpriteNamesCovered, wholeEncoder.ClipNamesCovered);
            game[i] = ToUs(t1 - t0);
            encode[i] = ToUs(t2 - t1);
            whole[i] = ToUs(t2 - t0);
            // The draw list alone, built again from the same frame.
            var t3 = Stopwatch.GetTimestamp();
            rt.DrawList.Clear();
            rt.Rendering.Draw();
            draw[i] = ToUs(Stopwatch.GetTimestamp() - t3);
            if (i % 300 == 0)
            {
                particles = Math.Max(particles, fight.CountLive<ParticleEmitter>());
                projectiles = Math.Max(projectiles, fight.CountFlying());
            }
        }
        string Line(string name, double[] v)
        {
            var s = (double[])v.Clone();
            Array.Sort(s);
            return string.Create(CultureInfo.InvariantCulture, $"  {name}: median {s[s.Length / 2]:0} µs, worst {s[^1]:0} µs, 99th {s[(int)(s.Length * 0.99)]:0} µs");
        }
        var sorted = (int[])sizes.Clone();
        Array.Sort(sorted);
        Array.Sort(wholeSizes);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"fight, {PerSide} units a side ({fight.CountLive<Agent>()} live, up to {projectiles} flying weapons and projectiles, {particles} particle emitters), {frames} frames after a 60 s warm-up:"));
        output.WriteLine(Line("server frame (update, draw list, encoding)", whole));
        output.WriteLine(Line("game frame with its draw list", game));
        output.WriteLine(Line("draw list alone", draw));
        output.WriteLine(Line("encoding", encode));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  allocated: {(double)allocated / steadyFrames:0.#} bytes per frame; {allocatingFrames} of {frames} frames allocated{(allocating.Count > 0 ? " (" + string.Join(", ", allocating) + ")" : "")}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  encoded frame (changes to the last): median {sorted[frames / 2]} bytes ({sorted[frames / 2] / 1024.0:0.0} KB), largest {sorted[^1]} bytes ({sorted[^1] / 1024.0:0.0} KB)"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  the same frame whole: median {wholeSizes[frames / 2]} bytes ({wholeSizes[frames / 2] / 1024.0:0.0} KB), largest {wholeSizes[^1]} bytes ({wholeSizes[^1] / 1024.0:0.0} KB)"));
    }
}
