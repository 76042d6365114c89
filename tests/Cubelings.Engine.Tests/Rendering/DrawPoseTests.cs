using System.Numerics;

namespace Cubelings.Engine.Tests.Rendering;

/// <summary>Moving bodies are drawn between their last two physics steps; the game state keeps the stepped pose.</summary>
public class DrawPoseTests
{
    private static (HeadlessHost Host, Camera Camera) World(float frameSeconds)
    {
        var host = new HeadlessHost(1, frameSeconds: frameSeconds);
        var cam = host.Runtime.CreateObject("Camera").AddComponent<Camera>();
        cam.Size = 10f;
        return (host, cam);
    }

    private static Sprite Box(SceneObject o)
    {
        var s = o.AddComponent<Sprite>();
        s.SpriteName = "box";
        return s;
    }

    /// <summary>The world point the first sprite command's local origin is drawn at.</summary>
    private static Vector2 DrawnOrigin(Runtime rt, Camera cam, int command = 0)
    {
        var c = rt.DrawList.Commands[command];
        return cam.ScreenToWorld(new Vector2(c.Tx, c.Ty)).Xy();
    }

    [Fact]
    public void ABodyAtSteadySpeedIsDrawnAtEvenStridesAt60FramesA50StepSecond()
    {
        var (host, cam) = World(1f / 60f);
        var rt = host.Runtime;
        var o = rt.CreateObject("Mover");
        Box(o);
        var body = o.AddComponent<Body>();
        body.Velocity = new Vector2(3f, 0f);

        var drawn = new List<float>();
        var stepped = new List<float>();
        for (var f = 0; f < 60; f++)
        {
            host.Step();
            drawn.Add(DrawnOrigin(rt, cam).X);
            stepped.Add(o.Transform.Position.X);
            // Drawing never writes back: the transform and the body agree on the stepped pose.
            Assert.Equal(body.Position, o.Transform.Position2);
        }
        // From the second step on the drawn x runs one step behind the clock: 3 × (t − 0.02).
        for (var f = 3; f < 60; f++)
            Assert.Equal(3f * ((f + 1) / 60f - 0.02f), drawn[f], 3);
        // The stepped pose stands still on frames without a step (every sixth), the drawn one never does.
        Assert.Contains(stepped.Zip(stepped.Skip(1)), p => p.First == p.Second);
        Assert.All(drawn.Skip(3).Zip(drawn.Skip(4)), p => Assert.Equal(3f / 60f, p.Second - p.First, 3));
    }

    [Fact]
    public void ChildrenFollowTheDrawnTurnAndWorldSpaceDrawablesDoNot()
    {
        var (host, cam) = World(0.01f); // two frames per step: every other frame is halfway
        var rt = host.Runtime;
        var o = rt.CreateObject("Spinner");
        var body = o.AddComponent<Body>();
        body.AngularVelocity = 90f;
        var arm = rt.CreateObject("Arm", o);
        arm.Transform.LocalPosition = new Vector3(2f, 0, 0);
        Box(arm);
        var line = rt.CreateObject("Line", o).AddComponent<LineShape>();
        line.UseWorldSpace = true;
        line.SetPositions([new Vector2(0, 5), new Vector2(1, 5)]);

        for (var f = 0; f < 21; f++) host.Step(); // ten steps and a half
        var steppedAngle = o.Transform.Rotation * MathEx.Deg2Rad;
        var armDrawn = DrawnOrigin(rt, cam, 0);
        // Half a step (0.9°) behind the stepped angle, at radius 2 about the body.
        var behind = steppedAngle - 0.5f * 0.02f * 90f * MathEx.Deg2Rad;
        Assert.Equal(2f * MathF.Cos(behind), armDrawn.X, 3);
        Assert.Equal(2f * MathF.Sin(behind), armDrawn.Y, 3);
        Assert.NotEqual(arm.Transform.Position2.Y, armDrawn.Y, 4);
        // The world-space line is drawn through the camera alone.
        var lineCommand = rt.DrawList.Commands[1];
        Assert.Equal(DrawKind.Line, lineCommand.Kind);
        Assert.Equal(cam.WorldToScreenMatrix.M31, lineCommand.Tx, 3);
        Assert.Equal(cam.WorldToScreenMatrix.M32, lineCommand.Ty, 3);
    }

