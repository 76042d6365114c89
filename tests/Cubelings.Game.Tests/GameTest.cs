using Cubelings.Engine;

namespace Cubelings.Game.Tests;

/// <summary>
/// Boots the real game on a headless host. Dispose destroys every object, the kept-alive player
/// record too, and runs a frame, so the next test starts as a fresh launch.
/// <para>
/// Every error line the runtime writes is kept (the log's own list drops old lines). A component,
/// sequence or delayed call that throws is caught and logged by the frame loop, so Dispose fails
/// the test when that happened, unless the test said it expects it; a scenario that should raise
/// no error at all calls <see cref="AssertNoErrors"/>.
/// </para>
/// </summary>
public abstract class GameTest : IDisposable
{
    private readonly List<LogLine> _errors = [];
    private bool _throwsExpected;

    protected GameTest()
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "cubelings-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Host = new HeadlessHost(seed: 3, frameSeconds: 1f / 60f, dataFolder: DataFolder);
        var sink = Rt.Log.Sink;
        Rt.Log.Sink = line =>
        {
            sink?.Invoke(line);
            if (line.Severity == LogSeverity.Error) _errors.Add(line);
        };
    }

    /// <summary>This test's own save and preference folder.</summary>
    protected string DataFolder { get; }

    protected HeadlessHost Host { get; }
    protected Runtime Rt => Host.Runtime;
    protected SaveStore Store => Rt.Save;

    /// <summary>Every error the runtime logged so far in this test.</summary>
    protected IReadOnlyList<LogLine> Errors => _errors;

    /// <summary>Fails when the runtime has logged any error in this test.</summary>
    protected void AssertNoErrors()
    {
        if (_errors.Count > 0) Assert.Fail("The runtime logged errors:\n" + string.Join("\n", _errors));
    }

    /// <summary>For a test that makes game code throw on purpose.</summary>
    protected void ExpectCaughtExceptions() => _throwsExpected = true;

    // The frame loop logs a caught exception with its type and stack.
    private static bool IsCaughtException(LogLine line) => line.Text.Contains("Exception", StringComparison.Ordinal) && line.Text.Contains("   at ", StringComparison.Ordinal);

    /// <summary>Saves a returning player, "Cubey", past the menu tutorial: no name panel, no tutorial match.</summary>
    protected void PastTheTutorial()
    {
        Store.Save(StartInit.FirstTimeKey, 1);
        Store.Save(SaveDataController.UsernameKey, "Cubey");
        Store.Save(TutorialController.TutorialIndexKey, 18);
    }

    /// <summary>Registers the scenes from the real content and builds the loader.</summary>
    protected void StartLoader()
    {
        GameSetup.Register(Rt);
        Rt.Scenes.LoadNow(GameSetup.LoaderScene);
    }

    /// <summary>Runs the loader until the main scene has had its first frame.</summary>
    protected void BootToMain()
    {
        StartLoader();
        Assert.True(Host.RunUntil(() => Rt.Scenes.ActiveName == GameSetup.MainScene, 600));
        Host.Step();
    }

    /// <summary>A player past the tutorial (or at <paramref name="tutorialStep"/>), booted to the menu after its hold.</summary>
    protected void BootToMenu(int tutorialStep = 18, Action? before = null)
    {
        PastTheTutorial();
        Store.Save(TutorialController.TutorialIndexKey, tutorialStep);
        before?.Invoke();
        BootToMain();
        Host.RunSeconds(0.55);
    }

    protected SceneObject Obj(string name) => Rt.Find(name) ?? throw new InvalidOperationException("no " + name);

    /// <summary>A tap where the player would tap: it fails when something covers the element.</summary>
    protected void TapOn(string name)
    {
        Rt.UI.RefreshLayout();
        var at = Rt.UI.FindTappableElementCenter(name) ?? throw new InvalidOperationException(name + " cannot be tapped");
        Rt.Input.QueueTap(at);
        Host.Step();
    }

    protected bool CanTapOn(string name)
    {
        Rt.UI.RefreshLayout();
        return Rt.UI.FindTappableElementCenter(name) is not null;
    }

    /// <summary>Loads the main scene again, as the end of a round does, and runs its first frame.</summary>
    protected void Reload()
    {
        Rt.Scenes.Load(1);
        Host.Step();
        Host.Step();
    }

    /// <summary>
    /// Puts a copy of a catalogue entry with other values into this scene's catalogue; the shared
    /// entry, which every runtime reads, stays as it is.
    /// </summary>
    protected static UnitData ChangeUnit(string cardID, Func<UnitData, UnitData> change)
    {
        var units = UnitsHolder.Instance?.units ?? throw new InvalidOperationException("no catalogue");
        var i = units.FindIndex(u => u.cardID == cardID);
        if (i < 0) throw new ArgumentException(cardID);
        return units[i] = change(units[i]);
    }

    protected static SaveDataController Record => SaveDataController.Instance ?? throw new InvalidOperationException("no record");
    protected static GameManager Manager => GameManager.Instance ?? throw new InvalidOperationException("no game manager");
    protected static CurrencyController Currency => CurrencyController.Instance ?? throw new InvalidOperationException("no currency");

    public void Dispose()
    {
        var thrown = _errors.Where(IsCaughtException).ToList();
        foreach (var root in Rt.RootObjects.ToArray()) root.Destroy();
        Rt.RunFrame(0.02f);
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // left for the system's temp clean-up
        }
        GC.SuppressFinalize(this);
        if (thrown.Count > 0 && !_throwsExpected)
            Assert.Fail("Game code threw and the frame loop only logged it:\n" + string.Join("\n", thrown));
    }
}
