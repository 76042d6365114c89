using System.Globalization;
using System.Numerics;

namespace Cubelings.Engine;

/// <summary>
/// A plain-text script of timed input for headless runs. One command a line; '#' starts a comment.
/// Each line begins with when it happens: "@12" (frame 12) or "1.5s" (the first frame at or after
/// 1.5 s of game time). Then one of:
///   tap X Y | down X Y | move X Y | up X Y     (screen pixels, origin bottom-left)
///   tapon NAME                                  (taps the centre of a named UI element once a tap there would reach it)
///   key NAME | keydown NAME | keyup NAME        (key is a press and a release)
///   text "typed text"
///   clock DURATION                              (moves the virtual wall clock on: "90s", "2h", "1h30m", "1d")
/// A tap (tap or tapon) is the last command of its frame: the lines after it wait for the next
/// frame, so each tap is a press of its own and a tapon finds the screen the tap before led to.
/// </summary>
public sealed class InputScript
{
    public readonly record struct Entry(long Frame, double Seconds, string Command, string[] Args, int Line);

    private readonly List<Entry> _entries = [];
    private int _next;

    public IReadOnlyList<Entry> Entries => _entries;

    /// <summary>Finds the screen point of a named element (null: no such element shown yet); the interface toolkit's by default.</summary>
    public Func<Runtime, string, Vector2?>? ResolveNamed { get; set; } = UiSystem.ResolveNamedForScripts;

    /// <summary>Reads a script; points must lie on <paramref name="screen"/> (the reference screen by default).</summary>
    public static InputScript Parse(string text, Vector2? screen = null)
    {
        var size = screen ?? RuntimeOptions.ReferenceScreen;
        var script = new InputScript();
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            var hash = line.IndexOf('#');
            if (hash >= 0 && !line.Contains('"')) line = line[..hash].Trim();
            if (line.Length == 0) continue;
            var parts = Tokenize(line);
            if (parts is null) throw new FormatException($"input script line {lineNo}: a quote is not closed: \"{Printable(raw.Trim())}\"");
            if (parts.Count < 2) throw new FormatException($"input script line {lineNo}: expected a time and a command: \"{Printable(raw.Trim())}\"");
            long frame = -1;
            double seconds = -1;
            var when = parts[0];
            if (when.StartsWith('@') && long.TryParse(when.AsSpan(1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f >= 0) frame = f;
            else if (when.EndsWith('s') && double.TryParse(when.AsSpan(0, when.Length - 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0) seconds = s;
            else throw new FormatException($"input script line {lineNo}: bad time \"{Printable(when)}\" (use @FRAME or SECONDSs)");
            var command = parts[1].ToLowerInvariant();
            var args = parts.Skip(2).ToArray();
            var needed = command switch
            {
                "tap" or "down" or "move" or "up" or "tapuntil" => 2,
                "tapon" or "key" or "keydown" or "keyup" or "text" or "clock" => 1,
                _ => throw new FormatException($"input script line {lineNo}: unknown command \"{Printable(parts[1])}\""),
            };
            if (args.Length != needed) throw new FormatException($"input script line {lineNo}: \"{command}\" takes {needed} argument(s)");
            if (needed == 2 && command != "tapuntil" && (!float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) || !float.IsFinite(x) || !float.IsFinite(y)))
                throw new FormatException($"input script line {lineNo}: coordinates must be numbers");
            if (command == "clock" && ParseDuration(args[0]) is null)
                throw new FormatException($"input script line {lineNo}: \"clock\" takes a duration such as 90s, 2h or 1h30m, not \"{Printable(args[0])}\"");
            if (needed == 2 && command != "tapuntil" && OffScreen(args, size))
                throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"input script line {lineNo}: the point ({Printable(args[0])}, {Printable(args[1])}) is off the {size.X:0} × {size.Y:0} screen"));
            script._entries.Add(new Entry(frame, seconds, command, args, lineNo));
        }
        return script;
    }

