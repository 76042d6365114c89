using System.Numerics;

namespace Cubelings.Engine;

/// <summary>A component that places its object's children (or its content) when the layout runs.</summary>
public interface IUiLayout
{
    /// <summary>Places the children; the element's own box is final when this runs, except for its own fit.</summary>
    void Arrange(UiRect self);
}

/// <summary>Where children sit on the cross axis, or where the block of children sits when it is smaller than the list.</summary>
public enum ListAlign : byte { Start, Center, End }

/// <summary>Shared parts of the lists: padding, spacing, alignment, an optional fit of the element to its children.</summary>
public abstract class UiList : Component, IUiLayout
{
    [DesignerValue] private UiPadding _padding;
    [DesignerValue] private float _spacing;
    [DesignerValue] private ListAlign _crossAlign = ListAlign.Start;
    [DesignerValue] private ListAlign _mainAlign = ListAlign.Start;
    [DesignerValue] private bool _stretchChildren;
    [DesignerValue] private bool _fitContent;

    public UiPadding Padding { get => _padding; set => _padding = value; }
    public float Spacing { get => _spacing; set => _spacing = value; }

    /// <summary>Placement across the list (left/centre/right for a vertical list, top/middle/bottom for a horizontal one).</summary>
    public ListAlign CrossAlign { get => _crossAlign; set => _crossAlign = value; }

    /// <summary>Placement of the block along the list when it is shorter than the list (vertical: from the top).</summary>
    public ListAlign MainAlign { get => _mainAlign; set => _mainAlign = value; }

    /// <summary>Stretch each child across the list (inside the padding).</summary>
    public bool StretchChildren { get => _stretchChildren; set => _stretchChildren = value; }

    /// <summary>Size the element along the list to its children plus padding and spacing.</summary>
    public bool FitContent { get => _fitContent; set => _fitContent = value; }

    protected internal override void Wake() => UiRect.Of(Object);

    /// <summary>Children the list places: shown, with a box, not ignoring layout.</summary>
    internal static bool Takes(SceneObject child, out UiRect rect)
    {
        rect = null!;
        if (!child.Shown || child.IsDestroyPending) return false;
        var r = child.GetComponent<UiRect>();
        if (r is null || r.IgnoreLayout) return false;
        rect = r;
        return true;
    }

    /// <summary>A child's size, after fitting it to its own children first when it fits.</summary>
    internal static Vector2 ChildSize(UiRect child)
    {
        child.Object.GetComponent<UiList>()?.ApplyFit(child);
        return child.Size;
    }

    /// <summary>The children's summed length along the list (spacing included) and how many there are.</summary>
    private protected (float Length, int Count) MeasureChildren(UiRect self, bool vertical)
    {
        float total = 0;
        var n = 0;
        foreach (var c in self.Object.ChildList)
        {
            if (!Takes(c, out var r)) continue;
            var size = ChildSize(r);
            total += vertical ? size.Y : size.X;
            n++;
        }
        return (total + Spacing * Math.Max(0, n - 1), n);
    }

    internal static float Factor(ListAlign a) => a switch { ListAlign.Center => 0.5f, ListAlign.End => 1f, _ => 0f };

    /// <summary>Sets the element's size along the list to what its children need.</summary>
    internal abstract void ApplyFit(UiRect self);

    public abstract void Arrange(UiRect self);
}

/// <summary>Children top to bottom.</summary>
public sealed class VerticalList : UiList
{
    internal override void ApplyFit(UiRect self)
    {
        if (!FitContent) return;
        var h = Padding.Top + Padding.Bottom + MeasureChildren(self, vertical: true).Length;
        if (MathF.Abs(self.Size.Y - h) > 1e-3f) self.SetHeight(h);
    }

    public override void Arrange(UiRect self)
    {
        ApplyFit(self);
        var size = self.Size;
        var p = Padding;
        var total = MeasureChildren(self, vertical: true).Length;
        var inner = size.X - p.Left - p.Right;
        var y = size.Y - p.Top - MathF.Max(0, size.Y - p.Top - p.Bottom - total) * Factor(MainAlign);
        var fx = Factor(CrossAlign);
        foreach (var c in self.Object.ChildList)
        {
            if (!Takes(c, out var r)) continue;
            var s = ChildSize(r);
            var w = StretchChildren ? inner : s.X;
            y -= s.Y;
            var x = p.Left + (inner - w) * fx;
            r.PlaceInParent(new Vector2(x, y), new Vector2(w, s.Y), new Vector2(fx, 1f), stretchX: StretchChildren);
            y -= Spacing;
        }
    }
}

