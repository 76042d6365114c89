using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>The unit catalogue. Entry 0 is the enemy generator's reference unit; entries 0 to 2 form a new player's squad.</summary>
public sealed class UnitsHolder : Component
{
    private static readonly RuntimeLocal<UnitsHolder> s_instance = new();

    public static UnitsHolder? Instance => s_instance.Live();

    [DesignerValue] public List<UnitData> units = [];
    [DesignerValue] public float damageIncreasePerLevel;
    [DesignerValue] public float healthIncreasePerLevel;
    [DesignerValue] public float attackSpeedIncreasePerLevel;

    private static readonly RuntimeLocal<List<UnitData>> s_catalogue = new();

    protected override void Wake() => s_instance.Set(Runtime, this);

    /// <summary>
    /// The runtime's own copies of the shared catalogue, made at its first main-scene load and kept
    /// for every later one, so its templates never reach another runtime.
    /// </summary>
    public static List<UnitData> CatalogueFor(Runtime runtime, IReadOnlyList<UnitData> shared)
    {
        var units = s_catalogue.Get(runtime);
        if (units is null)
        {
            units = new List<UnitData>(shared.Count);
            foreach (var u in shared) units.Add(u.CopyForRuntime());
            s_catalogue.Set(runtime, units);
        }
        return units;
    }

    /// <summary>The first entry with exactly this identifier, or null.</summary>
    public UnitData? GetUnitDataById(string id)
    {
        foreach (var u in units)
            if (string.Equals(u.cardID, id, StringComparison.Ordinal)) return u;
        return null;
    }

    /// <summary>The index of the first entry with this identifier; 0 when none has it.</summary>
    public int GetUnitIndexById(string id)
    {
        for (var i = 0; i < units.Count; i++)
            if (string.Equals(units[i].cardID, id, StringComparison.Ordinal)) return i;
        return 0;
    }
}
