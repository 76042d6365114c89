/*
 * Reads the chest types and their drop settings from JSON and checks them before play. ReadChests
 * opens the document, has ReadChest turn each entry into a ChestData, then checks the weights and
 * the limits that depend on several values together, some of them from the card collection's
 * values. Problems are added to the caller's error and warning lists, so one pass can report many
 * of them, and a result comes back even when errors were added. The two roll helpers define how a
 * range becomes whole numbers, and the checks use them too, so they judge the amounts a roll can
 * really give.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Cubelings.Game;

/// <summary>
/// One chest type (content/chests.json), identified by its place in the list: the chest index the
/// slots store and the win track draws. Ranges are (x minimum, y maximum).
/// </summary>
public sealed record ChestData
{
    /// <summary>The designer's number for the type; nothing reads it.</summary>
    public int index { get; init; }
    public string chestName { get; init; } = "";
    public string chestDescription { get; init; } = "";
    public string chestClosed { get; init; } = "";
    public string chestOpen { get; init; } = "";
    /// <summary>
    /// The three parts may be fractional and add up without carrying: 1.5 hours and 45 minutes make
    /// 2 h 15 min.
    /// </summary>
    public float hoursToOpen { get; init; }
    public float minutesToOpen { get; init; }
    public float secondsToOpen { get; init; }
    public Vector2 money { get; init; }
    public Vector2 cards { get; init; }
    public Vector2 cardPiecesPerCard { get; init; }

    /// <summary>Hours, minutes and seconds, each turned into a duration, then added.</summary>
    public TimeSpan Duration => TimeSpan.FromHours(hoursToOpen) + TimeSpan.FromMinutes(minutesToOpen) + TimeSpan.FromSeconds(secondsToOpen);
}

/// <summary>The chest types, the win track's weights and length, and the opening's values.</summary>
public sealed record ChestContent(
    IReadOnlyList<ChestData> Chests,
    IReadOnlyList<float> ChestProbabilities,
    int Notches,
    int SummaryPlaces,
    int TutorialFirstCardPieces,
    int TutorialCardPieces)
{
    /// <summary>
    /// Returned when the document can't be opened or its root is not an object; the checks across
    /// values are skipped then.
    /// </summary>
    public static readonly ChestContent None = new([], [], 1, 0, 0, 0);

    /// <summary>
    /// A roll over a range: a whole number in [R(x), R(y + 1)), R rounding halves to even, so whole
    /// ends are both included.
    /// </summary>
    public static int RollLow(Vector2 range) => (int)MathF.Round(range.X, MidpointRounding.ToEven);
    /// <summary>
    /// The end to pass to a draw that excludes its upper bound. Halves go to the even number: a
    /// maximum of 2.5 gives 3.5, rounded to 4, so 3 can come up, while 1.5 gives 2.5, rounded to 2,
    /// so 1 is the highest.
    /// </summary>
    public static int RollHighExclusive(Vector2 range) => (int)MathF.Round(range.Y + 1, MidpointRounding.ToEven);
}

public static partial class ContentLoader
{
    public const string ChestsFile = "chests.json";

    /// <summary>
    /// The field names handed to each chest's Entry; a field newly read in ReadChest belongs here
    /// too. "note" is listed but not read.
    /// </summary>
    private static readonly string[] ChestFields =
        ["name", "description", "closed", "open", "hours", "minutes", "seconds", "money", "cards", "cardPiecesPerCard", "note"];

    /// <summary>
    /// At this size a float still holds whole numbers exactly, so the + 1 in RollHighExclusive is
    /// not lost and the cast to int can't overflow.
    /// </summary>
    private const float LongestRangeValue = 1_000_000;

    private static ChestContent ReadChests(string folder, CollectionValues collection, HashSet<string>? known, List<string> errors, List<string> warnings)
    {
        using var doc = Open(folder, ChestsFile, errors);
        if (doc is null) return ChestContent.None;
        var file = "content/" + ChestsFile;
        var root = new Entry(file, "chests", -1, doc.RootElement, errors, warnings,
            ["chests", "chestProbabilities", "notches", "summaryPlaces", "tutorialFirstCardPieces", "tutorialCardPieces", "note"]);
        if (!root.IsObject) return ChestContent.None;

        var chests = new List<ChestData>();
        if (root.Array("chests") is { } list)
        {
            // Counts skipped entries too, so messages and ChestData.index give the place in the
            // file.
            var i = 0;
            foreach (var e in list.EnumerateArray())
            {
                var c = new Entry(file, "chest", i, e, errors, warnings, ChestFields);
                if (c.IsObject) chests.Add(ReadChest(c, i, known));
                i++;
            }
            if (chests.Count == 0) errors.Add($"{file}: \"chests\" needs at least one chest type");
        }

        var weights = new List<float>();
        if (root.Array("chestProbabilities") is { } w)
        {
            var i = 0;
            foreach (var e in w.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || !double.IsFinite(d) || d < 0)
                    errors.Add($"{file}: chestProbabilities entry {i} must be a number of 0 or more");
                else weights.Add((float)d);
                // Counts rejected weights as well, so the checks below can compare the entries
                // written with those accepted.
                i++;
            }
            if (i == 0) errors.Add($"{file}: \"chestProbabilities\" needs at least one weight");
            else if (i > chests.Count && chests.Count > 0)
                errors.Add($"{file}: \"chestProbabilities\" has {i} weights but there are only {chests.Count} chest types; every weight picks the type at its place");
            var sum = weights.Sum();
            // Runs only when each weight was accepted, since a rejected one would make the sum
            // wrong as well. The tolerance covers float rounding only: three weights of 33.33 add
            // up to 99.99 and are refused.
            if (weights.Count == i && i > 0 && MathF.Abs(sum - 100) > 0.001f)
                errors.Add(string.Create(CultureInfo.InvariantCulture, $"{file}: \"chestProbabilities\" add up to {sum}, not 100 (they are percent)"));
        }

        var notches = root.Int("notches", 1, 20);
        var places = root.Int("summaryPlaces", 0, 30);
        // The most cards one chest can give: a maximum of 4 has the exclusive end 5, less 1 is 4.
        // Max throws on an empty list, hence the 0.
        var most = chests.Count == 0 ? 0 : chests.Max(c => ChestContent.RollHighExclusive(c.cards) - 1);
        if (places < most)
        {
            // Names the first chest that reaches the maximum when several do.
            var widest = chests.FindIndex(c => ChestContent.RollHighExclusive(c.cards) - 1 == most);
            errors.Add($"{file}: \"summaryPlaces\" is {places}, but chest \"{chests[widest].chestName}\" (entry {widest}) can give {most} cards");
        }

        // The tutorial's chest (type 0) must pay for the first upgrade the tutorial asks for next.
        var firstPieces = root.Int("tutorialFirstCardPieces", 0, 100_000);
        var otherPieces = root.Int("tutorialCardPieces", 0, 100_000);
        var needed = MenuCardsController.PiecesNeeded(collection.PiecesPerLevel, 0);
        if (firstPieces < needed)
            errors.Add($"{file}: \"tutorialFirstCardPieces\" is {firstPieces}, but content/{CollectionFile} wants {needed} pieces for a card's first level; the tutorial's upgrade could not be paid");
        if (chests.Count > 0 && ChestContent.RollLow(chests[0].money) < collection.StartingPrice)
            errors.Add($"{file}: chest \"{chests[0].chestName}\" (entry 0) is the tutorial's chest, but its least money, {ChestContent.RollLow(chests[0].money)}, is below the first upgrade's price in content/{CollectionFile} ({collection.StartingPrice})");

        return new ChestContent(chests.AsReadOnly(), weights.AsReadOnly(), notches, places, firstPieces, otherPieces);
    }

    private static ChestData ReadChest(Entry c, int i, HashSet<string>? known)
    {
        var name = c.Id("name");
        var description = c.String("description");
        string Sprite(string field)
        {
            var s = c.String(field);
            // An unknown sprite is only a warning and the name is kept. An empty name, or no set
            // of known sprites, skips the check.
            if (s.Length > 0 && known is not null && !known.Contains(s)) c.Warn($"\"{field}\" refers to the sprite \"{s}\", which content/art does not have");
            return s;
        }
        var closed = Sprite("closed");
        var open = Sprite("open");
        var hours = c.Number("hours", 0, 1000);
        var minutes = c.Number("minutes", 0, 100_000);
        var seconds = c.Number("seconds", 0, 10_000_000);
        // Equal ends are allowed and give a fixed amount: [5, 5] rolls in [5, 6). A reversed range
        // is reported but still returned, so the remaining fields are read and checked too.
        Vector2 Range(string field, float least)
        {
            var r = c.Vector(field, least, LongestRangeValue);
            if (r.Y < r.X) c.Error(string.Create(CultureInfo.InvariantCulture, $"\"{field}\" is [{r.X}, {r.Y}]: the maximum is below the minimum"));
            return r;
        }
        return new ChestData
        {
            index = i,
            chestName = name,
            chestDescription = description,
            chestClosed = closed,
            chestOpen = open,
            hoursToOpen = hours,
            minutesToOpen = minutes,
            secondsToOpen = seconds,
            money = Range("money", 0),
            cards = Range("cards", 0),
            cardPiecesPerCard = Range("cardPiecesPerCard", 0),
        };
    }
}
