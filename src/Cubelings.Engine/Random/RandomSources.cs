namespace Cubelings.Engine;

/// <summary>A uniform random source. Integers come from [min, max), floats from [min, max].</summary>
public interface IRandomSource
{
    /// <summary>An integer in [min, max); when max ≤ min, min.</summary>
    int NextInt(int min, int maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    float NextFloat(float min, float maxInclusive);

    /// <summary>A uniform point inside the unit disc.</summary>
    System.Numerics.Vector2 InsideUnitCircle();

    /// <summary>A value in [0, 1).</summary>
    double NextDouble();
}

/// <summary>
/// Our own generator (xorshift128+ seeded through splitmix64). Its draws depend on the seed
/// alone and are frozen by golden values in the tests: never change the algorithm.
/// </summary>
public sealed class SeededRandom : IRandomSource
{
    private ulong _s0;
    private ulong _s1;

    public SeededRandom(long seed)
    {
        var x = unchecked((ulong)seed);
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        if (_s0 == 0 && _s1 == 0) _s1 = 1;
    }

    /// <summary>A generator seeded from the wall clock, for draws that need not repeat.</summary>
    public static SeededRandom FromClock(IWallClock clock) => new(clock.LocalNow.Ticks);

    private static ulong SplitMix(ref ulong x)
    {
        unchecked
        {
            x += 0x9E3779B97F4A7C15UL;
            var z = x;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    public ulong NextUInt64()
    {
        unchecked
        {
            var s1 = _s0;
            var s0 = _s1;
            _s0 = s0;
            s1 ^= s1 << 23;
            _s1 = s1 ^ s0 ^ (s1 >> 17) ^ (s0 >> 26);
            return _s1 + s0;
        }
    }

    public int NextInt(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        var range = (ulong)((long)maxExclusive - min);
        // Rejection keeps every value equally likely.
        var limit = ulong.MaxValue - ulong.MaxValue % range;
        ulong r;
        do r = NextUInt64();
        while (r >= limit);
        return (int)((long)min + (long)(r % range));
    }

    public float NextFloat(float min, float maxInclusive) => Scale(min, maxInclusive, NextUInt64());

    /// <summary>Maps a raw draw onto [min, max]: 24 bits over (2^24 - 1) so that both ends can come out.</summary>
    internal static float Scale(float min, float maxInclusive, ulong raw)
    {
        var bits = raw >> 40;
        if (bits == (1UL << 24) - 1) return maxInclusive; // min + (max - min) can round past max
        var v = min + (maxInclusive - min) * (bits / (float)((1 << 24) - 1));
        return maxInclusive >= min ? MathF.Min(v, maxInclusive) : MathF.Max(v, maxInclusive);
    }

    public double NextDouble() => (NextUInt64() >> 11) * (1.0 / (1UL << 53));

    public System.Numerics.Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var x = NextFloat(-1f, 1f);
            var y = NextFloat(-1f, 1f);
            if (x * x + y * y <= 1f) return new System.Numerics.Vector2(x, y);
        }
    }
}

/// <summary>A source that returns scripted values first (for tests), then falls back to another.</summary>
public sealed class ScriptedRandom(IRandomSource fallback) : IRandomSource
{
    private readonly Queue<double> _ints = new();
    private readonly Queue<float> _floats = new();

    public ScriptedRandom EnqueueInt(params int[] values)
    {
        foreach (var v in values) _ints.Enqueue(v);
        return this;
    }

    public ScriptedRandom EnqueueFloat(params float[] values)
    {
        foreach (var v in values) _floats.Enqueue(v);
        return this;
    }

    /// <summary>A scripted integer outside [min, max) is clamped into it.</summary>
    public int NextInt(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        if (_ints.Count > 0) return System.Math.Clamp((int)_ints.Dequeue(), min, maxExclusive - 1);
        return fallback.NextInt(min, maxExclusive);
    }

    public float NextFloat(float min, float maxInclusive)
    {
        if (_floats.Count > 0) return System.Math.Clamp(_floats.Dequeue(), System.Math.Min(min, maxInclusive), System.Math.Max(min, maxInclusive));
        return fallback.NextFloat(min, maxInclusive);
    }

    public double NextDouble() => fallback.NextDouble();
    public System.Numerics.Vector2 InsideUnitCircle() => fallback.InsideUnitCircle();
}
