/*
 * Checks trails, particle emitters and the paint order of overlays by running a headless host and
 * reading the draw list. Each test builds its own host, sets up a component, steps frames of 0.02
 * s and then compares live counts or commands, so the expected numbers follow from frame count
 * times 0.02. Lifetimes, speeds and sizes are given equal minimum and maximum where a random
 * spread would blur the result. MarkerPass adds a recognisable command to the list so that order
 * can be seen.
 */
using System.Numerics;

namespace Cubelings.Engine.Tests.Rendering;

public class EffectsTests
{
    private static (HeadlessHost host, Runtime rt) WithCamera()
    {
        var host = TestKit.Host();
        host.Runtime.CreateObject("Camera").AddComponent<Camera>();
        return (host, host.Runtime);
    }

    [Fact]
    public void TrailRecordsMovementAgesOutAndClears()
    {
        var (host, rt) = WithCamera();
        var o = rt.CreateObject("Star");
        var trail = o.AddComponent<Trail>();
        trail.Lifetime = 0.1f; // five frames of 0.02 s
        // Far below the one-unit moves made here, so each move leaves a point.
        trail.MinVertexDistance = 0.01f;
        host.Step(); // records the start
        for (var i = 0; i < 3; i++)
        {
            o.Transform.LocalPosition = new Vector3(i + 1, 0, 0);
            host.Step();
        }
        // The start plus three moves, (0,0) to (3,0), gives four points. Index 0 is the newest,
        // and the line command carries two numbers per point, hence 8.
        Assert.Equal(4, trail.PointCount);
        Assert.Equal(new Vector2(3, 0), trail.GetPoint(0));
        var line = rt.DrawList.Commands[0];
        Assert.Equal(DrawKind.Line, line.Kind);
        Assert.Equal(DrawFlags.Fade, line.Flags);
        Assert.Equal(8, line.DataCount);

        // Standing still adds nothing, and the points run out after their lifetime.
        trail.Emitting = false;
        // Eight frames are 0.16 s, past the 0.1 s lifetime. A trail without points must add no
        // command at all.
        host.RunFrames(8);
        Assert.Equal(0, trail.PointCount);
        Assert.Equal(0, rt.DrawList.CommandCount);

        trail.Emitting = true;
        o.Transform.LocalPosition = new Vector3(10, 0, 0);
        host.Step();
        o.Transform.LocalPosition = new Vector3(11, 0, 0);
        host.Step();
        // Moves come first so that there is something to remove; the count is read without another
        // step, so Clear has to work at once.
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void BurstsAddToLiveParticlesAndRunOut()
    {
        var (host, rt) = WithCamera();
        var fx = rt.CreateObject("Heal").AddComponent<ParticleEmitter>();
        fx.BurstCount = 5;
        fx.LifetimeMin = fx.LifetimeMax = 0.1f;
        fx.PlayAt(new Vector3(2, 0, 0));
        host.Step();
        fx.PlayAt(new Vector3(-2, 0, 0)); // a second unit: the first burst stays
        // Read before the next step: PlayAt emits its burst immediately, so 5 living plus 5 new
        // make 10. Each particle becomes one command.
        Assert.Equal(10, fx.LiveCount);
        host.Step();
        Assert.Equal(10, rt.DrawList.CommandCount);
        // With the step above, the second burst has lived six frames, 0.12 s against a lifetime of
        // 0.1 s. An emitter that does not loop then counts as finished.
        host.RunFrames(5);
        Assert.Equal(0, fx.LiveCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void LoopingEmitterStreamsUntilStopped()
    {
        var (host, rt) = WithCamera();
        var fx = rt.CreateObject("Smoke").AddComponent<ParticleEmitter>();
        // No burst, so the rate alone counts: 100 × 0.02 × 5 frames = 10. The 10 s lifetime keeps
        // particles from expiring during the test.
        fx.BurstCount = 0;
        fx.Looping = true;
        fx.Rate = 100f; // two per 0.02 s frame
        fx.LifetimeMin = fx.LifetimeMax = 10f;
        fx.Play();
        host.RunFrames(5);
        Assert.Equal(10, fx.LiveCount);
        // A plain Stop ends the stream but leaves living particles alone, so the count holds at
        // 10; only clear: true removes them, without waiting for a frame.
        fx.Stop();
        host.RunFrames(5);
        Assert.Equal(10, fx.LiveCount);
        fx.Stop(clear: true);
        Assert.Equal(0, fx.LiveCount);
    }

    [Fact]
    public void ParticlesNeverDrawFromTheSharedRandomSource()
    {
        var withFx = TestKit.Host(seed: 9);
        var fx = withFx.Runtime.CreateObject("Fx").AddComponent<ParticleEmitter>();
        fx.BurstCount = 50;
        fx.EmitRadius = 1f;
        fx.Play();
        withFx.RunFrames(3);
        var plain = TestKit.Host(seed: 9);
        plain.RunFrames(3);
        // Both hosts share a seed and a frame count, so their next values agree only if the
        // emitter took nothing from the shared sequence. A single draw would shift it and could
        // change gameplay.
        Assert.Equal(plain.Runtime.Random.NextDouble(), withFx.Runtime.Random.NextDouble());
    }

    [Fact]
    public void ScreenSpaceEmitterDrawsInPixelsAfterTheOverlayPasses()
    {
        var (host, rt) = WithCamera();
        var order = new List<string>();
        rt.Rendering.AddPass(new MarkerPass(10, "ui", order));
        var fx = rt.CreateObject("Confetti").AddComponent<ParticleEmitter>();
        fx.ScreenSpace = true;
        fx.BurstCount = 1;
        // Without movement or a change of size, the command's position and width stay exactly what
        // was set.
        fx.SpeedMin = fx.SpeedMax = 0f;
        fx.SizeStart = fx.SizeEnd = 40f;
        fx.PlayAt(new Vector3(100, 200, 0));
        host.Step();
        var cmds = rt.DrawList.Commands;
        Assert.Equal(2, cmds.Length); // the marker, then the particle
        Assert.Equal(DrawKind.Rect, cmds[0].Kind);
        Assert.Equal(DrawKind.Ellipse, cmds[1].Kind);
        // Scale 1 and an offset of (100, 200) show that the position is taken as pixels, untouched
        // by the camera.
        Assert.Equal((1f, 100f, 200f, 40f), (cmds[1].A, cmds[1].Tx, cmds[1].Ty, cmds[1].Width));

        // A canvas that hosts it draws it itself.
        fx.DrawnByHost = true;
        // The host's flag takes the emitter out of the normal pass, so only the marker is left.
        host.Step();
        Assert.Equal(1, rt.DrawList.CommandCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CanvasesPaintOnceAfterTheWorldWhicheverSystemCameFirst(bool uiFirst)
    {
        var host = TestKit.Host();
        var rt = host.Runtime;
        // Reading the property is enough to bring the UI system up, so the two cases register it
        // before or after the camera.
        if (uiFirst) _ = rt.UI;
        rt.CreateObject("Camera").AddComponent<Camera>();
        if (!uiFirst) _ = rt.UI;
        var canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var image = rt.CreateObject("Panel", canvas).AddComponent<Image>();
        image.Sprite = "panel";
        // Created after the canvas, so painting in creation order would put the panel first. The
        // exact list also catches a panel painted twice.
        rt.CreateObject("World").AddComponent<Sprite>().SpriteName = "box";
        host.Step();
        var names = new List<string>();
        foreach (var c in rt.DrawList.Commands) names.Add(rt.SpriteNames.NameOf(c.SpriteId));
        Assert.Equal(["box", "panel"], names);
    }

    private sealed class MarkerPass(int order, string name, List<string> log) : IDrawPass
    {
        public int Order => order;

        public void Draw(DrawList list)
        {
            log.Add(name);
            list.Add(DrawKind.Rect);
        }
    }
}
