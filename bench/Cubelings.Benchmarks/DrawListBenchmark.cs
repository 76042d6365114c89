/*
 * Measures one host step over a synthetic scene put together in code, without the game's own
 * scenes or save data. Build creates the camera, sprites and texts and runs a few frames; the
 * benchmark then steps that same host again and again, so the scene carries over from one measured
 * frame to the next. Drift keeps the sprites turning, while the texts stay where they were placed.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cubelings.Engine;

namespace Cubelings.Benchmarks;

/// <summary>A screen of 300 sprites (bodies with a fill material, faces, weapons) and 50 texts, moving every frame.</summary>
[MemoryDiagnoser]
public class DrawListBenchmark
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup() => _host = Build();

    internal static HeadlessHost Build()
    {
        var host = new HeadlessHost(seed: 7, frameSeconds: 1f / 60f);
        var rt = host.Runtime;
        rt.CreateObject("Camera").AddComponent<Camera>().Size = 10f;
        var body = new Material("body", MaterialLook.Filled) { Color = new Color(0.2f, 0.6f, 1f), Color2 = Color.White, FillFloat = "level" };
        string[] names = ["body_cube", "face_happy", "weapon_sword"];
        for (var i = 0; i < 300; i++)
        {
            var o = rt.CreateObject("s" + i);
            // Integer division lays out 15 rows of 20: x runs from -10 to 9, y from -8 to 6.
            // Sprite 45 lands at (-5, -6, 0).
            o.Transform.LocalPosition = new Vector3(i % 20 - 10, i / 20 - 8, i % 3);
            var s = o.AddComponent<Sprite>();
            s.SpriteName = names[i % 3];
            s.SortingOrder = i % 3;
            if (i % 3 == 0)
            {
                s.SharedMaterial = body;
                s.Material.SetFloat("level", 0.5f);
            }
            o.AddComponent<Drift>();
        }
        for (var i = 0; i < 50; i++)
        {
            var o = rt.CreateObject("t" + i);
            o.Transform.LocalPosition = new Vector3(i % 10 - 5, i / 10, 0);
            var t = o.AddComponent<WorldText>();
            t.Text = "x" + (i + 1);
            t.SortingOrder = 5;
        }
        // These frames run inside setup, so first-frame work is not measured.
        host.RunFrames(3);
        return host;
    }

    [Benchmark(Description = "frame with its draw list: 300 sprites, 50 texts")]
    public void Frame() => _host.Step();

    private sealed class Drift : Component
    {
        /// <summary>
        /// At 1/60 s a frame this adds 0.5 to the rotation.
        /// </summary>
        protected internal override void Frame() => Transform.LocalRotation += 30f * Time.DeltaTime;
    }
}
