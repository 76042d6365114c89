using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Cubelings.Engine;

/// <summary>
/// Overlap queries. Shapes are tested exactly (touching counts). Results are in ascending
/// <see cref="Collider.RegistrationId"/>, each collider once; "first" is the first of that order.
/// Disabled and hidden colliders are never found. Results go into the caller's buffer.
/// </summary>
public sealed partial class PhysicsWorld
{
    // The query grid: the grid's pieces of the layers queries that leave some out asked for (at most
    // four), split by layer: bucket (slot, cell) at _layerStart[slot * cells + cell], slot s for the
    // layer _slotBit[s]. A piece is listed once, in the cell of its grid box's lower corner, with its
    // bounds beside it, so the walk meets each piece once and reads nothing else per entry.
    private int _layerSlots;
    private int _askedLayers;
    private readonly int[] _slotBit = new int[MaxLayerSlots];
    private int[] _layerStart = new int[2];
    private Vector128<float>[] _layerBoxes = new Vector128<float>[64]; // bounds as (min x, min y, -max x, -max y)
    private int[] _layerPieces = new int[64];
    private int[] _layerCell = new int[64]; // per piece while the grid is built: its bucket, -1 when not in it
    private int[] _layerWide = new int[8]; // pieces over more than two cells a side: tested one by one
    private int _layerWideCount;
    private int _layerReach; // the most cells a listed piece reaches past its lower corner's (0 or 1)
    private int[] _found = new int[64]; // a query's pieces: a split query's candidates, then the hits in piece order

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
        for (var i = 0; i < 4; i++) (q.World[i], q.Normals[i]) = (new(wx[i], wy[i]), new(nx[i], ny[i]));
        nx.StoreUnsafe(ref q.Rows[0]);
        ny.StoreUnsafe(ref q.Rows[4]);
        wx.StoreUnsafe(ref q.Rows[8]);
        wy.StoreUnsafe(ref q.Rows[12]);
        var min = Vector2.Min(Vector2.Min(Vector2.Min(Vector2.Min(new Vector2(float.MaxValue), q.World[0]), q.World[1]), q.World[2]), q.World[3]);
        var max = Vector2.Max(Vector2.Max(Vector2.Max(Vector2.Max(new Vector2(float.MinValue), q.World[0]), q.World[1]), q.World[2]), q.World[3]);
        q.Bounds = new Aabb(min, max);
        return q;
    }

    private Collider? QueryFirst(ref QueryShape q, int mask)
    {
        var found = SplitQuery(ref q, mask);
        if (found >= 0) return found == 0 ? null : _info[_found[0]].Collider;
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
        var found = SplitQuery(ref q, mask);
        if (found >= 0) return WriteFound(found, list, array);
        ClearHits();
        found = 0;
        if (Candidates(ref q, mask))
        {
            // The hit bits read out in piece order (and cleared).
            for (int w = _hitMin >> 6, to = _hitMax >> 6; w <= to; w++)
            {
                for (var word = _hitBits[w]; word != 0; word &= word - 1) _found[found++] = (w << 6) + BitOperations.TrailingZeroCount(word);
                _hitBits[w] = 0;
            }
            _hitMin = int.MaxValue;
            _hitMax = -1;
        }
        return WriteFound(found, list, array);
    }

    /// <summary>The colliders of the <paramref name="count"/> pieces in <see cref="_found"/> (ascending), each once, into the caller's buffer.</summary>
    private int WriteFound(int count, List<Collider>? list, Collider[]? array)
    {
        // A list is written straight into its storage, trimmed to what was written at the end.
        if (list is not null) CollectionsMarshal.SetCount(list, count);
        var span = list is not null ? CollectionsMarshal.AsSpan(list) : array.AsSpan();
        var written = 0;
        Collider? last = null;
        for (var k = 0; k < count; k++)
        {
            var c = _info[_found[k]].Collider;
            if (c == last) continue; // pieces of one collider are adjacent
            if (written == span.Length) break;
            span[written++] = last = c;
        }
        if (list is not null) CollectionsMarshal.SetCount(list, written);
        return written;
    }

    /// <summary>Piece p overlaps the query's shape (its lanes for two boxes); triggers only when queries hit them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Hits(int p, ref QueryShape q) =>
        (QueriesHitTriggers || !_info[p].Trigger)
        && (_quad[p] && q.Kind == ShapeKind.Polygon ? Collide.QuadsOverlap(ref q.Rows, ref _rows[p]) : Collide.Overlaps(ref q, ref _shapes[p]));

    /// <summary>Brings poses, layers and the grid up to date for a query.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PrepareQuery()
    {
        // What SyncTransforms and RefreshLayers check first, here so that a query with nothing changed calls neither.
        if (_topologyDirty || (AutoSyncTransforms && (_shapesDirty || _runtime.PoseEpoch != _syncedEpoch))) SyncTransforms();
        if (_runtime.LayerEpoch != _layerEpoch) RefreshLayers();
        if (!_gridValid) BuildGrid(findPairs: false);
        else if (!_placed) PlaceGrid();
    }

    /// <summary>
    /// A query that leaves out some layer walks only the query grid's layers it asks for. That grid
    /// holds the layers such queries asked for so far, up to four; a query wanting a layer it lacks
    /// adds it when there is room. Finds the pieces hit into <see cref="_found"/>, ascending, and
    /// returns their count; -1 when the query takes the general walk instead (it asks for every
    /// layer, there is no room for its layers, or it covers too many cells).
    /// </summary>
    private int SplitQuery(ref QueryShape q, int mask)
    {
        PrepareQuery();
        var wanted = mask & _gridLayers;
        if (wanted == _gridLayers) return -1;
        if ((wanted & ~_askedLayers) != 0)
        {
            if (BitOperations.PopCount((uint)(_askedLayers | wanted)) > MaxLayerSlots) return -1;
            _askedLayers |= wanted;
            _layerGridValid = false;
        }
        var qb = q.Bounds;
        var inGrid = GridRange(qb, out var x0, out var y0, out var x1, out var y1);
        if (inGrid && ((long)x1 - x0 + 1) * ((long)y1 - y0 + 1) > 4L * _proxyCount + 16) return -1;
        if (!_layerGridValid) BuildLayerGrid();

        var found = _found;
        var count = 0;
        // An entry's box is no greater than this in every lane exactly when it overlaps the query's (touching counts).
        var reach = Vector128.Create(qb.Max.X, qb.Max.Y, -qb.Min.X, -qb.Min.Y);
        var boxes = _layerBoxes;
        var pieces = _layerPieces;
        if (inGrid)
        {
            var start = _layerStart;
            var gw = _gridW;
            var cells = gw * _gridH;
            // A piece overlapping the range has its lower corner at most _layerReach cells below and left of it.
            x0 = Math.Max(x0 - _layerReach, 0);
            y0 = Math.Max(y0 - _layerReach, 0);
            for (var slot = 0; slot < _layerSlots; slot++)
            {
                if ((_slotBit[slot] & mask) == 0) continue;
                for (var y = y0; y <= y1; y++)
                {
                    var row = slot * cells + y * gw;
                    var to = start[row + x1 + 1];
                    for (var e = start[row + x0]; e < to; e++)
                    {
                        found[count] = pieces[e];
                        count += Vector128.LessThanOrEqual(boxes[e], reach).ExtractMostSignificantBits() == 0xF ? 1 : 0;
                    }
                }
            }
        }
        var wide = _layerWide;
        for (var i = 0; i < _layerWideCount; i++)
        {
            var p = wide[i];
            found[count] = p;
            count += (_layerBit[p] & mask) != 0 && _bounds[p].Overlaps(qb) ? 1 : 0;
        }
        for (var i = 0; i < _bigCount; i++)
        {
            var p = _big[i];
            found[count] = p;
            count += (_layerBit[p] & mask) != 0 && _bounds[p].Overlaps(qb) ? 1 : 0;
        }

        // The exact tests, then the hits in piece order (a handful: insertion sort).
        var hits = 0;
        for (var k = 0; k < count; k++)
        {
            var p = found[k];
            found[hits] = p;
            hits += Hits(p, ref q) ? 1 : 0;
        }
        for (var k = 1; k < hits; k++)
        {
            var v = found[k];
            var m = k - 1;
            while (m >= 0 && found[m] > v)
            {
                found[m + 1] = found[m];
                m--;
            }
            found[m + 1] = v;
        }
        return hits;
    }

    /// <summary>
    /// Builds the query grid: the grid's pieces of the asked layers, each in the (layer slot, cell) of
    /// its grid box's lower corner (counting sort), or in the wide list. Built at the first split query
    /// after the grid changed, so from the bounds as they are then (the step's write-back has moved them).
    /// </summary>
    private void BuildLayerGrid()
    {
        _layerGridValid = true;
        _layerWideCount = 0;
        _layerReach = 0;
        var n = _proxyCount;
        if (_found.Length < n) _found = new int[Math.Max(n, _found.Length * 2)]; // each piece is found at most once
        var layers = _gridLayers & _askedLayers;
        var slots = BitOperations.PopCount((uint)layers);
        _layerSlots = slots;
        if (slots == 0) return;
        for (int s = 0, rest = layers; s < slots; s++, rest &= rest - 1) _slotBit[s] = rest & -rest;
        var gw = _gridW;
        var cells = gw * _gridH;
        var total = slots * cells;
        if (_layerStart.Length < total + 1) _layerStart = new int[Math.Max(total + 1, _layerStart.Length * 2)];
        if (_layerCell.Length < n)
        {
            _layerCell = new int[Math.Max(n, _layerCell.Length * 2)];
            _layerBoxes = new Vector128<float>[_layerCell.Length];
            _layerPieces = new int[_layerCell.Length];
        }
        // Sized apart: it starts smaller than the others, and more than its first few pieces can be wide.
        if (_layerWide.Length < n) _layerWide = new int[Math.Max(n, _layerWide.Length * 2)];
        var start = _layerStart;
        var bucket = _layerCell;
        var wide = _layerWide;
        var gp = _gp;
        var bounds = _bounds;
        var layerBit = _layerBit;
        Array.Clear(start, 0, total + 1);
        var gx0 = _gridX0;
        var gy0 = _gridY0;
        var ginv = _gridInv;
        var wm1 = gw - 1;
        var hm1 = _gridH - 1;
        var reachCells = 0;
        var entries = 0;
        for (var i = 0; i < n; i++)
        {
            bucket[i] = -1;
            var bit = layerBit[i];
            ref var g = ref gp[i];
            if (g.X0 < 0 || (bit & layers) == 0) continue;
            // The piece's cells in the grid, as the grid's walk takes them: its grid box holds its
            // bounds (or the grid would have been rebuilt) and lies inside the extent.
            var x0 = Math.Min((int)((g.Box.Min.X - gx0) * ginv), wm1);
            var y0 = Math.Min((int)((g.Box.Min.Y - gy0) * ginv), hm1);
            var span = Math.Max(Math.Min((int)((g.Box.Max.X - gx0) * ginv), wm1) - x0, Math.Min((int)((g.Box.Max.Y - gy0) * ginv), hm1) - y0);
            if (span > 1)
            {
                wide[_layerWideCount++] = i;
                continue;
            }
            reachCells = Math.Max(reachCells, span);
            var k = BitOperations.PopCount((uint)(layers & (bit - 1))) * cells + y0 * gw + x0;
            bucket[i] = k;
            start[k]++;
            entries++;
        }
        _layerReach = reachCells;
        // The running sum in a register: start[c - 1] read back from memory would wait on its store every cell.
        for (int c = 0, sum = 0; c < total; c++)
        {
            sum += start[c];
            start[c] = sum;
        }
        start[total] = entries;
        var boxes = _layerBoxes;
        var pieces = _layerPieces;
        var sign = Vector128.Create(0f, 0f, -0f, -0f);
        for (var i = n - 1; i >= 0; i--)
        {
            var k = bucket[i];
            if (k < 0) continue;
            var e = --start[k];
            boxes[e] = Unsafe.As<Aabb, Vector128<float>>(ref bounds[i]) ^ sign;
            pieces[e] = i;
        }
    }

    /// <summary>Collects the proxies overlapping <paramref name="q"/> into the hit buffer; false when none.</summary>
    private bool Candidates(ref QueryShape q, int mask)
    {
        PrepareQuery();
        if (_stamps.Length < _proxyCount) _stamps = new int[Math.Max(_proxyCount, _stamps.Length * 2)];
        if (_found.Length < _proxyCount) _found = new int[Math.Max(_proxyCount, _found.Length * 2)];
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
            if (!_cellsValid) BuildCells();
            WalkCells(_cellStart, _cellItems, ref q, in qb, mask, x0, y0, x1, y1);
        }
        for (var i = 0; i < _bigCount; i++) Test(_big[i], ref q, in qb, mask);
        return _hitCount > 0;
    }

    /// <summary>
    /// Tests the entries of the grid's cells in the range (a query on every layer): the cells of a row are adjacent, so a
    /// row is one run (a piece spanning several cells is met once per cell, the stamp keeps the
    /// rest). The layer, stamp and bounds tests keep or drop an entry without a branch each.
    /// </summary>
    private void WalkCells(int[] start, int[] items, ref QueryShape q, in Aabb qb, int mask, int x0, int y0, int x1, int y1)
    {
        var stamps = _stamps;
        var bounds = _bounds;
        var layerBit = _layerBit;
        var stamp = _stamp;
        var gw = _gridW;
        for (var y = y0; y <= y1; y++)
        {
            var row = y * gw;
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
        if (p >> 6 >= _hitBits.Length) Array.Resize(ref _hitBits, Math.Max((p >> 6) + 1, _hitBits.Length * 2));
        // Recorded without a branch on the outcome: about a third of the tests miss, unpredictably.
        var hit = Hits(p, ref q) ? 1 : 0;
        _hitBits[p >> 6] |= (ulong)hit << p;
        _hitMin = Math.Min(_hitMin, p | (hit - 1) >>> 1);
        _hitMax = Math.Max(_hitMax, p | (hit - 1));
        _hitCount += hit;
    }
}
