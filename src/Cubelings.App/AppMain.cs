using System.Globalization;

namespace Cubelings.App;

/// <summary>The command line: `headless` runs the game on a virtual clock; no command plays it.</summary>
public static class AppMain
{
    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Length > 0 && args[0] == "headless") return HeadlessCommand.Run(args[1..], Console.Out, Console.Error);
        if (args.Length > 0 && args[0] is "--help" or "-h" or "help")
        {
            Console.WriteLine(Usage);
            return 0;
        }
        Console.WriteLine("The browser display is not built yet; running the headless host instead.");
        await Task.CompletedTask;
        return HeadlessCommand.Run(["--frames", "600"], Console.Out, Console.Error);
    }

    public const string Usage = """
        Cubelings
          dotnet run --project src/Cubelings.App                 play
          dotnet run --project src/Cubelings.App -- headless [--frames N] [--seed S] [--input FILE] [--state-hash] [--save-keys] [--data DIR] [--content DIR]
        """;

    internal static bool TryParseInt(string s, out int value) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
