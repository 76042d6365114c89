using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Cubelings.Engine;

namespace Cubelings.App.Display;

/// <summary>
/// Reads the page's messages (see docs/display-protocol.md) into input events. Anything that is
/// not a known kind of the right size with sane values is refused with a reason, so a broken or
/// hostile page can never put odd input into the game.
/// </summary>
public static class PageMessages
{
    public const byte PointerDown = 1, PointerMove = 2, PointerUp = 3, KeyDown = 4, KeyUp = 5, Text = 6, FieldState = 7;

    /// <summary>The page asks for a whole frame (it holds none, or a frame of changes did not apply to what it holds); one byte, no input.</summary>
    public const byte WholeFrameWanted = 8;

    /// <summary>The page painted (or, hidden, took) the frame of the number that follows (u32); no input.</summary>
    public const byte Painted = 9, PaintedBytes = 5;

    /// <summary>The page's size in CSS pixels, width u16 and height u16; no input (the host shapes the screen to it).</summary>
    public const byte PageSize = 10, PageSizeBytes = 5;

    /// <summary>A page side beyond this (CSS pixels) is no real page.</summary>
    public const int MaxPageSide = 16384;

    /// <summary>No message from the page is longer than this.</summary>
    public const int MaxMessageBytes = 512;

    /// <summary>At most this many characters of typed text in one message.</summary>
    public const int MaxTextChars = 64;

    public const int MaxKeyNameLength = 16;

    /// <summary>At most this many UTF-16 units in a text box state.</summary>
    public const int MaxFieldChars = 256;

    private static readonly HashSet<string> NamedKeys = new(StringComparer.Ordinal)
    {
        "Escape", "Menu", "Enter", "Backspace", "Delete", "Tab", "Space",
        "ArrowLeft", "ArrowRight", "ArrowUp", "ArrowDown", "Home", "End", "Shift", "Control", "Alt",
        "F1", "F2", "F3", "F4", "F5", "F6", "F7", "F8", "F9", "F10", "F11", "F12",
    };

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>A single letter or digit (upper case) or one of the named keys.</summary>
    public static bool IsKnownKey(string key) =>
        key.Length == 1 ? key[0] is >= 'A' and <= 'Z' or >= '0' and <= '9' : NamedKeys.Contains(key);

