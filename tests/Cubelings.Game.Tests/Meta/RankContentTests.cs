/*
 * Checks how content loading treats the rank table and the rival names, by calling
 * ContentLoader.Load on a folder and looking at what comes back. One test reads the real folder.
 * The others edit one file in a disposable ContentCopy, so the real content stays untouched. Bad
 * ranks, a bad board or a nameless rival file must end in a ContentException whose Errors name the
 * file, while an unknown icon lets the load finish and leaves a line in Warnings.
 */
namespace Cubelings.Game.Tests;

public class RankContentTests
{
    /// <summary>
    /// A valid leaderboard block, put in where a case writes LB, so that the rank table is the one
    /// thing wrong there. Cases about the board itself spell out their own block and hold no LB.
    /// </summary>
    private const string Board = """
        "leaderboard": { "rivalNamesFile": "rival_names.txt", "rivalIcons": ["emblem_leaf"], "playerIcon": "emblem_player", "testPlaces": [60, 48] }
        """;

    [Fact]
    public void The_shipped_ranks_rise_and_the_rival_names_are_many_and_apart_from_the_opponents()
    {
        var content = ContentLoader.Load(ContentCopy.RealFolder);
        Assert.True(content.Ranks.Count >= 2);
        // Comparing the list with its sorted self would let two equal thresholds pass; the loader
        // refuses those itself, as the case with 100 twice shows.
        Assert.Equal(content.Ranks.Select(r => r.trophiesNeededToRankUp).Order(), content.Ranks.Select(r => r.trophiesNeededToRankUp));
        var names = content.Leaderboard.RivalNames;
        Assert.True(names.Count >= 200);
        // A carriage return left over from splitting a CRLF file would stay at the end of a name,
        // so it is looked for apart from blankness.
        Assert.All(names, n => Assert.True(n.Trim().Length > 0 && !n.Contains('\r')));
        Assert.Empty(names.Intersect(content.OpponentNames));
        Assert.DoesNotContain(content.Warnings, w => w.Contains("ranks.json", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{ "ranks": [], LB }""", "content/ranks.json: \"ranks\" needs at least one rank")]
    [InlineData("""{ "ranks": [{ "rankName": "A", "rankIcon": "rank_pebble", "trophiesNeededToRankUp": 0 }], LB }""", "content/ranks.json: rank \"A\" (entry 0): \"trophiesNeededToRankUp\" is 0, out of range")]
    [InlineData("""{ "ranks": [{ "rankName": "A", "rankIcon": "rank_pebble", "trophiesNeededToRankUp": 100 }, { "rankName": "B", "rankIcon": "rank_brick", "trophiesNeededToRankUp": 100 }], LB }""", "content/ranks.json: rank \"B\" (entry 1): \"trophiesNeededToRankUp\" is 100, not above the rank before's 100")]
    [InlineData("""{ "ranks": [{ "rankName": "", "rankIcon": "rank_pebble", "trophiesNeededToRankUp": 100 }], LB }""", "content/ranks.json: rank entry 0: \"rankName\" is empty")]
    [InlineData("""{ "ranks": [{ "rankName": "A", "rankIcon": "rank_pebble", "trophiesNeededToRankUp": 100 }], "leaderboard": { "rivalNamesFile": "rival_names.txt", "rivalIcons": [], "playerIcon": "emblem_player", "testPlaces": [1, 2] } }""", "content/ranks.json: leaderboard: \"rivalIcons\" needs at least one icon")]
    [InlineData("""{ "ranks": [{ "rankName": "A", "rankIcon": "rank_pebble", "trophiesNeededToRankUp": 100 }], "leaderboard": { "rivalNamesFile": "none.txt", "rivalIcons": ["emblem_leaf"], "playerIcon": "emblem_player", "testPlaces": [1, 2] } }""", "content/none.txt: the file is missing")]
    public void A_bad_rank_table_or_board_stops_start_up_naming_the_file_and_entry(string json, string error)
    {
        using var copy = new ContentCopy();
        File.WriteAllText(Path.Combine(copy.Folder, ContentLoader.RanksFile), json.Replace("LB", Board, StringComparison.Ordinal));
        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(copy.Folder));
        // The match is on the start of a line, so a message may go on after the expected text, and
        // other errors may stand beside it.
        Assert.Contains(e.Errors, l => l.StartsWith(error, StringComparison.Ordinal));
    }

    /// <summary>
    /// The second case holds empty lines, a CRLF and a line of spaces: lines exist, yet none counts
    /// as a name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\n\r\n  \n")]
    public void A_rival_names_file_without_a_name_stops_start_up(string text)
    {
        using var copy = new ContentCopy();
        File.WriteAllText(Path.Combine(copy.Folder, "rival_names.txt"), text);
        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(copy.Folder));
        Assert.Contains("content/rival_names.txt: needs at least one rival name (one a line)", e.Errors);
    }

    [Fact]
    public void An_unknown_icon_only_warns_naming_the_rank()
    {
        using var copy = new ContentCopy();
        // Sprite names are checked against the art folder's names.
        var art = Directory.CreateDirectory(Path.Combine(copy.Folder, "art"));
        // Only the file names matter to the check, so empty files will do.
        foreach (var f in Directory.EnumerateFiles(Path.Combine(ContentCopy.RealFolder, "art"), "*.svg")) File.WriteAllText(Path.Combine(art.FullName, Path.GetFileName(f)), "");
        var path = Path.Combine(copy.Folder, ContentLoader.RanksFile);
        // Replace does nothing if the icon is absent from the file; the check on the last rank's
        // icon below would then fail and show it.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"rank_crown\"", "\"rank_nowhere\"", StringComparison.Ordinal));
        var content = ContentLoader.Load(copy.Folder);
        Assert.Equal("rank_nowhere", content.Ranks[^1].rankIcon);
        // Entries count from 0, so entry 5 is the sixth rank, and it must also be the last for the
        // icon check above to hold.
        Assert.Contains(content.Warnings, w => w.StartsWith("content/ranks.json: rank \"CROWN\" (entry 5): \"rankIcon\" names \"rank_nowhere\"", StringComparison.Ordinal));
    }
}
