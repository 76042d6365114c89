/*
 * Holds the vector types of 1, 4 and 8 lanes to one contract, so that code written against ILanes
 * gives the same bits at any width. Each theory picks the type from the width and runs a generic
 * body on it: arithmetic against plain float code, masks against bit patterns, and gather and
 * scatter against array indexing. The operation table and Apply are tied together by name, so a
 * new operation needs an entry in both.
 */
using Cubelings.Engine;

namespace Cubelings.Engine.Tests.Physics;

public class LanesTests
{
    // Signed zeros, NaN, infinities and a denormal: where vector and scalar instructions could part.
    private static readonly float[] Values = [0f, -0f, 1f, -1f, 2.5f, -7.25f, 0.1f, 1e30f, -3e-39f, float.NaN, float.PositiveInfinity, float.NegativeInfinity];

    /// <summary>
    /// A true lane has all 32 bits set, which read as a float is a NaN. Masks can therefore be
    /// compared only by their bits.
    /// </summary>
    private static float Mask(bool set) => BitConverter.Int32BitsToSingle(set ? -1 : 0);

    /// <summary>
    /// The expected result for one lane. The order of operands matters: max and min give the second
    /// operand when the two are equal or one is NaN, so max(NaN, 1) is 1 but max(1, NaN) is NaN,
    /// unlike MathF.Max. The andnot entry inverts its second operand, not its first. Entries that
    /// take one operand ignore b.
    /// </summary>
    private static readonly (string Name, Func<float, float, float> Scalar)[] Binary =
    [
        ("+", (a, b) => a + b),
        ("-", (a, b) => a - b),
        ("*", (a, b) => a * b),
        ("/", (a, b) => a / b),
        ("max", (a, b) => a > b ? a : b),
        ("min", (a, b) => a < b ? a : b),
        (">", (a, b) => Mask(a > b)),
        (">=", (a, b) => Mask(a >= b)),
        ("<", (a, b) => Mask(a < b)),
        ("<=", (a, b) => Mask(a <= b)),
        ("==", (a, b) => Mask(a == b)),
        ("&", (a, b) => Bits(a, b, (x, y) => x & y)),
        ("|", (a, b) => Bits(a, b, (x, y) => x | y)),
        ("^", (a, b) => Bits(a, b, (x, y) => x ^ y)),
        ("andnot", (a, b) => Bits(a, b, (x, y) => x & ~y)),
        ("select", (a, b) => a > b ? a : b + 1f),
        ("neg", (a, _) => -a),
        ("sqrt", (a, _) => MathF.Sqrt(a)),
    ];

    private static float Bits(float a, float b, Func<int, int, int> op) =>
        BitConverter.Int32BitsToSingle(op(BitConverter.SingleToInt32Bits(a), BitConverter.SingleToInt32Bits(b)));

