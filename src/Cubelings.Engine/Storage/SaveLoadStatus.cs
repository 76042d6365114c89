namespace Cubelings.Engine;

/// <summary>What a store found when it opened its file.</summary>
public enum SaveLoadStatus
{
    /// <summary>No file and no last good copy: the store starts empty.</summary>
    Missing,

    /// <summary>The file was read and its checksum held.</summary>
    Loaded,

    /// <summary>The file was damaged or gone; its last good copy (the commit before) was used and the damaged file moved aside.</summary>
    RecoveredFromBackup,

    /// <summary>The file and its last good copy were both damaged: the store starts empty, the damaged files were moved aside.</summary>
    Unreadable,
}
