using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;

namespace Cubelings.App.Audio;

/// <summary>
/// Serves <c>/audio/NAME.wav</c> for a browser that cannot decode Ogg Opus: the WAV is decoded from
/// <c>NAME.opus</c> on first request and kept, so only the compressed files ship.
/// </summary>
internal sealed class WavFallback(IFileProvider files, Action<string> log)
{
    /// <summary>An Opus file larger than this is not decoded (ours are a few hundred KB at most).</summary>
    public const long MaxOpusBytes = 8 << 20;

    private readonly ConcurrentDictionary<string, Lazy<byte[]?>> _made = new(StringComparer.Ordinal);

    public async Task<bool> TryServeAsync(HttpContext context)
    {
        var request = context.Request;
        var path = request.Path.Value;
        if (path is null || !(HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method))
            || !path.StartsWith("/audio/", StringComparison.Ordinal) || !path.EndsWith(".wav", StringComparison.Ordinal))
            return false;
        if (files.GetFileInfo(path).Exists) return false; // a real WAV is served as it is
        var opusPath = path[..^4] + ".opus";
        var opus = files.GetFileInfo(opusPath);
        if (!opus.Exists || opus.IsDirectory) return false;

        var tag = $"\"{opus.LastModified.ToUnixTimeSeconds().ToString("x", CultureInfo.InvariantCulture)}-{opus.Length.ToString("x", CultureInfo.InvariantCulture)}-wav\"";
        var wav = _made.GetOrAdd(opusPath + tag, _ => new Lazy<byte[]?>(() => Decode(opus, opusPath))).Value;
        if (wav is null)
        {
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            return true;
        }
        context.Response.Headers.ETag = tag;
        if (request.Headers.IfNoneMatch.ToString() == tag)
        {
            context.Response.StatusCode = StatusCodes.Status304NotModified;
            return true;
        }
        context.Response.ContentType = "audio/wav";
        context.Response.ContentLength = wav.Length;
        if (HttpMethods.IsGet(request.Method)) await context.Response.Body.WriteAsync(wav, context.RequestAborted);
        return true;
    }

    private byte[]? Decode(IFileInfo opus, string path)
    {
        try
        {
            if (opus.Length > MaxOpusBytes) throw new InvalidDataException($"larger than {MaxOpusBytes} bytes");
            using var input = opus.CreateReadStream();
            using var copy = new MemoryStream();
            input.CopyTo(copy);
            var stream = OggOpus.Read(copy.GetBuffer().AsSpan(0, (int)copy.Length));
            // Decoded at the rate the clip was made at when Opus has it, else at the full 48 kHz.
            var rate = stream.InputRate is 8000 or 12000 or 16000 or 24000 or 48000 ? stream.InputRate : 48000;
            return OpusPcm.Wav(OpusPcm.Decode(stream, rate), rate, stream.Channels);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or OverflowException or ArgumentException)
        {
            log($"audio: cannot make a WAV from {path} ({e.Message})");
            return null;
        }
    }
}
