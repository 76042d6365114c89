/*
 * Measures how many bytes a physics step allocates while thousands of bodies press together, and
 * fails if one measured step exceeds a fixed limit. Two tests build a scene and hand it to a
 * shared loop that tracks the worst step and the peak contact count; the third has its own loop
 * because it adds bodies as it goes. Each also demands a minimum number of contacts, since a crowd
 * that never met would pass the byte limit without testing anything.
 */
using System.Numerics;
using Cubelings.Engine;
using static Cubelings.Engine.Tests.Physics.PhysicsKit;

namespace Cubelings.Engine.Tests.Physics;

/// <summary>Crowds that gather after their bodies came: the contacts multiply, the arrays must not grow by much in any one step.</summary>
public class CrowdTests
{
    /// <summary>
    /// In bytes: 1,048,576, held against each measured step on its own and not against the sum.
    /// </summary>
    private const long MaxGrowth = 1 << 20;

    /// <summary>Steps the world and returns the most bytes any step after the first allocated, and the most contacts seen.</summary>
    private static (long Bytes, int Contacts) Run(Runtime rt, int steps, Action? beforeStep = null)
    {
        long most = 0;
        var contacts = 0;
        for (var s = 0; s < steps; s++)
        {
            beforeStep?.Invoke();
            // Read after the callback, so that what the callback allocates is not charged to the
            // step. The counter only grows, so a collection during the step cannot hide bytes.
            var before = GC.GetAllocatedBytesForCurrentThread();
            rt.Physics.Step(Dt);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (s > 0) most = Math.Max(most, bytes); // the first step takes in the new colliders
            // The peak over the run, first step included, so a crowd that spreads out again still
            // counts.
            contacts = Math.Max(contacts, rt.Physics.ContactCount);
        }
        return (most, contacts);
    }

    [Fact]
    public void A_pyramid_of_5050_boxes_settling_grows_no_array_by_more_than_a_megabyte_in_a_step()
    {
        var rt = TestKit.Host().Runtime;
        rt.Physics.Gravity = new Vector2(0, -10);
        Box(rt, "ground", new Vector2(0, -0.5f), new Vector2(300, 1), body: null);
        // Row r holds 100 - r boxes, 5050 in all, and starts half a box further right, so each
        // upper box sits across two below. Row 0 has its centres at y 0.5 and touches the ground's
        // top at y 0.
        for (var row = 0; row < 100; row++)
            for (var i = 0; i < 100 - row; i++)
                Box(rt, $"b{row}_{i}", new Vector2(-49.5f + row * 0.5f + i, 0.5f + row), Vector2.One);
        var (bytes, contacts) = Run(rt, 120);
        Assert.True(contacts > 3 * 5050, $"only {contacts} contacts: the pyramid did not press together");
        Assert.True(bytes <= MaxGrowth, $"a step allocated {bytes} bytes");
    }

    [Fact]
    public void A_crowd_pulled_together_from_nothing_grows_no_array_by_more_than_a_megabyte_in_a_step()
    {
        var rt = TestKit.Host().Runtime;
        var rng = new SeededRandom(4);
        // The first point is repeated at the end to close the loop; without it the left side would
        // be open.
        Wall(rt, "walls", new Vector2(-40, -40), new Vector2(40, -40), new Vector2(40, 40), new Vector2(-40, 40), new Vector2(-40, -40));
        var bodies = new List<Body>();
        for (var i = 0; i < 3000; i++)
        {
            var at = new Vector2(rng.NextFloat(-38, 38), rng.NextFloat(-38, 38));
            var o = i % 2 == 0 ? Circle(rt, "c" + i, at, 0.25f) : Box(rt, "b" + i, at, new Vector2(0.5f, 0.5f), rotation: rng.NextFloat(0, 90));
            bodies.Add(BodyOf(o));
        }
        Assert.Equal(0, rt.Physics.ContactCount);
        var (bytes, contacts) = Run(rt, 400, () =>
        {
            // The pull has the same strength at any distance, and is added anew before each step.
            foreach (var b in bodies) b.AddForce(-Vector2.Normalize(b.Position) * 20f);
        });
        Assert.True(contacts > 2 * 3000, $"only {contacts} contacts: the crowd did not gather");
        Assert.True(bytes <= MaxGrowth, $"a step allocated {bytes} bytes");
    }

    [Fact]
    public void Waves_spawned_into_a_reserved_world_grow_no_array_in_a_step()
    {
        var rt = TestKit.Host().Runtime;
        // Ten waves of 400, at steps 0, 30 and so on to 270, make the 4000 units.
        rt.Physics.Reserve(4004); // the units and the four walls
        Wall(rt, "walls", new Vector2(-40, -40), new Vector2(40, -40), new Vector2(40, 40), new Vector2(-40, 40), new Vector2(-40, -40));
        var rng = new SeededRandom(5);
        var bodies = new List<Body>();
        long most = 0;
        for (var s = 0; s < 300; s++)
        {
            if (s % 30 == 0)
                for (var i = 0; i < 400; i++)
                    bodies.Add(BodyOf(Box(rt, "u" + bodies.Count, new Vector2(rng.NextFloat(-38, 38), rng.NextFloat(-38, 38)), new Vector2(0.5f, 0.5f))));
            foreach (var b in bodies) b.AddForce(-Vector2.Normalize(b.Position) * 20f);
            // Spawning and forces come before this reading. Unlike in Run, the first step counts
            // too.
            var before = GC.GetAllocatedBytesForCurrentThread();
            rt.Physics.Step(Dt);
            most = Math.Max(most, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // The count after the last step, 30 steps into the last wave, not a peak.
        Assert.True(rt.Physics.ContactCount > 4000, $"only {rt.Physics.ContactCount} contacts");
        Assert.True(most <= MaxGrowth, $"a step allocated {most} bytes");
    }
}
