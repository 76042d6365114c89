using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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

    public static bool Overlaps(ref Shape a, ref Shape b) => Overlaps(a.Kind, a.World[0], a.Radius, a.Normals[..a.Count], a.World[..a.Count], ref b);

    /// <summary><see cref="Overlaps(ref Shape, ref Shape)"/> with a query's shape first.</summary>
    public static bool Overlaps(ref QueryShape q, ref Shape b) => Overlaps(q.Kind, q.Center, q.Radius, q.Normals, q.World, ref b);

    /// <summary>A circle (<paramref name="center"/>, <paramref name="radius"/>) or polygon (normals, vertices) overlaps b.</summary>
    private static bool Overlaps(ShapeKind kind, Vector2 center, float radius, ReadOnlySpan<Vector2> normals, ReadOnlySpan<Vector2> world, ref Shape b)
    {
        if (b.Kind == ShapeKind.Circle)
        {
            var r = radius + b.Radius;
            if (kind == ShapeKind.Circle) return Vector2.DistanceSquared(center, b.World[0]) <= r * r;
            return CircleInPolygonRange(normals, world, b.World[0], b.Radius);
        }
        ReadOnlySpan<Vector2> bn = b.Normals[..b.Count];
        ReadOnlySpan<Vector2> bw = b.World[..b.Count];
        if (kind == ShapeKind.Circle) return CircleInPolygonRange(bn, bw, center, radius);
        return !(MaxSeparation(normals, world, bw, out _) > 0f) && !(MaxSeparation(bn, bw, world, out _) > 0f);
    }

    /// <summary>Two four-sided shapes given by their rows overlap (touching counts): what <see cref="PolygonsOverlapGeneral"/> finds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] // a query's loop of these: the query's rows stay in registers
    public static bool QuadsOverlap(ref QuadRows a, ref QuadRows b) =>
        Vector128.IsHardwareAccelerated ? QuadsOverlap<Float4>(ref a, ref b) : QuadsOverlap<Float1>(ref a, ref b);

    /// <summary>The faces as lanes, as many of each shape's at a time as there are lanes: no branch between the two shapes' tests.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool QuadsOverlap<L>(ref QuadRows a, ref QuadRows b)
        where L : struct, ILanes<L>
    {
        // One lane wide the test stops at the first separating face; wider, it takes no branch on the outcome.
        var apart = false;
        for (var c = 0; c < 4 && !(L.Count == 1 && apart); c += L.Count) apart |= L.Any(Separating<L>(ref a, ref b, c) | Separating<L>(ref b, ref a, c));
        return !apart;
    }

    /// <summary>Lane i: face c + i of a has all of b strictly in front of it, as <see cref="MaxSeparation"/> finds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static L Separating<L>(ref QuadRows a, ref QuadRows b, int c)
        where L : struct, ILanes<L>
    {
        var nx = L.Load(ref a[c]);
        var ny = L.Load(ref a[4 + c]);
        var d = nx * L.Load(ref a[8 + c]) + ny * L.Load(ref a[12 + c]);
        var min = L.Create(float.MaxValue);
        for (var j = 0; j < 4; j++) min = L.Min(nx * L.Create(b[8 + j]) + ny * L.Create(b[12 + j]), min);
        return L.Greater(min, d);
    }

    /// <summary>The general polygon overlap test, without the four-sided lanes: what they must match.</summary>
    internal static bool PolygonsOverlapGeneral(ref Shape a, ref Shape b) => Overlaps(ref a, ref b);

    /// <summary>a &lt; b ? a : b, in one instruction where there is one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Min(float a, float b) => Float1.Min(new(a), new(b)).V;

    /// <summary>True when the circle touches the polygon (normals, vertices): distance from centre to polygon ≤ radius.</summary>
    private static bool CircleInPolygonRange(ReadOnlySpan<Vector2> normals, ReadOnlySpan<Vector2> world, Vector2 c, float radius)
    {
        if (!FarthestFace(normals, world, c, radius, out var best, out var index)) return false;
        if (best <= 0f) return true;
        var v1 = world[index];
        var v2 = world[index + 1 < world.Length ? index + 1 : 0];
        return DistanceSquaredToSegment(c, v1, v2) <= radius * radius;
    }

    /// <summary>The face the centre <paramref name="c"/> is farthest in front of (the first of equals); false once some face has it beyond <paramref name="limit"/>.</summary>
    private static bool FarthestFace(ReadOnlySpan<Vector2> normals, ReadOnlySpan<Vector2> world, Vector2 c, float limit, out float best, out int index)
    {
        normals = normals[..world.Length];
        best = float.MinValue;
        index = 0;
        for (var i = 0; i < world.Length; i++)
        {
            var s = Vector2.Dot(normals[i], c - world[i]);
            if (s > limit) return false;
            if (s > best)
            {
                best = s;
                index = i;
            }
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float DistanceSquaredToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var e = b - a;
        var len2 = e.LengthSquared();
        var t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, e) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + e * t);
    }

    /// <summary>
    /// The largest separation of b (vertices <paramref name="bw"/>) along a face normal of a (normals
    /// <paramref name="an"/>, vertices <paramref name="aw"/>), and the first face that has it; above
    /// zero exactly when some face has all of b strictly in front of it.
    /// </summary>
    private static float MaxSeparation(ReadOnlySpan<Vector2> an, ReadOnlySpan<Vector2> aw, ReadOnlySpan<Vector2> bw, out int edge)
    {
        an = an[..aw.Length];
        var best = float.MinValue;
        edge = 0;
        for (var i = 0; i < an.Length; i++)
        {
            var n = an[i];
            var d = n.X * aw[i].X + n.Y * aw[i].Y;
            var si = float.MaxValue; // the nearest vertex of b along n, without a branch per vertex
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
        if (!FarthestFace(poly.Normals[..poly.Count], poly.World[..poly.Count], c, radius + margin, out var best, out var index)) return false;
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
        var sepA = MaxSeparation(a.Normals[..a.Count], a.World[..a.Count], b.World[..b.Count], out var edgeA);
        if (sepA > margin) return false;
        var sepB = MaxSeparation(b.Normals[..b.Count], b.World[..b.Count], a.World[..a.Count], out var edgeB);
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
