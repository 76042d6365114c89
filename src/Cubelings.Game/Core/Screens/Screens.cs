using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// What the game's controllers write into their screen objects: the text of a <see cref="Text"/>
/// (or the value of a <see cref="TextField"/>), the fill and sprite of an <see cref="Image"/>.
/// An absent or destroyed object is skipped, so a screen left out of a scene costs nothing.
/// </summary>
public static class Screens
{
    /// <summary>Sets the text; <paramref name="plain"/> shows markup as typed (every player-typed string).</summary>
    public static void SetText(SceneObject? obj, string text, bool plain = false)
    {
        if (obj is null || !obj.IsAlive) return;
        if (obj.GetComponent<TextField>() is { } field)
        {
            field.Text = text; // a field never reads markup
            return;
        }
        var label = obj.GetComponent<Text>() ?? obj.AddComponent<Text>();
        label.Content = text;
        label.RichText = !plain;
    }

    public static string GetText(SceneObject? obj)
    {
        if (obj is null) return "";
        if (obj.GetComponent<TextField>() is { } field) return field.Text;
        return obj.GetComponent<Text>()?.Content ?? "";
    }

    /// <summary>Whether the object's text shows markup as typed.</summary>
    public static bool IsPlain(SceneObject? obj)
    {
        if (obj?.GetComponent<TextField>() is { } field) return field.TextView is null or { RichText: false };
        return obj?.GetComponent<Text>() is { RichText: false };
    }

    public static void SetFill(SceneObject? obj, float amount)
    {
        if (obj is null || !obj.IsAlive) return;
        (obj.GetComponent<Image>() ?? obj.AddComponent<Image>()).FillAmount = amount;
    }

    public static float GetFill(SceneObject? obj) => obj?.GetComponent<Image>()?.FillAmount ?? 0f;

    /// <summary>Sets the image's sprite; an empty name leaves a flat box.</summary>
    public static void SetSprite(SceneObject? obj, string sprite)
    {
        if (obj is null || !obj.IsAlive) return;
        (obj.GetComponent<Image>() ?? obj.AddComponent<Image>()).Sprite = string.IsNullOrEmpty(sprite) ? null : sprite;
    }

    public static string GetSprite(SceneObject? obj) => obj?.GetComponent<Image>()?.Sprite ?? "";

    public static void Show(SceneObject? obj, bool shown)
    {
        if (obj is not null && obj.IsAlive) obj.Shown = shown;
    }
}
