using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text.Json;
using Cubelings.App;
using Cubelings.Engine;
using Cubelings.Game;

namespace Cubelings.Benchmarks;

/// <summary>
/// The served host's memory over a long run (`-- served [minutes]`, 60 by default): the real host in
/// real time with a page reading its frames, playing one match after another (a tap on Play, on
/// CONTINUE, on whatever the menu waits for). Every minute a line gives the process's resident set,
/// the managed heap and what the collector has committed. The run goes in a child process started
/// with the host's own garbage-collector settings (read from its runtime config, and what the play
/// command's launch profile sets), since those decide how much of the heap's churn stays resident.
/// </summary>
public static class ServedMemory
{
    public const string ChildCommand = "served-memory-child";

    /// <summary>Names tapped whenever they can take a tap: whatever brings the next match.</summary>
    private static readonly string[] DriverTaps = ["ContinueButton", "NewCardTapToContinue", "LeaderboardClose", "PlayButton"];

    public static int Print(TextWriter output, double minutes)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (!self.EndsWith("Cubelings.Benchmarks", StringComparison.Ordinal) && !self.EndsWith("Cubelings.Benchmarks.exe", StringComparison.Ordinal))
            info.ArgumentList.Add(typeof(ServedMemory).Assembly.Location);
        info.ArgumentList.Add(ChildCommand);
        info.ArgumentList.Add(minutes.ToString(CultureInfo.InvariantCulture));
        foreach (var (name, value) in HostGcSettings()) info.Environment[name] = value;
        output.WriteLine("served host, collector settings: " + string.Join(", ", HostGcSettings().Select(s => $"{s.Name}={s.Value}")));
        using var child = Process.Start(info)!;
        while (child.StandardOutput.ReadLine() is { } line) output.WriteLine(line);
        child.WaitForExit();
        return child.ExitCode;
    }

    /// <summary>The host's garbage-collector settings as environment settings for another process.</summary>
    private static List<(string Name, string Value)> HostGcSettings()
    {
        var settings = new List<(string, string)>();
        var config = Path.Combine(AppContext.BaseDirectory, "Cubelings.App.runtimeconfig.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(config));
        var props = doc.RootElement.GetProperty("runtimeOptions").TryGetProperty("configProperties", out var p) ? p : default;
        foreach (var (key, variable) in new[] { ("System.GC.Server", "DOTNET_gcServer"), ("System.GC.Concurrent", "DOTNET_gcConcurrent"),
                     ("System.GC.ConserveMemory", "DOTNET_GCConserveMemory"), ("System.GC.DynamicAdaptationMode", "DOTNET_GCDynamicAdaptationMode") })
        {
            if (props.ValueKind != JsonValueKind.Object || !props.TryGetProperty(key, out var v)) continue;
            var text = v.ValueKind switch
            {
                JsonValueKind.True => "1",
                JsonValueKind.False => "0",
                _ => v.ToString(),
            };
            settings.Add((variable, text));
        }
        // The play command (`dotnet run`) adds its launch profile's variables.
        var launch = Path.Combine(AppContext.BaseDirectory, "play-launch-settings.json");
        using var profiles = JsonDocument.Parse(File.ReadAllText(launch));
        foreach (var profile in profiles.RootElement.GetProperty("profiles").EnumerateObject())
        {
            if (!profile.Value.TryGetProperty("environmentVariables", out var variables)) continue;
            foreach (var v in variables.EnumerateObject()) settings.Add((v.Name, v.Value.GetString() ?? ""));
            break;
        }
        return settings;
    }

    private sealed class Driver(Runtime rt) : IEngineSystem
    {
        public int Matches;

        public void EndOfFrame()
        {
            if (rt.Time.FrameCount % 30 != 0) return;
            foreach (var name in DriverTaps)
            {
                if (UiSystem.ResolveNamedForScripts(rt, name) is not { } at) continue;
                rt.Input.QueueTap(at);
                if (name == "ContinueButton") Matches++;
                return;
            }
        }
    }

    public static async Task<int> RunChild(TextWriter output, double minutes)
    {
        var data = BenchScene.NewSave("served", save => save.Save(TutorialController.TutorialIndexKey, 18));
        Driver? driver = null;
        try
        {
            await using var server = await BenchScene.ServeAsync(data, rt => driver = rt.AddSystem(new Driver(rt)), seed: 7);
            using var stop = new CancellationTokenSource();
            var page = ReadFrames(server.Addresses[0], stop.Token);
            var clock = Stopwatch.StartNew();
            var proc = Process.GetCurrentProcess();
            output.WriteLine("minute  matches  RSS MB  managed MB  committed MB");
            double? afterFirst = null;
            var last = 0.0;
            for (var minute = 0; minute <= minutes; minute++)
            {
                while (clock.Elapsed.TotalMinutes < minute) await Task.Delay(200);
                proc.Refresh();
                var rss = proc.WorkingSet64 / 1e6;
                var matches = driver?.Matches ?? 0;
                if (afterFirst is null && matches >= 1) afterFirst = rss;
                last = rss;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{minute,6}  {matches,7}  {rss,6:0.0}  {GC.GetTotalMemory(false) / 1e6,10:0.0}  {GC.GetGCMemoryInfo().TotalCommittedBytes / 1e6,12:0.0}"));
            }
            stop.Cancel();
            await page;
            if (afterFirst is { } first)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RSS at the end against after the first match: {last:0.0} / {first:0.0} MB ({(last / first - 1) * 100:+0;-0}%)"));
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // left for the system's temp clean-up
            }
        }
    }

    /// <summary>A page that takes every frame the host sends.</summary>
    private static async Task ReadFrames(string address, CancellationToken ct)
    {
        using var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Origin", address);
        var buffer = new byte[1 << 20];
        try
        {
            // A run shorter than the connection stops it too.
            await socket.ConnectAsync(new Uri(address.Replace("http://", "ws://") + GameServer.DisplayPath), ct);
            while (true)
            {
                var r = await socket.ReceiveAsync(buffer, ct);
                if (r.MessageType == WebSocketMessageType.Close) return;
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
