using System.Numerics;

namespace Cubelings.Engine;

/// <summary>What a look track drives.</summary>
public enum LookChannel : byte
{
    /// <summary>Local scale × (x, y).</summary>
    Scale = 0,
    /// <summary>Local position + (x, y).</summary>
    Offset = 1,
    /// <summary>Local rotation + x degrees.</summary>
    Rotation = 2,
    /// <summary>The target's colour × (r, g, b, a).</summary>
    Color = 3,
    /// <summary>The target's alpha × x.</summary>
    Alpha = 4,
    /// <summary>The target's sprite, stepping from key to key.</summary>
    Sprite = 5,
}

/// <summary>One key: a time into the state and a value (x, y, z, w as the channel reads them) or a sprite name.</summary>
public readonly record struct LookKey(float Time, Vector4 Value, string? Sprite = null)
{
    public static LookKey Of(float time, float x) => new(time, new Vector4(x, x, x, x));
    public static LookKey Of(float time, float x, float y) => new(time, new Vector4(x, y, 0, 0));
    public static LookKey Of(float time, Color c) => new(time, new Vector4(c.R, c.G, c.B, c.A));
    public static LookKey OfSprite(float time, string sprite) => new(time, Vector4.Zero, sprite);
}

/// <summary>Keys of one channel, sorted by time; values in between are linear.</summary>
public sealed class LookTrack
{
    public LookTrack(LookChannel channel, params LookKey[] keys)
    {
        Channel = channel;
        Keys = [.. keys];
        Keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));
    }

    public LookChannel Channel { get; }
    public List<LookKey> Keys { get; }

    public Vector4 ValueAt(float t)
    {
        if (Keys.Count == 0) return Vector4.One;
        if (t <= Keys[0].Time) return Keys[0].Value;
        for (var i = 1; i < Keys.Count; i++)
        {
            var b = Keys[i];
            if (t > b.Time) continue;
            var a = Keys[i - 1];
            var span = b.Time - a.Time;
            return span <= 0f ? b.Value : Vector4.Lerp(a.Value, b.Value, (t - a.Time) / span);
        }
        return Keys[^1].Value;
    }

    public string? SpriteAt(float t)
    {
        string? s = null;
        for (var i = 0; i < Keys.Count && Keys[i].Time <= t + 1e-4f; i++) s = Keys[i].Sprite;
        return s ?? (Keys.Count > 0 ? Keys[0].Sprite : null);
    }
}

/// <summary>A named moment of a state; the look raises it when the state's clock passes it.</summary>
public readonly record struct LookEvent(float Time, string Name);

/// <summary>
/// One state of a look: tracks over <see cref="Length"/> seconds, looping or not. A state that
/// does not loop holds its last values, or moves on to <see cref="Next"/> when that is set.
/// </summary>
public sealed class LookState
{
    public required string Name { get; init; }
    public float Length { get; init; } = 1f;
    public bool Loop { get; init; }
    public string? Next { get; init; }
    public List<LookTrack> Tracks { get; init; } = [];
    public List<LookEvent> Events { get; init; } = [];
}

/// <summary>"While <see cref="Parameter"/> is <see cref="Value"/>, show <see cref="State"/>"; the first rule that holds wins.</summary>
public readonly record struct LookRule(string Parameter, bool Value, string State);

/// <summary>A look as data: its states, the rules that pick one from the bool parameters, and the fallback state.</summary>
public sealed class LookData
{
    public List<LookState> States { get; init; } = [];
    public List<LookRule> Rules { get; init; } = [];
    /// <summary>Shown when no rule holds; the first state when unset.</summary>
    public string? DefaultState { get; init; }

    public LookState? Find(string name)
    {
        foreach (var s in States)
            if (s.Name == name) return s;
        return null;
    }
}

/// <summary>
/// Plays a <see cref="LookData"/> on its object: bool parameters ("Show", "Active", "Moving",
/// "Shake"...) pick the state through the rules; <see cref="Play"/> starts a named state from its
/// start. Tracks drive the object's local pose relative to the pose it had at its first frame, and
/// the colour and sprite of the first <see cref="ILookTarget"/> on the object. A channel that some
/// state of the look drives belongs to the look: states without it show the starting value.
/// </summary>
public sealed class Look : Component
{
    [DesignerValue] public LookData? Data;
    [DesignerValue] public bool UnscaledTime;

    // Frame times add up in floats; a key this close counts as reached.
    private const float Slack = 1e-4f;

    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action> _handlers = new(StringComparer.Ordinal);
    private LookState? _state;
    private float _time;
    private bool _fresh;
    private bool _hasBase;
    private Vector3 _basePosition;
    private Vector3 _baseScale;
    private float _baseRotation;
    private Color _baseColor;
    private string? _baseSprite;
    private ILookTarget? _target;
    private int _channels; // bit per LookChannel some state drives

    /// <summary>Raised with the name of each timed event, after its handler.</summary>
    public GameEvent<string> EventRaised { get; } = new();

    public string? CurrentState => _state?.Name;

    /// <summary>Seconds into the current state.</summary>
    public float StateTime => _time;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>Sets a parameter; when the rules then pick another state, it plays from its start.</summary>
    public void SetBool(string name, bool value)
    {
        if (_bools.TryGetValue(name, out var old) && old == value) return;
        _bools[name] = value;
        var pick = Pick();
        if (pick is not null && pick != _state) Start(pick);
    }

