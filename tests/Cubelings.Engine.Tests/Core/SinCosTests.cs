/*
 * Holds the engine's combined sine and cosine to the double-precision results of Math, measured in
 * steps of the last float digit, and holds its batch form to the one-angle form bit for bit. The
 * random angles come from seeded generators, so a failure comes back on the next run. Hand-picked
 * angles add zero, quarter turns, NaN, the infinities and huge or tiny values.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Engine.Tests.Core;

public class SinCosTests
{
    /// <summary>
    /// One ulp is the gap from the wanted float to the next larger one, about 1.2e-7 at 1. The miss
    /// is taken from the unrounded exact value, so even the nearest float can score up to about
    /// 0.5.
    /// </summary>
    private static float UlpsOff(float got, double exact)
    {
        var want = (float)exact;
        var ulp = MathF.BitIncrement(MathF.Abs(want)) - MathF.Abs(want);
        return (float)(Math.Abs(got - exact) / ulp);
    }

    [Fact]
    public void Within_an_ulp_of_the_true_values_over_many_turns()
    {
        var rng = new SeededRandom(5);
        var worst = 0f;
        for (var i = 0; i < 200_000; i++)
        {
            var x = i < 100_000 ? rng.NextFloat(-MathF.PI, MathF.PI) : rng.NextFloat(-2000f, 2000f);
            var (s, c) = MathEx.SinCos(x);
            worst = MathF.Max(worst, MathF.Max(UlpsOff(s, Math.Sin(x)), UlpsOff(c, Math.Cos(x))));
        }
        Assert.True(worst <= 1f, $"worst {worst} ulp");
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(MathF.PI / 2, 1f, 0f)]
    [InlineData(-MathF.PI / 2, -1f, 0f)]
    public void Exact_where_the_float_answer_is_plain(float x, float sin, float cos)
    {
        // The float nearest π/2 is not π/2 itself: its true cosine is about -4.4e-8, which the
        // 6e-8 tolerance lets through.
        var (s, c) = MathEx.SinCos(x);
        Assert.Equal(sin, s, 6e-8f);
        Assert.Equal(cos, c, 6e-8f);
        if (x == 0f) Assert.Equal(BitConverter.SingleToInt32Bits(sin), BitConverter.SingleToInt32Bits(s)); // the sign of zero kept
    }

    [Fact]
    public void The_batch_gives_the_same_bits_as_one_at_a_time_even_for_bad_angles()
    {
        // The physics turns poses with both forms; a step and a later sync must agree exactly.
        var rng = new SeededRandom(6);
        // The length leaves 3 over when split into groups of 4 or 8, so a loop working in such
        // groups has its tail tested too.
        var x = new float[1003];
        for (var i = 0; i < x.Length; i++) x[i] = rng.NextFloat(-1e4f, 1e4f);
        x[3] = float.NaN;
        x[4] = float.PositiveInfinity;
        x[5] = float.NegativeInfinity;
        x[6] = 3e38f;
        x[7] = -0f;
        x[8] = 1e-30f;
        var batch = new Vector2[x.Length];
        MathEx.SinCos(x, batch);
        for (var i = 0; i < x.Length; i++)
        {
            var (s, c) = MathEx.SinCos(x[i]);
            Assert.Equal(BitConverter.SingleToInt32Bits(c), BitConverter.SingleToInt32Bits(batch[i].X));
            Assert.Equal(BitConverter.SingleToInt32Bits(s), BitConverter.SingleToInt32Bits(batch[i].Y));
        }
        Assert.True(float.IsNaN(batch[3].X) && float.IsNaN(batch[4].Y) && float.IsNaN(batch[5].X));
        Assert.InRange(batch[6].X, -1f, 1f); // a wild angle still turns by a bounded amount
        Assert.InRange(batch[6].Y, -1f, 1f);
    }
}
