using System.Numerics;
using System.Runtime.InteropServices;

namespace Cubelings.Engine;

/// <summary>
/// A polyline of constant width through <see cref="Points"/>, in the object's local space or in
/// world space; closed back to the first point when <see cref="Loop"/> is set.
/// </summary>
public sealed class LineShape : WorldDrawable
{
    [DesignerValue] public List<Vector2> Points = [];
    [DesignerValue] public float Width = 0.1f;
    [DesignerValue] public Color Color = Color.White;
    [DesignerValue] public bool Loop;

    /// <summary>Points are world positions (the object's pose is ignored) rather than local ones.</summary>
    [DesignerValue] public bool UseWorldSpace;

    public int PositionCount
    {
        get => Points.Count;
        set
        {
            if (value < 0) value = 0;
            if (value < Points.Count) Points.RemoveRange(value, Points.Count - value);
            while (Points.Count < value) Points.Add(Vector2.Zero);
        }
    }

    /// <summary>A point as the line holds it (local or world, as <see cref="UseWorldSpace"/> says).</summary>
    public Vector3 GetPosition(int index) => (uint)index < (uint)Points.Count ? new Vector3(Points[index], 0f) : Vector3.Zero;

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index < (uint)Points.Count) Points[index] = position.Xy();
    }

    public void SetPositions(ReadOnlySpan<Vector2> points)
    {
        Points.Clear();
        foreach (var p in points) Points.Add(p);
    }

    // A world-space line stays where its points are.
    protected internal override BodyFollow FollowsBody => UseWorldSpace ? BodyFollow.None : BodyFollow.Pose;

    public override void Draw(DrawList list, in Matrix3x2 worldToScreen)
    {
        if (Points.Count < 2 || Color.A <= 0f || Width <= 0f) return;
        ref var c = ref list.Add(DrawKind.Line);
        c.SetTransform(UseWorldSpace ? worldToScreen : LocalToScreen(worldToScreen));
        c.Color = Color.ToRgba32();
        c.Width = Width;
        if (Loop) c.Flags |= DrawFlags.Loop;
        c.DataStart = list.AddPoints(CollectionsMarshal.AsSpan(Points));
        c.DataCount = Points.Count * 2;
    }
}

/// <summary>
/// Triangles built at run time (a filled outline, a shadow): vertices in the object's local space,
/// three indices per triangle, one flat colour.
/// </summary>
public sealed class MeshShape : WorldDrawable
{
    [DesignerValue] public Color Color = Color.White;
    [DesignerValue] private List<Vector2> _vertices = [];
    [DesignerValue] private List<int> _triangles = [];

    public IReadOnlyList<Vector2> Vertices => _vertices;
    public IReadOnlyList<int> Triangles => _triangles;

    /// <summary>
    /// Replaces the mesh. Triangles that point past the vertices, and a trailing incomplete
    /// triangle, are dropped with a log line rather than handed to the display.
    /// </summary>
    public void SetMesh(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<int> triangles)
    {
        _vertices.Clear();
        foreach (var v in vertices) _vertices.Add(v);
        _triangles.Clear();
        var dropped = 0;
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], d = triangles[i + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)d >= (uint)vertices.Length)
            {
                dropped++;
                continue;
            }
            _triangles.Add(a);
            _triangles.Add(b);
            _triangles.Add(d);
        }
        if (triangles.Length % 3 != 0) dropped++;
        if (dropped > 0 && Object is not null)
            Log.Warning($"Mesh on {Object.Name}: dropped {dropped} bad triangle(s)");
    }

    public void Clear()
    {
        _vertices.Clear();
        _triangles.Clear();
    }

    public override void Draw(DrawList list, in Matrix3x2 worldToScreen)
    {
        if (_triangles.Count < 3 || Color.A <= 0f) return;
        ref var c = ref list.Add(DrawKind.Mesh);
        c.SetTransform(LocalToScreen(worldToScreen));
        c.Color = Color.ToRgba32();
        c.DataStart = list.AddPoints(CollectionsMarshal.AsSpan(_vertices));
        c.DataCount = _vertices.Count * 2;
        c.Data2Start = list.AddIndices(CollectionsMarshal.AsSpan(_triangles));
        c.Data2Count = _triangles.Count;
    }
}

/// <summary>Plain text in the world (gate counts): a box of <see cref="BoxSize"/> world units, the font <see cref="FontSize"/> units tall.</summary>
public sealed class WorldText : WorldDrawable, ILookTarget
{
    [DesignerValue] public string Text = "";
    [DesignerValue] public float FontSize = 0.5f;
    [DesignerValue] public Color Color = Color.White;
    [DesignerValue] public TextAlign Align = TextAlign.Center;
    [DesignerValue] public Vector2 BoxSize = new(4f, 1f);
    [DesignerValue] public bool Bold;
    [DesignerValue] public bool Wrap;

    /// <summary>Optional outline colour (transparent: none).</summary>
    [DesignerValue] public Color OutlineColor = Color.Clear;

    Color ILookTarget.LookColor
    {
        get => Color;
        set => Color = value;
    }

    string? ILookTarget.LookSprite
    {
        get => null;
        set { }
    }

    public override void Draw(DrawList list, in Matrix3x2 worldToScreen)
    {
        if (string.IsNullOrEmpty(Text) || Color.A <= 0f) return;
        ref var c = ref list.Add(DrawKind.Text);
        c.SetTransform(LocalToScreen(worldToScreen));
        var color = Color.ToRgba32();
        c.Color = color;
        c.Color2 = OutlineColor.ToRgba32();
        c.Align = Align;
        c.Width = BoxSize.X;
        c.Height = BoxSize.Y;
        c.P0 = FontSize;
        if (Bold) c.Flags |= DrawFlags.Bold;
        if (Wrap) c.Flags |= DrawFlags.Wrap;
        c.DataStart = list.AddChars(Text);
        c.DataCount = Text.Length;
        // One span over the whole text: world text is plain.
        c.Data2Start = list.AddSpan(new TextSpan { Start = 0, Length = Text.Length, Color = color, SpriteId = -1 });
        c.Data2Count = 1;
    }
}

/// <summary>A ring: <see cref="Radius"/> to the middle of a band <see cref="Thickness"/> wide.</summary>
public sealed class RingShape : WorldDrawable
{
    [DesignerValue] public float Radius = 0.5f;
    [DesignerValue] public float Thickness = 0.1f;
    [DesignerValue] public Color Color = Color.White;

    public float OuterRadius => Radius + Thickness * 0.5f;
    public float InnerRadius => MathF.Max(0f, Radius - Thickness * 0.5f);

    public override void Draw(DrawList list, in Matrix3x2 worldToScreen)
    {
        var outer = OuterRadius;
        if (outer <= 0f || Thickness <= 0f || Color.A <= 0f) return;
        ref var c = ref list.Add(DrawKind.Ring);
        c.SetTransform(LocalToScreen(worldToScreen));
        c.Color = Color.ToRgba32();
        c.Width = c.Height = outer * 2f;
        c.P0 = InnerRadius / outer;
    }
}
