/*
 * Eases one rotation toward another and converts between angular velocity and the rate of change
 * of a quaternion's four components. SmoothDamp runs Step on each component and brings the result
 * back to unit length; the caller keeps deriv between calls, as it carries the speed of the
 * motion. AngVelToDeriv and DerivToAngVel undo each other for a unit quaternion.
 */
using System.Numerics;

namespace Cubelings.Game;

/// <summary>Rotation smoothing on quaternions (x, y, z, w; Hamilton products).</summary>
public static class QuaternionUtil
{
    /// <summary>A turn about the view axis as a quaternion.</summary>
    public static Quaternion FromAngle(float degrees)
    {
        // Half the angle in radians: 90 degrees gives 0.785, so Z and W both become 0.707.
        var half = degrees * (MathF.PI / 360f);
        return new Quaternion(0, 0, MathF.Sin(half), MathF.Cos(half));
    }

    /// <summary>The turn about the view axis of a quaternion, in degrees.</summary>
    public static float ToAngle(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);

    public static Quaternion SmoothDamp(Quaternion rot, Quaternion target, ref Vector4 deriv, float time, float deltaTime)
    {
        if (deltaTime < float.Epsilon) return rot;
        var r4 = new Vector4(rot.X, rot.Y, rot.Z, rot.W);
        var t4 = new Vector4(target.X, target.Y, target.Z, target.W);
        // The shorter way round.
        if (Vector4.Dot(r4, t4) <= 0) t4 = -t4;
        var result = new Vector4(
            Step(r4.X, t4.X, ref deriv.X, time, deltaTime),
            Step(r4.Y, t4.Y, ref deriv.Y, time, deltaTime),
            Step(r4.Z, t4.Z, ref deriv.Z, time, deltaTime),
            Step(r4.W, t4.W, ref deriv.W, time, deltaTime));
        result = Normalized(result);
        var rr = Vector4.Dot(result, result);
        // Takes out the part of deriv along the result, which would only change its length; a zero
        // result has no direction to remove.
        if (rr > 0) deriv -= result * (Vector4.Dot(result, deriv) / rr);
        return new Quaternion(result.X, result.Y, result.Z, result.W);
    }

    /// <summary>The critically damped step of one value toward a target.</summary>
    public static float Step(float current, float target, ref float velocity, float time, float deltaTime)
    {
        var t = MathF.Max(0.0001f, time);
        var omega = 2f / t;
        var x = omega * deltaTime;
        // Approximates exp(-x). From 0 toward 1 at rest, with time 1 and deltaTime 0.1, x is 0.2,
        // e is 0.819 and the output 0.017.
        var e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var tmp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * tmp) * e;
        var output = target + (change + tmp) * e;
        // A step past the target ends on it at rest, so it does not swing back.
        if ((target > current && output > target) || (target <= current && output <= target))
        {
            output = target;
            velocity = 0;
        }
        return output;
    }

    /// <summary>
    /// Omega multiplies from the left, so it is taken about the fixed axes, in radians per second.
    /// </summary>
    public static Vector4 AngVelToDeriv(Quaternion q, Vector3 omega)
    {
        var p = new Quaternion(omega.X, omega.Y, omega.Z, 0) * q;
        return new Vector4(p.X, p.Y, p.Z, p.W) * 0.5f;
    }

    public static Vector3 DerivToAngVel(Quaternion q, Vector4 dq)
    {
        var p = new Quaternion(dq.X, dq.Y, dq.Z, dq.W) * Quaternion.Inverse(q);
        return new Vector3(p.X, p.Y, p.Z) * 2f;
    }

    public static Quaternion IntegrateRotation(Quaternion q, Vector3 omega, float deltaTime)
    {
        if (deltaTime < float.Epsilon) return q;
        var d = AngVelToDeriv(q, omega);
        // A straight step lengthens the quaternion, hence the normalising: 1 rad/s about Z for 0.1
        // s turns an unturned q by about 5.72 degrees.
        var r = Normalized(new Vector4(q.X, q.Y, q.Z, q.W) + d * deltaTime);
        return new Quaternion(r.X, r.Y, r.Z, r.W);
    }

    private static Vector4 Normalized(Vector4 v)
    {
        var len = v.Length();
        return len > 0.00001f ? v / len : Vector4.Zero;
    }
}
