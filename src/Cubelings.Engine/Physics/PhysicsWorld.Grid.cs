using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Cubelings.Engine;

/// <summary>
/// The broadphase. Each step boxes the live pieces (their bounds swept over the step) and finds the
/// candidate pairs by a sweep along x over those boxes, or on a machine without vectors
/// (<see cref="Lanes"/> 1) by walking a grid bucketed on them: every allowed pair of overlapping
/// boxes, in ascending (lower piece, higher piece) order. The queries' grid (PhysicsWorld.Queries.cs) is
/// placed over the same boxes by the first query that reads it, so a world without queries never
/// builds one: a dense uniform grid whose cells double in size when the world is spread too wide,
/// never a larger array; pieces spanning many cells are kept in a short list of their own.
/// </summary>
public sealed partial class PhysicsWorld
{
    private const float MaxCellsPerProxy = 64f;
    private const int MaxLayerSlots = 4;

    // Which pair kinds meet, by (kind a * 4 + kind b), kind = trigger * 2 + dynamic: a trigger meets
    // anything but a trigger, two solid pieces meet when one of them is dynamic.
    private const int KindTable = 0x33FE;

    private float _cellSize = 1f;
    private bool _gridValid;
    private bool _layerGridValid; // the query grid is built for this grid (a layer change clears it)
    private bool _placed; // the grid's extent and cells are set for the grid boxes

    private float _gridInv = 1f;
    private float _gridX0;
    private float _gridY0;
    private int _gridW;
    private int _gridH;
    // The grid walk's buckets: cell k = x + y * _gridW holds _cellItems[_cellStart[k] .. _cellStart[k + 1]).
    private int[] _cellStart = new int[2];
    private int[] _cellItems = new int[256];

    // Per piece: its grid box (swept over the step, or its bounds) and what the pair test needs.
    private GridPiece[] _gp = new GridPiece[64];
    private int[] _big = new int[16];
    private int _bigCount;
    private int _gridLayers; // the layer bits of the pieces in the grid

    // What the grid is placed by, kept from the grid boxes: the extent and layers of the pieces in
    // it (and the layers' epoch then).
    private Vector2 _boxMin;
    private Vector2 _boxMax;
    private int _boxLayers;
    private long _boxLayerEpoch;

    private struct GridPiece
    {
        public Aabb Box;
        public bool Big; // over many cells (or not finite): not in the grid or the sweep, met one by one
        public int X0; // the cells the grid walk buckets it in
        public int Y0;
        public int X1;
        public int Y1;
        public long Corner; // X0 | Y0 << 32
        public int Body;
        public int LayerBit;
        public int Kind;
    }

    private void EnsureGridCapacity(int count)
    {
        if (_gp.Length >= count) return;
        Array.Resize(ref _gp, Math.Max(count, _gp.Length * 2));
    }

    private static int FloorToCell(float v)
    {
        if (!(v > -1e9f)) return -1_000_000_000;
        if (v > 1e9f) return 1_000_000_000;
        return (int)MathF.Floor(v);
    }

    /// <summary>The grid cells a box covers, clamped to the grid; false when it misses the grid.</summary>
    private bool GridRange(in Aabb box, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Max(FloorToCell((box.Min.X - _gridX0) * _gridInv), 0);
        y0 = Math.Max(FloorToCell((box.Min.Y - _gridY0) * _gridInv), 0);
        x1 = Math.Min(FloorToCell((box.Max.X - _gridX0) * _gridInv), _gridW - 1);
        y1 = Math.Min(FloorToCell((box.Max.Y - _gridY0) * _gridInv), _gridH - 1);
        return x0 <= x1 && y0 <= y1;
    }

