/*
 * Checks what units share whatever their attack: health and its bar, death, duplication, sides,
 * pushes and shadows. The health rule is tried on a bare AgentHealth, the rest mostly on spawned
 * units in a running battle. Some effects must be complete when the call returns, such as leaving
 * the side's list on death; others, such as the trailing bar or the removal of the body, are read
 * after the host has run. StepProbe lets a test act inside the physics step.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game.Tests;

public sealed class UnitCoreTests : BattleTest
{
    /// <summary>
    /// The fill is health over full health, held at 1. A factor of 0.5 on 10 gives 5 and a fill of
    /// 0.5; a custom 3 gives 0.3; a custom 25 would give 2.5 and is cut to 1.
    /// </summary>
    [Theory]
    // full health, custom health, factor → health, fill
    [InlineData(10f, -1f, 0.25f, 2.5f, 0.25f)]
    [InlineData(10f, 6f, 0.5f, 5f, 0.5f)] // a factor wins over a custom health
    [InlineData(10f, 3f, -1f, 3f, 0.3f)]
    [InlineData(10f, 0f, -1f, 10f, 1f)]
    [InlineData(0f, -1f, -1f, 7f, 1f)] // no catalogue health: the template's 7 stays
    [InlineData(10f, 25f, -1f, 25f, 1f)] // above full: the fill is drawn full, not beyond
    public void The_health_rule(float full, float custom, float factor, float health, float fill)
    {
        // No Agent and no sprites are on this object, so Init has to work without them.
        var h = Rt.CreateObject("dummy").AddComponent<AgentHealth>();
        h.maxHealth = 7;
        h.Init(full, custom, factor);
        Assert.Equal(health, h.health, 4);
        Assert.Equal(full > 0 ? full : 7, h.maxHealth);
        Assert.Equal(fill, h.targetFill, 4);
        // The trailing band starts level with the bar, so a new unit shows no damage.
        Assert.Equal(fill, h.fillFactor, 4);
    }

    [Fact]
    public void A_fill_is_never_NaN()
    {
        var h = Rt.CreateObject("dummy").AddComponent<AgentHealth>();
        // Full health of zero would make the fill 0 / 0, which must come out as 0.
        h.maxHealth = 0;
        h.Init(0, -1, -1);
        Assert.Equal(0, h.targetFill);
        // Health that is itself NaN must not reach the drawn fill either.
        h.health = float.NaN;
        h.UpdateVisuals();
        Assert.Equal(0, h.fillFactor);
    }

    [Fact]
    public void A_lethal_hit_raises_damage_then_death_and_leaves_the_list_within_the_call()
    {
        var unit = Spawn("knight", PlayingSide.Player, new Vector2(0, -3));
        var health = unit.GetComponent<AgentHealth>()!;
        var journal = new List<string>();
        health.onDamage.AddListener(() => journal.Add("damage"));
        // Notes at the moment of the event whether the unit is still listed, so the journal proves
        // that it left the list before its death was announced.
        health.onDeath.AddListener(() => journal.Add($"death, listed {Units.playerUnits.Contains(unit.Transform)}"));
        Assert.Contains(unit.Transform, Units.playerUnits);

        // Damage of exactly the remaining health: reaching zero is already death.
        health.TakeDamage(health.health);
        Assert.Equal(["damage", "death, listed False"], journal);
        Assert.True(unit.dead);
        Assert.Equal(0, health.health);
        Assert.Equal(FacialExpressionsType.Dead, unit.GetComponent<FacialExpressionController>()!.Showing);
        Assert.False(unit.GetComponent<Collider>()!.Enabled);
        Assert.True(unit.GetComponent<Body>()!.IsKinematic);

        // A hit on a dead unit raises neither event again.
        health.TakeDamage(5);
        Assert.Equal(2, journal.Count);
        // Fetched while the unit lives, as the shadow is an object of its own that has to go when
        // the unit goes.
        var shadow = unit.GetComponent<AgentMovement>()!.shadow!;
        // The body stays for about a second: still there at 0.9 s, gone at 1.05 s.
        Host.RunSeconds(0.9);
        Assert.True(unit.Object.IsAlive);
        Host.RunSeconds(0.15);
        Assert.False(unit.Object.IsAlive);
        Assert.False(shadow.IsAlive);
    }

    /// <summary>
    /// Two values make up the bar: targetFill drops at once with the health, while fillFactor
    /// trails after it at about 0.6 a second.
    /// </summary>
    [Fact]
    public void The_band_restarts_from_the_last_fill_and_trails_down()
    {
        var health = Spawn("knight", PlayingSide.Player, new Vector2(0, -3)).GetComponent<AgentHealth>()!; // 12 health
        // 12 - 3 leaves 9, and 9 / 12 = 0.75.
        health.TakeDamage(3);
        Assert.Equal(0.75f, health.targetFill, 4);
        Assert.Equal(1f, health.fillFactor, 4);
        Host.RunSeconds(0.1);
        // A tenth of a second at 0.6 a second takes off 0.06.
        Assert.Equal(1f - 0.06f, health.fillFactor, 2);
        health.TakeDamage(3);
        // The band jumps to where the first hit left the bar, not to where it had trailed.
        Assert.Equal(0.75f, health.fillFactor, 4);
        Assert.Equal(0.5f, health.targetFill, 4);
        Host.RunSeconds(0.25);
        Assert.Equal(0.75f - 0.15f, health.fillFactor, 2);
        // From about 0.6 the band needs less than 0.2 s to reach 0.5. The rest of the second shows
        // that it stops there.
        Host.RunSeconds(1);
        Assert.Equal(0.5f, health.fillFactor, 4);
        var body = health.GetComponent<Agent>()!.squareRend!.Material;
        Assert.Equal(0.5f, body.GetFloat(BodyFill.FillAmount), 4);
        Assert.Equal(0.5f, body.GetFloat(BodyFill.FillAmountDamage), 4);
        // Healing lifts the band at once instead of letting it climb.
        health.HealUpFully();
        Assert.Equal(1f, body.GetFloat(BodyFill.FillAmountDamage));
    }

    [Fact]
    public void A_duplicate_stands_beside_its_source_with_its_health_pushed_away()
    {
        var source = Spawn("brute", PlayingSide.Enemy, new Vector2(1, 2));
        Host.Step();
        // Leaves 13 of 18, so a copy made with full health would be noticed.
        source.GetComponent<AgentHealth>()!.TakeDamage(5);
        var sourcePos = source.Transform.Position2;
        // The place beside the source varies from copy to copy, so several are made and each is
        // checked.
        for (var i = 0; i < 8; i++)
        {
            var copy = source.Duplicate().GetComponent<Agent>()!;
            var offset = copy.Transform.Position2 - sourcePos;
            // The small margin is for rounding at the ends of the range from 0.2 to 0.5.
            Assert.InRange(offset.Length(), 0.2f - 1e-4f, 0.5f + 1e-4f);
            var h = copy.GetComponent<AgentHealth>()!;
            Assert.Equal(13, h.health);
            Assert.Equal(18, h.maxHealth);
            Assert.Equal(PlayingSide.Enemy, copy.playingSide);
            Assert.Same(source.unitData, copy.unitData);
            Assert.Equal(new Vector2(0, -1), copy.GetComponent<AgentMovement>()!.moveDirection);
            Assert.Contains(copy.Transform, Units.enemyUnits);
            // Velocity times mass gives back the impulse. Its part along the line from source to
            // copy must be half the source's moveSpeed, which also shows that the push points
            // away.
            var push = copy.GetComponent<Body>()!.Velocity * copy.GetComponent<Body>()!.Mass;
            var dir = Vector2.Normalize(offset);
            Assert.Equal(source.GetComponent<AgentMovement>()!.moveSpeed * 0.5f, Vector2.Dot(push, dir), 3);
            var shadow = copy.GetComponent<AgentMovement>()!.shadow;
            Assert.NotNull(shadow);
            Assert.NotSame(source.GetComponent<AgentMovement>()!.shadow, shadow);
            // The copy carries the weapon in its hand, not a second one.
            var hand = copy.GetComponent<AgentAttacking>()!.hand!.Object;
            Assert.Equal(2, hand.ChildCount);
            // A copy starts at a fifth of its size; the check at the end finds it fully grown 0.6
            // s later.
            Assert.Equal(0.2f, copy.Transform.LocalScale.X, 3);
        }
        // The source and its eight copies.
        Assert.Equal(9, Units.enemyUnits.Count);
        Host.RunSeconds(0.6);
        Assert.All(Units.enemyUnits, u => Assert.Equal(1f, u.LocalScale.X, 3));
    }

    [Fact]
    public void Once_the_round_is_decided_every_unit_stands_still_each_step()
    {
        var a = Spawn("knight", PlayingSide.Player, new Vector2(-3, -3));
        var b = Spawn("ninja", PlayingSide.Enemy, new Vector2(3, 3));
        Host.RunSeconds(0.3);
        // The unit must be moving first, or standing still afterwards would prove nothing.
        Assert.NotEqual(Vector2.Zero, a.GetComponent<Body>()!.Velocity);
        Units.gameEnded = true;
        var stepped = 0;
        var probe = Rt.CreateObject("probe").AddComponent<StepProbe>();
        // Pushes from inside each physics step, where a hit could also land, while the round is
        // already decided.
        probe.OnStep = () =>
        {
            stepped++;
            // Nothing pushes during a step once the round is decided, not even a hit.
            b.GetComponent<AgentMovement>()!.AddForceTo(Vector2.UnitX, 3);
        };
        Host.RunSeconds(0.2);
        // Shows that physics steps did run in this time and the probe was called.
        Assert.True(stepped > 5);
        Assert.Equal(Vector2.Zero, a.GetComponent<Body>()!.Velocity);
        var at = a.Transform.Position2;
        Host.RunSeconds(0.2);
        Assert.Equal(at, a.Transform.Position2);
    }

    /// <summary>
    /// The layer is the position of the set bit: 256 is 2 to the 8th, so 8. A mask without bits
    /// gives -1.
    /// </summary>
    [Theory]
    [InlineData(256, 8)]
    [InlineData(512, 9)]
    [InlineData(1, 0)]
    [InlineData(0, -1)]
    public void A_mask_names_its_layer(int mask, int layer) => Assert.Equal(layer, LayerMasksHolder.LayerOf(mask));

    [Fact]
    public void Sides_take_their_layer_material_and_list_and_None_takes_none()
    {
        var p = Spawn("knight", PlayingSide.Player, new Vector2(0, -3));
        var e = Spawn("knight", PlayingSide.Enemy, new Vector2(0, 3));
        // A unit of no side stays on layer 0, keeps its plain sprite and is in neither list, as
        // the two lists below hold exactly one unit each.
        var n = Spawn("knight", PlayingSide.None, new Vector2(4, 0));
        Assert.Equal(BattleLayers.PlayerUnits, p.Object.Layer);
        Assert.Equal(BattleLayers.EnemyUnits, e.Object.Layer);
        Assert.Equal(0, n.Object.Layer);
        Assert.NotEqual(p.squareRend!.Material.Color, e.squareRend!.Material.Color);
        Assert.NotEqual(p.GetComponent<LayerMasksHolder>()!.sideMarking!.SpriteName, e.GetComponent<LayerMasksHolder>()!.sideMarking!.SpriteName);
        // Each side's drained body, so what shows where health has gone keeps the side.
        var looks = ContentLoader.LoadCached(ContentLoader.FindContentFolder()).UnitLooks!;
        Assert.Equal(looks.Player.DrainedBody, p.squareRend.SpriteName);
        Assert.Equal(looks.Enemy.DrainedBody, e.squareRend.SpriteName);
        Assert.Equal(Type("knight").unitSprite, n.squareRend!.SpriteName);
        Assert.Equal([p.Transform], Units.playerUnits);
        Assert.Equal([e.Transform], Units.enemyUnits);
        var shadow = (CubeShadow s) => s.shadowSprite!.Color;
        Assert.NotEqual(shadow(p.GetComponent<AgentMovement>()!.shadow!.GetComponent<CubeShadow>()!),
            shadow(e.GetComponent<AgentMovement>()!.shadow!.GetComponent<CubeShadow>()!));
    }

    [Fact]
    public void An_impulse_from_a_point_pushes_away_and_none_from_the_unit_itself()
    {
        var a = Spawn("knight", PlayingSide.Player, new Vector2(2, 0));
        var m = a.GetComponent<AgentMovement>()!;
        // From the unit's own position there is no direction to push in, and normalising a zero
        // vector would give NaN; the velocity has to stay zero.
        m.ExplodeFrom(new Vector2(2, 0), 10);
        Assert.Equal(Vector2.Zero, a.GetComponent<Body>()!.Velocity);
        // From two units to the left the push goes along +X.
        m.ExplodeFrom(new Vector2(0, 0), 10);
        Assert.Equal(10f, a.GetComponent<Body>()!.Velocity.X, 3);
    }

    [Fact]
    public void The_shadow_scales_with_its_unit()
    {
        var source = Spawn("knight", PlayingSide.Player, new Vector2(0, 0));
        // A copy is used because it starts small. One frame later its scale is still between 0.2
        // and 0.3, so a shadow offset that ignored the scale would be far off.
        var copy = source.Duplicate().GetComponent<Agent>()!;
        Host.Step();
        var shadow = copy.GetComponent<AgentMovement>()!.shadow!.GetComponent<CubeShadow>()!;
        var s = copy.Transform.LocalScale.X;
        Assert.InRange(s, 0.2f, 0.3f);
        var expected = copy.Transform.Position + s * shadow.shadowOffset;
        Assert.Equal(expected.Y, shadow.shadowGO!.Position.Y, 3);
        // Each bar spans from a unit corner to its shadow corner.
        var bar = shadow.connectors[0];
        var gap = MathF.Abs(shadow.shadowEdges[0].Position.Y - shadow.targetEdges[0].Position.Y);
        // The bar's Y scale is its length in world units, so it has to equal the distance between
        // the two corners.
        Assert.Equal(gap, bar.LocalScale.Y, 3);
    }

    /// <summary>
    /// Runs a test's own action in the physics step; with no action set it does nothing.
    /// </summary>
    private sealed class StepProbe : Component
    {
        public Action? OnStep;

        protected override void FixedStep() => OnStep?.Invoke();
    }
}
