/*
 * Checks how one card widget draws a collection record. Scene builds a catalogue of two units, a
 * collection controller and a single widget, then returns the widget's CardData. Tests pass it
 * records they make themselves, not ones held by the collection, and read back texts, colours,
 * fill and visibility. The controller is still needed for the pieces a level takes, and the units
 * holder for finding a record's unit by its id.
 */
using Cubelings.Engine;

namespace Cubelings.Game.Tests;

public class CardWidgetTests : GameTest
{
    /// <summary>
    /// Its two colours are matched in order against the widget's rarity images. Only the knight
    /// uses it; the ninja is left without a rarity so that the missing case can be drawn too.
    /// </summary>
    private static readonly RarityDesign Rare = new() { id = "rare", backgroundColor = [new Color(0.2f, 0.4f, 0.9f), new Color(0.1f, 0.2f, 0.6f)] };

    /// <summary>A catalogue of "knight" (rare) and "ninja", a collection at 5 pieces a level, and one widget.</summary>
    private CardData Scene()
    {
        Rt.Scenes.Register(1, "Widget", rt =>
        {
            var holder = rt.CreateObject("UnitsHolder").AddComponent<UnitsHolder>();
            holder.units =
            [
                new UnitData { cardID = "knight", unitIcon = "unit_knight", rarityDesign = Rare },
                new UnitData { cardID = "ninja", unitIcon = "unit_ninja" },
            ];
            // With 5 pieces a level, level 0 needs 5 and level 1 needs 10, which is where the "/5"
            // and "/10" in the expected texts come from.
            rt.CreateObject("Cards").AddComponent<MenuCardsController>().piecesPerLevel = 5;
            var canvas = ScreenLayout.Canvas(rt, "Screens");
            CardWidgets.Build(rt, "Card", canvas);
        });
        Rt.Scenes.LoadNow("Widget");
        Host.Step();
        return Rt.Find("Card")!.GetComponent<CardData>()!;
    }

    /// <summary>
    /// The shown level is one above the stored one. Fill is pieces over need, capped at 1: 7 of 10
    /// gives 0.7, while 12 of 5 still gives 1. Status colour 0 means enough pieces and 1 too few,
    /// with exactly enough counting as enough.
    /// </summary>
    [Theory]
    [InlineData(7, 1, "Lvl 2", "7/10", 0.7f, 1)]
    [InlineData(10, 1, "Lvl 2", "10/10", 1f, 0)]
    [InlineData(12, 0, "Lvl 1", "12/5", 1f, 0)] // more than the next level needs: the bar stays full
    [InlineData(0, 0, "Lvl 1", "0/5", 0f, 1)]
    public void An_unlocked_card_shows_its_level_pieces_and_status_colour(int pieces, int level, string levelLine, string piecesLine, float fill, int status)
    {
        var card = Scene();
        var record = new MenuCardData { cardID = "knight", unlockStatus = 1, level = level, cardPieces = pieces };
        card.Init(record, true, true);

        Assert.Same(record, card.tempMenuCardData);
        Assert.Equal("unit_knight", card.icon!.Sprite);
        Assert.Equal(Rare.backgroundColor, card.rarityColors.Select(i => i.Color));
        Assert.False(card.icon.Greyscale);
        Assert.Equal(levelLine, Screens.GetText(card.levelText));
        Assert.Equal(piecesLine, Screens.GetText(card.piecesText));
        Assert.Equal(fill, card.piecesFill!.FillAmount, 5);
        Assert.Equal(card.piecesStatusColors[status], card.fillColor!.Color);
        Assert.Equal(card.piecesStatusColors[status], card.piecesArrow!.Color);
        Assert.All(card.piecesGO, o => Assert.True(o.Shown));
    }

    /// <summary>
    /// The second argument of Init decides between the locked and the unlocked look, the third
    /// whether pieces are drawn. A locked card hides the bar even when the third is true and the
    /// record holds pieces.
    /// </summary>
    [Fact]
    public void A_locked_card_is_greyed_reads_locked_and_shows_no_pieces_bar()
    {
        var card = Scene();
        card.Init(new MenuCardData { cardID = "knight", cardPieces = 3 }, false, true);

        Assert.Equal(CardData.LockedText, Screens.GetText(card.levelText));
        Assert.True(card.icon!.Greyscale);
        Assert.All(card.rarityColors, i => Assert.True(i.Greyscale));
        Assert.All(card.piecesGO, o => Assert.False(o.Shown));

        // Unlocked but drawn without pieces (the equip screen's card): no bar either.
        card.Init(new MenuCardData { cardID = "knight", unlockStatus = 1 }, true, false);
        Assert.False(card.icon.Greyscale);
        Assert.All(card.piecesGO, o => Assert.False(o.Shown));
    }

    [Fact]
    public void A_bare_unit_hides_the_level_line_and_a_record_the_catalogue_lacks_leaves_the_card_as_it_was()
    {
        var card = Scene();
        var knight = new MenuCardData { cardID = "knight", unlockStatus = 1, level = 4 };
        card.Init(knight, true, true);

        // The unknown id must be noticed before anything is drawn, or the widget would end up
        // mixing the old card with the new one.
        card.Init(new MenuCardData { cardID = "gone", unlockStatus = 1 }, true, true);
        Assert.Same(knight, card.tempMenuCardData);
        Assert.Equal("Lvl 5", Screens.GetText(card.levelText));
        Assert.Equal("unit_knight", card.icon!.Sprite);

        // Draws from a unit without any record, so there is no level to show. The remembered
        // record stays the knight's, and a reader of tempMenuCardData must not take it for the
        // card on display.
        card.InitCustomCard(UnitsHolder.Instance!.units[1]);
        Assert.Equal("unit_ninja", card.icon.Sprite);
        Assert.False(card.levelHolder!.Shown);
        Assert.Same(knight, card.tempMenuCardData); // nothing else of the widget changes
        Assert.Equal(Rare.backgroundColor, card.rarityColors.Select(i => i.Color)); // the ninja has no rarity to show
    }

    [Fact]
    public void Shake_wobbles_the_card_until_it_is_stopped()
    {
        var card = Scene();
        card.TriggerShake(true);
        Host.RunSeconds(0.1);
        Assert.Equal("Shake", card.anim!.CurrentState);
        // Looks at the rotation as well as the state name, since a state that plays without moving
        // the card would otherwise pass.
        Assert.NotEqual(0f, card.anim.Object.Transform.LocalRotation);
        card.TriggerShake(false);
        Host.Step();
        Host.Step();
        // The card has to return to exactly upright; a rotation left over from the middle of the
        // wobble would leave it tilted for good.
        Assert.Equal(0f, card.anim.Object.Transform.LocalRotation);
    }
}
