/*
 * Builds one mixed scene and checks the draw list the engine produces for it. BuildFixture returns
 * the host before any frame has run, so each test steps it itself and reads the list afterwards.
 * One test compares the formatted list of the first frame with a stored text file, or rewrites
 * that file when the environment variable asks for it. The other runs three frames and looks at
 * command counts only, to tell what is repeated each frame from what is sent once.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Cubelings.Engine.Tests.Rendering;

public class DrawListFixtureTests
{
    /// <summary>
    /// A small battle-like scene: camera, a unit body with its fill, a face, a flipped weapon,
    /// scenery at two depths, an outline, a mesh, a gate count, a ring and a sound. Set
    /// CUBELINGS_UPDATE_EXPECTED=1 to rewrite the expectation after a deliberate change.
    /// </summary>
    internal static HeadlessHost BuildFixture()
    {
        var host = TestKit.Host();
        var rt = host.Runtime;
        var cam = rt.CreateObject("Camera").AddComponent<Camera>();
        cam.Size = 5f;
        cam.Background = new Color(0.1f, 0.2f, 0.3f);
        cam.Transform.LocalPosition = new Vector3(1f, 0f, -10f);

        var unit = rt.CreateObject("Unit");
        unit.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var body = unit.AddComponent<Sprite>();
        body.SpriteName = "body_cube";
        body.SortingOrder = 1;
        // FillFloat and BandFloat name the floats that the next two lines set, so the strings have
        // to agree: "level" carries 0.6 and "trail" 0.8.
        body.SharedMaterial = new Material("body", MaterialLook.Filled) { Color = new Color(0.2f, 0.6f, 1f), Color2 = Color.White, FillFloat = "level", BandFloat = "trail" };
        body.Material.SetFloat("level", 0.6f);
        body.Material.SetFloat("trail", 0.8f);

        var face = rt.CreateObject("Face", unit);
        face.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        var faceSprite = face.AddComponent<Sprite>();
        faceSprite.SpriteName = "face_happy";
        faceSprite.SortingOrder = 2;

        // As a child of Unit, which stands at (0, 1) unturned, the weapon ends up at world (0.6,
        // 1). Its quarter turn, flip and half alpha all land in a single command.
        var weapon = rt.CreateObject("Weapon", unit);
        weapon.Transform.LocalPosition = new Vector3(0.6f, 0f, 0f);
        weapon.Transform.LocalRotation = 90f;
        var sword = weapon.AddComponent<Sprite>();
        sword.SpriteName = "weapon_sword";
        sword.FlipX = true;
        sword.SortingOrder = 2;
        sword.Color = new Color(1f, 1f, 1f, 0.5f);

        // Same order: the farther one (larger z) paints first even though it comes later.
        var near = rt.CreateObject("Near");
        var nearSprite = near.AddComponent<Sprite>();
        nearSprite.SpriteName = "box";
        var far = rt.CreateObject("Far");
        far.Transform.LocalPosition = new Vector3(2f, 0f, 5f);
        var farSprite = far.AddComponent<Sprite>();
        farSprite.SpriteName = "box";
        farSprite.Greyscale = true;

        // Two separate switches are covered, the object's Shown and the component's Enabled. The
        // sprite name "never" would stand out in the formatted text if either one let its sprite
        // through.
        var hidden = rt.CreateObject("Hidden");
        hidden.AddComponent<Sprite>().SpriteName = "never";
        hidden.Shown = false;
        var disabled = rt.CreateObject("Disabled").AddComponent<Sprite>();
        disabled.SpriteName = "never";
        disabled.Enabled = false;

        var outline = rt.CreateObject("Outline").AddComponent<LineShape>();
        outline.SetPositions([new Vector2(-1, -1), new Vector2(1, -1), new Vector2(0, 1)]);
        outline.Loop = true;
        outline.Width = 0.05f;
        outline.Color = Color.Black;
        // Lower orders paint first: the mesh at -2, this outline at -1, then the boxes, the body
        // at 1, face and weapon at 2, and the text at 3.
        outline.SortingOrder = -1;

        var mesh = rt.CreateObject("Fill").AddComponent<MeshShape>();
        mesh.SetMesh([new Vector2(-1, -1), new Vector2(1, -1), new Vector2(0, 1)], [0, 1, 2]);
        mesh.Color = new Color(0.3f, 0.8f, 0.3f);
        mesh.SortingOrder = -2;

        var gate = rt.CreateObject("GateText");
        gate.Transform.LocalPosition = new Vector3(-2f, 3f, 0f);
        var text = gate.AddComponent<WorldText>();
        text.Text = "x5";
        text.Bold = true;
        text.SortingOrder = 3;

        var ring = rt.CreateObject("Ring").AddComponent<RingShape>();
        ring.Radius = 1f;
        ring.Thickness = 0.2f;
        ring.Color = Color.Yellow;

        rt.AudioClips.Register("pop", 0.5f);
        var audio = rt.CreateObject("Sound").AddComponent<AudioSource>();
        audio.Clip = "pop";
        audio.Volume = 0.8f;
        // Started before any frame, so the sound belongs to the first frame's list. The
        // steady-frame test depends on that.
        audio.Play();
        return host;
    }

    [Fact]
    public void FixtureSceneMatchesTheCheckedInExpectation()
    {
        var host = BuildFixture();
        host.Step();
        // Commands refer to sprites by id, so the formatter needs the runtime's name tables to
        // print readable text.
        var actual = DrawListText.Format(host.Runtime.DrawList, host.Runtime.SpriteNames, host.Runtime.ClipNames);
        var path = Path.Combine(AppContext.BaseDirectory, "Rendering", "fixture-scene.expected.txt");
        // In this mode the test passes whatever was drawn. It writes to the source folder while
        // the comparison reads from the output folder, so the new text counts only once it has
        // been copied there.
        if (Environment.GetEnvironmentVariable("CUBELINGS_UPDATE_EXPECTED") == "1")
        {
            File.WriteAllText(Path.Combine(SourceDir(), "fixture-scene.expected.txt"), actual);
            return;
        }
        // Only the file's line endings are normalised, so a checkout with CRLF still matches; the
        // formatter itself must emit plain "\n".
        Assert.Equal(File.ReadAllText(path).ReplaceLineEndings("\n"), actual);
    }

    [Fact]
    public void SteadyFramesResendNothingForUnchangedAudioAndRepaintTheWorld()
    {
        var host = BuildFixture();
        host.Step();
        var first = host.Runtime.DrawList.CommandCount;
        host.Step();
        // The world is painted afresh each frame, so the count stays equal, while the sound was
        // already announced in frame one and adds 0 audio commands in frame two.
        Assert.Equal(first, host.Runtime.DrawList.CommandCount);
        Assert.Equal(0, host.Runtime.DrawList.AudioCount);
        // After this call the next frame must describe the sound again although nothing about it
        // changed, hence 1.
        host.Runtime.Rendering.ResendAll();
        host.Step();
        Assert.Equal(1, host.Runtime.DrawList.AudioCount);
    }

    /// <summary>
    /// The compiler fills in the path of the calling source file, so call it without an argument.
    /// </summary>
    private static string SourceDir([CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;
}
