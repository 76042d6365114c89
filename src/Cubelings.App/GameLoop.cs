using System.Diagnostics;
using Cubelings.App.Display;
using Cubelings.Engine;

namespace Cubelings.App;

/// <summary>
/// Runs the game in real time on its own thread, which owns the runtime: nothing else touches it
/// (input arrives through the runtime's thread-safe queue). Frames are paced to the target rate
/// with a sleep for most of the wait and a short yield loop for the last millisecond; each frame's
/// draw list is encoded and handed to the display hub.
/// </summary>
public sealed class GameLoop : IDisposable
{
    private readonly Runtime _runtime;
    private readonly DisplayHub _hub;
    private readonly FrameEncoder _encoder = new();
    private readonly Action<Runtime> _setup;
    private readonly Action<string> _log;
    private readonly ManualResetEventSlim _started = new();
    private Thread? _thread;
    private volatile bool _stop;
    private long _generation = -1;
    private long _inputAnswered;
    private Exception? _setupError;
    private int _frameFailures;
    private const int LoggedFrameFailures = 20;

    public GameLoop(Runtime runtime, DisplayHub hub, Action<Runtime> setup, Action<string> log)
    {
        _runtime = runtime;
        _hub = hub;
        _setup = setup;
        _log = log;
        _encoder.Log = log;
    }

    /// <summary>The game's focused text field, read on the game thread after each frame (the UI toolkit supplies it).</summary>
    public Func<Runtime, FocusedTextField?>? FocusedField { get; set; }

    /// <summary>Frames run so far (read from any thread).</summary>
    public long Frames => Interlocked.Read(ref _frames);
    private long _frames;

    /// <summary>Size of the last encoded frame in bytes.</summary>
    public int LastFrameBytes { get; private set; }

    /// <summary>Starts the thread; returns once the game's setup ran (or throws its failure).</summary>
    /// <remarks>
    /// A stop asked for through <paramref name="ct"/> while the setup runs returns at once with an
    /// <see cref="OperationCanceledException"/>; the thread ends after the setup, having run no frame.
    /// </remarks>
    public void Start(CancellationToken ct = default)
    {
        if (_thread is not null) throw new InvalidOperationException("The game loop runs once.");
        _thread = new Thread(Run) { Name = "game", IsBackground = true };
        _thread.Start();
        try
        {
            _started.Wait(ct);
        }
        catch (OperationCanceledException)
        {
            _stop = true;
            throw;
        }
        if (_setupError is not null) throw new InvalidOperationException("The game failed to start.", _setupError);
    }

    /// <summary>Asks the thread to stop after the current frame and flush the runtime; returns at once.</summary>
    public void RequestStop() => _stop = true;

    /// <summary>Stops after the current frame, flushes the runtime and waits for the thread; false when it did not end in time.</summary>
    public bool Stop(TimeSpan? patience = null)
    {
        _stop = true;
        if (_thread is { } t && t != Thread.CurrentThread) return t.Join(patience ?? TimeSpan.FromSeconds(10));
        return true;
    }

    public void Dispose()
    {
        Stop();
        _started.Dispose();
    }

    private void Run()
    {
        try
        {
            _runtime.FrameBuilt = OnFrameBuilt;
            _setup(_runtime);
        }
        catch (Exception e)
        {
            _setupError = e;
            _started.Set();
            return;
        }
        _started.Set();

        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var next = last;
        while (!_stop)
        {
            var fps = _runtime.Time.TargetFrameRate > 0 ? _runtime.Time.TargetFrameRate : 60;
            var period = 1.0 / fps;
            var now = clock.Elapsed.TotalSeconds;
            try
            {
                // The page's shape changes the screen between frames, never inside one.
                if (_hub.TryTakeScreen(out var screen)) _runtime.ScreenSize = screen;
                _runtime.RunFrame((float)(now - last));
            }
            catch (Exception e)
            {
                // A fault that repeats every frame would otherwise fill the log.
                if (++_frameFailures <= LoggedFrameFailures) _log($"game: the frame failed: {e}");
                else if (_frameFailures == LoggedFrameFailures + 1) _log($"game: {LoggedFrameFailures} failed frames logged; further failures are not logged");
            }
            last = now;
            Interlocked.Increment(ref _frames);

            next += period;
            now = clock.Elapsed.TotalSeconds;
            // After a stall, start pacing again from now instead of racing to catch up.
            if (next < now - period) next = now;
            WaitUntil(clock, next);
        }
        try
        {
            _runtime.Shutdown();
        }
        catch (Exception e)
        {
            _log($"game: shutdown failed: {e}");
        }
    }

    private void WaitUntil(Stopwatch clock, double deadline)
    {
        while (!_stop)
        {
            var left = deadline - clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            if (left > 0.0015) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0012));
            else Thread.Yield();
        }
    }

    private void OnFrameBuilt(DrawList list)
    {
        var publish = false;
        if (_hub.TakeConnect(out var generation))
        {
            _generation = generation;
            _encoder.Reset();
            publish = true;
        }
        if (!_hub.IsWatching(_generation))
        {
            _encoder.Observe(list);
            return;
        }
        if (_hub.TryTakeAck(_generation, out var seq, out var sprites, out var clips)) _encoder.Acknowledge(seq, sprites, clips);
        if (_hub.TryTakePainted(_generation, out var painted)) _encoder.Painted(painted);
        // The page could not apply a change (it wants a whole frame), or a frame of changes was
        // dropped because the page got another one first: this frame goes even if nothing changed.
        if (_hub.TakeRefresh(_generation, out var whole))
        {
            publish = true;
            if (whole) _encoder.SendWhole();
        }
        FocusedTextField? field = null;
        try
        {
            field = FocusedField?.Invoke(_runtime);
        }
        catch (Exception e)
        {
            _log($"display: reading the focused field failed: {e.Message}");
        }
        var bytes = _encoder.Encode(list, _runtime.SpriteNames, _runtime.ClipNames, field, _runtime.SavingFails);
        LastFrameBytes = bytes.Length;
        // A frame that shows, sounds and carries nothing new costs the page no traffic and no repaint.
        if (!publish && !_encoder.Changed) return;
        // A frame that took in input since the last one published may show its answer.
        var answers = _runtime.Input.EventsApplied != _inputAnswered;
        _inputAnswered = _runtime.Input.EventsApplied;
        _hub.Publish(_generation, bytes, _encoder.Sequence, _encoder.BaseSequence, _encoder.SpriteNamesCovered, _encoder.ClipNamesCovered, answers);
    }
}
