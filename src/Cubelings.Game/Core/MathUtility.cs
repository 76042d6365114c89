using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>Growth curves for prices and stats, and a list shuffle on a generator of its own.</summary>
public static class MathUtility
{
    public enum GrowthType
    {
        Linear = 0,
        Exponential = 1,
        Polynomial = 2,
        Tarmiel = 3,
        SheetsQuelvor = 4,
        SheetMorrisk = 5,
    }

    private static IRandomSource? _rng;

    /// <summary>
    /// The shuffle's own generator, apart from the shared source. The game seeds it from the device
    /// clock at start-up (<see cref="SeedFromClock"/>); tests may set it.
    /// </summary>
    public static IRandomSource rng
    {
        get => _rng ??= SeededRandom.FromClock(VirtualWallClock.Default());
        set => _rng = value;
    }

    /// <summary>Seeds the generator from the clock unless it has been seeded already in this process.</summary>
    public static void SeedFromClock(IWallClock clock) => _rng ??= SeededRandom.FromClock(clock);

    private static float Round2(float value) => (float)Math.Round((double)value, 2, MidpointRounding.ToEven);

    public static float GetLinearValue(float baseValue, float coefficient, int level) =>
        Round2(baseValue + (level - 1) * coefficient);

    public static float GetPolynomialValue(float baseValue, float coefficient, int level)
    {
        var c = (level - 1) * coefficient;
        return Round2((c + c * (level - 1)) * baseValue);
    }

    public static float GetExponentialValue(float baseValue, float coefficient, int level) =>
        Round2(MathF.Pow(coefficient, level - 1) * baseValue);

    public static double GetTarmielPrice(int level, double startValue, float startIncrement, float incrementStep)
    {
        for (var step = 2; step <= level; step++)
        {
            startValue += startIncrement;
            startIncrement += incrementStep;
        }
        return Math.Round(startValue, MidpointRounding.ToEven);
    }

    /// <summary>Shuffles in place: from the end, each entry swaps with a uniformly drawn one at or before it.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        var n = list.Count;
        while (n > 1)
        {
            var k = rng.NextInt(0, n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
            n--;
        }
    }
}
