using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The four chest slots on the home panel: their stored records, the widgets that show them, the
/// info view with its unlock button, and the developer keys C (a chest of type 0), X (a random
/// type) and Y (every chest ready).
/// </summary>
public sealed class ChestsController : Component
{
    public const string ChestSlotValuesKey = "ChestSlotValues";
    public const int SlotCount = 4;

    /// <summary>While the tutorial is at or before this step, every unlock takes two seconds.</summary>
    public const int ShortUnlockLastStep = 4;
    public static readonly TimeSpan TutorialUnlock = TimeSpan.FromSeconds(2);

    public const int InfoStep = 3;
    public const int UnlockStep = 4;
    public const int ReadyStep = 5;
    public const int OpenStep = 6;

    private static readonly RuntimeLocal<ChestsController> s_instance = new();

    public static ChestsController? Instance => s_instance.Live();

    /// <summary>The chest types in index order (shared designer data).</summary>
    [DesignerValue] public ChestData[] chestsData = [];

    /// <summary>The stored records, in slot order; at least four once loaded (a longer stored array keeps its extras).</summary>
    public ChestSlotValue[] chestSlotValues = [];

    [DesignerValue] public ChestSlot[] chestSlots = [];

    /// <summary>1 marks a slot whose chest was just added: its next redraw grows it in.</summary>
    public int[] newChestSwitch = new int[SlotCount];

    [DesignerValue] public SceneObject? chestInfoScreen;
    [DesignerValue] public SceneObject? chestIcon;
    [DesignerValue] public SceneObject? chestNameText;
    [DesignerValue] public SceneObject? chestDescriptionText;
    [DesignerValue] public SceneObject? chestMoneyText;
    [DesignerValue] public SceneObject? chestCardsText;
    [DesignerValue] public SceneObject? timeToOpenText;
    [DesignerValue] public SceneObject? unlockButton;
    [DesignerValue] public SceneObject? unlockAlreadyInProgress;

    /// <summary>The slot whose info view is open.</summary>
    public int tempChestSlotIndex = -1;

    private bool _loaded;
    private bool _tutorialChecked;

    protected override void Wake() => s_instance.Set(Runtime, this);

    private DateTime Now => ChestSlotValue.WallTime(Runtime.Clock.LocalNow);

    private int TutorialStep => ChestWiring.TutorialStep(Log);

    protected override void FirstFrame()
    {
        EnsureLoaded();
        UpdateChestSlots();
    }

    protected override void Frame()
    {
        if (!_tutorialChecked)
        {
            // After every first frame, so the tutorial's step is loaded.
            _tutorialChecked = true;
            GiveTheTutorialItsChest();
        }
        if (DeveloperKeys.Down(Runtime, "C")) AddChest(0);
        if (DeveloperKeys.Down(Runtime, "X") && chestsData.Length > 0) AddChest(Random.NextInt(0, chestsData.Length));
        if (DeveloperKeys.Down(Runtime, "Y")) OpenAllChests();
    }

