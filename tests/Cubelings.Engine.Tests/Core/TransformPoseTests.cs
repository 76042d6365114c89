/*
 * Checks that setting a transform's planar position and rotation in one call has the same effects
 * as setting them one after the other. Scene builds the same small hierarchy twice; one copy gets
 * the two setters, the other SetPose2. Check then compares the local poses along with the version
 * counters and the runtime's pose epoch. Both copies are built and prepared alike, so that a
 * difference in the counters comes from the setters.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Engine.Tests.Core;

public class TransformPoseTests
{
    /// <summary>A body-like object (optionally under a turned, scaled holder) with a child and a grandchild.</summary>
    private static (Runtime Rt, Transform[] Chain) Scene(bool parented, bool clean)
    {
        var rt = TestKit.Host().Runtime;
        SceneObject? holder = null;
        if (parented)
        {
            holder = rt.CreateObject("holder");
            holder.Transform.SetLocalPose(new Vector3(2, -1, 0.5f), 30f, new Vector3(2, -1, 1));
        }
        var body = rt.CreateObject("body", holder);
        body.Transform.SetLocalPose(new Vector3(1, 2, 3), 10f, new Vector3(1.5f, 1.5f, 1));
        var child = rt.CreateObject("child", body);
        child.Transform.LocalPosition = new Vector3(0.5f, 0, 1);
        var grandchild = rt.CreateObject("grandchild", child);
        grandchild.Transform.LocalRotation = 45f;
        // The read is only for its effect. The grandchild's matrix depends on the transforms above
        // it, so asking for it has the whole chain worked out before the test changes anything.
        if (clean) _ = grandchild.Transform.LocalToWorld;
        return (rt, [body.Transform, child.Transform, grandchild.Transform]);
    }

    private static void Check(Runtime rtA, Transform[] a, Runtime rtB, Transform[] b)
    {
        Assert.Equal(rtA.PoseEpoch, rtB.PoseEpoch);
        for (var i = 0; i < a.Length; i++)
        {
            Assert.Equal(a[i].Version, b[i].Version);
            Assert.Equal(a[i].LocalPosition, b[i].LocalPosition);
            Assert.Equal(a[i].LocalRotation, b[i].LocalRotation);
        }
    }

    [Theory]
    [InlineData(false, false, true, true)]
    [InlineData(false, true, true, true)]
    [InlineData(false, true, true, false)]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, false, true)]
    [InlineData(false, true, false, false)]
    [InlineData(false, false, false, false)]
    [InlineData(true, true, true, true)]
    [InlineData(true, false, false, true)]
    [InlineData(true, false, true, false)]
    public void SetPose2_has_the_effects_of_setting_position_then_rotation(bool parented, bool clean, bool move, bool turn)
    {
        var (rtA, a) = Scene(parented, clean);
        var (rtB, b) = Scene(parented, clean);
        if (parented)
        {
            // The world pose of a nested body can only be read; read both alike.
            _ = a[0].Position;
            _ = b[0].Position;
        }
        // A part that is not to change gets its present world value again. For the root body that
        // is the (1, 2) and 10 degrees given in Scene; under the holder it has to be read, since
        // local and world pose differ there.
        var position = move ? new Vector2(-4, 7.25f) : parented ? a[0].Position2 : new Vector2(1, 2);
        var rotation = turn ? -80f : parented ? a[0].Rotation : 10f;

        a[0].Position2 = position;
        a[0].Rotation = rotation;
        b[0].SetPose2(position, rotation);
        Check(rtA, a, rtB, b);

        // What the children were told shows in the next change above them.
        a[0].LocalScale = new Vector3(3, 3, 1);
        b[0].LocalScale = new Vector3(3, 3, 1);
        Check(rtA, a, rtB, b);
        // World values are read last, after both comparisons of the counters, so that these reads
        // cannot affect what was compared.
        for (var i = 0; i < a.Length; i++)
        {
            Assert.Equal(a[i].LocalToWorld, b[i].LocalToWorld);
            Assert.Equal(a[i].Position, b[i].Position);
            Assert.Equal(a[i].Rotation, b[i].Rotation);
        }
    }
}
