using Cubelings.Engine;
using Cubelings.Game;

// Usage: Cubelings.PayoutCrashProbe <data folder>. Boots the game on a save that PendingMatch
// wrote, prints "main N" at the main scene's first frame and "frame N" after every frame, and
// plays on (closing the leaderboard when it opens) until killed, or 60 s of game time pass.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Cubelings.PayoutCrashProbe <data folder>");
    return 2;
}
var host = new HeadlessHost(seed: 5, dataFolder: args[0]) { Script = InputScript.Parse("0s tapon LeaderboardClose") };
host.Runtime.Log.Sink = line =>
{
    if (line.Severity == LogSeverity.Error) Console.Error.WriteLine(line);
};
GameSetup.Register(host.Runtime);
host.Runtime.Scenes.LoadNow(GameSetup.LoaderScene);
var output = Console.Out;
var main = false;
while (host.Runtime.Time.Time < 60)
{
    host.Step();
    if (!main && host.Runtime.Scenes.ActiveName == GameSetup.MainScene)
    {
        main = true;
        output.WriteLine($"main {host.Runtime.Time.FrameCount}");
    }
    output.WriteLine($"frame {host.Runtime.Time.FrameCount}");
    output.Flush();
}
return 0;
