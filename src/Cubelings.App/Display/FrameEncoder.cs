using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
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
/// never misses one. The draw commands go as changes to the last frame the page was sent: each
/// frame's commands are kept in their encoded form, and a command counts as unchanged only when its
/// encoded bytes are, so a page that applies the changes holds exactly what a whole frame would give.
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
    internal const byte FlagResync = 1 << 0, FlagTextField = 1 << 1, FlagSaveFailing = 1 << 2, FlagChanges = 1 << 3;

    // A command's kind byte: drawn under a group, its group index follows the mask.
    internal const byte Grouped = 1 << 5, KindBits = 0x1F;

    // Change ops: copy n (1..64) commands unchanged; a changed command with its changed sections;
    // skip n (1..64) commands of the frame before; move to a command by index; a command in full.
    internal const byte OpCopy = 0x00, OpChange = 0x40, OpSkip = 0x80, OpSeek = 0xC0, OpNew = 0xC1;
    internal const byte SecColors = 1 << 0, SecMatrix = 1 << 1, SecPosition = 1 << 2, SecSize = 1 << 3, SecParams = 1 << 4, SecData = 1 << 5;
    // A changed position as two i8 steps from the last one, or this marker and the position in full.
    internal const sbyte PositionInFull = -128;

    // Sections of a command's encoding: head (kind, mask, group, sprite, style), colours, matrix,
    // position, size, params, data; a command's entry holds their starts and its end.
    private const int Sections = 7, Ends = Sections - 1;
    private const int GroupPoseBytes = FrameLayout.PoseBytes;
    // The page's painted frame, the two sent last (either may be painted next), the one just encoded, and one to build in.
    private const int History = 5;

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

    private readonly Frame[] _frames = new Frame[History];
    private Frame? _lastFrame;
    private long _commandsAck; // the newest frame the page was sent since it connected (0 none)
    private long _sentBefore; // the one sent before it
    private long _paintedAck; // the newest frame the page says it painted (0 none)
    private bool _acknowledging; // the page says what it painted: changes go against that
    private bool _wholeWanted;
    private byte[] _lastHeader = new byte[256];
    private int _lastHeaderLength = -1;
    private int[] _ordinals = new int[64];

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

    /// <summary>The frame the last encoded one was sent as changes to (0 when sent whole).</summary>
    public long BaseSequence { get; private set; }

    /// <summary>What the last frame of changes was made of (benchmarks read it).</summary>
    public ChangeCounts LastChanges => _counts;
    private ChangeCounts _counts;

    /// <summary>Whether the last encoded frame shows, sounds or carries anything the one before it did not (apart from its numbers).</summary>
    public bool Changed { get; private set; } = true;

    public FrameEncoder()
    {
        for (var i = 0; i < History; i++) _frames[i] = new Frame();
    }

    /// <summary>The next frame goes whole (the page asked, or could not apply a change).</summary>
    public void SendWhole() => _wholeWanted = true;

    /// <summary>A new page is watching: the next frame carries the full name tables and every audio source again.</summary>
    public void Reset()
    {
        _resync = true;
        _ackSeq = _seq;
        _connectSeq = _seq;
        _ackSprites = 0;
        _ackClips = 0;
        _hapticCount = 0;
        _commandsAck = 0;
        _sentBefore = 0;
        _paintedAck = 0;
        _acknowledging = false;
    }

    /// <summary>The page painted the frame with this sequence number: from now on changes go against the frame it painted last.</summary>
    public void Painted(long seq)
    {
        if (seq <= _connectSeq || seq <= _paintedAck) return;
        _paintedAck = seq;
        _acknowledging = true;
    }

    /// <summary>The frame with this sequence number has been handed to the page.</summary>
    public void Acknowledge(long seq, int spriteNames, int clipNames)
    {
        if (seq > _commandsAck && seq > _connectSeq)
        {
            _sentBefore = _commandsAck;
            _commandsAck = seq;
        }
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
        var frame = TakeFrameSlot();
        Build(frame, list);
        var base_ = _wholeWanted ? null : FindFrame(_acknowledging ? _paintedAck : _commandsAck);
        // Changes name commands of the base by a u16 index.
        if (base_ is not null && base_.Count > ushort.MaxValue) base_ = null;
        _wholeWanted = false;
        BaseSequence = base_?.Seq ?? 0;

        var flags = (byte)((resync ? FlagResync : 0) | (field is not null ? FlagTextField : 0) | (saveFailing ? FlagSaveFailing : 0)
            | (base_ is not null ? FlagChanges : 0));
        U8(FrameMessage);
        U8(flags);
        U32((uint)list.Frame);
        U32(list.Background.ToRgba32());
        U32((uint)_seq);
        var screenHeight = ScreenHeight(list.ScreenSize.Y);
        U16(screenHeight);
        if (base_ is not null) U32((uint)base_.Seq);
        Debug.Assert(_pos == (base_ is null ? FrameLayout.WholeHeaderBytes : FrameLayout.ChangesHeaderBytes));
        var headerFrom = _pos;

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
            var stateFrom = _pos;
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
            Debug.Assert(_pos - stateFrom == FrameLayout.AudioStateBytes);
            audioCount++;
        }
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(countAt), (ushort)audioCount);

        var hapticCount = Math.Min(_hapticCount, 255);
        U8((byte)hapticCount);
        for (var i = 0; i < hapticCount; i++) U16((ushort)Math.Clamp(_haptics[i].Ms, 0, ushort.MaxValue));

        if (field is { } f)
        {
            var fieldFrom = _pos;
            F32(f.X);
            F32(f.Y);
            F32(f.Width);
            F32(f.Height);
            F32(f.FontSize);
            var shown = Math.Min(f.Text.Length, 1024);
            Debug.Assert(_pos - fieldFrom == FrameLayout.FieldText);
            Utf16(f.Text.AsSpan(0, shown));
            Ensure(FrameLayout.FieldTailBytes);
            U16((ushort)Math.Clamp(f.Anchor < 0 ? shown : f.Anchor, 0, shown));
            U16((ushort)Math.Clamp(f.Caret < 0 ? shown : f.Caret, 0, shown));
            U16((ushort)Math.Clamp(f.MaxLength, 0, ushort.MaxValue));
            U32(f.Seq);
        }

        Changed = HeaderChanged(flags, list.Background.ToRgba32(), screenHeight, headerFrom) || _lastFrame is null || !frame.SameAs(_lastFrame);
        _lastFrame = frame;

        if (base_ is null) Whole(frame);
        else Changes(frame, base_);
        return Encoded;
    }

    // Everything but the frame's numbers and its kind of sending, against the frame encoded before.
    private bool HeaderChanged(byte flags, uint background, ushort screenHeight, int from)
    {
        var header = _buffer.AsSpan(from, _pos - from);
        var length = 7 + header.Length;
        var changed = length != _lastHeaderLength || _lastHeader[0] != (flags & ~FlagChanges)
            || BinaryPrimitives.ReadUInt32LittleEndian(_lastHeader.AsSpan(1)) != background
            || BinaryPrimitives.ReadUInt16LittleEndian(_lastHeader.AsSpan(5)) != screenHeight || !header.SequenceEqual(_lastHeader.AsSpan(7, header.Length));
        if (!changed) return false;
        if (_lastHeader.Length < length) _lastHeader = new byte[Math.Max(length, _lastHeader.Length * 2)];
        _lastHeader[0] = (byte)(flags & ~FlagChanges);
        BinaryPrimitives.WriteUInt32LittleEndian(_lastHeader.AsSpan(1), background);
        BinaryPrimitives.WriteUInt16LittleEndian(_lastHeader.AsSpan(5), screenHeight);
        header.CopyTo(_lastHeader.AsSpan(7));
        _lastHeaderLength = length;
        return true;
    }

    // The height in whole reference pixels; a screen beyond what a u16 holds cannot be one a page asked for.
    private static ushort ScreenHeight(float height) => (ushort)Math.Clamp(MathF.Round(float.IsFinite(height) ? height : 0f), 1f, ushort.MaxValue);

    private void Whole(Frame f)
    {
        U16((ushort)f.GroupCount);
        Bytes(f.Groups.AsSpan(0, f.GroupCount * GroupPoseBytes));
        U32((uint)f.Count);
        Bytes(f.Bytes.AsSpan(0, f.Length));
    }

    private void Changes(Frame f, Frame b)
    {
        _counts = default;
        var groupsFrom = _pos;
        // Groups: a bit per group that moved (or is new), then those groups' poses.
        U16((ushort)f.GroupCount);
        var bitsAt = _pos;
        var bitBytes = (f.GroupCount + 7) / 8;
        Ensure(bitBytes);
        _buffer.AsSpan(_pos, bitBytes).Clear();
        _pos += bitBytes;
        for (var g = 0; g < f.GroupCount; g++)
        {
            var pose = f.Groups.AsSpan(g * GroupPoseBytes, GroupPoseBytes);
            if (g < b.GroupCount && pose.SequenceEqual(b.Groups.AsSpan(g * GroupPoseBytes, GroupPoseBytes))) continue;
            _buffer[bitsAt + g / 8] |= (byte)(1 << (g % 8));
            Bytes(pose);
        }

        _counts.GroupBytes = _pos - groupsFrom;
        U32((uint)f.Count);
        var cursor = 0;
        var run = 0;
        for (var i = 0; i < f.Count; i++)
        {
            // Mostly the command of the same group and place is the one at the cursor.
            var group = f.GroupOf[i];
            var ordinal = f.Ordinal[i];
            var at = cursor < b.Count && b.GroupOf[cursor] == group && b.Ordinal[cursor] == ordinal ? cursor : b.Find(group, ordinal);
            var now = f.Command(i);
            var opFrom = _pos;
            if (at < 0)
            {
                Copies(ref run);
                U8(OpNew);
                Bytes(now);
                _counts.Added++;
                _counts.AddedBytes += _pos - opFrom;
                continue;
            }
            if (at != cursor)
            {
                Copies(ref run);
                _counts.Seeks++;
                if (at > cursor && at - cursor <= 64) U8((byte)(OpSkip + at - cursor - 1));
                else
                {
                    U8(OpSeek);
                    U16((ushort)at);
                }
                cursor = at;
            }
            var was = b.Command(at);
            if (now.SequenceEqual(was))
            {
                cursor++;
                _counts.Same++;
                if (++run == 64) Copies(ref run);
                continue;
            }
            var nowEnds = f.Ends.AsSpan(i * Ends, Ends);
            var wasEnds = b.Ends.AsSpan(at * Ends, Ends);
            if (!now[..nowEnds[0]].SequenceEqual(was[..wasEnds[0]]))
            {
                // Another kind, sprite, style or group: the command in full (the next one skips the one it replaces).
                Copies(ref run);
                opFrom = _pos;
                U8(OpNew);
                Bytes(now);
                _counts.Restyled++;
                _counts.RestyledBytes += _pos - opFrom;
                continue;
            }
            var changed = 0;
            for (var s = 1; s < Sections; s++)
            {
                var nowSection = now[nowEnds[s - 1]..(s < Ends ? nowEnds[s] : now.Length)];
                var wasSection = was[wasEnds[s - 1]..(s < Ends ? wasEnds[s] : was.Length)];
                if (!nowSection.SequenceEqual(wasSection)) changed |= 1 << (s - 1);
            }
            cursor++;
            Copies(ref run);
            U8((byte)(OpChange | changed));
            _counts.Changed++;
            for (var s = 1; s < Sections; s++)
            {
                if ((changed & (1 << (s - 1))) == 0) continue;
                var sectionFrom = _pos;
                var nowSection = now[nowEnds[s - 1]..(s < Ends ? nowEnds[s] : now.Length)];
                if (s == 3) Position(nowSection, was[wasEnds[2]..wasEnds[3]]);
                else Bytes(nowSection);
                _counts.Add(s - 1, _pos - sectionFrom);
            }
        }
        Copies(ref run);
    }

    /// <summary>Commands in a frame of changes by what they cost, and the bytes each kind of section took.</summary>
    public struct ChangeCounts
    {
        public int Same, Changed, Added, Restyled, Seeks;
        public int GroupBytes, AddedBytes, RestyledBytes;
        public int ColorsBytes, MatrixBytes, PositionBytes, SizeBytes, ParamsBytes, DataBytes;
        public int ColorsCount, MatrixCount, PositionCount, SizeCount, ParamsCount, DataCount;

        internal void Add(int section, int bytes)
        {
            switch (section)
            {
                case 0: ColorsBytes += bytes; ColorsCount++; break;
                case 1: MatrixBytes += bytes; MatrixCount++; break;
                case 2: PositionBytes += bytes; PositionCount++; break;
                case 3: SizeBytes += bytes; SizeCount++; break;
                case 4: ParamsBytes += bytes; ParamsCount++; break;
                default: DataBytes += bytes; DataCount++; break;
            }
        }
    }

    private void Copies(ref int run)
    {
        if (run > 0) U8((byte)(OpCopy + run - 1));
        run = 0;
    }

    // A moved position as i8 steps of 1/8 pixel from where it was, when it moved that little.
    private void Position(ReadOnlySpan<byte> now, ReadOnlySpan<byte> was)
    {
        if (now.Length == 4 && was.Length == 4)
        {
            var dx = BinaryPrimitives.ReadInt16LittleEndian(now) - BinaryPrimitives.ReadInt16LittleEndian(was);
            var dy = BinaryPrimitives.ReadInt16LittleEndian(now[2..]) - BinaryPrimitives.ReadInt16LittleEndian(was[2..]);
            if (dx is > PositionInFull and <= sbyte.MaxValue && dy is >= sbyte.MinValue and <= sbyte.MaxValue)
            {
                U8((byte)(sbyte)dx);
                U8((byte)(sbyte)dy);
                return;
            }
        }
        U8(unchecked((byte)PositionInFull));
        Bytes(now);
    }

    private void Bytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_pos));
        _pos += bytes.Length;
    }

    private Frame? FindFrame(long seq)
    {
        if (seq <= 0) return null;
        foreach (var f in _frames)
            if (f.Seq == seq)
                return f;
        return null;
    }

    // The oldest kept frame that is none of those a change may be based on, nor the one just encoded.
    private Frame TakeFrameSlot()
    {
        Frame? pick = null;
        foreach (var f in _frames)
        {
            if (f.Seq != 0 && (f.Seq == _commandsAck || f.Seq == _sentBefore || f.Seq == _paintedAck)) continue;
            if (ReferenceEquals(f, _lastFrame)) continue;
            if (pick is null || f.Seq < pick.Seq) pick = f;
        }
        pick!.Seq = _seq;
        return pick;
    }

    // Encodes every command into the kept frame, each in full, noting where its sections start.
    private void Build(Frame f, DrawList list)
    {
        var groups = list.Groups;
        // The frame names at most 65,535 groups; commands of any further ones go on their own.
        if (groups.Length > ushort.MaxValue) groups = groups[..ushort.MaxValue];
        f.GroupCount = groups.Length;
        // Every kept frame grows to a new high at once, so later frames of that size allocate nothing.
        foreach (var kept in _frames) kept.EnsureGroups(groups.Length);
        for (var g = 0; g < groups.Length; g++) f.SetGroup(g, in groups[g].Pose);

        var commands = list.Commands;
        foreach (var kept in _frames) kept.EnsureCommands(commands.Length);
        f.Count = commands.Length;
        if (_ordinals.Length < groups.Length + 1) _ordinals = new int[Math.Max(groups.Length + 1, _ordinals.Length * 2)];
        _ordinals.AsSpan(0, groups.Length + 1).Clear();

        var (message, messageAt) = (_buffer, _pos);
        (_buffer, _pos) = (f.Bytes, 0);
        var points = list.Points;
        var indices = list.Indices;
        var chars = list.Chars;
        var spans = list.Spans;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            var g = c.Group > 0 && c.Group <= groups.Length && f.GroupUsable[c.Group - 1] ? c.Group : 0;
            f.GroupOf[i] = g;
            f.Ordinal[i] = _ordinals[g]++;
            Command(in c, g, f, i, points, indices, chars, spans);
        }
        f.Bytes = _buffer;
        foreach (var kept in _frames) kept.EnsureBytes(_buffer.Length);
        f.Length = _pos;
        f.Start[commands.Length] = _pos;
        f.Index(groups.Length);
        (_buffer, _pos) = (message, messageAt);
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

    private void Command(in DrawCommand src, int group, Frame f, int index, ReadOnlySpan<float> points, ReadOnlySpan<int> indices, ReadOnlySpan<char> chars, ReadOnlySpan<TextSpan> spans)
    {
        // A grouped command goes relative to its group's pose (as the page puts it back together).
        var c = src;
        if (group > 0) f.ToLocal(group - 1, ref c);
        // Where the command starts, and where each section but the last ends, counted from its start.
        var ends = f.Ends.AsSpan(index * Ends, Ends);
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
        var compactPoints = pointData && PointsFit(in src, points);
        // The fixed part (at most 63 bytes) is written straight into the buffer.
        Ensure(64);
        var at = _pos;
        var o = _buffer.AsSpan(at, 64);
        var p = 0;
        f.Start[index] = at;
        o[p++] = (byte)(((byte)c.Kind & KindBits) | (group > 0 ? Grouped : 0) | (compactMatrix ? CompactMatrix : 0) | (compactPoints ? CompactPoints : 0));
        o[p++] = mask;
        if (group > 0) p = W16(o, p, (ushort)(group - 1));
        if (c.Kind == DrawKind.Sprite) p = W16(o, p, c.SpriteId is >= 0 and < ushort.MaxValue ? (ushort)c.SpriteId : ushort.MaxValue);
        if ((mask & HasStyle) != 0)
        {
            p = W16(o, p, (ushort)c.Flags);
            o[p++] = (byte)c.Fill;
            o[p++] = (byte)c.Align;
        }
        ends[0] = (byte)p;
        if ((mask & HasColor) != 0) p = W32(o, p, c.Color);
        if ((mask & HasColor2) != 0) p = W32(o, p, c.Color2);
        ends[1] = (byte)p;
        if ((mask & (HasScale | HasSkew)) != 0)
        {
            if (compactMatrix)
            {
                o[p++] = (byte)(matrixExponent + ExponentBias);
                // Steps are a power of two: multiplying by the inverse divides exactly.
                var perStep = MathF.ScaleB(1f, 15 - matrixExponent);
                if ((mask & HasScale) != 0)
                {
                    p = WStep(o, p, c.A * perStep);
                    p = WStep(o, p, c.D * perStep);
                }
                if ((mask & HasSkew) != 0)
                {
                    p = WStep(o, p, c.B * perStep);
                    p = WStep(o, p, c.C * perStep);
                }
            }
            else
            {
                if ((mask & HasScale) != 0)
                {
                    p = WF32(o, p, c.A);
                    p = WF32(o, p, c.D);
                }
                if ((mask & HasSkew) != 0)
                {
                    p = WF32(o, p, c.B);
                    p = WF32(o, p, c.C);
                }
            }
        }
        ends[2] = (byte)p;
        if (wide)
        {
            p = WF32(o, p, c.Tx);
            p = WF32(o, p, c.Ty);
            ends[3] = (byte)p;
            p = WF32(o, p, c.Width);
            p = WF32(o, p, c.Height);
        }
        else
        {
            p = WStep(o, p, c.Tx * 8f);
            p = WStep(o, p, c.Ty * 8f);
            ends[3] = (byte)p;
            p = WStep(o, p, c.Width * 8f);
            p = WStep(o, p, c.Height * 8f);
        }
        ends[4] = (byte)p;
        if ((mask & HasParams) != 0)
        {
            p = WF32(o, p, c.P0);
            p = WF32(o, p, c.P1);
            p = WF32(o, p, c.P2);
        }
        _pos = at + p;
        ends[5] = (byte)p;
        if (data) Data(in c, compactPoints, points, indices, chars, spans);
    }

    private void Data(in DrawCommand c, bool compactPoints, ReadOnlySpan<float> points, ReadOnlySpan<int> indices, ReadOnlySpan<char> chars, ReadOnlySpan<TextSpan> spans)
    {
        if (c.Kind == DrawKind.Text)
        {
            var text = Slice(chars, c.DataStart, c.DataCount);
            Utf16(text);
            var textSpans = Slice(spans, c.Data2Start, c.Data2Count);
            var n = Math.Min(textSpans.Length, 255);
            Ensure(1 + n * FrameLayout.SpanBytes);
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

    /// <summary>
    /// One encoded frame kept for the changes that follow it: its commands' bytes with their
    /// sections, its groups' poses, and which command each (group, place in the group) was.
    /// </summary>
    private sealed class Frame
    {
        public long Seq;
        public byte[] Bytes = new byte[16 * 1024];
        public int Length;
        public int Count;
        public int[] Start = new int[257];
        public byte[] Ends = new byte[256 * FrameEncoder.Ends];
        public int[] GroupOf = new int[256];
        public int[] Ordinal = new int[256];
        public int GroupCount;
        public byte[] Groups = new byte[16 * GroupPoseBytes];
        public bool[] GroupUsable = new bool[16];
        private double[] _pose = new double[16 * 4]; // cos, sin, x, y of the exact pose
        private int[] _groupStart = new int[18];
        private int[] _byGroup = new int[256];

        public ReadOnlySpan<byte> Command(int command) => Bytes.AsSpan(Start[command], Start[command + 1] - Start[command]);

        public bool SameAs(Frame other) =>
            Count == other.Count && GroupCount == other.GroupCount
            && Bytes.AsSpan(0, Length).SequenceEqual(other.Bytes.AsSpan(0, other.Length))
            && Groups.AsSpan(0, GroupCount * GroupPoseBytes).SequenceEqual(other.Groups.AsSpan(0, other.GroupCount * GroupPoseBytes));

        // Growing keeps what the frame holds: a kept frame grows along with the one being built.
        public void EnsureCommands(int n)
        {
            if (GroupOf.Length >= n) return;
            var size = Math.Max(n, GroupOf.Length * 2);
            Array.Resize(ref Start, size + 1);
            Array.Resize(ref Ends, size * FrameEncoder.Ends);
            Array.Resize(ref GroupOf, size);
            Array.Resize(ref Ordinal, size);
            Array.Resize(ref _byGroup, size);
        }

        public void EnsureGroups(int n)
        {
            if (GroupUsable.Length >= n) return;
            var size = Math.Max(n, GroupUsable.Length * 2);
            Array.Resize(ref Groups, size * GroupPoseBytes);
            Array.Resize(ref GroupUsable, size);
            Array.Resize(ref _pose, size * 4);
            Array.Resize(ref _groupStart, size + 2);
        }

        public void EnsureBytes(int n)
        {
            if (Bytes.Length < n) Array.Resize(ref Bytes, n);
        }

        // A group's pose as a turn (u16 steps of a whole turn) and a position (i16 eighths of a
        // pixel); a group out of that range, or not finite, is not used (its commands go on their own).
        // Its commands are made relative to the exact pose, not the sent one, so that they stay the
        // same while the group moves: a part is off by no more than the pose's rounding (under a
        // sixteenth of a pixel, and 1/20,000 of a radian of turn).
        public void SetGroup(int g, in Matrix3x2 pose)
        {
            var angle = Math.Atan2(pose.M12, pose.M11);
            var usable = double.IsFinite(angle) && Fits(pose.M31) && Fits(pose.M32);
            var turn = usable ? (ushort)((long)Math.Round(angle * (65536.0 / Math.Tau)) & 0xFFFF) : (ushort)0;
            GroupUsable[g] = usable;
            var bytes = Groups.AsSpan(g * GroupPoseBytes, GroupPoseBytes);
            BinaryPrimitives.WriteUInt16LittleEndian(bytes[FrameLayout.PoseTurn..], turn);
            BinaryPrimitives.WriteInt16LittleEndian(bytes[FrameLayout.PoseX..], usable ? (short)MathF.Round(pose.M31 * 8f) : (short)0);
            BinaryPrimitives.WriteInt16LittleEndian(bytes[FrameLayout.PoseY..], usable ? (short)MathF.Round(pose.M32 * 8f) : (short)0);
            var length = Math.Sqrt((double)pose.M11 * pose.M11 + (double)pose.M12 * pose.M12);
            _pose[g * 4] = length > 0 ? pose.M11 / length : 1;
            _pose[g * 4 + 1] = length > 0 ? pose.M12 / length : 0;
            _pose[g * 4 + 2] = pose.M31;
            _pose[g * 4 + 3] = pose.M32;
        }

        // The command's affine relative to the group's pose: the pose's turn undone about its position.
        public void ToLocal(int g, ref DrawCommand c)
        {
            double cos = _pose[g * 4], sin = _pose[g * 4 + 1];
            double dx = c.Tx - _pose[g * 4 + 2], dy = c.Ty - _pose[g * 4 + 3];
            double a = c.A, b = c.B, cc = c.C, d = c.D;
            c.A = (float)(cos * a + sin * b);
            c.B = (float)(cos * b - sin * a);
            c.C = (float)(cos * cc + sin * d);
            c.D = (float)(cos * d - sin * cc);
            c.Tx = (float)(cos * dx + sin * dy);
            c.Ty = (float)(cos * dy - sin * dx);
            // Undoing the turn leaves rounding noise where the part has none (an unturned part's skew):
            // dropped, so the command's fields stay what they are while the group turns.
            var noise = MathF.Max(MathF.Max(MathF.Abs(c.A), MathF.Abs(c.B)), MathF.Max(MathF.Abs(c.C), MathF.Abs(c.D))) * (1f / (1 << 20));
            if (MathF.Abs(c.A) < noise) c.A = 0;
            if (MathF.Abs(c.B) < noise) c.B = 0;
            if (MathF.Abs(c.C) < noise) c.C = 0;
            if (MathF.Abs(c.D) < noise) c.D = 0;
            if (MathF.Abs(c.A - 1f) < noise) c.A = 1;
            if (MathF.Abs(c.D - 1f) < noise) c.D = 1;
        }

        // Commands by group, in order within each, for finding (group, place) in this frame.
        public void Index(int groups)
        {
            if (_groupStart.Length < groups + 2) _groupStart = new int[groups + 2];
            _groupStart.AsSpan(0, groups + 2).Clear();
            for (var i = 0; i < Count; i++) _groupStart[GroupOf[i] + 1]++;
            for (var g = 0; g <= groups; g++) _groupStart[g + 1] += _groupStart[g];
            for (var i = 0; i < Count; i++) _byGroup[_groupStart[GroupOf[i]] + Ordinal[i]] = i;
            _indexedGroups = groups;
        }

        private int _indexedGroups;

        /// <summary>The command that was the <paramref name="ordinal"/>-th of group <paramref name="group"/> (0 none), or −1.</summary>
        public int Find(int group, int ordinal)
        {
            if (group > _indexedGroups) return -1;
            var from = _groupStart[group];
            return ordinal < _groupStart[group + 1] - from ? _byGroup[from + ordinal] : -1;
        }
    }

    private static ReadOnlySpan<T> Slice<T>(ReadOnlySpan<T> all, int start, int count)
    {
        if (start < 0 || count <= 0 || start >= all.Length) return [];
        return all.Slice(start, Math.Min(count, all.Length - start));
    }

    // Positions and sizes go as signed 1/8 pixels when they fit; anything larger or not finite as floats.
    private static bool Fits(float v) => v is > -4095.9f and < 4095.9f;

    // The writers return the position after what they wrote: a position passed by reference lives
    // in memory, and every write would then wait on reading it back.
    private static int W16(Span<byte> o, int p, ushort v)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(o[p..], v);
        return p + 2;
    }

    private static int W32(Span<byte> o, int p, uint v)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(o[p..], v);
        return p + 4;
    }

    private static int WF32(Span<byte> o, int p, float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(o[p..], v);
        return p + 4;
    }

    // A count of steps, rounded to the nearest and held to i16.
    private static int WStep(Span<byte> o, int p, float steps)
    {
        BinaryPrimitives.WriteInt16LittleEndian(o[p..], (short)Math.Clamp(MathF.Round(steps), short.MinValue, short.MaxValue));
        return p + 2;
    }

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
