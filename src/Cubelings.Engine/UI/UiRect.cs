using System.Numerics;

namespace Cubelings.Engine;

/// <summary>Inner margins of a list or grid, in reference pixels.</summary>
public readonly record struct UiPadding(float Left, float Right, float Top, float Bottom)
{
    public static UiPadding All(float v) => new(v, v, v, v);
}

/// <summary>
/// The box of an interface element, placed inside its parent's box: anchors (fractions of the
/// parent's box), a pivot (fraction of its own box), an anchored position (pivot offset from the
/// anchor point) and a size delta (size beyond the anchors' span). Units are reference pixels,
/// origin bottom-left, y up. The element's transform local position is kept at its pivot, so the
/// transform's world position is the element's screen point; moving the transform directly
/// (a tween, a pointer placed by world position) is taken back into the anchored position.
/// </summary>
public sealed class UiRect : Component
{
    [DesignerValue] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [DesignerValue] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [DesignerValue] private Vector2 _pivot = new(0.5f, 0.5f);
    [DesignerValue] private Vector2 _anchored;
    [DesignerValue] private Vector2 _sizeDelta = new(100, 100);
    [DesignerValue] private bool _ignoreLayout;
    // What we last wrote to the transform; a difference means someone else moved it.
    [DesignerValue] private Vector2 _written;
    [DesignerValue] private bool _hasWritten;
    internal bool IsScreenCanvas;

    /// <summary>Creates a shown object with a box under <paramref name="parent"/> (a root box fills the screen's space).</summary>
    public static UiRect Create(Runtime runtime, string name, SceneObject? parent = null)
    {
        var o = runtime.CreateObject(name, parent);
        return o.AddComponent<UiRect>();
    }

    /// <summary>The object's box, added when it has none.</summary>
    public static UiRect Of(SceneObject obj) => obj.GetComponent<UiRect>() ?? obj.AddComponent<UiRect>();

    public Vector2 AnchorMin { get => _anchorMin; set { Sync(); _anchorMin = value; Apply(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { Sync(); _anchorMax = value; Apply(); } }
    public Vector2 Pivot { get => _pivot; set { Sync(); _pivot = value; Apply(); } }

    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return _anchored;
        }
        set
        {
            Sync();
            _anchored = value;
            Apply();
        }
    }

    public Vector2 SizeDelta { get => _sizeDelta; set { Sync(); _sizeDelta = value; Apply(); } }

