using System.Numerics;

namespace Cubelings.Engine;

/// <summary>The broadphase: a hashed uniform grid rebuilt each step; pieces spanning many cells go in a short list of their own.</summary>
public sealed partial class PhysicsWorld
{
    private const int MaxCellsPerProxy = 64;

    private float _cellSize = 1f;
    private bool _gridValid;
    private int[] _head = new int[256];
    private int _bucketMask = 255;
    private GridEntry[] _entries = new GridEntry[256];
    private int _entCount;
    private int[] _big = new int[16];
    private int _bigCount;

    private static int Hash(int cx, int cy, int mask) => ((cx * 92837111) ^ (cy * 689287499)) & mask;

    private void CellRange(in Aabb box, out int x0, out int y0, out int x1, out int y1)
    {
        var inv = 1f / _cellSize;
        x0 = FloorToCell(box.Min.X * inv);
        y0 = FloorToCell(box.Min.Y * inv);
        x1 = FloorToCell(box.Max.X * inv);
        y1 = FloorToCell(box.Max.Y * inv);
    }

    private static int FloorToCell(float v)
    {
        if (!(v > -1e9f)) return -1_000_000_000;
        if (v > 1e9f) return 1_000_000_000;
        return (int)MathF.Floor(v);
    }

    /// <summary>Fills the grid with every live proxy's grid box; with <paramref name="findPairs"/>, also collects the candidate pairs.</summary>
    private void BuildGrid(bool findPairs)
    {
        var buckets = 256;
        while (buckets < _proxyCount * 4) buckets <<= 1;
        if (_head.Length != buckets) _head = new int[buckets];
        _bucketMask = buckets - 1;
        Array.Fill(_head, -1);
        _entCount = 0;
        _bigCount = 0;
        _pairCount = 0;

        for (var i = 0; i < _proxyCount; i++)
        {
            ref var info = ref _info[i];
            if (!findPairs) info.GridBox = _shapes[i].Bounds;
            CellRange(info.GridBox, out var x0, out var y0, out var x1, out var y1);
            info.CellX0 = x0;
            info.CellY0 = y0;
            var cells = ((long)x1 - x0 + 1) * ((long)y1 - y0 + 1);
            if (cells > MaxCellsPerProxy)
            {
                info.Big = true;
                if (_bigCount == _big.Length) Array.Resize(ref _big, _bigCount * 2);
                _big[_bigCount++] = i;
                continue;
            }
            info.Big = false;
            for (var cy = y0; cy <= y1; cy++)
            {
                for (var cx = x0; cx <= x1; cx++)
                {
                    var bucket = Hash(cx, cy, _bucketMask);
                    if (findPairs)
                    {
                        for (var e = _head[bucket]; e >= 0;)
                        {
                            ref var entry = ref _entries[e];
                            e = entry.Next;
                            if (entry.Cx != cx || entry.Cy != cy) continue;
                            var j = entry.Proxy;
                            ref var other = ref _info[j];
                            // Report a pair only in the first cell both share.
                            if (Math.Max(other.CellX0, x0) != cx || Math.Max(other.CellY0, y0) != cy) continue;
                            if (!PairAllowed(ref other, ref info) || !other.GridBox.Overlaps(info.GridBox)) continue;
                            AddPair(j, i);
                        }
                    }
                    if (_entCount == _entries.Length) Array.Resize(ref _entries, _entCount * 2);
                    _entries[_entCount] = new GridEntry { Next = _head[bucket], Proxy = i, Cx = cx, Cy = cy };
                    _head[bucket] = _entCount++;
                }
            }
        }

        if (findPairs)
        {
            for (var k = 0; k < _bigCount; k++)
            {
                var i = _big[k];
                ref var big = ref _info[i];
                for (var j = 0; j < _proxyCount; j++)
                {
                    if (j == i) continue;
                    ref var other = ref _info[j];
                    if (other.Big && j > i) continue; // big pairs once
                    if (!PairAllowed(ref other, ref big) || !other.GridBox.Overlaps(big.GridBox)) continue;
                    AddPair(Math.Min(i, j), Math.Max(i, j));
                }
            }
        }
        _gridValid = true;
    }

    private struct GridEntry
    {
        public int Next;
        public int Proxy;
        public int Cx;
        public int Cy;
    }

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

    /// <summary>A piece moved after the grid was built: add entries for the cells it now covers (old entries stay; queries drop repeats).</summary>
    private void MarkMoved(Collider c)
    {
        if (!_gridValid) return;
        for (var p = c.ProxyStart; p < c.ProxyStart + c.ProxyCount; p++) Reinsert(p);
    }

    private void Reinsert(int p)
    {
        if (!_gridValid) return;
        ref var info = ref _info[p];
        if (info.Big) return; // the big list is tested by every query anyway
        var box = _shapes[p].Bounds;
        CellRange(box, out var x0, out var y0, out var x1, out var y1);
        if (((long)x1 - x0 + 1) * ((long)y1 - y0 + 1) > MaxCellsPerProxy)
        {
            info.Big = true;
            if (_bigCount == _big.Length) Array.Resize(ref _big, _bigCount * 2);
            _big[_bigCount++] = p;
            return;
        }
        for (var cy = y0; cy <= y1; cy++)
        {
            for (var cx = x0; cx <= x1; cx++)
            {
                var bucket = Hash(cx, cy, _bucketMask);
                if (_entCount == _entries.Length) Array.Resize(ref _entries, _entCount * 2);
                _entries[_entCount] = new GridEntry { Next = _head[bucket], Proxy = p, Cx = cx, Cy = cy };
                _head[bucket] = _entCount++;
            }
        }
        if (_entCount > 16 * Math.Max(_proxyCount, 64)) _gridValid = false; // long stale chains: rebuild at the next query
    }
}
