using System.Numerics;
using Cubelings.Engine;
using Cubelings.Testing;
using static Cubelings.Engine.Tests.Physics.PhysicsKit;

namespace Cubelings.Engine.Tests.Physics;

public class QueryTests
{
    private readonly HeadlessHost _host = TestKit.Host();
    private Runtime Rt => _host.Runtime;

    /// <summary>
    /// a: unit box at (0,0) layer 8; b: circle r 0.5 at (2,0) layer 9; c: box 1×1 at (0,2) turned 45° layer 8;
    /// d: static trigger box 2×0.5 at (-2,0) layer 10; e: edge chain (-3,-2)→(3,-2)→(3,3) layer 11.
    /// </summary>
    private void Scene()
    {
        Box(Rt, "a", Vector2.Zero, layer: 8);
        Circle(Rt, "b", new Vector2(2, 0), layer: 9);
        Box(Rt, "c", new Vector2(0, 2), rotation: 45f, layer: 8);
        Box(Rt, "d", new Vector2(-2, 0), new Vector2(2, 0.5f), body: null, layer: 10, trigger: true);
        var e = Wall(Rt, "e", new Vector2(-3, -2), new Vector2(3, -2), new Vector2(3, 3));
        e.Layer = 11;
    }

    public static TheoryData<float, float, float, float, float, int, string> Boxes => new()
    {
        // centre x, y, size x, y, angle, mask, expected names in order
        { 0, 0, 0.5f, 0.5f, 0, ~0, "a" },
        { 1, 0, 1.2f, 0.2f, 0, ~0, "a,b" },           // reaches a's face at 0.5 and b's at 1.5
        { 1, 0, 0.8f, 0.2f, 0, ~0, "" },              // 0.6..1.4 touches neither
        { 1, 0, 1.2f, 0.2f, 0, 1 << 9, "b" },         // mask keeps b only
        { 0, 1.15f, 0.2f, 0.2f, 0, ~0, "" },          // under c's lower corner (at y 2-0.707)
        { 0, 1.2f, 0.2f, 0.5f, 0, ~0, "c" },          // reaches up to 1.45
        { 0.424f, 1.576f, 1, 0.1f, 45, ~0, "" },      // a thin box lying 0.05 off c's lower right face
        { 0.424f, 1.576f, 1, 0.1f, -45, ~0, "c" },    // the same box turned across that face
        { -2, 0.5f, 0.5f, 0.6f, 0, ~0, "d" },         // triggers are found
        { 3, 0, 0.2f, 0.2f, 90, ~0, "e" },            // on the chain's second segment
        { 0, 0, 20, 20, 30, ~0, "a,b,c,d,e" },        // everything, in registration order
        { 0, 0, 20, 20, 30, (1 << 8) | (1 << 11), "a,c,e" },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Rotated_box_queries(float x, float y, float w, float h, float angle, int mask, string expected)
    {
        Scene();
        var results = new List<Collider>();
        Rt.Physics.OverlapBoxAll(new Vector2(x, y), new Vector2(w, h), angle, mask, results);
        Assert.Equal(expected, string.Join(",", results.Select(r => r.Object.Name)));
        var first = Rt.Physics.OverlapBox(new Vector2(x, y), new Vector2(w, h), angle, mask);
        Assert.Equal(expected.Split(',')[0], first?.Object.Name ?? "");
    }

    public static TheoryData<float, float, float, int, string> Circles => new()
    {
        { 1, 0, 0.5f, ~0, "a,b" },        // touching both counts
        { 1, 0, 0.49f, ~0, "" },
        { 0.9f, 0.9f, 0.2f, ~0, "" },     // off a's corner (0.5,0.5): distance 0.57
        { 0.9f, 0.9f, 0.6f, ~0, "a" },
        { 0.9f, 2f, 0.2f, ~0, "c" },      // at c's right corner (0.707, 2)
        { 2, 0, 0.1f, 1 << 8, "" },
        { -2, 0, 0.1f, 1 << 10, "d" },
        { 3.2f, 1, 0.25f, ~0, "e" },
    };

    [Theory]
    [MemberData(nameof(Circles))]
    public void Circle_queries(float x, float y, float r, int mask, string expected)
    {
        Scene();
        var results = new Collider[8];
        var n = Rt.Physics.OverlapCircleAll(new Vector2(x, y), r, mask, results);
        Assert.Equal(expected, string.Join(",", results.Take(n).Select(c => c.Object.Name)));
        Assert.Equal(expected.Split(',')[0], Rt.Physics.OverlapCircle(new Vector2(x, y), r, mask)?.Object.Name ?? "");
    }

    [Fact]
    public void Queries_see_transform_moves_scale_and_enable_at_once()
    {
        Scene();
        _host.Step();
        var a = Rt.Find("a")!;
        var found = new List<Collider>();
        a.Transform.Position = new Vector3(10, 10, 0);
        Assert.Equal("a", Rt.Physics.OverlapCircle(new Vector2(10, 10), 0.1f)?.Object.Name);
        Assert.Null(Rt.Physics.OverlapCircle(Vector2.Zero, 0.1f, 1 << 8));

        // Scale: a unit popping in at 0.2 has a small collider that grows.
        a.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1);
        Assert.Null(Rt.Physics.OverlapCircle(new Vector2(10.3f, 10), 0.05f));
        a.Transform.LocalScale = Vector3.One;
        Assert.NotNull(Rt.Physics.OverlapCircle(new Vector2(10.3f, 10), 0.05f));

        a.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.Equal(0, Rt.Physics.OverlapCircleAll(new Vector2(10, 10), 1, ~0, found));
        a.GetComponent<BoxCollider>()!.Enabled = true;
        a.Shown = false;
        Assert.Equal(0, Rt.Physics.OverlapCircleAll(new Vector2(10, 10), 1, ~0, found));
        a.Shown = true;
        Assert.Equal(1, Rt.Physics.OverlapCircleAll(new Vector2(10, 10), 1, ~0, found));
    }

