using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Cubelings.Engine;

/// <summary>Eight rows of eight lanes: one four-sided shape's x0..x3, y0..y3 for eight pairs at once.</summary>
[InlineArray(8)]
internal struct Lanes8
{
    private Vector256<float> _e;
}

/// <summary>
/// Contact manifolds for eight pairs of four-sided shapes at once, one pair per lane. A single pair
/// is one long chain of dependent steps (face search, incident face, two clips), so pairs taken one
/// by one wait on latency; eight side by side keep the units busy. Every lane does the operations
/// of <see cref="Polygons"/> in the same order, so each manifold has the same bits.
/// </summary>
internal static partial class Collide
{
    /// <summary>
    /// Manifolds of the pairs of pieces (a[k], b[k]), given by their rows, with margins[k], k &lt; count ≤ 8, all
    /// four-sided polygons, into <paramref name="result"/>; returns the mask of the pairs in contact.
    /// The spans hold eight entries; those from count on are not read. <paramref name="scratch"/>
    /// is room for the rows (<see cref="ScratchRows"/> of them), kept by the caller so that no
    /// call clears two kilobytes of stack.
    /// </summary>
    public static uint Quads8(QuadRows[] rows, ReadOnlySpan<int> a, ReadOnlySpan<int> b, ReadOnlySpan<float> margins, int count, Span<Manifold> result, Span<Vector256<float>> scratch)
    {
        scratch = Aligned(scratch, ScratchRows - 1);
        ref var aw = ref Rows(scratch, 0);
        ref var an = ref Rows(scratch, 1);
        ref var bw = ref Rows(scratch, 2);
        ref var bn = ref Rows(scratch, 3);
        ref var iw = ref Rows(scratch, 4);
        ref var o = ref Rows(scratch, 5);
        ref var ids = ref Rows(scratch, 6);
        var margin = Vector256.Create(margins[..8]);
        for (var k = 0; k < 8; k++)
        {
            var lane = k < count ? k : 0;
            ref var ra = ref rows[a[lane]];
            ref var rb = ref rows[b[lane]];
            aw[k] = ra.World;
            an[k] = ra.Normals;
            bw[k] = rb.World;
            bn[k] = rb.Normals;
        }
        Transpose(ref aw);
        Transpose(ref an);
        Transpose(ref bw);
        Transpose(ref bn);

        // Each shape's largest separation along its own faces and the first face that has it.
        Separation(ref an, ref aw, ref bw, out var sepA, out var edgeA);
        Separation(ref bn, ref bw, ref aw, out var sepB, out var edgeB);
        var apart = Avx.Or(Avx.CompareGreaterThan(sepA, margin), Avx.CompareGreaterThan(sepB, margin));
        var live = ~apart.ExtractMostSignificantBits() & ((1u << count) - 1);
        if (live == 0) return 0;

        // The reference face: b's when it beats a's by the tolerance.
        var flip = Avx.CompareGreaterThan(sepB, Avx.Add(sepA, Vector256.Create(FaceTolerance)));
        var edge = Avx.BlendVariable(edgeA, edgeB, flip);
        var nx = Avx.BlendVariable(Pick(edgeA, an[0], an[1], an[2], an[3]), Pick(edgeB, bn[0], bn[1], bn[2], bn[3]), flip);
        var ny = Avx.BlendVariable(Pick(edgeA, an[4], an[5], an[6], an[7]), Pick(edgeB, bn[4], bn[5], bn[6], bn[7]), flip);
        var v1x = Avx.BlendVariable(Pick(edgeA, aw[0], aw[1], aw[2], aw[3]), Pick(edgeB, bw[0], bw[1], bw[2], bw[3]), flip);
        var v1y = Avx.BlendVariable(Pick(edgeA, aw[4], aw[5], aw[6], aw[7]), Pick(edgeB, bw[4], bw[5], bw[6], bw[7]), flip);
        var v2x = Avx.BlendVariable(Pick(edgeA, aw[1], aw[2], aw[3], aw[0]), Pick(edgeB, bw[1], bw[2], bw[3], bw[0]), flip);
        var v2y = Avx.BlendVariable(Pick(edgeA, aw[5], aw[6], aw[7], aw[4]), Pick(edgeB, bw[5], bw[6], bw[7], bw[4]), flip);

        // Incident face: the face of the other shape most against the reference normal (first of equals).
        var minDot = Vector256.Create(float.MaxValue);
        var inc = Vector256<float>.Zero;
        for (var i = 0; i < 4; i++)
        {
            var inx = Avx.BlendVariable(bn[i], an[i], flip);
            var iny = Avx.BlendVariable(bn[4 + i], an[4 + i], flip);
            var dot = Avx.Add(Avx.Multiply(nx, inx), Avx.Multiply(ny, iny));
            var lt = Avx.CompareLessThan(dot, minDot);
            minDot = Avx.BlendVariable(minDot, dot, lt);
            inc = Avx.BlendVariable(inc, Vector256.Create((float)i), lt);
            iw[i] = Avx.BlendVariable(bw[i], aw[i], flip);
            iw[4 + i] = Avx.BlendVariable(bw[4 + i], aw[4 + i], flip);
        }
        var c0x = Pick(inc, iw[0], iw[1], iw[2], iw[3]);
        var c0y = Pick(inc, iw[4], iw[5], iw[6], iw[7]);
        var c1x = Pick(inc, iw[1], iw[2], iw[3], iw[0]);
        var c1y = Pick(inc, iw[5], iw[6], iw[7], iw[4]);

        var tx = Avx.Subtract(v2x, v1x);
        var ty = Avx.Subtract(v2y, v1y);
        var tl = Avx.Sqrt(Avx.Add(Avx.Multiply(tx, tx), Avx.Multiply(ty, ty)));
        var hasLength = Avx.CompareGreaterThan(tl, Vector256<float>.Zero);
        tx = Avx.BlendVariable(Vector256.Negate(ny), Avx.Divide(tx, tl), hasLength);
        ty = Avx.BlendVariable(nx, Avx.Divide(ty, tl), hasLength);

        // Clip the incident face to the reference face's side planes (v1's, then v2's), as Clip does.
        var o1 = Dot(tx, ty, v1x, v1y);
        var cut = ClipLanes(Avx.Subtract(o1, Dot(tx, ty, c0x, c0y)), Avx.Subtract(o1, Dot(tx, ty, c1x, c1y)), ref c0x, ref c0y, ref c1x, ref c1y);
        var o2 = Dot(tx, ty, v2x, v2y);
        cut = Avx.Or(cut, ClipLanes(Avx.Subtract(Dot(tx, ty, c0x, c0y), o2), Avx.Subtract(Dot(tx, ty, c1x, c1y), o2), ref c0x, ref c0y, ref c1x, ref c1y));

        var front = Dot(nx, ny, v1x, v1y);
        var s0 = Avx.Subtract(Dot(nx, ny, c0x, c0y), front);
        var s1 = Avx.Subtract(Dot(nx, ny, c1x, c1y), front);
        var k0 = Avx.CompareLessThanOrEqual(s0, margin).ExtractMostSignificantBits();
        var k1 = Avx.CompareLessThanOrEqual(s1, margin).ExtractMostSignificantBits();
        live &= ~cut.ExtractMostSignificantBits() & (k0 | k1);
        if (live == 0) return 0;

        var half = Vector256.Create(0.5f);
        var h0 = Avx.Multiply(half, s0);
        var h1 = Avx.Multiply(half, s1);
        o[0] = Avx.Subtract(c0x, Avx.Multiply(h0, nx));
        o[1] = Avx.Subtract(c0y, Avx.Multiply(h0, ny));
        o[2] = Avx.Subtract(c1x, Avx.Multiply(h1, nx));
        o[3] = Avx.Subtract(c1y, Avx.Multiply(h1, ny));
        o[4] = s0;
        o[5] = s1;
        var sign = Avx.And(flip, Vector256.Create(-0f));
        o[6] = Avx.Xor(nx, sign);
        o[7] = Avx.Xor(ny, sign);
        var flipBit = Avx2.And(flip.AsInt32(), Vector256.Create(1));
        var id0 = Avx2.Or(Avx2.Or(Avx2.ShiftLeftLogical(Avx.ConvertToVector256Int32(edge), 8), Avx2.ShiftLeftLogical(Avx.ConvertToVector256Int32(inc), 4)), flipBit);
        var inc2 = Avx2.And(Avx2.Add(Avx.ConvertToVector256Int32(inc), Vector256.Create(1)), Vector256.Create(3));
        var id1 = Avx2.Or(Avx2.Or(Avx2.Xor(id0, Avx2.ShiftLeftLogical(Avx.ConvertToVector256Int32(inc), 4)), Avx2.ShiftLeftLogical(inc2, 4)), Vector256.Create(2));

        ref var outRows = ref Unsafe.As<Lanes8, float>(ref o);
        ids[0] = id0.AsSingle();
        ids[1] = id1.AsSingle();
        ref var idRows = ref Unsafe.As<Lanes8, int>(ref ids);
        for (var bits = live; bits != 0; bits &= bits - 1)
        {
            var k = BitOperations.TrailingZeroCount(bits);
            ref var m = ref result[k];
            m = default;
            m.Normal = new Vector2(Unsafe.Add(ref outRows, 48 + k), Unsafe.Add(ref outRows, 56 + k));
            var p0 = new ManifoldPoint { Point = new Vector2(Unsafe.Add(ref outRows, k), Unsafe.Add(ref outRows, 8 + k)), Separation = Unsafe.Add(ref outRows, 32 + k), Id = Unsafe.Add(ref idRows, k) };
            var p1 = new ManifoldPoint { Point = new Vector2(Unsafe.Add(ref outRows, 16 + k), Unsafe.Add(ref outRows, 24 + k)), Separation = Unsafe.Add(ref outRows, 40 + k), Id = Unsafe.Add(ref idRows, 8 + k) };
            m.P0 = p0;
            m.P1 = p1;
            m.Count = 2;
        }
        return live;
    }

