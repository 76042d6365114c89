/*
 * Builds the menu's object tree in code and hands a MainMenuController the references through
 * which it later shows, hides and fills what is made here. Build is the entry point and the
 * private methods each make one region, storing their objects in the controller or returning them.
 * A position in Entries is at once the index of a panel, of its bar button and of the argument to
 * OpenPanel. Order matters in Build: the controller comes first, the panels before the bar that
 * lists them, the bar before the badge is looked up, and the ConclusionController before the
 * set-ups that take it.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// Scene set-up of the main menu: the scrolling background, the home panel with the Play button,
/// the bottom bar, the search and versus screens, the players' names over a round, and the
/// post-match hold on the menu. Reference portrait screen of 1080 × 1920.
/// </summary>
public static class MainMenuSetup
{
    public const string BackgroundTexture = "menu_pattern";
    public const string LockSprite = "icon_lock";
    public const string AlertSprite = "badge_alert";

    // ---- texts that are ours to choose ----
    public const string GameTitle = "CUBELINGS";
    public const string PlayLabel = "PLAY";
    public const string CancelLabel = "CANCEL";
    public const string SearchingLabel = "SEARCHING FOR AN OPPONENT...";
    public const string FoundLabel = "OPPONENT FOUND!";
    public const string VersusLabel = "VS";
    public const string ComingLabel = "COMING SOON";

    /// <summary>
    /// The two plate colours mark the sides on the in-game name plates, the search cards and the
    /// versus halves alike, so a change here keeps all three in step.
    /// </summary>
    private static readonly Color PlayerPlate = new(0.25f, 0.5f, 0.9f);
    private static readonly Color OpponentPlate = new(0.85f, 0.3f, 0.3f);
    private static readonly Color BarColor = new(0.12f, 0.14f, 0.24f);
    private static readonly Color SearchPanel = new(0.16f, 0.19f, 0.3f);

    /// <summary>One bar entry: its panel, its button's name (the tutorial's), caption and icon, and whether its panel exists yet.</summary>
    private readonly record struct Entry(MenuPanelType Type, string Panel, string Button, string Caption, string Icon, bool Available);

    // The inventory is not in the game yet: its entry shows locked.
    private static readonly Entry[] Entries =
    [
        new(MenuPanelType.home, "HomePanel", "HomePanelButton", "HOME", "icon_home", true),
        new(MenuPanelType.upgrade, "UpgradePanel", "UpgradePanelButton", "CARDS", "icon_cards", true),
        new(MenuPanelType.inventory, "InventoryPanel", "InventoryPanelButton", "ITEMS", "icon_inventory", false),
    ];

    /// <summary>
    /// Builds the menu into <paramref name="menu"/> and its overlays under <paramref name="screens"/>,
    /// the in-game names into <paramref name="inGame"/>, and the menu's hold under the bootstrap.
    /// </summary>
    public static MainMenuController Build(Runtime rt, GameContent content, SceneObject bootstrap, SceneObject screens, SceneObject menu, SceneObject inGame,
        MenuCardsController? cards)
    {
        // Created before the rest because the steps below fill its fields. They must be done by
        // its first frame, when it writes the in-game names and opens bar entry 0.
        var main = rt.CreateObject("MainMenuController").AddComponent<MainMenuController>();
        main.mainMenuUI = menu;
        main.inGameUI = inGame;
        // The search draws its opponent from this array. An empty list is tolerated: the draw logs
        // a warning and the opponent's name stays blank.
        main.opponentNames = [.. content.OpponentNames];

        // Behind everything else of the menu.
        var background = ScreenLayout.Stretch(rt, "MenuBackground", menu);
        // Index 0 puts it before whatever the menu already contains, and the holder then takes
        // index 1, just in front of it.
        background.Object.SetParent(menu, false, 0);
        var raw = background.Object.AddComponent<RawImage>();
        raw.Texture = BackgroundTexture;
        // The picture fills the whole menu but is decoration, so it must not take part in taps.
        raw.BlocksTaps = false;
        background.Object.AddComponent<InfiniteScrollUI>().rawImage = raw;

        // Panels and bar share this parent so that the search sequence can hide them together for
        // the versus screen. It shows the holder again when the round begins, while the menu
        // itself stays hidden.
        var holder = ScreenLayout.Stretch(rt, "MainHolder", menu);
        holder.Object.SetParent(menu, false, 1);
        main.mainHolder = holder.Object;

        // Filled in the order of Entries; the bar pairs panels[i] with Entries[i], so the two must
        // stay the same length and order.
        var panels = new SceneObject[Entries.Length];
        for (var i = 0; i < Entries.Length; i++)
        {
            // On the 1920-pixel reference height this leaves 1920 - 260 - 200 = 1460 for a panel,
            // the height HomeLayout's slots are worked out for. Changing the padding means redoing
            // those slots.
            var p = ScreenLayout.Stretch(rt, Entries[i].Panel, holder.Object, new UiPadding(0, 0, 260, 200));
            // Matches the entry the controller opens at its first frame, so no other panel shows
            // before then.
            p.Object.Shown = i == 0;
            panels[i] = p.Object;
        }
        // The button is kept because it is needed twice more: for the click listener, and for the
        // ConclusionController below.
        var play = BuildHome(rt, panels[0]);
        StageListSetup.Build(rt, content, bootstrap, panels[0]);
        play.OnClick.AddListener(main.PlayGame, main);
        // Starts at 1 because the home panel already has its content.
        for (var i = 1; i < panels.Length; i++)
        {
            // Without a cards controller the upgrade panel gets the placeholder too. Its bar entry
            // stays available, so a tap on CARDS then opens the "coming soon" box.
            if (Entries[i].Type == MenuPanelType.upgrade && cards is not null) CardsPanelSetup.Build(rt, panels[i], cards);
            else Placeholder(rt, panels[i]);
        }

        // Needs all the panels to exist, since each entry lists the others to switch off. It must
        // also come before the GetNavData call below, which searches this array.
        main.navigationData = BuildBar(rt, holder.Object, main, panels);
        // The upgrade badge belongs on the cards panel's entry once that panel can be opened.
        if (cards is not null && Array.Find(Entries, e => e.Type == MenuPanelType.upgrade).Available)
            cards.alert = main.GetNavData(MenuPanelType.upgrade)?.alert;

        // Blocks the menu from the start of a load until the post-match sequence lifts it.
        var blocker = ScreenLayout.Stretch(rt, "TouchBlocker", menu);
        // Fully transparent, so the menu stays visible, yet the image still covers it and takes
        // the taps.
        blocker.Object.AddComponent<Image>().Color = Color.Clear;
        // Made here, ahead of the chest and card-bar set-ups, because both receive it.
        var conclusion = rt.CreateObject("ConclusionController", bootstrap).AddComponent<ConclusionController>();
        conclusion.touchBlocker = blocker.Object;
        conclusion.playButton = play;
        // Starts disabled along with the blocker. Nothing in this class enables it again; the
        // ConclusionController holds the reference.
        play.Interactable = false;
        ChestsSetup.Build(rt, content, bootstrap, screens, panels[0], conclusion);
        CardBarSetup.Build(rt, content, panels[0], screens, conclusion);

        BuildInGameNames(rt, inGame, main);
        BuildSearch(rt, screens, main);
        BuildVersus(rt, screens, main);
        return main;
    }

    /// <summary>
    /// Places the title and Play in their HomeLayout slots and returns the button without a
    /// listener or a disabled state, both of which Build sets.
    /// </summary>
    private static Button BuildHome(Runtime rt, SceneObject panel)
    {
        var title = HomeLayout.Box(rt, "GameTitle", panel, new(1000, 200), HomeLayout.Title);
        ScreenLayout.Label(title.Object, GameTitle, 140, ScreenLayout.TextLight).Outline = ScreenLayout.TextOutline;

        // The size must agree with the slot: 240 tall at scale 0.8 is 192, so from 1262 the button
        // ends at 1454, inside the panel's 1460.
        var box = HomeLayout.Box(rt, "PlayButton", panel, new(640, 240), HomeLayout.PlayButton);
        box.Object.AddComponent<Image>().Sprite = ScreenLayout.ButtonSprite;
        var button = box.Object.AddComponent<Button>();
        // Play is disabled from the start of a load, and the tint is what shows that to the
        // player.
        button.DisabledLook = ButtonLook.Tint;
        var label = ScreenLayout.Stretch(rt, "Label", box.Object);
        ScreenLayout.Label(label.Object, PlayLabel, 110, ScreenLayout.TextLight).Outline = ScreenLayout.TextOutline;
        return button;
    }

    private static void Placeholder(Runtime rt, SceneObject panel)
    {
        var box = ScreenLayout.Box(rt, "Placeholder", panel, new(0.5f, 0.5f), Vector2.Zero, new(800, 300));
        box.Object.AddComponent<Image>().Sprite = ScreenLayout.DarkPanelSprite;
        ScreenLayout.Label(ScreenLayout.Stretch(rt, "Label", box.Object).Object, ComingLabel, 72, ScreenLayout.TextLight);
    }

    /// <summary>
    /// Makes one button per entry and returns the data the controller switches panels with, in the
    /// order of Entries, so the index a button passes to OpenPanel finds its own data.
    /// </summary>
    private static NavigationData[] BuildBar(Runtime rt, SceneObject holder, MainMenuController main, SceneObject[] panels)
    {
        var bar = ScreenLayout.Box(rt, "NavigationBar", holder, new(0.5f, 0), Vector2.Zero, new(1080, 220), pivot: new(0.5f, 0));
        var barImage = bar.Object.AddComponent<Image>();
        barImage.Sprite = ScreenLayout.PanelSprite;
        barImage.Color = BarColor;
        var list = bar.Object.AddComponent<HorizontalList>();
        // Three buttons of 330 and two gaps of 24 take 1038 of the bar's 1080. A fourth of the
        // same size would need 1392 and not fit.
        list.Spacing = 24;
        list.MainAlign = ListAlign.Center;
        list.CrossAlign = ListAlign.Center;

        var data = new NavigationData[Entries.Length];
        for (var i = 0; i < Entries.Length; i++)
        {
            var e = Entries[i];
            // Given a size but no position, because the HorizontalList on the bar arranges its
            // children.
            var r = UiRect.Create(rt, e.Button, bar.Object);
            r.SetSize(new Vector2(330, 190));
            r.Object.AddComponent<Image>().Sprite = "button_blue";
            var button = r.Object.AddComponent<Button>();
            button.DisabledLook = ButtonLook.Tint;
            // A for loop has one variable for all its rounds, so a listener using i itself would
            // see its final value. Each button would then call OpenPanel(3), which only logs a
            // warning.
            var index = i;
            button.OnClick.AddListener(() => main.OpenPanel(index), main);
            var look = r.Object.AddComponent<Look>();
            // The data is shared by the buttons, but each has its own Look, on which OpenPanel
            // sets the bool for that entry alone.
            look.Data = ActiveLook;

            var icon = ScreenLayout.Box(rt, "Icon", r.Object, new(0.5f, 1), new(0, -12), new(110, 110), pivot: new(0.5f, 1));
            icon.Object.AddComponent<Image>().Sprite = e.Icon;
            // Same box as the icon, so the lock takes its place exactly; one of the two is shown
            // at a time.
            var lockIcon = ScreenLayout.Box(rt, "Lock", r.Object, new(0.5f, 1), new(0, -12), new(110, 110), pivot: new(0.5f, 1));
            lockIcon.Object.AddComponent<Image>().Sprite = LockSprite;
            var caption = ScreenLayout.Box(rt, "Label", r.Object, new(0.5f, 0), new(0, 10), new(320, 64), pivot: new(0.5f, 0));
            ScreenLayout.Label(caption.Object, e.Caption, 48, ScreenLayout.TextLight).Outline = ScreenLayout.TextOutline;
            // Anchor and pivot are both the top right corner, so the offset of 10 pushes the badge
            // 10 pixels out past the button's right and top edges.
            var alert = ScreenLayout.Box(rt, "Alert", r.Object, new(1, 1), new(10, 10), new(80, 80), pivot: new(1, 1));
            alert.Object.AddComponent<Image>().Sprite = AlertSprite;
            alert.Object.Shown = false;

            // These three settings are the same ones TriggerPanel changes later, so an entry can
            // be locked or unlocked after the build.
            icon.Object.Shown = e.Available;
            lockIcon.Object.Shown = !e.Available;
            button.Interactable = e.Available;
            // Each entry shows its own panel and hides all the others: entry 1 enables panels[1]
            // and disables panels[0] and panels[2]. Opening one therefore leaves a single panel
            // showing, whichever was open before. TriggerPanel reads iconAndLock by position, so
            // the icon must come first.
            data[i] = new NavigationData
            {
                menuPanelType = e.Type,
                button = button,
                toEnable = [panels[i]],
                toDisable = [.. panels.Where((_, j) => j != i)],
                menuBtnAnim = look,
                alert = alert.Object,
                iconAndLock = [icon.Object, lockIcon.Object],
            };
        }
        return data;
    }

    /// <summary>The open entry stands out: full colour and a little larger; the others are dimmed.</summary>
    private static readonly LookData ActiveLook = new()
    {
        States =
        [
            new LookState
            {
                // No rule leads here; this state is reached as DefaultState, while the one rule
                // picks "Active" when the bool is true. Rule and default refer to states by these
                // strings, so a rename has to be made in both places.
                Name = "Idle",
                Length = 0.15f,
                Tracks = [new LookTrack(LookChannel.Color, LookKey.Of(0, new Color(0.7f, 0.7f, 0.8f)))],
            },
            new LookState
            {
                Name = "Active",
                Length = 0.15f,
                Tracks =
                [
                    new LookTrack(LookChannel.Scale, LookKey.Of(0, 1f), LookKey.Of(0.15f, 1.08f)),
                    new LookTrack(LookChannel.Color, LookKey.Of(0, Color.White)),
                ],
            },
        ],
        Rules = [new LookRule(MainMenuController.ActiveParameter, true, "Active")],
        DefaultState = "Idle",
    };

    private static void BuildInGameNames(Runtime rt, SceneObject inGame, MainMenuController main)
    {
        // Two plates of 440 at the ends of 1040 leave 160 in the middle, room for the 120-wide
        // "VS" with 20 on either side.
        var bar = ScreenLayout.Box(rt, "InGameNames", inGame, new(0.5f, 1), new(0, -30), new(1040, 110), pivot: new(0.5f, 1));
        main.inGamePlayerNameText = NamePlate(rt, bar.Object, "InGamePlayerName", new(0, 0.5f), new(0, 0.5f), PlayerPlate);
        main.inGameOpponentNameText = NamePlate(rt, bar.Object, "InGameOpponentName", new(1, 0.5f), new(1, 0.5f), OpponentPlate);
        var vs = ScreenLayout.Box(rt, "InGameVersus", bar.Object, new(0.5f, 0.5f), Vector2.Zero, new(120, 100));
        ScreenLayout.Label(vs.Object, VersusLabel, 56, ScreenLayout.TextLight).Outline = ScreenLayout.TextOutline;
    }

    /// <summary>
    /// Passing the same point as anchor and pivot sets the plate flush against that end of the bar.
    /// The text object is returned, not the plate, because the controller writes the name into it.
    /// </summary>
    private static SceneObject NamePlate(Runtime rt, SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Color colour)
    {
        var plate = ScreenLayout.Box(rt, name + "Plate", parent, anchor, Vector2.Zero, new(440, 100), pivot: pivot);
        var image = plate.Object.AddComponent<Image>();
        image.Sprite = ScreenLayout.PanelSprite;
        image.Color = colour;
        // The plates lie over a running round, so taps on them must not be caught here.
        image.BlocksTaps = false;
        var text = ScreenLayout.Stretch(rt, name, plate.Object, new UiPadding(16, 16, 8, 8));
        var label = ScreenLayout.FitLine(ScreenLayout.Label(text.Object, "", 52, ScreenLayout.TextLight));
        label.Outline = ScreenLayout.TextOutline;
        // Names may be typed by the player: with markup off, a name containing a tag is shown as
        // written.
        label.RichText = false;
        return text.Object;
    }

    /// <summary>
    /// Builds both stages of the search at once, searching and found; SearchForOpponentIE moves
    /// between them by showing and hiding the objects stored here. The root stays hidden until
    /// PlayGame shows it.
    /// </summary>
    private static void BuildSearch(Runtime rt, SceneObject screens, MainMenuController main)
    {
        var root = ScreenLayout.Stretch(rt, "SearchingForOpponent", screens);
        root.Object.Shown = false;
        root.Object.AddComponent<Image>().Color = ScreenLayout.Backdrop;
        // A canvas with its own sort order lifts this screen above the tutorial instead of leaving
        // it in the order of its parent.
        var above = root.Object.AddComponent<Canvas>();
        above.OverrideSorting = true;
        above.SortOrder = MenuSetup.AboveTutorialSortOrder;
        main.searchingForOpponentScreen = root.Object;

        var panel = ScreenLayout.Box(rt, "SearchPanel", root.Object, new(0.5f, 0.5f), new(0, 40), new(960, 1300));
        var panelImage = panel.Object.AddComponent<Image>();
        panelImage.Sprite = ScreenLayout.PanelSprite;
        panelImage.Color = SearchPanel;

        var searching = ScreenLayout.Box(rt, "SearchingIndicator", panel.Object, new(0.5f, 1), new(0, -60), new(900, 260), pivot: new(0.5f, 1));
        // The pivot is the centre so that the cube turns about its own middle.
        var spinner = ScreenLayout.Box(rt, "Spinner", searching.Object, new(0.5f, 1), Vector2.Zero, new(130, 130), pivot: new(0.5f, 0.5f));
        // Half of the 130 height: with a central pivot, this brings the top edge level with the
        // top of the indicator.
        spinner.AnchoredPosition = new Vector2(0, -65);
        var spinImage = spinner.Object.AddComponent<Image>();
        spinImage.Sprite = "icon_cube";
        spinner.Object.AddComponent<Look>().Data = SpinLook;
        var searchingText = ScreenLayout.Box(rt, "SearchingText", searching.Object, new(0.5f, 0), new(0, 0), new(900, 100), pivot: new(0.5f, 0));
        ScreenLayout.Label(searchingText.Object, SearchingLabel, 54, ScreenLayout.TextLight);
        main.searchingForOpponentGO = searching.Object;

        // Lies over the area of the searching indicator (100 to 260 below the panel's top, against
        // 60 to 320), so the two must not be shown together.
        var found = ScreenLayout.Box(rt, "FoundOpponent", panel.Object, new(0.5f, 1), new(0, -100), new(900, 160), pivot: new(0.5f, 1));
        ScreenLayout.Label(found.Object, FoundLabel, 84, new Color(0.98f, 0.8f, 0.25f)).Outline = ScreenLayout.TextOutline;
        found.Object.Shown = false;
        main.foundOpponentScreen = found.Object;

        // The player's card on the left, the opponent's slot on the right, with their trophies below.
        var player = Card(rt, panel.Object, "SearchingPlayerCard", new(-220, 30), PlayerPlate, "face_happy");
        main.searchingPlayerNameText = player.Name;
        // Same position and size as the opponent's card, and made before it, so the card covers
        // the question mark once it appears.
        var slot = ScreenLayout.Box(rt, "OpponentSlot", panel.Object, new(0.5f, 0.5f), new(220, 30), new(380, 480));
        slot.Object.AddComponent<Image>().Sprite = ScreenLayout.OutlineSprite;
        ScreenLayout.Label(ScreenLayout.Stretch(rt, "Unknown", slot.Object).Object, "?", 200, ScreenLayout.TextLight);
        var opponent = Card(rt, panel.Object, "SearchingOpponentCard", new(220, 30), OpponentPlate, "face_smug");
        main.searchingOpponentNameText = opponent.Name;
        // The card itself is stored, besides its name, because the sequence scales it up from zero
        // when an opponent is found. The player's card is visible throughout and needs no
        // reference.
        main.searchingOpponentCardGO = opponent.Card;
        opponent.Card.Shown = false;
        // The cards' inner edges are at -30 and 30 (220 less half of 380), so this 120-wide box
        // overlaps both and is made after them.
        var vs = ScreenLayout.Box(rt, "SearchVersus", panel.Object, new(0.5f, 0.5f), new(0, 30), new(120, 120));
        ScreenLayout.Label(vs.Object, VersusLabel, 72, ScreenLayout.TextLight).Outline = ScreenLayout.TextOutline;
        // The cards end at 30 - 240 = -210 and the rows begin at -290 + 50 = -240, which leaves 30
        // between them.
        main.searchingPlayerTrophiesText = TrophyRow(rt, panel.Object, "SearchingPlayerTrophies", new(-220, -290));
        main.searchingOpponentTrophiesText = TrophyRow(rt, panel.Object, "SearchingOpponentTrophies", new(220, -290));

        var cancel = ScreenLayout.Box(rt, "CancelSearchButton", panel.Object, new(0.5f, 0), new(0, 60), new(520, 180), pivot: new(0.5f, 0));
        cancel.Object.AddComponent<Image>().Sprite = "button_red";
        // Works only during the searching stage: the sequence hides this button as soon as an
        // opponent is found.
        cancel.Object.AddComponent<Button>().OnClick.AddListener(main.CancelSearch, main);
        ScreenLayout.Label(ScreenLayout.Stretch(rt, "Label", cancel.Object).Object, CancelLabel, 72, ScreenLayout.TextLight).Outline = ScreenLayout.TextOutline;
        main.cancelSearchButton = cancel.Object;
    }

    /// <summary>
    /// One full turn every 1.2 seconds. The last key is the same angle as the first, so the loop
    /// has no visible jump.
    /// </summary>
    private static readonly LookData SpinLook = new()
    {
        States =
        [
            new LookState
            {
                Name = "Spin",
                Length = 1.2f,
                Loop = true,
                Tracks = [new LookTrack(LookChannel.Rotation, LookKey.Of(0, 0f), LookKey.Of(1.2f, -360f))],
            },
        ],
    };

    /// <summary>
    /// Returns the card and its name text separately, since the caller may animate the one and the
    /// controller writes to the other.
    /// </summary>
    private static (SceneObject Card, SceneObject Name) Card(Runtime rt, SceneObject parent, string name, Vector2 position, Color colour, string face)
    {
        var card = ScreenLayout.Box(rt, name, parent, new(0.5f, 0.5f), position, new(380, 480));
        var image = card.Object.AddComponent<Image>();
        image.Sprite = ScreenLayout.PanelSprite;
        image.Color = colour;
        var body = ScreenLayout.Box(rt, "Body", card.Object, new(0.5f, 1), new(0, -40), new(240, 240), pivot: new(0.5f, 1));
        body.Object.AddComponent<Image>().Sprite = "body_cube";
        // Stretched over the body, so the face follows its size.
        ScreenLayout.Stretch(rt, "Face", body.Object).Object.AddComponent<Image>().Sprite = face;
        var text = ScreenLayout.Box(rt, name + "Name", card.Object, new(0.5f, 0), new(0, 40), new(360, 110), pivot: new(0.5f, 0));
        var label = ScreenLayout.FitLine(ScreenLayout.Label(text.Object, "", 50, ScreenLayout.TextLight));
        label.Outline = ScreenLayout.TextOutline;
        label.RichText = false;
        return (card.Object, text.Object);
    }

    /// <summary>
    /// Returns the number's text object, into which the controller writes bare digits; the trophy
    /// here is a separate image.
    /// </summary>
    private static SceneObject TrophyRow(Runtime rt, SceneObject parent, string name, Vector2 position)
    {
        var row = ScreenLayout.Box(rt, name + "Row", parent, new(0.5f, 0.5f), position, new(380, 100));
        var icon = ScreenLayout.Box(rt, "Icon", row.Object, new(0, 0.5f), new(40, 0), new(90, 90), pivot: new(0, 0.5f));
        icon.Object.AddComponent<Image>().Sprite = EndScreenSetup.TrophySprite;
        var text = ScreenLayout.Box(rt, name, row.Object, new(0, 0.5f), new(150, 0), new(220, 90), pivot: new(0, 0.5f));
        ScreenLayout.Label(text.Object, "0", 64, ScreenLayout.TextLight).Align = TextAlign.Left;
        // Left-aligned so that the number starts beside the icon however many digits it has.
        return text.Object;
    }

    /// <summary>
    /// Fills the versus screen's fields; the search sequence shows the root for 2.5 seconds before
    /// the round starts.
    /// </summary>
    private static void BuildVersus(Runtime rt, SceneObject screens, MainMenuController main)
    {
        var root = ScreenLayout.Stretch(rt, "StartingPVP", screens);
        root.Object.Shown = false;
        main.startingPVP = root.Object;

        var top = UiRect.Create(rt, "PlayerSide", root.Object);
        // Anchored to fractions of the screen, not to pixels, so the two sides meet at the middle
        // at any height.
        top.SetAnchors(new(0, 0.5f), new(1, 1));
        top.Object.AddComponent<Image>().Color = PlayerPlate;
        var bottom = UiRect.Create(rt, "OpponentSide", root.Object);
        bottom.SetAnchors(new(0, 0), new(1, 0.5f));
        bottom.Object.AddComponent<Image>().Color = OpponentPlate;

        (main.pvpPlayerNameText, main.pvpPlayerTrophyText) = Side(rt, top.Object, "PvpPlayer", "face_happy");
        (main.pvpOpponentNameText, main.pvpOpponentTrophyText) = Side(rt, bottom.Object, "PvpOpponent", "face_smug");

        // Made after both halves so that it lies over the seam. It reaches 150 into each, clear of
        // the contents Side places there.
        var vs = ScreenLayout.Box(rt, "PvpVersus", root.Object, new(0.5f, 0.5f), Vector2.Zero, new(300, 300));
        vs.Object.AddComponent<Image>().Sprite = ScreenLayout.DarkPanelSprite;
        ScreenLayout.Label(ScreenLayout.Stretch(rt, "Label", vs.Object).Object, VersusLabel, 150, new Color(0.98f, 0.8f, 0.25f)).Outline = ScreenLayout.TextOutline;
    }

    /// <summary>
    /// Lays out one half around its own centre, so both sides look alike: the body spans -30 to
    /// 250, the name -175 to -45 and the trophies -280 to -180.
    /// </summary>
    private static (SceneObject Name, SceneObject Trophies) Side(Runtime rt, SceneObject side, string name, string face)
    {
        var body = ScreenLayout.Box(rt, name + "Body", side, new(0.5f, 0.5f), new(0, 110), new(280, 280));
        body.Object.AddComponent<Image>().Sprite = "body_cube";
        ScreenLayout.Stretch(rt, "Face", body.Object).Object.AddComponent<Image>().Sprite = face;
        var text = ScreenLayout.Box(rt, name + "Name", side, new(0.5f, 0.5f), new(0, -110), new(1000, 130));
        var label = ScreenLayout.FitLine(ScreenLayout.Label(text.Object, "", 100, ScreenLayout.TextLight));
        label.Outline = ScreenLayout.TextOutline;
        label.RichText = false;
        var trophies = ScreenLayout.Box(rt, name + "Trophies", side, new(0.5f, 0.5f), new(0, -230), new(600, 100));
        // Unlike the name, this label keeps its markup: the controller writes a sprite tag in
        // front of the number, which would otherwise appear as plain text.
        ScreenLayout.Label(trophies.Object, "", 76, ScreenLayout.TextLight).Outline = ScreenLayout.TextOutline;
        return (text.Object, trophies.Object);
    }
}
