/*
 * Checks that ContentLoader accepts the real content folder and rejects damaged copies with
 * messages that point at the faulty entry. Load either returns a catalogue, which may carry
 * Warnings, or throws a ContentException listing Errors. CopyWith makes a copy and applies at most
 * one edit, so the tests change only copies, and each test disposes its own.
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
        // Loops over the enum itself, so a new AttackRange value fails here until some unit uses
        // it. The next line does the same for AttackShowType.
        Assert.All(Enum.GetValues<AttackRange>(), r => Assert.Contains(c.Units, u => u.attackRange == r));
        Assert.All(Enum.GetValues<AttackShowType>(), s => Assert.Contains(c.Units, u => u.attackShowType == s));
        // Order in units.json matters: the first three units must be unlocked and the rest locked,
        // so inserting one near the top can break this.
        Assert.All(c.Units.Take(3), u => Assert.False(u.locked));
        Assert.All(c.Units.Skip(3), u => Assert.True(u.locked));
        Assert.All(c.Units, u =>
        {
            Assert.NotNull(u.rarityDesign);
            Assert.True(u.rarityDesign!.backgroundColor.Length >= 2);
            // The texts are joined first, so this fails only when name and description are both
            // blank.
            Assert.False(string.IsNullOrWhiteSpace(u.unitName + u.unitDescription));
        });
        Assert.True(c.Units.Select(u => u.rarityDesign).Distinct().Count() >= 3);
        Assert.True(c.Units[0].attackSpeed * c.Units[0].damage > 0);
    }

    /// <summary>
    /// Each row holds the edit, the start of the expected error line and a fragment found later in
    /// it. For example, the first row gives unit 4 the id of unit 0, and the error names entry 4,
    /// the later of the two.
    /// </summary>
    public static TheoryData<string, string, string> BadEntries => new()
    {
        // what to change, as "units|index|field|json value" ("-" removes the field), and what the message must say
        { "units|4|cardID|\"knight\"", "content/units.json: unit \"knight\" (entry 4)", "used twice" },
        { "units|2|health|-", "content/units.json: unit \"slinger\" (entry 2)", "\"health\" is missing" },
        { "units|5|attackSpeed|0", "content/units.json: unit \"archer\" (entry 5)", "out of range" },
        { "units|3|attackDistance|[1]", "content/units.json: unit \"brute\" (entry 3)", "two numbers" },
        { "units|6|facialExpression|\"Grumpy\"", "content/units.json: unit \"lancer\" (entry 6)", "not one of" },
        { "units|7|rarity|\"mythic\"", "content/units.json: unit \"duelist\" (entry 7)", "\"mythic\"" },
        { "rarities|0|backgroundColor|[\"#ffffff\"]", "content/rarities.json: rarity \"common\" (entry 0)", "at least two colours" },
        { "rarities|1|backgroundColor|[\"#fff\", \"blue\"]", "content/rarities.json: rarity \"rare\" (entry 1)", "not a colour" },
        { "spells|0|gemCost|0", "content/spells.json: spell \"Gust\" (entry 0)", "\"gemCost\" is 0, out of range" },
        { "spells|1|gemCost|-2", "content/spells.json: spell \"Twins\" (entry 1)", "out of range" },
        { "spells|2|distance|0", "content/spells.json: spell \"Mend\" (entry 2)", "\"distance\" is 0, out of range" },
        { "spells|3|spellType|\"freeze\"", "content/spells.json: spell \"Smash\" (entry 3)", "not one of" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_bad_entry_stops_start_up_naming_its_file_and_entry(string change, string where, string what)
    {
        using var copy = CopyWith(change);
        var folder = copy.Folder;
        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(folder));
        // One line must hold both the place and the reason; further errors are allowed.
        Assert.Contains(e.Errors, line => line.StartsWith(where, StringComparison.Ordinal) && line.Contains(what, StringComparison.Ordinal));
    }

    [Fact]
    public void A_broken_file_is_named()
    {
        using var copy = CopyWith(null);
        var folder = copy.Folder;
        File.WriteAllText(Path.Combine(folder, "units.json"), "{ \"units\": [");
        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(folder));
        // Single also requires that the broken file causes no follow-up errors.
        Assert.StartsWith("content/units.json: not valid JSON", e.Errors.Single());
        File.Delete(Path.Combine(folder, "rarities.json"));
        e = Assert.Throws<ContentException>(() => ContentLoader.Load(folder));
        // units.json is still broken at this point, so the missing file is looked for among the
        // errors instead of being expected alone.
        Assert.Contains("content/rarities.json: the file is missing", e.Errors);
    }

    /// <summary>
    /// Entries 0 and 2 are the first and last of the three starting units.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_starting_unit_marked_locked_loads_and_starts_unlocked_in_the_squad(int entry)
    {
        using var copy = CopyWith($"units|{entry}|locked|true");
        var folder = copy.Folder;
        var c = ContentLoader.Load(folder);
        Assert.True(c.Units[entry].locked);
        var built = MenuCardsController.Build(c.Units);
        // The catalogue keeps locked as written, and it is Build that unlocks the unit and equips
        // it in the slot matching its index.
        Assert.Equal(1, built[entry].unlockStatus);
        Assert.Equal(entry, built[entry].equippedStatus);
    }

    [Fact]
    public void Unknown_sprite_names_warn_but_load()
    {
        using var copy = CopyWith(null);
        var folder = copy.Folder;
        Directory.CreateDirectory(Path.Combine(folder, "art"));
        // Makes weapon_sword a known sprite name, while body_cube_empty has no file and must give
        // a warning.
        File.WriteAllText(Path.Combine(folder, "art", "weapon_sword.svg"), "<svg/>");
        var c = ContentLoader.Load(folder);
        Assert.Contains(c.Warnings, w => w.Contains("unit \"knight\" (entry 0)") && w.Contains("\"body_cube_empty\""));
        Assert.DoesNotContain(c.Warnings, w => w.Contains("\"weapon_sword\""));
    }

    private static ContentCopy CopyWith(string? change)
    {
        var copy = new ContentCopy();
        var folder = copy.Folder;
        if (change is null) return copy;
        // The first part names both the file and its root array: "units|5|attackSpeed|0" opens
        // units.json and sets attackSpeed of units[5] to 0. The value itself must not contain "|".
        var parts = change.Split('|');
        var path = Path.Combine(folder, parts[0] + ".json");
        var root = JsonNode.Parse(File.ReadAllText(path))!;
        var entry = root[parts[0]]![int.Parse(parts[1])]!.AsObject();
        // Values are parsed as JSON, so a string needs its own quotes, as in "\"mythic\"". A bare
        // "-" removes the field, which is how a missing one is tested.
        if (parts[3] == "-") entry.Remove(parts[2]);
        else entry[parts[2]] = JsonNode.Parse(parts[3]);
        // Written back before returning, because the caller loads the folder from disk.
        File.WriteAllText(path, root.ToJsonString());
        return copy;
    }
}