    /// <summary>Room for <paramref name="pairs"/> candidate pairs among <paramref name="pieces"/> pieces, in the pair and sweep arrays.</summary>
    private void EnsurePairRoom(int pairs, int pieces)
    {
        if (_pairs.Length < pairs) _pairs = new ulong[pairs];
        if (_pairScratch.Length < pairs) _pairScratch = new ulong[pairs];
        var sweep = pairs + pieces + 8; // the sweep appends a piece's hits with room for all it could meet
        if (_sweepLo.Length < sweep)
        {
            _sweepLo = new int[sweep];
            _sweepHi = new int[sweep];
        }
        if (_pairBucket.Length < 2 * pieces + 2) _pairBucket = new int[2 * pieces + 2];
    }

    /// <summary>
    /// The step's candidate pairs, in ascending (lower piece, higher piece) order, on the grid boxes:
    /// the bounds swept over a step of <paramref name="dt"/> (plus the speculative distance, for
    /// pieces with a moving body).
    /// </summary>
    private void FindStepPairs(float dt)
    {
        EnsureGridCapacity(_proxyCount);
        BoxPieces(swept: true, dt);
        if (Lanes == 1) // without vectors the grid walk is the faster: the sweep one lane wide takes two fifths longer in a crowd
        {
            PlaceGrid();
            BuildCells();
            FindPairs();
            return;
        }
        FindPairsSweep();
    }

    /// <summary>
    /// Each live piece's grid box (its bounds, or with <paramref name="swept"/> its bounds swept over
    /// the step) and what the pair test needs; the big pieces (many cells at the configured size, or
    /// not finite: NaN fails the test too) marked and listed, the extent and layers of the others
    /// kept for <see cref="PlaceGrid"/>. The grid holds the pieces from here until one leaves its box.
    /// </summary>
    private void BoxPieces(bool swept, float dt)
    {
        var n = _proxyCount;
        var gp = _gp;
        var info = _info;
        var layerBit = _layerBit;
        var bounds = _bounds;
        var state = _state;
        var spin = _spin;
        var inv = 1f / _cellSize;
        var margin = new Vector2(SpeculativeDistance);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var layers = 0;
        _bigCount = 0;
        for (var i = 0; i < n; i++)
        {
            ref var g = ref gp[i];
            ref var pi = ref info[i];
            var box = bounds[i];
            if (swept && pi.Body > 0)
            {
                var d = state[pi.Body].V * dt;
                var grow = margin + new Vector2(spin[pi.Body] * dt); // a turn moves no point farther than this
                box = new Aabb(Vector2.Min(box.Min, box.Min + d) - grow, Vector2.Max(box.Max, box.Max + d) + grow);
            }
            g.Box = box;
            g.Body = pi.Body;
            g.LayerBit = layerBit[i];
            g.Kind = (pi.Trigger ? 2 : 0) | (pi.Dynamic ? 1 : 0);
            if (!(((box.Max.X - box.Min.X) * inv + 1f) * ((box.Max.Y - box.Min.Y) * inv + 1f) <= MaxCellsPerProxy))
            {
                if (_bigCount == _big.Length) Array.Resize(ref _big, _bigCount * 2);
                _big[_bigCount++] = i;
                g.Big = true;
                continue;
            }
            g.Big = false;
            layers |= g.LayerBit;
            minX = MathF.Min(minX, box.Min.X);
            minY = MathF.Min(minY, box.Min.Y);
            maxX = MathF.Max(maxX, box.Max.X);
            maxY = MathF.Max(maxY, box.Max.Y);
        }
        _boxMin = new Vector2(minX, minY);
        _boxMax = new Vector2(maxX, maxY);
        _boxLayers = layers;
        _boxLayerEpoch = _layerEpoch;
        _gridValid = true;
        _placed = false;
        _layerGridValid = false;
    }

    /// <summary>The grid boxes for the queries: the current bounds (the grid waits for the first query that walks it).</summary>
    private void BoxForQueries()
    {
        EnsureGridCapacity(_proxyCount);
        BoxPieces(swept: false, 0f);
        PlaceGrid();
    }

