using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Cubelings.Engine;

// The contact solver. Each step the contacts are coloured (in contact order, each taking the lowest
// colour that none of its moving bodies has yet), so that within a colour no moving body appears
// twice; each colour is then solved as many contacts at a time as the machine has float lanes (one-
// point contacts first, so most groups are all of one kind), and the contacts that found no free
// colour one by one after them. Every kernel is written once over the lanes (see ILanes), and each
// lane does the same float operations in the same order at any width, so all widths give the same bits.
public sealed partial class PhysicsWorld
{
    private const int MaxLanes = 8;
    private const int MaxColours = 64;

    // A group holds one contact slot per lane; each field is one float per lane. The fields written
    // per contact come first (the contact's, then each point's), so filling stays in few cache lines.
    private const int FNx = 0, FNy = 1, FFriction = 2, FTwo = 3; // FTwo, FBlock: masks, all bits set or clear
    private const int FP1 = 4, FP2 = FP1 + PointFields; // each point's fields, offsets below
    // Per point: rA × n, rB × n, the impulses, the separation less the poses' part of it,
    private const int PRnA = 0, PRnB = 1, PN = 2, PT = 3, PSep = 4;
    // rA × t, rB × t, those times the inverse inertias, the effective masses and the rest.
    private const int PRtA = 5, PRtB = 6, PIRnA = 7, PIRnB = 8, PIRtA = 9, PIRtB = 10;
    private const int PNM = 11, PTM = 12, PBias = 13, PMaxN = 14, PRelVel = 15, PointFields = 16;
    private const int FMAnx = FP2 + PointFields, FMAny = FMAnx + 1, FMBnx = FMAnx + 2, FMBny = FMAnx + 3; // inverse masses times the normal
    private const int FK11 = FMAnx + 4, FK12 = FK11 + 1, FK22 = FK11 + 2, FI11 = FK11 + 3, FI12 = FK11 + 4, FI22 = FK11 + 5; // the block and its inverse
    private const int FBlock = FK11 + 6;
    private const int FieldCount = FBlock + 1;
    private static readonly int ContactFloats = Unsafe.SizeOf<Contact>() / sizeof(float);

    // The slots' fields: the coloured slots in groups of a lane width (a group starting at slot s
    // takes FieldCount floats per slot from s · FieldCount on), then the overflow slots, one lane each.
    private float[] _soa = []; // pinned, allocated at the first step
    private int _soaOffset; // floats from the array's start to the first group, which starts on 32 bytes
    private int[] _slotBodyA = new int[128]; // bodies read per lane
    private int[] _slotBodyB = new int[128];
    private int[] _slotStoreA = new int[128]; // bodies written per lane: the dummy for bodies nothing moves
    private int[] _slotStoreB = new int[128];
    private int[] _slotContact = new int[128]; // contact per slot, the empty one for padding
    private ulong[] _colourUsed = new ulong[64];
    private int[] _storeIndex = new int[64];
    private float[] _vel = new float[256]; // vx, vy, w, 0 per body, then the dummy and an empty body
    private float[] _vel0 = new float[256]; // the same before any impulse of the step, with the inverse inertia last
    private float[] _pos = new float[256]; // x, y, angle, then the inverse mass until the groups are prepared (0 after)
    // Slots are handed out per bucket: colour c's one-point contacts (2c), its two-point ones (2c + 1),
    // and the contacts that found no colour (2 · MaxColours).
    private readonly int[] _bucketCount = new int[2 * MaxColours + 1];
    private readonly int[] _bucketNext = new int[2 * MaxColours + 1];
    private readonly int[] _colourStart = new int[MaxColours + 1];
    private int _lanes; // this step's width
    private int _wideSlots; // slots in groups, holding the coloured contacts; the rest are one by one
    private int _slotCount;
    private bool _anyBounce; // some contact this step has restitution
    private int _colourTop; // colours used so far this step

    /// <summary>Colours used in the last step, and contacts that found none free.</summary>
    internal int SolverColours { get; private set; }

    internal int SolverOverflow { get; private set; }

    private void EnsureSolverCapacity(int contacts, int bodies)
    {
        var slots = contacts + MaxLanes * (MaxColours + 1);
        if (_slotContact.Length < slots)
        {
            // The contact room it follows has its headroom already.
            _slotBodyA = new int[slots];
            _slotBodyB = new int[slots];
            _slotStoreA = new int[slots];
            _slotStoreB = new int[slots];
            _slotContact = new int[slots];
            _soa = GC.AllocateArray<float>(slots * FieldCount + MaxLanes, pinned: true);
            _soaOffset = AlignOffset(_soa);
        }
        EnsureColourCapacity(bodies);
        if (_vel.Length < 4 * (bodies + 2))
        {
            var cap = Math.Max(bodies + 2, _vel.Length / 2);
            _vel = new float[4 * cap];
            _vel0 = new float[4 * cap];
            _pos = new float[4 * cap];
        }
    }

    private void EnsureColourCapacity(int bodies)
    {
        if (_colourUsed.Length >= bodies + 1) return;
        var cap = Math.Max(bodies + 1, _colourUsed.Length * 2);
        _colourUsed = new ulong[cap]; // cleared, as the solver leaves it after each step
        _storeIndex = new int[cap];
    }

