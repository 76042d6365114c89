using System.Numerics;

namespace Cubelings.Engine;

/// <summary>
/// A streak behind a moving object: while <see cref="Emitting"/>, the object's world position is
/// recorded each frame (once it moved <see cref="MinVertexDistance"/>); each point lives
/// <see cref="Lifetime"/> seconds of game time. Drawn from the head in <see cref="Color"/> fading to
/// <see cref="EndColor"/> at the tail.
/// </summary>
public sealed class Trail : WorldDrawable
{
    [DesignerValue] public float Lifetime = 0.3f;
    [DesignerValue] public float Width = 0.2f;
    [DesignerValue] public Color Color = Color.White;
    [DesignerValue] public Color EndColor = new(1, 1, 1, 0);
    [DesignerValue] public float MinVertexDistance = 0.05f;
    [DesignerValue] public bool Emitting = true;

    /// <summary>At most this many points are kept; the oldest go first.</summary>
    [DesignerValue] public int MaxPoints = 64;

    private Vector2[] _points = [];
    private double[] _times = [];
    private int _head; // index of the newest point
    private int _count;

    public int PointCount => _count;

    /// <summary>Recorded points, newest first.</summary>
    public Vector2 GetPoint(int newestFirstIndex)
    {
        if ((uint)newestFirstIndex >= (uint)_count) return Vector2.Zero;
        return _points[Index(newestFirstIndex)];
    }

    /// <summary>Forgets every recorded point (after a jump, so no streak spans it).</summary>
    public void Clear() => _count = 0;

    protected internal override void Wake()
    {
        var cap = Math.Max(2, MaxPoints);
        _points = new Vector2[cap];
        _times = new double[cap];
    }

    protected internal override void LateFrame()
    {
        var now = Time.Time;
        // Age out the tail.
        while (_count > 0 && now - _times[Index(_count - 1)] > Lifetime) _count--;
        if (!Emitting) return;
        var p = Transform.Position2;
        if (_count > 0 && Vector2.DistanceSquared(p, _points[_head]) < MinVertexDistance * MinVertexDistance)
        {
            return;
        }
        _head = (_head + 1) % _points.Length;
        _points[_head] = p;
        _times[_head] = now;
        if (_count < _points.Length) _count++;
    }

    private int Index(int newestFirst) => (_head - newestFirst + _points.Length) % _points.Length;

    // The points are world history; only the head has to stay on the drawn body.
    protected internal override BodyFollow FollowsBody => BodyFollow.Position;

    public override void Draw(DrawList list, in Matrix3x2 worldToScreen)
    {
        var live = Emitting && _count > 0 && _points[_head] != Transform.Position2;
        var n = _count + (live ? 1 : 0);
        if (n < 2 || Width <= 0f) return;
        ref var c = ref list.Add(DrawKind.Line);
        c.SetTransform(worldToScreen);
        c.Flags = DrawFlags.Fade;
        c.Color = Color.ToRgba32();
        c.Color2 = EndColor.ToRgba32();
        c.Width = Width;
        c.DataStart = list.PointCount;
        if (live) list.AddPoint(Transform.Position2);
        for (var i = 0; i < _count; i++) list.AddPoint(_points[Index(i)]);
        c.DataCount = n * 2;
    }
}
