/*
 * Checks the spell and tutorial content, first as shipped and then with broken card lists. The
 * first test loads the real folder and ties the lists together by position: card, spell and
 * tutorial round share one index. The second edits a temporary copy, so the real content stays
 * untouched, and reads the errors carried by the ContentException.
 */
using System.Text.Json.Nodes;

namespace Cubelings.Game.Tests;

public class SpellContentTests
{
    private static readonly string RealFolder = ContentLoader.FindContentFolder();

    [Fact]
    public void The_shipped_spells_and_tutorial_lines_load()
    {
        var c = ContentLoader.Load(RealFolder);
        Assert.Equal([SpellType.impulse, SpellType.duplicate, SpellType.heal, SpellType.damage], c.SpellBar.Spells.Select(s => s.spellType));
        Assert.Equal([0, 1, 2, 3], c.SpellBar.CardIndexes);
        Assert.All(c.SpellBar.Spells, s => Assert.True(s.gemCost > 0 && s.distance > 0 && s.icon.Length > 0));
        // One dialogue per tutorial round, each naming the card that round offers.
        Assert.Equal(4, c.MatchTutorial.Rounds.Count);
        // Lines write the spell's name in capitals, so the name is upper-cased before the search.
        for (var i = 0; i < 4; i++)
            Assert.Contains(c.MatchTutorial.Rounds[i].content, line => line.Contains(c.SpellBar.Spells[i].spellName.ToUpperInvariant(), StringComparison.Ordinal));
    }

    /// <summary>
    /// With four spells the valid indexes are 0 to 3, and each must equal its own position: [1, 0,
    /// 2, 3] stays in range but still fails at entry 0.
    /// </summary>
    [Theory]
    [InlineData("[0, 1, 2, 4]", "card entry 3 has the index 4, outside")]
    [InlineData("[0, -1, 2, 3]", "card entry 1 has the index -1, outside")]
    [InlineData("[0, 1, 2, 3, 4]", "card entry 4 has the index 4, outside the 5 cards and 4 spells")]
    [InlineData("[1, 0, 2, 3]", "card entry 0 has the index 1; each card's index is its place")]
    [InlineData("[0, \"x\"]", "card entry 1 is \"x\", not a whole number")]
    [InlineData("[]", "no cards")]
    public void A_card_index_outside_the_lists_stops_start_up(string cards, string what)
    {
        using var copy = new ContentCopy();
        var folder = copy.Folder;
        var path = Path.Combine(folder, ContentLoader.SpellsFile);
        var root = JsonNode.Parse(File.ReadAllText(path))!;
        root["cards"] = JsonNode.Parse(cards);
        File.WriteAllText(path, root.ToJsonString());

        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(folder));
        Assert.Contains(e.Errors, line => line.StartsWith("content/spells.json", StringComparison.Ordinal) && line.Contains(what, StringComparison.Ordinal));
    }
}
