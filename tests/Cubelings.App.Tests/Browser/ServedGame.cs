using Cubelings.Engine;
using Microsoft.Playwright;

namespace Cubelings.App.Tests.Browser;

/// <summary>
/// The real game served on a port of its own over a fresh data folder, with a browser context to
/// open it in. Disposing closes both and deletes the folder.
/// </summary>
internal sealed class ServedGame : IAsyncDisposable
{
    private ServedGame(string dataFolder, GameServer server, IBrowserContext context)
    {
        DataFolder = dataFolder;
        Server = server;
        Context = context;
    }

    public string DataFolder { get; }
    public GameServer Server { get; }
    public IBrowserContext Context { get; }

    /// <summary>The page's address.</summary>
    public string Address => Server.Addresses[0] + "/";

    /// <param name="save">Writes the save the game starts from into the (new) data folder.</param>
    /// <param name="setup">Runs after the game's own set-up (a test's engine system, say).</param>
    public static async Task<ServedGame> StartAsync(BrowserFixture browser, string name, int seed, Action<string> log,
        BrowserNewContextOptions page, Action<string> save, Action<Runtime>? setup = null)
    {
        var data = Path.Combine(Path.GetTempPath(), $"cubelings-browser-{name}-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        save(data);
        var server = await GameServer.StartAsync(new GameServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            Log = log,
            Runtime = new RuntimeOptions { Seed = seed, DataFolder = data },
            Setup = rt =>
            {
                GameServerOptions.DefaultSetup(rt);
                setup?.Invoke(rt);
            },
        });
        return new ServedGame(data, server, await browser.Browser.NewContextAsync(page));
    }

    public async ValueTask DisposeAsync()
    {
        await Context.DisposeAsync();
        await Server.DisposeAsync();
        TempData.Delete(DataFolder);
    }
}
