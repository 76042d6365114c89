/*
 * Holds the game's three tunes as text scores and renders them to audio tracks. Render walks a
 * Song bar by bar: it asks Arrangement which layers play, resolves the bar's chord, and writes
 * lead, bass, pad, arpeggio and drums to five looping tracks of equal length. Once all bars are
 * written, the lead and arpeggio get an echo and the five are mixed into one. Chords sets the
 * number of bars, so Melody needs a line for each bar whose lead plays. ClipBook renders each
 * entry of Songs.All and encodes it as a loop.
 */
namespace Cubelings.AudioGen;

/// <summary>
/// A looping tune in 4/4: a chord per bar, a melody of eighth notes per bar and an arrangement that
/// changes from phrase to phrase, so the loop does not repeat within itself.
/// Melody tokens are scale degrees (0 = the key's root; 7 an octave up; "#"/"b" raise or lower a
/// semitone), "-" holds the previous note and "." rests. A chord is the triad on a scale degree;
/// "M" forces a major third (the dominant in a minor key).
/// </summary>
public sealed record Song(string Name, int Bpm, double KeyHz, int[] Scale, string[] Chords, string[] Melody, Func<int, Parts> Arrangement,
    Voice Lead, Voice Bass, Voice Pad, Voice Arp)
{
    /// <summary>
    /// Semitones above the root for each of the seven scale degrees. Frequency and Semis count
    /// seven degrees to an octave, so a scale needs an entry for each.
    /// </summary>
    public static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    public static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];

    public int Bars => Chords.Length;
    public double BeatSeconds => 60.0 / Bpm;
    /// <summary>
    /// Four beats to a bar: Menu has 8 bars at 90 beats a minute, so 32 beats take 21.33 s, or
    /// 512000 samples at 24 kHz.
    /// </summary>
    public double Seconds => Bars * 4 * BeatSeconds;

    public double Frequency(int degree, int accidental = 0)
    {
        // Floor, not integer division, keeps degrees below the root right: -1 gives octave -1 and
        // index 6, the seventh just under the root. Degree 9 in Menu gives octave 1 and index 2,
        // so 12 + 4 = 16 semitones, about 1318.5 Hz.
        var octave = (int)Math.Floor(degree / 7.0);
        var semis = 12 * octave + Scale[degree - 7 * octave] + accidental;
        return KeyHz * Math.Pow(2, semis / 12.0);
    }

    /// <summary>The chord's three notes as (degree, accidental).</summary>
    public (int Degree, int Accidental)[] Chord(int bar)
    {
        var token = Chords[bar];
        var major = token.EndsWith('M');
        // What is left after the M must be a whole number, or Parse throws.
        var root = int.Parse(major ? token[..^1] : token, System.Globalization.CultureInfo.InvariantCulture);
        var third = root + 2;
        var accidental = 0;
        if (major)
        {
            // Measures the scale's own third and adds what it lacks to four semitones. For "4M" in
            // minor, degrees 4 and 6 lie at 7 and 10 semitones, so the third is 3 wide and gets an
            // accidental of 1. In a scale where it is already major, the accidental is 0.
            var have = Semis(third) - Semis(root);
            accidental = 4 - have;
        }
        return [(root, 0), (third, accidental), (root + 4, 0)];
    }

    /// <summary>
    /// Repeats the octave arithmetic of Frequency without the accidental; the two must agree, or a
    /// forced major third would sound off pitch.
    /// </summary>
    private int Semis(int degree)
    {
        var octave = (int)Math.Floor(degree / 7.0);
        return 12 * octave + Scale[degree - 7 * octave];
    }

    public Track Render(int rate)
    {
        var length = (int)Math.Round(Seconds * rate);
        var lead = new Track(rate, length, loop: true);
        var bass = new Track(rate, length, loop: true);
        var pad = new Track(rate, length, loop: true);
        var arp = new Track(rate, length, loop: true);
        var drums = new Track(rate, length, loop: true);
        var beat = BeatSeconds;
        var eighth = beat / 2;
        for (var bar = 0; bar < Bars; bar++)
        {
            var parts = Arrangement(bar);
            // Computed from the bar number instead of summed up bar by bar, so rounding errors do
            // not build up over the song.
            var t0 = bar * 4 * beat;
            var chord = Chord(bar);

            // A bar with no lead skips its melody line altogether, so that line is neither parsed
            // nor checked for length.
            if (parts.Lead > 0) Melody1(lead, bar, t0, eighth, parts.Lead);

            // The chord is held for the whole bar, an octave below its written pitch.
            if (parts.Pad > 0)
                foreach (var (d, a) in chord) pad.Note(t0, 4 * beat, Frequency(d, a) / 2, Pad, parts.Pad);

            // Bass notes lie two octaves below the written pitch: Menu's first chord gives a root
            // of 130.8 Hz and a fifth of 196 Hz. A bass style of None matches no case below and
            // leaves the bar without bass.
            var root = Frequency(chord[0].Degree, chord[0].Accidental) / 4;
            var fifth = Frequency(chord[2].Degree, chord[2].Accidental) / 4;
            switch (parts.BassStyle)
            {
                case BassStyle.Quarters:
                    // The third beat moves to the fifth; the others stay on the root.
                    for (var q = 0; q < 4; q++) bass.Note(t0 + q * beat, beat * 0.8, q == 2 ? fifth : root, Bass, parts.Bass);
                    break;
                case BassStyle.Eighths:
                    // The fourth and eighth notes jump up an octave. Notes off the beat play at
                    // 75% volume, and both jumps fall on such notes.
                    for (var e = 0; e < 8; e++) bass.Note(t0 + e * eighth, eighth * 0.7, e % 4 == 3 ? root * 2 : root, Bass, parts.Bass * (e % 2 == 0 ? 1 : 0.75));
                    break;
                case BassStyle.Held:
                    bass.Note(t0, 2 * beat * 0.95, root, Bass, parts.Bass);
                    bass.Note(t0 + 2 * beat, 2 * beat * 0.95, fifth, Bass, parts.Bass);
                    break;
            }

            if (parts.Arp > 0)
            {
                // Up and down the chord in sixteenths, an octave above the pad.
                int[] order = [0, 1, 2, 1, 0, 1, 2, 1];
                for (var s = 0; s < 16; s++)
                {
                    var (d, a) = chord[order[s % 8]];
                    // Each run of eight plays root, third, fifth, third at the written pitch and
                    // then the same an octave higher; the bar holds two runs. The first note of
                    // each beat is at full volume, the rest at 70%.
                    var up = s % 8 >= 4 ? 2 : 1;
                    arp.Note(t0 + s * beat / 4, beat / 8, Frequency(d, a) * up, Arp, parts.Arp * (s % 4 == 0 ? 1 : 0.7));
                }
            }

            if (parts.Drums != DrumStyle.None) Drums(drums, parts.Drums, t0, beat, bar);
        }
        // Echoes come after the bar loop, when the layers are complete, and before the mix, so
        // bass, pad and drums stay dry. Three eighths make the delay follow the tempo: 1 s in
        // Menu, 0.6 s in Battle.
        lead.Echo(eighth * 3, 0.35, 0.35);
        arp.Echo(eighth * 3, 0.3, 0.3);
        return lead.Mix(bass, 1).Mix(pad, 1).Mix(arp, 1).Mix(drums, 1).HighPass(25);
    }

    private void Melody1(Track lead, int bar, double t0, double eighth, double volume)
    {
        var tokens = Melody[bar].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Catches a miscounted line before it shifts the tune against the chords; the message
        // counts bars from 1.
        if (tokens.Length != 8) throw new InvalidOperationException($"{Name}: bar {bar + 1} has {tokens.Length} eighths, not 8");
        for (var i = 0; i < 8; i++)
        {
            var token = tokens[i];
            // Holds following a note were already counted into its length, so they are passed over
            // here. One at the start of a bar, or after a rest, is silent: notes cannot be tied
            // across a bar line.
            if (token is "-" or ".") continue;
            // A "6#" in Versus is degree 6 at 10 semitones plus 1, the same raised note that "4M"
            // puts in the chord below it.
            var accidental = token.EndsWith('#') ? 1 : token.EndsWith('b') ? -1 : 0;
            var degree = int.Parse(accidental == 0 ? token : token[..^1], System.Globalization.CultureInfo.InvariantCulture);
            // Counts the note's own eighth and the holds directly after it, up to the bar's end.
            // In "8 - - - . . 4 6" the 8 gets four eighths, and its note is given 90% of that
            // time, leaving room before what follows.
            var held = 1;
            while (i + held < 8 && tokens[i + held] == "-") held++;
            // Accents on the beat, a little softer off it.
            var accent = i % 2 == 0 ? 1.0 : 0.8;
            lead.Note(t0 + i * eighth, held * eighth * 0.9, Frequency(degree, accidental), Lead, volume * accent);
        }
    }

    private static void Drums(Track d, DrumStyle style, double t0, double beat, int bar)
    {
        var eighth = beat / 2;
        switch (style)
        {
            case DrumStyle.Shaker:
                // Odd eighths, those between the beats, are the louder ones; the other styles with
                // eighth-note hats do the same.
                for (var e = 0; e < 8; e++) d.Hat(t0 + e * eighth, e % 2 == 1 ? 0.12 : 0.06, 0.05);
                break;
            case DrumStyle.Half:
                d.Kick(t0, 0.8);
                d.Kick(t0 + 2 * beat, 0.7);
                for (var e = 0; e < 8; e++) d.Hat(t0 + e * eighth, e % 2 == 1 ? 0.16 : 0.09);
                break;
            case DrumStyle.Beat:
            case DrumStyle.Fill:
                // Beat and Fill share everything but the fourth beat: kicks on all four beats, a
                // snare on the second, and hats in eighths.
                for (var q = 0; q < 4; q++) d.Kick(t0 + q * beat, q % 2 == 0 ? 0.85 : 0.7);
                d.Snare(t0 + beat, 0.45);
                // Beat closes with a single snare; Fill replaces it with four sixteenths that grow
                // from 0.25 to 0.49 and lead into the next phrase.
                if (style == DrumStyle.Beat) d.Snare(t0 + 3 * beat, 0.45);
                else for (var s = 0; s < 4; s++) d.Snare(t0 + 3 * beat + s * beat / 4, 0.25 + 0.08 * s);
                for (var e = 0; e < 8; e++) d.Hat(t0 + e * eighth, e % 2 == 1 ? 0.18 : 0.1);
                break;
            case DrumStyle.Drive:
                for (var q = 0; q < 4; q++) d.Kick(t0 + q * beat, 0.85);
                d.Snare(t0 + beat, 0.45);
                d.Snare(t0 + 3 * beat, 0.45);
                for (var s = 0; s < 16; s++) d.Hat(t0 + s * beat / 4, s % 2 == 1 ? 0.16 : 0.08, 0.03);
                // Bars count from 0, so this falls in the second bar of each pair. Battle uses
                // Drive in bars 12 to 14, so there it sounds in bar 13 alone.
                if (bar % 2 == 1) d.Hat(t0 + 3.5 * beat, 0.2, 0.2); // an open hat on the way into the next bar
                break;
        }
    }
}

