/*
 * Builds the big fight, steps it a set number of frames on the calling thread, then prints the
 * average bytes per frame and a table of sampled types, most frequent first. A nested listener
 * receives the runtime's events and counts them by type name, but only while its On flag is set.
 * The byte figure covers the calling thread alone, whereas samples can come from the whole
 * process.
 */
using System.Diagnostics.Tracing;
using System.Globalization;

namespace Cubelings.Benchmarks;

/// <summary>
/// Which types a steady fight frame allocates: the runtime's allocation samples (one about every
/// 100 KB) counted by type over a long run (`-- quick fight allocations`).
/// </summary>
public static class AllocationTypes
{
    private sealed class Listener : EventListener
    {
        public readonly Dictionary<string, long> Samples = [];
        public bool On;

        protected override void OnEventSourceCreated(EventSource source)
        {
            // Sources that already exist are reported during the base constructor; Samples is
            // ready by then because C# runs field initializers first.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // The event name is matched by prefix because the runtime appends a version suffix.
            if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
            var i = e.PayloadNames!.IndexOf("TypeName");
            var name = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
            lock (Samples) Samples[name] = Samples.GetValueOrDefault(name) + 1;
        }
    }

    public static void Print(TextWriter output, int frames = 30000)
    {
        var fight = FightBenchmark.Fight.Build();
        using var listener = new Listener();
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Switched on only after the build, so the warm-up's allocations stay out of the counts.
        listener.On = true;
        for (var i = 0; i < frames; i++) fight.Step();
        listener.On = false;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fight, {frames} frames: {(double)bytes / frames:0.#} bytes per frame; allocation samples by type:"));
        lock (listener.Samples)
            foreach (var (name, n) in listener.Samples.OrderByDescending(p => p.Value))
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {n,5}  {name}"));
    }
}
