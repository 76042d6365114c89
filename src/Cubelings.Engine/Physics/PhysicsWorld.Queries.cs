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
            // A query that leaves out some layer walks only the grids of the layers it asks for.
            var partial = (mask & _gridLayers) != _gridLayers;
            if (partial && !_layerGridValid) BuildLayerGrid();
            var stamps = _stamps;
            var bounds = _bounds;
            var stamp = _stamp;
            if (partial && _layerSlots > 0)
            {
                var cells = _gridW * _gridH;
                var lstart = _layerStart;
                var litems = _layerItems;
                for (var slot = 0; slot < _layerSlots; slot++)
                {
                    if ((_slotBit[slot] & mask) == 0) continue;
                    var slotBase = slot * cells;
                    for (var y = y0; y <= y1; y++)
                    {
                        var row = slotBase + y * _gridW;
                        var to = lstart[row + x1 + 1];
                        // The cells of one row are adjacent: one run, a piece spanning several cells met once per cell.
                        for (var e = lstart[row + x0]; e < to; e++)
                        {
                            var p = litems[e];
                            if (stamps[p] == stamp) continue;
                            stamps[p] = stamp;
                            if (bounds[p].Overlaps(qb)) TestExact(p, ref q);
                        }
                    }
                }
            }
            else
            {
                var start = _cellStart;
                var items = _cellItems;
                var layerBit = _layerBit;
                for (var y = y0; y <= y1; y++)
                {
                    var row = y * _gridW;
                    var to = start[row + x1 + 1];
                    for (var e = start[row + x0]; e < to; e++)
                    {
                        var p = items[e];
                        if ((layerBit[p] & mask) == 0 || stamps[p] == stamp) continue;
                        stamps[p] = stamp;
                        if (bounds[p].Overlaps(qb)) TestExact(p, ref q);
                    }
                }
            }
        }
        for (var i = 0; i < _bigCount; i++) Test(_big[i], ref q, in qb, mask);
        return _hitCount > 0;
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

public sealed partial class PhysicsWorld
{
    private const int MaxLayerSlots = 4;

    // The query grid: the broadphase grid's entries again, split by layer (slot s holds the cells of
    // one layer at _layerStart[s * cells ..]). Built at the first query after the grid changes; a
    // world with more layers than slots walks the plain grid and tests each entry's layer.
    private bool _layerGridValid;
    private int _layerSlots;
    private readonly int[] _slotOfLayer = new int[32];
    private readonly int[] _slotBit = new int[MaxLayerSlots];
    private int[] _layerStart = new int[2];
    private int[] _layerItems = new int[256];

    private void BuildLayerGrid()
    {
        _layerGridValid = true;
        _layerSlots = 0;
        var n = _proxyCount;
        var cx0 = _cx0;
        var info = _info;
        Array.Fill(_slotOfLayer, -1);
        var slots = 0;
        for (var p = 0; p < n; p++)
        {
            if (cx0[p] < 0) continue;
            var layer = info[p].Layer;
            if (_slotOfLayer[layer] >= 0) continue;
            if (slots == MaxLayerSlots) return;
            _slotOfLayer[layer] = slots;
            _slotBit[slots++] = 1 << layer;
        }
        var cells = _gridW * _gridH;
        var total = slots * cells;
        if (_layerStart.Length < total + 1) _layerStart = new int[Math.Max(total + 1, _layerStart.Length * 2)];
        var start = _layerStart;
        Array.Clear(start, 0, total + 1);
        var cy0 = _cy0;
        var cx1 = _cx1;
        var cy1 = _cy1;
        var gridW = _gridW;
        for (var p = 0; p < n; p++)
        {
            if (cx0[p] < 0) continue;
            var slotBase = _slotOfLayer[info[p].Layer] * cells;
            for (var y = cy0[p]; y <= cy1[p]; y++)
            {
                var row = slotBase + y * gridW;
                for (var x = cx0[p]; x <= cx1[p]; x++) start[row + x + 1]++;
            }
        }
        for (var c = 0; c < total; c++) start[c + 1] += start[c];
        var entries = start[total];
        if (_layerItems.Length < entries) _layerItems = new int[Math.Max(entries, _layerItems.Length * 2)];
        var items = _layerItems;
        for (var p = 0; p < n; p++)
        {
            if (cx0[p] < 0) continue;
            var slotBase = _slotOfLayer[info[p].Layer] * cells;
            for (var y = cy0[p]; y <= cy1[p]; y++)
            {
                var row = slotBase + y * gridW;
                for (var x = cx0[p]; x <= cx1[p]; x++) items[start[row + x]++] = p;
            }
        }
        for (var c = total; c > 0; c--) start[c] = start[c - 1];
        start[0] = 0;
        _layerSlots = slots;
    }
}
