using System.Numerics;

namespace Cubelings.Engine;

/// <summary>
/// Text laid out by the display inside the element's box. With <see cref="RichText"/> on, a small
/// markup is read: &lt;color=name&gt; or &lt;color=#hex&gt; (closed by &lt;/color&gt; or left open to
/// the end), &lt;sprite name=...&gt; for an inline sprite; anything else shows as typed. Every text
/// that shows a player-typed string turns rich text off.
/// </summary>
public sealed class Text : UiGraphic
{
    /// <summary>Approximate advance of one character, as a fraction of the font size (for layout only).</summary>
    public const float ApproxCharWidth = 0.55f;

    /// <summary>Approximate line height as a fraction of the font size.</summary>
    public const float LineHeight = 1.2f;

    [DesignerValue] private string _content = "";
    [DesignerValue] private float _fontSize = 40f;
    [DesignerValue] private TextAlign _align = TextAlign.Center;
    [DesignerValue] private bool _wrap = true;
    [DesignerValue] private bool _richText = true;
    [DesignerValue] private bool _bold;
    [DesignerValue] private Color _outline = Color.Clear;

    private readonly RichTextLayout _parsed = new();
    private string? _parsedFor;
    private bool _parsedRich;

    public Text() => BlocksTaps = false;

    // Set by the text field that shows its value here: one clipped line, and while editing the
    // caret and selection, which the display places with its own font metrics.
    internal bool FieldLine;
    internal bool Editing;
    internal bool CaretShown;
    internal int Caret;
    internal int Anchor;

    public string Content { get => _content; set => _content = value ?? ""; }
    public float FontSize { get => _fontSize; set => _fontSize = float.IsFinite(value) && value > 0 ? value : 1f; }
    public TextAlign Align { get => _align; set => _align = value; }
    public bool Wrap { get => _wrap; set => _wrap = value; }
    public bool RichText { get => _richText; set => _richText = value; }
    public bool Bold { get => _bold; set => _bold = value; }

    /// <summary>Outline colour (clear for none).</summary>
    public Color Outline { get => _outline; set => _outline = value; }

    /// <summary>The text as shown (markup removed, inline sprites as one placeholder character each).</summary>
    public string DisplayText
    {
        get
        {
            Parse();
            return new string(_parsed.Chars.AsSpan(0, _parsed.CharCount));
        }
    }

    /// <summary>The parsed runs of the current content.</summary>
    public RichTextLayout Layout
    {
        get
        {
            Parse();
            return _parsed;
        }
    }

    /// <summary>An approximate size of the text at this font size, wrapped at <paramref name="maxWidth"/> when positive.</summary>
    public Vector2 PreferredSize(float maxWidth = 0f)
    {
        Parse();
        return Measure(_parsed.Chars.AsSpan(0, _parsed.CharCount), _fontSize, _wrap ? maxWidth : 0f);
    }

    /// <summary>Approximate size of shown text: <see cref="ApproxCharWidth"/> × size per character, lines of <see cref="LineHeight"/> × size.</summary>
    public static Vector2 Measure(ReadOnlySpan<char> shown, float fontSize, float maxWidth = 0f)
    {
        var adv = ApproxCharWidth * fontSize;
        var perLine = maxWidth > 0 ? Math.Max(1, (int)(maxWidth / adv)) : int.MaxValue;
        var lines = 0;
        var widest = 0;
        var rest = shown;
        while (true)
        {
            var nl = rest.IndexOf('\n');
            var n = nl < 0 ? rest.Length : nl;
            lines += n == 0 ? 1 : 1 + (n - 1) / perLine;
            widest = Math.Max(widest, Math.Min(n, perLine));
            if (nl < 0) break;
            rest = rest[(nl + 1)..];
        }
        return new Vector2(widest * adv, lines * LineHeight * fontSize);
    }

    private void Parse()
    {
        if (ReferenceEquals(_parsedFor, _content) && _parsedRich == _richText) return;
        _parsedFor = _content;
        _parsedRich = _richText;
        RichTextParser.Parse(_content, _richText, _parsed);
    }

