using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// One arena layout's battle values, on the layout's root object. The cannon and device places are
/// read by the cannon and device set-up; the lane and the two enemy points go to the battle manager.
/// </summary>
public sealed class MapData : Component
{
    /// <summary>The lane: fraction 0 at the enemy end, 1 at the cannon.</summary>
    [DesignerValue] public LanePath? spline;

    /// <summary>The centre around which the enemy squad is spawned.</summary>
    [DesignerValue] public Transform? enemiesSpawnPoint;

    /// <summary>The centre of the enemy trigger box; the finish line's places are its children.</summary>
    [DesignerValue] public Transform? enemiesSpawnTriggerPoint;

    /// <summary>Where the cannon stands.</summary>
    [DesignerValue] public Transform? cannonPoint;

    /// <summary>The finish line across the lane: its two ends, and the point the squad must pass before it rises.</summary>
    [DesignerValue] public Vector2 finishLineFrom;
    [DesignerValue] public Vector2 finishLineTo;
    [DesignerValue] public Transform? obstaclesTriggerPoint;

    /// <summary>The layout's device places (content/arenas.json), for the device set-up.</summary>
    [DesignerValue] public ArenaDevicePlace[] devicePlaces = [];
}

/// <summary>
/// Whoever runs the round takes the chosen layout's lane and enemy points from
/// <see cref="MapController.Init"/>, in the order given, before the layout is shown.
/// </summary>
public interface IArenaReceiver
{
    void TakeArena(LanePath? spline, Transform? enemiesSpawnPoint, Transform? enemiesSpawnTriggerPoint);
}
