using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Numerics;
using System.Threading.Tasks.Sources;
using Cubelings.Engine;

namespace Cubelings.App.Display;

/// <summary>
/// The one page that watches the game. A page that connects takes the display over: the one
/// before it is closed with <see cref="TakenOverCloseCode"/>. The game thread publishes each
/// encoded frame; the page's sender always sends the newest one, so a slow page skips frames
/// rather than falling behind. A page that acknowledges the frames it paints is sent at most
/// <see cref="FramesInFlight"/> frames beyond the last it painted, so a page that paints slowly
/// gets fresh frames rather than a queue of old ones; a frame that answers the page's input may go
/// one beyond them, so a tap shows at the page's next paint rather than after another. Messages
/// from the page are checked by <see cref="PageMessages"/> and only then queued as input. The
/// page's size asks for a screen of its shape (<see cref="ScreenShape"/>), which the game thread
/// takes between frames; pointer positions are checked against the screen in use. Steady frames
/// allocate nothing here.
/// </summary>
public sealed class DisplayHub
{
    /// <summary>Close code that tells a page another page took the display over.</summary>
    public const int TakenOverCloseCode = 4001;
    public const string TakenOverReason = "taken over by another page";

    /// <summary>The one-byte message sent to a page just before it is closed for a takeover.</summary>
    public const byte TakenOverMessage = 2;
    private static readonly ReadOnlyMemory<byte> TakenOverNotice = new byte[] { TakenOverMessage };

    /// <summary>Lines about dropped messages, per page.</summary>
    public const int LoggedRefusals = 50;

    /// <summary>Lines about pages connecting, leaving and being refused, for the whole run.</summary>
    public const int LoggedConnectionEvents = 200;

    /// <summary>Frames sent to an acknowledging page beyond the last one it painted.</summary>
    public const int FramesInFlight = 2;

    private readonly object _gate = new();
    private readonly InputState _input;
    private Vector2 _screenSize, _wantedScreen;
    private readonly Action<string> _log;
    private Connection? _current;
    private long _generation;
    private bool _connectPending;
    private long _ackGeneration, _ackSeq;
    private int _ackSprites, _ackClips;
    private bool _ackFresh;
    private long _paintedGeneration, _paintedSeq;
    private bool _paintedFresh;
    private long _refreshGeneration;
    private bool _refresh, _refreshWhole;
    private long _refused;
    private int _connectionLines;

    public DisplayHub(InputState input, Vector2 screenSize, Action<string> log)
    {
        _input = input;
        _screenSize = _wantedScreen = screenSize;
        _log = log;
    }

    /// <summary>The screen the game draws for now (reference pixels).</summary>
    public Vector2 ScreenSize
    {
        get { lock (_gate) return _screenSize; }
    }

    /// <summary>
    /// True once when the page asked for another screen than the one in use: the game thread
    /// applies <paramref name="screen"/> before its next frame, and input is checked against it from now on.
    /// </summary>
    public bool TryTakeScreen(out Vector2 screen)
    {
        lock (_gate)
        {
            screen = _wantedScreen;
            if (_wantedScreen == _screenSize) return false;
            _screenSize = _wantedScreen;
        }
        LogConnectionEvent(FormattableString.Invariant($"display: the screen is now {screen.X} × {screen.Y}"));
        return true;
    }

    private void WantScreen(Connection c, Vector2 screen)
    {
        lock (_gate)
        {
            if (_current == c) _wantedScreen = screen;
        }
    }

    /// <summary>Messages refused since start (all pages).</summary>
    public long RefusedMessages => Interlocked.Read(ref _refused);

    /// <summary>Frames sent since start (all pages).</summary>
    public long FramesSent => Interlocked.Read(ref _framesSent);
    private long _framesSent;

    /// <summary>The number of the newest frame handed to the current page (0 before any).</summary>
    public long LastPublished => Interlocked.Read(ref _lastPublished);
    private long _lastPublished;

    public bool HasPage
    {
        get { lock (_gate) return _current is not null; }
    }

    // ---- the game thread ----

    /// <summary>True once for each page that connected since the last call, with its generation.</summary>
    public bool TakeConnect(out long generation)
    {
        lock (_gate)
        {
            generation = _generation;
            if (!_connectPending) return false;
            _connectPending = false;
            return true;
        }
    }

    public bool IsWatching(long generation)
    {
        lock (_gate) return _current is not null && _current.Generation == generation;
    }

