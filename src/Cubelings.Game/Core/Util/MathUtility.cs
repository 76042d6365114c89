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

    private static readonly RuntimeLocal<IRandomSource> s_rng = new();

    /// <summary>
    /// The shuffle's own generator, apart from the shared source, one per runtime. The game seeds
    /// it from the device clock at start-up (<see cref="SeedFromClock"/>); tests may set it.
    /// </summary>
    public static IRandomSource rng
    {
        get
        {
            var rt = Runtime.Current ?? throw new InvalidOperationException("No runtime is current on this thread.");
            return s_rng.Get(rt) ?? SeedFromClock(rt);
        }
        set => s_rng.Set(Runtime.Current ?? throw new InvalidOperationException("No runtime is current on this thread."), value);
    }

    /// <summary>Seeds the runtime's generator from its clock unless it has been seeded already.</summary>
    public static IRandomSource SeedFromClock(Runtime runtime)
    {
        var r = s_rng.Get(runtime);
        if (r is null) s_rng.Set(runtime, r = SeededRandom.FromClock(runtime.Clock));
        return r;
    }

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
