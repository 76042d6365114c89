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
    // The query grid: the grid's pieces split by layer into slots. The layers that queries leaving
    // some out asked for (at most four) have a slot each, in _slotMask; the last slot holds every
    // other layer. A piece is listed once, with its bounds and layer beside it, so the walk meets
    // each piece once and reads nothing else per entry: in the cell of its grid box's lower corner,
    // or when it spans more than two cells a side in its slot's wide run after the cells. Slot s's
    // cell c starts at _layerStart[s * (cells + 1) + c], its wide run at c = cells.
    private int _layerSlots;
    private int _askedLayers;
    private readonly int[] _slotMask = new int[MaxLayerSlots + 1];
    private int[] _layerStart = new int[2];
    private Vector128<float>[] _layerBoxes = new Vector128<float>[64]; // bounds as (min x, min y, -max x, -max y)
    private int[] _layerPieces = new int[64];
    private int[] _layerBits = new int[64]; // the entry's layer bit
    private int[] _layerCell = new int[64]; // per piece while the grid is built: its bucket, -1 when not in it
    private int _layerReach; // the most cells a piece in a cell reaches past its lower corner's (0 or 1)
    private int[] _found = new int[64]; // a query's pieces: its candidates, then the hits in piece order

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
        var found = Query(ref q, mask);
        if (found == 0) return null;
        var first = int.MaxValue;
        for (var k = 0; k < found; k++) first = Math.Min(first, _found[k]);
        return _info[first].Collider;
    }

    private int QueryAll(ref QueryShape q, int mask, List<Collider>? list, Collider[]? array)
    {
        var found = Query(ref q, mask);
        SortFound(found);
        return WriteFound(found, list, array);
    }

    /// <summary>The first <paramref name="count"/> pieces of <see cref="_found"/> in ascending order: most queries hit a handful, sorted in place by insertion.</summary>
    private void SortFound(int count)
    {
        var found = _found;
        if (count > 16)
        {
            found.AsSpan(0, count).Sort();
            return;
        }
        for (var k = 1; k < count; k++)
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

    /// <summary>Brings poses, layers and the grids up to date for a query on <paramref name="mask"/>.</summary>
    private void PrepareQuery(int mask)
    {
        // What SyncTransforms and RefreshLayers check first, here so that a query with nothing changed calls neither.
        if (_topologyDirty || (AutoSyncTransforms && (_shapesDirty || _runtime.PoseEpoch != _syncedEpoch))) SyncTransforms();
        if (_runtime.LayerEpoch != _layerEpoch) RefreshLayers();
        if (!_gridValid) BoxForQueries();
        else if (!_placed) PlaceGrid();
        // A query leaving out some of the grid's layers gets a slot for each of its own, while there is room.
        var wanted = mask & _gridLayers;
        if (wanted != _gridLayers && (wanted & ~_askedLayers) != 0 && BitOperations.PopCount((uint)(_askedLayers | wanted)) <= MaxLayerSlots)
        {
            _askedLayers |= wanted;
            _layerGridValid = false;
        }
        if (!_layerGridValid) BuildLayerGrid();
    }

    /// <summary>
    /// Finds the pieces on <paramref name="mask"/> that the query's shape overlaps into <see cref="_found"/>
    /// (in no set order) and returns their count. The query walks the query grid's slots of its layers
    /// over the cells its bounds cover, then the big pieces; a query covering more cells than there
    /// are pieces tests every piece instead.
    /// </summary>
    private int Query(ref QueryShape q, int mask)
    {
        PrepareQuery(mask);
        var found = _found;
        var count = 0;
        var qb = q.Bounds;
        var inGrid = GridRange(qb, out var x0, out var y0, out var x1, out var y1);
        if (inGrid && ((long)x1 - x0 + 1) * ((long)y1 - y0 + 1) > 4L * _proxyCount + 16)
        {
            for (var p = 0; p < _proxyCount; p++)
            {
                found[count] = p;
                count += (_layerBit[p] & mask) != 0 && _bounds[p].Overlaps(qb) ? 1 : 0;
            }
            return ExactHits(count, ref q);
        }
        if (inGrid) // the pieces in the grid lie inside it
        {
            // A piece overlapping the range has its lower corner at most _layerReach cells below and left of it.
            x0 = Math.Max(x0 - _layerReach, 0);
            y0 = Math.Max(y0 - _layerReach, 0);
            // An entry's box is no greater than this in every lane exactly when it overlaps the query's (touching counts).
            var reach = Vector128.Create(qb.Max.X, qb.Max.Y, -qb.Min.X, -qb.Min.Y);
            for (var slot = 0; slot < _layerSlots; slot++)
            {
                if ((_slotMask[slot] & mask) != 0) count = WalkSlot(slot, x0, y0, x1, y1, reach, mask, count);
            }
        }
        for (var i = 0; i < _bigCount; i++)
        {
            var p = _big[i];
            found[count] = p;
            count += (_layerBit[p] & mask) != 0 && _bounds[p].Overlaps(qb) ? 1 : 0;
        }
        return ExactHits(count, ref q);
    }

    /// <summary>Appends to <see cref="_found"/>, from <paramref name="count"/> on, the entries of one slot's cells in the range and of its wide run that overlap the query's bounds and are on <paramref name="mask"/>; returns the new count.</summary>
    private int WalkSlot(int slot, int x0, int y0, int x1, int y1, Vector128<float> reach, int mask, int count)
    {
        var start = _layerStart;
        var gw = _gridW;
        var cells = gw * _gridH;
        var slotStart = slot * (cells + 1);
        // Only a slot holding layers the query leaves out needs each entry's layer tested.
        var test = (_slotMask[slot] & ~mask) != 0;
        for (var y = y0; y <= y1; y++)
        {
            var row = slotStart + y * gw;
            count = test ? Run(start[row + x0], start[row + x1 + 1], reach, mask, count) : Run(start[row + x0], start[row + x1 + 1], reach, count);
        }
        var wide = slotStart + cells;
        return test ? Run(start[wide], start[wide + 1], reach, mask, count) : Run(start[wide], start[wide + 1], reach, count);
    }

    /// <summary>Appends the entries from <paramref name="from"/> up to <paramref name="to"/> whose bounds overlap the query's.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Run(int from, int to, Vector128<float> reach, int count)
    {
        var found = _found;
        var boxes = _layerBoxes;
        var pieces = _layerPieces;
        for (var e = from; e < to; e++)
        {
            found[count] = pieces[e];
            count += Inside(boxes[e], reach) ? 1 : 0;
        }
        return count;
    }

    /// <summary>As above, only entries on <paramref name="mask"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Run(int from, int to, Vector128<float> reach, int mask, int count)
    {
        var found = _found;
        var boxes = _layerBoxes;
        var pieces = _layerPieces;
        var bits = _layerBits;
        for (var e = from; e < to; e++)
        {
            found[count] = pieces[e];
            count += Inside(boxes[e], reach) & ((bits[e] & mask) != 0) ? 1 : 0;
        }
        return count;
    }

    /// <summary>An entry's box against a query's reach: no greater in every lane (compared one by one without vectors, where a vector compare is emulated and costs more).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Inside(Vector128<float> box, Vector128<float> reach) =>
        Vector128.IsHardwareAccelerated
            ? Vector128.LessThanOrEqual(box, reach).ExtractMostSignificantBits() == 0xF
            : (box.GetElement(0) <= reach.GetElement(0)) & (box.GetElement(1) <= reach.GetElement(1)) & (box.GetElement(2) <= reach.GetElement(2)) & (box.GetElement(3) <= reach.GetElement(3));

    /// <summary>Keeps the first <paramref name="count"/> pieces of <see cref="_found"/> that the shape overlaps exactly; returns how many.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // its own registers for the shape tests: inlined into the walk, they spill
    private int ExactHits(int count, ref QueryShape q)
    {
        var found = _found;
        var hits = 0;
        for (var k = 0; k < count; k++)
        {
            var p = found[k];
            found[hits] = p;
            hits += Hits(p, ref q) ? 1 : 0;
        }
        return hits;
    }

    /// <summary>
    /// Builds the query grid: the grid's pieces, each in the (layer slot, cell) of its grid box's lower
    /// corner or in its slot's wide run (counting sort). Built at the first query after the grid
    /// changed, so from the bounds as they are then (the step's write-back has moved them).
    /// </summary>
    private void BuildLayerGrid()
    {
        _layerGridValid = true;
        var n = _proxyCount;
        if (_found.Length < n) _found = new int[Math.Max(n, _found.Length * 2)]; // each piece is found at most once
        var own = _gridLayers & _askedLayers;
        var slots = BitOperations.PopCount((uint)own) + 1;
        _layerSlots = slots;
        for (int s = 0, rest = own; s < slots - 1; s++, rest &= rest - 1) _slotMask[s] = rest & -rest;
        _slotMask[slots - 1] = ~own;
        var gw = _gridW;
        var cells = gw * _gridH;
        var total = slots * (cells + 1);
        if (_layerStart.Length < total + 1) _layerStart = new int[Math.Max(total + 1, _layerStart.Length * 2)];
        if (_layerCell.Length < n)
        {
            _layerCell = new int[Math.Max(n, _layerCell.Length * 2)];
            _layerBoxes = new Vector128<float>[_layerCell.Length];
            _layerPieces = new int[_layerCell.Length];
            _layerBits = new int[_layerCell.Length];
        }
        var start = _layerStart;
        var bucket = _layerCell;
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
            if (g.Big) continue;
            // The piece's cells in the grid: its grid box holds its bounds (or the grid would have
            // been rebuilt) and lies inside the extent, so truncation is the floor.
            var x0 = Math.Min((int)((g.Box.Min.X - gx0) * ginv), wm1);
            var y0 = Math.Min((int)((g.Box.Min.Y - gy0) * ginv), hm1);
            var span = Math.Max(Math.Min((int)((g.Box.Max.X - gx0) * ginv), wm1) - x0, Math.Min((int)((g.Box.Max.Y - gy0) * ginv), hm1) - y0);
            var slot = (bit & own) != 0 ? BitOperations.PopCount((uint)(own & (bit - 1))) : slots - 1;
            var k = slot * (cells + 1) + (span > 1 ? cells : y0 * gw + x0);
            reachCells = span > 1 ? reachCells : Math.Max(reachCells, span);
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
        var bits = _layerBits;
        var sign = Vector128.Create(0f, 0f, -0f, -0f);
        for (var i = n - 1; i >= 0; i--)
        {
            var k = bucket[i];
            if (k < 0) continue;
            var e = --start[k];
            boxes[e] = Unsafe.As<Aabb, Vector128<float>>(ref bounds[i]) ^ sign;
            pieces[e] = i;
            bits[e] = layerBit[i];
        }
    }
}
