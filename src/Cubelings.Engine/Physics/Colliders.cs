using System.Numerics;

namespace Cubelings.Engine;

/// <summary>
/// A collision shape on an object. Its geometry is given in the object's own space and follows the
/// object's world transform, scale included (a unit that grows from scale 0.2 grows its collider).
/// A trigger makes no contacts and reports enter and exit instead. A disabled or hidden collider
/// has no contacts, raises no trigger events and is not found by queries.
/// </summary>
public abstract class Collider : Component
{
    [DesignerValue] private Vector2 _offset;
    [DesignerValue] private bool _isTrigger;

    /// <summary>Friction coefficient; a pair uses √(fa·fb).</summary>
    [DesignerValue] public float Friction = 0.4f;

    /// <summary>Restitution 0..1; a pair uses the larger of the two.</summary>
    [DesignerValue] public float Bounciness;

    internal int SyncedVersion = int.MinValue;
    internal bool ShapeDirty = true;
    internal int ProxyStart = -1;
    internal int ProxyCount;
    internal bool InWorld;

    /// <summary>Assigned when the collider first joins the world and kept for its life; orders query results and trigger events.</summary>
    public int RegistrationId { get; internal set; }

    /// <summary>The body this collider moves with (the nearest one on its object or a parent), or none.</summary>
    public Body? AttachedBody { get; internal set; }

    /// <summary>Shift of the shape in the object's space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            MarkShapeDirty();
        }
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (InWorld) Runtime.Physics.MarkTopologyDirty();
        }
    }

    /// <summary>In the world: alive, enabled and shown.</summary>
    public bool IsActive => InWorld;

    internal abstract int ShapeCount { get; }

    /// <summary>Writes piece <paramref name="index"/> in the object's own space (vertices counter-clockwise).</summary>
    internal abstract void WriteShape(int index, ref Shape shape);

    protected void MarkShapeDirty()
    {
        ShapeDirty = true;
        if (InWorld) Runtime.Physics.MarkShapesDirty();
    }

    protected void MarkTopologyDirty()
    {
        ShapeDirty = true;
        if (InWorld) Runtime.Physics.MarkTopologyDirty();
    }

    protected internal sealed override void OnShown() => Runtime.Physics.Register(this);
    protected internal sealed override void OnHidden() => Runtime.Physics.Unregister(this);
}

/// <summary>A box of <see cref="Size"/> centred on the offset.</summary>
public sealed class BoxCollider : Collider
{
    [DesignerValue] private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = new Vector2(MathF.Abs(value.X), MathF.Abs(value.Y));
            MarkShapeDirty();
        }
    }

    internal override int ShapeCount => 1;

    internal override void WriteShape(int index, ref Shape shape)
    {
        var h = _size * 0.5f;
        var o = Offset;
        shape.Kind = ShapeKind.Polygon;
        shape.Count = 4;
        shape.Local[0] = o + new Vector2(-h.X, -h.Y);
        shape.Local[1] = o + new Vector2(h.X, -h.Y);
        shape.Local[2] = o + new Vector2(h.X, h.Y);
        shape.Local[3] = o + new Vector2(-h.X, h.Y);
    }
}

/// <summary>A circle of <see cref="Radius"/>; under a non-uniform scale the larger axis scales the radius.</summary>
public sealed class CircleCollider : Collider
{
    [DesignerValue] private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Abs(value);
            MarkShapeDirty();
        }
    }

    internal override int ShapeCount => 1;

    internal override void WriteShape(int index, ref Shape shape)
    {
        shape.Kind = ShapeKind.Circle;
        shape.Count = 1;
        shape.Local[0] = Offset;
        shape.Radius = _radius;
    }
}

/// <summary>
/// A convex polygon of up to eight points. Points that are not convex or not counter-clockwise
/// are replaced by their convex hull (with a log line); more than eight hull points are reduced
/// by dropping the points that matter least.
/// </summary>
public sealed class PolygonCollider : Collider
{
    [DesignerValue] private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
    private Vector2[]? _hull;

    public Vector2[] Points
    {
        get => _points;
        set
        {
            _points = value ?? [];
            _hull = null;
            MarkShapeDirty();
        }
    }

    internal override int ShapeCount => 1;