    /// <summary>
    /// The first <paramref name="rows"/> vectors of <paramref name="scratch"/> (which holds one
    /// more) that start on a 32-byte boundary. The rows are stored and read straight back; a
    /// store split across two cache lines is not forwarded to the load, which then waits.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Span<Vector256<float>> Aligned(Span<Vector256<float>> scratch, int rows)
    {
        scratch = scratch[..(rows + 1)]; // too short throws here
        ref var first = ref Unsafe.As<Vector256<float>, byte>(ref MemoryMarshal.GetReference(scratch));
        var skip = (int)(-Unsafe.ByteOffset(ref Unsafe.NullRef<byte>(), ref first) & 31);
        return MemoryMarshal.CreateSpan(ref Unsafe.As<byte, Vector256<float>>(ref Unsafe.AddByteOffset(ref first, skip)), rows);
    }

    /// <summary>How many vectors <see cref="Quads8"/> needs for its scratch (seven sets of rows, and room to align them).</summary>
    public const int ScratchRows = 7 * 8 + 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref Lanes8 Rows(Span<Vector256<float>> scratch, int index) =>
        ref Unsafe.As<Vector256<float>, Lanes8>(ref Unsafe.Add(ref MemoryMarshal.GetReference(scratch), index * 8));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Dot(Vector256<float> ax, Vector256<float> ay, Vector256<float> bx, Vector256<float> by) =>
        Avx.Add(Avx.Multiply(ax, bx), Avx.Multiply(ay, by));

