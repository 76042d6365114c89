using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>The vibration switch of the scene, read from the preferences when it wakes.</summary>
public sealed class VibrationData : Component
{
    public const string VibrationPreferenceKey = "Vibration";

    /// <summary>The first live one wins; one left over from an earlier load (or another runtime) counts as none.</summary>
    private static readonly RuntimeLocal<VibrationData> s_instance = new();

    public static VibrationData? Instance => s_instance.Live();

    public bool useVibration = true;

    protected override void Wake()
    {
        if (!s_instance.Get(Runtime).Exists()) s_instance.Set(Runtime, this);
        useVibration = Runtime.Preferences.GetInt(VibrationPreferenceKey, 1) == 1;
    }

    protected override void OnDestroyed()
    {
        s_instance.Clear(Runtime, this);
    }
}
