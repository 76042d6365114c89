using Cubelings.App.Audio;

namespace Cubelings.AudioGen;

/// <summary>One generated clip: 16-bit mono samples at <see cref="ClipBook.Rate"/>.</summary>
public sealed record Clip(string Name, short[] Pcm, bool Music)
{
    public double Seconds => Pcm.Length / (double)ClipBook.Rate;
}

/// <summary>Every clip the game plays, made from code alone, so the same run gives the same sound.</summary>
public static class ClipBook
{
    /// <summary>
    /// Made and encoded at 24 kHz: Opus takes it as it is (no resampling), and it holds everything
    /// these sounds have below 12 kHz.
    /// </summary>
    public const int Rate = 24000;

    public const int MusicBitrate = 32000;
    public const int EffectBitrate = 40000;

    public static IReadOnlyList<Clip> All()
    {
        var clips = new List<Clip>();
        foreach (var (name, track) in Effects.All(Rate)) clips.Add(new Clip(name, track.ToPcm(), Music: false));
        foreach (var song in Songs.All) clips.Add(new Clip(song.Name, song.Render(Rate).ToPcm(peak: 0.85), Music: true));
        return clips;
    }

    /// <summary>The clip as an Ogg Opus file; music is encoded as a loop (see <see cref="OpusEncoding.Encode"/>).</summary>
    public static byte[] Encode(Clip clip, uint serial) =>
        OggOpus.Write(OpusEncoding.Encode(clip.Pcm, Rate, clip.Music ? MusicBitrate : EffectBitrate, clip.Music), serial);
}