    private static bool OffScreen(string[] args, Vector2 size)
    {
        var x = float.Parse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture);
        var y = float.Parse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture);
        return x < 0 || x > size.X || y < 0 || y > size.Y;
    }

    /// <summary>
    /// Text from a script as it can be shown on a terminal: control characters (an escape sequence,
    /// a bell) are written as \uXXXX instead of being sent to it.
    /// </summary>
    public static string Printable(string text)
    {
        if (!text.Any(char.IsControl)) return text;
        var b = new System.Text.StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            if (char.IsControl(c)) b.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            else b.Append(c);
        }
        return b.ToString();
    }

    // The words of a line, a quoted one whole; null when a quote is not closed.
    private static List<string>? Tokenize(string line)
    {
        var parts = new List<string>();
        var i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i]))
            {
                i++;
                continue;
            }
            if (line[i] == '"')
            {
                var end = line.IndexOf('"', i + 1);
                if (end < 0) return null;
                parts.Add(line[(i + 1)..end]);
                i = end + 1;
                continue;
            }
            var start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
            parts.Add(line[start..i]);
        }
        return parts;
    }

    /// <summary>Queues the commands due before the given frame runs, up to the first tap; "tapon" waits until its element is shown and takes taps.</summary>
    public void Feed(Runtime runtime, long frameAboutToRun, double timeAtFrameStart)
    {
        while (_next < _entries.Count)
        {
            var e = _entries[_next];
            var due = e.Frame >= 0 ? frameAboutToRun >= e.Frame : GameTime.HasReached(timeAtFrameStart, e.Seconds, e.Seconds);
            if (!due) return;
            if (e.Command == "tapon")
            {
                var at = ResolveNamed?.Invoke(runtime, e.Args[0]);
                if (at is null) return; // not on screen yet: try again next frame
                runtime.Input.QueueTap(at.Value);
                _next++;
                return;
            }
            if (e.Command == "tapuntil")
            {
                // Taps the first element for as long as it takes, however many taps that is, until the
                // second one can be tapped (the next line usually taps it).
                if (ResolveNamed?.Invoke(runtime, e.Args[1]) is not null)
                {
                    _next++;
                    continue;
                }
                if (ResolveNamed?.Invoke(runtime, e.Args[0]) is { } tapAt) runtime.Input.QueueTap(tapAt);
                return;
            }
            if (e.Command == "clock") MoveClock(runtime, ParseDuration(e.Args[0])!.Value, e.Line);
            else Apply(runtime.Input, e);
            _next++;
            // Taps in one frame would be one press.
            if (e.Command == "tap") return;
        }
    }

    public bool Finished => _next >= _entries.Count;

    /// <summary>"90s", "2h", "1h30m", "1d2h": whole or decimal numbers, each with d, h, m or s; null when unreadable or negative.</summary>
    public static TimeSpan? ParseDuration(string text)
    {
        var total = TimeSpan.Zero;
        var i = 0;
        if (text.Length == 0) return null;
        while (i < text.Length)
        {
            var start = i;
            while (i < text.Length && (char.IsAsciiDigit(text[i]) || text[i] == '.')) i++;
            if (i == start || i == text.Length) return null;
            if (!double.TryParse(text.AsSpan(start, i - start), NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !double.IsFinite(n)) return null;
            var part = text[i++] switch
            {
                'd' => TimeSpan.FromDays(n),
                'h' => TimeSpan.FromHours(n),
                'm' => TimeSpan.FromMinutes(n),
                's' => TimeSpan.FromSeconds(n),
                _ => (TimeSpan?)null,
            };
            if (part is null) return null;
            total += part.Value;
        }
        return total;
    }

    private static void MoveClock(Runtime runtime, TimeSpan by, int line)
    {
        if (runtime.Clock is VirtualWallClock clock) clock.Advance(by);
        else runtime.Log.Error($"input script line {line}: \"clock\" needs a virtual wall clock; this runtime's clock is the real one");
    }

    /// <summary>The entries not yet run: the first is the one waiting (for its time or its element).</summary>
    public IEnumerable<Entry> Remaining => _entries.Skip(_next);

    private static void Apply(InputState input, Entry e)
    {
        Vector2 P() => new(float.Parse(e.Args[0], CultureInfo.InvariantCulture), float.Parse(e.Args[1], CultureInfo.InvariantCulture));
        switch (e.Command)
        {
            case "tap": input.QueueTap(P()); break;
            case "down": input.QueuePointerDown(P()); break;
            case "move": input.QueuePointerMove(P()); break;
            case "up": input.QueuePointerUp(P()); break;
            case "key":
                input.QueueKeyDown(e.Args[0]);
                input.QueueKeyUp(e.Args[0]);
                break;
            case "keydown": input.QueueKeyDown(e.Args[0]); break;
            case "keyup": input.QueueKeyUp(e.Args[0]); break;
            case "text": input.QueueText(e.Args[0]); break;
        }
    }
}