    /// <summary>The grid's extent over the grid boxes; cells double in size until the grid has no more cells than a few per piece.</summary>
    private void PlaceGrid()
    {
        float minX = _boxMin.X, minY = _boxMin.Y, maxX = _boxMax.X, maxY = _boxMax.Y;
        var cell = _cellSize;
        var ginv = 1f / cell;
        int gw = 0, gh = 0;
        if (minX <= maxX)
        {
            double limit = Math.Max(1024, 4L * _proxyCount);
            var spanX = (double)maxX - minX;
            var spanY = (double)maxY - minY;
            while ((Math.Floor(spanX * ginv) + 1) * (Math.Floor(spanY * ginv) + 1) > limit)
            {
                cell *= 2f;
                ginv = 1f / cell;
            }
            gw = (int)Math.Floor(spanX * ginv) + 1;
            gh = (int)Math.Floor(spanY * ginv) + 1;
        }
        _gridInv = ginv;
        _gridX0 = minX <= maxX ? minX : 0f;
        _gridY0 = minX <= maxX ? minY : 0f;
        _gridW = gw;
        _gridH = gh;
        // A layer changed since the boxes were made: which layers the grid holds is known again at the next boxing.
        _gridLayers = _boxLayerEpoch == _layerEpoch ? _boxLayers : AllLayers;
        _placed = true;
    }

    /// <summary>Each piece's cell range and the grid's buckets, for the step's grid walk.</summary>
    private void BuildCells()
    {
        var n = _proxyCount;
        var gp = _gp;
        var ginv = _gridInv;
        // Each piece's cell range (the boxes lie inside the extent, so truncation is the floor).
        var gx0 = _gridX0;
        var gy0 = _gridY0;
        var wm1 = _gridW - 1;
        var hm1 = _gridH - 1;
        for (var i = 0; i < n; i++)
        {
            ref var g = ref gp[i];
            if (g.Big) continue;
            g.X0 = Math.Min((int)((g.Box.Min.X - gx0) * ginv), wm1);
            g.Y0 = Math.Min((int)((g.Box.Min.Y - gy0) * ginv), hm1);
            g.X1 = Math.Min((int)((g.Box.Max.X - gx0) * ginv), wm1);
            g.Y1 = Math.Min((int)((g.Box.Max.Y - gy0) * ginv), hm1);
            g.Corner = (uint)g.X0 | ((long)g.Y0 << 32);
        }
        Bucket();
    }

    /// <summary>
    /// Buckets the grid pieces by cell by counting sort: each piece's count at start[cell], an
    /// inclusive prefix, then a scatter in descending piece order that counts back down, so
    /// start[cell] ends as the bucket's start and each bucket lists its pieces ascending. A piece
    /// of at most 2×2 cells (nearly all) touches its four corner cells without a branch: the missing ones repeat a real cell
    /// with nothing added, and in the scatter they write first, into the place the real write then
    /// takes.
    /// </summary>
    private void Bucket()
    {
        var n = _proxyCount;
        var gp = _gp;
        var gw = _gridW;
        var total = gw * _gridH;
        if (_cellStart.Length < total + 1) _cellStart = new int[Math.Max(total + 1, _cellStart.Length * 2)];
        var start = _cellStart;
        Array.Clear(start, 0, total + 1);
        var entries = 0;
        for (var i = 0; i < n; i++)
        {
            ref var g = ref gp[i];
            if (g.Big) continue;
            var k = g.Y0 * gw + g.X0;
            var dx = g.X1 - g.X0;
            var dy = g.Y1 - g.Y0;
            if ((dx | dy) <= 1)
            {
                var kc = k + dy * gw;
                start[k]++;
                start[k + dx] += dx;
                start[kc] += dy;
                start[kc + dx] += dx & dy;
            }
            else
            {
                for (var y = 0; y <= dy; y++, k += gw)
                {
                    for (var x = 0; x <= dx; x++) start[k + x]++;
                }
            }
            entries += (dx + 1) * (dy + 1);
        }
        for (int c = 0, run = 0; c < total; c++) start[c] = run += start[c]; // the sum kept in a register
        start[total] = entries;
        if (_cellItems.Length < entries) _cellItems = new int[Math.Max(entries, _cellItems.Length * 2)];
        var items = _cellItems;
        for (var i = n - 1; i >= 0; i--)
        {
            ref var g = ref gp[i];
            if (g.Big) continue;
            var k = g.Y0 * gw + g.X0;
            var dx = g.X1 - g.X0;
            var dy = g.Y1 - g.Y0;
            if ((dx | dy) <= 1)
            {
                var kb = k + dx;
                var kc = k + dy * gw;
                var kd = kc + dx;
                items[start[kd] - 1] = i;
                start[kd] -= dx & dy;
                items[start[kc] - 1] = i;
                start[kc] -= dy;
                items[start[kb] - 1] = i;
                start[kb] -= dx;
                items[--start[k]] = i;
            }
            else
            {
                for (var y = 0; y <= dy; y++, k += gw)
                {
                    for (var x = 0; x <= dx; x++) items[--start[k + x]] = i;
                }
            }
        }
    }

