using System.Globalization;
using System.Text;

// Writes the game's sound effects and music loops into content/audio as small 8-bit mono WAV
// files, plus clips.json ({name, file, seconds}). Everything is synthesised from a fixed seed,
// so running it again gives the same files:
//   dotnet run --project tools/Cubelings.AudioGen -- content/audio
var folder = args.Length > 0 ? args[0] : Path.Combine("content", "audio");
Directory.CreateDirectory(folder);
var clips = new List<(string Name, string File, double Seconds)>();

void Write(string name, Synth s)
{
    var file = name + ".wav";
    Wav.Write(Path.Combine(folder, file), s.Samples, s.Rate);
    clips.Add((name, file, s.Samples.Length / (double)s.Rate));
}

const int FxRate = 16000;
const int MusicRate = 11025;

Write("Shoot", new Synth(FxRate, 0.16).Tone(0, 0.16, f0: 880, f1: 220, Wave.Square, 0.5, attack: 0.002, release: 0.1));
Write("Victory", Arpeggio(FxRate, [523.25, 659.25, 783.99, 1046.5], 0.12, 0.5, Wave.Triangle, 0.55));
Write("Fail", Arpeggio(FxRate, [392.0, 349.23, 311.13, 261.63], 0.18, 0.45, Wave.Triangle, 0.5, vibrato: 5));
Write("Click", new Synth(FxRate, 0.05).Tone(0, 0.05, 1800, 1200, Wave.Sine, 0.5, attack: 0.001, release: 0.04));
Write("Upgrade", new Synth(FxRate, 0.6).Tone(0, 0.35, 300, 900, Wave.Square, 0.3, release: 0.1)
    .Tone(0.3, 0.3, 1200, 1200, Wave.Sine, 0.35, release: 0.25).Tone(0.38, 0.22, 1600, 1600, Wave.Sine, 0.25, release: 0.2));
Write("OpponentFound", new Synth(FxRate, 0.55).Tone(0, 0.2, 659.25, 659.25, Wave.Triangle, 0.55, release: 0.15)
    .Tone(0.18, 0.37, 987.77, 987.77, Wave.Triangle, 0.55, release: 0.3));
Write("GiftOpen", Arpeggio(FxRate, [784, 988, 1175, 1568, 1976], 0.07, 0.3, Wave.Sine, 0.45).Noise(0, 0.12, 0.15, 4000));
Write("DealDamage", new Synth(FxRate, 0.16).Noise(0, 0.14, 0.6, 1500).Tone(0, 0.12, 200, 80, Wave.Sine, 0.6, release: 0.08));
Write("Woosh", new Synth(FxRate, 0.38).NoiseSweep(0, 0.38, 0.55, 400, 3000));
Write("Pop1", new Synth(FxRate, 0.09).Tone(0, 0.09, 700, 250, Wave.Sine, 0.7, attack: 0.002, release: 0.05));
Write("Pop2", new Synth(FxRate, 0.09).Tone(0, 0.09, 1100, 450, Wave.Sine, 0.7, attack: 0.002, release: 0.05));
Write("Grunt", new Synth(FxRate, 0.22).Tone(0, 0.22, 150, 110, Wave.Saw, 0.45, release: 0.1, vibrato: 25).LowPass(900));
Write("CannonShot", new Synth(FxRate, 0.55).Noise(0, 0.4, 0.7, 900).Tone(0, 0.5, 140, 40, Wave.Sine, 0.8, release: 0.35));
Write("BoxBreak", new Synth(FxRate, 0.36).Noise(0, 0.08, 0.7, 3000).Noise(0.07, 0.1, 0.5, 2200).Noise(0.16, 0.18, 0.35, 1500)
    .Tone(0, 0.1, 300, 120, Wave.Square, 0.25));
