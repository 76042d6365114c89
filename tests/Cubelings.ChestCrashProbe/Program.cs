using Cubelings.Engine;
using Cubelings.Game;

// Usage: Cubelings.ChestCrashProbe <data folder>. Boots the game on a save that ReadyChest wrote,
// taps the ready chest once the menu takes taps, prints "open N" at the frame the chest opened and
// "frame N" after every frame, and taps through the reveal until killed, or 30 s of game time pass.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Cubelings.ChestCrashProbe <data folder>");
    return 2;
}
var host = new HeadlessHost(seed: 5, dataFolder: args[0])
{
    Script = InputScript.Parse("0s tapon ChestSlot0\n" + string.Concat(Enumerable.Repeat("0s tapon ChestTapHint\n", 8))),
};
host.Runtime.Log.Sink = line =>
{
    if (line.Severity == LogSeverity.Error) Console.Error.WriteLine(line);
};
GameSetup.Register(host.Runtime);
host.Runtime.Scenes.LoadNow(GameSetup.LoaderScene);
var output = Console.Out;
var opened = false;
while (host.Runtime.Time.Time < 30)
{
    host.Step();
    if (!opened && ChestRewardsController.Instance is { IsOpen: true })
    {
        opened = true;
        output.WriteLine($"open {host.Runtime.Time.FrameCount}");
    }
    output.WriteLine($"frame {host.Runtime.Time.FrameCount}");
    output.Flush();
}
return 0;
