using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// Moves its object to and fro along x, in phase with the global clock so that movers with equal
/// settings move in step: centred on its start, or from it to one side and back.
/// </summary>
public sealed class PingPongMovement : Component
{
    [DesignerValue] public float speed = 2f;
    [DesignerValue] public float distance = 5f;
    [DesignerValue] public bool isCentered = true;
    [DesignerValue] public bool goNegativeDirectionWhenNotCentered;

    /// <summary>Whether a gate's use may stop this mover.</summary>
    [DesignerValue] public bool allowStop = true;

    public Vector3 startPosition;
    [DesignerValue] public bool isMoving = true;

    protected override void FirstFrame() => startPosition = Transform.Position;

    protected override void Frame()
    {
        if (!isMoving) return;
        Transform.Position = startPosition + Offset((float)Time.Time, speed, distance, isCentered, goNegativeDirectionWhenNotCentered);
    }

    public void StopMoving()
    {
        if (allowStop) isMoving = false;
    }

    public void ResumeMoving() => isMoving = true;

    /// <summary>The offset from the start at a clock time.</summary>
    public static Vector3 Offset(float clock, float speed, float distance, bool centered, bool negative)
    {
        var t = clock * speed;
        if (centered) return new Vector3(PingPong(t, 2f * distance) - distance, 0, 0);
        return new Vector3((negative ? -1f : 1f) * PingPong(t, distance), 0, 0);
    }

    /// <summary>Goes 0 → length → 0 as t runs over twice the length.</summary>
    public static float PingPong(float t, float length)
    {
        if (!(length > 0)) return 0f;
        var l2 = 2f * length;
        var r = Math.Clamp(t - l2 * MathF.Floor(t / l2), 0f, l2);
        return length - MathF.Abs(r - length);
    }
}
