using System.Collections.Concurrent;
using System.Numerics;
using Cubelings.App.Display;
using Cubelings.Engine;

namespace Cubelings.App.Tests.Browser;

/// <summary>
/// A scene for the display tests: a red button that turns green when tapped, a text field, and a
/// record of the input the game saw. It writes straight into the draw list.
/// </summary>
public sealed class TestScene : IEngineSystem
{
    public static readonly Vector2 Button = new(540, 960);
    public static readonly Vector2 ButtonSize = new(400, 200);
    public static readonly Vector2 Field = new(540, 400);
    public static readonly Vector2 FieldSize = new(600, 120);
    public static readonly Vector2 Bar = new(800, 1500);
    public static readonly Vector2 Triangle = new(250, 1500);
    public const uint Background = 0x203040FF;
    public const uint Red = 0xFF0000FF;
    public const uint Green = 0x00FF00FF;

    private static readonly string[] WatchedKeys = ["J", "K", "Escape", "Space", "M", "C", "Backspace", "Enter"];
    private Runtime _rt = null!;
    private readonly System.Text.StringBuilder _text = new();
    private int _saved;
    private int _clicks;
    private bool _clickPlaying;

    public ConcurrentQueue<(Vector2 Position, bool Touch)> Presses { get; } = new();
    public ConcurrentQueue<string> Keys { get; } = new();
    public ConcurrentQueue<string> Typed { get; } = new();
    public volatile bool Clicked;

    /// <summary>When false, a small tick in the corner moves every frame, so frames keep coming.</summary>
    public volatile bool Still;
    public volatile bool FieldFocused;

    public string TypedText => string.Concat(Typed);

    /// <summary>The game frame that saw the last press (-1 none).</summary>
    public long PressFrame => Interlocked.Read(ref _pressFrame);
    private long _pressFrame = -1;

    /// <summary>What the field holds, as the game sees it.</summary>
    public string FieldText => _fieldText;
    private volatile string _fieldText = "";

    public void Install(Runtime rt)
    {
        _rt = rt;
        rt.AddSystem(this);
    }

    public FocusedTextField? FocusedField(Runtime rt) =>
        FieldFocused ? new FocusedTextField(Field.X - FieldSize.X / 2, Field.Y - FieldSize.Y / 2, FieldSize.X, FieldSize.Y, _text.ToString(), Seq: rt.Input.TextSeq) : null;

    public void AfterInput()
    {
        var input = _rt.Input;
        if (input.PointerPressed)
        {
            var p = input.PointerPosition;
            Presses.Enqueue((p, input.PointerIsTouch));
            Interlocked.Exchange(ref _pressFrame, _rt.Time.FrameCount);
            if (Inside(p, Button, ButtonSize))
            {
                Clicked = true;
                _rt.Devices.Vibrate(25);
            }
            if (Inside(p, Field, FieldSize)) FieldFocused = true;
        }
        foreach (var k in WatchedKeys)
        {
            if (!input.KeyDown(k)) continue;
            Keys.Enqueue(k);
            if (k == "Backspace" && _text.Length > 0) _text.Length--;
            if (k == "K") _rt.Save.Save("Presses", ++_saved);
        }
        // Typed text goes in at the end; the page's text box sends its whole value.
        foreach (var e in input.TextEdits)
        {
            if (!FieldFocused) break;
            if (e.Kind == InputEventKind.Text)
            {
                Typed.Enqueue(e.Text!);
                _text.Append(e.Text);
            }
            else
            {
                _text.Clear().Append(e.Text);
            }
        }
        _fieldText = _text.ToString();
    }