    /// <summary>Before the step's first contact: room for every body's colour bits.</summary>
    private void BeginColouring() => EnsureColourCapacity(_stateCount);

    /// <summary>
    /// Colours a contact as it is found (the lowest colour none of its moving bodies has yet) and
    /// returns its bucket (its colour's one- or two-point contacts, or the overflow) in the low byte and
    /// its rank within the bucket above, so that its slot is known as soon as the buckets are laid out.
    /// </summary>
    private int ColourContact(int bodyA, int bodyB, bool two)
    {
        var state = _state;
        var dummy = _stateCount;
        var sa = state[bodyA].InvM != 0f || state[bodyA].InvI != 0f ? bodyA : dummy;
        var sb = state[bodyB].InvM != 0f || state[bodyB].InvI != 0f ? bodyB : dummy;
        ref var used = ref MemoryMarshal.GetArrayDataReference(_colourUsed);
        ref var ua = ref Unsafe.Add(ref used, sa);
        ref var ub = ref Unsafe.Add(ref used, sb);
        var free = ~(ua | ub);
        var bucket = 2 * MaxColours;
        if (free != 0)
        {
            var colour = BitOperations.TrailingZeroCount(free);
            var bit = 1UL << colour;
            ua |= bit;
            ub |= bit;
            Unsafe.Add(ref used, dummy) = 0; // bodies nothing moves share no colour
            _colourTop = Math.Max(_colourTop, colour + 1);
            bucket = 2 * colour + (two ? 1 : 0);
        }
        var rank = _bucketCount[bucket]++;
        return bucket | (rank << 8);
    }

    private void Solve(float dt)
    {
        var n = _contactCount;
        var bodies = _stateCount;
        // Sized by the contact room, not this step's count, so a crowd that gathers never grows them mid-game.
        EnsureSolverCapacity(_contacts.Length, bodies); // AddContact leaves one spare
        // The empty contact after the last, read by the padding lanes.
        _contacts[n] = default;
        _contacts[n].Padding = BitConverter.Int32BitsToSingle(-1);
        var state = _state;
        var dummy = bodies;
        var vel = _vel;
        var vel0 = _vel0;
        var pos = _pos;
        var store = _storeIndex;
        for (var i = 0; i < bodies; i++)
        {
            ref var s = ref state[i];
            Vector128.Create(s.V.X, s.V.Y, s.W, 0f).StoreUnsafe(ref vel[0], (nuint)(4 * i));
            Vector128.Create(s.V.X, s.V.Y, s.W, s.InvI).StoreUnsafe(ref vel0[0], (nuint)(4 * i));
            Vector128.Create(s.X.X, s.X.Y, s.A, s.InvM).StoreUnsafe(ref pos[0], (nuint)(4 * i));
            store[i] = s.InvM != 0f || s.InvI != 0f ? i : dummy;
        }
        // The dummy, then an empty body padding lanes read (so that they wait on no one's writes).
        vel.AsSpan(4 * dummy, 8).Clear();
        vel0.AsSpan(4 * dummy, 8).Clear();
        pos.AsSpan(4 * dummy, 8).Clear();
        store[dummy] = dummy;

        var lanes = _lanes = Lanes;
        Layout(lanes);
        Fill(dummy);
        Array.Clear(_bucketCount);
        _colourTop = 0;
        if (lanes == 8) Solve<Float8>(dt);
        else if (lanes == 4) Solve<Float4>(dt);
        else Solve<Float1>(dt);
        _anyBounce = false; // set again by the next step's contacts
    }

    /// <summary>The passes over the slots: the coloured groups <typeparamref name="T"/>'s width at a time, the overflow one by one.</summary>
    private void Solve<T>(float dt) where T : struct, ILanes<T>
    {
        var wide = _wideSlots;
        var slots = _slotCount;
        var invDt = 1f / dt;
        // Each group is prepared (from the velocities before any impulse) and warm-started in turn.
        Kernel<T>.Prepare(this, 0, wide, invDt);
        Kernel<Float1>.Prepare(this, wide, slots, invDt);
        Lap(PhysicsPhase.SolverSetup);
        for (var it = 0; it < VelocityIterations; it++)
        {
            Kernel<T>.Solve(this, 0, wide);
            Kernel<Float1>.Solve(this, wide, slots);
        }
        Lap(PhysicsPhase.VelocityPasses);
        Restitution();
        var state = _state;
        var bodies = _stateCount;
        var vel = _vel;
        var pos = _pos;
        var maxTurn = MaxTurnPerStep * MathEx.Deg2Rad * invDt;
        var used = _colourUsed; // a moving body's colours: none unless it is in some contact
        for (var i = 1; i < bodies; i++)
        {
            ref var s = ref state[i];
            s.V = new Vector2(vel[4 * i], vel[4 * i + 1]);
            s.W = vel[4 * i + 2];
            // A turn beyond this in one step outruns the contacts, which see it as a straight move. A dynamic
            // body in contact is slowed in all its motion alike, so that each contact point still closes no
            // faster than the solver allowed (a free body, or a kinematic one, keeps its spin).
            if (!(MathF.Abs(s.W) <= maxTurn) && used[i] != 0 && s.InvM != 0f)
            {
                var k = float.IsNaN(s.W) ? 0f : maxTurn / MathF.Abs(s.W);
                s.V *= k;
                s.W *= k;
            }
            s.X += dt * s.V;
            s.A += dt * s.W;
            pos[4 * i] = s.X.X;
            pos[4 * i + 1] = s.X.Y;
            pos[4 * i + 2] = s.A;
            pos[4 * i + 3] = 0f;
        }
        pos.AsSpan(0, 4).Clear();
        pos.AsSpan(4 * bodies, 8).Clear();
        Array.Clear(used, 0, bodies + 1); // left cleared for the next step's colouring

        // Overlap correction on positions only (no velocity is added), capped per pass.
        for (var it = 0; it < PositionIterations; it++)
        {
            Kernel<T>.Correct(this, 0, wide);
            Kernel<Float1>.Correct(this, wide, slots);
        }
        for (var i = 1; i < bodies; i++)
        {
            ref var s = ref state[i];
            s.X = new Vector2(pos[4 * i], pos[4 * i + 1]);
            s.A = pos[4 * i + 2];
        }

        // This step's impulses back to the contacts, for next step's warm start (padding writes to the empty contact).
        Kernel<T>.Back(this, 0, wide);
        Kernel<Float1>.Back(this, wide, slots);
    }

