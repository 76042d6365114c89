using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>Carries the outline that the spell preview shows around a unit or a breakable box.</summary>
public sealed class SelectedHandler : Component
{
    [DesignerValue] public SceneObject? outlineGO;

    public void TriggerSelected(bool trigger)
    {
        if (outlineGO is { IsAlive: true } o) o.Shown = trigger;
    }
}
