/*
 * Turns spells.json and match_tutorial.json into value objects for the spell bar and the in-match
 * tutorial. Both readers work alike: open the document, wrap the root and each object entry in an
 * Entry that is given the expected keys, then copy the values into lists handed out as read-only.
 * Problems are added to the caller's error and warning lists while reading goes on, so one load
 * can report several. A result therefore comes back even when errors were found, and only those
 * lists tell whether it can be relied on.
 */
using System.Globalization;
using System.Text.Json;

namespace Cubelings.Game;

/// <summary>The dialogue of one tutorial round: its lines in the order they are shown.</summary>
public sealed record TutorialDialogue
{
    public IReadOnlyList<string> content { get; init; } = [];
}

/// <summary>The in-match tutorial's designer values (content/match_tutorial.json).</summary>
public sealed class MatchTutorialValues
{
    /// <summary>One dialogue per tutorial round, by round number.</summary>
    public IReadOnlyList<TutorialDialogue> Rounds { get; init; } = [];

    /// <summary>
    /// This default and the next apply only when the file cannot be opened or its root is no
    /// object; otherwise both are set from the file.
    /// </summary>
    public float CharDelay { get; init; } = 0.05f;
    public float PunctuationDelay { get; init; } = 0.25f;
}

public static partial class ContentLoader
{
    public const string SpellsFile = "spells.json";
    public const string MatchTutorialFile = "match_tutorial.json";

    /// <summary>
    /// When known is null the sprite check is skipped.
    /// </summary>
    private static SpellBarValues ReadSpells(string folder, HashSet<string>? known, List<string> errors, List<string> warnings)
    {
        var fallback = new SpellBarValues();
        // The JSON elements are valid only until the document is disposed on return, so each value
        // is copied out before then.
        using var doc = Open(folder, SpellsFile, errors);
        if (doc is null) return fallback;
        var file = "content/" + SpellsFile;
        // The root is no list element, so it passes -1 where the entries below pass their
        // position.
        var root = new Entry(file, "spell bar", -1, doc.RootElement, errors, warnings,
            ["gemGainSpeed", "maxGems", "explosionForce", "spells", "cards"]);
        if (!root.IsObject) return fallback;
        var gain = root.Number("gemGainSpeed", 0.01f, 1000);
        var max = root.Int("maxGems", 1, 100_000, null);
        var force = root.Number("explosionForce", 0, 100_000);

        var spells = new List<SpellData>();
        if (root.Array("spells") is { } entries)
        {
            var i = 0;
            foreach (var e in entries.EnumerateArray())
            {
                // The counter advances before the object check, so messages keep the entry's
                // position in the file even after a skipped one.
                var s = new Entry(file, "spell", i++, e, errors, warnings,
                    ["spellType", "spellName", "spellDescription", "gemCost", "icon", "distance"]);
                // A skipped entry leaves no gap: if entry 1 of three is no object, entry 2 becomes
                // spell 1, and the card check below sees two spells.
                if (!s.IsObject) continue;
                var spell = new SpellData
                {
                    spellName = s.Id("spellName"),
                    spellType = s.Enum<SpellType>("spellType"),
                    spellDescription = s.String("spellDescription", required: false),
                    // A free spell would cost nothing on a hit; a zero circle could never hit.
                    gemCost = s.Int("gemCost", 1, 100_000, null),
                    icon = s.String("icon"),
                    distance = s.Number("distance", 0.01f, 1000),
                };
                // An unknown sprite is only a warning and the spell is still added. An empty icon
                // name is not looked up.
                if (known is not null && spell.icon.Length > 0 && !known.Contains(spell.icon))
                    s.Warn($"\"icon\" refers to the sprite \"{spell.icon}\", which content/art does not have");
                spells.Add(spell);
            }
        }
        if (spells.Count == 0) errors.Add($"{file}: no spells");

        var cards = new List<int>();
        if (root.Array("cards") is { } list)
        {
            var i = 0;
            foreach (var c in list.EnumerateArray())
            {
                // The kind is tested first because TryGetInt32 throws on anything but a number;
                // for a fraction such as 1.5 it returns false.
                if (c.ValueKind != JsonValueKind.Number || !c.TryGetInt32(out var index))
                {
                    errors.Add($"{file}: card entry {i} is {c.GetRawText()}, not a whole number");
                    // The 0 holds the place, so later cards keep their positions for the check
                    // below. With [0, "x", 2] the list becomes [0, 0, 2], and entry 1 is reported
                    // a second time for not being 1.
                    cards.Add(0);
                }
                else
                {
                    cards.Add(index);
                }
                i++;
            }
            // A card's index addresses both the card list and the spell list, and it is the card's own place in the bar.
            for (var k = 0; k < cards.Count; k++)
            {
                if (cards[k] < 0 || cards[k] >= cards.Count || cards[k] >= spells.Count)
                    errors.Add(string.Create(CultureInfo.InvariantCulture,
                        $"{file}: card entry {k} has the index {cards[k]}, outside the {cards.Count} cards and {spells.Count} spells"));
                else if (cards[k] != k)
                    errors.Add(string.Create(CultureInfo.InvariantCulture, $"{file}: card entry {k} has the index {cards[k]}; each card's index is its place in the bar"));
            }
        }
        if (cards.Count == 0) errors.Add($"{file}: no cards");
        // The maximum is held at 1 or more whatever the read above returned.
        return new SpellBarValues { Spells = spells.AsReadOnly(), CardIndexes = cards.AsReadOnly(), GemGainSpeed = gain, MaxGems = Math.Max(1, max), ExplosionForce = force };
    }

    private static MatchTutorialValues ReadMatchTutorial(string folder, List<string> errors, List<string> warnings)
    {
        var fallback = new MatchTutorialValues();
        using var doc = Open(folder, MatchTutorialFile, errors);
        if (doc is null) return fallback;
        var file = "content/" + MatchTutorialFile;
        var root = new Entry(file, "tutorial match", -1, doc.RootElement, errors, warnings, ["charDelay", "punctuationDelay", "rounds"]);
        if (!root.IsObject) return fallback;
        var charDelay = root.Number("charDelay", 0, 10);
        var punctuationDelay = root.Number("punctuationDelay", 0, 10);
        var rounds = new List<TutorialDialogue>();
        if (root.Array("rounds") is { } entries)
        {
            var i = 0;
            foreach (var e in entries.EnumerateArray())
            {
                var r = new Entry(file, "round", i++, e, errors, warnings, ["content"]);
                var lines = new List<string>();
                if (r.IsObject && r.Array("content") is { } content)
                {
                    foreach (var line in content.EnumerateArray())
                    {
                        // An entry that is not a string is reported and left out, so the lines
                        // after it move up by one.
                        if (line.ValueKind == JsonValueKind.String) lines.Add(line.GetString() ?? "");
                        else r.Error($"\"content\" holds {line.GetRawText()}, not a line of text");
                    }
                }
                // A round is added even when its entry was malformed, with no lines, because
                // rounds are found by number and dropping one would shift the later dialogues.
                rounds.Add(new TutorialDialogue { content = lines.AsReadOnly() });
            }
        }
        return new MatchTutorialValues { Rounds = rounds.AsReadOnly(), CharDelay = charDelay, PunctuationDelay = punctuationDelay };
    }
}
