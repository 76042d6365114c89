using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Cubelings.Engine;

/// <summary>A contact point as found by the narrow phase.</summary>
internal struct ManifoldPoint
{
    public Vector2 Point;
    public float Separation;
    public int Id;
}

/// <summary>Up to two contact points between two shapes; the normal points from the first to the second.</summary>
internal struct Manifold
{
    public Vector2 Normal;
    public int Count;
    public ManifoldPoint P0;
    public ManifoldPoint P1;
}

/// <summary>Exact shape tests: overlap (touching counts) and contact manifolds with a speculative margin.</summary>
internal static partial class Collide
{
    // A reference face of the second shape must beat the first by this much, so the choice does not flicker.
    private const float FaceTolerance = 0.0005f;

    public static bool Overlaps(ref Shape a, ref Shape b)
    {
        if (a.Kind == ShapeKind.Circle)
        {
            if (b.Kind == ShapeKind.Circle)
            {
                var r = a.Radius + b.Radius;
                return Vector2.DistanceSquared(a.World[0], b.World[0]) <= r * r;
            }
            return CircleInPolygonRange(b.Normals[..b.Count], b.World[..b.Count], a.World[0], a.Radius);
        }
        if (b.Kind == ShapeKind.Circle) return CircleInPolygonRange(a.Normals[..a.Count], a.World[..a.Count], b.World[0], b.Radius);
        return PolygonsOverlap(a.Normals[..a.Count], a.World[..a.Count], b.Normals[..b.Count], b.World[..b.Count]);
    }

    /// <summary><see cref="Overlaps(ref Shape, ref Shape)"/> with a query's shape first.</summary>
    public static bool Overlaps(ref QueryShape q, ref Shape b)
    {
        if (q.Kind == ShapeKind.Circle)
        {
            if (b.Kind == ShapeKind.Circle)
            {
                var r = q.Radius + b.Radius;
                return Vector2.DistanceSquared(q.Center, b.World[0]) <= r * r;
            }
            return CircleInPolygonRange(b.Normals[..b.Count], b.World[..b.Count], q.Center, q.Radius);
        }
        if (b.Kind == ShapeKind.Circle) return CircleInPolygonRange(q.Normals, q.World, b.World[0], b.Radius);
        return PolygonsOverlap(q.Normals, q.World, b.Normals[..b.Count], b.World[..b.Count]);
    }

    /// <summary>Fills the rows of a four-sided shape; false (rows unused) for any other shape or without the lanes.</summary>
    public static bool WriteRows(ref Shape s, ref QuadRows rows)
    {
        if (!Avx2.IsSupported || s.Kind != ShapeKind.Polygon || s.Count != 4) return false;
        rows.Normals = ToRows(ref s.Normals[0]);
        rows.World = ToRows(ref s.World[0]);
        return true;
    }

    /// <summary>Four points (x, y, x, y …) as x0..x3 then y0..y3.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<float> ToRows(ref Vector2 first) =>
        Avx2.PermuteVar8x32(Vector256.LoadUnsafe(ref Unsafe.As<Vector2, float>(ref first)), Vector256.Create(0, 2, 4, 6, 1, 3, 5, 7));

    /// <summary>Two four-sided shapes given by their rows overlap (touching counts): what <see cref="PolygonsOverlap"/> finds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] // a query's loop of these: the query's rows stay in registers
    public static bool QuadsOverlap(ref QuadRows a, ref QuadRows b)
    {
        var nx = Avx.Permute2x128(a.Normals, b.Normals, 0x20);
        var ny = Avx.Permute2x128(a.Normals, b.Normals, 0x31);
        var wx = Avx.Permute2x128(a.World, b.World, 0x20);
        var wy = Avx.Permute2x128(a.World, b.World, 0x31);
        var min = FaceSeparations8(nx, ny, wx, wy, out var d);
        return Avx.CompareGreaterThan(min, d).ExtractMostSignificantBits() == 0;
    }

