/*
 * Reads the battle's looks and the cannon's values from two JSON files into records, gathering
 * complaints in the errors and warnings lists instead of stopping at the first bad value.
 * ReadUnitLooks reads the sides, weapons and projectiles, then lays each unit's own fields over
 * the shared defaults, reads the merged object and has CheckUnit compare it with the weapon maps
 * and the catalogue. Reader turns single fields into values and falls back to zero, white or empty
 * text where one is unusable. A returned record can therefore hold such fallbacks, and only the
 * errors list tells.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>One side's looks and physics layer.</summary>
/// <param name="DrainedBody">The body sprite of the side's units: what shows where their health has gone.</param>
public sealed record SideLooks(int LayerMask, Color Body, Color Band, Color Shadow, Color ShadowOutline, string Marking, string DrainedBody);

/// <summary>A weapon or projectile template's values: its art, where it is held, and how it flies when thrown.</summary>
public sealed record WeaponLooks(string Sprite, Vector2 Size, Vector2 Grip, Vector2? Muzzle, float MoveSpeed, float CheckerDistance, float Spin, Vector2 TrailTip);

/// <summary>A unit type's template values.</summary>
public sealed record UnitLooks(
    string CardId, float Size, float MoveSpeed, float Mass, float Drag, float AngularDrag, Vector2 Collider, float FallbackHealth,
    Vector2 HandRest, float HandRestAngle, IReadOnlyList<Vector2> AttackPoints, IReadOnlyList<Vector2> Corners,
    IReadOnlyList<Vector2> ShadowCorners, int Connectors, Vector2 ShadowOffset, Vector2 Offset, string Accent, Color TrailColor);

/// <summary>One of the battle's particle effects.</summary>
public sealed record ParticleLooks(
    ParticleEnums Type, int Burst, float LifetimeMin, float LifetimeMax, float SpeedMin, float SpeedMax, float SizeStart, float SizeEnd,
    Color ColorStart, Color ColorEnd, float Drag, ParticleShape Shape, string? Sprite, float EmitRadius);

/// <summary>The battle's unit templates, sides and effects (content/unit_looks.json).</summary>
public sealed record BattleLooks(
    SideLooks Player, SideLooks Enemy, IReadOnlyDictionary<string, UnitLooks> Units, IReadOnlyDictionary<string, WeaponLooks> Weapons,
    IReadOnlyDictionary<string, WeaponLooks> Projectiles, IReadOnlyList<ParticleLooks> Particles, float ProjectileLeaveDistance, ParticleLooks Muzzle);

/// <summary>The cannon's scene values (content/cannon.json).</summary>
public sealed record CannonValues(Vector2 Position, Vector2 ShootScale, float ShootScaleTime, Vector2 ShootAngle, Vector3 ShadowOffset, IReadOnlyList<IReadOnlyList<float>> TutorialAngles);

public static partial class ContentLoader
{
    public const string UnitLooksFile = "unit_looks.json";
    public const string CannonFile = "cannon.json";

    /// <summary>
    /// The fields a unit's merged looks may hold, handed to Reader for its field check; a new field
    /// has to be added here as well as in ReadLooks and UnitLooks.
    /// </summary>
    private static readonly string[] LooksFields =
    [
        "size", "moveSpeed", "mass", "drag", "angularDrag", "collider", "fallbackHealth", "handRest", "handRestAngle", "attackPoints",
        "corners", "shadowCorners", "connectors", "shadowOffset", "offset", "accent", "trailColor",
    ];

    /// <summary>
    /// Gives null when there are no units, the file does not open, its root is no object or a side
    /// cannot be read. Other errors still give a result. A null known set skips the checks of
    /// sprite names.
    /// </summary>
    private static BattleLooks? ReadUnitLooks(string folder, IReadOnlyList<UnitData> units, HashSet<string>? known, List<string> errors, List<string> warnings)
    {
        // Without a catalogue (already reported) there is nothing to dress.
        if (units.Count == 0) return null;
        using var doc = Open(folder, UnitLooksFile, errors);
        if (doc is null) return null;
        var file = "content/" + UnitLooksFile;
        var root = new Reader(file, null, doc.RootElement, errors, warnings,
            ["sides", "unitDefaults", "units", "weapons", "projectiles", "particles", "muzzleEffect", "projectileLeaveDistance"]);
        if (!root.IsObject) return null;

        var sides = root.Object("sides");
        var player = ReadSide(file, sides, "player", errors, warnings, known);
        var enemy = ReadSide(file, sides, "enemy", errors, warnings, known);
        // TargetFinder and Throwable pick foes by layer mask alone, so two sides sharing one mask
        // could not be told apart.
        if (player is not null && enemy is not null && player.LayerMask == enemy.LayerMask)
            errors.Add($"{file}: sides \"player\" and \"enemy\" use the same layer mask {player.LayerMask}");

        // Both maps have to be read before the unit loop, because CheckUnit looks up each unit's
        // weapon and projectile in them.
        var weapons = ReadWeapons(file, root.Object("weapons"), "weapon", errors, warnings, known);
        var projectiles = ReadWeapons(file, root.Object("projectiles"), "projectile", errors, warnings, known);

        var defaults = root.Object("unitDefaults");
        var overrides = root.Object("units", required: false);
        var looks = new Dictionary<string, UnitLooks>(StringComparer.Ordinal);
        // Looks for a card the catalogue lacks would never be read by the loop below, so a
        // mistyped ID is reported here. The comparison is case-sensitive.
        if (overrides is { } o)
            foreach (var p in o.EnumerateObject())
                if (!units.Any(u => u.cardID == p.Name)) errors.Add($"{file}: units has looks for \"{p.Name}\", which content/{UnitsFile} does not have");
        if (defaults is { } d)
        {
            foreach (var unit in units)
            {
                // Parsed afresh for each unit, because the overrides are written into this object
                // and would otherwise carry over to the next unit.
                var merged = JsonNode.Parse(d.GetRawText())!.AsObject();
                if (overrides is { } ov && ov.TryGetProperty(unit.cardID, out var own))
                {
                    if (own.ValueKind != JsonValueKind.Object)
                    {
                        // Reported, but the unit still gets the plain defaults, so its remaining
                        // checks run too.
                        errors.Add($"{file}: units \"{unit.cardID}\" is not an object");
                    }
                    else
                    {
                        // The merge is one level deep: an override replaces the whole field. A
                        // unit that gives its own "corners" has to list all of them, as none are
                        // kept from the defaults.
                        foreach (var p in own.EnumerateObject()) merged[p.Name] = JsonNode.Parse(p.Value.GetRawText());
                    }
                }
                // Reader works on a JsonElement, so the merged node is written out and parsed
                // again. The document is disposed at the end of each pass; UnitLooks holds only
                // copied values and outlives it.
                using var mergedDoc = JsonDocument.Parse(merged.ToJsonString());
                var r = new Reader(file, $"unit looks \"{unit.cardID}\"", mergedDoc.RootElement, errors, warnings, LooksFields);
                var l = ReadLooks(r, unit.cardID, known);
                looks[unit.cardID] = l;
                CheckUnit(file, unit, l, weapons, projectiles, errors);
            }
        }

        var particles = new List<ParticleLooks>();
        if (root.Array("particles") is { } list)
        {
            var i = 0;
            foreach (var e in list.EnumerateArray())
            {
                // The index counts from 0 and moves on for skipped entries too, so a complaint
                // gives the entry's place in the file.
                var r = new Reader(file, $"particle entry {i++}", e, errors, warnings, ParticleFields);
                if (r.IsObject) particles.Add(ReadParticle(r, r.Enum<ParticleEnums>("type")));
            }
            // A missing effect is only a warning, as the battle can run without it. With no
            // "particles" array at all this check does not run.
            foreach (var type in Enum.GetValues<ParticleEnums>())
                if (!particles.Any(p => p.Type == type)) warnings.Add($"{file}: particles has no \"{type}\" effect; it will not show");
        }
        var muzzleEl = root.Object("muzzleEffect");
        // The muzzle effect stands apart from the list above and is not looked up by type, so its
        // type is fixed here and a "type" field in the file is not read.
        var muzzle = muzzleEl is { } m
            ? ReadParticle(new Reader(file, "muzzleEffect", m, errors, warnings, ParticleFields), ParticleEnums.forceExplosion)
            : DefaultParticle;
        // Read before the check of the sides, so that a missing side does not hide a complaint
        // about this number.
        var leave = root.Number("projectileLeaveDistance", 1, 1000);
        if (player is null || enemy is null) return null;
        return new BattleLooks(player, enemy, looks.AsReadOnly(), weapons.AsReadOnly(), projectiles.AsReadOnly(), particles.AsReadOnly(), leave, muzzle);
    }

    /// <summary>
    /// Checks what one field cannot show alone: counts that must agree, and names that lead from
    /// the catalogue to this file. It only adds errors and changes nothing, so the looks are kept
    /// whatever it finds.
    /// </summary>
    private static void CheckUnit(string file, UnitData unit, UnitLooks l, Dictionary<string, WeaponLooks> weapons,
        Dictionary<string, WeaponLooks> projectiles, List<string> errors)
    {
        var where = $"{file}: unit looks \"{unit.cardID}\"";
        // CubeShadow pairs connector k with shadow corner k and body corner k and stops at the
        // shortest list. With 4 connectors and 3 corners the fourth bar would never be placed;
        // spare corners do no harm.
        if (l.ShadowCorners.Count < l.Connectors) errors.Add($"{where}: {l.ShadowCorners.Count} shadow corners for {l.Connectors} connectors; each connector needs one");
        if (l.Corners.Count < l.Connectors) errors.Add($"{where}: {l.Corners.Count} corners for {l.Connectors} connectors; each connector needs one");
        if (l.AttackPoints.Count == 0) errors.Add($"{where}: \"attackPoints\" needs at least one point");
        var unitWhere = $"content/{UnitsFile}: unit \"{unit.cardID}\"";
        // Written as a negated comparison so that NaN is refused as well as zero and negative
        // values.
        if (!(unit.attackSpeed > 0)) errors.Add($"{unitWhere}: \"attackSpeed\" must be above 0");
        if (unit.attackDistance.X <= 0 || unit.attackDistance.Y <= 0) errors.Add($"{unitWhere}: \"attackDistance\" must be above 0 both ways");
        if (!weapons.TryGetValue(unit.weaponSprite, out var weapon))
        {
            errors.Add($"{unitWhere}: the weapon \"{unit.weaponSprite}\" has no entry under \"weapons\" in {file}");
            // The checks below read the weapon's values, so they cannot go on without an entry.
            return;
        }
        // Only thrown attacks need flight values or a muzzle; for other units the weapon entry
        // alone is enough.
        if (unit.attackShowType != AttackShowType.Throw) return;
        if (unit.spawnsProjectile)
        {
            // ReadWeapons leaves Muzzle null when the field is absent, so a muzzle given as [0, 0]
            // passes here.
            if (weapon.Muzzle is null) errors.Add($"{unitWhere}: it throws projectiles, but the weapon \"{unit.weaponSprite}\" in {file} has no \"muzzle\"");
            if (!projectiles.ContainsKey(unit.projectileSprite))
                errors.Add($"{unitWhere}: the projectile \"{unit.projectileSprite}\" has no entry under \"projectiles\" in {file}");
        }
        else if (!(weapon.MoveSpeed > 0) || !(weapon.CheckerDistance > 0))
        {
            // ReadWeapons treats both fields as optional, since a weapon that stays in the hand
            // needs neither. Here the weapon itself flies, so a moveSpeed of 8 with a
            // checkerDistance of 0 is an error.
            errors.Add($"{unitWhere}: it throws its weapon, so \"{unit.weaponSprite}\" in {file} needs \"moveSpeed\" and \"checkerDistance\" above 0");
        }
    }

    /// <summary>
    /// Fills the record by position. Neighbours of the same type, such as "corners" and
    /// "shadowCorners", would swap without a compile error, so keep this order equal to that of
    /// UnitLooks.
    /// </summary>
    private static UnitLooks ReadLooks(Reader r, string id, HashSet<string>? known)
    {
        var accent = r.String("accent", required: false);
        // An absent or empty accent means none and is not looked up; an unknown one is only a
        // warning and its name is kept.
        if (accent.Length > 0 && known is not null && !known.Contains(accent)) r.Warn($"\"accent\" refers to the sprite \"{accent}\", which content/art does not have");
        return new UnitLooks(
            id,
            r.Number("size", 0.1f, 10),
            r.Number("moveSpeed", 0, 1000),
            r.Number("mass", 0.01f, 1000),
            r.Number("drag", 0, 100),
            r.Number("angularDrag", 0, 100),
            r.Vector("collider", 0.01f, 10),
            r.Number("fallbackHealth", 0.01f, 100000),
            r.Vector("handRest", -10, 10),
            r.Number("handRestAngle", -360, 360),
            r.Points("attackPoints"),
            r.Points("corners"),
            r.Points("shadowCorners"),
            r.Int("connectors", 0, 16),
            r.Vector("shadowOffset", -10, 10),
            r.Vector("offset", -10, 10),
            accent,
            r.Colour("trailColor"));
    }

    /// <summary>
    /// Gives null only when the sides, this side's entry or its object form is missing. A bad mask
    /// or colour is reported and the record still returned, so both sides can be checked in one
    /// run.
    /// </summary>
    private static SideLooks? ReadSide(string file, JsonElement? sides, string name, List<string> errors, List<string> warnings, HashSet<string>? known)
    {
        if (sides is not { } s) return null;
        if (!s.TryGetProperty(name, out var e))
        {
            errors.Add($"{file}: sides needs \"{name}\"");
            return null;
        }
        var r = new Reader(file, $"side \"{name}\"", e, errors, warnings, ["layerMask", "body", "band", "shadow", "shadowOutline", "marking", "drainedBody"]);
        if (!r.IsObject) return null;
        // The full int range is let through so that the next line can explain what a mask must be.
        var mask = r.Int("layerMask", int.MinValue, int.MaxValue);
        // Clearing the lowest set bit leaves 0 only for a single bit: 256 & 255 is 0 and passes,
        // while 384 & 383 is 256 and fails. LayerOf would round 384 to layer 9, which that mask
        // does not contain. The sign test comes first, as int.MinValue is also a single bit.
        if (mask <= 0 || (mask & (mask - 1)) != 0) r.Error($"\"layerMask\" is {mask}; it must name exactly one physics layer (one bit, like 256)");
        var marking = r.String("marking");
        if (marking.Length > 0 && known is not null && !known.Contains(marking)) r.Warn($"\"marking\" refers to the sprite \"{marking}\", which content/art does not have");
        var drained = r.String("drainedBody");
        if (drained.Length > 0 && known is not null && !known.Contains(drained)) r.Warn($"\"drainedBody\" refers to the sprite \"{drained}\", which content/art does not have");
        return new SideLooks(mask, r.Colour("body"), r.Colour("band"), r.Colour("shadow"), r.Colour("shadowOutline"), marking, drained);
    }

    /// <summary>
    /// Serves both weapons and projectiles; kind only words the complaints. Each key is at once the
    /// entry's name and its sprite. A missing section gives an empty map, and CheckUnit then
    /// reports every unit that needs an entry from it.
    /// </summary>
    private static Dictionary<string, WeaponLooks> ReadWeapons(string file, JsonElement? section, string kind, List<string> errors, List<string> warnings, HashSet<string>? known)
    {
        var map = new Dictionary<string, WeaponLooks>(StringComparer.Ordinal);
        if (section is not { } s) return map;
        foreach (var p in s.EnumerateObject())
        {
            var r = new Reader(file, $"{kind} \"{p.Name}\"", p.Value, errors, warnings, ["size", "grip", "muzzle", "moveSpeed", "checkerDistance", "spin", "trailTip"]);
            // An entry that is no object is left out, so a unit naming it gets the "no entry"
            // error as well.
            if (!r.IsObject) continue;
            if (known is not null && !known.Contains(p.Name)) r.Warn($"names the sprite \"{p.Name}\", which content/art does not have");
            // Null keeps "no muzzle" apart from a muzzle at [0, 0], a difference CheckUnit relies
            // on.
            Vector2? muzzle = r.Has("muzzle") ? r.Vector("muzzle", -10, 10) : null;
            // Only the size is required. An absent grip or trail tip becomes [0, 0], and a name
            // given twice keeps its last entry.
            map[p.Name] = new WeaponLooks(p.Name, r.Vector("size", 0.01f, 10), r.Vector("grip", -10, 10, required: false), muzzle,
                r.Number("moveSpeed", 0, 1000, required: false), r.Number("checkerDistance", 0, 10, required: false),
                r.Number("spin", -100000, 100000, required: false), r.Vector("trailTip", -10, 10, required: false));
        }
        return map;
    }

    /// <summary>
    /// Shared by the particle list and the muzzle effect, so "type" is accepted in both.
    /// </summary>
    private static readonly string[] ParticleFields =
    [
        "type", "burst", "lifetime", "speed", "size", "colorStart", "colorEnd", "drag", "shape", "sprite", "emitRadius",
    ];

    /// <summary>
    /// Used when the file has no muzzle effect: a burst of 8, lifetimes 0.2 to 0.4, speeds 1 to 2,
    /// shrinking from size 0.2 to 0 while white fades to clear.
    /// </summary>
    private static readonly ParticleLooks DefaultParticle = new(ParticleEnums.forceExplosion, 8, 0.2f, 0.4f, 1, 2, 0.2f, 0, Color.White, Color.Clear, 0, ParticleShape.Circle, null, 0);

    /// <summary>
    /// Lifetime and speed are ranges and may be written either way round: [0.4, 0.2] gives a
    /// minimum of 0.2 and a maximum of 0.4. Size is a start and an end, so its order is kept and an
    /// effect can grow or shrink.
    /// </summary>
    private static ParticleLooks ReadParticle(Reader r, ParticleEnums type)
    {
        var life = r.Vector("lifetime", 0.01f, 10);
        var speed = r.Vector("speed", 0, 100);
        var size = r.Vector("size", 0, 10);
        var shape = r.Enum<ParticleShape>("shape");
        // The shape has to be read first, as it decides whether a sprite is required. An empty
        // name is stored as null.
        var sprite = r.String("sprite", required: shape == ParticleShape.Sprite);
        return new ParticleLooks(type, r.Int("burst", 0, 1000), MathF.Min(life.X, life.Y), MathF.Max(life.X, life.Y),
            MathF.Min(speed.X, speed.Y), MathF.Max(speed.X, speed.Y), size.X, size.Y, r.Colour("colorStart"), r.Colour("colorEnd"),
            r.Number("drag", 0, 100, required: false), shape, sprite.Length > 0 ? sprite : null, r.Number("emitRadius", 0, 10, required: false));
    }

    private static CannonValues? ReadCannon(string folder, List<string> errors, List<string> warnings)
    {
        using var doc = Open(folder, CannonFile, errors);
        if (doc is null) return null;
        var file = "content/" + CannonFile;
        var r = new Reader(file, null, doc.RootElement, errors, warnings, ["position", "shootScale", "shootScaleTime", "shootAngle", "shadowOffset", "tutorialAngles"]);
        if (!r.IsObject) return null;
        var angle = r.Vector("shootAngle", -180, 180);
        // Unlike a particle's ranges, a reversed pair is reported and not swapped; two equal
        // angles pass.
        if (angle.X > angle.Y) r.Error("\"shootAngle\" must be [smallest, largest]");
        var rows = new List<IReadOnlyList<float>>();
        if (r.Array("tutorialAngles") is { } table)
        {
            var i = 0;
            foreach (var row in table.EnumerateArray())
            {
                // The kind is tested first because EnumerateArray throws on anything but an array.
                // A bad row is left out of the result, while i still counts it so that later
                // messages name the right row.
                if (row.ValueKind != JsonValueKind.Array || row.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
                    r.Error($"\"tutorialAngles\" row {i} must be a list of angles");
                else rows.Add(row.EnumerateArray().Select(x => (float)x.GetDouble()).ToList().AsReadOnly());
                i++;
            }
            // Counts the usable rows only, so four rows with one bad one give this error besides
            // the row's own.
            if (rows.Count < 4) r.Error($"\"tutorialAngles\" has {rows.Count} rows; the tutorial match has four rounds");
        }
        var shadow = r.Vector("shadowOffset", -10, 10);
        // The file gives the shadow offset as two numbers and its depth is set to 0. The values
        // are returned even after errors above.
        return new CannonValues(r.Vector("position", -1000, 1000), r.Vector("shootScale", 0, 10), r.Number("shootScaleTime", 0.01f, 10),
            angle, new Vector3(shadow, 0), rows.AsReadOnly());
    }

    /// <summary>Reads one JSON object of the battle's files; every complaint names the file and the entry.</summary>
    private sealed class Reader : JsonEntry
    {
        private readonly string _where;

        public Reader(string file, string? entry, JsonElement e, List<string> errors, List<string> warnings, string[] fields)
            : base(e, errors, warnings)
        {
            // Set before CheckFields, so that a complaint raised there can already name its place
            // through Where.
            _where = entry is null ? file : $"{file}: {entry}";
            CheckFields(fields);
        }

        protected override string Where => _where;

        /// <summary>
        /// Gives empty text for a missing or wrong value, so callers test the length and never meet
        /// null.
        /// </summary>
        public string String(string name, bool required = true)
        {
            if (!Get(name, out var v, required)) return "";
            if (v.ValueKind == JsonValueKind.String) return v.GetString() ?? "";
            Error($"\"{name}\" must be text");
            return "";
        }

        public T Enum<T>(string name) where T : struct, System.Enum
        {
            var s = String(name);
            // TryParse also takes digits, so "0" would pass as a value's name without the digit
            // test, and IsDefined refuses values the enum does not name. The length is tested
            // before s[0] is read.
            if (System.Enum.TryParse<T>(s, ignoreCase: false, out var value) && System.Enum.IsDefined(value) && s.Length > 0 && !char.IsDigit(s[0])) return value;
            Error($"\"{name}\" is \"{s}\", not one of {string.Join(", ", System.Enum.GetNames<T>())}");
            return default;
        }

        public Color Colour(string name)
        {
            var s = String(name);
            if (Color.TryParseHex(s, out var c)) return c;
            Error($"\"{name}\" is \"{s}\", not a colour like \"#RRGGBB\"");
            // White lets the rest of the entry be read, so one run reports its other mistakes too.
            return Color.White;
        }

        /// <summary>
        /// Both numbers share one range, ends included. An absent field gives [0, 0], which is not
        /// tested against the range.
        /// </summary>
        public Vector2 Vector(string name, float min, float max, bool required = true)
        {
            if (!Get(name, out var v, required)) return default;
            return ToVector(v, name, min, max);
        }

        public IReadOnlyList<Vector2> Points(string name)
        {
            if (Array(name) is not { } a) return [];
            var list = new List<Vector2>();
            // A malformed point is added as [0, 0], so the list keeps the file's count and
            // CheckUnit does not also complain about too few corners.
            foreach (var p in a.EnumerateArray()) list.Add(ToVector(p, name, -10, 10));
            return list.AsReadOnly();
        }

        private Vector2 ToVector(JsonElement v, string name, float min, float max)
        {
            // The order matters: GetArrayLength and EnumerateArray throw on a value that is no
            // array.
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2 || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            {
                Error($"\"{name}\" must hold two numbers [x, y]");
                return default;
            }
            var x = v[0].GetDouble();
            var y = v[1].GetDouble();
            // An out-of-range pair is reported but still returned as given, not clamped. The
            // invariant culture prints 0.5 with a point whatever the system's language.
            if (x < min || x > max || y < min || y > max)
                Error(string.Create(CultureInfo.InvariantCulture, $"\"{name}\" holds [{x}, {y}], out of range {min}..{max}"));
            return new Vector2((float)x, (float)y);
        }
    }
}
