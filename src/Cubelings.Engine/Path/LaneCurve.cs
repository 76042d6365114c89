using System.Numerics;

namespace Cubelings.Engine;

/// <summary>
/// A smooth curve through control points: a centripetal Catmull-Rom spline (α = 0.5, so it makes
/// no loops or cusps between close points), with mirrored end points so it starts at the first
/// point and ends at the last. It is addressed by a fraction of its length: a table of 32 samples
/// per segment holds the cumulative chord length; fraction f stands for the point at arc length
/// f·Length, exact at the samples and linear in the curve parameter between them (the table's
/// length is within 0.1% of the true arc length for lane-like curves).
/// </summary>
public sealed class LaneCurve
{
    public const int SamplesPerSegment = 32;

    private readonly Vector2[] _points;
    private readonly Segment[] _segments;
    private readonly float[] _cumulative;
    private readonly Vector2[] _samples;

    // A segment's four control points relative to its start and its knots: fixed by the points,
    // so a projection's many evaluations skip the square roots.
    private readonly record struct Segment(Vector2 Origin, Vector2 P0, Vector2 P2, Vector2 P3, float T1, float T2, float T3);

    public LaneCurve(IReadOnlyList<Vector2> points)
    {
        var clean = new List<Vector2>(points.Count);
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
            if (clean.Count > 0 && Vector2.DistanceSquared(clean[^1], p) < 1e-12f) continue; // repeated point
            clean.Add(p);
        }
        _points = [.. clean];
        var segments = Math.Max(0, _points.Length - 1);
        _segments = new Segment[segments];
        for (var seg = 0; seg < segments; seg++) _segments[seg] = SegmentAt(seg);
        var n = segments * SamplesPerSegment + 1;
        _samples = new Vector2[Math.Max(1, n)];
        _cumulative = new float[Math.Max(1, n)];
        if (_points.Length == 0) return;
        _samples[0] = _points[0];
        for (var k = 1; k < n; k++)
        {
            _samples[k] = PointAt((float)k / SamplesPerSegment);
            _cumulative[k] = _cumulative[k - 1] + Vector2.Distance(_samples[k - 1], _samples[k]);
        }
        Length = _cumulative[^1];
    }

    /// <summary>Control points in use (non-finite and repeated points dropped).</summary>
    public IReadOnlyList<Vector2> Points => _points;

    public float Length { get; }

    private int Segments => Math.Max(0, _points.Length - 1);

    /// <summary>The point at a fraction of the length; fractions outside [0, 1] are clamped (NaN reads as 0).</summary>
    public Vector2 Evaluate(float fraction)
    {
        if (_points.Length == 0) return Vector2.Zero;
        if (_points.Length == 1 || Length <= 0f) return _points[0];
        var f = float.IsNaN(fraction) ? 0f : MathEx.Clamp01(fraction);
        if (f >= 1f) return _points[^1];
        var s = f * Length;
        // The last sample whose length is ≤ s.
        int lo = 0, hi = _cumulative.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (_cumulative[mid] <= s) lo = mid;
            else hi = mid;
        }
        var span = _cumulative[lo + 1] - _cumulative[lo];
        var local = span > 0 ? (s - _cumulative[lo]) / span : 0f;
        return PointAt((lo + local) / SamplesPerSegment);
    }

    /// <summary>
    /// The nearest point of the curve to <paramref name="world"/> and its fraction. The nearest
    /// sample chord is found over the whole curve (ties go to the first), then refined on the curve.
    /// </summary>
    public (Vector2 point, float fraction) Project(Vector2 world)
    {
        if (_points.Length == 0) return (Vector2.Zero, 0f);
        if (_points.Length == 1 || Length <= 0f) return (_points[0], 0f);
        var best = float.MaxValue;
        var bestK = 0;
        for (var k = 0; k + 1 < _samples.Length; k++)
        {
            var a = _samples[k];
            var e = _samples[k + 1] - a;
            var len2 = e.LengthSquared();
            var t = len2 > 0 ? MathEx.Clamp01(Vector2.Dot(world - a, e) / len2) : 0f;
            var d = Vector2.DistanceSquared(world, a + e * t);
            if (d < best)
            {
                best = d;
                bestK = k;
            }
        }
        // Golden-section search of the curve parameter around that chord.
        var max = (float)Segments;
        var lo = MathF.Max(0f, (bestK - 1f) / SamplesPerSegment);
        var hi = MathF.Min(max, (bestK + 2f) / SamplesPerSegment);
        const float g = 0.618034f;
        var x1 = hi - g * (hi - lo);
        var x2 = lo + g * (hi - lo);
        var f1 = Vector2.DistanceSquared(world, PointAt(x1));
        var f2 = Vector2.DistanceSquared(world, PointAt(x2));
        for (var i = 0; i < 40; i++)
        {
            if (f1 <= f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - g * (hi - lo);
                f1 = Vector2.DistanceSquared(world, PointAt(x1));
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + g * (hi - lo);
                f2 = Vector2.DistanceSquared(world, PointAt(x2));
            }
        }
        var u = f1 <= f2 ? x1 : x2;
        // Squared distances are flat at the minimum; finish with Gauss-Newton steps on the tangent.
        var uMin = MathF.Max(0f, (bestK - 1f) / SamplesPerSegment);
        var uMax = MathF.Min(max, (bestK + 2f) / SamplesPerSegment);
        const float h = 1e-3f;
        // The point at u, carried along rather than evaluated again.
        var at = PointAt(u);
        for (var i = 0; i < 3; i++)
        {
            var tangent = (PointAt(MathF.Min(uMax, u + h)) - PointAt(MathF.Max(uMin, u - h))) / (MathF.Min(uMax, u + h) - MathF.Max(uMin, u - h));
            var t2 = tangent.LengthSquared();
            if (!(t2 > 1e-12f)) break;
            var next = Math.Clamp(u + Vector2.Dot(world - at, tangent) / t2, uMin, uMax);
            var atNext = PointAt(next);
            if (Vector2.DistanceSquared(world, atNext) > Vector2.DistanceSquared(world, at) * (1f + 1e-6f)) break;
            u = next;
            at = atNext;
        }
        // The interval's ends count too (the refinement may not reach them exactly).
        var du = Vector2.DistanceSquared(world, at);
        var atLo = PointAt(uMin);
        if (Vector2.DistanceSquared(world, atLo) < du) return (atLo, FractionOfParameter(uMin));
        var atHi = PointAt(uMax);
        if (Vector2.DistanceSquared(world, atHi) < du) return (atHi, FractionOfParameter(uMax));
        return (at, FractionOfParameter(u));
    }

    /// <summary>The fraction of a curve parameter (segment index plus position within it), by the length table.</summary>
    public float FractionOfParameter(float u)
    {
        if (Length <= 0f) return 0f;
        var x = Math.Clamp(u, 0f, Segments) * SamplesPerSegment;
        var k = Math.Min((int)x, _cumulative.Length - 2);
        var s = _cumulative[k] + (x - k) * (_cumulative[k + 1] - _cumulative[k]);
        return MathEx.Clamp01(s / Length);
    }

    /// <summary>The curve at parameter u in [0, segments].</summary>
    public Vector2 PointAt(float u)
    {
        var n = _points.Length;
        if (n == 0) return Vector2.Zero;
        if (n == 1) return _points[0];
        var seg = Math.Clamp((int)MathF.Floor(u), 0, n - 2);
        var t = Math.Clamp(u - seg, 0f, 1f);
        var (origin, p0, p2, p3, t1, t2, t3) = _segments[seg];
        var p1 = Vector2.Zero;
        var t0 = 0f;
        var tt = t1 + (t2 - t1) * t;
        var a1 = ((t1 - tt) * p0 + (tt - t0) * p1) / (t1 - t0);
        var a2 = ((t2 - tt) * p1 + (tt - t1) * p2) / (t2 - t1);
        var a3 = ((t3 - tt) * p2 + (tt - t2) * p3) / (t3 - t2);
        var b1 = ((t2 - tt) * a1 + (tt - t0) * a2) / (t2 - t0);
        var b2 = ((t3 - tt) * a2 + (tt - t1) * a3) / (t3 - t1);
        return origin + ((t2 - tt) * b1 + (tt - t1) * b2) / (t2 - t1);
    }

    private Segment SegmentAt(int seg)
    {
        var n = _points.Length;
        // Work relative to the segment's start so far-away lanes keep their precision.
        var origin = _points[seg];
        var p1 = Vector2.Zero;
        var p2 = _points[seg + 1] - origin;
        var p0 = seg > 0 ? _points[seg - 1] - origin : -p2;
        var p3 = seg + 2 < n ? _points[seg + 2] - origin : 2f * p2;
        const float tiny = 1e-6f;
        var t0 = 0f;
        var t1 = t0 + MathF.Max(tiny, MathF.Sqrt(Vector2.Distance(p0, p1)));
        var t2 = t1 + MathF.Max(tiny, MathF.Sqrt(Vector2.Distance(p1, p2)));
        var t3 = t2 + MathF.Max(tiny, MathF.Sqrt(Vector2.Distance(p2, p3)));
        return new Segment(origin, p0, p2, p3, t1, t2, t3);
    }
}
