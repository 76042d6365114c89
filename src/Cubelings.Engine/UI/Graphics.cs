using System.Numerics;

namespace Cubelings.Engine;

/// <summary>Something an interface element paints: an image, a raw image or a text.</summary>
public abstract class UiGraphic : Component
{
    [DesignerValue] private Color _color = Color.White;
    [DesignerValue] private bool _blocksTaps = true;

    public Color Color { get => _color; set => _color = value; }

    /// <summary>Whether a tap on this graphic stops here (and goes to the nearest button or receiver above it).</summary>
    public bool BlocksTaps { get => _blocksTaps; set => _blocksTaps = value; }

    /// <summary>Tint a button puts on its graphic while it is not interactable.</summary>
    internal Color StateTint = Color.White;

    protected internal override void Wake() => UiRect.Of(Object);

    /// <summary>Appends this graphic's commands; <paramref name="alpha"/> is the product of the groups above.</summary>
    internal abstract void Emit(DrawList list, UiRect rect, float alpha);

    internal uint PackedColor(Color c, float alpha) => (c * StateTint).WithAlpha(c.A * StateTint.A * alpha).ToRgba32();

    internal static void Place(ref DrawCommand cmd, UiRect rect, in UiBox box)
    {
        cmd.Width = box.Width;
        cmd.Height = box.Height;
        cmd.SetTransform(rect.BoxMatrix(box));
    }
}

/// <summary>A sprite (or a flat box when it has none), tinted, optionally part-filled and greyed.</summary>
public sealed class Image : UiGraphic, ILookTarget
{
    [DesignerValue] private string? _sprite;
    [DesignerValue] private FillMethod _fill;
    [DesignerValue] private float _fillAmount = 1f;
    [DesignerValue] private bool _greyscale;
    private string? _idFor;
    private int _id = -1;

    /// <summary>A sprite name (a file of content/art without its extension), or null for a flat box.</summary>
    public string? Sprite { get => _sprite; set => _sprite = value; }

    /// <summary>Horizontal fills from the left, vertical from the bottom, radial clockwise from the top.</summary>
    public FillMethod Fill { get => _fill; set => _fill = value; }

    /// <summary>0..1; values outside are clamped (above 1 shows full).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : MathEx.Clamp01(value);
    }

    public bool Greyscale { get => _greyscale; set => _greyscale = value; }

    // A look's colour and sprite tracks drive an image as they drive a world sprite.
    Color ILookTarget.LookColor { get => Color; set => Color = value; }
    string? ILookTarget.LookSprite { get => Sprite; set => Sprite = value; }

    /// <summary>A sprite a button shows in place of <see cref="Sprite"/> while it is not interactable.</summary>
    internal string? StateSprite;

    internal int SpriteIdFor(string? name)
    {
        if (name is null) return -1;
        if (!ReferenceEquals(name, _idFor))
        {
            _idFor = name;
            _id = Runtime.SpriteNames.IdOf(name);
        }
        return _id;
    }

    internal override void Emit(DrawList list, UiRect rect, float alpha)
    {
        var id = SpriteIdFor(StateSprite ?? _sprite);
        ref var cmd = ref list.Add(id >= 0 ? DrawKind.Sprite : DrawKind.Rect);
        cmd.SpriteId = id;
        cmd.Color = PackedColor(Color, alpha);
        if (_greyscale) cmd.Flags |= DrawFlags.Greyscale;
        if (_fill != FillMethod.None)
        {
            cmd.Fill = _fill;
            cmd.P0 = _fillAmount;
        }
        Place(ref cmd, rect, rect.LocalBox);
    }
}

/// <summary>
/// A texture repeated over the box, shifted by <see cref="UvRect"/>'s offset (in texture sizes),
/// for scrolling backgrounds. The offset may grow without bound; only its fraction is drawn.
/// </summary>
public sealed class RawImage : UiGraphic
{
    [DesignerValue] private string? _texture;
    [DesignerValue] private UiBox _uvRect = new(Vector2.Zero, Vector2.One);
    private string? _idFor;
    private int _id = -1;

    public string? Texture { get => _texture; set => _texture = value; }

    /// <summary>The texture rectangle: offset (Min) and size in texture units.</summary>
    public UiBox UvRect { get => _uvRect; set => _uvRect = value; }

    internal override void Emit(DrawList list, UiRect rect, float alpha)
    {
        if (_texture is null) return;
        if (!ReferenceEquals(_texture, _idFor))
        {
            _idFor = _texture;
            _id = Runtime.SpriteNames.IdOf(_texture);
        }
        ref var cmd = ref list.Add(DrawKind.Sprite);
        cmd.SpriteId = _id;
        cmd.Color = PackedColor(Color, alpha);
        cmd.Flags |= DrawFlags.Tiled;
        cmd.P1 = Frac(_uvRect.Min.X);
        cmd.P2 = Frac(_uvRect.Min.Y);
        Place(ref cmd, rect, rect.LocalBox);
    }

    private static float Frac(float v)
    {
        if (!float.IsFinite(v)) return 0f;
        var f = v - MathF.Floor(v);
        return f >= 1f ? 0f : f;
    }
}
