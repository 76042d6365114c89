using System.Text.Json;

namespace Cubelings.Game;

public static partial class ContentLoader
{
    public const string RanksFile = "ranks.json";

    private static (List<RankData> Ranks, LeaderboardValues Leaderboard) ReadRanks(string folder, HashSet<string>? known, List<string> errors, List<string> warnings)
    {
        var ranks = new List<RankData>();
        using var doc = Open(folder, RanksFile, errors);
        if (doc is null) return (ranks, LeaderboardValues.None);
        var file = "content/" + RanksFile;
        var root = new Entry(file, "ranks", -1, doc.RootElement, errors, warnings, ["ranks", "leaderboard", "note"]);
        if (!root.IsObject) return (ranks, LeaderboardValues.None);

        if (root.Array("ranks") is { } list)
        {
            var i = 0;
            var below = 0;
            foreach (var e in list.EnumerateArray())
            {
                var entry = new Entry(file, "rank", i, e, errors, warnings, ["rankName", "rankIcon", "trophiesNeededToRankUp"]);
                if (entry.IsObject)
                {
                    var name = entry.Id("rankName");
                    var icon = entry.String("rankIcon");
                    var threshold = entry.Int("trophiesNeededToRankUp", 1, int.MaxValue);
                    // Equal thresholds would make a rank with no trophies in it: its bar and place divide by zero.
                    if (threshold > 0 && threshold <= below)
                        entry.Error($"\"trophiesNeededToRankUp\" is {threshold}, not above the rank before's {below}");
                    below = Math.Max(below, threshold);
                    WarnUnknownSprite(entry, known, "rankIcon", icon);
                    ranks.Add(new RankData(name, icon, threshold));
                }
                else entry.Error("must be an object");
                i++;
            }
            if (i == 0) errors.Add($"{file}: \"ranks\" needs at least one rank");
        }

        var board = LeaderboardValues.None;
        if (root.Object("leaderboard") is { } lb)
        {
            var entry = new Entry(file, "leaderboard", -1, lb, errors, warnings, ["rivalNamesFile", "rivalIcons", "playerIcon", "offset", "testPlaces"]);
            var namesFile = entry.String("rivalNamesFile");
            var names = namesFile.Length > 0 ? ReadRivalNames(folder, namesFile, errors) : [];
            var icons = new List<string>();
            if (entry.Array("rivalIcons") is { } iconList)
            {
                foreach (var e in iconList.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.String || (e.GetString() ?? "").Trim().Length == 0)
                    {
                        errors.Add($"{file}: leaderboard: \"rivalIcons\" entry {icons.Count} must be a sprite name");
                        continue;
                    }
                    var icon = e.GetString()!;
                    WarnUnknownSprite(entry, known, "rivalIcons", icon);
                    icons.Add(icon);
                }
                if (icons.Count == 0) errors.Add($"{file}: leaderboard: \"rivalIcons\" needs at least one icon");
            }
            var player = entry.String("playerIcon");
            WarnUnknownSprite(entry, known, "playerIcon", player);
            var offset = entry.Int("offset", 0, 100, 10);
            var places = entry.Vector("testPlaces", 1, 101);
            board = new LeaderboardValues(names.AsReadOnly(), icons.AsReadOnly(), player, offset, (int)places.X, (int)places.Y);
        }
        return (ranks, board);
    }

    private static void WarnUnknownSprite(JsonEntry entry, HashSet<string>? known, string field, string sprite)
    {
        if (known is not null && sprite.Length > 0 && !known.Contains(sprite))
            entry.Warn($"\"{field}\" names \"{sprite}\", which is not in content/art");
    }

    /// <summary>
    /// The rival names, one a line: a CR of a CR LF ending goes, and empty or blank lines are
    /// skipped. A file with nothing else in it stops start-up; the board never draws from an empty list.
    /// </summary>
    private static List<string> ReadRivalNames(string folder, string namesFile, List<string> errors)
    {
        var label = "content/" + namesFile;
        string text;
        try
        {
            text = File.ReadAllText(Path.Combine(folder, namesFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(e is FileNotFoundException or DirectoryNotFoundException ? $"{label}: the file is missing" : $"{label}: cannot be read ({e.Message})");
            return [];
        }
        var names = RivalNames.Parse(text);
        if (names.Count == 0 || names.All(n => n.Trim().Length == 0)) errors.Add($"{label}: needs at least one rival name (one a line)");
        return names;
    }
}

/// <summary>How a text of rival names becomes the list the board draws from.</summary>
public static class RivalNames
{
    /// <summary>
    /// Splits at line feeds, drops a trailing CR, skips empty and blank lines; when that leaves
    /// nothing, the raw pieces, so a draw never meets an empty list.
    /// </summary>
    public static List<string> Parse(string text)
    {
        var raw = text.Split('\n');
        var names = new List<string>(raw.Length);
        foreach (var piece in raw)
        {
            var name = piece.EndsWith('\r') ? piece[..^1] : piece;
            if (name.Trim().Length > 0) names.Add(name);
        }
        return names.Count > 0 ? names : [.. raw];
    }
}