    internal override void Emit(DrawList list, UiRect rect, float alpha)
    {
        Parse();
        // An empty field being edited still shows its caret.
        if (_parsed.CharCount == 0 && !(FieldLine && Editing)) return;
        ref var cmd = ref list.Add(DrawKind.Text);
        cmd.Align = _align;
        cmd.P0 = _fontSize;
        if (FieldLine)
        {
            cmd.Flags |= DrawFlags.FieldLine;
            if (Editing)
            {
                cmd.Flags |= DrawFlags.Editing;
                if (CaretShown) cmd.Flags |= DrawFlags.Caret;
                cmd.P1 = Math.Clamp(Caret, 0, _parsed.CharCount);
                cmd.P2 = Math.Clamp(Anchor, 0, _parsed.CharCount);
            }
        }
        cmd.Color = PackedColor(Color, alpha);
        cmd.Color2 = _outline.A > 0 ? PackedColor(_outline, alpha) : 0;
        if (_wrap && !FieldLine) cmd.Flags |= DrawFlags.Wrap;
        if (_bold) cmd.Flags |= DrawFlags.Bold;
        cmd.DataStart = list.AddChars(_parsed.Chars.AsSpan(0, _parsed.CharCount));
        cmd.DataCount = _parsed.CharCount;
        if (_parsed.RunCount > 0)
        {
            cmd.Data2Start = list.SpanCount;
            for (var i = 0; i < _parsed.RunCount; i++)
            {
                var run = _parsed.Runs[i];
                var span = new TextSpan
                {
                    Start = run.Start,
                    Length = run.Length,
                    SpriteId = run.Sprite is null ? -1 : Runtime.SpriteNames.IdOf(run.Sprite),
                    Color = run.Sprite is not null ? PackedColor(Color.White.WithAlpha(Color.A), alpha)
                        : PackedColor(run.HasColor ? run.Color : Color, alpha),
                };
                list.AddSpan(span);
            }
            cmd.Data2Count = _parsed.RunCount;
        }
        Place(ref cmd, rect, rect.LocalBox);
    }
}

/// <summary>One run of shown text: a colour (or the text's own), or an inline sprite.</summary>
public readonly record struct TextRun(int Start, int Length, bool HasColor, Color Color, string? Sprite);

/// <summary>The result of reading a text's markup: the shown characters and their runs (buffers reused).</summary>
public sealed class RichTextLayout
{
    /// <summary>Stands in for an inline sprite among the shown characters.</summary>
    public const char SpriteChar = '\uFFFC';

    internal char[] Chars = new char[32];
    internal TextRun[] Runs = new TextRun[4];
    public int CharCount { get; internal set; }

    /// <summary>0 when the whole text has the text's own colour; else runs covering every character.</summary>
    public int RunCount { get; internal set; }

    public ReadOnlySpan<char> Shown => Chars.AsSpan(0, CharCount);
    public ReadOnlySpan<TextRun> RunList => Runs.AsSpan(0, RunCount);

    internal Color[] ColorStack = new Color[4];

    internal void PushColor(int depth, Color c)
    {
        if (depth == ColorStack.Length) Array.Resize(ref ColorStack, ColorStack.Length * 2);
        ColorStack[depth] = c;
    }

    internal void Clear()
    {
        CharCount = 0;
        RunCount = 0;
    }

    internal void Append(char c)
    {
        if (CharCount == Chars.Length) Array.Resize(ref Chars, Chars.Length * 2);
        Chars[CharCount++] = c;
    }

    internal void AddRun(in TextRun run)
    {
        if (run.Length <= 0) return;
        // Adjacent runs of one look merge, so "a</color>b" with no colour change stays one run.
        if (RunCount > 0)
        {
            ref var last = ref Runs[RunCount - 1];
            if (last.Sprite is null && run.Sprite is null && last.HasColor == run.HasColor && last.Color == run.Color && last.Start + last.Length == run.Start)
            {
                last = last with { Length = last.Length + run.Length };
                return;
            }
        }
        if (RunCount == Runs.Length) Array.Resize(ref Runs, Runs.Length * 2);
        Runs[RunCount++] = run;
    }
}

