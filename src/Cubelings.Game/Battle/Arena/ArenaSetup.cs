using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// Builds the battle's world in the main scene: the physics layer matrix, the world camera, every
/// arena layout (hidden until <see cref="MapController"/> shows the round's) and the map controller.
/// </summary>
public static class ArenaSetup
{
    public const string CameraName = "Main Camera";
    public const string ArenaRootName = "Arena";

    // Paint order of an arena, under everything that stands on it (units draw at 0).
    public const int BackdropOrder = -40;
    public const int FloorOrder = -30;
    public const int SceneryOrder = -25;
    public const int LaneOrder = -20;
    public const int LaneMarkOrder = -19;
    public const int WallOrder = -10;

    /// <summary>The camera sits in front of the arena; z only orders drawing.</summary>
    private const float CameraZ = -10f;

    /// <summary>Applies the layer matrix and adds the camera; call before anything else makes a camera.</summary>
    public static Camera AddWorld(Runtime rt, GameContent content)
    {
        content.Physics.Apply(rt.Physics);
        var camera = rt.CreateObject(CameraName).AddComponent<Camera>();
        camera.Size = content.Arenas.CameraSize;
        camera.Background = content.Arenas.CameraBackground;
        camera.Transform.LocalPosition = new Vector3(content.Arenas.CameraStart, CameraZ);
        return camera;
    }

    /// <summary>Builds the layouts under one root and the map controller under the bootstrap.</summary>
    public static MapController AddArenas(Runtime rt, SceneObject bootstrap, GameContent content)
    {
        var root = rt.CreateObject(ArenaRootName);
        var controller = rt.CreateObject("MapController", bootstrap).AddComponent<MapController>();
        controller.mapIndex = content.Arenas.MapIndex;
        controller.maps = [.. content.Arenas.Maps.Select(l => BuildLayout(rt, root, l))];
        controller.tutorialMaps = [.. content.Arenas.TutorialMaps.Select(l => BuildLayout(rt, root, l))];
        return controller;
    }

    /// <summary>One layout's objects, hidden: nothing of it wakes until it is shown.</summary>
    public static SceneObject BuildLayout(Runtime rt, SceneObject parent, ArenaLayout layout)
    {
        var o = rt.CreateObject(layout.Name, parent);
        o.Shown = false;
        var data = o.AddComponent<MapData>();

        var floor = layout.Floor.Outline;
        var min = new Vector2(floor.Min(p => p.X), floor.Min(p => p.Y)) - new Vector2(30f);
        var max = new Vector2(floor.Max(p => p.X), floor.Max(p => p.Y)) + new Vector2(30f);
        Filled(rt, o, "Backdrop", [min, new(max.X, min.Y), max, new(min.X, max.Y)], layout.Backdrop, layout.Backdrop, 0f, BackdropOrder);
        Solid(Filled(rt, o, "Floor", floor, layout.Floor.Color, layout.Floor.EdgeColor, layout.Floor.EdgeWidth, FloorOrder), floor);

        var scenery = rt.CreateObject("Scenery", o);
        for (var i = 0; i < layout.Scenery.Count; i++)
        {
            var s = layout.Scenery[i];
            Filled(rt, scenery, $"Scenery{i}", s.Outline, s.Color, s.EdgeColor, s.EdgeWidth, SceneryOrder);
        }

        var lane = rt.CreateObject("Lane", o);
        var path = lane.AddComponent<LanePath>();
        path.Points = [.. layout.Lane];
        data.spline = path;
        var strip = LaneStrip(path.Curve, layout.LaneWidth);
        Filled(rt, lane, "LaneFloor", strip, layout.LaneColor, layout.LaneMarkColor, 0.12f, LaneOrder);
        AddLaneMarks(rt, lane, path.Curve, layout.LaneMarkColor);

        var walls = rt.CreateObject("Walls", o);
        for (var i = 0; i < layout.Walls.Count; i++)
        {
            var w = layout.Walls[i];
            Solid(Filled(rt, walls, $"Wall{i}", w.Outline, w.Color, w.EdgeColor, w.EdgeWidth, WallOrder), w.Outline);
        }

        data.enemiesSpawnPoint = Point(rt, o, "EnemiesSpawnPoint", layout.EnemiesSpawnPoint);
        var trigger = Point(rt, o, "EnemiesSpawnTriggerPoint", layout.EnemiesSpawnTriggerPoint);
        data.enemiesSpawnTriggerPoint = trigger;
        data.obstaclesTriggerPoint = Point(rt, trigger.Object, "ObstaclesTriggerPoint", layout.ObstaclesTriggerPoint);
        data.finishLineFrom = layout.FinishLineFrom;
        data.finishLineTo = layout.FinishLineTo;
        AddFinishLine(rt, trigger.Object, layout.FinishLineFrom, layout.FinishLineTo);
        data.cannonPoint = Point(rt, o, "CannonPoint", layout.Cannon);
        data.devicePlaces = [.. layout.Devices];
        DeviceSetup.Build(rt, o, data, layout);
        return o;
    }

