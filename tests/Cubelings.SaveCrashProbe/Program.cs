using System.Diagnostics;
using Cubelings.Engine;
using Cubelings.SaveCrashProbe;

// Usage: Cubelings.SaveCrashProbe <folder> [commit|frames|deleteall|prefs]. Prints "ready N" with
// the version found, then "committed N" after each version is on disk, until killed (or 20 s pass,
// so a stray probe never lingers).
//   commit     writes each version into a save store and commits it;
//   frames     writes each version through a runtime's save store and runs a whole frame, whose end commits it;
//   deleteall  empties the save store before each version (every third stays empty but for its number);
//   prefs      writes each version into the preference store and commits it.
if (args.Length is < 1 or > 2)
{
    Console.Error.WriteLine("usage: Cubelings.SaveCrashProbe <folder> [commit|frames|deleteall|prefs]");
    return 2;
}
var mode = args.Length == 2 ? args[1] : "commit";
var log = new Log { Sink = line => Console.Error.WriteLine(line) };
Runtime? runtime = null;
SaveStore? store = null;
PreferenceStore? prefs = null;
switch (mode)
{
    case "commit" or "deleteall":
        store = new SaveStore(args[0], log);
        break;
    case "frames":
        runtime = new Runtime(new RuntimeOptions { Seed = 1, DataFolder = args[0] });
        runtime.Log.Sink = line => Console.Error.WriteLine(line);
        store = runtime.Save;
        break;
    case "prefs":
        prefs = new PreferenceStore(args[0], log);
        break;
    default:
        Console.Error.WriteLine($"probe: unknown mode {mode}");
        return 2;
}
var missing = (store?.Status ?? prefs!.Status) == SaveLoadStatus.Missing;
var (version, problem) = missing ? (0, null) : store is not null ? ProbePayload.Check(store) : ProbePayload.Check(prefs!);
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
    switch (mode)
    {
        case "commit":
            ProbePayload.Write(store!, version);
            if (!store!.Commit()) return 1;
            break;
        case "deleteall":
            ProbePayload.WriteAfterDeleteAll(store!, version);
            if (!store!.Commit()) return 1;
            break;
        case "frames":
            ProbePayload.Write(store!, version);
            runtime!.RunFrame(1f / 60f);
            if (store!.HasPendingChanges || store.WriteFailing) return 1;
            break;
        default:
            ProbePayload.Write(prefs!, version);
            if (!prefs!.Commit()) return 1;
            break;
    }
    Console.WriteLine($"committed {version}");
}
return 0;