    /// <summary>Two convex polygons (normals and vertices) overlap: no face of either separates them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool PolygonsOverlap(ReadOnlySpan<Vector2> an, ReadOnlySpan<Vector2> aw, ReadOnlySpan<Vector2> bn, ReadOnlySpan<Vector2> bw)
    {
        if (Avx2.IsSupported && aw.Length == 4 && bw.Length == 4)
        {
            // Both shapes' faces in one go: no branch between the two halves of the test.
            Rows8(ref MemoryMarshal.GetReference(an), ref MemoryMarshal.GetReference(bn), out var nx, out var ny);
            Rows8(ref MemoryMarshal.GetReference(aw), ref MemoryMarshal.GetReference(bw), out var wx, out var wy);
            var min = FaceSeparations8(nx, ny, wx, wy, out var d);
            return Avx.CompareGreaterThan(min, d).ExtractMostSignificantBits() == 0;
        }
        return !HasSeparatingFace(an, aw, bw) && !HasSeparatingFace(bn, bw, aw);
    }

    /// <summary>The general polygon overlap test, without the eight-lane fast path: what it must match.</summary>
    internal static bool PolygonsOverlapGeneral(ref Shape a, ref Shape b) =>
        !HasSeparatingFace(a.Normals[..a.Count], a.World[..a.Count], b.World[..b.Count]) && !HasSeparatingFace(b.Normals[..b.Count], b.World[..b.Count], a.World[..a.Count]);

    /// <summary>Some face of a (normals <paramref name="an"/>, vertices <paramref name="aw"/>) has all of b strictly in front of it.</summary>
    private static bool HasSeparatingFace(ReadOnlySpan<Vector2> an, ReadOnlySpan<Vector2> aw, ReadOnlySpan<Vector2> bw)
    {
        if (Sse.IsSupported && aw.Length == 4 && bw.Length == 4)
        {
            var si = FaceSeparations4(ref MemoryMarshal.GetReference(an), ref MemoryMarshal.GetReference(aw), ref MemoryMarshal.GetReference(bw), out var d);
            return (Sse.CompareGreaterThan(si, d).ExtractMostSignificantBits() & 0xf) != 0;
        }
        an = an[..aw.Length];
        for (var i = 0; i < aw.Length; i++)
        {
            var n = an[i];
            var d = n.X * aw[i].X + n.Y * aw[i].Y;
            // The nearest vertex of b along n, without a branch per vertex.
            var min = float.MaxValue;
            for (var j = 0; j < bw.Length; j++) min = Min(n.X * bw[j].X + n.Y * bw[j].Y, min);
            if (min > d) return true;
        }
        return false;
    }

    /// <summary>
    /// For two four-sided shapes, lane i: the nearest vertex of b (vertices <paramref name="bw"/>)
    /// along face i of a (normals <paramref name="an"/>, vertices <paramref name="aw"/>), returned,
    /// and that face's offset (<paramref name="d"/>). Same operations in the same order as the
    /// scalar loops, so the same bits.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> FaceSeparations4(ref Vector2 an, ref Vector2 aw, ref Vector2 bw, out Vector128<float> d)
    {
        ref var anf = ref Unsafe.As<Vector2, float>(ref an);
        ref var awf = ref Unsafe.As<Vector2, float>(ref aw);
        ref var bwf = ref Unsafe.As<Vector2, float>(ref bw);
        var n01 = Vector128.LoadUnsafe(ref anf);
        var n23 = Vector128.LoadUnsafe(ref anf, 4);
        var nx = Sse.Shuffle(n01, n23, 0b10_00_10_00);
        var ny = Sse.Shuffle(n01, n23, 0b11_01_11_01);
        var w01 = Vector128.LoadUnsafe(ref awf);
        var w23 = Vector128.LoadUnsafe(ref awf, 4);
        d = Sse.Add(Sse.Multiply(nx, Sse.Shuffle(w01, w23, 0b10_00_10_00)), Sse.Multiply(ny, Sse.Shuffle(w01, w23, 0b11_01_11_01)));
        var min = Vector128.Create(float.MaxValue);
        for (var j = 0; j < 4; j++)
        {
            var p = Sse.Add(Sse.Multiply(nx, Vector128.Create(Unsafe.Add(ref bwf, 2 * j))), Sse.Multiply(ny, Vector128.Create(Unsafe.Add(ref bwf, 2 * j + 1))));
            min = Sse.Min(p, min);
        }
        return min;
    }