    /// <summary>
    /// The same operations on whole vectors, by the names in Binary. A name without a case throws,
    /// so a table entry cannot go untested unnoticed.
    /// </summary>
    private static T Apply<T>(string op, T a, T b) where T : struct, ILanes<T> => op switch
    {
        "+" => a + b,
        "-" => a - b,
        "*" => a * b,
        "/" => a / b,
        "max" => T.Max(a, b),
        "min" => T.Min(a, b),
        ">" => T.Greater(a, b),
        ">=" => T.GreaterOrEqual(a, b),
        "<" => T.Less(a, b),
        "<=" => T.LessOrEqual(a, b),
        "==" => T.Equal(a, b),
        "&" => a & b,
        "|" => a | b,
        "^" => a ^ b,
        "andnot" => T.AndNot(a, b),
        "select" => T.Select(T.Greater(a, b), a, b + T.Create(1f)),
        "neg" => -a,
        "sqrt" => T.Sqrt(a),
        _ => throw new ArgumentException(op),
    };

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(8)]
    public void Every_op_gives_the_scalar_bits_in_every_lane(int width)
    {
        switch (width)
        {
            case 1: Ops<Float1>(); break;
            case 4: Ops<Float4>(); break;
            default: Ops<Float8>(); break;
        }
    }

    private static void Ops<T>() where T : struct, ILanes<T>
    {
        // Every value against every value, itself included: 12 × 12 = 144 pairs.
        var pairs = Values.SelectMany(a => Values.Select(b => (a, b))).ToArray();
        var n = T.Count;
        var a = new float[n];
        var b = new float[n];
        var got = new float[n];
        foreach (var (name, scalar) in Binary)
        {
            for (var first = 0; first < pairs.Length; first += n)
            {
                // Each lane gets a different pair, so a result in the wrong lane shows. 144
                // divides by 1, 4 and 8; should the table's size change, the remainder wraps to
                // the first pairs and keeps the last batch full.
                for (var i = 0; i < n; i++) (a[i], b[i]) = pairs[(first + i) % pairs.Length];
                T.Store(ref got[0], Apply(name, T.Load(ref a[0]), T.Load(ref b[0])));
                for (var i = 0; i < n; i++)
                {
                    var want = scalar(a[i], b[i]);
                    // Compared as bits, since == would fail two equal NaNs and would let -0 pass
                    // for 0.
                    Assert.True(BitConverter.SingleToInt32Bits(want) == BitConverter.SingleToInt32Bits(got[i]),
                        $"{T.Count} lanes: {a[i]} {name} {b[i]} gave {got[i]}, not {want}");
                    Assert.Equal(BitConverter.SingleToInt32Bits(got[i]), BitConverter.SingleToInt32Bits(T.Lane(T.Load(ref got[0]), i)));
                }
            }
        }
        // Negation must flip the sign bit: computing 0 - 0 would give +0.
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(T.Lane(-T.Zero, 0)));
        Assert.Equal(3.5f, T.Lane(T.Create(3.5f), n - 1));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(8)]
    public void Masks_report_their_lanes(int width)
    {
        switch (width)
        {
            case 1: Masks<Float1>(); break;
            case 4: Masks<Float4>(); break;
            default: Masks<Float8>(); break;
        }
    }

    private static void Masks<T>() where T : struct, ILanes<T>
    {
        var n = T.Count;
        // Lane i is reported in bit i, so four full lanes give 15 and eight give 255.
        Assert.Equal((1 << n) - 1, T.Bits(T.True));
        Assert.True(T.All(T.True));
        Assert.False(T.Any(T.Zero));
        var lanes = new float[n];
        for (var set = 0; set < n; set++)
        {
            // One lane set, then all but that one.
            for (var i = 0; i < n; i++) lanes[i] = Mask(i == set);
            var one = T.Load(ref lanes[0]);
            Assert.Equal(1 << set, T.Bits(one));
            Assert.True(T.Any(one));
            // With a single lane, one set lane is also all of them, and the rest below is empty.
            Assert.Equal(n == 1, T.All(one));
            var rest = T.AndNot(T.True, one);
            // For 4 lanes with lane 1 set: 15 & ~2 = 13.
            Assert.Equal(((1 << n) - 1) & ~(1 << set), T.Bits(rest));
            Assert.Equal(n > 1, T.Any(rest));
            Assert.False(T.All(rest));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(8)]
    public void Gather_and_scatter_transpose_items_at_any_stride(int width)
    {
        switch (width)
        {
            case 1: Transpose<Float1>(); break;
            case 4: Transpose<Float4>(); break;
            default: Transpose<Float8>(); break;
        }
    }

    private static void Transpose<T>() where T : struct, ILanes<T>
    {
        const int stride = 6, items = 10;
        // The values are distinct and none is 0, so a float from the wrong place shows here, and a
        // written one differs from the cleared copy below. The largest index reaches 9 * 6 + 3 =
        // 57, inside the 64 floats.
        var data = new float[stride * items + 4];
        for (var i = 0; i < data.Length; i++) data[i] = i + 0.5f;
        // Narrow types use only the first entries. A repeated index would make two lanes scatter
        // to the same item.
        int[] index = [7, 2, 9, 0, 5, 3, 8, 1]; // out of order, each once
        // Lane 0 reads item 7, which starts at 42: x, y, z and w get 42.5, 43.5, 44.5 and 45.5
        // there.
        T.Gather(ref data[0], ref index[0], stride, out var x, out var y, out var z, out var w);
        T[] rows = [x, y, z, w];
        for (var lane = 0; lane < T.Count; lane++)
            for (var k = 0; k < 4; k++) Assert.Equal(data[index[lane] * stride + k], T.Lane(rows[k], lane));

        // Back into a cleared copy: each item gets its own four floats, the floats between items stay.
        var back = new float[data.Length];
        T.Scatter(ref back[0], ref index[0], stride, x, y, z, w);
        for (var i = 0; i < back.Length; i++)
        {
            // Only the first T.Count indices were scattered. At 4 lanes, float 15 is item 2's
            // fourth and is written; float 16 lies between items and must stay 0, as must the tail
            // past item 9.
            var written = Array.IndexOf(index, i / stride, 0, T.Count) >= 0 && i % stride < 4;
            Assert.Equal(written ? data[i] : 0f, back[i]);
        }
    }
}
