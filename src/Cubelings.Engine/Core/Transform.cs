using System.Numerics;

namespace Cubelings.Engine;

/// <summary>
/// The pose of a scene object: local position (z orders, it does not scale), rotation about the
/// view axis in degrees, and scale; the world pose is the parent's world pose applied to it
/// (scale, then rotate, then translate). The world matrix is cached and recomputed when a pose
/// above it changes.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;
    private Matrix3x2 _world = Matrix3x2.Identity;
    private float _worldZ;
    private float _worldRotation;
    private Vector2 _lossyScale = Vector2.One;
    private bool _dirty = true;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public Transform? Parent => Object.Parent?.Transform;

    /// <summary>Bumped whenever this pose or one above it changes; lets caches notice.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value) return;
            _localPosition = value;
            MarkDirty();
        }
    }

    /// <summary>Rotation about the view axis, degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set
        {
            if (_localRotation == value) return;
            _localRotation = value;
            MarkDirty();
        }
    }

    /// <summary>Local scale; any component may be 0 (the z component is kept but draws nothing).</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return new Vector3(_world.M31, _world.M32, _worldZ);
        }
        set
        {
            var parent = Parent;
            if (parent is null)
            {
                LocalPosition = value;
                return;
            }
            var local = parent.InverseTransformPoint(new Vector2(value.X, value.Y));
            LocalPosition = new Vector3(local.X, local.Y, value.Z - parent.Position.Z);
        }
    }

    public Vector2 Position2
    {
        get => Position.Xy();
        set => Position = new Vector3(value.X, value.Y, Position.Z);
    }

    /// <summary>World rotation in degrees (the sum of the rotations above, mirrored by a flipped parent).</summary>
    public float Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set
        {
            var parent = Parent;
            if (parent is null)
            {
                LocalRotation = value;
                return;
            }
            var sign = parent.LossyScale.X * parent.LossyScale.Y < 0 ? -1f : 1f;
            LocalRotation = (value - parent.Rotation) * sign;
        }
    }

    /// <summary>The accumulated scale of this object and its parents.</summary>
    public Vector2 LossyScale
    {
        get
        {
            Refresh();
            return _lossyScale;
        }
    }

    public Matrix3x2 LocalToWorld
    {
        get
        {
            Refresh();
            return _world;
        }
    }

    public Vector2 Right => Vector2.Normalize(MathEx.Rotate(Vector2.UnitX, Rotation));
    public Vector2 Up => Vector2.Normalize(MathEx.Rotate(Vector2.UnitY, Rotation));

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);
    public Vector2 TransformVector(Vector2 local) => Vector2.TransformNormal(local, LocalToWorld);

    public Vector2 InverseTransformPoint(Vector2 world) =>
        Matrix3x2.Invert(LocalToWorld, out var inverse) ? Vector2.Transform(world, inverse) : Vector2.Zero;

    public void SetLocalPose(Vector3 position, float rotation, Vector3 scale)
    {
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        MarkDirty();
    }

    /// <summary>
    /// Sets the world position (z kept) and world rotation in degrees at once, for the physics
    /// write-back: the same as setting <see cref="Position2"/> then <see cref="Rotation"/> (the
    /// same versions, pose epoch and children told), without working out the world matrix the
    /// position setter reads first when the object is a root.
    /// </summary>
    internal void SetPose2(Vector2 position, float rotation)
    {
        if (Object.Parent is not null)
        {
            Position2 = position;
            Rotation = rotation;
            return;
        }
        var local = new Vector3(position.X, position.Y, _localPosition.Z);
        var moved = !(_localPosition == local);
        var turned = !(_localRotation == rotation);
        if (!moved && !turned)
        {
            Refresh(); // the position setter's read
            return;
        }
        if (moved) _localPosition = local;
        if (turned) _localRotation = rotation;
        // The setters' read leaves this pose clean, so their first change tells the children.
        var changes = (moved ? 1 : 0) + (turned ? 1 : 0);
        Version += changes;
        Object.Runtime.PoseEpoch += changes;
        _dirty = true;
        var children = Object.ChildList;
        for (var i = 0; i < children.Count; i++) children[i].Transform.MarkDirty();
    }

    internal void MarkDirty()
    {
        Version++;
        Object.Runtime.PoseEpoch++;
        if (_dirty) return;
        _dirty = true;
        var children = Object.ChildList;
        for (var i = 0; i < children.Count; i++) children[i].Transform.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var (s, c) = MathF.SinCos(_localRotation * MathEx.Deg2Rad);
        var local = new Matrix3x2(
            c * _localScale.X, s * _localScale.X,
            -s * _localScale.Y, c * _localScale.Y,
            _localPosition.X, _localPosition.Y);
        var parent = Parent;
        if (parent is null)
        {
            _world = local;
            _worldZ = _localPosition.Z;
            _worldRotation = _localRotation;
            _lossyScale = new Vector2(_localScale.X, _localScale.Y);
        }
        else
        {
            _world = local * parent.LocalToWorld;
            _worldZ = parent.Position.Z + _localPosition.Z;
            var ps = parent.LossyScale;
            var sign = ps.X * ps.Y < 0 ? -1f : 1f;
            _worldRotation = parent.Rotation + sign * _localRotation;
            _lossyScale = new Vector2(ps.X * _localScale.X, ps.Y * _localScale.Y);
        }
        _dirty = false;
    }
}