Write("ImpulseSpell", new Synth(FxRate, 0.5).NoiseSweep(0, 0.4, 0.4, 300, 5000).Tone(0.05, 0.45, 300, 1200, Wave.Triangle, 0.35, release: 0.2));
Write("HealSpell", Arpeggio(FxRate, [523.25, 659.25, 783.99, 987.77, 1046.5], 0.1, 0.45, Wave.Sine, 0.45, vibrato: 6));
Write("DestroySpell", new Synth(FxRate, 0.7).NoiseSweep(0, 0.7, 0.6, 2500, 200).Tone(0, 0.6, 220, 55, Wave.Saw, 0.35, release: 0.3).LowPass(2500));
Write("CubeDeath", new Synth(FxRate, 0.36).Tone(0, 0.36, 600, 120, Wave.Square, 0.4, release: 0.15, vibrato: 12));
Write("SawHit", new Synth(FxRate, 0.26).Tone(0, 0.26, 2200, 1800, Wave.Saw, 0.3, release: 0.12, vibrato: 60).Noise(0, 0.1, 0.3, 6000));
Write("ChestReward", new Synth(FxRate, 0.85).Tone(0, 0.85, 523.25, 523.25, Wave.Sine, 0.3, release: 0.6)
    .Tone(0.05, 0.8, 659.25, 659.25, Wave.Sine, 0.3, release: 0.6).Tone(0.1, 0.75, 783.99, 783.99, Wave.Sine, 0.3, release: 0.6)
    .Tone(0.15, 0.7, 1046.5, 1046.5, Wave.Triangle, 0.25, release: 0.5));
Write("Achivement", Fanfare(FxRate));

Write("MenuMusic", Tune(MusicRate, bpm: 110, key: 261.63, melody: [0, 4, 7, 9, 7, 4, 2, 4, 0, 4, 7, 12, 9, 7, 4, -1],
    bass: [0, 0, 5, 5, 7, 7, 0, 0], drums: false, lead: Wave.Triangle));
Write("VersusMusic", Tune(MusicRate, bpm: 140, key: 220.0, melody: [0, -1, 3, -1, 7, 7, 3, -1, 0, -1, 3, 5, 7, 10, 7, 5],
    bass: [0, 0, 0, 0, 5, 5, 3, 3], drums: true, lead: Wave.Square));
Write("BattleMusic", Tune(MusicRate, bpm: 150, key: 196.0, melody: [0, 3, 7, 3, 10, 7, 3, 7, 0, 3, 7, 12, 10, 7, 5, 3],
    bass: [0, 0, 3, 3, 5, 5, 7, 5], drums: true, lead: Wave.Square));

var json = new StringBuilder("[\n");
for (var i = 0; i < clips.Count; i++)
{
    var c = clips[i];
    json.Append(CultureInfo.InvariantCulture, $"  {{ \"name\": \"{c.Name}\", \"file\": \"{c.File}\", \"seconds\": {c.Seconds:0.###} }}");
    json.Append(i + 1 < clips.Count ? ",\n" : "\n");
}
json.Append("]\n");
File.WriteAllText(Path.Combine(folder, "clips.json"), json.ToString());
var total = clips.Sum(c => new FileInfo(Path.Combine(folder, c.File)).Length);
Console.WriteLine($"wrote {clips.Count} clips, {total / 1024} KB, to {folder}");

static Synth Arpeggio(int rate, double[] notes, double step, double tail, Wave wave, double volume, double vibrato = 0)
{
    var s = new Synth(rate, step * (notes.Length - 1) + tail);
    for (var i = 0; i < notes.Length; i++)
        s.Tone(i * step, i == notes.Length - 1 ? tail : step * 1.6, notes[i], notes[i], wave, volume, release: i == notes.Length - 1 ? tail * 0.8 : step, vibrato: vibrato);
    return s;
}

static Synth Fanfare(int rate)
{
    var s = new Synth(rate, 1.0);
    double[] notes = [523.25, 523.25, 523.25, 698.46];
    double[] at = [0, 0.12, 0.24, 0.4];
    for (var i = 0; i < notes.Length; i++)
    {
        var len = i == notes.Length - 1 ? 0.6 : 0.11;
        s.Tone(at[i], len, notes[i], notes[i], Wave.Square, 0.3, release: len * 0.6);
        s.Tone(at[i], len, notes[i] * 1.5, notes[i] * 1.5, Wave.Triangle, 0.2, release: len * 0.6);
    }
    return s.LowPass(4000);
}

// Two bars of sixteen eighth notes: a lead, a bass on quarter notes and, when asked, a kick and hat.
static Synth Tune(int rate, double bpm, double key, int[] melody, int[] bass, bool drums, Wave lead)
{
    var eighth = 60.0 / bpm / 2;
    var s = new Synth(rate, eighth * 16);
    static double Note(double key, int semis) => key * Math.Pow(2, semis / 12.0);
    for (var i = 0; i < 16; i++)
        if (melody[i] >= 0) s.Tone(i * eighth, eighth * 0.95, Note(key * 2, melody[i]), Note(key * 2, melody[i]), lead, 0.22, attack: 0.005, release: eighth * 0.5);
    for (var i = 0; i < 8; i++)
        s.Tone(i * eighth * 2, eighth * 1.9, Note(key / 2, bass[i]), Note(key / 2, bass[i]), Wave.Triangle, 0.35, attack: 0.005, release: eighth);
    if (drums)
    {
        for (var i = 0; i < 4; i++) s.Tone(i * eighth * 4, 0.12, 120, 45, Wave.Sine, 0.5, attack: 0.001, release: 0.1);
        for (var i = 0; i < 8; i++) s.Noise(i * eighth * 2 + eighth, 0.04, 0.12, 7000);
    }
    return s.LowPass(3500);
}

