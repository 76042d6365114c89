using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The finish line on the enemy trigger point's object (<c>FinishLineHandler</c>): the round raises
/// its obstacles once the whole squad has passed their trigger height in the fight.
/// </summary>
public interface IFinishLine
{
    /// <summary>Where the obstacles' trigger line lies (<c>obstaclesTriggerPoint</c>); its y counts.</summary>
    Vector3 ObstaclesTriggerPoint { get; }

    void TriggerObstacles();
}

/// <summary>
/// A breakable box (<c>Obstacle</c>): before the first shot its health is set from the squad's
/// damage times its own <c>healthIncrement</c>, on the health of its object.
/// </summary>
public interface IObstacle
{
    float HealthIncrement { get; }
}
