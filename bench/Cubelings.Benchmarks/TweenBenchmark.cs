/*
 * Builds a headless host full of tweens that never finish, then measures single steps of it, so
 * the load stays the same however many frames are run.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cubelings.Engine;

namespace Cubelings.Benchmarks;

/// <summary>1,000 objects, each with an endless scale pulse and a move sequence running.</summary>
[MemoryDiagnoser]
public class TweenBenchmark
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup() => _host = Build();

    internal static HeadlessHost Build()
    {
        var host = new HeadlessHost(seed: 7, frameSeconds: 0.02f);
        var rt = host.Runtime;
        for (var i = 0; i < 1000; i++)
        {
            var o = rt.CreateObject("o" + i);
            o.Transform.ScaleTo(new Vector3(1.2f, 1.2f, 0f), 0.2f, Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo);
            // One pass lasts 0.3 + 0.1 + 0.3 = 0.7 s, or 35 frames of 0.02 s, before it restarts.
            Tween.Sequence(o)
                .Append(o.Transform.LocalMoveTo(new Vector3(1, 0, 0), 0.3f))
                .AppendInterval(0.1f)
                .Append(o.Transform.LocalMoveTo(Vector3.Zero, 0.3f, Ease.OutBack))
                .SetLoops(-1, LoopMode.Restart);
        }
        // Gets the first frames after creation out of the way before any step is measured.
        host.RunFrames(3);
        return host;
    }

    [Benchmark(Description = "frame: 2,000 running tweens on 1,000 objects")]
    public void Frame() => _host.Step();
}
