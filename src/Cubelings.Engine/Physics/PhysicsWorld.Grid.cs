namespace Cubelings.Engine;

/// <summary>
/// The broadphase: a dense uniform grid over the live pieces, rebuilt each step (one flat array of
/// cell starts, pieces bucketed by counting sort); pieces spanning many cells go in a short list of
/// their own. A world spread too wide for the grid gets coarser cells, never a larger array.
/// </summary>
public sealed partial class PhysicsWorld
{
    private const int MaxCellsPerProxy = 64;

    private float _cellSize = 1f;
    private bool _gridValid;

    // Grid: cell (x, y) holds _cellItems[_cellStart[x + y * _gridW] .. _cellStart[x + y * _gridW + 1]).
    private float _gridInv = 1f;
    private float _gridX0;
    private float _gridY0;
    private int _gridW;
    private int _gridH;
    private int[] _cellStart = new int[2];
    private int[] _cellItems = new int[256];

    // Per piece: its grid box (swept over the step, or its bounds), its cell range, whether it is big.
    private Aabb[] _gridBox = new Aabb[64];
    private int[] _cx0 = new int[64];
    private int[] _cy0 = new int[64];
    private int[] _cx1 = new int[64];
    private int[] _cy1 = new int[64];
    private int[] _big = new int[16];
    private int _bigCount;
    private int _gridLayers; // the layer bits of the pieces in the grid

