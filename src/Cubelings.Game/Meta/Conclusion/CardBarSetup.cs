/*
 * Builds the card-unlock bar and the reveal screen in code, and stores in ConclusionController the
 * objects it changes at run time. Build copies the threshold values first, then BuildBar and
 * BuildReveal create the objects and fill the controller's fields. Nothing here animates: the
 * controller later writes the texts, the fill and the marker position, and shows or hides the
 * reveal. Build therefore has to run before the controller's Init, which lays the bar out from
 * these fields.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// Scene set-up of the card-unlock bar on the home panel (title, percentage, bar and marker) and
/// of the new-card reveal over every screen.
/// </summary>
public static class CardBarSetup
{
    public const string NewCardLabel = "NEW CARD!";
    public const string TapLabel = "TAP TO CONTINUE";
    public const string MarkerSprite = "icon_cube";
    public const string GoalSprite = "icon_cards";

    /// <summary>Above the tutorial's dimming, lifted objects and pointer: the reveal holds the whole screen.</summary>
    public const int RevealSortOrder = 170;

    private static readonly Color BarColour = new(0.98f, 0.72f, 0.2f);

    public static void Build(Runtime rt, GameContent content, SceneObject home, SceneObject screens, ConclusionController conclusion)
    {
        // These two replace the controller's own defaults and feed Threshold. With 1000 and 1.25
        // the levels end at 1000, 1250 and 1562 cubes (1562.5 rounds to the even number).
        conclusion.amountPerBlock = content.CardUnlock.AmountPerBlock;
        conclusion.blockAmountIncreasePerLevel = content.CardUnlock.IncreasePerLevel;
        BuildBar(rt, home, conclusion);
        BuildReveal(rt, screens, conclusion);
    }

    private static void BuildBar(Runtime rt, SceneObject home, ConclusionController conclusion)
    {
        var root = HomeLayout.Box(rt, "NewCardProgression", home, new(960, 200), HomeLayout.CardBar);
        var back = root.Object.AddComponent<Image>();
        back.Sprite = ScreenLayout.DarkPanelSprite;
        // The panel and the bar's images are decoration, so they opt out of taps; the reveal's
        // backdrop keeps the default.
        back.BlocksTaps = false;

        var title = ScreenLayout.Box(rt, "NewBlockTitle", root.Object, new(0, 1), new(36, -14), new(560, 80), pivot: new(0, 1));
        // Starting text for level 0. ShowCurrentNewCardProgression rewrites it with the same
        // prefix and the stored level plus one.
        var titleText = ScreenLayout.Label(title.Object, ConclusionController.BlockTitlePrefix + "1", 56, ScreenLayout.TextLight);
        titleText.Align = TextAlign.Left;
        titleText.Outline = ScreenLayout.TextOutline;
        conclusion.newBlockTitleText = title.Object;

        var percent = ScreenLayout.Box(rt, "NewBlockProgressText", root.Object, new(1, 1), new(-36, -14), new(300, 80), pivot: new(1, 1));
        var percentText = ScreenLayout.Label(percent.Object, "0%", 56, ScreenLayout.TextLight);
        percentText.Align = TextAlign.Right;
        percentText.Outline = ScreenLayout.TextOutline;
        conclusion.newBlockProgressAmountText = percent.Object;

        var bar = ScreenLayout.Box(rt, "NewCardBar", root.Object, new(0.5f, 0), new(-60, 34), new(740, 60), pivot: new(0.5f, 0));
        var barBack = bar.Object.AddComponent<Image>();
        barBack.Sprite = ScreenLayout.BarBackSprite;
        barBack.BlocksTaps = false;
        // Starts empty; SetFill later writes a fraction from 0 to 1.
        conclusion.newCardProgressionSlider = ScreenLayout.FillImage(rt, "NewCardFill", bar.Object, 6, ScreenLayout.BarFillSprite, BarColour, FillMethod.Horizontal, 0);
        // Zero-sized points on the bar's left and right edges. PlaceMarker reads their world x, so
        // the marker follows the bar's real width on screen.
        var left = ScreenLayout.Box(rt, "NewCardLeft", bar.Object, new(0, 0.5f), Vector2.Zero, Vector2.Zero);
        var right = ScreenLayout.Box(rt, "NewCardRight", bar.Object, new(1, 0.5f), Vector2.Zero, Vector2.Zero);
        // The order matters: fill 0 maps to the first point and fill 1 to the second. With fewer
        // than two entries PlaceMarker leaves the marker where it is.
        conclusion.newCardLeftRightPoints = [left.Object, right.Object];

        // The card the bar leads to, at its right end.
        var goal = ScreenLayout.Box(rt, "NewCardGoal", root.Object, new(1, 0), new(-30, 20), new(96, 96), pivot: new(1, 0));
        var goalImage = goal.Object.AddComponent<Image>();
        goalImage.Sprite = GoalSprite;
        goalImage.BlocksTaps = false;

        // PlaceMarker changes only x, so the marker keeps the vertical centre set here by the 0.5
        // anchor.
        var marker = ScreenLayout.Box(rt, "NewCardMarker", bar.Object, new(0, 0.5f), Vector2.Zero, new(84, 84));
        var markerImage = marker.Object.AddComponent<Image>();
        markerImage.Sprite = MarkerSprite;
        markerImage.BlocksTaps = false;
        conclusion.newCardProgressionShower = marker.Object;

    }

    private static void BuildReveal(Runtime rt, SceneObject screens, ConclusionController conclusion)
    {
        var root = ScreenLayout.Stretch(rt, "NewCardScreen", screens);
        // Hidden until ShowUnlockCard shows it; it is hidden again after the closing press.
        root.Object.Shown = false;
        var canvas = root.Object.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = RevealSortOrder;
        // The backdrop takes every tap: the reveal's own gate reads the press.
        root.Object.AddComponent<Image>().Color = new Color(0.05f, 0.04f, 0.12f, 0.88f);
        conclusion.newCardScreen = root.Object;

        var heading = ScreenLayout.Box(rt, "NewCardHeading", root.Object, new(0.5f, 0.5f), new(0, 620), new(1000, 160));
        ScreenLayout.Label(heading.Object, NewCardLabel, 120, new Color(0.98f, 0.8f, 0.25f)).Outline = ScreenLayout.TextOutline;

        // The card is display only: a press during the reveal has to close it, not open the card's
        // details.
        var card = CardWidgets.Build(rt, "NewCardCard", root.Object, tappable: false);
        card.canOpenInfo = false;
        var cardRect = UiRect.Of(card.Object);
        cardRect.AnchoredPosition = new Vector2(0, 120);
        card.Object.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        conclusion.newCardData = card;

        var name = ScreenLayout.Box(rt, "NewCardName", root.Object, new(0.5f, 0.5f), new(0, -340), new(1000, 140));
        var nameText = ScreenLayout.Label(name.Object, "", 96, ScreenLayout.TextLight);
        nameText.Outline = ScreenLayout.TextOutline;
        // The text is a unit's name or, failing that, the card's identifier, and is drawn
        // literally, without markup.
        nameText.RichText = false;
        conclusion.newCardNameText = name.Object;

        var tap = ScreenLayout.Box(rt, "NewCardTapToContinue", root.Object, new(0.5f, 0), new(0, 220), new(1000, 110), pivot: new(0.5f, 0));
        ScreenLayout.Label(tap.Object, TapLabel, 64, ScreenLayout.TextLight).Outline = ScreenLayout.TextOutline;
        // Hidden apart from its parent, because it appears one second into the reveal, when
        // presses begin to count.
        tap.Object.Shown = false;
        conclusion.tapToContinueGO = tap.Object;

        var confetti = ScreenLayout.Box(rt, "ConfettiParticle", root.Object, new(0.5f, 0.5f), new(0, 200), new(10, 10));
        conclusion.confettiParticle = Burst(confetti.Object, "particle_star", 90, 1400, new Color(1f, 0.85f, 0.3f), 109);
        conclusion.confettiParticle.Gravity = new Vector2(0, -900);
        // Must come after Burst, which sets 1.2; particles here live from 0.6 to 1.8 seconds.
        conclusion.confettiParticle.LifetimeMax = 1.8f;
    }

    private static ParticleEmitter Burst(SceneObject o, string sprite, int count, float speed, Color colour, int seed)
    {
        var e = o.AddComponent<ParticleEmitter>();
        e.ScreenSpace = true;
        e.BurstCount = count;
        e.LifetimeMin = 0.6f;
        e.LifetimeMax = 1.2f;
        // Spreads the speeds: for 1400 they run from 420 to 1400.
        e.SpeedMin = speed * 0.3f;
        e.SpeedMax = speed;
        e.Drag = 1.5f;
        e.SizeStart = 48;
        e.SizeEnd = 12;
        e.Shape = ParticleShape.Sprite;
        e.SpriteName = sprite;
        e.ColorStart = colour;
        // Same colour with zero alpha, so particles fade out without changing hue.
        e.ColorEnd = new Color(colour.R, colour.G, colour.B, 0);
        e.Seed = seed;
        // The cap is never below the burst count: 90 gives 90, while 20 would give 64.
        e.MaxParticles = Math.Max(count, 64);
        return e;
    }
}
