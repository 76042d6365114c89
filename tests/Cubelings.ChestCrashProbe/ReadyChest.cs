using Cubelings.Engine;
using Cubelings.Game;

namespace Cubelings.ChestCrashProbe;

/// <summary>
/// A returning player's save with one ready chest in the first slot, and how to tell a save after
/// its opening: the chest still there and nothing paid, the chest gone and all of it paid, or (the
/// fault) anything between.
/// </summary>
public static class ReadyChest
{
    public const int Money = 10, ChestType = 1;

    public static void Write(SaveStore store)
    {
        store.Save(StartInit.FirstTimeKey, 1);
        store.Save(SaveDataController.UsernameKey, "Cubey");
        store.Save(TutorialController.TutorialIndexKey, 18);
        store.Save(CurrencyController.MoneyKey, Money);
        var slots = ChestsController.FreshSlots(new DateTime(2026, 1, 1, 11, 0, 0));
        slots[0].chestIndex = ChestType;
        slots[0].isOpening = true;
        slots[0].isOpened = true;
        slots[0].timeToOpen = new DateTime(2026, 1, 1, 11, 0, 0);
        store.Save(ChestsController.ChestSlotValuesKey, slots);
    }

    /// <summary>"none", "all", or what is mixed. <paramref name="chest"/> is the ready chest's type.</summary>
    public static string Classify(SaveStore store, ChestData chest)
    {
        var slot = store.Load<ChestSlotValue[]>(ChestsController.ChestSlotValuesKey, [])[0];
        var money = store.Load(CurrencyController.MoneyKey, -1);
        var cards = store.Load<MenuCardData[]>(MenuCardsController.MenuCardsDataKey, []);
        var pieces = cards.Sum(c => c.cardPieces);
        var given = cards.Count(c => c.cardPieces > 0);
        var still = slot is { chestIndex: ChestType, isOpening: true, isOpened: true };
        if (still && money == Money && pieces == 0) return "none";
        var paidMoney = money - Money;
        var paid = slot.chestIndex == -1 && !slot.isOpening && !slot.isOpened
            && paidMoney >= ChestContent.RollLow(chest.money) && paidMoney < ChestContent.RollHighExclusive(chest.money)
            && given >= 1 && pieces >= given * ChestContent.RollLow(chest.cardPiecesPerCard);
        return paid ? "all" : $"mixed: slot {slot}, money {money}, pieces {pieces} over {given} cards";
    }
}
