using System.Globalization;
using System.Numerics;
using Cubelings.Engine;
using Cubelings.Game;

namespace Cubelings.App;

/// <summary>
/// The input-script pieces of a new player's menu tutorial, as taps on the objects its steps expose.
/// The headless journey, its test and the soak put them together.
/// </summary>
public static class JourneyScripts
{
    /// <summary>The name and the first stage's Play (step 0 and 1), then the king's ten lines of the tutorial match.</summary>
    public static string NewPlayer(string name) =>
        $"""
        2s tapon NameInput
        2.2s text "{name}"
        2.5s key Enter
        3s tapon StagePlayButton0
        """ + "\n" + string.Concat(Enumerable.Repeat("3s tapon TapToContinue\n", 10));

    /// <summary>
    /// Steps 3 to 11, after the tutorial match's board: the chest's information and unlock, the clock
    /// moved past the unlock, the opening tapped through (however many cards it holds), a squad card's
    /// upgrade, and back home, where step 12 waits on the Play button.
    /// </summary>
    public const string ChestAndUpgrade = """
        0s tapon ChestSlot0
        0s tapon ChestUnlockButton
        0s clock 5s
        0s tapon ChestSlot0
        0s tapuntil ChestTapHint UpgradePanelButton
        0s tapon UpgradePanelButton
        0s tapon SquadCard0
        0s tapon UpgradeCardButton
        0s tapon CloseCardInfo
        0s tapon HomePanelButton
        """;

    /// <summary>A start-up's post-match sequence: a new card's reveal when there is one, then the board closed.</summary>
    public const string PastTheBoard = """
        0s tapuntil NewCardTapToContinue LeaderboardClose
        0s tapon LeaderboardClose
        """;

    /// <summary>Steps 14 to 17, after the new card's reveal: the cards panel, the new card, EQUIP, the first squad slot, then home.</summary>
    public static string EquipNewCard(string cardID) =>
        $"""
        0s tapon UpgradePanelButton
        0s tapon Card_{cardID}
        0s tapon EquipCardButton
        0s tapon SquadCard0
        0s tapon HomePanelButton
        """;

    /// <summary>
    /// The script of the next start-up on a save whose last match ended at its end screen: the board
    /// that pays it (and a new card's reveal), the menu tutorial's steps the save is at, then Play.
    /// </summary>
    public static string NextMatch(string dataFolder, GameContent content)
    {
        var script = PastTheBoard + "\n";
        var store = new SaveStore(dataFolder, new Log());
        var step = store.Load(TutorialController.TutorialIndexKey, 0);
        // Step 2 is the board this start-up closes; the chest and upgrade steps follow it.
        if (step is >= 2 and < FreeMenuStep) script += ChestAndUpgrade + "\n";
        else if (RevealOpensTheCardSteps(store, content, out var card)) script += EquipNewCard(card) + "\n";
        return script + "0s tapon PlayButton\n";
    }

    /// <summary>
    /// The menu tutorial's step that waits for the first new card's reveal; from it on a later
    /// start-up's home panel is free to use.
    /// </summary>
    public const int FreeMenuStep = 13;

