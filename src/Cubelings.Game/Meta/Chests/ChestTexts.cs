using System.Globalization;

namespace Cubelings.Game;

/// <summary>The chest slots' and info view's time texts.</summary>
public static class ChestTexts
{
    /// <summary>What the tutorial's chest shows while its unlock is the short one.</summary>
    public const string TutorialDuration = "2s";

    /// <summary>"1h 30m", "1h 30s", "45s": the parts that are not 0, in the float's own short form; "" when all are 0.</summary>
    public static string Duration(float hours, float minutes, float seconds)
    {
        var text = "";
        if (hours != 0) text += Number(hours) + "h";
        if (minutes != 0) text += (text.Length > 0 ? " " : "") + Number(minutes) + "m";
        if (seconds != 0) text += (text.Length > 0 ? " " : "") + Number(seconds) + "s";
        return text;
    }

    public static string Duration(ChestData chest) => Duration(chest.hoursToOpen, chest.minutesToOpen, chest.secondsToOpen);

    /// <summary>A range's two ends in the same short form: "2-4".</summary>
    public static string Range(System.Numerics.Vector2 range) => Number(range.X) + "-" + Number(range.Y);

    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The key of what a countdown shows: whole hours and minutes past an hour, else minutes and
    /// seconds past a minute, else seconds (0 once the time is up).
    /// </summary>
    public static (CountdownUnit Unit, long Big, int Small) CountdownParts(TimeSpan remaining)
    {
        if (remaining <= TimeSpan.Zero) return (CountdownUnit.Seconds, 0, 0);
        if (remaining.TotalHours >= 1) return (CountdownUnit.Hours, (long)remaining.TotalHours, remaining.Minutes);
        if (remaining.TotalMinutes >= 1) return (CountdownUnit.Minutes, remaining.Minutes, remaining.Seconds);
        return (CountdownUnit.Seconds, remaining.Seconds, 0);
    }

    public static string Countdown(TimeSpan remaining) => Countdown(CountdownParts(remaining));

    public static string Countdown((CountdownUnit Unit, long Big, int Small) parts) => parts.Unit switch
    {
        CountdownUnit.Hours => string.Create(CultureInfo.InvariantCulture, $"{parts.Big}h {parts.Small}m"),
        CountdownUnit.Minutes => string.Create(CultureInfo.InvariantCulture, $"{parts.Big}m {parts.Small}s"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{parts.Big}s"),
    };
}

public enum CountdownUnit
{
    Hours,
    Minutes,
    Seconds,
}
