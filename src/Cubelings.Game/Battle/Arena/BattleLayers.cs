namespace Cubelings.Game;

/// <summary>
/// The battle's physics layers. Which of them collide is designer data (content/physics.json);
/// the numbers are fixed here because templates and scene values name them as masks.
/// </summary>
public static class BattleLayers
{
    public const int Default = 0;

    /// <summary>The player's units.</summary>
    public const int PlayerUnits = 8;

    /// <summary>The generated squad's units.</summary>
    public const int EnemyUnits = 9;

    /// <summary>Arena walls and solid scenery.</summary>
    public const int Walls = 10;

    /// <summary>Solid devices: breakable boxes, finish-line blocks, spinners.</summary>
    public const int Devices = 11;

    /// <summary>Trigger areas (gates and the like); they touch units only.</summary>
    public const int Triggers = 12;

    /// <summary>Thrown weapons and projectiles, which find their hits by query.</summary>
    public const int Projectiles = 13;

    public const int PlayerMask = 1 << PlayerUnits;
    public const int EnemyMask = 1 << EnemyUnits;
    public const int UnitsMask = PlayerMask | EnemyMask;
    public const int DevicesMask = 1 << Devices;

    /// <summary>The battle layers by the names content/physics.json uses.</summary>
    public static readonly IReadOnlyDictionary<string, int> Named = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        [nameof(PlayerUnits)] = PlayerUnits,
        [nameof(EnemyUnits)] = EnemyUnits,
        [nameof(Walls)] = Walls,
        [nameof(Devices)] = Devices,
        [nameof(Triggers)] = Triggers,
        [nameof(Projectiles)] = Projectiles,
    };

    public static bool TryLayer(string name, out int layer) => Named.TryGetValue(name, out layer);

    /// <summary>The mask of one layer.</summary>
    public static int Mask(int layer) => 1 << layer;
}
