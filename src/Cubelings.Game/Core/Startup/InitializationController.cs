using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The main scene's bootstrap: the one place where the order of start-up is fixed. It finds its
/// controllers in its own hierarchy and calls them in two lists, one when it wakes and one at its
/// first frame.
/// </summary>
[RunOrder(-100)]
public sealed class InitializationController : Component
{
    /// <summary>The post-match sequence, once started.</summary>
    public Sequence? conclusionSequence;

    private T? Find<T>() where T : class => GetComponentInChildren<T>(includeHidden: true);

    protected override void Wake()
    {
        Call<CurrencyController>("CurrencyController.InitAwake", c => c.InitAwake());
        Call<SaveDataController>("SaveDataController.Init", c => c.Init());
        Call<ISoundInit>("SoundController.Init", c => c.Init());
    }

    protected override void FirstFrame()
    {
        Time.TargetFrameRate = 60;
        Runtime.Devices.KeepAwake = true;
        Runtime.Devices.InitializeHaptics();
        Call<IStageListInit>("StageSelectHandler.Init", c => c.Init());
        Call<ITutorialInit>("TutorialController.Init", c => c.Init());
        Call<IMapInit>("MapController.Init", c => c.Init());
        Call<IUnitsInitStart>("UnitsController.InitStart", c => c.InitStart());
        Call<ISpellsInit>("SpellsController.Init", c => c.Init());
        Call<IGemsInitStart>("GemsController.InitStart", c => c.InitStart());
        Call<IConclusionInit>("ConclusionController.Init", c => conclusionSequence = StartSequence(c.Init()));
    }

    private void Call<T>(string what, Action<T> call) where T : class
    {
        var target = Find<T>();
        if (target is null) return; // not in this scene yet
        try
        {
            call(target);
        }
        catch (Exception e)
        {
            // One failing controller must not keep the ones after it from starting.
            Log.Error($"bootstrap: {what} failed: {e}");
        }
    }
}
