// Temporary stand-ins until the engine's audio model, preference store and the game's global
// events land; deleted on merge.
using Cubelings.Engine;

namespace Cubelings.Engine
{
    public sealed class AudioSource : Component
    {
        public string? Clip { get; set; }
        public float Volume { get; set; } = 1f;
        public float Pitch { get; set; } = 1f;
        public bool Loop { get; set; }
        private bool _playing;
        private double _startedAt;
        public float ClipLength { get; set; } = 0.5f;
        public void Play()
        {
            _playing = true;
            _startedAt = Time.Time;
        }
        public void Stop() => _playing = false;
        public bool IsPlaying => _playing && (Loop || Time.Time - _startedAt < ClipLength / MathF.Max(0.01f, MathF.Abs(Pitch)));
    }

    public sealed class LowPassFilter : Component
    {
        public float CutoffFrequency { get; set; } = 5000f;
    }

    public sealed class HighPassFilter : Component
    {
        public float CutoffFrequency { get; set; } = 10f;
    }

    public sealed class PreferenceStore
    {
        private readonly Dictionary<string, int> _ints = [];
        public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
        public void SetInt(string key, int value) => _ints[key] = value;
        public bool HasKey(string key) => _ints.ContainsKey(key);
        public void DeleteAll() => _ints.Clear();
    }

    public static class PendingPreferences
    {
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, PreferenceStore> Stores = new();

        extension(Runtime runtime)
        {
            public PreferenceStore Preferences => Stores.GetValue(runtime, static _ => new PreferenceStore());
        }
    }
}

namespace Cubelings.Game
{
    public static class GlobalEvents
    {
        public static GameEvent onPlayerWin { get; } = new();
        public static GameEvent onPlayerDead { get; } = new();
    }
}
