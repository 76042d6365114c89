/*
 * Runs a unit's weapon hand from the choice of a foe to the blow. Until Agent's set-up chain calls
 * Init, agent is null and Frame does nothing. SelectTarget stores attackTarget and
 * closestAttackPoint, then HandleHand moves and turns the hand by them and calls TriggerAttack.
 * That strikes through Hit or Throw and sets attacking, which freezes the choice of target until
 * TriggerEndAttackVar clears it. A swing has no motion of its own: it flips attackRotationOffset,
 * and the aiming in HandleHand turns the hand across.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// A unit's fight: each frame it takes the nearest foe, moves its hand to the nearest attack point,
/// aims the weapon and strikes once the hand is there and the cooldown has passed.
/// </summary>
public sealed class AgentAttacking : Component
{
    /// <summary>How long a strike keeps its target and its quick aim.</summary>
    public const float AttackingSeconds = 0.5f;

    /// <summary>The hand; its own first child is the trail, a weapon it holds is its last child.</summary>
    [DesignerValue] public Transform? hand;
    [DesignerValue] public Transform? attackPointsHolder;
    [DesignerValue] public Transform? handDefaultPoint;
    [DesignerValue] public Trail? weaponTrail;

    public Agent? agent;
    public TargetFinder? targetFinder;
    public Transform? weaponTrans;
    public float damage;
    public float attackSpeed;
    public AttackShowType attackShowType;

    public Transform? attackTarget;
    public Transform? closestAttackPoint;
    public bool attacking;
    /// <summary>
    /// Seconds since the last strike, measured against 1 / attackSpeed; Init gives it a head start.
    /// </summary>
    public float attackSpeedFactor;
    public float attackRotationOffset = -10f;
    /// <summary>
    /// Turning speed that SmoothDamp carries from frame to frame, shared by the aim and the return
    /// to rest.
    /// </summary>
    public Vector4 handRotVel;
    public float timeToMoveHandToDefault;

    private SceneObject? _weaponPrefab;

    // One stab motion per held weapon, replayed at each stab.
    private TweenSequence? _stab;
    private Transform? _stabbing;

    public void Init(SceneObject? weaponPrefab, float newDamage, float newAttackSpeed, AttackShowType showType)
    {
        agent = GetComponent<Agent>();
        _weaponPrefab = weaponPrefab;
        if (hand is not null)
        {
            // The trail is one child, so a second one means a weapon is already held; making
            // another would leave the hand with two.
            if (hand.Object.ChildCount >= 2)
            {
                // A copy of a living unit already holds its weapon.
                weaponTrans = hand.Object.GetChild(hand.Object.ChildCount - 1).Transform;
                // The copy may have been taken in mid-stab or while the weapon was still growing,
                // so its pose is reset.
                weaponTrans.SetLocalPose(Vector3.Zero, 0, Vector3.One);
            }
            else if (weaponPrefab is not null)
            {
                weaponTrans = MakeWeapon(weaponPrefab).Transform;
            }
        }
        damage = newDamage;
        attackSpeed = newAttackSpeed;
        attackShowType = showType;
        if (hand is not null && handDefaultPoint is not null)
        {
            hand.LocalPosition = handDefaultPoint.LocalPosition;
            hand.LocalRotation = handDefaultPoint.LocalRotation;
        }
        targetFinder = GetComponent<TargetFinder>();
        attackRotationOffset = -10f;
        // At attackSpeed 1 this starts at 0.5 and the first strike waits another 0.5 s; at 2 it
        // starts at 1.5, already past the 0.5 s needed.
        attackSpeedFactor = attackSpeed - 0.5f;
        timeToMoveHandToDefault = 0;
    }

    protected override void Frame()
    {
        if (agent is null || agent.dead) return;
        // Choosing comes first so that the hand works with this frame's target; during a strike
        // the old target and attack point stay.
        if (!attacking) SelectTarget();
        HandleHand();
    }

    private void SelectTarget()
    {
        attackTarget = targetFinder?.GetClosestAgent()?.Transform;
        if (attackTarget is null || attackPointsHolder is null) return;
        var target = attackTarget.Position2;
        var best = float.PositiveInfinity;
        var points = attackPointsHolder.Object;
        for (var i = 0; i < points.ChildCount; i++)
        {
            var p = points.GetChild(i).Transform;
            var d = Vector2.Distance(p.Position2, target);
            // Strictly less, so the first of equally near points wins.
            if (d < best)
            {
                best = d;
                closestAttackPoint = p;
            }
        }
    }

    private void HandleHand()
    {
        var dt = Time.DeltaTime;
        // Paused, the hand holds still: setting its turn again would creep by rounding every frame.
        if (dt <= 0) return;
        attackSpeedFactor += dt;
        if (hand is null) return;
        if (attackTarget is null)
        {
            // Without a target the hand rests; it neither aims nor strikes.
            timeToMoveHandToDefault += dt;
            // The two-second wait keeps the hand up between foes that follow closely on each
            // other.
            if (timeToMoveHandToDefault >= 2f && handDefaultPoint is not null)
            {
                hand.LocalPosition = MoveTowards(hand.LocalPosition, handDefaultPoint.LocalPosition, 3f * dt);
                var q = QuaternionUtil.SmoothDamp(QuaternionUtil.FromAngle(hand.LocalRotation),
                    QuaternionUtil.FromAngle(handDefaultPoint.LocalRotation), ref handRotVel, 0.5f, dt);
                hand.LocalRotation = QuaternionUtil.ToAngle(q);
            }
            return;
        }
        timeToMoveHandToDefault = 0;
        if (closestAttackPoint is null) return;
        var far = agent?.unitData?.attackRange == AttackRange.Far;
        // Both positions are local to their own parents, so the hand meets the point only if those
        // parents share the same origin, turn and scale.
        hand.LocalPosition = MoveTowards(hand.LocalPosition, closestAttackPoint.LocalPosition, (far ? 2f : 1f) * dt);

        // A target kept through a strike can be destroyed meanwhile; the hand then holds its turn
        // but still moves to its point.
        if (attackTarget.Object.IsAlive)
        {
            var to = attackTarget.Position2 - closestAttackPoint.Position2;
            var theta = MathF.Atan2(to.Y, to.X) * (180f / MathF.PI);
            // Stabbing and far weapons point their own up axis at the foe, hence -90: a foe
            // straight to the right (theta 0) gives -90 degrees. The others are held at the swing
            // offset from that direction.
            var aim = attackShowType == AttackShowType.Stab || far ? theta - 90f : theta + attackRotationOffset;
            var q = QuaternionUtil.SmoothDamp(QuaternionUtil.FromAngle(hand.Rotation), QuaternionUtil.FromAngle(aim),
                ref handRotVel, attacking ? 0.15f : 0.2f, dt);
            hand.Rotation = QuaternionUtil.ToAngle(q);
        }

        var gap = new Vector2(hand.LocalPosition.X - closestAttackPoint.LocalPosition.X, hand.LocalPosition.Y - closestAttackPoint.LocalPosition.Y);
        // Needs three things: hand in place, cooldown over, last strike ended. At attackSpeed 4
        // the cooldown is 0.25 s, but attacking still holds the next strike back for
        // AttackingSeconds. An attackSpeed of 0 gives an infinite wait.
        if (gap.Length() < 0.01f && attackSpeedFactor >= 1f / attackSpeed && !attacking) TriggerAttack();
    }

    /// <summary>One strike of the unit's kind; a target that died or went meanwhile takes nothing.</summary>
    public void TriggerAttack()
    {
        attackSpeedFactor = 0;
        SoundController.Instance?.PlaySoundEffect(SoundController.SoundType.BoxBreak, false, false, false, 0);
        var target = TargetStillThere();
        switch (attackShowType)
        {
            case AttackShowType.Swing:
                // Alternates the side: -10 becomes -170, and -170 becomes -10, so each swing
                // sweeps 160 degrees back across the foe.
                attackRotationOffset = attackRotationOffset > -50f ? -170f : -10f;
                if (weaponTrail is not null)
                {
                    weaponTrail.Clear();
                    weaponTrail.Emitting = true;
                }
                if (target is not null) Hit(target);
                break;
            case AttackShowType.Stab:
                if (weaponTrans is not null) Stab(weaponTrans);
                if (target is not null) Hit(target);
                break;
            case AttackShowType.Throw:
                if (target is not null) Throw(target);
                break;
        }
        attacking = true;
        // Scheduled by method name, so TriggerEndAttackVar must stay callable that way.
        CallLater(nameof(TriggerEndAttackVar), AttackingSeconds);
    }

    public void TriggerEndAttackVar()
    {
        attacking = false;
        if (weaponTrail is not null) weaponTrail.Emitting = false;
    }

    private void Stab(Transform weapon)
    {
        // The stored motion is bound to one weapon, so it is replayed only while that same weapon
        // lives. Out and back take 0.25 s each, together as long as AttackingSeconds.
        if (_stab is not null && _stabbing == weapon && weapon.Object.IsAlive)
        {
            _stab.Restart();
            return;
        }
        _stabbing = weapon;
        _stab = Tween.Sequence(weapon.Object)
            .Append(weapon.LocalMoveTo(new Vector3(0, 0.5f, 0), 0.25f))
            .Append(weapon.LocalMoveTo(Vector3.Zero, 0.25f));
    }

    private Transform? TargetStillThere()
    {
        if (attackTarget is null || !attackTarget.Object.IsAlive) return null;
        // A unit can be marked dead shortly before its object is destroyed, as in DestroObj, so
        // IsAlive alone is not enough. A target without an Agent still counts.
        return attackTarget.Object.GetComponent<Agent>() is { dead: true } ? null : attackTarget;
    }

    private void Hit(Transform target)
    {
        // Damage lands as the strike starts, not when the moving weapon touches the foe. A target
        // lacking health or movement skips that part.
        target.Object.GetComponent<AgentHealth>()?.TakeDamage(damage);
        var away = target.Position2 - Transform.Position2;
        var dir = away.Length() > 0.00001f ? Vector2.Normalize(away) : Vector2.Zero;
        target.Object.GetComponent<AgentMovement>()?.AddForceTo(dir, agent?.unitData?.knockback ?? 0);
    }

    private void Throw(Transform target)
    {
        var data = agent?.unitData;
        if (data is null || weaponTrans is null) return;
        var side = agent!.playingSide;
        var toTarget = target.Position2 - weaponTrans.Position2;
        var dir = toTarget.Length() > 0.00001f ? Vector2.Normalize(toTarget) : Vector2.Zero;
        if (data.spawnsProjectile)
        {
            if (data.projectilePrefab is null || weaponTrans.Object.ChildCount == 0) return;
            var muzzle = weaponTrans.Object.GetChild(0).Transform;
            var up = MathF.Atan2(dir.Y, dir.X) * (180f / MathF.PI) - 90f;
            // Any amount above 1 fires three shots: one straight and one 15 degrees to either
            // side.
            if (data.projectileAmount > 1)
            {
                Launch(data, muzzle, up, MathEx.Rotate(dir, -15f), side);
                Launch(data, muzzle, up, MathEx.Rotate(dir, 15f), side);
                Launch(data, muzzle, up, dir, side);
            }
            else
            {
                Launch(data, muzzle, up, dir, side);
            }
            return;
        }
        // The weapon itself flies; a new one grows in the hand.
        var thrown = weaponTrans;
        // Keeping the world pose lets the weapon leave from where the hand held it, and detaching
        // it frees the hand for the next.
        thrown.Object.SetParent(null, keepWorldPose: true);
        thrown.Object.GetComponent<Throwable>()?.Init(dir, side, damage, data.knockback);
        if (_weaponPrefab is null) return;
        weaponTrans = MakeWeapon(_weaponPrefab).Transform;
        if (weaponTrans.Object.GetComponent<Throwable>() is { } grown) grown.GrowIn(0.8f);
        else
        {
            weaponTrans.LocalScale = Vector3.Zero;
            weaponTrans.ScaleTo(Vector3.One, 0.8f);
        }
    }

    private void Launch(UnitData data, Transform muzzle, float rotation, Vector2 dir, PlayingSide side)
    {
        var p = ThrowablePool.Take(Runtime, data.projectilePrefab!, null);
        p.Transform.Position = muzzle.Position;
        p.Transform.Rotation = rotation;
        p.GetComponent<Throwable>()?.Init(dir, side, damage, data.knockback);
    }

    private SceneObject MakeWeapon(SceneObject prefab)
    {
        // Needs a hand: Init checks for one, and Throw gets here only with a weapon, which Init
        // sets only when there is a hand.
        var w = ThrowablePool.Take(Runtime, prefab, hand!.Object);
        w.Transform.SetLocalPose(Vector3.Zero, 0, Vector3.One);
        return w;
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        var len = d.Length();
        // Lands exactly on the goal once it is within one step, so the hand does not overshoot:
        // with a step of 0.3, a gap of 1 shrinks to 0.7, 0.4, 0.1, then 0.
        return len <= maxStep || len == 0 ? to : from + d / len * maxStep;
    }
}
