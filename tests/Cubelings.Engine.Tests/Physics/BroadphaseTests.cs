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
    private static (ulong Hash, string Events) Run(float cellSize)
    {
        var host = TestKit.Host(3);
        var rt = host.Runtime;
        rt.Physics.CellSize = cellSize;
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
}
