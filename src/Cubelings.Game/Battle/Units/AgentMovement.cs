using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>The steering force, impulses, the dying shrink and the unit's shadow.</summary>
public sealed class AgentMovement : Component
{
    /// <summary>Size of the steering force; also the base of a duplicate's push.</summary>
    [DesignerValue] public float moveSpeed = 5f;

    /// <summary>Direction of the steering force, applied as it stands (not normalised).</summary>
    [DesignerValue] public Vector2 moveDirection = new(0, 1);

    /// <summary>The cube's corner points, handed to the shadow.</summary>
    [DesignerValue] public List<Transform> edgePoints = [];

    /// <summary>Template of the shadow (carries a <see cref="CubeShadow"/>).</summary>
    [DesignerValue] public SceneObject? shadowGO;

    public Agent? agent;
    public AgentHealth? agentHealth;
    public Body? rb;
    public SceneObject? shadow;
    public bool initedShadow;
    public bool dead;

    public void Init()
    {
        dead = false;
        if (GetComponent<Collider>() is { } collider) collider.Enabled = true;
        rb = GetComponent<Body>();
        if (rb is not null) rb.IsKinematic = false;
        agentHealth = GetComponent<AgentHealth>();
        agentHealth?.onDeath.AddListener(OnDeath, this);
        agent = GetComponent<Agent>();
        if (initedShadow || shadowGO is null) return;
        initedShadow = true;
        shadow = Runtime.Instantiate(shadowGO, null, Transform.Position, 0f);
        var masks = GetComponent<LayerMasksHolder>();
        var player = agent?.playingSide == PlayingSide.Player;
        var fill = masks is null ? Color.Grey : player ? masks.playerShadowColor : masks.enemyShadowColor;
        var outline = masks is null ? Color.Black : player ? masks.playerShadowOutlineColor : masks.enemyShadowOutlineColor;
        shadow.GetComponent<CubeShadow>()?.Init(Transform, edgePoints, fill, outline);
    }

    protected override void FixedStep()
    {
        if (rb is null) return;
        if (UnitsController.Instance is { gameEnded: true })
        {
            rb.Velocity = Vector2.Zero;
            return;
        }
        rb.AddForce(moveDirection * moveSpeed, ForceMode.Force);
    }

    public void AddForceTo(Vector2 dir, float force) => (rb ?? GetComponent<Body>())?.AddForce(dir * force, ForceMode.Impulse);

    /// <summary>An impulse away from a point; none when the unit stands on it.</summary>
    public void ExplodeFrom(Vector2 position, float force)
    {
        var away = Transform.Position2 - position;
        var dir = away.Length() > 0.00001f ? Vector2.Normalize(away) : Vector2.Zero;
        AddForceTo(dir, force);
    }

    public void OnDeath()
    {
        if (dead) return;
        if (rb is not null)
        {
            rb.Velocity = Vector2.Zero;
            rb.IsKinematic = true;
        }
        dead = true;
        SoundController.Instance?.PlaySoundEffect(SoundController.SoundType.CubeDeath, false, false, false, 0);
        if (GetComponent<Collider>() is { } collider) collider.Enabled = false;
        Transform.ScaleTo(new Vector3(0.05f, 0.05f, 0f), 1f);
        CallLater(nameof(DestroyOBJ), 1f);
    }

    public void DestroyOBJ()
    {
        if (shadow is not null && shadow.IsAlive) shadow.GetComponent<CubeShadow>()?.DestroyAll();
        Object.Destroy();
    }

    public void DestroyShadows()
    {
        if (shadow is not null && shadow.IsAlive) shadow.Destroy();
    }
}
