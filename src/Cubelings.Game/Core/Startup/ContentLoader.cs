/*
 * Finds the folder of designer JSON, reads it into one GameContent, and refuses it with a single
 * ContentException when anything in it is wrong. FindContentFolder picks the folder, LoadCached
 * answers from a static, locked cache, and Load runs the Read methods in dependency order. The
 * readers share one error list and one warning list: a bad value is noted, replaced or kept, and
 * reading goes on, so a single run reports as many faults as it can. Entry, on top of JsonEntry,
 * does the typed field reading and puts the place of the fault in front of each message.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>Designer data refused at start-up; the message names each file and entry at fault.</summary>
public sealed class ContentException(IReadOnlyList<string> errors)
    : Exception("The game's content has errors:" + Environment.NewLine + string.Join(Environment.NewLine, errors))
{
    public IReadOnlyList<string> Errors { get; } = errors;
}

/// <summary>The designer data the game starts from, loaded and checked once.</summary>
public sealed class GameContent
{
    public required string Folder { get; init; }
    public required IReadOnlyList<UnitData> Units { get; init; }
    public required IReadOnlyList<RarityDesign> Rarities { get; init; }
    public float DamageIncreasePerLevel { get; init; }
    public float HealthIncreasePerLevel { get; init; }
    public float AttackSpeedIncreasePerLevel { get; init; }

    /// <summary>The card collection's level-up values (content/collection.json).</summary>
    public CollectionValues Collection { get; init; } = new(1, 0, 0);

    /// <summary>The card-unlock bar's thresholds (content/card_unlock.json).</summary>
    public CardUnlockValues CardUnlock { get; init; } = CardUnlockValues.Default;

    /// <summary>The menu tutorial's steps (content/tutorial.json); each scene build makes its own points from them.</summary>
    public IReadOnlyList<TutorialPointData> TutorialPoints { get; init; } = [];

    /// <summary>The battle's unit templates, sides and effects (content/unit_looks.json).</summary>
    public BattleLooks? UnitLooks { get; init; }

    /// <summary>The cannon's scene values (content/cannon.json).</summary>
    public CannonValues? Cannon { get; init; }

    /// <summary>The arena layouts and the world camera (content/arenas.json).</summary>
    public ArenaContent Arenas { get; init; } = ArenaContent.None;

    /// <summary>Which battle layers collide (content/physics.json).</summary>
    public PhysicsMatrix Physics { get; init; } = PhysicsMatrix.None;

    /// <summary>The names an opponent search draws from (content/opponents.json).</summary>
    public IReadOnlyList<string> OpponentNames { get; init; } = [];

    /// <summary>The spells, the bar's cards and the gem meter (content/spells.json).</summary>
    public SpellBarValues SpellBar { get; init; } = new();

    /// <summary>The dialogue of the tutorial match's rounds (content/match_tutorial.json).</summary>
    public MatchTutorialValues MatchTutorial { get; init; } = new();

    /// <summary>The chest types, the win track's weights and the opening's values (content/chests.json).</summary>
    public ChestContent Chests { get; init; } = ChestContent.None;
    /// <summary>The rank table and the leaderboard's values (content/ranks.json, and its rival names file).</summary>
    public IReadOnlyList<RankData> Ranks { get; init; } = [];
    public LeaderboardValues Leaderboard { get; init; } = LeaderboardValues.None;
    /// <summary>The stage list's stages in list order (content/stages.json).</summary>
    public IReadOnlyList<StageData> Stages { get; init; } = [];

    /// <summary>Things worth a look that do not stop the game (unknown sprite names, unknown fields).</summary>
    public required IReadOnlyList<string> Warnings { get; init; }
}

/// <summary>
/// Reads content/units.json, rarities.json, collection.json and tutorial.json, checks every entry and collects the
/// errors, each naming its file and entry; any error stops start-up with all of them.
/// </summary>
public static partial class ContentLoader
{
    /// <summary>
    /// Doubles as the marker FindContentFolder looks for, so renaming it also changes which folders
    /// are recognised.
    /// </summary>
    public const string UnitsFile = "units.json";
    public const string RaritiesFile = "rarities.json";

    /// <summary>Where the content environment variable points when set.</summary>
    public const string ContentVariable = "CUBELINGS_CONTENT";

    /// <summary>
    /// The content folder: the explicit path when given, else $CUBELINGS_CONTENT, else the first
    /// folder named content (holding units.json) found walking up from the program's folder.
    /// </summary>
    public static string FindContentFolder(string? explicitPath = null)
    {
        // An empty path counts as not given. Existence is not tested here; a wrong folder shows up
        // later as "the file is missing" errors from Open.
        if (!string.IsNullOrEmpty(explicitPath)) return Path.GetFullPath(explicitPath);
        var fromEnvironment = Environment.GetEnvironmentVariable(ContentVariable);
        if (!string.IsNullOrEmpty(fromEnvironment)) return Path.GetFullPath(fromEnvironment);
        // Parent is null at the root, which ends the walk. From /game/bin/Debug it tries
        // /game/bin/Debug/content, /game/bin/content, /game/content and then /content.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            // Requiring units.json lets the walk pass an unrelated folder that also happens to be
            // called content.
            if (File.Exists(Path.Combine(candidate, UnitsFile))) return candidate;
        }
        throw new ContentException([$"content: no content folder with {UnitsFile} found above {AppContext.BaseDirectory}"]);
    }

    /// <summary>
    /// Keyed by full path and compared ordinally, so two spellings that differ in case are loaded
    /// separately. Touched only while CacheLock is held.
    /// </summary>
    private static readonly Dictionary<string, GameContent> Cache = new(StringComparer.Ordinal);
    private static readonly Lock CacheLock = new();

    /// <summary>
    /// Loads a folder once per process; the content cannot change, so every runtime shares it.
    /// Its <see cref="GameContent.Warnings"/> go to each runtime's log at registration.
    /// </summary>
    public static GameContent LoadCached(string folder)
    {
        // Makes a relative and an absolute spelling of one folder share a cache entry.
        folder = Path.GetFullPath(folder);
        // The lock is held through the whole load, so a second thread asking for the same folder
        // waits and receives the same object instead of reading the files again.
        lock (CacheLock)
        {
            if (Cache.TryGetValue(folder, out var c)) return c;
            // When Load throws, nothing is stored, and the next call reads the files afresh.
            c = Load(folder);
            Cache[folder] = c;
            return c;
        }
    }

    /// <summary>Forgets every cached folder, so the next load reads the files again (content handed out stays as it is).</summary>
    public static void ClearCache()
    {
        lock (CacheLock) Cache.Clear();
    }

    /// <summary>
    /// Reads the folder without touching the cache. The order matters where one reader uses
    /// another's result: units need the rarities, unit looks need the units, and chests need the
    /// collection. No reader's errors stop the ones after it.
    /// </summary>
    public static GameContent Load(string folder)
    {
        var errors = new List<string>();
        var warnings = new List<string>();
        // Collected once and handed to the readers that check sprite names; null turns the check
        // off.
        var known = KnownSprites(folder);

        var rarities = ReadRarities(folder, errors, warnings);
        var units = ReadUnits(folder, rarities, known, errors, warnings, out var multipliers);
        var collection = ReadCollection(folder, errors, warnings);
        var tutorial = ReadTutorial(folder, errors, warnings);
        var looks = ReadUnitLooks(folder, units, known, errors, warnings);
        var cannon = ReadCannon(folder, errors, warnings);
        var spellBar = ReadSpells(folder, known, errors, warnings);
        var matchTutorial = ReadMatchTutorial(folder, errors, warnings);
        var arenas = ReadArenas(folder, errors, warnings);
        var physics = ReadPhysics(folder, errors);
        var opponents = ReadOpponentNames(folder, errors, warnings);
        var cardUnlock = ReadCardUnlock(folder, errors, warnings);
        // With no units the multipliers may still be the zeros ReadUnits starts from, so they are
        // checked only when units.json yielded entries.
        if (units.Count > 0) CheckLevelFactors(multipliers, errors);
        var chests = ReadChests(folder, collection, known, errors, warnings);
        var ranks = ReadRanks(folder, known, errors, warnings);
        var stages = ReadStages(folder, errors, warnings);
        // The only gate between reading and use. Readers return fallbacks and out-of-range values
        // after reporting them, and this throw is what keeps such values out of a GameContent.
        if (errors.Count > 0) throw new ContentException(errors);
        // Lists are wrapped read-only because LoadCached gives the same object to each caller.
        return new GameContent
        {
            Folder = folder,
            Units = units.AsReadOnly(),
            Rarities = rarities.AsReadOnly(),
            DamageIncreasePerLevel = multipliers.Damage,
            HealthIncreasePerLevel = multipliers.Health,
            AttackSpeedIncreasePerLevel = multipliers.AttackSpeed,
            Collection = collection,
            TutorialPoints = tutorial.AsReadOnly(),
            UnitLooks = looks,
            Cannon = cannon,
            SpellBar = spellBar,
            MatchTutorial = matchTutorial,
            Arenas = arenas,
            Physics = physics,
            OpponentNames = opponents,
            Chests = chests,
            CardUnlock = cardUnlock,
            Ranks = ranks.Ranks.AsReadOnly(),
            Leaderboard = ranks.Leaderboard,
            Stages = stages.AsReadOnly(),
            Warnings = warnings.AsReadOnly(),
        };
    }

    /// <summary>Sprite names of content/art; null when there is no art yet (then names are not checked).</summary>
    private static HashSet<string>? KnownSprites(string folder)
    {
        // Subfolders are searched too, and only the bare name counts: art/units/cube.svg is known
        // as "cube". Names are compared ordinally, so "Cube" would not match it.
        var art = Path.Combine(folder, "art");
        if (!Directory.Exists(art)) return null;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(art, "*.svg", SearchOption.AllDirectories))
            names.Add(Path.GetFileNameWithoutExtension(f));
        // An art folder without SVG files is treated like no art folder; an empty set would
        // instead cause a warning for each sprite named.
        return names.Count == 0 ? null : names;
    }

    /// <summary>
    /// Parses one file, or adds an error and returns null, on which the readers here give up
    /// quietly. The caller owns the document and must dispose it; elements taken from it are
    /// unusable afterwards, so readers copy values out first.
    /// </summary>
    private static JsonDocument? Open(string folder, string file, List<string> errors)
    {
        var path = Path.Combine(folder, file);
        var label = "content/" + file;
        try
        {
            // Hand-written files may carry comments and trailing commas, which strict JSON parsing
            // would refuse.
            return JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (FileNotFoundException)
        {
            // This case and the missing-folder case are kinds of IOException, so they must be
            // caught ahead of the general handler below to get their plainer message.
            errors.Add($"{label}: the file is missing");
        }
        catch (DirectoryNotFoundException)
        {
            errors.Add($"{label}: the file is missing");
        }
        catch (JsonException e)
        {
            errors.Add($"{label}: not valid JSON ({e.Message})");
        }
        catch (IOException e)
        {
            errors.Add($"{label}: cannot be read ({e.Message})");
        }
        catch (UnauthorizedAccessException e)
        {
            // Not an IOException, so it needs its own handler; otherwise a permission problem
            // would escape Load instead of joining the list.
            errors.Add($"{label}: cannot be read ({e.Message})");
        }
        return null;
    }

    // ---- rarities ----

    private static List<RarityDesign> ReadRarities(string folder, List<string> errors, List<string> warnings)
    {
        // Entries with faults are still added, so later entries and the units can be checked
        // against their ids.
        var list = new List<RarityDesign>();
        using var doc = Open(folder, RaritiesFile, errors);
        if (doc is null) return list;
        var file = "content/" + RaritiesFile;
        // The top level is tested directly rather than through an Entry, so unknown top-level
        // fields draw no warning here, unlike in units.json.
        if (!TryArray(doc.RootElement, "rarities", out var entries))
        {
            errors.Add($"{file}: the top level needs a \"rarities\" list");
            return list;
        }
        var i = 0;
        foreach (var e in entries.EnumerateArray())
        {
            // The index moves on even for an entry that is then skipped, so the number in a
            // message is the zero-based position in the file.
            var r = new Entry(file, "rarity", i++, e, errors, warnings, ["id", "rarityName", "backgroundColor"]);
            if (!r.IsObject) continue;
            var rarity = new RarityDesign { id = r.Id("id"), rarityName = r.String("rarityName") };
            if (r.Array("backgroundColor") is { } colours)
            {
                var parsed = new List<Color>();
                foreach (var c in colours.EnumerateArray())
                {
                    // A refused colour is reported and left out, which can also trip the count
                    // below: of two colours with one refused, only one remains and two errors
                    // appear.
                    if (c.ValueKind == JsonValueKind.String && Color.TryParseHex(c.GetString(), out var colour)) parsed.Add(colour);
                    else r.Error($"\"backgroundColor\" holds {c.GetRawText()}, not a colour like \"#RRGGBB\"");
                }
                if (parsed.Count < 2) r.Error("\"backgroundColor\" needs at least two colours");
                rarity = rarity with { backgroundColor = [.. parsed] };
            }
            // Runs before the entry is added, or it would find itself. An empty id is left out
            // because reading it already raised an error.
            if (rarity.id.Length > 0 && list.Exists(x => x.id == rarity.id)) r.Error($"the id \"{rarity.id}\" is used twice");
            list.Add(rarity);
        }
        // Reached for an empty list or one holding no objects. A file that could not be opened has
        // returned earlier, so it is not reported twice.
        if (list.Count == 0) errors.Add($"{file}: no rarities");
        return list;
    }

    // ---- units ----

    private readonly record struct Multipliers(float Damage, float Health, float AttackSpeed);

    /// <summary>
    /// Must stay in step with the names read in ReadUnits: a field read there but absent here draws
    /// an "unknown field" warning, and one listed here but not read is ignored without a word.
    /// </summary>
    private static readonly string[] UnitFields =
    [
        "cardID", "unitName", "unitDescription", "unitIcon", "facialExpression", "attackRange", "attackShowType",
        "attackDistance", "attackSpeed", "damage", "knockback", "health", "unitSprite", "weaponSprite",
        "spawnsProjectile", "projectileAmount", "projectileSprite", "priorityWeight", "locked", "rarity",
    ];

    /// <summary>
    /// Reads the catalogue in file order, which later rules rely on, and ties each unit to its
    /// rarity object. The multipliers stay zero if the file cannot be opened or its top level is
    /// not an object.
    /// </summary>
    private static List<UnitData> ReadUnits(string folder, List<RarityDesign> rarities, HashSet<string>? known,
        List<string> errors, List<string> warnings, out Multipliers multipliers)
    {
        multipliers = default;
        var list = new List<UnitData>();
        using var doc = Open(folder, UnitsFile, errors);
        if (doc is null) return list;
        var file = "content/" + UnitsFile;
        // Index −1 makes messages name the file alone, since the top level is not an entry of a
        // list.
        var root = new Entry(file, "catalogue", -1, doc.RootElement, errors, warnings,
            ["damageIncreasePerLevel", "healthIncreasePerLevel", "attackSpeedIncreasePerLevel", "units"]);
        // Needed before any field is read, because looking up a property on a non-object throws.
        if (!root.IsObject) return list;
        multipliers = new Multipliers(
            root.Number("damageIncreasePerLevel", 0, 10),
            root.Number("healthIncreasePerLevel", 0, 10),
            root.Number("attackSpeedIncreasePerLevel", 0, 10));
        if (root.Array("units") is not { } entries) return list;

        var i = 0;
        foreach (var e in entries.EnumerateArray())
        {
            var u = new Entry(file, "unit", i, e, errors, warnings, UnitFields);
            i++;
            if (!u.IsObject) continue;
            // The initialisers run in the order written, so with cardID first the complaints about
            // later fields can name the card. Fields given a fallback or marked not required may
            // be absent; "locked" has a null fallback and must be present.
            var unit = new UnitData
            {
                cardID = u.Id("cardID"),
                unitName = u.String("unitName"),
                unitDescription = u.String("unitDescription"),
                unitIcon = u.String("unitIcon"),
                facialExpression = u.Enum<FacialExpressionsType>("facialExpression"),
                attackRange = u.Enum<AttackRange>("attackRange"),
                attackShowType = u.Enum<AttackShowType>("attackShowType"),
                attackDistance = u.Vector("attackDistance", 0.05f, 50),
                attackSpeed = u.Number("attackSpeed", 0.05f, 20),
                damage = u.Number("damage", 0, 1000),
                knockback = u.Number("knockback", 0, 1000),
                health = u.Number("health", 0.01f, 100000),
                unitSprite = u.String("unitSprite"),
                weaponSprite = u.String("weaponSprite"),
                spawnsProjectile = u.Bool("spawnsProjectile", false),
                projectileAmount = u.Int("projectileAmount", 0, 10, 0),
                projectileSprite = u.String("projectileSprite", required: false),
                priorityWeight = u.Int("priorityWeight", 0, 1000, 0),
                locked = u.Bool("locked", null),
            };
            // The projectile fields are optional one by one and default to empty text and 0, so
            // only these two checks make them compulsory for a unit that spawns projectiles.
            if (unit.spawnsProjectile && unit.projectileSprite.Length == 0) u.Error("\"spawnsProjectile\" is true but \"projectileSprite\" is missing");
            if (unit.spawnsProjectile && unit.projectileAmount < 1) u.Error("\"spawnsProjectile\" is true but \"projectileAmount\" is below 1");

            var rarityId = u.String("rarity");
            if (rarityId.Length > 0)
            {
                // The record is copied with the rarity object found by id. If rarities.json failed
                // to load, the list is empty and each unit naming a rarity is reported here as
                // well.
                unit = unit with { rarityDesign = rarities.Find(r => r.id == rarityId) };
                if (unit.rarityDesign is null) u.Error($"\"rarity\" names \"{rarityId}\", which content/{RaritiesFile} does not have");
            }
            if (unit.cardID.Length > 0 && list.Exists(x => x.cardID == unit.cardID)) u.Error($"the cardID \"{unit.cardID}\" is used twice");

            // Missing art only warns, so the game can start before it is drawn. Empty names, such
            // as an omitted projectileSprite, are passed over; the face is checked by its sprite
            // name, not by the enum value.
            if (known is not null)
            {
                foreach (var (field, sprite) in new[] { ("unitIcon", unit.unitIcon), ("unitSprite", unit.unitSprite), ("weaponSprite", unit.weaponSprite), ("projectileSprite", unit.projectileSprite), ("facialExpression", unit.FaceSprite) })
                    if (sprite.Length > 0 && !known.Contains(sprite)) u.Warn($"\"{field}\" refers to the sprite \"{sprite}\", which content/art does not have");
            }
            list.Add(unit);
        }

        // Counts the units kept, including those with errors, but not entries that were not
        // objects.
        if (list.Count < 3) errors.Add($"{file}: the catalogue needs at least three units, it has {list.Count}");
        // The first three are the starting squad and start unlocked whatever their flag says, so a
        // catalogue of three or more always gives the enemy squad the three units it draws from.
        if (list.Count > 0 && list[0].attackSpeed * list[0].damage <= 0)
            errors.Add($"{file}: unit \"{list[0].cardID}\" (entry 0) is the enemy generator's reference unit and needs attackSpeed × damage above 0");
        return list;
    }

    /// <summary>
    /// The kind is tested first because TryGetProperty throws on anything but an object. Use the
    /// array only when the result is true: a value of another kind is still written to it.
    /// </summary>
    private static bool TryArray(JsonElement e, string name, out JsonElement array)
    {
        array = default;
        return e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out array) && array.ValueKind == JsonValueKind.Array;
    }

    /// <summary>
    /// One JSON object being read: warns of unknown fields and reads what every content file has
    /// (lists, objects, numbers, whole numbers), each complaint with the entry's place in front.
    /// </summary>
    private abstract class JsonEntry
    {
        /// <summary>
        /// A view into the JsonDocument, so an entry may be used only while that document is
        /// undisposed.
        /// </summary>
        private readonly JsonElement _e;
        private readonly List<string> _errors;
        private readonly List<string> _warnings;

        /// <summary>
        /// Does not check the fields itself: Where depends on members the derived constructor has
        /// not set yet, so that constructor calls CheckFields last.
        /// </summary>
        protected JsonEntry(JsonElement e, List<string> errors, List<string> warnings)
        {
            _e = e;
            _errors = errors;
            _warnings = warnings;
            IsObject = e.ValueKind == JsonValueKind.Object;
        }

        /// <summary>Reports a non-object and warns of fields outside <paramref name="fields"/>; called once the place is known.</summary>
        protected void CheckFields(string[] fields)
        {
            if (!IsObject)
            {
                Error($"is {_e.ValueKind.ToString().ToLowerInvariant()}, not an object");
                return;
            }
            foreach (var p in _e.EnumerateObject())
                if (System.Array.IndexOf(fields, p.Name) < 0) Warn($"has the unknown field \"{p.Name}\"");
        }

        /// <summary>
        /// Test this before reading fields; the lookups throw when the element is not an object.
        /// </summary>
        public bool IsObject { get; }

        protected abstract string Where { get; }

        public void Error(string what) => _errors.Add($"{Where}: {what}");
        public void Warn(string what) => _warnings.Add($"{Where}: {what}");

        /// <summary>
        /// Asks without reporting. An explicit null counts as absent, just as in Get.
        /// </summary>
        public bool Has(string name) => _e.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

        /// <summary>
        /// The common gate of the typed readers. Absent and null are treated alike, and the
        /// complaint is made only for a required field, so callers add no second one on false.
        /// </summary>
        protected bool Get(string name, out JsonElement v, bool required = true)
        {
            if (_e.TryGetProperty(name, out v) && v.ValueKind != JsonValueKind.Null) return true;
            if (required) Error($"the field \"{name}\" is missing");
            return false;
        }

        public JsonElement? Object(string name, bool required = true)
        {
            if (!Get(name, out var v, required)) return null;
            if (v.ValueKind == JsonValueKind.Object) return v;
            Error($"\"{name}\" must be an object");
            return null;
        }

        public JsonElement? Array(string name)
        {
            if (!Get(name, out var v)) return null;
            if (v.ValueKind == JsonValueKind.Array) return v;
            Error($"\"{name}\" must be a list");
            return null;
        }

        /// <summary>
        /// Gives 0 when the field is absent or not a number, without a range check on that 0. A
        /// number outside the range is reported but still returned.
        /// </summary>
        public float Number(string name, float min, float max, bool required = true)
        {
            if (!Get(name, out var v, required)) return 0;
            // A literal such as 1e999 can parse to infinity, so finiteness is tested separately.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d))
            {
                Error($"\"{name}\" must be a number");
                return 0;
            }
            // The invariant culture keeps the decimal point in messages whatever the machine's
            // language.
            if (d < min || d > max) Error(string.Create(CultureInfo.InvariantCulture, $"\"{name}\" is {d}, out of range {min}..{max}"));
            return (float)d;
        }

        /// <summary>A whole number; required when <paramref name="fallback"/> is null, else the fallback when absent.</summary>
        public int Int(string name, int min, int max, int? fallback = null)
        {
            // The fallback decides whether the field is required: with 0 an absent field silently
            // gives 0, with null it is an error and 0 is only a filler.
            if (!Get(name, out var v, required: fallback is null)) return fallback ?? 0;
            // Refuses fractions such as 2.5 and numbers beyond 32 bits.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n))
            {
                Error($"\"{name}\" must be a whole number");
                return fallback ?? 0;
            }
            // Both ends are allowed. With 0..10, a value of 11 is reported yet returned as 11,
            // leaving Load to stop on the error.
            if (n < min || n > max) Error(string.Create(CultureInfo.InvariantCulture, $"\"{name}\" is {n}, out of range {min}..{max}"));
            return n;
        }
    }

    /// <summary>An entry of a list (or a file's top level, index −1), named by its id once read.</summary>
    private sealed class Entry : JsonEntry
    {
        private readonly string _file;
        private readonly string _kind;
        private readonly int _index;
        private string? _id;

        public Entry(string file, string kind, int index, JsonElement e, List<string> errors, List<string> warnings, string[] fields)
            : base(e, errors, warnings)
        {
            _file = file;
            _kind = kind;
            _index = index;
            // Must come last, since its messages use the file, kind and index set above.
            CheckFields(fields);
        }

        /// <summary>
        /// Worked out anew for each message, so the wording improves once Id has run: first
        /// content/units.json: unit entry 2, then content/units.json: unit "cube" (entry 2).
        /// </summary>
        protected override string Where => _index < 0 ? _file
            : _id is { Length: > 0 } ? $"{_file}: {_kind} \"{_id}\" (entry {_index})"
            : $"{_file}: {_kind} entry {_index}";

        /// <summary>
        /// Call it before the other readers. A fault in the id itself, and the unknown-field
        /// warnings, are still placed by index because the id is stored only after it is read.
        /// </summary>
        public string Id(string name)
        {
            var s = String(name);
            _id = s;
            return s;
        }

        /// <summary>
        /// Returns empty text when the field is absent or not text. A required field of only spaces
        /// is an error, but the text comes back untrimmed; an optional one may be blank.
        /// </summary>
        public string String(string name, bool required = true)
        {
            if (!Get(name, out var v, required)) return "";
            if (v.ValueKind != JsonValueKind.String)
            {
                Error($"\"{name}\" must be text");
                return "";
            }
            var s = v.GetString() ?? "";
            if (required && s.Trim().Length == 0) Error($"\"{name}\" is empty");
            return s;
        }

        /// <summary>
        /// A null fallback makes the field required, and true is then the filler after the error.
        /// Text such as "true" is refused.
        /// </summary>
        public bool Bool(string name, bool? fallback)
        {
            if (!Get(name, out var v, required: fallback is null)) return fallback ?? true;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            Error($"\"{name}\" must be true or false");
            return fallback ?? true;
        }

        public T Enum<T>(string name) where T : struct, System.Enum
        {
            var s = String(name);
            // String has already reported the missing or empty field, so no second error is added.
            if (s.Length == 0) return default;
            // TryParse also accepts digits, so "1" could pass as a member; the digit test refuses
            // it, and IsDefined refuses values no member has. Case must match exactly.
            if (System.Enum.TryParse<T>(s, ignoreCase: false, out var value) && System.Enum.IsDefined(value) && !char.IsDigit(s[0])) return value;
            Error($"\"{name}\" is \"{s}\", not one of {string.Join(", ", System.Enum.GetNames<T>())}");
            return default;
        }

        public Vector2 Vector(string name, float min, float max)
        {
            // Array has already reported a missing field or one that is not a list.
            if (Array(name) is not { } a) return default;
            // The length and both kinds are settled here, so the indexing and GetDouble calls
            // below cannot meet a missing or non-numeric item.
            if (a.GetArrayLength() != 2 || a.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            {
                Error($"\"{name}\" must be two numbers [width, height]");
                return default;
            }
            var x = a[0].GetDouble();
            var y = a[1].GetDouble();
            // One message covers both numbers: with a range of 1..50, [2, 60] is reported once,
            // showing the pair, and is still returned.
            if (x < min || x > max || y < min || y > max)
                Error(string.Create(CultureInfo.InvariantCulture, $"\"{name}\" is [{x}, {y}], out of range {min}..{max}"));
            return new Vector2((float)x, (float)y);
        }
    }
}
