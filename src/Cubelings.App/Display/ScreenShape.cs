using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.App.Display;

/// <summary>
/// The screen the game takes for a page: always 1080 reference pixels wide, and on a portrait page
/// as tall as the page's shape asks, from the 9:16 reference up to 9:21. A page beyond that range
/// (or a landscape one) shows the screen it gets with bands.
/// </summary>
public static class ScreenShape
{
    public static Vector2 Reference => RuntimeOptions.ReferenceScreen;

    public static int Width => (int)Reference.X;

    public static int ReferenceHeight => (int)Reference.Y;

    /// <summary>9:21, the tallest shape the interface is laid out for.</summary>
    public const int MaxHeight = 2520;

    public static Vector2 ForPage(int pageWidth, int pageHeight)
    {
        if (pageWidth <= 0 || pageHeight <= pageWidth) return Reference;
        var height = Math.Round((double)Width * pageHeight / pageWidth, MidpointRounding.AwayFromZero);
        return new Vector2(Width, (float)Math.Clamp(height, ReferenceHeight, MaxHeight));
    }
}
