using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>Scene set-up of the card collection and of the menu tutorial with its overlay and pointer.</summary>
public static class MenuSetup
{
    /// <summary>Below a lifted object's 150, so the object is drawn and tapped above the dimming.</summary>
    public const int OverlaySortOrder = 140;

    /// <summary>The arrow is drawn over the lifted object and lets taps through to it.</summary>
    public const int PointerSortOrder = 160;

    /// <summary>
    /// A screen that a tutorial step opens (the opponent search after Play): above the lifted
    /// object and its pointer, so they never cover the screen's own buttons (Cancel).
    /// </summary>
    public const int AboveTutorialSortOrder = 170;

    public const string PointerSprite = "hand_pointer";

    public static MenuCardsController AddCardCollection(Runtime rt, GameContent content)
    {
        var cards = rt.CreateObject("MenuCardsController").AddComponent<MenuCardsController>();
        cards.piecesPerLevel = content.Collection.PiecesPerLevel;
        cards.startingPrice = content.Collection.StartingPrice;
        cards.priceIncrease = content.Collection.PriceIncrease;
        return cards;
    }

    /// <summary>
    /// Adds the tutorial below <paramref name="bootstrap"/> (which calls its Init). Step objects are
    /// found by name among the objects built so far; a name not found leaves its step without object.
    /// </summary>
    public static TutorialController AddTutorial(Runtime rt, SceneObject bootstrap, GameContent content)
    {
        var overlay = UiRect.Create(rt, "TutorialOverlay");
        overlay.Object.AddComponent<Canvas>().SortOrder = OverlaySortOrder;
        var dim = UiRect.Create(rt, "TutorialDim", overlay.Object);
        dim.Stretch();
        dim.Object.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);
        overlay.Object.Shown = false;

        var pointerCanvas = UiRect.Create(rt, "TutorialPointerCanvas");
        pointerCanvas.Object.AddComponent<Canvas>().SortOrder = PointerSortOrder;
        var pointer = UiRect.Create(rt, "TutorialPointer", pointerCanvas.Object);
        pointer.SetSize(new Vector2(120, 120));
        var arrow = pointer.Object.AddComponent<Image>();
        arrow.Sprite = PointerSprite;
        arrow.BlocksTaps = false;
        pointer.Object.Shown = false;

        var tutorial = rt.CreateObject("TutorialController", bootstrap).AddComponent<TutorialController>();
        tutorial.tutorialBackground = overlay.Object;
        tutorial.pointer = pointer.Transform;
        tutorial.tutorialPoints = [.. content.TutorialPoints.Select((p, step) => Resolve(rt, p.ToPoint(), step))];
        return tutorial;
    }

    private static TutorialPoint Resolve(Runtime rt, TutorialPoint point, int step)
    {
        if (point.objectName.Length == 0) return point;
        point.objectToExpose = rt.Find(point.objectName);
        // Not built: a screen still to come. The steps handed their object at run time wait for it.
        point.screenNotBuilt = point.objectToExpose is null
            && step is not TutorialController.PlayButtonStep and not TutorialController.NewCardStep;
        return point;
    }
}
