namespace Cubelings.AudioGen;

public enum Wave { Sine, Triangle, Saw, Square, Pulse }

/// <summary>How a note sounds: its wave, envelope, vibrato, a one-pole low-pass and an optional detuned twin.</summary>
public sealed record Voice(Wave Wave, double Attack = 0.005, double Decay = 0.1, double Sustain = 1, double Release = 0.05,
    double Vibrato = 0, double VibratoDepth = 0, double Cutoff = 0, double Detune = 0, double Octave = 0);

/// <summary>
/// A mono mix buffer. A looping track wraps: a note or echo that rings past the end sounds at the
/// start, so the loop joins without a seam.
/// </summary>
public sealed class Track(int rate, int length, bool loop)
{
    private ulong _noise = 0x9E3779B97F4A7C15UL;

    public int Rate { get; } = rate;
    public bool Loop { get; } = loop;
    public float[] Samples { get; } = new float[length];

    public int Length => Samples.Length;

    private void Add(long index, double v)
    {
        if (Loop) Samples[(int)(((index % Length) + Length) % Length)] += (float)v;
        else if (index >= 0 && index < Length) Samples[index] += (float)v;
    }

    /// <summary>A note held for <paramref name="hold"/> seconds, then released.</summary>
    public Track Note(double at, double hold, double freq, Voice v, double volume) => Glide(at, hold, freq, freq, v, volume);

    /// <summary>A note whose pitch slides exponentially from <paramref name="f0"/> to <paramref name="f1"/> over the hold.</summary>
    public Track Glide(double at, double hold, double f0, double f1, Voice v, double volume)
    {
        var start = (long)Math.Round(at * Rate);
        var n = (long)Math.Ceiling((hold + v.Release) * Rate);
        if (!Loop) n = Math.Min(n, Length - start);
        double phaseA = 0, phaseB = 0.37, y = 0;
        var k = v.Cutoff > 0 ? 1 - Math.Exp(-2 * Math.PI * v.Cutoff / Rate) : 1;
        var octave = Math.Pow(2, v.Octave);
        for (long i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var f = f0 * Math.Pow(f1 / f0, Math.Min(1, t / Math.Max(hold, 1e-6))) * octave;
            if (v.Vibrato > 0) f *= 1 + v.VibratoDepth * Math.Sin(2 * Math.PI * v.Vibrato * t) * Math.Min(1, t / 0.25);
            var dtA = f / Rate;
            var s = Osc(v.Wave, phaseA, dtA);
            phaseA += dtA;
            phaseA -= Math.Floor(phaseA);
            if (v.Detune != 0)
            {
                var dtB = dtA * (1 + v.Detune);
                s = (s + Osc(v.Wave, phaseB, dtB)) * 0.5;
                phaseB += dtB;
                phaseB -= Math.Floor(phaseB);
            }
            y += k * (s - y);
            Add(start + i, y * volume * Envelope(t, hold, v));
        }
        return this;
    }

    private static double Envelope(double t, double hold, Voice v)
    {
        double level;
        if (t < v.Attack) level = t / v.Attack;
        else if (v.Decay > 0) level = v.Sustain + (1 - v.Sustain) * Math.Exp(-(t - v.Attack) / v.Decay);
        else level = v.Sustain;
        if (t < hold) return level;
        // The release starts from wherever the note had got to.
        var atHold = hold < v.Attack ? hold / v.Attack : v.Decay > 0 ? v.Sustain + (1 - v.Sustain) * Math.Exp(-(hold - v.Attack) / v.Decay) : v.Sustain;
        return v.Release > 0 ? atHold * Math.Max(0, 1 - (t - hold) / v.Release) : 0;
    }

    /// <summary>Band-limited oscillators (PolyBLEP): the edges of saw and square waves do not alias into harsh whistles.</summary>
    private static double Osc(Wave wave, double p, double dt) => wave switch
    {
        Wave.Sine => Math.Sin(2 * Math.PI * p),
        Wave.Triangle => 1 - 4 * Math.Abs(p - 0.5),
        Wave.Saw => 2 * p - 1 - Blep(p, dt),
        Wave.Square => (p < 0.5 ? 1 : -1) + Blep(p, dt) - Blep((p + 0.5) % 1, dt),
        _ => (p < 0.25 ? 1 : -1) + 0.5 + Blep(p, dt) - Blep((p + 0.75) % 1, dt), // 25% pulse, centred
    };

    private static double Blep(double p, double dt)
    {
        if (p < dt)
        {
            var x = p / dt;
            return x + x - x * x - 1;
        }
        if (p > 1 - dt)
        {
            var x = (p - 1) / dt;
            return x * x + x + x + 1;
        }
        return 0;
    }

