using System.Numerics;

namespace Cubelings.Engine;

/// <summary>
/// A value animation, or a <see cref="TweenSequence"/> of them. Its value at any moment is worked
/// out from the game clock (the time since it started), never by adding up frame deltas, so a
/// long frame lands on the right value and the last frame on the exact target.
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;
    private bool _started;

    private protected Tween(TweenSystem system, SceneObject owner, object target)
    {
        Runner = system;
        Owner = owner;
        Target = target;
        StartTime = system.Now;
    }

    internal TweenSystem Runner { get; }

    /// <summary>The tween dies silently with this object.</summary>
    public SceneObject Owner { get; }

    /// <summary>What it animates (a transform, a component...); <see cref="TweenSystem.KillTarget"/> matches it.</summary>
    public object Target { get; }

    /// <summary>Identifies the animated property of <see cref="Target"/> for <see cref="TweenExtensions.ReplacePrevious{T}"/>.</summary>
    internal object? Property { get; private protected init; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; private protected set; }

    public float Delay { get; private set; }
    public int Loops { get; private set; } = 1;
    public LoopMode LoopMode { get; private set; }

    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }

    /// <summary>Still running (or waiting for its delay).</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>The sequence that drives it, if any.</summary>
    public TweenSequence? ParentSequence { get; internal set; }

    /// <summary>Game-clock time at which it starts (creation plus delay).</summary>
    internal double StartTime { get; private set; }

    /// <summary>Length of all loops, without the delay; infinite for endless loops.</summary>
    public double LoopsDuration => Loops < 0 ? double.PositiveInfinity : (double)Duration * Loops;

    internal void SetDelayCore(float seconds)
    {
        StartTime += System.Math.Max(0f, seconds) - Delay;
        Delay = System.Math.Max(0f, seconds);
    }

    internal void SetLoopsCore(int loops, LoopMode mode)
    {
        // An endless loop of nothing would never advance.
        Loops = loops < 0 && Duration > 0 ? -1 : System.Math.Max(1, loops);
        LoopMode = mode;
    }

    internal void AddOnComplete(Action action) => _onComplete += action;

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end value and runs its
    /// completion callback; without, the value stays where it is and no callback runs.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            JumpToEnd();
            IsComplete = true;
            RunOnComplete();
        }
        IsKilled = true;
    }

    internal void KillSilently() => IsKilled = true;

    /// <summary>
    /// Plays the tween again from now (after its delay), reading its start value afresh, whether it
    /// finished, was killed or is still running: a caller that repeats one animation keeps the tween
    /// and restarts it instead of making a new one each time. A sequence restarts with its steps; a
    /// step of a sequence restarts only with its sequence. Does nothing once the owner is gone.
    /// </summary>
    public void Restart()
    {
        if (ParentSequence is not null) throw new InvalidOperationException("A sequence's step restarts with its sequence.");
        if (!Owner.IsAlive) return;
        Rewind();
        Runner.Relist(this);
    }

    /// <summary>Back to the state of a new tween: not started, complete or killed, starting now plus the delay.</summary>
    internal void Rewind()
    {
        StartTime = Runner.Now + Delay;
        IsComplete = false;
        IsKilled = false;
        _started = false;
        OnRewind();
    }

    /// <summary>A sequence rewinds its steps here.</summary>
    private protected virtual void OnRewind() { }

    /// <summary>Listed in its runner's active list (a finished tween leaves it at the end of the runner's pass).</summary>
    internal bool IsListed { get; set; }

    /// <summary>Advances a free-standing tween to the clock time <paramref name="now"/>.</summary>
    internal void Tick(double now)
    {
        var elapsed = now - StartTime;
        if (elapsed < 0) return;
        if (Reached(elapsed, LoopsDuration))
        {
            JumpToEnd();
            IsComplete = true;
            RunOnComplete();
            return;
        }
        SeekLoops(elapsed);
    }

    /// <summary>True once <paramref name="elapsed"/> has reached <paramref name="length"/>, allowing for float frame lengths.</summary>
    internal static bool Reached(double elapsed, double length) =>
        GameTime.HasReached(elapsed, length, length);

    /// <summary>Sets the value for a time inside the loops (the time is below <see cref="LoopsDuration"/>).</summary>
    internal void SeekLoops(double elapsed)
    {
        EnsureStarted();
        if (Duration <= 0)
        {
            SeekLoop(Duration, backward: false);
            return;
        }
        var loop = (long)System.Math.Floor(elapsed / Duration);
        if (Loops > 0) loop = System.Math.Min(loop, Loops - 1);
        var position = System.Math.Clamp(elapsed - loop * (double)Duration, 0, Duration);
        var backward = LoopMode == LoopMode.Yoyo && (loop & 1) == 1;
        OnLoop(loop);
        SeekLoop(backward ? Duration - position : position, backward);
    }

    /// <summary>Sets the final value: the target, or the start again after an even number of yoyo loops.</summary>
    internal void JumpToEnd()
    {
        EnsureStarted();
        var lastLoop = System.Math.Max(0, Loops - 1);
        var backward = LoopMode == LoopMode.Yoyo && (lastLoop & 1) == 1;
        OnLoop(lastLoop);
        SeekLoop(backward ? 0 : Duration, backward);
    }

    internal void RunOnComplete()
    {
        if (_onComplete is null) return;
        try
        {
            _onComplete();
        }
        catch (Exception e)
        {
            Runner.Runtime.Log.Error($"Tween completion on {Owner.Name} failed: {e}");
        }
    }

    /// <summary>Reads the start value now if the tween is due by <paramref name="now"/>.</summary>
    internal void StartIfDue(double now)
    {
        if (!_started && now - StartTime >= 0) EnsureStarted();
    }

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        Begin();
    }

    /// <summary>Called once, when the tween first takes effect: reads its start value.</summary>
    private protected abstract void Begin();

    /// <summary>The loop with this index is the current one (sequences rewind or turn here).</summary>
    private protected virtual void OnLoop(long loop) { }

    /// <summary>Sets the value at <paramref name="position"/> seconds into one loop (0..Duration).</summary>
    private protected abstract void SeekLoop(double position, bool backward);

    // ---- starting tweens ----

    /// <summary>Animates any float through a getter and a setter (a UI value, a scroll position...).</summary>
    public static Tween Float(Component owner, Func<float> getter, Action<float> setter, float to, float seconds,
        Ease ease = Ease.Default, string? property = null) =>
        Float(owner.Object, getter, setter, to, seconds, ease, owner, property);

    /// <summary>
    /// Animates any float through a getter and a setter. <paramref name="target"/> (default: the owner)
    /// is what <see cref="TweenSystem.KillTarget"/> matches; <paramref name="property"/> names the
    /// value for <see cref="TweenExtensions.ReplacePrevious{T}"/> (default: the setter's method).
    /// </summary>
    public static Tween Float(SceneObject owner, Func<float> getter, Action<float> setter, float to, float seconds,
        Ease ease = Ease.Default, object? target = null, string? property = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return owner.Runtime.Tweens.Add(new ValueTween(owner.Runtime.Tweens, owner, target ?? owner, property ?? (object)setter.Method,
            ValueTween.Kind.Float, new Vector3(to, 0, 0), seconds, ease)
        { FloatGetter = getter, FloatSetter = setter });
    }

    /// <summary>Animates any vector through a getter and a setter (a UI element's local position...).</summary>
    public static Tween Vector(SceneObject owner, Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float seconds,
        Ease ease = Ease.Default, object? target = null, string? property = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return owner.Runtime.Tweens.Add(new ValueTween(owner.Runtime.Tweens, owner, target ?? owner, property ?? (object)setter.Method,
            ValueTween.Kind.Vector, to, seconds, ease)
        { VectorGetter = getter, VectorSetter = setter });
    }

    /// <summary>An empty sequence bound to <paramref name="owner"/>; fill it with Append, Join, Insert and intervals.</summary>
    public static TweenSequence Sequence(SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return owner.Runtime.Tweens.Add(new TweenSequence(owner.Runtime.Tweens, owner));
    }
}

