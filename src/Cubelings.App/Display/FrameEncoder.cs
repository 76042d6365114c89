using System.Buffers.Binary;
using System.Text;
using Cubelings.Engine;

namespace Cubelings.App.Display;

/// <summary>
/// The game's focused text field as the page places its text box: a rect in reference pixels
/// (origin bottom-left), the text it holds with its selection (anchor and caret), its length limit
/// (0 none) and <see cref="InputState.TextSeq"/>, the last of the page's text messages the game took.
/// </summary>
public readonly record struct FocusedTextField(float X, float Y, float Width, float Height, string Text, float FontSize = 40f,
    int Anchor = -1, int Caret = -1, int MaxLength = 0, uint Seq = 0);

/// <summary>
/// Turns one frame's draw list into the compact little-endian message described in
/// docs/display-protocol.md. It runs on the game thread and reuses its buffers, so a warm encoder
/// allocates nothing. Audio changes, haptic pulses and new names accumulate until a frame that
/// carries them has really been sent (<see cref="Acknowledge"/>), so a page that skipped frames
/// never misses one.
/// </summary>
public sealed class FrameEncoder
{
    public const byte FrameMessage = 1;
    public const int MaxAudioSources = 256;
    public const int MaxNameBytes = 255;

    // Command field mask bits.
    internal const byte HasStyle = 1 << 0, HasColor = 1 << 1, HasColor2 = 1 << 2, HasScale = 1 << 3,
        HasSkew = 1 << 4, WideGeometry = 1 << 5, HasParams = 1 << 6, HasData = 1 << 7;

    // Bits of a command's kind byte above the kind: its 2×2 matrix in steps, its points as 1/8 steps.
    internal const byte CompactMatrix = 1 << 7, CompactPoints = 1 << 6;
    internal const float PointSteps = 8f;

    // Frame header flag bits.
    internal const byte FlagResync = 1 << 0, FlagTextField = 1 << 1, FlagSaveFailing = 1 << 2;

    // Audio state bits.
    internal const byte AudioLoop = 1 << 0, AudioPlaying = 1 << 1, AudioLowPass = 1 << 2, AudioHighPass = 1 << 3, AudioRestored = 1 << 4;

    private byte[] _buffer = new byte[16 * 1024];
    private int _pos;

    private readonly AudioSourceState[] _audio = new AudioSourceState[MaxAudioSources];
    private readonly long[] _audioChanged = new long[MaxAudioSources];
    private readonly bool[] _audioKnown = new bool[MaxAudioSources];
    private int _audioHigh;
    private (long Seq, int Ms)[] _haptics = new (long, int)[16];
    private int _hapticCount;

    private long _seq;
    private long _ackSeq;
    private int _ackSprites, _ackClips;
    private long _connectSeq;
    private bool _resync = true;
    private bool _warnedAudioId;

    /// <summary>Where the encoder reports content it had to leave out (a name too long, a source id out of range).</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Sequence number of the last encoded frame (1 for the first).</summary>
    public long Sequence => _seq;

    /// <summary>How many sprite and clip names the page knows once the last encoded frame arrives.</summary>
    public int SpriteNamesCovered { get; private set; }
    public int ClipNamesCovered { get; private set; }

    public ReadOnlySpan<byte> Encoded => _buffer.AsSpan(0, _pos);

    /// <summary>A new page is watching: the next frame carries the full name tables and every audio source again.</summary>
    public void Reset()
    {
        _resync = true;
        _ackSeq = _seq;
        _connectSeq = _seq;
        _ackSprites = 0;
        _ackClips = 0;
        _hapticCount = 0;
    }

    /// <summary>The frame with this sequence number has been handed to the page.</summary>
    public void Acknowledge(long seq, int spriteNames, int clipNames)
    {
        if (seq <= _ackSeq) return;
        _ackSeq = seq;
        _ackSprites = Math.Max(_ackSprites, spriteNames);
        _ackClips = Math.Max(_ackClips, clipNames);
        var keep = 0;
        for (var i = 0; i < _hapticCount; i++)
            if (_haptics[i].Seq > seq) _haptics[keep++] = _haptics[i];
        _hapticCount = keep;
        if (_resync && seq > _connectSeq) _resync = false;
    }

    /// <summary>Records what a frame changed without encoding it (no page is watching).</summary>
    public void Observe(DrawList list)
    {
        _seq++;
        TakeAudio(list);
        _hapticCount = 0;
        _ackSeq = _seq;
    }

