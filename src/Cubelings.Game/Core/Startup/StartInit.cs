using System.Globalization;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The loader scene: wipes the save on a device's first launch, then loads the main scene in the
/// background behind a progress bar and lets it in 1 s after the load is ready.
/// </summary>
public sealed class StartInit : Component
{
    public const string FirstTimeKey = "FirstTime";

    [DesignerValue] public string sceneToLoad = GameSetup.MainScene;
    [DesignerValue] public SceneObject? progressBar;
    [DesignerValue] public SceneObject? progressText;

    /// <summary>The background load, once started.</summary>
    public SceneLoad? Load { get; private set; }

    protected override void FirstFrame()
    {
        var save = Runtime.Save;
        // An unreadable file is not a first launch: wiping it would throw away a player's progress
        // that the store may still recover. The mark is stored all the same, or the next launch
        // would take the progress played since for a first launch and wipe it.
        if (save.Status == SaveLoadStatus.Unreadable)
        {
            Log.Warning("save file unreadable; left for the save store to recover, not wiped");
            save.Save(FirstTimeKey, 1);
        }
        else if (save.HasKey(FirstTimeKey) && !save.TryLoad(FirstTimeKey, out int _))
        {
            // A mark of the wrong type was still written by an earlier launch.
            Log.Warning("\"FirstTime\" is not a number; taken as an earlier launch, nothing wiped");
            save.Save(FirstTimeKey, 1);
        }
        else if (save.Load(FirstTimeKey, 0) == 0)
        {
            save.DeleteAll();
            save.Save(FirstTimeKey, 1);
        }
        StartSequence(LoadIE());
    }

    private IEnumerator<Wait> LoadIE()
    {
        var load = Runtime.Scenes.LoadInBackground(sceneToLoad);
        load.AllowActivation = false;
        Load = load;
        while (!load.IsDone)
        {
            var p = MathEx.Clamp01(load.Progress / 0.9f);
            Screens.SetFill(progressBar, p);
            Screens.SetText(progressText, (p * 100f).ToString("F0", CultureInfo.InvariantCulture) + "%");
            if (load.Progress >= 0.9f)
            {
                yield return Wait.ForSeconds(1);
                load.AllowActivation = true;
                yield return Wait.NextFrame;
            }
            else
            {
                yield return Wait.NextFrame;
            }
        }
    }
}
