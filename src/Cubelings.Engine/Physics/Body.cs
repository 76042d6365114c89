using System.Numerics;

namespace Cubelings.Engine;

/// <summary>
/// A rigid body on its object. The body's origin is the object's world position (also its centre
/// of mass); its colliders are those on the object and its children that have no nearer body.
/// Moving the object's transform moves the body; each physics step writes the pose back.
/// </summary>
public sealed class Body : Component
{
    [DesignerValue] private BodyType _type = BodyType.Dynamic;
    [DesignerValue] private float _mass = 1f;
    [DesignerValue] private bool _freezeRotation;

    /// <summary>Linear drag per second: each step v ← v / (1 + LinearDrag·dt).</summary>
    [DesignerValue] public float LinearDrag;

    /// <summary>Angular drag per second: each step ω ← ω / (1 + AngularDrag·dt).</summary>
    [DesignerValue] public float AngularDrag = 0.05f;

    /// <summary>Multiplies the world's gravity for this body (the world's gravity is zero unless content sets it).</summary>
    [DesignerValue] public float GravityScale = 1f;

    internal Vector2 PositionState;
    internal float AngleState; // radians
    internal Vector2 VelocityState;
    internal float AngularVelocityState; // radians per second
    internal Vector2 ForceAccum;
    internal float TorqueAccum;
    internal float InvMass;
    internal float InvInertia;
    internal float Reach; // farthest point of its solid pieces from its origin: how far a turn moves them
    internal int SyncedVersion = int.MinValue;
    internal int SolverIndex;
    internal bool InWorld;
    internal bool MassDirty = true;

    // The pose before the last step and the transform version the step left, for drawing between
    // steps; render-only, never part of the state.
    internal Vector2 DrawPrevPosition;
    internal float DrawPrevAngle;
    internal int DrawVersion = int.MinValue;

    public BodyType Type
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            if (value == BodyType.Static)
            {
                VelocityState = default;
                AngularVelocityState = 0;
            }
            ForceAccum = default;
            TorqueAccum = 0;
            if (InWorld) Runtime.Physics.MarkTopologyDirty();
        }
    }

    /// <summary>Switches between kinematic and dynamic (the velocity is kept).</summary>
    public bool IsKinematic
    {
        get => _type == BodyType.Kinematic;
        set => Type = value ? BodyType.Kinematic : BodyType.Dynamic;
    }

    /// <summary>Mass; values that are not positive and finite count as 1 (logged once when set).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
            {
                Object?.Runtime.Log.Warning($"Body on {Object?.Name}: mass {value} is not positive; using 1.");
                value = 1f;
            }
            _mass = value;
            MassDirty = true;
        }
    }

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            MassDirty = true;
            if (value) AngularVelocityState = 0;
        }
    }

    /// <summary>World units per second. Static bodies keep zero.</summary>
    public Vector2 Velocity
    {
        get => VelocityState;
        set
        {
            if (_type == BodyType.Static) return;
            VelocityState = Finite(value);
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => AngularVelocityState * MathEx.Rad2Deg;
        set
        {
            if (_type == BodyType.Static || _freezeRotation) return;
            AngularVelocityState = float.IsFinite(value) ? value * MathEx.Deg2Rad : 0f;
        }
    }

    /// <summary>The body's position as the physics world last saw it (synced from the transform before steps and queries).</summary>
    public Vector2 Position => PositionState;

    /// <summary>Rotation in degrees as the physics world last saw it.</summary>
    public float Rotation => AngleState * MathEx.Rad2Deg;

    /// <summary>
    /// A force at the centre. <see cref="ForceMode.Force"/> adds to this step's force (Δv = F/m·dt
    /// at the next step); <see cref="ForceMode.Impulse"/> changes the velocity now (Δv = J/m).
    /// Only dynamic bodies respond.
    /// </summary>
    public void AddForce(Vector2 force, ForceMode mode = ForceMode.Force)
    {
        if (_type != BodyType.Dynamic || !float.IsFinite(force.X) || !float.IsFinite(force.Y)) return;
        if (mode == ForceMode.Force) ForceAccum += force;
        else VelocityState += force / _mass;
    }

    /// <summary>A torque in mass·units²·radians/s² (force mode) or an angular impulse (impulse mode).</summary>
    public void AddTorque(float torque, ForceMode mode = ForceMode.Force)
    {
        if (_type != BodyType.Dynamic || _freezeRotation || !float.IsFinite(torque)) return;
        if (mode == ForceMode.Force) TorqueAccum += torque;
        else
        {
            if (MassDirty && InWorld) Runtime.Physics.RefreshMass(this);
            AngularVelocityState += torque * InvInertia;
        }
    }

    /// <summary>
    /// The pose to draw at <paramref name="fraction"/> of the way from the step before the last to
    /// the last (0..1, <see cref="GameTime.FixedStepFraction"/>). False when the body does not move
    /// on its own or code moved its object since the last step (then the transform is drawn as it is).
    /// </summary>
    public bool TryGetDrawPose(float fraction, out Vector2 position, out float rotationDegrees)
    {
        position = PositionState;
        rotationDegrees = AngleState * MathEx.Rad2Deg;
        if (!InWorld || !Enabled || _type == BodyType.Static || Object.Transform.Version != DrawVersion) return false;
        var t = System.Math.Clamp(fraction, 0f, 1f);
        position = Vector2.Lerp(DrawPrevPosition, PositionState, t);
        var turn = MathF.IEEERemainder(AngleState - DrawPrevAngle, 2f * MathF.PI);
        rotationDegrees = (AngleState - (1f - t) * turn) * MathEx.Rad2Deg;
        return true;
    }

    private static Vector2 Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : Vector2.Zero;

    protected internal sealed override void OnShown() => Runtime.Physics.AddBody(this);
    protected internal sealed override void OnHidden() => Runtime.Physics.RemoveBody(this);
}
