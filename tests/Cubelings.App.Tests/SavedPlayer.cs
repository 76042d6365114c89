using Cubelings.Engine;
using Cubelings.Game;

namespace Cubelings.App.Tests;

/// <summary>Saves that start a test as a returning player.</summary>
internal static class SavedPlayer
{
    /// <summary>The menu tutorial's end: no name panel, no tutorial match.</summary>
    public const int TutorialDone = 18;

    /// <summary>
    /// Writes "Cubey", past the tutorial, into the data folder; <paramref name="more"/> adds to the
    /// save before it is committed. False when the commit failed.
    /// </summary>
    public static bool PastTheTutorial(string folder, Action<SaveStore>? more = null)
    {
        var store = new SaveStore(folder, new Log());
        store.Save(StartInit.FirstTimeKey, 1);
        store.Save(SaveDataController.UsernameKey, "Cubey");
        store.Save(TutorialController.TutorialIndexKey, TutorialDone);
        more?.Invoke(store);
        return store.Commit();
    }
}
