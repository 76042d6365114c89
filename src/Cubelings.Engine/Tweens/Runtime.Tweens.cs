namespace Cubelings.Engine;

public sealed partial class Runtime
{
    private TweenSystem? _tweens;

    /// <summary>Value animations, advanced after sequences and delayed calls.</summary>
    public TweenSystem Tweens => _tweens ??= AddSystem(new TweenSystem(this), SystemOrder.Tweens);
}
