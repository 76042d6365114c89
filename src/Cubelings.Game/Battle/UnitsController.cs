using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The squad manager: the two side lists and the round's flags that the units read. The round's
/// own flow (the starting squad, steering, the enemy trigger, the round end) builds on this.
/// </summary>
public sealed class UnitsController : Component
{
    private static readonly RuntimeLocal<UnitsController> s_instance = new();

    public static UnitsController? Instance => s_instance.Live();

    /// <summary>The player's units on the field, in the order they were added.</summary>
    public readonly List<Transform> playerUnits = [];

    /// <summary>The enemy's units on the field, in the order they were added.</summary>
    public readonly List<Transform> enemyUnits = [];

    [DesignerValue] public CannonController? cannonController;

    /// <summary>Hand-shake of the starting sequence: cleared by it, set by the cannon after a shot.</summary>
    public bool continueSpawn;

    /// <summary>The round is decided; every unit is held still.</summary>
    public bool gameEnded;

    protected override void Wake() => s_instance.Set(Runtime, this);

    protected override void OnDestroyed() => s_instance.Clear(Runtime, this);

    /// <summary>Adds a unit to its side's list once; side None is ignored.</summary>
    public void AddUnit(Transform unit, PlayingSide playingSide)
    {
        var list = playingSide switch
        {
            PlayingSide.Player => playerUnits,
            PlayingSide.Enemy => enemyUnits,
            _ => null,
        };
        if (list is null || list.Contains(unit)) return;
        list.Add(unit);
    }

    /// <summary>Takes a unit out of whichever list holds it.</summary>
    public void RemoveUnit(Transform unit)
    {
        if (!playerUnits.Remove(unit)) enemyUnits.Remove(unit);
    }
}
