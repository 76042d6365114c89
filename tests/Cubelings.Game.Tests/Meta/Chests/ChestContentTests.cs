/*
 * Checks the shipped chest content against limits that other content and the summary view set,
 * then checks that loading refuses bad values with a useful message. A refusal test takes its own
 * ContentCopy, lets Edit rewrite one field of the chests file in that folder, and passes the
 * folder to AssertRefused, which loads it and searches the reported errors. The shipped files stay
 * untouched because the edits go to the copy.
 */
using System.Text.Json.Nodes;

namespace Cubelings.Game.Tests;

public class ChestContentTests
{
    [Fact]
    public void The_shipped_chests_cover_every_type_the_track_can_draw_and_pay_the_tutorials_upgrade()
    {
        var content = ContentLoader.Load(ContentCopy.RealFolder);
        var chests = content.Chests;
        Assert.True(chests.Chests.Count >= 6);
        Assert.True(chests.ChestProbabilities.Count <= chests.Chests.Count);
        Assert.Equal(100, chests.ChestProbabilities.Sum(), 3);
        // The tutorial's first card must get enough pieces for a level, and the next line asks the
        // same of money: even the lowest roll of chest 0 has to cover the first upgrade.
        Assert.True(chests.TutorialFirstCardPieces >= content.Collection.PiecesPerLevel);
        Assert.True(ChestContent.RollLow(chests.Chests[0].money) >= content.Collection.StartingPrice);
        // The high end is exclusive, so one less is the largest card count a chest can roll.
        Assert.All(chests.Chests, c => Assert.True(ChestContent.RollHighExclusive(c.cards) - 1 <= chests.SummaryPlaces));
        Assert.DoesNotContain(content.Warnings, w => w.Contains("chests.json", StringComparison.Ordinal));
    }

    /// <summary>
    /// Cases break one rule at a time where they can: the seven weights still add up to 100, as do
    /// 110 and -10, so the sum check cannot be what refuses them.
    /// </summary>
    [Theory]
    [InlineData("chestProbabilities", "[50, 40]", "add up to 90, not 100")]
    [InlineData("chestProbabilities", "[10, 10, 10, 10, 10, 10, 40]", "7 weights but there are only 6 chest types")]
    [InlineData("chestProbabilities", "[]", "needs at least one weight")]
    [InlineData("chestProbabilities", "[110, -10]", "entry 1 must be a number of 0 or more")]
    [InlineData("notches", "0", "\"notches\" is 0, out of range 1..20")]
    [InlineData("summaryPlaces", "5", "chest \"ROYAL CHEST\" (entry 5) can give 6 cards")]
    [InlineData("tutorialFirstCardPieces", "2", "wants 10 pieces for a card's first level")]
    [InlineData("chests", "[]", "needs at least one chest type")]
    public void A_bad_value_stops_start_up_naming_the_file_and_the_entry(string field, string json, string what)
    {
        using var copy = new ContentCopy();
        Edit(copy, root => root[field] = JsonNode.Parse(json));
        AssertRefused(copy, what);
    }

    /// <summary>
    /// These edit chest 0. The range [10, 40] is in order, so it is refused for its low minimum
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("money", "[40, 25]", "chest \"WOODEN CHEST\" (entry 0): \"money\" is [40, 25]: the maximum is below the minimum")]
    [InlineData("money", "[10, 40]", "least money, 10, is below the first upgrade's price")]
    [InlineData("cards", "[3, 1]", "\"cards\" is [3, 1]: the maximum is below the minimum")]
    [InlineData("minutes", "-1", "\"minutes\" is -1, out of range")]
    [InlineData("name", "\"\"", "\"name\" is empty")]
    public void A_bad_chest_stops_start_up_naming_it(string field, string json, string what)
    {
        using var copy = new ContentCopy();
        Edit(copy, root => root["chests"]![0]![field] = JsonNode.Parse(json));
        AssertRefused(copy, what);
    }

    private static void Edit(ContentCopy copy, Action<JsonNode> change)
    {
        var path = Path.Combine(copy.Folder, ContentLoader.ChestsFile);
        var root = JsonNode.Parse(File.ReadAllText(path))!;
        change(root);
        File.WriteAllText(path, root.ToJsonString());
    }

    private static void AssertRefused(ContentCopy copy, string what)
    {
        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(copy.Folder));
        // The file name and the expected text must stand in the same error line, so a matching
        // message about another file does not count.
        Assert.Contains(e.Errors, l => l.StartsWith("content/chests.json", StringComparison.Ordinal) && l.Contains(what, StringComparison.Ordinal));
    }
}
