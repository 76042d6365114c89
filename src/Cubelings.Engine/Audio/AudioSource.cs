namespace Cubelings.Engine;

/// <summary>
/// Plays one clip at a time. The engine keeps the playing state itself: a clip ends after its
/// length (from <see cref="Runtime.AudioClips"/>) divided by the pitch, on the unscaled clock, since
/// sound runs in real time whatever the time scale. A pitch too small to hear (below 0.01 in size)
/// plays nothing rather than holding the source for ever. Changes reach the display through the
/// draw list. Hiding the object stops the source.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>Rates below this play nothing.</summary>
    public const float MinRate = 0.01f;

    // Frame times add up in floats; a clip counts as ended this close to its end.
    private const double EndSlack = 1e-4;

    [DesignerValue] private string? _clip;
    [DesignerValue] private float _volume = 1f;
    [DesignerValue] private float _pitch = 1f;
    [DesignerValue] private bool _loop;
    [DesignerValue] private bool _lowPassOn;
    [DesignerValue] private float _lowPassCutoff = 5000f;
    [DesignerValue] private bool _highPassOn;
    [DesignerValue] private float _highPassCutoff = 10f;

    private bool _playing;
    private double _clipTime;   // seconds into the clip at _since
    private double _since;      // unscaled clock of the last rebase
    private int _playCount;
    private int _clipId = -1;
    private string? _clipIdName;

    public int SourceId { get; private set; }

    /// <summary>The clip's name (a file of content/audio without the extension). Changing it stops the source.</summary>
    public string? Clip
    {
        get => _clip;
        set
        {
            if (value == _clip) return;
            _clip = value;
            _playing = false;
        }
    }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback rate: 2 plays an octave up in half the time.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (!float.IsFinite(value)) value = 1f;
            Rebase();
            _pitch = value;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            if (value == _loop) return;
            Rebase();
            // Leaving a loop finishes the current pass rather than ending at once.
            if (!value && _clip is not null)
            {
                var length = ClipLength;
                if (length > 0) _clipTime %= length;
            }
            _loop = value;
        }
    }

    public bool LowPassEnabled
    {
        get => _lowPassOn;
        set => _lowPassOn = value;
    }

    /// <summary>Hz; frequencies above are cut while the low-pass filter is on.</summary>
    public float LowPassCutoff
    {
        get => _lowPassCutoff;
        set => _lowPassCutoff = SafeCutoff(value, _lowPassCutoff);
    }

    public bool HighPassEnabled
    {
        get => _highPassOn;
        set => _highPassOn = value;
    }

    /// <summary>Hz; frequencies below are cut while the high-pass filter is on.</summary>
    public float HighPassCutoff
    {
        get => _highPassCutoff;
        set => _highPassCutoff = SafeCutoff(value, _highPassCutoff);
    }

    /// <summary>The clip's length in seconds at pitch 1 (0 with no clip).</summary>
    public float ClipLength => string.IsNullOrEmpty(_clip) ? 0f : Runtime.AudioClips.LengthOf(_clip);

    /// <summary>Seconds into the clip (wrapped for a loop).</summary>
    public double ClipTime
    {
        get
        {
            if (!_playing) return 0;
            var t = _clipTime + (Now - _since) * Rate;
            var length = ClipLength;
            return _loop && length > 0 ? t % length : Math.Min(t, length);
        }
    }

    /// <summary>Playing, and not yet past the clip's end (a loop plays until stopped).</summary>
    public bool IsPlaying
    {
        get
        {
            if (!_playing) return false;
            if (string.IsNullOrEmpty(_clip) || Rate < MinRate)
            {
                _playing = false;
                return false;
            }
            if (_loop) return true;
            if (_clipTime + (Now - _since) * Rate >= ClipLength - EndSlack)
            {
                _playing = false;
                return false;
            }
            return true;
        }
    }

    /// <summary>Plays the clip from its start (again, if it was playing).</summary>
    public void Play()
    {
        if (string.IsNullOrEmpty(_clip))
        {
            Log.Warning($"Audio source on {Object.Name} has no clip to play");
            return;
        }
        _playing = true;
        _clipTime = 0;
        _since = Now;
        _playCount++;
    }

    public void Stop() => _playing = false;

    private double Now => Time.UnscaledTime;
    private float Rate => MathF.Abs(_pitch);

    private void Rebase()
    {
        if (Object is null) return;
        var now = Now;
        if (_playing) _clipTime += (now - _since) * Rate;
        _since = now;
    }

    private static float SafeCutoff(float value, float fallback) =>
        float.IsFinite(value) ? Math.Clamp(value, 10f, 22000f) : fallback;

    protected internal override void Wake() => SourceId = Runtime.Rendering.RegisterSource(this);

    protected internal override void OnHidden() => Stop();

    protected internal override void OnDestroyed() => Runtime.Rendering.UnregisterSource(this);

    // ---- the draw list ----

    internal bool HasSent { get; private set; }
    internal AudioSourceState LastSent { get; private set; }

    internal AudioSourceState BuildState()
    {
        var playing = IsPlaying;
        int clipId;
        if (string.IsNullOrEmpty(_clip)) clipId = -1;
        else
        {
            if (!ReferenceEquals(_clip, _clipIdName))
            {
                _clipIdName = _clip;
                _clipId = Runtime.ClipNames.IdOf(_clip);
            }
            clipId = _clipId;
        }
        return new AudioSourceState
        {
            SourceId = SourceId,
            ClipId = clipId,
            Volume = _volume,
            Pitch = _pitch,
            Loop = _loop,
            Playing = playing,
            PlayCount = _playCount,
            LowPassOn = _lowPassOn,
            LowPassCutoff = _lowPassCutoff,
            HighPassOn = _highPassOn,
            HighPassCutoff = _highPassCutoff,
        };
    }

    internal void MarkSent(in AudioSourceState state)
    {
        LastSent = state;
        HasSent = true;
    }

    internal static bool SameState(in AudioSourceState a, in AudioSourceState b) =>
        a.SourceId == b.SourceId && a.ClipId == b.ClipId && a.Volume == b.Volume && a.Pitch == b.Pitch
        && a.Loop == b.Loop && a.Playing == b.Playing && a.PlayCount == b.PlayCount
        && a.LowPassOn == b.LowPassOn && a.LowPassCutoff == b.LowPassCutoff
        && a.HighPassOn == b.HighPassOn && a.HighPassCutoff == b.HighPassCutoff;
}
