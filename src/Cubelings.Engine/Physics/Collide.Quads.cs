using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cubelings.Engine;

/// <summary>A four-sided shape's face normals and corners as rows: normal x0..x3, normal y0..y3, corner x0..x3, corner y0..y3.</summary>
[InlineArray(16)]
internal struct QuadRows
{
    private float _e;
}

/// <summary>
/// Contact manifolds for pairs of four-sided shapes, one pair per lane. A single pair is one long
/// chain of dependent steps (face search, incident face, two clips), so pairs taken one by one wait
/// on latency; side by side they keep the units busy. Every lane does the operations of
/// <see cref="Polygons"/> in the same order, so each manifold has the same bits at every width.
/// </summary>
internal static partial class Collide
{
    /// <summary>How many floats <see cref="Quads"/> needs for its scratch: five sets of rows, the results and room to align them.</summary>
    public const int ScratchFloats = 5 * 64 + 11 * 8 + 8;

    /// <summary>Fills the rows of a four-sided shape; false (rows unused) for any other shape.</summary>
    public static bool WriteRows(ref Shape s, ref QuadRows rows)
    {
        if (s.Kind != ShapeKind.Polygon || s.Count != 4) return false;
        for (var i = 0; i < 4; i++)
        {
            rows[i] = s.Normals[i].X;
            rows[4 + i] = s.Normals[i].Y;
            rows[8 + i] = s.World[i].X;
            rows[12 + i] = s.World[i].Y;
        }
        return true;
    }

    /// <summary>
    /// Manifolds of the pairs of pieces (a[k], b[k]), given by their rows, with margins[k], k &lt; count ≤
    /// L.Count, into <paramref name="result"/>; returns the mask of the pairs in contact. The spans hold
    /// L.Count entries, those from count on repeating a real pair.
    /// </summary>
    public static uint Quads<L>(QuadRows[] rows, ReadOnlySpan<int> a, ReadOnlySpan<int> b, ReadOnlySpan<float> margins, int count, Span<Manifold> result, Span<float> scratch)
        where L : struct, ILanes<L>
    {
        ref var data = ref rows[0][0];
        ref var ia = ref MemoryMarshal.GetReference(a[..L.Count]);
        ref var ib = ref MemoryMarshal.GetReference(b[..L.Count]);
        // The rows live in the caller's scratch, on a 32-byte boundary: a store split across two cache
        // lines is not forwarded to the load that reads it straight back. (Locals would be cleared per call.)
        ref var f = ref MemoryMarshal.GetReference(scratch[..ScratchFloats]);
        f = ref Unsafe.AddByteOffset(ref f, (nint)(-Unsafe.ByteOffset(ref Unsafe.NullRef<float>(), ref f) & 31));
        ref var an = ref Unsafe.As<float, L>(ref f);
        ref var aw = ref Unsafe.Add(ref an, 8);
        ref var bn = ref Unsafe.Add(ref an, 16);
        ref var bw = ref Unsafe.Add(ref an, 24);
        L.Gather(ref data, ref ia, 16, out Unsafe.Add(ref an, 0), out Unsafe.Add(ref an, 1), out Unsafe.Add(ref an, 2), out Unsafe.Add(ref an, 3));
        L.Gather(ref Unsafe.Add(ref data, 4), ref ia, 16, out Unsafe.Add(ref an, 4), out Unsafe.Add(ref an, 5), out Unsafe.Add(ref an, 6), out Unsafe.Add(ref an, 7));
        L.Gather(ref Unsafe.Add(ref data, 8), ref ia, 16, out Unsafe.Add(ref aw, 0), out Unsafe.Add(ref aw, 1), out Unsafe.Add(ref aw, 2), out Unsafe.Add(ref aw, 3));
        L.Gather(ref Unsafe.Add(ref data, 12), ref ia, 16, out Unsafe.Add(ref aw, 4), out Unsafe.Add(ref aw, 5), out Unsafe.Add(ref aw, 6), out Unsafe.Add(ref aw, 7));
        L.Gather(ref data, ref ib, 16, out Unsafe.Add(ref bn, 0), out Unsafe.Add(ref bn, 1), out Unsafe.Add(ref bn, 2), out Unsafe.Add(ref bn, 3));
        L.Gather(ref Unsafe.Add(ref data, 4), ref ib, 16, out Unsafe.Add(ref bn, 4), out Unsafe.Add(ref bn, 5), out Unsafe.Add(ref bn, 6), out Unsafe.Add(ref bn, 7));
        L.Gather(ref Unsafe.Add(ref data, 8), ref ib, 16, out Unsafe.Add(ref bw, 0), out Unsafe.Add(ref bw, 1), out Unsafe.Add(ref bw, 2), out Unsafe.Add(ref bw, 3));
        L.Gather(ref Unsafe.Add(ref data, 12), ref ib, 16, out Unsafe.Add(ref bw, 4), out Unsafe.Add(ref bw, 5), out Unsafe.Add(ref bw, 6), out Unsafe.Add(ref bw, 7));
        var margin = L.Load(ref MemoryMarshal.GetReference(margins[..L.Count]));

        // Each shape's largest separation along its own faces and the first face that has it.
        Separation(ref an, ref aw, ref bw, out var sepA, out var edgeA);
        Separation(ref bn, ref bw, ref aw, out var sepB, out var edgeB);
        var live = (uint)(~L.Bits(L.Greater(sepA, margin) | L.Greater(sepB, margin)) & ((1 << count) - 1));
        return live == 0 ? 0 : Manifolds(ref an, sepA, edgeA, sepB, edgeB, margin, live, result);
    }

