using System.Numerics;

namespace Cubelings.Engine;

/// <summary>
/// An orthographic view of the world. It looks at its object's position (and turns with its
/// rotation); <see cref="Size"/> is half the view height in world units on a screen of the
/// <see cref="ReferenceAspect"/>. The width in world units is that of the reference shape whatever
/// the screen's height, so a taller screen shows more above and below instead of zooming in.
/// Screen points are reference pixels with the origin bottom-left, the units the screen-space UI
/// uses; viewport points run 0..1 across the screen.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the view height in world units.</summary>
    [DesignerValue] public float Size = 5f;

    /// <summary>What the display clears to before the world is drawn.</summary>
    [DesignerValue] public Color Background = new(0.2f, 0.22f, 0.3f);

    private Matrix3x2 _worldToScreen;
    private Matrix3x2 _screenToWorld;
    private int _cachedVersion = -1;
    private float _cachedSize;
    private Vector2 _cachedScreen;

    /// <summary>Width over height of the shape <see cref="Size"/> is given for (9:16).</summary>
    public const float ReferenceAspect = 9f / 16f;

    public Vector2 ScreenSize => Runtime.ScreenSize;

    /// <summary>Screen pixels per world unit: the screen's width spans the reference shape's width.</summary>
    public float PixelsPerUnit => ReferenceHeight / (2f * SafeSize);

    /// <summary>Half the view width in world units.</summary>
    public float HalfWidth => SafeSize * ReferenceAspect;

    /// <summary>Half the view height in world units: <see cref="Size"/>, or more on a taller screen.</summary>
    public float HalfHeight => ReferenceHeight > 0 ? SafeSize * (ScreenSize.Y / ReferenceHeight) : SafeSize;

    /// <summary>Width over height of the screen.</summary>
    public float Aspect => ScreenSize.Y > 0 ? ScreenSize.X / ScreenSize.Y : 1f;

    // The height the screen would have at the reference shape (exactly 1920 for 1080 wide).
    private float ReferenceHeight => ScreenSize.X / ReferenceAspect;

    // A zero or negative size would divide by zero; the view then shows one unit.
    private float SafeSize => Size > 1e-6f ? Size : 0.5f;

    /// <summary>Maps world (x, y) to screen pixels.</summary>
    public Matrix3x2 WorldToScreenMatrix
    {
        get
        {
            Refresh();
            return _worldToScreen;
        }
    }

    public Matrix3x2 ScreenToWorldMatrix
    {
        get
        {
            Refresh();
            return _screenToWorld;
        }
    }

    public Vector2 WorldToScreen(Vector3 world) => Vector2.Transform(new Vector2(world.X, world.Y), WorldToScreenMatrix);

    public Vector2 WorldToScreen(Vector2 world) => Vector2.Transform(world, WorldToScreenMatrix);

    /// <summary>The world point on the z = 0 plane under a screen point.</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var w = Vector2.Transform(screen, ScreenToWorldMatrix);
        return new Vector3(w.X, w.Y, 0f);
    }

    public Vector2 WorldToViewport(Vector3 world)
    {
        var s = WorldToScreen(world);
        var size = ScreenSize;
        return new Vector2(size.X > 0 ? s.X / size.X : 0f, size.Y > 0 ? s.Y / size.Y : 0f);
    }

    public Vector3 ViewportToWorld(Vector2 viewport) => ScreenToWorld(viewport * ScreenSize);

    private void Refresh()
    {
        var t = Transform;
        var screen = ScreenSize;
        if (_cachedVersion == t.Version && _cachedSize == Size && _cachedScreen == screen && _cachedVersion != -1) return;
        var pos = t.Position;
        var ppu = PixelsPerUnit;
        _worldToScreen = Matrix3x2.CreateTranslation(-pos.X, -pos.Y)
            * Matrix3x2.CreateRotation(-t.Rotation * MathEx.Deg2Rad)
            * Matrix3x2.CreateScale(ppu)
            * Matrix3x2.CreateTranslation(screen.X * 0.5f, screen.Y * 0.5f);
        if (!Matrix3x2.Invert(_worldToScreen, out _screenToWorld)) _screenToWorld = Matrix3x2.Identity;
        _cachedVersion = t.Version;
        _cachedSize = Size;
        _cachedScreen = screen;
    }

    protected internal override void Wake() => Runtime.Rendering.RegisterCamera(this);

    protected internal override void OnDestroyed() => Runtime.Rendering.UnregisterCamera(this);
}
