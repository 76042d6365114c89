using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// One chest slot on the home panel: empty, locked (the chest rocks, "Moving", under its unlock
/// time), unlocking (a countdown from the wall clock) or ready. A tap on a locked chest opens its
/// info view, on a ready one opens it.
/// </summary>
public sealed class ChestSlot : Component
{
    public const string MovingParameter = "Moving";
    public const float GrowSeconds = 0.3f;

    /// <summary>The record's end time while it holds an unlocking or ready chest; the last redraw's time otherwise.</summary>
    public DateTime timeToOpen;
    public bool isOpening;
    public bool isOpened;

    [DesignerValue] public SceneObject? chestIcon;
    [DesignerValue] public Text? timeToOpenText;
    [DesignerValue] public Text? timeToOpenCountdownText;
    [DesignerValue] public SceneObject[] toEnableIfHasChest = [];
    [DesignerValue] public SceneObject[] toEnableIfHasChestAndOpening = [];
    [DesignerValue] public SceneObject[] toEnableIfHasChestAndOpened = [];
    [DesignerValue] public SceneObject? chestHolder;

    /// <summary>The record shown; −1 until the first redraw.</summary>
    public int chestSlotIndex = -1;

    /// <summary>Whether the record's chest type is one the data has; an unknown one is drawn empty and ignores taps.</summary>
    public bool hasKnownChest;

    private (CountdownUnit, long, int) _shownCountdown = (CountdownUnit.Seconds, -1, -1);
    private Vector3 _holderScale = Vector3.One;
    private bool _holderScaleNoted;
    private int _reportedUnknown = int.MinValue;

    private static ChestsController Controller =>
        ChestsController.Instance ?? throw new InvalidOperationException("chest slot: no ChestsController in this scene");

    private DateTime Now => ChestSlotValue.WallTime(Runtime.Clock.LocalNow);

    private int TutorialStep => ChestWiring.TutorialStep(Log);

    /// <summary>Redraws the widget from its record; a record whose time is up is marked ready and stored.</summary>
    public void Init(ChestSlotValue value, bool updateTimeRemainingText, bool showAddedChest)
    {
        var controller = Controller;
        chestSlotIndex = value.chestSlotIndex;
        var now = Now;
        timeToOpen = now;
        if (value.chestIndex != -1 && value.isOpening) timeToOpen = value.timeToOpen;

        hasKnownChest = controller.IsKnownChest(value.chestIndex);
        if (value.chestIndex != -1 && !hasKnownChest && _reportedUnknown != value.chestIndex)
        {
            _reportedUnknown = value.chestIndex;
            Log.Error($"chests: slot {value.chestSlotIndex} holds chest type {value.chestIndex}, which the chest data does not have; drawn empty");
        }

        if (hasKnownChest && value.isOpening && timeToOpen - now <= TimeSpan.Zero)
        {
            ChestWiring.Tutorial(Log)?.CompleteTutorial(ChestsController.ReadyStep);
            isOpened = true;
            if (!value.isOpened) controller.SetChestOpened(chestSlotIndex);
        }
        else isOpened = false;

        foreach (var o in toEnableIfHasChest) Screens.Show(o, false);
        foreach (var o in toEnableIfHasChestAndOpening) Screens.Show(o, false);
        foreach (var o in toEnableIfHasChestAndOpened) Screens.Show(o, false);

        if (!hasKnownChest)
        {
            Screens.Show(chestHolder, false);
            isOpening = false;
            return;
        }
        NoteHolderScale();
        if (value.isOpening)
        {
            foreach (var o in isOpened ? toEnableIfHasChestAndOpened : toEnableIfHasChestAndOpening) Screens.Show(o, true);
            Screens.Show(chestHolder, true);
        }
        else
        {
            foreach (var o in toEnableIfHasChest) Screens.Show(o, true);
            Screens.Show(chestHolder, true);
            if (showAddedChest && chestHolder is not null)
            {
                chestHolder.Transform.LocalScale = Vector3.Zero;
                chestHolder.Transform.ScaleTo(_holderScale, GrowSeconds, Ease.Default);
            }
        }

        var data = controller.chestsData[value.chestIndex];
        Screens.SetSprite(chestIcon, data.chestClosed);
        isOpening = value.isOpening;

        if (isOpening)
        {
            SetMoving(false);
            if (updateTimeRemainingText) ShowTimeToOpenCountdown();
            return;
        }
        if (timeToOpenText is not null)
            timeToOpenText.Content = TutorialStep < ChestsController.UnlockStep ? ChestTexts.TutorialDuration : ChestTexts.Duration(data);
        SetMoving(true);
    }

    // The scale a new chest grows back to: the holder's own, noted before any grow-in shrinks it.
    private void NoteHolderScale()
    {
        if (_holderScaleNoted || chestHolder is null) return;
        _holderScaleNoted = true;
        _holderScale = chestHolder.Transform.LocalScale;
    }

    private void SetMoving(bool moving) => chestIcon?.GetComponent<Look>()?.SetBool(MovingParameter, moving);

    protected override void Frame()
    {
        if (isOpening && !isOpened) ShowTimeToOpenCountdown();
    }

    /// <summary>The remaining time; once it is up the slot is redrawn ready (and stored) and reads 0s.</summary>
    public void ShowTimeToOpenCountdown()
    {
        var remaining = timeToOpen - Now;
        if (remaining <= TimeSpan.Zero)
        {
            ChestWiring.Tutorial(Log)?.CompleteTutorial(ChestsController.ReadyStep);
            var controller = Controller;
            if (chestSlotIndex >= 0 && chestSlotIndex < controller.chestSlotValues.Length && !isOpened)
                Init(controller.chestSlotValues[chestSlotIndex], false, false);
            remaining = TimeSpan.Zero;
        }
        // Only a new second makes a new text.
        var parts = ChestTexts.CountdownParts(remaining);
        if (parts == _shownCountdown || timeToOpenCountdownText is null) return;
        _shownCountdown = parts;
        timeToOpenCountdownText.Content = ChestTexts.Countdown(parts);
    }

    /// <summary>The slot's button.</summary>
    public void TriggerClick()
    {
        if (chestSlotIndex == -1 || !hasKnownChest) return;
        var controller = Controller;
        if (chestSlotIndex >= controller.chestSlotValues.Length || controller.chestSlotValues[chestSlotIndex].chestIndex == -1) return;
        // The time may have run out since this frame's countdown.
        if (isOpening && !isOpened) ShowTimeToOpenCountdown();
        if (isOpening && !isOpened) return;
        if (!isOpening && !isOpened)
        {
            controller.OpenChestSlotInfo(chestSlotIndex);
            VibrationsController.VibrateSoft();
        }
        else if (isOpened)
        {
            controller.OpenChestInChestSlot(chestSlotIndex);
            VibrationsController.VibrateSoft();
        }
    }
}
