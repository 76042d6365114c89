using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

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

    // Sine and cosine of an angle in radians, the same bits in the one-at-a-time and the batch
    // forms (both work in double, operation for operation): the physics turns every body pose with
    // these, so the step's write-back and a later sync agree. Reduced by the nearest multiple of
    // π/2 (a 25-bit head and a tail, exact for |x| up to 1e5 rad; larger angles are first taken
    // modulo 2π in double, which keeps them bounded and the same everywhere), then short
    // polynomials on [−π/4, π/4] (errors below 2^-34), rounded once to float: within an ulp.
    private const double MaxPlainTurn = 1e5; // beyond, first brought into [−π, π] (deterministic, not exact)
    private const double TwoOverPi = 0.6366197723675814;
    private const double HalfPiHead = 1.5707963109016418;
    private const double HalfPiTail = 1.5893254773528196e-08;
    private const double S1 = -0.16666666641626524;
    private const double S2 = 0.008333329385889463;
    private const double S3 = -0.00019839334836096632;
    private const double S4 = 2.718311493989822e-06;
    private const double C0 = -0.499999997251031;
    private const double C1 = 0.04166662332373906;
    private const double C2 = -0.001388676377460993;
    private const double C3 = 2.439044879627741e-05;

    /// <summary>Sine and cosine of <paramref name="radians"/>, as <see cref="SinCos(ReadOnlySpan{float}, Span{Vector2})"/> gives them.</summary>
    public static (float Sin, float Cos) SinCos(float radians)
    {
        double x = radians;
        if (!(Math.Abs(x) <= MaxPlainTurn)) x = Math.IEEERemainder(x, 2.0 * Math.PI);
        var k = Math.Round(x * TwoOverPi);
        var r = x - k * HalfPiHead - k * HalfPiTail;
        var q = k - 4.0 * Math.Floor(k * 0.25); // the quadrant, 0..3 (NaN for NaN)
        var z = r * r;
        var w = z * z;
        var rz = z * r;
        var sin = (r + rz * (S1 + z * S2)) + rz * w * (S3 + z * S4);
        var cos = ((1.0 + z * C0) + w * C1) + (w * z) * (C2 + z * C3);
        var odd = q == 1.0 || q == 3.0;
        var s = odd ? cos : sin;
        var c = odd ? sin : cos;
        if (q >= 2.0) s = -s;
        if (q == 1.0 || q == 2.0) c = -c;
        return ((float)s, (float)c);
    }

    /// <summary>
    /// (cos, sin) of each angle in radians into <paramref name="cosSin"/>, four at a time where the
    /// machine has the lanes; the same bits as <see cref="SinCos(float)"/>.
    /// </summary>
    public static void SinCos(ReadOnlySpan<float> radians, Span<Vector2> cosSin)
    {
        var n = Math.Min(radians.Length, cosSin.Length);
        var i = 0;
        if (Avx.IsSupported)
        {
            ref var src = ref MemoryMarshal.GetReference(radians);
            ref var dst = ref Unsafe.As<Vector2, float>(ref MemoryMarshal.GetReference(cosSin));
            var one = Vector256.Create(1.0);
            var two = Vector256.Create(2.0);
            var three = Vector256.Create(3.0);
            var sign = Vector256.Create(-0.0);
            var plain = Vector256.Create(MaxPlainTurn);
            for (; i + 4 <= n; i += 4)
            {
                var x = Avx.ConvertToVector256Double(Vector128.LoadUnsafe(ref src, (nuint)i));
                if (Vector256.LessThanOrEqual(Vector256.Abs(x), plain).ExtractMostSignificantBits() != 0xF)
                {
                    for (var j = i; j < i + 4; j++)
                    {
                        var (s1, c1) = SinCos(radians[j]);
                        cosSin[j] = new Vector2(c1, s1);
                    }
                    continue;
                }
                var k = Avx.RoundToNearestInteger(x * Vector256.Create(TwoOverPi));
                var r = x - k * Vector256.Create(HalfPiHead) - k * Vector256.Create(HalfPiTail);
                var q = k - Vector256.Create(4.0) * Avx.RoundToNegativeInfinity(k * Vector256.Create(0.25));
                var z = r * r;
                var w = z * z;
                var rz = z * r;
                var sin = (r + rz * (Vector256.Create(S1) + z * Vector256.Create(S2))) + rz * w * (Vector256.Create(S3) + z * Vector256.Create(S4));
                var cos = ((one + z * Vector256.Create(C0)) + w * Vector256.Create(C1)) + (w * z) * (Vector256.Create(C2) + z * Vector256.Create(C3));
                var odd = Vector256.Equals(q, one) | Vector256.Equals(q, three);
                var s = Vector256.ConditionalSelect(odd, cos, sin) ^ (Vector256.GreaterThanOrEqual(q, two) & sign);
                var c = Vector256.ConditionalSelect(odd, sin, cos) ^ ((Vector256.Equals(q, one) | Vector256.Equals(q, two)) & sign);
                var s4 = Avx.ConvertToVector128Single(s);
                var c4 = Avx.ConvertToVector128Single(c);
                Sse.UnpackLow(c4, s4).StoreUnsafe(ref dst, (nuint)(2 * i));
                Sse.UnpackHigh(c4, s4).StoreUnsafe(ref dst, (nuint)(2 * i + 4));
            }
        }
        for (; i < n; i++)
        {
            var (s, c) = SinCos(radians[i]);
            cosSin[i] = new Vector2(c, s);
        }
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
