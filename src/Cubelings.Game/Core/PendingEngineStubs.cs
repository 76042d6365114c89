// Temporary stand-ins until the engine's audio model lands; deleted on merge.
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
}
