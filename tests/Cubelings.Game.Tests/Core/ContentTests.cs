/*
 * Loads the shipped content and deliberately damaged copies of it, checking what the loader
 * accepts, warns about and refuses. The real folder is only read: a test that needs a change gets
 * a temporary copy from CopyWith, loads that and deletes it in a finally block, so a failed
 * assertion leaves nothing behind. Bad content is expected as one ContentException whose Errors
 * name the file and, where there is one, the entry, while doubtful sprite names appear in Warnings
 * of a catalogue that still loads.
 */
using System.Text.Json.Nodes;

namespace Cubelings.Game.Tests;

public class ContentTests
{
    private static readonly string RealFolder = ContentLoader.FindContentFolder();

    [Fact]
    public void The_shipped_catalogue_loads_and_covers_every_kind_of_attack()
    {
        var c = ContentLoader.Load(RealFolder);
        Assert.True(c.Units.Count >= 12);
        // A new enum value fails here until some unit in the catalogue uses it; the next line asks
        // the same of the show types.
        Assert.All(Enum.GetValues<AttackRange>(), r => Assert.Contains(c.Units, u => u.attackRange == r));
        Assert.All(Enum.GetValues<AttackShowType>(), s => Assert.Contains(c.Units, u => u.attackShowType == s));
        // Order in units.json matters: the first three entries must be the unlocked ones and the
        // rest locked.
        Assert.All(c.Units.Take(3), u => Assert.False(u.locked));
        Assert.All(c.Units.Skip(3), u => Assert.True(u.locked));
        Assert.All(c.Units, u =>
        {
            Assert.NotNull(u.rarityDesign);
            Assert.True(u.rarityDesign!.backgroundColor.Length >= 2);
            Assert.False(string.IsNullOrWhiteSpace(u.unitName + u.unitDescription));
        });
        Assert.True(c.Units.Select(u => u.rarityDesign).Distinct().Count() >= 3);
        Assert.True(c.Units[0].attackSpeed * c.Units[0].damage > 0);
    }

    /// <summary>
    /// The index counts from zero, so "units|2|health|-" removes health from the third unit, the
    /// slinger. Reordering units.json means changing the rows as well.
    /// </summary>
    public static TheoryData<string, string, string> BadEntries => new()
    {
        // what to change, as "units|index|field|json value" ("-" removes the field), and what the message must say
        { "units|4|cardID|\"knight\"", "content/units.json: unit \"knight\" (entry 4)", "used twice" },
        { "units|2|health|-", "content/units.json: unit \"slinger\" (entry 2)", "\"health\" is missing" },
        { "units|5|attackSpeed|0", "content/units.json: unit \"archer\" (entry 5)", "out of range" },
        { "units|3|attackDistance|[1]", "content/units.json: unit \"brute\" (entry 3)", "two numbers" },
        { "units|6|facialExpression|\"Grumpy\"", "content/units.json: unit \"lancer\" (entry 6)", "not one of" },
        { "units|1|locked|true", "content/units.json", "fewer than three unlocked units" },
        { "units|7|rarity|\"mythic\"", "content/units.json: unit \"duelist\" (entry 7)", "\"mythic\"" },
        { "rarities|0|backgroundColor|[\"#ffffff\"]", "content/rarities.json: rarity \"common\" (entry 0)", "at least two colours" },
        { "rarities|1|backgroundColor|[\"#fff\", \"blue\"]", "content/rarities.json: rarity \"rare\" (entry 1)", "not a colour" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_bad_entry_stops_start_up_naming_its_file_and_entry(string change, string where, string what)
    {
        var folder = CopyWith(change);
        try
        {
            var e = Assert.Throws<ContentException>(() => ContentLoader.Load(folder));
            // Both texts must be in the same error line, the place at its start. Further errors
            // caused by the same change are allowed.
            Assert.Contains(e.Errors, line => line.StartsWith(where, StringComparison.Ordinal) && line.Contains(what, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_broken_file_is_named()
    {
        var folder = CopyWith(null);
        try
        {
            File.WriteAllText(Path.Combine(folder, "units.json"), "{ \"units\": [");
            var e = Assert.Throws<ContentException>(() => ContentLoader.Load(folder));
            Assert.StartsWith("content/units.json: not valid JSON", e.Errors.Single());
            // units.json is still broken at this point, so the missing file has to be reported
            // alongside another file's error.
            File.Delete(Path.Combine(folder, "rarities.json"));
            e = Assert.Throws<ContentException>(() => ContentLoader.Load(folder));
            Assert.Contains("content/rarities.json: the file is missing", e.Errors);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Unknown_sprite_names_warn_but_load()
    {
        var folder = CopyWith(null);
        try
        {
            // The copy holds only JSON files, so this folder knows a single sprite: weapon_sword
            // passes, body_cube draws a warning.
            Directory.CreateDirectory(Path.Combine(folder, "art"));
            File.WriteAllText(Path.Combine(folder, "art", "weapon_sword.svg"), "<svg/>");
            var c = ContentLoader.Load(folder);
            Assert.Contains(c.Warnings, w => w.Contains("unit \"knight\" (entry 0)") && w.Contains("\"body_cube\""));
            Assert.DoesNotContain(c.Warnings, w => w.Contains("\"weapon_sword\""));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Copies the shipped JSON files and applies at most one change; null leaves the copy as it is.
    /// The caller must delete the folder.
    /// </summary>
    private static string CopyWith(string? change)
    {
        var folder = Path.Combine(Path.GetTempPath(), "cubelings-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        foreach (var f in Directory.EnumerateFiles(RealFolder, "*.json")) File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
        if (change is null) return folder;
        var parts = change.Split('|');
        var path = Path.Combine(folder, parts[0] + ".json");
        var root = JsonNode.Parse(File.ReadAllText(path))!;
        // The first part serves as file name and as the name of the array inside that file.
        var entry = root[parts[0]]![int.Parse(parts[1])]!.AsObject();
        // The value is parsed as JSON, so 0 becomes a number and "knight" needs its own quotes. It
        // can't contain a bar, which would split it.
        if (parts[3] == "-") entry.Remove(parts[2]);
        else entry[parts[2]] = JsonNode.Parse(parts[3]);
        File.WriteAllText(path, root.ToJsonString());
        return folder;
    }
}
