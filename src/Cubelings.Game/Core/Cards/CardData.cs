using System.Globalization;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The card widget: one unit's card drawn from its record (icon, the rarity's two colours, the
/// level line, the pieces bar) or from a bare catalogue entry. Used by the cards panel, the chest
/// rewards and the new-card reveal.
/// </summary>
public sealed class CardData : Component
{
    public const string ShakeParameter = "Shake";
    public const string LockedText = "Locked";

    [DesignerValue] public Image? icon;
    [DesignerValue] public SceneObject? levelHolder;
    [DesignerValue] public SceneObject? levelText;

    /// <summary>Entries 0 and 1 take the rarity's two colours.</summary>
    [DesignerValue] public Image[] rarityColors = [];

    [DesignerValue] public Image? piecesFill;
    [DesignerValue] public Image? fillColor;
    [DesignerValue] public Image? piecesArrow;
    [DesignerValue] public SceneObject? piecesText;

    /// <summary>Entry 0: enough pieces for the next level; entry 1: not enough.</summary>
    [DesignerValue] public Color[] piecesStatusColors = [];

    /// <summary>Its bool "Shake" wobbles the card.</summary>
    [DesignerValue] public Look? anim;

    /// <summary>The pieces bar's objects: shown only for an unlocked card drawn with pieces.</summary>
    [DesignerValue] public SceneObject[] piecesGO = [];

    /// <summary>A tap opens the information view (or, in the equip screen, picks the slot).</summary>
    [DesignerValue] public bool canOpenInfo = true;

    /// <summary>The record drawn by the last <see cref="Init"/>.</summary>
    public MenuCardData? tempMenuCardData;

    /// <summary>Draws a card from its record; a record the catalogue lacks leaves the widget as it was.</summary>
    public void Init(MenuCardData menuCardData, bool unlocked, bool showPieces)
    {
        var unit = Catalogue()?.GetUnitDataById(menuCardData.cardID);
        if (unit is null)
        {
            Log.Warning($"card: \"{menuCardData.cardID}\" has no unit in the catalogue; the card is not drawn");
            return;
        }
        tempMenuCardData = menuCardData;
        DrawUnit(unit);

        // A locked card is greyed out: its picture and both rarity colours.
        if (icon.Exists()) icon!.Greyscale = !unlocked;
        for (var i = 0; i < rarityColors.Length && i < 2; i++)
            if (rarityColors[i].Exists()) rarityColors[i].Greyscale = !unlocked;

        var need = MenuCardsController.Instance is { } cards ? cards.PiecesNeeded(menuCardData.level) : 0;
        if (MenuCardsController.Instance is null) Log.Error("card: no card collection in this scene; the pieces bar cannot be drawn");
        Screens.SetText(levelText, unlocked ? LevelLine(menuCardData.level) : LockedText);
        Screens.SetText(piecesText, PiecesLine(menuCardData.cardPieces, need));
        if (piecesFill.Exists()) piecesFill!.FillAmount = need > 0 ? (float)menuCardData.cardPieces / need : 0f;

        var enough = menuCardData.cardPieces >= need;
        var statusIndex = enough ? 0 : 1;
        if (statusIndex < piecesStatusColors.Length)
        {
            var colour = piecesStatusColors[statusIndex];
            if (fillColor.Exists()) fillColor!.Color = colour;
            if (piecesArrow.Exists()) piecesArrow!.Color = colour;
        }

        var showBar = unlocked && showPieces;
        foreach (var o in piecesGO) Screens.Show(o, showBar);
    }

    /// <summary>Draws a bare unit: its picture and rarity colours, no level line. Nothing else changes.</summary>
    public void InitCustomCard(UnitData unitData)
    {
        DrawUnit(unitData);
        Screens.Show(levelHolder, false);
    }

    private void DrawUnit(UnitData unit)
    {
        if (icon.Exists()) icon!.Sprite = string.IsNullOrEmpty(unit.unitIcon) ? null : unit.unitIcon;
        var colours = unit.rarityDesign?.backgroundColor ?? [];
        for (var i = 0; i < rarityColors.Length && i < 2; i++)
            if (rarityColors[i].Exists() && i < colours.Length) rarityColors[i].Color = colours[i];
    }

    /// <summary>The card's tap: the information view, or the squad slot while a card is being equipped.</summary>
    public void OpenCardInfo()
    {
        if (!canOpenInfo) return;
        if (MenuCardsController.Instance is not { } cards)
        {
            Log.Error("card: no card collection in this scene to open the card in");
            return;
        }
        if (cards.inEquipScreen) cards.ChooseToReplace(tempMenuCardData);
        else cards.OpenInfo(tempMenuCardData, true);
    }

    public void TriggerShake(bool trigger) => anim?.SetBool(ShakeParameter, trigger);

    public static string LevelLine(int level) => "Lvl " + ((long)level + 1).ToString(CultureInfo.InvariantCulture);

    public static string PiecesLine(int pieces, int need) =>
        pieces.ToString(CultureInfo.InvariantCulture) + "/" + need.ToString(CultureInfo.InvariantCulture);

    private UnitsHolder? Catalogue()
    {
        var holder = UnitsHolder.Instance;
        if (holder is null) Log.Error("card: no unit catalogue in this scene");
        return holder;
    }
}
