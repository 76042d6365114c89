using System.Globalization;
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// One card of the spell bar: shows what it costs and whether the meter covers it, and while it
/// is dragged follows the pointer, vanishing once it is above the interface line (over the arena).
/// </summary>
public sealed class SpellCard : Component
{
    public const float DragSmoothTime = 0.02f;
    public const float ScaleSeconds = 0.35f;

    /// <summary>The card's movable part; its canvas lifts the dragged card above the others.</summary>
    [DesignerValue] public SceneObject? holder;

    [DesignerValue] public SceneObject? progressFill;
    [DesignerValue] public SceneObject? icon;
    [DesignerValue] public SceneObject? gemIcon;
    [DesignerValue] public SceneObject? spellNameText;
    [DesignerValue] public SceneObject? gemCostText;

    /// <summary>[0] when the card is affordable, [1] when not.</summary>
    [DesignerValue] public string[] gemIcons = [];

    /// <summary>The icon's and the name's colour: [0] affordable, [1] not.</summary>
    [DesignerValue] public Color[] avaiabiltyColors = [];

    /// <summary>The card's place in the spell controller's lists.</summary>
    [DesignerValue] public int index;

    [DesignerValue] public Vector3 startingOffset;

    public SpellData? spellData;
    public bool isAvaiable;
    public Vector3 moveVel;
    public bool isSelected;
    public bool cardOnPlayingField;

    private float? _scalingTo;

    public void Init(SpellData spellData)
    {
        this.spellData = spellData;
        Screens.SetSprite(icon, spellData.icon);
        Screens.SetText(spellNameText, spellData.spellName.ToUpperInvariant());
        Screens.SetText(gemCostText, spellData.gemCost.ToString(CultureInfo.InvariantCulture));
        isAvaiable = false;
    }

    /// <summary>The pointer went down on the card.</summary>
    public void SelectCard()
    {
        if (!isAvaiable) return;
        SpellsController.Instance?.SelectSpell(index);
        SetSortOrder(2);
        isSelected = true;
        _scalingTo = null;
    }

    public void UnselectCard()
    {
        isSelected = false;
        cardOnPlayingField = false;
        moveVel = Vector3.Zero;
        if (holder is { IsAlive: true } h)
        {
            UiRect.Of(h).AnchoredPosition = Vector2.Zero;
            _scalingTo = null;
            ScaleHolder(1f);
        }
        SetSortOrder(1);
    }

    public void UpdateGems(float gems)
    {
        if (spellData is null) return;
        var share = gems / spellData.gemCost;
        Screens.SetFill(progressFill, share);
        var available = share >= 1f;
        if (available && !isAvaiable && holder is { IsAlive: true } h) GemsController.Pulse(h.Transform, 1.1f, 0.15f);
        isAvaiable = available;
        var look = available ? 0 : 1;
        if (look < gemIcons.Length) Screens.SetSprite(gemIcon, gemIcons[look]);
        if (look < avaiabiltyColors.Length)
        {
            if (icon?.GetComponent<Image>() is { } image) image.Color = avaiabiltyColors[look];
            if (spellNameText?.GetComponent<Text>() is { } text) text.Color = avaiabiltyColors[look];
        }
    }

    public void SetFill(float amount) => Screens.SetFill(progressFill, amount);

    protected override void Frame()
    {
        if (!isSelected || holder is not { IsAlive: true } h) return;
        var target = new Vector3(Input.PointerPosition, 0) + startingOffset;
        var at = h.Transform.Position;
        h.Transform.Position = MathEx.SmoothDamp(at, target, ref moveVel, DragSmoothTime, float.PositiveInfinity, Time.DeltaTime);

        var line = SpellsController.Instance?.topUiPoint;
        var above = line is { IsAlive: true } && h.Transform.Position.Y >= line.Transform.Position.Y;
        ScaleHolder(above ? 0f : 1f);
        cardOnPlayingField = above;
    }

    // A scale restarted every frame would never leave its start value: the holder is sent on its
    // way again only when the side of the line changes.
    private void ScaleHolder(float target)
    {
        if (_scalingTo == target || holder is not { IsAlive: true } h) return;
        _scalingTo = target;
        h.Transform.ScaleTo(target, ScaleSeconds).ReplacePrevious();
    }

    private void SetSortOrder(int order)
    {
        if (holder?.GetComponent<Canvas>() is { } canvas) canvas.SortOrder = order;
    }
}
