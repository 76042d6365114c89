using System.Globalization;
using BenchmarkDotNet.Running;
using Cubelings.Benchmarks;

// `dotnet run -c Release --project bench/Cubelings.Benchmarks -- --filter '*'` runs them all. Besides:
// - `-- quick` prints the per-frame figures without BenchmarkDotNet's long runs; `-- quick physics` only the
//   physics ones, `-- quick queries` only the arena's phases and the query-heavy scene, `-- quick fight` only the
//   big fight's server frame (`-- quick fight allocations` what its frames allocate, by type; `-- quick fight
//   changes` what changes from frame to frame), `-- quick leaderboard` only the leaderboard's travel frame,
//   `-- quick cards` only the cards panel's opening and frame, `-- quick chests` the home panel with four
//   chests counting down and a frame of the chest opening, `-- quick home` only the home panel's frame;
// - `-- paint` the page's paint time for that fight in headless chromium (`-- paint 2d` with the Canvas 2D
//   fallback, `-- paint leaderboard` for the leaderboard's travel frame instead, `-- paint home` for the
//   home panel's, `-- paint live` the page's own share of each paint while the fight runs);
// - `-- served` that fight served to a page slowed 4× (a tap to its painted frame, the host's bytes per frame);
// - `-- served-memory [minutes]` the served host's memory over a long run with matches (60 minutes);
// - `-- soak [rounds] [layout]` plays 1,000 headless rounds (on one of `maps` when given);
// - `-- match-soak [matches] [processes] [per-chain]` plays 10,000 chained headless matches over 8 worker processes;
// - `-- journey [players] [matches] [seed]` chains whole matches over many save folders and checks the stored
//   values after every load (exits 1 on a broken invariant); the players' seeds start at `seed` (1).
static int Arg(string[] a, int i, int fallback) => a.Length > i ? int.Parse(a[i], CultureInfo.InvariantCulture) : fallback;

string Sub(int i) => args.Length > i ? args[i] : "";

double Minutes() => args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 60;

switch (Sub(0))
{
    case "match-soak":
        return MatchSoakRunner.Print(Console.Out, Arg(args, 1, 10_000), Arg(args, 2, 8), Arg(args, 3, 10));
    case MatchSoakRunner.WorkerCommand:
        MatchSoakRunner.Work(Console.Out, Arg(args, 1, 0), Arg(args, 2, 0), Arg(args, 3, 0), Arg(args, 4, 0));
        return 0;
    case "journey":
        return JourneyRun.Print(Console.Out, Arg(args, 1, 30), Arg(args, 2, 34), Arg(args, 3, 1));
    case "soak":
        RoundSoak.Print(Console.Out, Arg(args, 1, 1000), Arg(args, 2, -1));
        return 0;
    case "paint" when args.Contains("live"):
        await PaintTime.PrintLive(Console.Out);
        return 0;
    case "served":
        await ServedFrames.Print(Console.Out);
        return 0;
    case "served-memory":
        return ServedMemory.Print(Console.Out, Minutes());
    case ServedMemory.ChildCommand:
        return await ServedMemory.RunChild(Console.Out, Minutes());
    case "paint":
        await PaintTime.Print(Console.Out, profile: args.Contains("profile"), canvas2d: args.Contains("2d"),
            frame: args.Contains("leaderboard") ? PaintTime.Frame.Leaderboard : args.Contains("home") ? PaintTime.Frame.Home : PaintTime.Frame.Fight);
        return 0;
    case "quick":
        switch (Sub(1), Sub(2))
        {
            case ("physics", _): QuickFigures.PrintPhysics(Console.Out); break;
            case ("queries", _): QuickFigures.PrintQueries(Console.Out); break;
            case ("fight", "changes"): FrameChanges.Print(Console.Out); break;
            case ("fight", "allocations"): AllocationTypes.Print(Console.Out); break;
            case ("fight", _): FightBenchmark.PrintQuick(Console.Out); break;
            case ("leaderboard", _): LeaderboardBenchmark.PrintQuick(Console.Out); break;
            case ("cards", _): QuickFigures.PrintCardsPanel(Console.Out); break;
            case ("chests", _): ChestsBenchmark.PrintQuick(Console.Out); break;
            case ("home", _):
                QuickFigures.Measure(Console.Out, "home panel with the stage list, update, draw list and encoding", HomePanelBenchmark.Home.Build().Frame);
                break;
            default: QuickFigures.Print(Console.Out); break;
        }
        return 0;
    default:
        BenchmarkSwitcher.FromAssembly(typeof(QuickFigures).Assembly).Run(args);
        return 0;
}