    public ReadOnlySpan<byte> Encode(DrawList list, NameTable sprites, NameTable clips, FocusedTextField? field = null, bool saveFailing = false)
    {
        _seq++;
        TakeAudio(list);
        foreach (var ms in list.Haptics)
        {
            if (_hapticCount == _haptics.Length) Array.Resize(ref _haptics, _haptics.Length * 2);
            _haptics[_hapticCount++] = (_seq, ms);
        }

        _pos = 0;
        var resync = _resync;
        var flags = (byte)((resync ? FlagResync : 0) | (field is not null ? FlagTextField : 0) | (saveFailing ? FlagSaveFailing : 0));
        U8(FrameMessage);
        U8(flags);
        U32((uint)list.Frame);
        U32(list.Background.ToRgba32());

        SpriteNamesCovered = Names(sprites, resync ? 0 : _ackSprites);
        ClipNamesCovered = Names(clips, resync ? 0 : _ackClips);

        // Audio sources changed since the last frame the page got (all of them on a resync).
        var countAt = _pos;
        U16(0);
        var audioCount = 0;
        for (var id = 0; id < _audioHigh; id++)
        {
            if (!_audioKnown[id]) continue;
            if (!resync && _audioChanged[id] <= _ackSeq) continue;
            ref readonly var a = ref _audio[id];
            var bits = (byte)((a.Loop ? AudioLoop : 0) | (a.Playing ? AudioPlaying : 0) | (a.LowPassOn ? AudioLowPass : 0)
                | (a.HighPassOn ? AudioHighPass : 0) | (_audioChanged[id] <= _connectSeq ? AudioRestored : 0));
            U16((ushort)id);
            U16(a.ClipId is >= 0 and < ushort.MaxValue ? (ushort)a.ClipId : ushort.MaxValue);
            U8(bits);
            U32((uint)a.PlayCount);
            F32(a.Volume);
            F32(a.Pitch);
            F32(a.LowPassCutoff);
            F32(a.HighPassCutoff);
            audioCount++;
        }
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(countAt), (ushort)audioCount);

        var hapticCount = Math.Min(_hapticCount, 255);
        U8((byte)hapticCount);
        for (var i = 0; i < hapticCount; i++) U16((ushort)Math.Clamp(_haptics[i].Ms, 0, ushort.MaxValue));

        if (field is { } f)
        {
            F32(f.X);
            F32(f.Y);
            F32(f.Width);
            F32(f.Height);
            F32(f.FontSize);
            var shown = Math.Min(f.Text.Length, 1024);
            Utf16(f.Text.AsSpan(0, shown));
            Ensure(10);
            U16((ushort)Math.Clamp(f.Anchor < 0 ? shown : f.Anchor, 0, shown));
            U16((ushort)Math.Clamp(f.Caret < 0 ? shown : f.Caret, 0, shown));
            U16((ushort)Math.Clamp(f.MaxLength, 0, ushort.MaxValue));
            U32(f.Seq);
        }