    /// <summary>Lane by lane the value for index 0, 1, 2 or 3.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Pick(Vector256<float> index, Vector256<float> v0, Vector256<float> v1, Vector256<float> v2, Vector256<float> v3)
    {
        var v = Avx.BlendVariable(v0, v1, Avx.CompareEqual(index, Vector256.Create(1f)));
        v = Avx.BlendVariable(v, v2, Avx.CompareEqual(index, Vector256.Create(2f)));
        return Avx.BlendVariable(v, v3, Avx.CompareEqual(index, Vector256.Create(3f)));
    }

    /// <summary>
    /// The largest separation of the other shape (vertices <paramref name="ow"/>) along the faces
    /// of one (normals <paramref name="n"/>, vertices <paramref name="w"/>), and the first face that has it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Separation(ref Lanes8 n, ref Lanes8 w, ref Lanes8 ow, out Vector256<float> best, out Vector256<float> edge)
    {
        best = Vector256.Create(float.MinValue);
        edge = Vector256<float>.Zero;
        for (var i = 0; i < 4; i++)
        {
            var nx = n[i];
            var ny = n[4 + i];
            var d = Dot(nx, ny, w[i], w[4 + i]);
            var min = Vector256.Create(float.MaxValue);
            min = Avx.Min(Dot(nx, ny, ow[0], ow[4]), min);
            min = Avx.Min(Dot(nx, ny, ow[1], ow[5]), min);
            min = Avx.Min(Dot(nx, ny, ow[2], ow[6]), min);
            min = Avx.Min(Dot(nx, ny, ow[3], ow[7]), min);
            var s = Avx.Subtract(min, d);
            var gt = Avx.CompareGreaterThan(s, best);
            best = Avx.BlendVariable(best, s, gt);
            edge = Avx.BlendVariable(edge, Vector256.Create((float)i), gt);
        }
    }

