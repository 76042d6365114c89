/*
 * Checks how the camera maps between world, viewport and screen, which camera is used, and what
 * sprites and materials put into the draw list. The conversion tests ask the camera directly and
 * need no step. The drawing tests build objects, step the host and then read rt.DrawList, which
 * holds the commands in paint order. The expected numbers rest on a reference screen of 1080 ×
 * 1920, where Size is half the visible height in world units.
 */
using System.Numerics;

namespace Cubelings.Engine.Tests.Rendering;

public class CameraAndSortingTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 5f)]
    [InlineData(3f, -2f, 0f, 5f)]
    [InlineData(-4f, 7f, 30f, 2.5f)]
    [InlineData(10f, 10f, -90f, 12f)]
    public void ConversionsRoundTrip(float camX, float camY, float camRotation, float size)
    {
        var rt = TestKit.Host().Runtime;
        var cam = rt.CreateObject("Camera").AddComponent<Camera>();
        // The camera sits at z −10 while the points lie at z 0, so converting back has to land on
        // z 0 and not on the camera's own depth.
        cam.Transform.LocalPosition = new Vector3(camX, camY, -10f);
        cam.Transform.LocalRotation = camRotation;
        cam.Size = size;

        // The last point is outside the view in all four cases, so the conversions must not clamp
        // to the screen.
        foreach (var world in new[] { new Vector3(0, 0, 0), new Vector3(1.5f, -3f, 0), new Vector3(-20f, 8f, 0) })
        {
            var screen = cam.WorldToScreen(world);
            AssertClose(world, cam.ScreenToWorld(screen));
            AssertClose(world, cam.ViewportToWorld(cam.WorldToViewport(world)));
        }
        // The camera's own position is the middle of the screen; the top edge is Size above it (unturned).
        AssertClose(new Vector3(0.5f, 0.5f, 0), new Vector3(cam.WorldToViewport(new Vector3(camX, camY, 0)), 0));
        // The screen's 1920 pixels cover 2 × Size units: a size of 5 gives 192 pixels per unit.
        Assert.Equal(1920f / (2f * size), cam.PixelsPerUnit, 3);
    }

    [Fact]
    public void ViewportCornersSpanTheReferenceScreen()
    {
        var rt = TestKit.Host().Runtime;
        var cam = rt.CreateObject("Camera").AddComponent<Camera>();
        cam.Size = 8f;
        // Bottom middle: what the kill zone asks for.
        AssertClose(new Vector3(0, -8f, 0), cam.ViewportToWorld(new Vector2(0.5f, 0f)));
        // Half the width is 8 × 1080 / 1920 = 4.5 units.
        AssertClose(new Vector3(8f * 1080f / 1920f, 8f, 0), cam.ViewportToWorld(Vector2.One));
        Assert.Equal(new Vector2(1080, 1920), cam.WorldToScreen(cam.ViewportToWorld(Vector2.One)));
    }

    [Theory]
    [InlineData(1920f)]
    [InlineData(2337f)]
    [InlineData(2520f)]
    public void ATallerScreenShowsMoreAboveAndBelowAtTheSameWidth(float height)
    {
        var rt = TestKit.Host().Runtime;
        var cam = rt.CreateObject("Camera").AddComponent<Camera>();
        cam.Size = 10f;
        cam.Transform.LocalPosition = new Vector3(0, -5, -10f);
        rt.ScreenSize = new Vector2(1080, height);
        // The same world width fills the screen's width, at the same scale as the reference screen.
        Assert.Equal(96f, cam.PixelsPerUnit, 4);
        Assert.Equal(5.625f, cam.HalfWidth, 4);
        AssertClose(new Vector3(-5.625f, -5 - 10 * height / 1920, 0), cam.ViewportToWorld(Vector2.Zero));
        AssertClose(new Vector3(5.625f, -5 + 10 * height / 1920, 0), cam.ViewportToWorld(Vector2.One));
        Assert.Equal(10 * height / 1920, cam.HalfHeight, 4);
        // The camera's point stays the middle of the screen.
        AssertClose(new Vector3(540, height / 2, 0), new Vector3(cam.WorldToScreen(new Vector3(0, -5, 0)), 0));
    }

    [Fact]
    public void MainCameraIsTheFirstShownOneAndNoCameraDrawsNoWorld()
    {
        var host = TestKit.Host();
        var rt = host.Runtime;
        rt.CreateObject("S").AddComponent<Sprite>().SpriteName = "box";
        host.Step();
        // The sprite is there, but without a camera it yields no command.
        Assert.Equal(0, rt.DrawList.CommandCount);

        var a = rt.CreateObject("A").AddComponent<Camera>();
        var b = rt.CreateObject("B").AddComponent<Camera>();
        b.Background = Color.Red;
        Assert.Same(a, rt.Rendering.MainCamera);
        a.Object.Shown = false;
        // No step lies between hiding the first camera and this check, so the choice must follow
        // at once.
        Assert.Same(b, rt.Rendering.MainCamera);
        host.Step();
        Assert.Equal(1, rt.DrawList.CommandCount);
        // Only the second camera was given red, so this shows that the frame was drawn with its
        // settings.
        Assert.Equal(Color.Red, rt.DrawList.Background);
    }

    [Fact]
    public void PaintOrderIsSortingOrderThenFarToNearThenHierarchy()
    {
        var host = TestKit.Host();
        var rt = host.Runtime;
        rt.CreateObject("Camera").AddComponent<Camera>();
        // Object and sprite share one name, so the commands can be turned back into object names
        // at the end.
        Sprite Make(string name, int order, float z, SceneObject? parent = null)
        {
            var o = rt.CreateObject(name, parent);
            o.Transform.LocalPosition = new Vector3(0, 0, z);
            var s = o.AddComponent<Sprite>();
            s.SpriteName = name;
            s.SortingOrder = order;
            return s;
        }
        var parent = Make("parent", 0, 0);
        Make("child", 0, 0, parent.Object);  // same order and z as the parent: after it
        Make("top", 5, 9);                   // highest order wins over any depth
        Make("behind", 0, 3);                // farther: first among order 0
        // Its z is the lowest of all, yet it is painted first, because the sorting order is
        // compared before depth.
        Make("under", -1, -50);
        Make("sibling", 0, 0);               // after the parent's subtree
        Make("flat", 0, -0f);                // −0 is the same depth as 0: in hierarchy order among them
        // An index beyond the last sibling puts the object at the end.
        parent.Object.SetSiblingIndex(99);   // the parent's subtree now comes after the sibling

        host.Step();
        var names = new List<string>();
        foreach (var c in rt.DrawList.Commands) names.Add(rt.SpriteNames.NameOf(c.SpriteId));
        // Order −1 comes first and order 5 last. Among order 0, z 3 goes before the four at depth
        // 0, which follow the hierarchy, with the child right after its parent.
        Assert.Equal(["under", "behind", "sibling", "flat", "parent", "child", "top"], names);
    }

    [Fact]
    public void MaterialValuesAreOwnedPerSpriteAndReachTheCommand()
    {
        var host = TestKit.Host();
        var rt = host.Runtime;
        rt.CreateObject("Camera").AddComponent<Camera>();
        // FillFloat and BandFloat name the material values that arrive in a command as P0 and P1.
        var shared = new Material("body", MaterialLook.Filled) { Color = Color.Blue, Color2 = Color.Red, FillFloat = "level", BandFloat = "trail" };
        shared.SetFloat("level", 1f);
        var template = rt.CreateTemplate("Unit");
        var t = template.AddComponent<Sprite>();
        t.SpriteName = "body_cube";
        t.SharedMaterial = shared;

        var a = rt.Instantiate(template).GetComponent<Sprite>()!;
        var b = rt.Instantiate(template).GetComponent<Sprite>()!;
        // Writing through Material changes this sprite's own copy; the shared level is still 1 at
        // the end.
        a.Material.SetFloat("level", 0.25f);
        a.Material.SetFloat("trail", 0.5f);
        b.Material.SetFloat("trail", 0.3f); // below the fill: the band is empty

        host.Step();
        var cmds = rt.DrawList.Commands;
        // Three sprites exist, but the template's own is not drawn.
        Assert.Equal(2, cmds.Length);
        Assert.Equal(DrawFlags.Filled, cmds[0].Flags);
        Assert.Equal((0.25f, 0.5f), (cmds[0].P0, cmds[0].P1));
        Assert.Equal(Color.Blue.ToRgba32(), cmds[0].Color);
        Assert.Equal(Color.Red.ToRgba32(), cmds[0].Color2);
        // This sprite keeps the shared level of 1, and its trail of 0.3 is raised to that level,
        // so both values are 1.
        Assert.Equal((1f, 1f), (cmds[1].P0, cmds[1].P1));
        Assert.Equal(1f, shared.GetFloat("level"));

        // A swap to the enemy's material drops the own copy; a greyscale material greys the sprite.
        a.SharedMaterial = new Material("locked", MaterialLook.Greyscale);
        host.Step();
        Assert.Equal(DrawFlags.Greyscale, rt.DrawList.Commands[0].Flags);
    }

    [Fact]
    public void SteadyFrameOfTheWorldAllocatesNothing()
    {
        var host = DrawListFixtureTests.BuildFixture();
        // Frames run before measuring, so that one-time allocations of the first frames do not
        // count.
        host.RunFrames(5);
        // The counter covers the current thread only, so tests running in parallel on other
        // threads do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The tolerance is in the unit of the values compared: 0.001 of a world unit or of a pixel,
    /// but for viewport values 0.001 of the screen, about 1.9 pixels of 1920.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
