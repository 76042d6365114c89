using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Cubelings.App.Display;
using Cubelings.Engine;

namespace Cubelings.App;

/// <summary>The command line: no command plays the game in a browser; `headless` runs it on a virtual clock.</summary>
public static class AppMain
{
    /// <summary>Environment setting for the addresses, used when --urls is not given.</summary>
    public const string UrlsVariable = "CUBELINGS_URLS";

    public static async Task<int> RunAsync(string[] args)
    {
        using var fileSizeLimit = KeepFileSizeLimitFromKilling();
        if (args.Length > 0 && args[0] == "headless") return HeadlessCommand.Run(args[1..], Console.Out, Console.Error);
        if (args.Length > 0 && (args[0] is "help" || args.Any(a => a is "--help" or "-h")))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (!TryParsePlay(args, Environment.GetEnvironmentVariable(UrlsVariable), out var options, out var error))
        {
            Console.Error.WriteLine($"cubelings: {error}");
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // Ctrl+C (or a stop from the system) counts from here: one during start-up stops it too.
        using var stop = new CancellationTokenSource();
        using var signals = StopSignals(stop);
        if (!DataFolderLock.TryAcquire(options.DataFolder!, out var folderLock, out var why))
        {
            Console.Error.WriteLine($"cubelings: cannot start: {why}");
            return 1;
        }
        using (folderLock)
        {
            foreach (var warning in ExposureWarnings(options.Urls)) Console.WriteLine(warning);
            GameServer server;
            try
            {
                server = await GameServer.StartAsync(options, stop.Token);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                // Stopped while starting: the game's thread has flushed the save and ended.
                return 0;
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or DirectoryNotFoundException)
            {
                Console.Error.WriteLine($"cubelings: cannot start: {e.Message}{(e.InnerException is { } inner ? " " + inner.Message : "")}");
                return 1;
            }
            foreach (var address in server.Addresses) Console.WriteLine($"Cubelings is being served at {address}/");
            Console.WriteLine("Open that address in a browser to play; Ctrl+C stops.");
            await server.WaitForStopAsync(stop.Token);
            if (!await server.StopAsync(StopPatience))
            {
                Console.Error.WriteLine($"cubelings: the game did not finish its last frame within {StopPatience.TotalSeconds:0.#} s; its last changes may not be saved");
                return 1;
            }
            if (server.StoppedWithUnsavedChanges)
            {
                Console.Error.WriteLine($"cubelings: stopped with changes that could not be saved to {options.DataFolder}; the progress since the last good save is lost");
                return 1;
            }
        }
        return 0;
    }

    /// <summary>How long a stop may take, from the signal to the save flushed and the server closed.</summary>
    public static readonly TimeSpan StopPatience = TimeSpan.FromSeconds(1.2);

    /// <summary>Ctrl+C, a terminal's quit and the system's stop all cancel <paramref name="stop"/> instead of ending the process.</summary>
    internal static IDisposable StopSignals(CancellationTokenSource stop)
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGQUIT })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    try
                    {
                        stop.Cancel();
                    }
                    catch (ObjectDisposedException)
                    {
                        // already stopped
                    }
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // SIGQUIT on Windows; Ctrl+C still reaches the host's own handler there
            }
        }
        return new Registrations(registrations);
    }

    private sealed class Registrations(List<PosixSignalRegistration> all) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in all) r.Dispose();
        }
    }

    public const string Usage = """
        Cubelings
          dotnet run --project src/Cubelings.App [-- --urls URL[;URL]] [--data DIR] [--content DIR] [--host-name NAME] [--developer-keys]
              play in a browser at http://127.0.0.1:5080/ (or the given addresses; CUBELINGS_URLS sets them too)
          dotnet run --project src/Cubelings.App -- headless [--frames N] [--seed S] [--round | --match] [--input FILE] [--state-hash] [--save-keys] [--data DIR] [--content DIR] [--developer-keys] [--screen 1080xH]
        """;

    internal static bool TryParsePlay(string[] args, string? urlsSetting, out GameServerOptions options, out string error)
    {
        options = new GameServerOptions();
        error = "";
        string? urls = urlsSetting;
        string? data = null;
        string? content = null;
        var names = new List<string>();
        var developerKeys = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (i + 1 >= args.Length && args[i] is "--urls" or "--data" or "--content" or "--host-name")
            {
                error = $"{args[i]} needs a value";
                return false;
            }
            if (args[i] is "--data" or "--content" or "--host-name" && string.IsNullOrWhiteSpace(args[i + 1]))
            {
                error = $"{args[i]} needs a value, not an empty one";
                return false;
            }
            switch (args[i])
            {
                case "--urls": urls = args[++i]; break;
                case "--data": data = args[++i]; break;
                case "--content": content = args[++i]; break;
                case "--host-name": names.Add(args[++i]); break;
                case "--developer-keys": developerKeys = true; break;
                default:
                    error = $"unknown option {Quoted(args[i])}";
                    return false;
            }
        }
        var list = string.IsNullOrWhiteSpace(urls)
            ? [GameServerOptions.DefaultUrl]
            : urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var u in list)
        {
            if (!Uri.TryCreate(u.Replace("*", "0.0.0.0").Replace("+", "0.0.0.0"), UriKind.Absolute, out var uri) || uri.Scheme != "http")
            {
                error = $"--urls: {u} is not an http address";
                return false;
            }
        }
        if (content is not null && ContentFolderProblem(content) is { } bad)
        {
            error = $"--content: {bad}";
            return false;
        }
        data ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Cubelings");
        var folder = content;
        options = new GameServerOptions
        {
            Urls = list,
            DataFolder = data,
            HostNames = names,
            DeveloperKeys = developerKeys,
            Setup = rt => GameServerOptions.DefaultSetup(rt, folder),
            FocusedField = FocusedFieldOf,
        };
        return true;
    }

    /// <summary>The UI's focused text field as the page needs it to place its real text box.</summary>
    internal static FocusedTextField? FocusedFieldOf(Runtime rt)
    {
        if (rt.UI.FocusedField is not { } field || !field.IsActiveAndEnabled) return null;
        var box = field.ScreenBox;
        return new FocusedTextField(box.Min.X, box.Min.Y, box.Width, box.Height, field.Text, field.FontSize,
            field.SelectionAnchor, field.CaretIndex, field.MaxLength, rt.Input.TextSeq);
    }

    /// <summary>A warning for each address that reaches beyond this machine.</summary>
    internal static IEnumerable<string> ExposureWarnings(IEnumerable<string> urls)
    {
        foreach (var u in urls)
        {
            var host = Uri.TryCreate(u.Replace("*", "0.0.0.0").Replace("+", "0.0.0.0"), UriKind.Absolute, out var uri) ? uri.Host.Trim('[', ']') : u;
            var loopback = host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip));
            if (!loopback)
                yield return $"warning: {u} serves the game beyond this machine: anyone who can reach it on the network can watch and play";
        }
    }

    /// <summary>
    /// A file-size limit (`ulimit -f`) would end the process without a word at the first save that
    /// passes it (SIGXFSZ). Caught, the write fails instead, and the save store reports it as it
    /// reports a full disk.
    /// </summary>
    internal static IDisposable? KeepFileSizeLimitFromKilling()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return null;
        const int sigxfsz = 25; // the same number on Linux, macOS and the BSDs
        try
        {
            return PosixSignalRegistration.Create((PosixSignal)sigxfsz, static context => context.Cancel = true);
        }
        catch (Exception e) when (e is PlatformNotSupportedException or IOException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>An argument as the user typed it, quoted, so an empty one or one with spaces shows; control characters escaped.</summary>
    internal static string Quoted(string arg) => "\"" + InputScript.Printable(arg) + "\"";

    /// <summary>Why a --content path cannot be the content folder (a file, or nothing there); null when it can.</summary>
    internal static string? ContentFolderProblem(string path)
    {
        if (File.Exists(path)) return $"{InputScript.Printable(path)} is a file, not the content folder";
        if (!Directory.Exists(path)) return $"there is no folder {InputScript.Printable(path)}";
        return null;
    }

    internal static bool TryParseInt(string s, out int value) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
