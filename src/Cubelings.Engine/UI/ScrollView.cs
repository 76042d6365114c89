using System.Numerics;

namespace Cubelings.Engine;

/// <summary>Curves for the interface's own small animations.</summary>
public enum UiEase : byte { Linear, OutQuad, InOutQuad, OutCubic }

internal static class UiEasing
{
    public static float Apply(UiEase ease, float t)
    {
        t = MathEx.Clamp01(t);
        return ease switch
        {
            UiEase.OutQuad => 1f - (1f - t) * (1f - t),
            UiEase.InOutQuad => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
            UiEase.OutCubic => 1f - MathF.Pow(1f - t, 3f),
            _ => t,
        };
    }
}

/// <summary>
/// A vertical scroll view: a viewport that clips, and a content box pinned by its top that moves
/// up and down inside it. <see cref="NormalizedPosition"/> runs from 0 (the bottom of the content
/// in view) to 1 (the top in view); with content no taller than the viewport the content stays at
/// the top. The player drags it while <see cref="UserDraggable"/>; it coasts a little after a flick.
/// </summary>
public sealed class ScrollView : Component, IUiLayout, IDragTarget
{
    [DesignerValue] private UiRect? _viewport;
    [DesignerValue] private UiRect? _content;
    [DesignerValue] private bool _userDraggable = true;
    [DesignerValue] private bool _clip = true;
    [DesignerValue] private bool _inertia = true;
    [DesignerValue] private float _decelerationRate = 0.135f;
    [DesignerValue] private float _normalized = 1f;

    private bool _dragging;
    private float _dragStartOffset;
    private float _dragStartY;
    private float _velocity;
    private float _lastDragY;
    private bool _animating;
    private float _animFrom, _animTo, _animTime, _animDuration;
    private UiEase _animEase;

    /// <summary>The clipping window; this element itself when unset.</summary>
    public UiRect? Viewport { get => _viewport; set => _viewport = value; }

    /// <summary>The moving box, a child of the viewport.</summary>
    public UiRect? Content { get => _content; set => _content = value; }

    public bool UserDraggable { get => _userDraggable; set => _userDraggable = value; }
    public bool Clip { get => _clip; set => _clip = value; }
    public bool Inertia { get => _inertia; set => _inertia = value; }

    /// <summary>Fraction of the coasting speed kept after one second.</summary>
    public float DecelerationRate { get => _decelerationRate; set => _decelerationRate = MathEx.Clamp01(value); }

    public bool IsDragging => _dragging;
    public bool IsAnimating => _animating;

    /// <summary>0 = bottom, 1 = top; setting it stops an animation and any coasting.</summary>
    public float NormalizedPosition
    {
        get => _normalized;
        set
        {
            _animating = false;
            _velocity = 0;
            SetNormalized(value);
        }
    }

    private void SetNormalized(float v)
    {
        _normalized = float.IsNaN(v) ? 0f : MathEx.Clamp01(v);
        ApplyContent();
    }

    /// <summary>Moves the position to <paramref name="target"/> over <paramref name="seconds"/> of game time.</summary>
    public void AnimateTo(float target, float seconds, UiEase ease = UiEase.InOutQuad)
    {
        _velocity = 0;
        if (!(seconds > 0))
        {
            NormalizedPosition = target;
            return;
        }
        _animFrom = _normalized;
        _animTo = float.IsNaN(target) ? 0f : MathEx.Clamp01(target);
        _animTime = 0;
        _animDuration = seconds;
        _animEase = ease;
        _animating = true;
    }

    public void StopAnimation() => _animating = false;

    private UiRect ViewportRect => _viewport ?? UiRect.Of(Object);

    /// <summary>The content's height (after its own fit).</summary>
    public float ContentHeight
    {
        get
        {
            if (_content is null) return 0;
            _content.Object.GetComponent<UiList>()?.ApplyFit(_content);
            return _content.Size.Y;
        }
    }

    public float ViewportHeight => ViewportRect.Size.Y;

    /// <summary>How far the content can move: content height − viewport height, at least 0.</summary>
    public float ScrollRange => MathF.Max(0, ContentHeight - ViewportHeight);

    protected internal override void Wake()
    {
        UiRect.Of(Object);
        if (_clip && ViewportRect.Object.GetComponent<UiClip>() is null) ViewportRect.Object.AddComponent<UiClip>();
    }

    void IUiLayout.Arrange(UiRect self) => ApplyContent();

    private void ApplyContent()
    {
        if (_content is null || _content.Object is null) return;
        var offset = (1f - _normalized) * ScrollRange;
        var pivot = _content.Pivot;
        if (pivot.Y != 1f) _content.Pivot = new Vector2(pivot.X, 1f);
        var min = _content.AnchorMin;
        var max = _content.AnchorMax;
        if (min.Y != 1f || max.Y != 1f) _content.SetAnchors(new Vector2(min.X, 1f), new Vector2(max.X, 1f));
        var ap = _content.AnchoredPosition;
        if (ap.Y != offset) _content.AnchoredPosition = new Vector2(ap.X, offset);
    }

    public bool AcceptsDrag => _userDraggable && Enabled && _content is not null;

    void IDragTarget.BeginDrag(Vector2 screen)
    {
        _dragging = true;
        _animating = false;
        _velocity = 0;
        _dragStartOffset = (1f - _normalized) * ScrollRange;
        _dragStartY = ToLocalY(screen);
        _lastDragY = _dragStartY;
    }

    void IDragTarget.Drag(Vector2 screen, Vector2 delta)
    {
        if (!_dragging) return;
        var y = ToLocalY(screen);
        var range = ScrollRange;
        var offset = MathEx.Clamp(_dragStartOffset + (y - _dragStartY), 0, range);
        var dt = Time.UnscaledDeltaTime;
        if (dt > 0) _velocity = MathEx.Lerp(_velocity, (y - _lastDragY) / dt, 0.5f);
        _lastDragY = y;
        SetNormalized(range > 0 ? 1f - offset / range : _normalized);
    }

    void IDragTarget.EndDrag(Vector2 screen)
    {
        _dragging = false;
        if (!_inertia) _velocity = 0;
    }

    private float ToLocalY(Vector2 screen) => ViewportRect.Transform.InverseTransformPoint(screen).Y;

    protected internal override void Frame()
    {
        if (_animating)
        {
            _animTime += Time.DeltaTime;
            var t = _animTime / _animDuration;
            SetNormalized(MathEx.LerpUnclamped(_animFrom, _animTo, UiEasing.Apply(_animEase, t)));
            if (t >= 1f) _animating = false;
            return;
        }
        if (_dragging || _velocity == 0) return;
        var dt = Time.UnscaledDeltaTime;
        var range = ScrollRange;
        if (range <= 0)
        {
            _velocity = 0;
            return;
        }
        var offset = (1f - _normalized) * range + _velocity * dt;
        _velocity *= MathF.Pow(_decelerationRate, dt);
        if (offset <= 0 || offset >= range || MathF.Abs(_velocity) < 1f) _velocity = 0;
        SetNormalized(1f - MathEx.Clamp(offset, 0, range) / range);
    }
}