    /// <summary>
    /// A later start-up's chests and upgrade, on the home panel once the board is closed: every
    /// chest whose unlock has ended by <paramref name="clock"/> (the wall clock the start-up begins
    /// with) opened and tapped through to its close, a waiting chest's unlock started when none
    /// runs, and the first squad card whose pieces and the stored money cover its next level
    /// upgraded; then home. Planned from the save before the start-up: what the start-up pays only
    /// adds money, pieces and chests in empty slots. Null when there is nothing to do, or while the
    /// menu tutorial still leads (before step 13).
    /// </summary>
    public static string? OpenChestsAndUpgrade(string dataFolder, GameContent content, DateTime clock)
    {
        var store = new SaveStore(dataFolder, new Log());
        if (store.Load(TutorialController.TutorialIndexKey, 0) < FreeMenuStep) return null;
        var slots = store.Load<ChestSlotValue?[]>(ChestsController.ChestSlotValuesKey, []) ?? [];
        var now = ChestSlotValue.WallTime(clock);
        var script = new System.Text.StringBuilder();
        var unlocking = false;
        var waiting = -1;
        for (var i = 0; i < slots.Length && i < ChestsController.SlotCount; i++)
        {
            if (slots[i] is not { } slot || slot.chestIndex < 0 || slot.chestIndex >= content.Chests.Chests.Count) continue;
            if (!slot.isOpening)
            {
                if (waiting < 0) waiting = i;
                continue;
            }
            if (slot.timeToOpen > now)
            {
                unlocking = true;
                continue;
            }
            // The opening takes every tap until it closes; the cards panel's button shows it has.
            script.Append(CultureInfo.InvariantCulture, $"0s tapon ChestSlot{i}\n0s tapuntil ChestTapHint UpgradePanelButton\n");
        }
        if (!unlocking && waiting >= 0)
            script.Append(CultureInfo.InvariantCulture, $"0s tapon ChestSlot{waiting}\n0s tapon ChestUnlockButton\n");

        // The new card's equip takes the first squad slot in this start-up.
        var firstSlot = RevealOpensTheCardSteps(store, content, out _) ? 1 : 0;
        var cards = store.Load<MenuCardData?[]>(MenuCardsController.MenuCardsDataKey, []) ?? [];
        var money = store.Load(CurrencyController.MoneyKey, 0);
        var c = content.Collection;
        for (var k = firstSlot; k < MenuCardsController.SquadSize; k++)
        {
            // The panel shows the first record in each squad slot.
            if (Array.Find(cards, r => r?.equippedStatus == k) is not { } card) continue;
            if (card.level == int.MaxValue || money < MenuCardsController.Price(c.StartingPrice, c.PriceIncrease, card.level)
                || card.cardPieces < MenuCardsController.PiecesNeeded(c.PiecesPerLevel, card.level)) continue;
            script.Append(CultureInfo.InvariantCulture, $"""
                0s tapon UpgradePanelButton
                0s tapon SquadCard{k}
                0s tapon UpgradeCardButton
                0s tapon CloseCardInfo
                0s tapon HomePanelButton

                """);
            break;
        }
        return script.Length == 0 ? null : script.ToString();
    }

    /// <summary>
    /// Whether the next start-up on this save reveals a new card while the menu tutorial waits on
    /// step 13 (so steps 14 to 17 follow in that run): a pending win whose cubes reach the next
    /// threshold. Also the card it unlocks, the first record outside the squad.
    /// </summary>
    public static bool RevealOpensTheCardSteps(string dataFolder, GameContent content, out string cardID) =>
        RevealOpensTheCardSteps(new SaveStore(dataFolder, new Log()), content, out cardID);

    private static bool RevealOpensTheCardSteps(SaveStore store, GameContent content, out string cardID)
    {
        cardID = "";
        if (store.Load(TutorialController.TutorialIndexKey, 0) != FreeMenuStep) return false;
        if (store.Load(SaveDataController.GameConclusionKey, Vector2.Zero).X != 1) return false;
        if (!store.TryLoad<MatchRewards>(EndScreenController.MatchRewardsKey, out var rewards) || rewards is null) return false;
        var level = store.Load(SaveDataController.BlocksLevelKey, 0);
        var threshold = ConclusionController.Threshold(content.CardUnlock.AmountPerBlock, content.CardUnlock.IncreasePerLevel, level);
        if (store.Load(SaveDataController.BlocksAmountKey, 0) + rewards.cubes < threshold) return false;
        var next = store.Load<MenuCardData[]>(MenuCardsController.MenuCardsDataKey, []).FirstOrDefault(c => c is { equippedStatus: < 0 });
        if (next is null) return false;
        cardID = next.cardID;
        return true;
    }
}