    /// <summary>
    /// Pairs, piece by piece: each piece meets the higher pieces in its cells (a pair is reported
    /// in the first cell both share) and the big pieces, then its run of pairs is sorted.
    /// </summary>
    private void FindPairs()
    {
        var n = _proxyCount;
        var gp = _gp;
        var start = _cellStart;
        var items = _cellItems;
        var matrix = _layerMatrix;
        var info = _info;
        var gw = _gridW;
        // A piece's walk writes at most one pair per entry of its cells (or one per higher piece
        // when it is big), so this much room lets it append without a check.
        var room = Math.Max(start[_gridW * _gridH] + _bigCount, n);
        _pairCount = 0;
        var sign = Vector128.Create(0f, 0f, -0f, -0f);
        for (var i = 0; i < n; i++)
        {
            if (_pairs.Length - _pairCount < room) Array.Resize(ref _pairs, Math.Max(_pairs.Length * 2, _pairCount + room));
            var pairs = _pairs;
            var count = _pairCount;
            var runStart = count;
            ref var a = ref gp[i];
            var box = a.Box;
            // (max x, max y, -min x, -min y): an entry's (min x, min y, -max x, -max y) is no
            // greater in every lane exactly when the boxes overlap (touching counts).
            var reach = Vector128.Shuffle(Unsafe.As<Aabb, Vector128<float>>(ref a.Box), Vector128.Create(2, 3, 0, 1)) ^ sign;
            var collides = matrix[info[i].Layer];
            var kinds = (KindTable >> (a.Kind * 4)) & 0xF;
            var body = a.Body;
            var key = (ulong)(uint)i << 32;
            if (!a.Big)
            {
                var ax0 = a.X0;
                var ay0 = a.Y0;
                for (var y = ay0; y <= a.Y1; y++)
                {
                    var row = y * gw;
                    var rowFirst = y == ay0;
                    for (var x = ax0; x <= a.X1; x++)
                    {
                        // The pair's first shared cell is this one when it is the first column
                        // (row) of one of the two.
                        var cell = (uint)x | ((long)y << 32);
                        var need = (x == ax0 ? 0L : 0xFFFF_FFFFL) | (rowFirst ? 0L : ~0xFFFF_FFFFL);
                        var c = row + x;
                        var from = start[c];
                        for (var e = start[c + 1] - 1; e >= from; e--)
                        {
                            var j = items[e];
                            if (j <= i) break;
                            ref var b = ref gp[j];
                            var ok = (((b.Corner ^ cell) & need) == 0)
                                & (Vector128.LessThanOrEqual(Unsafe.As<Aabb, Vector128<float>>(ref b.Box) ^ sign, reach).ExtractMostSignificantBits() == 0xF)
                                & ((collides & b.LayerBit) != 0) & (((kinds >> b.Kind) & 1) != 0) & (body != b.Body);
                            pairs[count] = key | (uint)j;
                            count += ok ? 1 : 0;
                        }
                    }
                }
                for (var k = 0; k < _bigCount; k++)
                {
                    var j = _big[k];
                    if (j > i && Meets(ref a, box, collides, kinds, ref gp[j])) pairs[count++] = key | (uint)j;
                }
            }
            else
            {
                for (var j = i + 1; j < n; j++)
                {
                    if (Meets(ref a, box, collides, kinds, ref gp[j])) pairs[count++] = key | (uint)j;
                }
            }
            // Insertion sort of this piece's partners (a handful).
            for (var k = runStart + 1; k < count; k++)
            {
                var v = pairs[k];
                var m = k - 1;
                while (m >= runStart && pairs[m] > v)
                {
                    pairs[m + 1] = pairs[m];
                    m--;
                }
                pairs[m + 1] = v;
            }
            _pairCount = count;
        }
    }

