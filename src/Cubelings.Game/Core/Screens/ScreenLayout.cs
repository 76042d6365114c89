using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The look and layout of the game-core screens (loader, name panel, round banner, money), built
/// on the reference portrait screen of 1080 × 1920 and anchored to its edges, so they keep their
/// places on a taller screen. Sprite names are files of content/art.
/// </summary>
public static class ScreenLayout
{
    // ---- sprites ----
    public const string PanelSprite = "panel"; // white, tinted
    public const string DarkPanelSprite = "panel_dark";

    /// <summary>A one-line label (a name) that shrinks to stay inside its box; returns it.</summary>
    public static Text FitLine(Text label)
    {
        label.Wrap = false;
        label.Object.AddComponent<FitToWidth>().maxFontSize = label.FontSize;
        return label;
    }

    /// <summary>The settings panel's box, which holds the player's name.</summary>
    public const string SettingsBoxName = "Settings Box";
    public const string OutlineSprite = "panel_outline";

    /// <summary>The name field's frame, drawn at its own size (780 × 130) so its edges and corners keep their shape.</summary>
    public const string FieldOutlineSprite = "field_outline";
    public static readonly Vector2 NameFieldSize = new(780, 130);
    public const string ButtonSprite = "button_green";
    public const string BarBackSprite = "bar_back";
    public const string BarFillSprite = "bar_fill"; // white, tinted
    public const string MoneyIconSprite = "icon_money";
    public const string MarkerFrameSprite = DarkPanelSprite;
    public const string MarkerShadeSprite = OutlineSprite;
    public const string MarkerWonSprite = "marker_won";
    public const string MarkerLostSprite = "marker_lost";
    public const string MarkerNextSprite = "marker_next";

    /// <summary>The banner's marker icons for a won, a lost and the coming round.</summary>
    public static readonly IReadOnlyList<string> RoundMarkerSprites = [MarkerWonSprite, MarkerLostSprite, MarkerNextSprite];

