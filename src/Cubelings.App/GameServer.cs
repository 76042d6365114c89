using System.Net;
using Cubelings.App.Audio;
using Cubelings.App.Display;
using Cubelings.Engine;
using Cubelings.Game;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Cubelings.App;

/// <summary>How the game is served.</summary>
public sealed class GameServerOptions
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>Addresses to listen on (port 0 picks a free one).</summary>
    public IReadOnlyList<string> Urls { get; init; } = [DefaultUrl];

    /// <summary>The one folder the page, its script, the art and the sounds are served from.</summary>
    public string WebRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "web");

    /// <summary>Folder of the save and preference files.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Registers the scenes and loads the first; runs on the game thread before the first frame.</summary>
    public Action<Runtime> Setup { get; init; } = static rt => DefaultSetup(rt, null);

    /// <summary>Host names besides IP addresses and "localhost" that the page may be opened under.</summary>
    public IReadOnlyList<string> HostNames { get; init; } = [];

    /// <summary>Where host lines go (connections, refused messages, warnings); the console by default.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>Reads the focused text field for the page; by default the interface toolkit's.</summary>
    public Func<Runtime, FocusedTextField?>? FocusedField { get; init; }

    /// <summary>The developers' keyboard shortcuts (money, ending a round); off for players.</summary>
    public bool DeveloperKeys { get; init; }

    /// <summary>Settings for the runtime (tests pass a seed); the wall clock and a clock-seeded random source otherwise.</summary>
    public RuntimeOptions? Runtime { get; init; }

    public static void DefaultSetup(Runtime rt) => DefaultSetup(rt, null);

    /// <summary>The game's scenes from the designer data in <paramref name="contentFolder"/> (found beside the program when null), starting at the loader.</summary>
    public static void DefaultSetup(Runtime rt, string? contentFolder)
    {
        GameSetup.Register(rt, contentFolder);
        rt.Scenes.LoadNow(GameSetup.LoaderScene);
    }
}

/// <summary>The game's local wall clock.</summary>
public sealed class SystemWallClock : IWallClock
{
    public DateTime LocalNow => DateTime.Now;
}

