/*
 * Checks the cannon's firing sequence, the faces units show, and a full fight between two squads.
 * A shot turns the barrel for 0.3 s, pushes the unit out, and a quarter second later sets
 * Units.continueSpawn so that the next unit may come. The tests place their waits around those two
 * times. The angles are fixed during the tutorial and random after it, as TutorialController's
 * index decides.
 */
using System.Numerics;
using Cubelings.Engine;
using Cubelings.Testing;

namespace Cubelings.Game.Tests;

public sealed class CannonAndLooksTests : BattleTest
{
    private CannonController Cannon => Units.cannonController!;

    /// <summary>
    /// A fresh unit at the cannon's own position, ready to be handed to TriggerShot.
    /// </summary>
    private Agent Load() => Spawn("knight", PlayingSide.Player, Cannon.Transform.Position2);

    [Theory]
    [InlineData(0, new[] { -12f, 0f, 12f })]
    [InlineData(1, new[] { -12f, 0f, 12f })]
    [InlineData(2, new[] { -13f, 13f, -13f })]
    [InlineData(3, new[] { -12f, 0f, 12f })]
    public void Tutorial_rounds_fire_at_their_fixed_angles(int round, float[] angles)
    {
        // Fixed angles depend on this low index; the next test sets 10 to get random ones.
        Assert.True(TutorialController.Instance!.tutorialIndex <= 2);
        Record.inGameTutorialIndex = round;
        foreach (var angle in angles)
        {
            var unit = Load();
            Cannon.TriggerShot(unit.Object);
            // Just past the 0.3 s turn, when cannon and unit both stand at the angle. The 0.3 s
            // further down outlasts the quarter second after the push, so one shot is over before
            // the next begins.
            Host.RunSeconds(0.31);
            Assert.Equal(angle, Cannon.Transform.Rotation, 3);
            Assert.Equal(angle, unit.Transform.Rotation, 3);
            Host.RunSeconds(0.3);
        }
        // The count goes up by one with each tutorial shot.
        Assert.Equal(3, Cannon.tutorialIndex);
    }