    // ---- colours ----
    public static readonly Color LoaderBackground = new(0.16f, 0.2f, 0.34f);
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.6f);
    public static readonly Color PanelTint = new(0.97f, 0.94f, 0.88f);
    public static readonly Color BarFill = new(0.3f, 0.82f, 0.48f);
    public static readonly Color TextLight = Color.White;
    public static readonly Color TextDark = new(0.2f, 0.18f, 0.25f);
    public static readonly Color TextOutline = new(0.1f, 0.08f, 0.15f);
    // Deep enough to read at 4.5:1 on the light panels (#f7f0e0).
    public static readonly Color ErrorText = Color.FromRgba32(0xB3261EFF);
    public static readonly Color PlaceholderText = new(0.55f, 0.55f, 0.6f);

    // ---- texts that are ours to choose ----
    public const string NamePanelTitle = "Choose your name";
    public const string NamePlaceholder = "Your name";
    public const string ConfirmLabel = "OK";

    /// <summary>The longest accepted name (UTF-16 code units), so the field never holds a name the check refuses.</summary>
    public const int NameMaxLength = GameManager.NameLongest;

    /// <summary>The root canvas that covers the screen.</summary>
    public static SceneObject Canvas(Runtime rt, string name, int sortOrder = 0)
    {
        _ = rt.UI; // the interface system is there before the first frame
        var o = rt.CreateObject(name);
        // Covers the screen from the start, so the boxes built under it are sized before the first layout.
        UiRect.Of(o).Stretch();
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>The loader's screen on <paramref name="root"/> (a root object): background, bar and percentage.</summary>
    public static (SceneObject Bar, SceneObject Text) Loader(Runtime rt, SceneObject root)
    {
        _ = rt.UI;
        UiRect.Of(root).Stretch();
        root.AddComponent<Canvas>();
        var screen = Stretch(rt, "LoaderScreen", root);
        screen.Object.AddComponent<Image>().Color = LoaderBackground;

        var back = Box(rt, "ProgressBarBack", screen.Object, new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(820, 64));
        back.Object.AddComponent<Image>().Sprite = BarBackSprite;
        var fill = Stretch(rt, "ProgressBar", back.Object, UiPadding.All(8));
        var image = fill.Object.AddComponent<Image>();
        image.Sprite = BarFillSprite;
        image.Color = BarFill;
        image.Fill = FillMethod.Horizontal;
        image.FillAmount = 0;

        var text = Box(rt, "ProgressText", screen.Object, new Vector2(0.5f, 0), new Vector2(0, 400), new Vector2(600, 110));
        Label(text.Object, "0%", 72, TextLight);
        return (fill.Object, text.Object);
    }

    /// <summary>The money counter of the menu, top right: icon and text. Returns the text's object.</summary>
    public static SceneObject MoneyBar(Runtime rt, SceneObject menu)
    {
        var bar = Box(rt, "MoneyBar", menu, new Vector2(1, 1), new Vector2(-40, -60), new Vector2(340, 100), pivot: new Vector2(1, 1));
        bar.Object.AddComponent<Image>().Sprite = DarkPanelSprite;
        var icon = Box(rt, "MoneyIcon", bar.Object, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(96, 96), pivot: new Vector2(0, 0.5f));
        icon.Object.AddComponent<Image>().Sprite = MoneyIconSprite;
        var text = Box(rt, "MoneyText", bar.Object, new Vector2(0, 0.5f), new Vector2(120, 0), new Vector2(200, 90), pivot: new Vector2(0, 0.5f));
        Label(text.Object, "0", 60, TextLight).Align = TextAlign.Left;
        return text.Object;
    }

    public readonly record struct NamePanelParts(SceneObject Panel, SceneObject Input, SceneObject Error, Button Confirm);

    /// <summary>The name-entry panel over a dimmed screen, hidden: title, the name field, the error text and the confirm button.</summary>
    public static NamePanelParts NamePanel(Runtime rt, SceneObject parent)
    {
        var root = Stretch(rt, "NameChange", parent);
        root.Object.Shown = false;
        // The dimmed backdrop takes every tap meant for the screens behind.
        Stretch(rt, "Backdrop", root.Object).Object.AddComponent<Image>().Color = Backdrop;

        var panel = Box(rt, "Panel", root.Object, new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(920, 700));
        var panelImage = panel.Object.AddComponent<Image>();
        panelImage.Sprite = PanelSprite;
        panelImage.Color = PanelTint;

        var title = Box(rt, "Title", panel.Object, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(820, 110), pivot: new Vector2(0.5f, 1));
        Label(title.Object, NamePanelTitle, 68, TextDark);

        var input = Box(rt, "NameInput", panel.Object, new Vector2(0.5f, 0.5f), new Vector2(0, 50), NameFieldSize);
        input.Object.AddComponent<Image>().Sprite = FieldOutlineSprite;
        var field = input.Object.AddComponent<TextField>();
        field.MaxLength = NameMaxLength;
        var typed = Stretch(rt, "Text", input.Object, new UiPadding(30, 30, 10, 10));
        var typedText = Label(typed.Object, "", 60, TextDark);
        typedText.Wrap = false;
        var hint = Stretch(rt, "Placeholder", input.Object, new UiPadding(30, 30, 10, 10));
        var hintText = Label(hint.Object, NamePlaceholder, 60, PlaceholderText);
        hintText.Bold = false;
        hintText.Wrap = false;
        field.TextView = typedText;
        field.Placeholder = hintText;

        var error = Box(rt, "NameError", panel.Object, new Vector2(0.5f, 0.5f), new Vector2(0, -75), new Vector2(820, 80));
        Label(error.Object, "", 48, ErrorText);
        error.Object.Shown = false;

        var confirm = Box(rt, "ConfirmName", panel.Object, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(420, 175), pivot: new Vector2(0.5f, 0));
        confirm.Object.AddComponent<Image>().Sprite = ButtonSprite;
        var button = confirm.Object.AddComponent<Button>();
        var label = Stretch(rt, "Label", confirm.Object);
        Label(label.Object, ConfirmLabel, 72, TextLight).Outline = TextOutline;
        return new NamePanelParts(root.Object, input.Object, error.Object, button);
    }

    /// <summary>
    /// The player's name in the pause panel: on a plate under the title, inside the panel's box, so
    /// nothing of it hangs over the game's screens behind. Returns the text's object.
    /// </summary>
    public static SceneObject PauseName(Runtime rt, SceneObject pause)
    {
        var box = pause.FindInTree(SettingsBoxName) ?? pause;
        var plate = Box(rt, "PlayerNamePlate", box, new Vector2(0.5f, 0.5f), new Vector2(0, 345), new Vector2(700, 100));
        plate.Object.AddComponent<Image>().Sprite = DarkPanelSprite;
        var name = Stretch(rt, "PlayerName", plate.Object, new UiPadding(20, 20, 6, 6));
        var text = FitLine(Label(name.Object, "", 60, TextLight));
        text.RichText = false;
        text.Outline = TextOutline;
        return name.Object;
    }

    public readonly record struct BannerParts(SceneObject Banner, SceneObject Title, SceneObject[] Markers);

    /// <summary>
    /// The round banner, hidden: a panel with its title and one marker per round. Each marker
    /// holds its frame, its shade and (child 2) its icon, whose child 0 is the icon's label.
    /// </summary>
    public static BannerParts RoundBanner(Runtime rt, SceneObject parent, int markers = 3)
    {
        var banner = Box(rt, "RoundInfo", parent, new Vector2(0.5f, 0.5f), new Vector2(0, 420), new Vector2(780, 400));
        banner.Object.Shown = false;
        // Shown over the battle for a moment: it must not swallow taps.
        NoTaps(banner.Object.AddComponent<Image>()).Sprite = DarkPanelSprite;

        var title = Box(rt, "RoundCount", banner.Object, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(700, 120), pivot: new Vector2(0.5f, 1));
        Label(title.Object, "", 96, TextLight).Outline = TextOutline;

        var row = Box(rt, "Rounds", banner.Object, new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(700, 170), pivot: new Vector2(0.5f, 0));
        var list = row.Object.AddComponent<HorizontalList>();
        list.Spacing = 50;
        list.MainAlign = ListAlign.Center;
        list.CrossAlign = ListAlign.Center;

        var made = new SceneObject[markers];
        for (var i = 0; i < markers; i++)
        {
            var m = UiRect.Create(rt, "Round" + (i + 1), row.Object);
            m.SetSize(new Vector2(160, 160));
            NoTaps(Stretch(rt, "Frame", m.Object).Object.AddComponent<Image>()).Sprite = MarkerFrameSprite;
            NoTaps(Stretch(rt, "Shade", m.Object, UiPadding.All(12)).Object.AddComponent<Image>()).Sprite = MarkerShadeSprite;
            var icon = Stretch(rt, "Icon", m.Object, UiPadding.All(16));
            NoTaps(icon.Object.AddComponent<Image>());
            var label = Stretch(rt, "Label", icon.Object);
            Label(label.Object, "", 84, TextLight).Outline = TextOutline;
            icon.Object.Shown = false;
            made[i] = m.Object;
        }
        return new BannerParts(banner.Object, title.Object, made);
    }

    // ---- small builders ----

    /// <summary>A bar's fill: covers its parent less <paramref name="inset"/>, filled to <paramref name="amount"/>, letting taps through.</summary>
    public static Image FillImage(Runtime rt, string name, SceneObject parent, float inset, string sprite, Color color, FillMethod method, float amount)
    {
        var image = Stretch(rt, name, parent, UiPadding.All(inset)).Object.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.Fill = method;
        image.FillAmount = amount;
        image.BlocksTaps = false;
        return image;
    }

    /// <summary>An element covering its parent's box, less <paramref name="inset"/>.</summary>
    public static UiRect Stretch(Runtime rt, string name, SceneObject parent, UiPadding inset = default)
    {
        var r = UiRect.Create(rt, name, parent);
        r.Stretch(inset);
        return r;
    }

    /// <summary>An element of a fixed size at <paramref name="position"/> from an anchor point of its parent.</summary>
    public static UiRect Box(Runtime rt, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var r = UiRect.Create(rt, name, parent);
        r.SetAnchors(anchor, anchor);
        r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r;
    }

    /// <summary>A bold, centred text.</summary>
    public static Text Label(SceneObject obj, string content, float size, Color color)
    {
        var t = obj.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = color;
        t.Bold = true;
        t.Align = TextAlign.Center;
        return t;
    }

    private static Image NoTaps(Image image)
    {
        image.BlocksTaps = false;
        return image;
    }
}

/// <summary>
/// A point of the screen for something placed outside the interface's layout (a screen-space
/// burst): a fraction of the screen and an offset from it in reference pixels, so it stays by its
/// edge whatever the screen's height.
/// </summary>
public readonly record struct ScreenPoint(Vector2 Anchor, Vector2 Offset)
{
    public Vector2 On(Vector2 screen) => Anchor * screen + Offset;
}
