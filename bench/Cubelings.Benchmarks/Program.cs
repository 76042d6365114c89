using BenchmarkDotNet.Running;

// `dotnet run -c Release --project bench/Cubelings.Benchmarks -- --filter '*'` runs them all;
// `-- quick` prints the per-frame figures without BenchmarkDotNet's long runs; `-- quick physics` only the physics ones,
// `-- quick queries` only the arena's phases and the query-heavy scene, `-- quick fight` only the big fight's server frame
// (`-- quick fight allocations` what its frames allocate, by type; `-- quick fight changes` what changes from frame to frame),
// `-- quick leaderboard` only the leaderboard's travel frame;
// `-- paint` the page's paint time for that fight in headless chromium (`-- paint 2d` with the Canvas 2D fallback,
// `-- paint leaderboard` for the leaderboard's travel frame instead); `-- soak [rounds] [layout]` plays 1,000 headless
// rounds (on one of `maps` when given); `-- quick home` only the home panel's frame; `-- journey [players] [matches]` chains
// whole matches over many save folders and checks the stored values after every load (exits 1 on a broken invariant).
if (args.Length > 0 && args[0] == "journey")
{
    return Cubelings.Benchmarks.JourneyRun.Print(Console.Out, args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 30,
        args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 34);
}
if (args.Length > 0 && args[0] == "soak")
{
    Cubelings.Benchmarks.RoundSoak.Print(Console.Out, args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1000,
        args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : -1);
    return 0;
}
if (args.Length > 0 && args[0] == "paint")
{
    await Cubelings.Benchmarks.PaintTime.Print(Console.Out, profile: args.Contains("profile"), canvas2d: args.Contains("2d"), leaderboard: args.Contains("leaderboard"));
    return 0;
}
if (args.Length > 0 && args[0] == "quick")
{
    if (args.Length > 1 && args[1] == "physics") Cubelings.Benchmarks.QuickFigures.PrintPhysics(Console.Out);
    else if (args.Length > 1 && args[1] == "queries") Cubelings.Benchmarks.QuickFigures.PrintQueries(Console.Out);
    else if (args.Length > 2 && args[1] == "fight" && args[2] == "changes") Cubelings.Benchmarks.FrameChanges.Print(Console.Out);
    else if (args.Length > 2 && args[1] == "fight" && args[2] == "allocations") Cubelings.Benchmarks.AllocationTypes.Print(Console.Out);
    else if (args.Length > 1 && args[1] == "fight") Cubelings.Benchmarks.FightBenchmark.PrintQuick(Console.Out);
    else if (args.Length > 1 && args[1] == "home")
        Cubelings.Benchmarks.QuickFigures.Measure(Console.Out, "home panel with the stage list, update, draw list and encoding", Cubelings.Benchmarks.HomePanelBenchmark.Home.Build().Frame);
    else if (args.Length > 1 && args[1] == "leaderboard") Cubelings.Benchmarks.LeaderboardBenchmark.PrintQuick(Console.Out);
    else Cubelings.Benchmarks.QuickFigures.Print(Console.Out);
    return 0;
}
BenchmarkSwitcher.FromAssembly(typeof(Cubelings.Benchmarks.QuickFigures).Assembly).Run(args);
return 0;
