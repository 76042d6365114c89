/*
 * Tests what the four spells do to real units and boxes, and how the bar behaves in a started
 * match. The effect tests place their targets around a fixed point, then either call a trigger
 * method directly or go through SelectSpell and UnselectSpell, where true casts and false cancels.
 * A cast that hits something takes its price from the 10 gems and sets usedSpell; one without a
 * target leaves both alone. The last two classes start a match and follow the bar through the
 * enemy spawn and through a tutorial round.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game.Tests;

/// <summary>
/// The four effects on real units of the main scene, placed around a pointer point far from the
/// arena (Gust 3.5 wide, Twins 2.5, Mend 3, Smash 2; costs 3, 6, 4, 5).
/// </summary>
public class SpellEffectTests : SpellBarSceneTest
{
    private static readonly Vector2 At = new(200, 200);

    private static UnitsController Units => UnitsController.Instance!;

    /// <summary>
    /// Starts with the meter full at its cap, so every spell is affordable and a lower count can
    /// only come from a paid cast.
    /// </summary>
    private void InRound()
    {
        ShowBar();
        Gems.Init();
        Gems.gemCount = 10;
    }

    /// <summary>
    /// Units come from the first entry's prefab and go through Agent.Init, so they share the same
    /// mass and full health unless a test changes them.
    /// </summary>
    private Agent Unit(Vector2 offset, PlayingSide side = PlayingSide.Player)
    {
        var data = UnitsHolder.Instance!.units[0];
        var obj = Rt.Instantiate(data.unitPrefab!, null, new Vector3(At + offset, 0), 0f);
        var agent = obj.GetComponent<Agent>()!;
        agent.Init(side, data, -1, -1);
        return agent;
    }

    /// <summary>
    /// A breakable box as the arenas make it: on the enemy units' layer (the squad's attacks find it
    /// there), with an agent of no side and health.
    /// </summary>
    private AgentHealth Box(Vector2 offset, float health = 5)
    {
        var obj = Rt.CreateObject("Box");
        obj.Transform.Position = new Vector3(At + offset, 0);
        obj.Layer = BattleLayers.EnemyUnits;
        obj.AddComponent<BoxCollider>().Size = new Vector2(0.8f, 0.8f);
        SpellsSetup.AddOutline(Rt, obj, Vector2.One);
        var agent = obj.AddComponent<Agent>();
        var h = obj.AddComponent<AgentHealth>();
        obj.AddComponent<Obstacle>();
        // Set up as at its first frame, so that frame does not restore its health.
        agent.Init(PlayingSide.None, null, -1, -1);
        h.Init(health, -1, -1);
        return h;
    }

    /// <summary>Puts the pointer over <paramref name="world"/> (through the camera when there is one).</summary>
    private void Aim(Vector2 world)
    {
        if (Rt.Rendering.MainCamera is { } cam) Rt.Input.QueuePointerMove(cam.WorldToScreen(new Vector3(world, 0)));
        // The frame lets the controller react to the pointer and refresh its preview. The target
        // point is written again afterwards, so that the test works with the exact position and
        // not with one converted through the camera.
        Host.Step();
        Spells.mouseWorldPos = world;
    }

    /// <summary>Casts card <paramref name="index"/> as a release over the arena does.</summary>
    private void Cast(int index)
    {
        Spells.SelectSpell(index);
        Spells.cardOnPlayingField = true;
        Spells.mouseWorldPos = At;
        Spells.UnselectSpell(true);
    }

    private static Vector2 Velocity(Agent a) => a.GetComponent<Body>()!.Velocity;

    /// <summary>
    /// The radius is half the spell's width, here 3.5 / 2 = 1.75. One unit sits 0.001 from the
    /// pointer and one 0.001 inside the rim, so their pushes are practically the full and the half
    /// force, while the third at 2.75 gets none.
    /// </summary>
    [Fact]
    public void Gust_pushes_each_unit_away_from_the_pointer_with_the_full_force_at_the_centre_and_half_at_the_rim()
    {
        InRound();
        Aim(At);
        var r = Spells.spellDatas[0].distance / 2;
        // The tiny offset gives the push a direction, along positive X; a unit exactly on the
        // pointer would have none.
        var centre = Unit(new Vector2(0.001f, 0));
        var rim = Unit(new Vector2(0, -(r - 0.001f)));
        var outside = Unit(new Vector2(r + 1f, 0));
        var box = Box(new Vector2(-0.5f, 0.5f));
        var mass = centre.GetComponent<Body>()!.Mass;

        Spells.mouseWorldPos = At;
        Assert.Equal(2, Spells.TriggerExplosion(Spells.spellDatas[0].distance)); // the box is not a target
        var force = Spells.explosionForce;
        // The push is an impulse, so the speed is force divided by mass. The mass of the centre
        // unit serves for the rim unit as well, as both come from the same prefab.
        Assert.Equal(new Vector2(force / mass, 0), Velocity(centre), new Vector2Comparer(0.01f));
        Assert.Equal(new Vector2(0, -0.5f * force / mass), Velocity(rim), new Vector2Comparer(0.01f));
        Assert.Equal(Vector2.Zero, Velocity(outside));
        Assert.Equal(5f, box.health);
        Assert.Contains(VibrationsController.SoftMilliseconds, Rt.Devices.AllPulses);
    }

    /// <summary>
    /// Two units lie inside the radius of 1.25 and one lies 5 away. The price of 6 is taken once
    /// for the whole cast and not per copy, leaving 4 of 10 gems.
    /// </summary>
    [Fact]
    public void Twins_copies_every_unit_in_the_circle_only_with_its_health_and_pays_once()
    {
        InRound();
        var a = Unit(new Vector2(0.3f, 0));
        var b = Unit(new Vector2(-0.3f, 0.2f));
        var outside = Unit(new Vector2(5, 0));
        Box(new Vector2(0, -0.4f));
        // One point of damage makes this unit differ from a fresh one, so a clone with the same
        // health proves that health is copied.
        a.GetComponent<AgentHealth>()!.TakeDamage(1);
        var before = Units.playerUnits.Count;
        var pulses = Rt.Devices.AllPulses.Count;

        Cast(1);
        Assert.Equal(before + 2, Units.playerUnits.Count);
        Assert.Equal(4f, Gems.gemCount, 0.001);
        Assert.True(Spells.usedSpell);
        // New units are added at the end of the list, so skipping the earlier count leaves just
        // the clones.
        var clones = Units.playerUnits.Skip(before).Select(t => t.Object).ToList();
        Assert.All(clones, c => Assert.True(Vector2.Distance(c.Transform.Position.Xy(), At) < 1.2f));
        Assert.Contains(clones, c => c.GetComponent<AgentHealth>()!.health == a.GetComponent<AgentHealth>()!.health);
        Assert.DoesNotContain(clones, c => Vector2.Distance(c.Transform.Position.Xy(), outside.Transform.Position.Xy()) < 1f);

        // A haptic pulse and a pop per clone, 0.1 s apart.
        Host.RunSeconds(0.05);
        Assert.Equal(pulses + 1, Rt.Devices.AllPulses.Count);
        Host.RunSeconds(0.3);
        Assert.Equal(pulses + 2, Rt.Devices.AllPulses.Count);
    }

    /// <summary>
    /// The first cast finds two whole units and a damaged box, so it has no one to heal and stays
    /// free. After one unit loses half its health the same cast costs 4, leaving 6 gems.
    /// </summary>
    [Fact]
    public void Mend_heals_only_hurt_units_to_full_and_costs_nothing_when_all_are_whole()
    {
        InRound();
        var hurt = Unit(new Vector2(0.4f, 0)).GetComponent<AgentHealth>()!;
        var whole = Unit(new Vector2(-0.4f, 0)).GetComponent<AgentHealth>()!;
        var box = Box(new Vector2(0, 0.6f), 5);
        box.TakeDamage(1);

        Cast(2);
        Assert.Equal(10f, Gems.gemCount, 0.001);
        Assert.False(Spells.usedSpell);

        hurt.TakeDamage(hurt.maxHealth / 2);
        Cast(2);
        Assert.True(hurt.IsFullyHealed());
        Assert.Equal(1f, hurt.targetFill);
        Assert.True(whole.IsFullyHealed());
        Assert.Equal(4f, box.health); // boxes are not units
        Assert.Equal(6f, Gems.gemCount, 0.001);
        Assert.True(Spells.usedSpell);
    }

    [Theory]
    [InlineData(0)] // Gust
    [InlineData(1)] // Twins
    [InlineData(2)] // Mend
    public void A_spell_for_units_over_boxes_alone_neither_touches_them_nor_costs_anything(int card)
    {
        InRound();
        var box = Box(new Vector2(0.2f, 0), 5);
        box.TakeDamage(1);
        Box(new Vector2(-0.3f, 0.3f), 5);
        // Counted after both boxes are placed, so one extra root object would reveal a copied box.
        var objects = Rt.RootObjects.Count();

        Spells.SelectSpell(card);
        // Unlike Cast, this runs a frame between selecting and releasing, so the preview also gets
        // the chance to pick up the boxes and must leave its list empty.
        Aim(At);
        Assert.Empty(Spells.tempSelectedUnits);
        Spells.cardOnPlayingField = true;
        Spells.mouseWorldPos = At;
        Spells.UnselectSpell(true);

        Assert.Equal(4f, box.health);
        Assert.Equal(objects, Rt.RootObjects.Count()); // no copy of a box
        Assert.Equal(10f, Gems.gemCount, 0.001);
        Assert.False(Spells.usedSpell);
    }

    /// <summary>
    /// The spell is 2 wide, so targets within 1 of the pointer are hit: the box at 0.5 falls from
    /// 40 to 0 and the one at 3 keeps its 40. The hits on both sides and the box together cost one
    /// price of 5.
    /// </summary>
    [Fact]
    public void Smash_deals_twice_max_health_to_units_of_either_side_and_boxes_and_misses_cost_nothing()
    {
        InRound();
        Spells.mouseWorldPos = At + new Vector2(50, 50);
        Assert.Equal(0, Spells.TriggerDamage(Spells.spellDatas[3].distance));

        var own = Unit(new Vector2(0.3f, 0)).GetComponent<AgentHealth>()!;
        var foe = Unit(new Vector2(-0.3f, 0), PlayingSide.Enemy).GetComponent<AgentHealth>()!;
        var box = Box(new Vector2(0, 0.5f), 40);
        var far = Box(new Vector2(0, 3f), 40);
        var damaged = 0;
        // Counts the damage events, to show that a unit is struck once per cast even though the
        // blow is worth twice its health.
        own.onDamage.AddListener(() => damaged++, own.Object);

        Cast(3);
        Assert.Equal(0f, own.health);
        Assert.Equal(0f, foe.health);
        Assert.Equal(0f, box.health);
        Assert.Equal(40f, far.health);
        Assert.Equal(1, damaged);
        Assert.Equal(5f, Gems.gemCount, 0.001);
    }

    /// <summary>
    /// Uses the same three targets for two spells. Mend marks only the hurt unit, and Smash marks
    /// the box and the whole unit as well. Cancelling must clear the outlines and the target list
    /// without costing gems.
    /// </summary>
    [Fact]
    public void The_preview_outlines_targets_in_the_circle_and_skips_whole_units_for_mend_and_destroyed_ones()
    {
        InRound();
        Aim(At);
        var hurt = Unit(new Vector2(0.4f, 0));
        hurt.GetComponent<AgentHealth>()!.TakeDamage(1);
        var whole = Unit(new Vector2(-0.4f, 0));
        var box = Box(new Vector2(0, 0.6f));
        bool Outlined(Component c) => c.GetComponent<SelectedHandler>()!.outlineGO!.Shown;

        Spells.SelectSpell(2); // Mend
        Aim(At);
        Assert.True(Outlined(hurt));
        Assert.False(Outlined(whole));
        Assert.False(Outlined(box));
        Spells.UnselectSpell(false);
        Assert.False(Outlined(hurt));

        Spells.SelectSpell(3); // Smash outlines boxes too
        Aim(At);
        Assert.True(Outlined(box));
        Assert.True(Outlined(whole));
        // A target destroyed while outlined is dropped without being touched.
        whole.Object.Destroy();
        // The frame lets the destruction take effect while the unit is still among the selected
        // targets, which is the state the cancel has to cope with.
        Host.Step();
        Spells.UnselectSpell(false);
        Assert.Empty(Spells.tempSelectedUnits);
        Assert.False(Outlined(box));
        Assert.Equal(10f, Gems.gemCount, 0.001);
    }

    [Fact]
    public void Gust_shows_an_arrow_on_each_of_the_first_fifteen_outlined_units()
    {
        InRound();
        Aim(At);
        // Steps of one radian spread the 20 units over a circle of radius 1.2, inside the spell's
        // radius of 1.75, so all are selected and there are more units than arrows.
        for (var i = 0; i < 20; i++) Unit(new Vector2(MathF.Cos(i) * 1.2f, MathF.Sin(i) * 1.2f));
        Spells.SelectSpell(0);
        Aim(At);
        Host.Step();
        Assert.Equal(20, Spells.tempSelectedUnits.Count);
        Assert.Equal(SpellsController.ArrowCount, Spells.dirArrows.Count(a => a.Shown));
        // Arrows are matched to targets by index: arrow 0 sits on the first selected unit.
        var first = Spells.tempSelectedUnits[0].Object.Transform.Position.Xy();
        var arrow = Spells.dirArrows[0].Transform;
        Assert.Equal(first, arrow.Position.Xy(), new Vector2Comparer(0.001f));
        // Its up axis points away from the pointer.
        var up = MathEx.Rotate(Vector2.UnitY, arrow.Rotation);
        Assert.Equal(Vector2.Normalize(first - Spells.mouseWorldPos), up, new Vector2Comparer(0.01f));
        Spells.UnselectSpell(false);
        Assert.DoesNotContain(Spells.dirArrows, a => a.Shown);
    }

    /// <summary>
    /// Treats vectors as equal when they lie within the tolerance, so (1, 0) and (1.005, 0) match
    /// at 0.01. The constant hash is needed because equal vectors must share a hash, and nearly
    /// equal ones would otherwise get different values.
    /// </summary>
    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}

/// <summary>
/// Runs a started match to check when the spell bar appears and what happens to a card still being
/// dragged when the bar is taken away.
/// </summary>
public class SpellBarInRoundTests : GameTest
{
    [Fact]
    public void The_bar_shows_after_the_shots_and_the_enemy_spawn_hides_it_dropping_a_drag_without_a_cast()
    {
        BootToMain();
        Screens.Show(Manager.nameChangeGO, false);
        TutorialController.Instance!.tutorialIndex = 20; // past the tutorial match: no dialogue
        var units = UnitsController.Instance!;
        // With the gates hidden the squad keeps the size it was shot with, which the count of 3
        // below depends on.
        units.spline!.Object.Parent!.FindChild("Devices")!.Shown = false; // no gate adds to the squad
        Manager.StartGame();
        var spells = SpellsController.Instance!;
        var gems = GemsController.Instance!;
        Assert.True(Host.RunUntil(() => units.spellsHolder!.Shown, 60 * 20));
        Assert.True(gems.initAddingGems);
        Assert.Equal(3, units.playerUnits.Count);

        gems.gemCount = 10;
        Host.Step();
        var card = gems.spellCards[1];
        Rt.UI.RefreshLayout();
        Rt.Input.QueuePointerDown(UiRect.Of(card.holder!).ScreenCenter);
        Host.Step();
        // The card is held over the arena, where a release would cast. Only the removal of the bar
        // can therefore explain that the spell is dropped.
        Rt.Input.QueuePointerMove(new Vector2(540, 1500));
        Host.RunSeconds(0.3);
        Assert.True(spells.spellSelected);
        Assert.True(spells.cardOnPlayingField);

        // The squad reaches the enemy trigger.
        units.playerUnits[0].Position = units.enemiesSpawnTriggerPoint!.Position;
        Host.RunUntil(() => units.spawnedEnemies, 10);
        Assert.False(units.spellsHolder!.Shown);
        Assert.False(spells.spellSelected);
        Assert.False(card.isSelected);
        Assert.False(spells.attackCircle!.Shown);
        Assert.False(spells.usedSpell);
        // Twins costs 6, so a cast would have left about 4 gems.
        Assert.True(gems.gemCount >= 10f - 0.001f);

        // The release that follows casts nothing.
        Rt.Input.QueuePointerUp(new Vector2(540, 1500));
        Host.Step();
        Assert.False(spells.usedSpell);
    }
}

/// <summary>
/// Plays tutorial round 1 from the start of the match, through its dialogue, to the moment the hand
/// appears over the only card on offer.
/// </summary>
public class TutorialRoundTests : GameTest
{
    [Fact]
    public void A_tutorial_round_waits_for_the_dialogue_then_offers_its_one_card_with_the_hand()
    {
        BootToMain();
        Screens.Show(Manager.nameChangeGO, false);
        // Set before the match starts, since the round decides which dialogue and which card are
        // used.
        Record.inGameTutorialIndex = 1;
        Manager.StartGame();
        var units = UnitsController.Instance!;
        var tutorial = InGameTutorialController.Instance!;
        var gems = GemsController.Instance!;
        Host.RunSeconds(1);
        Assert.True(tutorial.playingDialogue);
        Assert.True(tutorial.tutorialDialogue!.Shown);

        // Tap through every line; no unit is shot before the last tap.
        var taps = 0;
        // The limit of 10 ends the loop if the dialogue never closes, so the test fails on the
        // count below and does not hang.
        while (tutorial.playingDialogue && taps < 10)
        {
            // Each tap waits for the prompt, because a tap made while a line is still typing is
            // ignored.
            Assert.True(Host.RunUntil(() => tutorial.tapToContinue!.Shown, 60 * 10));
            Assert.Empty(units.playerUnits);
            Rt.Input.QueueTap(new Vector2(540, 960));
            Host.Step();
            taps++;
        }
        Assert.Equal(tutorial.LinesOf(1).Count, taps);

        Assert.True(Host.RunUntil(() => units.spellsHolder!.Shown, 60 * 20));
        Assert.Equal([false, true, false, false], gems.spellCards.Select(c => c.Object.Shown));
        // The offered card, Twins, costs 6, so the player can use it at once.
        Assert.True(gems.gemCount >= 6);
        // The hand's delay for round 1 is 1 s, and the extra 0.1 s puts the check just after it.
        Host.RunSeconds(1.1);
        Assert.True(tutorial.canShowHandPointer);
        Assert.Equal(1f, tutorial.handPointerCG!.Alpha);
    }
}
