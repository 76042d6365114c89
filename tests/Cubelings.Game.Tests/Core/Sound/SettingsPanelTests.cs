/*
 * Checks the settings panel against a small hand-built scene instead of the real main scene. The
 * nested Scene wires a sound service, a vibration switch and a panel with plain objects, and runs
 * one frame. Tests then call the panel's methods or queue keys, and compare the visible switches,
 * the stored preferences and the effect on music and pulses. VibrationsController is static, so it
 * is exercised without a reference to the scene.
 */
using Cubelings.Engine;

namespace Cubelings.Game.Tests.Core;

public class SettingsPanelTests : AudioTest
{
    /// <summary>A scene with the sound service, the vibration switch and the panel, one frame in.</summary>
    private sealed class Scene
    {
        /// <summary>
        /// Order matters here: stored preferences are written first, then the sound service is
        /// initialised, and the first frame runs only after every object the panel shows or hides
        /// has been assigned.
        /// </summary>
        public Scene(string? dataFolder = null, Action<PreferenceStore>? before = null)
        {
            // Init is held back so that the callback on the next line can store preferences which
            // the service then finds as it starts.
            Sound = new SoundRig(s => s.autoPlay = true, dataFolder: dataFolder, init: false);
            before?.Invoke(Runtime.Preferences);
            Sound.Sound.Init();
            Vibration = Runtime.CreateObject("Haptics").AddComponent<VibrationData>();
            var root = Runtime.CreateObject("Settings");
            Panel = root.AddComponent<PauseMenuController>();
            SceneObject Make(string name, SceneObject? parent = null) => Runtime.CreateObject(name, parent ?? root);
            Panel.pauseMenuGO = Make("Panel");
            Panel.pauseMenuGO.Shown = false;
            Panel.soundOnGO = Make("Sound On", Panel.pauseMenuGO);
            Panel.soundOffGO = Make("Sound Off", Panel.pauseMenuGO);
            Panel.vibrationOnGO = Make("Vibration On", Panel.pauseMenuGO);
            Panel.vibrationOffGO = Make("Vibration Off", Panel.pauseMenuGO);
            Panel.mainMenuConfirmationButton = Make("Confirm", Panel.pauseMenuGO);
            Panel.mainMenuConfirmationButton.Shown = false;
            Host.Step();
        }

        public SoundRig Sound { get; }
        public HeadlessHost Host => Sound.Host;
        public Runtime Runtime => Sound.Runtime;
        public VibrationData Vibration { get; }
        public PauseMenuController Panel { get; }

        /// <summary>
        /// Prints both looks of each switch, so a wrong state cannot pass: with both objects shown
        /// the text reads "sound onoff", and with neither it reads "sound " with nothing after it.
        /// </summary>
        public string Looks() =>
            $"sound {(Panel.soundOnGO!.Shown ? "on" : "")}{(Panel.soundOffGO!.Shown ? "off" : "")}, " +
            $"vibration {(Panel.vibrationOnGO!.Shown ? "on" : "")}{(Panel.vibrationOffGO!.Shown ? "off" : "")}";
    }


    [Fact]
    public void On_a_first_launch_both_switches_are_on()
    {
        var s = new Scene();
        Assert.Equal("sound on, vibration on", s.Looks());
        Assert.True(s.Panel.soundToggle && s.Panel.vibrationToggle);
        Assert.True(s.Sound.Sound.soundEnabled);
        Assert.True(s.Vibration.useVibration);
    }

