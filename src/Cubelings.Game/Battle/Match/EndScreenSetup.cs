/*
 * Builds the round summary and the end screen as two separate object trees under the given parent
 * and wires them into one EndScreenController. Build creates the controller first, because
 * BuildSummary and BuildEndScreen return nothing and deliver their work by filling its fields.
 * Each tree has a hidden full-size backdrop as its root, with a panel of titles, texts and images
 * inside. Texts that depend on a result start empty or at "0"; the controller gets the objects
 * that carry them. The one behaviour wired here is the continue button, which restarts the scene
 * through the GameManager.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The round summary and the end screen, both hidden until a round ends, on the reference
/// portrait screen of 1080 × 1920 in the style of the core screens.
/// </summary>
public static class EndScreenSetup
{
    public const string SlotWonSprite = "round_won_bg";
    public const string SlotLostSprite = "round_lost_bg";
    public const string TrophySprite = "icon_trophy";
    public const string CubeSprite = "icon_cube";

    // ---- texts that are ours to choose ----
    public const string RoundWonTitle = "ROUND WON!";
    public const string RoundLostTitle = "ROUND LOST";
    public const string VictoryTitle = "VICTORY!";
    public const string DefeatTitle = "DEFEAT";
    public const string RewardsLabel = "REWARDS";
    public const string ContinueLabel = "CONTINUE";

    private static readonly Color WonText = new(0.55f, 0.95f, 0.6f);
    private static readonly Color LostText = new(1f, 0.5f, 0.5f);
    /// <summary>
    /// Shared by the victory title and the round countdown; a won round's title has its own green
    /// instead.
    /// </summary>
    private static readonly Color Gold = new(0.98f, 0.8f, 0.25f);

    /// <summary>The trophy badge after a win: deep blue, so the gold trophy stands out of it (7.5:1) and its light count reads.</summary>
    public static readonly Color WinBadge = Color.FromRgba32(0x2B2F6BFF);

    /// <summary>The trophy badge after a loss.</summary>
    public static readonly Color LossBadge = new(0.45f, 0.2f, 0.25f);
    /// <summary>
    /// Tints the panel sprite of both screens, so a change here shows on the summary and the end
    /// screen alike.
    /// </summary>
    private static readonly Color EndPanel = new(0.16f, 0.19f, 0.3f);

    public static EndScreenController Build(Runtime rt, SceneObject parent)
    {
        // The controller gets an object of its own, outside both screen roots, so hiding or
        // showing a root leaves the controller's object alone.
        var end = rt.CreateObject("EndScreenController").AddComponent<EndScreenController>();
        // The spread copies the names into a new collection, so changing the controller's entries
        // does not alter ScreenLayout's.
        end.matchWinnerSprites = [.. ScreenLayout.RoundMarkerSprites];
        // Order matters: the won background is entry 0, the lost one entry 1.
        end.matchBackgroundSprites = [SlotWonSprite, SlotLostSprite];
        BuildSummary(rt, parent, end);
        BuildEndScreen(rt, parent, end);
        return end;
    }

    private static void BuildSummary(Runtime rt, SceneObject parent, EndScreenController end)
    {
        var root = ScreenLayout.Stretch(rt, "MatchEndScreen", parent);
        root.Object.Shown = false;
        root.Object.AddComponent<Image>().Color = ScreenLayout.Backdrop;
        end.matchEndScreen = root.Object;

        var panel = ScreenLayout.Box(rt, "MatchSummary", root.Object, new(0.5f, 0.5f), new(0, 60), new(940, 860));
        var panelImage = panel.Object.AddComponent<Image>();
        panelImage.Sprite = ScreenLayout.PanelSprite;
        panelImage.Color = EndPanel;

        // The won and lost titles take the same place and size and are both left shown here, so
        // one of them must be hidden before the root appears or they overlap.
        var won = ScreenLayout.Box(rt, "PlayerWinMatch", panel.Object, new(0.5f, 1), new(0, -60), new(860, 130), pivot: new(0.5f, 1));
        ScreenLayout.Label(won.Object, RoundWonTitle, 96, WonText).Outline = ScreenLayout.TextOutline;
        end.playerWinMatchScreen = won.Object;
        var lost = ScreenLayout.Box(rt, "EnemyWinMatch", panel.Object, new(0.5f, 1), new(0, -60), new(860, 130), pivot: new(0.5f, 1));
        ScreenLayout.Label(lost.Object, RoundLostTitle, 96, LostText).Outline = ScreenLayout.TextOutline;
        end.enemyWinMatchScreen = lost.Object;

        // The titles reach from 60 to 190 below the panel's top, so starting at 210 leaves a gap
        // of 20.
        var amount = ScreenLayout.Box(rt, "RoundAmount", panel.Object, new(0.5f, 1), new(0, -210), new(400, 100), pivot: new(0.5f, 1));
        ScreenLayout.Label(amount.Object, "", 72, ScreenLayout.TextLight);
        end.roundAmountText = amount.Object;

        // Three slots of 220 with two gaps of 50 take 760 of the 860 width; a fourth would need
        // 1030 and run over.
        var row = ScreenLayout.Box(rt, "MatchSlots", panel.Object, new(0.5f, 0.5f), new(0, -20), new(860, 240));
        var list = row.Object.AddComponent<HorizontalList>();
        list.Spacing = 50;
        list.MainAlign = ListAlign.Center;
        list.CrossAlign = ListAlign.Center;
        // The controller sets the number of slots, so the array it receives has the length it asks
        // for.
        var slots = new SceneObject[EndScreenController.SlotsNeeded];
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = UiRect.Create(rt, "MatchSlot" + (i + 1), row.Object);
            slot.SetSize(new Vector2(220, 220));
            // The won background is only a starting value; the controller holds both sprites to
            // choose from.
            ScreenLayout.Stretch(rt, "Background", slot.Object).Object.AddComponent<Image>().Sprite = SlotWonSprite;
            ScreenLayout.Stretch(rt, "Frame", slot.Object, UiPadding.All(14)).Object.AddComponent<Image>().Sprite = ScreenLayout.MarkerShadeSprite;
            // Padding of 30 a side leaves the marker 160 of the slot's 220, inside the frame's
            // 192. It has no sprite yet and stays hidden, so an undecided slot shows just its
            // background and frame.
            var marker = ScreenLayout.Stretch(rt, "Marker", slot.Object, UiPadding.All(30));
            marker.Object.AddComponent<Image>();
            marker.Object.Shown = false;
            slots[i] = slot.Object;
        }
        end.matchesGO = slots;

        // Hidden apart from the root, so showing the summary does not bring up the countdown with
        // it. The controller gets the holder to switch and the text inside it to write.
        var countdown = ScreenLayout.Box(rt, "RoundCountdown", panel.Object, new(0.5f, 0), new(0, 70), new(860, 120), pivot: new(0.5f, 0));
        countdown.Object.Shown = false;
        var text = ScreenLayout.Stretch(rt, "RoundCountdownText", countdown.Object);
        ScreenLayout.Label(text.Object, "", 68, Gold).Outline = ScreenLayout.TextOutline;
        end.roundCountdownGO = countdown.Object;
        end.roundCountDownText = text.Object;
    }

    private static void BuildEndScreen(Runtime rt, SceneObject parent, EndScreenController end)
    {
        var root = ScreenLayout.Stretch(rt, "EndScreen", parent);
        root.Object.Shown = false;
        root.Object.AddComponent<Image>().Color = ScreenLayout.Backdrop;
        end.endScreenGO = root.Object;

        var panel = ScreenLayout.Box(rt, "EndPanel", root.Object, new(0.5f, 0.5f), new(0, 40), new(940, 1280));
        var panelImage = panel.Object.AddComponent<Image>();
        panelImage.Sprite = ScreenLayout.PanelSprite;
        panelImage.Color = EndPanel;

        // As in the summary, both titles share one place and start shown, so only one may stay
        // visible.
        var win = ScreenLayout.Box(rt, "WinScreen", panel.Object, new(0.5f, 1), new(0, -70), new(880, 170), pivot: new(0.5f, 1));
        ScreenLayout.Label(win.Object, VictoryTitle, 130, Gold).Outline = ScreenLayout.TextOutline;
        end.winScreen = win.Object;
        var lose = ScreenLayout.Box(rt, "LoseScreen", panel.Object, new(0.5f, 1), new(0, -70), new(880, 170), pivot: new(0.5f, 1));
        ScreenLayout.Label(lose.Object, DefeatTitle, 130, LostText).Outline = ScreenLayout.TextOutline;
        end.loseScreen = lose.Object;

        // Inside the 460 width the icon covers 30 to 160 and the text 170 to 430, which leaves 10
        // between them.
        var badge = ScreenLayout.Box(rt, "TrophyHolder", panel.Object, new(0.5f, 1), new(0, -300), new(460, 170), pivot: new(0.5f, 1));
        badge.Object.AddComponent<Image>().Sprite = ScreenLayout.PanelSprite;
        var trophy = ScreenLayout.Box(rt, "TrophyIcon", badge.Object, new(0, 0.5f), new(30, 0), new(130, 130), pivot: new(0, 0.5f));
        trophy.Object.AddComponent<Image>().Sprite = TrophySprite;
        var trophies = ScreenLayout.Box(rt, "TrophiesText", badge.Object, new(1, 0.5f), new(-30, 0), new(260, 130), pivot: new(1, 0.5f));
        ScreenLayout.Label(trophies.Object, "", 96, ScreenLayout.TextDark);
        end.trophyHolder = badge.Object;
        end.trophiesText = trophies.Object;
        // Each pair holds the badge's background colour first and the text colour second.
        end.trophiesWinBGAndTextColors = [WinBadge, ScreenLayout.TextLight];
        end.trophiesLossBGAndTextColors = [LossBadge, ScreenLayout.TextLight];

        // Measured from the panel's top, this box covers 510 to 990. The badge ends at 470 and the
        // button starts at 1030, so 40 stays free on either side; a taller box eats into both
        // gaps.
        var rewards = ScreenLayout.Box(rt, "RewardsHolder", panel.Object, new(0.5f, 0.5f), new(0, -110), new(820, 480));
        rewards.Object.AddComponent<Image>().Sprite = ScreenLayout.DarkPanelSprite;
        end.rewardsHolder = rewards.Object;
        var title = ScreenLayout.Box(rt, "RewardsTitle", rewards.Object, new(0.5f, 1), new(0, -30), new(700, 100), pivot: new(0.5f, 1));
        ScreenLayout.Label(title.Object, RewardsLabel, 68, ScreenLayout.TextLight);
        end.rewardsTitle = title.Object;
        (end.cubesRewardGO, end.cubesText) = RewardLine(rt, rewards.Object, "CubesReward", "CubesRewardText", CubeSprite, -170);
        (end.moneyRewardGO, end.moneyText) = RewardLine(rt, rewards.Object, "MoneyReward", "MoneyRewardText", ScreenLayout.MoneyIconSprite, -320);

        var cont = ScreenLayout.Box(rt, "ContinueButton", panel.Object, new(0.5f, 0), new(0, 60), new(560, 190), pivot: new(0.5f, 0));
        cont.Object.AddComponent<Image>().Sprite = ScreenLayout.ButtonSprite;
        var button = cont.Object.AddComponent<Button>();
        // Back to the menu: the new load's post-match sequence pays the stored result.
        button.OnClick.AddListener(() =>
        {
            // Without a live game manager the tap does nothing.
            if (!GameManager.Instance.Exists()) return;
            GameManager.Instance!.PlayClick();
            GameManager.Instance!.RestartScene();
        }, end);
        var label = ScreenLayout.Stretch(rt, "Label", cont.Object);
        ScreenLayout.Label(label.Object, ContinueLabel, 80, ScreenLayout.TextLight).Outline = ScreenLayout.TextOutline;
        end.continueButton = cont.Object;
    }

    /// <summary>
    /// Builds one reward row, an icon with an amount beside it, and returns the row to show or hide
    /// as a whole and the text to write. The y offset places the row's middle, not its top: -170
    /// and -320 with a height of 130 leave 20 between the two rows.
    /// </summary>
    private static (SceneObject Line, SceneObject Text) RewardLine(Runtime rt, SceneObject parent, string name, string textName, string icon, float y)
    {
        var line = ScreenLayout.Box(rt, name, parent, new(0.5f, 1), new(0, y), new(620, 130), pivot: new(0.5f, 0.5f));
        var iconBox = ScreenLayout.Box(rt, name + "Icon", line.Object, new(0, 0.5f), new(20, 0), new(120, 120), pivot: new(0, 0.5f));
        iconBox.Object.AddComponent<Image>().Sprite = icon;
        var text = ScreenLayout.Box(rt, textName, line.Object, new(0, 0.5f), new(180, 0), new(420, 120), pivot: new(0, 0.5f));
        // Left alignment keeps the first digit beside the icon however long the amount grows.
        ScreenLayout.Label(text.Object, "0", 84, ScreenLayout.TextLight).Align = TextAlign.Left;
        return (line.Object, text.Object);
    }
}