    internal override void WriteShape(int index, ref Shape shape)
    {
        _hull ??= BuildHull(_points, Object?.Runtime.Log, Object?.Name);
        shape.Kind = ShapeKind.Polygon;
        shape.Count = _hull.Length;
        for (var i = 0; i < _hull.Length; i++) shape.Local[i] = Offset + _hull[i];
    }

    internal static Vector2[] BuildHull(Vector2[] points, Log? log, string? name)
    {
        var hull = ConvexHull(points);
        if (hull.Length < 3)
        {
            log?.Warning($"PolygonCollider on {name}: {points.Length} points make no area; using a unit box.");
            return [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
        }
        if (hull.Length != points.Length || !SameCycle(hull, points))
            log?.Warning($"PolygonCollider on {name}: points are not a counter-clockwise convex polygon; using their convex hull.");
        var list = new List<Vector2>(hull);
        while (list.Count > Shape.MaxVertices)
        {
            var best = 0;
            var bestArea = float.MaxValue;
            for (var i = 0; i < list.Count; i++)
            {
                var a = list[(i + list.Count - 1) % list.Count];
                var b = list[i];
                var c = list[(i + 1) % list.Count];
                var area = MathF.Abs(Shape.Cross(b - a, c - a));
                if (area < bestArea)
                {
                    bestArea = area;
                    best = i;
                }
            }
            list.RemoveAt(best);
        }
        if (hull.Length > Shape.MaxVertices)
            log?.Warning($"PolygonCollider on {name}: more than {Shape.MaxVertices} points; reduced to {Shape.MaxVertices}.");
        return [.. list];
    }

    private static bool SameCycle(Vector2[] hull, Vector2[] points)
    {
        var start = Array.IndexOf(points, hull[0]);
        if (start < 0) return false;
        for (var i = 0; i < hull.Length; i++)
            if (points[(start + i) % points.Length] != hull[i]) return false;
        return true;
    }

    /// <summary>Monotone chain; counter-clockwise, no collinear points.</summary>
    private static Vector2[] ConvexHull(Vector2[] input)
    {
        var pts = input.Where(p => float.IsFinite(p.X) && float.IsFinite(p.Y)).Distinct()
            .OrderBy(p => p.X).ThenBy(p => p.Y).ToArray();
        if (pts.Length < 3) return pts;
        var h = new Vector2[pts.Length * 2];
        var k = 0;
        foreach (var p in pts)
        {
            while (k >= 2 && Shape.Cross(h[k - 1] - h[k - 2], p - h[k - 2]) <= 0) k--;
            h[k++] = p;
        }
        for (int i = pts.Length - 2, t = k + 1; i >= 0; i--)
        {
            var p = pts[i];
            while (k >= t && Shape.Cross(h[k - 1] - h[k - 2], p - h[k - 2]) <= 0) k--;
            h[k++] = p;
        }
        return h[..(k - 1)];
    }
}

/// <summary>A chain of segments through <see cref="Points"/> (open, two-sided): walls and outlines.</summary>
public sealed class EdgeCollider : Collider
{
    [DesignerValue] private Vector2[] _points = [new(-0.5f, 0f), new(0.5f, 0f)];

    public Vector2[] Points
    {
        get => _points;
        set
        {
            _points = value ?? [];
            MarkTopologyDirty();
        }
    }

    internal override int ShapeCount => _points.Length >= 2 ? _points.Length - 1 : 0;

    internal override void WriteShape(int index, ref Shape shape)
    {
        shape.Kind = ShapeKind.Polygon;
        shape.Count = 2;
        shape.Local[0] = Offset + _points[index];
        shape.Local[1] = Offset + _points[index + 1];
        // The neighbours tell the segment where the chain turns (a closed chain wraps round).
        var last = _points.Length - 1;
        var closed = last >= 3 && _points[0] == _points[last];
        var before = index > 0 ? index - 1 : closed ? last - 1 : -1;
        var after = index + 2 <= last ? index + 2 : closed ? 1 : -1;
        if (before >= 0)
        {
            shape.Local[2] = Offset + _points[before];
            shape.Neighbours |= 1;
        }
        if (after >= 0)
        {
            shape.Local[3] = Offset + _points[after];
            shape.Neighbours |= 2;
        }
    }
}