    private static Transform Point(Runtime rt, SceneObject parent, string name, Vector2 at)
    {
        var p = rt.CreateObject(name, parent);
        p.Transform.Position = new Vector3(at, 0f);
        return p.Transform;
    }

    /// <summary>An outline drawn by a closed line and filled by <see cref="Fill2DPolygon"/>.</summary>
    private static SceneObject Filled(Runtime rt, SceneObject parent, string name, IReadOnlyList<Vector2> outline,
        Color fill, Color edge, float edgeWidth, int order)
    {
        var o = rt.CreateObject(name, parent);
        var line = o.AddComponent<LineShape>();
        line.SetPositions([.. outline]);
        line.Loop = true;
        // The fill covers the inner half of the line.
        line.Width = edgeWidth * 2f;
        line.Color = edgeWidth > 0 ? edge : Color.Clear;
        line.SortingOrder = order;
        var poly = o.AddComponent<Fill2DPolygon>();
        poly.lineRenderer = line;
        poly.fillMaterial = new Material(name) { Color = fill };
        return o;
    }

    /// <summary>Walls and the floor's rim stop units: a closed two-sided edge on the walls layer.</summary>
    private static void Solid(SceneObject o, IReadOnlyList<Vector2> outline)
    {
        o.Layer = BattleLayers.Walls;
        var edge = o.AddComponent<EdgeCollider>();
        edge.Points = [.. outline, outline[0]];
    }

    /// <summary>The lane's floor: the curve widened to both sides, as one outline.</summary>
    public static Vector2[] LaneStrip(LaneCurve curve, float width)
    {
        var n = Math.Max(16, (int)MathF.Ceiling(curve.Length / 0.5f));
        var left = new Vector2[n + 1];
        var right = new Vector2[n + 1];
        for (var i = 0; i <= n; i++)
        {
            var f = i / (float)n;
            var p = curve.Evaluate(f);
            var ahead = curve.Evaluate(Math.Min(1f, f + 0.01f)) - curve.Evaluate(Math.Max(0f, f - 0.01f));
            var dir = ahead.LengthSquared() > 0 ? Vector2.Normalize(ahead) : Vector2.UnitY;
            var side = new Vector2(-dir.Y, dir.X) * (width / 2);
            left[i] = p + side;
            right[i] = p - side;
        }
        var outline = new Vector2[2 * (n + 1)];
        for (var i = 0; i <= n; i++)
        {
            outline[i] = left[i];
            outline[2 * (n + 1) - 1 - i] = right[i];
        }
        return outline;
    }

    /// <summary>Dashes down the middle of the lane and a chevron every few units, pointing at the enemy end.</summary>
    private static void AddLaneMarks(Runtime rt, SceneObject lane, LaneCurve curve, Color colour)
    {
        var marks = rt.CreateObject("LaneMarks", lane);
        const float dash = 0.6f, gap = 0.9f;
        var k = 0;
        for (var at = 1.2f; at + dash < curve.Length - 1.2f; at += dash + gap, k++)
        {
            var a = curve.Evaluate(at / curve.Length);
            var b = curve.Evaluate((at + dash) / curve.Length);
            var line = rt.CreateObject($"Dash{k}", marks).AddComponent<LineShape>();
            line.SetPositions([a, b]);
            line.Width = 0.14f;
            line.Color = colour;
            line.SortingOrder = LaneMarkOrder;
        }
    }

    /// <summary>A chequered band where the finish line rises.</summary>
    private static void AddFinishLine(Runtime rt, SceneObject trigger, Vector2 from, Vector2 to)
    {
        var band = rt.CreateObject("FinishLine", trigger);
        // The cells are laid out in world points.
        band.Transform.Position = Vector3.Zero;
        var length = Vector2.Distance(from, to);
        if (length <= 0) return;
        var along = (to - from) / length;
        var across = new Vector2(-along.Y, along.X);
        const float cell = 0.35f;
        var cells = Math.Max(1, (int)(length / cell));
        var step = length / cells;
        for (var row = 0; row < 2; row++)
            for (var i = 0; i < cells; i++)
            {
                var dark = (i + row) % 2 == 0;
                var a = from + along * (i * step) + across * ((row - 1) * cell);
                Vector2[] quad = [a, a + along * step, a + along * step + across * cell, a + across * cell];
                var mesh = rt.CreateObject($"Cell{row}_{i}", band).AddComponent<MeshShape>();
                mesh.SetMesh(quad, [0, 1, 2, 0, 2, 3]);
                mesh.Color = dark ? new Color(0.16f, 0.17f, 0.22f, 0.9f) : new Color(1f, 1f, 1f, 0.9f);
                mesh.SortingOrder = LaneMarkOrder;
            }
    }
}