    // The sweep: pieces ordered by the left edge of their grid boxes, the order kept from the last
    // step (pieces move little, so an insertion sort puts it right again in about one pass).
    private int[] _sweepOrder = new int[64];
    private int _sweepCount;
    // The swept pieces in sweep order, one row each of min x, max x, min y, max y, then as float bits
    // the piece, its layer bit, kind bit, body, the layers it meets and the kinds it meets.
    private float[] _sweep = new float[10 * 72];
    private ulong[] _pairScratch = new ulong[256];
    private int[] _pairBucket = new int[64];
    private int[] _sweepLo = new int[256];
    private int[] _sweepHi = new int[256];

    /// <summary>
    /// The same pairs as <see cref="FindPairs"/> by a sweep along x: each piece tests the pieces
    /// after it in the order, eight at a time, until one starts right of its box (one loop exit per
    /// piece rather than one per cell). The pairs come out in sweep order and are then put in
    /// (lower, higher) order by two counting passes.
    /// </summary>
    private void FindPairsSweep()
    {
        var n = _proxyCount;
        var gp = _gp;
        if (_sweepCount != n || _sweepOrder.Length < n)
        {
            if (_sweepOrder.Length < n) _sweepOrder = new int[Math.Max(n, _sweepOrder.Length * 2)];
            for (var i = 0; i < n; i++) _sweepOrder[i] = i;
            _sweepCount = n;
        }
        var stride = n + 8;
        if (_sweep.Length < 10 * stride) _sweep = new float[Math.Max(10 * stride, _sweep.Length * 2)];
        Span<float> Row(int r) => _sweep.AsSpan(r * stride, stride);
        Span<int> Bits(int r) => MemoryMarshal.Cast<float, int>(Row(r));
        var order = _sweepOrder;
        var minX = Row(0);
        // Big pieces (not in the grid, maybe not finite) go last and take no part in the sweep.
        for (var k = 0; k < n; k++)
        {
            ref var g = ref gp[order[k]];
            minX[k] = g.Big ? float.PositiveInfinity : g.Box.Min.X;
        }
        for (var k = 1; k < n; k++)
        {
            var key = minX[k];
            if (!(key < minX[k - 1])) continue;
            var id = order[k];
            var m = k - 1;
            do
            {
                minX[m + 1] = minX[m];
                order[m + 1] = order[m];
                m--;
            }
            while (m >= 0 && minX[m] > key);
            minX[m + 1] = key;
            order[m + 1] = id;
        }
        Span<float> maxX = Row(1), minY = Row(2), maxY = Row(3);
        Span<int> ids = Bits(4), layer = Bits(5), kind = Bits(6), bodies = Bits(7), collide = Bits(8), meet = Bits(9);
        var matrixOf = _layerMatrix;
        var infoOf = _info;
        var swept = n - _bigCount;
        for (var k = 0; k < swept; k++)
        {
            var i = order[k];
            ref var g = ref gp[i];
            maxX[k] = g.Box.Max.X;
            minY[k] = g.Box.Min.Y;
            maxY[k] = g.Box.Max.Y;
            ids[k] = i;
            layer[k] = g.LayerBit;
            kind[k] = 1 << g.Kind;
            bodies[k] = g.Body;
            collide[k] = matrixOf[infoOf[i].Layer];
            meet[k] = (KindTable >> (g.Kind * 4)) & 0xF;
        }
        for (var k = swept; k < swept + 8; k++)
        {
            minX[k] = float.PositiveInfinity;
            minY[k] = float.PositiveInfinity;
            maxY[k] = float.NegativeInfinity;
            kind[k] = 0;
        }

        var count = Lanes == 8 ? SweepLanes<Float8>(swept, stride) : SweepLanes<Float4>(swept, stride);
        var lo = _sweepLo;
        var hi = _sweepHi;
        var matrix = _layerMatrix;
        var info = _info;
        for (var b = 0; b < _bigCount; b++)
        {
            var i = _big[b];
            ref var a = ref gp[i];
            var collides = matrix[info[i].Layer];
            var kinds = (KindTable >> (a.Kind * 4)) & 0xF;
            for (var j = 0; j < n; j++)
            {
                ref var o = ref gp[j];
                if (j == i || (o.Big && j < i) || !Meets(ref a, a.Box, collides, kinds, ref o)) continue;
                if (lo.Length == count)
                {
                    Array.Resize(ref lo, count * 2);
                    Array.Resize(ref hi, count * 2);
                }
                lo[count] = Math.Min(i, j);
                hi[count++] = Math.Max(i, j);
            }
        }
        _sweepLo = lo;
        _sweepHi = hi;

        // Counting sort by the higher piece, then (stable) by the lower one.
        if (_pairs.Length < count) _pairs = new ulong[Math.Max(count, _pairs.Length * 2)];
        if (_pairScratch.Length < count) _pairScratch = new ulong[Math.Max(count, _pairScratch.Length * 2)];
        if (_pairBucket.Length < 2 * n + 2) _pairBucket = new int[Math.Max(2 * n + 2, _pairBucket.Length * 2)];
        var bucket = _pairBucket;
        var byHigh = _pairScratch;
        var pairs = _pairs;
        // Both counts in one pass: bucket[1 + h] for the higher pieces, bucket[n + 2 + l] for the lower.
        var lows = n + 1;
        Array.Clear(bucket, 0, 2 * lows);
        ref var rb = ref MemoryMarshal.GetArrayDataReference(bucket);
        ref var rl = ref MemoryMarshal.GetArrayDataReference(lo);
        ref var rh = ref MemoryMarshal.GetArrayDataReference(hi);
        for (var k = 0; k < count; k++)
        {
            Unsafe.Add(ref rb, Unsafe.Add(ref rh, k) + 1)++;
            Unsafe.Add(ref rb, Unsafe.Add(ref rl, k) + lows + 1)++;
        }
        for (var k = 1; k < n; k++)
        {
            Unsafe.Add(ref rb, k) += Unsafe.Add(ref rb, k - 1);
            Unsafe.Add(ref rb, lows + k) += Unsafe.Add(ref rb, lows + k - 1);
        }
        ref var rByHigh = ref MemoryMarshal.GetArrayDataReference(byHigh);
        ref var rPairs = ref MemoryMarshal.GetArrayDataReference(pairs);
        for (var k = 0; k < count; k++)
        {
            var h = Unsafe.Add(ref rh, k);
            Unsafe.Add(ref rByHigh, Unsafe.Add(ref rb, h)++) = ((ulong)(uint)Unsafe.Add(ref rl, k) << 32) | (uint)h;
        }
        for (var k = 0; k < count; k++)
        {
            var v = Unsafe.Add(ref rByHigh, k);
            Unsafe.Add(ref rPairs, Unsafe.Add(ref rb, lows + (int)(v >> 32))++) = v;
        }
        _pairCount = count;
    }