/// <summary>One value animated from where it is when the tween starts to a target.</summary>
internal sealed class ValueTween : Tween
{
    internal enum Kind : byte { Scale, Position, LocalPosition, Rotation, LocalRotation, Float, Vector }

    private readonly Kind _kind;
    private readonly Ease _ease;
    private readonly Vector3 _to;
    private Vector3 _from;
    private Vector3 _end;

    internal ValueTween(TweenSystem system, SceneObject owner, object target, object property, Kind kind, Vector3 to, float seconds, Ease ease)
        : base(system, owner, target)
    {
        _kind = kind;
        _ease = ease;
        _to = to;
        Duration = float.IsNaN(seconds) ? 0f : System.Math.Max(0f, seconds);
        Property = property;
    }

    public Func<float>? FloatGetter { get; init; }
    public Action<float>? FloatSetter { get; init; }
    public Func<Vector3>? VectorGetter { get; init; }
    public Action<Vector3>? VectorSetter { get; init; }

    private Transform Transform => (Transform)Target;

    private protected override void Begin()
    {
        _end = _to;
        switch (_kind)
        {
            case Kind.Scale: _from = Transform.LocalScale; break;
            case Kind.Position: _from = Transform.Position; break;
            case Kind.LocalPosition: _from = Transform.LocalPosition; break;
            case Kind.Rotation:
            case Kind.LocalRotation:
                {
                    var current = _kind == Kind.Rotation ? Transform.Rotation : Transform.LocalRotation;
                    // Turn the short way round; the start is restated so the end is the exact target.
                    _from = new Vector3(_to.X - DeltaAngle(current, _to.X), 0, 0);
                    break;
                }
            case Kind.Float: _from = new Vector3(FloatGetter!(), 0, 0); break;
            case Kind.Vector: _from = VectorGetter!(); break;
        }
    }

    private static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    private protected override void SeekLoop(double position, bool backward)
    {
        Vector3 value;
        if (Duration <= 0 || position >= Duration) value = _end;
        else if (position <= 0) value = _from;
        else
        {
            var e = Easing.Evaluate(_ease, (float)(position / Duration));
            value = _from + (_end - _from) * e;
        }
        Write(value);
    }

    private void Write(Vector3 value)
    {
        switch (_kind)
        {
            case Kind.Scale: Transform.LocalScale = value; break;
            case Kind.Position: Transform.Position = value; break;
            case Kind.LocalPosition: Transform.LocalPosition = value; break;
            case Kind.Rotation: Transform.Rotation = value.X; break;
            case Kind.LocalRotation: Transform.LocalRotation = value.X; break;
            case Kind.Float: FloatSetter!(value.X); break;
            case Kind.Vector: VectorSetter!(value); break;
        }
    }
}
