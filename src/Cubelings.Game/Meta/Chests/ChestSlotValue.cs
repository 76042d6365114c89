namespace Cubelings.Game;

/// <summary>
/// The stored record of one chest slot, saved whole with the others under "ChestSlotValues".
/// <see cref="timeToOpen"/> is a local wall-clock time with no zone: moving the device's clock (or its
/// zone) moves every unlock with it.
/// </summary>
public sealed class ChestSlotValue
{
    public int chestSlotIndex;

    /// <summary>−1 for an empty slot, else the chest type's place in the chest list.</summary>
    public int chestIndex = -1;

    /// <summary>The unlock has been started.</summary>
    public bool isOpening;

    /// <summary>The unlock's time has passed: the chest is ready.</summary>
    public bool isOpened;

    /// <summary>When the unlock ends; meaningful while <see cref="isOpening"/>.</summary>
    public DateTime timeToOpen;

    public static ChestSlotValue Empty(int slot, DateTime now) => new() { chestSlotIndex = slot, timeToOpen = WallTime(now) };

    /// <summary>A local time kept without its zone, so the store writes and reads it as the clock showed it.</summary>
    public static DateTime WallTime(DateTime local) => DateTime.SpecifyKind(local, DateTimeKind.Unspecified);

    public override string ToString() =>
        $"ChestSlotValue(slot {chestSlotIndex}, chest {chestIndex}, opening {isOpening}, opened {isOpened}, {timeToOpen:yyyy-MM-dd HH:mm:ss})";
}
