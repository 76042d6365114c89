using System.Collections.Concurrent;
using System.Numerics;

namespace Cubelings.Engine;

/// <summary>
/// One input event from the host, applied at the start of the next frame. A
/// <see cref="InputEventKind.FieldState"/> carries the host text box's whole value in
/// <see cref="Text"/> and its selection from its anchor <see cref="Start"/> to the caret <see cref="End"/> (UTF-16 units).
/// <see cref="Seq"/> numbers the host's text events (0 for none), so the host can tell which the game has taken.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, string? Text = null, bool IsTouch = false,
    int Start = 0, int End = 0, uint Seq = 0);

public enum InputEventKind : byte
{
    PointerDown,
    PointerMove,
    PointerUp,
    KeyDown,
    KeyUp,
    Text,
    /// <summary>The host's text box: its value and selection replace the focused field's.</summary>
    FieldState,
}

/// <summary>
/// What the player does, as of this frame: the primary pointer in screen pixels of the reference
/// screen (origin bottom-left), keys by name ("Escape", "J", "Space", "Backspace", ...) and typed
/// text. The host queues events from any thread; they are applied at the start of a frame.
/// </summary>
public sealed class InputState
{
    private readonly ConcurrentQueue<InputEvent> _queue = new();
    private readonly HashSet<string> _held = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _down = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _up = new(StringComparer.OrdinalIgnoreCase);
    private readonly System.Text.StringBuilder _typed = new();
    private readonly List<InputEvent> _edits = [];

    public bool PointerPressed { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerReleased { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public bool PointerIsTouch { get; private set; }

    /// <summary>Text typed during the last frame.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>This frame's typed text and text box states, in the order they came.</summary>
    public IReadOnlyList<InputEvent> TextEdits => _edits;

    /// <summary>The <see cref="InputEvent.Seq"/> of the last numbered text event applied (0 before any).</summary>
    public uint TextSeq { get; private set; }

    public bool KeyDown(string key) => _down.Contains(key);
    public bool KeyHeld(string key) => _held.Contains(key);
    public bool KeyUp(string key) => _up.Contains(key);

    /// <summary>Queues an event; safe from any thread.</summary>
    public void Queue(InputEvent e) => _queue.Enqueue(e);

    public void QueuePointerDown(Vector2 position, bool touch = false) => Queue(new InputEvent(InputEventKind.PointerDown, position, IsTouch: touch));
    public void QueuePointerMove(Vector2 position, bool touch = false) => Queue(new InputEvent(InputEventKind.PointerMove, position, IsTouch: touch));
    public void QueuePointerUp(Vector2 position, bool touch = false) => Queue(new InputEvent(InputEventKind.PointerUp, position, IsTouch: touch));
    public void QueueKeyDown(string key) => Queue(new InputEvent(InputEventKind.KeyDown, Text: key));
    public void QueueKeyUp(string key) => Queue(new InputEvent(InputEventKind.KeyUp, Text: key));
    public void QueueText(string text, uint seq = 0) => Queue(new InputEvent(InputEventKind.Text, Text: text, Seq: seq));

    /// <summary>The host's text box now holds <paramref name="text"/>, selected from <paramref name="anchor"/> to the caret.</summary>
    public void QueueFieldState(string text, int anchor, int caret, uint seq = 0) =>
        Queue(new InputEvent(InputEventKind.FieldState, Text: text, Start: anchor, End: caret, Seq: seq));

    /// <summary>A press and release at one point within the same frame.</summary>
    public void QueueTap(Vector2 position, bool touch = false)
    {
        QueuePointerDown(position, touch);
        QueuePointerUp(position, touch);
    }

    /// <summary>Input events taken in so far, every frame's at its start: a frame that took some may show their answer.</summary>
    public long EventsApplied { get; private set; }

    internal void BeginFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        _down.Clear();
        _up.Clear();
        _typed.Clear();
        _edits.Clear();
        while (_queue.TryDequeue(out var e))
        {
            Apply(e);
            EventsApplied++;
        }
        TypedText = _typed.Length == 0 ? "" : _typed.ToString();
    }

    private void Apply(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                PointerPosition = e.Position;
                PointerIsTouch = e.IsTouch;
                PointerPressed = true;
                PointerHeld = true;
                break;
            case InputEventKind.PointerMove:
                PointerPosition = e.Position;
                PointerIsTouch = e.IsTouch;
                break;
            case InputEventKind.PointerUp:
                PointerPosition = e.Position;
                PointerReleased = true;
                PointerHeld = false;
                break;
            case InputEventKind.KeyDown when e.Text is not null:
                if (_held.Add(e.Text)) _down.Add(e.Text);
                break;
            case InputEventKind.KeyUp when e.Text is not null:
                if (_held.Remove(e.Text)) _up.Add(e.Text);
                break;
            case InputEventKind.Text when e.Text is not null:
                _typed.Append(e.Text);
                _edits.Add(e);
                if (e.Seq != 0) TextSeq = e.Seq;
                break;
            case InputEventKind.FieldState when e.Text is not null:
                _edits.Add(e);
                if (e.Seq != 0) TextSeq = e.Seq;
                break;
        }
    }
}
