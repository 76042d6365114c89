using Concentus;
using Concentus.Enums;
using Cubelings.App.Audio;

namespace Cubelings.AudioGen;

public static class OpusEncoding
{
    /// <summary>
    /// Encodes mono 16-bit samples in 20 ms packets. A loop is encoded with its own end before its
    /// start and its start after its end; the pre-skip and the final granule cut those away again,
    /// so the decoder's first and last samples come out of a warmed-up codec and the loop joins
    /// without a click.
    /// </summary>
    public static OggOpusStream Encode(short[] pcm, int rate, int bitrate, bool loop)
    {
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
        var encoder = OpusCodecFactory.CreateEncoder(rate, 1, OpusApplication.OPUS_APPLICATION_AUDIO);
        encoder.Bitrate = bitrate;
        encoder.Complexity = 10;
        encoder.UseVBR = true;
        encoder.SignalType = OpusSignal.OPUS_SIGNAL_MUSIC;
        var frame = rate / 50;
        var lookahead = encoder.Lookahead;
        var step = 48000 / rate;
        var preRoll = loop ? Math.Min(pcm.Length, rate / 10) : 0;
        // The codec delays by its lookahead: that much past the end completes the last sample, and the
        // padding to a whole packet stays under one packet, as end trimming must.
        var tail = lookahead;
        var total = preRoll + pcm.Length + tail;
        total = (total + frame - 1) / frame * frame;
        var input = new short[total];
        for (var i = 0; i < preRoll; i++) input[i] = pcm[pcm.Length - preRoll + i];
        pcm.CopyTo(input, preRoll);
        if (loop)
            for (var i = preRoll + pcm.Length; i < total; i++) input[i] = pcm[(i - preRoll) % pcm.Length];

        var packets = new List<byte[]>();
        var buffer = new byte[4000];
        for (var at = 0; at < total; at += frame)
        {
            var n = encoder.Encode(input.AsSpan(at, frame), frame, buffer, buffer.Length);
            if (n < 0) throw new InvalidOperationException($"Opus encoder error {n}");
            packets.Add(buffer.AsSpan(0, n).ToArray());
        }
        var preSkip = (lookahead + preRoll) * step;
        return new OggOpusStream(1, rate, preSkip, preSkip + (long)pcm.Length * step, packets);
    }
}