    /// <summary>Noise through a one-pole low-pass whose cutoff sweeps from <paramref name="c0"/> to <paramref name="c1"/> Hz, minus a high-pass at <paramref name="highPass"/> Hz.</summary>
    public Track Noise(double at, double length, double volume, double c0, double c1, double highPass = 0, double attack = 0.002, double decay = 0)
    {
        var start = (long)Math.Round(at * Rate);
        var n = (long)Math.Ceiling(length * Rate);
        if (!Loop) n = Math.Min(n, Length - start);
        double y = 0, low = 0;
        var kh = highPass > 0 ? 1 - Math.Exp(-2 * Math.PI * highPass / Rate) : 0;
        for (long i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var cutoff = c0 * Math.Pow(c1 / c0, t / length);
            var k = 1 - Math.Exp(-2 * Math.PI * cutoff / Rate);
            y += k * (NextNoise() - y);
            low += kh * (y - low);
            var env = Math.Min(1, t / attack) * (decay > 0 ? Math.Exp(-t / decay) : 1) * Math.Max(0, 1 - t / length);
            Add(start + i, (y - low) * volume * 1.7 * env);
        }
        return this;
    }

    public Track Kick(double at, double volume) => Glide(at, 0.16, 150, 48, new Voice(Wave.Sine, Attack: 0.001, Decay: 0.09, Sustain: 0, Release: 0.06), volume * 0.65)
        .Noise(at, 0.012, volume * 0.25, 3000, 1500);

    public Track Snare(double at, double volume) => Noise(at, 0.2, volume, 6000, 3000, highPass: 900, decay: 0.06)
        .Glide(at, 0.05, 220, 160, new Voice(Wave.Triangle, Attack: 0.001, Decay: 0.03, Sustain: 0, Release: 0.04), volume * 0.5);

    public Track Hat(double at, double volume, double length = 0.045) => Noise(at, length, volume, 11000, 9000, highPass: 6000, attack: 0.001, decay: length * 0.4);

    /// <summary>Feedback echo of <paramref name="delay"/> seconds; on a loop the echoes carry over the seam.</summary>
    public Track Echo(double delay, double feedback, double mix)
    {
        var d = (int)Math.Round(delay * Rate);
        var dry = (float[])Samples.Clone();
        var wet = new float[Length];
        var passes = Loop ? 4 : 1;
        for (var pass = 0; pass < passes; pass++)
            for (var i = 0; i < Length; i++)
            {
                var j = i - d;
                if (j < 0 && !Loop) continue;
                if (j < 0) j += Length;
                wet[i] = (float)(dry[j] + feedback * wet[j]);
            }
        for (var i = 0; i < Length; i++) Samples[i] = (float)(dry[i] + mix * wet[i]);
        return this;
    }

    public Track LowPass(double cutoff) => Filter(cutoff, high: false);

    public Track HighPass(double cutoff) => Filter(cutoff, high: true);

    private Track Filter(double cutoff, bool high)
    {
        var k = 1 - Math.Exp(-2 * Math.PI * cutoff / Rate);
        var y = 0.0;
        // On a loop a first pass settles the filter on the loop's end, so the start joins it.
        for (var pass = Loop ? 0 : 1; pass < 2; pass++)
            for (var i = 0; i < Length; i++)
            {
                y += k * (Samples[i] - y);
                if (pass == 1) Samples[i] = (float)(high ? Samples[i] - y : y);
            }
        return this;
    }

    public Track Mix(Track other, double gain)
    {
        for (var i = 0; i < Length; i++) Samples[i] += (float)(other.Samples[i] * gain);
        return this;
    }

    /// <summary>
    /// Quantises to 16 bits: scaled so the peak is <paramref name="peak"/> when given (music), else
    /// soft-clipped at its own level (effects keep the loudness their volumes were tuned for). A
    /// one-shot's last few milliseconds fade so it never ends on a click.
    /// </summary>
    public short[] ToPcm(double? peak = null)
    {
        if (!Loop)
        {
            var fade = Math.Min(Length, Rate / 200);
            for (var i = 0; i < fade; i++) Samples[Length - 1 - i] *= i / (float)fade;
        }
        var max = 1e-9;
        foreach (var s in Samples) max = Math.Max(max, Math.Abs(s));
        var pcm = new short[Length];
        for (var i = 0; i < Length; i++)
        {
            var v = peak is { } p ? Samples[i] * p / max : Math.Tanh(Samples[i] * 1.2);
            pcm[i] = (short)Math.Clamp(Math.Round(v * 32767), -32767, 32767);
        }
        return pcm;
    }

    private double NextNoise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 7;
        _noise ^= _noise << 17;
        return (_noise >> 11) * (2.0 / (1UL << 53)) - 1;
    }
}
