/*
 * Starts game hosts and asks them for sound over plain HTTP, with no browser. The first test takes
 * a clip's name, files and length from the served clip list, then checks the Opus response, the
 * header fields of the WAV made from it, and a repeat request by ETag. The other two cover
 * failure: paths with no matching Opus file give 404, and an Opus file that cannot be decoded
 * gives 500 and a log line.
 */
using System.Buffers.Binary;
using System.Net;
using System.Text.Json;
using Cubelings.App.Tests.Browser;

namespace Cubelings.App.Tests.Audio;

/// <summary>The host serves the Opus files as they are and makes each WAV from its Opus file.</summary>
public class WavFallbackTests
{
    [Fact]
    public async Task Opus_is_served_as_ogg_and_the_wav_beside_it_is_decoded_16_bit_at_24_kHz()
    {
        await using var game = await TestGame.StartAsync();
        using var http = new HttpClient();
        var clips = JsonDocument.Parse(await http.GetStringAsync(game.Url + "audio/clips.json")).RootElement;
        var click = clips.EnumerateArray().Single(c => c.GetProperty("name").GetString() == "Click");
        var seconds = click.GetProperty("seconds").GetDouble();

        using var opus = await http.GetAsync(game.Url + "audio/" + click.GetProperty("file").GetString());
        Assert.Equal(HttpStatusCode.OK, opus.StatusCode);
        Assert.Equal("audio/ogg", opus.Content.Headers.ContentType?.MediaType);

        using var wav = await http.GetAsync(game.Url + "audio/" + click.GetProperty("wav").GetString());
        Assert.Equal(HttpStatusCode.OK, wav.StatusCode);
        Assert.Equal("audio/wav", wav.Content.Headers.ContentType?.MediaType);
        var bytes = await wav.Content.ReadAsByteArrayAsync();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22))); // mono
        Assert.Equal(24000, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        // Mono 16-bit sound takes two bytes a sample, so a clip of 0.05 s is 1200 samples and 2400
        // data bytes. The tolerance of 2.0 allows one sample either way, for a length rounded in
        // the list.
        Assert.Equal(Math.Round(seconds * 24000) * 2, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)), 2.0);
        // The data must run from the end of the 44-byte header to the end of the file, with no
        // chunk after it.
        Assert.Equal(bytes.Length - 44, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));

        // A page that has it already revalidates and gets no body.
        using var again = new HttpRequestMessage(HttpMethod.Get, game.Url + "audio/Click.wav");
        again.Headers.TryAddWithoutValidation("If-None-Match", wav.Headers.ETag!.ToString());
        using var notModified = await http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
    }

    /// <summary>
    /// The first path names no clip. The others differ from the working audio/Click.wav only in the
    /// extension's case or in the folder.
    /// </summary>
    [Theory]
    [InlineData("audio/NoSuchClip.wav")]
    [InlineData("audio/Click.WAV")]
    [InlineData("art/Click.wav")]
    public async Task A_wav_without_an_opus_file_is_not_found(string path)
    {
        await using var game = await TestGame.StartAsync();
        using var http = new HttpClient();
        using var response = await http.GetAsync(game.Url + path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task A_damaged_opus_file_gives_an_error_and_a_log_line_not_a_crash()
    {
        var web = Path.Combine(Path.GetTempPath(), "cubelings-web-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(web, "audio"));
        try
        {
            // Begins with the Ogg capture pattern but ends after nine bytes, too short for even
            // one Ogg page header.
            await File.WriteAllBytesAsync(Path.Combine(web, "audio", "Broken.opus"), [.. "OggS"u8, 0, 2, 9, 9, 9]);
            var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
            await using var server = await GameServer.StartAsync(new GameServerOptions
            {
                Urls = ["http://127.0.0.1:0"],
                WebRoot = web,
                Setup = _ => { },
                Log = log.Enqueue,
                Runtime = new Cubelings.Engine.RuntimeOptions { Seed = 1, DataFolder = Path.Combine(web, "data") },
            });
            using var http = new HttpClient();
            using var response = await http.GetAsync(server.Addresses[0] + "/audio/Broken.wav");
            Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
            Assert.Contains(log, l => l.Contains("audio: cannot make a WAV from /audio/Broken.opus", StringComparison.Ordinal));
        }
        finally
        {
            // The server is declared inside the try, so it is disposed before its web root, with
            // the data folder in it, is deleted.
            Directory.Delete(web, recursive: true);
        }
    }
}
