using System.Numerics;

namespace Cubelings.Game;

/// <summary>
/// Ear-clipping triangulation of one closed outline (the last point joins the first). Built per
/// triangulation; the output runs clockwise, last ear first.
/// </summary>
public sealed class Triangulator
{
    public readonly List<Vector2> m_points;

    public Triangulator(Vector2[] points) => m_points = [.. points];

    /// <summary>Corner indexes into the points given, three per triangle; empty for fewer than 3 points.</summary>
    public int[] Triangulate()
    {
        var indices = new List<int>();
        var n = m_points.Count;
        if (n < 3) return [.. indices];

        // The work list always runs counter-clockwise.
        var V = new int[n];
        if (Area() > 0)
            for (var i = 0; i < n; i++) V[i] = i;
        else
            for (var i = 0; i < n; i++) V[i] = n - 1 - i;

        var nv = n;
        var count = 2 * nv;
        for (var v = nv - 1; nv > 2;)
        {
            // A bad outline (crossing, collinear) finds no ear: stop rather than loop forever.
            if (count <= 0) break;
            count--;

            var u = v;
            if (nv <= u) u = 0;
            v = u + 1;
            if (nv <= v) v = 0;
            var w = v + 1;
            if (nv <= w) w = 0;

            if (Snip(u, v, w, nv, V))
            {
                indices.Add(V[u]);
                indices.Add(V[v]);
                indices.Add(V[w]);
                for (int s = v, t = v + 1; t < nv; s++, t++) V[s] = V[t];
                nv--;
                count = 2 * nv;
            }
        }

        indices.Reverse();
        return [.. indices];
    }

    /// <summary>The signed area: positive when the points run counter-clockwise (x right, y up).</summary>
    public float Area()
    {
        var n = m_points.Count;
        var a = 0f;
        for (int p = n - 1, q = 0; q < n; p = q++)
        {
            var pv = m_points[p];
            var qv = m_points[q];
            a += pv.X * qv.Y - qv.X * pv.Y;
        }
        return a * 0.5f;
    }

    /// <summary>Whether the corner (u, v, w) of the first <paramref name="n"/> entries of <paramref name="V"/> is an ear.</summary>
    public bool Snip(int u, int v, int w, int n, int[] V)
    {
        var A = m_points[V[u]];
        var B = m_points[V[v]];
        var C = m_points[V[w]];
        if ((B.X - A.X) * (C.Y - A.Y) - (B.Y - A.Y) * (C.X - A.X) < float.Epsilon) return false;
        for (var p = 0; p < n; p++)
        {
            if (p == u || p == v || p == w) continue;
            if (InsideTriangle(A, B, C, m_points[V[p]])) return false;
        }
        return true;
    }

    /// <summary>Whether P lies inside the triangle A, B, C or on its edges.</summary>
    public bool InsideTriangle(Vector2 A, Vector2 B, Vector2 C, Vector2 P)
    {
        var a = C - B;
        var b = A - C;
        var c = B - A;
        var ap = P - A;
        var bp = P - B;
        var cp = P - C;
        if (a.X * bp.Y - a.Y * bp.X < 0f) return false;
        return c.X * ap.Y - c.Y * ap.X >= 0f && b.X * cp.Y - b.Y * cp.X >= 0f;
    }
}
