// Temporary stand-in until the engine's audio model lands; deleted on merge.
namespace Cubelings.Engine;

/// <summary>
/// Keeps playback state only: Play records the unscaled start time, and IsPlaying compares it with
/// the clip's length on each read.
/// </summary>
public sealed class AudioSource : Component
{
    private string? _clip;
    private bool _playing;
    private double _startedAt;

    public string? Clip
    {
        get => _clip;
        set
        {
            // Assigning the same clip lets playback run on; a different one, or null, stops it
            // until the next Play.
            if (value == _clip) return;
            _clip = value;
            _playing = false;
        }
    }

    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool LowPassEnabled { get; set; }
    public float LowPassCutoff { get; set; } = 5000f;
    public bool HighPassEnabled { get; set; }
    public float HighPassCutoff { get; set; } = 10f;
    public float ClipLength => 0.5f;

    public void Play()
    {
        _playing = true;
        _startedAt = Time.UnscaledTime;
    }

    public void Stop() => _playing = false;
    /// <summary>
    /// At pitch 2 an unlooped clip lasts about 0.25 s; the 0.01 floor avoids dividing by zero.
    /// </summary>
    public bool IsPlaying => _playing && (Loop || Time.UnscaledTime - _startedAt < ClipLength / MathF.Max(0.01f, MathF.Abs(Pitch)) - 1e-4);
}
