using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>The side of the highlighted object where the pointer arrow stands.</summary>
public enum PointerPosition
{
    top = 0,
    topRight = 1,
    right = 2,
    bottomRight = 3,
    bottom = 4,
    bottomLeft = 5,
    left = 6,
    topLeft = 7,
}

/// <summary>One step of the menu tutorial in a scene, made from content/tutorial.json's (<see cref="TutorialPointData"/>).</summary>
public sealed class TutorialPoint
{
    /// <summary>The object the step highlights; none leaves the step without highlight.</summary>
    public SceneObject? objectToExpose;

    public PointerPosition pointerPosition = PointerPosition.top;

    /// <summary>From the object's position to the pointer, in reference pixels.</summary>
    public float pointerDistance;

    /// <summary>Completing the step stores step + 1 as the resume point.</summary>
    public bool canSave = true;

    public bool shouldExposeObject = true;
    public bool shouldShowPointer = true;

    /// <summary>The object is hidden whenever another step is current.</summary>
    public bool disableObjectAfterUse;

    public bool canEnterGame;

    /// <summary>Name of the scene object the step highlights, found when the main scene is built.</summary>
    public string objectName = "";

    /// <summary>
    /// The named object belongs to a screen this scene does not build (yet): the step then shows
    /// nothing and blocks nothing, rather than dimming a screen the player cannot get past.
    /// </summary>
    public bool screenNotBuilt;
}

/// <summary>
/// The menu tutorial: the current step, its resume point in the save, and the overlay that
/// dims the screen with the step's object lifted above it and a pointer arrow beside it.
/// </summary>
public sealed class TutorialController : Component, ITutorialInit
{
    public const string TutorialIndexKey = "TutorialIndex";

    /// <summary>Sort order of a lifted object's own canvas; the overlay sits below it.</summary>
    public const int ExposedSortOrder = 150;

    // Checkpoints: any step of the chest-and-upgrade stretch resumes at 13, any of the last
    // stretch at the end.
    private const int FirstMenuStep = 3;
    private const int LastMenuStep = 12;
    private const int MenuCheckpoint = 13;
    private const int FirstEquipStep = 14;
    private const int LastEquipStep = 17;
    private const int EndCheckpoint = 18;

    /// <summary>Up to this step a Play starts the tutorial match (its four scripted rounds) rather than a normal one.</summary>
    public const int TutorialMatchStep = 2;

    /// <summary>The steps whose objects are handed over at run time, by the stage list and the cards panel.</summary>
    public const int PlayButtonStep = 1;
    public const int NewCardStep = 15;

    private static readonly RuntimeLocal<TutorialController> s_instance = new();

    /// <summary>The latest woken controller; one from an earlier load counts as empty.</summary>
    public static TutorialController? Instance => s_instance.Live();

    public int tutorialIndex;

    [DesignerValue] public TutorialPoint[] tutorialPoints = [];

    /// <summary>The overlay shown under the lifted object.</summary>
    [DesignerValue] public SceneObject? tutorialBackground;

    /// <summary>The arrow; at rotation 0 it stands above its object and points down.</summary>
    [DesignerValue] public Transform? pointer;

    public bool shouldBattleButtonBeHidden;

    public SceneObject? customObjectToExpose;

    protected override void Wake() => s_instance.Set(Runtime, this);

    /// <summary>First of the bootstrap's first-frame calls: the arena and the battle read the step.</summary>
    public void Init()
    {
        var saved = Runtime.Save.Load(TutorialIndexKey, 0);
        if (saved < 0)
        {
            Log.Warning($"tutorial: saved step {saved} is negative; starting from step 0");
            saved = 0;
        }
        tutorialIndex = saved;
        SetTutorial();
    }

    public bool IsTutorialOver() => tutorialIndex >= tutorialPoints.Length;

    public int LastTutorialIndex() => tutorialPoints.Length;

    /// <summary>Advances past <paramref name="index"/> when it is the current step; any other call does nothing.</summary>
    public void CompleteTutorial(int index)
    {
        if (index != tutorialIndex) return;
        if (index < 0 || index >= tutorialPoints.Length) return;

        StoreCompletion(index);
        tutorialIndex = index + 1;
        SetTutorial();
    }