/// <summary>
/// The web host: the static page and content from one folder, and the display WebSocket at
/// <see cref="DisplayPath"/>, which only a page of this server's own origin may open.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    public const string DisplayPath = "/display";

    /// <summary>
    /// How long a stop waits for the web side: the pages' connections are cut after
    /// <see cref="PageCloseGrace"/>, and anything still open after this is dropped.
    /// </summary>
    public static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(0.8);

    /// <summary>A page gets this long to take its close before its connection is cut.</summary>
    public static readonly TimeSpan PageCloseGrace = TimeSpan.FromMilliseconds(300);

    private readonly WebApplication _app;
    private readonly GameLoop _loop;
    private readonly Action<string> _log;
    private readonly HashSet<string> _hostNames;
    private readonly Timer? _trim = NativeHeap.StartTrimming(TimeSpan.FromSeconds(30));
    private bool _disposed;

    private GameServer(WebApplication app, GameLoop loop, Runtime runtime, DisplayHub hub, Action<string> log, HashSet<string> hostNames)
    {
        _app = app;
        _loop = loop;
        Runtime = runtime;
        Hub = hub;
        _log = log;
        _hostNames = hostNames;
    }

    /// <summary>The runtime; owned by the game thread, so only read it from there (or once stopped).</summary>
    public Runtime Runtime { get; }
    public DisplayHub Hub { get; }
    public GameLoop Loop => _loop;

    /// <summary>The addresses actually bound, e.g. "http://127.0.0.1:5080".</summary>
    public IReadOnlyList<string> Addresses { get; private set; } = [];

    public static async Task<GameServer> StartAsync(GameServerOptions options, CancellationToken ct = default)
    {
        var log = options.Log ?? (static line => Console.Error.WriteLine(line));
        if (!Directory.Exists(options.WebRoot)) throw new DirectoryNotFoundException($"The page folder {options.WebRoot} is missing.");

        var clock = new SystemWallClock();
        var runtimeOptions = options.Runtime ?? new RuntimeOptions { Clock = clock, Random = SeededRandom.FromClock(clock) };
        // The host's data folder holds unless the runtime settings name their own.
        runtimeOptions = runtimeOptions with { DataFolder = runtimeOptions.DataFolder ?? options.DataFolder };
        var runtime = new Runtime(runtimeOptions);
        Cubelings.Game.DeveloperKeys.SetEnabled(runtime, options.DeveloperKeys);
        runtime.Log.Sink = line => { if (line.Severity != LogSeverity.Info) log(line.ToString()); };
        var hub = new DisplayHub(runtime.Input, runtime.ScreenSize, log);
        var loop = new GameLoop(runtime, hub, options.Setup, log) { FocusedField = options.FocusedField ?? AppMain.FocusedFieldOf };

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = options.WebRoot, WebRootPath = options.WebRoot });
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls([.. options.Urls]);
        builder.Services.Configure<Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions>(k => k.AddServerHeader = false);
        // The host's own default waits 30 s for connections to finish: a page that stopped reading
        // (a phone asleep or off the network) holds its socket full, and a stop would wait for it.
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = ShutdownTimeout);
        var app = builder.Build();
        var hostNames = new HashSet<string>(options.HostNames, StringComparer.OrdinalIgnoreCase) { "localhost" };
        var server = new GameServer(app, loop, runtime, hub, log, hostNames);
        server.Configure(options.WebRoot);
        // The game's last frame and the save's flush start with the stop, not after the web side's.
        app.Lifetime.ApplicationStopping.Register(static l => ((GameLoop)l!).RequestStop(), loop);

        loop.Start(ct);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            loop.Stop(ShutdownTimeout);
            throw;
        }
        server.Addresses = [.. app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? []];
        return server;
    }

    private void Configure(string webRoot)
    {
        var files = new PhysicalFileProvider(Path.GetFullPath(webRoot));
        _app.Use(async (context, next) =>
        {
            context.Response.Headers.XContentTypeOptions = "nosniff";
            // No other page may frame the game (an invisible frame could take over the display and catch clicks).
            context.Response.Headers.ContentSecurityPolicy = "frame-ancestors 'none'";
            context.Response.Headers.XFrameOptions = "DENY";
            context.Response.Headers.CacheControl = "no-cache";
            await next(context);
        });
        _app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15) });
        ((IApplicationBuilder)_app).Map(new PathString(DisplayPath), branch => branch.Run(Display));
        _app.UseDefaultFiles(new DefaultFilesOptions { FileProvider = files });
        var wavs = new WavFallback(files, _log);
        _app.Use(async (context, next) =>
        {
            if (!await wavs.TryServeAsync(context)) await next(context);
        });
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".opus"] = "audio/ogg";
        _app.UseStaticFiles(new StaticFileOptions { FileProvider = files, ContentTypeProvider = types, ServeUnknownFileTypes = false });
        _app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
    }

    private async Task Display(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        if (!IsOwnOrigin(context.Request, out var why))
        {
            Hub.LogConnectionEvent($"display: refused a connection: {why}");
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        // A page that is not reading leaves a send pending that no token ends: once the page had its
        // chance to take the close, the connection is cut.
        using var cut = new CancellationTokenSource();
        using var onStop = _app.Lifetime.ApplicationStopping.Register(static c => ((CancellationTokenSource)c!).CancelAfter(PageCloseGrace), cut);
        using var onCut = cut.Token.Register(static c => ((HttpContext)c!).Abort(), context);
        await Hub.RunAsync(socket, _app.Lifetime.ApplicationStopping);
    }

    /// <summary>
    /// The page must come from this server: its Origin is our own scheme and Host, and that Host is
    /// an address or a known name (a foreign name pointed at us is refused).
    /// </summary>
    internal bool IsOwnOrigin(HttpRequest request, out string why)
    {
        var origin = request.Headers.Origin.ToString();
        var host = request.Host;
        if (string.IsNullOrEmpty(origin))
        {
            why = "no Origin header";
            return false;
        }
        if (!host.HasValue)
        {
            why = "no Host header";
            return false;
        }
        if (!string.Equals(origin, $"{request.Scheme}://{host.Value}", StringComparison.OrdinalIgnoreCase))
        {
            why = $"origin {origin} is not this server's";
            return false;
        }
        var name = host.Host;
        if (!IPAddress.TryParse(name.Trim('[', ']'), out _) && !_hostNames.Contains(name))
        {
            why = $"host name {name} is not known; open the page by address or add the name with --host-name";
            return false;
        }
        why = "";
        return true;
    }

    /// <summary>Runs until stopped (Ctrl+C).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    /// <summary>Returns once <paramref name="ct"/> is cancelled or the web host is told to stop.</summary>
    public async Task WaitForStopAsync(CancellationToken ct)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var a = ct.Register(static d => ((TaskCompletionSource)d!).TrySetResult(), done);
        using var b = _app.Lifetime.ApplicationStopping.Register(static d => ((TaskCompletionSource)d!).TrySetResult(), done);
        await done.Task;
    }

    /// <summary>
    /// Stops within <paramref name="patience"/>: the game's last frame and the save's flush first,
    /// then the web side, which is left behind if it is still closing when the time is up (the
    /// process is ending). False when the game's thread itself did not end in time.
    /// </summary>
    public async Task<bool> StopAsync(TimeSpan patience)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        _loop.RequestStop();
        var disposing = DisposeAsync().AsTask();
        if (await Task.WhenAny(disposing, Task.Delay(patience)) == disposing)
        {
            await disposing;
            return true;
        }
        _log("host: the web server was still closing its connections when the stop's time was up; left to the process's end");
        var left = patience - clock.Elapsed;
        var ended = _loop.Stop(left > TimeSpan.Zero ? left : TimeSpan.Zero);
        if (ended) StoppedWithUnsavedChanges = Runtime.HasUnsavedChanges;
        return ended;
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            using var timeout = new CancellationTokenSource(ShutdownTimeout);
            await _app.StopAsync(timeout.Token);
        }
        finally
        {
            _trim?.Dispose();
            _loop.Dispose();
            // The game thread has flushed the stores and ended: safe to read them here.
            StoppedWithUnsavedChanges = Runtime.HasUnsavedChanges;
            await _app.DisposeAsync();
        }
    }

    /// <summary>Once disposed: the last changes could not be written (the data folder full, read-only or gone).</summary>
    public bool StoppedWithUnsavedChanges { get; private set; }
}
