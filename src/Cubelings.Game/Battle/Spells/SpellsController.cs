/*
 * Runs a spell drag from pick-up to release. A card calls SelectSpell, which stores the index and
 * sizes the circle; Frame then moves the circle, matches the outlines to a physics query and, on
 * release, calls UnselectSpell, which runs the effect and sends the card back. The pointer's world
 * position, refreshed at the start of Frame, is the common centre of preview and effect. The list
 * of outlined colliders is kept in step with the outlines, and LateFrame reads it to place the
 * impulse arrows.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// Spell selection, the circle preview that follows the pointer and outlines what it would hit,
/// and the cast on release over the arena. Gems are paid only when a spell hit something.
/// </summary>
public sealed partial class SpellsController : Component, ISpellsInit
{
    /// <summary>
    /// Targets past the fifteenth are outlined and pushed like the rest but get no arrow.
    /// </summary>
    public const int ArrowCount = 15;

    private static readonly RuntimeLocal<SpellsController> s_instance = new();

    public static SpellsController? Instance => s_instance.Live();

    /// <summary>Entry i belongs to card i.</summary>
    [DesignerValue] public SpellData[] spellDatas = [];

    [DesignerValue] public SpellCard[] spellCards = [];

    /// <summary>A dragged card at or above this point's height is over the arena.</summary>
    [DesignerValue] public SceneObject? topUiPoint;

    [DesignerValue] public SceneObject? attackCircle;

    /// <summary>The units (impulse, duplicate, heal); what of it belongs to no side (the boxes on the enemy layer) is left out.</summary>
    [DesignerValue] public int targetLayer = BattleLayers.UnitsMask;

    /// <summary>The units and the breakable boxes (damage).</summary>
    [DesignerValue] public int targetLayerWithObstacles = BattleLayers.UnitsMask | BattleLayers.DevicesMask;

    [DesignerValue] public float explosionForce = 10f;
    [DesignerValue] public SceneObject? arrowObj;

    public SceneObject[] dirArrows = [];
    public bool spellSelected;
    public int selectedSpellIndex;
    public Vector2 mouseWorldPos;
    /// <summary>
    /// Follows the selected card's own flag, so Frame can tell the moment of crossing the line and
    /// UnselectSpell can decide whether to cast.
    /// </summary>
    public bool cardOnPlayingField;
    /// <summary>
    /// Set by the first spell that hits something and not cleared in this class; the tutorial hand
    /// stays hidden from then on.
    /// </summary>
    public bool usedSpell;
    /// <summary>
    /// The colliders outlined at present. Add or remove one only together with its ShowOutline
    /// call, or an outline stays lit.
    /// </summary>
    public List<Collider> tempSelectedUnits = [];

    /// <summary>
    /// The raw query result, refilled each frame of a drag; it can hold boxes and healthy units
    /// that the preview leaves out.
    /// </summary>
    private readonly List<Collider> _found = [];
    /// <summary>
    /// The selected index starts at 0, so without this flag an early UnselectSpell would reset card
    /// 0.
    /// </summary>
    private bool _everSelected;

    protected override void Wake() => s_instance.Set(Runtime, this);

    public void Init()
    {
        // Cards and spells are paired by index, and the shorter array sets the end.
        for (var i = 0; i < spellCards.Length && i < spellDatas.Length; i++)
            if (spellCards[i] is { } card && card.IsAlive && spellDatas[i] is { } data) card.Init(data);
        Screens.Show(attackCircle, false);
        cardOnPlayingField = false;
        // Without an arrow to copy, dirArrows stays empty and the arrow loops do nothing.
        if (arrowObj is null) return;
        dirArrows = new SceneObject[ArrowCount];
        for (var i = 0; i < ArrowCount; i++)
        {
            var arrow = Runtime.Instantiate(arrowObj, Object);
            arrow.Shown = false;
            dirArrows[i] = arrow;
        }
    }

    /// <summary>
    /// Whether the card is affordable is checked by SpellCard.SelectCard, not here. An index
    /// outside the list leaves the earlier selection as it was.
    /// </summary>
    public void SelectSpell(int index)
    {
        if (index < 0 || index >= spellDatas.Length) return;
        spellSelected = true;
        _everSelected = true;
        selectedSpellIndex = index;
        var d = spellDatas[index].distance;
        // The scale takes the full diameter while the queries take half: a distance of 4 gives
        // scale 4 and radius 2.
        if (attackCircle is { IsAlive: true } c) c.Transform.LocalScale = new Vector3(d, d, d);
    }

    /// <summary>
    /// The index outlives the drag, so UnselectSpell can still read the spell after clearing
    /// spellSelected.
    /// </summary>
    private SpellData? Selected => selectedSpellIndex >= 0 && selectedSpellIndex < spellDatas.Length ? spellDatas[selectedSpellIndex] : null;

    private SpellCard? SelectedCard => selectedSpellIndex >= 0 && selectedSpellIndex < spellCards.Length ? spellCards[selectedSpellIndex] : null;

    protected override void Frame()
    {
        if (Runtime.Rendering.MainCamera is { } cam) mouseWorldPos = cam.ScreenToWorld(Input.PointerPosition).Xy();
        if (attackCircle is { IsAlive: true } circle) circle.Transform.Position = new Vector3(mouseWorldPos, 0);
        if (!spellSelected || Selected is not { } spell) return;

        // Mask and radius must match those the effects pass to Search, or the outlines would
        // promise other targets than the cast hits.
        var mask = spell.spellType == SpellType.damage ? targetLayerWithObstacles : targetLayer;
        Runtime.Physics.OverlapCircleAll(mouseWorldPos, spell.distance * 0.5f, mask, _found);
        foreach (var c in _found)
        {
            if (tempSelectedUnits.Contains(c)) continue;
            if (spell.spellType != SpellType.damage && !IsUnit(c)) continue;
            if (spell.spellType == SpellType.heal && c.Object.GetComponent<AgentHealth>() is { } h && h.IsFullyHealed()) continue;
            ShowOutline(c, true);
            tempSelectedUnits.Add(c);
        }
        // Runs backwards so that RemoveAt does not make the loop skip an entry.
        for (var i = tempSelectedUnits.Count - 1; i >= 0; i--)
        {
            var c = tempSelectedUnits[i];
            if (_found.Contains(c)) continue;
            ShowOutline(c, false);
            tempSelectedUnits.RemoveAt(i);
        }

        // The card works out its side of the line in its own Frame; here the circle is shown once
        // on crossing and hidden while the card is below.
        var cardOver = SelectedCard is { } card && card.cardOnPlayingField;
        if (!cardOnPlayingField && cardOver)
        {
            cardOnPlayingField = true;
            Screens.Show(attackCircle, true);
        }
        else if (!cardOver)
        {
            cardOnPlayingField = false;
            Screens.Show(attackCircle, false);
        }

        // Comes last so that the cast uses this frame's pointer position and side of the line.
        if (spellSelected && Input.PointerReleased) UnselectSpell(true);
    }

    protected override void LateFrame()
    {
        if (!spellSelected || Selected is not { spellType: SpellType.impulse }) return;
        for (var i = 0; i < dirArrows.Length; i++)
        {
            var arrow = dirArrows[i];
            if (arrow is null || !arrow.IsAlive) continue;
            // Arrow i serves target i. With four targets, arrows 0 to 3 are shown and the other
            // eleven hidden.
            if (i >= tempSelectedUnits.Count || !tempSelectedUnits[i].IsAlive)
            {
                arrow.Shown = false;
                continue;
            }
            var at = tempSelectedUnits[i].Object.Transform.Position;
            var to = at.Xy() - mouseWorldPos;
            // Normalizing a zero vector would give NaN, so a target right under the pointer gets
            // no direction and its arrow rotation 0.
            var dir = to.Length() < 1e-5f ? Vector2.Zero : Vector2.Normalize(to);
            arrow.Transform.Position = new Vector3(at.X, at.Y, arrow.Transform.Position.Z);
            // The arrow's up axis along the push.
            arrow.Transform.Rotation = dir == Vector2.Zero ? 0f : MathEx.AngleOf(dir) - 90f;
            arrow.Shown = true;
        }
    }

    /// <summary>Ends the drag; casts when asked and the card is over the arena.</summary>
    public void UnselectSpell(bool shouldTriggerSpell)
    {
        // Nothing to end before the first pick-up.
        if (!_everSelected) return;
        spellSelected = false;
        foreach (var arrow in dirArrows)
            if (arrow is { IsAlive: true }) arrow.Shown = false;
        for (var i = tempSelectedUnits.Count - 1; i >= 0; i--)
        {
            ShowOutline(tempSelectedUnits[i], false);
            tempSelectedUnits.RemoveAt(i);
        }

        if (shouldTriggerSpell && cardOnPlayingField && Selected is { } s)
        {
            // Each effect searches again around the pointer, so emptying the outlined list above
            // does not cost it any targets.
            var hits = s.spellType switch
            {
                SpellType.impulse => TriggerExplosion(s.distance),
                SpellType.duplicate => TriggerDuplicate(s.distance),
                SpellType.heal => HealUp(s.distance),
                SpellType.damage => TriggerDamage(s.distance),
                _ => 0,
            };
            // A miss takes no gems and does not count as a used spell.
            if (hits != 0)
            {
                usedSpell = true;
                GemsController.Instance?.RemoveGems(s.gemCost);
            }
        }

        // Cleared only after the cast test above has read it.
        cardOnPlayingField = false;
        Screens.Show(attackCircle, false);
        if (SelectedCard is { IsAlive: true } card) card.UnselectCard();
    }

    /// <summary>Shows or hides the collider's outline; a unit or box destroyed meanwhile is skipped.</summary>
    private static void ShowOutline(Collider c, bool shown)
    {
        if (!c.IsAlive) return;
        if (c.Object.GetComponent<SelectedHandler>()?.outlineGO is { IsAlive: true } outline) outline.Shown = shown;
    }
}
