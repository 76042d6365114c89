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
        // A box's face normals are the axes (a flat box keeps them, so it still tests as a segment).
        q.LocalNormals[0] = new Vector2(0, -1);
        q.LocalNormals[1] = new Vector2(1, 0);
        q.LocalNormals[2] = new Vector2(0, 1);
        q.LocalNormals[3] = new Vector2(-1, 0);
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
        var hits = _hits;
        for (var i = 1; i < _hitCount; i++)
        {
            var v = hits[i];
            var j = i - 1;
            while (j >= 0 && hits[j] > v)
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = v;
        }
        var written = 0;
        Collider? last = null;
        for (var i = 0; i < _hitCount; i++)
        {
            var c = _info[hits[i]].Collider;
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
        RefreshLayers();
        if (!_gridValid) BuildGrid(findPairs: false);
        if (_stamps.Length < _proxyCount) _stamps = new int[Math.Max(_proxyCount, _stamps.Length * 2)];
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_stamps);
            _stamp = 1;
        }
        _hitCount = 0;
        var qb = q.Bounds;
        if (GridRange(qb, out var x0, out var y0, out var x1, out var y1))
        {
            if (((long)x1 - x0 + 1) * ((long)y1 - y0 + 1) > 4L * _proxyCount + 16)
            {
                for (var p = 0; p < _proxyCount; p++) Test(p, ref q, in qb, mask);
                return _hitCount > 0;
            }
            // A query that leaves out some layer walks only the query grid's layers it asks for.
            // That grid holds the layers such queries asked for so far, up to four; a query
            // wanting a layer it lacks adds it when there is room, or walks the plain grid.
            var wanted = mask & _gridLayers;
            var split = wanted != _gridLayers;
            if (split && (wanted & ~_askedLayers) != 0)
            {
                split = BitOperations.PopCount((uint)(_askedLayers | wanted)) <= MaxLayerSlots;
                if (split)
                {
                    _askedLayers |= wanted;
                    _layerGridValid = false;
                }
            }
            if (split && !_layerGridValid) BuildLayerGrid();
            if (split)
            {
                var cells = _gridW * _gridH;
                for (var slot = 0; slot < _layerSlots; slot++)
                {
                    if ((_slotBit[slot] & mask) != 0) WalkCells(_layerStart, _layerItems, ref q, in qb, mask, slot * cells, x0, y0, x1, y1);
                }
            }
            else WalkCells(_cellStart, _cellItems, ref q, in qb, mask, 0, x0, y0, x1, y1);
        }
        for (var i = 0; i < _bigCount; i++) Test(_big[i], ref q, in qb, mask);
        return _hitCount > 0;
    }

    /// <summary>
    /// Tests the entries of one grid's (or slot's) cells in the range: the cells of a row are adjacent, so a
    /// row is one run (a piece spanning several cells is met once per cell, the stamp keeps the
    /// rest). The layer, stamp and bounds tests keep or drop an entry without a branch each.
    /// </summary>
    private void WalkCells(int[] start, int[] items, ref Shape q, in Aabb qb, int mask, int slotBase, int x0, int y0, int x1, int y1)
    {
        var stamps = _stamps;
        var bounds = _bounds;
        var layerBit = _layerBit;
        var stamp = _stamp;
        var gw = _gridW;
        for (var y = y0; y <= y1; y++)
        {
            var row = slotBase + y * gw;
            var to = start[row + x1 + 1];
            for (var e = start[row + x0]; e < to; e++)
            {
                var p = items[e];
                ref var b = ref bounds[p];
                var keep = (stamps[p] != stamp) & ((layerBit[p] & mask) != 0)
                    & (b.Min.X <= qb.Max.X) & (qb.Min.X <= b.Max.X) & (b.Min.Y <= qb.Max.Y) & (qb.Min.Y <= b.Max.Y);
                stamps[p] = stamp;
                if (keep) TestExact(p, ref q);
            }
        }
    }

    private void Test(int p, ref Shape q, in Aabb qb, int mask)
    {
        if ((_layerBit[p] & mask) == 0 || _stamps[p] == _stamp) return;
        _stamps[p] = _stamp;
        if (_bounds[p].Overlaps(qb)) TestExact(p, ref q);
    }

    private void TestExact(int p, ref Shape q)
    {
        if (!QueriesHitTriggers && _info[p].Trigger) return;
        if (!Collide.Overlaps(ref q, ref _shapes[p])) return;
        if (_hitCount == _hits.Length) Array.Resize(ref _hits, _hitCount * 2);
        _hits[_hitCount++] = p;
    }
}
