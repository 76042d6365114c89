using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The unit catalogue. Entry 0 is the enemy generator's reference unit; entries 0 to 2 form a new
/// player's squad. The list is this scene's own; its entries are the shared, unchangeable content.
/// </summary>
public sealed class UnitsHolder : Component
{
    private static readonly RuntimeLocal<UnitsHolder> s_instance = new();

    public static UnitsHolder? Instance => s_instance.Live();

    [DesignerValue] public List<UnitData> units = [];
    [DesignerValue] public float damageIncreasePerLevel;
    [DesignerValue] public float healthIncreasePerLevel;
    [DesignerValue] public float attackSpeedIncreasePerLevel;

    protected override void Wake() => s_instance.Set(Runtime, this);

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