    public void Draw()
    {
        var list = _rt.DrawList;
        list.Background = Color.FromRgba32(Background);
        Rect(list, Button, ButtonSize, Clicked ? Green : Red);
        if (!Still) Rect(list, new Vector2(4 + _rt.Time.FrameCount % 40, 4), new Vector2(2, 2), 0x304050FF);
        Rect(list, Field, FieldSize, 0xFFFFFFFF);
        // A turned bar (its matrix goes in steps) and a triangle (its points go in steps).
        ref var bar = ref list.Add(DrawKind.Rect);
        bar.SetTransform(Matrix3x2.CreateRotation(MathF.PI / 4) * Matrix3x2.CreateTranslation(Bar));
        bar.Width = 300;
        bar.Height = 60;
        bar.Color = Green;
        ref var tri = ref list.Add(DrawKind.Polygon);
        tri.SetTransform(Matrix3x2.CreateTranslation(Triangle));
        tri.Color = Green;
        tri.DataStart = list.AddPoints([new Vector2(-100.125f, -60), new Vector2(100.5f, -60.25f), new Vector2(0, 100.375f)]);
        tri.DataCount = 6;
        ref var t = ref list.Add(DrawKind.Text);
        t.SetTransform(Matrix3x2.CreateTranslation(Field));
        t.Width = FieldSize.X;
        t.Height = FieldSize.Y;
        t.P0 = 48;
        t.Align = TextAlign.Center;
        t.Color = 0x000000FF;
        t.DataStart = list.AddChars(_text.ToString());
        t.DataCount = _text.Length;
        if (_rt.Input.KeyDown("M"))
            list.AddAudio(new AudioSourceState { SourceId = 0, ClipId = _rt.ClipNames.IdOf("MenuMusic"), Volume = 0.5f, Pitch = 1, Loop = true, Playing = true, PlayCount = 1 });
        // C: a one-shot that is over in the game one frame later, as a tap's click nearly is.
        var click = _rt.Input.KeyDown("C");
        if (click || _clickPlaying)
        {
            if (click) _clicks++;
            list.AddAudio(new AudioSourceState { SourceId = 1, ClipId = _rt.ClipNames.IdOf("Click"), Volume = 1, Pitch = 1, Playing = click, PlayCount = _clicks });
            _clickPlaying = click;
        }
    }

    private static void Rect(DrawList list, Vector2 centre, Vector2 size, uint color)
    {
        ref var c = ref list.Add(DrawKind.Rect);
        c.SetTransform(Matrix3x2.CreateTranslation(centre));
        c.Width = size.X;
        c.Height = size.Y;
        c.Color = color;
    }

    private static bool Inside(Vector2 p, Vector2 centre, Vector2 size) =>
        MathF.Abs(p.X - centre.X) <= size.X / 2 && MathF.Abs(p.Y - centre.Y) <= size.Y / 2;
}

/// <summary>The real host on a free loopback port, running <see cref="TestScene"/>.</summary>
public sealed class TestGame : IAsyncDisposable
{
    private TestGame(GameServer server, TestScene scene, ConcurrentQueue<string> log, string dataFolder)
    {
        Server = server;
        Scene = scene;
        Log = log;
        DataFolder = dataFolder;
    }

    /// <summary>This game's own save folder (K stores a counter in it).</summary>
    public string DataFolder { get; }

    public GameServer Server { get; }
    public TestScene Scene { get; }
    public ConcurrentQueue<string> Log { get; }
    public string Url => Server.Addresses[0] + "/";

    public static async Task<TestGame> StartAsync(int port = 0, string? dataFolder = null)
    {
        var scene = new TestScene();
        var log = new ConcurrentQueue<string>();
        dataFolder ??= Path.Combine(Path.GetTempPath(), "cubelings-testgame-" + Guid.NewGuid().ToString("N"));
        var server = await GameServer.StartAsync(new GameServerOptions
        {
            Urls = [$"http://127.0.0.1:{port}"],
            DataFolder = dataFolder,
            Setup = scene.Install,
            FocusedField = scene.FocusedField,
            Log = log.Enqueue,
            Runtime = new RuntimeOptions { Seed = 3 },
        });
        return new TestGame(server, scene, log, dataFolder);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        TempData.Delete(DataFolder);
    }
}
