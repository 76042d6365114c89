using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The game's one audio service: a music source (with optional filters) and a pool of effect
/// sources. Callers name a <see cref="SoundType"/>; the designer entry for it picks clip, pitch and
/// volume. The loud, frequent types are rate limited so a crowd of units cannot flood the pool.
/// </summary>
public sealed class SoundController : Component, ISoundInit
{
    public enum SoundType
    {
        Shoot = 0,
        Victory = 1,
        Fail = 2,
        Click = 3,
        Upgrade = 4,
        OpponentFound = 5,
        GiftOpen = 6,
        DealDamage = 7,
        Woosh = 8,
        Pop1 = 9,
        Pop2 = 10,
        Grunt = 11,
        CannonShot = 12,
        BoxBreak = 13,
        ImpulseSpell = 14,
        HealSpell = 15,
        DestroySpell = 16,
        CubeDeath = 17,
        SawHit = 18,
        ChestReward = 19,
        Achivement = 20,
    }

    public enum MusicFilter
    {
        None = 0,
        LowPass = 1,
        HighPass = 2,
        Both = 3,
    }

    /// <summary>
    /// One designer entry: how a sound type plays (content/sounds.json). Shared by every runtime,
    /// so it cannot change; what a play changes is the controller's <see cref="EffectState"/>.
    /// </summary>
    public sealed record SoundEffect
    {
        public string? clip { get; init; }
        public IReadOnlyList<string> clips { get; init; } = [];
        public SoundType soundType { get; init; }
        public float volume { get; init; } = 1f;
        public float pitch { get; init; } = 1f;
        public float startPitch { get; init; } = 1f;
        public float pitchDelta { get; init; }
        public float pitchResetAfterSecond { get; init; }
        public float minPitch { get; init; } = 1f;
        public float maxPitch { get; init; } = 1f;
        public IReadOnlyList<float> possiblePitches { get; init; } = [];
        public bool useSoundCooldown { get; init; }
        public float cooldownAfterSoundPlayedInSeconds { get; init; }
    }

    /// <summary>The playing state of a sound type's entry in one controller: its progressive run and its two handles.</summary>
    public sealed class EffectState
    {
        /// <summary>The pitch of the next progressive play; 0 while no run is under way.</summary>
        public float currPitch { get; set; }

        internal Sequence? resetHandle;
        internal Sequence? cooldownHandle;
    }

    /// <summary>One of the music source's filters: a switch and a cutoff in Hz.</summary>
    public sealed class PassFilter
    {
        private readonly AudioSource _source;

        internal PassFilter(AudioSource source, bool lowPass)
        {
            _source = source;
            IsLowPass = lowPass;
            Enabled = false;
        }

        public bool IsLowPass { get; }

        public bool Enabled
        {
            get => IsLowPass ? _source.LowPassEnabled : _source.HighPassEnabled;
            set
            {
                if (IsLowPass) _source.LowPassEnabled = value;
                else _source.HighPassEnabled = value;
            }
        }

        public float CutoffFrequency
        {
            get => IsLowPass ? _source.LowPassCutoff : _source.HighPassCutoff;
            set
            {
                if (IsLowPass) _source.LowPassCutoff = value;
                else _source.HighPassCutoff = value;
            }
        }
    }

    public const int PoolSize = 30;
    public const string SoundPreferenceKey = "_usingSound";

    private static readonly RuntimeLocal<SoundController> s_instance = new();

    public static SoundController? Instance => s_instance.Live();

    [DesignerValue] public SoundEffect[] soundEffects = [];
    [DesignerValue] public string[] musicClips = [];
    [DesignerValue] public MusicFilter musicFilter = MusicFilter.None;
    [DesignerValue] public float musicVolume = 1f;
    [DesignerValue] public bool autoNext;
    [DesignerValue] public bool autoPlay;
    [DesignerValue] public bool randomMusic;

    internal AudioSource? _musicSource;
    internal PassFilter? _highPassFilter;
    internal PassFilter? _lowPassFilter;
    internal AudioSource[] _effectSources = [];
    internal int _currentMusic;

    public bool canPlayGunshot = true;
    public bool canPlayOkay = true;
    public bool canPlayReload = true;
    public bool canPlayGrowl = true;
    public bool canPlaySounds = true;
    public bool soundEnabled = true;
    public bool canPlayClick = true;
    public bool canPlayPop1 = true;
    public bool canPlayPop2 = true;
    public bool canPlaySawHit = true;