/// <summary>Reads the markup subset of <see cref="Text"/>.</summary>
public static class RichTextParser
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.Black,
        ["blue"] = Color.Blue,
        ["green"] = Color.Green,
        ["orange"] = new Color(1f, 0.5f, 0f),
        ["purple"] = new Color(0.63f, 0.13f, 0.94f),
        ["red"] = Color.Red,
        ["white"] = Color.White,
        ["yellow"] = new Color(1f, 1f, 0f),
        ["grey"] = Color.Grey,
        ["gray"] = Color.Grey,
    };

    /// <summary>A colour by name ("yellow") or hex ("#FFCC00", "#FC0", "#FFCC0080").</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        value = value.Trim().Trim('"');
        if (value.Length > 0 && value[0] == '#') return Color.TryParseHex(value, out color);
        var lookup = Named.GetAlternateLookup<ReadOnlySpan<char>>();
        return lookup.TryGetValue(value, out color);
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the shown characters and runs of <paramref name="text"/>.
    /// Line breaks ("\r\n", "\n") show as "\n"; a lone "\r" shows nothing. With
    /// <paramref name="rich"/> off every other character shows as typed.
    /// </summary>
    public static void Parse(string text, bool rich, RichTextLayout into)
    {
        into.Clear();
        var depth = 0;
        var runStart = 0;
        var sawMarkup = false;
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '\r')
            {
                i++;
                continue;
            }
            if (rich && c == '<' && TryTag(text, i, out var end, out var kind, out var value))
            {
                switch (kind)
                {
                    case TagKind.ColorOpen when TryParseColor(value, out var col):
                        Flush();
                        into.PushColor(depth++, col);
                        sawMarkup = true;
                        i = end;
                        continue;
                    case TagKind.ColorClose:
                        Flush();
                        if (depth > 0) depth--;
                        sawMarkup = true;
                        i = end;
                        continue;
                    case TagKind.Sprite when value.Length > 0:
                        Flush();
                        var at = into.CharCount;
                        into.Append(RichTextLayout.SpriteChar);
                        into.AddRun(new TextRun(at, 1, false, Color.White, SpriteName(value)));
                        runStart = into.CharCount;
                        sawMarkup = true;
                        i = end;
                        continue;
                }
            }
            into.Append(c);
            i++;
        }
        Flush();
        if (!sawMarkup) into.RunCount = 0;
        else if (into.RunCount == 1 && into.Runs[0] is { Sprite: null, HasColor: false }) into.RunCount = 0;

        void Flush()
        {
            var n = into.CharCount - runStart;
            if (n > 0)
            {
                var top = depth > 0 ? into.ColorStack[depth - 1] : default;
                into.AddRun(new TextRun(runStart, n, depth > 0, top, null));
            }
            runStart = into.CharCount;
        }
    }

    private enum TagKind { ColorOpen, ColorClose, Sprite }

    // Sprite names repeat across frames; keep one string per name so parsing a new content
    // that uses a known sprite allocates no new name.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> SpriteNameCache = new(StringComparer.Ordinal);

    private static string SpriteName(ReadOnlySpan<char> value)
    {
        var lookup = SpriteNameCache.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(value, out var name)) return name;
        name = value.ToString();
        return SpriteNameCache.GetOrAdd(name, name);
    }

    private static bool TryTag(string text, int start, out int end, out TagKind kind, out ReadOnlySpan<char> value)
    {
        end = 0;
        kind = default;
        value = default;
        var close = text.IndexOf('>', start + 1);
        if (close < 0) return false;
        var inner = text.AsSpan(start + 1, close - start - 1).Trim();
        end = close + 1;
        if (inner.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.ColorClose;
            return true;
        }
        if (inner.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.ColorOpen;
            value = inner[6..];
            return true;
        }
        if (inner.StartsWith("sprite", StringComparison.OrdinalIgnoreCase))
        {
            var rest = inner[6..].TrimStart();
            if (!rest.StartsWith("name=", StringComparison.OrdinalIgnoreCase)) return false;
            value = rest[5..].Trim().Trim('"').Trim();
            kind = TagKind.Sprite;
            return true;
        }
        return false;
    }
}
