using System.Globalization;
using Cubelings.Engine;
using Cubelings.Game;

namespace Cubelings.App;

/// <summary>
/// One player's account of chests over all its start-ups: which chests reached a slot and which
/// openings paid, watched frame by frame. A payment must empty its slot in the same frame, a
/// chest is paid at most once (one that comes back on a load after it was paid counts as the same
/// chest), and no more chests are paid than ever reached a slot.
/// </summary>
public sealed class ChestLedger
{
    // Per slot: the chest type seen there (−1 empty) and the arrival that put it there; the arrival
    // stays after the slot empties, so a chest a load brings back is known as the one already paid.
    private int[] _type = [];
    private int[] _arrival = [];
    private readonly List<bool> _paid = [];
    private bool _seen;
    private readonly List<(int Slot, int Arrival)> _emptied = [];
    private readonly List<string> _problems = [];

    private ChestsController? _chests;
    private ChestRewardsController? _rewards;
    private int _rewardsPaid;

    /// <summary>Chests that reached a slot.</summary>
    public int Reached => _paid.Count;

    /// <summary>Openings that paid.</summary>
    public int Paid { get; private set; }

    /// <summary>
    /// What a load found stored, before its first frame: a chest in a slot the ledger last saw empty
    /// did not arrive (nothing put it there), so it keeps that slot's last arrival.
    /// </summary>
    public void Load(ReadOnlySpan<int> stored)
    {
        Grow(stored.Length);
        for (var i = 0; i < stored.Length; i++)
        {
            if (stored[i] != -1 && !_seen) _arrival[i] = Arrive();
            _type[i] = stored[i];
        }
        _seen = true;
    }

    /// <summary>The slots after a frame and how many openings paid in it.</summary>
    public void Frame(ReadOnlySpan<int> slots, int paid)
    {
        Grow(slots.Length);
        _emptied.Clear();
        for (var i = 0; i < slots.Length; i++)
        {
            var was = _type[i];
            var now = slots[i];
            if (was == now) continue;
            if (was != -1) _emptied.Add((i, _arrival[i]));
            if (now != -1) _arrival[i] = Arrive();
            _type[i] = now;
        }
        _seen = true;
        for (var k = 0; k < paid; k++)
        {
            Paid++;
            if (k >= _emptied.Count)
            {
                _problems.Add("a chest paid without its slot being emptied in the same frame");
                continue;
            }
            var (slot, arrival) = _emptied[k];
            if (arrival < 0) _problems.Add(string.Create(CultureInfo.InvariantCulture, $"slot {slot} paid a chest that never reached it"));
            else if (_paid[arrival]) _problems.Add(string.Create(CultureInfo.InvariantCulture, $"slot {slot}'s chest paid twice"));
            else _paid[arrival] = true;
        }
        if (paid > 0 && Paid > Reached)
            _problems.Add(string.Create(CultureInfo.InvariantCulture, $"{Paid} chests paid, only {Reached} reached a slot"));
    }

    /// <summary>What went wrong since the last call, or null.</summary>
    public string? TakeProblems()
    {
        if (_problems.Count == 0) return null;
        var text = string.Join("; ", _problems);
        _problems.Clear();
        return text;
    }

    /// <summary>
    /// Reads a runtime after its frame: the slots in memory and the opening's payments. A new chest
    /// controller (a load) is first given what the store holds, before its own first frame runs.
    /// </summary>
    public void Observe(Runtime rt)
    {
        // The controllers of the frame just run, even if that frame unloaded them.
        var paid = _rewards is null ? 0 : _rewards.Paid - _rewardsPaid;
        _rewardsPaid = _rewards?.Paid ?? 0;
        if (_chests is { chestSlotValues.Length: > 0 } chests) Frame(Types(chests.chestSlotValues), paid);
        else if (paid > 0) Frame(_type.ToArray(), paid);

        rt.MakeCurrent();
        if (ChestRewardsController.Instance is var rewards && rewards != _rewards)
        {
            _rewards = rewards;
            _rewardsPaid = rewards?.Paid ?? 0;
        }
        if (ChestsController.Instance is var now && now != _chests)
        {
            _chests = now;
            if (now is not null) Load(Types(rt.Save.Load<ChestSlotValue?[]?>(ChestsController.ChestSlotValuesKey, null) ?? []));
        }
    }

    private int Arrive()
    {
        _paid.Add(false);
        return _paid.Count - 1;
    }

    private int[] _buffer = [];

    // Into one buffer reused every frame.
    private ReadOnlySpan<int> Types(ChestSlotValue?[] slots)
    {
        if (_buffer.Length < slots.Length) _buffer = new int[slots.Length];
        for (var i = 0; i < slots.Length; i++) _buffer[i] = slots[i]?.chestIndex ?? -1;
        return _buffer.AsSpan(0, slots.Length);
    }

    private void Grow(int length)
    {
        if (length <= _type.Length) return;
        var old = _type.Length;
        Array.Resize(ref _type, length);
        Array.Resize(ref _arrival, length);
        for (var i = old; i < length; i++)
        {
            _type[i] = -1;
            _arrival[i] = -1;
        }
    }
}
