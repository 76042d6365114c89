using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Cubelings.Engine;

/// <summary>How a body moves: by forces and contacts, only by its velocity and transform, or not at all.</summary>
public enum BodyType
{
    Dynamic,
    Kinematic,
    Static,
}

/// <summary>A continuous force is scaled by the step time (Δv = F/m·dt); an impulse changes the velocity at once (Δv = J/m).</summary>
public enum ForceMode
{
    Force,
    Impulse,
}

internal enum ShapeKind : byte
{
    Circle,
    Polygon,
}

/// <summary>An axis-aligned box.</summary>
internal struct Aabb
{
    public Vector2 Min;
    public Vector2 Max;

    public Aabb(Vector2 min, Vector2 max)
    {
        Min = min;
        Max = max;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Overlaps(in Aabb o) =>
        Min.X <= o.Max.X && o.Min.X <= Max.X && Min.Y <= o.Max.Y && o.Min.Y <= Max.Y;

    public readonly bool Contains(in Aabb o) =>
        Min.X <= o.Min.X && Min.Y <= o.Min.Y && o.Max.X <= Max.X && o.Max.Y <= Max.Y;
}

[InlineArray(Shape.MaxVertices)]
internal struct Vec8
{
    private Vector2 _e0;
}

[InlineArray(4)]
internal struct Vec4
{
    private Vector2 _e0;
}

/// <summary>
/// A four-sided shape's face normals and corners as rows, x0..x3 then y0..y3, ready for the
/// eight-lane tests (kept beside the shapes, so those tests read one short record per piece).
/// </summary>
internal struct QuadRows
{
    public Vector256<float> Normals;
    public Vector256<float> World;
}

/// <summary>
/// A query's own shape: a circle (<see cref="Center"/>, <see cref="Radius"/>) or a turned box
/// (corners counter-clockwise in <see cref="World"/>, face normals in <see cref="Normals"/>).
/// Kept apart from <see cref="Shape"/> so a query builds only what it tests with.
/// </summary>
internal struct QueryShape
{
    public ShapeKind Kind;
    public float Radius;
    public Vector2 Center;
    public Vec4 World;
    public Vec4 Normals;
    public Aabb Bounds;
    public QuadRows Rows; // a box's, when the machine has the lanes
}

/// <summary>
/// One convex piece of a collider: a circle, or a convex polygon of up to eight vertices in
/// counter-clockwise order (an edge segment is a polygon of two vertices whose two faces point
/// either way). Geometry is kept in the body's frame and in world space.
/// </summary>
internal struct Shape
{
    public const int MaxVertices = 8;

    public ShapeKind Kind;
    public int Count;
    public float Radius;

    /// <summary>A chain segment's neighbours: bit 0, the point before its first is in Local[2]; bit 1, the point after its last in Local[3].</summary>
    public byte Neighbours;

    /// <summary>
    /// A chain segment's ends where the chain turns towards a face (a concave corner on that side):
    /// bit 2·face for the face's first end, 2·face + 1 for its second. There the face is taken on past
    /// its end, so a piece in the corner meets it in time.
    /// </summary>
    public byte Concave;
    public Vec8 Local;
    public Vec8 LocalNormals;
    public Vec8 World;
    public Vec8 Normals;
    public Aabb Bounds;

    /// <summary>Recomputes the world geometry from the body pose (position, cos, sin).</summary>
    public void UpdateWorld(Vector2 p, float c, float s)
    {
        if (Kind == ShapeKind.Circle)
        {
            var l = Local[0];
            var w = new Vector2(p.X + c * l.X - s * l.Y, p.Y + s * l.X + c * l.Y);
            World[0] = w;
            var r = new Vector2(Radius, Radius);
            Bounds = new Aabb(w - r, w + r);
            return;
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < Count; i++)
        {
            var l = Local[i];
            var w = new Vector2(p.X + c * l.X - s * l.Y, p.Y + s * l.X + c * l.Y);
            World[i] = w;
            min = Vector2.Min(min, w);
            max = Vector2.Max(max, w);
            var n = LocalNormals[i];
            Normals[i] = new Vector2(c * n.X - s * n.Y, s * n.X + c * n.Y);
        }
        Bounds = new Aabb(min, max);
    }