    private bool _initialised;

    // Only the first entry of a type ever plays, so its state is kept by type: an entry swapped
    // for a changed copy (ResetSoundEffect) keeps its run.
    private readonly Dictionary<SoundType, EffectState> _states = [];

    /// <summary>This controller's playing state of a sound type's entry.</summary>
    public EffectState StateOf(SoundType type)
    {
        if (!_states.TryGetValue(type, out var state)) _states[type] = state = new EffectState();
        return state;
    }

    public AudioSource? MusicSource => _musicSource;
    public IReadOnlyList<AudioSource> EffectSources => _effectSources;

    /// <summary>Called by the bootstrap when the main scene wakes.</summary>
    public void Init()
    {
        // One kept from an earlier load stays; this later copy goes.
        var live = s_instance.Get(Runtime);
        if (live.Exists() && live != this)
        {
            Destroy(Object);
            return;
        }
        s_instance.Set(Runtime, this);
        if (_initialised) return;
        _initialised = true;

        soundEnabled = Runtime.Preferences.GetInt(SoundPreferenceKey, 1) != 0;
        PreparePooling();
        if (autoPlay) PlayMusic(0, 1f);

        // Static events outlive the scene; the owner link drops these listeners with this object.
        GlobalEvents.onPlayerWin.AddListener(StopPlayingAll, this);
        GlobalEvents.onPlayerDead.AddListener(StopPlayingAll, this);
    }

    protected override void OnDestroyed()
    {
        s_instance.Clear(Runtime, this);
    }

    internal void PreparePooling()
    {
        var musicObject = Runtime.CreateObject("Music Source", Object);
        _musicSource = musicObject.AddComponent<AudioSource>();
        _musicSource.Loop = musicClips.Length == 1;

        if (!Enum.IsDefined(musicFilter))
        {
            Log.Warning($"SoundController: music filter {(int)musicFilter} is not a known filter; the music plays unfiltered");
            musicFilter = MusicFilter.None;
        }
        switch (musicFilter)
        {
            case MusicFilter.LowPass:
                _lowPassFilter = new PassFilter(_musicSource, lowPass: true);
                break;
            case MusicFilter.HighPass:
                _highPassFilter = new PassFilter(_musicSource, lowPass: false);
                break;
            case MusicFilter.Both:
                _highPassFilter = new PassFilter(_musicSource, lowPass: false);
                _lowPassFilter = new PassFilter(_musicSource, lowPass: true);
                break;
        }

        if (musicClips.Length == 1 && autoNext)
        {
            Log.Warning("Auto next has been disabled, because there is only one music clip");
            autoNext = false;
        }

        _effectSources = new AudioSource[PoolSize];
        for (var i = 0; i < PoolSize; i++)
            _effectSources[i] = Runtime.CreateObject("Effect Source", Object).AddComponent<AudioSource>();
    }

    protected override void Frame()
    {
        if (autoNext && _musicSource is not null && !_musicSource.IsPlaying) PlayMusic(0, 1f);
    }

    // ---- effects ----

