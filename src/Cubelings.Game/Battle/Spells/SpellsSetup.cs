using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// Scene set-up of the spell bar (gem meter and cards), the spell controller with its circle and
/// arrows, and the tutorial match's dialogue and hand.
/// </summary>
public static class SpellsSetup
{
    public const int DialogueSortOrder = 120;
    public const int HandSortOrder = 130;

    /// <summary>The spell circle and its arrows paint above the arena and its units.</summary>
    public const int CircleSortingOrder = 50;

    public const float BarHeight = 430;
    public static readonly Vector2 CardSize = new(230, 300);

    public const string GemSprite = "icon_gems";
    public const string GemOffSprite = "icon_gems_off";
    public const string CircleSprite = "circle_outline";
    public const string CircleFillSprite = "particle_circle";
    public const string ArrowSprite = "arrow";
    public const string KingSprite = "king";
    public const string HandSprite = "hand_pointer";
    public const string TapToContinueText = "Tap to continue";

    public static readonly Color CardTint = new(0.97f, 0.94f, 0.88f);
    public static readonly Color Affordable = Color.White;
    // Greyed, yet still 6:1 against the name's dark outline.
    public static readonly Color OutOfReach = Color.FromRgba32(0x9A95A6FF);

    /// <summary>The dialogue's "Tap to continue": quieter than the line, still 6:1 on its box.</summary>
    public static readonly Color TapToContinueColor = Color.FromRgba32(0x5A5A66FF);
    public static readonly Color GemFillColor = new(0.78f, 0.36f, 0.94f);
    public static readonly Color CardFillColor = new(0.78f, 0.36f, 0.94f, 0.35f);
    public static readonly Color BarColor = new(0.17f, 0.14f, 0.25f);
    public static readonly Color GemTrackColor = new(0.33f, 0.28f, 0.45f);
    public static readonly Color CircleColor = new(1f, 1f, 1f, 0.9f);
    public static readonly Color CircleFillColor = new(1f, 1f, 1f, 0.18f);

    public readonly record struct Parts(SceneObject SpellsHolder, GemsController Gems, SpellsController Spells, InGameTutorialController Tutorial);

    /// <summary>
    /// Builds it all: the bar under <paramref name="inGameUI"/>, the two controllers below
    /// <paramref name="bootstrap"/> (which calls their start-up), the tutorial screens at the root.
    /// </summary>
    public static Parts Build(Runtime rt, GameContent content, SceneObject bootstrap, SceneObject inGameUI, IReadOnlyList<UnitData> units)
    {
        var bar = content.SpellBar;
        foreach (var unit in units)
            if (unit.unitPrefab is { } template) AddOutline(rt, template, UnitOutlineSize(template));
        var holder = ScreenLayout.Box(rt, "SpellsHolder", inGameUI, new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(1080, BarHeight), pivot: new Vector2(0.5f, 0));
        // Opaque, and running past the bottom edge: the arena and its cannon do not show through
        // the bar, and only its top corners are rounded.
        var back = ScreenLayout.Stretch(rt, "BarBack", holder.Object, new UiPadding(0, 0, 0, -60));
        var backImage = back.Object.AddComponent<Image>();
        backImage.Sprite = ScreenLayout.PanelSprite;
        backImage.Color = BarColor;

        // The interface line: a card dragged above the bar is over the arena.
        var top = ScreenLayout.Box(rt, "TopUiPoint", holder.Object, new Vector2(0.5f, 1), new Vector2(0, 20), Vector2.Zero);

        var meter = ScreenLayout.Box(rt, "GemMeter", holder.Object, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(900, 70), pivot: new Vector2(0.5f, 1));
        // A lighter track than the bar, so the meter's empty part shows.
        var track = meter.Object.AddComponent<Image>();
        track.Sprite = ScreenLayout.BarFillSprite;
        track.Color = GemTrackColor;
        var fillImage = ScreenLayout.FillImage(rt, "GemFill", meter.Object, 8, ScreenLayout.BarFillSprite, GemFillColor, FillMethod.Horizontal, 0);
        var gemIcon = ScreenLayout.Box(rt, "GemIcon", meter.Object, new Vector2(0, 0.5f), new Vector2(-20, 0), new Vector2(96, 96));
        gemIcon.Object.AddComponent<Image>().Sprite = GemSprite;
        var count = ScreenLayout.Box(rt, "GemsAmountText", meter.Object, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 70));
        ScreenLayout.Label(count.Object, "0/" + bar.MaxGems, 52, ScreenLayout.TextLight).Outline = ScreenLayout.TextOutline;

