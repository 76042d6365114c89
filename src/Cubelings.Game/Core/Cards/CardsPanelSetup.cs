/*
 * Builds the cards panel's object tree and hands the controller the objects it will drive later.
 * Build runs before the controller's first Init: it makes the squad row, the lists screen, the
 * equip screen and the information view, binds their buttons to controller methods, and stores
 * widgets and text objects in the controller's fields. The texts that depend on a card stay empty
 * or at a placeholder until the controller fills them. The nested Parts object outlives Build; on
 * each Init the controller calls its Clear, then Title, Holder and Card for each list that has
 * cards, then Finish.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// Scene set-up of the cards panel inside the menu's upgrade panel: the squad row, the scrolling
/// lists, the equip screen and the information view with the upgrade button.
/// </summary>
public static class CardsPanelSetup
{
    public const string SquadLabel = "YOUR SQUAD";
    public const string EquipHint = "Tap a squad card to swap it out";
    public const string UpgradeLabel = "UPGRADE";
    public const string EquipLabel = "EQUIP";
    public const string CancelLabel = "CANCEL";
    public const string CloseLabel = "X";

    private static readonly Color InfoPanelTint = ScreenLayout.PanelTint;
    private static readonly Color SectionTitle = new(0.98f, 0.8f, 0.25f);

    /// <summary>Fills <paramref name="panel"/> (the upgrade panel) and wires it to <paramref name="cards"/>.</summary>
    public static void Build(Runtime rt, SceneObject panel, MenuCardsController cards)
    {
        // The squad stays in view on both the lists and the equip screen.
        var squad = ScreenLayout.Box(rt, "SquadRow", panel, new(0.5f, 1), new(0, -10), new(1040, 490), pivot: new(0.5f, 1));
        var squadTitle = ScreenLayout.Box(rt, "SquadTitle", squad.Object, new(0.5f, 1), Vector2.Zero, new(1000, 80), pivot: new(0.5f, 1));
        ScreenLayout.Label(squadTitle.Object, SquadLabel, 56, SectionTitle).Outline = ScreenLayout.TextOutline;
        // The 80-high title and the 400-high cards take 480 of the row's 490, so the two do not
        // overlap.
        var squadCards = ScreenLayout.Box(rt, "SquadCards", squad.Object, new(0.5f, 0), Vector2.Zero, new(1040, CardWidgets.Size.Y), pivot: new(0.5f, 0));
        var row = squadCards.Object.AddComponent<HorizontalList>();
        row.Spacing = 40;
        row.MainAlign = ListAlign.Center;
        row.CrossAlign = ListAlign.Center;
        // The index here is the squad slot: Init draws the record of slot i on widget i, so the
        // array must be filled in slot order.
        cards.equippedCards = new CardData[MenuCardsController.SquadSize];
        for (var i = 0; i < MenuCardsController.SquadSize; i++)
            cards.equippedCards[i] = CardWidgets.Build(rt, "SquadCard" + i, squadCards.Object);

        // The squad row starts 10 below the panel's top and is 490 high, so it ends at 500; an
        // inset of 510 keeps both screens 10 clear of it.
        var below = new UiPadding(0, 0, 510, 0);
        cards.cardsScreen = BuildLists(rt, panel, below, cards);
        cards.cardEquipScree = BuildEquipScreen(rt, panel, below, cards);
        cards.infoGO = BuildInfo(rt, panel, cards);
        // Without these parts the controller's Init logs an error and returns before it builds any
        // list, so they must be set before it first runs.
        cards.panelParts = new Parts(rt);
    }

    /// <summary>
    /// Makes the scrolling screen but no list entries; those come from Parts once the controller
    /// has its records.
    /// </summary>
    private static SceneObject BuildLists(Runtime rt, SceneObject panel, UiPadding area, MenuCardsController cards)
    {
        var screen = ScreenLayout.Stretch(rt, "CardsScreen", panel, area);
        var view = ScreenLayout.Stretch(rt, "CardsScroll", screen.Object, new UiPadding(20, 20, 0, 10));
        var content = UiRect.Create(rt, "CardsList", view.Object);
        // Anchored along the top edge with the pivot at the top, the content takes the view's
        // width, and the height that FitContent gives it grows downwards from the first title.
        content.SetAnchors(new(0, 1), new(1, 1));
        content.Pivot = new(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var list = content.Object.AddComponent<VerticalList>();
        list.FitContent = true;
        list.StretchChildren = true;
        list.Spacing = 10;
        list.Padding = new UiPadding(0, 0, 10, 40);
        var scroll = view.Object.AddComponent<ScrollView>();
        scroll.Content = content;
        // The controller passes the scrolled content, not the screen, to Parts, so titles and
        // holders made there move with the scroll.
        cards.container = content.Object;
        return screen.Object;
    }

    private static SceneObject BuildEquipScreen(Runtime rt, SceneObject panel, UiPadding area, MenuCardsController cards)
    {
        var screen = ScreenLayout.Stretch(rt, "CardEquipScreen", panel, area);
        // TriggerEquip shows this screen in place of the lists; Init and CancelEquip hide it
        // again.
        screen.Object.Shown = false;
        var hint = ScreenLayout.Box(rt, "EquipHint", screen.Object, new(0.5f, 1), new(0, -30), new(1000, 90), pivot: new(0.5f, 1));
        ScreenLayout.Label(hint.Object, EquipHint, 52, ScreenLayout.TextLight).Outline = ScreenLayout.TextOutline;
        var card = CardWidgets.Build(rt, "EquippingCard", screen.Object);
        var r = UiRect.Of(card.Object);
        // The hint ends 120 below the top (30 + 90), so the card hung at 150 leaves a gap of 30
        // under it.
        r.SetAnchors(new(0.5f, 1), new(0.5f, 1));
        r.Pivot = new(0.5f, 1);
        r.AnchoredPosition = new(0, -150);
        cards.equippedCard = card;

        var cancel = Button(rt, "CancelEquipButton", screen.Object, "button_red", CancelLabel, new(0.5f, 0), new(0, 60), new(480, 170));
        cancel.OnClick.AddListener(cards.CancelEquip, cards);
        return screen.Object;
    }

    private static SceneObject BuildInfo(Runtime rt, SceneObject panel, MenuCardsController cards)
    {
        var root = ScreenLayout.Stretch(rt, "CardInfo", panel);
        // Hidden until OpenInfo shows it. OpenInfo plays its click only when it finds the view
        // hidden, so a refresh after an upgrade makes no click.
        root.Object.Shown = false;
        // The backdrop takes every tap meant for the lists behind.
        ScreenLayout.Stretch(rt, "Backdrop", root.Object).Object.AddComponent<Image>().Color = ScreenLayout.Backdrop;

        var box = ScreenLayout.Box(rt, "InfoPanel", root.Object, new(0.5f, 0.5f), Vector2.Zero, new(1020, 1400));
        var boxImage = box.Object.AddComponent<Image>();
        boxImage.Sprite = ScreenLayout.PanelSprite;
        boxImage.Color = InfoPanelTint;

        var close = Button(rt, "CloseCardInfo", box.Object, "button_red", CloseLabel, new(1, 1), new(-24, -24), new(140, 130), pivot: new(1, 1));
        close.OnClick.AddListener(cards.CloseInfo, cards);

        // This card only displays the record the view is already open on, so it gets no button. It
        // is also the one LevelUpCard wobbles when an upgrade is refused.
        var card = CardWidgets.Build(rt, "InfoCard", box.Object, tappable: false);
        card.canOpenInfo = false;
        var cardRect = UiRect.Of(card.Object);
        // Set 40 in from the box's top left corner, the 280-wide card ends at 320, clear of the
        // title and description that begin at 350.
        cardRect.SetAnchors(new(0, 1), new(0, 1));
        cardRect.Pivot = new(0, 1);
        cardRect.AnchoredPosition = new(40, -40);
        cards.infoCard = card;

        var title = ScreenLayout.Box(rt, "InfoTitle", box.Object, new(0, 1), new(350, -170), new(620, 100), pivot: new(0, 1));
        var titleText = ScreenLayout.Label(title.Object, "", 76, ScreenLayout.TextDark);
        titleText.Align = TextAlign.Left;
        // The unit's name, like its description below, is drawn as written; with rich text on,
        // anything shaped like a tag would be taken as markup.
        titleText.RichText = false;
        cards.titleText = title.Object;
        var description = ScreenLayout.Box(rt, "InfoDescription", box.Object, new(0, 1), new(350, -280), new(620, 170), pivot: new(0, 1));
        var descriptionText = ScreenLayout.Label(description.Object, "", 42, ScreenLayout.TextDark);
        descriptionText.Align = TextAlign.TopLeft;
        descriptionText.Bold = false;
        descriptionText.Wrap = true;
        descriptionText.RichText = false;
        cards.descriptionText = description.Object;

        // Four rows of 100 with three gaps of 10 need 430, which fits in the 460 given here. A
        // fifth row would need 540 and run past it.
        var stats = ScreenLayout.Box(rt, "InfoStats", box.Object, new(0.5f, 1), new(0, -480), new(940, 460), pivot: new(0.5f, 1));
        var statList = stats.Object.AddComponent<VerticalList>();
        statList.Spacing = 10;
        statList.StretchChildren = true;
        cards.healthText = Stat(rt, stats.Object, "InfoHealth", "Health");
        cards.damageText = Stat(rt, stats.Object, "InfoDamage", "Damage");
        cards.attSpeedText = Stat(rt, stats.Object, "InfoAttackSpeed", "Attack speed");
        cards.rangeText = Stat(rt, stats.Object, "InfoRange", "Range");

        var upgrade = Button(rt, "UpgradeCardButton", box.Object, cards.buyAvaiable, UpgradeLabel, new(0.5f, 0), new(-240, 60), new(440, 230), pivot: new(0.5f, 0));
        // OpenInfo already swaps the picture to buyUnavaiable when the upgrade cannot be paid, so
        // the tint that the Button helper sets is turned off here.
        upgrade.DisabledLook = ButtonLook.None;
        upgrade.OnClick.AddListener(cards.LevelUpCard, cards);
        // The caption is child 0 because the Button helper makes it first; the price row is added
        // only afterwards. The bottom inset of 100 lifts the caption to make room for that row.
        var label = upgrade.Object.GetChild(0);
        var labelRect = UiRect.Of(label);
        labelRect.Stretch(new UiPadding(0, 0, 20, 100));
        var price = ScreenLayout.Box(rt, "InfoPriceRow", upgrade.Object, new(0.5f, 0), new(0, 30), new(360, 80), pivot: new(0.5f, 0));
        var money = ScreenLayout.Box(rt, "Icon", price.Object, new(0, 0.5f), new(20, 0), new(76, 76), pivot: new(0, 0.5f));
        var moneyImage = money.Object.AddComponent<Image>();
        moneyImage.Sprite = ScreenLayout.MoneyIconSprite;
        // Taps on the coin picture must pass through to the upgrade button underneath.
        moneyImage.BlocksTaps = false;
        var priceText = ScreenLayout.Box(rt, "InfoPrice", price.Object, new(0, 0.5f), new(110, 0), new(240, 80), pivot: new(0, 0.5f));
        var priceLabel = ScreenLayout.Label(priceText.Object, "0", 60, ScreenLayout.TextLight);
        priceLabel.Outline = ScreenLayout.TextOutline;
        priceLabel.Align = TextAlign.Left;
        priceLabel.Wrap = false;
        cards.levelUpButton = upgrade;
        cards.pricingText = priceText.Object;

        var equip = Button(rt, "EquipCardButton", box.Object, "button_blue", EquipLabel, new(0.5f, 0), new(240, 60), new(440, 230), pivot: new(0.5f, 0));
        equip.OnClick.AddListener(cards.TriggerEquip, cards);
        // Kept as an object because OpenInfo shows it only for a card outside the squad
        // (equippedStatus of -1) and hides it otherwise.
        cards.equipButton = equip.Object;

        // This point is the middle of the information card: 40 + 280 / 2 = 180 across and 40 + 400
        // / 2 = 240 down. Move it along with the card.
        var particle = ScreenLayout.Box(rt, "LevelUpParticle", box.Object, new(0, 1), new(180, -240), new(10, 10));
        var emitter = particle.Object.AddComponent<ParticleEmitter>();
        emitter.ScreenSpace = true;
        emitter.BurstCount = 40;
        emitter.LifetimeMin = 0.5f;
        emitter.LifetimeMax = 1.0f;
        emitter.SpeedMin = 300;
        emitter.SpeedMax = 900;
        emitter.Drag = 2.5f;
        emitter.SizeStart = 44;
        emitter.SizeEnd = 8;
        emitter.Shape = ParticleShape.Sprite;
        emitter.SpriteName = "particle_star";
        emitter.ColorStart = new Color(1f, 0.85f, 0.3f);
        // The end colour has zero alpha, so a star fades out over its life instead of vanishing at
        // once.
        emitter.ColorEnd = new Color(1f, 0.95f, 0.6f, 0f);
        emitter.Seed = 108;
        // Only set up here; LevelUpCard calls Play on it after an upgrade goes through.
        cards.levelUpParticle = emitter;
        return root.Object;
    }

    /// <summary>
    /// Makes one row with a fixed caption on the left and returns the value object on the right,
    /// not the row, because the controller writes its text there.
    /// </summary>
    private static SceneObject Stat(Runtime rt, SceneObject parent, string name, string caption)
    {
        var row = UiRect.Create(rt, name + "Row", parent);
        row.SetSize(new Vector2(940, 100));
        var image = row.Object.AddComponent<Image>();
        image.Sprite = ScreenLayout.PanelSprite;
        image.Color = new Color(0.9f, 0.86f, 0.78f);
        image.BlocksTaps = false;
        var label = ScreenLayout.Box(rt, "Caption", row.Object, new(0, 0.5f), new(30, 0), new(430, 90), pivot: new(0, 0.5f));
        var labelText = ScreenLayout.Label(label.Object, caption, 50, ScreenLayout.TextDark);
        labelText.Align = TextAlign.Left;
        var value = ScreenLayout.Box(rt, name, row.Object, new(1, 0.5f), new(-30, 0), new(480, 90), pivot: new(1, 0.5f));
        // Rich text is not turned off here as it is for the title, since WithIncrement puts a
        // colour tag into the health and damage values.
        var valueText = ScreenLayout.Label(value.Object, "", 54, ScreenLayout.TextDark);
        valueText.Align = TextAlign.Right;
        valueText.Wrap = false;
        return value.Object;
    }

    /// <summary>
    /// Makes a button whose first child is its caption, an order BuildInfo relies on. The caller
    /// binds the tap and may replace the disabled look.
    /// </summary>
    private static Button Button(Runtime rt, string name, SceneObject parent, string sprite, string caption, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var box = ScreenLayout.Box(rt, name, parent, anchor, position, size, pivot);
        box.Object.AddComponent<Image>().Sprite = sprite;
        var button = box.Object.AddComponent<Button>();
        button.DisabledLook = ButtonLook.Tint;
        var label = ScreenLayout.Stretch(rt, "Label", box.Object);
        ScreenLayout.Label(label.Object, caption, 64, ScreenLayout.TextLight).Outline = ScreenLayout.TextOutline;
        return button;
    }

    /// <summary>
    /// The lists' parts: a section title, a three-column holder sized for its cards, and a card named
    /// after its unit. A rebuild takes the old ones again where they are wanted (each unit keeps its
    /// one card) and hides the rest, so opening the panel makes nothing new once every card was
    /// seen, and what stays the same is left alone.
    /// </summary>
    private sealed class Parts(Runtime rt) : ICardsPanelParts
    {
        /// <summary>
        /// Three cards of 280 with two gaps of 40 take 920, inside the holder's width of 1000.
        /// </summary>
        private const int Columns = 3;
        private static readonly Vector2 Spacing = new(40, 30);

        /// <summary>
        /// Titles and holders are reused by the order they are asked for, not by what they last
        /// showed; both pools only grow.
        /// </summary>
        private readonly List<SceneObject> _titles = [];
        private readonly List<SceneObject> _holders = [];
        private readonly Dictionary<string, CardData> _cards = new(StringComparer.Ordinal);
        /// <summary>
        /// Place adds to this set, Finish hides what is not in it, and Clear empties it for the
        /// next rebuild.
        /// </summary>
        private readonly HashSet<SceneObject> _used = [];
        private int _titlesUsed;
        private int _holdersUsed;
        /// <summary>
        /// The next child index in the container, shared by titles and holders: two lists give
        /// title 0, holder 1, title 2, holder 3.
        /// </summary>
        private int _placed;
        private readonly Dictionary<SceneObject, int> _placedIn = [];

        /// <summary>
        /// Resets the bookkeeping only. Old objects stay shown and in place, so those taken again
        /// need no change; hiding the others is left to Finish.
        /// </summary>
        public void Clear(SceneObject container)
        {
            _used.Clear();
            _placedIn.Clear();
            _titlesUsed = 0;
            _holdersUsed = 0;
            _placed = 0;
        }

        /// <summary>
        /// Must come after the last Title, Holder and Card call, since whatever has not been placed
        /// by then is hidden.
        /// </summary>
        public void Finish(SceneObject container)
        {
            for (var i = container.ChildCount - 1; i >= 0; i--)
                if (!_used.Contains(container.GetChild(i))) container.GetChild(i).Shown = false;
            // Cards sit under holders, so the loop over the container's own children misses them.
            // A unit just moved into the squad, for example, leaves its card in a holder still in
            // use, and only this loop hides it.
            foreach (var card in _cards.Values)
                if (card.Exists() && !_used.Contains(card.Object)) card.Object.Shown = false;
        }

        public void Title(SceneObject container, string text)
        {
            SceneObject title;
            if (_titlesUsed < _titles.Count) title = _titles[_titlesUsed];
            else
            {
                var made = UiRect.Create(rt, "SectionTitle", container);
                made.SetSize(new Vector2(1000, 90));
                ScreenLayout.Label(made.Object, "", 60, SectionTitle).Outline = ScreenLayout.TextOutline;
                title = made.Object;
                _titles.Add(title);
            }
            _titlesUsed++;
            // A reused title may carry another list's text: with no unlocked cards outside the
            // squad, the first title changes from "All Cards" to "Locked Cards".
            if (Screens.GetText(title) != text) Screens.SetText(title, text);
            Place(title, container, _placed++);
        }

        /// <summary>
        /// Needs the card count up front, because the height is worked out before any card is
        /// added.
        /// </summary>
        public SceneObject Holder(SceneObject container, int cards)
        {
            SceneObject holder;
            if (_holdersUsed < _holders.Count) holder = _holders[_holdersUsed];
            else
            {
                var made = UiRect.Create(rt, "CardsHolder", container);
                var grid = made.Object.AddComponent<GridList>();
                grid.CellSize = CardWidgets.Size;
                grid.CellSpacing = Spacing;
                grid.Columns = Columns;
                grid.CrossAlign = ListAlign.Center;
                holder = made.Object;
                _holders.Add(holder);
            }
            _holdersUsed++;
            // Division rounded up: 7 cards give (7 + 2) / 3 = 3 rows, and a height of 3 × 400 + 2
            // × 30 = 1260. With 0 cards there are 0 rows, and Math.Max keeps the gap term from
            // going to -30.
            var rows = (cards + Columns - 1) / Columns;
            var size = new Vector2(1000, rows * CardWidgets.Size.Y + Math.Max(0, rows - 1) * Spacing.Y);
            var rect = UiRect.Of(holder);
            if (rect.Size != size) rect.SetSize(size);
            Place(holder, container, _placed++);
            return holder;
        }

        /// <summary>
        /// Finds the unit's card by cardID or builds it, then puts it next in the holder. A card
        /// that was in another holder, such as a unit since unlocked, is moved over. The caller
        /// must still Init it with the record.
        /// </summary>
        public CardData Card(SceneObject holder, MenuCardData record)
        {
            // A stored card that no longer exists is built again and replaces the old entry.
            if (!_cards.TryGetValue(record.cardID, out var card) || !card.Exists())
            {
                card = CardWidgets.Build(rt, "Card_" + record.cardID, holder);
                _cards[record.cardID] = card;
            }
            // A holder not yet seen in this rebuild leaves index at 0, so its first card goes to
            // the front.
            _placedIn.TryGetValue(holder, out var index);
            _placedIn[holder] = index + 1;
            Place(card.Object, holder, index);
            return card;
        }

        // At its place among the parent's children, in the order the lists add them, and shown;
        // an object already there is not moved.
        private void Place(SceneObject o, SceneObject parent, int index)
        {
            // The index is checked against ChildCount before GetChild uses it. As places are
            // filled from 0 upwards, leftovers from earlier rebuilds end up behind the ones in
            // use.
            if (o.Parent != parent || index >= parent.ChildCount || parent.GetChild(index) != o) o.SetParent(parent, false, index);
            // Needed for reused objects, which an earlier Finish may have hidden.
            o.Shown = true;
            _used.Add(o);
        }
    }
}
