namespace Cubelings.Engine;

public sealed partial class Runtime
{
    private SaveStore? _saveStore;
    private PreferenceStore? _preferenceStore;
    private string? _dataFolder;

    /// <summary>Where the save and preference files live: <see cref="RuntimeOptions.DataFolder"/>, or the per-user data folder.</summary>
    public string DataFolder => _dataFolder ??= Options.DataFolder ?? DefaultDataFolder();

    /// <summary>The save store, opened on first use; it commits at the end of each frame and on <see cref="Shutdown"/>.</summary>
    public SaveStore Save => _saveStore ??= AddSystem(new SaveStore(DataFolder, Log), SystemOrder.Save);

    /// <summary>The preference store, opened on first use; same commit rules as <see cref="Save"/>.</summary>
    public PreferenceStore Preferences => _preferenceStore ??= AddSystem(new PreferenceStore(DataFolder, Log), SystemOrder.Preferences);

    /// <summary>Changes an opened store holds that are not in its file yet (a store never opened has none).</summary>
    public bool HasUnsavedChanges => (_saveStore?.HasPendingChanges ?? false) || (_preferenceStore?.HasPendingChanges ?? false);

    /// <summary>An opened store's last write failed and none has succeeded since: progress is not being saved.</summary>
    public bool SavingFails => (_saveStore?.WriteFailing ?? false) || (_preferenceStore?.WriteFailing ?? false);

    /// <summary>The per-user data folder (LocalApplicationData/Cubelings; the working folder if the platform has none).</summary>
    public static string DefaultDataFolder()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.GetFullPath("data");
        return Path.Combine(root, "Cubelings");
    }
}
