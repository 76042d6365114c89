using System.Globalization;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The card the chest opening shows: a card record with its level and pieces (the summary), or a
/// catalogue entry alone (the card being revealed).
/// </summary>
public sealed class RewardCard : Component
{
    [DesignerValue] public SceneObject? background;
    [DesignerValue] public SceneObject? icon;
    [DesignerValue] public SceneObject? nameText;
    [DesignerValue] public SceneObject? levelText;
    [DesignerValue] public SceneObject? piecesText;

    /// <summary>A card record: its picture, level and pieces towards the next level.</summary>
    public void Init(MenuCardData record, bool showLevel, bool showPieces)
    {
        var unit = UnitsHolder.Instance?.GetUnitDataById(record.cardID);
        if (unit is not null) InitCustomCard(unit);
        Screens.Show(levelText, showLevel);
        Screens.SetText(levelText, "Lvl " + (record.level + 1).ToString(CultureInfo.InvariantCulture));
        var needed = MenuCardsController.Instance?.PiecesNeeded(record.level) ?? 0;
        Screens.Show(piecesText, showPieces);
        Screens.SetText(piecesText, record.cardPieces.ToString(CultureInfo.InvariantCulture) + "/" + needed.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The catalogue's form of the card: picture, name and rarity colour, no level.</summary>
    public void InitCustomCard(UnitData unit)
    {
        Screens.SetSprite(icon, unit.unitIcon);
        Screens.SetText(nameText, unit.unitName, plain: true);
        if (background?.GetComponent<Image>() is { } image && unit.rarityDesign?.backgroundColor is { Length: > 0 } colours) image.Color = colours[0];
        Screens.Show(levelText, false);
        Screens.Show(piecesText, false);
    }
}
