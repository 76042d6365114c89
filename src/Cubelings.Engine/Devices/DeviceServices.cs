namespace Cubelings.Engine;

/// <summary>Haptics: a pulse of some milliseconds, or the platform's short preset pulse.</summary>
public interface IVibration
{
    /// <summary>Readies the haptics hardware; pulses before it still go out.</summary>
    void InitializeHaptics();

    void Vibrate(int milliseconds);
    void VibratePreset();
}

/// <summary>The analytics sink: level started and level finished.</summary>
public interface IAnalytics
{
    void LevelStarted(string levelName);
    void LevelFinished(string levelName, bool completed, int score);
}

/// <summary>Screen services: keep the display awake.</summary>
public interface IScreenService
{
    bool KeepAwake { get; set; }
}

/// <summary>The device services a game may call, each recording what it was asked.</summary>
public sealed class DeviceServices : IVibration, IAnalytics, IScreenService
{
    /// <summary>Pulses asked for since the display last took them (milliseconds).</summary>
    public List<int> PendingPulses { get; } = [];
    public List<int> AllPulses { get; } = [];
    public List<(string Event, string Level, bool Completed, int Score)> AnalyticsEvents { get; } = [];
    public bool KeepAwake { get; set; }
    public bool HapticsInitialized { get; private set; }

    /// <summary>The preset short pulse's length.</summary>
    public int PresetPulseMilliseconds { get; set; } = 100;

    /// <summary>Optional forwarding of analytics to a real sink (a file, the log).</summary>
    public Action<string>? AnalyticsSink { get; set; }

    public void InitializeHaptics() => HapticsInitialized = true;

    public void Vibrate(int milliseconds)
    {
        if (milliseconds <= 0) return;
        PendingPulses.Add(milliseconds);
        AllPulses.Add(milliseconds);
    }

    public void VibratePreset() => Vibrate(PresetPulseMilliseconds);

    public void LevelStarted(string levelName)
    {
        AnalyticsEvents.Add(("start", levelName, false, 0));
        AnalyticsSink?.Invoke($"analytics: level started {levelName}");
    }

    public void LevelFinished(string levelName, bool completed, int score)
    {
        AnalyticsEvents.Add(("finish", levelName, completed, score));
        AnalyticsSink?.Invoke($"analytics: level finished {levelName} completed={completed} score={score}");
    }
}
