using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>A projectile or thrown weapon: flies straight and hits the first collider of the foe side in its radius.</summary>
public sealed class Throwable : Component
{
    [DesignerValue] public float moveSpeed = 8f;
    [DesignerValue] public float checkerDistance = 0.3f;
    [DesignerValue] public int playerLayer = BattleLayers.PlayerMask;
    [DesignerValue] public int enemyLayer = BattleLayers.EnemyMask;

    /// <summary>How far outside the camera's view (or, with no camera, from where it started) a miss flies before it is removed.</summary>
    [DesignerValue] public float leaveDistance = 25f;

    public Vector3 moveDirection;
    public bool isMoving;
    public PlayingSide targetPlayingSide;
    public float damage;
    public float knockback;
    public bool triggeredAttack;
    public GameEvent onInit = new();

    private Vector2 _start;
    private Tween? _shrink;
    private Tween? _grow;

    /// <summary>The template it was taken from by <see cref="ThrowablePool"/>; it goes back there instead of being destroyed.</summary>
    internal SceneObject? PooledFrom { get; set; }

    public void Init(Vector2 direction, PlayingSide side, float newDamage, float newKnockback)
    {
        moveDirection = new Vector3(direction, 0);
        targetPlayingSide = side;
        damage = newDamage;
        knockback = newKnockback;
        isMoving = true;
        _start = Transform.Position2;
        onInit.Invoke();
    }

    protected override void Frame()
    {
        if (!isMoving) return;
        Transform.Position += moveDirection * moveSpeed * Time.DeltaTime;
        if (triggeredAttack) return;
        var mask = targetPlayingSide == PlayingSide.Player ? enemyLayer : playerLayer;
        var hit = Runtime.Physics.OverlapCircle(Transform.Position2, checkerDistance, mask);
        if (hit is not null)
        {
            OnHit(hit);
            return;
        }
        if (HasLeft()) DestroyObj();
    }

    private void OnHit(Collider hit)
    {
        isMoving = false;
        triggeredAttack = true;
        ParticlesController.Instance?.PlayParticle(ParticleEnums.stoneHit, Transform.Position);
        hit.Object.GetComponent<AgentHealth>()?.TakeDamage(damage);
        var away = hit.Transform.Position2 - Transform.Position2;
        var dir = away.Length() > 0.00001f ? Vector2.Normalize(away) : Vector2.Zero;
        hit.Object.GetComponent<AgentMovement>()?.AddForceTo(dir, knockback);
        if (_shrink is null) _shrink = Transform.ScaleTo(Vector3.Zero, 0.3f);
        else _shrink.Restart();
        CallLater(nameof(DestroyObj), 0.3f);
    }

    // A miss far outside the view can hit nothing any more; removing it keeps a long fight light.
    private bool HasLeft()
    {
        var p = Transform.Position2;
        if (Runtime.Rendering.MainCamera is { } cam)
        {
            var c = cam.Transform.Position2;
            return MathF.Abs(p.X - c.X) > cam.HalfWidth + leaveDistance || MathF.Abs(p.Y - c.Y) > cam.HalfHeight + leaveDistance;
        }
        return Vector2.Distance(p, _start) > leaveDistance;
    }

    public void DestroyObj()
    {
        if (PooledFrom is { IsAlive: true } template) ThrowablePool.Release(this, template);
        else Object.Destroy();
    }

    /// <summary>Grows from nothing to its template's size, as a weapon that grows back in the hand.</summary>
    public void GrowIn(float seconds)
    {
        var full = Transform.LocalScale;
        Transform.LocalScale = Vector3.Zero;
        if (_grow is null) _grow = Transform.ScaleTo(full, seconds);
        else _grow.Restart();
    }

    /// <summary>Back to a thrown-away state for its next throw (the pool has restored its poses).</summary>
    internal void Reuse()
    {
        _shrink?.Kill();
        _grow?.Kill();
        isMoving = false;
        triggeredAttack = false;
        moveDirection = Vector3.Zero;
        if (Object.GetComponentInChildren<NinjaStar>(includeHidden: true) is { } star) star.rotate = false;
    }
}

/// <summary>Spins a thrown star once its throw starts.</summary>
public sealed class NinjaStar : Component
{
    [DesignerValue] public float rotateSpeed = 100f;
    public bool rotate;

    // A projectile is thrown in the frame it is made, before this first frame listens: it spins
    // all the same.
    protected override void FirstFrame()
    {
        if (GetComponentInParent<Throwable>() is not { } throwable) return;
        throwable.onInit.AddListener(OnInit, this);
        if (throwable.isMoving) rotate = true;
    }

    public void OnInit() => rotate = true;

    protected override void Frame()
    {
        if (rotate) Transform.LocalRotation += rotateSpeed * Time.DeltaTime;
    }
}
