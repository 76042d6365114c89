using System.Globalization;

namespace Cubelings.Game;

public static partial class ContentLoader
{
    /// <summary>
    /// The card information shows a unit's values at a level as b + b × ((factor − 1) × level): a
    /// factor below 1 would show every upgrade lowering the unit's values.
    /// </summary>
    private static void CheckLevelFactors(Multipliers factors, List<string> errors)
    {
        foreach (var (name, value) in new[]
                 {
                     ("damageIncreasePerLevel", factors.Damage), ("healthIncreasePerLevel", factors.Health),
                     ("attackSpeedIncreasePerLevel", factors.AttackSpeed),
                 })
        {
            if (!(value >= 1f))
                errors.Add($"content/{UnitsFile}: \"{name}\" is {value.ToString(CultureInfo.InvariantCulture)}; a level's factor must be at least 1 (1.1 adds a tenth of the base value per level)");
        }
    }
}
