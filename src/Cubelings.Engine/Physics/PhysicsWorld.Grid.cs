using System.Numerics;

namespace Cubelings.Engine;

/// <summary>The broadphase: a hashed uniform grid rebuilt each step; pieces spanning many cells go in a short list of their own.</summary>
public sealed partial class PhysicsWorld
{
    private const int MaxCellsPerProxy = 64;

    private float _cellSize = 1f;
    private bool _gridValid;
    private int _bucketMask = 255;
    private int[] _bucketStart = new int[257];
    private GridEntry[] _raw = new GridEntry[256];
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

    /// <summary>
    /// Buckets every live piece by the cells its grid box covers (entries of one bucket stored
    /// together, in piece order). With <paramref name="findPairs"/> the grid boxes are the swept
    /// ones set by the step and the candidate pairs are collected; otherwise the current bounds.
    /// </summary>
    private void BuildGrid(bool findPairs)
    {
        var buckets = 256;
        while (buckets < _proxyCount * 4) buckets <<= 1;
        if (_bucketStart.Length != buckets + 1) _bucketStart = new int[buckets + 1];
        _bucketMask = buckets - 1;
        Array.Clear(_bucketStart);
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
                    if (_entCount == _raw.Length) Array.Resize(ref _raw, _entCount * 2);
                    _raw[_entCount++] = new GridEntry { Bucket = bucket, Proxy = i, Cx = cx, Cy = cy };
                    _bucketStart[bucket + 1]++;
                }
            }
        }
        for (var b = 0; b < buckets; b++) _bucketStart[b + 1] += _bucketStart[b];
        if (_entries.Length < _entCount) _entries = new GridEntry[_raw.Length];
        // Stable scatter: a bucket's entries keep piece order. _bucketStart[b] ends as the start of b + 1.
        for (var e = 0; e < _entCount; e++)
        {
            ref var r = ref _raw[e];
            _entries[_bucketStart[r.Bucket]++] = r;
        }
        for (var b = buckets; b > 0; b--) _bucketStart[b] = _bucketStart[b - 1];
        _bucketStart[0] = 0;

        if (findPairs)
        {
            for (var b = 0; b < buckets; b++)
            {
                var from = _bucketStart[b];
                var to = _bucketStart[b + 1];
                for (var e1 = from; e1 < to; e1++)
                {
                    ref var a = ref _entries[e1];
                    for (var e2 = e1 + 1; e2 < to; e2++)
                    {
                        ref var c = ref _entries[e2];
                        if (c.Cx != a.Cx || c.Cy != a.Cy || c.Proxy == a.Proxy) continue;
                        ref var ia = ref _info[a.Proxy];
                        ref var ib = ref _info[c.Proxy];
                        // Report a pair only in the first cell both share.
                        if (Math.Max(ia.CellX0, ib.CellX0) != a.Cx || Math.Max(ia.CellY0, ib.CellY0) != a.Cy) continue;
                        if (!PairAllowed(ref ia, ref ib) || !ia.GridBox.Overlaps(ib.GridBox)) continue;
                        AddPair(a.Proxy, c.Proxy);
                    }
                }
            }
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

    /// <summary>A piece moved after the grid was built; the next query rebuilds it.</summary>
    private void MarkMoved(Collider c) => _gridValid = false;

    private struct GridEntry
    {
        public int Bucket;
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
}