    /// <summary>Plays a state from its start (also the current one).</summary>
    public void Play(string stateName)
    {
        var s = Data?.Find(stateName);
        if (s is null)
        {
            Log.Warning($"Look on {Object.Name} has no state '{stateName}'");
            return;
        }
        Start(s);
    }

    /// <summary>Calls <paramref name="handler"/> when a state raises the event of this name (one handler per name).</summary>
    public void OnEvent(string eventName, Action handler) => _handlers[eventName] = handler;

    /// <summary>Takes the current pose, colour and sprite as the values the tracks work from.</summary>
    public void CaptureBase()
    {
        _basePosition = Transform.LocalPosition;
        _baseScale = Transform.LocalScale;
        _baseRotation = Transform.LocalRotation;
        _target = null;
        foreach (var c in Object.Components)
        {
            if (c is ILookTarget t && !c.IsRemoved)
            {
                _target = t;
                break;
            }
        }
        _baseColor = _target?.LookColor ?? Color.White;
        _baseSprite = _target?.LookSprite;
        _hasBase = true;
    }

    protected internal override void FirstFrame()
    {
        if (!_hasBase) CaptureBase();
        _channels = 0;
        if (Data is not null)
            foreach (var s in Data.States)
                foreach (var t in s.Tracks)
                    _channels |= 1 << (int)t.Channel;
        if (_state is null)
        {
            var pick = Pick();
            if (pick is not null) Start(pick);
        }
        Apply();
    }

    protected internal override void Frame()
    {
        Advance(UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
        Apply();
    }

    private LookState? Pick()
    {
        var data = Data;
        if (data is null) return null;
        foreach (var r in data.Rules)
            if (GetBool(r.Parameter) == r.Value)
            {
                var s = data.Find(r.State);
                if (s is not null) return s;
            }
        return data.DefaultState is { } d ? data.Find(d) : data.States.Count > 0 ? data.States[0] : null;
    }

    private void Start(LookState s)
    {
        _state = s;
        _time = 0f;
        _fresh = true;
    }

    /// <summary>Moves the state clock on, raising the events it passes.</summary>
    internal void Advance(float dt)
    {
        var s = _state;
        if (s is null || dt < 0f) return;
        var from = _time;
        var to = _time + dt;
        var length = s.Length;
        if (s.Loop && length > 0f)
        {
            while (to >= length - Slack)
            {
                if (!Raise(s, from, length)) return;
                to = MathF.Max(0f, to - length);
                from = 0f;
                _fresh = true;
            }
            _time = to;
            Raise(s, from, to);
            return;
        }
        if (to >= length - Slack)
        {
            _time = MathF.Max(0f, length);
            if (!Raise(s, from, _time)) return;
            if (s.Next is { } next && from < length && Data?.Find(next) is { } n) Start(n);
            return;
        }
        _time = to;
        Raise(s, from, to);
    }

    /// <summary>Raises the state's events in (from, to] (or [from, to] on a fresh start); false when a handler switched states.</summary>
    private bool Raise(LookState s, float from, float to)
    {
        var fresh = _fresh;
        _fresh = false;
        foreach (var e in s.Events)
        {
            if (!(e.Time > from + Slack || (fresh && e.Time >= from)) || e.Time > to + Slack) continue;
            if (_handlers.TryGetValue(e.Name, out var h))
            {
                try
                {
                    h();
                }
                catch (Exception ex)
                {
                    Log.Error($"Look event {e.Name} on {Object.Name} failed: {ex}");
                }
            }
            EventRaised.Invoke(e.Name);
            if (_state != s || !IsAlive) return false;
        }
        return true;
    }

    private void Apply()
    {
        if (_channels == 0 || !_hasBase) return;
        var s = _state;
        var scale = Vector2.One;
        var offset = Vector2.Zero;
        var rotation = 0f;
        var tint = Vector4.One;
        var alpha = 1f;
        var sprite = _baseSprite;
        if (s is not null)
        {
            foreach (var track in s.Tracks)
            {
                switch (track.Channel)
                {
                    case LookChannel.Scale:
                        var v = track.ValueAt(_time);
                        scale *= new Vector2(v.X, v.Y);
                        break;
                    case LookChannel.Offset:
                        var o = track.ValueAt(_time);
                        offset += new Vector2(o.X, o.Y);
                        break;
                    case LookChannel.Rotation:
                        rotation += track.ValueAt(_time).X;
                        break;
                    case LookChannel.Color:
                        tint *= track.ValueAt(_time);
                        break;
                    case LookChannel.Alpha:
                        alpha *= track.ValueAt(_time).X;
                        break;
                    case LookChannel.Sprite:
                        sprite = track.SpriteAt(_time) ?? sprite;
                        break;
                }
            }
        }
        var t = Transform;
        if (Drives(LookChannel.Scale)) t.LocalScale = new Vector3(_baseScale.X * scale.X, _baseScale.Y * scale.Y, _baseScale.Z);
        if (Drives(LookChannel.Offset)) t.LocalPosition = _basePosition + new Vector3(offset, 0f);
        if (Drives(LookChannel.Rotation)) t.LocalRotation = _baseRotation + rotation;
        if (_target is null) return;
        if (Drives(LookChannel.Color) || Drives(LookChannel.Alpha))
        {
            var b = _baseColor;
            _target.LookColor = new Color(b.R * tint.X, b.G * tint.Y, b.B * tint.Z, b.A * tint.W * alpha);
        }
        if (Drives(LookChannel.Sprite)) _target.LookSprite = sprite;
    }

    private bool Drives(LookChannel c) => (_channels & (1 << (int)c)) != 0;
}
