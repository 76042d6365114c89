using System.Numerics;

namespace Cubelings.Engine;

/// <summary>
/// The lane of an arena layout: a <see cref="LaneCurve"/> through designer-placed points given in
/// the object's own space. Fraction 0 is the first point, 1 the last. The curve is rebuilt when the
/// points are set or the object's transform changes.
/// </summary>
public sealed class LanePath : Component
{
    [DesignerValue] private Vector2[] _points = [];
    private LaneCurve? _curve;
    private int _builtVersion = int.MinValue;

    /// <summary>Control points in the object's space, in lane order.</summary>
    public Vector2[] Points
    {
        get => _points;
        set
        {
            _points = value ?? [];
            _curve = null;
        }
    }

    /// <summary>The curve in world space.</summary>
    public LaneCurve Curve
    {
        get
        {
            var t = Object.Transform;
            if (_curve is null || _builtVersion != t.Version)
            {
                var world = new Vector2[_points.Length];
                for (var i = 0; i < world.Length; i++) world[i] = t.TransformPoint(_points[i]);
                _curve = new LaneCurve(world);
                _builtVersion = t.Version;
                if (_curve.Points.Count < 2) Log.Warning($"LanePath on {Object.Name} has fewer than two distinct points.");
            }
            return _curve;
        }
    }

    public float Length => Curve.Length;

    public Vector2 Evaluate(float fraction) => Curve.Evaluate(fraction);

    public (Vector2 point, float fraction) Project(Vector2 world) => Curve.Project(world);
}
