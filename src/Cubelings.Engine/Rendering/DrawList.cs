using System.Numerics;

namespace Cubelings.Engine;

/// <summary>What one draw command paints.</summary>
public enum DrawKind : byte
{
    /// <summary>A sprite image stretched over the local box.</summary>
    Sprite = 1,
    /// <summary>A filled rectangle over the local box.</summary>
    Rect = 2,
    /// <summary>A filled ellipse inscribed in the local box.</summary>
    Ellipse = 3,
    /// <summary>A ring: outer radius Width/2, inner radius P0 × Width/2.</summary>
    Ring = 4,
    /// <summary>A filled polygon: Points are local (x, y) pairs.</summary>
    Polygon = 5,
    /// <summary>Triangles: Points are local (x, y) vertices, Indices hold three per triangle.</summary>
    Mesh = 6,
    /// <summary>A polyline of width Width through Points (closed when <see cref="DrawFlags.Loop"/>).</summary>
    Line = 7,
    /// <summary>Text laid out by the display inside the local box; Chars and Spans hold it.</summary>
    Text = 8,
    /// <summary>Clips what follows to the local box until the matching PopClip.</summary>
    PushClip = 9,
    PopClip = 10,
}

[Flags]
public enum DrawFlags : ushort
{
    None = 0,
    Greyscale = 1 << 0,
    FlipX = 1 << 1,
    FlipY = 1 << 2,
    Loop = 1 << 3,
    /// <summary>Text: wrap inside the box width.</summary>
    Wrap = 1 << 4,
    /// <summary>Sprite: its shape filled from the bottom up to P0 with Color and the band from P0 up to P1 with Color2.</summary>
    Filled = 1 << 5,
    /// <summary>Sprite or image: repeat the texture, shifted by (P1, P2) of its size.</summary>
    Tiled = 1 << 6,
    /// <summary>Text: bold.</summary>
    Bold = 1 << 7,
    /// <summary>Line: the colour runs from Color at the first point to Color2 at the last (trails).</summary>
    Fade = 1 << 8,
    /// <summary>
    /// Text: a text field's value, one line clipped to the box; when it is wider than the box it
    /// shows from its start, or while <see cref="Editing"/> scrolls just enough to keep the caret in view.
    /// </summary>
    FieldLine = 1 << 9,
    /// <summary>Text with <see cref="FieldLine"/>: being edited; the caret is at index P1 and the selection runs from P2 (the anchor) to P1.</summary>
    Editing = 1 << 10,
    /// <summary>Text being edited: the caret bar is shown (its blink is on).</summary>
    Caret = 1 << 11,
}

/// <summary>How an image is partly filled (fill amount in P0).</summary>
public enum FillMethod : byte { None = 0, Horizontal = 1, Vertical = 2, Radial = 3 }

/// <summary>Text alignment inside its box: horizontal (left, centre, right) × vertical (top, middle, bottom).</summary>
public enum TextAlign : byte
{
    TopLeft = 0, Top = 1, TopRight = 2,
    Left = 3, Center = 4, Right = 5,
    BottomLeft = 6, Bottom = 7, BottomRight = 8,
}

/// <summary>
/// One draw command. Geometry is local to a box of Width × Height centred on the origin; the
/// affine (A, B, C, D, Tx, Ty) maps local points to reference-screen pixels (origin bottom-left,
/// y up): screen = (A·x + C·y + Tx, B·x + D·y + Ty).
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public DrawFlags Flags;
    public FillMethod Fill;
    public TextAlign Align;
    /// <summary>Sprite id (Sprite), font size in pixels is P0 for Text.</summary>
    public int SpriteId;
    /// <summary>0xRRGGBBAA tint or fill colour (alpha already multiplied by any group alpha).</summary>
    public uint Color;
    /// <summary>Second colour: the damage band of a body fill, or a text outline.</summary>
    public uint Color2;
    public float A, B, C, D, Tx, Ty;
    public float Width, Height;
    /// <summary>Kind-specific values: fill amount, material values, ring inner fraction, text size.</summary>
    public float P0, P1, P2;
    /// <summary>Range in <see cref="DrawList.Points"/> (float pairs) or <see cref="DrawList.Chars"/>.</summary>
    public int DataStart, DataCount;
    /// <summary>Range in <see cref="DrawList.Indices"/> (meshes) or <see cref="DrawList.Spans"/> (text).</summary>
    public int Data2Start, Data2Count;
    /// <summary>The <see cref="DrawGroup"/> it was drawn under: an index into <see cref="DrawList.Groups"/> plus one, 0 for none.</summary>
    public int Group;

    public void SetTransform(in Matrix3x2 m)
    {
        A = m.M11;
        B = m.M12;
        C = m.M21;
        D = m.M22;
        Tx = m.M31;
        Ty = m.M32;
    }

    public readonly Matrix3x2 Transform => new(A, B, C, D, Tx, Ty);
}

/// <summary>A run of text with one look: a colour, or an inline sprite in place of the characters.</summary>
public struct TextSpan
{
    /// <summary>First character of the run, counted from the start of its command's text.</summary>
    public int Start;
    public int Length;
    public uint Color;
    /// <summary>An inline sprite id, or -1 for plain characters.</summary>
    public int SpriteId;
}

/// <summary>A <see cref="DrawGroup"/> object's pose in the frame: its local space to reference pixels, as its commands' affines are.</summary>
public struct DrawGroupPose
{
    public Matrix3x2 Pose;
}

/// <summary>What an audio source is doing; sent when it changes.</summary>
public struct AudioSourceState
{
    public int SourceId;
    public int ClipId;
    public float Volume;
    public float Pitch;
    public bool Loop;
    public bool Playing;
    /// <summary>Bumped by each play call, so a replay of the same clip restarts it.</summary>
    public int PlayCount;
    public bool LowPassOn;
    public float LowPassCutoff;
    public bool HighPassOn;
    public float HighPassCutoff;
}

