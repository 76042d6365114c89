/*
 * Boots the whole main scene through GameTest and checks that sound, vibration and the settings
 * panel work together there. The constructor saves its two store entries before a test boots the
 * scene. Each test then reaches the live controllers through their static Instance, and queued
 * input is followed by a Host step that lets the scene handle it.
 */
using Cubelings.Engine;

namespace Cubelings.Game.Tests.Core;

public class MainSceneAudioTests : GameTest
{
    public MainSceneAudioTests()
    {
        Store.Save("FirstTime", 1);
        Store.Save("Username", "Cubey");
    }

    [Fact]
    public void The_main_scene_starts_the_sound_service_with_menu_music_and_buttons_click()
    {
        BootToMain();
        var sound = SoundController.Instance!;
        Assert.Same(Rt, sound.Runtime);
        Assert.Equal("MenuMusic", sound.MusicSource!.Clip);
        Assert.True(sound.MusicSource.IsPlaying);

        Manager.PlayClick();
        Assert.Contains(sound.EffectSources, s => s.IsPlaying && s.Clip == "Click");
        // The list must hold this one pulse of 25 and no other, so the click before it may not
        // vibrate by itself.
        VibrationsController.VibrateSoft();
        Assert.Equal([25], Rt.Devices.AllPulses);
        Assert.Equal(0.05f, sound.EffectSources.First(s => s.Clip == "Click").ClipLength);
        Assert.DoesNotContain(Rt.Log.Lines, l => l.Severity == LogSeverity.Error || l.Text.Contains("sounds.json") || l.Text.Contains("Audio clip"));
        AssertNoErrors();
    }

    [Fact]
    public void Escape_shows_the_settings_panel_over_the_running_menu_and_the_name_panel_closes_it()
    {
        BootToMain();
        Rt.Input.QueueKeyDown("Escape");
        Host.Step();
        Rt.Input.QueueKeyUp("Escape");
        Host.Step();
        var panel = PauseMenuController.Instance!;
        Assert.True(panel.pauseMenuGO!.ShownInHierarchy);
        Assert.Equal(1f, Rt.Time.TimeScale);

        Manager.OpenNameChange();
        Assert.False(panel.pauseMenuGO.Shown);
    }

    [Fact]
    public void The_panel_buttons_click_after_their_action_so_switching_sound_off_is_silent()
    {
        BootToMain();
        var sound = SoundController.Instance!;
        var panel = PauseMenuController.Instance!;
        panel.PauseGame();
        Host.Step();
        TapShown("SoundButton");
        Assert.DoesNotContain(sound.EffectSources, s => s.IsPlaying);
        // This outlasts the 0.1 s limit on Click, so the limit cannot be what decides whether the
        // second tap is heard.
        Host.RunSeconds(0.2);
        TapShown("SoundButton");
        Assert.Contains(sound.EffectSources, s => s.IsPlaying && s.Clip == "Click");
        AssertNoErrors();
    }

    /// <summary>
    /// Throws when the element is not shown, so a test stops with its name instead of tapping
    /// nothing.
    /// </summary>
    private void TapShown(string name)
    {
        Rt.Input.QueueTap(Rt.UI.FindElementCenter(name) ?? throw new InvalidOperationException($"{name} is not shown"));
        Host.Step();
    }
}