    private void EnsureGridCapacity(int count)
    {
        if (_gridBox.Length >= count) return;
        var cap = Math.Max(count, _gridBox.Length * 2);
        Array.Resize(ref _gridBox, cap);
        Array.Resize(ref _cx0, cap);
        Array.Resize(ref _cy0, cap);
        Array.Resize(ref _cx1, cap);
        Array.Resize(ref _cy1, cap);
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

    /// <summary>
    /// Buckets every live piece by the cells its grid box covers (each cell's pieces in piece
    /// order). With <paramref name="findPairs"/> the grid boxes are the swept ones set by the step
    /// and the candidate pairs are collected, in ascending (lower piece, higher piece) order;
    /// otherwise the grid boxes are the current bounds.
    /// </summary>
    private void BuildGrid(bool findPairs)
    {
        var n = _proxyCount;
        EnsureGridCapacity(n);
        var boxes = _gridBox;
        _bigCount = 0;
        _pairCount = 0;

        // Which pieces are big (at the configured cell size), and the extent of the others.
        var inv = 1f / _cellSize;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var cx0 = _cx0;
        var layers = 0;
        for (var i = 0; i < n; i++)
        {
            if (!findPairs) boxes[i] = _bounds[i];
            ref var box = ref boxes[i];
            var w = (long)FloorToCell(box.Max.X * inv) - FloorToCell(box.Min.X * inv) + 1;
            var h = (long)FloorToCell(box.Max.Y * inv) - FloorToCell(box.Min.Y * inv) + 1;
            if (!(w * h <= MaxCellsPerProxy) || !float.IsFinite(box.Min.X + box.Min.Y + box.Max.X + box.Max.Y))
            {
                if (_bigCount == _big.Length) Array.Resize(ref _big, _bigCount * 2);
                _big[_bigCount++] = i;
                cx0[i] = -1;
                continue;
            }
            cx0[i] = 0;
            layers |= _layerBit[i];
            minX = MathF.Min(minX, box.Min.X);
            minY = MathF.Min(minY, box.Min.Y);
            maxX = MathF.Max(maxX, box.Max.X);
            maxY = MathF.Max(maxY, box.Max.Y);
        }

        // Grid extent; cells double in size until the grid has no more cells than a few per piece.
        var cell = _cellSize;
        long gw = 0, gh = 0;
        if (minX <= maxX)
        {
            var limit = Math.Max(1024, 4L * n);
            while (true)
            {
                gw = (long)MathF.Floor((maxX - minX) / cell) + 1;
                gh = (long)MathF.Floor((maxY - minY) / cell) + 1;
                if (gw * gh <= limit) break;
                cell *= 2f;
            }
        }
        _gridInv = 1f / cell;
        _gridX0 = minX <= maxX ? minX : 0f;
        _gridY0 = minX <= maxX ? minY : 0f;
        _gridW = (int)gw;
        _gridH = (int)gh;
        var cells = _gridW * _gridH;
        if (_cellStart.Length < cells + 1) _cellStart = new int[Math.Max(cells + 1, _cellStart.Length * 2)];
        var start = _cellStart;
        Array.Clear(start, 0, cells + 1);

        // Count, prefix, scatter (in piece order, so each cell lists its pieces ascending).
        var cy0 = _cy0;
        var cx1 = _cx1;
        var cy1 = _cy1;
        var gridW = _gridW;
        var entries = 0;
        for (var i = 0; i < n; i++)
        {
            if (cx0[i] < 0) continue;
            GridRange(boxes[i], out var x0, out var y0, out var x1, out var y1);
            cx0[i] = x0;
            cy0[i] = y0;
            cx1[i] = x1;
            cy1[i] = y1;
            for (var y = y0; y <= y1; y++)
            {
                var row = y * gridW;
                for (var x = x0; x <= x1; x++) start[row + x + 1]++;
            }
            entries += (x1 - x0 + 1) * (y1 - y0 + 1);
        }
        for (var c = 0; c < cells; c++) start[c + 1] += start[c];
        if (_cellItems.Length < entries) _cellItems = new int[Math.Max(entries, _cellItems.Length * 2)];
        var items = _cellItems;
        for (var i = 0; i < n; i++)
        {
            if (cx0[i] < 0) continue;
            for (var y = cy0[i]; y <= cy1[i]; y++)
            {
                var row = y * gridW;
                for (var x = cx0[i]; x <= cx1[i]; x++) items[start[row + x]++] = i;
            }
        }
        // start[c] now holds the end of cell c: shift back so it is the start again.
        for (var c = cells; c > 0; c--) start[c] = start[c - 1];
        start[0] = 0;
        _gridValid = true;
        _gridLayers = layers;
        _layerGridValid = false;
        if (!findPairs) return;

        // Pairs, piece by piece: each piece meets the higher pieces in its cells (a pair is reported
        // in the first cell both share) and the big pieces, then its run of pairs is sorted.
        var info = _info;
        for (var i = 0; i < n; i++)
        {
            var runStart = _pairCount;
            ref var ia = ref info[i];
            if (cx0[i] >= 0)
            {
                var ax0 = cx0[i];
                var ay0 = cy0[i];
                for (var y = ay0; y <= cy1[i]; y++)
                {
                    var row = y * gridW;
                    for (var x = ax0; x <= cx1[i]; x++)
                    {
                        var c = row + x;
                        var to = start[c + 1];
                        for (var e = to - 1; e >= start[c]; e--)
                        {
                            var j = items[e];
                            if (j <= i) break;
                            if (Math.Max(ax0, cx0[j]) != x || Math.Max(ay0, cy0[j]) != y) continue;
                            ref var ib = ref info[j];
                            if (!PairAllowed(ref ia, ref ib) || !boxes[i].Overlaps(boxes[j])) continue;
                            AddPair(i, j);
                        }
                    }
                }
                for (var k = 0; k < _bigCount; k++)
                {
                    var j = _big[k];
                    if (j <= i) continue;
                    if (!PairAllowed(ref ia, ref info[j]) || !boxes[i].Overlaps(boxes[j])) continue;
                    AddPair(i, j);
                }
            }
            else
            {
                for (var j = i + 1; j < n; j++)
                {
                    if (!PairAllowed(ref ia, ref info[j]) || !boxes[i].Overlaps(boxes[j])) continue;
                    AddPair(i, j);
                }
            }
            // Insertion sort of this piece's partners (a handful).
            var pairs = _pairs;
            for (var k = runStart + 1; k < _pairCount; k++)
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
        }
    }

    /// <summary>A piece moved after the grid was built; the next query rebuilds it.</summary>
    private void MarkMoved(Collider c) => _gridValid = false;

    private bool PairAllowed(ref ProxyInfo a, ref ProxyInfo b)
    {
        if (a.Body == b.Body) return false; // one body, or both without a moving body
        if ((_layerMatrix[a.Layer] & (1 << b.Layer)) == 0) return false;
        if (a.Trigger || b.Trigger) return !(a.Trigger && b.Trigger);
        return a.Dynamic || b.Dynamic;
    }

    private void AddPair(int a, int b)
    {
        if (_pairCount == _pairs.Length) Array.Resize(ref _pairs, _pairCount * 2);
        _pairs[_pairCount++] = ((ulong)(uint)a << 32) | (uint)b;
    }
}
