/*
 * Times ready-built benchmark scenes in-process and writes one line of text per figure to the
 * given writer. Measure does the common work: it calls a step delegate repeatedly and divides time
 * and allocated bytes by the number of calls. PrintPhases instead splits a physics step into its
 * phases and times the box queries apart from it. Nothing is kept here between calls, but a scene
 * moves on with every step, so two figures taken from one scene describe different moments of it.
 */
using System.Diagnostics;
using System.Globalization;
using Cubelings.Engine;

namespace Cubelings.Benchmarks;

/// <summary>Per-frame time and allocation figures, measured directly (no BenchmarkDotNet run).</summary>
public static class QuickFigures
{
    public static void Print(TextWriter output)
    {
        Measure(output, "frame loop, 10,000 components on 1,000 objects", FrameLoopBenchmark.Build().Step);
        Measure(output, "tweens, a pulse and a looping sequence on each of 1,000 objects", TweenBenchmark.Build().Step);
        Measure(output, "save store, one changed key committed at the end of the frame", SaveCommitBenchmark.Build(), frames: 300);

        // The same encoder, list and runtime serve the size line and the timed run, so both
        // describe one frame.
        var (rt, list, encoder) = FrameEncodingBenchmark.Build();
        var bytes = FrameEncodingBenchmark.EncodeWhole(encoder, list, rt);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"display frame, 300 sprites and 4 texts: {bytes} bytes encoded ({bytes / 1024.0:0.0} KB)"));
        Measure(output, "display frame encoding, 300 sprites and 4 texts", () => FrameEncodingBenchmark.EncodeWhole(encoder, list, rt), frames: 20000);
        var draw = DrawListBenchmark.Build();
        Measure(output, "frame with its draw list, 300 sprites and 50 texts", draw.Step);
        Measure(output, "draw list alone, 300 sprites and 50 texts", () =>
        {
            // Cleared on each call so that the timed work is the drawing of one frame, without the
            // scene update that draw.Step includes.
            draw.Runtime.DrawList.Clear();
            draw.Runtime.Rendering.Draw();
        });
        Measure(output, "home panel with the stage list, update, draw list and encoding", HomePanelBenchmark.Home.Build().Frame);
        PrintPhysics(output);
        LeaderboardBenchmark.PrintQuick(output);
    }

    public static void PrintPhysics(TextWriter output)
    {
        Measure(output, "physics arena, 300 cubes, 50 statics, 300 box queries, per step", PhysicsScene.Arena().Step);
        // A second arena, so the phases start from the warmed-up state and not from where the
        // measured run left off. The stress scene below is built once and carries on.
        PrintPhases(output, PhysicsScene.Arena());
        var stress = PhysicsScene.Stress();
        Measure(output, "physics stress, 1,536 circles, per step", stress.Step, frames: 500);
        PrintPhases(output, stress, 500, "stress");
        Measure(output, "physics queries, 300 cubes, 1,000 circle queries, per step", PhysicsScene.QueryHeavy().Step);
    }

    /// <summary>The figures the queries change: the arena's phases and queries, and the query-heavy scene.</summary>
    public static void PrintQueries(TextWriter output)
    {
        PrintPhases(output, PhysicsScene.Arena());
        Measure(output, "physics queries, 300 cubes, 1,000 circle queries, per step", PhysicsScene.QueryHeavy().Step);
    }

    /// <summary>Where the arena's step goes: each phase of the step, then the queries, per step.</summary>
    private static void PrintPhases(TextWriter output, PhysicsScene scene, int frames = 2000, string name = "arena")
    {
        var world = scene.World;
        world.PhaseTimer = Stopwatch.GetTimestamp;
        // The world adds to these ticks step by step; they must start at zero because Us divides
        // the sums by this run's frames alone.
        Array.Clear(world.PhaseTicks);
        long queries = 0, first = 0, again = 0;
        // Zero for a scene without box queries, such as stress: the ranges ending at n are then
        // empty, and only the single query of body 0 is timed.
        var n = scene.BoxQueryCount;
        for (var i = 0; i < frames; i++)
        {
            scene.Advance();
            var t = Stopwatch.GetTimestamp();
            scene.QueryBoxes(0, 1);
            var t1 = Stopwatch.GetTimestamp();
            scene.QueryBoxes(1, n);
            var t2 = Stopwatch.GetTimestamp();
            // The same queries once more with nothing changed: what a query costs without the first one's work.
            scene.QueryBoxes(0, n);
            again += Stopwatch.GetTimestamp() - t2;
            first += t1 - t;
            // Includes the first query, so the two figures overlap; the repeat starts at t2 and is
            // in neither.
            queries += t2 - t;
        }
        world.PhaseTimer = null;
        // Ticks summed over the run to microseconds per step: 40,000 ticks at 10,000,000 a second
        // over 2,000 frames give 2.0.
        string Us(long ticks) => (ticks * 1e6 / Stopwatch.Frequency / frames).ToString("0.0", CultureInfo.InvariantCulture);
        var parts = Enum.GetValues<PhysicsPhase>().Where(p => p != PhysicsPhase.Count).Select(p => $"{p} {Us(world.PhaseTicks[(int)p])}");
        output.WriteLine($"  {name} phases, µs per step: {string.Join(", ", parts)}; queries {Us(queries)} (the first {Us(first)}; all repeated at once {Us(again)}); {world.ContactCount} contacts");
    }

    /// <summary>Warms up, then times <paramref name="frames"/> calls and counts the bytes they allocated.</summary>
    public static void Measure(TextWriter output, string name, Action step, int frames = 2000)
    {
        // These 200 calls are not counted, but they do advance the scene, so timing begins at its
        // 201st call.
        for (var i = 0; i < 200; i++) step();
        // Counts this thread only: what a step allocates on other threads is not in the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) step();
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} µs per frame, {(double)bytes / frames:0.#} bytes allocated per frame"));
    }
}
