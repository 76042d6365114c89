/*
 * Checks the arithmetic that sizes and tunes an enemy squad, calling static methods directly
 * without booting a game. Power, health, count and difficulty are compared with numbers worked out
 * by hand. Shuffling and balancing take scripted draws, so their order of picks is fixed.
 * Balancing changes the factor list it is given and reports new healths through a callback, which
 * the tests back with plain arrays.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game.Tests;

public class EnemySquadTests
{
    /// <summary>
    /// The defaults give a power of 2 × 1 = 2 at full health, so a test names only what it varies.
    /// </summary>
    private static EnemySquad.Fighter Unit(float speed = 2, float damage = 1, AttackRange range = AttackRange.Close, float health = 10, float max = 10) =>
        new(speed, damage, range, health, max);

    /// <summary>
    /// With factor and reference at 1 the power is the ratio itself. A half goes to the even
    /// neighbour, so 2.5 gives 2 but 3.5 gives 4, and infinity ends at 30 like any other large
    /// ratio.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)] // half to even
    [InlineData(3.5f, 4)]
    [InlineData(2.49f, 2)]
    [InlineData(0f, 1)]
    [InlineData(0.4f, 1)]
    [InlineData(30.5f, 30)]
    [InlineData(1000f, 30)]
    [InlineData(float.PositiveInfinity, 30)]
    public void Count_is_the_rounded_ratio_within_1_to_30(float ratio, int expected) =>
        Assert.Equal(expected, EnemySquad.Count(ratio, 1f, 1f));

    [Fact]
    public void Count_divides_power_times_factor_by_the_reference()
    {
        // Three reference units at streak 0: f in [0.6, 0.7] gives 1.8..2.1, so two enemies.
        Assert.Equal(2, EnemySquad.Count(9f, 0.6f, 3f));
        // 9 × 0.7 / 3 = 2.1, which rounds down to 2; only a factor of 1 gives the full 3.
        Assert.Equal(2, EnemySquad.Count(9f, 0.7f, 3f));
        Assert.Equal(3, EnemySquad.Count(9f, 1f, 3f));
    }

    /// <summary>
    /// Both ends grow in a straight line, by 0.6 and 0.9 per seven wins. Streak 3 gives 0.6 + 0.6 ×
    /// 3 / 7 = 0.857143 and 0.7 + 0.9 × 3 / 7 = 1.085714.
    /// </summary>
    [Theory]
    [InlineData(0, 0.6f, 0.7f)]
    [InlineData(7, 1.2f, 1.6f)]
    [InlineData(14, 1.8f, 2.5f)] // not clamped
    [InlineData(3, 0.857143f, 1.085714f)]
    public void Difficulty_range_grows_with_the_streak(int streak, float low, float high)
    {
        var (lo, hi) = EnemySquad.DifficultyRange(streak);
        Assert.Equal(low, lo, 4);
        Assert.Equal(high, hi, 4);
    }

    [Fact]
    public void Power_weighs_ranged_units_a_quarter_more()
    {
        Assert.Equal(2f, EnemySquad.Power([Unit(2, 1)]));
        Assert.Equal(2.5f, EnemySquad.Power([Unit(2, 1, AttackRange.Far)]));
        // Power is speed times damage, summed over the units, with 1.25 on the ranged one: 3 +
        // 3.75 = 6.75.
        Assert.Equal(1.5f * 2 + 2 * 1.5f * 1.25f, EnemySquad.Power([Unit(1.5f, 2), Unit(2, 1.5f, AttackRange.Far)]), 5);
        Assert.Equal(0f, EnemySquad.Power([]));
    }

    /// <summary>
    /// The weight is 0.6 plus 0.4 times the share of health left: none left counts 0.6, half 0.8,
    /// all 1.
    /// </summary>
    [Fact]
    public void Health_counts_a_wounded_unit_between_60_and_100_percent()
    {
        Assert.Equal(30f, EnemySquad.Health([Unit(), Unit(), Unit()]), 4);
        // Every unit at half health: 0.8 of the maximum.
        Assert.Equal(0.8f * 30, EnemySquad.Health([Unit(health: 5), Unit(health: 5), Unit(health: 5)]), 4);
        Assert.Equal(6f, EnemySquad.Health([Unit(health: 0)]), 4);
        // A maximum of 0 is no 0/0.
        var h = EnemySquad.Health([Unit(health: 0, max: 0), Unit(health: 2, max: 0)]);
        Assert.True(float.IsFinite(h));
        Assert.Equal(0.8f, h, 4);
    }

    /// <summary>
    /// The steps are 0.25, 0.5, 0.75 and 1; raising stops at 1 and lowering at 0.25.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.5f, 0.25f)]
    [InlineData(0.5f, 0.75f, 0.25f)]
    [InlineData(0.75f, 1f, 0.5f)]
    [InlineData(1f, 1f, 0.75f)]
    public void Factors_move_one_notch(float h, float up, float down)
    {
        Assert.Equal(up, EnemySquad.RaiseFactor(h));
        Assert.Equal(down, EnemySquad.LowerFactor(h));
    }

    [Fact]
    public void Shuffle_draws_from_each_index_to_the_end()
    {
        var rng = new ScriptedRandom(new SeededRandom(1)).EnqueueInt(2, 2, 2);
        var list = new List<string> { "a", "b", "c" };
        EnemySquad.Shuffle(list, rng);
        // i=0 swaps with 2: c b a; i=1 swaps with 2: c a b; i=2 stays.
        Assert.Equal(["c", "a", "b"], list);
    }

    [Fact]
    public void Spawn_position_lies_within_the_radius_at_depth_zero()
    {
        // The point is scaled by 2 and added to X and Y: 3 + 2 × 0.6 = 4.2 and 40 - 2 × 0.8 =
        // 38.4. The centre's depth of 5 is dropped.
        var p = EnemySquad.SpawnPosition(new Vector3(3, 40, 5), new Vector2(0.6f, -0.8f));
        Assert.Equal(new Vector3(4.2f, 38.4f, 0), p);
    }

    // Balancing over a list of healths: each enemy's base health is 10 (the reference unit's).
    private static (float Total, int Draws, List<float> Factors, float[] Healths) Balance(float target, float[] factors, params int[] picks)
    {
        var healths = factors.Select(f => f * 10f).ToArray();
        var list = factors.ToList();
        var rng = new CountingRandom(picks);
        // The callback stores the new health and hands back the old one, which lets the running
        // total be corrected by the difference.
        var total = EnemySquad.Balance(target, healths.Sum(), list, _ => 10f, rng, (i, h) =>
        {
            var old = healths[i];
            healths[i] = h;
            return old;
        });
        // This is the same list that went in, so it holds the factors after balancing.
        return (total, rng.Draws, list, healths);
    }

    [Fact]
    public void Balancing_stops_before_its_first_pass_when_within_five_percent()
    {
        // The gap is 0.4, and five percent of 10.4 is 0.52.
        var (total, draws, _, _) = Balance(10.4f, [1f]);
        Assert.Equal(10f, total);
        Assert.Equal(0, draws);
    }

    [Fact]
    public void Balancing_raises_a_weak_squad_and_lowers_a_strong_one()
    {
        // Target 20 from 2.5 + 2.5: raise enemy 0 to 0.5, 0.75, 1 (7.5 → total 12.5), then enemy 1 to 0.5, 0.75.
        var (total, draws, factors, healths) = Balance(20f, [0.25f, 0.25f], 0, 0, 0, 1, 1, 1);
        Assert.Equal([1f, 1f], factors);
        Assert.Equal(20f, total);
        Assert.Equal([10f, 10f], healths);
        // After five draws the total is 17.5, still more than 1 away from 20, so the sixth is
        // needed.
        Assert.Equal(6, draws);

        // Too strong: 10 + 10 against 5, down to within 0.25.
        (total, _, factors, _) = Balance(5f, [1f, 1f], 0, 1, 0, 1, 0, 1);
        Assert.Equal(5f, total);
        Assert.Equal([0.25f, 0.25f], factors);
    }

    [Fact]
    public void Balancing_gives_up_after_twenty_passes()
    {
        // Only one enemy at full health can never reach 100: every pass after the first does nothing but counts.
        var (total, draws, factors, _) = Balance(100f, [0.75f]);
        // The first pass lifts the factor from 0.75 to 1 and the health from 7.5 to 10; after that
        // there is no higher step.
        Assert.Equal(10f, total);
        Assert.Equal([1f], factors);
        Assert.Equal(20, draws);
    }

    [Fact]
    public void Balancing_follows_the_base_health_not_the_type()
    {
        // An enemy of a weak type (own health 4, factor 0.25 = 1) raised to 0.5 gets 0.5 × the base 10.
        var healths = new[] { 1f };
        var factors = new List<float> { 0.25f };
        var total = EnemySquad.Balance(5f, 1f, factors, _ => 10f, new CountingRandom([]), (i, h) =>
        {
            var old = healths[i];
            healths[i] = h;
            return old;
        });
        Assert.Equal(5f, healths[0]);
        Assert.Equal(5f, total);
    }

    [Fact]
    public void Balancing_an_empty_squad_draws_nothing()
    {
        var rng = new CountingRandom([]);
        // A total of 0 is far from the target of 10, so it is the empty squad and not the five
        // percent rule that prevents a draw.
        Assert.Equal(0f, EnemySquad.Balance(10f, 0f, [], _ => 10f, rng, (_, _) => 0f));
        Assert.Equal(0, rng.Draws);
    }

    /// <summary>Scripted integers (0 once they run out), counting every draw.</summary>
    private sealed class CountingRandom(int[] ints) : IRandomSource
    {
        private int _next;
        public int Draws { get; private set; }

        public int NextInt(int min, int maxExclusive)
        {
            // Counted first, so draws past the end of the script count too.
            Draws++;
            var v = _next < ints.Length ? ints[_next++] : min;
            // The inner maximum keeps the upper bound from falling below min on an empty range,
            // where Clamp would throw.
            return Math.Clamp(v, min, Math.Max(min, maxExclusive - 1));
        }

        /// <summary>
        /// The other kinds of draw return fixed values and are not counted.
        /// </summary>
        public float NextFloat(float min, float maxInclusive) => min;
        public Vector2 InsideUnitCircle() => Vector2.Zero;
        public double NextDouble() => 0;
    }
}
