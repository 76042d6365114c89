using System.Numerics;

namespace Cubelings.Engine;

/// <summary>
/// Overlap queries. Shapes are tested exactly (touching counts). Results are in ascending
/// <see cref="Collider.RegistrationId"/>, each collider once; "first" is the first of that order.
/// Disabled and hidden colliders are never found. Results go into the caller's buffer.
/// </summary>
public sealed partial class PhysicsWorld
{
    private int[] _stamps = new int[64];
    private int _stamp;
    private int[] _hits = new int[64];
    private int _hitCount;

    public Collider? OverlapCircle(Vector2 center, float radius, int layerMask = AllLayers)
    {
        var q = CircleShape(center, radius);
        return QueryFirst(ref q, layerMask);
    }

    /// <summary>Every collider overlapping the circle into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapCircleAll(Vector2 center, float radius, int layerMask, List<Collider> results)
    {
        var q = CircleShape(center, radius);
        return QueryAll(ref q, layerMask, results, null);
    }

    /// <summary>As above into an array; returns how many were written (at most its length).</summary>
    public int OverlapCircleAll(Vector2 center, float radius, int layerMask, Collider[] results)
    {
        var q = CircleShape(center, radius);
        return QueryAll(ref q, layerMask, null, results);
    }

    /// <summary>The first collider overlapping a box of <paramref name="size"/> turned by <paramref name="angle"/> degrees.</summary>
    public Collider? OverlapBox(Vector2 center, Vector2 size, float angle, int layerMask = AllLayers)
    {
        var q = BoxShape(center, size, angle);
        return QueryFirst(ref q, layerMask);
    }

    public int OverlapBoxAll(Vector2 center, Vector2 size, float angle, int layerMask, List<Collider> results)
    {
        var q = BoxShape(center, size, angle);
        return QueryAll(ref q, layerMask, results, null);
    }

    public int OverlapBoxAll(Vector2 center, Vector2 size, float angle, int layerMask, Collider[] results)
    {
        var q = BoxShape(center, size, angle);
        return QueryAll(ref q, layerMask, null, results);
    }

    private static Shape CircleShape(Vector2 center, float radius)
    {
        var q = default(Shape);
        q.Kind = ShapeKind.Circle;
        q.Count = 1;
        q.Radius = float.IsFinite(radius) ? MathF.Abs(radius) : 0f;
        q.Local[0] = center;
        q.UpdateWorld(Vector2.Zero, 1f, 0f);
        return q;
    }

    private static Shape BoxShape(Vector2 center, Vector2 size, float angle)
    {
        var q = default(Shape);
        var h = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)) * 0.5f;
        q.Kind = ShapeKind.Polygon;
        q.Count = 4;
        q.Local[0] = new Vector2(-h.X, -h.Y);
        q.Local[1] = new Vector2(h.X, -h.Y);
        q.Local[2] = new Vector2(h.X, h.Y);
        q.Local[3] = new Vector2(-h.X, h.Y);
        q.ComputeLocalNormals();
        var (s, c) = MathF.SinCos(float.IsFinite(angle) ? angle * MathEx.Deg2Rad : 0f);
        q.UpdateWorld(center, c, s);
        return q;
    }

    private Collider? QueryFirst(ref Shape q, int mask)
    {
        if (!Candidates(ref q, mask)) return null;
        var best = int.MaxValue;
        for (var i = 0; i < _hitCount; i++) best = Math.Min(best, _hits[i]);
        return _info[best].Collider;
    }

    private int QueryAll(ref Shape q, int mask, List<Collider>? list, Collider[]? array)
    {
        list?.Clear();
        if (!Candidates(ref q, mask)) return 0;
        if (_hitCount > 1) Array.Sort(_hits, 0, _hitCount);
        var written = 0;
        Collider? last = null;
        for (var i = 0; i < _hitCount; i++)
        {
            var c = _info[_hits[i]].Collider;
            if (c == last) continue; // pieces of one chain are adjacent
            last = c;
            if (list is not null) list.Add(c);
            else if (written < array!.Length) array[written] = c;
            else break;
            written++;
        }
        return written;
    }

    /// <summary>Collects the proxies overlapping <paramref name="q"/> into the hit buffer; false when none.</summary>
    private bool Candidates(ref Shape q, int mask)
    {
        if (AutoSyncTransforms || _topologyDirty) SyncTransforms();
        if (!_gridValid) BuildGrid(findPairs: false);
        if (_stamps.Length < _proxyCount) _stamps = new int[Math.Max(_proxyCount, _stamps.Length * 2)];
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_stamps);
            _stamp = 1;
        }
        _hitCount = 0;
        CellRange(q.Bounds, out var x0, out var y0, out var x1, out var y1);
        if (((long)x1 - x0 + 1) * ((long)y1 - y0 + 1) > 4L * _proxyCount + 16)
        {
            for (var p = 0; p < _proxyCount; p++) Test(p, ref q, mask);
            return _hitCount > 0;
        }
        for (var cy = y0; cy <= y1; cy++)
        {
            for (var cx = x0; cx <= x1; cx++)
            {
                var bucket = Hash(cx, cy, _bucketMask);
                var to = _bucketStart[bucket + 1];
                for (var e = _bucketStart[bucket]; e < to; e++)
                {
                    ref var entry = ref _entries[e];
                    if (entry.Cx != cx || entry.Cy != cy) continue;
                    Test(entry.Proxy, ref q, mask);
                }
            }
        }
        for (var i = 0; i < _bigCount; i++) Test(_big[i], ref q, mask);
        return _hitCount > 0;
    }

    private void Test(int p, ref Shape q, int mask)
    {
        if (_stamps[p] == _stamp) return;
        _stamps[p] = _stamp;
        ref var shape = ref _shapes[p];
        if (!shape.Bounds.Overlaps(q.Bounds)) return;
        ref var info = ref _info[p];
        var c = info.Collider;
        if (!c.InWorld || (mask & (1 << c.Object.Layer)) == 0) return;
        if (info.Trigger && !QueriesHitTriggers) return;
        if (!Collide.Overlaps(ref q, ref shape)) return;
        if (_hitCount == _hits.Length) Array.Resize(ref _hits, _hitCount * 2);
        _hits[_hitCount++] = p;
    }
}