    /// <summary>
    /// The rest of <see cref="Quads"/> for the pairs in <paramref name="live"/>: reference and incident
    /// faces, clipping and the points. Apart so that the JIT inlines the lanes' operations in each half.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static uint Manifolds<L>(ref L an, L sepA, L edgeA, L sepB, L edgeB, L margin, uint live, Span<Manifold> result)
        where L : struct, ILanes<L>
    {
        ref var aw = ref Unsafe.Add(ref an, 8);
        ref var bn = ref Unsafe.Add(ref an, 16);
        ref var bw = ref Unsafe.Add(ref an, 24);
        ref var iw = ref Unsafe.Add(ref an, 32);

        // The reference face: b's when it beats a's by the tolerance.
        var flip = L.Greater(sepB, sepA + L.Create(FaceTolerance));
        var edge = L.Select(flip, edgeB, edgeA);
        var nx = L.Select(flip, Pick(edgeB, Unsafe.Add(ref bn, 0), Unsafe.Add(ref bn, 1), Unsafe.Add(ref bn, 2), Unsafe.Add(ref bn, 3)), Pick(edgeA, Unsafe.Add(ref an, 0), Unsafe.Add(ref an, 1), Unsafe.Add(ref an, 2), Unsafe.Add(ref an, 3)));
        var ny = L.Select(flip, Pick(edgeB, Unsafe.Add(ref bn, 4), Unsafe.Add(ref bn, 5), Unsafe.Add(ref bn, 6), Unsafe.Add(ref bn, 7)), Pick(edgeA, Unsafe.Add(ref an, 4), Unsafe.Add(ref an, 5), Unsafe.Add(ref an, 6), Unsafe.Add(ref an, 7)));
        var v1x = L.Select(flip, Pick(edgeB, Unsafe.Add(ref bw, 0), Unsafe.Add(ref bw, 1), Unsafe.Add(ref bw, 2), Unsafe.Add(ref bw, 3)), Pick(edgeA, Unsafe.Add(ref aw, 0), Unsafe.Add(ref aw, 1), Unsafe.Add(ref aw, 2), Unsafe.Add(ref aw, 3)));
        var v1y = L.Select(flip, Pick(edgeB, Unsafe.Add(ref bw, 4), Unsafe.Add(ref bw, 5), Unsafe.Add(ref bw, 6), Unsafe.Add(ref bw, 7)), Pick(edgeA, Unsafe.Add(ref aw, 4), Unsafe.Add(ref aw, 5), Unsafe.Add(ref aw, 6), Unsafe.Add(ref aw, 7)));
        var v2x = L.Select(flip, Pick(edgeB, Unsafe.Add(ref bw, 1), Unsafe.Add(ref bw, 2), Unsafe.Add(ref bw, 3), Unsafe.Add(ref bw, 0)), Pick(edgeA, Unsafe.Add(ref aw, 1), Unsafe.Add(ref aw, 2), Unsafe.Add(ref aw, 3), Unsafe.Add(ref aw, 0)));
        var v2y = L.Select(flip, Pick(edgeB, Unsafe.Add(ref bw, 5), Unsafe.Add(ref bw, 6), Unsafe.Add(ref bw, 7), Unsafe.Add(ref bw, 4)), Pick(edgeA, Unsafe.Add(ref aw, 5), Unsafe.Add(ref aw, 6), Unsafe.Add(ref aw, 7), Unsafe.Add(ref aw, 4)));

        // Incident face: the face of the other shape most against the reference normal (first of equals).
        var minDot = L.Create(float.MaxValue);
        var inc = L.Zero;
        for (var i = 0; i < 4; i++)
        {
            var dot = Dot(nx, ny, L.Select(flip, Unsafe.Add(ref an, i), Unsafe.Add(ref bn, i)), L.Select(flip, Unsafe.Add(ref an, 4 + i), Unsafe.Add(ref bn, 4 + i)));
            var lt = L.Less(dot, minDot);
            minDot = L.Select(lt, dot, minDot);
            inc = L.Select(lt, L.Create(i), inc);
            Unsafe.Add(ref iw, i) = L.Select(flip, Unsafe.Add(ref aw, i), Unsafe.Add(ref bw, i));
            Unsafe.Add(ref iw, 4 + i) = L.Select(flip, Unsafe.Add(ref aw, 4 + i), Unsafe.Add(ref bw, 4 + i));
        }
        var c0x = Pick(inc, Unsafe.Add(ref iw, 0), Unsafe.Add(ref iw, 1), Unsafe.Add(ref iw, 2), Unsafe.Add(ref iw, 3));
        var c0y = Pick(inc, Unsafe.Add(ref iw, 4), Unsafe.Add(ref iw, 5), Unsafe.Add(ref iw, 6), Unsafe.Add(ref iw, 7));
        var c1x = Pick(inc, Unsafe.Add(ref iw, 1), Unsafe.Add(ref iw, 2), Unsafe.Add(ref iw, 3), Unsafe.Add(ref iw, 0));
        var c1y = Pick(inc, Unsafe.Add(ref iw, 5), Unsafe.Add(ref iw, 6), Unsafe.Add(ref iw, 7), Unsafe.Add(ref iw, 4));

        var tx = v2x - v1x;
        var ty = v2y - v1y;
        var tl = L.Sqrt(tx * tx + ty * ty);
        var hasLength = L.Greater(tl, L.Zero);
        tx = L.Select(hasLength, tx / tl, -ny);
        ty = L.Select(hasLength, ty / tl, nx);

        // Clip the incident face to the reference face's side planes (v1's, then v2's), as Clip does.
        var o1 = Dot(tx, ty, v1x, v1y);
        var cut = ClipLanes(o1 - Dot(tx, ty, c0x, c0y), o1 - Dot(tx, ty, c1x, c1y), ref c0x, ref c0y, ref c1x, ref c1y);
        var o2 = Dot(tx, ty, v2x, v2y);
        cut |= ClipLanes(Dot(tx, ty, c0x, c0y) - o2, Dot(tx, ty, c1x, c1y) - o2, ref c0x, ref c0y, ref c1x, ref c1y);

        var front = Dot(nx, ny, v1x, v1y);
        var s0 = Dot(nx, ny, c0x, c0y) - front;
        var s1 = Dot(nx, ny, c1x, c1y) - front;
        live &= (uint)(~L.Bits(cut) & (L.Bits(L.LessOrEqual(s0, margin)) | L.Bits(L.LessOrEqual(s1, margin))));
        if (live == 0) return 0;

        var half = L.Create(0.5f);
        var h0 = half * s0;
        var h1 = half * s1;
        var sign = flip & L.Create(-0f);
        var w = L.Count;
        ref var o = ref Unsafe.As<L, float>(ref Unsafe.Add(ref an, 40));
        L.Store(ref o, c0x - h0 * nx);
        L.Store(ref Unsafe.Add(ref o, w), c0y - h0 * ny);
        L.Store(ref Unsafe.Add(ref o, 2 * w), c1x - h1 * nx);
        L.Store(ref Unsafe.Add(ref o, 3 * w), c1y - h1 * ny);
        L.Store(ref Unsafe.Add(ref o, 4 * w), s0);
        L.Store(ref Unsafe.Add(ref o, 5 * w), s1);
        L.Store(ref Unsafe.Add(ref o, 6 * w), nx ^ sign);
        L.Store(ref Unsafe.Add(ref o, 7 * w), ny ^ sign);
        L.Store(ref Unsafe.Add(ref o, 8 * w), edge);
        L.Store(ref Unsafe.Add(ref o, 9 * w), inc);
        L.Store(ref Unsafe.Add(ref o, 10 * w), flip);
        for (var bits = live; bits != 0; bits &= bits - 1)
        {
            var k = BitOperations.TrailingZeroCount(bits);
            ref var m = ref result[k];
            var e = (int)Unsafe.Add(ref o, 8 * w + k);
            var ic = (int)Unsafe.Add(ref o, 9 * w + k);
            var id0 = (e << 8) | (ic << 4) | (Unsafe.Add(ref o, 10 * w + k) != 0f ? 1 : 0); // a mask lane is NaN when set
            m = default;
            m.Normal = new Vector2(Unsafe.Add(ref o, 6 * w + k), Unsafe.Add(ref o, 7 * w + k));
            m.P0 = new ManifoldPoint { Point = new Vector2(Unsafe.Add(ref o, k), Unsafe.Add(ref o, w + k)), Separation = Unsafe.Add(ref o, 4 * w + k), Id = id0 };
            m.P1 = new ManifoldPoint { Point = new Vector2(Unsafe.Add(ref o, 2 * w + k), Unsafe.Add(ref o, 3 * w + k)), Separation = Unsafe.Add(ref o, 5 * w + k), Id = (id0 & ~0xf0) | (((ic + 1) & 3) << 4) | 2 };
            m.Count = 2;
        }
        return live;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static L Dot<L>(L ax, L ay, L bx, L by)
        where L : struct, ILanes<L> => ax * bx + ay * by;

    /// <summary>Lane by lane the value for index 0, 1, 2 or 3.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static L Pick<L>(L index, L v0, L v1, L v2, L v3)
        where L : struct, ILanes<L>
    {
        var v = L.Select(L.Equal(index, L.Create(1f)), v1, v0);
        v = L.Select(L.Equal(index, L.Create(2f)), v2, v);
        return L.Select(L.Equal(index, L.Create(3f)), v3, v);
    }

    /// <summary>
    /// The largest separation of the other shape (vertices <paramref name="ow"/>) along the faces
    /// of one (normals <paramref name="n"/>, vertices <paramref name="w"/>), and the first face that has it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Separation<L>(ref L n, ref L w, ref L ow, out L best, out L edge)
        where L : struct, ILanes<L>
    {
        best = L.Create(float.MinValue);
        edge = L.Zero;
        for (var i = 0; i < 4; i++)
        {
            var nx = Unsafe.Add(ref n, i);
            var ny = Unsafe.Add(ref n, 4 + i);
            var d = Dot(nx, ny, Unsafe.Add(ref w, i), Unsafe.Add(ref w, 4 + i));
            var min = L.Create(float.MaxValue);
            min = L.Min(Dot(nx, ny, Unsafe.Add(ref ow, 0), Unsafe.Add(ref ow, 4)), min);
            min = L.Min(Dot(nx, ny, Unsafe.Add(ref ow, 1), Unsafe.Add(ref ow, 5)), min);
            min = L.Min(Dot(nx, ny, Unsafe.Add(ref ow, 2), Unsafe.Add(ref ow, 6)), min);
            min = L.Min(Dot(nx, ny, Unsafe.Add(ref ow, 3), Unsafe.Add(ref ow, 7)), min);
            var s = min - d;
            var gt = L.Greater(s, best);
            best = L.Select(gt, s, best);
            edge = L.Select(gt, L.Create(i), edge);
        }
    }

    /// <summary>
    /// <see cref="Clip"/> in every lane: d0, d1 are the incident points' distances past the plane;
    /// a point outside moves to where the face crosses it. Returns the lanes with both outside.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static L ClipLanes<L>(L d0, L d1, ref L c0x, ref L c0y, ref L c1x, ref L c1y)
        where L : struct, ILanes<L>
    {
        var out0 = L.Greater(d0, L.Zero);
        var out1 = L.Greater(d1, L.Zero);
        var t = d0 / (d0 - d1);
        var px = c0x + t * (c1x - c0x);
        var py = c0y + t * (c1y - c0y);
        c0x = L.Select(out0, px, c0x);
        c0y = L.Select(out0, py, c0y);
        c1x = L.Select(out1, px, c1x);
        c1y = L.Select(out1, py, c1y);
        return out0 & out1;
    }
}