    /// <summary>
    /// Plays one effect. Returns the pool index of the source playing it; −1 when refused (rate
    /// limit, cooldown, no idle source, no entry); 0 while sound is off or stopped.
    /// </summary>
    public int PlaySoundEffect(SoundType soundType, bool randomPitch, bool proggresivePitch, bool randomPitchFixedValues, float pitch)
    {
        if (!soundEnabled || !canPlaySounds) return 0;

        // The limit is spent before the pool is searched, so a burst is capped even when full.
        switch (soundType)
        {
            case SoundType.Click:
                if (!canPlayClick) return -1;
                canPlayClick = false;
                CallLater(nameof(AllowClick), 0.1f);
                break;
            case SoundType.Pop1:
                if (!canPlayPop1) return -1;
                canPlayPop1 = false;
                CallLater(nameof(AllowPop1), 0.1f);
                break;
            case SoundType.BoxBreak:
                if (!canPlayPop2) return -1;
                canPlayPop2 = false;
                CallLater(nameof(AllowPop2), 0.2f);
                break;
            case SoundType.CubeDeath:
                if (!canPlayOkay) return -1;
                canPlayOkay = false;
                CallLater(nameof(AllowOkay), 0.25f);
                break;
            case SoundType.SawHit:
                if (!canPlaySawHit) return -1;
                canPlaySawHit = false;
                CallLater(nameof(AllowSawHit), 0.2f);
                break;
        }

        var index = FirstIdleSource();
        var entry = EntryOf(soundType);
        if (index < 0 || entry is null) return -1;
        var source = _effectSources[index];

        source.Clip = entry.clips.Count > 0 ? getRandomValFromList(entry.clips) : entry.clip;

        if (randomPitch)
        {
            source.Pitch = Random.NextFloat(entry.minPitch, entry.maxPitch);
        }
        else if (randomPitchFixedValues)
        {
            if (entry.possiblePitches.Count > 0)
            {
                source.Pitch = getRandomValFromList(entry.possiblePitches);
            }
            else
            {
                Log.Warning($"SoundController: {soundType} has no possible pitches; playing at its pitch");
                source.Pitch = entry.pitch;
            }
        }
        else
        {
            source.Pitch = entry.pitch;
        }

        if (proggresivePitch)
        {
            var state = StateOf(soundType);
            if (state.currPitch == 0f) state.currPitch = entry.startPitch;
            source.Pitch = state.currPitch;
            state.currPitch += entry.pitchDelta;
            if (entry.pitchResetAfterSecond != 0f)
            {
                state.resetHandle?.Stop();
                state.resetHandle = StartSequence(ResetPitch(entry, state));
            }
        }

        if (entry.useSoundCooldown)
        {
            var state = StateOf(soundType);
            if (state.cooldownHandle is not null) return -1;
            state.cooldownHandle = StartSequence(Cooldown(entry, state));
        }

        source.Volume = entry.volume;
        source.Play();
        return index;
    }

    private int FirstIdleSource()
    {
        for (var i = 0; i < _effectSources.Length; i++)
            if (!_effectSources[i].IsPlaying) return i;
        return -1;
    }

    private SoundEffect? EntryOf(SoundType type)
    {
        foreach (var e in soundEffects)
            if (e.soundType == type) return e;
        return null;
    }

    /// <summary>Stops one effect source; an index outside the pool is logged and ignored.</summary>
    public void StopPlaying(int index)
    {
        if (index < 0) return;
        if (index >= _effectSources.Length)
        {
            Log.Warning($"SoundController: no effect source {index} (the pool has {_effectSources.Length})");
            return;
        }
        _effectSources[index].Stop();
    }

    /// <summary>Stops every effect source; the music goes on.</summary>
    public void stopPlayingAll()
    {
        foreach (var s in _effectSources) s.Stop();
    }

    /// <summary>Refuses every later effect until the scene is loaded again.</summary>
    public void StopPlayingAll() => canPlaySounds = false;

    /// <summary>Sets the start pitch of every entry of the type to 0.7, in this controller's own list.</summary>
    public void ResetSoundEffect(SoundType soundType)
    {
        for (var i = 0; i < soundEffects.Length; i++)
            if (soundEffects[i].soundType == soundType) soundEffects[i] = soundEffects[i] with { startPitch = 0.7f };
    }

    private T getRandomValFromList<T>(IReadOnlyList<T> list) => list[Random.NextInt(0, list.Count)];

    // Re-arm sequences: each clears its flag now and sets it again after its wait.
    // The limits reopen by delayed calls rather than sequences: a fight plays these every few frames.
    private void AllowClick() => canPlayClick = true;
    private void AllowPop1() => canPlayPop1 = true;
    private void AllowPop2() => canPlayPop2 = true;
    private void AllowOkay() => canPlayOkay = true;
    private void AllowSawHit() => canPlaySawHit = true;

    internal IEnumerator<Wait> CanPlayShoot()
    {
        canPlayGunshot = false;
        yield return Wait.ForSeconds(0.05);
        canPlayGunshot = true;
    }

    internal IEnumerator<Wait> CanPlayReloading()
    {
        canPlayReload = false;
        yield return Wait.ForSeconds(0.3);
        canPlayReload = true;
    }

