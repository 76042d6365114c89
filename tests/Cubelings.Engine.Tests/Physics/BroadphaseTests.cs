using System.Numerics;
using Cubelings.Engine;
using static Cubelings.Engine.Tests.Physics.PhysicsKit;

namespace Cubelings.Engine.Tests.Physics;

public class BroadphaseTests
{
    /// <summary>
    /// A crowd of cubes and circles on two layers that pass through each other, in a walled arena
    /// with a long static bar, a trigger field larger than the grid keeps in its cells and a
    /// spinning kinematic; returns the state hash and the trigger events.
    /// </summary>
    private static (ulong Hash, string Events) Run(float cellSize, int width = 8)
    {
        var host = TestKit.Host(3);
        var rt = host.Runtime;
        rt.Physics.CellSize = cellSize;
        rt.Physics.Lanes = width;
        rt.Physics.SetLayerCollision(8, 9, false);
        var rng = new SeededRandom(3);
        var journal = new List<string>();
        Wall(rt, "walls", new Vector2(-6, -6), new Vector2(6, -6), new Vector2(6, 6), new Vector2(-6, 6), new Vector2(-6, -6));
        Box(rt, "bar", new Vector2(0, 2), new Vector2(9, 0.4f), body: null, rotation: 10);
        Log(Box(rt, "field", new Vector2(-1, -1), new Vector2(9, 9), body: null, trigger: true), "field", journal);
        BodyOf(Box(rt, "spinner", new Vector2(2, -3), new Vector2(3, 0.3f), body: BodyType.Kinematic)).AngularVelocity = 120;
        for (var i = 0; i < 70; i++)
        {
            var pos = new Vector2(rng.NextFloat(-5.5f, 5.5f), rng.NextFloat(-5.5f, 5.5f));
            var o = i % 4 == 0
                ? Circle(rt, "c" + i, pos, 0.25f, layer: 8 + i % 2)
                : Box(rt, "b" + i, pos, new Vector2(0.5f, 0.5f), layer: 8 + i % 2, rotation: rng.NextFloat(0, 90));
            BodyOf(o).AddForce(rng.InsideUnitCircle() * 10, ForceMode.Impulse);
        }
        host.RunFrames(150);
        var h = new StateHasher();
        rt.Physics.AddToHash(ref h);
        return (h.Value, string.Join(",", journal));
    }

    [Theory]
    [InlineData(0.3f)] // many cells per piece (and a grid too large, so coarser cells)
    [InlineData(0.7f)]
    [InlineData(2.5f)]
    [InlineData(9f)] // a handful of cells, crowded
    public void The_cell_size_never_changes_the_outcome(float cellSize)
    {
        // The candidate pairs are every allowed pair of overlapping boxes in pair order, whatever the grid.
        var reference = Run(1f);
        Assert.NotEmpty(reference.Events);
        Assert.Equal(reference, Run(cellSize));
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(1f)]
    [InlineData(9f)]
    public void The_sweep_at_each_width_finds_the_pairs_the_grid_walk_finds(float cellSize)
    {
        var walk = Run(cellSize, width: 1);
        Assert.Equal(walk, Run(cellSize, width: 4));
        Assert.Equal(walk, Run(cellSize, width: 8));
    }

    [Fact]
    public void Queries_leaving_out_layers_match_the_all_layer_query_whatever_was_asked_before()
    {
        // Six layers: the query grid keeps apart only the first four asked for; the rest share one part of it.
        var host = TestKit.Host(4);
        var rt = host.Runtime;
        var rng = new SeededRandom(4);
        for (var i = 0; i < 60; i++)
            Box(rt, "o" + i, new Vector2(rng.NextFloat(-4, 4), rng.NextFloat(-4, 4)), new Vector2(0.6f, 0.6f), body: i % 5 == 0 ? null : BodyType.Dynamic, layer: 3 + i % 6);
        Wall(rt, "wall", new Vector2(-5, -5), new Vector2(5, -5));
        host.RunFrames(2);
        var all = new List<Collider>();
        var some = new List<Collider>();
        int[] masks = [1 << 4, (1 << 3) | (1 << 5), 1 << 0, ~(1 << 6), 1 << 8, (1 << 7) | (1 << 4), 1 << 6, ~0 & ~(1 << 3)];
        for (var step = 0; step < 3; step++)
        {
            foreach (var mask in masks)
            {
                for (var q = 0; q < 12; q++)
                {
                    var c = new Vector2(q % 4 * 2.5f - 4, q / 4 * 3f - 4.5f);
                    rt.Physics.OverlapBoxAll(c, new Vector2(2, 1.5f), q * 17f, ~0, all);
                    rt.Physics.OverlapBoxAll(c, new Vector2(2, 1.5f), q * 17f, mask, some);
                    Assert.Equal(all.Where(x => ((1 << x.Object.Layer) & mask) != 0), some);
                }
            }
            host.RunFrames(1);
        }
    }
}
