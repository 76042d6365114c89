using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// Keeps a one-line text (a player's name on its plate) inside its box: the font shrinks from
/// <see cref="maxFontSize"/> when the text would be wider. The width is judged on the game's side
/// from generous per-letter widths of a bold sans-serif, so it errs towards small; a name of
/// ordinary letters keeps the full size.
/// </summary>
public sealed class FitToWidth : Component
{
    [DesignerValue] public float maxFontSize = 52;

    private string? _fitted;
    private float _width = -1;

    protected override void LateFrame()
    {
        if (GetComponent<Text>() is not { } text) return;
        var width = UiRect.Of(Object).Size.X;
        if (text.Content == _fitted && width == _width) return;
        _fitted = text.Content;
        _width = width;
        text.FontSize = FittedSize(text.Content, maxFontSize, width);
    }

    /// <summary>The largest size up to <paramref name="max"/> at which <paramref name="content"/> fits <paramref name="width"/>.</summary>
    public static float FittedSize(string content, float max, float width)
    {
        // The outline's stroke (an eighth of the size) reaches a sixteenth past each end.
        var ems = WidthInEms(content) + 0.125f;
        return width > 0 && ems * max > width ? width / ems : max;
    }

    /// <summary>The line's width in ems, at least what a bold sans-serif of any platform takes.</summary>
    public static float WidthInEms(string content)
    {
        var ems = 0f;
        foreach (var rune in content.EnumerateRunes())
        {
            var c = rune.Value;
            ems += c switch
            {
                'W' or 'M' or 'm' or 'w' or '@' or '%' => 1.2f,
                ' ' => 0.4f,
                'i' or 'l' or 'j' or 'I' or '\'' or '.' or ',' or ':' or ';' or '!' or '|' => 0.42f,
                >= 'A' and <= 'Z' => 0.92f,
                >= 'a' and <= 'z' or >= '0' and <= '9' => 0.74f,
                < 0x80 => 0.8f,
                _ => 1.25f, // other scripts and pictures: as wide as they come
            };
        }
        return ems;
    }
}