    private IEnumerator<Wait> ResetPitch(SoundEffect entry, EffectState state)
    {
        var t = 0f;
        while (t < entry.pitchResetAfterSecond)
        {
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        // Read now: ResetSoundEffect may have put a copy with another start pitch in the list meanwhile.
        state.currPitch = (EntryOf(entry.soundType) ?? entry).startPitch;
        yield return Wait.NextFrame;
    }

    private IEnumerator<Wait> Cooldown(SoundEffect entry, EffectState state)
    {
        yield return Wait.ForSeconds(entry.cooldownAfterSoundPlayedInSeconds);
        state.cooldownHandle = null;
        yield return Wait.NextFrame;
    }

    // ---- music ----

    /// <summary>Plays a music clip, looping; the index is ignored while random or auto-next music is on.</summary>
    public void PlayMusic(int clip, float volumeFactor)
    {
        if (musicClips.Length == 0 || _musicSource is null) return;
        var index = randomMusic ? Random.NextInt(0, musicClips.Length) : autoNext ? _currentMusic : clip;
        if (index < 0 || index >= musicClips.Length)
        {
            Log.Warning($"SoundController: no music clip {index} (there are {musicClips.Length})");
            return;
        }
        _musicSource.Clip = musicClips[index];
        _musicSource.Volume = soundEnabled ? musicVolume * volumeFactor : 0f;
        _musicSource.Loop = true;
        _musicSource.Play();
        if (autoNext) _currentMusic = (_currentMusic + 1) % musicClips.Length;
    }

    public void StopMusic() => _musicSource?.Stop();

    public void EnableSound()
    {
        soundEnabled = true;
        if (_musicSource is not null) _musicSource.Volume = musicVolume;
    }

    public void DisableSound()
    {
        soundEnabled = false;
        if (_musicSource is not null) _musicSource.Volume = 0f;
    }

    // ---- filter sweeps ----

    public void SwitchMusicFilter(bool activateFilter)
    {
        if (!Enum.IsDefined(musicFilter))
        {
            Log.Warning("Music Filter: None or Both is selected");
            return;
        }
        StartFilterSweep(activateFilter, musicFilter);
    }

    public void SwitchMusicFilter(bool activateFilter, MusicFilter musicFilter)
    {
        if (!Enum.IsDefined(musicFilter))
        {
            Log.Warning($"SoundController: filterMode {(int)musicFilter} is not a known filter; no sweep");
            return;
        }
        StartFilterSweep(activateFilter, musicFilter);
    }

    private void StartFilterSweep(bool activateFilter, MusicFilter filter)
    {
        if (filter is MusicFilter.None or MusicFilter.Both) return;
        if ((filter == MusicFilter.LowPass && _lowPassFilter is null) || (filter == MusicFilter.HighPass && _highPassFilter is null))
        {
            Log.Warning($"SoundController: the music has no {filter} filter to sweep");
            return;
        }
        StartSequence(FilterMusic(activateFilter, filter));
    }

    private IEnumerator<Wait> FilterMusic(bool activateFilter, MusicFilter filter)
    {
        var velocity = 0f;
        if (filter == MusicFilter.LowPass)
        {
            var f = _lowPassFilter!;
            float target;
            Func<float, bool> done;
            if (activateFilter)
            {
                f.CutoffFrequency = 10000f;
                f.Enabled = true;
                target = 300f;
                done = c => c < 301f;
            }
            else
            {
                f.CutoffFrequency = 300f;
                target = 10000f;
                done = c => c > 9999f;
            }
            while (!done(f.CutoffFrequency))
            {
                yield return Wait.NextFrame;
                f.CutoffFrequency = MathEx.SmoothDamp(f.CutoffFrequency, target, ref velocity, 0.3f, Time.DeltaTime);
            }
            if (!activateFilter) f.Enabled = false;
        }
        else
        {
            var f = _highPassFilter!;
            float target;
            Func<float, bool> done;
            if (activateFilter)
            {
                f.CutoffFrequency = 10f;
                f.Enabled = true;
                target = 2000f;
                done = c => c >= 1990f;
            }
            else
            {
                f.CutoffFrequency = 2000f;
                target = 10f;
                done = c => c < 11f;
            }
            while (!done(f.CutoffFrequency))
            {
                yield return Wait.NextFrame;
                f.CutoffFrequency = MathEx.SmoothDamp(f.CutoffFrequency, target, ref velocity, 0.3f, Time.DeltaTime);
            }
            if (!activateFilter) f.Enabled = false;
        }
    }
}
