/*
 * Turns the opponents JSON file into a read-only list of names, reporting problems into the
 * caller's two lists. An unusable entry adds an error and is left out; a doubtful one adds a
 * warning and stays. The result may be empty.
 */
namespace Cubelings.Game;

public static partial class ContentLoader
{
    public const string OpponentsFile = "opponents.json";

    /// <summary>The longest name a player may choose; an opponent's name fits where theirs does.</summary>
    private const int LongestOpponentName = 13;

    private static IReadOnlyList<string> ReadOpponentNames(string folder, List<string> errors, List<string> warnings)
    {
        var names = new List<string>();
        using var doc = Open(folder, OpponentsFile, errors);
        if (doc is null) return names.AsReadOnly();
        var file = "content/" + OpponentsFile;
        var root = new Entry(file, "opponents", -1, doc.RootElement, errors, warnings, ["opponentNames", "note"]);
        if (!root.IsObject || root.Array("opponentNames") is not { } entries) return names.AsReadOnly();
        var i = 0;
        foreach (var e in entries.EnumerateArray())
        {
            // Null marks a non-text entry, keeping it apart from blank text, which gets its own
            // message.
            var name = e.ValueKind == System.Text.Json.JsonValueKind.String ? e.GetString() ?? "" : null;
            if (name is null) errors.Add($"{file}: opponent name entry {i} is {e.ValueKind.ToString().ToLowerInvariant()}, not text");
            else if (name.Trim().Length == 0) errors.Add($"{file}: opponent name entry {i} is empty");
            else
            {
                // Length counts UTF-16 units, untrimmed: 13 passes, 14 warns.
                if (name.Length > LongestOpponentName)
                    warnings.Add($"{file}: opponent name \"{name}\" (entry {i}) is longer than {LongestOpponentName} characters and may not fit its box");
                if (names.Contains(name)) warnings.Add($"{file}: opponent name \"{name}\" (entry {i}) is listed twice");
                names.Add(name);
            }
            // Rejected entries count too, so messages give the zero-based position in the file,
            // not in the list.
            i++;
        }
        // Also reached when every entry was rejected, adding to their own errors.
        if (names.Count == 0) errors.Add($"{file}: \"opponentNames\" needs at least one name");
        return names.AsReadOnly();
    }
}