    /// <summary>
    /// Stores the resume point that completing <paramref name="index"/> stores, without moving on:
    /// for a step whose completion is earned in one frame and shown later.
    /// </summary>
    public void StoreCompletion(int index)
    {
        if (index < 0 || index >= tutorialPoints.Length) return;
        var save = Runtime.Save;
        if (tutorialPoints[index].canSave) save.Save(TutorialIndexKey, index + 1);
        if (index is >= FirstMenuStep and <= LastMenuStep) save.Save(TutorialIndexKey, MenuCheckpoint);
        else if (index is >= FirstEquipStep and <= LastEquipStep) save.Save(TutorialIndexKey, EndCheckpoint);
    }

    /// <summary>Shows the current step: its object lifted over the overlay, the pointer beside it.</summary>
    public void SetTutorial()
    {
        var current = CurrentPoint;
        var currentObject = current is not null && current.objectToExpose.Exists() ? current.objectToExpose : null;

        Screens.Show(tutorialBackground, false);
        foreach (var point in tutorialPoints)
        {
            var obj = point.objectToExpose;
            if (!obj.Exists()) continue;
            if (point.disableObjectAfterUse) obj!.Shown = false;
            // Removal lands at the end of the frame; lifting the object again takes it back.
            RemoveCanvasAndGraphicRaycaster(obj);
        }
        Screens.Show(tutorialBackground, false);
        ShowPointer(false);

        if (current is null || (currentObject is null && current.screenNotBuilt))
        {
            shouldBattleButtonBeHidden = false;
            return;
        }

        // A step whose object is handed over later still dims the screen and shows the pointer
        // where it last stood; the per-frame placement then follows the object once it comes.
        if (currentObject is not null) currentObject.Shown = true;
        shouldBattleButtonBeHidden = !current.canEnterGame;
        // An object inside a screen that is closed (the leaderboard's close button) waits for it:
        // no dimming over a menu the player must be able to use meanwhile.
        _exposedShown = currentObject is null || currentObject.ShownInHierarchy;
        if (_exposedShown) Expose(current, currentObject);
    }

    private bool _exposedShown;

    private void Expose(TutorialPoint current, SceneObject? currentObject)
    {
        if (current.shouldExposeObject)
        {
            if (currentObject is not null) AddGraphicRaycasterAndCanvas(currentObject);
            Screens.Show(tutorialBackground, true);
        }
        if (current.shouldShowPointer)
        {
            PositionPointer();
            ShowPointer(true);
        }
    }

    // The current step's object came into view or went out of it since the last frame.
    private void FollowObjectShown()
    {
        if (customObjectToExpose is not null || CurrentPoint is not { } current || !current.objectToExpose.Exists()) return;
        var obj = current.objectToExpose!;
        var shown = obj.ShownInHierarchy;
        if (shown == _exposedShown) return;
        _exposedShown = shown;
        if (shown)
        {
            Expose(current, obj);
            return;
        }
        RemoveCanvasAndGraphicRaycaster(obj);
        Screens.Show(tutorialBackground, false);
        ShowPointer(false);
    }

    /// <summary>The stage list hands over the play button that step 1 points at.</summary>
    public void AssignPlayButton(SceneObject? pButton) => AssignObject(PlayButtonStep, pButton);

    /// <summary>The cards panel hands over the first card of its full list, for step 15.</summary>
    public void AssignNewCard(SceneObject? newCard) => AssignObject(NewCardStep, newCard);

    private void AssignObject(int step, SceneObject? obj)
    {
        if (step < tutorialPoints.Length) tutorialPoints[step].objectToExpose = obj;
    }

    /// <summary>Lifts an object above the overlay: its own canvas at order 150 and a tap receiver.</summary>
    public void AddGraphicRaycasterAndCanvas(SceneObject? uiElement)
    {
        if (!uiElement.Exists()) return;
        var canvas = uiElement!.GetComponent<Canvas>() ?? uiElement.AddComponent<Canvas>();
        var receiver = uiElement.GetComponent<TapReceiver>() ?? uiElement.AddComponent<TapReceiver>();
        // Let go earlier in this frame (a step change, a custom object released): keep them.
        Runtime.CancelRemoval(canvas);
        Runtime.CancelRemoval(receiver);
        ApplySorting(canvas);
    }

