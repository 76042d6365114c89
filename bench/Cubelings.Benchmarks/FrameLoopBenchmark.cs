/*
 * Measures the engine's per-frame cost of calling many small components, with no sprites or texts
 * created. Build fills a host with objects and runs a few frames, and the benchmark steps that
 * host repeatedly.
 */
using BenchmarkDotNet.Attributes;
using Cubelings.Engine;

namespace Cubelings.Benchmarks;

/// <summary>10,000 components on 1,000 objects, each doing a little work per frame and per fixed step.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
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
            // Nine spinners and one stepper make ten components an object; all nine turn the same
            // transform.
            for (var k = 0; k < 9; k++) o.AddComponent<Spinner>();
            o.AddComponent<Stepper>();
        }
        host.RunFrames(3);
        return host;
    }

    [Benchmark(Description = "frame: 10,000 components on 1,000 objects")]
    public void Frame() => _host.Step();

    private sealed class Spinner : Component
    {
        protected internal override void Frame() => Transform.LocalRotation += 90f * Time.DeltaTime;
    }

    private sealed class Stepper : Component
    {
        private float _v;
        protected internal override void FixedStep() => _v += Time.DeltaTime;
        /// <summary>
        /// Halving keeps the sum bounded: with one 0.02 step per frame it settles at 0.02.
        /// </summary>
        protected internal override void LateFrame() => _v *= 0.5f;
    }
}
