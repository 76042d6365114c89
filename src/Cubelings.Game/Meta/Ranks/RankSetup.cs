/*
 * Builds the ranks' screens in code and hands their objects to the components that drive them. The
 * Build that takes only the content looks up the home panel and the ConclusionController by name,
 * so both must exist by then; it adds the particles and passes on to the other overload. That one
 * creates the RankController first, then the board, the widget and the popup, because each of
 * these writes its objects into the controller's fields. The board and the popup start hidden, and
 * texts that depend on the player or a rank start empty. The static members hold only constants
 * and look data; the built objects know each other through the fields set here.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// Scene set-up of the ranks and the leaderboard: the rank widget on the home panel (a tap opens
/// the board at the player's place), the leaderboard over the whole screen, the rank-up popup over
/// it, and the post-match sequence's particles.
/// </summary>
public static class RankSetup
{
    /// <summary>
    /// The popup's order has to stay above the board's, since a rank-up may be shown while the
    /// board is still open.
    /// </summary>
    public const int LeaderboardSortOrder = 50;
    public const int RankUpSortOrder = 60;

    public const string LeaderboardTitle = "LEADERBOARD";
    public const string CalculatingLabel = "CALCULATING...";
    public const string CloseLabel = "CLOSE";
    public const string RankUpLabel = "RANK UP!";
    public const string PlayerMarkLabel = "YOU";

    /// <summary>
    /// Rows repeat every 130 (120 and a spacing of 10). Eight of them take 8 x 120 + 7 x 10 = 1030,
    /// which fits the list's view of 1080; a ninth has to be scrolled to.
    /// </summary>
    public const float RowHeight = 120;
    public const float RowSpacing = 10;

    private static readonly Color WidgetBack = new(0.12f, 0.14f, 0.24f, 0.92f);
    private static readonly Color RankFill = new(0.98f, 0.78f, 0.25f);
    /// <summary>
    /// The row and place colours come in pairs, one for a rival and one for the player. Row puts
    /// them into parallel arrays, so a new tinted image needs a colour of both kinds.
    /// </summary>
    private static readonly Color RowNormal = new(0.93f, 0.9f, 0.84f);
    private static readonly Color RowPlayer = new(0.36f, 0.62f, 0.98f);
    private static readonly Color PlaceNormal = new(0.72f, 0.68f, 0.62f);
    private static readonly Color PlacePlayer = new(0.16f, 0.32f, 0.7f);
    private static readonly Color BoardPanel = new(0.16f, 0.19f, 0.3f);

    /// <summary>After the main menu: the widget goes on its home panel, the particles to its post-match sequence.</summary>
    public static RankController Build(Runtime rt, GameContent content)
    {
        // Both lookups throw with a message that names the missing piece, so a wrong set-up order
        // stops here and not later as a null reference.
        var home = rt.Find("HomePanel") ?? throw new InvalidOperationException("ranks: the main menu's home panel is not built");
        var conclusion = rt.Find("ConclusionController")?.GetComponent<ConclusionController>()
            ?? throw new InvalidOperationException("ranks: the post-match sequence is not built");
        AddPayoutParticles(rt, conclusion);
        return Build(rt, content, home);
    }

    /// <summary>
    /// Takes the home panel from the caller and needs no post-match sequence; it adds no particles,
    /// so a caller that wants them also calls AddPayoutParticles.
    /// </summary>
    public static RankController Build(Runtime rt, GameContent content, SceneObject homePanel)
    {
        var ranks = rt.CreateObject("RankController").AddComponent<RankController>();
        // The spread makes a new array, so replacing an entry in the controller's array leaves the
        // loaded content as it was.
        ranks.ranks = [.. content.Ranks];

        // The board is built before its controller, which needs it as mainLeaderboard.
        // BuildLeaderboard leaves the icons and the offset unset; they follow below.
        var board = BuildLeaderboard(rt, ranks);
        var controller = rt.CreateObject("OrvikLeaderboardController").AddComponent<OrvikLeaderboardController>();
        controller.mainLeaderboard = board;
        controller.playerDisplayIcon = content.Leaderboard.PlayerIcon;
        controller.NameList = content.Leaderboard.RivalNames;
        controller.displayIcons = [.. content.Leaderboard.RivalIcons];
        controller.startingPlace = content.Leaderboard.TestStartingPlace;
        controller.endingPlace = content.Leaderboard.TestEndingPlace;
        // Must come after the controller's icons are set: the board takes over the same
        // collection, so both pick from one set of icons.
        board.displayIcons = controller.displayIcons;
        board.offset = content.Leaderboard.Offset;

        BuildWidget(rt, ranks, controller, homePanel);
        BuildRankUp(rt, ranks);
        return ranks;
    }

    /// <summary>The post-match sequence's bursts: trophies at the rank widget, money at the money bar, cubes mid-screen.</summary>
    public static void AddPayoutParticles(Runtime rt, ConclusionController conclusion)
    {
        // The first pair is a fraction of the screen, the second an offset from that point. Here
        // (0.5, 1) with (0, -630) lies on the vertical centre line, 630 below the top edge.
        conclusion.trophiesBurstAt = new ScreenPoint(new(0.5f, 1), new(0, -630));
        conclusion.moneyBurstAt = new ScreenPoint(new(1, 1), new(-210, -110));
        conclusion.cubesBurstAt = new ScreenPoint(new(0.5f, 0.5f), Vector2.Zero);
        // The emitter's position is worked out once, from the screen size at build time, while the
        // ScreenPoint stays on the sequence for working it out again. The three seeds differ so
        // that the bursts don't repeat one another's pattern.
        conclusion.trophiesParticle = Burst(rt, "TrophiesParticle", conclusion.trophiesBurstAt.On(rt.ScreenSize), new Color(0.98f, 0.8f, 0.25f), 101);
        conclusion.moneyParticle = Burst(rt, "MoneyParticle", conclusion.moneyBurstAt.On(rt.ScreenSize), new Color(0.45f, 0.85f, 0.4f), 102);
        conclusion.cubesParticle = Burst(rt, "CubesParticle", conclusion.cubesBurstAt.On(rt.ScreenSize), new Color(0.45f, 0.75f, 1f), 103);
    }

    /// <summary>
    /// Sets up one emitter; the three bursts differ only in name, place, colour and seed. A burst
    /// is 24 stars that live 0.5 to 0.9 seconds, and the drag slows them from their starting speed
    /// of 250 to 600.
    /// </summary>
    private static ParticleEmitter Burst(Runtime rt, string name, Vector2 at, Color colour, int seed)
    {
        var o = rt.CreateObject(name);
        o.Transform.Position = new Vector3(at, 0);
        var e = o.AddComponent<ParticleEmitter>();
        e.ScreenSpace = true;
        e.BurstCount = 24;
        e.LifetimeMin = 0.5f;
        e.LifetimeMax = 0.9f;
        e.SpeedMin = 250;
        e.SpeedMax = 600;
        e.SizeStart = 34;
        e.SizeEnd = 0;
        e.Drag = 2;
        e.Shape = ParticleShape.Sprite;
        e.SpriteName = "particle_star";
        e.ColorStart = colour;
        // Only the alpha changes, so a star keeps its hue while it fades out and shrinks to
        // nothing.
        e.ColorEnd = new Color(colour.R, colour.G, colour.B, 0);
        e.EmitRadius = 20;
        e.Seed = seed;
        return e;
    }

    /// <summary>
    /// Needs the board's controller as well as the ranks, because the tap handler captures both. It
    /// fills in the RankController's rankIcon, rankInfoText and rankFill.
    /// </summary>
    private static void BuildWidget(Runtime rt, RankController ranks, OrvikLeaderboardController controller, SceneObject home)
    {
        var widget = HomeLayout.Box(rt, "RankWidget", home, new(820, 210), HomeLayout.RankWidget);
        var back = widget.Object.AddComponent<Image>();
        back.Sprite = ScreenLayout.PanelSprite;
        back.Color = WidgetBack;
        // One handler calls both in this order: the rank controller first, then the board's
        // controller, which opens the board. If the first call throws, the board doesn't open.
        widget.Object.AddComponent<Button>().OnClick.AddListener(() =>
        {
            ranks.ShowLeaderboardFromNav();
            controller.ShowLeaderboard();
        }, ranks);

        var icon = ScreenLayout.Box(rt, "RankIcon", widget.Object, new(0, 0.5f), new(24, 0), new(170, 170), pivot: new(0, 0.5f));
        // Shows the first rank's icon to begin with. With no ranks the sprite is null, where
        // indexing the empty array would throw.
        icon.Object.AddComponent<Image>().Sprite = ranks.ranks.Length > 0 ? ranks.ranks[0].rankIcon : null;
        ranks.rankIcon = icon.Object;

        // The icon ends at 24 + 170 = 194, so the text and the bar both begin at 220; at 570 wide
        // they end at 790, inside the widget's 820.
        var info = ScreenLayout.Box(rt, "RankInfoText", widget.Object, new(0, 1), new(220, -16), new(570, 120), pivot: new(0, 1));
        var text = ScreenLayout.Label(info.Object, "", 52, ScreenLayout.TextLight);
        text.Align = TextAlign.Left;
        text.Outline = ScreenLayout.TextOutline;
        text.RichText = true;
        ranks.rankInfoText = info.Object;

        var bar = ScreenLayout.Box(rt, "RankBar", widget.Object, new(0, 0), new(220, 24), new(570, 44), pivot: new(0, 0));
        var barBack = bar.Object.AddComponent<Image>();
        barBack.Sprite = ScreenLayout.BarBackSprite;
        // The bar lies on top of the widget's button; if it blocked taps, a tap on it would not
        // open the board.
        barBack.BlocksTaps = false;
        var fill = ScreenLayout.FillImage(rt, "RankFill", bar.Object, 4, ScreenLayout.BarFillSprite, RankFill, FillMethod.Horizontal, 0);
        // The controller gets the fill and not the bar around it, since the fill is the part that
        // changes with the trophies.
        ranks.rankFill = fill.Object;
    }

    /// <summary>
    /// Builds the board and returns its component. On the way it gives the RankController the
    /// header's icon and name, so the header belongs to the ranks and the rows to the board.
    /// </summary>
    private static OrvikLeaderboard BuildLeaderboard(Runtime rt, RankController ranks)
    {
        var canvas = UiRect.Create(rt, "LeaderboardCanvas");
        canvas.Object.AddComponent<Canvas>().SortOrder = LeaderboardSortOrder;

        // The whole screen: a tap anywhere while the board is open goes to it, never to the menu below.
        var holder = ScreenLayout.Stretch(rt, "Leaderboard", canvas.Object);
        holder.Object.AddComponent<Image>().Color = ScreenLayout.Backdrop;
        // Hiding the holder hides the backdrop and the panel with it, so no screen-wide image
        // catches the menu's taps while the board is closed.
        holder.Object.Shown = false;

        var panel = ScreenLayout.Box(rt, "LeaderboardPanel", holder.Object, new(0.5f, 0.5f), new(0, 0), new(980, 1640));
        var panelImage = panel.Object.AddComponent<Image>();
        panelImage.Sprite = ScreenLayout.PanelSprite;
        panelImage.Color = BoardPanel;

        var title = ScreenLayout.Box(rt, "LeaderboardTitle", panel.Object, new(0.5f, 1), new(0, -24), new(900, 90), pivot: new(0.5f, 1));
        ScreenLayout.Label(title.Object, LeaderboardTitle, 70, ScreenLayout.TextLight).Outline = ScreenLayout.TextOutline;
        var rankIcon = ScreenLayout.Box(rt, "LeaderboardRankIcon", panel.Object, new(0.5f, 1), new(-200, -130), new(130, 130), pivot: new(0.5f, 1));
        rankIcon.Object.AddComponent<Image>();
        ranks.rankIconImg = rankIcon.Object;
        var rankName = ScreenLayout.Box(rt, "LeaderboardRankName", panel.Object, new(0.5f, 1), new(80, -150), new(440, 90), pivot: new(0.5f, 1));
        var nameLabel = ScreenLayout.Label(rankName.Object, "", 64, new Color(0.98f, 0.8f, 0.25f));
        nameLabel.Outline = ScreenLayout.TextOutline;
        // Rank names come from the content and are shown letter for letter, so markup in one is
        // not acted on.
        nameLabel.RichText = false;
        ranks.rankNameText = rankName.Object;

        // The view runs from 290 to 290 + 1080 = 1370 below the panel's top. Of the panel's 1640
        // that leaves 270 at the bottom for the calculating label and the close button.
        var view = ScreenLayout.Box(rt, "LeaderboardView", panel.Object, new(0.5f, 1), new(0, -290), new(920, 1080), pivot: new(0.5f, 1));
        var viewBack = view.Object.AddComponent<Image>();
        viewBack.Sprite = ScreenLayout.DarkPanelSprite;
        var content = UiRect.Create(rt, "LeaderboardContent", view.Object);
        content.SetWidth(900);
        var list = content.Object.AddComponent<VerticalList>();
        list.Spacing = RowSpacing;
        list.Padding = new UiPadding(0, 0, 10, 10);
        list.CrossAlign = ListAlign.Center;
        // The width is fixed at 900, but the height has to follow the rows, or the scroll view
        // would not know how far it can scroll.
        list.FitContent = true;
        var scroll = view.Object.AddComponent<ScrollView>();
        scroll.Content = content;

        // A child of the panel and not of the list, so the hidden template takes up no place among
        // the rows.
        var template = Row(rt, "LeaderboardRowTemplate", panel.Object);
        template.Object.Shown = false;

        // The player's own row while it travels: above the list, outside its clipping.
        var player = Row(rt, "LeaderboardPlayerRow", panel.Object);
        player.IgnoreLayout = true;
        player.Object.Shown = false;

        // Lies 70 to 200 above the panel's bottom, within the close button's 50 to 220. The two
        // share one spot, so only one of them can be shown at a time.
        var calculating = ScreenLayout.Box(rt, "LeaderboardCalculating", panel.Object, new(0.5f, 0), new(0, 70), new(700, 130), pivot: new(0.5f, 0));
        ScreenLayout.Label(calculating.Object, CalculatingLabel, 60, ScreenLayout.TextLight).Outline = ScreenLayout.TextOutline;

        var close = ScreenLayout.Box(rt, "LeaderboardClose", panel.Object, new(0.5f, 0), new(0, 50), new(480, 170), pivot: new(0.5f, 0));
        close.Object.AddComponent<Image>().Sprite = "button_red";
        var closeButton = close.Object.AddComponent<Button>();
        ScreenLayout.Label(ScreenLayout.Stretch(rt, "Label", close.Object).Object, CloseLabel, 72, ScreenLayout.TextLight).Outline = ScreenLayout.TextOutline;

        // Added once its pieces exist. It sits on the holder itself, so its holder field points at
        // its own object, the one to show or hide.
        var board = holder.Object.AddComponent<OrvikLeaderboard>();
        board.leaderboardData = template.Object;
        board.contentHolder = content.Object;
        board.holder = holder.Object;
        board.calculating = calculating.Object;
        board.close = close.Object;
        board.scrollView = scroll;
        board.playerLBData = player.Object;
        // The close button is made before the board's component, so its listener can only be added
        // here.
        closeButton.OnClick.AddListener(board.CloseLeaderboard, board);
        return board;
    }

    // A row: its first child "Content" holds the frame, place, icon, name and the player's mark.
    private static UiRect Row(Runtime rt, string name, SceneObject parent)
    {
        // Used for both the list's template and the player's travelling row, so the two look
        // alike. Across the 880 the place runs from 12 to 182, the icon from 200 to 296, and the
        // name starts at 316.
        var row = ScreenLayout.Box(rt, name, parent, new(0.5f, 1), new(0, 0), new(880, RowHeight), pivot: new(0.5f, 1));
        var data = row.Object.AddComponent<OrvikLeaderboardData>();
        var content = ScreenLayout.Stretch(rt, "Content", row.Object);
        var frame = content.Object.AddComponent<Image>();
        frame.Sprite = ScreenLayout.PanelSprite;
        // The row's images let touches through so that a drag that starts on a row still reaches
        // the scroll view behind it.
        frame.BlocksTaps = false;

        var placeBack = ScreenLayout.Box(rt, "PlaceBack", content.Object, new(0, 0.5f), new(12, 0), new(170, 96), pivot: new(0, 0.5f));
        var placeImage = placeBack.Object.AddComponent<Image>();
        placeImage.Sprite = ScreenLayout.PanelSprite;
        placeImage.BlocksTaps = false;
        var place = ScreenLayout.Stretch(rt, "Placement", placeBack.Object);
        ScreenLayout.Label(place.Object, "", 52, ScreenLayout.TextLight).Outline = ScreenLayout.TextOutline;

        var icon = ScreenLayout.Box(rt, "Icon", content.Object, new(0, 0.5f), new(200, 0), new(96, 96), pivot: new(0, 0.5f));
        icon.Object.AddComponent<Image>().BlocksTaps = false;

        var nameBox = ScreenLayout.Box(rt, "Name", content.Object, new(0, 0.5f), new(316, 0), new(420, 96), pivot: new(0, 0.5f));
        var nameText = ScreenLayout.Label(nameBox.Object, "", 52, ScreenLayout.TextDark);
        nameText.Align = TextAlign.Left;
        nameText.RichText = false;
        // A long name stays on one line, since a second would not fit the row's height.
        nameText.Wrap = false;

        // The player's rows carry a "YOU" tag and a bold outline, not only another colour.
        var mark = ScreenLayout.Box(rt, "PlayerMark", content.Object, new(1, 0.5f), new(-14, 0), new(140, 80), pivot: new(1, 0.5f));
        var markImage = mark.Object.AddComponent<Image>();
        markImage.Sprite = "button_yellow";
        markImage.BlocksTaps = false;
        ScreenLayout.Label(ScreenLayout.Stretch(rt, "Label", mark.Object).Object, PlayerMarkLabel, 44, ScreenLayout.TextDark);
        // Stretched over the row's content with 6 to spare on each side, then moved below the mark
        // as its first child. That puts it before the label in child order and lets the mark's
        // Shown flag switch the tag and the outline together.
        var outline = ScreenLayout.Stretch(rt, "PlayerOutline", mark.Object.Parent!, new UiPadding(-6, -6, -6, -6));
        var outlineImage = outline.Object.AddComponent<Image>();
        outlineImage.Sprite = ScreenLayout.OutlineSprite;
        outlineImage.Color = new Color(1, 0.85f, 0.2f);
        outlineImage.BlocksTaps = false;
        outline.Object.SetParent(mark.Object, false, 0);
        outline.Object.Shown = true;
        // A row starts as a rival's; the player's look has to be switched on through the row's
        // data.
        mark.Object.Shown = false;

        data.placementText = place.Object;
        data.nameText = nameBox.Object;
        // The field for the country image holds the row's icon, the picture left of the name.
        data.countryImage = icon.Object;
        data.playerMark = mark.Object;
        // The three arrays go by the same index: 0 is the frame with RowNormal or RowPlayer, 1 the
        // place's back with PlaceNormal or PlacePlayer. Adding to one means adding to all three.
        data.colorChangerImgs = [frame, placeImage];
        data.colorChangerNormal = [RowNormal, PlaceNormal];
        data.colorChangerPlayer = [RowPlayer, PlacePlayer];
        return row;
    }

    /// <summary>
    /// Builds the popup on a canvas of its own, hidden, and gives the RankController the screen,
    /// the icon and the name to fill in.
    /// </summary>
    private static void BuildRankUp(Runtime rt, RankController ranks)
    {
        var canvas = UiRect.Create(rt, "RankUpCanvas");
        canvas.Object.AddComponent<Canvas>().SortOrder = RankUpSortOrder;
        var screen = ScreenLayout.Stretch(rt, "RankUpScreen", canvas.Object);
        screen.Object.AddComponent<Image>().Color = ScreenLayout.Backdrop;
        screen.Object.Shown = false;

        var panel = ScreenLayout.Box(rt, "RankUpPanel", screen.Object, new(0.5f, 0.5f), Vector2.Zero, new(760, 820));
        var image = panel.Object.AddComponent<Image>();
        image.Sprite = ScreenLayout.PanelSprite;
        image.Color = BoardPanel;
        var title = ScreenLayout.Box(rt, "RankUpTitle", panel.Object, new(0.5f, 1), new(0, -40), new(700, 120), pivot: new(0.5f, 1));
        ScreenLayout.Label(title.Object, RankUpLabel, 96, new Color(0.98f, 0.8f, 0.25f)).Outline = ScreenLayout.TextOutline;
        var icon = ScreenLayout.Box(rt, "RankUpIcon", panel.Object, new(0.5f, 0.5f), new(0, 10), new(360, 360));
        icon.Object.AddComponent<Image>();
        var name = ScreenLayout.Box(rt, "RankUpName", panel.Object, new(0.5f, 0), new(0, 60), new(700, 120), pivot: new(0.5f, 0));
        var label = ScreenLayout.Label(name.Object, "", 84, ScreenLayout.TextLight);
        label.Outline = ScreenLayout.TextOutline;
        label.RichText = false;

        // The icon pops, shrinks away and comes back as the new rank.
        var look = icon.Object.AddComponent<Look>();
        look.Data = RankUpLook;
        var anim = icon.Object.AddComponent<RankUpAnimEvent>();
        // Ties the look's timed event to the code that swaps the rank; without this the icon would
        // shrink and come back unchanged.
        look.OnEvent(RankUpAnimEvent.SwitchEvent, anim.SwitchToNewRank);

        ranks.rankUpScreen = screen.Object;
        ranks.rankUpIconImg = icon.Object;
        ranks.rankUpNameText = name.Object;
    }

    /// <summary>
    /// The icon grows from 0.6 to 1.1, settles at 1 by 0.5 seconds, holds until 1.3, is gone at
    /// 1.5, then returns past full size to rest at 2.2. The switch event is also at 1.5, where the
    /// scale is 0, so the change isn't seen; move the key and the event together.
    /// </summary>
    private static readonly LookData RankUpLook = new()
    {
        States =
        [
            new LookState
            {
                // The default state below uses the same constant, so the look's only state is also
                // the one it starts from.
                Name = RankUpAnimEvent.State,
                Length = 2.2f,
                Tracks =
                [
                    new LookTrack(LookChannel.Scale, LookKey.Of(0, 0.6f), LookKey.Of(0.3f, 1.1f), LookKey.Of(0.5f, 1f),
                        LookKey.Of(1.3f, 1f), LookKey.Of(1.5f, 0f), LookKey.Of(1.8f, 1.25f), LookKey.Of(2.2f, 1f)),
                ],
                Events = [new LookEvent(1.5f, RankUpAnimEvent.SwitchEvent)],
            },
        ],
        DefaultState = RankUpAnimEvent.State,
    };
}
