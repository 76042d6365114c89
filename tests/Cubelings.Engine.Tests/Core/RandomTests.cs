/*
 * Holds the seeded generator to fixed outputs and checks the range rules shared with
 * ScriptedRandom, which serves queued values before it turns to another generator. Integer ranges
 * leave out their upper end, while float ranges include it.
 */
using Cubelings.Engine;

namespace Cubelings.Engine.Tests.Core;

public class RandomTests
{
    // Frozen: a change here means every seeded run of the game changes.
    [Theory]
    [InlineData(1L, 10993463216891074725UL, 10493811622101777860UL, 15268851883089059143UL, 25, 60, -2)]
    [InlineData(20260101L, 418032036454120379UL, 14243360218398178281UL, 15396030688847107824UL, 79, 81, -1)]
    public void Seeded_generator_gives_its_golden_values(long seed, ulong a, ulong b, ulong c, int i0, int i1, int i2)
    {
        var raw = new SeededRandom(seed);
        Assert.Equal([a, b, c], new[] { raw.NextUInt64(), raw.NextUInt64(), raw.NextUInt64() });
        // A second generator from the same seed is needed because each draw moves the state on.
        // The integers match the raw values' remainders: 10993463216891074725 modulo 100 is 25,
        // and the third value modulo 10 is 3, which from -5 gives -2.
        var ints = new SeededRandom(seed);
        Assert.Equal([i0, i1, i2], new[] { ints.NextInt(0, 100), ints.NextInt(0, 100), ints.NextInt(-5, 5) });
    }

    [Fact]
    public void Seeded_floats_have_golden_values()
    {
        var r = new SeededRandom(1);
        Assert.Equal([0.59595686f, 0.5688707f, 1.3109045f], new[] { r.NextFloat(0, 1), r.NextFloat(0, 1), r.NextFloat(-2, 2) });
        Assert.Equal(0.35671539264170504, r.NextDouble());
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 2)]
    [InlineData(int.MinValue, int.MinValue)]
    public void NextInt_with_an_empty_range_returns_min(int min, int max)
    {
        var r = new SeededRandom(7);
        Assert.Equal(min, r.NextInt(min, max));
        // The queued 99 must not escape an empty range either. With int.MinValue as both ends,
        // working out max - 1 would overflow.
        Assert.Equal(min, new ScriptedRandom(r).EnqueueInt(99).NextInt(min, max));
    }

    [Fact]
    public void NextInt_covers_its_range_and_never_reaches_max()
    {
        var r = new SeededRandom(3);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var v = r.NextInt(-2, 3);
            Assert.InRange(v, -2, 2);
            seen.Add(v);
        }
        Assert.Equal(5, seen.Count);
        // The width of this range doesn't fit in an int, so a plain int subtraction would give -1.
        for (var i = 0; i < 100; i++) Assert.InRange(r.NextInt(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-3.3f, 12.9f)]
    public void Float_draws_reach_both_ends_exactly(float min, float max)
    {
        // The smallest and largest raw values must land on the ends exactly, with no rounding
        // error or overshoot.
        Assert.Equal(min, SeededRandom.Scale(min, max, 0UL));
        Assert.Equal(max, SeededRandom.Scale(min, max, ulong.MaxValue));
        var r = new SeededRandom(11);
        for (var i = 0; i < 1000; i++) Assert.InRange(r.NextFloat(min, max), min, max);
    }

    [Fact]
    public void NextFloat_with_equal_ends_returns_that_value()
    {
        var r = new SeededRandom(5);
        Assert.Equal(2.5f, r.NextFloat(2.5f, 2.5f));
    }

    [Fact]
    public void Scripted_values_come_first_clamped_into_range_then_the_fallback()
    {
        var r = new ScriptedRandom(new SeededRandom(1)).EnqueueInt(7, 50).EnqueueFloat(0.25f);
        Assert.Equal(7, r.NextInt(0, 10));
        // The queued 50 is cut to 9, the largest value the range allows.
        Assert.Equal(9, r.NextInt(0, 10));
        Assert.Equal(0.25f, r.NextFloat(0, 1));
        // Matching the first draw of a fresh generator shows that the queued values used up none
        // of the fallback's draws.
        Assert.Equal(new SeededRandom(1).NextInt(0, 100), r.NextInt(0, 100));
    }
}