/// <summary>
/// The style decides whether a bass plays at all; Parts.Bass only sets its volume.
/// </summary>
public enum BassStyle { None, Quarters, Eighths, Held }

/// <summary>
/// Render tests for None before it calls Drums, which has no case for it.
/// </summary>
public enum DrumStyle { None, Shaker, Half, Beat, Fill, Drive }

/// <summary>Which layers play in a bar, and how loud.</summary>
public readonly record struct Parts(double Lead, double Pad, double Bass, BassStyle BassStyle, double Arp, DrumStyle Drums);

/// <summary>
/// Each song's Chords and Melody have one entry per bar, while its Arrangement names bars by number
/// from 0, such as 7, 11 and 15 for the fills that end a phrase. Adding or removing bars means
/// changing all three together.
/// </summary>
public static class Songs
{
    /// <summary>Calm and bright: a flute-like lead over soft chords; the second half adds a bell arpeggio and a shaker.</summary>
    public static readonly Song Menu = new("MenuMusic", Bpm: 90, KeyHz: 523.25, Song.Major,
        Chords: ["0", "4", "5", "3", "0", "4", "3", "4"],
        Melody:
        [
            "2 - 4 - 7 - 4 -",
            "6 - 4 - 1 - 4 -",
            "5 - 7 - 9 - 7 -",
            "5 - 3 - 0 - . .",
            "2 3 4 - 7 - 4 2",
            "1 2 4 - 6 - 8 -",
            "7 - 5 - 3 - 5 7",
            "8 - - - 6 - 4 -",
        ],
        Arrangement: bar => bar < 4
            ? new Parts(Lead: 0.22, Pad: 0.07, Bass: 0.3, BassStyle.Held, Arp: 0, DrumStyle.None)
            : new Parts(Lead: 0.2, Pad: 0.07, Bass: 0.3, BassStyle.Quarters, Arp: 0.07, DrumStyle.Shaker),
        Lead: new Voice(Wave.Triangle, Attack: 0.03, Decay: 0.4, Sustain: 0.6, Release: 0.25, Vibrato: 5, VibratoDepth: 0.004, Cutoff: 3000),
        Bass: new Voice(Wave.Triangle, Attack: 0.01, Decay: 0.3, Sustain: 0.5, Release: 0.15, Cutoff: 900),
        Pad: new Voice(Wave.Saw, Attack: 0.6, Decay: 1, Sustain: 0.8, Release: 0.8, Cutoff: 900, Detune: 0.004),
        Arp: new Voice(Wave.Sine, Attack: 0.002, Decay: 0.12, Sustain: 0, Release: 0.15));

