using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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
    public QuadRows Rows; // a box's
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
    /// <see cref="UpdateWorld"/> and the rows of <see cref="Collide.WriteRows"/> in one go; false (rows
    /// unused) for any shape but a four-sided polygon, whose corners and normals are turned as rows,
    /// each lane doing the operations of <see cref="UpdateWorld"/> in the same order (the same bits).
    /// </summary>
    public bool UpdateWorld(Vector2 p, float c, float s, ref QuadRows rows)
    {
        if (Kind != ShapeKind.Polygon || Count != 4)
        {
            UpdateWorld(p, c, s);
            return false;
        }
        if (Vector128.IsHardwareAccelerated) TurnRows<Float4>(p, c, s, ref rows);
        else TurnRows<Float1>(p, c, s, ref rows);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var w = new Vector2(rows[8 + i], rows[12 + i]);
            World[i] = w;
            Normals[i] = new Vector2(rows[i], rows[4 + i]);
            min = Vector2.Min(min, w);
            max = Vector2.Max(max, w);
        }
        Bounds = new Aabb(min, max);
        return true;
    }

    private static readonly int[] Corners = [0, 1, 2, 3];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void TurnRows<L>(Vector2 p, float c, float s, ref QuadRows rows)
        where L : struct, ILanes<L>
    {
        ref var corner = ref MemoryMarshal.GetArrayDataReference(Corners);
        var cv = L.Create(c);
        var sv = L.Create(s);
        for (var i = 0; i < 4; i += L.Count)
        {
            L.Gather(ref Unsafe.As<Vector2, float>(ref Local[i]), ref corner, 2, out var lx, out var ly, out _, out _);
            L.Gather(ref Unsafe.As<Vector2, float>(ref LocalNormals[i]), ref corner, 2, out var nx, out var ny, out _, out _);
            L.Store(ref rows[i], cv * nx - sv * ny);
            L.Store(ref rows[4 + i], sv * nx + cv * ny);
            L.Store(ref rows[8 + i], L.Create(p.X) + cv * lx - sv * ly);
            L.Store(ref rows[12 + i], L.Create(p.Y) + sv * lx + cv * ly);
        }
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
