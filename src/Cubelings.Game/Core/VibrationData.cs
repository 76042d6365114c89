using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>The vibration switch of the scene, read from the preferences when it wakes.</summary>
public sealed class VibrationData : Component
{
    public const string VibrationPreferenceKey = "Vibration";

    /// <summary>The first live one wins; one left over from an earlier load (or another runtime) counts as none.</summary>
    public static VibrationData? Instance { get; private set; }

    public bool useVibration = true;

    protected override void Wake()
    {
        if (!Instance.Exists() || Instance!.Runtime != Runtime) Instance = this;
        useVibration = Runtime.Preferences.GetInt(VibrationPreferenceKey, 1) == 1;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }
}
