/*
 * Plays the rounds one after another, each in a host and save folder of its own, and gathers
 * results in collections that are sorted and printed after the loop. The loop's seed feeds both
 * the host and the generator that picks squad and win streak, so a seed named in the report
 * identifies its round's setup. Within a round the order matters: boot, then arena, squad and
 * streak, then the unit-counting hook, and last PlayTimed, which wraps that hook with its frame
 * timer. A round that never boots adds a failure but no times.
 */
using System.Diagnostics;
using System.Globalization;
using Cubelings.App;
using Cubelings.Engine;
using Cubelings.Game;

namespace Cubelings.Benchmarks;

/// <summary>
/// `-- soak [rounds]`: plays headless rounds over random seeds, squads, win streaks and arenas,
/// checking that each one ends with no error logged and no NaN, and prints the rounds won per arena, the wall time per round
/// and the per-frame time of the heaviest fight (the round with the most units); a layout index
/// plays every round on that one of `maps`.
/// </summary>
public static class RoundSoak
{
    public static void Print(TextWriter output, int rounds = 1000, int layout = -1)
    {
        var content = ContentLoader.LoadCached(ContentLoader.FindContentFolder(null));
        var wall = new List<double>(rounds);
        var worst = (Seconds: 0.0, Seed: 0, GameSeconds: 0.0, Units: 0);
        var gameSeconds = new List<double>(rounds);
        var failures = new List<string>();
        // Units starts at -1 so that even a round in which no unit was counted replaces the empty
        // entry.
        var heaviest = (Units: -1, Seed: 0, Frames: Array.Empty<double>(), Layout: "");
        var layouts = new Dictionary<string, (int Rounds, int Won)>();
        var wins = 0;
        for (var seed = 1; seed <= rounds; seed++)
        {
            // The GUID gives each round an empty save folder, so no progress carries over from the
            // round before; the finally block removes it, also after the early continue.
            var folder = Path.Combine(Path.GetTempPath(), "cubelings-soak-" + Guid.NewGuid().ToString("N"));
            try
            {
                var host = new HeadlessHost(seed, dataFolder: folder);
                var rt = host.Runtime;
                rt.Save.Save("FirstTime", 1);
                rt.Save.Save("Username", "Soak");
                rt.Save.Save("TutorialIndex", 18);
                GameSetup.Register(rt, content);
                if (!HeadlessRound.Boot(host))
                {
                    failures.Add($"seed {seed}: never booted");
                    continue;
                }
                // A fixed layout in place of the one the boot drew, for tuning one arena.
                if (layout >= 0 && rt.Find("Bootstrap")?.GetComponentInChildren<MapController>() is { } map)
                {
                    map.mapIndex = layout;
                    map.Init();
                    UnitsController.Instance?.InitStart();
                }
                // Squad and streak come from this one generator in a fixed order; an added or
                // moved draw changes what every seed plays.
                var pick = new SeededRandom(seed * 7919L);
                RandomSquad(pick);
                if (SaveDataController.Instance is { } record) record.winStreak = pick.NextInt(0, 15);

                var frames = new List<double>(2000);
                var most = 0;
                // Samples both sides' unit count before each frame and keeps the peak, since units
                // come and go during the fight.
                host.BeforeFrame = _ =>
                {
                    if (UnitsController.Instance is { } u) most = Math.Max(most, u.playerUnits.Count + u.enemyUnits.Count);
                };
                var started = Stopwatch.GetTimestamp();
                var outcome = PlayTimed(host, frames);
                var took = Stopwatch.GetElapsedTime(started).TotalSeconds;
                wall.Add(took);
                gameSeconds.Add(outcome.GameSeconds);
                // The first round pays for the JIT; it is left out of the worst case.
                if (seed > 1 && took > worst.Seconds) worst = (took, seed, outcome.GameSeconds, most);

                if (!outcome.Ended) failures.Add($"seed {seed}: not ended after {outcome.GameSeconds:0.#} s");
                if (!outcome.FiniteState) failures.Add($"seed {seed}: NaN in the state");
                // Each error line is a failure of its own, so one round can add several and the
                // printed count may exceed the number of bad rounds.
                foreach (var line in rt.Log.Lines)
                    if (line.Severity == LogSeverity.Error) failures.Add($"seed {seed}: {line.Text}");
                if (outcome.Won) wins++;
                // An arena not seen before yields (0, 0), so its first round, if won, stores (1,
                // 1).
                var tally = layouts.GetValueOrDefault(outcome.Layout);
                layouts[outcome.Layout] = (tally.Rounds + 1, tally.Won + (outcome.Won ? 1 : 0));
                // The strict comparison keeps the earliest round on a tie. The frame times are
                // copied only for a new record, so one round's list is held at a time.
                if (most > heaviest.Units) heaviest = (most, seed, [.. frames], outcome.Layout);
                rt.Shutdown();
            }
            finally
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            }
        }

