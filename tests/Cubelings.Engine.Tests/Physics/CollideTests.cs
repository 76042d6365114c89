/*
 * Holds the quick routines for four-sided shapes to the general polygon routines, bit for bit.
 * Cases supplies one fixed list of box pairs, and the tests run it through contacts one pair at a
 * time, contacts for several pairs per call, and plain overlap checks. In each of these the
 * general path gives the expected result, and for contacts Bits turns the manifolds into text, so
 * that a mismatch shows both. The last test checks instead that a query box is built just like a
 * piece with the same pose.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Engine.Tests.Physics;

/// <summary>The four-sided fast paths of the exact shape tests give the same bits as the general polygon path.</summary>
public class CollideTests
{
    internal static Shape Box(Vector2 pos, Vector2 size, float degrees)
    {
        var s = default(Shape);
        var h = size * 0.5f;
        s.Kind = ShapeKind.Polygon;
        s.Count = 4;
        s.Local[0] = new Vector2(-h.X, -h.Y);
        s.Local[1] = new Vector2(h.X, -h.Y);
        s.Local[2] = new Vector2(h.X, h.Y);
        s.Local[3] = new Vector2(-h.X, h.Y);
        // The local normals must be there before UpdateWorld, which makes the world normals from
        // them.
        s.ComputeLocalNormals();
        // SinCos gives the sine first, while UpdateWorld takes the cosine first.
        var (sin, cos) = MathF.SinCos(degrees * MathEx.Deg2Rad);
        s.UpdateWorld(pos, cos, sin);
        return s;
    }

    /// <summary>
    /// Floats are written as their raw bits, which tells 0 from -0 and leaves no tolerance. Both
    /// points are written even if Count is 1, so the second slot has to match too; after a miss the
    /// manifold is not looked at.
    /// </summary>
    private static string Bits(bool hit, in Manifold m)
    {
        if (!hit) return "none";
        static string F(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8");
        static string P(in ManifoldPoint p) => $"({F(p.Point.X)} {F(p.Point.Y)} {F(p.Separation)} #{p.Id:x})";
        return $"{m.Count}: n ({F(m.Normal.X)} {F(m.Normal.Y)}) {P(m.P0)} {P(m.P1)}";
    }

    /// <summary>Edge cases by hand (a at the origin), then seeded random pairs near each other.</summary>
    private static List<(Shape a, Shape b, float margin, string name)> Cases()
    {
        var list = new List<(Shape, Shape, float, string)>();
        void Add(string name, Vector2 sa, float ra, Vector2 pb, Vector2 sb, float rb, float margin = 0.02f) =>
            list.Add((Box(Vector2.Zero, sa, ra), Box(pb, sb, rb), margin, name));
        Add("resting, faces tie", Vector2.One, 0, new(0, 1), Vector2.One, 0);
        Add("resting, shifted", Vector2.One, 0, new(0.3f, 0.99f), Vector2.One, 0);
        // The gap here is 0.01, under the default margin of 0.02; in the next case it is 0.05,
        // over it.
        Add("inside the margin", Vector2.One, 0, new(0, 1.01f), Vector2.One, 0);
        Add("beyond the margin", Vector2.One, 0, new(0, 1.05f), Vector2.One, 0);
        // A unit box at 45 degrees reaches 0.707 down from its centre, so from 1.2 its corner
        // comes to 0.493, just under the face at 0.5.
        Add("corner into a face", Vector2.One, 0, new(0, 1.2f), Vector2.One, 45);
        Add("corners touching", Vector2.One, 0, new(1, 1), Vector2.One, 0);
        Add("same place", Vector2.One, 30, Vector2.Zero, Vector2.One, 30);
        Add("flat box", new(1, 0), 0, new(0.2f, 0.1f), new(0.5f, 0.5f), 10);
        Add("both flat, crossed", new(1, 0), 0, Vector2.Zero, new(1, 0), 90);
        Add("tiny inside big", new(2, 2), 15, new(0.1f, 0.2f), new(0.001f, 0.001f), 70);
        Add("narrow on wide, clipped both sides", new(3, 0.5f), 0, new(0, 0.49f), new(0.5f, 0.5f), 0);
        Add("wide on narrow, flipped", new(0.5f, 0.5f), 0, new(0, 0.49f), new(3, 0.5f), 0);
        Add("quarter turn", new(2, 0.3f), 90, new(0.4f, 0.2f), new(0.5f, 0.5f), 180);
        Add("negative angle", new(0.5f, 0.5f), -30, new(0.45f, 0.1f), new(0.5f, 0.5f), 200);
        Add("zero margin, touching", Vector2.One, 0, new(1, 0), Vector2.One, 0, 0f);
        // One seeded generator feeds all the random cases, so adding or moving a draw changes the
        // cases after it and may shift the hit counts that the tests bound.
        var rng = new SeededRandom(3);
        for (var i = 0; i < 600; i++)
        {
            var sa = new Vector2(rng.NextFloat(0.05f, 2f), rng.NextFloat(0.05f, 2f));
            var sb = new Vector2(rng.NextFloat(0.05f, 2f), rng.NextFloat(0.05f, 2f));
            var pb = new Vector2(rng.NextFloat(-1.5f, 1.5f), rng.NextFloat(-1.5f, 1.5f));
            // Every fourth pair square to each other, where faces tie.
            var ra = i % 4 == 0 ? 90f * rng.NextInt(0, 4) : rng.NextFloat(-180, 180);
            var rb = i % 4 == 0 ? 90f * rng.NextInt(0, 4) : rng.NextFloat(-180, 180);
            list.Add((Box(new Vector2(rng.NextFloat(-1, 1), rng.NextFloat(-1, 1)), sa, ra), Box(pb, sb, rb), rng.NextFloat(0f, 0.1f), "random " + i));
        }
        return list;
    }

    [Fact]
    public void Box_manifolds_match_the_general_path_one_pair_at_a_time()
    {
        var hits = 0;
        foreach (var (a0, b0, margin, name) in Cases())
        {
            // The copies are needed because loop variables cannot be passed by ref.
            var (a, b) = (a0, b0);
            var expected = Collide.PolygonContacts(ref a, ref b, margin, out var me);
            var actual = Collide.Contacts(ref a, ref b, margin, out var ma);
            Assert.True(Bits(expected, me) == Bits(actual, ma), $"{name}: {Bits(expected, me)} vs {Bits(actual, ma)}");
            if (expected) hits++;
        }
        Assert.InRange(hits, 200, 500); // the random pairs are a mix of contacts and misses
    }

    [Theory]
    [InlineData(8)]
    [InlineData(4)]
    [InlineData(1)]
    public void Box_manifolds_match_the_general_path_a_pair_per_lane(int width)
    {
        var cases = Cases();
        // Case i has its first box in row 2i and its second in row 2i + 1; the lane indexes below
        // count on that.
        var rows = new QuadRows[2 * cases.Count];
        for (var i = 0; i < cases.Count; i++)
        {
            var (sa, sb) = (cases[i].a, cases[i].b);
            // Flat boxes have to be accepted too, since the list holds some.
            Assert.True(Collide.WriteRows(ref sa, ref rows[2 * i]) && Collide.WriteRows(ref sb, ref rows[2 * i + 1]));
        }
        Span<int> a = stackalloc int[8];
        Span<int> b = stackalloc int[8];
        Span<float> margins = stackalloc float[8];
        // Neither result nor scratch is cleared between batches, so a hit has to overwrite its
        // whole manifold; anything left from an earlier batch would show in Bits.
        var result = new Manifold[8];
        var scratch = new float[Collide.ScratchFloats];
        // Batches of every size, so unused lanes are covered too.
        for (int start = 0, size = 1; start < cases.Count; start += size, size = size % width + 1)
        {
            // At width 4 the sizes run 1, 2, 3, 4, 1 and so on; the last batch starts at case 613
            // of 615 with size 3 and is cut to 2.
            var count = Math.Min(size, cases.Count - start);
            for (var k = 0; k < width; k++)
            {
                var c = k < count ? start + k : start; // unused lanes repeat the first pair
                a[k] = 2 * c;
                b[k] = 2 * c + 1;
                margins[k] = cases[c].margin;
            }
            var mask = width switch
            {
                8 => Collide.Quads<Float8>(rows, a, b, margins, count, result, scratch),
                4 => Collide.Quads<Float4>(rows, a, b, margins, count, result, scratch),
                _ => Collide.Quads<Float1>(rows, a, b, margins, count, result, scratch),
            };
            // Bit k answers for lane k, so with 2 pairs only bits 0 and 1 may be set. A pair
            // repeated in an unused lane must not report a hit.
            Assert.Equal(0u, mask >> count);
            for (var k = 0; k < count; k++)
            {
                var (sa, sb, margin, name) = cases[start + k];
                var expected = Collide.PolygonContacts(ref sa, ref sb, margin, out var me);
                var actual = (mask & (1u << k)) != 0;
                Assert.True(Bits(expected, me) == Bits(actual, result[k]), $"{name}: {Bits(expected, me)} vs {Bits(actual, result[k])}");
            }
        }
    }

    [Fact]
    public void Box_overlaps_match_the_general_test_for_pieces_and_query_boxes()
    {
        var hits = 0;
        var rows = default(QuadRows);
        foreach (var (a0, b0, _, name) in Cases())
        {
            var (a, b) = (a0, b0);
            var expected = Collide.PolygonsOverlapGeneral(ref a, ref b);
            Assert.True(expected == Collide.Overlaps(ref a, ref b), name);
            Assert.True(expected == Collide.Overlaps(ref b, ref a), name + ", swapped");
            var q = new QueryShape { Kind = ShapeKind.Polygon };
            // The query takes over the piece's world corners and normals as they are, without a
            // pose of its own. Its rows are filled only after this check, for the one that
            // compares rows.
            for (var i = 0; i < 4; i++) (q.World[i], q.Normals[i]) = (a.World[i], a.Normals[i]);
            Assert.True(expected == Collide.Overlaps(ref q, ref b), name + ", as a query");
            if (Collide.WriteRows(ref a, ref q.Rows) && Collide.WriteRows(ref b, ref rows))
                Assert.True(expected == Collide.QuadsOverlap(ref q.Rows, ref rows), name + ", by rows");
            if (expected) hits++;
        }
        Assert.InRange(hits, 200, 500);
    }

    [Theory]
    [InlineData(0f, 0f, 1.5f, 1.5f, 0f)]
    [InlineData(3.25f, -7.5f, 1.5f, 1.5f, 37.3f)]
    [InlineData(-12f, 4f, 2f, 0.5f, -123.4f)]
    [InlineData(1f, 1f, -2f, 1f, 90f)]      // a negative size counts as its size
    [InlineData(1f, 1f, 3f, 0f, 45f)]       // flat: a segment with the box's axes as normals
    [InlineData(5f, 5f, 1f, 1f, 1e9f)]      // far beyond a turn
    [InlineData(5f, 5f, 1f, 1f, float.NaN)] // a bad angle is no turn
    public void Query_boxes_are_built_as_a_piece_with_that_pose_would_be(float x, float y, float w, float h, float angle)
    {
        var q = PhysicsWorld.BoxShape(new Vector2(x, y), new Vector2(w, h), angle);
        // The way a piece is made: local corners and axis normals, turned and moved by its pose.
        var s = default(Shape);
        var half = new Vector2(MathF.Abs(w), MathF.Abs(h)) * 0.5f;
        // The normals are written out rather than worked out from the corners, since a flat box
        // such as 3 by 0 has edges of no length, which give no direction.
        s.Kind = ShapeKind.Polygon;
        s.Count = 4;
        (s.Local[0], s.Local[1], s.Local[2], s.Local[3]) = (-half, new(half.X, -half.Y), half, new(-half.X, half.Y));
        (s.LocalNormals[0], s.LocalNormals[1], s.LocalNormals[2], s.LocalNormals[3]) = (new(0, -1), new(1, 0), new(0, 1), new(-1, 0));
        // NaN and infinity become 0 degrees, while 1e9 is finite and is turned as given.
        var (sin, cos) = MathF.SinCos(float.IsFinite(angle) ? angle * MathEx.Deg2Rad : 0f);
        s.UpdateWorld(new Vector2(x, y), cos, sin);
        static string F(Vector2 v) => $"{BitConverter.SingleToInt32Bits(v.X):x8} {BitConverter.SingleToInt32Bits(v.Y):x8}";
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(F(s.World[i]), F(q.World[i]));
            Assert.Equal(F(s.Normals[i]), F(q.Normals[i]));
        }
        Assert.Equal(F(s.Bounds.Min) + F(s.Bounds.Max), F(q.Bounds.Min) + F(q.Bounds.Max));
        var piece = default(QuadRows);
        Assert.True(Collide.WriteRows(ref s, ref piece));
        for (var i = 0; i < 16; i++) Assert.Equal(BitConverter.SingleToInt32Bits(piece[i]), BitConverter.SingleToInt32Bits(q.Rows[i]));
    }
}
