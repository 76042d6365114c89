using System.Numerics;
using Cubelings.Engine;
using static Cubelings.Engine.Tests.Physics.PhysicsKit;

namespace Cubelings.Engine.Tests.Physics;

public class DeterminismTests
{
    /// <summary>Pinned on this machine: any change to integration, contact order or the solver shows here.</summary>
    internal const ulong Golden = 7298293595059907301UL;

    /// <summary>
    /// 40 cubes and 20 circles thrown around an arena walled by edges and boxes, with a gate and a
    /// spinning kinematic; the step as wide as the machine runs unless <paramref name="lanes"/> says.
    /// </summary>
    internal static ulong Run(int seed, int steps, int lanes = 0)
    {
        var host = TestKit.Host(seed);
        var rt = host.Runtime;
        if (lanes != 0) rt.Physics.Lanes = lanes;
        var rng = new SeededRandom(seed);
        Wall(rt, "walls", new Vector2(-8, -8), new Vector2(8, -8), new Vector2(8, 8), new Vector2(-8, 8), new Vector2(-8, -8));
        Box(rt, "block", new Vector2(2, 2), new Vector2(1, 3), body: null, rotation: 30);
        Box(rt, "gate", new Vector2(-3, 0), new Vector2(2, 2), body: null, trigger: true);
        var k = BodyOf(Box(rt, "spinner", new Vector2(0, -4), new Vector2(4, 0.3f), body: BodyType.Kinematic));
        k.AngularVelocity = 90;
        for (var i = 0; i < 60; i++)
        {
            var pos = new Vector2(rng.NextFloat(-7, 7), rng.NextFloat(-7, 7));
            var o = i % 3 == 0 ? Circle(rt, "c" + i, pos, 0.3f, bounciness: 0.3f) : Box(rt, "b" + i, pos, new Vector2(0.5f, 0.5f), rotation: rng.NextFloat(0, 90));
            var b = BodyOf(o);
            b.LinearDrag = 0.5f;
            b.AddForce(rng.InsideUnitCircle() * 8, ForceMode.Impulse);
        }
        host.RunFrames(steps);
        var h = new StateHasher();
        rt.Physics.AddToHash(ref h);
        return h.Value;
    }

    [Fact]
    public void Same_scene_and_seed_give_the_same_state()
    {
        Assert.Equal(Run(5, 200), Run(5, 200));
        Assert.NotEqual(Run(5, 200), Run(6, 200));
    }

    [Fact]
    public void Golden_state_hash_after_300_steps() => Assert.Equal(Golden, Run(11, 300));
}
