using System.Numerics;

namespace Cubelings.Engine;

/// <summary>Starting tweens on transforms, and the settings every tween shares.</summary>
public static class TweenExtensions
{
    /// <summary>Scales to an absolute local scale (1 is the object's own size).</summary>
    public static Tween ScaleTo(this Transform transform, Vector3 target, float seconds, Ease ease = Ease.Default) =>
        Start(transform, ValueTween.Kind.Scale, target, seconds, ease);

    /// <summary>Scales to the same absolute factor on x and y (z kept).</summary>
    public static Tween ScaleTo(this Transform transform, float target, float seconds, Ease ease = Ease.Default) =>
        Start(transform, ValueTween.Kind.Scale, new Vector3(target, target, transform.LocalScale.Z), seconds, ease);

    /// <summary>Moves to a world position.</summary>
    public static Tween MoveTo(this Transform transform, Vector3 target, float seconds, Ease ease = Ease.Default) =>
        Start(transform, ValueTween.Kind.Position, target, seconds, ease);

    public static Tween LocalMoveTo(this Transform transform, Vector3 target, float seconds, Ease ease = Ease.Default) =>
        Start(transform, ValueTween.Kind.LocalPosition, target, seconds, ease);

    /// <summary>Turns to a world rotation (degrees), the short way round, ending on exactly <paramref name="degrees"/>.</summary>
    public static Tween RotateTo(this Transform transform, float degrees, float seconds, Ease ease = Ease.Default) =>
        Start(transform, ValueTween.Kind.Rotation, new Vector3(degrees, 0, 0), seconds, ease);

    public static Tween LocalRotateTo(this Transform transform, float degrees, float seconds, Ease ease = Ease.Default) =>
        Start(transform, ValueTween.Kind.LocalRotation, new Vector3(degrees, 0, 0), seconds, ease);

    public static Tween ScaleTo(this SceneObject obj, Vector3 target, float seconds, Ease ease = Ease.Default) => obj.Transform.ScaleTo(target, seconds, ease);
    public static Tween MoveTo(this SceneObject obj, Vector3 target, float seconds, Ease ease = Ease.Default) => obj.Transform.MoveTo(target, seconds, ease);
    public static Tween LocalMoveTo(this SceneObject obj, Vector3 target, float seconds, Ease ease = Ease.Default) => obj.Transform.LocalMoveTo(target, seconds, ease);
    public static Tween RotateTo(this SceneObject obj, float degrees, float seconds, Ease ease = Ease.Default) => obj.Transform.RotateTo(degrees, seconds, ease);

    private static Tween Start(Transform transform, ValueTween.Kind kind, Vector3 to, float seconds, Ease ease)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var system = transform.Object.Runtime.Tweens;
        return system.Add(new ValueTween(system, transform.Object, transform, kind, kind, to, seconds, ease));
    }

    /// <summary>Repeats the tween <paramref name="loops"/> times (-1: forever). Two yoyo loops go there and back, each in the tween's duration.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopMode mode = LoopMode.Restart) where T : Tween
    {
        tween.SetLoopsCore(loops, mode);
        return tween;
    }

    /// <summary>Waits this many seconds of game time before starting (the start value is read then).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.SetDelayCore(seconds);
        return tween;
    }

    /// <summary>Runs <paramref name="action"/> once, when the tween completes (not when it is killed without completing).</summary>
    public static T OnComplete<T>(this T tween, Action action) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(action);
        tween.AddOnComplete(action);
        return tween;
    }

    /// <summary>
    /// Kills the other running tweens of the same target and property, for callers that restart a
    /// tween every frame; the new one starts from wherever the old one left the value.
    /// </summary>
    public static T ReplacePrevious<T>(this T tween) where T : Tween
    {
        tween.Runner.ReplacePrevious(tween);
        return tween;
    }
}
