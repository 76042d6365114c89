/*
 * Turns the overlapping trigger pairs of a step into enter and exit calls on the components of
 * both colliders. AddTriggerNow collects the pairs, and DispatchTriggers then sorts them, merges
 * them with the active list left by the previous dispatch and queues an event for each difference.
 * Both lists are in key order, so one linear pass finds what came and went. The new list becomes
 * the active one before any handler runs, because a skipped enter is marked there for the next
 * dispatch.
 */
namespace Cubelings.Engine;

public sealed partial class PhysicsWorld
{
    private TriggerPair[] _triggerNow = new TriggerPair[64];
    private ulong[] _triggerKeys = new ulong[64];
    private int _triggerNowCount;
    private TriggerPair[] _triggerActive = new TriggerPair[64];
    private int _triggerActiveCount;
    private TriggerEvent[] _events = new TriggerEvent[64];
    private int _eventCount;
    private readonly List<Component> _receivers = [];

    /// <summary>Trigger pairs overlapping after the last step.</summary>
    public int TriggerPairCount => _triggerActiveCount;

    private void AddTriggerNow(Collider a, Collider b)
    {
        if (a.RegistrationId > b.RegistrationId) (a, b) = (b, a);
        if (_triggerNowCount == _triggerNow.Length)
        {
            Array.Resize(ref _triggerNow, _triggerNowCount * 2);
            Array.Resize(ref _triggerKeys, _triggerNowCount * 2);
        }
        // The lower id fills the high 32 bits, so sorting by key orders by lower id, then higher:
        // ids 7 and 3 give (3 << 32) | 7 whichever way round they arrive.
        _triggerKeys[_triggerNowCount] = ((ulong)(uint)a.RegistrationId << 32) | (uint)b.RegistrationId;
        _triggerNow[_triggerNowCount++] = new TriggerPair { A = a, B = b };
    }

    /// <summary>
    /// Compares this step's overlapping trigger pairs with the last step's and raises exits, then
    /// enters, each in pair order (lower registration id first).
    /// </summary>
    private void DispatchTriggers()
    {
        var n = _triggerNowCount;
        if (n > 1) Array.Sort(_triggerKeys, _triggerNow, 0, n);
        // Pieces of one chain give one pair.
        var w = 0;
        for (var i = 0; i < n; i++)
        {
            if (w > 0 && _triggerKeys[w - 1] == _triggerKeys[i]) continue;
            _triggerKeys[w] = _triggerKeys[i];
            _triggerNow[w] = _triggerNow[i];
            // The key must travel with the pair, since the next dispatch merges against it after
            // _triggerKeys has been refilled.
            _triggerNow[w].Key = _triggerKeys[i];
            w++;
        }
        n = w;

        _eventCount = 0;
        int p = 0, q = 0;
        while (p < _triggerActiveCount || q < n)
        {
            // A list that has run out reads as the largest key, so the other one drains. With 3-7
            // and 4-5 active and 4-5 and 6-8 now, 3-7 exits, 4-5 stays silent and 6-8 enters.
            var oldKey = p < _triggerActiveCount ? _triggerActive[p].Key : ulong.MaxValue;
            var newKey = q < n ? _triggerNow[q].Key : ulong.MaxValue;
            if (oldKey == newKey)
            {
                // A pair whose enter was skipped enters once both colliders are back.
                if (_triggerActive[p].Dropped) AddEvent(_triggerNow[q].A, _triggerNow[q].B, enter: true, q);
                p++;
                q++;
            }
            else if (oldKey < newKey)
            {
                ref var old = ref _triggerActive[p++];
                if (!old.Dropped) AddEvent(old.A, old.B, enter: false, -1);
            }
            else
            {
                AddEvent(_triggerNow[q].A, _triggerNow[q].B, enter: true, q);
                q++;
            }
        }
        Array.Clear(_triggerActive, 0, _triggerActiveCount);
        (_triggerActive, _triggerNow) = (_triggerNow, _triggerActive);
        _triggerActiveCount = n;
        _triggerNowCount = 0;
        if (_eventCount == 0) return;

        // Exits first, then enters; each list is in pair order already.
        try
        {
            for (var pass = 0; pass < 2; pass++)
            {
                for (var i = 0; i < _eventCount; i++)
                {
                    var e = _events[i];
                    if (e.Enter != (pass == 1)) continue;
                    // Tested at delivery, since earlier handlers can change it. Exits are not held
                    // back, so the remaining collider still hears that its partner left.
                    if (e.Enter && (!e.A.InWorld || !e.B.InWorld))
                    {
                        // Disabled by an earlier handler: the pair never entered, so it will not exit either.
                        _triggerActive[e.Index].Dropped = true;
                        continue;
                    }
                    Deliver(e.A, e.B, e.Enter);
                    Deliver(e.B, e.A, e.Enter);
                }
            }
        }
        finally
        {
            Array.Clear(_events, 0, _eventCount);
            _eventCount = 0;
        }
    }

    private void AddEvent(Collider a, Collider b, bool enter, int index)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _eventCount * 2);
        _events[_eventCount++] = new TriggerEvent { A = a, B = b, Enter = enter, Index = index };
    }

    private void Deliver(Collider self, Collider other, bool enter)
    {
        var obj = self.Object;
        if (obj is null || !obj.IsAlive) return;
        _receivers.Clear();
        // Handlers may add or remove components, so the loop runs over a copy and checks each one
        // again just before its call. An exception is logged and the remaining receivers still get
        // theirs.
        foreach (var c in obj.Components) _receivers.Add(c);
        foreach (var c in _receivers)
        {
            if (c.IsRemoved || !c.IsActiveAndEnabled) continue;
            try
            {
                if (enter) c.OnTriggerEnter(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                _runtime.Log.Error($"{c.GetType().Name} on {obj.Name} failed in trigger {(enter ? "enter" : "exit")}: {ex}");
            }
        }
        _receivers.Clear();
    }

    private struct TriggerPair
    {
        public ulong Key;
        public Collider A;
        public Collider B;
        /// <summary>
        /// Suppresses the exit of a pair whose enter was skipped; a fresh entry starts false, so
        /// the enter is raised just once.
        /// </summary>
        public bool Dropped;
    }

    private struct TriggerEvent
    {
        public Collider A;
        public Collider B;
        public bool Enter;
        /// <summary>
        /// Position in the new pair list, valid in _triggerActive after the swap; -1 for exits,
        /// which never read it.
        /// </summary>
        public int Index;
    }
}