    [Fact]
    public void Outside_the_tutorial_angles_are_random_within_range_and_the_count_stays()
    {
        TutorialController.Instance!.tutorialIndex = 10;
        var seen = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            Cannon.TriggerShot(Load().Object);
            // The whole sequence: 0.3 s of turn and 0.25 s of waiting.
            Host.RunSeconds(0.55);
            seen.Add(Cannon.Transform.Rotation);
            Assert.InRange(Cannon.Transform.Rotation, Cannon.shootAngle.X, Cannon.shootAngle.Y);
            // The shadow keeps its offset and turns with the cannon.
            Assert.Equal(Cannon.Transform.Position + Cannon.shadowOffset, Cannon.shadow!.Position);
            Assert.Equal(Cannon.Transform.Rotation, Cannon.shadow.Rotation, 3);
        }
        Assert.Equal(0, Cannon.tutorialIndex);
        // Eight random angles should hardly ever repeat, so five different ones leave ample room
        // for chance.
        Assert.True(seen.Distinct().Count() > 4);
        Cannon.ResetCannon();
        Assert.Equal(0, Cannon.Transform.Rotation);
    }

    [Fact]
    public void The_next_unit_may_come_exactly_a_quarter_second_after_the_push()
    {
        var unit = Load();
        var body = unit.GetComponent<Body>()!;
        // Lowered by hand, so that its rise can come only from this shot.
        Units.continueSpawn = false;
        var start = Rt.Time.FrameCount;
        Cannon.TriggerShot(unit.Object);
        // -1 means not seen yet. The loop ends when the flag rises, or after 60 frames if it does
        // not.
        long pushed = -1, continued = -1;
        for (var i = 0; i < 60 && continued < 0; i++)
        {
            Host.Step();
            // The first frame faster than 5 is taken as that of the push.
            if (pushed < 0 && body.Velocity.Length() > 5) pushed = Rt.Time.FrameCount;
            if (Units.continueSpawn) continued = Rt.Time.FrameCount;
        }
        Assert.True(pushed > 0);
        // 0.3 s of turn, then the impulse of 12 along the barrel.
        Assert.InRange(pushed - start, 17, 19);
        // A quarter second at 60 frames a second is 15 frames, and no tolerance is given. The turn
        // above has one frame either way around its 18.
        Assert.Equal(15, continued - pushed);
        Assert.True(Rt.Devices.AllPulses.Count > 0);
    }

    [Fact]
    public void A_unit_destroyed_during_the_turn_is_skipped_and_the_sequence_goes_on()
    {
        var unit = Load();
        Units.continueSpawn = false;
        Cannon.TriggerShot(unit.Object);
        Host.Step();
        // Destroyed one frame into the turn, so the later push finds no unit. The flag must rise
        // all the same, or no further unit could come.
        unit.Object.Destroy();
        Host.RunSeconds(0.6);
        Assert.True(Units.continueSpawn);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Counted from the first hit, the face is angry at 0.18 s, happy at 0.22 s and still happy at
    /// 0.34 s, so the second hit at 0.1 s does not bring the anger back later.
    /// </summary>
    [Fact]
    public void The_face_turns_angry_on_a_hit_and_back_once_and_dead_for_good()
    {
        var unit = Spawn("spearman", PlayingSide.Player, new Vector2(0, -3));
        var face = unit.GetComponent<FacialExpressionController>()!;
        var health = unit.GetComponent<AgentHealth>()!;
        Assert.Equal(FacialExpressionsType.Happy, face.Showing);
        Assert.Equal("face_happy", face.facialExpressionSpriteRend!.SpriteName);
        health.TakeDamage(1);
        Assert.Equal(FacialExpressionsType.Angry, face.Showing);
        Host.RunSeconds(0.1);
        health.TakeDamage(1);
        Host.RunSeconds(0.08);
        Assert.Equal(FacialExpressionsType.Angry, face.Showing);
        Host.RunSeconds(0.04);
        Assert.Equal(FacialExpressionsType.Happy, face.Showing);
        Host.RunSeconds(0.12);
        Assert.Equal(FacialExpressionsType.Happy, face.Showing);
        health.TakeDamage(1);
        // The first of these two hits starts the way back to happy. The wait of 0.3 s outlasts it
        // and shows that it does not replace the dead face.
        health.TakeDamage(100);
        Assert.Equal(FacialExpressionsType.Dead, face.Showing);
        Host.RunSeconds(0.3);
        Assert.Equal(FacialExpressionsType.Dead, face.Showing);
        Assert.Equal("face_dead", face.facialExpressionSpriteRend.SpriteName);
    }

    [Fact]
    public void Two_squads_standing_apart_fight_to_the_end()
    {
        var types = UnitsHolder.Instance!.units;
        Skirmish.Spawn(Rt, types, 6, gap: 8, spacing: 1.4f, columns: 6);
        Skirmish.AddSteering(Rt);
        Assert.Equal(6, Units.playerUnits.Count);
        Assert.Equal(6, Units.enemyUnits.Count);
        var agents = new List<Agent>();
        // Gathered before the fight, so the list still holds the agents that fall and are removed.
        Rt.FindAll(agents);
        // At most 7200 frames, two minutes of fighting.
        var ended = Host.RunUntil(() => Units.playerUnits.Count == 0 || Units.enemyUnits.Count == 0, 60 * 120);
        Assert.True(ended, $"still {Units.playerUnits.Count} against {Units.enemyUnits.Count}");
        Assert.True(agents.Count(a => a.dead) >= 6);
        // A position or fill that has become NaN or infinite would spoil later steps without
        // raising an error, so the survivors are checked for it.
        Assert.All(agents.Where(a => a.Object.IsAlive), a =>
        {
            Assert.True(float.IsFinite(a.Transform.Position.X) && float.IsFinite(a.Transform.Position.Y));
            Assert.True(float.IsFinite(a.GetComponent<AgentHealth>()!.targetFill));
        });
        // The last to die take about a second to be removed; errors from that would come in this
        // time.
        Host.RunSeconds(1.5);
        Assert.Empty(Errors);
    }
}
