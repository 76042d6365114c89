namespace Cubelings.Game;

/// <summary>The level-up values of the card collection (content/collection.json).</summary>
public sealed record CollectionValues(int PiecesPerLevel, int StartingPrice, float PriceIncrease);

/// <summary>
/// One step of the menu tutorial as content/tutorial.json has it, shared by every runtime; each
/// scene makes its own <see cref="TutorialPoint"/> from it, which it then hands objects to.
/// </summary>
public sealed record TutorialPointData
{
    /// <summary>Name of the scene object the step highlights, found when the main scene is built.</summary>
    public string objectName { get; init; } = "";

    public PointerPosition pointerPosition { get; init; } = PointerPosition.top;
    public float pointerDistance { get; init; }
    public bool canSave { get; init; } = true;
    public bool shouldExposeObject { get; init; } = true;
    public bool shouldShowPointer { get; init; } = true;
    public bool disableObjectAfterUse { get; init; }
    public bool canEnterGame { get; init; }

    /// <summary>A scene's own step with these values and no object yet.</summary>
    public TutorialPoint ToPoint() => new()
    {
        objectName = objectName,
        pointerPosition = pointerPosition,
        pointerDistance = pointerDistance,
        canSave = canSave,
        shouldExposeObject = shouldExposeObject,
        shouldShowPointer = shouldShowPointer,
        disableObjectAfterUse = disableObjectAfterUse,
        canEnterGame = canEnterGame,
    };
}

public static partial class ContentLoader
{
    public const string CollectionFile = "collection.json";
    public const string TutorialFile = "tutorial.json";

    /// <summary>The tutorial has exactly this many steps: the game completes steps 0 to 17.</summary>
    public const int TutorialSteps = 18;

    /// <summary>Steps of the tutorial match that must store their progress (see ReadTutorial).</summary>
    private const int StepsThatMustSave = 3;

    private static CollectionValues ReadCollection(string folder, List<string> errors, List<string> warnings)
    {
        var fallback = new CollectionValues(1, 0, 0);
        using var doc = Open(folder, CollectionFile, errors);
        if (doc is null) return fallback;
        var root = new Entry("content/" + CollectionFile, "collection", -1, doc.RootElement, errors, warnings,
            ["piecesPerLevel", "startingPrice", "priceIncrease"]);
        if (!root.IsObject) return fallback;
        // A card's pieces bar is pieces over need(level) = piecesPerLevel × (level + 1): 0 would divide by zero.
        var pieces = root.Int("piecesPerLevel", 1, 1_000_000, null);
        var price = root.Int("startingPrice", 0, 100_000_000, null);
        var increase = root.Number("priceIncrease", 0, 1000);
        return new CollectionValues(Math.Max(1, pieces), price, increase);
    }

    private static List<TutorialPointData> ReadTutorial(string folder, List<string> errors, List<string> warnings)
    {
        var list = new List<TutorialPointData>();
        using var doc = Open(folder, TutorialFile, errors);
        if (doc is null) return list;
        var file = "content/" + TutorialFile;
        if (!TryArray(doc.RootElement, "steps", out var entries))
        {
            errors.Add($"{file}: the top level needs a \"steps\" list");
            return list;
        }
        var i = 0;
        foreach (var e in entries.EnumerateArray())
        {
            var s = new Entry(file, "step", i, e, errors, warnings,
            [
                "exposes", "pointerPosition", "pointerDistance", "canSave", "shouldExposeObject", "shouldShowPointer",
                "disableObjectAfterUse", "canEnterGame", "note",
            ]);
            if (!s.IsObject)
            {
                list.Add(new TutorialPointData());
                i++;
                continue;
            }
            var point = new TutorialPointData
            {
                objectName = s.String("exposes", required: false),
                pointerPosition = s.Enum<PointerPosition>("pointerPosition"),
                pointerDistance = s.Number("pointerDistance", 0, 4000),
                canSave = s.Bool("canSave", null),
                shouldExposeObject = s.Bool("shouldExposeObject", null),
                shouldShowPointer = s.Bool("shouldShowPointer", null),
                disableObjectAfterUse = s.Bool("disableObjectAfterUse", null),
                canEnterGame = s.Bool("canEnterGame", null),
            };
            // A step of the tutorial match that does not store its progress is found again after
            // the reload that follows every round: the tutorial match would replay forever.
            if (i < StepsThatMustSave && !point.canSave)
                s.Error("\"canSave\" must be true for steps 0, 1 and 2, or the tutorial match replays after every reload");
            list.Add(point);
            i++;
        }
        if (list.Count != TutorialSteps)
            errors.Add($"{file}: the tutorial needs {TutorialSteps} steps (0 to {TutorialSteps - 1}), it has {list.Count}");
        return list;
    }
}
