using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>Puts the sound service, the vibration switch and the settings panel into a scene being built.</summary>
public static class SettingsSetup
{
    /// <summary>The sound service on its own child object; the bootstrap finds it and calls Init.</summary>
    public static SoundController AddSoundService(SceneObject parent, SoundSettings settings)
    {
        var o = parent.Runtime.CreateObject("Sound", parent);
        var sound = o.AddComponent<SoundController>();
        settings.ApplyTo(sound);
        return sound;
    }

    public static VibrationData AddVibrationSwitch(SceneObject parent) =>
        parent.Runtime.CreateObject("Vibration", parent).AddComponent<VibrationData>();

    /// <summary>
    /// The panel and its switch looks, hidden until asked for. The visible widgets (buttons bound
    /// to the toggles) are added on top of these objects by the screen that draws the panel.
    /// </summary>
    public static PauseMenuController AddSettingsPanel(SceneObject parent)
    {
        var rt = parent.Runtime;
        var root = rt.CreateObject("Settings", parent);
        var panel = root.AddComponent<PauseMenuController>();
        var menu = rt.CreateObject("Settings Panel", root);
        menu.Shown = false;
        panel.pauseMenuGO = menu;
        panel.soundOnGO = rt.CreateObject("Sound On", menu);
        panel.soundOffGO = rt.CreateObject("Sound Off", menu);
        panel.vibrationOnGO = rt.CreateObject("Vibration On", menu);
        panel.vibrationOffGO = rt.CreateObject("Vibration Off", menu);
        var confirm = rt.CreateObject("Main Menu Confirmation", menu);
        confirm.Shown = false;
        panel.mainMenuConfirmationButton = confirm;
        return panel;
    }
}
