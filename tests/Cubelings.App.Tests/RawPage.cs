using System.Net.WebSockets;
using Cubelings.App.Tests.Browser;

namespace Cubelings.App.Tests;

/// <summary>
/// A page made by hand: a socket on the game's display, from the game's own origin, that reads
/// whole messages into <see cref="Buffer"/> with a patience of 20 s.
/// </summary>
internal sealed class RawPage : IDisposable
{
    private readonly ClientWebSocket _socket = new();
    private readonly CancellationTokenSource _patience = new(TimeSpan.FromSeconds(20));

    private RawPage()
    {
    }

    /// <summary>The last message read.</summary>
    public byte[] Buffer { get; } = new byte[1 << 20];

    public CancellationToken Patience => _patience.Token;

    public static async Task<RawPage> ConnectAsync(TestGame game)
    {
        var page = new RawPage();
        page._socket.Options.SetRequestHeader("Origin", game.Server.Addresses[0]);
        await page._socket.ConnectAsync(new Uri(game.Url.Replace("http://", "ws://") + GameServer.DisplayPath.TrimStart('/')), CancellationToken.None);
        return page;
    }

    /// <summary>Reads the next message whole; returns its length.</summary>
    public async Task<int> NextAsync()
    {
        var length = 0;
        WebSocketReceiveResult r;
        do
        {
            r = await _socket.ReceiveAsync(new ArraySegment<byte>(Buffer, length, Buffer.Length - length), _patience.Token);
            length += r.Count;
        }
        while (!r.EndOfMessage);
        return length;
    }

    public Task SendAsync(byte[] message, WebSocketMessageType type = WebSocketMessageType.Binary) =>
        _socket.SendAsync(message, type, true, CancellationToken.None);

    public Task CloseAsync() => _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);

    public void Dispose()
    {
        _socket.Dispose();
        _patience.Dispose();
    }
}
