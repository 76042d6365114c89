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
        Assert.Equal(c.Units.Count, c.Units.Select(u => u.unitIcon).Distinct().Count());
        Assert.All(c.Units, u => Assert.True(File.Exists(Path.Combine(RealFolder, "art", u.unitIcon + ".svg")), u.unitIcon));
        Assert.All(c.Units, u => Assert.True(c.UnitLooks!.Units.ContainsKey(u.cardID)));
        Assert.Equal(c.Units.Count, c.UnitLooks!.Units.Values.Select(l => l.Accent).Distinct().Count());
        Assert.DoesNotContain(c.Warnings, w => w.Contains(ContentLoader.UnitLooksFile) || w.Contains(ContentLoader.CannonFile));
        Assert.Equal(4, c.Cannon!.TutorialAngles.Count);
    }

    // The colour an SVG body is painted with: its first rect's fill.
    private static Engine.Color BodyColour(string sprite)
    {
        var svg = File.ReadAllText(Path.Combine(RealFolder, "art", sprite + ".svg"));
        var fill = System.Text.RegularExpressions.Regex.Match(svg, "<rect[^>]*fill=\"(#[0-9a-fA-F]{6})\"").Groups[1].Value;
        Assert.True(Engine.Color.TryParseHex(fill, out var c), $"{sprite}: no body colour");
        return c;
    }

    private static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);

    private static double Luminance(Engine.Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Contrast(Engine.Color a, Engine.Color b)
    {
        var (x, y) = (Luminance(a), Luminance(b));
        return (Math.Max(x, y) + 0.05) / (Math.Min(x, y) + 0.05);
    }

    // CIE L*a*b* (D65), for the distance between colours as the eye sees it.
    private static (double L, double A, double B) Lab(Engine.Color c)
    {
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        var x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047;
        var y = 0.2126 * r + 0.7152 * g + 0.0722 * b;
        var z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    private static double Distance(Engine.Color a, Engine.Color b)
    {
        var (p, q) = (Lab(a), Lab(b));
        return Math.Sqrt((p.L - q.L) * (p.L - q.L) + (p.A - q.A) * (p.A - q.A) + (p.B - q.B) * (p.B - q.B));
    }

    [Fact]
    public void A_drained_body_keeps_its_sides_colour_and_stands_apart_from_the_health_above_it()
    {
        var looks = ContentLoader.Load(RealFolder).UnitLooks!;
        var player = BodyColour(looks.Player.DrainedBody);
        var enemy = BodyColour(looks.Enemy.DrainedBody);
        // Badly hurt cubes of the two sides still look apart: far from each other, each nearer its
        // own side's body colour than the other side's.
        Assert.True(Distance(player, enemy) >= 30, $"drained bodies {Distance(player, enemy):0} apart");
        Assert.True(Distance(player, looks.Player.Body) < Distance(player, looks.Enemy.Body));
        Assert.True(Distance(enemy, looks.Enemy.Body) < Distance(enemy, looks.Player.Body));
        // And where the health ends reads on each: the fill against the drained part.
        Assert.True(Contrast(looks.Player.Body, player) >= 3, $"player {Contrast(looks.Player.Body, player):0.0}:1");
        Assert.True(Contrast(looks.Enemy.Body, enemy) >= 3, $"enemy {Contrast(looks.Enemy.Body, enemy):0.0}:1");
    }

    public static TheoryData<string, string, string> BadEntries => new()
    {
        // a change as "file|path|json value" ("-" removes the field), and what the message must say
        { "unit_looks|sides.player.layerMask|3", "content/unit_looks.json: side \"player\"", "exactly one physics layer" },
        { "unit_looks|sides.enemy.layerMask|0", "content/unit_looks.json: side \"enemy\"", "exactly one physics layer" },
        { "unit_looks|sides.enemy.drainedBody|-", "content/unit_looks.json: side \"enemy\"", "drainedBody" },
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
        var folder = Path.Combine(Path.GetTempPath(), "cubelings-units-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            foreach (var f in Directory.GetFiles(RealFolder, "*.json").Concat(Directory.GetFiles(RealFolder, "*.txt"))) File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
            var parts = change.Split('|');
            var path = Path.Combine(folder, parts[0] + ".json");
            var root = JsonNode.Parse(File.ReadAllText(path))!;
            var steps = parts[1].Split('.');
            var node = root;
            foreach (var s in steps[..^1]) node = int.TryParse(s, out var i) ? node[i]! : node[s]!;
            if (parts[2] == "-") node.AsObject().Remove(steps[^1]);
            else node[steps[^1]] = JsonNode.Parse(parts[2]);
            File.WriteAllText(path, root.ToJsonString());
            var e = Assert.Throws<ContentException>(() => ContentLoader.Load(folder));
            Assert.Contains(e.Errors, line => line.StartsWith(where, StringComparison.Ordinal) && line.Contains(what, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
