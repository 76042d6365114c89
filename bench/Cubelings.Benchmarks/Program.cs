using BenchmarkDotNet.Running;

// `dotnet run -c Release --project bench/Cubelings.Benchmarks -- --filter '*'` runs them all;
// `-- quick` prints the per-frame figures without BenchmarkDotNet's long runs; `-- quick physics` only the physics ones,
// `-- quick queries` only the arena's phases and the query-heavy scene, `-- quick fight` only the big fight's server frame
// (`-- quick fight allocations` what its frames allocate, by type; `-- quick fight changes` what changes from frame to frame);
// `-- paint` the page's paint time for that fight in headless chromium (`-- paint 2d` with the Canvas 2D fallback); `-- soak [rounds] [layout]` plays 1,000 headless
// rounds (on one of `maps` when given); `-- served [minutes]` the served host's memory over a long run with matches (60 minutes).
if (args.Length > 0 && args[0] == "soak")
{
    Cubelings.Benchmarks.RoundSoak.Print(Console.Out, args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1000,
        args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : -1);
    return;
}
if (args.Length > 0 && args[0] is "served" or "served-child")
{
    var minutes = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 60;
    Environment.ExitCode = args[0] == "served" ? Cubelings.Benchmarks.ServedMemory.Print(Console.Out, minutes) : await Cubelings.Benchmarks.ServedMemory.RunChild(Console.Out, minutes);
    return;
}
if (args.Length > 0 && args[0] == "paint")
{
    await Cubelings.Benchmarks.PaintTime.Print(Console.Out, profile: args.Contains("profile"), canvas2d: args.Contains("2d"));
    return;
}
if (args.Length > 0 && args[0] == "quick")
{
    if (args.Length > 1 && args[1] == "physics") Cubelings.Benchmarks.QuickFigures.PrintPhysics(Console.Out);
    else if (args.Length > 1 && args[1] == "queries") Cubelings.Benchmarks.QuickFigures.PrintQueries(Console.Out);
    else if (args.Length > 2 && args[1] == "fight" && args[2] == "changes") Cubelings.Benchmarks.FrameChanges.Print(Console.Out);
    else if (args.Length > 2 && args[1] == "fight" && args[2] == "allocations") Cubelings.Benchmarks.AllocationTypes.Print(Console.Out);
    else if (args.Length > 1 && args[1] == "fight") Cubelings.Benchmarks.FightBenchmark.PrintQuick(Console.Out);
    else Cubelings.Benchmarks.QuickFigures.Print(Console.Out);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Cubelings.Benchmarks.QuickFigures).Assembly).Run(args);
