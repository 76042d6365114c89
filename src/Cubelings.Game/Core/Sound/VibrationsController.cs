using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>Short haptic pulses; each does nothing while vibration is off or no switch is in the scene.</summary>
public static class VibrationsController
{
    public const int TinyMilliseconds = 15;
    public const int SoftMilliseconds = 25;
    public const int MediumMilliseconds = 100;

    public static void VibrateTiny() => Pulse(TinyMilliseconds);

    public static void VibrateSoft() => Pulse(SoftMilliseconds);

    public static void VibrateMedium() => Pulse(MediumMilliseconds);

    public static void VibrateVictory() => Preset();

    public static void VibrateDefeat() => Preset();

    private static void Pulse(int milliseconds)
    {
        if (Switch() is { } data) data.Runtime.Devices.Vibrate(milliseconds);
    }

    private static void Preset()
    {
        if (Switch() is { } data) data.Runtime.Devices.VibratePreset();
    }

    // A missing switch reads as "off": haptics are never worth a crash in a caller.
    private static VibrationData? Switch()
    {
        var data = VibrationData.Instance;
        return data.Exists() && data!.useVibration ? data : null;
    }
}