        wall.Sort();
        var frameTimes = heaviest.Frames.Order().ToArray();
        // Takes seconds and returns milliseconds as text, so 0.0123456 becomes 12.346. The
        // invariant culture is applied here, which lets the wall time line below use plain
        // interpolation.
        string Ms(double s) => (s * 1000).ToString("0.###", CultureInfo.InvariantCulture);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: {rounds} rounds, {failures.Count} failures, {wins} won, {layouts.Count} arenas ({string.Join(", ", layouts.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key} {p.Value.Won}/{p.Value.Rounds} won"))})"));
        gameSeconds.Sort();
        // Percentiles are indexes into the sorted list: 1000 rounds give 500 for the median and
        // 990 for the 99th. With 100 rounds or fewer the 99th is the worst.
        output.WriteLine($"soak: wall time per round (StartGame to result): median {Ms(wall[wall.Count / 2])} ms, 99th {Ms(wall[(int)(wall.Count * 0.99)])} ms, worst {Ms(wall[^1])} ms (the first, with the JIT, included)");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: worst after the first: {Ms(worst.Seconds)} ms (seed {worst.Seed}, {worst.GameSeconds:0.#} s of game time, {worst.Units} units at most); game time per round median {gameSeconds[gameSeconds.Count / 2]:0.#} s, longest {gameSeconds[^1]:0.#} s"));
        if (frameTimes.Length > 0)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"soak: heaviest fight (seed {heaviest.Seed}, {heaviest.Layout}, {heaviest.Units} units at once): {frameTimes.Length} frames, median {Ms(frameTimes[frameTimes.Length / 2])} ms, 99th {Ms(frameTimes[(int)(frameTimes.Length * 0.99)])} ms, worst {Ms(frameTimes[^1])} ms per frame"));
        foreach (var f in failures.Take(20)) output.WriteLine("soak failure: " + f);
    }

    // Every card unlocked, three distinct ones drawn into the squad.
    private static void RandomSquad(SeededRandom pick)
    {
        if (MenuCardsController.Instance is not { } cards) return;
        var all = cards.menuCardsData;
        // Clearing every slot first keeps the previous squad from sharing slots with the new one.
        foreach (var c in all)
        {
            c.unlockStatus = 1;
            c.equippedStatus = -1;
        }
        var order = Enumerable.Range(0, all.Length).ToList();
        EnemySquad.Shuffle(order, pick);
        // Shuffled indexes cannot repeat, so the cards are distinct: an order starting 4, 0, 7
        // puts card 4 in slot 0, card 0 in slot 1 and card 7 in slot 2.
        for (var slot = 0; slot < MenuCardsController.SquadSize && slot < order.Count; slot++) all[order[slot]].equippedStatus = slot;
    }

    // HeadlessRound.Play with each frame timed.
    private static RoundOutcome PlayTimed(HeadlessHost host, List<double> frames)
    {
        var before = host.BeforeFrame;
        var t = 0L;
        // A frame's time runs from one hook call to the next, so the first call only starts the
        // clock and n calls give n - 1 times.
        host.BeforeFrame = rt =>
        {
            before?.Invoke(rt);
            if (t != 0) frames.Add(Stopwatch.GetElapsedTime(t).TotalSeconds);
            t = Stopwatch.GetTimestamp();
        };
        return HeadlessRound.Play(host, HeadlessCommand.DefaultRoundFrames);
    }
}