    /// <summary>Parses one binary message; on refusal <paramref name="reason"/> says why.</summary>
    public static bool TryParse(ReadOnlySpan<byte> message, Vector2 screenSize, out InputEvent input, out string reason)
    {
        input = default;
        reason = "";
        if (message.Length == 0) return Refuse("empty message", out reason);
        if (message.Length > MaxMessageBytes) return Refuse($"message of {message.Length} bytes is over {MaxMessageBytes}", out reason);
        var kind = message[0];
        switch (kind)
        {
            case PointerDown or PointerMove or PointerUp:
                {
                    if (message.Length != 10) return Refuse($"pointer message of {message.Length} bytes, expected 10", out reason);
                    var touch = message[1];
                    if (touch > 1) return Refuse("pointer touch flag is not 0 or 1", out reason);
                    var x = BinaryPrimitives.ReadSingleLittleEndian(message[2..]);
                    var y = BinaryPrimitives.ReadSingleLittleEndian(message[6..]);
                    if (!float.IsFinite(x) || !float.IsFinite(y)) return Refuse("pointer position is not finite", out reason);
                    if (x < 0 || y < 0 || x > screenSize.X || y > screenSize.Y)
                        return Refuse(FormattableString.Invariant($"pointer position ({x}, {y}) is off the screen"), out reason);
                    var k = kind == PointerDown ? InputEventKind.PointerDown : kind == PointerMove ? InputEventKind.PointerMove : InputEventKind.PointerUp;
                    input = new InputEvent(k, new Vector2(x, y), IsTouch: touch == 1);
                    return true;
                }
            case KeyDown or KeyUp:
                {
                    if (message.Length < 3) return Refuse("key message too short", out reason);
                    var n = message[1];
                    if (n == 0 || n > MaxKeyNameLength || message.Length != 2 + n) return Refuse("key name length does not match", out reason);
                    Span<char> name = stackalloc char[MaxKeyNameLength];
                    for (var i = 0; i < n; i++)
                    {
                        var b = message[2 + i];
                        if (b is not (>= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z' or >= (byte)'0' and <= (byte)'9'))
                            return Refuse("key name has a character other than a letter or digit", out reason);
                        name[i] = (char)b;
                    }
                    var key = new string(name[..n]);
                    if (!IsKnownKey(key)) return Refuse($"unknown key '{key}'", out reason);
                    input = new InputEvent(kind == KeyDown ? InputEventKind.KeyDown : InputEventKind.KeyUp, Text: key);
                    return true;
                }
            case Text:
                {
                    // kind, seq u32, length u16, UTF-8
                    if (message.Length < 7) return Refuse("text message too short", out reason);
                    var seq = BinaryPrimitives.ReadUInt32LittleEndian(message[1..]);
                    var n = BinaryPrimitives.ReadUInt16LittleEndian(message[5..]);
                    if (n == 0 || message.Length != 7 + n) return Refuse("text length does not match", out reason);
                    if (!TryText(message.Slice(7, n), out var text, out reason)) return false;
                    if (text.Length > MaxTextChars) return Refuse($"text of {text.Length} characters is over {MaxTextChars}", out reason);
                    input = new InputEvent(InputEventKind.Text, Text: text, Seq: seq);
                    return true;
                }
            case FieldState:
                {
                    // kind, seq u32, selection anchor u16, caret u16 (a backward selection has the caret first), length u16, UTF-8
                    if (message.Length < 11) return Refuse("text box message too short", out reason);
                    var seq = BinaryPrimitives.ReadUInt32LittleEndian(message[1..]);
                    var start = BinaryPrimitives.ReadUInt16LittleEndian(message[5..]);
                    var end = BinaryPrimitives.ReadUInt16LittleEndian(message[7..]);
                    var n = BinaryPrimitives.ReadUInt16LittleEndian(message[9..]);
                    if (message.Length != 11 + n) return Refuse("text box length does not match", out reason);
                    if (!TryText(message.Slice(11, n), out var text, out reason)) return false;
                    if (text.Length > MaxFieldChars) return Refuse($"text box value of {text.Length} units is over {MaxFieldChars}", out reason);
                    if (start > text.Length || end > text.Length) return Refuse($"text box selection {start}..{end} is outside its value", out reason);
                    input = new InputEvent(InputEventKind.FieldState, Text: text, Start: start, End: end, Seq: seq);
                    return true;
                }
            default:
                return Refuse($"unknown message kind {kind}", out reason);
        }
    }

    /// <summary>Parses a page size message into the screen the game is to take for it.</summary>
    public static bool TryParsePageSize(ReadOnlySpan<byte> message, out Vector2 screen, out string reason)
    {
        screen = default;
        reason = "";
        if (message.Length != PageSizeBytes || message[0] != PageSize)
            return Refuse($"page size message of {message.Length} bytes, expected {PageSizeBytes}", out reason);
        int width = BinaryPrimitives.ReadUInt16LittleEndian(message[1..]);
        int height = BinaryPrimitives.ReadUInt16LittleEndian(message[3..]);
        if (width is < 1 or > MaxPageSide || height is < 1 or > MaxPageSide)
            return Refuse($"page size {width} × {height} is outside 1..{MaxPageSide}", out reason);
        screen = ScreenShape.ForPage(width, height);
        return true;
    }

    private static bool TryText(ReadOnlySpan<byte> bytes, out string text, out string reason)
    {
        reason = "";
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            text = "";
            return Refuse("text is not valid UTF-8", out reason);
        }
        foreach (var ch in text)
            if (char.IsControl(ch)) return Refuse("text holds a control character", out reason);
        return true;
    }

    private static bool Refuse(string why, out string reason)
    {
        reason = why;
        return false;
    }

    // Builders for tests and tools that speak to the host as a page does.
    public static byte[] Pointer(byte kind, float x, float y, bool touch = false)
    {
        var m = new byte[10];
        m[0] = kind;
        m[1] = touch ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteSingleLittleEndian(m.AsSpan(2), x);
        BinaryPrimitives.WriteSingleLittleEndian(m.AsSpan(6), y);
        return m;
    }

    public static byte[] PageSizeOf(int width, int height)
    {
        var m = new byte[PageSizeBytes];
        m[0] = PageSize;
        BinaryPrimitives.WriteUInt16LittleEndian(m.AsSpan(1), (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(m.AsSpan(3), (ushort)height);
        return m;
    }

    public static byte[] Key(byte kind, string key)
    {
        var bytes = Encoding.ASCII.GetBytes(key);
        return [kind, (byte)bytes.Length, .. bytes];
    }

    public static byte[] TypedText(string text, uint seq = 1)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var m = new byte[7 + bytes.Length];
        m[0] = Text;
        BinaryPrimitives.WriteUInt32LittleEndian(m.AsSpan(1), seq);
        BinaryPrimitives.WriteUInt16LittleEndian(m.AsSpan(5), (ushort)bytes.Length);
        bytes.CopyTo(m, 7);
        return m;
    }

    public static byte[] TextBox(string text, int anchor, int caret, uint seq = 1)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var m = new byte[11 + bytes.Length];
        m[0] = FieldState;
        BinaryPrimitives.WriteUInt32LittleEndian(m.AsSpan(1), seq);
        BinaryPrimitives.WriteUInt16LittleEndian(m.AsSpan(5), (ushort)anchor);
        BinaryPrimitives.WriteUInt16LittleEndian(m.AsSpan(7), (ushort)caret);
        BinaryPrimitives.WriteUInt16LittleEndian(m.AsSpan(9), (ushort)bytes.Length);
        bytes.CopyTo(m, 11);
        return m;
    }
}