internal enum Wave { Sine, Square, Saw, Triangle }

/// <summary>A mono mix buffer that tones and noise bursts are added into.</summary>
internal sealed class Synth(int rate, double seconds)
{
    private ulong _noise = 0x9E3779B97F4A7C15UL;

    public int Rate { get; } = rate;
    public float[] Samples { get; } = new float[(int)Math.Ceiling(rate * seconds)];

    public Synth Tone(double at, double length, double f0, double f1, Wave wave, double volume, double attack = 0.01, double release = 0.05, double vibrato = 0)
    {
        var start = (int)(at * Rate);
        var n = (int)(length * Rate);
        var phase = 0.0;
        for (var i = 0; i < n && start + i < Samples.Length; i++)
        {
            var t = i / (double)Rate;
            var f = f0 * Math.Pow(f1 / f0, t / length);
            if (vibrato > 0) f *= 1 + 0.01 * Math.Sin(2 * Math.PI * vibrato * t);
            phase += f / Rate;
            var p = phase - Math.Floor(phase);
            var v = wave switch
            {
                Wave.Sine => Math.Sin(2 * Math.PI * p),
                Wave.Square => p < 0.5 ? 0.7 : -0.7,
                Wave.Saw => (2 * p - 1) * 0.7,
                _ => 1 - 4 * Math.Abs(p - 0.5),
            };
            Samples[start + i] += (float)(v * volume * Envelope(t, length, attack, release));
        }
        return this;
    }

    /// <summary>Noise through a one-pole low-pass at <paramref name="cutoff"/> Hz.</summary>
    public Synth Noise(double at, double length, double volume, double cutoff) => NoiseSweep(at, length, volume, cutoff, cutoff);

    public Synth NoiseSweep(double at, double length, double volume, double cutoff0, double cutoff1)
    {
        var start = (int)(at * Rate);
        var n = (int)(length * Rate);
        var y = 0.0;
        for (var i = 0; i < n && start + i < Samples.Length; i++)
        {
            var t = i / (double)Rate;
            var cutoff = cutoff0 * Math.Pow(cutoff1 / cutoff0, t / length);
            var k = 1 - Math.Exp(-2 * Math.PI * cutoff / Rate);
            y += k * (NextNoise() - y);
            Samples[start + i] += (float)(y * volume * 1.6 * Envelope(t, length, 0.005, length * 0.7));
        }
        return this;
    }

    public Synth LowPass(double cutoff)
    {
        var k = 1 - Math.Exp(-2 * Math.PI * cutoff / Rate);
        var y = 0.0;
        for (var i = 0; i < Samples.Length; i++)
        {
            y += k * (Samples[i] - y);
            Samples[i] = (float)y;
        }
        return this;
    }

    private static double Envelope(double t, double length, double attack, double release)
    {
        var a = attack > 0 ? Math.Min(1, t / attack) : 1;
        var r = release > 0 ? Math.Min(1, (length - t) / release) : 1;
        return Math.Max(0, Math.Min(a, r));
    }

    private double NextNoise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 7;
        _noise ^= _noise << 17;
        return (_noise >> 11) * (2.0 / (1UL << 53)) - 1;
    }
}

internal static class Wav
{
    /// <summary>8-bit unsigned mono PCM; the mix is soft-clipped so loud overlaps stay round.</summary>
    public static void Write(string path, float[] samples, int rate)
    {
        using var f = File.Create(path);
        using var w = new BinaryWriter(f);
        w.Write("RIFF"u8);
        w.Write(36 + samples.Length + (samples.Length & 1));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate);
        w.Write((short)1);
        w.Write((short)8);
        w.Write("data"u8);
        w.Write(samples.Length);
        foreach (var s in samples)
        {
            var v = Math.Tanh(s * 1.2);
            w.Write((byte)Math.Clamp((int)Math.Round(128 + v * 127), 0, 255));
        }
        if ((samples.Length & 1) == 1) w.Write((byte)128);
    }
}
