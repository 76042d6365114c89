using System.Numerics;

namespace Cubelings.Engine;

/// <summary>An element that reacts to taps: a press on it, and a click (press and release on it).</summary>
public interface ITapTarget
{
    /// <summary>Whether it reacts now (its own switch; the groups above are checked by the system).</summary>
    bool AcceptsTaps { get; }
    void PointerDown(Vector2 screen);
    void Click(Vector2 screen);
}

/// <summary>An element moved by dragging the pointer (scroll views, page scrollers).</summary>
public interface IDragTarget
{
    bool AcceptsDrag { get; }
    void BeginDrag(Vector2 screen);
    void Drag(Vector2 screen, Vector2 delta);
    void EndDrag(Vector2 screen);
}

/// <summary>How a button looks while it is not interactable.</summary>
public enum ButtonLook : byte { None, Tint, SpriteSwap }

/// <summary>
/// A tappable button: a click raises <see cref="OnClick"/> while <see cref="Interactable"/> (and
/// every group above allows interaction). While not interactable its graphic is tinted with
/// <see cref="DisabledTint"/> or shows <see cref="DisabledSprite"/>.
/// </summary>
public sealed class Button : Component, ITapTarget
{
    [DesignerValue] private bool _interactable = true;
    [DesignerValue] private ButtonLook _look = ButtonLook.Tint;
    [DesignerValue] private Color _disabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);
    [DesignerValue] private string? _disabledSprite;
    [DesignerValue] private UiGraphic? _target;
    private UiGraphic? _styled;

    public bool Interactable { get => _interactable; set => _interactable = value; }
    public ButtonLook DisabledLook { get => _look; set => _look = value; }
    public Color DisabledTint { get => _disabledTint; set => _disabledTint = value; }
    public string? DisabledSprite { get => _disabledSprite; set => _disabledSprite = value; }

    /// <summary>The graphic that shows the state; the graphic on the button's own object by default.</summary>
    public UiGraphic? TargetGraphic
    {
        get => _target ?? Object?.GetComponent<UiGraphic>();
        set => _target = value;
    }

    public GameEvent OnClick { get; } = new();

    public bool AcceptsTaps => Enabled;

    protected internal override void Wake() => UiRect.Of(Object);

    void ITapTarget.PointerDown(Vector2 screen) { }

    void ITapTarget.Click(Vector2 screen)
    {
        if (_interactable) OnClick.Invoke();
    }

    /// <summary>Simulates a tap (tests, scripts): clicks when interactable.</summary>
    public void Press()
    {
        if (_interactable && IsActiveAndEnabled && UiSystem.GroupsAllowInteraction(Object)) OnClick.Invoke();
    }

    /// <summary>Puts the state look on the target graphic; called as the system draws.</summary>
    internal void ApplyLook(bool groupsInteractable)
    {
        var target = TargetGraphic;
        if (!ReferenceEquals(target, _styled)) ClearLook();
        _styled = target;
        if (target is null) return;
        var off = !(_interactable && groupsInteractable);
        target.StateTint = off && _look == ButtonLook.Tint ? _disabledTint : Color.White;
        if (target is Image img) img.StateSprite = off && _look == ButtonLook.SpriteSwap ? _disabledSprite : null;
    }

    private void ClearLook()
    {
        if (_styled is null) return;
        _styled.StateTint = Color.White;
        if (_styled is Image img) img.StateSprite = null;
        _styled = null;
    }

    protected internal override void OnHidden() => ClearLook();
}

/// <summary>Takes taps on any element (may be added at run time): a press, then a click.</summary>
public sealed class TapReceiver : Component, ITapTarget
{
    public GameEvent<Vector2> OnPointerDown { get; } = new();
    public GameEvent<Vector2> OnClick { get; } = new();

    public bool AcceptsTaps => Enabled;

    protected internal override void Wake() => UiRect.Of(Object);

    void ITapTarget.PointerDown(Vector2 screen) => OnPointerDown.Invoke(screen);
    void ITapTarget.Click(Vector2 screen) => OnClick.Invoke(screen);
}