    [Fact]
    public void MovedByCodeStaticOrHeldBodiesAreDrawnWhereTheyStand()
    {
        var (host, cam) = World(1f / 60f);
        var rt = host.Runtime;
        var moved = rt.CreateObject("Moved");
        Box(moved);
        moved.AddComponent<Body>().Velocity = new Vector2(2f, 0);
        var still = rt.CreateObject("Static");
        Box(still);
        var sb = still.AddComponent<Body>();
        sb.Type = BodyType.Static;
        still.Transform.LocalPosition = new Vector3(0, 3, 0);
        for (var f = 0; f < 10; f++) host.Step();

        // A teleport in a frame's own code: drawn at the new place at once, not slid towards it.
        var mover = TestKit.Add(moved, "m", []);
        mover.OnFrame = r => r.Transform.Position = new Vector3(-4f, 1f, 0);
        host.Step();
        host.Step(); // the recorder's first frame, then one that moves it after the step
        Assert.Equal(new Vector2(-4f, 1f), DrawnOrigin(rt, cam, 0), new Vec2Comparer());
        Assert.Equal(new Vector2(0, 3f), DrawnOrigin(rt, cam, 1), new Vec2Comparer());
    }

    private sealed class Vec2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
        public int GetHashCode(Vector2 v) => 0;
    }
    [Fact]
    public void CommandsUnderADrawGroupNameItAndTheListCarriesItsDrawnPose()
    {
        var (host, cam) = World(0.01f);
        var rt = host.Runtime;
        var loose = rt.CreateObject("Loose");
        Box(loose);
        var unit = rt.CreateObject("Unit");
        unit.AddComponent<DrawGroup>();
        var body = unit.AddComponent<Body>();
        body.AngularVelocity = 90f;
        body.Velocity = new Vector2(1f, 0f);
        var arm = rt.CreateObject("Arm", unit);
        arm.Transform.LocalPosition = new Vector3(2f, 0, 0);
        Box(arm).SortingOrder = 5;
        var inner = rt.CreateObject("Inner", unit);
        inner.AddComponent<DrawGroup>();
        Box(rt.CreateObject("Hand", inner));

        for (var f = 0; f < 21; f++) host.Step(); // halfway between two steps: the drawn pose is not the stepped one
        var list = rt.DrawList;
        Assert.Equal(2, list.GroupCount);
        var commands = list.Commands;
        // Paint order is untouched: the loose box, the hand (order 0), then the arm (order 5).
        Assert.Equal([0, 2, 1], commands.ToArray().Select(c => c.Group));
        // The arm is its group's pose times its own local pose, whatever the body's drawn turn.
        var pose = list.Groups[0].Pose;
        Matrix3x2.Invert(unit.Transform.LocalToWorld, out var toUnit);
        var expected = arm.Transform.LocalToWorld * toUnit * pose;
        Assert.Equal(expected.M31, commands[2].Tx, 2);
        Assert.Equal(expected.M32, commands[2].Ty, 2);
        Assert.Equal(expected.M11, commands[2].A, 3);
        Assert.Equal(expected.M12, commands[2].B, 3);
        Assert.NotEqual((unit.Transform.LocalToWorld * cam.WorldToScreenMatrix).M31, pose.M31, 1);
        // A group that is switched off draws as before, under no group.
        unit.GetComponent<DrawGroup>()!.Enabled = false;
        host.Step();
        Assert.Equal(1, rt.DrawList.GroupCount);
        Assert.Equal([0, 1, 0], rt.DrawList.Commands.ToArray().Select(c => c.Group));
    }
}
