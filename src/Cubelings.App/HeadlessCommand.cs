using System.Globalization;
using Cubelings.Engine;
using Cubelings.Game;

namespace Cubelings.App;

/// <summary>
/// `headless`: runs the game for N frames on a virtual clock with a seeded random source and an
/// optional input script, then prints a one-line summary (and the state hash and the save keys
/// when asked). With --round it boots to the main scene, starts a round and runs it to its result
/// (--frames then limits the round), printing the round's story. Content errors stop it with exit code 3.
/// </summary>
public static class HeadlessCommand
{
    public const int DefaultFrames = 300;

    /// <summary>With --round, the frame limit: two minutes of game time at 60 frames a second.</summary>
    public const int DefaultRoundFrames = 7200;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        int? frames = null;
        var seed = 1;
        var round = false;
        string? inputFile = null;
        string? dataFolder = null;
        string? contentFolder = null;
        var printHash = false;
        var printSaveKeys = false;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--frames":
                        if (!AppMain.TryParseInt(Next(), out var n) || n < 0) throw new ArgumentException("--frames takes a whole number ≥ 0");
                        frames = n;
                        break;
                    case "--round": round = true; break;
                    case "--seed":
                        if (!AppMain.TryParseInt(Next(), out seed)) throw new ArgumentException("--seed takes a whole number");
                        break;
                    case "--input": inputFile = Next(); break;
                    case "--data": dataFolder = Next(); break;
                    case "--content": contentFolder = Next(); break;
                    case "--state-hash": printHash = true; break;
                    case "--save-keys": printSaveKeys = true; break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            catch (ArgumentException e)
            {
                error.WriteLine($"headless: {e.Message}");
                error.WriteLine(AppMain.Usage);
                return 2;
            }
        }

        InputScript? script = null;
        if (inputFile is not null)
        {
            try
            {
                script = InputScript.Parse(File.ReadAllText(inputFile));
            }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
            {
                error.WriteLine($"headless: cannot use input script {inputFile}: {e.Message}");
                return 2;
            }
        }

        var ownsData = dataFolder is null;
        dataFolder ??= Path.Combine(Path.GetTempPath(), "cubelings-headless-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = new HeadlessHost(seed, dataFolder: dataFolder) { Script = script };
            var rt = host.Runtime;
            rt.Log.Sink = line => { if (line.Severity != LogSeverity.Info) error.WriteLine(line); };
            try
            {
                GameSetup.Register(rt, contentFolder);
            }
            catch (ContentException e)
            {
                error.WriteLine($"headless: {e.Message}");
                return 3;
            }
            var ran = 0L;
            if (round)
            {
                if (!HeadlessRound.Boot(host))
                {
                    error.WriteLine("headless: the main scene never loaded");
                    return 1;
                }
                var outcome = HeadlessRound.Play(host, frames ?? DefaultRoundFrames);
                foreach (var line in rt.Log.Lines)
                    if (line.Text.StartsWith("round: ", StringComparison.Ordinal)) output.WriteLine(line.Text);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round: {(outcome.Ended ? outcome.Won ? "win" : "loss" : "not ended")} after {outcome.GameSeconds:0.###} s, {outcome.Shots} shots, {outcome.Enemies} enemies"));
                ran = rt.Time.FrameCount;
            }
            else
            {
                rt.Scenes.LoadNow(GameSetup.LoaderScene);
                host.RunFrames(frames ?? DefaultFrames);
                ran = frames ?? DefaultFrames;
            }
            rt.Shutdown();

            var objects = 0;
            foreach (var root in rt.RootObjects) objects += Count(root);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"headless: {ran} frames, {rt.Time.Time:0.###} s game time, seed {seed}, scene {rt.Scenes.ActiveName}, {objects} objects, {rt.Sequences.Count} sequences, {rt.Log.Lines.Count} log lines"));
            if (printSaveKeys)
            {
                var keys = rt.Save.Keys.Order(StringComparer.Ordinal).ToArray();
                output.WriteLine("save-keys: " + (keys.Length == 0 ? "(none)" : string.Join(", ", keys)));
            }
            if (ShownArena(rt) is { } arena) output.WriteLine("arena: " + arena);
            if (printHash) output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"state-hash: {rt.ComputeStateHash():x16}"));
            return 0;
        }
        finally
        {
            if (ownsData && Directory.Exists(dataFolder)) Directory.Delete(dataFolder, recursive: true);
        }
    }

    /// <summary>The arena layout shown at the end of the run, if any.</summary>
    private static string? ShownArena(Runtime rt)
    {
        foreach (var root in rt.RootObjects)
        {
            if (root.Name != Cubelings.Game.ArenaSetup.ArenaRootName || !root.Shown) continue;
            for (var i = 0; i < root.ChildCount; i++)
                if (root.GetChild(i).Shown) return root.GetChild(i).Name;
        }
        return null;
    }

    private static int Count(SceneObject o)
    {
        var n = 1;
        foreach (var c in o.Children) n += Count(c);
        return n;
    }
}
