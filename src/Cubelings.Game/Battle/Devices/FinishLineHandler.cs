using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The finish line on the enemy trigger point: once the whole squad has passed
/// <see cref="obstaclesTriggerPoint"/> in the fight, the round raises its blocks one after another.
/// </summary>
public sealed class FinishLineHandler : Component
{
    /// <summary>The blocks, hidden until raised; each one's look is its first child.</summary>
    [DesignerValue] public SceneObject[] obstacles = [];

    /// <summary>The squad must be above this point's height before the blocks rise.</summary>
    [DesignerValue] public Transform? obstaclesTriggerPoint;

    public const float RiseSeconds = 0.25f;
    public const float RiseGap = 0.05f;

    public bool raised;

    public void TriggerObstacles()
    {
        if (raised) return;
        raised = true;
        StartSequence(ObstaclesIE());
    }

    private IEnumerator<Wait> ObstaclesIE()
    {
        foreach (var block in obstacles)
        {
            if (block is null || !block.IsAlive) continue;
            if (block.ChildCount > 0) block.GetChild(0).Transform.LocalScale = Vector3.Zero;
            block.Shown = true;
        }
        foreach (var block in obstacles)
        {
            if (block is null || !block.IsAlive || block.ChildCount == 0) continue;
            block.GetChild(0).Transform.ScaleTo(Vector3.One, RiseSeconds, Ease.OutBack);
            yield return Wait.ForSeconds(RiseGap);
        }
    }
}
