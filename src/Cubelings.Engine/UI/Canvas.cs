namespace Cubelings.Engine;

/// <summary>
/// A layer of interface drawn over the world. Canvases draw by <see cref="SortOrder"/> (lower
/// first; ties in hierarchy order). A canvas inside another one is part of it, unless
/// <see cref="OverrideSorting"/> is set: then it and its subtree draw (and take taps) at its own
/// order. A canvas at the root covers the whole reference screen whatever its box says.
/// </summary>
public sealed class Canvas : Component
{
    [DesignerValue] private int _sortOrder;
    [DesignerValue] private bool _overrideSorting;

    public int SortOrder { get => _sortOrder; set => _sortOrder = value; }

    /// <summary>For a canvas inside another: draw at this canvas's own order instead of the parent's.</summary>
    public bool OverrideSorting { get => _overrideSorting; set => _overrideSorting = value; }

    /// <summary>Kept for scenes that ask for an extra texture channel; the display needs none.</summary>
    public bool ExtraTextureChannel { get; set; }

    protected internal override void Wake()
    {
        UiRect.Of(Object).IsScreenCanvas = true;
    }

    protected internal override void OnShown() => Runtime.UI.AddCanvas(this);
    protected internal override void OnHidden() => Runtime.UIIfCreated?.RemoveCanvas(this);

    /// <summary>The enabled canvas this one is nested in, or null for a root canvas.</summary>
    internal Canvas? ParentCanvas
    {
        get
        {
            for (var o = Object.Parent; o is not null; o = o.Parent)
            {
                var c = o.GetComponent<Canvas>();
                if (c is not null && c.Enabled) return c;
            }
            return null;
        }
    }
}

/// <summary>
/// Transparency for a subtree: <see cref="Alpha"/> multiplies everything below; with
/// <see cref="BlocksTaps"/> off taps pass through the subtree, with <see cref="Interactable"/> off
/// its buttons and receivers do not react (they still stop taps).
/// </summary>
public sealed class AlphaGroup : Component
{
    [DesignerValue] private float _alpha = 1f;
    [DesignerValue] private bool _blocksTaps = true;
    [DesignerValue] private bool _interactable = true;

    public float Alpha { get => _alpha; set => _alpha = float.IsNaN(value) ? 0f : MathEx.Clamp01(value); }
    public bool BlocksTaps { get => _blocksTaps; set => _blocksTaps = value; }
    public bool Interactable { get => _interactable; set => _interactable = value; }
}

/// <summary>Clips the drawing and the taps of this element's children to its box.</summary>
public sealed class UiClip : Component
{
    [DesignerValue] private bool _cullOutside;

    /// <summary>
    /// Skips, drawing and taps alike, every element below whose box lies wholly outside this one,
    /// with its children: for content that keeps within its elements' boxes (pages, rows), so the
    /// display is not sent what the clip would hide anyway.
    /// </summary>
    public bool CullOutside { get => _cullOutside; set => _cullOutside = value; }
}
