/*
 * Tests the gem meter and the dragging of spell cards in the booted main scene, with no round
 * running. ShowBar brings up the screens, and the gem count then stays put until
 * GemsController.Init starts the gain, so tests can set it by hand. Drags go through queued
 * pointer events, each taking effect in the next host step, and the results are read from the
 * card, from SpellsController and from the gem count. The base class also serves the tests of the
 * spell effects.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game.Tests;

/// <summary>The real main scene with the in-game screens and the spell bar shown, without a round running.</summary>
public abstract class SpellBarSceneTest : GameTest
{
    protected static GemsController Gems => GemsController.Instance!;
    protected static SpellsController Spells => SpellsController.Instance!;

    /// <summary>
    /// Boots first, because the screens and the controller instances used below belong to the
    /// loaded scene. The closing step gives the newly shown screens one frame before a test reads
    /// them.
    /// </summary>
    protected void ShowBar()
    {
        BootToMain();
        Screens.Show(Manager.nameChangeGO, false);
        Screens.Show(Manager.inGameUI, true);
        Screens.Show(UnitsController.Instance!.spellsHolder, true);
        Host.Step();
    }
}

/// <summary>The gem meter and the spell cards in the real main scene (content/spells.json: costs 3, 6, 4, 5; 10 gems at most).</summary>
public class SpellBarTests : SpellBarSceneTest
{
    private void InRound() => ShowBar();

    private static string GemText => Screens.GetText(Gems.gemsAmountText);

    /// <summary>
    /// The text shows whole gems only: after 2.95 s it still reads 2, and 0.1 s later, at 3.05, it
    /// reads 3 and the card costing 3 turns available. The last 20 s would add far more than the
    /// cap of 10 allows.
    /// </summary>
    [Fact]
    public void The_meter_fills_a_gem_a_second_up_to_its_cap_and_a_card_turns_available_at_its_price()
    {
        InRound();
        var gust = Gems.spellCards[0];
        Assert.Equal(3, gust.spellData!.gemCost);
        Assert.Equal("0/10", GemText);

        Host.RunSeconds(5);
        Assert.Equal(0f, Gems.gemCount); // no gain before Init
        Gems.Init();
        Host.RunSeconds(2.95);
        Assert.Equal("2/10", GemText);
        Assert.False(gust.isAvaiable);

        Host.RunSeconds(0.1);
        Assert.Equal("3/10", GemText);
        Assert.True(gust.isAvaiable);
        Host.RunSeconds(0.1);
        // The card pulses once it is affordable, the count at each whole gem.
        Assert.True(gust.holder!.Transform.LocalScale.X > 1.01f);
        Assert.True(Gems.gemsAmountText!.Transform.LocalScale.X > 1.01f);

        Host.RunSeconds(20);
        Assert.Equal(10f, Gems.gemCount);
        Assert.Equal("10/10", GemText);
        Assert.Equal(1f, Screens.GetFill(Gems.gemFill));
    }

    /// <summary>
    /// Init is not called, so the count stays at the given value, and UpdateSpellCards applies it
    /// without a frame. The fill is gems divided by price, at most 1: 4.99 gives 0.998 and 10 gives
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(4.99f, false)]
    [InlineData(5f, true)]
    [InlineData(10f, true)]
    public void A_card_is_available_exactly_when_the_gems_cover_its_price(float gems, bool available)
    {
        InRound();
        var smash = Gems.spellCards[3];
        Assert.Equal(5, smash.spellData!.gemCost);
        Gems.gemCount = gems;
        Gems.UpdateSpellCards();

        Assert.Equal(available, smash.isAvaiable);
        Assert.Equal(Math.Min(1f, gems / 5f), Screens.GetFill(smash.progressFill), 0.0001);
        Assert.Equal(available ? SpellsSetup.GemSprite : SpellsSetup.GemOffSprite, Screens.GetSprite(smash.gemIcon));
        Assert.Equal(available ? SpellsSetup.Affordable : SpellsSetup.OutOfReach, smash.icon!.GetComponent<Image>()!.Color);
        Assert.Equal(available ? SpellsSetup.Affordable : SpellsSetup.OutOfReach, smash.spellNameText!.GetComponent<Text>()!.Color);
        Assert.Equal("SMASH", Screens.GetText(smash.spellNameText));

        // An unaffordable card cannot be picked up.
        smash.SelectCard();
        Assert.Equal(available, Spells.spellSelected);
    }

    [Fact]
    public void The_tutorial_shows_only_its_rounds_card_and_starts_at_ten_gems_clamped_to_the_cap()
    {
        InRound();
        Gems.maxGems = 6;
        Gems.Init();
        // Sets the count to 10 at once, although the cap is 6 here; the clamp comes only with the
        // next frame, which is why the count is checked on both sides of the step.
        Gems.EnableOnlyOne(2);
        Assert.Equal(10f, Gems.gemCount);
        Assert.Equal([false, false, true, false], Gems.spellCards.Select(c => c.Object.Shown));
        Host.Step();
        Assert.Equal(6f, Gems.gemCount);
    }

    /// <summary>
    /// The layout is refreshed first, because the centre is computed from positions that may have
    /// changed since the last layout pass.
    /// </summary>
    private Vector2 CardCentre(SpellCard card)
    {
        Rt.UI.RefreshLayout();
        return UiRect.Of(card.holder!).ScreenCenter;
    }

    /// <summary>
    /// Follows one drag from press to release, crossing the line in both directions. The line is
    /// the height of topUiPoint, in the same units as the pointer, so line + 400 is over the arena
    /// and line - 200 is back on the bar.
    /// </summary>
    [Fact]
    public void A_dragged_card_vanishes_above_the_interface_line_and_comes_back_below_it()
    {
        InRound();
        Gems.Init();
        Gems.gemCount = 10;
        Host.Step();
        var card = Gems.spellCards[0];
        var home = CardCentre(card);
        var line = Spells.topUiPoint!.Transform.Position.Y;

        // Makes sure the press will land on this card and not on something drawn over it.
        Assert.Equal(card.holder, Rt.UI.HitTest(home));
        Rt.Input.QueuePointerDown(home);
        Host.Step();
        Assert.True(card.isSelected);
        Assert.True(Spells.spellSelected);
        Assert.Equal(2, card.holder!.GetComponent<Canvas>()!.SortOrder);

        Rt.Input.QueuePointerMove(new Vector2(540, line + 400));
        // Half a second lets the smoothed position and the scaling settle; right after the move
        // they would still be under way.
        Host.RunSeconds(0.5);
        Assert.True(card.cardOnPlayingField);
        Assert.True(Spells.cardOnPlayingField);
        Assert.True(Spells.attackCircle!.Shown);
        Assert.True(card.holder.Transform.LocalScale.X < 0.01f);
        // The smoothing has caught up with the pointer.
        Assert.Equal(line + 400, card.holder.Transform.Position.Y, 1.0);

        Rt.Input.QueuePointerMove(new Vector2(540, line - 200));
        Host.RunSeconds(0.5);
        Assert.False(card.cardOnPlayingField);
        Assert.False(Spells.cardOnPlayingField);
        Assert.False(Spells.attackCircle.Shown);
        Assert.True(card.holder.Transform.LocalScale.X > 0.95f);

        // Released below the line: nothing is cast and the card goes home.
        Rt.Input.QueuePointerUp(new Vector2(540, line - 200));
        Host.Step();
        Assert.False(Spells.spellSelected);
        Assert.False(card.isSelected);
        Assert.Equal(1, card.holder.GetComponent<Canvas>()!.SortOrder);
        Assert.Equal(10f, Gems.gemCount, 0.001);
        // The card must be home in the same frame as the release, since only one step has run.
        Assert.Equal(home, CardCentre(card));
    }

    /// <summary>
    /// The card is over the arena, so the release does attempt the cast, but there is no unit to
    /// hit. A paid cast would leave 7 of the 10 gems, well under the limit checked here.
    /// </summary>
    [Fact]
    public void A_spell_released_over_an_empty_arena_costs_nothing()
    {
        InRound();
        Gems.Init();
        Gems.gemCount = 10;
        Host.Step();
        var card = Gems.spellCards[0];
        Rt.Input.QueuePointerDown(CardCentre(card));
        Host.Step();
        Rt.Input.QueuePointerMove(new Vector2(540, 1500));
        Host.RunSeconds(0.3);
        Assert.True(card.cardOnPlayingField);
        Rt.Input.QueuePointerUp(new Vector2(540, 1500));
        Host.Step();

        Assert.False(Spells.spellSelected);
        Assert.False(Spells.usedSpell);
        Assert.True(Gems.gemCount >= 10f - 0.001f);
        Assert.False(Spells.attackCircle!.Shown);
    }

    /// <summary>
    /// The scale of 0.5 serves as a marker: if the cancel treated card 0 as the dragged one and
    /// sent it home, its scale would change.
    /// </summary>
    [Fact]
    public void Cancelling_before_any_card_was_picked_up_does_nothing()
    {
        InRound();
        var card = Gems.spellCards[0];
        card.holder!.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Spells.UnselectSpell(false);
        Host.Step();
        Assert.Equal(0.5f, card.holder.Transform.LocalScale.X);

        // With no cards at all it indexes nothing either.
        Spells.spellCards = [];
        Spells.spellDatas = [];
        Spells.UnselectSpell(false);
        Spells.UnselectSpell(true);
    }
}
