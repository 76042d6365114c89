/*
 * Plays rounds on the booted game and checks the squads, healths, flags and log lines they leave
 * behind. A test boots first, then changes the cards, catalogue or record where it needs to, and
 * then starts. Some tests go through Manager.StartGame and let the host run while the cannon
 * shoots; the others place three player units with Squad and call SpawnEnemyUnits directly, with
 * no shot involved. Units and Catalogue read live singletons, so Boot has to come before them.
 * Where an exact count or target is expected, the random factor is scripted.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game.Tests;

/// <summary>Rounds on the real game: real content, the cannon, the arena and the unit templates.</summary>
public class RoundTests : GameTest
{
    public RoundTests()
    {
        // xUnit builds a new instance for each test case, so this runs before every one. The enemy
        // count test then saves its own TutorialIndex, which has to happen before its Boot.
        PastTheTutorial();
    }

    private void Boot()
    {
        BootToMain();
    }

    /// <summary>
    /// Looked up again on each access, so it follows the current instance; a missing one fails with
    /// a clear message instead of a null reference.
    /// </summary>
    private static UnitsController Units => UnitsController.Instance ?? throw new InvalidOperationException("no squad manager");
    private static List<UnitData> Catalogue => UnitsHolder.Instance!.units;

    [Fact]
    public void A_round_plays_from_start_game_to_its_result()
    {
        Boot();
        Manager.StartGame();
        Assert.True(Host.RunUntil(() => Units.Result is not null, 60 * 120));
        Assert.Equal(3, Rt.Log.Lines.Count(l => l.Text.StartsWith("round: shot ")));
        Assert.Single(Rt.Log.Lines, l => l.Text.StartsWith("round: enemy squad of "));
        Assert.True(Units.gameEnded);
        // Either side may win: the expected entry is derived from Result, 1 for a win and -1 for a
        // loss. Comparing the whole list also rejects a second entry.
        Assert.Equal([Units.Result!.Value ? 1 : -1], Record.roundData); // handed to the end screen once
        Assert.True(Units.shotsFired);
        Assert.All(Units.battleScreen, s => Assert.True(s.Shown));
        Assert.Equal("BattleMusic", SoundController.Instance!.MusicSource!.Clip);

        // Decided: every unit stands still.
        Host.RunSeconds(0.2);
        foreach (var t in Units.playerUnits.Concat(Units.enemyUnits))
            Assert.True(t.Object.GetComponent<Body>()!.Velocity.Length() < 0.001f);
    }

    [Fact]
    public void A_round_lost_between_two_shots_shoots_no_more_units_and_shows_no_spell_bar()
    {
        Boot();
        Manager.StartGame();
        Assert.True(Host.RunUntil(() => Units.playerUnits.Count == 1, 120));
        // The first unit falls before the second shot, after the camera began to follow.
        Units.playerUnits[0].Object.GetComponent<AgentHealth>()!.TakeDamage(1e6f);
        // With shots still to come, an empty squad counts as lost only if the camera has followed
        // it, so the flag is set by hand to bring about the early loss.
        Units.reachedCameraYPoint = true;
        Host.RunSeconds(3);
        Assert.True(Units.gameEnded);
        // Result is nullable, so comparing with false also rejects null, a round still undecided.
        Assert.Equal(false, Units.Result);
        Assert.Single(Rt.Log.Lines, l => l.Text.StartsWith("round: shot "));
        Assert.Empty(Units.playerUnits);
        Assert.False(Units.spellsHolder!.Shown);
        Assert.False(GemsController.Instance!.initAddingGems);
    }

    [Fact]
    public void Obstacles_shown_at_the_start_get_the_squads_mean_damage_times_their_increment()
    {
        Boot();
        var squad = MenuCardsController.Instance!.GetEquippedCards().Select(c => UnitsHolder.Instance!.GetUnitDataById(c!.cardID)!).ToArray();
        // Damages 1, 2 and 3 have a mean of 2; times the box's increment of 3 that gives the 6
        // expected below.
        for (var i = 0; i < 3; i++) ChangeUnit(squad[i].cardID, u => u with { damage = i + 1 });
        var box = Box(shown: true);
        var hidden = Box(shown: false);
        Manager.StartGame();
        Host.RunSeconds(0.55);
        Assert.Equal(6f, box.maxHealth);
        Assert.Equal(6f, box.health);
        Assert.Equal(10f, hidden.maxHealth); // not included
    }

    /// <summary>
    /// A box belongs to neither side. It must exist before StartGame, and its health component is
    /// returned so that the test can read it again after the start.
    /// </summary>
    private AgentHealth Box(bool shown)
    {
        var o = Rt.CreateObject("Box");
        o.AddComponent<Agent>().playingSide = PlayingSide.None;
        var health = o.AddComponent<AgentHealth>();
        o.AddComponent<Obstacle>().healthIncrement = 3;
        o.Shown = shown;
        return health;
    }

    [Fact]
    public void A_slot_without_a_card_or_with_an_unknown_card_shoots_nothing()
    {
        Boot();
        var cards = MenuCardsController.Instance!.menuCardsData;
        // Empties the first slot by unequipping its card; the next line leaves the second slot
        // equipped but with an id the catalogue lacks. That leaves the third slot to give the
        // single shot.
        cards.First(c => c.equippedStatus == 0).equippedStatus = -1;
        cards.First(c => c.equippedStatus == 1).cardID = "ghost";
        // The one unit shot is counted alone: no gate clones it on the way.
        Units.spline!.Object.Parent!.FindChild("Devices")!.Shown = false;
        Manager.StartGame();
        Host.RunSeconds(2.5);
        Assert.Equal(1, Rt.Log.Lines.Count(l => l.Text.StartsWith("round: shot ")));
        Assert.Contains(Rt.Log.Lines, l => l.Text.Contains("slot") && l.Text.Contains("holds no card"));
        Assert.Contains(Rt.Log.Lines, l => l.Text.Contains("\"ghost\" is not in the catalogue"));
        // Set although two slots shot nothing: a skipped slot still counts towards the end of the
        // shooting.
        Assert.True(Units.shotsFired);
        Assert.Single(Units.playerUnits);
    }

    // Three player units of the given type, away from the enemy trigger.
    private void Squad(UnitData type, float healthShare = 1f)
    {
        for (var i = 0; i < 3; i++)
        {
            var unit = Rt.Instantiate(type.unitPrefab!, null, new Vector3(i - 1, -8, 0), 0f);
            unit.GetComponent<Agent>()!.Init(PlayingSide.Player, type, -1, -1);
            var h = unit.GetComponent<AgentHealth>()!;
            // Comes after Init, as a share of the maximum the unit has by then.
            h.health = h.maxHealth * healthShare;
        }
    }

    /// <summary>
    /// The count is f times the three units of the squad, rounded: at a streak of 7, 1.2 × 3 = 3.6
    /// gives 4. In the last row the tutorial's 0.5 replaces the streak's factor, so 14 wins give 2
    /// enemies instead of 5.
    /// </summary>
    [Theory]
    [InlineData(0, 18, 2)] // f at the low end 0.6: round(1.8)
    [InlineData(7, 18, 4)] // 1.2: round(3.6)
    [InlineData(14, 18, 5)] // 1.8, past the streak range: round(5.4)
    [InlineData(14, 2, 2)] // tutorial match: 0.5 whatever the streak, round(1.5)
    public void Enemy_count_follows_the_streak_and_the_tutorial(int streak, int tutorialIndex, int enemies)
    {
        Store.Save("TutorialIndex", tutorialIndex);
        Boot();
        Record.winStreak = streak;
        Squad(Catalogue[0]);
        // A scripted factor below the range comes out as its low end.
        Rt.Random = new ScriptedRandom(new SeededRandom(2)).EnqueueFloat(0f);
        Units.SpawnEnemyUnits();
        Assert.True(Units.spawnedEnemies);
        Assert.Equal(enemies, Units.enemyUnits.Count);
        Assert.Equal("BattleMusic", SoundController.Instance!.MusicSource!.Clip);
        // A second start does nothing.
        Units.SpawnEnemyUnits();
        // spawnedEnemies is already set, so the second call must not add another squad on top of
        // the first.
        Assert.Equal(enemies, Units.enemyUnits.Count);
    }

    /// <summary>
    /// The scripted 0 gives the low factor 0.6. Half health lowers the target to 21.6 × 0.8 =
    /// 17.28, not to the 10.8 that a plain share of health would give.
    /// </summary>
    [Theory]
    [InlineData(1f, "target of 21.6")] // 3 × 12 health × 0.6
    [InlineData(0.5f, "target of 17.28")] // at half health a unit counts 80 %
    public void Target_health_comes_from_the_squad_as_it_is(float healthShare, string logged)
    {
        Boot();
        Squad(Catalogue[0], healthShare);
        Rt.Random = new ScriptedRandom(new SeededRandom(2)).EnqueueFloat(0f);
        Units.SpawnEnemyUnits();
        Assert.Contains(Rt.Log.Lines, l => l.Text.Contains(logged));
    }

    [Fact]
    public void Enemies_stand_within_two_of_the_spawn_point_heading_down()
    {
        Boot();
        Record.winStreak = 14;
        Squad(Catalogue[3]);
        Units.SpawnEnemyUnits();
        var centre = Units.enemiesSpawnPoint!.Position;
        // Without this, the loop below would pass on an empty list having checked nothing.
        Assert.NotEmpty(Units.enemyUnits);
        var types = new HashSet<string>();
        foreach (var e in Units.enemyUnits)
        {
            var at = e.Position;
            // Measured in the plane only, as Z is checked on its own; the extra 0.0001 absorbs
            // float rounding at the rim.
            Assert.True(Vector2.Distance(at.Xy(), centre.Xy()) <= 2.0001f, $"{at} from {centre}");
            Assert.Equal(0f, at.Z);
            Assert.Equal(new Vector2(0, -1), e.Object.GetComponent<AgentMovement>()!.moveDirection);
            var agent = e.Object.GetComponent<Agent>()!;
            Assert.Equal(PlayingSide.Enemy, agent.playingSide);
            types.Add(agent.unitData!.cardID);
            var h = e.Object.GetComponent<AgentHealth>()!;
            Assert.True(h.health > 0 && float.IsFinite(h.health));
        }
        Assert.True(types.Count <= 3);
    }

    [Fact]
    public void A_reference_unit_without_output_spawns_nothing_and_the_squad_wins()
    {
        Boot();
        Squad(Catalogue[1]);
        // The first catalogue entry is the reference unit for balancing. With no damage it has no
        // output to measure enemies against, so an error is logged and no squad is built.
        Catalogue[0] = Catalogue[0] with { damage = 0 };
        Units.startedSpawning = true;
        Units.SpawnEnemyUnits();
        Assert.Contains(Rt.Log.Lines, l => l is { Severity: LogSeverity.Error, Text: EnemySquad.ZeroReferenceError });
        Assert.Empty(Units.enemyUnits);
        // The spawn counts as done even with nobody spawned. That lets the empty enemy side be
        // read as beaten, and the win is recorded within the second run below.
        Assert.True(Units.spawnedEnemies);
        Host.RunSeconds(1);
        Assert.Equal([1], Record.roundData);
    }

    [Fact]
    public void An_empty_pool_spawns_no_enemy()
    {
        Boot();
        Squad(Catalogue[0]);
        foreach (var c in MenuCardsController.Instance!.menuCardsData) c.unlockStatus = 0;
        Units.SpawnEnemyUnits();
        Assert.Empty(Units.enemyUnits);
        Assert.Contains(Rt.Log.Lines, l => l.Text.Contains("no unlocked unit"));
    }

    [Fact]
    public void Rebalanced_health_above_the_types_maximum_becomes_the_maximum_so_the_first_hit_shows()
    {
        Boot();
        // A weak type in the pool only: the base health of the reference unit overshoots it.
        var weak = Catalogue[1];
        // With one type unlocked, the enemies can only be of that weak type.
        foreach (var c in MenuCardsController.Instance!.menuCardsData) c.unlockStatus = c.cardID == weak.cardID ? 1 : 0;
        Record.winStreak = 14;
        Squad(Catalogue[0]);
        Units.SpawnEnemyUnits();
        var healths = Units.enemyUnits.Select(e => e.Object.GetComponent<AgentHealth>()!).ToList();
        Assert.All(healths, h => Assert.True(h.health <= h.maxHealth));
        // The balance is kept: a raised maximum is a health the balancing gave (the reference unit's
        // times a factor).
        var raised = healths.Where(h => h.maxHealth > weak.health).ToList();
        // Dividing by the reference unit's health recovers the factor, which must be one of the
        // listed ones; a maximum raised to any other value fails.
        Assert.All(raised, h => Assert.Contains(h.maxHealth / Catalogue[0].health, EnemySquad.HealthFactors));
        var full = raised.Where(h => h.health == h.maxHealth).ToList();
        // Makes sure the loop at the end has at least one unit to hit.
        Assert.NotEmpty(full);
        Host.Step();
        var frame = DrawListText.Format(Rt.DrawList, Rt.SpriteNames, Rt.ClipNames);
        Assert.DoesNotContain("NaN", frame);
        foreach (var h in full)
        {
            var body = h.Object.GetComponent<Agent>()!.squareRend!;
            Assert.Equal(1f, body.Material.GetFloat("_FillAmount"));
            // At full health the fill is exactly 1, so a hit of 1 must bring it below. Health
            // above the maximum could swallow that hit without the bar moving.
            h.TakeDamage(1);
            Assert.True(body.Material.GetFloat("_FillAmount") < 1f);
        }
    }
}
