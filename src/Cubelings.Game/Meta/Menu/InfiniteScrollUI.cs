using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>Scrolls a repeating background: the texture rectangle moves by scrollSpeed texture widths a second.</summary>
public sealed class InfiniteScrollUI : Component
{
    [DesignerValue] public RawImage? rawImage;
    [DesignerValue] public Vector2 scrollSpeed = new(0.5f, 0);

    protected override void Frame()
    {
        if (!rawImage.Exists()) return;
        var uv = rawImage!.UvRect;
        rawImage.UvRect = new UiBox(uv.Min + scrollSpeed * Time.DeltaTime, uv.Size);
    }
}