    /// <summary>a &lt; b ? a : b, in one instruction where there is one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Min(float a, float b)
    {
        if (Sse.IsSupported) return Sse.MinScalar(Vector128.CreateScalarUnsafe(a), Vector128.CreateScalarUnsafe(b)).ToScalar();
        return a < b ? a : b;
    }

    /// <summary>True when the circle touches the polygon (normals, vertices): distance from centre to polygon ≤ radius.</summary>
    private static bool CircleInPolygonRange(ReadOnlySpan<Vector2> normals, ReadOnlySpan<Vector2> world, Vector2 c, float radius)
    {
        normals = normals[..world.Length];
        var best = float.MinValue;
        var index = 0;
        for (var i = 0; i < world.Length; i++)
        {
            var s = Vector2.Dot(normals[i], c - world[i]);
            if (s > radius) return false;
            if (s > best)
            {
                best = s;
                index = i;
            }
        }
        if (best <= 0f) return true;
        var v1 = world[index];
        var v2 = world[index + 1 < world.Length ? index + 1 : 0];
        return DistanceSquaredToSegment(c, v1, v2) <= radius * radius;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float DistanceSquaredToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var e = b - a;
        var len2 = e.LengthSquared();
        var t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, e) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + e * t);
    }

    /// <summary>The largest separation of b along a face normal of a.</summary>
    private static float MaxSeparation(ref Shape a, ref Shape b, out int edge)
    {
        if (Sse.IsSupported && a.Count == 4 && b.Count == 4)
        {
            // Boxes (the common case): all four faces at once, then the first largest as below.
            var s4 = Sse.Subtract(FaceSeparations4(ref a.Normals[0], ref a.World[0], ref b.World[0], out var d4), d4);
            var best4 = float.MinValue;
            edge = 0;
            for (var i = 0; i < 4; i++)
            {
                var si = s4.GetElement(i);
                if (si > best4)
                {
                    best4 = si;
                    edge = i;
                }
            }
            return best4;
        }
        ReadOnlySpan<Vector2> an = a.Normals;
        ReadOnlySpan<Vector2> aw = a.World;
        ReadOnlySpan<Vector2> bw = b.World;
        an = an[..a.Count];
        aw = aw[..a.Count];
        bw = bw[..b.Count];
        var best = float.MinValue;
        edge = 0;
        for (var i = 0; i < an.Length; i++)
        {
            var n = an[i];
            var d = n.X * aw[i].X + n.Y * aw[i].Y;
            var si = float.MaxValue;
            for (var j = 0; j < bw.Length; j++) si = Min(n.X * bw[j].X + n.Y * bw[j].Y, si);
            si -= d;
            if (si > best)
            {
                best = si;
                edge = i;
            }
        }
        return best;
    }

    /// <summary>Contact points of two shapes closer than <paramref name="margin"/>; false when farther.</summary>
    public static bool Contacts(ref Shape a, ref Shape b, float margin, out Manifold m)
    {
        m = default;
        if (a.Kind == ShapeKind.Circle)
        {
            if (b.Kind == ShapeKind.Circle) return Circles(ref a, ref b, margin, ref m);
            if (!PolygonCircle(ref b, a.World[0], a.Radius, margin, ref m)) return false;
            m.Normal = -m.Normal;
            return true;
        }
        if (b.Kind == ShapeKind.Circle) return PolygonCircle(ref a, b.World[0], b.Radius, margin, ref m);
        if (Avx2.IsSupported && a.Count == 4 && b.Count == 4) return Quads(ref a, ref b, margin, ref m);
        return Polygons(ref a, ref b, margin, ref m);
    }

    /// <summary>
    /// <see cref="Contacts"/> for two polygons, one a chain segment, that touched last step with normal
    /// <paramref name="before"/> on reference face <paramref name="beforeId"/> (a point id). A normal turned
    /// right round in one step means the other piece is being pushed through the segment (a thin piece
    /// squeezed into a corner): last step's reference face is kept, so the piece is pushed back out.
    /// </summary>
    public static bool Contacts(ref Shape a, ref Shape b, float margin, Vector2 before, int beforeId, out Manifold m)
    {
        var hit = Contacts(ref a, ref b, margin, out m);
        if (!hit || Vector2.Dot(m.Normal, before) >= -0.5f) return hit;
        var flip = (beforeId & 1) != 0;
        var edge = (beforeId >> 8) & 0xf;
        if (edge >= (flip ? b.Count : a.Count)) return hit;
        var kept = default(Manifold);
        if (!Clipped(ref a, ref b, flip, edge, margin, ref kept)) return hit;
        m = kept;
        return true;
    }

    /// <summary>
    /// Both shapes' normals (or vertices) as x and y rows of eight lanes: lanes 0–3 are a's, 4–7 b's.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Rows8(ref Vector2 a, ref Vector2 b, out Vector256<float> x, out Vector256<float> y)
    {
        var split = Vector256.Create(0, 2, 4, 6, 1, 3, 5, 7);
        var pa = Avx2.PermuteVar8x32(Vector256.LoadUnsafe(ref Unsafe.As<Vector2, float>(ref a)), split);
        var pb = Avx2.PermuteVar8x32(Vector256.LoadUnsafe(ref Unsafe.As<Vector2, float>(ref b)), split);
        x = Avx.Permute2x128(pa, pb, 0x20);
        y = Avx.Permute2x128(pa, pb, 0x31);
    }

    /// <summary>
    /// Two four-sided shapes at once: lane i &lt; 4 the nearest vertex of b along face i of a
    /// (returned) and that face's offset (<paramref name="d"/>); lanes 4–7 the same for b's faces
    /// against a. The same operations as <see cref="FaceSeparations4"/>, so the same bits.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> FaceSeparations8(Vector256<float> nx, Vector256<float> ny, Vector256<float> wx, Vector256<float> wy, out Vector256<float> d)
    {
        d = Avx.Add(Avx.Multiply(nx, wx), Avx.Multiply(ny, wy));
        // The other shape's vertices, lane for lane.
        var ox = Avx.Permute2x128(wx, wx, 0x01);
        var oy = Avx.Permute2x128(wy, wy, 0x01);
        var min = Vector256.Create(float.MaxValue);
        min = Avx.Min(Avx.Add(Avx.Multiply(nx, Avx.Permute(ox, 0x00)), Avx.Multiply(ny, Avx.Permute(oy, 0x00))), min);
        min = Avx.Min(Avx.Add(Avx.Multiply(nx, Avx.Permute(ox, 0x55)), Avx.Multiply(ny, Avx.Permute(oy, 0x55))), min);
        min = Avx.Min(Avx.Add(Avx.Multiply(nx, Avx.Permute(ox, 0xaa)), Avx.Multiply(ny, Avx.Permute(oy, 0xaa))), min);
        min = Avx.Min(Avx.Add(Avx.Multiply(nx, Avx.Permute(ox, 0xff)), Avx.Multiply(ny, Avx.Permute(oy, 0xff))), min);
        return min;
    }

    /// <summary>Each half's largest lane, in every lane of that half.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> HalfMax(Vector256<float> v)
    {
        v = Avx.Max(v, Avx.Permute(v, 0b10_11_00_01));
        return Avx.Max(v, Avx.Permute(v, 0b01_00_11_10));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> HalfMin(Vector256<float> v)
    {
        v = Avx.Min(v, Avx.Permute(v, 0b10_11_00_01));
        return Avx.Min(v, Avx.Permute(v, 0b01_00_11_10));
    }

    /// <summary>The first set bit of a four-bit lane mask (0 when none is set, as after NaNs).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int FirstLane(uint mask) => BitOperations.TrailingZeroCount(mask | 0x10) & 3;

    /// <summary>
    /// <see cref="Polygons"/> for two four-sided shapes, without a branch per face or per clip:
    /// both face searches in eight lanes, then the incident face, the reference face and the
    /// clipping with the points as lanes of x and y rows. The same operations in the same order
    /// as the general path, so the same numbers.
    /// </summary>
    private static bool Quads(ref Shape a, ref Shape b, float margin, ref Manifold m)
    {
        Rows8(ref a.Normals[0], ref b.Normals[0], out var nx, out var ny);
        Rows8(ref a.World[0], ref b.World[0], out var wx, out var wy);
        var s = Avx.Subtract(FaceSeparations8(nx, ny, wx, wy, out var fd), fd);
        var best = HalfMax(s);
        var sepA = best.ToScalar();
        var sepB = best.GetElement(4);
        if (sepA > margin || sepB > margin) return false;
        var first = Avx.CompareEqual(s, best).ExtractMostSignificantBits();

        var flip = sepB > sepA + FaceTolerance ? 1 : 0;
        var edge = FirstLane((first >> (4 * flip)) & 0xf);
        var r = edge + 4 * flip;
        var bnx = Avx2.PermuteVar8x32(nx, Vector256.Create(r));
        var bny = Avx2.PermuteVar8x32(ny, Vector256.Create(r));

        // Incident face: the face of the other shape most against the reference normal (first of equals).
        var dots = Avx.Add(Avx.Multiply(bnx, nx), Avx.Multiply(bny, ny));
        var low = Avx.CompareEqual(dots, HalfMin(dots)).ExtractMostSignificantBits();
        var inc = FirstLane((low >> (4 - 4 * flip)) & 0xf);
        var inc2 = (inc + 1) & 3;
        var i = inc + 4 - 4 * flip;
        var gather = Vector256.Create(i, i - inc + inc2, r, r - edge + ((edge + 1) & 3), 0, 0, 0, 0);
        // Lanes: incident c0, c1, reference v11, v12.
        var x = Avx2.PermuteVar8x32(wx, gather).GetLower();
        var y = Avx2.PermuteVar8x32(wy, gather).GetLower();
        var nX = bnx.GetLower();
        var nY = bny.GetLower();

        var tx = Sse.Subtract(Sse.Shuffle(x, x, 0xff), Sse.Shuffle(x, x, 0xaa));
        var ty = Sse.Subtract(Sse.Shuffle(y, y, 0xff), Sse.Shuffle(y, y, 0xaa));
        var tl = Sse.Sqrt(Sse.Add(Sse.Multiply(tx, tx), Sse.Multiply(ty, ty)));
        var hasLength = Sse.CompareGreaterThan(tl, Vector128<float>.Zero);
        tx = Vector128.ConditionalSelect(hasLength, Sse.Divide(tx, tl), Vector128.Negate(nY));
        ty = Vector128.ConditionalSelect(hasLength, Sse.Divide(ty, tl), nX);

        // Clip the incident face to the reference face's side planes: first v11's, then v12's.
        var dt = Sse.Add(Sse.Multiply(tx, x), Sse.Multiply(ty, y));
        var d = Sse.Subtract(Sse.Shuffle(dt, dt, 0xaa), dt);
        var outside = Sse.CompareGreaterThan(d, Vector128<float>.Zero).ExtractMostSignificantBits() & 3;
        ClipLanes(d, Sse.CompareGreaterThan(d, Vector128<float>.Zero), ref x, ref y);
        dt = Sse.Add(Sse.Multiply(tx, x), Sse.Multiply(ty, y));
        d = Sse.Subtract(dt, Sse.Shuffle(dt, dt, 0xff));
        var outside2 = Sse.CompareGreaterThan(d, Vector128<float>.Zero).ExtractMostSignificantBits() & 3;
        ClipLanes(d, Sse.CompareGreaterThan(d, Vector128<float>.Zero), ref x, ref y);

        var sn = Sse.Add(Sse.Multiply(nX, x), Sse.Multiply(nY, y));
        var sep = Sse.Subtract(sn, Sse.Shuffle(sn, sn, 0xaa));
        var keep = Sse.CompareLessThanOrEqual(sep, Vector128.Create(margin)).ExtractMostSignificantBits() & 3;
        if (outside == 3 || outside2 == 3 || keep == 0) return false;
        var half = Sse.Multiply(Vector128.Create(0.5f), sep);
        var px = Sse.Subtract(x, Sse.Multiply(half, nX));
        var py = Sse.Subtract(y, Sse.Multiply(half, nY));
        var id0 = (edge << 8) | (inc << 4) | flip;
        var id1 = (edge << 8) | (inc2 << 4) | flip | 2;
        var points = Sse.UnpackLow(px, py);
        var rest = Sse.UnpackLow(sep, Vector128.Create(id0, id1, 0, 0).AsSingle());
        var p0 = Sse.MoveLowToHigh(points, rest);
        var p1 = Sse.MoveHighToLow(rest, points);
        Unsafe.As<ManifoldPoint, Vector128<float>>(ref m.P0) = p0;
        Unsafe.As<ManifoldPoint, Vector128<float>>(ref m.P1) = p1;
        m.Count = 2;
        var normal = new Vector2(nX.ToScalar(), nY.ToScalar());
        m.Normal = flip != 0 ? -normal : normal;
        return true;
    }

    /// <summary>
    /// <see cref="Clip"/> for the incident points in lanes 0 and 1 of x and y (d their distances
    /// past the plane): each point outside moves to where the face crosses the plane.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ClipLanes(Vector128<float> d, Vector128<float> outside, ref Vector128<float> x, ref Vector128<float> y)
    {
        var d0 = Sse.Shuffle(d, d, 0x00);
        var t = Sse.Divide(d0, Sse.Subtract(d0, Sse.Shuffle(d, d, 0x55)));
        var x0 = Sse.Shuffle(x, x, 0x00);
        var y0 = Sse.Shuffle(y, y, 0x00);
        var px = Sse.Add(x0, Sse.Multiply(t, Sse.Subtract(Sse.Shuffle(x, x, 0x55), x0)));
        var py = Sse.Add(y0, Sse.Multiply(t, Sse.Subtract(Sse.Shuffle(y, y, 0x55), y0)));
        var move = Sse.And(outside, Vector128.Create(-1, -1, 0, 0).AsSingle());
        x = Vector128.ConditionalSelect(move, px, x);
        y = Vector128.ConditionalSelect(move, py, y);
    }

    /// <summary>The general polygon manifold, without the four-sided fast paths: what they must match.</summary>
    internal static bool PolygonContacts(ref Shape a, ref Shape b, float margin, out Manifold m)
    {
        m = default;
        return Polygons(ref a, ref b, margin, ref m);
    }

    private static bool Circles(ref Shape a, ref Shape b, float margin, ref Manifold m)
    {
        var ca = a.World[0];
        var cb = b.World[0];
        var d = cb - ca;
        var dist = d.Length();
        var sep = dist - a.Radius - b.Radius;
        if (sep > margin) return false;
        var n = dist > 1e-6f ? d / dist : Vector2.UnitY;
        m.Normal = n;
        m.Count = 1;
        var pa = ca + n * a.Radius;
        var pb = cb - n * b.Radius;
        m.P0 = new ManifoldPoint { Point = 0.5f * (pa + pb), Separation = sep, Id = 0 };
        return true;
    }

    private static bool PolygonCircle(ref Shape poly, Vector2 c, float radius, float margin, ref Manifold m)
    {
        var best = float.MinValue;
        var index = 0;
        for (var i = 0; i < poly.Count; i++)
        {
            var s = Vector2.Dot(poly.Normals[i], c - poly.World[i]);
            if (s > radius + margin) return false;
            if (s > best)
            {
                best = s;
                index = i;
            }
        }
        var v1 = poly.World[index];
        var v2 = poly.World[index + 1 < poly.Count ? index + 1 : 0];
        Vector2 n;
        float sep;
        Vector2 onPoly;
        if (best <= 0f)
        {
            n = poly.Normals[index];
            sep = best - radius;
            onPoly = c - n * best;
        }
        else
        {
            var u1 = Vector2.Dot(c - v1, v2 - v1);
            var u2 = Vector2.Dot(c - v2, v1 - v2);
            if (u1 <= 0f || u2 <= 0f)
            {
                var v = u1 <= 0f ? v1 : v2;
                var d = c - v;
                var dist = d.Length();
                sep = dist - radius;
                if (sep > margin) return false;
                n = dist > 1e-6f ? d / dist : poly.Normals[index];
                onPoly = v;
            }
            else
            {
                n = poly.Normals[index];
                sep = best - radius;
                onPoly = c - n * best;
            }
        }
        m.Normal = n;
        m.Count = 1;
        var onCircle = c - n * radius;
        m.P0 = new ManifoldPoint { Point = 0.5f * (onPoly + onCircle), Separation = sep, Id = index };
        return true;
    }

    private static bool Polygons(ref Shape a, ref Shape b, float margin, ref Manifold m)
    {
        var sepA = MaxSeparation(ref a, ref b, out var edgeA);
        if (sepA > margin) return false;
        var sepB = MaxSeparation(ref b, ref a, out var edgeB);
        if (sepB > margin) return false;

        bool flip;
        int edge;
        if (sepB > sepA + FaceTolerance)
        {
            flip = true;
            edge = edgeB;
        }
        else
        {
            flip = false;
            edge = edgeA;
        }
        if (Clipped(ref a, ref b, flip, edge, margin, ref m)) return true;
        // A chain segment wholly past the ends of the other's face: its own face may still reach
        // the other shape (it runs on past a concave corner).
        if (flip ? a.Count != 2 : b.Count != 2) return false;
        return Clipped(ref a, ref b, !flip, flip ? edgeA : edgeB, margin, ref m);
    }

    /// <summary>The manifold on the reference face <paramref name="edge"/> of b (flip) or a, with the other's incident face.</summary>
    private static bool Clipped(ref Shape a, ref Shape b, bool flip, int edge, float margin, ref Manifold m)
    {
        ref var refPoly = ref flip ? ref b : ref a;
        ref var incPoly = ref flip ? ref a : ref b;

        var n = refPoly.Normals[edge];
        // Incident face: the face of the other polygon most against the reference normal.
        var inc = 0;
        var minDot = float.MaxValue;
        for (var i = 0; i < incPoly.Count; i++)
        {
            var d = Vector2.Dot(n, incPoly.Normals[i]);
            if (d < minDot)
            {
                minDot = d;
                inc = i;
            }
        }
        return Clipped(ref refPoly, ref incPoly, edge, inc, n, flip, margin, ref m);
    }

    /// <summary>Clips the incident face to the reference face and keeps the points within the margin.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Clipped(ref Shape refPoly, ref Shape incPoly, int edge, int inc, Vector2 n, bool flip, float margin, ref Manifold m)
    {
        var inc2 = inc + 1 < incPoly.Count ? inc + 1 : 0;
        var c0 = incPoly.World[inc];
        var c1 = incPoly.World[inc2];
        var id0 = (edge << 8) | (inc << 4) | (flip ? 1 : 0);
        var id1 = (edge << 8) | (inc2 << 4) | (flip ? 1 : 0) | 2;

        var v11 = refPoly.World[edge];
        var v12 = refPoly.World[edge + 1 < refPoly.Count ? edge + 1 : 0];
        var tangent = v12 - v11;
        var tl = tangent.Length();
        tangent = tl > 0 ? tangent / tl : new Vector2(-n.Y, n.X);

        // Clip the incident face to the reference face's side planes; a chain segment's face goes on
        // past an end where the chain turns towards that face.
        var concave = refPoly.Count == 2 ? refPoly.Concave >> (2 * edge) : 0;
        if ((concave & 1) == 0 && !Clip(ref c0, ref c1, -tangent, -Vector2.Dot(tangent, v11))) return false;
        if ((concave & 2) == 0 && !Clip(ref c0, ref c1, tangent, Vector2.Dot(tangent, v12))) return false;

        var front = Vector2.Dot(n, v11);
        var s0 = Vector2.Dot(n, c0) - front;
        var s1 = Vector2.Dot(n, c1) - front;
        // Both points once either is near: a blow at one end may swing the other end round within the step.
        if (!(s0 <= margin) && !(s1 <= margin)) return false;
        m.P0 = new ManifoldPoint { Point = c0 - 0.5f * s0 * n, Separation = s0, Id = id0 };
        m.P1 = new ManifoldPoint { Point = c1 - 0.5f * s1 * n, Separation = s1, Id = id1 };
        m.Count = 2;
        m.Normal = flip ? -n : n;
        return true;
    }

    /// <summary>
    /// Keeps the part of segment (c0, c1) with dot(normal, p) ≤ offset. A clipped point keeps its
    /// id, so warm starting survives a box sliding across the edge of the one below.
    /// </summary>
    private static bool Clip(ref Vector2 c0, ref Vector2 c1, Vector2 normal, float offset)
    {
        var d0 = Vector2.Dot(normal, c0) - offset;
        var d1 = Vector2.Dot(normal, c1) - offset;
        if (d0 > 0f && d1 > 0f) return false;
        if (d0 <= 0f && d1 <= 0f) return true;
        var t = d0 / (d0 - d1);
        var p = c0 + t * (c1 - c0);
        if (d0 > 0f)
        {
            c0 = p;
        }
        else
        {
            c1 = p;
        }
        return true;
    }
}
