/*
 * Turns a command line into one run of the game on a HeadlessHost and reports the run as text. Run
 * goes through fixed stages: read the options, check the content folder and input script, lock the
 * data folder, build the host and register the content, then play in one of three modes, shut down
 * and report. Bad options, a bad script and a locked folder are turned away before any host
 * exists. HeadlessMatch and HeadlessRound drive two of the modes, while the plain mode just steps
 * frames from the loader scene. Results go to output and complaints to error, so the two can be
 * captured apart.
 */
using System.Globalization;
using System.Numerics;
using Cubelings.App.Display;
using Cubelings.Engine;
using Cubelings.Game;

namespace Cubelings.App;

/// <summary>
/// `headless`: runs the game for N frames on a virtual clock with a seeded random source and an
/// optional input script, then prints a one-line summary (and the state hash and the save keys
/// when asked). With --round it boots to the main scene, starts a round and runs it to its result
/// (--frames then limits the round), printing the round's story. With --match it plays a whole match
/// from the start-up, the input script doing the player's taps, and prints the match's story and what
/// the save then holds. Content errors stop it with exit code 3.
/// </summary>
public static class HeadlessCommand
{
    /// <summary>
    /// Applies only when --round, --match and --frames are all absent.
    /// </summary>
    public const int DefaultFrames = 300;

    /// <summary>With --round, the frame limit: two minutes of game time at 60 frames a second.</summary>
    public const int DefaultRoundFrames = 7200;

    /// <summary>With --match, the frame limit: twenty minutes of game time.</summary>
    public const int DefaultMatchFrames = 72000;

    // A screen of a tall page's shape, as the served game gets one: 1080 wide, 1920 to 2520 tall.
    private static Vector2 ScreenOption(string value)
    {
        const string Wanted = "--screen takes 1080xH with H a whole number from 1920 to 2520, e.g. 1080x2337";
        // Splitting at each 'x' makes "1080x2337" two parts and "1080x2000x1" three, which is
        // refused. The width is compared as text, so "01080x2000" is refused too.
        var parts = value.Split('x');
        if (parts.Length != 2 || parts[0] != "1080" || !AppMain.TryParseInt(parts[1], out var height)
            || height < ScreenShape.ReferenceHeight || height > ScreenShape.MaxHeight)
            throw new ArgumentException(Wanted);
        return new(ScreenShape.Width, height);
    }