    /// <summary>The newest frame the page of <paramref name="generation"/> has been sent, once per send.</summary>
    public bool TryTakeAck(long generation, out long seq, out int spriteNames, out int clipNames)
    {
        lock (_gate)
        {
            seq = _ackSeq;
            spriteNames = _ackSprites;
            clipNames = _ackClips;
            if (!_ackFresh || _ackGeneration != generation) return false;
            _ackFresh = false;
            return true;
        }
    }

    /// <summary>The newest frame the page of <paramref name="generation"/> says it painted, once per new one.</summary>
    public bool TryTakePainted(long generation, out long seq)
    {
        lock (_gate)
        {
            seq = _paintedSeq;
            if (!_paintedFresh || _paintedGeneration != generation) return false;
            _paintedFresh = false;
            return true;
        }
    }

    private void Painted(Connection c, long seq)
    {
        if (!c.Painted(seq)) return;
        lock (_gate)
        {
            if (_current != c) return;
            _paintedGeneration = c.Generation;
            _paintedSeq = seq;
            _paintedFresh = true;
        }
    }

    /// <summary>
    /// True once after the page of <paramref name="generation"/> asked for a whole frame
    /// (<paramref name="whole"/>) or a frame of changes to another frame than the page's was dropped:
    /// the next frame is to be sent even if nothing changed.
    /// </summary>
    public bool TakeRefresh(long generation, out bool whole)
    {
        lock (_gate)
        {
            whole = _refreshWhole;
            if (!_refresh || _refreshGeneration != generation) return false;
            _refresh = _refreshWhole = false;
            return true;
        }
    }

    private void WantRefresh(Connection c, bool whole)
    {
        lock (_gate)
        {
            if (_current != c) return;
            if (!_refresh || _refreshGeneration != c.Generation) _refreshWhole = false;
            _refreshGeneration = c.Generation;
            _refresh = true;
            _refreshWhole |= whole;
        }
    }

    /// <summary>
    /// Hands a frame to the page; replaces a frame not yet sent. A frame of changes
    /// (<paramref name="baseSeq"/> not 0) is sent only if the page was last sent that base. One that
    /// <paramref name="answersInput"/> (it took in input events) may take the spare place in flight.
    /// </summary>
    public void Publish(long generation, ReadOnlySpan<byte> frame, long seq, long baseSeq, int spriteNames, int clipNames, bool answersInput = false)
    {
        Connection? c;
        lock (_gate) c = _current;
        if (c is null || c.Generation != generation) return;
        c.Offer(frame, seq, baseSeq, spriteNames, clipNames, answersInput);
        Interlocked.Exchange(ref _lastPublished, seq);
    }

    // ---- the web side ----

    /// <summary>Closes the current page's connection normally; the page reconnects by itself.</summary>
    public void Disconnect()
    {
        Connection? c;
        lock (_gate) c = _current;
        c?.Stop(takenOver: false);
    }

