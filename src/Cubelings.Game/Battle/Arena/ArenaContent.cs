/*
 * Turns the arena and layer-collision JSON into records that ArenaSetup later builds into scene
 * objects. ReadArenas calls ReadLayouts once for each of the two lists; that hands an entry to
 * ReadLayout, then to ArenaCheck and DeviceCheck, while ShapeReader does the typed field reads.
 * Mistakes in the content go into the shared errors list and reading carries on, so one load can
 * report many of them. A returned record can therefore hold placeholder values, and is only
 * complete if the read added no errors. ReadPhysics follows the same pattern for layer names, and
 * PhysicsMatrix.Apply passes its result to the physics world.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>A filled outline of an arena: the floor, a wall or a piece of scenery.</summary>
public sealed record ArenaShape(IReadOnlyList<Vector2> Outline, Color Color, Color EdgeColor, float EdgeWidth);

/// <summary>One arena layout as authored in content/arenas.json. Immutable: every runtime builds its own objects from it.</summary>
public sealed record ArenaLayout
{
    public required string Name { get; init; }
    /// <summary>
    /// Fills a rectangle that BuildLayout stretches 30 units past the floor's bounds on each side.
    /// </summary>
    public required Color Backdrop { get; init; }
    /// <summary>
    /// BuildLayout takes the minimum and maximum of this outline, so it needs at least one point;
    /// the reader reports fewer than three.
    /// </summary>
    public required ArenaShape Floor { get; init; }
    /// <summary>
    /// Outlines are stored open. BuildLayout repeats the first point to close the collider, so the
    /// JSON need not do so.
    /// </summary>
    public required IReadOnlyList<ArenaShape> Walls { get; init; }
    /// <summary>
    /// Drawn only: unlike the floor and walls, scenery gets no collider.
    /// </summary>
    public required IReadOnlyList<ArenaShape> Scenery { get; init; }

    /// <summary>The lane's control points from the enemy end (fraction 0) to the cannon (1).</summary>
    public required IReadOnlyList<Vector2> Lane { get; init; }
    /// <summary>
    /// Full width in world units; LaneStrip moves half of it to each side of the curve.
    /// </summary>
    public required float LaneWidth { get; init; }
    public required Color LaneColor { get; init; }
    /// <summary>
    /// Colours the dashes and also the edge of the lane strip.
    /// </summary>
    public required Color LaneMarkColor { get; init; }
    public required Vector2 EnemiesSpawnPoint { get; init; }
    public required Vector2 EnemiesSpawnTriggerPoint { get; init; }
    /// <summary>
    /// If both finish line points are equal, the line has no length and no cells are drawn.
    /// </summary>
    public required Vector2 FinishLineFrom { get; init; }
    public required Vector2 FinishLineTo { get; init; }
    /// <summary>
    /// A world position, even though both the JSON and the scene nest it under the spawn trigger.
    /// </summary>
    public required Vector2 ObstaclesTriggerPoint { get; init; }
    public required Vector2 Cannon { get; init; }
    public required IReadOnlyList<ArenaDevicePlace> Devices { get; init; }
}

/// <summary>The arena layouts and the world camera's start (content/arenas.json).</summary>
public sealed record ArenaContent(int MapIndex, float CameraSize, Vector2 CameraStart, Color CameraBackground,
    IReadOnlyList<ArenaLayout> Maps, IReadOnlyList<ArenaLayout> TutorialMaps)
{
    public static readonly ArenaContent None = new(-1, 10f, Vector2.Zero, Color.Black, [], []);
}

/// <summary>Which battle layers collide (content/physics.json): every pair of named layers once.</summary>
public sealed record PhysicsMatrix(IReadOnlyList<(int A, int B, bool Collide)> Pairs)
{
    public static readonly PhysicsMatrix None = new([]);

    /// <summary>Sets every pair on the runtime's physics world.</summary>
    public void Apply(PhysicsWorld world)
    {
        // ReadPhysics emits a pair in one order only, lower layer number first, so (2, 1) is not
        // set separately after (1, 2).
        foreach (var (a, b, collide) in Pairs) world.SetLayerCollision(a, b, collide);
    }
}

public static partial class ContentLoader
{
    public const string ArenasFile = "arenas.json";
    public const string PhysicsFile = "physics.json";

    /// <summary>Tutorial rounds 0 to 3 each have their own layout.</summary>
    public const int TutorialRounds = 4;

    /// <summary>Clear floor the enemy squad needs around its spawn point.</summary>
    public const float SpawnClearance = 2.5f;

    // ---- physics ----

    private static PhysicsMatrix ReadPhysics(string folder, List<string> errors)
    {
        using var doc = Open(folder, PhysicsFile, errors);
        if (doc is null) return PhysicsMatrix.None;
        var file = "content/" + PhysicsFile;
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("collide", out var collide) || collide.ValueKind != JsonValueKind.Object)
        {
            errors.Add($"{file}: the top level needs a \"collide\" object: each layer with the list of layers it collides with");
            return PhysicsMatrix.None;
        }
        // Keyed by layer number. A layer whose value is not a list stays out of it, so it is also
        // reported as missing further down.
        var lists = new Dictionary<int, HashSet<int>>();
        foreach (var p in collide.EnumerateObject())
        {
            if (!BattleLayers.TryLayer(p.Name, out var layer))
            {
                errors.Add($"{file}: layer \"{p.Name}\" is not one of {string.Join(", ", BattleLayers.Named.Keys)}");
                continue;
            }
            if (p.Value.ValueKind != JsonValueKind.Array)
            {
                errors.Add($"{file}: layer \"{p.Name}\" must list the layers it collides with");
                continue;
            }
            var set = new HashSet<int>();
            foreach (var other in p.Value.EnumerateArray())
            {
                if (other.ValueKind == JsonValueKind.String && BattleLayers.TryLayer(other.GetString()!, out var o)) set.Add(o);
                else errors.Add($"{file}: layer \"{p.Name}\" lists {other.GetRawText()}, not one of {string.Join(", ", BattleLayers.Named.Keys)}");
            }
            // If the file names a layer twice, the later list replaces the earlier one.
            lists[layer] = set;
        }
        var pairs = new List<(int, int, bool)>();
        foreach (var (nameA, a) in BattleLayers.Named)
        {
            if (!lists.ContainsKey(a)) errors.Add($"{file}: layer \"{nameA}\" is missing");
            foreach (var (nameB, b) in BattleLayers.Named)
            {
                // Skipping b < a leaves each pair once and keeps a layer paired with itself. With
                // layers 1 and 2 that gives (1, 1), (1, 2) and (2, 2). A pair is also skipped when
                // either layer has no list, as there is nothing to compare.
                if (b < a || !lists.TryGetValue(a, out var la) || !lists.TryGetValue(b, out var lb)) continue;
                var ab = la.Contains(b);
                // Both layers must tell the same story: if 1 lists 2, then 2 must list 1. On a
                // mismatch the error is added and the pair keeps the answer from the first layer's
                // list.
                if (ab != lb.Contains(a))
                    errors.Add($"{file}: \"{nameA}\" and \"{nameB}\" disagree: one lists the other, the other does not");
                pairs.Add((a, b, ab));
            }
        }
        return new PhysicsMatrix(pairs.AsReadOnly());
    }

    // ---- arenas ----

    private static ArenaContent ReadArenas(string folder, List<string> errors, List<string> warnings)
    {
        using var doc = Open(folder, ArenasFile, errors);
        if (doc is null) return ArenaContent.None;
        var file = "content/" + ArenasFile;
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            errors.Add($"{file}: the top level must be an object");
            return ArenaContent.None;
        }
        var top = new ShapeReader(file, errors);
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("mapIndex" or "camera" or "maps" or "tutorialMaps"))
                warnings.Add($"{file}: unknown field \"{p.Name}\"");

        // These defaults hold only if the whole camera object is absent or of the wrong kind. With
        // a camera object that lacks its size, Number gives its minimum of 2 instead of 10.
        var cameraSize = 10f;
        var cameraStart = Vector2.Zero;
        var background = Color.Black;
        if (root.TryGetProperty("camera", out var cam) && cam.ValueKind == JsonValueKind.Object)
        {
            cameraSize = top.Number(cam, "size", "camera", 2f, 50f);
            cameraStart = top.Point(cam, "start", "camera");
            background = top.Colour(cam, "background", "camera");
        }
        else errors.Add($"{file}: \"camera\" needs its size, start and background");

        // The layouts are read before mapIndex because its range check needs maps.Count.
        var maps = ReadLayouts(root, "maps", file, errors, warnings);
        var tutorial = ReadLayouts(root, "tutorialMaps", file, errors, warnings);
        if (maps.Count == 0) errors.Add($"{file}: \"maps\" holds no layout; a round needs at least one");
        if (tutorial.Count < TutorialRounds)
            errors.Add($"{file}: \"tutorialMaps\" holds {tutorial.Count} layout(s); the tutorial match needs {TutorialRounds}, one per round");

        var mapIndex = -1;
        if (root.TryGetProperty("mapIndex", out var mi))
        {
            if (mi.ValueKind != JsonValueKind.Number || !mi.TryGetInt32(out mapIndex))
            {
                errors.Add($"{file}: \"mapIndex\" must be a whole number (−1 draws at random)");
                // A failed TryGetInt32, as for 1.5, leaves 0 in mapIndex, which would pick the
                // first layout, so it is set back to -1.
                mapIndex = -1;
            }
            else if (mapIndex < -1 || mapIndex >= maps.Count)
                errors.Add(string.Create(CultureInfo.InvariantCulture, $"{file}: \"mapIndex\" is {mapIndex}, out of range -1..{maps.Count - 1}"));
        }
        else errors.Add($"{file}: the field \"mapIndex\" is missing (−1 draws at random)");
        return new ArenaContent(mapIndex, cameraSize, cameraStart, background, maps.AsReadOnly(), tutorial.AsReadOnly());
    }

    /// <summary>
    /// Used only to warn about unknown fields. A field newly read by ReadLayout must be added here
    /// too, or valid files will draw warnings; "note" is accepted but not read.
    /// </summary>
    private static readonly string[] LayoutFields =
    [
        "name", "backdrop", "floor", "walls", "scenery", "lane", "enemiesSpawnPoint", "enemiesSpawnTriggerPoint", "cannon", "devices", "note",
    ];

    private static List<ArenaLayout> ReadLayouts(JsonElement root, string list, string file, List<string> errors, List<string> warnings)
    {
        var layouts = new List<ArenaLayout>();
        if (!root.TryGetProperty(list, out var entries) || entries.ValueKind != JsonValueKind.Array)
        {
            errors.Add($"{file}: \"{list}\" must be a list of layouts");
            return layouts;
        }
        var i = 0;
        foreach (var e in entries.EnumerateArray())
        {
            // The kind is tested first because TryGetProperty throws on anything but an object.
            // The name is needed this early so that the messages below can say which layout they
            // mean.
            var name = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            var where = name.Length > 0 ? $"{file}: {list} layout \"{name}\" (entry {i})" : $"{file}: {list} layout entry {i}";
            // Counted before any continue, so the entry number in a message matches the position
            // in the JSON list.
            i++;
            if (e.ValueKind != JsonValueKind.Object)
            {
                errors.Add($"{where}: is not an object");
                continue;
            }
            if (name.Trim().Length == 0) errors.Add($"{where}: the field \"name\" is missing or empty");
            foreach (var p in e.EnumerateObject())
                if (System.Array.IndexOf(LayoutFields, p.Name) < 0) warnings.Add($"{where}: has the unknown field \"{p.Name}\"");
            // Taken after the name check, so a missing name alone does not hold back the deeper
            // checks below.
            var before = errors.Count;
            var layout = ReadLayout(e, name, new ShapeReader(where, errors));
            // The geometry checks run only if every field was read without error; otherwise they
            // would judge placeholder points and report misleading follow-on errors.
            if (errors.Count == before)
            {
                ArenaCheck.Check(layout, where, errors);
                DeviceCheck.Check(layout, where, errors);
            }
            // Tested before the layout is added, so it cannot match itself. Empty names are left
            // out as they are already reported, and the same name may appear in both "maps" and
            // "tutorialMaps".
            if (layouts.Exists(l => l.Name == name) && name.Length > 0) errors.Add($"{where}: the name \"{name}\" is used twice in \"{list}\"");
            // Added even if it has errors, which keeps the list's count and indexes in step with
            // the file for the mapIndex check.
            layouts.Add(layout);
        }
        return layouts;
    }

    /// <summary>
    /// Gives back a layout even when fields are missing; the caller learns of trouble by comparing
    /// errors.Count before and after the call.
    /// </summary>
    private static ArenaLayout ReadLayout(JsonElement e, string name, ShapeReader r)
    {
        var walls = new List<ArenaShape>();
        // The list is required even when there are no walls: an empty list passes, a missing one
        // is an error.
        if (r.List(e, "walls") is { } w)
        {
            var k = 0;
            foreach (var s in w.EnumerateArray()) walls.Add(r.Shape(s, $"wall {k++}"));
        }
        var scenery = new List<ArenaShape>();
        if (r.List(e, "scenery") is { } sc)
        {
            var k = 0;
            foreach (var s in sc.EnumerateArray()) scenery.Add(r.Shape(s, $"scenery {k++}"));
        }
        IReadOnlyList<Vector2> lane = [];
        float laneWidth = 0;
        Color laneColor = default, markColor = default;
        if (r.Object(e, "lane") is { } l)
        {
            lane = r.Points(l, "points", "lane", 2);
            laneWidth = r.Number(l, "width", "lane", 1f, 20f);
            laneColor = r.Colour(l, "color", "lane");
            markColor = r.Colour(l, "markColor", "lane");
        }
        Vector2 trigger = default, from = default, to = default, obstacles = default;
        if (r.Object(e, "enemiesSpawnTriggerPoint") is { } t)
        {
            trigger = r.Point(t, "at", "enemiesSpawnTriggerPoint");
            obstacles = r.Point(t, "obstaclesTriggerPoint", "enemiesSpawnTriggerPoint");
            if (r.Object(t, "finishLine") is { } f)
            {
                from = r.Point(f, "from", "finishLine");
                to = r.Point(f, "to", "finishLine");
            }
        }
        var devices = new List<ArenaDevicePlace>();
        if (r.List(e, "devices") is { } d)
        {
            var k = 0;
            // The counter moves on for each entry, including those where ReadDevice returns null
            // and nothing is added, so messages keep the file's numbering.
            foreach (var p in d.EnumerateArray())
                if (ReadDevice(p, $"device {k++}", r) is { } device) devices.Add(device);
        }
        var floor = r.Object(e, "floor") is { } fl ? r.Shape(fl, "floor") : new ArenaShape([], default, default, 0);
        return new ArenaLayout
        {
            Name = name,
            Backdrop = r.Colour(e, "backdrop", "layout"),
            Floor = floor,
            Walls = walls.AsReadOnly(),
            Scenery = scenery.AsReadOnly(),
            Lane = lane,
            LaneWidth = laneWidth,
            LaneColor = laneColor,
            LaneMarkColor = markColor,
            EnemiesSpawnPoint = r.Point(e, "enemiesSpawnPoint", "layout"),
            EnemiesSpawnTriggerPoint = trigger,
            FinishLineFrom = from,
            FinishLineTo = to,
            ObstaclesTriggerPoint = obstacles,
            Cannon = r.Point(e, "cannon", "layout"),
            Devices = devices.AsReadOnly(),
        };
    }

    /// <summary>Reads the small pieces of a layout, each error naming where it is.</summary>
    private sealed class ShapeReader(string where, List<string> errors)
    {
        public void Error(string what) => errors.Add($"{where}: {what}");

        /// <summary>
        /// An explicit JSON null counts as missing. On false the error is already recorded, so
        /// callers just return their placeholder.
        /// </summary>
        private bool Get(JsonElement e, string name, string owner, out JsonElement v)
        {
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out v) && v.ValueKind != JsonValueKind.Null) return true;
            Error($"{owner}: the field \"{name}\" is missing");
            v = default;
            return false;
        }

        public JsonElement? Object(JsonElement e, string name)
        {
            if (!Get(e, name, "layout", out var v)) return null;
            if (v.ValueKind == JsonValueKind.Object) return v;
            Error($"\"{name}\" must be an object");
            return null;
        }

        public JsonElement? List(JsonElement e, string name)
        {
            if (!Get(e, name, "layout", out var v)) return null;
            if (v.ValueKind == JsonValueKind.Array) return v;
            Error($"\"{name}\" must be a list");
            return null;
        }

        /// <summary>
        /// Both limits are inclusive. For a lane width of 1 to 20, a missing or non-numeric value
        /// gives 1, while 0.5 is reported but returned as 0.5.
        /// </summary>
        public float Number(JsonElement e, string name, string owner, float min, float max)
        {
            if (!Get(e, name, owner, out var v)) return min;
            // A huge literal such as 1e999 can parse to infinity, so the finite test is needed as
            // well.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d))
            {
                Error($"{owner}: \"{name}\" must be a number");
                return min;
            }
            if (d < min || d > max) Error(string.Create(CultureInfo.InvariantCulture, $"{owner}: \"{name}\" is {d}, out of range {min}..{max}"));
            return (float)d;
        }

        public Color Colour(JsonElement e, string name, string owner)
        {
            if (!Get(e, name, owner, out var v)) return Color.White;
            // GetString throws on a number or an object, so the kind is tested first.
            if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString(), out var c)) return c;
            Error($"{owner}: \"{name}\" holds {v.GetRawText()}, not a colour like \"#RRGGBB\"");
            return Color.White;
        }

        public Vector2 Point(JsonElement e, string name, string owner)
        {
            if (!Get(e, name, owner, out var v)) return default;
            return ToPoint(v, $"{owner}: \"{name}\"");
        }

        private Vector2 ToPoint(JsonElement v, string what)
        {
            // Needs exactly two finite numbers, each below 10,000 in size: [3, -4.5] passes, [3]
            // and [10000, 0] do not. The array test comes first because GetArrayLength throws on
            // other kinds.
            if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2
                && v[0].ValueKind == JsonValueKind.Number && v[1].ValueKind == JsonValueKind.Number
                && v[0].TryGetDouble(out var x) && v[1].TryGetDouble(out var y)
                && double.IsFinite(x) && double.IsFinite(y) && Math.Abs(x) < 1e4 && Math.Abs(y) < 1e4)
                return new Vector2((float)x, (float)y);
            Error($"{what} holds {v.GetRawText()}, not a point [x, y]");
            return default;
        }

        public IReadOnlyList<Vector2> Points(JsonElement e, string name, string owner, int least)
        {
            if (!Get(e, name, owner, out var v)) return [];
            if (v.ValueKind != JsonValueKind.Array)
            {
                Error($"{owner}: \"{name}\" must be a list of points");
                return [];
            }
            var list = new List<Vector2>();
            var k = 0;
            // An unreadable point keeps its place as (0, 0), so it still counts towards the least
            // number and the point numbers match the file.
            foreach (var p in v.EnumerateArray()) list.Add(ToPoint(p, $"{owner}: \"{name}\" point {k++}"));
            if (list.Count < least) Error($"{owner}: \"{name}\" needs at least {least} points, it has {list.Count}");
            return list.AsReadOnly();
        }

        /// <summary>
        /// Outline and colour are required; the edge fields are optional.
        /// </summary>
        public ArenaShape Shape(JsonElement e, string owner)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                Error($"{owner} is not an object");
                return new ArenaShape([], default, default, 0);
            }
            var outline = Points(e, "outline", owner, 3);
            var colour = Colour(e, "color", owner);
            // Only presence is tested, so leaving the field out reuses the fill colour, while an
            // explicit null goes through Colour and is reported as missing.
            var edge = e.TryGetProperty("edgeColor", out _) ? Colour(e, "edgeColor", owner) : colour;
            // Leaving it out gives 0.16. An explicit 0 is allowed and makes ArenaSetup draw the
            // outline in a clear colour.
            var width = e.TryGetProperty("edgeWidth", out _) ? Number(e, "edgeWidth", owner, 0f, 2f) : 0.16f;
            return new ArenaShape(outline, colour, edge, width);
        }
    }
}