    /// <summary>
    /// <see cref="Clip"/> in every lane: d0, d1 are the incident points' distances past the plane;
    /// a point outside moves to where the face crosses it. Returns the lanes with both outside.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> ClipLanes(Vector256<float> d0, Vector256<float> d1, ref Vector256<float> c0x, ref Vector256<float> c0y, ref Vector256<float> c1x, ref Vector256<float> c1y)
    {
        var out0 = Avx.CompareGreaterThan(d0, Vector256<float>.Zero);
        var out1 = Avx.CompareGreaterThan(d1, Vector256<float>.Zero);
        var t = Avx.Divide(d0, Avx.Subtract(d0, d1));
        var px = Avx.Add(c0x, Avx.Multiply(t, Avx.Subtract(c1x, c0x)));
        var py = Avx.Add(c0y, Avx.Multiply(t, Avx.Subtract(c1y, c0y)));
        c0x = Avx.BlendVariable(c0x, px, out0);
        c0y = Avx.BlendVariable(c0y, py, out0);
        c1x = Avx.BlendVariable(c1x, px, out1);
        c1y = Avx.BlendVariable(c1y, py, out1);
        return Avx.And(out0, out1);
    }

    /// <summary>Turns eight records (one shape's eight floats each) into eight lanes per float.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Transpose(ref Lanes8 r)
    {
        var t0 = Avx.UnpackLow(r[0], r[1]);
        var t1 = Avx.UnpackHigh(r[0], r[1]);
        var t2 = Avx.UnpackLow(r[2], r[3]);
        var t3 = Avx.UnpackHigh(r[2], r[3]);
        var t4 = Avx.UnpackLow(r[4], r[5]);
        var t5 = Avx.UnpackHigh(r[4], r[5]);
        var t6 = Avx.UnpackLow(r[6], r[7]);
        var t7 = Avx.UnpackHigh(r[6], r[7]);
        var u0 = Avx.Shuffle(t0, t2, 0x44);
        var u1 = Avx.Shuffle(t0, t2, 0xee);
        var u2 = Avx.Shuffle(t1, t3, 0x44);
        var u3 = Avx.Shuffle(t1, t3, 0xee);
        var u4 = Avx.Shuffle(t4, t6, 0x44);
        var u5 = Avx.Shuffle(t4, t6, 0xee);
        var u6 = Avx.Shuffle(t5, t7, 0x44);
        var u7 = Avx.Shuffle(t5, t7, 0xee);
        r[0] = Avx.Permute2x128(u0, u4, 0x20);
        r[1] = Avx.Permute2x128(u1, u5, 0x20);
        r[2] = Avx.Permute2x128(u2, u6, 0x20);
        r[3] = Avx.Permute2x128(u3, u7, 0x20);
        r[4] = Avx.Permute2x128(u0, u4, 0x31);
        r[5] = Avx.Permute2x128(u1, u5, 0x31);
        r[6] = Avx.Permute2x128(u2, u6, 0x31);
        r[7] = Avx.Permute2x128(u3, u7, 0x31);
    }
}