        var row = ScreenLayout.Box(rt, "SpellCards", holder.Object, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(1040, CardSize.Y), pivot: new Vector2(0.5f, 0));
        var list = row.Object.AddComponent<HorizontalList>();
        list.Spacing = 26;
        list.MainAlign = ListAlign.Center;
        list.CrossAlign = ListAlign.Center;
        // Where the tutorial's hand starts: the one card a tutorial round shows sits in the middle.
        var spot = ScreenLayout.Box(rt, "SpellCardSpot", row.Object, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        spot.IgnoreLayout = true;

        var cards = new SpellCard[bar.CardIndexes.Count];
        for (var k = 0; k < cards.Length; k++) cards[k] = Card(rt, row.Object, k, bar.CardIndexes[k]);

        var gems = rt.CreateObject("GemsController", bootstrap).AddComponent<GemsController>();
        gems.spellCards = cards;
        gems.gemGainSpeed = bar.GemGainSpeed;
        gems.maxGems = bar.MaxGems;
        gems.gemsAmountText = count.Object;
        gems.gemFill = fillImage.Object;

        var spells = rt.CreateObject("SpellsController", bootstrap).AddComponent<SpellsController>();
        spells.spellDatas = [.. bar.Spells];
        spells.spellCards = cards;
        spells.topUiPoint = top.Object;
        spells.explosionForce = bar.ExplosionForce;
        spells.attackCircle = Circle(rt);
        spells.arrowObj = ArrowTemplate(rt);

        var tutorial = Tutorial(rt, content, spot.Object);
        return new Parts(holder.Object, gems, spells, tutorial);
    }

    public const string OutlineSprite = "spell_outline";
    public static readonly Color OutlineColor = new(1f, 0.9f, 0.2f);

    /// <summary>
    /// Gives a unit or box template the outline the spell preview switches on. Templates outlive
    /// the load, so one that has it already is left alone.
    /// </summary>
    public static void AddOutline(Runtime rt, SceneObject template, Vector2 size)
    {
        if (template.GetComponent<SelectedHandler>() is not null) return;
        var outline = template.IsTemplate ? rt.CreateTemplate("SpellOutline", template) : rt.CreateObject("SpellOutline", template);
        var sprite = outline.AddComponent<Sprite>();
        sprite.SpriteName = OutlineSprite;
        sprite.Color = OutlineColor;
        sprite.Size = size;
        sprite.SortingOrder = CircleSortingOrder - 1;
        outline.Shown = false;
        template.AddComponent<SelectedHandler>().outlineGO = outline;
    }

    // A little larger than the body, so the outline rings it.
    private static Vector2 UnitOutlineSize(SceneObject template)
    {
        for (var i = 0; i < template.ChildCount; i++)
            if (template.GetChild(i) is { Name: "Body" } body && body.GetComponent<Sprite>() is { } s) return s.Size * 1.3f;
        return new Vector2(1.3f);
    }

    private static SpellCard Card(Runtime rt, SceneObject row, int place, int index)
    {
        var root = UiRect.Create(rt, "SpellCard" + place, row);
        root.SetSize(CardSize);
        var h = ScreenLayout.Stretch(rt, "Holder", root.Object);
        var lift = h.Object.AddComponent<Canvas>();
        lift.OverrideSorting = true;
        lift.SortOrder = 1;
        var back = h.Object.AddComponent<Image>();
        back.Sprite = ScreenLayout.PanelSprite;
        back.Color = CardTint;

        var progressImage = ScreenLayout.FillImage(rt, "ProgressFill", h.Object, 6, ScreenLayout.PanelSprite, CardFillColor, FillMethod.Vertical, 0);

        var icon = ScreenLayout.Box(rt, "Icon", h.Object, new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(150, 150), pivot: new Vector2(0.5f, 1));
        icon.Object.AddComponent<Image>().BlocksTaps = false;
        var name = ScreenLayout.Box(rt, "SpellName", h.Object, new Vector2(0.5f, 0), new Vector2(0, 78), new Vector2(220, 56), pivot: new Vector2(0.5f, 0));
        ScreenLayout.Label(name.Object, "", 40, Affordable).Outline = ScreenLayout.TextOutline;
        var gem = ScreenLayout.Box(rt, "GemIcon", h.Object, new Vector2(0.5f, 0), new Vector2(-34, 14), new Vector2(56, 56), pivot: new Vector2(0.5f, 0));
        var gemImage = gem.Object.AddComponent<Image>();
        gemImage.Sprite = GemOffSprite;
        gemImage.BlocksTaps = false;
        var cost = ScreenLayout.Box(rt, "GemCost", h.Object, new Vector2(0.5f, 0), new Vector2(30, 14), new Vector2(70, 56), pivot: new Vector2(0.5f, 0));
        ScreenLayout.Label(cost.Object, "", 44, ScreenLayout.TextLight).Outline = ScreenLayout.TextOutline;

        var card = root.Object.AddComponent<SpellCard>();
        card.holder = h.Object;
        card.progressFill = progressImage.Object;
        card.icon = icon.Object;
        card.gemIcon = gem.Object;
        card.spellNameText = name.Object;
        card.gemCostText = cost.Object;
        card.gemIcons = [GemSprite, GemOffSprite];
        card.avaiabiltyColors = [Affordable, OutOfReach];
        card.index = index;
        // A press on the card picks it up; the drag follows in the card's own frames.
        h.Object.AddComponent<TapReceiver>().OnPointerDown.AddListener(_ => card.SelectCard(), root.Object);
        return card;
    }

