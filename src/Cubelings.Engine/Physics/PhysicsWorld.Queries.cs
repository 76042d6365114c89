using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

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
    // The pieces a query hit, one bit each: read out in piece order, so they need no sort.
    private ulong[] _hitBits = new ulong[2];
    private int _hitCount;
    private int _hitMin = int.MaxValue;
    private int _hitMax = -1;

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

    internal static QueryShape CircleShape(Vector2 center, float radius)
    {
        var q = default(QueryShape);
        q.Kind = ShapeKind.Circle;
        q.Radius = float.IsFinite(radius) ? MathF.Abs(radius) : 0f;
        // As a piece's world centre is made from its pose (here none), to the bit.
        q.Center = new Vector2(0f + 1f * center.X - 0f * center.Y, 0f + 0f * center.X + 1f * center.Y);
        var r = new Vector2(q.Radius, q.Radius);
        q.Bounds = new Aabb(q.Center - r, q.Center + r);
        return q;
    }

    internal static QueryShape BoxShape(Vector2 center, Vector2 size, float angle)
    {
        var q = default(QueryShape);
        var h = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)) * 0.5f;
        q.Kind = ShapeKind.Polygon;
        var (s, c) = MathF.SinCos(float.IsFinite(angle) ? angle * MathEx.Deg2Rad : 0f);
        // The four corners and face normals side by side, each lane made as a piece's are made from
        // its pose, to the bit. A box's face normals are the axes (a flat box keeps them, so it
        // still tests as a segment).
        var vs = Vector128.Create(s);
        var vc = Vector128.Create(c);
        var lx = Vector128.Create(-h.X, h.X, h.X, -h.X);
        var ly = Vector128.Create(-h.Y, -h.Y, h.Y, h.Y);
        var wx = Vector128.Create(center.X) + vc * lx - vs * ly;
        var wy = Vector128.Create(center.Y) + vs * lx + vc * ly;
        var ax = Vector128.Create(0f, 1f, 0f, -1f);
        var ay = Vector128.Create(-1f, 0f, 1f, 0f);
        var nx = vc * ax - vs * ay;
        var ny = vs * ax + vc * ay;
        var interleave = Vector256.Create(0, 4, 1, 5, 2, 6, 3, 7);
        Unsafe.As<Vector2, Vector256<float>>(ref q.World[0]) = Vector256.Shuffle(Vector256.Create(wx, wy), interleave);
        Unsafe.As<Vector2, Vector256<float>>(ref q.Normals[0]) = Vector256.Shuffle(Vector256.Create(nx, ny), interleave);
        q.Rows.World = Vector256.Create(wx, wy);
        q.Rows.Normals = Vector256.Create(nx, ny);
        var min = Vector2.Min(Vector2.Min(Vector2.Min(Vector2.Min(new Vector2(float.MaxValue), q.World[0]), q.World[1]), q.World[2]), q.World[3]);
        var max = Vector2.Max(Vector2.Max(Vector2.Max(Vector2.Max(new Vector2(float.MinValue), q.World[0]), q.World[1]), q.World[2]), q.World[3]);
        q.Bounds = new Aabb(min, max);
        return q;
    }

    private Collider? QueryFirst(ref QueryShape q, int mask)
    {
        ClearHits();
        if (!Candidates(ref q, mask)) return null;
        var first = _hitMin;
        ClearHits();
        return _info[first].Collider;
    }

    /// <summary>Drops the hit bits (each query reads them out and clears them; this also covers one that stopped half way).</summary>
    private void ClearHits()
    {
        if (_hitMax < 0) return;
        var from = Math.Min(_hitMin, _hitMax) >> 6;
        Array.Clear(_hitBits, from, (_hitMax >> 6) - from + 1);
        _hitMin = int.MaxValue;
        _hitMax = -1;
    }

    private int QueryAll(ref QueryShape q, int mask, List<Collider>? list, Collider[]? array)
    {
        ClearHits();
        if (!Candidates(ref q, mask))
        {
            list?.Clear();
            return 0;
        }
        var bits = _hitBits;
        var info = _info;
        var to = _hitMax >> 6;
        // Written straight into the list's storage (no check per store), trimmed to what was written at the end.
        var span = Span<Collider>.Empty;
        if (list is not null)
        {
            CollectionsMarshal.SetCount(list, _hitCount);
            span = CollectionsMarshal.AsSpan(list);
        }
        var written = 0;
        var full = false;
        Collider? last = null;
        for (var w = _hitMin >> 6; w <= to; w++)
        {
            var word = bits[w];
            if (word == 0) continue;
            bits[w] = 0;
            if (full) continue;
            for (; word != 0; word &= word - 1)
            {
                var c = info[(w << 6) + BitOperations.TrailingZeroCount(word)].Collider;
                if (c == last) continue; // pieces of one chain are adjacent
                last = c;
                if (list is not null) span[written] = c;
                else if (written < array!.Length) array[written] = c;
                else
                {
                    full = true;
                    break;
                }
                written++;
            }
        }
        _hitMin = int.MaxValue;
        _hitMax = -1;
        if (list is not null) CollectionsMarshal.SetCount(list, written);
        return written;
    }

    /// <summary>Collects the proxies overlapping <paramref name="q"/> into the hit buffer; false when none.</summary>
    private bool Candidates(ref QueryShape q, int mask)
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
    private void WalkCells(int[] start, int[] items, ref QueryShape q, in Aabb qb, int mask, int slotBase, int x0, int y0, int x1, int y1)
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

    private void Test(int p, ref QueryShape q, in Aabb qb, int mask)
    {
        if ((_layerBit[p] & mask) == 0 || _stamps[p] == _stamp) return;
        _stamps[p] = _stamp;
        if (_bounds[p].Overlaps(qb)) TestExact(p, ref q);
    }

    private void TestExact(int p, ref QueryShape q)
    {
        if (!QueriesHitTriggers && _info[p].Trigger) return;
        if (p >> 6 >= _hitBits.Length) Array.Resize(ref _hitBits, Math.Max((p >> 6) + 1, _hitBits.Length * 2));
        // Recorded without a branch on the outcome: about a third of the tests miss, unpredictably.
        var hit = (_quad[p] && q.Kind == ShapeKind.Polygon ? Collide.QuadsOverlap(ref q.Rows, ref _rows[p]) : Collide.Overlaps(ref q, ref _shapes[p])) ? 1 : 0;
        _hitBits[p >> 6] |= (ulong)hit << p;
        _hitMin = Math.Min(_hitMin, p | (hit - 1) >>> 1);
        _hitMax = Math.Max(_hitMax, p | (hit - 1));
        _hitCount += hit;
    }
}
