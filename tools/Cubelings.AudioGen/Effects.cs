/*
 * Renders the game's sound effects from code, as named tracks that ClipBook.All turns into 16-bit
 * clips. Fx gives each effect a fresh track, lets a callback layer tones and noise on it, then
 * high-passes the result; some effects add a low-pass over the finished mix. Pitched sounds go
 * through Tone, and the arpeggio and fanfare helpers work out starts and lengths for it. Times are
 * seconds from the effect's start, and the track's length is set before anything is drawn, so each
 * layer's start plus length has to fit the duration given to Fx.
 */
namespace Cubelings.AudioGen;

/// <summary>The sound effects: short tones, sweeps and noise bursts, each ending in silence.</summary>
public static class Effects
{
    /// <summary>
    /// Runs lazily: a track is rendered when the caller asks for the next pair, and enumerating
    /// again renders everything again.
    /// </summary>
    public static IEnumerable<(string Name, Track Track)> All(int rate)
    {
        yield return ("Shoot", Fx(rate, 0.16, t => Tone(t, 0, 0.16, 880, 220, Wave.Square, 0.4, attack: 0.002, release: 0.1)).LowPass(5000));
        yield return ("Victory", Arpeggio(rate, [523.25, 659.25, 783.99, 1046.5], 0.12, 0.5, Wave.Triangle, 0.55));
        yield return ("Fail", Arpeggio(rate, [392.0, 349.23, 311.13, 261.63], 0.18, 0.45, Wave.Triangle, 0.5, vibrato: 5));
        yield return ("Click", Fx(rate, 0.05, t => Tone(t, 0, 0.05, 1800, 1200, Wave.Sine, 0.5, attack: 0.001, release: 0.04)));
        yield return ("Upgrade", Fx(rate, 0.6, t =>
        {
            Tone(t, 0, 0.35, 300, 900, Wave.Square, 0.22, release: 0.1);
            Tone(t, 0.3, 0.3, 1200, 1200, Wave.Sine, 0.35, release: 0.25);
            Tone(t, 0.38, 0.22, 1600, 1600, Wave.Sine, 0.25, release: 0.2);
        }).LowPass(6000));
        yield return ("OpponentFound", Fx(rate, 0.55, t =>
        {
            Tone(t, 0, 0.2, 659.25, 659.25, Wave.Triangle, 0.55, release: 0.15);
            Tone(t, 0.18, 0.37, 987.77, 987.77, Wave.Triangle, 0.55, release: 0.3);
        }));
        yield return ("GiftOpen", Fx(rate, 0.58, t =>
        {
            // Draws into the existing track, where Arpeggio would make its own, so that the noise
            // can share it. The 0.58 s above is therefore worked out by hand: four steps of 0.07
            // plus the 0.3 tail.
            ArpeggioInto(t, [784, 988, 1175, 1568, 1976], 0.07, 0.3, Wave.Sine, 0.45, 0);
            t.Noise(0, 0.12, 0.15, 4000, 4000);
        }));
        yield return ("DealDamage", Fx(rate, 0.16, t =>
        {
            t.Noise(0, 0.14, 0.6, 1500, 1500);
            Tone(t, 0, 0.12, 200, 80, Wave.Sine, 0.6, release: 0.08);
        }));
        yield return ("Woosh", Fx(rate, 0.38, t => t.Noise(0, 0.38, 0.55, 400, 3000, attack: 0.08)));
        yield return ("Pop1", Fx(rate, 0.09, t => Tone(t, 0, 0.09, 700, 250, Wave.Sine, 0.7, attack: 0.002, release: 0.05)));
        yield return ("Pop2", Fx(rate, 0.09, t => Tone(t, 0, 0.09, 1100, 450, Wave.Sine, 0.7, attack: 0.002, release: 0.05)));
        yield return ("Grunt", Fx(rate, 0.22, t => Tone(t, 0, 0.22, 150, 110, Wave.Saw, 0.45, release: 0.1, vibrato: 25)).LowPass(900));
        yield return ("CannonShot", Fx(rate, 0.55, t =>
        {
            t.Noise(0, 0.4, 0.7, 900, 500, decay: 0.15);
            Tone(t, 0, 0.5, 140, 40, Wave.Sine, 0.8, release: 0.35);
        }));
        yield return ("BoxBreak", Fx(rate, 0.36, t =>
        {
            t.Noise(0, 0.08, 0.7, 3000, 3000);
            t.Noise(0.07, 0.1, 0.5, 2200, 2200);
            t.Noise(0.16, 0.18, 0.35, 1500, 1500);
            Tone(t, 0, 0.1, 300, 120, Wave.Square, 0.2, release: 0.06);
        }).LowPass(6000));
        yield return ("ImpulseSpell", Fx(rate, 0.5, t =>
        {
            t.Noise(0, 0.4, 0.4, 300, 5000, attack: 0.05);
            Tone(t, 0.05, 0.45, 300, 1200, Wave.Triangle, 0.35, release: 0.2);
        }));
        yield return ("HealSpell", Arpeggio(rate, [523.25, 659.25, 783.99, 987.77, 1046.5], 0.1, 0.45, Wave.Sine, 0.45, vibrato: 6));
        yield return ("DestroySpell", Fx(rate, 0.7, t =>
        {
            t.Noise(0, 0.7, 0.6, 2500, 200);
            Tone(t, 0, 0.6, 220, 55, Wave.Saw, 0.35, release: 0.3);
        }).LowPass(2500));
        yield return ("CubeDeath", Fx(rate, 0.36, t => Tone(t, 0, 0.36, 600, 120, Wave.Square, 0.3, release: 0.15, vibrato: 12)).LowPass(4000));
        yield return ("SawHit", Fx(rate, 0.26, t =>
        {
            Tone(t, 0, 0.26, 2200, 1800, Wave.Saw, 0.25, release: 0.12, vibrato: 60);
            t.Noise(0, 0.1, 0.3, 6000, 6000);
        }).LowPass(7000));
        yield return ("ChestReward", Fx(rate, 0.85, t =>
        {
            // Starts are staggered by 0.05 s and each length is shorter by as much, so the four
            // notes enter one by one and end together at 0.85 s.
            Tone(t, 0, 0.85, 523.25, 523.25, Wave.Sine, 0.3, release: 0.6);
            Tone(t, 0.05, 0.8, 659.25, 659.25, Wave.Sine, 0.3, release: 0.6);
            Tone(t, 0.1, 0.75, 783.99, 783.99, Wave.Sine, 0.3, release: 0.6);
            Tone(t, 0.15, 0.7, 1046.5, 1046.5, Wave.Triangle, 0.25, release: 0.5);
        }));
        yield return ("Achivement", Fanfare(rate));
    }

