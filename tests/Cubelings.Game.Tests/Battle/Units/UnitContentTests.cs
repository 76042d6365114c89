/*
 * Checks the unit and cannon content as ContentLoader reads it. The first test loads the real
 * folder and looks for gaps and duplicates across units. The second copies that folder, changes
 * one value by a path from BadEntries and expects loading to throw a ContentException that names
 * the file, the entry and the trouble.
 */
using System.Text.Json.Nodes;

namespace Cubelings.Game.Tests;

public sealed class UnitContentTests
{
    private static readonly string RealFolder = ContentLoader.FindContentFolder();

    [Fact]
    public void Every_unit_type_gets_its_own_looks_and_icon()
    {
        var c = ContentLoader.Load(RealFolder);
        Assert.NotNull(c.UnitLooks);
        // As many different icons as units means that no two share one. The accents below are
        // compared in the same way.
        Assert.Equal(c.Units.Count, c.Units.Select(u => u.unitIcon).Distinct().Count());
        Assert.All(c.Units, u => Assert.True(File.Exists(Path.Combine(RealFolder, "art", u.unitIcon + ".svg")), u.unitIcon));
        Assert.All(c.Units, u => Assert.True(c.UnitLooks!.Units.ContainsKey(u.cardID)));
        Assert.Equal(c.Units.Count, c.UnitLooks!.Units.Values.Select(l => l.Accent).Distinct().Count());
        // Warnings about other content do not fail this test.
        Assert.DoesNotContain(c.Warnings, w => w.Contains(ContentLoader.UnitLooksFile) || w.Contains(ContentLoader.CannonFile));
        Assert.Equal(4, c.Cannon!.TutorialAngles.Count);
    }

    /// <summary>
    /// Each row makes a single change to good content, so the expected message stems from that
    /// change. A number in a path is an array index: units.0 is the knight. The file named may
    /// differ from the one changed: a bow without its muzzle is reported for the archer in
    /// units.json.
    /// </summary>
    public static TheoryData<string, string, string> BadEntries => new()
    {
        // a change as "file|path|json value" ("-" removes the field), and what the message must say
        { "unit_looks|sides.player.layerMask|3", "content/unit_looks.json: side \"player\"", "exactly one physics layer" },
        { "unit_looks|sides.enemy.layerMask|0", "content/unit_looks.json: side \"enemy\"", "exactly one physics layer" },
        { "unit_looks|units.brute.shadowCorners|[[0, 0]]", "content/unit_looks.json: unit looks \"brute\"", "1 shadow corners for 4 connectors" },
        { "unit_looks|weapons.weapon_bow.muzzle|-", "content/units.json: unit \"archer\"", "has no \"muzzle\"" },
        { "unit_looks|unitDefaults.fallbackHealth|0", "content/unit_looks.json: unit looks \"knight\"", "\"fallbackHealth\" is 0" },
        { "unit_looks|weapons.weapon_stone.moveSpeed|-", "content/units.json: unit \"slinger\"", "throws its weapon" },
        { "unit_looks|units.wizard|{}", "content/unit_looks.json", "\"wizard\"" },
        { "units|units.0.attackSpeed|0", "content/units.json: unit \"knight\"", "attackSpeed" },
        { "units|units.0.attackDistance|[0, 1]", "content/units.json: unit \"knight\"", "attackDistance" },
        { "units|units.0.health|0", "content/units.json: unit \"knight\"", "health" },
        { "cannon|tutorialAngles|[[1, 2, 3]]", "content/cannon.json", "four rounds" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_bad_value_stops_start_up_naming_its_file_and_entry(string change, string where, string what)
    {
        // The random part of the name keeps runs at the same time out of each other's folder.
        var folder = Path.Combine(Path.GetTempPath(), "cubelings-units-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // GetFiles does not go into subfolders, so the copy holds the text files and not the
            // art.
            foreach (var f in Directory.GetFiles(RealFolder, "*.json").Concat(Directory.GetFiles(RealFolder, "*.txt"))) File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
            var parts = change.Split('|');
            var path = Path.Combine(folder, parts[0] + ".json");
            var root = JsonNode.Parse(File.ReadAllText(path))!;
            var steps = parts[1].Split('.');
            var node = root;
            // Walks to the parent of the value and leaves the last step aside, since a JSON value
            // is replaced or removed through what holds it. For units.0.attackSpeed this ends at
            // the first unit, where attackSpeed is then set.
            foreach (var s in steps[..^1]) node = int.TryParse(s, out var i) ? node[i]! : node[s]!;
            if (parts[2] == "-") node.AsObject().Remove(steps[^1]);
            else node[steps[^1]] = JsonNode.Parse(parts[2]);
            File.WriteAllText(path, root.ToJsonString());
            // One load can report several errors; it is enough that one line begins with the place
            // and holds the wording.
            var e = Assert.Throws<ContentException>(() => ContentLoader.Load(folder));
            Assert.Contains(e.Errors, line => line.StartsWith(where, StringComparison.Ordinal) && line.Contains(what, StringComparison.Ordinal));
        }
        finally
        {
            // Runs after a failed assertion too, so no copies pile up in the temp folder.
            Directory.Delete(folder, recursive: true);
        }
    }
}
