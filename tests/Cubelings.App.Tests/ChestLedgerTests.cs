using System.Globalization;
using Cubelings.App;
using Cubelings.Engine;
using Cubelings.Game;

namespace Cubelings.App.Tests;

/// <summary>The soak's chest ledger: fed by hand, then watching a real game that pays a chest twice.</summary>
public class ChestLedgerTests
{
    // Steps as "load SLOTS" (what a load found stored) or "frame SLOTS [paid N]" (the slots after a
    // frame, the openings paid in it); a slot is "-" when empty, else its chest type.
    private static string? Feed(string steps)
    {
        var ledger = new ChestLedger();
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            var words = step.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var paid = 0;
            var slots = new List<int>();
            for (var i = 1; i < words.Length; i++)
            {
                if (words[i] == "paid") paid = int.Parse(words[++i], CultureInfo.InvariantCulture);
                else slots.Add(words[i] == "-" ? -1 : int.Parse(words[i], CultureInfo.InvariantCulture));
            }
            if (words[0] == "load") ledger.Load(slots.ToArray());
            else ledger.Frame(slots.ToArray(), paid);
        }
        var problems = ledger.TakeProblems();
        Assert.Null(ledger.TakeProblems());
        return problems;
    }

    [Theory]
    // A chest arrives, is paid as its slot empties; the next one in the same slot is a chest of its own.
    [InlineData("load - - - -; frame 0 - - -; frame - - - - paid 1; frame 2 - - -; frame - - - - paid 1", null)]
    // What the first load finds stored counts as arrived; two slots emptied and paid in one frame.
    [InlineData("load 1 3 - -; frame - - - - paid 2", null)]
    // A slot emptied without a payment is no payment.
    [InlineData("load - - - -; frame 0 - - -; frame - - - -", null)]
    [InlineData("load - - - -; frame 0 - - -; frame 0 - - - paid 1", "a chest paid without its slot being emptied in the same frame")]
    [InlineData("load - - - -; frame 0 1 - -; frame - 1 - - paid 2", "a chest paid without its slot being emptied in the same frame")]
    // The emptied slot was not stored: the next load brings the paid chest back, and it is paid again.
    [InlineData("load - - - -; frame 0 - - -; frame - - - - paid 1; load 0 - - -; frame - - - - paid 1", "slot 0's chest paid twice; 2 chests paid, only 1 reached a slot")]
    // A chest a load finds where none ever arrived.
    [InlineData("load - - - -; load - 3 - -; frame - - - - paid 1", "slot 1 paid a chest that never reached it; 1 chests paid, only 0 reached a slot")]
    public void The_ledger_accepts_each_chest_paid_once_and_names_every_other_payment(string steps, string? problems) =>
        Assert.Equal(problems, Feed(steps));

    [Fact]
    public void A_chest_whose_emptied_slot_was_not_stored_is_caught_when_the_next_start_up_pays_it_again()
    {
        var content = ContentLoader.LoadCached(ContentLoader.FindContentFolder());
        var folder = Path.Combine(Path.GetTempPath(), "cubelings-ledger-" + Guid.NewGuid().ToString("N"));
        var ready = ChestsController.FreshSlots(VirtualWallClock.Default().LocalNow);
        ready[0] = new ChestSlotValue { chestSlotIndex = 0, chestIndex = 0, isOpening = true, timeToOpen = ready[0].timeToOpen.AddHours(-1) };
        Assert.True(SavedPlayer.PastTheTutorial(folder, s => s.Save(ChestsController.ChestSlotValuesKey, ready)));
        var ledger = new ChestLedger();
        try
        {
            StartUpAndOpen().Runtime.Shutdown();
            Assert.Equal((1, 1, null), (ledger.Reached, ledger.Paid, ledger.TakeProblems()));

            // As if the emptied slot had never reached the disk.
            var store = new SaveStore(folder, new Log());
            store.Save(ChestsController.ChestSlotValuesKey, ready);
            Assert.True(store.Commit());
            var host = StartUpAndOpen();
            Assert.Equal("slot 0's chest paid twice; 2 chests paid, only 1 reached a slot", ledger.TakeProblems());

            // A payment no slot gave up.
            ChestRewardsController.Instance!.InitRewards(content.Chests.Chests[0]);
            host.Step();
            Assert.Equal("a chest paid without its slot being emptied in the same frame; 3 chests paid, only 1 reached a slot", ledger.TakeProblems());
            host.Runtime.Shutdown();
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }

        // One start-up on the folder: the ready chest in slot 0 opened and tapped through to its close.
        HeadlessHost StartUpAndOpen()
        {
            var host = new HeadlessHost(1, 1f / 60f, folder) { Script = InputScript.Parse("0s tapon ChestSlot0\n0s tapuntil ChestTapHint UpgradePanelButton") };
            GameSetup.Register(host.Runtime, content);
            host.BeforeFrame = ledger.Observe;
            host.Runtime.Scenes.LoadNow(GameSetup.LoaderScene);
            Assert.True(host.RunUntil(() => host.Script.Finished, 6_000));
            host.Step();
            return host;
        }
    }
}