    /// <summary>Serves one accepted WebSocket until it closes.</summary>
    public async Task RunAsync(WebSocket socket, CancellationToken stopping)
    {
        Connection? old;
        Connection conn;
        lock (_gate)
        {
            conn = new Connection(socket, ++_generation);
            old = _current;
            _current = conn;
            _connectPending = true;
        }
        LogConnectionEvent($"display: page {conn.Generation} connected");
        old?.Stop(takenOver: true);

        using var link = CancellationTokenSource.CreateLinkedTokenSource(stopping, conn.ReceiveStop.Token);
        // Sends take no token (one would cost a registration each): stopping wakes the sender, and a
        // send the page does not take within two seconds is ended by aborting the socket.
        using var stop = stopping.Register(static c => ((Connection)c!).StopSending(), conn);
        var sending = SendLoop(conn, stopping);
        try
        {
            await ReceiveLoop(conn, link.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // The page went away or the server is stopping.
        }
        finally
        {
            conn.Stop(takenOver: false);
            await sending;
            lock (_gate)
            {
                if (_current == conn) _current = null;
            }
            LogConnectionEvent(conn.TakenOver ? $"display: page {conn.Generation} was taken over" : $"display: page {conn.Generation} disconnected");
            conn.Dispose();
        }
    }

    private async Task SendLoop(Connection c, CancellationToken stopping)
    {
        try
        {
            while (true)
            {
                await c.Signal.WaitAsync();
                if (c.Stopping) break;
                if (!c.TakeFrame(out var frame, out var length, out var seq, out var sprites, out var clips, out var dropped))
                {
                    // Changes to a frame this page may not hold: the game sends the next one at once,
                    // against what it has or whole.
                    if (dropped != SendWindow.Verdict.Go) WantRefresh(c, whole: dropped == SendWindow.Verdict.Whole);
                    continue;
                }
                c.Sending(true);
                await c.Socket.SendAsync(frame.AsMemory(0, length), WebSocketMessageType.Binary, true, CancellationToken.None);
                c.Sending(false);
                Interlocked.Increment(ref _framesSent);
                lock (_gate)
                {
                    if (_current == c)
                    {
                        _ackGeneration = c.Generation;
                        _ackSeq = seq;
                        _ackSprites = sprites;
                        _ackClips = clips;
                        _ackFresh = true;
                    }
                }
            }

            if (c.Socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                var (code, reason) = c.TakenOver
                    ? ((WebSocketCloseStatus)TakenOverCloseCode, TakenOverReason)
                    : stopping.IsCancellationRequested ? (WebSocketCloseStatus.EndpointUnavailable, "server stopping") : (WebSocketCloseStatus.NormalClosure, "bye");
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                // The notice reaches the page even where its close event comes late.
                if (c.TakenOver) await c.Socket.SendAsync(TakenOverNotice, WebSocketMessageType.Binary, true, timeout.Token);
                await c.Socket.CloseOutputAsync(code, reason, timeout.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // Nothing more can be said to this page.
        }
        finally
        {
            // A page that is not answering its close does not hold the receiver forever.
            c.ReceiveStop.CancelAfter(TimeSpan.FromSeconds(2));
        }
    }

    private async Task ReceiveLoop(Connection c, CancellationToken ct)
    {
        var buffer = new byte[PageMessages.MaxMessageBytes];
        while (true)
        {
            var length = 0;
            var oversize = false;
            ValueWebSocketReceiveResult r;
            do
            {
                if (length == buffer.Length)
                {
                    oversize = true;
                    length = 0;
                }
                // The memory overload: its result is a struct, so a steady stream of acknowledgements allocates nothing.
                r = await c.Socket.ReceiveAsync(buffer.AsMemory(length), ct);
                if (r.MessageType == WebSocketMessageType.Close) return;
                length += r.Count;
            }
            while (!r.EndOfMessage);

            if (c.TakenOver) continue;
            string reason;
            if (r.MessageType == WebSocketMessageType.Binary && !oversize && length == 1 && buffer[0] == PageMessages.WholeFrameWanted)
            {
                WantRefresh(c, whole: true);
                continue;
            }
            if (r.MessageType == WebSocketMessageType.Binary && !oversize && length == PageMessages.PaintedBytes && buffer[0] == PageMessages.Painted)
            {
                Painted(c, BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(1)));
                continue;
            }
            if (r.MessageType != WebSocketMessageType.Binary) reason = "text messages are not accepted";
            else if (oversize) reason = $"message over {PageMessages.MaxMessageBytes} bytes";
            else if (buffer[0] == PageMessages.PageSize)
            {
                if (PageMessages.TryParsePageSize(buffer.AsSpan(0, length), out var screen, out reason))
                {
                    WantScreen(c, screen);
                    continue;
                }
            }
            else if (PageMessages.TryParse(buffer.AsSpan(0, length), ScreenSize, out var input, out reason))
            {
                _input.Queue(input);
                continue;
            }
            Interlocked.Increment(ref _refused);
            var line = ++c.RefusalLines;
            if (line <= LoggedRefusals) _log($"display: dropped a message from page {c.Generation}: {reason}");
            else if (line == LoggedRefusals + 1) _log($"display: {LoggedRefusals} bad messages from page {c.Generation} logged; further ones are counted, not logged");
        }
    }

    /// <summary>A line about a page coming or going; after a fixed number they are no longer logged, so the log stays bounded.</summary>
    public void LogConnectionEvent(string text)
    {
        var line = Interlocked.Increment(ref _connectionLines);
        if (line <= LoggedConnectionEvents) _log(text);
        else if (line == LoggedConnectionEvents + 1) _log($"display: {LoggedConnectionEvents} page connections logged; further ones are not logged");
    }

    private sealed class Connection(WebSocket socket, long generation) : IDisposable
    {
        private readonly object _gate = new();
        private byte[] _front = new byte[16 * 1024];
        private byte[] _back = new byte[16 * 1024];
        private int _backLength;
        private long _backSeq, _backBase;
        private int _backSprites, _backClips;
        private bool _pending;
        private bool _backAnswers; // the frame waiting, or one it replaced, answers input: it may take the spare place
        private readonly SendWindow _window = new();
        private bool _stopping, _sending;
        private Timer? _abort;

        public WebSocket Socket { get; } = socket;
        public long Generation { get; } = generation;
        public Wakeup Signal { get; } = new();
        public CancellationTokenSource ReceiveStop { get; } = new();
        public bool TakenOver { get; private set; }

        public bool Stopping
        {
            get { lock (_gate) return _stopping; }
        }

        /// <summary>Lines logged about this page's dropped messages (its receiver alone counts them).</summary>
        public int RefusalLines;

        public void Offer(ReadOnlySpan<byte> frame, long seq, long baseSeq, int sprites, int clips, bool answersInput)
        {
            lock (_gate)
            {
                // A newer frame shows the answer too, so the claim on the spare place stays with it.
                _backAnswers = (_pending && _backAnswers) || answersInput;
                if (_back.Length < frame.Length) _back = new byte[Math.Max(frame.Length, _back.Length * 2)];
                frame.CopyTo(_back);
                _backLength = frame.Length;
                _backSeq = seq;
                _backBase = baseSeq;
                _backSprites = sprites;
                _backClips = clips;
                _pending = true;
            }
            Signal.Set();
        }

        /// <summary>The page painted the frame whose number's low 32 bits are <paramref name="seq"/>; true when that is news.</summary>
        public bool Painted(long seq)
        {
            lock (_gate)
            {
                if (!_window.Painted(seq)) return false;
            }
            // A frame may be waiting for room.
            Signal.Set();
            return true;
        }

        /// <summary>The frame waiting, if it may go now; <paramref name="dropped"/> says why one was dropped instead (else <see cref="SendWindow.Verdict.Go"/>).</summary>
        public bool TakeFrame(out byte[] frame, out int length, out long seq, out int sprites, out int clips, out SendWindow.Verdict dropped)
        {
            lock (_gate)
            {
                frame = _front;
                length = 0;
                seq = 0;
                sprites = clips = 0;
                dropped = SendWindow.Verdict.Go;
                if (!_pending) return false;
                var verdict = _window.Check(_backBase, _backAnswers);
                if (verdict == SendWindow.Verdict.Wait) return false;
                if (verdict != SendWindow.Verdict.Go)
                {
                    dropped = verdict;
                    _pending = false;
                    return false;
                }
                (_front, _back) = (_back, _front);
                frame = _front;
                length = _backLength;
                seq = _backSeq;
                sprites = _backSprites;
                clips = _backClips;
                _pending = false;
                _backAnswers = false;
                // Counted as sent before the send starts: the page's answer may be read before the send returns.
                _window.Sending(seq);
                return true;
            }
        }

        public void Sending(bool on)
        {
            lock (_gate) _sending = on;
        }

        // The server is stopping: the sender wakes and ends; a send the page does not take ends with the socket.
        public void StopSending()
        {
            lock (_gate)
            {
                _stopping = true;
                if (_sending) _abort ??= new Timer(static s => ((WebSocket)s!).Abort(), Socket, TimeSpan.FromSeconds(2), Timeout.InfiniteTimeSpan);
            }
            Signal.Set();
        }

        public void Stop(bool takenOver)
        {
            lock (_gate)
            {
                if (takenOver) TakenOver = true;
                _stopping = true;
            }
            Signal.Set();
        }

        public void Dispose()
        {
            lock (_gate) _abort?.Dispose();
            ReceiveStop.Dispose();
        }
    }

    /// <summary>
    /// Wakes one waiting sender; a wake with nobody waiting is kept for the next wait. Reused for
    /// every wait, so waiting allocates nothing (unlike a semaphore's wait with a token).
    /// </summary>
    internal sealed class Wakeup : IValueTaskSource
    {
        private readonly object _gate = new();
        private ManualResetValueTaskSourceCore<bool> _core = new() { RunContinuationsAsynchronously = true };
        private bool _set, _waiting;

        public ValueTask WaitAsync()
        {
            lock (_gate)
            {
                if (_set)
                {
                    _set = false;
                    return default;
                }
                _core.Reset();
                _waiting = true;
                return new ValueTask(this, _core.Version);
            }
        }

        public void Set()
        {
            lock (_gate)
            {
                if (!_waiting)
                {
                    _set = true;
                    return;
                }
                _waiting = false;
                // The continuation runs on the thread pool, never on the caller (the game thread).
                _core.SetResult(true);
            }
        }

        void IValueTaskSource.GetResult(short token) => _core.GetResult(token);
        ValueTaskSourceStatus IValueTaskSource.GetStatus(short token) => _core.GetStatus(token);

        void IValueTaskSource.OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
            _core.OnCompleted(continuation, state, token, flags);
    }
}
