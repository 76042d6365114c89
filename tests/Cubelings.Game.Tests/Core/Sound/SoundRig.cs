using Cubelings.Engine;

namespace Cubelings.Game.Tests.Core;

/// <summary>Base of the audio and settings tests: every host they made is cleared away afterwards.</summary>
public abstract class AudioTest : IDisposable
{
    protected AudioTest() => SoundRig.BeginTest();

    /// <summary>Fails when any host of this test has logged an error.</summary>
    protected static void AssertNoErrors()
    {
        var errors = SoundRig.Errors;
        if (errors.Count > 0) Assert.Fail("The runtime logged errors:\n" + string.Join("\n", errors));
    }

    public void Dispose()
    {
        // A throw caught and logged by the frame loop must not pass as a green test.
        var thrown = SoundRig.Errors.Where(l => l.Text.Contains("Exception", StringComparison.Ordinal) && l.Text.Contains("   at ", StringComparison.Ordinal)).ToList();
        SoundRig.EndAll();
        GC.SuppressFinalize(this);
        if (thrown.Count > 0) Assert.Fail("Game code threw and the frame loop only logged it:\n" + string.Join("\n", thrown));
    }
}

/// <summary>A sound service on a headless host with 20 ms frames, set up like the designer data.</summary>
internal sealed class SoundRig
{
    public const float Frame = 0.02f;

    public SoundRig(Action<SoundController>? setup = null, string? dataFolder = null, IRandomSource? random = null, bool init = true)
    {
        Host = NewHost(dataFolder, random);
        var o = Runtime.CreateObject("Sound");
        Sound = o.AddComponent<SoundController>();
        Sound.soundEffects = [.. DefaultEntries()];
        Sound.musicClips = ["MusicMenu", "MusicVersus", "MusicBattle"];
        Sound.musicVolume = 0.8f;
        setup?.Invoke(Sound);
        if (init) Sound.Init();
    }

    // Each test's own hosts: the tests run in parallel, so a shared list would step another test's runtime.
    private static readonly AsyncLocal<List<HeadlessHost>?> s_hosts = new();

    private static readonly AsyncLocal<List<LogLine>?> s_errors = new();

    private static List<HeadlessHost> Hosts => s_hosts.Value ??= [];

    /// <summary>Every error line the hosts of this test logged (the log's own list drops old lines).</summary>
    public static List<LogLine> Errors => s_errors.Value ??= [];

    public static void BeginTest()
    {
        s_hosts.Value = [];
        s_errors.Value = [];
    }

    /// <summary>A host that <see cref="EndAll"/> clears away after the test.</summary>
    public static HeadlessHost NewHost(string? dataFolder = null, IRandomSource? random = null)
    {
        var host = new HeadlessHost(seed: 7, frameSeconds: Frame, dataFolder: dataFolder ?? NewDataFolder(), random: random);
        Hosts.Add(host);
        var errors = Errors;
        var sink = host.Runtime.Log.Sink;
        host.Runtime.Log.Sink = line =>
        {
            sink?.Invoke(line);
            if (line.Severity == LogSeverity.Error) errors.Add(line);
        };
        return host;
    }

    /// <summary>Destroys every object of the hosts made so far, so no static link outlives its test.</summary>
    public static void EndAll()
    {
        foreach (var host in Hosts)
        {
            foreach (var kept in host.Runtime.KeptAlive.ToArray()) kept.Destroy();
            foreach (var root in host.Runtime.RootObjects.ToArray()) root.Destroy();
            host.Step();
        }
        Hosts.Clear();
    }

    /// <summary>A fresh save and preference folder, so every test starts as a first launch.</summary>
    public static string NewDataFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cubelings-audio-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public SoundController Sound { get; }

    public static IEnumerable<SoundController.SoundEffect> DefaultEntries()
    {
        foreach (var t in Enum.GetValues<SoundController.SoundType>())
            yield return new SoundController.SoundEffect { soundType = t, clip = t.ToString(), volume = 0.5f, pitch = 1f };
    }

    public SoundController.SoundEffect Entry(SoundController.SoundType t) => Sound.soundEffects.First(e => e.soundType == t);

    /// <summary>Puts a changed copy of a type's entry in this controller's own list.</summary>
    public void Change(SoundController.SoundType t, Func<SoundController.SoundEffect, SoundController.SoundEffect> change)
    {
        var i = Array.FindIndex(Sound.soundEffects, e => e.soundType == t);
        Sound.soundEffects[i] = change(Sound.soundEffects[i]);
    }

    public int Play(SoundController.SoundType t, bool progressive = false) => Sound.PlaySoundEffect(t, false, progressive, false, 0);

    /// <summary>Keeps every effect source busy until released.</summary>
    public void FillPool()
    {
        foreach (var s in Sound.EffectSources)
        {
            s.Clip = "Click";
            s.Loop = true;
            s.Play();
        }
    }

    public void FreePool() => Sound.stopPlayingAll();

    public void Run(double seconds) => Host.RunSeconds(seconds);
}
