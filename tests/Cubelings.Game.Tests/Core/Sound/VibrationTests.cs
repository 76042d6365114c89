/*
 * Checks that pulses asked for through the static VibrationsController reach the device only while
 * a VibrationData in the scene allows them. Scene builds a host with one such switch, and the
 * tests then read the pulses the host's Devices recorded.
 */
using Cubelings.Engine;

namespace Cubelings.Game.Tests.Core;

public class VibrationTests : AudioTest
{
    private static (HeadlessHost Host, VibrationData Data) Scene(int? stored = null, string? dataFolder = null)
    {
        var host = SoundRig.NewHost(dataFolder);
        // Stored before the component is added, because tests read useVibration without running a
        // frame in between.
        if (stored is { } v) host.Runtime.Preferences.SetInt("Vibration", v);
        var data = host.Runtime.CreateObject("Haptics").AddComponent<VibrationData>();
        return (host, data);
    }

    [Fact]
    public void Each_pulse_has_its_length_and_the_presets_use_the_platform_pulse()
    {
        var (host, _) = Scene();
        VibrationsController.VibrateTiny();
        VibrationsController.VibrateSoft();
        VibrationsController.VibrateMedium();
        VibrationsController.VibrateVictory();
        VibrationsController.VibrateDefeat();
        // One pulse per call, in call order: tiny 15, soft 25, then 100 for medium, victory and
        // defeat.
        Assert.Equal([15, 25, 100, 100, 100], host.Runtime.Devices.AllPulses);
    }

    /// <summary>
    /// A stored 2 counts as off just like 0, so a plain non-zero check would fail here.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_stored_off_sends_no_pulse(int stored)
    {
        var (host, data) = Scene(stored);
        Assert.False(data.useVibration);
        VibrationsController.VibrateSoft();
        VibrationsController.VibrateVictory();
        Assert.Empty(host.Runtime.Devices.AllPulses);
    }

    [Fact]
    public void Without_a_switch_in_the_scene_haptics_are_off_and_never_throw()
    {
        var (host, data) = Scene();
        data.Object.Destroy();
        host.Step();
        VibrationsController.VibrateSoft();
        Assert.Empty(host.Runtime.Devices.AllPulses);
    }

    [Fact]
    public void The_first_switch_of_a_scene_wins_and_a_reloaded_one_takes_over()
    {
        var (host, first) = Scene();
        var second = host.Runtime.CreateObject("More haptics").AddComponent<VibrationData>();
        Assert.Same(first, VibrationData.Instance);
        first.Object.Destroy();
        host.Step();
        var third = host.Runtime.CreateObject("Reloaded").AddComponent<VibrationData>();
        // The second switch is still alive, but it does not inherit the role when the first goes;
        // the one added afterwards does.
        Assert.Same(third, VibrationData.Instance);
        Assert.True(second.useVibration);
    }

    [Fact]
    public void Vibration_switched_off_stays_off_after_a_restart()
    {
        // Both hosts need this same folder, since NewHost otherwise creates a fresh one for each.
        var folder = SoundRig.NewDataFolder();
        var (host, data) = Scene(dataFolder: folder);
        var panel = data.Object.AddComponent<PauseMenuController>();
        host.Step();
        panel.ToggleVibration();
        host.Step();
        // Shut down before the second host opens the folder, as in a real restart.
        host.Runtime.Shutdown();

        var (again, reread) = Scene(dataFolder: folder);
        Assert.False(reread.useVibration);
        VibrationsController.VibrateSoft();
        VibrationsController.VibrateDefeat();
        Assert.Empty(again.Runtime.Devices.AllPulses);
    }
}
