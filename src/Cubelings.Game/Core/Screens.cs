using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>A line of text on a screen object.</summary>
public sealed class LabelText : Component
{
    [DesignerValue] public string text = "";

    /// <summary>Off for text the player typed: markup in it is shown as typed.</summary>
    [DesignerValue] public bool richText = true;
}

/// <summary>A picture on a screen object, filled from 0 to 1.</summary>
public sealed class FillImage : Component
{
    [DesignerValue] public string sprite = "";
    [DesignerValue] public float fillAmount = 1f;
}

/// <summary>
/// What the game's screens write into their objects, in one place, so the components that
/// draw them can change without touching the controllers.
/// </summary>
public static class Screens
{
    public static void SetText(SceneObject? obj, string text, bool plain = false)
    {
        if (obj is null || !obj.IsAlive) return;
        var label = obj.GetComponent<LabelText>() ?? obj.AddComponent<LabelText>();
        label.text = text;
        label.richText = !plain;
    }

    public static string GetText(SceneObject? obj) => obj?.GetComponent<LabelText>()?.text ?? "";

    public static bool IsPlain(SceneObject? obj) => obj?.GetComponent<LabelText>() is { richText: false };

    public static void SetFill(SceneObject? obj, float amount)
    {
        if (obj is null || !obj.IsAlive) return;
        var image = obj.GetComponent<FillImage>() ?? obj.AddComponent<FillImage>();
        image.fillAmount = MathEx.Clamp01(amount);
    }

    public static float GetFill(SceneObject? obj) => obj?.GetComponent<FillImage>()?.fillAmount ?? 0f;

    public static void SetSprite(SceneObject? obj, string sprite)
    {
        if (obj is null || !obj.IsAlive) return;
        var image = obj.GetComponent<FillImage>() ?? obj.AddComponent<FillImage>();
        image.sprite = sprite;
    }

    public static string GetSprite(SceneObject? obj) => obj?.GetComponent<FillImage>()?.sprite ?? "";

    public static void Show(SceneObject? obj, bool shown)
    {
        if (obj is not null && obj.IsAlive) obj.Shown = shown;
    }
}
