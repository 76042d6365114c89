using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The settings panel: sound and vibration switches and the way back to the menu. Holding Escape
/// (or the menu key) shows it; the game keeps running underneath.
/// </summary>
public sealed class PauseMenuController : Component
{
    /// <summary>Keys that open the panel while held; browsers name the menu key "ContextMenu".</summary>
    public static readonly string[] OpenKeys = ["Escape", "Menu", "ContextMenu"];

    /// <summary>The panel of the scene; the last one to wake wins.</summary>
    private static readonly RuntimeLocal<PauseMenuController> s_instance = new();

    public static PauseMenuController? Instance => s_instance.Live();

    [DesignerValue] public SceneObject? pauseMenuGO;
    [DesignerValue] public SceneObject? soundOnGO;
    [DesignerValue] public SceneObject? soundOffGO;
    public bool soundToggle = true;
    [DesignerValue] public SceneObject? vibrationOnGO;
    [DesignerValue] public SceneObject? vibrationOffGO;
    public bool vibrationToggle = true;
    [DesignerValue] public SceneObject? mainMenuConfirmationButton;

    protected override void Wake() => s_instance.Set(Runtime, this);

    protected override void OnDestroyed()
    {
        s_instance.Clear(Runtime, this);
    }

    protected override void FirstFrame()
    {
        soundToggle = Runtime.Preferences.GetInt(SoundController.SoundPreferenceKey, 1) == 1;
        ShowPair(soundOnGO, soundOffGO, soundToggle);
        vibrationToggle = Runtime.Preferences.GetInt(VibrationData.VibrationPreferenceKey, 1) == 1;
        ShowPair(vibrationOnGO, vibrationOffGO, vibrationToggle);
    }

    protected override void Frame()
    {
        foreach (var key in OpenKeys)
        {
            if (!Input.KeyHeld(key)) continue;
            PauseGame();
            return;
        }
    }

    public void PauseGame() => SetShown(pauseMenuGO, true);

    public void UnpauseGame()
    {
        CancelConfirmation();
        SetShown(pauseMenuGO, false);
    }

    public void OpenConfirmation() => SetShown(mainMenuConfirmationButton, true);

    public void CancelConfirmation() => SetShown(mainMenuConfirmationButton, false);

    /// <summary>
    /// Leaves for the menu: the match in progress is abandoned (its rounds are kept only for the
    /// run, so the reload would otherwise resume it) and the main scene loads again.
    /// </summary>
    public void ToMenu()
    {
        Time.TimeScale = 1f;
        var record = SaveDataController.Instance;
        if (record is null) Log.Error("PauseMenuController: no player record; the match in progress may resume");
        else
        {
            record.roundData.Clear();
            record.inGameTutorialIndex = 0;
        }
        Runtime.Scenes.Load(1);
    }

    public void ToggleSound()
    {
        var wasOn = soundToggle;
        soundToggle = !wasOn;
        ShowPair(soundOnGO, soundOffGO, !wasOn);
        Runtime.Preferences.SetInt(SoundController.SoundPreferenceKey, wasOn ? 0 : 1);
        var sound = SoundController.Instance;
        if (!sound.Exists())
        {
            Log.Warning("PauseMenuController: no sound service in the scene; the switch is stored only");
            return;
        }
        if (wasOn) sound!.DisableSound();
        else sound!.EnableSound();
    }

    public void ToggleVibration()
    {
        var wasOn = vibrationToggle;
        vibrationToggle = !wasOn;
        ShowPair(vibrationOnGO, vibrationOffGO, !wasOn);
        Runtime.Preferences.SetInt(VibrationData.VibrationPreferenceKey, wasOn ? 0 : 1);
        if (VibrationData.Instance.Exists()) VibrationData.Instance!.useVibration = !wasOn;
        else Log.Warning("PauseMenuController: no vibration switch in the scene; the switch is stored only");
    }

    private static void ShowPair(SceneObject? on, SceneObject? off, bool isOn)
    {
        SetShown(on, isOn);
        SetShown(off, !isOn);
    }

    private static void SetShown(SceneObject? o, bool shown)
    {
        if (o.Exists()) o!.Shown = shown;
    }
}
