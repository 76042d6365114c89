using System.Numerics;

namespace Cubelings.Engine;

/// <summary>Small float helpers the game and engine share.</summary>
public static class MathEx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    /// <summary>Repeats t into [0, length), then folds it back: 0 → length → 0.</summary>
    public static float PingPong(float t, float length)
    {
        if (length <= 0f) return 0f;
        var r = t % (2f * length);
        if (r < 0f) r += 2f * length;
        return length - MathF.Abs(r - length);
    }

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        var (s, c) = MathF.SinCos(degrees * Deg2Rad);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>Angle of a direction in degrees, counter-clockwise from +X.</summary>
    public static float AngleOf(Vector2 v) => MathF.Atan2(v.Y, v.X) * Rad2Deg;

    public static Vector2 Xy(this Vector3 v) => new(v.X, v.Y);
    public static Vector3 WithZ(this Vector2 v, float z = 0f) => new(v.X, v.Y, z);

    /// <summary>
    /// Critically damped smoothing of a value toward a target (a spring that never overshoots
    /// when the target stands still). <paramref name="velocity"/> carries state between calls.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var originalTo = target;
        var maxChange = maxSpeed * smoothTime;
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            velocity = 0f;
        }
        return output;
    }

    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>The same smoothing applied to each component on its own.</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        var vx = velocity.X;
        var vy = velocity.Y;
        var x = SmoothDamp(current.X, target.X, ref vx, smoothTime, maxSpeed, deltaTime);
        var y = SmoothDamp(current.Y, target.Y, ref vy, smoothTime, maxSpeed, deltaTime);
        velocity = new Vector2(vx, vy);
        return new Vector2(x, y);
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        var vx = velocity.X;
        var vy = velocity.Y;
        var vz = velocity.Z;
        var x = SmoothDamp(current.X, target.X, ref vx, smoothTime, maxSpeed, deltaTime);
        var y = SmoothDamp(current.Y, target.Y, ref vy, smoothTime, maxSpeed, deltaTime);
        var z = SmoothDamp(current.Z, target.Z, ref vz, smoothTime, maxSpeed, deltaTime);
        velocity = new Vector3(vx, vy, vz);
        return new Vector3(x, y, z);
    }
}
