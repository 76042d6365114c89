using System.Numerics;

namespace Cubelings.Engine;

/// <summary>
/// Horizontal pages that snap: the content's shown children are the pages, each as wide as the
/// viewport (or <see cref="PageWidth"/>) and as tall, side by side with <see cref="Spacing"/>.
/// A swipe past <see cref="SwipeThreshold"/> of a page (or a quick flick) moves one page on;
/// a shorter drag snaps back to the nearest page.
/// </summary>
public sealed class PageScroller : Component, IUiLayout, IDragTarget
{
    [DesignerValue] private UiRect? _content;
    [DesignerValue] private float _pageWidth;
    [DesignerValue] private float _spacing;
    [DesignerValue] private bool _userDraggable = true;
    [DesignerValue] private float _snapSeconds = 0.3f;
    [DesignerValue] private float _swipeThreshold = 0.15f;
    [DesignerValue] private bool _clip = true;

    private float _position;
    private int _current;
    private bool _dragging;
    private float _dragStartX, _dragStartPosition, _dragLastX, _dragSpeed;
    private bool _moving;
    private float _moveFrom, _moveTo, _moveTime;

    /// <summary>The box holding the pages, a child of this element.</summary>
    public UiRect? Content { get => _content; set => _content = value; }

    /// <summary>Page width, or 0 for the viewport's width.</summary>
    public float PageWidth { get => _pageWidth; set => _pageWidth = MathF.Max(0, value); }

    public float Spacing { get => _spacing; set => _spacing = value; }
    public bool UserDraggable { get => _userDraggable; set => _userDraggable = value; }
    public float SnapSeconds { get => _snapSeconds; set => _snapSeconds = MathF.Max(0, value); }

    /// <summary>Fraction of a page a drag must cover to turn it.</summary>
    public float SwipeThreshold { get => _swipeThreshold; set => _swipeThreshold = MathEx.Clamp01(value); }

    public bool Clip { get => _clip; set => _clip = value; }

    /// <summary>The page shown, or being moved to.</summary>
    public int CurrentPage => _current;

    /// <summary>Where the view stands, in pages (fractional while moving).</summary>
    public float Position => _position;

    public bool IsMoving => _moving || _dragging;

    /// <summary>Raised with the new page whenever <see cref="CurrentPage"/> changes.</summary>
    public GameEvent<int> PageChanged { get; } = new();

    public int PageCount
    {
        get
        {
            if (_content is null) return 0;
            var n = 0;
            foreach (var c in _content.Object.ChildList)
                if (IsPage(c)) n++;
            return n;
        }
    }

    /// <summary>The page at an index among the pages, or null.</summary>
    public SceneObject? PageAt(int index)
    {
        if (_content is null) return null;
        var n = 0;
        foreach (var c in _content.Object.ChildList)
        {
            if (!IsPage(c)) continue;
            if (n++ == index) return c;
        }
        return null;
    }

    private static bool IsPage(SceneObject c) => c.Shown && !c.IsDestroyPending && c.GetComponent<UiRect>() is not null;

    private float Stride => PageSize().X + _spacing;

    private Vector2 PageSize()
    {
        var view = UiRect.Of(Object).Size;
        return new Vector2(_pageWidth > 0 ? _pageWidth : view.X, view.Y);
    }

    /// <summary>
    /// Puts a page at an index (clamped to 0..count); a template is copied first. The view keeps
    /// its page index, so a page put at or before it shifts what is shown by one.
    /// </summary>
    public SceneObject InsertPage(SceneObject page, int index)
    {
        ArgumentNullException.ThrowIfNull(page);
        if (_content is null) throw new InvalidOperationException($"{Object.Name}: the page scroller has no content.");
        var count = PageCount;
        index = Math.Clamp(index, 0, count);
        // Sibling index of the page now at that index (children that are not pages are kept in place).
        var before = PageAt(index);
        var sibling = before is null ? -1 : before.SiblingIndex;
        SceneObject obj;
        if (page.IsTemplate)
        {
            obj = Runtime.Instantiate(page, _content.Object);
            if (sibling >= 0) obj.SetSiblingIndex(sibling);
        }
        else
        {
            obj = page;
            obj.SetParent(_content.Object, false, sibling);
        }
        UiRect.Of(obj);
        Arrange(UiRect.Of(Object));
        return obj;
    }