    [Fact]
    public void Box_queries_see_where_the_step_moved_and_turned_a_box()
    {
        var a = Box(Rt, "a", Vector2.Zero, new Vector2(1, 0.2f));
        var body = a.GetComponent<Body>()!;
        body.Velocity = new Vector2(50, 0);
        body.AngularVelocity = 90f / Dt; // a quarter turn in one step
        _host.Step();
        var at = new Vector2(1, 0);
        Assert.Null(Rt.Physics.OverlapBox(Vector2.Zero, new Vector2(0.3f, 0.3f), 0));
        Assert.Equal("a", Rt.Physics.OverlapBox(at + new Vector2(0, 0.4f), new Vector2(0.1f, 0.1f), 30)?.Object.Name);
        Assert.Null(Rt.Physics.OverlapBox(at + new Vector2(0.4f, 0), new Vector2(0.1f, 0.1f), 30));
    }

    [Fact]
    public void Array_results_stop_at_the_buffer_length_in_order()
    {
        Scene();
        var results = new Collider[2];
        Assert.Equal(2, Rt.Physics.OverlapCircleAll(Vector2.Zero, 10, ~0, results));
        Assert.Equal(["a", "b"], results.Select(r => r.Object.Name));
    }

    [Fact]
    public void Hits_over_many_pieces_come_out_in_order_and_leave_nothing_behind()
    {
        // 200 boxes 0.5 wide, one unit apart: a query box from-0.25..to+0.25 finds exactly boxes from..to.
        for (var i = 0; i < 200; i++) Box(Rt, "o" + i, new Vector2(i, 0), new Vector2(0.5f, 0.5f), body: null);
        var found = new List<Collider>();
        var array = new Collider[3];
        foreach (var (from, to) in new[] { (0, 199), (70, 140), (130, 131), (63, 64), (127, 127) })
        {
            var center = new Vector2((from + to) * 0.5f, 0);
            var size = new Vector2(to - from + 0.5f, 0.2f);
            Rt.Physics.OverlapBoxAll(center, size, 0, ~0, found);
            Assert.Equal(Enumerable.Range(from, to - from + 1).Select(i => "o" + i), found.Select(c => c.Object.Name));
            Assert.Equal("o" + from, Rt.Physics.OverlapBox(center, size, 0)?.Object.Name);
            Assert.Equal(Math.Min(3, to - from + 1), Rt.Physics.OverlapBoxAll(center, size, 0, ~0, array));
            Assert.Equal("o" + from, array[0].Object.Name);
        }
        // A query that finds nothing empties the list; earlier hits do not come back.
        Rt.Physics.OverlapBoxAll(new Vector2(0.5f, 5), Vector2.One, 0, ~0, found);
        Assert.Empty(found);
        Rt.Physics.OverlapCircleAll(new Vector2(100, 0), 0.1f, ~0, found);
        Assert.Equal(["o100"], found.Select(c => c.Object.Name));
    }

    [Fact]
    public void Queries_do_not_allocate_once_warm()
    {
        Scene();
        _host.Step();
        var results = new List<Collider>(16);
        Assert.Equal(0, Allocations.LeastOf(4, () =>
        {
            for (var i = 0; i < 100; i++)
            {
                Rt.Physics.OverlapBoxAll(new Vector2(i * 0.01f, 0), new Vector2(3, 3), i, ~0, results);
                Rt.Physics.OverlapCircleAll(Vector2.Zero, 3, ~0, results);
                Rt.Physics.OverlapCircle(Vector2.Zero, 3);
            }
        }));
    }

