using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>Pops its holder in (scale 0 to 1, back-out) each time its object is shown.</summary>
public sealed class ObjectEnabledEvent : Component
{
    [DesignerValue] public Transform? holder;
    [DesignerValue] public float goUpTime = 0.5f;

    protected override void OnShown()
    {
        if (holder is null || !holder.Object.IsAlive) return;
        holder.LocalScale = new System.Numerics.Vector3(0, 0, holder.LocalScale.Z);
        holder.ScaleTo(1f, goUpTime, Ease.OutBack);
    }
}
