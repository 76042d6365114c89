/*
 * Starts the real host in child processes, signals them at planned moments and checks how they
 * end. The test draws up the plans and runs them in parallel through StopOnce, which owns one
 * process, its data folder and its page from start to clean-up, and returns the time taken with a
 * fault text or null. ReadFrames and StuckPage play the two kinds of page. Faults are gathered
 * rather than thrown, so one bad stop does not hide the others, and the test asserts on them at
 * the end.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Runtime.InteropServices;
using System.Text;
using Cubelings.App.Tests.Browser;
using Cubelings.Engine;
using Xunit.Abstractions;

namespace Cubelings.App.Tests;

/// <summary>
/// Ctrl+C on the served host, a few hundred times in child processes at random moments: while it
/// starts, at the menu, with no page, a page that reads its frames, or a page that has stopped
/// reading (a phone asleep) and holds its socket full.
/// </summary>
public class StopTests(ITestOutputHelper output)
{
    /// <summary>
    /// The numbers serve three purposes: the argument to kill, the bit looked up in Ignored, and
    /// the exit code 128 + signal of a process the signal itself ended.
    /// </summary>
    private const int SigInt = 2, SigTerm = 15;
    /// <summary>
    /// Measured from the signal to the process's exit; start-up time does not count.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Returns 0 on success. SetLastError keeps errno for the message when it fails.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [Fact]
    public async Task A_stop_at_any_moment_ends_within_two_seconds_with_the_save_whole()
    {
        // The test relies on libc's kill and on /proc, so on other systems it returns at once and
        // passes.
        if (!OperatingSystem.IsLinux()) return;
        // A test run started in the background ignores Ctrl+C and so would its children: the
        // system's stop takes the same way out then.
        var signal = Ignored(SigInt) ? SigTerm : SigInt;
        const int stops = 200;
        var random = new Random(30);
        // The plans are drawn before the parallel part, so Random stays on one thread and the
        // fixed seed repeats the same delays. The remainders by 3 and 2 pair every page kind with
        // both save states within six plans: plan 4 has a reading page and a save, plan 5 a stuck
        // page and none.
        var plans = Enumerable.Range(0, stops).Select(i => (Index: i, Delay: random.NextDouble() * 2.5, Page: i % 3, Saved: i % 2 == 0)).ToArray();
        var faults = new ConcurrentQueue<string>();
        var slowest = TimeSpan.Zero;
        var times = new ConcurrentBag<double>();
        await Parallel.ForEachAsync(plans, new ParallelOptions { MaxDegreeOfParallelism = 6 }, async (plan, _) =>
        {
            var (took, fault) = await StopOnce(signal, plan.Delay, plan.Page, plan.Saved);
            // Up to six stops finish at once, and comparing then setting the slowest time must
            // happen as one step. The two collections handle concurrent adds themselves.
            lock (faults)
            {
                if (took > slowest) slowest = took;
            }
            times.Add(took.TotalSeconds);
            if (fault is not null) faults.Enqueue($"stop {plan.Index} ({plan.Delay:0.00} s in, page kind {plan.Page}): {fault}");
        });
        var sorted = times.Order().ToArray();
        // With 200 sorted times the median is index 100 and the 99th percentile index 198, the
        // second slowest.
        output.WriteLine($"{stops} stops by signal {signal}: median {sorted[sorted.Length / 2]:0.00} s, 99th {sorted[(int)(sorted.Length * 0.99)]:0.00} s, slowest {sorted[^1]:0.00} s");
        Assert.True(faults.IsEmpty, $"{faults.Count} of {stops} stops failed (slowest {slowest.TotalSeconds:0.00} s):\n" + string.Join("\n", faults.Take(10)));
    }

    private static bool Ignored(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        // The line holds a hexadecimal mask in which signal n is bit n - 1, so signal 2 is ignored
        // when the bit worth 2 is set. Skipping 7 characters drops "SigIgn:".
        return line is not null && (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    // Page kinds: 0 none, 1 one that reads every frame, 2 one that never reads.
    private static async Task<(TimeSpan Took, string? Fault)> StopOnce(int signal, double delay, int page, bool saved)
    {
        var data = Path.Combine(Path.GetTempPath(), "cubelings-stop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // Written before the process starts, so the name looked for at the end must have survived
        // the host's whole run.
        if (saved) SavedPlayer.PastTheTutorial(data);
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system pick a free port, so parallel hosts do not collide. The address
        // is then known only from the host's output.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Cubelings.App.dll"), "--urls", "http://127.0.0.1:0", "--data", data })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var stderr = new StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            // Output handlers run on other threads while this method may be adding to its fault
            // text.
            lock (stderr) stderr.AppendLine(e.Data);
        };
        process.BeginErrorReadLine();
        // Continuations run asynchronously so that opening the page does not run inside the output
        // handler and hold up further lines.
        var served = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            const string marker = "is being served at ";
            // The trailing slash goes because the address is sent as the Origin header and has the
            // display path appended to it.
            if (e.Data is { } line && line.IndexOf(marker, StringComparison.Ordinal) is var at and >= 0) served.TrySetResult(line[(at + marker.Length)..].TrimEnd('/'));
        };
        process.BeginOutputReadLine();
        using var pages = new CancellationTokenSource();
        Task? reader = null;
        Socket? stuck = null;
        try
        {
            var moment = Task.Delay(TimeSpan.FromSeconds(delay));
            // The page opens only if the host is serving before the planned moment; otherwise the
            // signal lands during start-up with no page, whatever kind was planned.
            if (page != 0 && await Task.WhenAny(served.Task, moment) == served.Task)
            {
                var address = await served.Task;
                if (page == 1) reader = ReadFrames(address, pages.Token);
                else stuck = await StuckPage(address);
            }
            await moment;
            // Checked before the signal, since a host that has ended by itself is a fault of its
            // own and leaves nothing to stop.
            if (process.HasExited) return (TimeSpan.Zero, $"ended by itself (exit {process.ExitCode}): {stderr}");
            var clock = Stopwatch.StartNew();
            if (kill(process.Id, signal) != 0) return (TimeSpan.Zero, $"kill failed: errno {Marshal.GetLastPInvokeError()}");
            // Far longer than the limit, so a slow stop is reported with its real time and only a
            // hung one is killed.
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await process.WaitForExitAsync(patience.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                return (clock.Elapsed, "still running 10 s after the stop");
            }
            var took = clock.Elapsed;
            process.WaitForExit(); // the output's end
            if (took > Limit) return (took, $"took {took.TotalSeconds:0.00} s ({(served.Task.IsCompleted ? "served" : "starting")})");
            // Ended by the signal itself: it came before the program's own code ran (the runtime was
            // still starting), when nothing can have been written.
            var beforeMain = process.ExitCode == 128 + signal && !served.Task.IsCompleted;
            // The exit code must be 0. The exception is 130 for signal 2 or 143 for signal 15, and
            // only while the host had not announced its address.
            if (process.ExitCode != 0 && !beforeMain) return (took, $"exit {process.ExitCode}: {stderr}");
            if (File.Exists(Path.Combine(data, "save.dat.tmp"))) return (took, "a half-written save was left behind");
            var store = new SaveStore(data, new Log());
            // Missing is allowed because a run that began without a save may stop before writing
            // one. For a run that began with one, the name check that follows catches the loss.
            if (store.Status is not (SaveLoadStatus.Loaded or SaveLoadStatus.Missing)) return (took, $"the save reads as {store.Status}");
            if (saved && store.Load("Username", "") != "Cubey") return (took, "the player's name is gone from the save");
            return (took, null);
        }
        finally
        {
            // The order matters: the process is ended and the token cancelled before the reader is
            // awaited, or that wait might not finish. The folder goes last, after its users.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            pages.Cancel();
            stuck?.Dispose();
            if (reader is not null) await reader;
            TempData.Delete(data);
        }
    }

    private static async Task ReadFrames(string address, CancellationToken ct)
    {
        using var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Origin", address);
        var buffer = new byte[1 << 16];
        try
        {
            await socket.ConnectAsync(new Uri(address.Replace("http://", "ws://") + GameServer.DisplayPath), ct);
            // Frames are read and dropped. One larger than the buffer arrives in several pieces,
            // which does no harm as nothing looks at the content.
            while ((await socket.ReceiveAsync(buffer, ct)).MessageType != WebSocketMessageType.Close)
            {
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // the host went away, as it should
        }
    }

    /// <summary>A page that opened the display and then never read again: the host's sends fill its socket.</summary>
    private static async Task<Socket> StuckPage(string address)
    {
        var uri = new Uri(address);
        // The small receive buffer is set before connecting, so little unread data is enough to
        // make the host's sends back up.
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        await socket.ConnectAsync(uri.Host, uri.Port);
        // The WebSocket handshake asks for 16 random bytes in base64, which is the size of a Guid.
        var key = Convert.ToBase64String(Guid.NewGuid().ToByteArray());
        // The upgrade request is written by hand on a plain socket, because a WebSocket client
        // would read the reply. Here even that stays unread.
        await socket.SendAsync(Encoding.ASCII.GetBytes(
            $"GET {GameServer.DisplayPath} HTTP/1.1\r\nHost: {uri.Authority}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
            $"Sec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\nOrigin: {address}\r\n\r\n"));
        // Left open for the caller, which must dispose it once the host has ended.
        return socket;
    }
}
