/*
 * Builds the home panel's row of stage cards, one page per stage, together with the objects that
 * run it. Build puts the stages and the StageSelectHandler on an object below the bootstrap, the
 * scroller on the home panel, and gives the handler the scroller, its content and a hidden card.
 * CardTemplate makes that card and stores each part the card changes later in its UIStageItem; the
 * small helpers at the end keep panels and texts alike. No cards are made here: the content stays
 * empty until the handler copies the template. Within a card, later children lie over earlier
 * ones, so the order of creation matters.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>Scene set-up of the stage list: the stages, the card template and the page-snapping row on the home panel.</summary>
public static class StageListSetup
{
    public const string HillsSprite = "stage_hills";
    public const string AvailableSprite = "button_green";
    public const string UnavailableSprite = "button_grey";
    public const string ChestSprite = "chest_wood";
    public const string CoinsSprite = "stage_coins";
    public const string PlayLabel = "PLAY";
    public const string EntryLabel = "ENTRY";
    public const string FreeLabel = "FREE ENTRY";

    /// <summary>The row's size on the home panel; each card is one page of it.</summary>
    public static readonly Vector2 ListSize = new(1080, 560);

    /// <summary>
    /// Left free at each side of the card: 1080 - 2 x 70 leaves a background 940 wide, with a gap
    /// of 140 between neighbouring cards.
    /// </summary>
    private const float CardInset = 70;
    private static readonly Color LockShade = new(0.05f, 0.05f, 0.12f, 0.55f);
    private static readonly Color RewardBox = new(0f, 0f, 0f, 0.28f);

    /// <summary>Builds the row into <paramref name="homePanel"/> and the list's controllers below <paramref name="bootstrap"/>.</summary>
    public static StageSelectHandler Build(Runtime rt, GameContent content, SceneObject bootstrap, SceneObject homePanel)
    {
        var root = rt.CreateObject("StageList", bootstrap);
        // Copies the stages into an array of the holder's own; the stage records themselves are
        // shared with the content.
        root.AddComponent<SOHolder>().stageDatas = [.. content.Stages];
        var handler = root.AddComponent<StageSelectHandler>();

        // Between the chest slots and the card-unlock bar (HomeLayout).
        var view = HomeLayout.Box(rt, "StageScroller", homePanel, ListSize, HomeLayout.StageList);
        var items = UiRect.Create(rt, "StageContent", view.Object);
        var scroller = view.Object.AddComponent<PageScroller>();
        // The content is empty at this point; its pages are the cards the handler adds under
        // contentParent.
        scroller.Content = items;
        scroller.SnapSeconds = 0.35f;
        handler.scroller = scroller;
        handler.contentParent = items.Transform;
        // The template is kept below the list's root and not in the scroller's content, where it
        // would count as a page.
        handler.stagePrefab = CardTemplate(rt, root);
        return handler;
    }

    /// <summary>One stage card, hidden: the list copies it once per stage.</summary>
    private static SceneObject CardTemplate(Runtime rt, SceneObject parent)
    {
        var card = UiRect.Create(rt, "StageCardTemplate", parent);
        card.Object.Shown = false;
        // A card has to be as large as the row, because the scroller moves by whole pages.
        card.SetSize(ListSize);
        var item = card.Object.AddComponent<UIStageItem>();
        // The item holds both sprite names so that it can change the play button's look when a
        // stage opens or stays locked.
        item.avaiableButton = AvailableSprite;
        item.unavaiableButton = UnavailableSprite;

        var back = ScreenLayout.Stretch(rt, "Background", card.Object, new UiPadding(CardInset, CardInset, 0, 0));
        item.background = back.Object.AddComponent<Image>();
        item.background.Sprite = ScreenLayout.PanelSprite;
        var box = back.Object;

        var hills = UiRect.Create(rt, "Gradient", box);
        // Anchored to both upper corners, so the width follows the card: 940 - 24 = 916, at a
        // fixed height of 200 and 12 below the top edge.
        hills.SetAnchors(new(0, 1), new(1, 1));
        hills.Pivot = new(0.5f, 1);
        hills.SizeDelta = new(-24, 200);
        hills.AnchoredPosition = new(0, -12);
        item.gradient = hills.Object.AddComponent<Image>();
        item.gradient.Sprite = HillsSprite;
        item.gradient.BlocksTaps = false;

        var name = ScreenLayout.Box(rt, "StageName", box, new(0.5f, 1), new(0, -18), new(820, 100), pivot: new(0.5f, 1));
        Text(name.Object, 70);
        item.stageNameText = name.Object;

        var chest = ScreenLayout.Box(rt, "ChestGain", box, new(1, 1), new(-20, -112), new(100, 100), pivot: new(1, 1));
        NoTaps(chest.Object.AddComponent<Image>()).Sprite = ChestSprite;
        item.chestGainTrans = chest.Transform;

        // The three reward boxes are 260 wide and centred at -290, 0 and 290, which leaves gaps of
        // 30. Together they span 840 of the card's 940.
        item.winAmountText = Reward(rt, box, "WinAmount", new(-290, 40), out var win);
        item.trophyGainTrans = win;
        item.lossAmountText = Reward(rt, box, "LossAmount", new(0, 40), out var loss);
        item.trophyLossTrans = loss;
        var money = RewardPanel(rt, box, "MoneyGain", new(290, 40));
        var moneyIcon = ScreenLayout.Box(rt, "MoneyIcon", money, new(0.5f, 1), new(0, -8), new(70, 70), pivot: new(0.5f, 1));
        NoTaps(moneyIcon.Object.AddComponent<Image>()).Sprite = CoinsSprite;
        // For money the transform is that of the coin icon, while for trophies won and lost it is
        // that of the whole box.
        item.moneyGainTrans = moneyIcon.Transform;
        var reward = ScreenLayout.Box(rt, "MoneyReward", money, new(0.5f, 0), new(0, 6), new(240, 66), pivot: new(0.5f, 0));
        Text(reward.Object, 54);
        item.moneyReward = reward.Object;

        // The fee, or that there is none.
        var fee = ScreenLayout.Box(rt, "HasEntryFee", box, new(0.5f, 0.5f), new(0, -80), new(560, 70));
        // Label, icon and amount fill the 560 exactly: 0 to 260, 280 to 350 and 360 to 560. The
        // label is aligned right and the amount left, so both sit close to the icon.
        var feeLabel = ScreenLayout.Box(rt, "Label", fee.Object, new(0, 0.5f), Vector2.Zero, new(260, 80), pivot: new(0, 0.5f));
        Text(feeLabel.Object, 50).Align = TextAlign.Right;
        Screens.SetText(feeLabel.Object, EntryLabel);
        var feeIcon = ScreenLayout.Box(rt, "Icon", fee.Object, new(0, 0.5f), new(280, 0), new(70, 70), pivot: new(0, 0.5f));
        NoTaps(feeIcon.Object.AddComponent<Image>()).Sprite = ScreenLayout.MoneyIconSprite;
        var feeText = ScreenLayout.Box(rt, "EntryFee", fee.Object, new(0, 0.5f), new(360, 0), new(200, 80), pivot: new(0, 0.5f));
        Text(feeText.Object, 54).Align = TextAlign.Left;
        item.hasEntryFee = fee.Object;
        item.entryFeeText = feeText.Object;
        // Takes the same place and size as the fee line, so a card may show only one of the two.
        var free = ScreenLayout.Box(rt, "NoEntryFee", box, new(0.5f, 0.5f), new(0, -80), new(560, 70));
        Text(free.Object, 50);
        Screens.SetText(free.Object, FreeLabel);
        item.noEntryFee = free.Object;

        // The lock goes over everything but the requirement, which must stay readable.
        var locked = ScreenLayout.Stretch(rt, "LockedArena", box);
        // Unlike the card's decorations, this image keeps blocking taps, so it covers what lies
        // below it for touches too. The play button and the requirement are made later and lie
        // above it.
        var shade = locked.Object.AddComponent<Image>();
        shade.Sprite = ScreenLayout.PanelSprite;
        shade.Color = LockShade;
        var lockIcon = ScreenLayout.Box(rt, "LockIcon", locked.Object, new(0.5f, 0.5f), new(0, 40), new(170, 170));
        NoTaps(lockIcon.Object.AddComponent<Image>()).Sprite = MainMenuSetup.LockSprite;
        // The opening swells to 1.12 at 0.25 seconds, then shrinks and fades out by 0.85, while
        // its state lasts a full second. It must be hidden by the end, since the idle state that
        // follows has no tracks to keep it faded.
        locked.Object.AddComponent<Look>().Data = UnlockLook;
        item.lockedArena = locked.Object;

        var play = ScreenLayout.Box(rt, "StagePlayButton", box, new(0.5f, 0), new(0, 20), new(460, 130), pivot: new(0.5f, 0));
        play.Object.AddComponent<Image>().Sprite = AvailableSprite;
        var button = play.Object.AddComponent<Button>();
        // The button adds no disabled look of its own, which leaves the change of sprite to show
        // that a stage can't be played.
        button.DisabledLook = ButtonLook.None;
        Text(ScreenLayout.Stretch(rt, "Label", play.Object).Object, 76);
        // Child 0 is the label made just above; anything added to the button before it would
        // receive the text instead.
        Screens.SetText(play.Object.GetChild(0), PlayLabel);
        item.playBtn = button;

        // Stands on the play button's spot and is larger, 720 x 136 against 460 x 130, so it hides
        // the button when shown.
        var at = ScreenLayout.Box(rt, "UnlockedAt", box, new(0.5f, 0), new(0, 20), new(720, 136), pivot: new(0.5f, 0));
        NoTaps(at.Object.AddComponent<Image>()).Sprite = ScreenLayout.DarkPanelSprite;
        var atText = ScreenLayout.Stretch(rt, "UnlockedAtText", at.Object, UiPadding.All(8));
        // The list is drawn at 0.8 on the home panel: 50 still reads at 14 CSS pixels on a phone.
        Text(atText.Object, 50);
        item.unlockedAtBtn = at.Object;
        item.unlockedAtText = atText.Object;

        // The play button's top is at 20 + 130 = 150, so the pointer begins 10 above it.
        var pointer = ScreenLayout.Box(rt, "StagePointer", box, new(0.5f, 0), new(0, 160), new(100, 100), pivot: new(0.5f, 0));
        NoTaps(pointer.Object.AddComponent<Image>()).Sprite = MenuSetup.PointerSprite;
        pointer.Object.Shown = false;
        item.tutorialPointer = pointer.Object;
        return card.Object;
    }

    /// <summary>
    /// Makes a box with a centred amount for trophies won or lost. The box is named after the text
    /// with "Box" added, and its transform comes back through icon; the returned object is the
    /// text, which the item fills in.
    /// </summary>
    private static SceneObject Reward(Runtime rt, SceneObject box, string name, Vector2 at, out Transform icon)
    {
        var panel = RewardPanel(rt, box, name + "Box", at);
        icon = panel.Transform;
        var text = ScreenLayout.Stretch(rt, name, panel, UiPadding.All(6));
        Text(text.Object, 50);
        return text.Object;
    }

    /// <summary>
    /// The shaded box shared by the trophy amounts and the money reward; it returns the object so
    /// that callers can put their content inside.
    /// </summary>
    private static SceneObject RewardPanel(Runtime rt, SceneObject box, string name, Vector2 at)
    {
        var panel = ScreenLayout.Box(rt, name, box, new(0.5f, 0.5f), at, new(260, 150));
        var image = NoTaps(panel.Object.AddComponent<Image>());
        image.Sprite = ScreenLayout.PanelSprite;
        image.Color = RewardBox;
        return panel.Object;
    }

    /// <summary>
    /// Every text on the card goes through here for the same light colour and outline. It starts
    /// empty and is returned so that a caller can set its alignment.
    /// </summary>
    private static Text Text(SceneObject obj, float size)
    {
        var t = ScreenLayout.Label(obj, "", size, ScreenLayout.TextLight);
        t.Outline = ScreenLayout.TextOutline;
        return t;
    }

    /// <summary>
    /// Lets touches through a decoration, so that a swipe or tap on it reaches what lies behind. It
    /// returns the same image, so a sprite can be set in the same statement.
    /// </summary>
    private static Image NoTaps(Image image)
    {
        image.BlocksTaps = false;
        return image;
    }

    /// <summary>The lock overlay at rest, and its opening: a pop, then it shrinks and fades before it is hidden.</summary>
    private static readonly LookData UnlockLook = new()
    {
        States =
        [
            new LookState { Name = "Idle", Length = 0 },
            new LookState
            {
                Name = UIStageItem.UnlockState,
                Length = 1f,
                Next = "Idle",
                Tracks =
                [
                    new LookTrack(LookChannel.Scale, LookKey.Of(0, 1f), LookKey.Of(0.25f, 1.12f), LookKey.Of(0.85f, 0.2f)),
                    new LookTrack(LookChannel.Alpha, LookKey.Of(0, 1f), LookKey.Of(0.4f, 1f), LookKey.Of(0.85f, 0f)),
                ],
            },
        ],
        DefaultState = "Idle",
    };
}