    private static Track Fx(int rate, double seconds, Action<Track> build)
    {
        // The sample count is rounded up so that a fractional last sample is not cut off.
        var t = new Track(rate, (int)Math.Ceiling(rate * seconds), loop: false);
        build(t);
        return t.HighPass(30);
    }

    /// <summary>A tone lasting <paramref name="length"/> seconds in all, the last <paramref name="release"/> of them fading out.</summary>
    private static void Tone(Track t, double at, double length, double f0, double f1, Wave wave, double volume, double attack = 0.01, double release = 0.05, double vibrato = 0)
    {
        // The release is taken out of the length, not added to it. A release longer than the tone
        // leaves a hold of 0, and the sound then outlasts the length asked for.
        var hold = Math.Max(0, length - release);
        // The sweep is exponential over the whole length, so the glide is given the pitch reached
        // when the hold ends, not f1. Shoot falls from 880 to 220 Hz in 0.16 s with a release of
        // 0.1: the hold is 0.06 s and its end pitch 880 * 0.25^0.375, about 523 Hz. Both f0 and
        // length must be above zero, as both are divisors.
        t.Glide(at, hold, f0, Math.Pow(f1 / f0, hold / length) * f0,
            new Voice(wave, Attack: attack, Decay: 0, Sustain: 1, Release: release, Vibrato: vibrato, VibratoDepth: vibrato > 0 ? 0.01 : 0), volume);
    }

    /// <summary>
    /// The last note starts after one step fewer than there are notes and lasts for the tail.
    /// Victory takes 3 * 0.12 + 0.5 = 0.86 s.
    /// </summary>
    private static Track Arpeggio(int rate, double[] notes, double step, double tail, Wave wave, double volume, double vibrato = 0) =>
        Fx(rate, step * (notes.Length - 1) + tail, t => ArpeggioInto(t, notes, step, tail, wave, volume, vibrato));

    private static void ArpeggioInto(Track t, double[] notes, double step, double tail, Wave wave, double volume, double vibrato)
    {
        for (var i = 0; i < notes.Length; i++)
        {
            var last = i == notes.Length - 1;
            // Inner notes last 1.6 steps, so each is still fading for 0.6 of a step under the next
            // one; the last gets the whole tail and fades over 80% of it.
            Tone(t, i * step, last ? tail : step * 1.6, notes[i], notes[i], wave, volume, release: last ? tail * 0.8 : step, vibrato: vibrato);
        }
    }

    private static Track Fanfare(int rate) => Fx(rate, 1.0, t =>
    {
        double[] notes = [523.25, 523.25, 523.25, 698.46];
        double[] at = [0, 0.12, 0.24, 0.4];
        for (var i = 0; i < notes.Length; i++)
        {
            // The short notes last 0.11 s but start 0.12 s apart, which leaves a gap between
            // repeats of the same pitch. The last one runs from 0.4 s to the end of the 1.0 s
            // track.
            var len = i == notes.Length - 1 ? 0.6 : 0.11;
            Tone(t, at[i], len, notes[i], notes[i], Wave.Square, 0.25, release: len * 0.6);
            // Doubles the note a fifth higher (3:2), with the same timing.
            Tone(t, at[i], len, notes[i] * 1.5, notes[i] * 1.5, Wave.Triangle, 0.2, release: len * 0.6);
        }
    }).LowPass(4000);
}