/// <summary>Children left to right.</summary>
public sealed class HorizontalList : UiList
{
    internal override void ApplyFit(UiRect self)
    {
        if (!FitContent) return;
        var w = Padding.Left + Padding.Right + MeasureChildren(self, vertical: false).Length;
        if (MathF.Abs(self.Size.X - w) > 1e-3f) self.SetWidth(w);
    }

    public override void Arrange(UiRect self)
    {
        ApplyFit(self);
        var size = self.Size;
        var p = Padding;
        var total = MeasureChildren(self, vertical: false).Length;
        var inner = size.Y - p.Top - p.Bottom;
        var x = p.Left + MathF.Max(0, size.X - p.Left - p.Right - total) * Factor(MainAlign);
        // Cross alignment for a row reads from the top: Start = top.
        var fy = 1f - Factor(CrossAlign);
        foreach (var c in self.Object.ChildList)
        {
            if (!Takes(c, out var r)) continue;
            var s = ChildSize(r);
            var h = StretchChildren ? inner : s.Y;
            var y = p.Bottom + (inner - h) * fy;
            r.PlaceInParent(new Vector2(x, y), new Vector2(s.X, h), new Vector2(0f, fy), stretchY: StretchChildren);
            x += s.X + Spacing;
        }
    }
}

/// <summary>Cells of one size in rows, left to right then top to bottom.</summary>
public sealed class GridList : UiList
{
    [DesignerValue] private Vector2 _cellSize = new(100, 100);
    [DesignerValue] private Vector2 _cellSpacing;
    [DesignerValue] private int _columns;

    public Vector2 CellSize { get => _cellSize; set => _cellSize = value; }

    /// <summary>Gap between cells (x between columns, y between rows).</summary>
    public Vector2 CellSpacing { get => _cellSpacing; set => _cellSpacing = value; }

    /// <summary>A fixed column count, or 0 for as many as fit the width.</summary>
    public int Columns { get => _columns; set => _columns = Math.Max(0, value); }

    private int ColumnCount(float width)
    {
        if (_columns > 0) return _columns;
        var inner = width - Padding.Left - Padding.Right;
        return Math.Max(1, (int)MathF.Floor((inner + _cellSpacing.X) / MathF.Max(1e-3f, _cellSize.X + _cellSpacing.X)));
    }

    private static int Count(UiRect self)
    {
        var n = 0;
        foreach (var c in self.Object.ChildList)
            if (Takes(c, out _)) n++;
        return n;
    }

    internal override void ApplyFit(UiRect self)
    {
        if (!FitContent) return;
        var n = Count(self);
        var cols = ColumnCount(self.Size.X);
        var rows = (n + cols - 1) / cols;
        var h = Padding.Top + Padding.Bottom + rows * _cellSize.Y + Math.Max(0, rows - 1) * _cellSpacing.Y;
        if (MathF.Abs(self.Size.Y - h) > 1e-3f) self.SetHeight(h);
    }

    public override void Arrange(UiRect self)
    {
        ApplyFit(self);
        var size = self.Size;
        var n = Count(self);
        var cols = Math.Min(ColumnCount(size.X), Math.Max(1, n));
        var blockW = cols * _cellSize.X + (cols - 1) * _cellSpacing.X;
        var startX = Padding.Left + MathF.Max(0, size.X - Padding.Left - Padding.Right - blockW) * Factor(CrossAlign);
        var i = 0;
        foreach (var c in self.Object.ChildList)
        {
            if (!Takes(c, out var r)) continue;
            var col = i % cols;
            var row = i / cols;
            var x = startX + col * (_cellSize.X + _cellSpacing.X);
            var y = size.Y - Padding.Top - row * (_cellSize.Y + _cellSpacing.Y) - _cellSize.Y;
            r.PlaceInParent(new Vector2(x, y), _cellSize, new Vector2(0f, 1f));
            i++;
        }
    }
}