    /// <summary>Searching for an opponent: a minor-key pulse that builds from a half-time beat to a full one with an arpeggio.</summary>
    public static readonly Song Versus = new("VersusMusic", Bpm: 128, KeyHz: 440, Song.Minor,
        Chords: ["0", "5", "2", "6", "0", "5", "6", "6", "3", "0", "5", "4M"],
        Melody:
        [
            "4 - 2 - 0 - 2 4",
            "5 - 4 - 2 - 0 -",
            "2 - 4 - 7 - 6 4",
            "6 - - - 8 - . .",
            "7 - 6 - 4 - 2 4",
            "5 - 7 - 9 - 7 5",
            "8 - 6 - 4 - 6 8",
            "8 - - - . . 4 6",
            "7 - 5 - 3 - 5 7",
            "9 - 7 - 4 - 2 -",
            "5 - 4 - 5 - 7 -",
            "6# - - - 4 - 1 -",
        ],
        Arrangement: bar => bar switch
        {
            < 4 => new Parts(Lead: 0.16, Pad: 0.05, Bass: 0.32, BassStyle.Eighths, Arp: 0, DrumStyle.Half),
            < 8 => new Parts(Lead: 0.16, Pad: 0.06, Bass: 0.32, BassStyle.Eighths, Arp: 0, bar == 7 ? DrumStyle.Fill : DrumStyle.Beat),
            _ => new Parts(Lead: 0.15, Pad: 0.06, Bass: 0.32, BassStyle.Eighths, Arp: 0.06, bar == 11 ? DrumStyle.Fill : DrumStyle.Beat),
        },
        Lead: new Voice(Wave.Pulse, Attack: 0.005, Decay: 0.2, Sustain: 0.5, Release: 0.12, Vibrato: 6, VibratoDepth: 0.003, Cutoff: 2600),
        Bass: new Voice(Wave.Saw, Attack: 0.004, Decay: 0.12, Sustain: 0.4, Release: 0.05, Cutoff: 700),
        Pad: new Voice(Wave.Saw, Attack: 0.3, Decay: 1, Sustain: 0.8, Release: 0.5, Cutoff: 1100, Detune: 0.005),
        Arp: new Voice(Wave.Square, Attack: 0.002, Decay: 0.06, Sustain: 0, Release: 0.08, Cutoff: 2400));

