namespace Cubelings.Engine;

/// <summary>Haptics: a pulse of some milliseconds, or the platform's short preset pulse.</summary>
public interface IVibration
{
    /// <summary>Readies the haptics hardware; pulses before it still go out.</summary>
    void InitializeHaptics();

    void Vibrate(int milliseconds);
    void VibratePreset();
}

/// <summary>The analytics sink: named events, each with a few named fields, in the order they happened.</summary>
public interface IAnalytics
{
    void Track(string eventName, params (string Key, string Value)[] fields);
}

/// <summary>One analytics event as it was sent.</summary>
public readonly record struct AnalyticsEvent(string Name, (string Key, string Value)[] Fields)
{
    /// <summary>"name key=value key=value".</summary>
    public override string ToString() =>
        Fields.Length == 0 ? Name : Name + " " + string.Join(" ", Fields.Select(f => f.Key + "=" + f.Value));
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
    public List<AnalyticsEvent> AnalyticsEvents { get; } = [];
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

    public void Track(string eventName, params (string Key, string Value)[] fields)
    {
        var e = new AnalyticsEvent(eventName ?? "", fields ?? []);
        AnalyticsEvents.Add(e);
        AnalyticsSink?.Invoke($"analytics: {e}");
    }
}
