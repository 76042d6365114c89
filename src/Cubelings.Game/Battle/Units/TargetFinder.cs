using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>Finds the nearest foe with health inside a box turned with the unit.</summary>
public sealed class TargetFinder : Component
{
    [DesignerValue] public int playerLayer = BattleLayers.PlayerMask;
    [DesignerValue] public int enemyLayer = BattleLayers.EnemyMask;
    public int targetLayerMask;
    [DesignerValue] public Vector2 boxSize1 = new(1.25f, 1.25f);

    /// <summary>The colliders of the last query, in query order.</summary>
    public readonly List<Collider> collidersBox1 = [];
    public readonly List<Collider> collidersBox2 = [];

    /// <summary>
    /// How far past its own body the search box reaches at least, on every side: two foes held
    /// apart by a rock's corner stand about a third of a unit apart and must still find each other.
    /// </summary>
    public const float MinReach = 0.4f;

    public void Init(PlayingSide playingSide, Vector2 boxSize)
    {
        targetLayerMask = playingSide == PlayingSide.Enemy ? playerLayer : enemyLayer;
        boxSize1 = GetComponent<BoxCollider>() is { } body ? Vector2.Max(boxSize, body.Size + new Vector2(2 * MinReach)) : boxSize;
    }

    /// <summary>The nearest collider with health in the box; the first in query order wins ties.</summary>
    public Collider? GetClosestAgent()
    {
        var centre = Transform.Position2;
        Runtime.Physics.OverlapBoxAll(centre, boxSize1, Transform.Rotation, targetLayerMask, collidersBox1);
        Collider? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var c in collidersBox1)
        {
            if (!HasHealth(c)) continue;
            var d = Vector2.DistanceSquared(c.Transform.Position2, centre);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        return best;
    }

    public bool IsObjectClose(Transform obj)
    {
        foreach (var c in collidersBox1)
            if (c.Transform == obj) return true;
        foreach (var c in collidersBox2)
            if (c.Transform == obj) return true;
        return false;
    }

    private static bool HasHealth(Collider c) => c.Object.GetComponent<AgentHealth>() is not null;
}
