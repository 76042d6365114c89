using System.Diagnostics;
using Cubelings.Engine;
using Cubelings.SaveCrashProbe;

// Usage: Cubelings.SaveCrashProbe <folder>. Prints "ready N" with the version found, then
// "committed N" after each commit, until killed (or 20 s pass, so a stray probe never lingers).
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Cubelings.SaveCrashProbe <folder>");
    return 2;
}
var log = new Log { Sink = line => Console.Error.WriteLine(line) };
var store = new SaveStore(args[0], log);
var (version, problem) = store.Status == SaveLoadStatus.Missing ? (0, null) : ProbePayload.Check(store);
if (problem is not null)
{
    Console.Error.WriteLine($"probe: the save is inconsistent at start: {problem}");
    return 3;
}
Console.WriteLine($"ready {version}");
var clock = Stopwatch.StartNew();
while (clock.Elapsed < TimeSpan.FromSeconds(20))
{
    version++;
    ProbePayload.Write(store, version);
    if (!store.Commit()) return 1;
    Console.WriteLine($"committed {version}");
}
return 0;
