/*
 * Tests the geometry behind the filled arena shapes: Triangulator turns an outline into triangle
 * indexes, and Fill2DPolygon uses the points of a LineShape to keep a mesh filled. Outlines are
 * written as flat number lists that V pairs into points, and SignedArea tells which way a
 * resulting triangle turns. The last test runs a fill in a headless host and counts its builds
 * across frames.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game.Tests.Battle;

public class GeometryTests
{
    /// <summary>
    /// Takes x and y in turn: V(0, 0, 1, 0) gives (0, 0) and (1, 0). An odd number at the end is
    /// dropped by the integer division.
    /// </summary>
    private static Vector2[] V(params float[] xy) => [.. Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1]))];

    /// <summary>
    /// Positive when the corners run counterclockwise: (0, 0), (1, 0), (1, 1) gives (1 × 1 - 0 × 1)
    /// / 2 = 0.5. Swapping two corners flips the sign.
    /// </summary>
    private static float SignedArea(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2;

    [Theory]
    [InlineData(new float[] { 0, 0, 1, 0, 1, 1, 0, 1 }, new[] { 3, 2, 1, 1, 0, 3 })]
    [InlineData(new float[] { 0, 0, 0, 1, 1, 1, 1, 0 }, null)] // clockwise: two triangles as well
    [InlineData(new float[] { }, new int[0])]
    [InlineData(new float[] { 0, 0, 1, 1 }, new int[0])]
    [InlineData(new float[] { 0, 0, 1, 1, 2, 2 }, new int[0])] // collinear: the fail-safe ends it
    public void Triangulation(float[] xy, int[]? expected)
    {
        var points = V(xy);
        var triangles = new Triangulator(points).Triangulate();
        // A null expectation leaves the index order open and asks only for two triangles, that is
        // six indexes.
        if (expected is not null) Assert.Equal(expected, triangles);
        else Assert.Equal(6, triangles.Length);
        // Each triangle comes clockwise.
        for (var t = 0; t < triangles.Length; t += 3)
            Assert.True(SignedArea(points[triangles[t]], points[triangles[t + 1]], points[triangles[t + 2]]) < 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AConcaveOutlineIsCoveredExactly(bool clockwise)
    {
        // A comb: three teeth, seven reflex-free ears and three notches.
        var outline = V(0, 0, 7, 0, 7, 4, 6, 4, 6, 1, 5, 1, 5, 4, 4, 4, 4, 1, 3, 1, 3, 4, 2, 4, 2, 1, 1, 1, 1, 4, 0, 4);
        if (clockwise) Array.Reverse(outline);
        var tri = new Triangulator(outline);
        var triangles = tri.Triangulate();
        // A simple outline of n points splits into n - 2 triangles: 16 points here give 14
        // triangles and 42 indexes.
        Assert.Equal(3 * (outline.Length - 2), triangles.Length);
        var sum = 0f;
        for (var t = 0; t < triangles.Length; t += 3)
        {
            var (a, b, c) = (outline[triangles[t]], outline[triangles[t + 1]], outline[triangles[t + 2]]);
            // Clockwise triangles have a negative area, so the minus makes each one add to the
            // sum. Overlaps would push the sum above the outline's area, and gaps would leave it
            // below.
            sum += -SignedArea(a, b, c);
            Assert.True(ArenaCheck.Inside(outline, (a + b + c) / 3), "a triangle lies outside the outline");
        }
        Assert.Equal(MathF.Abs(tri.Area()), sum, 4);
        // A 7 by 4 block less three notches of 1 by 3: 28 - 9 = 19.
        Assert.Equal(7 * 4 - 3 * 3, MathF.Abs(tri.Area()), 4);
    }

    [Fact]
    public void InsideTriangleCountsEdgesAndCorners()
    {
        // An empty outline will do, since the corners are passed in with each call.
        var t = new Triangulator([]);
        Vector2 a = new(0, 0), b = new(2, 0), c = new(0, 2);
        Assert.True(t.InsideTriangle(a, b, c, new(0.5f, 0.5f)));
        Assert.True(t.InsideTriangle(a, b, c, new(1, 0)));
        Assert.True(t.InsideTriangle(a, b, c, c));
        Assert.False(t.InsideTriangle(a, b, c, new(1.5f, 1.5f)));
    }

    [Fact]
    public void TheFillFollowsItsOutlineAndSkipsUnchangedFrames()
    {
        var host = new HeadlessHost(1, frameSeconds: 0.02f);
        var rt = host.Runtime;
        var o = rt.CreateObject("Shape");
        // Hidden while it is wired, so the fill has its line and material by the time it is shown.
        o.Shown = false;
        var line = o.AddComponent<LineShape>();
        line.SetPositions(V(0, 0, 1, 0, 1, 1, 0, 1));
        var fill = o.AddComponent<Fill2DPolygon>();
        fill.lineRenderer = line;
        fill.fillMaterial = new Material { Color = Color.Red };
        o.Shown = true;
        host.Step();
        host.Step();
        var mesh = fill.meshRenderer!;
        Assert.Same(mesh, o.GetComponent<MeshShape>());
        Assert.Equal(Color.Red, mesh.Color);
        Assert.Equal([3, 2, 1, 1, 0, 3], mesh.Triangles);
        Assert.Equal(1, fill.Builds);

        // A changed outline is filled in the same frame, as a fresh build would fill it.
        line.SetPositions(V(0, 0, 2, 0, 2, 2, 1, 1, 0, 2));
        host.Step();
        Assert.Equal(2, fill.Builds);
        Assert.Equal(new Triangulator(V(0, 0, 2, 0, 2, 2, 1, 1, 0, 2)).Triangulate(), mesh.Triangles);
        Assert.Equal(5, mesh.Vertices.Count);
        host.Step();
        Assert.Equal(2, fill.Builds);

        // Two points enclose nothing, so the mesh must be emptied and not keep the triangles of
        // the last outline.
        line.SetPositions(V(0, 0, 1, 1));
        host.Step();
        Assert.Empty(mesh.Triangles);
        fill.SetMaterial(new Material { Color = Color.Blue });
        Assert.Equal(Color.Blue, mesh.Color);
    }
}
