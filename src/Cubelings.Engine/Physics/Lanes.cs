/*
 * Puts 256-bit vectors, 128-bit vectors and plain floats behind one interface of static members,
 * so that a generic kernel over T is compiled separately for each struct and its calls need no
 * virtual dispatch. Data comes in through Load or Gather, is worked on lane by lane, with
 * comparisons giving masks that Select or the bitwise operators consume, and leaves through Store
 * or Scatter. Float8 hands its Gather and Scatter to two Float4 calls when AVX is missing, and
 * Float4 in turn goes element by element without SSE. The operations here keep no state between
 * calls. Memory is reached through refs without bounds checks, so the caller must keep offsets in
 * range.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Cubelings.Engine;

/// <summary>
/// Float lanes for kernels written once over their width: eight (<see cref="Float8"/>), four
/// (<see cref="Float4"/>) or one (<see cref="Float1"/>, a plain float). Every width gives the same bits
/// per lane: no fused multiply-add, negation flips the sign bit, <see cref="Max"/> and <see cref="Min"/>
/// are a &gt; b ? a : b and a &lt; b ? a : b (the second operand on NaN or equal zeros, as the x86
/// instructions do), and a mask lane is all bits set or all clear.
/// </summary>
internal partial interface ILanes<T> where T : struct, ILanes<T>
{
    /// <summary>
    /// A kernel advances by this many items per step, and Load, Store, Gather and Scatter touch
    /// exactly this many lanes.
    /// </summary>
    static abstract int Count { get; }

    /// <summary>
    /// All bits are clear, so this is also the mask with no lane set.
    /// </summary>
    static abstract T Zero { get; }

    /// <summary>The mask with every lane set.</summary>
    static abstract T True { get; }

    /// <summary>
    /// Copies the one value into every lane, which is how a scalar constant enters lane arithmetic.
    /// </summary>
    static abstract T Create(float value);

    /// <summary>Lanes from <see cref="Count"/> floats in a row.</summary>
    static abstract T Load(ref float at);

    /// <summary>
    /// Writes Count floats in a row with no bounds check and no alignment requirement; a tail
    /// shorter than Count would be overrun, so it needs padding or a narrower type.
    /// </summary>
    static abstract void Store(ref float at, T value);

    /// <summary>
    /// The lane runs from 0 to Count - 1. The vector types throw outside that range, while Float1
    /// ignores the argument and returns its only value.
    /// </summary>
    static abstract float Lane(T value, int lane);

    static abstract T operator +(T a, T b);

    static abstract T operator -(T a, T b);

    static abstract T operator *(T a, T b);

    /// <summary>
    /// Follows IEEE rules: a zero divisor gives an infinity or NaN in that lane and throws nothing,
    /// so kernels mask such lanes out with Select or a bitwise and.
    /// </summary>
    static abstract T operator /(T a, T b);

    /// <summary>
    /// Only the sign bit is set in -0f, so the xor flips the sign and leaves the rest. Subtracting
    /// from zero would differ for a zero lane: 0 - 0 is +0, while this gives -0. Float8 and Float4
    /// use this default; Float1 has its own.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static virtual T operator -(T a) => a ^ T.Create(-0f);

    static abstract T operator &(T a, T b);

    static abstract T operator |(T a, T b);

    static abstract T operator ^(T a, T b);

    /// <summary>a and not b, bitwise.</summary>
    static abstract T AndNot(T a, T b);

    /// <summary>
    /// Operand order matters when a lane may be NaN: Max(NaN, 1) gives 1 but Max(1, NaN) gives NaN.
    /// Swapping the arguments therefore changes results, and MathF.Max is no substitute because it
    /// returns NaN in both cases.
    /// </summary>
    static abstract T Max(T a, T b);

    static abstract T Min(T a, T b);

    /// <summary>
    /// A negative lane gives NaN rather than an exception, so clamp or mask beforehand if rounding
    /// can push a value below zero.
    /// </summary>
    static abstract T Sqrt(T a);

    /// <summary>mask ? a : b, per lane.</summary>
    static abstract T Select(T mask, T a, T b);

    /// <summary>
    /// With a NaN on either side the lane comes out clear, as it does for the other ordered
    /// comparisons and Equal. Inverting this mask is thus not the same as LessOrEqual: the inverse
    /// is set for NaN lanes.
    /// </summary>
    static abstract T Greater(T a, T b);

    static abstract T GreaterOrEqual(T a, T b);

    static abstract T Less(T a, T b);

    static abstract T LessOrEqual(T a, T b);

    /// <summary>
    /// Compares as numbers: -0 equals 0, and a NaN lane is not equal even to itself. SameBits is
    /// the one to use when the bit patterns must match.
    /// </summary>
    static abstract T Equal(T a, T b);

    /// <summary>One bit per lane, lane 0 lowest: set where the mask is.</summary>
    static abstract int Bits(T mask);

    /// <summary>
    /// True when at least one lane is set, which lets a kernel skip work that no lane needs.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static virtual bool Any(T mask) => T.Bits(mask) != 0;

    /// <summary>
    /// Compares with a value that has the low Count bits set: 255 for eight lanes, 15 for four. The
    /// shift needs Count below 32, since 1 &lt;&lt; 32 wraps round to 1 in C#.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static virtual bool All(T mask) => T.Bits(mask) == (1 << T.Count) - 1;

    /// <summary>
    /// Four floats for each lane's item, the item's index times <paramref name="stride"/> floats into
    /// <paramref name="data"/>, transposed: x holds every lane's first float, y the second and so on.
    /// </summary>
    static abstract void Gather(ref float data, ref int index, int stride, out T x, out T y, out T z, out T w);

    /// <summary><see cref="Gather"/> the other way: (x, y, z, w) of each lane back to its item.</summary>
    static abstract void Scatter(ref float data, ref int index, int stride, T x, T y, T z, T w);
}

/// <summary>Eight lanes in one 256-bit vector.</summary>
internal partial struct Float8 : ILanes<Float8>
{
    /// <summary>
    /// Element 0 is lane 0. For a mask, each 32-bit element is all ones or all zeros, a form that
    /// arithmetic on it would destroy.
    /// </summary>
    public Vector256<float> V;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Float8(Vector256<float> v) => V = v;

    public static int Count => 8;
    public static Float8 Zero => default;
    public static Float8 True => new(Vector256<float>.AllBitsSet);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float8 Create(float value) => new(Vector256.Create(value));
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float8 Load(ref float at) => new(Vector256.LoadUnsafe(ref at));
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Store(ref float at, Float8 value) => value.V.StoreUnsafe(ref at);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Lane(Float8 value, int lane) => value.V.GetElement(lane);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float8 operator +(Float8 a, Float8 b) => new(a.V + b.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float8 operator -(Float8 a, Float8 b) => new(a.V - b.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float8 operator *(Float8 a, Float8 b) => new(a.V * b.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float8 operator /(Float8 a, Float8 b) => new(a.V / b.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float8 operator &(Float8 a, Float8 b) => new(a.V & b.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float8 operator |(Float8 a, Float8 b) => new(a.V | b.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float8 operator ^(Float8 a, Float8 b) => new(a.V ^ b.V);
    /// <summary>
    /// The vector call computes a &amp; ~b, the second operand being the inverted one. The raw x86
    /// intrinsic of the same name inverts its first operand, so replacing this call with it would
    /// need the arguments swapped.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float8 AndNot(Float8 a, Float8 b) => new(Vector256.AndNot(a.V, b.V));
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float8 Sqrt(Float8 a) => new(Vector256.Sqrt(a.V));
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float8 Greater(Float8 a, Float8 b) => new(Vector256.GreaterThan(a.V, b.V));
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float8 GreaterOrEqual(Float8 a, Float8 b) => new(Vector256.GreaterThanOrEqual(a.V, b.V));
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float8 Less(Float8 a, Float8 b) => new(Vector256.LessThan(a.V, b.V));
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float8 LessOrEqual(Float8 a, Float8 b) => new(Vector256.LessThanOrEqual(a.V, b.V));
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float8 Equal(Float8 a, Float8 b) => new(Vector256.Equals(a.V, b.V));
    /// <summary>
    /// Collects the sign bit of each element, which is enough because a mask lane is uniform. With
    /// lanes 0 and 2 set the result is 1 + 4 = 5.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int Bits(Float8 mask) => (int)mask.V.ExtractMostSignificantBits();

    /// <summary>
    /// Vector256.Max is avoided because its handling of NaN and signed zeros differs from the rule
    /// the widths share; the fallback spells out a &gt; b ? a : b, which picks b whenever the
    /// comparison fails.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Float8 Max(Float8 a, Float8 b) =>
        new(Avx.IsSupported ? Avx.Max(a.V, b.V) : Vector256.ConditionalSelect(Vector256.GreaterThan(a.V, b.V), a.V, b.V));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Float8 Min(Float8 a, Float8 b) =>
        new(Avx.IsSupported ? Avx.Min(a.V, b.V) : Vector256.ConditionalSelect(Vector256.LessThan(a.V, b.V), a.V, b.V));

    /// <summary>
    /// BlendVariable takes its second argument where the mask is set, hence b before a. It looks
    /// only at each lane's sign bit, while ConditionalSelect mixes bit by bit, so the two agree
    /// only for masks whose lanes are all ones or all zeros.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Float8 Select(Float8 mask, Float8 a, Float8 b) =>
        new(Avx.IsSupported ? Avx.BlendVariable(b.V, a.V, mask.V) : Vector256.ConditionalSelect(mask.V, a.V, b.V));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Gather(ref float data, ref int index, int stride, out Float8 x, out Float8 y, out Float8 z, out Float8 w)
    {
        // IsSupported is a constant to the JIT, so only one of the two paths remains in the
        // compiled code.
        if (!Avx.IsSupported)
        {
            // The first call reads indices 0 to 3 and becomes the lower half of each result.
            Float4.Gather(ref data, ref index, stride, out var xl, out var yl, out var zl, out var wl);
            // Moving the index ref on by four ints makes this call read the items of lanes 4 to 7,
            // the upper half.
            Float4.Gather(ref data, ref Unsafe.Add(ref index, 4), stride, out var xh, out var yh, out var zh, out var wh);
            (x, y, z, w) = (new(Vector256.Create(xl.V, xh.V)), new(Vector256.Create(yl.V, yh.V)), new(Vector256.Create(zl.V, zh.V)), new(Vector256.Create(wl.V, wh.V)));
            return;
        }
        // Items i and i + 4 share a row, so that the in-lane unpacks and shuffles transpose both halves at once.
        var r0 = Vector256.Create(Row(ref data, index, stride), Row(ref data, Unsafe.Add(ref index, 4), stride));
        var r1 = Vector256.Create(Row(ref data, Unsafe.Add(ref index, 1), stride), Row(ref data, Unsafe.Add(ref index, 5), stride));
        var r2 = Vector256.Create(Row(ref data, Unsafe.Add(ref index, 2), stride), Row(ref data, Unsafe.Add(ref index, 6), stride));
        var r3 = Vector256.Create(Row(ref data, Unsafe.Add(ref index, 3), stride), Row(ref data, Unsafe.Add(ref index, 7), stride));
        // Within each 128-bit half, unpacking interleaves two rows: t0 is x0 x1 y0 y1 in the lower
        // half and x4 x5 y4 y5 in the upper, and t1 holds the same for items 2, 3, 6 and 7. The
        // high unpacks do this for z and w.
        var t0 = Avx.UnpackLow(r0, r1);
        var t1 = Avx.UnpackLow(r2, r3);
        var t2 = Avx.UnpackHigh(r0, r1);
        var t3 = Avx.UnpackHigh(r2, r3);
        // 0x44 joins the low pairs of both operands and 0xEE the high pairs, again per half. From
        // t0 and t1 that gives x0 x1 x2 x3 and then y0 y1 y2 y3, with items 4 to 7 above them.
        x = new(Avx.Shuffle(t0, t1, 0x44));
        y = new(Avx.Shuffle(t0, t1, 0xEE));
        z = new(Avx.Shuffle(t2, t3, 0x44));
        w = new(Avx.Shuffle(t2, t3, 0xEE));
    }

    /// <summary>
    /// Four floats are written per item, so a stride below 4 would make neighbouring items
    /// overwrite each other. Stores go in lane order on each path: if an index appears twice, the
    /// higher lane's values remain and the lower lane's are lost, so lanes that accumulate into
    /// items need distinct indices.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Scatter(ref float data, ref int index, int stride, Float8 x, Float8 y, Float8 z, Float8 w)
    {
        if (!Avx.IsSupported)
        {
            // The lower halves go first and the upper halves after them, which keeps the same lane
            // order as the AVX path.
            Float4.Scatter(ref data, ref index, stride, new(x.V.GetLower()), new(y.V.GetLower()), new(z.V.GetLower()), new(w.V.GetLower()));
            Float4.Scatter(ref data, ref Unsafe.Add(ref index, 4), stride, new(x.V.GetUpper()), new(y.V.GetUpper()), new(z.V.GetUpper()), new(w.V.GetUpper()));
            return;
        }
        // Pairs x with y and z with w: t0 is x0 y0 x1 y1 and t2 is z0 w0 z1 w1 in the lower half,
        // with items 4 and 5 in the upper.
        var t0 = Avx.UnpackLow(x.V, y.V);
        var t1 = Avx.UnpackHigh(x.V, y.V);
        var t2 = Avx.UnpackLow(z.V, w.V);
        var t3 = Avx.UnpackHigh(z.V, w.V);
        // Joining the low pairs gives the full row x0 y0 z0 w0 for item 0, with item 4's row in
        // the upper half; the high pairs give items 1 and 5. The next two do the same for 2 and 6,
        // then 3 and 7.
        var r0 = Avx.Shuffle(t0, t2, 0x44);
        var r1 = Avx.Shuffle(t0, t2, 0xEE);
        var r2 = Avx.Shuffle(t1, t3, 0x44);
        var r3 = Avx.Shuffle(t1, t3, 0xEE);
        // Each register holds the rows of items i and i + 4, so the lower halves are stored for
        // lanes 0 to 3 and then the upper halves for lanes 4 to 7.
        r0.GetLower().StoreUnsafe(ref data, (nuint)(index * stride));
        r1.GetLower().StoreUnsafe(ref data, (nuint)(Unsafe.Add(ref index, 1) * stride));
        r2.GetLower().StoreUnsafe(ref data, (nuint)(Unsafe.Add(ref index, 2) * stride));
        r3.GetLower().StoreUnsafe(ref data, (nuint)(Unsafe.Add(ref index, 3) * stride));
        r0.GetUpper().StoreUnsafe(ref data, (nuint)(Unsafe.Add(ref index, 4) * stride));
        r1.GetUpper().StoreUnsafe(ref data, (nuint)(Unsafe.Add(ref index, 5) * stride));
        r2.GetUpper().StoreUnsafe(ref data, (nuint)(Unsafe.Add(ref index, 6) * stride));
        r3.GetUpper().StoreUnsafe(ref data, (nuint)(Unsafe.Add(ref index, 7) * stride));
    }

    /// <summary>
    /// The offset counts floats, not bytes: item 3 with a stride of 4 reads floats 12 to 15. The
    /// product is formed as an int before widening, so it must fit in one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Row(ref float data, int item, int stride) => Vector128.LoadUnsafe(ref data, (nuint)(item * stride));
}

/// <summary>Four lanes in one 128-bit vector (SSE, NEON).</summary>
internal partial struct Float4 : ILanes<Float4>
{
    public Vector128<float> V;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Float4(Vector128<float> v) => V = v;

    public static int Count => 4;
    public static Float4 Zero => default;
    public static Float4 True => new(Vector128<float>.AllBitsSet);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float4 Create(float value) => new(Vector128.Create(value));
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float4 Load(ref float at) => new(Vector128.LoadUnsafe(ref at));
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Store(ref float at, Float4 value) => value.V.StoreUnsafe(ref at);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Lane(Float4 value, int lane) => value.V.GetElement(lane);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float4 operator +(Float4 a, Float4 b) => new(a.V + b.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float4 operator -(Float4 a, Float4 b) => new(a.V - b.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float4 operator *(Float4 a, Float4 b) => new(a.V * b.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float4 operator /(Float4 a, Float4 b) => new(a.V / b.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float4 operator &(Float4 a, Float4 b) => new(a.V & b.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float4 operator |(Float4 a, Float4 b) => new(a.V | b.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float4 operator ^(Float4 a, Float4 b) => new(a.V ^ b.V);
    /// <summary>
    /// Computes a &amp; ~b, in the same operand order as the other widths.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float4 AndNot(Float4 a, Float4 b) => new(Vector128.AndNot(a.V, b.V));
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float4 Sqrt(Float4 a) => new(Vector128.Sqrt(a.V));
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float4 Greater(Float4 a, Float4 b) => new(Vector128.GreaterThan(a.V, b.V));
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float4 GreaterOrEqual(Float4 a, Float4 b) => new(Vector128.GreaterThanOrEqual(a.V, b.V));
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float4 Less(Float4 a, Float4 b) => new(Vector128.LessThan(a.V, b.V));
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float4 LessOrEqual(Float4 a, Float4 b) => new(Vector128.LessThanOrEqual(a.V, b.V));
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float4 Equal(Float4 a, Float4 b) => new(Vector128.Equals(a.V, b.V));
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int Bits(Float4 mask) => (int)mask.V.ExtractMostSignificantBits();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Float4 Max(Float4 a, Float4 b) =>
        new(Sse.IsSupported ? Sse.Max(a.V, b.V) : Vector128.ConditionalSelect(Vector128.GreaterThan(a.V, b.V), a.V, b.V));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Float4 Min(Float4 a, Float4 b) =>
        new(Sse.IsSupported ? Sse.Min(a.V, b.V) : Vector128.ConditionalSelect(Vector128.LessThan(a.V, b.V), a.V, b.V));

    /// <summary>
    /// As in Float8, b comes first because the blend takes its second argument where the mask is
    /// set. The blend needs SSE4.1, so older SSE machines use the bitwise select, with equal
    /// results for proper masks.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Float4 Select(Float4 mask, Float4 a, Float4 b) =>
        new(Sse41.IsSupported ? Sse41.BlendVariable(b.V, a.V, mask.V) : Vector128.ConditionalSelect(mask.V, a.V, b.V));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Gather(ref float data, ref int index, int stride, out Float4 x, out Float4 y, out Float4 z, out Float4 w)
    {
        // Each ref points at the first float of one lane's item; both paths below read that float
        // and the three after it.
        ref var d0 = ref Unsafe.Add(ref data, index * stride);
        ref var d1 = ref Unsafe.Add(ref data, Unsafe.Add(ref index, 1) * stride);
        ref var d2 = ref Unsafe.Add(ref data, Unsafe.Add(ref index, 2) * stride);
        ref var d3 = ref Unsafe.Add(ref data, Unsafe.Add(ref index, 3) * stride);
        if (!Sse.IsSupported)
        {
            // Without SSE, each column is put together directly from the same position in the four
            // items.
            x = new(Vector128.Create(d0, d1, d2, d3));
            y = new(Vector128.Create(Unsafe.Add(ref d0, 1), Unsafe.Add(ref d1, 1), Unsafe.Add(ref d2, 1), Unsafe.Add(ref d3, 1)));
            z = new(Vector128.Create(Unsafe.Add(ref d0, 2), Unsafe.Add(ref d1, 2), Unsafe.Add(ref d2, 2), Unsafe.Add(ref d3, 2)));
            w = new(Vector128.Create(Unsafe.Add(ref d0, 3), Unsafe.Add(ref d1, 3), Unsafe.Add(ref d2, 3), Unsafe.Add(ref d3, 3)));
            return;
        }
        var r0 = Vector128.LoadUnsafe(ref d0);
        var r1 = Vector128.LoadUnsafe(ref d1);
        var r2 = Vector128.LoadUnsafe(ref d2);
        var r3 = Vector128.LoadUnsafe(ref d3);
        // Interleaves rows in pairs: t0 is x0 x1 y0 y1 and t1 is x2 x3 y2 y3, while t2 and t3 hold
        // z and w in the same pattern.
        var t0 = Sse.UnpackLow(r0, r1);
        var t1 = Sse.UnpackLow(r2, r3);
        var t2 = Sse.UnpackHigh(r0, r1);
        var t3 = Sse.UnpackHigh(r2, r3);
        x = new(Sse.MoveLowToHigh(t0, t1));
        // MoveHighToLow puts the high pair of its second argument in the low half of the result,
        // so the operands are reversed: (t1, t0) gives y0 y1 y2 y3, and (t0, t1) would give y2 y3
        // y0 y1.
        y = new(Sse.MoveHighToLow(t1, t0));
        z = new(Sse.MoveLowToHigh(t2, t3));
        w = new(Sse.MoveHighToLow(t3, t2));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Scatter(ref float data, ref int index, int stride, Float4 x, Float4 y, Float4 z, Float4 w)
    {
        ref var d0 = ref Unsafe.Add(ref data, index * stride);
        ref var d1 = ref Unsafe.Add(ref data, Unsafe.Add(ref index, 1) * stride);
        ref var d2 = ref Unsafe.Add(ref data, Unsafe.Add(ref index, 2) * stride);
        ref var d3 = ref Unsafe.Add(ref data, Unsafe.Add(ref index, 3) * stride);
        if (!Sse.IsSupported)
        {
            // Builds each item's row from one lane of the four columns, then stores it whole.
            Vector128.Create(x.V[0], y.V[0], z.V[0], w.V[0]).StoreUnsafe(ref d0);
            Vector128.Create(x.V[1], y.V[1], z.V[1], w.V[1]).StoreUnsafe(ref d1);
            Vector128.Create(x.V[2], y.V[2], z.V[2], w.V[2]).StoreUnsafe(ref d2);
            Vector128.Create(x.V[3], y.V[3], z.V[3], w.V[3]).StoreUnsafe(ref d3);
            return;
        }
        // The transpose run backwards: t0 is x0 y0 x1 y1 and t2 is z0 w0 z1 w1, so their low pairs
        // form item 0 and their high pairs item 1. t1 and t3 do the same for items 2 and 3.
        var t0 = Sse.UnpackLow(x.V, y.V);
        var t1 = Sse.UnpackHigh(x.V, y.V);
        var t2 = Sse.UnpackLow(z.V, w.V);
        var t3 = Sse.UnpackHigh(z.V, w.V);
        Sse.MoveLowToHigh(t0, t2).StoreUnsafe(ref d0);
        Sse.MoveHighToLow(t2, t0).StoreUnsafe(ref d1);
        Sse.MoveLowToHigh(t1, t3).StoreUnsafe(ref d2);
        Sse.MoveHighToLow(t3, t1).StoreUnsafe(ref d3);
    }
}

/// <summary>One lane in a plain float, for machines without vectors; a mask is a float with all bits set or clear.</summary>
internal partial struct Float1 : ILanes<Float1>
{
    public float V;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Float1(float v) => V = v;

    public static int Count => 1;
    public static Float1 Zero => default;
    /// <summary>
    /// All 32 bits set reads as a NaN when taken as a float. Masks are therefore tested through
    /// ToBits, because a float comparison of this value with itself would be false.
    /// </summary>
    public static Float1 True => FromBits(-1);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float1 Create(float value) => new(value);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float1 Load(ref float at) => new(at);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Store(ref float at, Float1 value) => at = value.V;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Lane(Float1 value, int lane) => value.V;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float1 operator +(Float1 a, Float1 b) => new(a.V + b.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float1 operator -(Float1 a, Float1 b) => new(a.V - b.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float1 operator *(Float1 a, Float1 b) => new(a.V * b.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float1 operator /(Float1 a, Float1 b) => new(a.V / b.V);
    /// <summary>
    /// Replaces the interface's xor with a plain negation, which also turns 0 into -0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float1 operator -(Float1 a) => new(-a.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float1 operator &(Float1 a, Float1 b) => FromBits(ToBits(a) & ToBits(b));
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float1 operator |(Float1 a, Float1 b) => FromBits(ToBits(a) | ToBits(b));
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float1 operator ^(Float1 a, Float1 b) => FromBits(ToBits(a) ^ ToBits(b));
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float1 AndNot(Float1 a, Float1 b) => FromBits(ToBits(a) & ~ToBits(b));
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float1 Sqrt(Float1 a) => new(MathF.Sqrt(a.V));
    /// <summary>
    /// Tests for any set bit rather than the sign bit alone, so a number such as 1f counts as set
    /// here but as clear in a vector blend. Pass only masks made by comparisons or by bitwise
    /// operations on them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float1 Select(Float1 mask, Float1 a, Float1 b) => ToBits(mask) != 0 ? a : b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float1 Greater(Float1 a, Float1 b) => Mask(a.V > b.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float1 GreaterOrEqual(Float1 a, Float1 b) => Mask(a.V >= b.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float1 Less(Float1 a, Float1 b) => Mask(a.V < b.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float1 LessOrEqual(Float1 a, Float1 b) => Mask(a.V <= b.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Float1 Equal(Float1 a, Float1 b) => Mask(a.V == b.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int Bits(Float1 mask) => ToBits(mask) != 0 ? 1 : 0;
    /// <summary>
    /// With a single lane, Any and All are the same test, and overriding both avoids building the
    /// bit count.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool Any(Float1 mask) => ToBits(mask) != 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool All(Float1 mask) => ToBits(mask) != 0;

    // Branch-free with SSE: a mispredicted branch in the solver's dependent chain costs more than the arithmetic.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Float1 Max(Float1 a, Float1 b) =>
        Sse.IsSupported ? new(Sse.MaxScalar(Vector128.CreateScalarUnsafe(a.V), Vector128.CreateScalarUnsafe(b.V)).ToScalar()) : a.V > b.V ? a : b;

    /// <summary>
    /// The unsafe scalar creation leaves the upper elements undefined, which does no harm:
    /// MinScalar computes only the lowest element and ToScalar reads only that one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Float1 Min(Float1 a, Float1 b) =>
        Sse.IsSupported ? new(Sse.MinScalar(Vector128.CreateScalarUnsafe(a.V), Vector128.CreateScalarUnsafe(b.V)).ToScalar()) : a.V < b.V ? a : b;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Gather(ref float data, ref int index, int stride, out Float1 x, out Float1 y, out Float1 z, out Float1 w)
    {
        // Only the first index is read, and the four floats need no transposing because a column
        // of one lane is a single float.
        ref var d = ref Unsafe.Add(ref data, index * stride);
        (x, y, z, w) = (new(d), new(Unsafe.Add(ref d, 1)), new(Unsafe.Add(ref d, 2)), new(Unsafe.Add(ref d, 3)));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Scatter(ref float data, ref int index, int stride, Float1 x, Float1 y, Float1 z, Float1 w)
    {
        ref var d = ref Unsafe.Add(ref data, index * stride);
        d = x.V;
        Unsafe.Add(ref d, 1) = y.V;
        Unsafe.Add(ref d, 2) = z.V;
        Unsafe.Add(ref d, 3) = w.V;
    }

    /// <summary>
    /// Reinterprets the bits without converting the number, so masks and signed zeros survive the
    /// trip to int and back.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] private static int ToBits(Float1 a) => BitConverter.SingleToInt32Bits(a.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] private static Float1 FromBits(int bits) => new(BitConverter.Int32BitsToSingle(bits));
    /// <summary>
    /// -1 has every bit set in two's complement, which gives the same lane pattern as a vector
    /// comparison.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] private static Float1 Mask(bool set) => FromBits(set ? -1 : 0);
}
