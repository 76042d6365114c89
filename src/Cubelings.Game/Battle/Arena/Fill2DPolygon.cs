using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// Fills the closed outline of a line on the same object with a flat mesh (arena floors, walls and
/// scenery). The mesh follows the outline: it is rebuilt in the late frame whenever the line's points
/// differ from the ones it was built from, which gives the same fill as rebuilding every frame.
/// </summary>
public sealed class Fill2DPolygon : Component
{
    /// <summary>The line whose points outline the shape.</summary>
    [DesignerValue] public LineShape? lineRenderer;

    /// <summary>The fill's material; its colour is the fill colour.</summary>
    [DesignerValue] public Material? fillMaterial;

    /// <summary>The mesh holder and its renderer (one drawable here), added when the object wakes.</summary>
    public MeshShape? meshFilter;
    public MeshShape? meshRenderer;

    public Vector3[] linePoints3D = [];
    public Vector2[] linePoints2D = [];

    /// <summary>Times the mesh was built (tests: the cache must not rebuild an unchanged outline).</summary>
    public int Builds { get; private set; }

    private bool _built;

    protected override void Wake()
    {
        meshFilter = Object.AddComponent<MeshShape>();
        meshRenderer = meshFilter;
        if (lineRenderer is not null) meshFilter.SortingOrder = lineRenderer.SortingOrder;
        ApplyMaterial();
        // Filled from the first frame it shows, not only after its first late frame.
        Refresh();
    }

    /// <summary>Takes a material and gives it to the mesh renderer at once.</summary>
    public void SetMaterial(Material? mat)
    {
        fillMaterial = mat;
        ApplyMaterial();
    }

    private void ApplyMaterial()
    {
        if (meshRenderer is not null) meshRenderer.Color = fillMaterial?.Color ?? Color.White;
    }

    protected override void LateFrame() => Refresh();

    /// <summary>Rebuilds the mesh when the outline changed since the last build.</summary>
    public void Refresh()
    {
        if (meshFilter is null) return;
        var line = lineRenderer;
        var n = line?.PositionCount ?? 0;
        if (_built && n == linePoints3D.Length && SameOutline(line!, n)) return;

        linePoints3D = new Vector3[n];
        for (var i = 0; i < n; i++) linePoints3D[i] = line!.GetPosition(i);
        linePoints2D = new Vector2[n];
        for (var i = 0; i < n; i++) linePoints2D[i] = new Vector2(linePoints3D[i].X, linePoints3D[i].Y);

        var triangles = new Triangulator(linePoints2D).Triangulate();
        meshFilter.SetMesh(linePoints2D, triangles);
        _built = true;
        Builds++;
    }

    private bool SameOutline(LineShape line, int n)
    {
        for (var i = 0; i < n; i++)
            if (line.GetPosition(i) != linePoints3D[i]) return false;
        return true;
    }
}