        var commands = list.Commands;
        U32((uint)commands.Length);
        var points = list.Points;
        var indices = list.Indices;
        var chars = list.Chars;
        var spans = list.Spans;
        foreach (ref readonly var c in commands) Command(in c, points, indices, chars, spans);
        return Encoded;
    }

    private void TakeAudio(DrawList list)
    {
        foreach (ref readonly var a in list.Audio)
        {
            if ((uint)a.SourceId >= MaxAudioSources)
            {
                if (!_warnedAudioId) Log?.Invoke($"display: audio source id {a.SourceId} is out of range 0..{MaxAudioSources - 1}; its state is not sent");
                _warnedAudioId = true;
                continue;
            }
            _audio[a.SourceId] = a;
            _audioKnown[a.SourceId] = true;
            _audioChanged[a.SourceId] = _seq;
            if (a.SourceId >= _audioHigh) _audioHigh = a.SourceId + 1;
        }
    }

    private int Names(NameTable table, int from)
    {
        var count = table.Count;
        if (from > count) from = 0;
        var n = Math.Min(count - from, ushort.MaxValue);
        U16((ushort)from);
        U16((ushort)n);
        var names = table.Names;
        for (var i = from; i < from + n; i++)
        {
            var name = names[i];
            Ensure(1 + MaxNameBytes);
            var bytes = Encoding.UTF8.GetByteCount(name);
            if (bytes > MaxNameBytes)
            {
                Log?.Invoke($"display: name '{name[..32]}...' is longer than {MaxNameBytes} bytes; sent empty");
                _buffer[_pos++] = 0;
                continue;
            }
            _buffer[_pos++] = (byte)bytes;
            _pos += Encoding.UTF8.GetBytes(name, _buffer.AsSpan(_pos));
        }
        return from + n;
    }

    private void Command(in DrawCommand c, ReadOnlySpan<float> points, ReadOnlySpan<int> indices, ReadOnlySpan<char> chars, ReadOnlySpan<TextSpan> spans)
    {
        var data = c.Kind is DrawKind.Polygon or DrawKind.Line or DrawKind.Mesh or DrawKind.Text;
        var wide = !Fits(c.Tx) || !Fits(c.Ty) || !Fits(c.Width) || !Fits(c.Height);
        var mask = (byte)(
            (c.Flags != 0 || c.Fill != 0 || c.Align != 0 ? HasStyle : 0)
            | (c.Color != 0xFFFFFFFF ? HasColor : 0)
            | (c.Color2 != 0 ? HasColor2 : 0)
            | (c.A != 1f || c.D != 1f ? HasScale : 0)
            | (c.B != 0f || c.C != 0f ? HasSkew : 0)
            | (wide ? WideGeometry : 0)
            | (c.P0 != 0f || c.P1 != 0f || c.P2 != 0f ? HasParams : 0)
            | (data ? HasData : 0));
        // A 2×2 matrix goes as i16 steps of a power of two under its largest entry (an exponent byte
        // first): its box's corners stay within a tenth of a pixel while the box spans at most 3,200
        // pixels, at 9 bytes rather than 16.
        var matrixExponent = (mask & (HasScale | HasSkew)) != 0 ? MatrixExponent(in c) : NoExponent;
        var compactMatrix = matrixExponent != NoExponent;
        var pointData = c.Kind is DrawKind.Polygon or DrawKind.Line or DrawKind.Mesh;
        var compactPoints = pointData && PointsFit(in c, points);
        Ensure(64);
        U8((byte)((byte)c.Kind | (compactMatrix ? CompactMatrix : 0) | (compactPoints ? CompactPoints : 0)));
        U8(mask);
        if (c.Kind == DrawKind.Sprite) U16(c.SpriteId is >= 0 and < ushort.MaxValue ? (ushort)c.SpriteId : ushort.MaxValue);
        if ((mask & HasStyle) != 0)
        {
            U16((ushort)c.Flags);
            U8((byte)c.Fill);
            U8((byte)c.Align);
        }
        if ((mask & HasColor) != 0) U32(c.Color);
        if ((mask & HasColor2) != 0) U32(c.Color2);
        var step = compactMatrix ? MathF.ScaleB(1f, matrixExponent - 15) : 0f;
        if (compactMatrix) U8((byte)(matrixExponent + ExponentBias));
        if ((mask & HasScale) != 0)
        {
            Entry(c.A, step);
            Entry(c.D, step);
        }
        if ((mask & HasSkew) != 0)
        {
            Entry(c.B, step);
            Entry(c.C, step);
        }
        if (wide)
        {
            F32(c.Tx);
            F32(c.Ty);
            F32(c.Width);
            F32(c.Height);
        }
        else
        {
            Fixed(c.Tx);
            Fixed(c.Ty);
            Fixed(c.Width);
            Fixed(c.Height);
        }
        if ((mask & HasParams) != 0)
        {
            F32(c.P0);
            F32(c.P1);
            F32(c.P2);
        }
        if (!data) return;

        if (c.Kind == DrawKind.Text)
        {
            var text = Slice(chars, c.DataStart, c.DataCount);
            Utf16(text);
            var textSpans = Slice(spans, c.Data2Start, c.Data2Count);
            var n = Math.Min(textSpans.Length, 255);
            Ensure(1 + n * 10);
            U8((byte)n);
            for (var i = 0; i < n; i++)
            {
                ref readonly var s = ref textSpans[i];
                // Span starts count from the start of the command's own text.
                var start = Math.Clamp(s.Start, 0, text.Length);
                U16((ushort)start);
                U16((ushort)Math.Clamp(s.Length, 0, text.Length - start));
                U32(s.Color);
                U16(s.SpriteId is >= 0 and < ushort.MaxValue ? (ushort)s.SpriteId : ushort.MaxValue);
            }
            return;
        }

        // Points are float pairs: DataStart and DataCount count floats.
        var pts = Slice(points, c.DataStart, c.DataCount & ~1);
        var pairs = Math.Min(pts.Length / 2, ushort.MaxValue);
        Ensure(2 + pairs * 8);
        U16((ushort)pairs);
        if (compactPoints)
        {
            for (var i = 0; i < pairs * 2; i++) I16((short)MathF.Round(pts[i] * PointSteps));
        }
        else
        {
            for (var i = 0; i < pairs * 2; i++) F32(pts[i]);
        }
        if (c.Kind == DrawKind.Mesh)
        {
            var idx = Slice(indices, c.Data2Start, c.Data2Count);
            var n = Math.Min(idx.Length - idx.Length % 3, ushort.MaxValue - ushort.MaxValue % 3);
            Ensure(2 + n * 2);
            U16((ushort)n);
            for (var i = 0; i < n; i++) U16((ushort)Math.Clamp(idx[i], 0, Math.Max(0, pairs - 1)));
        }
    }

    private static ReadOnlySpan<T> Slice<T>(ReadOnlySpan<T> all, int start, int count)
    {
        if (start < 0 || count <= 0 || start >= all.Length) return [];
        return all.Slice(start, Math.Min(count, all.Length - start));
    }

    // Positions and sizes go as signed 1/8 pixels when they fit; anything larger or not finite as floats.
    private static bool Fits(float v) => v is > -4095.9f and < 4095.9f;

    private void Fixed(float v) => I16((short)MathF.Round(v * 8f));

    private const int NoExponent = int.MinValue, ExponentBias = 32;

    // The exponent e with every entry below 2^e (so each is under 32,768 steps of 2^(e-15)), or none
    // when the floats are better: a box too large for the steps' precision, or entries out of range.
    private static int MatrixExponent(in DrawCommand c)
    {
        var max = MathF.Max(MathF.Max(MathF.Abs(c.A), MathF.Abs(c.B)), MathF.Max(MathF.Abs(c.C), MathF.Abs(c.D)));
        if (!float.IsFinite(max) || max < 1e-6f) return NoExponent;
        // A corner is off by at most half a step per entry times the box's half extents.
        var extent = max * (MathF.Abs(c.Width) + MathF.Abs(c.Height));
        if (!(extent <= 3200f)) return NoExponent;
        var e = MathF.ILogB(max) + 1;
        return e is >= -ExponentBias and < 256 - ExponentBias ? e : NoExponent;
    }

    private void Entry(float v, float step)
    {
        if (step > 0) I16((short)Math.Clamp(MathF.Round(v / step), short.MinValue, short.MaxValue));
        else F32(v);
    }

    // Points go as 1/8 local units when they fit and the box is drawn at most 1.5 pixels per unit,
    // so no point moves by more than a tenth of a pixel.
    private static bool PointsFit(in DrawCommand c, ReadOnlySpan<float> points)
    {
        var scale = MathF.Max(MathF.Max(MathF.Abs(c.A), MathF.Abs(c.B)), MathF.Max(MathF.Abs(c.C), MathF.Abs(c.D)));
        if (!(scale <= 1.5f)) return false;
        var pts = Slice(points, c.DataStart, c.DataCount & ~1);
        foreach (var v in pts)
            if (!Fits(v)) return false;
        return true;
    }

    private void Utf16(ReadOnlySpan<char> text)
    {
        var n = Math.Min(text.Length, ushort.MaxValue);
        Ensure(2 + n * 2);
        U16((ushort)n);
        for (var i = 0; i < n; i++) U16(text[i]);
    }

    private void Ensure(int more)
    {
        if (_pos + more <= _buffer.Length) return;
        var size = _buffer.Length * 2;
        while (size < _pos + more) size *= 2;
        Array.Resize(ref _buffer, size);
    }

    private void U8(byte v)
    {
        Ensure(1);
        _buffer[_pos++] = v;
    }

    private void U16(ushort v)
    {
        Ensure(2);
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(_pos), v);
        _pos += 2;
    }

    private void I16(short v)
    {
        Ensure(2);
        BinaryPrimitives.WriteInt16LittleEndian(_buffer.AsSpan(_pos), v);
        _pos += 2;
    }

    private void U32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(_pos), v);
        _pos += 4;
    }

    private void F32(float v)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_pos), v);
        _pos += 4;
    }
}