    /// <summary>Lists and grids leave this element where it is.</summary>
    public bool IgnoreLayout { get => _ignoreLayout; set => _ignoreLayout = value; }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        Sync();
        _anchorMin = min;
        _anchorMax = max;
        Apply();
    }

    /// <summary>Anchors to the parent's whole box with the given insets (left, right, top, bottom).</summary>
    public void Stretch(UiPadding inset = default)
    {
        Sync();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-(inset.Left + inset.Right), -(inset.Top + inset.Bottom));
        _anchored = new Vector2(
            inset.Left - _pivot.X * (inset.Left + inset.Right),
            inset.Bottom - _pivot.Y * (inset.Top + inset.Bottom));
        Apply();
    }

    /// <summary>Sets the size by adjusting the size delta against the anchors' span.</summary>
    public void SetSize(Vector2 size)
    {
        var span = (_anchorMax - _anchorMin) * ParentSize();
        SizeDelta = size - span;
    }

    public void SetWidth(float width) => SetSize(new Vector2(width, Size.Y));
    public void SetHeight(float height) => SetSize(new Vector2(Size.X, height));

    /// <summary>The parent box, or null when the parent has none (or this is a root).</summary>
    public UiRect? ParentRect => Object.Parent?.GetComponent<UiRect>();

    /// <summary>Width and height in the parent's units.</summary>
    public Vector2 Size
    {
        get
        {
            if (IsScreenCanvas && Object.Parent is null) return Runtime.ScreenSize;
            return (_anchorMax - _anchorMin) * ParentSize() + _sizeDelta;
        }
    }

    /// <summary>The box in its own local space (origin at the pivot).</summary>
    public UiBox LocalBox
    {
        get
        {
            var s = Size;
            return new UiBox(-_pivot * s, s);
        }
    }

    /// <summary>The pivot point in the parent's local space (the transform's local position).</summary>
    public Vector2 LocalPivotPosition
    {
        get
        {
            if (IsScreenCanvas && Object.Parent is null) return Runtime.ScreenSize * _pivot;
            var (min, size) = ParentLocalBox();
            return min + size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot) + _anchored;
        }
    }

    /// <summary>The four corners in screen space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var b = LocalBox;
        var m = Transform.LocalToWorld;
        corners[0] = Vector2.Transform(b.Min, m);
        corners[1] = Vector2.Transform(new Vector2(b.Min.X, b.Max.Y), m);
        corners[2] = Vector2.Transform(b.Max, m);
        corners[3] = Vector2.Transform(new Vector2(b.Max.X, b.Min.Y), m);
    }

    /// <summary>The screen-aligned bounds of the box on screen.</summary>
    public UiBox ScreenBox
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return new UiBox(min, max - min);
        }
    }

    /// <summary>The centre of the box on screen.</summary>
    public Vector2 ScreenCenter => Transform.TransformPoint(LocalBox.Center);

    /// <summary>Whether a screen point lies inside the box (rotation and scale honoured; a zero scale contains nothing).</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (!Matrix3x2.Invert(Transform.LocalToWorld, out var inv)) return false;
        var lossy = Transform.LossyScale;
        if (lossy.X == 0 || lossy.Y == 0) return false;
        return LocalBox.Contains(Vector2.Transform(screen, inv));
    }

    /// <summary>The draw transform of a box centred on the origin covering this element.</summary>
    internal Matrix3x2 BoxMatrix(in UiBox box) => Matrix3x2.CreateTranslation(box.Center) * Transform.LocalToWorld;

    internal Vector2 ParentSize()
    {
        var parent = Object.Parent;
        if (parent is null) return Runtime.ScreenSize;
        var pr = parent.GetComponent<UiRect>();
        return pr is null ? Vector2.Zero : pr.Size;
    }

    private (Vector2 Min, Vector2 Size) ParentLocalBox()
    {
        var parent = Object.Parent;
        if (parent is null) return (Vector2.Zero, Runtime.ScreenSize);
        var pr = parent.GetComponent<UiRect>();
        if (pr is null) return (Vector2.Zero, Vector2.Zero);
        var b = pr.LocalBox;
        return (b.Min, b.Size);
    }

    /// <summary>Takes a move of the transform made by someone else into the anchored position.</summary>
    internal void Sync()
    {
        if (!_hasWritten || Object is null) return;
        var cur = Transform.LocalPosition;
        var xy = new Vector2(cur.X, cur.Y);
        if (xy == _written) return;
        _anchored += xy - _written;
        _written = xy;
    }

    /// <summary>Writes the pivot position to the transform.</summary>
    internal void Apply()
    {
        if (Object is null) return;
        var p = LocalPivotPosition;
        var z = Transform.LocalPosition.Z;
        Transform.LocalPosition = new Vector3(p.X, p.Y, z);
        _written = p;
        _hasWritten = true;
    }

    /// <summary>
    /// Places this element so that its box covers [min, min + size] of its parent's box (measured
    /// from the parent's bottom-left), with its anchors collapsed to <paramref name="anchor"/>, or
    /// stretched on an axis whose stretch flag is set.
    /// </summary>
    internal void PlaceInParent(Vector2 min, Vector2 size, Vector2 anchor, bool stretchX = false, bool stretchY = false)
    {
        Sync();
        var ps = ParentSize();
        _anchorMin = new Vector2(stretchX ? 0 : anchor.X, stretchY ? 0 : anchor.Y);
        _anchorMax = new Vector2(stretchX ? 1 : anchor.X, stretchY ? 1 : anchor.Y);
        _sizeDelta = size - (_anchorMax - _anchorMin) * ps;
        _anchored = min - ps * Vector2.Lerp(_anchorMin, _anchorMax, _pivot) + _pivot * size;
        Apply();
    }

    protected internal override void Wake()
    {
        Sync();
        Apply();
    }
}

/// <summary>An axis-aligned box: its bottom-left corner and its size.</summary>
public readonly record struct UiBox(Vector2 Min, Vector2 Size)
{
    public Vector2 Max => Min + Size;
    public Vector2 Center => Min + Size * 0.5f;
    public float Width => Size.X;
    public float Height => Size.Y;

    public bool Contains(Vector2 p) => p.X >= Min.X && p.Y >= Min.Y && p.X <= Min.X + Size.X && p.Y <= Min.Y + Size.Y;
}
