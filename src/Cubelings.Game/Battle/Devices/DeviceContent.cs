/*
 * Holds the data of one arena device and reads it from JSON. ReadDevice looks up the fields
 * allowed for the entry's kind, reports the others, then builds an ArenaDevicePlace from the
 * values that kind uses. Mistakes go to the ShapeReader and reading continues where it can, so a
 * returned device may still hold values that were reported as wrong. Null comes back only for an
 * entry that is not an object or whose kind is unknown.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Cubelings.Game;

/// <summary>How a moving gate goes to and fro (a <see cref="PingPongMovement"/>).</summary>
public sealed record DeviceMover(float Speed, float Distance, bool Centered, bool Negative, bool AllowStop);

/// <summary>
/// One device of a layout as authored in content/arenas.json. <see cref="Kind"/> picks which of
/// the other values count (see <see cref="DeviceKinds"/>); each has the default its kind reads.
/// </summary>
public sealed record ArenaDevicePlace(string Kind, Vector2 At, float Rotation, Vector2 Size)
{
    /// <summary>Gate: clones to give (positive) or units to take (negative).</summary>
    public int Amount { get; init; }

    /// <summary>Gate: its to-and-fro mover, or none.</summary>
    public DeviceMover? Mover { get; init; }

    /// <summary>Box: health in average squad hits.</summary>
    public float HealthIncrement { get; init; } = 3f;

    /// <summary>Saw: its waypoints in travel order (it starts on the first).</summary>
    public IReadOnlyList<Vector2> Points { get; init; } = [];

    /// <summary>Saw: blade centres relative to the saw; kill zone: nothing.</summary>
    public IReadOnlyList<Vector2> Blades { get; init; } = [];

    /// <summary>Saw: travel speed, units per second.</summary>
    public float MoveSpeed { get; init; }

    /// <summary>Saw blades, kill-zone blades, spinner: degrees per second.</summary>
    public float RotateSpeed { get; init; }

    /// <summary>Saw: diameter of the hit circle.</summary>
    public float CheckDistance { get; init; }

    /// <summary>Kill zone: added to the view's bottom centre.</summary>
    public Vector2 Offset { get; init; }

    /// <summary>False for the kill zone, which goes with the camera rather than standing anywhere.</summary>
    public bool HasPlace => Kind != DeviceKinds.KillZone;
}

/// <summary>The device kinds of content/arenas.json.</summary>
public static class DeviceKinds
{
    /// <summary>
    /// The kinds are matched by exact case, so "Gate" in the content is reported as unknown.
    /// </summary>
    public const string Gate = "gate";
    public const string Box = "box";
    public const string Saw = "saw";
    public const string Spinner = "spinner";
    public const string KillZone = "killZone";
    public const string FinishBlock = "finishBlock";

    /// <summary>
    /// Error messages list the kinds in this order. A new kind needs an entry here, one in
    /// DeviceFields and a case in ReadDevice; with the field list but no case it would be read as a
    /// finish block.
    /// </summary>
    public static readonly IReadOnlyList<string> All = [Gate, Box, Saw, Spinner, KillZone, FinishBlock];
}

public static partial class ContentLoader
{
    /// <summary>Gate counts range over ±this.</summary>
    public const int MaxGateAmount = 50;

    /// <summary>
    /// Doubles as the test for a known kind. "kind" and "note" are accepted on every device and so
    /// are not listed; any other field outside its kind's row is reported, such as "amount" on a
    /// box.
    /// </summary>
    private static readonly Dictionary<string, string[]> DeviceFields = new(StringComparer.Ordinal)
    {
        [DeviceKinds.Gate] = ["at", "size", "rotation", "amount", "mover"],
        [DeviceKinds.Box] = ["at", "size", "rotation", "healthIncrement"],
        [DeviceKinds.Saw] = ["points", "size", "blades", "moveSpeed", "rotateSpeed", "checkDistance"],
        [DeviceKinds.Spinner] = ["at", "size", "rotation", "rotateSpeed"],
        [DeviceKinds.KillZone] = ["offset", "size", "rotateSpeed"],
        [DeviceKinds.FinishBlock] = ["at", "size", "rotation"],
    };

    private static readonly string[] MoverFields = ["speed", "distance", "centered", "negative", "allowStop"];

    /// <summary>One entry of a layout's "devices"; null when it cannot be read at all.</summary>
    private static ArenaDevicePlace? ReadDevice(JsonElement p, string what, ShapeReader r)
    {
        if (p.ValueKind != JsonValueKind.Object)
        {
            r.Error($"{what} is not an object");
            return null;
        }
        // The value's type is tested before GetString, which throws on a number or an object. A
        // kind that is not a string is reported as missing.
        var kind = p.TryGetProperty("kind", out var kd) && kd.ValueKind == JsonValueKind.String ? kd.GetString()! : "";
        if (!DeviceFields.TryGetValue(kind, out var fields))
        {
            r.Error(kind.Length == 0
                ? $"{what}: the field \"kind\" is missing (one of {string.Join(", ", DeviceKinds.All)})"
                : $"{what}: the kind \"{kind}\" is not one of {string.Join(", ", DeviceKinds.All)}");
            return null;
        }
        // The local functions below capture this variable, so their messages name the kind as
        // well.
        what = $"{what} ({kind})";
        // An unknown field is reported without stopping, so one pass can show several mistakes in
        // the same entry.
        foreach (var f in p.EnumerateObject())
            if (f.Name is not ("kind" or "note") && System.Array.IndexOf(fields, f.Name) < 0)
                r.Error($"{what}: \"{f.Name}\" is not a field of a {kind} (it has {string.Join(", ", fields)})");

        // The fallback is returned unchecked; only a written size is measured. The lower bound is
        // exclusive and the upper inclusive: with a max of 4, [4, 0.06] passes and [4, 0.05] is
        // reported. The negated test also catches NaN, for which every comparison is false. A size
        // out of range is still returned.
        Vector2 Size(Vector2 fallback, float max)
        {
            if (!p.TryGetProperty("size", out _)) return fallback;
            var s = r.Point(p, "size", what);
            if (!(s.X > 0.05f && s.Y > 0.05f && s.X <= max && s.Y <= max))
                r.Error(string.Create(CultureInfo.InvariantCulture, $"{what}: \"size\" is [{s.X}, {s.Y}]; both sides must lie in 0.05..{max}"));
            return s;
        }
        // The range applies to a written value only; an absent field gives the fallback as it is.
        float Optional(string name, float fallback, float min, float max) =>
            p.TryGetProperty(name, out _) ? r.Number(p, name, what, min, max) : fallback;
        float Rotation() => Optional("rotation", 0f, -360f, 360f);

        switch (kind)
        {
            case DeviceKinds.Gate:
                {
                    var amount = 0;
                    if (!p.TryGetProperty("amount", out var a)) r.Error($"{what}: the field \"amount\" is missing (+N clones, −N destroys)");
                    else if (a.ValueKind != JsonValueKind.Number || !a.TryGetInt32(out amount) || Math.Abs(amount) > MaxGateAmount)
                        r.Error($"{what}: \"amount\" holds {a.GetRawText()}, not a whole number in -{MaxGateAmount}..{MaxGateAmount}");
                    DeviceMover? mover = null;
                    if (p.TryGetProperty("mover", out var m))
                    {
                        if (m.ValueKind != JsonValueKind.Object) r.Error($"{what}: \"mover\" must be an object");
                        else
                        {
                            // Unlike the device itself, a mover does not accept a "note".
                            foreach (var f in m.EnumerateObject())
                                if (System.Array.IndexOf(MoverFields, f.Name) < 0)
                                    r.Error($"{what}: \"mover\" has the unknown field \"{f.Name}\" (it has {string.Join(", ", MoverFields)})");
                            var mw = $"{what} mover";
                            // DeviceCheck looks at "centered" before "negative", and "centered"
                            // defaults to true, so there "negative" counts only beside "centered":
                            // false. A distance of 2 then spans -2..2 when centred, -2..0 when
                            // negative and 0..2 otherwise.
                            mover = new DeviceMover(
                                r.Number(m, "speed", mw, 0.05f, 20f),
                                r.Number(m, "distance", mw, 0.05f, 10f),
                                Flag(m, "centered", true, mw, r),
                                Flag(m, "negative", false, mw, r),
                                Flag(m, "allowStop", true, mw, r));
                        }
                    }
                    return new ArenaDevicePlace(kind, r.Point(p, "at", what), Rotation(), Size(new Vector2(2.6f, 0.6f), 10f)) { Amount = amount, Mover = mover };
                }
            case DeviceKinds.Box:
                return new ArenaDevicePlace(kind, r.Point(p, "at", what), Rotation(), Size(Vector2.One, 4f))
                {
                    HealthIncrement = Optional("healthIncrement", 3f, 0.1f, 100f),
                };
            case DeviceKinds.Saw:
                {
                    // A saw has no "at" or "rotation": it stands on its first waypoint with
                    // rotation 0. The count is tested below because the list may come back empty,
                    // and the place is then (0, 0).
                    var points = r.Points(p, "points", what, 1);
                    // Read into a local before the record is built because the hit circle's
                    // default is the saw's width: 1.2 with no size given, 2 for a size of [2, 1].
                    var size = Size(new Vector2(1.2f), 4f);
                    // Without "blades" the saw has a single blade at its own centre.
                    IReadOnlyList<Vector2> blades = p.TryGetProperty("blades", out _) ? r.Points(p, "blades", what, 1) : [Vector2.Zero];
                    return new ArenaDevicePlace(kind, points.Count > 0 ? points[0] : default, 0f, size)
                    {
                        Points = points,
                        Blades = blades,
                        MoveSpeed = Optional("moveSpeed", 2f, 0f, 30f),
                        RotateSpeed = Optional("rotateSpeed", 360f, -3600f, 3600f),
                        CheckDistance = Optional("checkDistance", size.X, 0.1f, 8f),
                    };
                }
            case DeviceKinds.Spinner:
                return new ArenaDevicePlace(kind, r.Point(p, "at", what), Rotation(), Size(new Vector2(3f, 0.35f), 8f))
                {
                    RotateSpeed = Optional("rotateSpeed", 100f, -3600f, 3600f),
                };
            case DeviceKinds.KillZone:
                // The place stays at zero because the zone follows the camera, and HasPlace tells
                // callers not to use it. Its size may reach 40, far more than the other kinds, so
                // that it can span the view's bottom edge.
                return new ArenaDevicePlace(kind, default, 0f, Size(new Vector2(1.25f), 40f))
                {
                    Offset = p.TryGetProperty("offset", out _) ? r.Point(p, "offset", what) : Vector2.Zero,
                    RotateSpeed = Optional("rotateSpeed", 100f, -3600f, 3600f),
                };
            // Only finishBlock gets here, since kinds outside DeviceFields have already returned
            // null.
            default: // finish block
                return new ArenaDevicePlace(kind, r.Point(p, "at", what), Rotation(), Size(new Vector2(0.9f), 3f));
        }
    }

    /// <summary>
    /// An absent flag takes the fallback silently. Anything but a JSON true or false, such as 1 or
    /// "true" in quotes, is reported and takes the fallback too.
    /// </summary>
    private static bool Flag(JsonElement e, string name, bool fallback, string owner, ShapeReader r)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        r.Error($"{owner}: \"{name}\" holds {v.GetRawText()}, not true or false");
        return fallback;
    }
}
