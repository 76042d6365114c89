/*
 * Checks the order in which start-up calls the game's controllers. RecordingControllers implements
 * the init interfaces and writes a line to a shared static Journal on each call; the test puts it
 * under the Bootstrap object, loads the main scene, runs frames and compares the whole list. A
 * second test boots without the recorder.
 */
using Cubelings.Engine;

namespace Cubelings.Game.Tests;

/// <summary>Stands in for every controller that the bootstrap calls and that the game does not have yet.</summary>
public sealed class RecordingControllers : Component, ISoundInit, ITutorialInit, IMapInit, IUnitsInitStart, ISpellsInit, IGemsInitStart, IConclusionInit
{
    /// <summary>
    /// Static, so entries outlive a scene; a test must replace the list before it loads one.
    /// </summary>
    public static List<string> Journal = [];

    /// <summary>
    /// Without a CurrencyController the money part is left empty instead of throwing.
    /// </summary>
    void ISoundInit.Init()
    {
        // By now money and the record are in memory.
        Journal.Add($"SoundController.Init money={CurrencyController.Instance?.money} record={SaveDataController.Instance is not null}");
    }

    /// <summary>
    /// Writes the device and frame rate state into the line, which proves it was set before this
    /// call.
    /// </summary>
    void ITutorialInit.Init() => Journal.Add($"TutorialController.Init fps={Time.TargetFrameRate} awake={Runtime.Devices.KeepAwake} haptics={Runtime.Devices.HapticsInitialized}");
    void IMapInit.Init() => Journal.Add("MapController.Init");
    void IUnitsInitStart.InitStart() => Journal.Add("UnitsController.InitStart");
    void ISpellsInit.Init() => Journal.Add("SpellsController.Init");
    void IGemsInitStart.InitStart() => Journal.Add("GemsController.InitStart");

    /// <summary>
    /// An iterator body runs only when it is advanced, so the first line shows that the sequence
    /// was really started and the second that it was resumed after the wait.
    /// </summary>
    IEnumerator<Wait> IConclusionInit.Init()
    {
        Journal.Add("ConclusionController.Init");
        yield return Wait.NextFrame;
        Journal.Add("ConclusionController.Init resumed");
    }
}

/// <summary>Any other object of the scene: notes its first frame.</summary>
public sealed class FirstFrameNote : Component
{
    protected override void FirstFrame() => RecordingControllers.Journal.Add("other first frame");
}

public class BootstrapTests : GameTest
{
    [Fact]
    public void Calls_both_lists_in_their_fixed_order()
    {
        RecordingControllers.Journal = [];
        // Saved before the scene loads, because the first journal line must already report
        // money=70.
        Store.Save("FirstTime", 1);
        Store.Save("Money", 70);
        var content = ContentLoader.LoadCached(ContentLoader.FindContentFolder());
        Rt.Scenes.Register(1, GameSetup.MainScene, rt =>
        {
            rt.CreateObject("Other").AddComponent<FirstFrameNote>(); // made before the bootstrap
            MainSceneBuilder.Build(rt, content);
            var bootstrap = rt.Find("Bootstrap")!;
            var deep = rt.CreateObject("Deep", bootstrap);
            deep.SetSiblingIndex(0); // found before the scene's own tutorial and sound service
            // Sits two levels below Bootstrap, so a search of direct children alone would miss it.
            rt.CreateObject("Later", deep).AddComponent<RecordingControllers>();
        });
        Rt.Scenes.LoadNow(GameSetup.MainScene);
        // Only the sound service is initialised during the load itself; the other calls need
        // frames.
        Assert.Equal(["SoundController.Init money=70 record=True"], RecordingControllers.Journal);

        // The second frame lets the conclusion sequence pass its NextFrame wait. "Other" was
        // created first, yet its first frame must come after the bootstrap's calls.
        Host.RunFrames(2);
        Assert.Equal(
        [
            "SoundController.Init money=70 record=True",
            "TutorialController.Init fps=60 awake=True haptics=True",
            "MapController.Init",
            "UnitsController.InitStart",
            "SpellsController.Init",
            "GemsController.InitStart",
            "ConclusionController.Init",
            "other first frame",
            "ConclusionController.Init resumed",
        ], RecordingControllers.Journal);
        var conclusion = Rt.Find("Bootstrap")!.GetComponent<InitializationController>()!.conclusionSequence;
        Assert.NotNull(conclusion);
        // The sequence must belong to the Bootstrap object, not to the component that supplied it.
        Assert.Same(Rt.Find("Bootstrap"), conclusion!.Host);
        AssertNoErrors();
    }

    [Fact]
    public void Missing_later_controllers_are_skipped()
    {
        // No RecordingControllers is added here, so start-up has to get by without it and log no
        // error.
        BootToMain();
        Assert.DoesNotContain(Rt.Log.Lines, l => l.Severity == LogSeverity.Error);
        Assert.Equal(60, Rt.Time.TargetFrameRate);
        Assert.NotNull(UnitsHolder.Instance);
        Assert.Equal("knight", UnitsHolder.Instance!.units[0].cardID);
    }
}
