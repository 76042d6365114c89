using System.Globalization;
using System.Numerics;

namespace Cubelings.Game;

/// <summary>
/// The start-up check of a layout's devices: one kill zone, a finish line of at least one block
/// that can rise without catching a unit, and moving devices that stay on clear floor.
/// </summary>
public static class DeviceCheck
{
    /// <summary>
    /// How far a unit just past the finish line's trigger height can reach down: the largest unit's
    /// half-diagonal with room to spare. A block's top stays this far below the trigger height, so
    /// when the blocks rise (the whole squad above that height) none of them overlaps a unit.
    /// </summary>
    public const float FinishLineReach = 1.0f;

    public static void Check(ArenaLayout layout, string where, List<string> errors)
    {
        void Error(string what) => errors.Add($"{where}: {what}");
        var devices = layout.Devices;

        var killZones = devices.Count(d => d.Kind == DeviceKinds.KillZone);
        if (killZones != 1)
            Error($"the layout needs exactly one device of kind \"{DeviceKinds.KillZone}\" (the kill zone under the camera); it has {killZones}");
        if (!devices.Any(d => d.Kind == DeviceKinds.FinishBlock))
            Error($"the layout has no \"{DeviceKinds.FinishBlock}\": the finish line needs at least one block");

        var triggerY = layout.ObstaclesTriggerPoint.Y;
        for (var i = 0; i < devices.Count; i++)
        {
            var d = devices[i];
            switch (d.Kind)
            {
                case DeviceKinds.FinishBlock:
                    {
                        var top = Corners(d).Max(c => c.Y);
                        if (top > triggerY - FinishLineReach + 1e-4f)
                            Error(string.Create(CultureInfo.InvariantCulture,
                                $"device {i} (finishBlock) reaches up to y {top:0.##}; a block must stay at or below y {triggerY - FinishLineReach:0.##}, {FinishLineReach:0.##} under the obstacles' trigger height {triggerY:0.##}, or it could rise into a unit that has just passed it"));
                        break;
                    }
                case DeviceKinds.Gate when d.Mover is { } m:
                    {
                        var (from, to) = m.Centered ? (-m.Distance, m.Distance) : m.Negative ? (-m.Distance, 0f) : (0f, m.Distance);
                        foreach (var x in new[] { from, to })
                        {
                            var p = d.At + new Vector2(x, 0);
                            if (ArenaCheck.Clearance(layout, p) < 0)
                                Error(string.Create(CultureInfo.InvariantCulture,
                                    $"device {i} (gate) moves to ({p.X:0.##}, {p.Y:0.##}), which is not on clear floor; shorten its mover's distance"));
                        }
                        break;
                    }
                case DeviceKinds.Saw:
                    for (var k = 1; k < d.Points.Count; k++)
                        if (ArenaCheck.Clearance(layout, d.Points[k]) < 0)
                            Error(string.Create(CultureInfo.InvariantCulture,
                                $"device {i} (saw) waypoint {k} ({d.Points[k].X:0.##}, {d.Points[k].Y:0.##}) is not on clear floor"));
                    break;
            }
        }
    }

    /// <summary>The four corners of a device's box, turned by its rotation.</summary>
    public static Vector2[] Corners(ArenaDevicePlace d)
    {
        var h = d.Size / 2;
        var rad = d.Rotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(rad);
        Vector2 Turn(Vector2 v) => d.At + new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
        return [Turn(new(-h.X, -h.Y)), Turn(new(h.X, -h.Y)), Turn(new(h.X, h.Y)), Turn(new(-h.X, h.Y))];
    }
}