    [Fact]
    public void Stored_switches_off_show_off_start_muted_and_one_press_turns_them_on()
    {
        // Both values are stored as 0 before Init, as an earlier session would have left them.
        var s = new Scene(before: p =>
        {
            p.SetInt("_usingSound", 0);
            p.SetInt("Vibration", 0);
        });
        Assert.Equal("sound off, vibration off", s.Looks());
        Assert.False(s.Sound.Sound.soundEnabled);
        Assert.Equal(0f, s.Sound.Sound.MusicSource!.Volume);

        s.Panel.ToggleSound();
        s.Panel.ToggleVibration();
        Assert.Equal("sound on, vibration on", s.Looks());
        // The default of -1 keeps a missing key apart from a stored 0 or 1.
        Assert.Equal(1, s.Runtime.Preferences.GetInt("_usingSound", -1));
        Assert.Equal(1, s.Runtime.Preferences.GetInt("Vibration", -1));
        // Unmuting brings back the full music volume of 0.8 on the same source, without a new call
        // to play music.
        Assert.Equal(0.8f, s.Sound.Sound.MusicSource.Volume);
        VibrationsController.VibrateSoft();
        Assert.Equal([25], s.Runtime.Devices.AllPulses);
    }

    [Fact]
    public void Switching_off_stores_0_mutes_at_once_and_stops_pulses_from_the_next_call()
    {
        var s = new Scene();
        s.Panel.ToggleSound();
        s.Panel.ToggleVibration();
        Assert.Equal("sound off, vibration off", s.Looks());
        Assert.Equal(0, s.Runtime.Preferences.GetInt("_usingSound", -1));
        Assert.Equal(0, s.Runtime.Preferences.GetInt("Vibration", -1));
        // With sound off the answer is 0, not the -1 that a spent limit or a full pool gives.
        Assert.Equal(0, s.Sound.Play(SoundController.SoundType.Click));
        Assert.Equal(0f, s.Sound.Sound.MusicSource!.Volume);
        VibrationsController.VibrateSoft();
        Assert.Empty(s.Runtime.Devices.AllPulses);
    }

    [Fact]
    public void Holding_escape_keeps_showing_the_panel_while_the_game_runs_on()
    {
        var s = new Scene();
        s.Runtime.Input.QueueKeyDown("Escape");
        s.Host.Step();
        Assert.True(s.Panel.pauseMenuGO!.Shown);
        Assert.Equal(1f, s.Runtime.Time.TimeScale);

        // Escape is still down, so closing holds only until the next frame, which shows the panel
        // again. After the key is released below, the same call keeps it closed.
        s.Panel.UnpauseGame();
        Assert.False(s.Panel.pauseMenuGO.Shown);
        s.Host.Step();
        Assert.True(s.Panel.pauseMenuGO.Shown);

        s.Runtime.Input.QueueKeyUp("Escape");
        s.Host.Step();
        s.Panel.UnpauseGame();
        s.Host.Step();
        Assert.False(s.Panel.pauseMenuGO.Shown);

        // The ContextMenu key opens the panel just as Escape does.
        s.Runtime.Input.QueueKeyDown("ContextMenu");
        s.Host.Step();
        Assert.True(s.Panel.pauseMenuGO.Shown);
    }

    [Fact]
    public void Closing_the_panel_also_hides_the_confirmation()
    {
        var s = new Scene();
        s.Panel.PauseGame();
        // The confirmation sits inside the panel and has its own Shown flag. Hiding the panel
        // alone would leave that flag set, and the confirmation would reappear with the next
        // opening.
        s.Panel.OpenConfirmation();
        Assert.True(s.Panel.mainMenuConfirmationButton!.ShownInHierarchy);
        s.Panel.UnpauseGame();
        Assert.False(s.Panel.mainMenuConfirmationButton.Shown);
        Assert.False(s.Panel.pauseMenuGO!.Shown);
    }

    [Fact]
    public void To_menu_reloads_the_main_scene_at_time_scale_1()
    {
        var s = new Scene();
        // The scene has to be registered under the main scene's name before ToMenu can load it.
        s.Runtime.Scenes.Register(1, GameSetup.MainScene, rt => rt.CreateObject("Main"));
        // Starts from a slowed clock, so that the 1 expected below proves a reset and not just the
        // default.
        s.Runtime.Time.TimeScale = 0.2f;
        s.Panel.ToMenu();
        s.Host.Step();
        Assert.Equal(1f, s.Runtime.Time.TimeScale);
        Assert.Equal(GameSetup.MainScene, s.Runtime.Scenes.ActiveName);
    }
}