    private static SceneObject Circle(Runtime rt)
    {
        var circle = rt.CreateObject("AttackCircle");
        var ring = circle.AddComponent<Sprite>();
        ring.SpriteName = CircleSprite;
        ring.Color = CircleColor;
        ring.SortingOrder = CircleSortingOrder;
        var inside = rt.CreateObject("Fill", circle).AddComponent<Sprite>();
        inside.SpriteName = CircleFillSprite;
        inside.Color = CircleFillColor;
        inside.SortingOrder = CircleSortingOrder;
        circle.Shown = false;
        return circle;
    }

    private static SceneObject ArrowTemplate(Runtime rt)
    {
        var arrow = rt.CreateTemplate("DirectionArrow");
        var sprite = arrow.AddComponent<Sprite>();
        sprite.SpriteName = ArrowSprite;
        sprite.Size = new Vector2(0.55f, 0.55f);
        sprite.Color = new Color(1f, 0.95f, 0.4f);
        sprite.SortingOrder = CircleSortingOrder + 1;
        return arrow;
    }

    private static InGameTutorialController Tutorial(Runtime rt, GameContent content, SceneObject cardSpot)
    {
        var canvas = ScreenLayout.Canvas(rt, "TutorialDialogueCanvas", DialogueSortOrder);
        var dialogue = ScreenLayout.Stretch(rt, "TutorialDialogue", canvas);
        // Holds every tap while the king speaks: a tap only moves the dialogue on.
        dialogue.Object.AddComponent<Image>().Color = new Color(0, 0, 0, 0.35f);
        dialogue.Object.Shown = false;

        // The king stands on the speech box, his feet hidden behind its top edge (the box is drawn after him).
        var king = ScreenLayout.Box(rt, "King", dialogue.Object, new Vector2(0, 0.5f), new Vector2(60, 120), new Vector2(300, 360), pivot: new Vector2(0, 0));
        king.Object.AddComponent<Image>().Sprite = KingSprite;
        var box = ScreenLayout.Box(rt, "TextBox", dialogue.Object, new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(980, 400), pivot: new Vector2(0.5f, 1));
        var boxImage = box.Object.AddComponent<Image>();
        boxImage.Sprite = ScreenLayout.PanelSprite;
        boxImage.Color = ScreenLayout.PanelTint;
        var text = ScreenLayout.Stretch(rt, "DialogueText", box.Object, new UiPadding(50, 50, 40, 90));
        var label = ScreenLayout.Label(text.Object, "", 54, ScreenLayout.TextDark);
        label.Align = TextAlign.TopLeft;
        label.Wrap = true;
        var tap = ScreenLayout.Box(rt, "TapToContinue", box.Object, new Vector2(1, 0), new Vector2(-40, 24), new Vector2(500, 60), pivot: new Vector2(1, 0));
        ScreenLayout.Label(tap.Object, TapToContinueText, 40, TapToContinueColor).Align = TextAlign.Right;
        tap.Object.Shown = false;

        var handCanvas = ScreenLayout.Canvas(rt, "HandPointerCanvas", HandSortOrder);
        // The fingertip (top of the picture) is what points.
        var hand = ScreenLayout.Box(rt, "HandPointer", handCanvas, new Vector2(0, 0), Vector2.Zero, new Vector2(150, 150), pivot: new Vector2(0.45f, 0.95f));
        var handImage = hand.Object.AddComponent<Image>();
        handImage.Sprite = HandSprite;
        handImage.BlocksTaps = false;
        var group = hand.Object.AddComponent<AlphaGroup>();
        group.BlocksTaps = false;
        group.Alpha = 0;

        var tutorial = rt.CreateObject("InGameTutorialController").AddComponent<InGameTutorialController>();
        tutorial.tutorialDialogue = dialogue.Object;
        tutorial.tapToContinue = tap.Object;
        tutorial.king = king.Transform;
        tutorial.textBox = box.Transform;
        tutorial.contentText = text.Object;
        tutorial.content = [.. content.MatchTutorial.Rounds.Select(r => new TutorialDialogue { content = [.. r.content] })];
        tutorial.charDelay = content.MatchTutorial.CharDelay;
        tutorial.punctuationDelay = content.MatchTutorial.PunctuationDelay;
        tutorial.handPointer = hand.Transform;
        tutorial.cardPosition = cardSpot.Transform;
        return tutorial;
    }
}
