/*
 * Times sound playback on a headless host whose clock moves in 0.02 s frames, so a clip is no more
 * than a name and a length in seconds. The source tests register a clip, play it, run a counted
 * number of frames and read IsPlaying, or read the draw list that reports sources frame by frame.
 * Clip lengths come from the runtime's AudioClips library, which the second class fills from JSON
 * manifests, checking both the count of accepted entries and the log lines for the rest.
 */
namespace Cubelings.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The clip must be registered under the same name the source is given, because playing time is
    /// worked out from the registered length. The host is returned too, since only its frames move
    /// the source forward.
    /// </summary>
    private static (HeadlessHost host, AudioSource source) Source(float clipSeconds = 0.5f)
    {
        var host = TestKit.Host(); // 0.02 s frames
        host.Runtime.AudioClips.Register("pop", clipSeconds);
        var s = host.Runtime.CreateObject("Effect Source").AddComponent<AudioSource>();
        s.Clip = "pop";
        return (host, s);
    }

    /// <summary>
    /// Playing time is clip length divided by the size of the pitch, counted in 0.02 s frames. At
    /// pitch 2 that is 0.25 s, or 12.5 frames, so the source still plays after 12 (0.24 s) and has
    /// stopped after 13 (0.26 s).
    /// </summary>
    [Theory]
    [InlineData(1f, 24, 25)]   // 0.5 s: playing after 24 frames, done at 25
    [InlineData(2f, 12, 13)]   // twice as fast: half the time
    [InlineData(0.5f, 49, 50)]
    [InlineData(-1f, 24, 25)]  // the rate is the pitch's size
    public void IsPlayingLastsTheClipLengthOverThePitch(float pitch, int stillPlaying, int done)
    {
        var (host, s) = Source();
        s.Pitch = pitch;
        s.Play();
        host.RunFrames(stillPlaying);
        Assert.True(s.IsPlaying);
        host.RunFrames(done - stillPlaying);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void LoopsPlayUntilStoppedAndSilentPitchPlaysNothing()
    {
        var (host, s) = Source();
        s.Loop = true;
        s.Play();
        // 200 frames are 4 s, eight times the clip's length, so only looping can keep the source
        // playing.
        host.RunFrames(200);
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.False(s.IsPlaying);

        // Looping is switched off first so that the pitch of zero is the one reason Play starts
        // nothing.
        s.Loop = false;
        s.Pitch = 0f;
        s.Play();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void ChangingPitchMidwayKeepsThePlayedPart()
    {
        var (host, s) = Source(clipSeconds: 1f);
        s.Play();
        host.RunFrames(25); // half the clip at pitch 1
        s.Pitch = 0.5f;     // the other half now takes 1 s
        // The 1 s left is 50 frames: 49 leave the source playing and one more ends it. Timing the
        // whole clip afresh at the new pitch would need 100 frames instead.
        host.RunFrames(49);
        Assert.True(s.IsPlaying);
        host.RunFrames(1);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void DrawListCarriesChangesOnlyAndTheEndOfAClip()
    {
        // 0.1 s is five frames, so the steps below have to be counted from Play.
        var (host, s) = Source(clipSeconds: 0.1f);
        var list = host.Runtime.DrawList;
        host.Step();
        Assert.Equal(1, list.AudioCount); // first sight of the source
        Assert.False(list.Audio[0].Playing);

        s.Play();
        s.LowPassEnabled = true;
        s.LowPassCutoff = 300f;
        host.Step();
        var st = list.Audio[0];
        Assert.True(st.Playing);
        Assert.Equal((1, true, 300f), (st.PlayCount, st.LowPassOn, st.LowPassCutoff));
        Assert.Equal("pop", host.Runtime.ClipNames.NameOf(st.ClipId));

        // The second frame of the clip changes nothing about the source, so the list has no audio
        // entry although the sound goes on.
        host.Step();
        Assert.Equal(0, list.AudioCount);
        // With the two steps above this makes five frames, and the end of the clip counts as a
        // change that is reported once more.
        host.RunFrames(3); // 0.1 s after the play: ended
        Assert.Equal(1, list.AudioCount);
        Assert.False(list.Audio[0].Playing);

        // A replay of the same clip is told apart by its play count; a destroyed source that sounds is stopped.
        s.Play();
        host.Step();
        Assert.Equal((true, 2), (list.Audio[0].Playing, list.Audio[0].PlayCount));
        // Destroy waits for the end of a frame, so the stop entry can be read only after the next
        // step.
        s.Object.Destroy();
        host.Step();
        Assert.Equal(1, list.AudioCount);
        Assert.False(list.Audio[0].Playing);
    }

    [Fact]
    public void SourceIdsAreReusedSoTheyStaySmallAcrossReloads()
    {
        var host = TestKit.Host();
        var rt = host.Runtime;
        rt.AudioClips.Register("music", 60f);
        // Each round stands for a scene load that makes 31 sources and drops them. The ids must
        // come out as 0 to 30 every time, which holds only if the round before gave all of its ids
        // back.
        for (var load = 0; load < 20; load++)
        {
            var root = rt.CreateObject("Sound");
            var ids = new List<int>();
            for (var i = 0; i < 31; i++) ids.Add(rt.CreateObject("Effect Source", root).AddComponent<AudioSource>().SourceId);
            Assert.Equal(Enumerable.Range(0, 31), ids);
            var music = root.GetChild(0).GetComponent<AudioSource>()!;
            music.Clip = "music";
            music.Play();
            host.Step();
            root.Destroy();
            host.Step(); // the old music's farewell
        }
        // The first child holds id 0 and was the one playing, so the last frame must carry a stop
        // entry for that id.
        Assert.Contains(rt.DrawList.Audio.ToArray(), a => a.SourceId == 0 && !a.Playing);
    }

    [Fact]
    public void HidingTheObjectStopsTheSource()
    {
        var (host, s) = Source();
        s.Play();
        // No frame runs between hiding and the check: the source stops inside the setter.
        s.Object.Shown = false;
        Assert.False(s.IsPlaying);
    }
}

public class AudioClipLibraryTests
{
    [Fact]
    public void ManifestLoadsGoodEntriesAndLogsTheRest()
    {
        var rt = TestKit.Host().Runtime;
        var lib = rt.AudioClips;
        var n = lib.LoadManifest("""
            {"clips": [
              {"name": "click", "seconds": 0.12},
              {"name": "music_menu", "seconds": 95.5},
              {"name": "broken", "seconds": "long"},
              {"name": "negative", "seconds": -1},
              42
            ]}
            """);
        // Of the five entries, three are refused: a length that is text, a negative length and an
        // item that is not an object. Each gets its own log line, and the good ones still load.
        Assert.Equal(2, n);
        Assert.Equal(0.12f, lib.LengthOf("click"), 4);
        Assert.False(lib.Contains("broken"));
        Assert.Equal(3, rt.Log.Lines.Count(l => l.Text.StartsWith("Audio clip manifest: entry", StringComparison.Ordinal)));

        // A bare array is accepted as well as an object with "clips". Text that is not JSON and a
        // missing file both return 0 without throwing, and earlier clips stay: two from the first
        // manifest and this one make three.
        Assert.Equal(1, lib.LoadManifest("""[{"name": "pop", "seconds": 0.3}]"""));
        Assert.Equal(0, lib.LoadManifest("not json"));
        Assert.Equal(0, lib.LoadManifestFile("/no/such/clips.json"));
        Assert.Equal(3, lib.Count);

        // An unknown clip gets a default length and one log line, however often it is asked for.
        Assert.Equal(AudioClipLibrary.UnknownClipSeconds, lib.LengthOf("ghost"));
        lib.LengthOf("ghost");
        Assert.Equal(1, rt.Log.Lines.Count(l => l.Text.Contains("'ghost'")));
    }
}
