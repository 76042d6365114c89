using System.Globalization;
using BenchmarkDotNet.Attributes;
using Cubelings.Engine;
using Cubelings.Game;

namespace Cubelings.Benchmarks;

/// <summary>
/// The server's frame on the home panel with all four chest slots counting down, and a frame of the
/// chest opening's reveal (the real main scene; update and draw list). The wall clock stands still
/// in the measured frames, so they are the steady frames between two countdown seconds; the one
/// text a slot writes when its second ticks is measured apart.
/// </summary>
[MemoryDiagnoser]
public class ChestsBenchmark
{
    private Runtime _slots = null!;
    private Runtime _opening = null!;

    [GlobalSetup]
    public void Setup()
    {
        _slots = Slots().Runtime;
        _opening = Opening().Runtime;
    }

    [Benchmark(Description = "home panel frame: four chests counting down")]
    public void SlotsFrame() => _slots.RunFrame(1f / 60f);

    [Benchmark(Description = "chest opening frame: the reveal")]
    public void OpeningFrame() => _opening.RunFrame(1f / 60f);

    private static HeadlessHost Boot(string name)
    {
        var host = BenchScene.Boot(name);
        host.RunSeconds(1);
        return host;
    }

    /// <summary>Four chests, each unlocking (the one-at-a-time rule is the info view's, not the slots').</summary>
    public static HeadlessHost Slots()
    {
        var host = Boot("slots");
        var chests = ChestsController.Instance!;
        for (var i = 0; i < ChestsController.SlotCount; i++)
        {
            chests.AddChest(2 + i);
            chests.StartOpeningChest(i);
        }
        chests.UpdateChestSlots();
        host.RunSeconds(1);
        return host;
    }

    /// <summary>The reveal of a chest with cards, past its first reward, waiting for the next press.</summary>
    public static HeadlessHost Opening()
    {
        var host = Boot("opening");
        var chests = ChestsController.Instance!;
        chests.AddChest(4);
        chests.OpenAllChests();
        chests.OpenChestInChestSlot(0);
        var opening = ChestRewardsController.Instance!;
        host.RunUntil(() => opening.continueCard, 600);
        host.Runtime.Input.QueueTap(new System.Numerics.Vector2(540, 960));
        host.Step();
        host.RunUntil(() => opening.continueCard, 600);
        return host;
    }

    public static void PrintQuick(TextWriter output)
    {
        var slots = Slots();
        QuickFigures.Measure(output, "home panel, four chests counting down (update and draw list)", () => slots.Runtime.RunFrame(1f / 60f));
        var clock = slots.WallClock;
        QuickFigures.Measure(output, "home panel, four chests counting down, a second ticking every frame", () =>
        {
            clock.Advance(TimeSpan.FromSeconds(1));
            slots.Runtime.RunFrame(1f / 60f);
        }, frames: 200);
        var opening = Opening();
        QuickFigures.Measure(output, "chest opening, the reveal waiting for a press (update and draw list)", () => opening.Runtime.RunFrame(1f / 60f));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  (opening shown: {ChestRewardsController.Instance?.IsOpen}, cards {ChestRewardsController.Instance?.givenCards.Count})"));
    }
}
