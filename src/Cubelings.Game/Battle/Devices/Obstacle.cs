using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// A breakable box in the way. Its object carries an <see cref="Agent"/> of no side and an
/// <see cref="AgentHealth"/>, whose health the round sets from the squad before the first shot;
/// it wobbles when hit and shrinks away when broken. Its look is its first child.
/// </summary>
public sealed class Obstacle : Component
{
    /// <summary>The box's health in average squad hits.</summary>
    [DesignerValue] public float healthIncrement = 3f;

    public bool dead;
    public Tween? scaleTween;

    public const float BreakSeconds = 0.5f;

    protected override void FirstFrame()
    {
        if (GetComponent<AgentHealth>() is not { } health) return;
        health.onDamage.AddListener(OnDamage, this);
        health.onDeath.AddListener(OnDeath, this);
    }

    private Transform? Look => Object.ChildCount > 0 ? Object.GetChild(0).Transform : null;

    public void OnDamage()
    {
        if (Look is not { } look) return;
        if (scaleTween is not null)
        {
            scaleTween.Kill(complete: false);
            look.LocalScale = Vector3.One;
        }
        var tween = look.ScaleTo(new Vector3(0.8f, 0.8f, 0.8f), 0.15f, Ease.InOutSine).SetLoops(2, LoopMode.Yoyo);
        tween.OnComplete(() =>
        {
            if (scaleTween == tween) scaleTween = null;
        });
        scaleTween = tween;
    }

    public void OnDeath()
    {
        if (dead) return;
        dead = true;
        if (GetComponent<Collider>() is { } collider) collider.Enabled = false;
        Transform.ScaleTo(Vector3.Zero, BreakSeconds);
        SoundController.Instance?.PlaySoundEffect(SoundController.SoundType.BoxBreak, false, false, false, 0);
        CallLater(nameof(DestroyOBJ), BreakSeconds);
    }

    public void DestroyOBJ() => Object.Destroy();
}
