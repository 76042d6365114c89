using System.Globalization;
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>One stage card of the stage list: its texts and colours, its fee, its lock and its play button.</summary>
public sealed class UIStageItem : Component
{
    public const string UnlockState = "StageUnlock";

    /// <summary>How long after the unlock animation starts the lock overlay goes.</summary>
    public const float CloseLockDelay = 0.9f;

    public StageData? stageData;

    [DesignerValue] public Image? background;
    [DesignerValue] public Image? gradient;
    [DesignerValue] public SceneObject? stageNameText;
    [DesignerValue] public SceneObject? winAmountText;
    [DesignerValue] public SceneObject? lossAmountText;
    [DesignerValue] public SceneObject? entryFeeText;
    [DesignerValue] public SceneObject? hasEntryFee;
    [DesignerValue] public SceneObject? noEntryFee;
    [DesignerValue] public Button? playBtn;
    [DesignerValue] public SceneObject? unlockedAtBtn;

    /// <summary>The lock overlay; its look has the state "StageUnlock".</summary>
    [DesignerValue] public SceneObject? lockedArena;

    [DesignerValue] public SceneObject? unlockedAtText;
    [DesignerValue] public string avaiableButton = "";
    [DesignerValue] public string unavaiableButton = "";
    [DesignerValue] public SceneObject? moneyReward;

    public bool canPlay;
    public bool isUnlocked;

    /// <summary>The lock overlay stays up on an unlocked card while its reveal is to come or under way.</summary>
    public bool holdLock;

    [DesignerValue] public SceneObject? tutorialPointer;
    [DesignerValue] public Transform? trophyGainTrans;
    [DesignerValue] public Transform? trophyLossTrans;
    [DesignerValue] public Transform? moneyGainTrans;
    [DesignerValue] public Transform? chestGainTrans;

    // A card is filled again at every re-check; its button gets its listener once.
    private bool _listening;

    public static string StageNameText(StageData s) => string.Create(CultureInfo.InvariantCulture, $"{s.id + 1}. {s.designData.stageName}");
    public static string WinAmountText(StageData s) => string.Create(CultureInfo.InvariantCulture, $"WIN\r\n+{s.winAmount}<sprite name=trophy>");
    public static string LossAmountText(StageData s) => string.Create(CultureInfo.InvariantCulture, $"LOSS\r\n-{s.lossAmount}<sprite name=trophy>");
    public static string EntryFeeText(StageData s) => s.entryFee.ToString(CultureInfo.InvariantCulture);
    public static string MoneyRewardText(StageData s) => s.entryFee != 0 ? string.Create(CultureInfo.InvariantCulture, $"x{2L * s.entryFee}") : "x50";

    public static string UnlockedAtText(StageData s, int lifetimeTrophies) =>
        string.Create(CultureInfo.InvariantCulture, $"WIN <color=yellow>{(long)s.trophiesRequired - lifetimeTrophies} MORE <sprite name=trophy></color>\r\nTO UNLOCK");

    /// <summary>Fills the card from its stage and checks it against the money and the lifetime trophies.</summary>
    public void Init(StageData data)
    {
        stageData = data;
        if (background is not null) background.Color = data.designData.backgroundColor;
        if (gradient is not null) gradient.Color = data.designData.gradientColor;
        Screens.SetText(stageNameText, StageNameText(data));
        Screens.SetText(winAmountText, WinAmountText(data));
        Screens.SetText(lossAmountText, LossAmountText(data));
        Screens.SetText(entryFeeText, EntryFeeText(data));

        if (!_listening && playBtn is not null)
        {
            playBtn.OnClick.AddListener(Play, this);
            _listening = true;
        }

        if (data.id == 0)
        {
            if (TutorialController.Instance is { } tutorial) tutorial.AssignPlayButton(playBtn?.Object);
            else Log.Error("stage list: no tutorial controller to hand stage 1's play button to");
        }

        Screens.SetText(moneyReward, MoneyRewardText(data));
        if (data.entryFee != 0)
        {
            Screens.Show(hasEntryFee, true);
            Screens.Show(noEntryFee, false);
            canPlay = Money() >= data.entryFee;
        }
        else
        {
            Screens.Show(hasEntryFee, false);
            Screens.Show(noEntryFee, true);
            canPlay = true;
        }

        var lifetime = LifetimeTrophies();
        if (lifetime < data.trophiesRequired)
        {
            Screens.SetText(unlockedAtText, UnlockedAtText(data, lifetime));
            if (playBtn is not null) Screens.Show(playBtn.Object, false);
            Screens.Show(unlockedAtBtn, true);
            Screens.Show(lockedArena, true);
            canPlay = false;
            isUnlocked = false;
        }
        else
        {
            if (playBtn is not null) Screens.Show(playBtn.Object, true);
            Screens.Show(unlockedAtBtn, false);
            Screens.Show(lockedArena, holdLock);
            isUnlocked = true;
        }
        TriggerButton(isUnlocked && canPlay);
    }

    private int Money()
    {
        if (CurrencyController.Instance is { } c) return c.money;
        Log.Error("stage list: no currency controller; the fees are checked against no money");
        return 0;
    }

    private int LifetimeTrophies()
    {
        if (SaveDataController.Instance is { } r) return r.overallTrophies;
        Log.Error("stage list: no player record; every stage with a requirement shows locked");
        return 0;
    }

    /// <summary>The button takes a press, with the available look, exactly when the stage can be played and <paramref name="active"/>.</summary>
    public void TriggerButton(bool active)
    {
        if (playBtn is null) return;
        var on = canPlay && active;
        playBtn.Interactable = on;
        Screens.SetSprite(playBtn.Object, on ? avaiableButton : unavaiableButton);
    }

    // The fee is shown, never taken: entering a stage is a match like any other.
    private void Play()
    {
        if (MainMenuController.instance is not { } menu)
        {
            Log.Error("stage list: no main menu to start a match from");
            return;
        }
        var searching = menu.searchSequence;
        menu.PlayGame();
        // A search that starts plays its own click; a press it ignores still clicks.
        if (menu.searchSequence == searching && GameManager.Instance is { } manager) manager.PlayClick();
    }

    public void ShowLock() => Screens.Show(lockedArena, true);

    /// <summary>Plays the lock's opening and takes the overlay away shortly after.</summary>
    public void ShowUnlock()
    {
        if (lockedArena?.GetComponent<Look>() is { } look) look.Play(UnlockState);
        else Log.Error($"stage list: card {Object.Name} has no lock look to play \"{UnlockState}\"");
        CallLater(nameof(CloseLockedArena), CloseLockDelay);
    }

    public void CloseLockedArena()
    {
        holdLock = false;
        Screens.Show(lockedArena, false);
    }

    public SceneObject? TriggerTutorial()
    {
        Screens.Show(tutorialPointer, true);
        return playBtn?.Object;
    }

    public Vector3 TriggerTrophyGain() => Pulse(trophyGainTrans);
    public Vector3 TriggerMoneyGain() => Pulse(moneyGainTrans);
    public Vector3 TriggerChestGain() => Pulse(chestGainTrans);
    public Vector3 TriggerTrophyLoss() => trophyLossTrans?.Position ?? Vector3.Zero;

    private static Vector3 Pulse(Transform? icon)
    {
        if (icon is null) return Vector3.Zero;
        var at = icon.Position;
        Tween.Sequence(icon.Object)
            .Append(icon.ScaleTo(1.2f, 0.2f))
            .Append(icon.ScaleTo(1f, 0.2f));
        return at;
    }
}
