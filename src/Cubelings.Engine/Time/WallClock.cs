namespace Cubelings.Engine;

/// <summary>The device's local date and time (chest timers and the like).</summary>
public interface IWallClock
{
    DateTime LocalNow { get; }
}

/// <summary>A wall clock that moves only when told: tests and headless runs.</summary>
public sealed class VirtualWallClock(DateTime start) : IWallClock
{
    public DateTime LocalNow { get; private set; } = start;

    public static VirtualWallClock Default() => new(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local));

    public void Advance(TimeSpan by) => LocalNow += by;
    public void Set(DateTime now) => LocalNow = now;
}