    /// <summary>Lays out the slots from the colours the contacts took: the colours' groups in order, then the overflow.</summary>
    private void Layout(int lanes)
    {
        var counts = _bucketCount;
        var top = _colourTop;
        SolverColours = top;
        SolverOverflow = counts[2 * MaxColours];

        // Within a colour the one-point contacts come first, so that most groups are all of one kind.
        var next = _bucketNext;
        var slot = 0;
        for (var col = 0; col < top; col++)
        {
            _colourStart[col] = slot;
            next[2 * col] = slot;
            next[2 * col + 1] = slot + counts[2 * col];
            slot += (counts[2 * col] + counts[2 * col + 1] + lanes - 1) & -lanes;
        }
        _colourStart[top] = slot;
        _wideSlots = slot;
        next[2 * MaxColours] = slot;
        _slotCount = slot + counts[2 * MaxColours];
    }

    /// <summary>
    /// Gives each contact its slot, in contact order (each colour's slots fill in turn); the slot's
    /// constants are then read from the contact itself when its group is prepared.
    /// </summary>
    private void Fill(int dummy)
    {
        var n = _contactCount;
        var next = _bucketNext;
        // Plain refs: every index here is in range by construction (capacity is ensured per step).
        ref var c0 = ref MemoryMarshal.GetArrayDataReference(_contacts);
        ref var next0 = ref MemoryMarshal.GetArrayDataReference(next);
        ref var store0 = ref MemoryMarshal.GetArrayDataReference(_storeIndex);
        ref var contact0 = ref MemoryMarshal.GetArrayDataReference(_slotContact);
        ref var bodyA0 = ref MemoryMarshal.GetArrayDataReference(_slotBodyA);
        ref var bodyB0 = ref MemoryMarshal.GetArrayDataReference(_slotBodyB);
        ref var storeA0 = ref MemoryMarshal.GetArrayDataReference(_slotStoreA);
        ref var storeB0 = ref MemoryMarshal.GetArrayDataReference(_slotStoreB);
        for (var k = 0; k < n; k++)
        {
            ref var c = ref Unsafe.Add(ref c0, k);
            var s = Unsafe.Add(ref next0, c.Bucket & 0xff) + (c.Bucket >> 8);
            Unsafe.Add(ref contact0, s) = k;
            var a = c.BodyA;
            var b = c.BodyB;
            Unsafe.Add(ref bodyA0, s) = a;
            Unsafe.Add(ref bodyB0, s) = b;
            Unsafe.Add(ref storeA0, s) = Unsafe.Add(ref store0, a);
            Unsafe.Add(ref storeB0, s) = Unsafe.Add(ref store0, b);
        }

        // The padding after each colour: the empty contact, on the dummy.
        for (var col = 0; col < SolverColours; col++)
        {
            for (var s = next[2 * col + 1] + _bucketCount[2 * col + 1]; s < _colourStart[col + 1]; s++)
            {
                _slotBodyA[s] = _slotBodyB[s] = dummy + 1;
                _slotStoreA[s] = _slotStoreB[s] = dummy;
                _slotContact[s] = n;
            }
        }
    }

