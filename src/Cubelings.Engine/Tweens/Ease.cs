namespace Cubelings.Engine;

/// <summary>Easing curves of a tween. <see cref="Default"/> is <see cref="OutQuad"/>.</summary>
public enum Ease : byte
{
    /// <summary>The engine's default curve: out-quad.</summary>
    Default,
    Linear,
    InOutSine,
    OutQuad,
    InOutQuad,

    /// <summary>Overshoots the target a little (by the usual 1.70158) and settles back.</summary>
    OutBack,
}

/// <summary>How a looping tween starts its next loop.</summary>
public enum LoopMode : byte
{
    /// <summary>Each loop runs from the start value to the target again.</summary>
    Restart,

    /// <summary>Loops alternate: there, then back, in the same time each way.</summary>
    Yoyo,
}

public static class Easing
{
    public const float BackOvershoot = 1.70158f;

    /// <summary>The curve's value at <paramref name="t"/> in [0, 1]; every curve maps 0 to 0 and 1 to 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InOutQuad:
                {
                    if (t < 0.5f) return 2f * t * t;
                    var u = -2f * t + 2f;
                    return 1f - u * u / 2f;
                }
            case Ease.OutBack:
                {
                    const float c3 = BackOvershoot + 1f;
                    var u = t - 1f;
                    return 1f + c3 * u * u * u + BackOvershoot * u * u;
                }
            default: // Default and OutQuad
                return 1f - (1f - t) * (1f - t);
        }
    }
}
