/*
 * Gives sound tests a SoundController on its own headless host, filled with known effects and
 * music. Tests play effects through it, occupy or release its sources, and move time on with Run.
 */
using Cubelings.Engine;

namespace Cubelings.Game.Tests.Core;

/// <summary>A sound service on a headless host with 20 ms frames, set up like the designer data.</summary>
internal sealed class SoundRig
{
    public const float Frame = 0.02f;

    public SoundRig(Action<SoundController>? setup = null, string? dataFolder = null, IRandomSource? random = null, bool init = true)
    {
        // Assigned first, because Runtime on the next line reads through Host.
        Host = new HeadlessHost(seed: 7, frameSeconds: Frame, dataFolder: dataFolder, random: random);
        var o = Runtime.CreateObject("Sound");
        Sound = o.AddComponent<SoundController>();
        Sound.soundEffects = [.. DefaultEntries()];
        Sound.musicClips = ["MusicMenu", "MusicVersus", "MusicBattle"];
        Sound.musicVolume = 0.8f;
        // Runs after the defaults and before Init, so its changes override them and are in place
        // when Init starts. With init false the test has to call Init itself.
        setup?.Invoke(Sound);
        if (init) Sound.Init();
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public SoundController Sound { get; }

    public static IEnumerable<SoundController.SoundEffect> DefaultEntries()
    {
        // The clip takes the name of its type, so Click gets the clip "Click".
        foreach (var t in Enum.GetValues<SoundController.SoundType>())
            yield return new SoundController.SoundEffect { soundType = t, clip = t.ToString(), volume = 0.5f, pitch = 1f };
    }

    public SoundController.SoundEffect Entry(SoundController.SoundType t) => Sound.soundEffects.First(e => e.soundType == t);

    public int Play(SoundController.SoundType t, bool progressive = false) => Sound.PlaySoundEffect(t, false, progressive, false, 0);

    /// <summary>Keeps every effect source busy until released.</summary>
    public void FillPool()
    {
        foreach (var s in Sound.EffectSources)
        {
            s.Clip = "Click";
            // Looping keeps the source from finishing by itself, so it stays busy until FreePool.
            s.Loop = true;
            s.Play();
        }
    }

    public void FreePool() => Sound.stopPlayingAll();

    public void Run(double seconds) => Host.RunSeconds(seconds);
}