    [Theory]
    [InlineData(2)] // few layers: queries on one layer walk that layer's own grid
    [InlineData(6)] // more layers than the query grid keeps apart: the shared part
    public void Layer_masked_queries_match_the_unmasked_ones_filtered(int layers)
    {
        var objects = new List<SceneObject>();
        for (var i = 0; i < 48; i++)
            objects.Add(Box(Rt, "o" + i, new Vector2(i % 8 * 0.7f, i / 8 * 0.7f), new Vector2(0.5f, 0.5f), layer: 8 + i % layers, rotation: i * 7f));
        _host.Step();
        var all = new List<Collider>();
        var some = new List<Collider>();
        void Check()
        {
            for (var q = 0; q < 20; q++)
            {
                var c = new Vector2(q % 5 * 1.1f, q / 5 * 1.1f);
                Rt.Physics.OverlapBoxAll(c, new Vector2(1.5f, 1.5f), q * 13f, ~0, all);
                for (var layer = 8; layer < 8 + layers; layer++)
                {
                    Rt.Physics.OverlapBoxAll(c, new Vector2(1.5f, 1.5f), q * 13f, 1 << layer, some);
                    Assert.Equal(all.Where(x => x.Object.Layer == layer), some);
                }
            }
        }
        Check();
        // Layers changed after the step: the next queries must see them.
        for (var i = 0; i < objects.Count; i += 3) objects[i].Layer = 8 + (i + 1) % layers;
        Check();
    }

    [Fact]
    public void Masked_queries_over_mixed_sizes_match_the_unmasked_ones_filtered()
    {
        // Small boxes and circles (one cell or two), blocks over several cells, a wall chain, a trigger
        // field over most of the grid (too big for it), on three layers; some move, some are moved by hand.
        var rng = new SeededRandom(11);
        var movers = new List<SceneObject>();
        for (var i = 0; i < 60; i++)
            movers.Add(Box(Rt, "box" + i, new Vector2(rng.NextFloat(-6, 6), rng.NextFloat(-6, 6)), new Vector2(0.5f, 0.5f), layer: 8 + i % 3, rotation: rng.NextFloat(0, 90), trigger: i % 7 == 0));
        for (var i = 0; i < 12; i++)
            movers.Add(Circle(Rt, "ball" + i, new Vector2(rng.NextFloat(-6, 6), rng.NextFloat(-6, 6)), 0.3f, layer: 8 + i % 3));
        for (var i = 0; i < 8; i++)
            Box(Rt, "block" + i, new Vector2(rng.NextFloat(-6, 6), rng.NextFloat(-6, 6)), new Vector2(rng.NextFloat(1.5f, 4f), 0.6f), body: null, layer: 8 + i % 3, rotation: rng.NextFloat(0, 180));
        Wall(Rt, "wall", new Vector2(-7, -7), new Vector2(7, -7), new Vector2(7, 7)).Layer = 9;
        Box(Rt, "field", Vector2.Zero, new Vector2(12, 12), body: null, layer: 10, trigger: true);
        var all = new List<Collider>();
        var some = new List<Collider>();
        var first = new Collider[1];
        int[] masks = [1 << 8, 1 << 9, 1 << 10, 1 << 8 | 1 << 10];
        void Check()
        {
            for (var q = 0; q < 60; q++)
            {
                var c = new Vector2(rng.NextFloat(-9, 9), rng.NextFloat(-9, 9));
                var size = new Vector2(rng.NextFloat(0.1f, 3f), rng.NextFloat(0.1f, 3f));
                var angle = rng.NextFloat(0, 360);
                var box = q % 2 == 0;
                if (box) Rt.Physics.OverlapBoxAll(c, size, angle, ~0, all);
                else Rt.Physics.OverlapCircleAll(c, size.X, ~0, all);
                foreach (var mask in masks)
                {
                    var expected = all.Where(x => (mask & 1 << x.Object.Layer) != 0).ToList();
                    var n = box ? Rt.Physics.OverlapBoxAll(c, size, angle, mask, some) : Rt.Physics.OverlapCircleAll(c, size.X, mask, some);
                    Assert.Equal(expected, some);
                    Assert.Equal(expected.Count, n);
                    Assert.Equal(expected.FirstOrDefault(), box ? Rt.Physics.OverlapBox(c, size, angle, mask) : Rt.Physics.OverlapCircle(c, size.X, mask));
                    Assert.Equal(Math.Min(1, expected.Count), box ? Rt.Physics.OverlapBoxAll(c, size, angle, mask, first) : Rt.Physics.OverlapCircleAll(c, size.X, mask, first));
                    if (expected.Count > 0) Assert.Equal(expected[0], first[0]);
                }
            }
        }
        Check();
        for (var step = 0; step < 10; step++)
        {
            foreach (var o in movers) BodyOf(o).AddForce(new Vector2(rng.NextFloat(-20, 20), rng.NextFloat(-20, 20)));
            _host.Step();
            Check();
        }
        // Moved by hand between steps, and triggers left out.
        for (var i = 0; i < movers.Count; i += 4) movers[i].Transform.Position = new Vector3(rng.NextFloat(-8, 8), rng.NextFloat(-8, 8), 0);
        Check();
        Rt.Physics.QueriesHitTriggers = false;
        Check();
    }