    /// <summary>
    /// <see cref="UpdateWorld"/> and the rows of <see cref="Collide.WriteRows"/> in one go; false
    /// (rows unused) for any shape but a four-sided polygon or without the lanes. A four-sided
    /// shape's corners and normals are turned as rows, each lane doing the scalar operations in
    /// the same order (the same bits), and written once to the rows and once to the shape.
    /// </summary>
    public bool UpdateWorld(Vector2 p, float c, float s, ref QuadRows rows)
    {
        if (!Avx2.IsSupported || Kind != ShapeKind.Polygon || Count != 4)
        {
            UpdateWorld(p, c, s);
            return Collide.WriteRows(ref this, ref rows);
        }
        var toRows = Vector256.Create(0, 2, 4, 6, 1, 3, 5, 7);
        var toPoints = Vector256.Create(0, 4, 1, 5, 2, 6, 3, 7);
        var cv = Vector256.Create(c);
        var sv = Vector256.Create(s);
        // x lanes: c·x − s·y, y lanes: s·x + c·y, added in that order.
        var l = Avx2.PermuteVar8x32(Vector256.LoadUnsafe(ref Unsafe.As<Vector2, float>(ref Local[0])), toRows);
        var cl = cv * l;
        var sl = sv * Avx.Permute2x128(l, l, 1);
        var w = Vector256.Create(Vector128.Create(p.X), Vector128.Create(p.Y)) + Avx.Blend(cl, sl, 0xF0) + Avx.Blend(-sl, cl, 0xF0);
        var ln = Avx2.PermuteVar8x32(Vector256.LoadUnsafe(ref Unsafe.As<Vector2, float>(ref LocalNormals[0])), toRows);
        var cn = cv * ln;
        var sn = sv * Avx.Permute2x128(ln, ln, 1);
        var nr = Avx.Blend(cn, sn, 0xF0) + Avx.Blend(-sn, cn, 0xF0);
        rows.World = w;
        rows.Normals = nr;
        Avx2.PermuteVar8x32(w, toPoints).StoreUnsafe(ref Unsafe.As<Vector2, float>(ref World[0]));
        Avx2.PermuteVar8x32(nr, toPoints).StoreUnsafe(ref Unsafe.As<Vector2, float>(ref Normals[0]));
        // Each half's least and greatest (x in the low half, y in the high).
        var min = Vector256.Min(w, Avx.Permute(w, 0b10_11_00_01));
        min = Vector256.Min(min, Avx.Permute(min, 0b01_00_11_10));
        var max = Vector256.Max(w, Avx.Permute(w, 0b10_11_00_01));
        max = Vector256.Max(max, Avx.Permute(max, 0b01_00_11_10));
        Bounds = new Aabb(new Vector2(min.GetElement(0), min.GetElement(4)), new Vector2(max.GetElement(0), max.GetElement(4)));
        return true;
    }

    /// <summary>Face normals of the local polygon (outward for counter-clockwise order).</summary>
    public void ComputeLocalNormals()
    {
        if (Kind == ShapeKind.Circle) return;
        if (Count == 2)
        {
            var e = Local[1] - Local[0];
            var n = e.LengthSquared() > 0 ? Vector2.Normalize(new Vector2(e.Y, -e.X)) : Vector2.UnitY;
            LocalNormals[0] = n;
            LocalNormals[1] = -n;
            // Face 0 runs from point 0 to point 1, face 1 back from point 1 to point 0.
            var concave = 0;
            if ((Neighbours & 1) != 0)
            {
                var turn = Vector2.Dot(n, Local[2] - Local[0]);
                if (turn > 0f) concave |= 1 << 0;
                else if (turn < 0f) concave |= 1 << 3;
            }
            if ((Neighbours & 2) != 0)
            {
                var turn = Vector2.Dot(n, Local[3] - Local[1]);
                if (turn > 0f) concave |= 1 << 1;
                else if (turn < 0f) concave |= 1 << 2;
            }
            Concave = (byte)concave;
            return;
        }
        for (var i = 0; i < Count; i++)
        {
            var e = Local[i + 1 < Count ? i + 1 : 0] - Local[i];
            LocalNormals[i] = e.LengthSquared() > 0 ? Vector2.Normalize(new Vector2(e.Y, -e.X)) : Vector2.UnitY;
        }
    }

    /// <summary>Area, centroid-free second moment about the origin (per unit density).</summary>
    public readonly (float area, float inertia) MassProperties()
    {
        if (Kind == ShapeKind.Circle)
        {
            var a = MathF.PI * Radius * Radius;
            return (a, a * (0.5f * Radius * Radius + Local[0].LengthSquared()));
        }
        if (Count < 3) return (0, 0);
        float area = 0, inertia = 0;
        var o = Local[0];
        for (var i = 1; i + 1 < Count; i++)
        {
            var e1 = Local[i] - o;
            var e2 = Local[i + 1] - o;
            var d = Cross(e1, e2);
            var ta = 0.5f * d;
            area += ta;
            // Triangle (o, o+e1, o+e2) about the origin.
            var intx2 = e1.X * e1.X + e2.X * e1.X + e2.X * e2.X;
            var inty2 = e1.Y * e1.Y + e2.Y * e1.Y + e2.Y * e2.Y;
            var centroid = o + (e1 + e2) / 3f;
            var aboutVertex = 0.25f / 3f * d * (intx2 + inty2);
            var aboutCentroid = aboutVertex - ta * ((e1 + e2) / 3f).LengthSquared();
            inertia += aboutCentroid + ta * centroid.LengthSquared();
        }
        return (MathF.Abs(area), MathF.Abs(inertia));
    }

    /// <summary>How far the body's turn can move the piece, per radian: its farthest point from the body's origin (its local frame).</summary>
    public readonly float Reach()
    {
        if (Kind == ShapeKind.Circle) return Local[0].Length(); // turning about its own centre moves none of it
        var r2 = 0f;
        for (var i = 0; i < Count; i++) r2 = MathF.Max(r2, Local[i].LengthSquared());
        return MathF.Sqrt(r2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