    /// <summary>
    /// Returns the exit code: 2 when the options, script or folders are refused before the run, 3
    /// for a content error, 1 when the run fell short, else 0. A lost round or match still gives 0,
    /// and so by itself does a round that hits its frame limit, which is only printed as "not
    /// ended".
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Stays null unless --frames is given, so each mode can put in its own default and an
        // explicit 0 is still honoured.
        int? frames = null;
        var seed = 1;
        var round = false;
        var match = false;
        string? inputFile = null;
        string? dataFolder = null;
        string? contentFolder = null;
        var printHash = false;
        var printSaveKeys = false;
        var developerKeys = false;
        var screen = ScreenShape.Reference;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index on, so a value is not read again as an option: with
            // "--seed 7", i goes from 0 to 1 here and the loop then steps to 2. When the value is
            // missing, i has not moved and the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            string NextPath()
            {
                // Taken before Next moves i; afterwards args[i] would be the empty value, not the
                // option to name.
                var option = args[i];
                var value = Next();
                return string.IsNullOrWhiteSpace(value) ? throw new ArgumentException($"{option} needs a path, not an empty value") : value;
            }
            // Each option problem is raised as an ArgumentException, so the one catch gives them
            // the same wording and exit code.
            try
            {
                switch (args[i])
                {
                    case "--help" or "-h":
                        output.WriteLine(AppMain.Usage);
                        return 0;
                    case "--frames":
                        if (!AppMain.TryParseInt(Next(), out var n) || n < 0) throw new ArgumentException("--frames takes a whole number ≥ 0");
                        frames = n;
                        break;
                    case "--round": round = true; break;
                    case "--match": match = true; break;
                    case "--seed":
                        if (!AppMain.TryParseInt(Next(), out seed)) throw new ArgumentException("--seed takes a whole number");
                        break;
                    case "--input": inputFile = NextPath(); break;
                    case "--data": dataFolder = NextPath(); break;
                    case "--content": contentFolder = NextPath(); break;
                    case "--state-hash": printHash = true; break;
                    case "--save-keys": printSaveKeys = true; break;
                    case "--developer-keys": developerKeys = true; break;
                    case "--screen": screen = ScreenOption(Next()); break;
                    default: throw new ArgumentException($"unknown option {AppMain.Quoted(args[i])}");
                }
            }
            catch (ArgumentException e)
            {
                error.WriteLine($"headless: {e.Message} (see --help)");
                return 2;
            }
        }
        // Checked after the loop so that the order of the two options does not matter.
        if (round && match)
        {
            error.WriteLine("headless: --round and --match cannot be used together (see --help)");
            return 2;
        }

        if (contentFolder is not null && AppMain.ContentFolderProblem(contentFolder) is { } bad)
        {
            error.WriteLine($"headless: --content: {bad}");
            return 2;
        }

        InputScript? script = null;
        if (inputFile is not null)
        {
            try
            {
                // Parsed only now because it needs the final screen size, and --screen may come
                // after --input.
                script = InputScript.Parse(ReadScript(inputFile), screen);
            }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error.WriteLine($"headless: cannot use input script {InputScript.Printable(inputFile)}: {e.Message}");
                return 2;
            }
        }

        // Must be read before the next line fills in dataFolder. It later decides whether the
        // tutorial is skipped for --round and whether the folder is deleted at the end.
        var ownsData = dataFolder is null;
        dataFolder ??= Path.Combine(Path.GetTempPath(), "cubelings-headless-" + Guid.NewGuid().ToString("N"));
        // A refusal returns before the try below, so the finally block never touches a folder this
        // run did not lock.
        if (!DataFolderLock.TryAcquire(dataFolder, out var folderLock, out var why))
        {
            error.WriteLine($"headless: --data: {why}");
            return 2;
        }
        try
        {
            var host = new HeadlessHost(seed, dataFolder: dataFolder) { Script = script };
            var rt = host.Runtime;
            rt.ScreenSize = screen;
            DeveloperKeys.SetEnabled(rt, developerKeys);
            // Set before the content is registered, so that its warnings are shown too. Info lines
            // are left out here but remain in the log, where --round finds its story.
            // HeadlessMatch.Play calls this sink from its own and puts it back afterwards.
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
            // A round of its own is a normal one: its own fresh folder gets a player past the tutorial,
            // whose first round would wait for the king's lines to be tapped away.
            if (round && ownsData) PastTheTutorial(rt.Save);
            var ran = 0L;
            // Set only by --match; the stored line and the "did not end" check below depend on it.
            MatchOutcome? played = null;
            if (match)
            {
                var outcome = HeadlessMatch.Play(host, frames ?? DefaultMatchFrames);
                played = outcome;
                foreach (var line in outcome.Story) output.WriteLine(line);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"match: {(outcome.Ended ? outcome.Won ? "won" : "lost" : "not ended")} after {outcome.Rounds} rounds, {outcome.GameSeconds:0.###} s"));
                ran = rt.Time.FrameCount;
            }
            else if (round)
            {
                if (!HeadlessRound.Boot(host))
                {
                    error.WriteLine("headless: the main scene never loaded");
                    return 1;
                }
                var outcome = HeadlessRound.Play(host, frames ?? DefaultRoundFrames);
                // The story is picked out of the log after the round, unlike a match, whose story
                // is gathered line by line while it plays.
                foreach (var line in rt.Log.Lines)
                    if (line.Text.StartsWith("round: ", StringComparison.Ordinal)) output.WriteLine(line.Text);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round: {(outcome.Ended ? outcome.Won ? "win" : "loss" : "not ended")} after {outcome.GameSeconds:0.###} s, {outcome.Shots} shots, {outcome.Enemies} enemies"));
                // Counts the frames of the boot as well as the round, so it can be higher than the
                // --frames limit.
                ran = rt.Time.FrameCount;
            }
            else
            {
                rt.Scenes.LoadNow(GameSetup.LoaderScene);
                host.RunFrames(frames ?? DefaultFrames);
                ran = frames ?? DefaultFrames;
            }
            // Comes before the report, so the object count, hash, stored line and unsaved-changes
            // check all describe what shutdown leaves behind.
            rt.Shutdown();

            var objects = 0;
            foreach (var root in rt.RootObjects) objects += Count(root);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"headless: {ran} frames, {rt.Time.Time:0.###} s game time, seed {seed}, scene {rt.Scenes.ActiveName}, {objects} objects, {rt.Sequences.Count} sequences, {rt.Log.Lines.Count} log lines"));
            if (printSaveKeys)
            {
                // Ordinal order keeps the line the same whatever the culture or the order the
                // store lists its keys in.
                var keys = rt.Save.Keys.Order(StringComparer.Ordinal).ToArray();
                output.WriteLine("save-keys: " + (keys.Length == 0 ? "(none)" : string.Join(", ", keys)));
            }
            if (ShownArena(rt) is { } arena) output.WriteLine("arena: " + arena);
            // Padded to 16 hex digits, so hashes of two runs can be compared as plain text.
            if (printHash) output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"state-hash: {rt.ComputeStateHash():x16}"));
            // Reads the folder through a new SaveStore, so it has to run before the finally block
            // deletes a temporary one.
            if (played is not null) output.WriteLine(HeadlessMatch.StoredLine(dataFolder));

            // Collects failures instead of returning at the first, so one run reports all that
            // apply.
            var failed = false;
            if (played is { Ended: false })
            {
                error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"headless: the match did not end within {ran} frames ({rt.Time.Time:0.###} s)"));
                failed = true;
            }
            if (rt.HasUnsavedChanges)
            {
                error.WriteLine($"headless: the save could not be written to {dataFolder}; the progress of this run is not saved");
                failed = true;
            }
            if (script is not null && !script.Finished)
            {
                var waiting = script.Remaining.First();
                var count = script.Remaining.Count();
                // The element a line waits for depends on its command: "tapon PlayButton" waits
                // for its first argument, while "tapuntil ChestTapHint UpgradePanelButton" waits
                // for its second, the one that ends the tapping.
                var reason = waiting.Command switch
                {
                    "tapon" => $"no element named \"{InputScript.Printable(waiting.Args[0])}\" appeared",
                    "tapuntil" => $"no element named \"{InputScript.Printable(waiting.Args[1])}\" appeared",
                    _ => "the run ended before its time",
                };
                error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"headless: input script line {waiting.Line} ({waiting.Command} {InputScript.Printable(string.Join(' ', waiting.Args))}) never ran: {reason} (frame {ran}, {rt.Time.Time:0.###} s); {count} line(s) not run"));
                failed = true;
            }
            return failed ? 1 : 0;
        }
        finally
        {
            // Reached by each return and exception once the lock is held. The lock is released
            // before the folder is removed, and a folder given with --data is kept along with its
            // save.
            folderLock!.Dispose();
            if (ownsData && Directory.Exists(dataFolder)) Directory.Delete(dataFolder, recursive: true);
        }
    }

    /// <summary>
    /// Has to run before the loader scene is loaded, so the game starts up with these values
    /// already in its save. JourneySoak.SavedPlayer stores the same index, 18, for players who
    /// start past the tutorial.
    /// </summary>
    private static void PastTheTutorial(SaveStore save)
    {
        save.Save("FirstTime", 1);
        save.Save("Username", "Headless");
        save.Save("TutorialIndex", 18);
    }

    /// <summary>Input scripts are small; a bigger file (or an endless one such as /dev/zero) is refused.</summary>
    public const int MaxScriptBytes = 1 << 20;

    /// <summary>
    /// Reads to the end of the file or one byte past the limit, without asking for the file's
    /// length. Its exceptions are caught in Run, which reports them and returns 2.
    /// </summary>
    private static string ReadScript(string path)
    {
        // A folder would otherwise read as "access denied".
        if (Directory.Exists(path)) throw new IOException("it is a folder, not a file");
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        // The extra byte tells a full script from one that is too big: 1,048,576 bytes are
        // accepted, while a 1,048,577th fills the buffer and is refused.
        var buffer = new byte[MaxScriptBytes + 1];
        var length = 0;
        while (length < buffer.Length)
        {
            // One read may return fewer bytes than asked for, so only a read of 0 means the end.
            var read = file.Read(buffer, length, buffer.Length - length);
            if (read == 0) break;
            length += read;
        }
        if (length > MaxScriptBytes) throw new FormatException($"the script is over {MaxScriptBytes / 1024} KiB");
        // Bytes that are not valid UTF-8 become replacement characters here instead of raising an
        // error.
        return System.Text.Encoding.UTF8.GetString(buffer, 0, length);
    }

    /// <summary>The arena layout shown at the end of the run, if any.</summary>
    private static string? ShownArena(Runtime rt)
    {
        // Takes the first shown child of a shown arena root. A root with no shown child does not
        // end the search, and null means no arena line is printed.
        foreach (var root in rt.RootObjects)
        {
            if (root.Name != Cubelings.Game.ArenaSetup.ArenaRootName || !root.Shown) continue;
            for (var i = 0; i < root.ChildCount; i++)
                if (root.GetChild(i).Shown) return root.GetChild(i).Name;
        }
        return null;
    }

    /// <summary>
    /// Counts the object itself and everything below it, shown or hidden: a root with two childless
    /// children gives 3.
    /// </summary>
    private static int Count(SceneObject o)
    {
        var n = 1;
        foreach (var c in o.Children) n += Count(c);
        return n;
    }
}
