using System.Numerics;

namespace Cubelings.Engine;

/// <summary>
/// A sprite image (a file of content/art) centred on its object, <see cref="Size"/> world units
/// across, tinted by <see cref="Color"/> (alpha included) and painted through a material.
/// </summary>
public sealed class Sprite : WorldDrawable, ILookTarget
{
    /// <summary>The sprite's name: its file in content/art without the extension. Empty draws nothing.</summary>
    [DesignerValue] public string? SpriteName;

    [DesignerValue] public Color Color = Color.White;

    /// <summary>Width and height in world units (before the object's scale).</summary>
    [DesignerValue] public Vector2 Size = Vector2.One;

    [DesignerValue] public bool FlipX;
    [DesignerValue] public bool FlipY;

    /// <summary>Greys the sprite whatever its material.</summary>
    [DesignerValue] public bool Greyscale;

    [DesignerValue] private Material? _sharedMaterial;

    private Material? _ownMaterial;
    private SpriteRef _sprite;

    /// <summary>The sprite id in <see cref="Runtime.SpriteNames"/>; setting it sets the name.</summary>
    public int SpriteId
    {
        get => _sprite.Resolve(Runtime, SpriteName);
        set => SpriteName = value < 0 ? null : Runtime.SpriteNames.NameOf(value);
    }

    /// <summary>The material as authored, shared with other sprites. Swapping it drops this sprite's own copy.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _ownMaterial = null;
        }
    }

    /// <summary>This sprite's own copy of its material, made on first use; change values on it.</summary>
    public Material Material
    {
        get => _ownMaterial ??= _sharedMaterial?.Copy() ?? new Material();
        set => _ownMaterial = value;
    }

    /// <summary>What is drawn: the own copy when there is one, else the shared material.</summary>
    public Material? ActiveMaterial => _ownMaterial ?? _sharedMaterial;

    Color ILookTarget.LookColor
    {
        get => Color;
        set => Color = value;
    }

    string? ILookTarget.LookSprite
    {
        get => SpriteName;
        set => SpriteName = value;
    }

    public override void Draw(DrawList list, in Matrix3x2 worldToScreen)
    {
        var id = _sprite.Resolve(Runtime, SpriteName);
        if (id < 0 || Color.A <= 0f) return;
        ref var c = ref list.Add(DrawKind.Sprite);
        c.SpriteId = id;
        c.SetTransform(LocalToScreen(worldToScreen));
        c.Width = Size.X;
        c.Height = Size.Y;
        var flags = DrawFlags.None;
        if (FlipX) flags |= DrawFlags.FlipX;
        if (FlipY) flags |= DrawFlags.FlipY;
        if (Greyscale) flags |= DrawFlags.Greyscale;
        var tint = Color;
        var m = ActiveMaterial;
        if (m is not null)
        {
            tint *= m.Color;
            switch (m.Look)
            {
                case MaterialLook.Greyscale:
                    flags |= DrawFlags.Greyscale;
                    break;
                case MaterialLook.Filled:
                    flags |= DrawFlags.Filled;
                    var fill = m.FillFloat is { } f ? MathEx.Clamp01(m.GetFloat(f, 1f)) : 1f;
                    // The upper band never sits below the fill.
                    var band = m.BandFloat is { } g ? MathF.Max(fill, MathEx.Clamp01(m.GetFloat(g, fill))) : fill;
                    c.P0 = fill;
                    c.P1 = band;
                    c.Color2 = (m.Color2 * new Color(1, 1, 1, Color.A)).ToRgba32();
                    break;
            }
        }
        c.Flags = flags;
        c.Color = tint.ToRgba32();
    }
}