    [Theory]
    [InlineData(8)] // the sweep
    [InlineData(1)] // the grid walk
    public void Queries_after_steps_moves_and_layer_changes_match_a_check_over_every_collider(int width)
    {
        // The grid the queries read may be left from the step or an earlier query: circles apart
        // and drifting (so they stay in the boxes the step swept for them), checked by distance,
        // after plain steps, a body thrown far in one step, steps with nothing moving, layers
        // changed after the step and a move by hand.
        Rt.Physics.Lanes = width;
        Rt.Physics.Gravity = Vector2.Zero;
        var rng = new SeededRandom(21);
        var objects = new List<SceneObject>();
        for (var i = 0; i < 49; i++)
        {
            var pos = new Vector2(i % 7 * 1.4f - 4.2f + rng.NextFloat(-0.2f, 0.2f), i / 7 * 1.4f - 4.2f + rng.NextFloat(-0.2f, 0.2f));
            objects.Add(Circle(Rt, "c" + i, pos, 0.3f, body: i % 5 == 0 ? null : BodyType.Dynamic, layer: 8 + i % 2));
            objects[i].GetComponent<Body>()?.Velocity = rng.InsideUnitCircle();
        }
        var found = new List<Collider>();
        void Check(string when)
        {
            foreach (var mask in (int[])[~0, 1 << 8, 1 << 9, 1 << 10, 1 << 8 | 1 << 10])
            {
                for (var q = 0; q < 25; q++)
                {
                    var c = new Vector2(rng.NextFloat(-7, 7), rng.NextFloat(-7, 7));
                    var r = rng.NextFloat(0.1f, 1.5f);
                    var expected = objects
                        .Where(o => (mask & 1 << o.Layer) != 0 && Vector2.Distance(new Vector2(o.Transform.Position.X, o.Transform.Position.Y), c) <= r + 0.3f)
                        .Select(o => (Collider)o.GetComponent<CircleCollider>()!).OrderBy(x => x.RegistrationId);
                    Rt.Physics.OverlapCircleAll(c, r, mask, found);
                    Assert.True(expected.SequenceEqual(found), $"{when}, mask {mask:x}, query {q}");
                }
            }
        }
        for (var step = 0; step < 4; step++)
        {
            _host.Step();
            Check("step " + step);
        }
        BodyOf(objects[1]).Velocity = new Vector2(40, -400); // out of the bottom row, away from the rest
        _host.Step();
        Check("after a throw");
        foreach (var o in objects) o.GetComponent<Body>()?.Velocity = Vector2.Zero;
        for (var step = 0; step < 3; step++)
        {
            _host.Step();
            Check("still, step " + step);
        }
        _host.Step();
        for (var i = 0; i < objects.Count; i += 3) objects[i].Layer = 10; // a layer the grid has not seen
        Check("after layer changes");
        objects[2].Transform.Position = new Vector3(-6, 6, 0);
        Check("after a move by hand");
        _host.Step();
        Check("after the step past it");
    }
}

public class WideQueryTests
{
    private readonly HeadlessHost _host = TestKit.Host();

    [Fact]
    public void A_masked_query_over_many_wide_pieces_finds_them_all()
    {
        var rt = _host.Runtime;
        // Twelve boxes several cells wide (more than the first few the query grid's wide list starts
        // with) among small pieces that keep the cells small, and one piece of another layer.
        for (var i = 0; i < 12; i++) PhysicsKit.Box(rt, "w" + i, new Vector2(i * 5, 0), new Vector2(4, 4), layer: 8);
        for (var i = 0; i < 40; i++) PhysicsKit.Box(rt, "u" + i, new Vector2(i * 1.5f, 20), new Vector2(0.5f, 0.5f), layer: 9);
        rt.RunFrame(0.02f);
        var results = new List<Collider>();
        Assert.Equal(12, rt.Physics.OverlapBoxAll(new Vector2(27.5f, 0), new Vector2(60, 2), 0, 1 << 8, results));
        Assert.Equal(40, rt.Physics.OverlapBoxAll(new Vector2(30, 20), new Vector2(70, 2), 0, 1 << 9, results));
    }
}