    /// <summary>The battle: driving drums and bass, a breakdown with an arpeggio in the third phrase, and back to full drive.</summary>
    public static readonly Song Battle = new("BattleMusic", Bpm: 150, KeyHz: 293.66, Song.Minor,
        Chords: ["0", "5", "6", "4", "0", "5", "6", "6", "3", "0", "5", "4M", "3", "5", "6", "4M"],
        Melody:
        [
            "7 - 4 - 2 4 7 -",
            "5 - 7 - 9 - 7 -",
            "6 - 3 - 1 - 3 6",
            "4 - 6 - 8 - 6 4",
            "7 8 9 - 7 - 4 -",
            "9 - 8 - 7 - 5 -",
            "8 - 6 - 3 - 6 8",
            "8 - - - . . 7 8",
            "10 - 9 - 7 - 5 -",
            "9 - 7 - 4 - 2 -",
            "5 - 7 - 9 - 11 -",
            "8 - - - 6# - 4 -",
            "3 5 7 - 10 - 7 5",
            "7 - 5 - 2 - 5 7",
            "8 - 6 - 8 9 10 -",
            "11 - - - 8 - 6# -",
        ],
        Arrangement: bar => bar switch
        {
            < 8 => new Parts(Lead: 0.19, Pad: 0.04, Bass: 0.3, BassStyle.Eighths, Arp: 0, bar == 7 ? DrumStyle.Fill : DrumStyle.Beat),
            < 12 => new Parts(Lead: 0.18, Pad: 0.07, Bass: 0.3, BassStyle.Held, Arp: 0.07, DrumStyle.Half),
            _ => new Parts(Lead: 0.19, Pad: 0.05, Bass: 0.3, BassStyle.Eighths, Arp: 0.04, bar == 15 ? DrumStyle.Fill : DrumStyle.Drive),
        },
        Lead: new Voice(Wave.Saw, Attack: 0.004, Decay: 0.15, Sustain: 0.6, Release: 0.08, Vibrato: 6, VibratoDepth: 0.003, Cutoff: 2200, Detune: 0.006),
        Bass: new Voice(Wave.Saw, Attack: 0.003, Decay: 0.1, Sustain: 0.5, Release: 0.04, Cutoff: 600),
        Pad: new Voice(Wave.Saw, Attack: 0.2, Decay: 1, Sustain: 0.8, Release: 0.4, Cutoff: 1200, Detune: 0.006),
        Arp: new Voice(Wave.Square, Attack: 0.002, Decay: 0.05, Sustain: 0, Release: 0.06, Cutoff: 2800));

    /// <summary>
    /// Must stay below the three songs: static fields are initialized in the order they are
    /// written, so higher up the array would be filled with nulls.
    /// </summary>
    public static readonly Song[] All = [Menu, Versus, Battle];
}