    /// <summary>Moves to a page (clamped), over <see cref="SnapSeconds"/> when animated, else at once.</summary>
    public void GoToPage(int page, bool animated = true)
    {
        var count = PageCount;
        page = count == 0 ? 0 : Math.Clamp(page, 0, count - 1);
        SetCurrent(page);
        if (!animated || _snapSeconds <= 0)
        {
            _moving = false;
            _position = page;
            Arrange(UiRect.Of(Object));
            return;
        }
        _moveFrom = _position;
        _moveTo = page;
        _moveTime = 0;
        _moving = true;
    }

    public void NextPage() => GoToPage(_current + 1);
    public void PreviousPage() => GoToPage(_current - 1);

    /// <summary>Re-lays the pages (after adding or removing some by hand) and keeps the current page in range.</summary>
    public void Refresh()
    {
        var count = PageCount;
        if (count > 0 && _current > count - 1) GoToPage(count - 1, false);
        else Arrange(UiRect.Of(Object));
    }

    private void SetCurrent(int page)
    {
        if (page == _current) return;
        _current = page;
        PageChanged.Invoke(page);
    }

    protected internal override void Wake()
    {
        var self = UiRect.Of(Object);
        // Pages lie side by side in the view's own size: the ones out of view are not drawn at all.
        if (_clip && self.Object.GetComponent<UiClip>() is null) self.Object.AddComponent<UiClip>().CullOutside = true;
    }

    public void Arrange(UiRect self)
    {
        if (_content is null || _content.Object is null) return;
        var page = PageSize();
        var count = PageCount;
        var width = MathF.Max(0, count * page.X + Math.Max(0, count - 1) * _spacing);
        // The content is pinned to the viewport's left edge and slides left by the position.
        _content.Pivot = new Vector2(0f, 0.5f);
        _content.PlaceInParent(new Vector2(-_position * Stride, 0), new Vector2(width, page.Y), new Vector2(0f, 0.5f), stretchY: true);
        var i = 0;
        foreach (var c in _content.Object.ChildList)
        {
            if (!IsPage(c)) continue;
            c.GetComponent<UiRect>()!.PlaceInParent(new Vector2(i * Stride, 0), page, new Vector2(0f, 0.5f), stretchY: true);
            i++;
        }
    }

    public bool AcceptsDrag => _userDraggable && Enabled && _content is not null;

    void IDragTarget.BeginDrag(Vector2 screen)
    {
        _dragging = true;
        _moving = false;
        _dragStartX = ToLocalX(screen);
        _dragLastX = _dragStartX;
        _dragStartPosition = _position;
        _dragSpeed = 0;
    }

    void IDragTarget.Drag(Vector2 screen, Vector2 delta)
    {
        if (!_dragging) return;
        var x = ToLocalX(screen);
        var stride = Stride;
        if (stride <= 0) return;
        var dt = Time.UnscaledDeltaTime;
        if (dt > 0) _dragSpeed = MathEx.Lerp(_dragSpeed, (x - _dragLastX) / dt, 0.5f);
        _dragLastX = x;
        var max = Math.Max(0, PageCount - 1);
        _position = MathEx.Clamp(_dragStartPosition - (x - _dragStartX) / stride, -0.25f, max + 0.25f);
        Arrange(UiRect.Of(Object));
    }

    void IDragTarget.EndDrag(Vector2 screen)
    {
        if (!_dragging) return;
        _dragging = false;
        var stride = Stride;
        var moved = stride > 0 ? (_dragStartX - ToLocalX(screen)) / stride : 0f;
        var fromPage = (int)MathF.Round(_dragStartPosition);
        var target = (int)MathF.Round(_position);
        var flick = stride > 0 && MathF.Abs(_dragSpeed) > stride * 1.5f;
        if (target == fromPage && (MathF.Abs(moved) >= _swipeThreshold || flick) && moved != 0) target = fromPage + MathF.Sign(moved);
        GoToPage(target, animated: true);
    }

    private float ToLocalX(Vector2 screen) => Transform.InverseTransformPoint(screen).X;

    protected internal override void Frame()
    {
        if (!_moving) return;
        _moveTime += Time.DeltaTime;
        var t = _snapSeconds > 0 ? _moveTime / _snapSeconds : 1f;
        _position = MathEx.LerpUnclamped(_moveFrom, _moveTo, UiEasing.Apply(UiEase.OutCubic, t));
        if (t >= 1f)
        {
            _position = _moveTo;
            _moving = false;
        }
        Arrange(UiRect.Of(Object));
    }
}
