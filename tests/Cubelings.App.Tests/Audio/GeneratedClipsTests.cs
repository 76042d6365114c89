/*
 * Checks the generated clips as raw 16-bit samples, and then the Opus files against those samples.
 * The clip set is built once, on first use, and shared by the tests, which only read it. Loudness,
 * repetition and loop seams are judged by arithmetic on the samples, with limits set relative to
 * each clip's own level or steps where a fixed number would not fit. The comparison with the
 * committed files finds their folder through AudioFolder, so it has to run from somewhere below
 * the repository root.
 */
using System.Text.Json;
using Cubelings.App.Audio;
using Cubelings.AudioGen;

namespace Cubelings.App.Tests.Audio;

/// <summary>The sound generator's clips and the files it committed to content/audio.</summary>
public class GeneratedClipsTests
{
    private static readonly Lazy<IReadOnlyList<Clip>> Clips = new(ClipBook.All);

    /// <summary>
    /// Walks up from the test binaries to the first folder holding content/audio/clips.json.
    /// Looking for the file means a content/audio folder without it is passed over.
    /// </summary>
    internal static string AudioFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "audio");
            if (File.Exists(Path.Combine(candidate, "clips.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/audio not found above the test folder");
    }

    /// <summary>
    /// Root mean square, the clip's average level. The floor of 1 on the divisor makes an empty
    /// span give 0 instead of NaN.
    /// </summary>
    private static double Rms(ReadOnlySpan<short> s)
    {
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        return Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    [Fact]
    public void Every_clip_is_made_at_24_kHz_16_bit_audible_and_unclipped()
    {
        Assert.True(ClipBook.Rate >= 22050);
        Assert.All(Clips.Value, c =>
        {
            // The cast comes before Abs because Math.Abs on the short -32768 throws. A sample at
            // either end of the 16-bit range gives a peak above 32766 and fails as clipped.
            var peak = c.Pcm.Max(v => Math.Abs((int)v));
            Assert.InRange(peak, 3000, 32766);
            Assert.True(Rms(c.Pcm) > 300, $"{c.Name} is nearly silent");
        });
    }

    [Fact]
    public void The_three_music_loops_last_at_least_20_s_and_do_not_repeat_within_themselves()
    {
        var music = Clips.Value.Where(c => c.Music).ToList();
        Assert.Equal(["MenuMusic", "VersusMusic", "BattleMusic"], music.Select(c => c.Name));
        foreach (var song in Songs.All)
        {
            var pcm = music.Single(c => c.Name == song.Name).Pcm;
            Assert.True(pcm.Length >= 20 * ClipBook.Rate, $"{song.Name} lasts {pcm.Length / (double)ClipBook.Rate:0.##} s");
            // Half a sample of tolerance allows for rounding to a whole number of samples.
            Assert.Equal(song.Seconds * ClipBook.Rate, pcm.Length, 0.5);
            // Shifted by any whole number of bars that divides the loop, the music differs from itself.
            var bar = pcm.Length / song.Bars;
            var level = Rms(pcm);
            // Divisors are enough: a loop that repeats after k bars also repeats after the
            // greatest common divisor of k and its bar count. For 8 bars the shifts tried are 1, 2
            // and 4.
            for (var bars = 1; bars < song.Bars; bars++)
            {
                if (song.Bars % bars != 0) continue;
                double diff = 0;
                // The index wraps, so the whole loop is compared with its shifted self. An exact
                // repeat gives 0, while unrelated music gives about 1.4 times the level.
                for (var i = 0; i < pcm.Length; i++) diff += Math.Pow(pcm[i] - pcm[(i + bars * bar) % pcm.Length], 2);
                Assert.True(Math.Sqrt(diff / pcm.Length) > 0.5 * level, $"{song.Name} repeats every {bars} bars");
            }
        }
    }

    [Fact]
    public void Loops_join_without_a_jump_and_effects_end_in_silence()
    {
        foreach (var c in Clips.Value)
        {
            if (c.Music)
            {
                // The step across the seam is no bigger than the steps inside the music.
                var steps = c.Pcm.Zip(c.Pcm.Skip(1)).Select(p => Math.Abs(p.Second - p.First)).Order().ToArray();
                // The limit is the 99th percentile of the sorted steps, so a few sharp attacks
                // inside the music cannot excuse a click at the seam.
                Assert.True(Math.Abs(c.Pcm[0] - c.Pcm[^1]) <= steps[(int)(steps.Length * 0.99)], $"{c.Name} clicks at the loop");
            }
            else
            {
                Assert.True(Math.Abs((int)c.Pcm[^1]) < 40, $"{c.Name} ends on {c.Pcm[^1]}");
                Assert.True(Math.Abs((int)c.Pcm[0]) < 2000, $"{c.Name} starts on {c.Pcm[0]}");
            }
        }
    }

    [Fact]
    public void The_committed_files_are_what_the_generator_makes()
    {
        var folder = AudioFolder();
        // Compared as text, so clip order and formatting count too.
        Assert.Equal(ClipList.Json(Clips.Value), File.ReadAllText(Path.Combine(folder, "clips.json")));
        using var list = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "clips.json")));
        Assert.Equal(Clips.Value.Count, list.RootElement.GetArrayLength());
        foreach (var c in Clips.Value)
        {
            var stream = OggOpus.Read(File.ReadAllBytes(Path.Combine(folder, c.Name + ".opus")));
            Assert.Equal((1, ClipBook.Rate), (stream.Channels, stream.InputRate));
            // Samples48 counts at 48 kHz, twice the clip's 24 kHz: 24,000 clip samples must read
            // as 48,000.
            Assert.Equal(c.Pcm.Length * 2L, stream.Samples48);
            // Decoded, the file sounds like the clip (lossy, so alike rather than equal): a stale file fails here.
            var decoded = OpusPcm.Decode(stream, ClipBook.Rate);
            Assert.Equal(c.Pcm.Length, decoded.Length);
            double dot = 0, a = 0, b = 0;
            for (var i = 0; i < decoded.Length; i++)
            {
                dot += (double)decoded[i] * c.Pcm[i];
                a += (double)decoded[i] * decoded[i];
                b += (double)c.Pcm[i] * c.Pcm[i];
            }
            // Normalised correlation: 1 for the same waveform at any volume, near 0 for unrelated
            // sound. Equal lengths, asserted above, keep the two aligned.
            Assert.True(dot / Math.Sqrt(a * b) > 0.9, $"{c.Name}.opus does not match the generator ({dot / Math.Sqrt(a * b):0.###}); run the generator");
        }
    }

    [Fact]
    public void A_loop_decodes_to_its_exact_length_and_the_seam_survives_encoding()
    {
        var menu = Clips.Value.Single(c => c.Name == "MenuMusic");
        // Encodes afresh, so this result does not depend on the committed file.
        var decoded = OpusPcm.Decode(OggOpus.Read(ClipBook.Encode(menu, 1)), ClipBook.Rate);
        Assert.Equal(menu.Pcm.Length, decoded.Length);
        var steps = decoded.Zip(decoded.Skip(1)).Select(p => Math.Abs(p.Second - p.First)).Order().ToArray();
        Assert.True(Math.Abs(decoded[0] - decoded[^1]) <= steps[(int)(steps.Length * 0.99)]);
    }
}