    /// <summary>Takes away the tap receiver, then the object's own canvas, each when present.</summary>
    public void RemoveCanvasAndGraphicRaycaster(SceneObject? uiElement)
    {
        if (!uiElement.Exists()) return;
        Runtime.RemoveComponent(uiElement!.GetComponent<TapReceiver>());
        Runtime.RemoveComponent(uiElement.GetComponent<Canvas>());
    }

    /// <summary>Sets the lifted sorting again when the object has a canvas; adds nothing.</summary>
    public void EnsureSorting(SceneObject? uiElement)
    {
        if (uiElement.Exists() && uiElement!.GetComponent<Canvas>() is { } canvas) ApplySorting(canvas);
    }

    private static void ApplySorting(Canvas canvas)
    {
        canvas.OverrideSorting = true;
        canvas.SortOrder = ExposedSortOrder;
        canvas.ExtraTextureChannel = true;
    }

    /// <summary>Highlights any object outside the step table.</summary>
    public void ExposeCustomObject(SceneObject? objectToExpose, PointerPosition pointerPosition, float pointerDistance)
    {
        if (!objectToExpose.Exists())
        {
            Log.Warning("tutorial: nothing to expose");
            return;
        }
        customObjectToExpose = objectToExpose;
        AddGraphicRaycasterAndCanvas(objectToExpose);
        EnsureSorting(objectToExpose);
        PlacePointer(objectToExpose!, pointerPosition, pointerDistance);
        ShowPointer(true);
        Screens.Show(tutorialBackground, true);
    }

    public void StopExposingCustomObject()
    {
        if (customObjectToExpose is null) return;
        RemoveCanvasAndGraphicRaycaster(customObjectToExpose);
        customObjectToExpose = null;
        Screens.Show(tutorialBackground, false);
        ShowPointer(false);
    }

    public void TriggerTutorialPointer(bool trigger) => ShowPointer(trigger);

    private void ShowPointer(bool shown)
    {
        if (pointer is not null) Screens.Show(pointer.Object, shown);
    }

    protected override void Frame()
    {
        if (IsTutorialOver()) return;
        FollowObjectShown();
        PositionPointer();
        EnsureSorting(tutorialPoints[tutorialIndex].objectToExpose);
    }

    private TutorialPoint? CurrentPoint =>
        tutorialIndex >= 0 && tutorialIndex < tutorialPoints.Length ? tutorialPoints[tutorialIndex] : null;

    /// <summary>Puts the pointer beside the current step's object (when the step shows one).</summary>
    public void PositionPointer()
    {
        if (CurrentPoint is not { shouldShowPointer: true } p || !p.objectToExpose.Exists()) return;
        PlacePointer(p.objectToExpose!, p.pointerPosition, p.pointerDistance);
    }

    private void PlacePointer(SceneObject target, PointerPosition side, float distance)
    {
        if (pointer is null || !pointer.Object.IsAlive) return;
        var d = Direction(side);
        var at = target.Transform.Position;
        pointer.Position = new Vector3(at.X + d.X * distance, at.Y + d.Y * distance, 0);
        pointer.Rotation = -Angle(d);
        // Pointers on the left are mirrored so the picture faces the object.
        pointer.LocalScale = d.X < 0 ? new Vector3(-1, 1, 1) : Vector3.One;
    }

    /// <summary>The unit direction from the object to the pointer; (0, 0) for an unknown side.</summary>
    public static Vector2 Direction(PointerPosition side)
    {
        var raw = side switch
        {
            PointerPosition.top => new Vector2(0, 1),
            PointerPosition.topRight => new Vector2(1, 1),
            PointerPosition.right => new Vector2(1, 0),
            PointerPosition.bottomRight => new Vector2(1, -1),
            PointerPosition.bottom => new Vector2(0, -1),
            PointerPosition.bottomLeft => new Vector2(-1, -1),
            PointerPosition.left => new Vector2(-1, 0),
            PointerPosition.topLeft => new Vector2(-1, 1),
            _ => Vector2.Zero,
        };
        var length = raw.Length();
        return length > 0.00001f ? raw / length : Vector2.Zero;
    }

    /// <summary>Degrees from straight up, clockwise, in [0, 360) for directions to the left.</summary>
    public static float Angle(Vector2 vector2)
    {
        var a = MathF.Atan2(vector2.X, vector2.Y) * (180f / MathF.PI);
        if (vector2.X < 0) a += 360f;
        return a;
    }
}
