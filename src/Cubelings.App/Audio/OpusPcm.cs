using System.Buffers.Binary;
using Concentus;

namespace Cubelings.App.Audio;

/// <summary>Decodes an Ogg Opus stream to 16-bit PCM, and writes 16-bit PCM as a WAV file.</summary>
public static class OpusPcm
{
    static OpusPcm()
    {
        // The managed codec only: the same bytes and samples on every machine.
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
    }

    /// <summary>The playable samples (pre-skip and the end's padding removed), interleaved when stereo, at <paramref name="rate"/> (48000, 24000, 16000, 12000 or 8000).</summary>
    public static short[] Decode(OggOpusStream stream, int rate)
    {
        if (48000 % rate != 0 || rate < 8000) throw new ArgumentOutOfRangeException(nameof(rate), "an Opus decoding rate");
        var step = 48000 / rate;
        var decoder = OpusCodecFactory.CreateDecoder(rate, stream.Channels);
        var channels = stream.Channels;
        var frame = new short[5760 * channels];
        var skip = (long)stream.PreSkip / step;
        var keep = stream.Samples48 / step;
        var output = new short[checked((int)keep * channels)];
        long position = 0; // decoded samples per channel so far
        var written = 0;
        foreach (var packet in stream.Packets)
        {
            var n = decoder.Decode(packet, frame, frame.Length / channels, false);
            for (var i = 0; i < n; i++, position++)
            {
                if (position < skip || written >= output.Length) continue;
                for (var c = 0; c < channels; c++) output[written++] = frame[i * channels + c];
            }
        }
        if (written < output.Length) throw new InvalidDataException("the packets end before the stream's length");
        return output;
    }

    public static byte[] Wav(ReadOnlySpan<short> samples, int rate, int channels = 1)
    {
        var data = samples.Length * 2;
        var wav = new byte[44 + data];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return wav;
    }
}
