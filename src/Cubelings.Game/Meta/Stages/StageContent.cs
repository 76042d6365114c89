/*
 * Reads the stage list from its JSON file and checks it. ReadStages walks the entries in file
 * order and leaves colours and chest odds to StageColour and StageOdds. Bad values are reported
 * and reading goes on with what it has, so one load can show several mistakes. The returned list
 * can therefore hold faulty stages, and a caller has to look at the errors before using it.
 */
using System.Globalization;
using System.Text.Json;
using Cubelings.Engine;

namespace Cubelings.Game;

public static partial class ContentLoader
{
    public const string StagesFile = "stages.json";

    private const int MostMoney = 1_000_000;
    private const int MostTrophies = 1_000_000;

    private static readonly string[] StageFields =
    [
        "id", "stageName", "entryFee", "winAmount", "lossAmount", "trophiesRequired", "backgroundColor", "gradientColor",
        "chestProbabilities", "note",
    ];

    private static List<StageData> ReadStages(string folder, List<string> errors, List<string> warnings)
    {
        var stages = new List<StageData>();
        using var doc = Open(folder, StagesFile, errors);
        if (doc is null) return stages;
        var file = "content/" + StagesFile;
        if (!TryArray(doc.RootElement, "stages", out var entries))
        {
            errors.Add($"{file}: the top level needs a \"stages\" list");
            return stages;
        }
        var i = 0;
        // The highest trophy requirement met so far, against which each later stage is checked.
        var required = 0;
        foreach (var e in entries.EnumerateArray())
        {
            // Counted before the entry is checked, so a skipped entry still uses up its number and
            // later ids are compared with their true place in the file.
            var index = i++;
            var s = new Entry(file, "stage", index, e, errors, warnings, StageFields);
            if (!s.IsObject) continue;
            var name = s.Id("stageName");
            // The card goes into the list at its id: anything but its own place would leave a gap.
            var id = s.Int("id", 0, int.MaxValue);
            if (id != index) s.Error(string.Create(CultureInfo.InvariantCulture, $"\"id\" is {id}; the stages need the ids 0, 1, 2, ... in order, so this one needs {index}"));
            var fee = s.Int("entryFee", 0, MostMoney);
            var win = s.Int("winAmount", 0, MostTrophies);
            var loss = s.Int("lossAmount", 0, MostTrophies);
            var need = s.Int("trophiesRequired", 0, MostTrophies);
            if (index == 0 && (fee != 0 || need != 0))
                s.Error("the first stage is where a new player starts: it needs \"entryFee\" 0 and \"trophiesRequired\" 0");
            if (need < required)
                s.Error(string.Create(CultureInfo.InvariantCulture, $"\"trophiesRequired\" is {need}, below the {required} of the stage before; later stages never unlock sooner"));
            // Keeps the maximum, so one low entry doesn't lower the bar: with 0, 500, 300, 400
            // both the 300 and the 400 are reported against 500.
            required = Math.Max(required, need);
            var background = StageColour(s, "backgroundColor");
            var gradient = StageColour(s, "gradientColor");
            var odds = StageOdds(s);
            stages.Add(new StageData(id, fee, win, loss, need, new StageDesignData(name, background, gradient), odds));
        }
        if (stages.Count == 0) errors.Add($"{file}: \"stages\" needs at least one stage");
        return stages;
    }

    private static Color StageColour(Entry s, string field)
    {
        var text = s.String(field);
        // An empty text gives white with no error added here.
        if (text.Length == 0) return Color.White;
        if (Color.TryParseHex(text, out var colour)) return colour;
        s.Error($"\"{field}\" is \"{text}\", not a colour like \"#RRGGBB\"");
        return Color.White;
    }

    private static IReadOnlyList<float> StageOdds(Entry s)
    {
        // Without a list the stage gets no odds, and GetRandomChestIndex then returns -1.
        if (s.Array("chestProbabilities") is not { } list) return [];
        var odds = new List<float>();
        foreach (var v in list.EnumerateArray())
        {
            // The kind is tested first because TryGetDouble throws on anything but a number.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d) || d < 0 || d > 1)
            {
                s.Error($"\"chestProbabilities\" holds {v.GetRawText()}, not a fraction from 0 to 1");
                continue;
            }
            odds.Add((float)d);
        }
        // Counts the raw list, so a bad entry isn't also reported as a missing one. The sum is
        // checked only when all the odds were read; six times 0.1667 gives 1.0002 and passes, six
        // times 0.16 gives 0.96 and does not.
        if (list.GetArrayLength() != StageData.ChestTypes)
            s.Error(string.Create(CultureInfo.InvariantCulture, $"\"chestProbabilities\" has {list.GetArrayLength()} odds; it needs one per chest type, {StageData.ChestTypes}"));
        else if (odds.Count == StageData.ChestTypes && MathF.Abs(odds.Sum() - 1f) > 0.001f)
            s.Error(string.Create(CultureInfo.InvariantCulture, $"\"chestProbabilities\" add up to {odds.Sum():0.###}; as fractions of one draw they need to add up to 1"));
        return odds.AsReadOnly();
    }
}