/// <summary>
/// One frame as the display sees it: draw commands in paint order, their shared buffers, the
/// audio sources that changed and the haptic pulses. Buffers are reused frame after frame, so
/// building a list allocates nothing once warm.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _commands = new DrawCommand[256];
    private float[] _points = new float[1024];
    private int[] _indices = new int[256];
    private char[] _chars = new char[1024];
    private TextSpan[] _spans = new TextSpan[64];
    private AudioSourceState[] _audio = new AudioSourceState[16];
    private int[] _haptics = new int[4];
    private DrawGroupPose[] _groups = new DrawGroupPose[16];

    public long Frame { get; set; }
    public Color Background { get; set; } = Color.Black;

    /// <summary>The screen (reference pixels) the frame was drawn for.</summary>
    public Vector2 ScreenSize { get; set; } = RuntimeOptions.ReferenceScreen;
    public int CommandCount { get; private set; }
    public int PointCount { get; private set; }
    public int IndexCount { get; private set; }
    public int CharCount { get; private set; }
    public int SpanCount { get; private set; }
    public int AudioCount { get; private set; }
    public int HapticCount { get; private set; }
    public int GroupCount { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, CommandCount);
    public ReadOnlySpan<float> Points => _points.AsSpan(0, PointCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);
    public ReadOnlySpan<char> Chars => _chars.AsSpan(0, CharCount);
    public ReadOnlySpan<TextSpan> Spans => _spans.AsSpan(0, SpanCount);
    public ReadOnlySpan<AudioSourceState> Audio => _audio.AsSpan(0, AudioCount);
    public ReadOnlySpan<int> Haptics => _haptics.AsSpan(0, HapticCount);
    public ReadOnlySpan<DrawGroupPose> Groups => _groups.AsSpan(0, GroupCount);

    public void Clear()
    {
        CommandCount = PointCount = IndexCount = CharCount = SpanCount = AudioCount = HapticCount = GroupCount = 0;
    }

    /// <summary>Appends a command and returns it for filling in.</summary>
    public ref DrawCommand Add(DrawKind kind)
    {
        Grow(ref _commands, CommandCount + 1);
        ref var c = ref _commands[CommandCount++];
        c = default;
        c.Kind = kind;
        c.Color = 0xFFFFFFFF;
        c.SpriteId = -1;
        return ref c;
    }

    /// <summary>Appends points (x, y pairs) and returns the index of the first float.</summary>
    public int AddPoints(ReadOnlySpan<Vector2> points)
    {
        var start = PointCount;
        Grow(ref _points, PointCount + points.Length * 2);
        foreach (var p in points)
        {
            _points[PointCount++] = p.X;
            _points[PointCount++] = p.Y;
        }
        return start;
    }

    public int AddPoint(Vector2 p)
    {
        var start = PointCount;
        Grow(ref _points, PointCount + 2);
        _points[PointCount++] = p.X;
        _points[PointCount++] = p.Y;
        return start;
    }

    public int AddIndices(ReadOnlySpan<int> indices)
    {
        var start = IndexCount;
        Grow(ref _indices, IndexCount + indices.Length);
        indices.CopyTo(_indices.AsSpan(IndexCount));
        IndexCount += indices.Length;
        return start;
    }

    public int AddChars(ReadOnlySpan<char> text)
    {
        var start = CharCount;
        Grow(ref _chars, CharCount + text.Length);
        text.CopyTo(_chars.AsSpan(CharCount));
        CharCount += text.Length;
        return start;
    }

    public int AddSpan(in TextSpan span)
    {
        Grow(ref _spans, SpanCount + 1);
        _spans[SpanCount] = span;
        return SpanCount++;
    }

    public void AddAudio(in AudioSourceState state)
    {
        Grow(ref _audio, AudioCount + 1);
        _audio[AudioCount++] = state;
    }

    public void AddHaptic(int milliseconds)
    {
        Grow(ref _haptics, HapticCount + 1);
        _haptics[HapticCount++] = milliseconds;
    }

    /// <summary>Adds a group's pose; its commands take the returned number as their <see cref="DrawCommand.Group"/>.</summary>
    public int AddGroup(in Matrix3x2 pose)
    {
        Grow(ref _groups, GroupCount + 1);
        _groups[GroupCount].Pose = pose;
        return ++GroupCount;
    }

    /// <summary>Puts the commands from <paramref name="from"/> to the end under <paramref name="group"/>.</summary>
    public void SetGroup(int from, int group)
    {
        for (var i = Math.Max(0, from); i < CommandCount; i++) _commands[i].Group = group;
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed <= array.Length) return;
        var size = array.Length * 2;
        while (size < needed) size *= 2;
        Array.Resize(ref array, size);
    }
}

/// <summary>
/// Names of sprites, audio clips and the like, each given a small stable id on first use so that
/// draw commands carry ids; the display learns the names from the table.
/// </summary>
public sealed class NameTable
{
    private readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);
    private readonly List<string> _names = [];

    public int Count => _names.Count;
    public IReadOnlyList<string> Names => _names;

    public int this[string name] => IdOf(name);

    public int IdOf(string name)
    {
        if (_ids.TryGetValue(name, out var id)) return id;
        id = _names.Count;
        _names.Add(name);
        _ids[name] = id;
        return id;
    }

    public bool TryGetId(string name, out int id) => _ids.TryGetValue(name, out id);
    public string NameOf(int id) => (uint)id < (uint)_names.Count ? _names[id] : "";
}
