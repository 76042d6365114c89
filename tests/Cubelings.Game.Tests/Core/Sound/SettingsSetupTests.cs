/*
 * Tests the objects that SettingsSetup builds: sound service, vibration switch and settings panel.
 * Game registers a MainScene that creates them, loads it and runs one frame, and the tests then
 * work through the static Instances, by direct calls or by taps on named elements. Because the
 * scene is built by a callback, ToMenu creates everything afresh, which shows what survives a
 * reload. Passing one data folder to two hosts in turn does the same for a restart.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game.Tests.Core;

public class SettingsSetupTests : AudioTest
{
    /// <summary>
    /// Returns a host one frame into the scene. The settings are parsed once and reused by every
    /// load, so a reloaded service has the same three clips and the music volume of 0.5.
    /// </summary>
    private static HeadlessHost Game(string? dataFolder = null)
    {
        var host = SoundRig.NewHost(dataFolder);
        var settings = SoundSettings.Parse("""
            { "musicClips": ["MusicMenu", "MusicVersus", "MusicBattle"], "musicVolume": 0.5, "autoPlay": true,
              "soundEffects": [ { "soundType": "Click", "clip": "Click" } ] }
            """, host.Runtime.Log);
        host.Runtime.Scenes.Register(1, "MainScene", rt =>
        {
            var boot = rt.CreateObject("Bootstrap");
            SettingsSetup.AddSoundService(boot, settings);
            SettingsSetup.AddVibrationSwitch(boot);
            SettingsSetup.AddSettingsPanel(rt);
            // What the bootstrap's wake does for the sound service.
            boot.GetComponentInChildren<SoundController>()!.Init();
        });
        host.Runtime.Scenes.LoadNow("MainScene");
        host.Step();
        return host;
    }

    [Theory]
    [InlineData("Sound Off")]
    [InlineData("Vibration Off")]
    public void An_off_switch_reads_at_a_contrast_of_at_least_4_5(string look)
    {
        var host = Game();
        var plate = host.Runtime.Find(look)!.GetComponent<Image>()!.Sprite!;
        var caption = host.Runtime.Find(look + " Label")!.GetComponent<Text>()!.Color;
        // The plate's face is the second shape of its picture (the first is its shadow edge).
        var svg = File.ReadAllText(Path.Combine(ContentLoader.FindContentFolder(), "art", plate + ".svg"));
        // Collects the six-digit fills in document order, so index 1 below is the second shape.
        // The art must keep that order and write its colours in this form.
        var fills = System.Text.RegularExpressions.Regex.Matches(svg, "fill=\"#([0-9a-fA-F]{6})\"");
        // Shifts the RRGGBB number left by 8 bits and fills the low byte with full alpha, so
        // 112233 becomes 0x112233FF.
        var face = Color.FromRgba32((Convert.ToUInt32(fills[1].Groups[1].Value, 16) << 8) | 0xFF);
        Assert.True(Contrast(caption, face) >= 4.5, $"{look}: {Contrast(caption, face):0.00}:1");
    }

    /// <summary>
    /// The WCAG contrast ratio. The lighter colour goes on top, so the argument order does not
    /// matter: equal colours give 1, and black on white gives 1.05 / 0.05 = 21.
    /// </summary>
    private static double Contrast(Color a, Color b)
    {
        // Undoes the sRGB curve, as luminance must be summed from linear channel values in the
        // range 0 to 1.
        static double Channel(float c) => c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double Luminance(Color c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Fact]
    public void Switches_turned_off_stay_off_across_a_reload()
    {
        var host = Game();
        PauseMenuController.Instance!.ToggleSound();
        PauseMenuController.Instance.ToggleVibration();
        // Kept to prove below that the reload really made a new controller. Otherwise the muted
        // state could simply be the old object's.
        var before = SoundController.Instance;

        PauseMenuController.Instance.ToMenu();
        host.RunFrames(2);

        Assert.NotSame(before, SoundController.Instance);
        Assert.False(SoundController.Instance!.soundEnabled);
        // A muted start still chooses and sets its clip; only the volume is 0.
        Assert.Equal("MusicMenu", SoundController.Instance.MusicSource!.Clip);
        Assert.Equal(0f, SoundController.Instance.MusicSource.Volume);
        Assert.False(PauseMenuController.Instance.soundToggle);
        Assert.True(PauseMenuController.Instance.soundOffGO!.Shown);
        VibrationsController.VibrateSoft();
        Assert.Empty(host.Runtime.Devices.AllPulses);
        Assert.Equal(0, SoundController.Instance.PlaySoundEffect(SoundController.SoundType.Click, false, false, false, 0));
    }

    [Fact]
    public void Sound_switched_off_survives_a_restart_and_the_service_starts_muted()
    {
        // Both games share this folder, which is the only link between them.
        var folder = SoundRig.NewDataFolder();
        var first = Game(folder);
        PauseMenuController.Instance!.ToggleSound();
        // The first game runs one more frame and shuts down before the second opens the same
        // folder.
        first.Step();
        first.Runtime.Shutdown();

        var host = Game(folder);
        var sound = SoundController.Instance!;
        // Instance is static, so this makes sure that the checks look at the second game's service
        // and not at one left from the first.
        Assert.Same(host.Runtime, sound.Runtime);
        Assert.False(sound.soundEnabled);
        Assert.True(sound.MusicSource!.IsPlaying);
        Assert.Equal(0f, sound.MusicSource.Volume);
        Assert.True(PauseMenuController.Instance!.soundOffGO!.Shown);
        PauseMenuController.Instance.ToggleSound();
        // The music was already running silently, so switching on only has to raise the volume to
        // the 0.5 from the settings.
        Assert.Equal(0.5f, sound.MusicSource.Volume);
    }

    [Fact]
    public void The_service_plays_menu_music_from_the_start_and_clicks()
    {
        var host = Game();
        var sound = SoundController.Instance!;
        Assert.True(sound.MusicSource!.IsPlaying);
        Assert.Equal(0.5f, sound.MusicSource.Volume);
        Assert.Equal(0, sound.PlaySoundEffect(SoundController.SoundType.Click, false, false, false, 0));
        Assert.Equal("Click", sound.EffectSources[0].Clip);
        // Stricter than a check for errors: a single warning during the build or the click fails
        // the test too.
        Assert.DoesNotContain(host.Runtime.Log.Lines, l => l.Severity != LogSeverity.Info);
    }

    /// <summary>
    /// Throws if the element is not shown and fails if its centre lies off the screen, so every tap
    /// made here lands where a player could reach it.
    /// </summary>
    private static void TapOn(HeadlessHost host, string name)
    {
        var at = host.Runtime.UI.FindElementCenter(name) ?? throw new InvalidOperationException($"{name} is not shown");
        Assert.InRange(at.X, 0, host.Runtime.ScreenSize.X);
        Assert.InRange(at.Y, 0, host.Runtime.ScreenSize.Y);
        host.Runtime.Input.QueueTap(at);
        host.Step();
    }

    [Fact]
    public void The_panel_is_driven_by_taps_on_its_buttons()
    {
        var host = Game();
        var panel = PauseMenuController.Instance!;
        host.Runtime.Input.QueueKeyDown("Escape");
        host.Step();
        // Escape must be released before the taps, since a held key shows the panel again on each
        // frame and would undo the close button.
        host.Runtime.Input.QueueKeyUp("Escape");
        host.Step();
        Assert.True(panel.pauseMenuGO!.ShownInHierarchy);
        // The panel is laid out on the whole screen (the browser test taps these points).
        Assert.Equal(new Vector2(540, 1220), host.Runtime.UI.FindElementCenter("SoundButton"));
        Assert.Equal(new Vector2(540, 1030), host.Runtime.UI.FindElementCenter("VibrationButton"));

        TapOn(host, "SoundButton");
        Assert.False(SoundController.Instance!.soundEnabled);
        Assert.True(panel.soundOffGO!.ShownInHierarchy);
        TapOn(host, "VibrationButton");
        Assert.False(VibrationData.Instance!.useVibration);

        TapOn(host, "MainMenuButton");
        Assert.True(panel.mainMenuConfirmationButton!.ShownInHierarchy);
        TapOn(host, "SettingsCloseButton");
        Assert.False(panel.pauseMenuGO.Shown);
        Assert.False(panel.mainMenuConfirmationButton.Shown);

        // The close button hid the panel and its children, so it has to be opened again before its
        // buttons can be found and tapped.
        panel.PauseGame();
        TapOn(host, "MainMenuButton");
        // Read just before the confirming tap, so the rise by one belongs to that tap and shows
        // that the first menu button does not load anything.
        var loads = host.Runtime.Scenes.LoadCount;
        TapOn(host, "MainMenuConfirmButton");
        Assert.Equal(loads + 1, host.Runtime.Scenes.LoadCount);
        Assert.NotSame(panel, PauseMenuController.Instance);
    }
}
