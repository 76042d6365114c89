using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The cube's fake depth: a shadow copy of the body below it, joined to the body's corners by
/// vertical bars. Placed after everything has moved, so it uses the unit's final pose of the frame.
/// </summary>
public sealed class CubeShadow : Component
{
    public Transform? target;
    public List<Transform> targetEdges = [];

    /// <summary>Where this object sits relative to the unit, in unit-scale units.</summary>
    [DesignerValue] public Vector3 offset;

    /// <summary>Where the shadow sprite sits relative to the unit.</summary>
    [DesignerValue] public Vector3 shadowOffset = new(0, -0.2f, 0);

    [DesignerValue] public Transform? shadowGO;
    [DesignerValue] public List<Transform> shadowEdges = [];
    [DesignerValue] public List<Transform> connectors = [];
    [DesignerValue] public Sprite? shadowSprite;
    [DesignerValue] public Sprite? shadowOutlineSprite;

    public void Init(Transform unit, List<Transform> unitEdges, Color shadowColor, Color outlineColor)
    {
        target = unit;
        targetEdges = unitEdges;
        foreach (var c in connectors) c.Object.SetParent(null, keepWorldPose: true);
        shadowGO?.Object.SetParent(null, keepWorldPose: true);
        if (shadowSprite is not null) shadowSprite.Color = shadowColor;
        if (shadowOutlineSprite is not null) shadowOutlineSprite.Color = outlineColor;
        foreach (var c in connectors)
            if (c.Object.GetComponent<Sprite>() is { } bar) bar.Color = outlineColor;
        SetData();
    }

    protected override void LateFrame() => SetData();

    public void SetData()
    {
        if (target is null || !target.Object.IsAlive) return;
        var scale = target.LocalScale;
        var s = scale.X;
        var pos = target.Position;
        var rot = target.Rotation;
        Transform.LocalScale = scale;
        Transform.Position = pos + s * offset;
        Transform.Rotation = rot;
        if (shadowGO is not null)
        {
            shadowGO.Position = pos + s * shadowOffset;
            shadowGO.Rotation = rot;
            shadowGO.LocalScale = scale;
        }
        var n = Math.Min(connectors.Count, Math.Min(shadowEdges.Count, targetEdges.Count));
        for (var k = 0; k < n; k++)
        {
            var low = shadowEdges[k].Position;
            var high = targetEdges[k].Position;
            var bar = connectors[k];
            bar.Position = new Vector3(low.X, (low.Y + high.Y) * 0.5f, 0);
            bar.LocalScale = new Vector3(bar.LocalScale.X, MathF.Abs(low.Y - high.Y), 0);
        }
    }

    public void DestroyAll()
    {
        shadowGO?.Object.Destroy();
        foreach (var c in connectors) c.Object.Destroy();
        Object.Destroy();
    }
}