    /// <summary>
    /// The sweep's pairs of the first <paramref name="swept"/> pieces in sweep order into
    /// (<see cref="_sweepLo"/>, <see cref="_sweepHi"/>), lower piece first; returns their count. Each piece tests
    /// the pieces after it, a lane each, until one starts right of its box.
    /// </summary>
    private int SweepLanes<L>(int swept, int stride)
        where L : struct, ILanes<L>
    {
        var count = 0;
        var lo = _sweepLo;
        var hi = _sweepHi;
        ref var rMinX = ref MemoryMarshal.GetArrayDataReference(_sweep);
        ref var rMaxX = ref Unsafe.Add(ref rMinX, stride);
        ref var rMinY = ref Unsafe.Add(ref rMinX, 2 * stride);
        ref var rMaxY = ref Unsafe.Add(ref rMinX, 3 * stride);
        ref var rId = ref Unsafe.Add(ref rMinX, 4 * stride);
        ref var rLayer = ref Unsafe.Add(ref rMinX, 5 * stride);
        ref var rKind = ref Unsafe.Add(ref rMinX, 6 * stride);
        ref var rBody = ref Unsafe.Add(ref rMinX, 7 * stride);
        ref var rCollide = ref Unsafe.Add(ref rMinX, 8 * stride);
        ref var rMeet = ref Unsafe.Add(ref rMinX, 9 * stride);
        for (var k = 0; k < swept; k++)
        {
            if (lo.Length - count < swept - k + 8)
            {
                Array.Resize(ref lo, Math.Max(lo.Length * 2, count + swept - k + 8));
                Array.Resize(ref hi, lo.Length);
            }
            ref var rLo = ref Unsafe.As<int, float>(ref MemoryMarshal.GetArrayDataReference(lo));
            ref var rHi = ref Unsafe.As<int, float>(ref MemoryMarshal.GetArrayDataReference(hi));
            var self = L.Create(Unsafe.Add(ref rId, k));
            var right = L.Create(Unsafe.Add(ref rMaxX, k));
            var bottom = L.Create(Unsafe.Add(ref rMinY, k));
            var top = L.Create(Unsafe.Add(ref rMaxY, k));
            var collides = L.Create(Unsafe.Add(ref rCollide, k));
            var kinds = L.Create(Unsafe.Add(ref rMeet, k));
            var body = L.Create(Unsafe.Add(ref rBody, k));
            for (var q = k + 1; ; q += L.Count)
            {
                var inX = L.LessOrEqual(L.Load(ref Unsafe.Add(ref rMinX, q)), right);
                var hit = inX & L.LessOrEqual(L.Load(ref Unsafe.Add(ref rMinY, q)), top) & L.GreaterOrEqual(L.Load(ref Unsafe.Add(ref rMaxY, q)), bottom);
                hit = L.AndNot(hit, L.SameBits(L.Load(ref Unsafe.Add(ref rLayer, q)) & collides, L.Zero));
                hit = L.AndNot(hit, L.SameBits(L.Load(ref Unsafe.Add(ref rKind, q)) & kinds, L.Zero));
                hit = L.AndNot(hit, L.SameBits(L.Load(ref Unsafe.Add(ref rBody, q)), body));
                var bits = L.Bits(hit);
                // The hits packed to the front without a branch per hit.
                // Piece numbers as float bits keep their order (as zero and positive floats), so Min and Max order the pair.
                var other = L.Load(ref Unsafe.Add(ref rId, q));
                L.Compress(L.Min(self, other), bits, ref Unsafe.Add(ref rLo, count));
                L.Compress(L.Max(self, other), bits, ref Unsafe.Add(ref rHi, count));
                count += BitOperations.PopCount((uint)bits);
                if (!L.All(inX)) break;
            }
        }
        _sweepLo = lo;
        _sweepHi = hi;
        return count;
    }

    /// <summary>Whether two pieces are a candidate pair: their grid boxes overlap and their layers, bodies and kinds meet.</summary>
    private static bool Meets(ref GridPiece a, in Aabb box, int collides, int kinds, ref GridPiece b) =>
        a.Body != b.Body && (collides & b.LayerBit) != 0 && ((kinds >> b.Kind) & 1) != 0 && box.Overlaps(b.Box);

    /// <summary>A piece moved after the grid was built; the next query rebuilds it.</summary>
    private void MarkMoved(Collider c) => _gridValid = false;
}
