using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>Puts the sound service, the vibration switch and the settings panel into a scene being built.</summary>
public static class SettingsSetup
{
    /// <summary>
    /// The sound service on its own child object, from the designer data of a content folder; the
    /// bootstrap finds it and calls Init. The clip lengths (content/audio/clips.json) are read on
    /// the first build, so sources know when their clips end.
    /// </summary>
    public static SoundController AddSoundService(SceneObject parent, string contentFolder)
    {
        var rt = parent.Runtime;
        if (rt.AudioClips.Count == 0) rt.AudioClips.LoadManifestFile(Path.Combine(contentFolder, "audio", "clips.json"));
        return AddSoundService(parent, SoundSettings.LoadCached(contentFolder, rt.Log));
    }

    public static SoundController AddSoundService(SceneObject parent, SoundSettings settings)
    {
        var o = parent.Runtime.CreateObject("Sound", parent);
        var sound = o.AddComponent<SoundController>();
        settings.ApplyTo(sound);
        return sound;
    }

    public static VibrationData AddVibrationSwitch(SceneObject parent) =>
        parent.Runtime.CreateObject("Vibration", parent).AddComponent<VibrationData>();

    /// <summary>Sort order of the panel's canvas: above every other screen.</summary>
    public const int PanelSortOrder = 900;

    private static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    private static readonly Color PanelColor = new(0.16f, 0.19f, 0.3f);

    /// <summary>
    /// The settings panel on its own canvas: a dimmed screen with a box holding the sound and
    /// vibration switches (each an on look and an off look), the way back to the menu behind a
    /// confirmation, and a close button. Hidden until asked for.
    /// </summary>
    public static PauseMenuController AddSettingsPanel(Runtime rt)
    {
        // A root canvas, so the panel covers the screen whatever else the scene holds.
        var root = UiRect.Create(rt, "Settings");
        root.Object.AddComponent<Canvas>().SortOrder = PanelSortOrder;
        var panel = root.Object.AddComponent<PauseMenuController>();

        var menu = UiRect.Create(rt, "Settings Panel", root.Object);
        menu.Stretch();
        menu.Object.AddComponent<Image>().Color = Dim;
        menu.Object.Shown = false;
        panel.pauseMenuGO = menu.Object;

        // Tall enough for the player's name under the title (ScreenLayout.PauseName puts it there).
        var box = Box(menu, "Settings Box", new(0, 60), new(820, 1160));
        var boxImage = box.Object.AddComponent<Image>();
        boxImage.Sprite = "panel";
        boxImage.Color = PanelColor;
        Label(Box(box, "Settings Title", new(0, 480), new(700, 120)), "SETTINGS", 72);

        var sound = ButtonAt(box, "SoundButton", new(0, 200), new(620, 150), null);
        sound.OnClick.AddListener(panel.ToggleSound, panel);
        sound.OnClick.AddListener(Click, panel);
        panel.soundOnGO = Look(sound, "Sound On", "SOUND: ON", "button_green");
        panel.soundOffGO = Look(sound, "Sound Off", "SOUND: OFF", "button_grey", OffCaption);

        var vibration = ButtonAt(box, "VibrationButton", new(0, 10), new(620, 150), null);
        vibration.OnClick.AddListener(panel.ToggleVibration, panel);
        vibration.OnClick.AddListener(Click, panel);
        panel.vibrationOnGO = Look(vibration, "Vibration On", "VIBRATION: ON", "button_green");
        panel.vibrationOffGO = Look(vibration, "Vibration Off", "VIBRATION: OFF", "button_grey", OffCaption);

        var toMenu = ButtonAt(box, "MainMenuButton", new(0, -190), new(620, 140), "button_yellow");
        Label(Box(UiRect.Of(toMenu.Object), "Main Menu Label", Vector2.Zero, new(600, 120)), "MAIN MENU", 54);
        toMenu.OnClick.AddListener(panel.OpenConfirmation, panel);
        toMenu.OnClick.AddListener(Click, panel);

        var confirm = ButtonAt(box, "MainMenuConfirmButton", new(0, -360), new(620, 140), "button_red");
        Label(Box(UiRect.Of(confirm.Object), "Confirm Label", Vector2.Zero, new(600, 120)), "LEAVE TO MENU?", 48);
        confirm.OnClick.AddListener(panel.ToMenu, panel);
        confirm.Object.Shown = false;
        panel.mainMenuConfirmationButton = confirm.Object;

        var close = ButtonAt(box, "SettingsCloseButton", new(340, 510), new(110, 110), "button_red");
        Label(Box(UiRect.Of(close.Object), "Close Label", Vector2.Zero, new(100, 100)), "X", 64);
        close.OnClick.AddListener(panel.UnpauseGame, panel);
        close.OnClick.AddListener(Click, panel);
        return panel;
    }

    // Buttons click after their action, so switching sound on is heard and switching it off is not.
    private static void Click()
    {
        if (GameManager.Instance.Exists()) GameManager.Instance!.PlayClick();
    }

    private static UiRect Box(UiRect parent, string name, Vector2 center, Vector2 size)
    {
        var r = UiRect.Create(parent.Runtime, name, parent.Object);
        r.SetAnchors(new(0.5f, 0.5f), new(0.5f, 0.5f));
        r.Pivot = new(0.5f, 0.5f);
        r.AnchoredPosition = center;
        r.SizeDelta = size;
        return r;
    }

    /// <summary>A button drawn with its sprite, or an invisible one (its looks draw it) when it has none.</summary>
    private static Button ButtonAt(UiRect parent, string name, Vector2 center, Vector2 size, string? sprite)
    {
        var r = Box(parent, name, center, size);
        var image = r.Object.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = sprite is null ? Color.Clear : Color.White;
        return r.Object.AddComponent<Button>();
    }

    /// <summary>One look of a switch: a plate with its caption, filling the button.</summary>
    private static SceneObject Look(Button button, string name, string caption, string sprite, Color? captionColor = null)
    {
        var r = UiRect.Create(button.Runtime, name, button.Object);
        r.Stretch();
        r.Object.AddComponent<Image>().Sprite = sprite;
        Label(Box(r, name + " Label", Vector2.Zero, new(600, 130)), caption, 52, captionColor);
        return r.Object;
    }

    /// <summary>Dark slate: white on the light grey plate of an OFF switch reads at under 2:1.</summary>
    public static readonly Color OffCaption = Color.FromRgba32(0x1F2933FF);

    private static void Label(UiRect r, string content, float size, Color? color = null)
    {
        var t = r.Object.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = color ?? Color.White;
        // White on the bright plates (green, yellow, red) reads at under 3.5:1; the game's dark outline carries it.
        if (color is null) t.Outline = ScreenLayout.TextOutline;
        t.Align = TextAlign.Center;
        t.Bold = true;
    }
}
