/*
 * Checks the list of opponent names: the shipped one for size, repeats and length, and broken ones
 * for the error that stops loading.
 */
namespace Cubelings.Game.Tests;

public class OpponentContentTests
{
    private static readonly string RealFolder = ContentLoader.FindContentFolder();

    [Fact]
    public void The_shipped_opponent_names_are_many_distinct_and_fit_a_players_name_box()
    {
        var names = ContentLoader.Load(RealFolder).OpponentNames;
        Assert.True(names.Count >= 40);
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        Assert.All(names, n => Assert.InRange(n.Length, 3, 13));
        // The tutorial's opponent is kept out of the list so that a normal search cannot draw it.
        Assert.DoesNotContain(MainMenuController.TutorialOpponent, names);
    }

    /// <summary>
    /// Each case breaks one rule, and entries are counted from zero, so the 7 after "Ann" is entry
    /// 1.
    /// </summary>
    [Theory]
    [InlineData("""{ "opponentNames": [] }""", "needs at least one name")]
    [InlineData("""{ "opponentNames": ["Ann", 7] }""", "entry 1 is number, not text")]
    [InlineData("""{ "opponentNames": ["  "] }""", "entry 0 is empty")]
    [InlineData("""{ "names": ["Ann"] }""", "\"opponentNames\" is missing")]
    public void A_bad_list_stops_start_up_naming_the_file(string json, string what)
    {
        // Works on a temporary copy, so the real content stays intact and the opponents file is
        // the one changed.
        using var copy = new ContentCopy();
        var folder = copy.Folder;
        File.WriteAllText(Path.Combine(folder, ContentLoader.OpponentsFile), json);
        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(folder));
        Assert.Contains(e.Errors, l => l.StartsWith("content/opponents.json", StringComparison.Ordinal) && l.Contains(what, StringComparison.Ordinal));
    }
}
