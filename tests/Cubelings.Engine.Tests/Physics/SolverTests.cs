/*
 * Checks that the physics solver gives the same results at lane widths 1, 4 and 8, and that
 * contacts counted as overflow are still resolved. Crowd builds an overloaded scene for two tests:
 * one looks at separation and momentum, the other compares state hashes. The lane width is set
 * before the first frame, so the whole run uses it.
 */
using System.Numerics;
using Cubelings.Engine;
using static Cubelings.Engine.Tests.Physics.PhysicsKit;

namespace Cubelings.Engine.Tests.Physics;

public class SolverTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(8)]
    public void Every_lane_width_gives_the_same_bits(int lanes)
    {
        // The mixed arena: boxes and circles, walls, a kinematic spinner, bounces.
        Assert.Equal(DeterminismTests.Golden, DeterminismTests.Run(11, 300, lanes));
    }

    /// <summary>
    /// The 2 lies between accepted widths, so a plain range check from 1 to 8 would not be enough
    /// to refuse it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(16)]
    public void Only_the_widths_there_are_can_be_chosen(int lanes)
    {
        var physics = TestKit.Host(1).Runtime.Physics;
        var before = physics.Lanes;
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.Lanes = lanes);
        Assert.Equal(before, physics.Lanes);
    }

    /// <summary>70 small discs pressed into one heavy disc: more contacts on one body than there are colours.</summary>
    private static (Runtime Runtime, List<Body> Ring, Body Hub) Crowd(int lanes)
    {
        var host = TestKit.Host(3);
        var rt = host.Runtime;
        rt.Physics.Lanes = lanes;
        var hub = BodyOf(Circle(rt, "hub", Vector2.Zero, radius: 2f, mass: 10f));
        var ring = new List<Body>();
        for (var i = 0; i < 70; i++)
        {
            var a = i * 2 * MathF.PI / 70;
            // Centres sit 2.05 apart while the radii add up to 2.08, so each disc starts 0.03 deep
            // in the hub. Neighbours are about 0.184 apart, more than their 0.16 of radii, so they
            // do not touch.
            ring.Add(BodyOf(Circle(rt, "d" + i, 2.05f * new Vector2(MathF.Cos(a), MathF.Sin(a)), radius: 0.08f)));
        }
        host.RunFrames(1);
        return (rt, ring, hub);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(8)]
    public void Contacts_beyond_the_colours_are_still_solved(int lanes)
    {
        var (rt, ring, hub) = Crowd(lanes);
        Assert.True(rt.Physics.SolverOverflow > 0);
        for (var i = 0; i < 120; i++) rt.Physics.Step(Dt);

        // Starting at 2.05, a disc has to be pushed out beyond 2.07 to pass.
        foreach (var d in ring) Assert.True((d.Position - hub.Position).Length() > 2.08f - 0.01f, $"{d.Object.Name} still sinks into the hub");
        // The bodies start at rest and push only on each other, so the total must stay near zero;
        // each disc counts with mass 1.
        var momentum = hub.Velocity * 10f;
        foreach (var d in ring) momentum += d.Velocity;
        Assert.True(momentum.Length() < 1e-3f, $"momentum {momentum}");
    }

    [Fact]
    public void Overflow_contacts_give_the_same_bits_at_every_width()
    {
        static ulong Hash(int lanes)
        {
            var (rt, _, _) = Crowd(lanes);
            for (var i = 0; i < 60; i++) rt.Physics.Step(Dt);
            var h = new StateHasher();
            rt.Physics.AddToHash(ref h);
            return h.Value;
        }
        Assert.Equal(Hash(1), Hash(4));
        Assert.Equal(Hash(1), Hash(8));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void Colours_start_afresh_each_step(int lanes)
    {
        // A row of touching discs: the same contacts every step need the same few colours, also after
        // more bodies join (the colour table grows). Colours carried over would run out within 64 steps.
        var host = TestKit.Host(4);
        var rt = host.Runtime;
        rt.Physics.Lanes = lanes;
        for (var i = 0; i < 20; i++) Circle(rt, "a" + i, new Vector2(i, 0), radius: 0.5f);
        for (var step = 0; step < 200; step++)
        {
            if (step == 100)
                for (var i = 0; i < 20; i++) Circle(rt, "b" + i, new Vector2(i, 5), radius: 0.5f);
            host.RunFrames(1);
            Assert.InRange(rt.Physics.SolverColours, 1, 3);
            Assert.Equal(0, rt.Physics.SolverOverflow);
            // Twenty discs in a row touch at 19 places; the second row lies 5 units away and adds
            // its own 19.
            Assert.Equal(step < 100 ? 19 : 38, rt.Physics.ContactCount);
        }
    }
}
