/*
 * Creates the scene objects of the chest feature in code and wires them into the components that
 * drive them. Build makes the ChestsController first, then the win track, the row of slots, the
 * lock over them, the info view and the opening. The helpers lay out boxes and store whatever must
 * change at run time in fields of ConclusionController, ProgressionItem, ChestsController,
 * ChestSlot or ChestRewardsController. Slot states, pop-up views and reward cards start hidden, so
 * nothing of them appears until one of those components shows it. The class itself keeps no state
 * beyond constants, colours and look data.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// Scene set-up of the chests: the win track and the four slots on the home panel, the chest info
/// view, and the full-screen opening with its own canvas above the tutorial's overlay and pointer
/// (the opening takes every tap while it shows). Reference portrait screen of 1080 × 1920.
/// </summary>
public static class ChestsSetup
{
    /// <summary>Above the tutorial's lifted objects (150) and its pointer (160), below the settings panel.</summary>
    public const int OpeningSortOrder = 170;

    // ---- texts that are ours to choose ----
    public const string UnlockLabel = "UNLOCK";
    public const string InProgressLabel = "ANOTHER CHEST IS UNLOCKING";
    public const string ReadyLabel = "OPEN!";
    public const string UnlockingLabel = "UNLOCKING";
    public const string TapLabel = "TAP!";
    public const string SummaryTitle = "YOU GOT";
    public const string CloseLabel = "X";

    /// <summary>
    /// SlotColor, ReadyColor, UnlockingColor, TrackBack and CardBack all tint images that share
    /// ScreenLayout.PanelSprite, so the colour alone tells those panels apart.
    /// </summary>
    private static readonly Color SlotColor = new(0.16f, 0.19f, 0.3f);
    private static readonly Color ReadyColor = new(0.3f, 0.78f, 0.4f);
    private static readonly Color UnlockingColor = new(0.95f, 0.72f, 0.22f);
    /// <summary>
    /// An opacity of 0.35 darkens the slots under the lock but leaves them readable.
    /// </summary>
    private static readonly Color LockColor = new(0f, 0f, 0f, 0.35f);
    private static readonly Color TrackBack = new(0.1f, 0.12f, 0.2f, 0.85f);
    private static readonly Color CardBack = new(0.97f, 0.94f, 0.88f);
    private static readonly Color OpeningBackdrop = new(0.05f, 0.05f, 0.12f, 0.92f);

    /// <summary>
    /// Builds the track and the slots into the home <paramref name="panel"/>, the info view and the
    /// opening under <paramref name="screens"/>, and hands the track and the slots' lock to the post-match sequence.
    /// </summary>
    public static ChestsController Build(Runtime rt, GameContent content, SceneObject bootstrap, SceneObject screens, SceneObject panel, ConclusionController conclusion)
    {
        var chestContent = content.Chests;
        var controller = rt.CreateObject("ChestsController", bootstrap).AddComponent<ChestsController>();
        // The spread copies the elements into a collection for the controller. ProgressionItem
        // looks a chest type up by its index in this data, so the order must stay that of the
        // content.
        controller.chestsData = [.. chestContent.Chests];

        BuildTrack(rt, panel, conclusion, chestContent);
        var row = HomeLayout.Box(rt, "ChestSlots", panel, new(1040, 250), HomeLayout.ChestSlots);
        var list = row.Object.AddComponent<HorizontalList>();
        // Four slots of 240 with three gaps of 20 take 1020 of the row's 1040, so a wider gap or
        // slot needs a wider row.
        list.Spacing = 20;
        list.MainAlign = ListAlign.Center;
        list.CrossAlign = ListAlign.Center;
        // Index, object name and order of creation agree: element 0 is ChestSlot0, element 1 is
        // ChestSlot1, and so on.
        controller.chestSlots = new ChestSlot[ChestsController.SlotCount];
        for (var i = 0; i < ChestsController.SlotCount; i++) controller.chestSlots[i] = BuildSlot(rt, row.Object, i);

        // Over the slots while the post-match sequence holds the menu.
        var chestLock = HomeLayout.Box(rt, "ChestLock", panel, new(1040, 250), HomeLayout.ChestSlots);
        // The lock has the same size and place as the row and is created after it, so it covers
        // the slots exactly. BlocksTaps is not switched off here, unlike on the decorative images,
        // because the lock has to keep taps from the slot buttons.
        chestLock.Object.AddComponent<Image>().Color = LockColor;
        chestLock.Object.Shown = false;
        conclusion.chestLock = chestLock.Object;

        // The controller must exist by now: the view's buttons are bound to its methods and its
        // fields receive the view's objects.
        BuildInfo(rt, screens, controller);
        // Needs no ChestsController, since the opening puts a ChestRewardsController of its own on
        // its canvas.
        BuildOpening(rt, chestContent);
        return controller;
    }

    /// <summary>
    /// Lays the notches side by side and gives them to the conclusion controller, which receives
    /// the notch array and the chest probabilities here. Each notch is a ProgressionItem that
    /// handles its own fill, marks and reward picture.
    /// </summary>
    private static void BuildTrack(Runtime rt, SceneObject panel, ConclusionController conclusion, ChestContent chests)
    {
        var track = HomeLayout.Box(rt, "WinTrack", panel, new(1020, 108), HomeLayout.WinTrack);
        var back = track.Object.AddComponent<Image>();
        back.Sprite = ScreenLayout.PanelSprite;
        back.Color = TrackBack;
        back.BlocksTaps = false;
        // At least one notch, so a count of zero or less in the content neither divides by zero
        // below nor asks for an array of negative length.
        var notches = Math.Max(1, chests.Notches);
        // The notches share 960 of the track's 1020, which leaves 30 free at either end.
        var width = 960f / notches;
        conclusion.progressionItems = new ProgressionItem[notches];
        conclusion.chestProbabilities = [.. chests.ChestProbabilities];
        for (var i = 0; i < notches; i++)
        {
            // The centre of notch i, measured from the middle of the track. With 4 notches the
            // width is 240 and the centres are -360, -120, 120 and 360, so neighbouring stretches
            // meet without a gap and the separate bars read as one.
            var x = -480 + width * (i + 0.5f);
            var notch = ScreenLayout.Box(rt, "Notch" + i, track.Object, new(0.5f, 0.5f), new(x, 0), new(width, 104));
            var item = notch.Object.AddComponent<ProgressionItem>();

            // The bar runs along the bottom; each notch fills its own stretch.
            var bar = ScreenLayout.Box(rt, "Bar", notch.Object, new(0.5f, 0), new(0, 8), new(width, 18), pivot: new(0.5f, 0));
            var barBack = bar.Object.AddComponent<Image>();
            barBack.Sprite = "bar_back";
            barBack.BlocksTaps = false;
            // ProgressionItem moves the bar by writing this image's FillAmount, both when the
            // notch is set up and while progress is animated.
            item.progressFill = ScreenLayout.FillImage(rt, "Fill", bar.Object, 3, "bar_fill", ScreenLayout.BarFill, FillMethod.Horizontal, 0);

            // Anchored to the notch's right edge, where its stretch ends. The height of 17 is the
            // middle of the bar, which starts at 8 and is 18 tall.
            var mark = ScreenLayout.Box(rt, "NotchFull", notch.Object, new(1, 0), new(0, 17), new(30, 30));
            var markImage = mark.Object.AddComponent<Image>();
            markImage.Sprite = "particle_circle";
            markImage.Color = ScreenLayout.BarFill;
            markImage.BlocksTaps = false;
            mark.Object.Shown = false;
            item.notchFull = mark.Object;

            // The trophy and the chest occupy the same spot and both start visible.
            // ProgressionItem.TriggerReward leaves the one that matches the notch's reward type
            // and hides the other.
            var trophy = ScreenLayout.Box(rt, "TrophyReward", notch.Object, new(0.5f, 1), new(0, -6), new(62, 62), pivot: new(0.5f, 1));
            NoTaps(trophy.Object.AddComponent<Image>()).Sprite = "icon_trophy";
            var chest = ScreenLayout.Box(rt, "ChestReward", notch.Object, new(0.5f, 1), new(0, -2), new(70, 70), pivot: new(0.5f, 1));
            var chestImage = ScreenLayout.Stretch(rt, "ChestImage", chest.Object);
            // A first picture until TriggerReward sets the closed sprite of the notch's own chest
            // type. With no chests in the content the sprite is null instead of an index error.
            NoTaps(chestImage.Object.AddComponent<Image>()).Sprite = chests.Chests.Count > 0 ? chests.Chests[0].chestClosed : null;
            // One entry for each reward type. The chest entry also lists its image object, because
            // TriggerReward swaps the sprite of images[0]; the trophy's picture is fixed and needs
            // no list.
            item.progressionRewards =
            [
                new ProgressionReward { rewardType = ProgressionRewardType.Trophy, gObject = trophy.Object },
                new ProgressionReward { rewardType = ProgressionRewardType.NewChest, gObject = chest.Object, images = [chestImage.Object] },
            ];

            // Offset 34 to the right and 50 down from the top centre, which puts the tick over the
            // lower right corner of the reward picture.
            var check = ScreenLayout.Box(rt, "Checkmark", notch.Object, new(0.5f, 1), new(34, -50), new(40, 40));
            NoTaps(check.Object.AddComponent<Image>()).Sprite = "icon_check";
            check.Object.Shown = false;
            item.checkmark = check.Object;
            conclusion.progressionItems[i] = item;
        }
    }

    /// <summary>
    /// Builds one slot with three alternative strips along its bottom: locked, unlocking and ready.
    /// All three start hidden together with the chest picture, so a new slot looks empty until
    /// ChestSlot shows the parts for its state.
    /// </summary>
    private static ChestSlot BuildSlot(Runtime rt, SceneObject row, int index)
    {
        var root = UiRect.Create(rt, "ChestSlot" + index, row);
        // Only the size is set, since the row's HorizontalList places the slot.
        root.SetSize(new Vector2(240, 250));
        // The frame is the slot's tap surface and keeps BlocksTaps as it is. The images laid over
        // it have it switched off, so a tap on the chest or on a strip still reaches the button on
        // the root.
        var frame = root.Object.AddComponent<Image>();
        frame.Sprite = ScreenLayout.PanelSprite;
        frame.Color = SlotColor;
        var slot = root.Object.AddComponent<ChestSlot>();
        var button = root.Object.AddComponent<Button>();
        button.OnClick.AddListener(slot.TriggerClick, slot);

        // The holder is what gets shown or hidden, while the icon inside it carries the sprite and
        // the rocking. Keeping them apart lets the look turn the picture without touching the
        // holder's transform.
        var holder = ScreenLayout.Box(rt, "ChestHolder", root.Object, new(0.5f, 1), new(0, -6), new(150, 150), pivot: new(0.5f, 1));
        var icon = ScreenLayout.Stretch(rt, "ChestIcon", holder.Object);
        NoTaps(icon.Object.AddComponent<Image>());
        // The look rests in "Still" and goes to "Rock" when ChestSlot.MovingParameter is true. Its
        // two-second loop rocks for the first 0.6 seconds and then holds still for 1.4, so the
        // chest moves in short bouts.
        icon.Object.AddComponent<Look>().Data = RockLook;
        holder.Object.Shown = false;
        slot.chestHolder = holder.Object;
        slot.chestIcon = icon.Object;

        // Locked: the time the unlock takes, beside a clock.
        var locked = ScreenLayout.Box(rt, "Locked", root.Object, new(0.5f, 0), new(0, 8), new(220, 80), pivot: new(0.5f, 0));
        var clock = ScreenLayout.Box(rt, "Clock", locked.Object, new(0, 0.5f), new(6, 0), new(56, 56), pivot: new(0, 0.5f));
        NoTaps(clock.Object.AddComponent<Image>()).Sprite = "icon_clock";
        var time = ScreenLayout.Box(rt, "TimeToOpen", locked.Object, new(1, 0.5f), new(-4, 0), new(156, 80), pivot: new(1, 0.5f));
        // Starts empty, as the text depends on the chest that lands in the slot; ChestSlot keeps
        // the label to fill it.
        slot.timeToOpenText = ScreenLayout.Label(time.Object, "", 44, ScreenLayout.TextLight);
        slot.timeToOpenText.Outline = ScreenLayout.TextOutline;
        locked.Object.Shown = false;
        // The state groups are arrays, so another object can join a state by being added to its
        // list. It should also start hidden here, as the strips do.
        slot.toEnableIfHasChest = [locked.Object];

        // Unlocking: the countdown on an amber strip.
        var opening = ScreenLayout.Box(rt, "Unlocking", root.Object, new(0.5f, 0), new(0, 6), new(220, 92), pivot: new(0.5f, 0));
        var strip = opening.Object.AddComponent<Image>();
        strip.Sprite = ScreenLayout.PanelSprite;
        strip.Color = UnlockingColor;
        strip.BlocksTaps = false;
        var caption = ScreenLayout.Box(rt, "Caption", opening.Object, new(0.5f, 1), new(0, -2), new(220, 32), pivot: new(0.5f, 1));
        ScreenLayout.Label(caption.Object, UnlockingLabel, 26, ScreenLayout.TextDark);
        var countdown = ScreenLayout.Box(rt, "Countdown", opening.Object, new(0.5f, 0), new(0, 2), new(220, 58), pivot: new(0.5f, 0));
        // A label separate from timeToOpenText, because the two sit in different strips: one for
        // the full time of a locked chest, one for the time left.
        slot.timeToOpenCountdownText = ScreenLayout.Label(countdown.Object, "", 48, ScreenLayout.TextLight);
        slot.timeToOpenCountdownText.Outline = ScreenLayout.TextOutline;
        opening.Object.Shown = false;
        slot.toEnableIfHasChestAndOpening = [opening.Object];

        // Ready: a green strip that says so, and a glow that pulses.
        var ready = ScreenLayout.Box(rt, "Ready", root.Object, new(0.5f, 0), new(0, 8), new(220, 84), pivot: new(0.5f, 0));
        var readyStrip = ready.Object.AddComponent<Image>();
        readyStrip.Sprite = ScreenLayout.PanelSprite;
        readyStrip.Color = ReadyColor;
        readyStrip.BlocksTaps = false;
        // The pulse scales the whole strip, so the label inside it grows and shrinks with it.
        ready.Object.AddComponent<Look>().Data = PulseLook;
        ScreenLayout.Label(ScreenLayout.Stretch(rt, "Label", ready.Object).Object, ReadyLabel, 54, ScreenLayout.TextLight).Outline = ScreenLayout.TextOutline;
        ready.Object.Shown = false;
        slot.toEnableIfHasChestAndOpened = [ready.Object];
        return slot;
    }

    /// <summary>A locked chest rocks gently on its base ("Moving").</summary>
    private static readonly LookData RockLook = new()
    {
        States =
        [
            new LookState { Name = "Still", Length = 0.1f, Tracks = [new LookTrack(LookChannel.Rotation, LookKey.Of(0, 0f))] },
            new LookState
            {
                Name = "Rock",
                Length = 2f,
                Loop = true,
                Tracks = [new LookTrack(LookChannel.Rotation, LookKey.Of(0, 0f), LookKey.Of(0.15f, 6f), LookKey.Of(0.3f, -6f), LookKey.Of(0.45f, 3f), LookKey.Of(0.6f, 0f), LookKey.Of(2f, 0f))],
            },
        ],
        Rules = [new LookRule(ChestSlot.MovingParameter, true, "Rock")],
        DefaultState = "Still",
    };

    /// <summary>
    /// Shared by the slots' ready strip and the opening's tap hint, so a change here shows in both.
    /// The single state loops without rules: the scale goes from 1 to 1.06 at half a second and
    /// back to 1, and equal first and last keys keep the loop from jumping.
    /// </summary>
    private static readonly LookData PulseLook = new()
    {
        States =
        [
            new LookState
            {
                Name = "Pulse",
                Length = 1f,
                Loop = true,
                Tracks = [new LookTrack(LookChannel.Scale, LookKey.Of(0, 1f), LookKey.Of(0.5f, 1.06f), LookKey.Of(1f, 1f))],
            },
        ],
    };

    /// <summary>
    /// Builds the view that describes one chest. Texts and icon start empty and are reached through
    /// the controller's fields, so one view serves whichever chest is looked at.
    /// </summary>
    private static void BuildInfo(Runtime rt, SceneObject screens, ChestsController controller)
    {
        var root = ScreenLayout.Stretch(rt, "ChestInfo", screens);
        root.Object.AddComponent<Image>().Color = ScreenLayout.Backdrop;
        // Hiding the root hides the backdrop and the panel together, so one switch opens and
        // closes the view.
        root.Object.Shown = false;
        controller.chestInfoScreen = root.Object;

        var panel = ScreenLayout.Box(rt, "ChestInfoPanel", root.Object, new(0.5f, 0.5f), new(0, 40), new(920, 1180));
        panel.Object.AddComponent<Image>().Sprite = ScreenLayout.PanelSprite;

        // The panel is stacked by offsets from its top edge: name 150 to 250, icon 250 to 530,
        // description 545 to 675, info rows 705 to 805 and 815 to 915. Making one part taller
        // means moving those below it.
        var name = ScreenLayout.Box(rt, "ChestInfoName", panel.Object, new(0.5f, 1), new(0, -150), new(780, 100), pivot: new(0.5f, 1));
        // Rich text is off so that a chest name is drawn literally, even if it contains markup
        // characters.
        ScreenLayout.Label(name.Object, "", 76, ScreenLayout.TextDark).RichText = false;
        controller.chestNameText = name.Object;

        var close = ScreenLayout.Box(rt, "ChestInfoClose", panel.Object, new(1, 1), new(-20, -20), new(110, 110), pivot: new(1, 1));
        close.Object.AddComponent<Image>().Sprite = "button_red";
        close.Object.AddComponent<Button>().OnClick.AddListener(controller.CloseChestInfo, controller);
        ScreenLayout.Label(ScreenLayout.Stretch(rt, "Label", close.Object).Object, CloseLabel, 64, ScreenLayout.TextLight).Outline = ScreenLayout.TextOutline;

        var icon = ScreenLayout.Box(rt, "ChestInfoIcon", panel.Object, new(0.5f, 1), new(0, -250), new(280, 280), pivot: new(0.5f, 1));
        NoTaps(icon.Object.AddComponent<Image>());
        controller.chestIcon = icon.Object;

        var description = ScreenLayout.Box(rt, "ChestInfoDescription", panel.Object, new(0.5f, 1), new(0, -545), new(800, 130), pivot: new(0.5f, 1));
        var descriptionText = ScreenLayout.Label(description.Object, "", 44, ScreenLayout.TextDark);
        descriptionText.Bold = false;
        descriptionText.Wrap = true;
        descriptionText.RichText = false;
        controller.chestDescriptionText = description.Object;

        // The first two rows are 300 wide and start at -250 and 50, so they meet exactly at 50.
        // The time goes on a line of its own beneath them.
        controller.chestMoneyText = InfoRow(rt, panel.Object, "ChestInfoMoney", "icon_money", new(-250, -705));
        controller.chestCardsText = InfoRow(rt, panel.Object, "ChestInfoCards", "icon_cards", new(50, -705));
        controller.timeToOpenText = InfoRow(rt, panel.Object, "ChestInfoTime", "icon_clock", new(-100, -815));

        // The button's top is 250 above the panel's bottom edge, that is 930 below the top of the
        // 1180 tall panel, which leaves 15 under the time row.
        var unlock = ScreenLayout.Box(rt, "ChestUnlockButton", panel.Object, new(0.5f, 0), new(0, 60), new(560, 190), pivot: new(0.5f, 0));
        unlock.Object.AddComponent<Image>().Sprite = "button_green";
        unlock.Object.AddComponent<Button>().OnClick.AddListener(controller.ClickStartUnlock, controller);
        ScreenLayout.Label(ScreenLayout.Stretch(rt, "Label", unlock.Object).Object, UnlockLabel, 84, ScreenLayout.TextLight).Outline = ScreenLayout.TextOutline;
        controller.unlockButton = unlock.Object;

        // Lies over the same area as the unlock button, so the two are alternatives and just one
        // should be visible. The button is the one left on here.
        var busy = ScreenLayout.Box(rt, "UnlockInProgress", panel.Object, new(0.5f, 0), new(0, 80), new(820, 150), pivot: new(0.5f, 0));
        var busyImage = busy.Object.AddComponent<Image>();
        busyImage.Sprite = ScreenLayout.DarkPanelSprite;
        busyImage.BlocksTaps = false;
        var busyText = ScreenLayout.Label(ScreenLayout.Stretch(rt, "Label", busy.Object, UiPadding.All(16)).Object, InProgressLabel, 46, ScreenLayout.TextLight);
        busyText.Wrap = true;
        busy.Object.Shown = false;
        controller.unlockAlreadyInProgress = busy.Object;
    }

    /// <summary>
    /// Makes an icon with a text to its right and returns the text's object, which is the part the
    /// controller fills. The position is the row's top left corner, measured from the top centre of
    /// the panel.
    /// </summary>
    private static SceneObject InfoRow(Runtime rt, SceneObject panel, string name, string sprite, Vector2 position)
    {
        var row = ScreenLayout.Box(rt, name + "Row", panel, new(0.5f, 1), position, new(300, 100), pivot: new(0, 1));
        var icon = ScreenLayout.Box(rt, "Icon", row.Object, new(0, 0.5f), Vector2.Zero, new(90, 90), pivot: new(0, 0.5f));
        NoTaps(icon.Object.AddComponent<Image>()).Sprite = sprite;
        // The text object gets the bare name and the row the name with "Row" added, so the two
        // stay distinct. Starting at 105 leaves 15 after the 90 wide icon.
        var text = ScreenLayout.Box(rt, name, row.Object, new(0, 0.5f), new(105, 0), new(240, 90), pivot: new(0, 0.5f));
        ScreenLayout.Label(text.Object, "", 56, ScreenLayout.TextDark).Align = TextAlign.Left;
        return text.Object;
    }

    /// <summary>
    /// Builds the opening in layers under one screen: the holder with the chest and the card being
    /// revealed, the tap hint, and the summary. The holder and the summary are siblings, so either
    /// can be hidden without the other.
    /// </summary>
    private static void BuildOpening(Runtime rt, ChestContent chests)
    {
        var canvas = ScreenLayout.Canvas(rt, "ChestOpeningCanvas", OpeningSortOrder);
        // The controller sits on the canvas and not on the screen object, so hiding the screen
        // does not hide the object that has to show it again.
        var controller = canvas.AddComponent<ChestRewardsController>();
        controller.tutorialFirstCardPieces = chests.TutorialFirstCardPieces;
        controller.tutorialCardPieces = chests.TutorialCardPieces;

        // Every tap lands here while the opening shows.
        var screen = ScreenLayout.Stretch(rt, "ChestOpening", canvas);
        // The backdrop fills the screen and leaves BlocksTaps alone, which gives the TapReceiver
        // on the same object a surface to be hit on. Images above it that are only decoration have
        // BlocksTaps switched off to let taps through.
        screen.Object.AddComponent<Image>().Color = OpeningBackdrop;
        screen.Object.AddComponent<TapReceiver>();
        screen.Object.Shown = false;
        controller.chestOpeningScreen = screen.Object;

        var holder = ScreenLayout.Stretch(rt, "ChestHolderGO", screen.Object);
        controller.chestHolderGO = holder.Object;
        var chest = ScreenLayout.Box(rt, "OpeningChest", holder.Object, new(0.5f, 0.5f), new(0, -420), new(460, 460));
        controller.chestGO = chest.Object;
        var chestIcon = ScreenLayout.Stretch(rt, "OpeningChestIcon", chest.Object);
        NoTaps(chestIcon.Object.AddComponent<Image>());
        controller.chestIcon = chestIcon.Object;

        var badge = ScreenLayout.Box(rt, "CardsRemaining", chest.Object, new(1, 1), new(10, 10), new(130, 130), pivot: new(1, 1));
        var badgeImage = badge.Object.AddComponent<Image>();
        badgeImage.Sprite = "badge_alert";
        badgeImage.BlocksTaps = false;
        ScreenLayout.Label(ScreenLayout.Stretch(rt, "Count", badge.Object).Object, "", 64, ScreenLayout.TextLight).Outline = ScreenLayout.TextOutline;
        // Takes the badge's first child, which is the "Count" object created on the line above. A
        // child added to the badge before it would be picked up instead.
        controller.cardsRemainingText = badge.Object.GetChild(0);

        // A child of the chest, anchored to the middle of its top edge, so the burst comes from
        // the lid and follows the chest when it moves.
        var particle = ScreenLayout.Box(rt, "OpeningParticle", chest.Object, new(0.5f, 1), Vector2.Zero, new(10, 10));
        var emitter = particle.Object.AddComponent<ParticleEmitter>();
        emitter.ScreenSpace = true;
        emitter.BurstCount = 40;
        emitter.SpeedMin = 300;
        emitter.SpeedMax = 900;
        emitter.LifetimeMin = 0.4f;
        emitter.LifetimeMax = 0.9f;
        emitter.SizeStart = 36;
        // Size and opacity both end at zero, so the stars shrink and fade out instead of vanishing
        // at full size.
        emitter.SizeEnd = 0;
        emitter.Drag = 2;
        emitter.Gravity = new Vector2(0, -900);
        emitter.Shape = ParticleShape.Sprite;
        emitter.SpriteName = "particle_star";
        emitter.ColorStart = new Color(1f, 0.9f, 0.45f);
        emitter.ColorEnd = new Color(1f, 0.7f, 0.2f, 0);
        controller.openingParticle = emitter;

        // The revealed reward, above the chest.
        var money = ScreenLayout.Box(rt, "MoneyCard", holder.Object, new(0.5f, 0.5f), new(0, 260), new(420, 520));
        var moneyBack = money.Object.AddComponent<Image>();
        moneyBack.Sprite = ScreenLayout.PanelSprite;
        moneyBack.Color = CardBack;
        moneyBack.BlocksTaps = false;
        var moneyIcon = ScreenLayout.Box(rt, "Icon", money.Object, new(0.5f, 1), new(0, -50), new(260, 260), pivot: new(0.5f, 1));
        NoTaps(moneyIcon.Object.AddComponent<Image>()).Sprite = "icon_money";
        var moneyAmount = ScreenLayout.Box(rt, "MoneyAmount", money.Object, new(0.5f, 0), new(0, 50), new(400, 130), pivot: new(0.5f, 0));
        ScreenLayout.Label(moneyAmount.Object, "", 96, ScreenLayout.TextDark);
        money.Object.Shown = false;
        controller.moneyCardGO = money.Object;
        controller.moneyAmountText = moneyAmount.Object;

        // The scale of 1.4 applies to the children too: the 300 by 80 pieces text is drawn at 420
        // by 112, and its offset of 90 below the card becomes 126.
        var card = BuildCard(rt, holder.Object, "RewardCard", new(0, 260), 1.4f);
        var pieces = ScreenLayout.Box(rt, "PiecesAmount", card.Object, new(0.5f, 0), new(0, -90), new(300, 80), pivot: new(0.5f, 0));
        ScreenLayout.Label(pieces.Object, "", 64, ScreenLayout.TextLight).Outline = ScreenLayout.TextOutline;
        card.Object.Shown = false;
        controller.cardGO = card;
        controller.piecesAmountText = pieces.Object;

        // Placed under the screen and not under the chest holder, so the hint can stay while the
        // holder is hidden.
        var tap = ScreenLayout.Box(rt, "ChestTapHint", screen.Object, new(0.5f, 0), new(0, 140), new(600, 120), pivot: new(0.5f, 0));
        ScreenLayout.Label(tap.Object, TapLabel, 80, ScreenLayout.TextLight).Outline = ScreenLayout.TextOutline;
        tap.Object.AddComponent<Look>().Data = PulseLook;
        tap.Object.Shown = false;
        controller.tapToStatus = tap.Object;

        // The summary: the money and a grid of the cards with the pieces each got.
        var final = ScreenLayout.Stretch(rt, "FinalRewards", screen.Object);
        final.Object.Shown = false;
        controller.finalRewardsGO = final.Object;
        var title = ScreenLayout.Box(rt, "SummaryTitle", final.Object, new(0.5f, 1), new(0, -180), new(900, 140), pivot: new(0.5f, 1));
        ScreenLayout.Label(title.Object, SummaryTitle, 100, ScreenLayout.TextLight).Outline = ScreenLayout.TextOutline;
        var moneyRow = ScreenLayout.Box(rt, "FinalMoneyRow", final.Object, new(0.5f, 1), new(0, -340), new(500, 120), pivot: new(0.5f, 1));
        var moneyRowIcon = ScreenLayout.Box(rt, "Icon", moneyRow.Object, new(0, 0.5f), Vector2.Zero, new(110, 110), pivot: new(0, 0.5f));
        NoTaps(moneyRowIcon.Object.AddComponent<Image>()).Sprite = "icon_money";
        var finalMoney = ScreenLayout.Box(rt, "FinalMoney", moneyRow.Object, new(0, 0.5f), new(130, 0), new(360, 110), pivot: new(0, 0.5f));
        ScreenLayout.Label(finalMoney.Object, "", 84, ScreenLayout.TextLight).Align = TextAlign.Left;
        controller.finalMoneyAmountText = finalMoney.Object;

        // Three columns of 280 with two gaps of 30 take 900 of the grid's 1000. Two rows of 400
        // with a gap of 60 take 860 of its 1100, whereas a third row would need 1320.
        var grid = ScreenLayout.Box(rt, "SummaryGrid", final.Object, new(0.5f, 1), new(0, -500), new(1000, 1100), pivot: new(0.5f, 1));
        var gridList = grid.Object.AddComponent<GridList>();
        gridList.CellSize = new Vector2(280, 400);
        gridList.CellSpacing = new Vector2(30, 60);
        gridList.Columns = 3;
        gridList.MainAlign = ListAlign.Start;
        gridList.CrossAlign = ListAlign.Center;
        // The places are made once, hidden, and their number is fixed by SummaryPlaces. A place
        // keeps its card and its pieces text together, so the controller can fill both from the
        // same index.
        controller.cardRewardsHolders = new CardRewardsHolder[chests.SummaryPlaces];
        for (var i = 0; i < chests.SummaryPlaces; i++)
        {
            var place = BuildCard(rt, grid.Object, "SummaryCard" + i, Vector2.Zero, 1f);
            // Hangs below the card's bottom edge, from 66 to 2 beneath it, in the space the grid's
            // vertical spacing leaves between rows.
            var given = ScreenLayout.Box(rt, "Given", place.Object, new(0.5f, 0), new(0, -66), new(280, 64), pivot: new(0.5f, 0));
            ScreenLayout.Label(given.Object, "", 56, ScreenLayout.TextLight).Outline = ScreenLayout.TextOutline;
            place.Object.Shown = false;
            controller.cardRewardsHolders[i] = new CardRewardsHolder { cardData = place, pieceAmountText = given.Object };
        }
    }

    /// <summary>
    /// Wraps CardWidgets.Build for the opening's cards. They are built as not tappable, because
    /// taps belong to the screen behind them.
    /// </summary>
    private static CardData BuildCard(Runtime rt, SceneObject parent, string name, Vector2 position, float scale)
    {
        var card = CardWidgets.Build(rt, name, parent, tappable: false);
        var rect = UiRect.Of(card.Object);
        // Both anchors go to the parent's centre, so the position given is an offset from there.
        // The summary cards pass zero and leave their placing to the grid.
        rect.SetAnchors(new(0.5f, 0.5f), new(0.5f, 0.5f));
        rect.AnchoredPosition = position;
        card.Object.Transform.LocalScale = new Vector3(scale, scale, 1);
        return card;
    }

    /// <summary>
    /// Returns the same image so that a sprite can be set in the same statement.
    /// </summary>
    private static Image NoTaps(Image image)
    {
        image.BlocksTaps = false;
        return image;
    }
}