    // An early call (the post-match sequence adding its chest in the bootstrap's first frame) still finds the records.
    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        newChestSwitch = new int[SlotCount];
        var save = Runtime.Save;
        if (save.HasKey(ChestSlotValuesKey))
        {
            var stored = save.Load<ChestSlotValue?[]?>(ChestSlotValuesKey, null);
            if (stored is not null)
            {
                chestSlotValues = Reconcile(stored, Now);
                return;
            }
            // Kept aside, never overwritten, so the chests can still be recovered by hand.
            var aside = ChestSlotValuesKey + ".unreadable";
            for (var n = 2; save.HasKey(aside); n++) aside = ChestSlotValuesKey + ".unreadable-" + n;
            save.CopyKey(ChestSlotValuesKey, aside);
            Log.Error($"chests: \"{ChestSlotValuesKey}\" could not be read; kept as \"{aside}\" and the slots start empty");
        }
        chestSlotValues = FreshSlots(Now);
        SaveChestSlotValues();
    }

    public static ChestSlotValue[] FreshSlots(DateTime now)
    {
        var slots = new ChestSlotValue[SlotCount];
        for (var i = 0; i < SlotCount; i++) slots[i] = ChestSlotValue.Empty(i, now);
        return slots;
    }

    /// <summary>A stored array of another length is padded to four with empty records; extra records are kept as they are.</summary>
    public static ChestSlotValue[] Reconcile(ChestSlotValue?[] stored, DateTime now)
    {
        var slots = new ChestSlotValue[Math.Max(SlotCount, stored.Length)];
        for (var i = 0; i < slots.Length; i++) slots[i] = i < stored.Length && stored[i] is { } v ? v : ChestSlotValue.Empty(i, now);
        return slots;
    }

    /// <summary>Whether the type names a chest of the data; a stored type the data no longer has is drawn empty.</summary>
    public bool IsKnownChest(int chestIndex) => chestIndex >= 0 && chestIndex < chestsData.Length;

    // A save taken at the tutorial's chest steps with every slot empty (before the chest arrived) gets the tutorial's chest.
    private void GiveTheTutorialItsChest()
    {
        if (TutorialStep is < InfoStep or > OpenStep) return;
        if (ChestRewardsController.Instance is { IsOpen: true }) return;
        EnsureLoaded();
        for (var i = 0; i < SlotCount; i++)
            if (chestSlotValues[i].chestIndex != -1) return;
        Log.Info("chests: the tutorial's chest steps found no chest; adding one of type 0");
        AddChest(0);
    }

    /// <summary>Puts a chest of the type into the first free slot and stores the slots; false when every slot is taken.</summary>
    public bool AddChest(int chestIndex)
    {
        EnsureLoaded();
        if (!IsKnownChest(chestIndex))
        {
            Log.Error($"chests: no chest type {chestIndex} (there are {chestsData.Length}); nothing added");
            return false;
        }
        for (var i = 0; i < SlotCount; i++)
        {
            var slot = chestSlotValues[i];
            if (slot.chestIndex != -1) continue;
            slot.chestIndex = chestIndex;
            slot.isOpening = false;
            newChestSwitch[i] = 1;
            SaveChestSlotValues();
            UpdateChestSlots();
            return true;
        }
        return false;
    }

    /// <summary>True while some chest unlocks (started, not yet ready).</summary>
    public bool IsChestBeingOpened()
    {
        EnsureLoaded();
        for (var i = 0; i < chestSlotValues.Length; i++)
            if (chestSlotValues[i] is { chestIndex: not -1, isOpening: true, isOpened: false }) return true;
        return false;
    }

    /// <summary>Starts the slot's unlock; the info view keeps it to one at a time.</summary>
    public void StartOpeningChest(int chestSlotIndex)
    {
        EnsureLoaded();
        if (!ValidSlot(chestSlotIndex) || chestSlotValues[chestSlotIndex] is not { } slot || !IsKnownChest(slot.chestIndex)) return;
        var duration = TutorialStep <= ShortUnlockLastStep ? TutorialUnlock : chestsData[slot.chestIndex].Duration;
        slot.timeToOpen = Now + duration;
        slot.isOpening = true;
        SaveChestSlotValues();
        ChestWiring.Tutorial(Log)?.CompleteTutorial(UnlockStep);
    }

    public void UpdateChestSlots()
    {
        EnsureLoaded();
        for (var i = 0; i < chestSlots.Length && i < chestSlotValues.Length; i++)
        {
            var mark = i < newChestSwitch.Length ? newChestSwitch[i] : 0;
            if (i < newChestSwitch.Length) newChestSwitch[i] = 0;
            chestSlots[i].Init(chestSlotValues[i], true, mark == 1);
        }
    }

    public void OpenChestSlotInfo(int chestSlotIndex)
    {
        EnsureLoaded();
        if (!ValidSlot(chestSlotIndex) || !IsKnownChest(chestSlotValues[chestSlotIndex].chestIndex)) return;
        tempChestSlotIndex = chestSlotIndex;
        var data = chestsData[chestSlotValues[chestSlotIndex].chestIndex];
        Screens.SetText(chestNameText, data.chestName, plain: true);
        Screens.SetText(chestDescriptionText, data.chestDescription, plain: true);
        Screens.SetSprite(chestIcon, data.chestClosed);
        Screens.SetText(chestCardsText, ChestTexts.Range(data.cards));
        Screens.SetText(chestMoneyText, ChestTexts.Range(data.money));
        Screens.SetText(timeToOpenText, TutorialStep <= ShortUnlockLastStep ? ChestTexts.TutorialDuration : ChestTexts.Duration(data));
        var busy = IsChestBeingOpened();
        Screens.Show(unlockButton, !busy);
        Screens.Show(unlockAlreadyInProgress, busy);
        if (chestInfoScreen is { Shown: false }) ChestWiring.Manager(Log)?.PlayClick();
        Screens.Show(chestInfoScreen, true);
        ChestWiring.Tutorial(Log)?.CompleteTutorial(InfoStep);
    }

    /// <summary>The info view's unlock button.</summary>
    public void ClickStartUnlock()
    {
        ChestWiring.Manager(Log)?.PlayClick();
        // Another chest may have started under an info view left open.
        if (!IsChestBeingOpened()) StartOpeningChest(tempChestSlotIndex);
        UpdateChestSlots();
        CloseChestInfo();
    }

    public void CloseChestInfo() => Screens.Show(chestInfoScreen, false);

    /// <summary>
    /// Opens a ready chest. The slot is emptied and the rewards granted in this one frame (the store
    /// writes at its end), so a chest is paid exactly once: a stop mid-way leaves either the ready
    /// chest or its rewards, and a grant that throws leaves no chest to open again.
    /// </summary>
    public void OpenChestInChestSlot(int chestSlotIndex)
    {
        EnsureLoaded();
        if (!ValidSlot(chestSlotIndex) || chestSlotValues[chestSlotIndex] is not { isOpened: true } slot || !IsKnownChest(slot.chestIndex)) return;
        var rewards = ChestRewardsController.Instance;
        if (rewards is null)
        {
            Log.Error("chests: no chest opening in this scene; the chest stays in its slot");
            return;
        }
        if (rewards.IsOpen) return;
        ChestWiring.Manager(Log)?.PlayClick();
        var data = chestsData[slot.chestIndex];
        RemoveChest(chestSlotIndex);
        rewards.InitRewards(data);
    }

    public void SetChestOpened(int chestSlotIndex)
    {
        if (!ValidSlot(chestSlotIndex)) return;
        chestSlotValues[chestSlotIndex].isOpened = true;
        SaveChestSlotValues();
    }

    /// <summary>Developer: every chest ready at once, locked ones too.</summary>
    public void OpenAllChests()
    {
        EnsureLoaded();
        var now = Now;
        for (var i = 0; i < SlotCount; i++)
        {
            var slot = chestSlotValues[i];
            if (!IsKnownChest(slot.chestIndex)) continue;
            slot.isOpening = true;
            slot.isOpened = true;
            slot.timeToOpen = now;
        }
        SaveChestSlotValues();
        UpdateChestSlots();
    }

    public void RemoveChest(int chestSlotIndex)
    {
        if (!ValidSlot(chestSlotIndex)) return;
        var slot = chestSlotValues[chestSlotIndex];
        slot.chestIndex = -1;
        slot.isOpening = false;
        slot.isOpened = false;
        SaveChestSlotValues();
        UpdateChestSlots();
    }

    public void SaveChestSlotValues() => Runtime.Save.Save(ChestSlotValuesKey, chestSlotValues);

    private bool ValidSlot(int chestSlotIndex) => chestSlotIndex >= 0 && chestSlotIndex < SlotCount && chestSlotIndex < chestSlotValues.Length;
}