    private ref float SoaBase => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_soa), _soaOffset);

    /// <summary>The fields of the group (or overflow slot) that starts at slot <paramref name="first"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref float SoaAt(int first) => ref Unsafe.Add(ref SoaBase, first * FieldCount);

    /// <summary>A slot's first field, and the floats from one field to the next.</summary>
    private ref float SlotRef(int s, out int stride)
    {
        stride = s < _wideSlots ? _lanes : 1;
        var lane = s & (stride - 1);
        return ref Unsafe.Add(ref SoaAt(s - lane), lane);
    }

    /// <summary>Floats to skip so that a pinned array's data starts on 32 bytes (whole lane loads, no line splits).</summary>
    private static int AlignOffset(float[] pinned)
    {
        var handle = GCHandle.Alloc(pinned, GCHandleType.Pinned);
        var address = handle.AddrOfPinnedObject();
        handle.Free();
        return (int)((32 - (address & 31)) & 31) / sizeof(float);
    }

    /// <summary>Restitution, once, for points that closed fast and actually pushed.</summary>
    private void Restitution()
    {
        if (!_anyBounce) return;
        var threshold = RestitutionThreshold;
        var vel = _vel;
        for (var s = 0; s < _slotCount; s++)
        {
            var restitution = _contacts[_slotContact[s]].Restitution; // none on the empty contact
            if (restitution <= 0f) continue;
            ref var f = ref SlotRef(s, out var stride);
            int a = 4 * _slotBodyA[s], b = 4 * _slotBodyB[s], storeA = 4 * _slotStoreA[s], storeB = 4 * _slotStoreB[s];
            var points = Get(ref f, FTwo, stride) != 0f ? 2 : 1; // NaN, all bits set, for two
            for (var j = 0; j < points; j++)
            {
                var p = j == 0 ? FP1 : FP2;
                var relative = Get(ref f, p + PRelVel, stride);
                if (relative > -threshold || Get(ref f, p + PMaxN, stride) <= 0f) continue;
                var vn = ((vel[b] - vel[a]) * Get(ref f, FNx, stride) + (vel[b + 1] - vel[a + 1]) * Get(ref f, FNy, stride))
                    + (vel[b + 2] * Get(ref f, p + PRnB, stride) - vel[a + 2] * Get(ref f, p + PRnA, stride));
                var n = Get(ref f, p + PN, stride);
                var newN = MathF.Max(n - Get(ref f, p + PNM, stride) * (vn + restitution * relative), 0f);
                Unsafe.Add(ref f, (p + PN) * stride) = newN;
                var lambda = newN - n;
                // Bodies nothing moves write to the dummy.
                (vel[storeA], vel[storeA + 1], vel[storeA + 2]) = (vel[a] - lambda * Get(ref f, FMAnx, stride),
                    vel[a + 1] - lambda * Get(ref f, FMAny, stride), vel[a + 2] - lambda * Get(ref f, p + PIRnA, stride));
                (vel[storeB], vel[storeB + 1], vel[storeB + 2]) = (vel[b] + lambda * Get(ref f, FMBnx, stride),
                    vel[b + 1] + lambda * Get(ref f, FMBny, stride), vel[b + 2] + lambda * Get(ref f, p + PIRnB, stride));
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Get(ref float f, int field, int stride) => Unsafe.Add(ref f, field * stride);

    // Along the normal n, an impulse λ changes A's velocity by -λ·mA·n and its spin by -λ·iA·(rA × n)
    // (B's the other way), and the closing speed is (vB - vA)·n + wB·(rB × n) - wA·(rA × n); along
    // the tangent t = (ny, -nx) the same with rA × t. The products are made once per step.

    /// <summary>
    /// The solver's passes over one group of body-disjoint contacts, a contact per lane (the overflow
    /// slots run as groups of one). Masks pick the lanes where a step applies (a second point, a
    /// block); each kernel tries the all-lanes case first, so one lane runs as a plain scalar would.
    /// </summary>
    private static class Kernel<T> where T : struct, ILanes<T>
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static T L(ref float f, int field) => T.Load(ref Unsafe.Add(ref f, field * T.Count));

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void S(ref float f, int field, T v) => T.Store(ref Unsafe.Add(ref f, field * T.Count), v);

        /// <summary>
        /// A group's constants from its contacts: lever arms crossed with the normal and the tangent,
        /// those scaled by the inverse inertias, the inverse masses along the normal, the effective
        /// masses, bias, the closing speed and the two-point block; then the warm start. The passes
        /// need no lever arm itself. A one-point lane's second point and block are all zeros.
        /// </summary>
        public static void Prepare(PhysicsWorld w, int from, int to, float invDt)
        {
            for (var first = from; first < to; first += T.Count) Prepare(w, ref w.SoaAt(first), first, invDt);
        }

        private static void Prepare(PhysicsWorld w, ref float f, int first, float invDt)
        {
            Raw(w, ref f, first);
            ref var ia = ref w._slotBodyA[first];
            ref var ib = ref w._slotBodyB[first];
            ref var pos = ref MemoryMarshal.GetArrayDataReference(w._pos);
            ref var vel = ref MemoryMarshal.GetArrayDataReference(w._vel0);
            T.Gather(ref pos, ref ia, 4, out var xA, out var yA, out var aA, out var mA);
            T.Gather(ref pos, ref ib, 4, out var xB, out var yB, out var aB, out var mB);
            T.Gather(ref vel, ref ia, 4, out var vAx, out var vAy, out var wA, out var iA);
            T.Gather(ref vel, ref ib, 4, out var vBx, out var vBy, out var wB, out var iB);
            var nx = L(ref f, FNx);
            var ny = L(ref f, FNy);
            var two = L(ref f, FTwo);
            S(ref f, FMAnx, mA * nx);
            S(ref f, FMAny, mA * ny);
            S(ref f, FMBnx, mB * nx);
            S(ref f, FMBny, mB * ny);
            var linear = (vBx - vAx) * nx + (vBy - vAy) * ny;
            var offset = (xB - xA) * nx + (yB - yA) * ny;
            var mSum = mA + mB;
            var zero = T.Zero;
            var one = T.Create(1f);
            T rn1A = zero, rn1B = zero, rn2A = zero, rn2B = zero;
            var points = T.Any(two) ? 2 : 1;
            for (var j = 0; j < points; j++)
            {
                var p = j == 0 ? FP1 : FP2;
                var px = L(ref f, p + PRnA);
                var py = L(ref f, p + PRnB);
                var sep = L(ref f, p + PSep);
                var rAx = px - xA;
                var rAy = py - yA;
                var rBx = px - xB;
                var rBy = py - yB;
                var rnA = rAx * ny - rAy * nx;
                var rnB = rBx * ny - rBy * nx;
                var rtA = -(rAx * nx + rAy * ny);
                var rtB = -(rBx * nx + rBy * ny);
                var kn = mSum + iA * rnA * rnA + iB * rnB * rnB;
                var nm = T.Greater(kn, zero) & (one / kn);
                var kt = mSum + iA * rtA * rtA + iB * rtB * rtB;
                S(ref f, p + PRnA, rnA);
                S(ref f, p + PRnB, rnB);
                S(ref f, p + PRtA, rtA);
                S(ref f, p + PRtB, rtB);
                S(ref f, p + PIRnA, iA * rnA);
                S(ref f, p + PIRnB, iB * rnB);
                S(ref f, p + PIRtA, iA * rtA);
                S(ref f, p + PIRtB, iB * rtB);
                S(ref f, p + PNM, nm);
                S(ref f, p + PTM, T.Greater(kt, zero) & (one / kt));
                // Not yet touching: let them close the gap this step, no more.
                S(ref f, p + PBias, T.Greater(sep, zero) & (sep * T.Create(invDt)));
                // The separation less the poses' part of it, which the position passes add back as the bodies move.
                S(ref f, p + PSep, sep - (offset + (aB * rnB - aA * rnA)));
                S(ref f, p + PMaxN, zero);
                S(ref f, p + PRelVel, linear + (wB * rnB - wA * rnA)); // before any impulse of this step
                if (j == 0) (rn1A, rn1B) = (rnA, rnB);
                else (rn2A, rn2B) = (rnA, rnB);
                if (j == 1 && !T.All(two))
                    for (var i = 0; i < PointFields; i++) S(ref f, p + i, L(ref f, p + i) & two);
            }
            if (points == 1)
            {
                for (var i = 0; i < PointFields; i++) S(ref f, FP2 + i, zero);
                for (var i = FK11; i < FBlock; i++) S(ref f, i, zero);
                // FBlock keeps the padding mask: padding lanes count as block lanes and change nothing.
            }
            else
            {
                var k11 = mSum + iA * rn1A * rn1A + iB * rn1B * rn1B;
                var k22 = mSum + iA * rn2A * rn2A + iB * rn2B * rn2B;
                var k12 = mSum + iA * rn1A * rn2A + iB * rn1B * rn2B;
                var det = k11 * k22 - k12 * k12;
                // Both points solved together unless the pair is nearly degenerate.
                var block = two & T.Less(k11 * k11, T.Create(1000f) * det) & T.Greater(det, zero);
                var inv = one / det;
                S(ref f, FBlock, block | L(ref f, FBlock));
                S(ref f, FK11, block & k11);
                S(ref f, FK12, block & k12);
                S(ref f, FK22, block & k22);
                S(ref f, FI11, block & (k22 * inv));
                S(ref f, FI12, block & (k12 * inv));
                S(ref f, FI22, block & (k11 * inv));
            }
            WarmStart(w, ref f, first, points);
        }

        /// <summary>The groups' impulses back to their contacts.</summary>
        public static void Back(PhysicsWorld w, int from, int to)
        {
            ref var c0 = ref MemoryMarshal.GetArrayDataReference(w._contacts);
            for (var s = from; s < to; s++)
            {
                var lane = (s - from) & (T.Count - 1);
                ref var f = ref Unsafe.Add(ref w.SoaAt(s - lane), lane);
                ref var c = ref Unsafe.Add(ref c0, w._slotContact[s]);
                c.P0.NormalImpulse = Unsafe.Add(ref f, (FP1 + PN) * T.Count);
                c.P0.TangentImpulse = Unsafe.Add(ref f, (FP1 + PT) * T.Count);
                c.P1.NormalImpulse = Unsafe.Add(ref f, (FP2 + PN) * T.Count);
                c.P1.TangentImpulse = Unsafe.Add(ref f, (FP2 + PT) * T.Count);
            }
        }

        /// <summary>The contacts as they came, four floats at a time (each point's x and y in its PRnA and PRnB, the padding mask in FBlock).</summary>
        [MethodImpl(MethodImplOptions.NoInlining)] // apart, so that the JIT keeps the rest of the preparation in registers
        private static void Raw(PhysicsWorld w, ref float f, int first)
        {
            ref var rows = ref Unsafe.As<Contact, float>(ref MemoryMarshal.GetArrayDataReference(w._contacts));
            ref var ic = ref w._slotContact[first];
            var stride = ContactFloats;
            // A contact's first three rows are four fields in a row each: the contact's, then each point's.
            for (var r = 0; r < 3; r++)
            {
                T.Gather(ref Unsafe.Add(ref rows, 4 * r), ref ic, stride, out var x, out var y, out var z, out var t);
                var at = r == 0 ? FNx : r == 1 ? FP1 : FP2;
                S(ref f, at, x);
                S(ref f, at + 1, y);
                S(ref f, at + 2, z);
                S(ref f, at + 3, t);
            }
            T.Gather(ref Unsafe.Add(ref rows, 12), ref ic, stride, out var sep1, out var sep2, out _, out var padding);
            S(ref f, FP1 + PSep, sep1);
            S(ref f, FP2 + PSep, sep2);
            S(ref f, FBlock, padding);
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private static void WarmStart(PhysicsWorld w, ref float f, int first, int points)
        {
            ref var vel = ref MemoryMarshal.GetArrayDataReference(w._vel);
            T.Gather(ref vel, ref w._slotBodyA[first], 4, out var vAx, out var vAy, out var wA, out _);
            T.Gather(ref vel, ref w._slotBodyB[first], 4, out var vBx, out var vBy, out var wB, out _);
            var mAnx = L(ref f, FMAnx);
            var mAny = L(ref f, FMAny);
            var mBnx = L(ref f, FMBnx);
            var mBny = L(ref f, FMBny);
            for (var j = 0; j < points; j++)
            {
                var p = j == 0 ? FP1 : FP2;
                var ni = L(ref f, p + PN);
                var ti = L(ref f, p + PT);
                Push(L(ref f, FTwo), j == 1, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB,
                    ni * mAnx + ti * mAny, ni * mAny - ti * mAnx, ni * L(ref f, p + PIRnA) + ti * L(ref f, p + PIRtA),
                    ni * mBnx + ti * mBny, ni * mBny - ti * mBnx, ni * L(ref f, p + PIRnB) + ti * L(ref f, p + PIRtB));
            }
            T.Scatter(ref vel, ref w._slotStoreA[first], 4, vAx, vAy, wA, T.Zero);
            T.Scatter(ref vel, ref w._slotStoreB[first], 4, vBx, vBy, wB, T.Zero);
        }

        /// <summary>One velocity pass over the groups: friction, then the normal (both points of a block at once).</summary>
        public static void Solve(PhysicsWorld w, int from, int to)
        {
            for (var first = from; first < to; first += T.Count)
            {
                ref var f = ref w.SoaAt(first);
                if (!T.Any(L(ref f, FTwo))) One(w, ref f, first);
                else if (T.All(L(ref f, FBlock))) Block(w, ref f, first);
                else Mixed(w, ref f, first);
            }
        }

        /// <summary><see cref="Solve"/> for one-point contacts.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)] // each kind keeps its own registers
        private static void One(PhysicsWorld w, ref float f, int first)
        {
            ref var vel = ref MemoryMarshal.GetArrayDataReference(w._vel);
            T.Gather(ref vel, ref w._slotBodyA[first], 4, out var vAx, out var vAy, out var wA, out _);
            T.Gather(ref vel, ref w._slotBodyB[first], 4, out var vBx, out var vBy, out var wB, out _);
            Friction(ref f, FP1, T.True, false, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB);
            Normal(ref f, FP1, T.True, false, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB);
            T.Scatter(ref vel, ref w._slotStoreA[first], 4, vAx, vAy, wA, T.Zero);
            T.Scatter(ref vel, ref w._slotStoreB[first], 4, vBx, vBy, wB, T.Zero);
        }

        /// <summary><see cref="Solve"/> for two-point contacts solved as blocks.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static void Block(PhysicsWorld w, ref float f, int first)
        {
            ref var vel = ref MemoryMarshal.GetArrayDataReference(w._vel);
            T.Gather(ref vel, ref w._slotBodyA[first], 4, out var vAx, out var vAy, out var wA, out _);
            T.Gather(ref vel, ref w._slotBodyB[first], 4, out var vBx, out var vBy, out var wB, out _);
            Friction(ref f, FP1, T.True, false, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB);
            Friction(ref f, FP2, T.True, false, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB);
            Blocks(ref f, T.True, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB);
            T.Scatter(ref vel, ref w._slotStoreA[first], 4, vAx, vAy, wA, T.Zero);
            T.Scatter(ref vel, ref w._slotStoreB[first], 4, vBx, vBy, wB, T.Zero);
        }

        /// <summary>
        /// <see cref="Solve"/> for a mix. The lanes touch different bodies, so each kind runs in turn
        /// on its own lanes: the blocks, then the sequential normals (the second point only where there is one).
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static void Mixed(PhysicsWorld w, ref float f, int first)
        {
            ref var vel = ref MemoryMarshal.GetArrayDataReference(w._vel);
            T.Gather(ref vel, ref w._slotBodyA[first], 4, out var vAx, out var vAy, out var wA, out _);
            T.Gather(ref vel, ref w._slotBodyB[first], 4, out var vBx, out var vBy, out var wB, out _);
            var two = L(ref f, FTwo);
            Friction(ref f, FP1, T.True, false, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB);
            Friction(ref f, FP2, two, true, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB);
            var block = L(ref f, FBlock);
            if (T.Any(block)) SomeBlocks(ref f, block, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB);
            var sequential = T.AndNot(T.True, block);
            Normal(ref f, FP1, sequential, true, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB);
            var second = two & sequential;
            if (T.Any(second)) Normal(ref f, FP2, second, true, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB);
            T.Scatter(ref vel, ref w._slotStoreA[first], 4, vAx, vAy, wA, T.Zero);
            T.Scatter(ref vel, ref w._slotStoreB[first], 4, vBx, vBy, wB, T.Zero);
        }

        /// <summary><see cref="Blocks"/> on its own: inlined into a mix, it leaves the JIT more values than it tracks in registers.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static void SomeBlocks(ref float f, T lanes, ref T vAx, ref T vAy, ref T wA, ref T vBx, ref T vBy, ref T wB) =>
            Blocks(ref f, lanes, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB);

        /// <summary><paramref name="v"/> in the lanes of <paramref name="use"/> (all unless <paramref name="masked"/>), else <paramref name="old"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static T Pick(T use, bool masked, T v, T old) => masked ? T.Select(use, v, old) : v;

        /// <summary>A's velocity (or pose) less (ax, ay, aw) and B's plus (bx, by, bw), in the lanes picked.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void Push(T use, bool masked, ref T vAx, ref T vAy, ref T wA, ref T vBx, ref T vBy, ref T wB,
            T ax, T ay, T aw, T bx, T by, T bw)
        {
            vAx = Pick(use, masked, vAx - ax, vAx);
            vAy = Pick(use, masked, vAy - ay, vAy);
            wA = Pick(use, masked, wA - aw, wA);
            vBx = Pick(use, masked, vBx + bx, vBx);
            vBy = Pick(use, masked, vBy + by, vBy);
            wB = Pick(use, masked, wB + bw, wB);
        }

        /// <summary>One point's friction, along the tangent (ny, -nx); only the lanes picked take it.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void Friction(ref float f, int p, T use, bool masked,
            ref T vAx, ref T vAy, ref T wA, ref T vBx, ref T vBy, ref T wB)
        {
            var vt = ((vBx - vAx) * L(ref f, FNy) - (vBy - vAy) * L(ref f, FNx)) + (wB * L(ref f, p + PRtB) - wA * L(ref f, p + PRtA));
            var t = L(ref f, p + PT);
            var n = L(ref f, p + PN);
            var limit = L(ref f, FFriction) * n;
            var newT = T.Min(limit, T.Max(-limit, t - L(ref f, p + PTM) * vt));
            S(ref f, p + PT, Pick(use, masked, newT, t));
            var lambda = newT - t;
            Push(use, masked, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB,
                lambda * L(ref f, FMAny), lambda * -L(ref f, FMAnx), lambda * L(ref f, p + PIRtA),
                lambda * L(ref f, FMBny), lambda * -L(ref f, FMBnx), lambda * L(ref f, p + PIRtB));
        }

        /// <summary>One point's normal, as <see cref="Friction"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void Normal(ref float f, int p, T use, bool masked,
            ref T vAx, ref T vAy, ref T wA, ref T vBx, ref T vBy, ref T wB)
        {
            var vn = ((vBx - vAx) * L(ref f, FNx) + (vBy - vAy) * L(ref f, FNy)) + (wB * L(ref f, p + PRnB) - wA * L(ref f, p + PRnA));
            var n = L(ref f, p + PN);
            var newN = T.Max(n - L(ref f, p + PNM) * (vn + L(ref f, p + PBias)), T.Zero);
            S(ref f, p + PN, Pick(use, masked, newN, n));
            var max = L(ref f, p + PMaxN);
            S(ref f, p + PMaxN, Pick(use, masked, T.Max(max, newN), max));
            var lambda = newN - n;
            Push(use, masked, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB,
                lambda * L(ref f, FMAnx), lambda * L(ref f, FMAny), lambda * L(ref f, p + PIRnA),
                lambda * L(ref f, FMBnx), lambda * L(ref f, FMBny), lambda * L(ref f, p + PIRnB));
        }

        /// <summary>
        /// Both normal impulses of the <paramref name="lanes"/> at once (a 2×2 linear complementarity
        /// problem, tried case by case: both points push, only the first, only the second, neither; the
        /// first that holds is taken): sequential points rock a resting box, the pair solved together
        /// does not. A lane where every case fails (rounding) keeps its impulses and velocities.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void Blocks(ref float f, T lanes, ref T vAx, ref T vAy, ref T wA, ref T vBx, ref T vBy, ref T wB)
        {
            var zero = T.Zero;
            var n1 = L(ref f, FP1 + PN);
            var n2 = L(ref f, FP2 + PN);
            var k12 = L(ref f, FK12);
            var linear = (vBx - vAx) * L(ref f, FNx) + (vBy - vAy) * L(ref f, FNy);
            var vn1 = linear + (wB * L(ref f, FP1 + PRnB) - wA * L(ref f, FP1 + PRnA));
            var vn2 = linear + (wB * L(ref f, FP2 + PRnB) - wA * L(ref f, FP2 + PRnA));
            var bx = vn1 + L(ref f, FP1 + PBias) - (L(ref f, FK11) * n1 + k12 * n2);
            var by = vn2 + L(ref f, FP2 + PBias) - (k12 * n1 + L(ref f, FK22) * n2);

            var i12 = L(ref f, FI12);
            var x1 = -(L(ref f, FI11) * bx) + i12 * by;
            var x2 = i12 * bx + -(L(ref f, FI22) * by);
            var apply = T.GreaterOrEqual(x1, zero) & T.GreaterOrEqual(x2, zero);
            if (!T.All(apply))
            {
                var both = apply;
                var first = -(L(ref f, FP1 + PNM) * bx);
                var okFirst = T.GreaterOrEqual(first, zero) & T.GreaterOrEqual(k12 * first + by, zero);
                var second = -(L(ref f, FP2 + PNM) * by);
                var okSecond = T.GreaterOrEqual(second, zero) & T.GreaterOrEqual(k12 * second + bx, zero);
                var okNeither = T.GreaterOrEqual(bx, zero) & T.GreaterOrEqual(by, zero);
                apply = both | okFirst | okSecond | okNeither;
                x1 = T.Select(apply, T.Select(both, x1, T.Select(okFirst, first, zero)), n1);
                x2 = T.Select(apply, T.Select(both, x2, T.Select(okFirst, zero, T.Select(okSecond, second, zero))), n2);
            }
            var use = apply & lanes;
            S(ref f, FP1 + PN, T.Select(lanes, x1, n1));
            S(ref f, FP2 + PN, T.Select(lanes, x2, n2));
            var max1 = L(ref f, FP1 + PMaxN);
            var max2 = L(ref f, FP2 + PMaxN);
            S(ref f, FP1 + PMaxN, T.Select(use, T.Max(max1, x1), max1));
            S(ref f, FP2 + PMaxN, T.Select(use, T.Max(max2, x2), max2));
            var s1 = x1 - n1;
            var s2 = x2 - n2;
            var sum = s1 + s2;
            Push(use, true, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB,
                sum * L(ref f, FMAnx), sum * L(ref f, FMAny), s1 * L(ref f, FP1 + PIRnA) + s2 * L(ref f, FP2 + PIRnA),
                sum * L(ref f, FMBnx), sum * L(ref f, FMBny), s1 * L(ref f, FP1 + PIRnB) + s2 * L(ref f, FP2 + PIRnB));
        }

        /// <summary>One position pass over the groups: each point pushed apart by its overlap beyond the slop, capped.</summary>
        public static void Correct(PhysicsWorld w, int from, int to)
        {
            ref var pos = ref MemoryMarshal.GetArrayDataReference(w._pos);
            var slop = T.Create(w.LinearSlop);
            var rate = T.Create(w.CorrectionRate);
            var lo = T.Create(-w.MaxPositionCorrection);
            var zero = T.Zero;
            for (var first = from; first < to; first += T.Count)
            {
                ref var f = ref w.SoaAt(first);
                T.Gather(ref pos, ref w._slotBodyA[first], 4, out var xA, out var yA, out var aA, out _);
                T.Gather(ref pos, ref w._slotBodyB[first], 4, out var xB, out var yB, out var aB, out _);
                var nx = L(ref f, FNx);
                var ny = L(ref f, FNy);
                var two = L(ref f, FTwo);
                var points = T.Any(two) ? 2 : 1;
                var pushed = false;
                for (var j = 0; j < points; j++)
                {
                    var p = j == 0 ? FP1 : FP2;
                    // The separation as the bodies have moved since the contact was found (lever arms kept).
                    var sep = L(ref f, p + PSep) + (((xB - xA) * nx + (yB - yA) * ny) + (aB * L(ref f, p + PRnB) - aA * L(ref f, p + PRnA)));
                    var corr = T.Min(zero, T.Max(lo, rate * (sep + slop)));
                    var push = T.Less(corr, zero);
                    if (j == 1) push &= two;
                    if (!T.Any(push)) continue; // resting within the slop: nothing to move
                    pushed = true;
                    var q = -(L(ref f, p + PNM) * corr);
                    Push(push, true, ref xA, ref yA, ref aA, ref xB, ref yB, ref aB,
                        q * L(ref f, FMAnx), q * L(ref f, FMAny), q * L(ref f, p + PIRnA), q * L(ref f, FMBnx), q * L(ref f, FMBny), q * L(ref f, p + PIRnB));
                }
                if (!pushed) continue;
                T.Scatter(ref pos, ref w._slotStoreA[first], 4, xA, yA, aA, zero);
                T.Scatter(ref pos, ref w._slotStoreB[first], 4, xB, yB, aB, zero);
            }
        }
    }
}
