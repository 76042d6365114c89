using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The arithmetic of the generated enemy squad: how strong the player's squad is when it reaches
/// the trigger, how hard the win streak makes the enemy, how many enemies that gives and how their
/// health factors are nudged towards the target. The squad manager
/// draws the random values in the game's order and places the units.
/// </summary>
public static class EnemySquad
{
    public const float FarAttackMultiplier = 1.25f;

    /// <summary>What a unit at zero health still counts of its maximum.</summary>
    public const float ZeroHealthShare = 0.6f;

    public const float TutorialFactor = 0.5f;
    public const int MinEnemies = 1;
    public const int MaxEnemies = 30;
    public const float SpawnRadius = 2f;

    /// <summary>Enemies are drawn from this many entries at the head of the shuffled pool.</summary>
    public const int TypesDrawn = 3;

    public const int MaxBalancingPasses = 20;
    public const float BalancingTolerance = 0.05f;
    public const float SmallestFactorChange = 0.001f;

    /// <summary>The health factors an enemy can be given, by a draw in [0, 4).</summary>
    public static readonly float[] HealthFactors = [0.25f, 0.5f, 0.75f, 1f];

    public const string ZeroReferenceError = "Enemy DPS is zero or unassigned!";

    /// <summary>One player unit as the generator measures it.</summary>
    public readonly record struct Fighter(float AttackSpeed, float Damage, AttackRange Range, float Health, float MaxHealth);

    /// <summary>P: attack output of the squad, ranged units weighing a quarter more.</summary>
    public static float Power(IEnumerable<Fighter> squad)
    {
        var p = 0f;
        foreach (var u in squad) p += u.AttackSpeed * u.Damage * (u.Range == AttackRange.Far ? FarAttackMultiplier : 1f);
        return p;
    }

    /// <summary>
    /// H: a unit at full health counts its maximum, one at zero health 60 % of it. Written as
    /// 0.6 × max + 0.4 × health rather than as an interval shift over [0, max], which is 0/0 for a
    /// maximum of 0.
    /// </summary>
    public static float Health(IEnumerable<Fighter> squad)
    {
        var h = 0f;
        foreach (var u in squad) h += ZeroHealthShare * u.MaxHealth + (1f - ZeroHealthShare) * u.Health;
        return h;
    }

    /// <summary>The range the difficulty factor is drawn from; it keeps growing past a streak of 7.</summary>
    public static (float Low, float High) DifficultyRange(int winStreak)
    {
        float w = winStreak;
        return (Util.IntervalShift.Shift(w, 0, 7, 0.6f, 1.2f), Util.IntervalShift.Shift(w, 0, 7, 0.7f, 1.6f));
    }

    /// <summary>N = round(P·f / R), half to even, kept within 1..30.</summary>
    public static int Count(float power, float factor, float reference)
    {
        var n = MathF.Round(power * factor / reference, MidpointRounding.ToEven);
        if (!(n >= MinEnemies)) return MinEnemies; // NaN too
        return n > MaxEnemies ? MaxEnemies : (int)n;
    }

    /// <summary>One notch up: 0.25 → 0.5 → 0.75 → 1, and 1 stays.</summary>
    public static float RaiseFactor(float h) => h < 0.5f ? 0.5f : h < 0.75f ? 0.75f : 1f;

    /// <summary>One notch down: 1 → 0.75 → 0.5 → 0.25, and 0.25 stays.</summary>
    public static float LowerFactor(float h) => h > 0.75f ? 0.75f : h > 0.5f ? 0.5f : 0.25f;

    /// <summary>In place: each entry from the first swaps with one drawn at or after it.</summary>
    public static void Shuffle<T>(IList<T> list, IRandomSource random)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var j = random.NextInt(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>Where an enemy stands: within the spawn radius of the point, at depth 0.</summary>
    public static Vector3 SpawnPosition(Vector3 spawnPoint, Vector2 insideUnitCircle) =>
        new(spawnPoint.X + SpawnRadius * insideUnitCircle.X, spawnPoint.Y + SpawnRadius * insideUnitCircle.Y, 0f);

    /// <summary>
    /// Nudges the enemies' factors until the total health is within 5 % of the target, at most 20
    /// passes. A changed factor gives enemy i the health <paramref name="healthBase"/>(i) × the
    /// factor through <paramref name="replaceHealth"/>, which returns the health it replaced.
    /// Returns the new total.
    /// </summary>
    public static float Balance(float target, float total, List<float> factors, Func<int, float> healthBase,
        IRandomSource random, Func<int, float, float> replaceHealth)
    {
        if (factors.Count == 0) return total;
        for (var pass = 0; pass < MaxBalancingPasses; pass++)
        {
            if (MathF.Abs(target - total) < BalancingTolerance * target) break;
            var i = random.NextInt(0, factors.Count);
            var h = factors[i];
            var next = target - total > 0 ? RaiseFactor(h) : LowerFactor(h);
            if (MathF.Abs(next - h) <= SmallestFactorChange) continue;
            factors[i] = next;
            var health = healthBase(i) * next;
            total += health - replaceHealth(i, health);
        }
        return total;
    }
}
