using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Cubelings.Engine;

// The contact solver. Each step the contacts are coloured (in contact order, each taking the lowest
// colour that none of its moving bodies has yet), so that within a colour no moving body appears
// twice; each colour is then solved eight contacts at a time in SIMD lanes (one-point contacts
// first, so most groups are all of one kind), and the contacts that found no free colour one by one
// after them. Without AVX the same slots are solved one by one. The lanes and the one-by-one path do
// the same float operations in the same order (no fused multiply-add), so both give the same bits.
public sealed partial class PhysicsWorld
{
    private const int Lanes = 8;
    private const int MaxColours = 64;

    // A group holds eight contact slots; each field is eight floats, one per lane. The fields written
    // per contact come first (the contact's, then each point's), so filling stays in few cache lines.
    private const int FNx = 0, FNy = 1, FFriction = 2, FTwo = 3; // FTwo, FBlock: masks, all bits set or clear
    private const int FP1 = 4, FP2 = FP1 + PointFields; // each point's fields, offsets below
    // Per point, written per contact (the point's x and y sit in PRnA and PRnB until prepared):
    private const int PRnA = 0, PRnB = 1, PN = 2, PT = 3, PSep = 4;
    // rA × n, rB × n, rA × t, rB × t, those times the inverse inertias, the effective masses and the rest.
    private const int PRtA = 5, PRtB = 6, PIRnA = 7, PIRnB = 8, PIRtA = 9, PIRtB = 10;
    private const int PNM = 11, PNegNM = 12, PTM = 13, PBias = 14, PMaxN = 15, PRelVel = 16, PointFields = 17;
    private const int FNegFriction = FP2 + PointFields;
    private const int FMAnx = FNegFriction + 1, FMAny = FNegFriction + 2, FMBnx = FNegFriction + 3, FMBny = FNegFriction + 4; // inverse masses times the normal
    private const int FK11 = FNegFriction + 5, FK12 = FK11 + 1, FK22 = FK11 + 2, FNegI11 = FK11 + 3, FNegI12 = FK11 + 4, FNegI22 = FK11 + 5;
    private const int FBlock = FK11 + 6;
    private const int FieldCount = FBlock + 1;
    private const int GroupFloats = FieldCount * Lanes;

    private float[] _soa = []; // pinned, allocated at the first step
    private int _soaOffset; // floats from the array's start to the first group, which starts on 32 bytes
    private int[] _slotBodyA = new int[128]; // bodies read per lane
    private int[] _slotBodyB = new int[128];
    private int[] _slotStoreA = new int[128]; // bodies written per lane: the dummy for bodies nothing moves
    private int[] _slotStoreB = new int[128];
    private int[] _slotContact = new int[128]; // contact per slot, -1 for padding
    private int[] _contactSlot = new int[128];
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
    private int _wideGroups; // groups holding the coloured contacts; the rest of the slots are one by one
    private int _slotCount;
    private bool _anyBounce; // some contact this step has restitution
    private int _colourTop; // colours used so far this step
    private int _overflow;

    /// <summary>Whether coloured contacts are solved in SIMD lanes; off, the same slots are solved one by one (same bits).</summary>
    internal bool WideSolver { get; set; } = Avx.IsSupported;

    /// <summary>Colours used in the last step, and contacts that found none free.</summary>
    internal int SolverColours { get; private set; }

    internal int SolverOverflow => _overflow;

    private void EnsureSolverCapacity(int contacts, int bodies)
    {
        var slots = contacts + Lanes * (MaxColours + 2);
        if (_slotContact.Length < slots)
        {
            var cap = slots; // the contact room it follows has its headroom already
            _slotBodyA = new int[cap];
            _slotBodyB = new int[cap];
            _slotStoreA = new int[cap];
            _slotStoreB = new int[cap];
            _slotContact = new int[cap];
            _soa = GC.AllocateArray<float>(cap / Lanes * GroupFloats + GroupFloats + Lanes, pinned: true);
            _soaOffset = AlignOffset(_soa);
        }
        if (_contactSlot.Length < contacts) _contactSlot = new int[contacts];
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

        Layout();
        Fill(dummy);
        Array.Clear(_bucketCount);
        _colourTop = 0;
        var wide = WideSolver && Avx.IsSupported;
        var invDt = 1f / dt;
        // Each group is prepared (from the velocities before any impulse) and warm-started in turn.
        for (var g = 0; g < _wideGroups; g++)
        {
            if (wide)
            {
                PrepareGroup(g, invDt); // and warm-starts it
                continue;
            }
            for (var s = g * Lanes; s < (g + 1) * Lanes; s++)
            {
                PrepareSlot(s, invDt);
                WarmStartSlot(s);
            }
        }
        for (var s = _wideGroups * Lanes; s < _slotCount; s++)
        {
            PrepareSlot(s, invDt);
            WarmStartSlot(s);
        }

        Lap(PhysicsPhase.SolverSetup);
        for (var it = 0; it < VelocityIterations; it++)
        {
            for (var g = 0; g < _wideGroups; g++)
            {
                if (wide) SolveGroup(g);
                else for (var s = g * Lanes; s < (g + 1) * Lanes; s++) SolveSlot(s);
            }
            for (var s = _wideGroups * Lanes; s < _slotCount; s++) SolveSlot(s);
        }
        for (var i = 1; i < bodies; i++)
        {
            ref var s = ref state[i];
            s.V = new Vector2(vel[4 * i], vel[4 * i + 1]);
            s.W = vel[4 * i + 2];
        }

        Lap(PhysicsPhase.VelocityPasses);
        Restitution();
        var maxTurn = MaxTurnPerStep * MathEx.Deg2Rad * invDt;
        var used = _colourUsed; // a moving body's colours: none unless it is in some contact
        for (var i = 1; i < bodies; i++)
        {
            ref var s = ref state[i];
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
        pos.AsSpan(4 * dummy, 8).Clear();
        Array.Clear(used, 0, dummy + 1); // left cleared for the next step's colouring

        // Overlap correction on positions only (no velocity is added), capped per pass.
        var slop = LinearSlop;
        var rate = CorrectionRate;
        var maxCorrection = MaxPositionCorrection;
        for (var it = 0; it < PositionIterations; it++)
        {
            for (var g = 0; g < _wideGroups; g++)
            {
                if (wide) CorrectGroup(g, slop, rate, maxCorrection);
                else for (var s = g * Lanes; s < (g + 1) * Lanes; s++) CorrectSlot(s, slop, rate, maxCorrection);
            }
            for (var s = _wideGroups * Lanes; s < _slotCount; s++) CorrectSlot(s, slop, rate, maxCorrection);
        }
        for (var i = 1; i < bodies; i++)
        {
            ref var s = ref state[i];
            s.X = new Vector2(pos[4 * i], pos[4 * i + 1]);
            s.A = pos[4 * i + 2];
        }

        // This step's impulses back to the contacts, for next step's warm start, slot by slot (padding
        // writes to the empty contact).
        ref var c0 = ref MemoryMarshal.GetArrayDataReference(_contacts);
        var first = 0;
        if (Avx.IsSupported)
        {
            for (var g = 0; g < _wideGroups; g++) ImpulsesBack(ref c0, g);
            first = _wideGroups * Lanes;
        }
        for (var s = first; s < _slotCount; s++)
        {
            ref var f = ref SlotRef(s);
            ref var c = ref Unsafe.Add(ref c0, _slotContact[s]);
            c.P0.NormalImpulse = Get(ref f, FP1 + PN);
            c.P0.TangentImpulse = Get(ref f, FP1 + PT);
            c.P1.NormalImpulse = Get(ref f, FP2 + PN);
            c.P1.TangentImpulse = Get(ref f, FP2 + PT);
        }
        _anyBounce = false; // set again by the next step's contacts
    }

    /// <summary>Lays out the slots from the colours the contacts took: the colours' groups in order, then the overflow.</summary>
    private void Layout()
    {
        var counts = _bucketCount;
        var top = _colourTop;
        SolverColours = top;
        _overflow = counts[2 * MaxColours];

        // Within a colour the one-point contacts come first, so that most groups are all of one kind.
        var next = _bucketNext;
        var slot = 0;
        for (var col = 0; col < top; col++)
        {
            _colourStart[col] = slot;
            next[2 * col] = slot;
            next[2 * col + 1] = slot + counts[2 * col];
            slot += (counts[2 * col] + counts[2 * col + 1] + Lanes - 1) & ~(Lanes - 1);
        }
        _colourStart[top] = slot;
        _wideGroups = slot / Lanes;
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
        ref var slot0 = ref MemoryMarshal.GetArrayDataReference(_contactSlot);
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
            Unsafe.Add(ref slot0, k) = s;
            Unsafe.Add(ref contact0, s) = k;
            var a = c.BodyA;
            var b = c.BodyB;
            Unsafe.Add(ref bodyA0, s) = a;
            Unsafe.Add(ref bodyB0, s) = b;
            Unsafe.Add(ref storeA0, s) = Unsafe.Add(ref store0, a);
            Unsafe.Add(ref storeB0, s) = Unsafe.Add(ref store0, b);
        }

        // The padding after each colour, and after the one-by-one slots: the empty contact, on the dummy.
        var colours = SolverColours;
        for (var col = 0; col <= colours; col++)
        {
            var from = col < colours ? next[2 * col + 1] + _bucketCount[2 * col + 1] : _slotCount;
            var to = col < colours ? _colourStart[col + 1] : (_slotCount + Lanes - 1) & ~(Lanes - 1);
            for (var s = from; s < to; s++)
            {
                _slotBodyA[s] = _slotBodyB[s] = dummy + 1;
                _slotStoreA[s] = _slotStoreB[s] = dummy;
                _slotContact[s] = n;
            }
        }
    }

    /// <summary>A slot's contact as it came (normal, points, carried impulses) into its fields; the rest is worked out from these.</summary>
    private static void RawSlot(ref float f, ref Contact c)
    {
        Set(ref f, FNx, c.Normal.X);
        Set(ref f, FNy, c.Normal.Y);
        Set(ref f, FFriction, c.Friction);
        Set(ref f, FTwo, c.Two);
        ref var p1 = ref Unsafe.Add(ref f, FP1 * Lanes);
        Set(ref p1, PRnA, c.P0.Point.X);
        Set(ref p1, PRnB, c.P0.Point.Y);
        Set(ref p1, PN, c.P0.NormalImpulse);
        Set(ref p1, PT, c.P0.TangentImpulse);
        Set(ref p1, PSep, c.Separation0);
        ref var p2 = ref Unsafe.Add(ref f, FP2 * Lanes);
        Set(ref p2, PRnA, c.P1.Point.X);
        Set(ref p2, PRnB, c.P1.Point.Y);
        Set(ref p2, PN, c.P1.NormalImpulse);
        Set(ref p2, PT, c.P1.TangentImpulse);
        Set(ref p2, PSep, c.Separation1);
    }

    /// <summary>
    /// A slot's constants from its raw contact: lever arms crossed with the normal and the tangent,
    /// those scaled by the inverse inertias, the inverse masses along the normal, the effective masses,
    /// bias, the closing speed and the two-point block. The passes then need no lever arm itself.
    /// </summary>
    private void PrepareSlot(int s, float invDt)
    {
        if (_slotContact[s] == _contactCount) return; // padding
        ref var f = ref SlotRef(s);
        RawSlot(ref f, ref _contacts[_slotContact[s]]);
        var a = _slotBodyA[s];
        var b = _slotBodyB[s];
        var mA = _pos[4 * a + 3];
        var iA = _vel0[4 * a + 3];
        var mB = _pos[4 * b + 3];
        var iB = _vel0[4 * b + 3];
        var xA = _pos[4 * a];
        var yA = _pos[4 * a + 1];
        var xB = _pos[4 * b];
        var yB = _pos[4 * b + 1];
        var wA = _vel0[4 * a + 2];
        var wB = _vel0[4 * b + 2];
        var dvx = _vel0[4 * b] - _vel0[4 * a];
        var dvy = _vel0[4 * b + 1] - _vel0[4 * a + 1];
        var aA = _pos[4 * a + 2];
        var aB = _pos[4 * b + 2];
        var nx = Get(ref f, FNx);
        var ny = Get(ref f, FNy);
        Set(ref f, FNegFriction, -Get(ref f, FFriction));
        Set(ref f, FMAnx, mA * nx);
        Set(ref f, FMAny, mA * ny);
        Set(ref f, FMBnx, mB * nx);
        Set(ref f, FMBny, mB * ny);
        var linear = dvx * nx + dvy * ny;
        var offset = (xB - xA) * nx + (yB - yA) * ny;
        var mSum = mA + mB;
        var two = Mask(ref f, FTwo);
        float rn1A = 0, rn1B = 0, rn2A = 0, rn2B = 0;
        for (var j = 0; j < (two ? 2 : 1); j++)
        {
            ref var p = ref Unsafe.Add(ref f, (j == 0 ? FP1 : FP2) * Lanes);
            var px = Get(ref p, PRnA);
            var py = Get(ref p, PRnB);
            var rAx = px - xA;
            var rAy = py - yA;
            var rBx = px - xB;
            var rBy = py - yB;
            var rnA = rAx * ny - rAy * nx;
            var rnB = rBx * ny - rBy * nx;
            var rtA = -(rAx * nx + rAy * ny);
            var rtB = -(rBx * nx + rBy * ny);
            var kn = mSum + iA * rnA * rnA + iB * rnB * rnB;
            var nm = kn > 0f ? 1f / kn : 0f;
            var kt = mSum + iA * rtA * rtA + iB * rtB * rtB;
            var sep = Get(ref p, PSep);
            Set(ref p, PRnA, rnA);
            Set(ref p, PRnB, rnB);
            Set(ref p, PRtA, rtA);
            Set(ref p, PRtB, rtB);
            Set(ref p, PIRnA, iA * rnA);
            Set(ref p, PIRnB, iB * rnB);
            Set(ref p, PIRtA, iA * rtA);
            Set(ref p, PIRtB, iB * rtB);
            Set(ref p, PNM, nm);
            Set(ref p, PNegNM, -nm);
            Set(ref p, PTM, kt > 0f ? 1f / kt : 0f);
            // Not yet touching: let them close the gap this step, no more.
            Set(ref p, PBias, sep > 0f ? sep * invDt : 0f);
            // The separation less the poses' part of it, which the position passes add back as the bodies move.
            Set(ref p, PSep, sep - (offset + (aB * rnB - aA * rnA)));
            Set(ref p, PMaxN, 0f);
            Set(ref p, PRelVel, linear + (wB * rnB - wA * rnA)); // before any impulse of this step
            if (j == 0) (rn1A, rn1B) = (rnA, rnB);
            else (rn2A, rn2B) = (rnA, rnB);
        }
        if (!two)
        {
            ref var p = ref Unsafe.Add(ref f, FP2 * Lanes);
            for (var i = 0; i < PointFields; i++) Unsafe.Add(ref p, i * Lanes) = 0f;
        }

        float k11 = 0, k12 = 0, k22 = 0, i11 = 0, i12 = 0, i22 = 0;
        var block = false;
        if (two)
        {
            k11 = mSum + iA * rn1A * rn1A + iB * rn1B * rn1B;
            k22 = mSum + iA * rn2A * rn2A + iB * rn2B * rn2B;
            k12 = mSum + iA * rn1A * rn2A + iB * rn1B * rn2B;
            var det = k11 * k22 - k12 * k12;
            // Solve both points together unless the pair is nearly degenerate.
            if (k11 * k11 < 1000f * det && det > 0f)
            {
                block = true;
                var inv = 1f / det;
                i11 = k22 * inv;
                i12 = k12 * inv;
                i22 = k11 * inv;
            }
            else k11 = k12 = k22 = 0f;
        }
        Set(ref f, FBlock, block ? BitConverter.Int32BitsToSingle(-1) : 0f);
        Set(ref f, FK11, k11);
        Set(ref f, FK12, k12);
        Set(ref f, FK22, k22);
        Set(ref f, FNegI11, -i11);
        Set(ref f, FNegI12, i12);
        Set(ref f, FNegI22, -i22);
    }

    /// <summary><see cref="PrepareSlot"/> for a group's eight slots at once.</summary>
    private void PrepareGroup(int g, float invDt)
    {
        ref var f = ref Unsafe.Add(ref SoaBase, g * GroupFloats);
        ref var ia = ref _slotBodyA[g * Lanes];
        ref var ib = ref _slotBodyB[g * Lanes];
        ref var pos = ref MemoryMarshal.GetArrayDataReference(_pos);
        ref var vel = ref MemoryMarshal.GetArrayDataReference(_vel0);
        Gather4(ref pos, ref ia, out var xA, out var yA, out var aA, out var mA);
        Gather4(ref pos, ref ib, out var xB, out var yB, out var aB, out var mB);
        Gather4(ref vel, ref ia, out var vAx, out var vAy, out var wA, out var iA);
        Gather4(ref vel, ref ib, out var vBx, out var vBy, out var wB, out var iB);
        // The eight contacts as they came, four floats at a time.
        ref var rows = ref Unsafe.As<Contact, float>(ref MemoryMarshal.GetArrayDataReference(_contacts));
        ref var ic = ref _slotContact[g * Lanes];
        ContactRows(ref rows, ref ic, 0, out var nx, out var ny, out var friction, out var two);
        ContactRows(ref rows, ref ic, 1, out var p1x, out var p1y, out var n1, out var t1);
        ContactRows(ref rows, ref ic, 2, out var p2x, out var p2y, out var n2, out var t2);
        ContactRows(ref rows, ref ic, 3, out var sep1, out var sep2, out _, out var padding);
        S(ref f, FNx, nx);
        S(ref f, FNy, ny);
        S(ref f, FFriction, friction);
        S(ref f, FTwo, two);
        S(ref f, FP1 + PN, n1);
        S(ref f, FP1 + PT, t1);
        S(ref f, FP1 + PSep, sep1);
        // One-point lanes: the second point's impulses and separation are zero.
        S(ref f, FP2 + PN, Avx.And(two, n2));
        S(ref f, FP2 + PT, Avx.And(two, t2));
        S(ref f, FP2 + PSep, Avx.And(two, sep2));
        var sign = Vector256.Create(-0f);
        S(ref f, FNegFriction, Avx.Xor(friction, sign));
        S(ref f, FMAnx, mA * nx);
        S(ref f, FMAny, mA * ny);
        S(ref f, FMBnx, mB * nx);
        S(ref f, FMBny, mB * ny);
        var linear = (vBx - vAx) * nx + (vBy - vAy) * ny;
        var offset = (xB - xA) * nx + (yB - yA) * ny;
        var mSum = mA + mB;
        var zero = Vector256<float>.Zero;
        var one = Vector256.Create(1f);
        var vInvDt = Vector256.Create(invDt);
        Vector256<float> rn1A = zero, rn1B = zero, rn2A = zero, rn2B = zero;
        var points = Avx.MoveMask(two) == 0 ? 1 : 2;
        for (var j = 0; j < points; j++)
        {
            var p = j == 0 ? FP1 : FP2;
            var keep = j == 0 ? Vector256<float>.AllBitsSet : two;
            var px = j == 0 ? p1x : p2x;
            var py = j == 0 ? p1y : p2y;
            var rAx = px - xA;
            var rAy = py - yA;
            var rBx = px - xB;
            var rBy = py - yB;
            var rnA = Avx.And(keep, rAx * ny - rAy * nx);
            var rnB = Avx.And(keep, rBx * ny - rBy * nx);
            var rtA = Avx.And(keep, Avx.Xor(rAx * nx + rAy * ny, sign));
            var rtB = Avx.And(keep, Avx.Xor(rBx * nx + rBy * ny, sign));
            var kn = mSum + iA * rnA * rnA + iB * rnB * rnB;
            var nm = Avx.And(keep, Avx.And(Avx.CompareGreaterThan(kn, zero), one / kn));
            var kt = mSum + iA * rtA * rtA + iB * rtB * rtB;
            var sep = L(ref f, p + PSep);
            S(ref f, p + PRnA, rnA);
            S(ref f, p + PRnB, rnB);
            S(ref f, p + PRtA, rtA);
            S(ref f, p + PRtB, rtB);
            S(ref f, p + PIRnA, Avx.And(keep, iA * rnA));
            S(ref f, p + PIRnB, Avx.And(keep, iB * rnB));
            S(ref f, p + PIRtA, Avx.And(keep, iA * rtA));
            S(ref f, p + PIRtB, Avx.And(keep, iB * rtB));
            S(ref f, p + PNM, nm);
            S(ref f, p + PNegNM, Avx.Xor(nm, Avx.And(keep, sign)));
            S(ref f, p + PTM, Avx.And(keep, Avx.And(Avx.CompareGreaterThan(kt, zero), one / kt)));
            S(ref f, p + PBias, Avx.And(keep, Avx.And(Avx.CompareGreaterThan(sep, zero), sep * vInvDt)));
            S(ref f, p + PSep, Avx.And(keep, sep - (offset + (aB * rnB - aA * rnA))));
            S(ref f, p + PMaxN, zero);
            S(ref f, p + PRelVel, Avx.And(keep, linear + (wB * rnB - wA * rnA)));
            if (j == 0) (rn1A, rn1B) = (rnA, rnB);
            else (rn2A, rn2B) = (rnA, rnB);
        }
        if (points == 1)
        {
            // All one-point: the second point and the block are all zeros, as the masks would make them.
            for (var i = 0; i < PointFields; i++) S(ref f, FP2 + i, zero);
            for (var i = FK11; i < FBlock; i++) S(ref f, i, zero);
            S(ref f, FBlock, padding);
            WarmStartGroup(ref f, g, 1);
            return;
        }
        var k11 = mSum + iA * rn1A * rn1A + iB * rn1B * rn1B;
        var k22 = mSum + iA * rn2A * rn2A + iB * rn2B * rn2B;
        var k12 = mSum + iA * rn1A * rn2A + iB * rn1B * rn2B;
        var det = k11 * k22 - k12 * k12;
        var block = Avx.And(two, Avx.And(Avx.CompareLessThan(k11 * k11, Vector256.Create(1000f) * det), Avx.CompareGreaterThan(det, zero)));
        var inv = one / det;
        S(ref f, FBlock, Avx.Or(block, padding));
        S(ref f, FK11, Avx.And(block, k11));
        S(ref f, FK12, Avx.And(block, k12));
        S(ref f, FK22, Avx.And(block, k22));
        S(ref f, FNegI11, Avx.And(block, Avx.Xor(k22 * inv, sign)));
        S(ref f, FNegI12, Avx.And(block, k12 * inv));
        S(ref f, FNegI22, Avx.And(block, Avx.Xor(k11 * inv, sign)));
        WarmStartGroup(ref f, g, 2);
    }

    private ref float SoaBase => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_soa), _soaOffset);

    /// <summary>Floats to skip so that a pinned array's data starts on 32 bytes (whole lane loads, no line splits).</summary>
    private static int AlignOffset(float[] pinned)
    {
        var handle = GCHandle.Alloc(pinned, GCHandleType.Pinned);
        var address = handle.AddrOfPinnedObject();
        handle.Free();
        return (int)((32 - (address & 31)) & 31) / sizeof(float);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Set(ref float f, int field, float value) => Unsafe.Add(ref f, field * Lanes) = value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Get(ref float f, int field) => Unsafe.Add(ref f, field * Lanes);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref float SlotRef(int s) => ref Unsafe.Add(ref SoaBase, (s >> 3) * GroupFloats + (s & 7));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Mask(ref float f, int field) => BitConverter.SingleToInt32Bits(Get(ref f, field)) != 0;

    // ---- one slot at a time ----
    // Along the normal n, an impulse λ changes A's velocity by -λ·mA·n and its spin by -λ·iA·(rA × n)
    // (B's the other way), and the closing speed is (vB - vA)·n + wB·(rB × n) - wA·(rA × n); along
    // the tangent t = (ny, -nx) the same with rA × t. The products are made once per step.

    private void WarmStartSlot(int s)
    {
        if (_slotContact[s] == _contactCount) return; // padding
        ref var f = ref SlotRef(s);
        ref var va = ref _vel[4 * _slotBodyA[s]];
        ref var vb = ref _vel[4 * _slotBodyB[s]];
        var vAx = va;
        var vAy = Unsafe.Add(ref va, 1);
        var wA = Unsafe.Add(ref va, 2);
        var vBx = vb;
        var vBy = Unsafe.Add(ref vb, 1);
        var wB = Unsafe.Add(ref vb, 2);
        var mAnx = Get(ref f, FMAnx);
        var mAny = Get(ref f, FMAny);
        var mBnx = Get(ref f, FMBnx);
        var mBny = Get(ref f, FMBny);
        var points = Mask(ref f, FTwo) ? 2 : 1;
        for (var j = 0; j < points; j++)
        {
            ref var p = ref Unsafe.Add(ref f, (j == 0 ? FP1 : FP2) * Lanes);
            var ni = Get(ref p, PN);
            var ti = Get(ref p, PT);
            vAx -= ni * mAnx + ti * mAny;
            vAy -= ni * mAny - ti * mAnx;
            wA -= ni * Get(ref p, PIRnA) + ti * Get(ref p, PIRtA);
            vBx += ni * mBnx + ti * mBny;
            vBy += ni * mBny - ti * mBnx;
            wB += ni * Get(ref p, PIRnB) + ti * Get(ref p, PIRtB);
        }
        StoreVelocity(_slotStoreA[s], vAx, vAy, wA);
        StoreVelocity(_slotStoreB[s], vBx, vBy, wB);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void StoreVelocity(int body, float vx, float vy, float w)
    {
        ref var v = ref _vel[4 * body];
        v = vx;
        Unsafe.Add(ref v, 1) = vy;
        Unsafe.Add(ref v, 2) = w;
    }

    /// <summary>
    /// One velocity pass over a slot's contact: friction, then the normal (both points of a two-point
    /// contact at once). The lanes in <see cref="SolveGroup"/> do exactly these operations.
    /// </summary>
    private void SolveSlot(int s)
    {
        if (_slotContact[s] == _contactCount) return; // padding
        ref var f = ref SlotRef(s);
        ref var va = ref _vel[4 * _slotBodyA[s]];
        ref var vb = ref _vel[4 * _slotBodyB[s]];
        var vAx = va;
        var vAy = Unsafe.Add(ref va, 1);
        var wA = Unsafe.Add(ref va, 2);
        var vBx = vb;
        var vBy = Unsafe.Add(ref vb, 1);
        var wB = Unsafe.Add(ref vb, 2);
        var nx = Get(ref f, FNx);
        var ny = Get(ref f, FNy);
        var mAnx = Get(ref f, FMAnx);
        var mAny = Get(ref f, FMAny);
        var mBnx = Get(ref f, FMBnx);
        var mBny = Get(ref f, FMBny);
        var friction = Get(ref f, FFriction);
        var negFriction = Get(ref f, FNegFriction);
        ref var p1 = ref Unsafe.Add(ref f, FP1 * Lanes);
        ref var p2 = ref Unsafe.Add(ref f, FP2 * Lanes);
        var two = Mask(ref f, FTwo);

        Friction(ref p1, friction, negFriction, nx, ny, mAnx, mAny, mBnx, mBny, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB);
        if (two) Friction(ref p2, friction, negFriction, nx, ny, mAnx, mAny, mBnx, mBny, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB);

        if (Mask(ref f, FBlock))
        {
            // Both normal impulses at once (a 2×2 linear complementarity problem, tried case by case):
            // sequential points rock a resting box, the pair solved together does not.
            var ax = Get(ref p1, PN);
            var ay = Get(ref p2, PN);
            var k11 = Get(ref f, FK11);
            var k12 = Get(ref f, FK12);
            var k22 = Get(ref f, FK22);
            var linear = (vBx - vAx) * nx + (vBy - vAy) * ny;
            var vn1 = linear + (wB * Get(ref p1, PRnB) - wA * Get(ref p1, PRnA));
            var vn2 = linear + (wB * Get(ref p2, PRnB) - wA * Get(ref p2, PRnA));
            var bx = vn1 + Get(ref p1, PBias) - (k11 * ax + k12 * ay);
            var by = vn2 + Get(ref p2, PBias) - (k12 * ax + k22 * ay);

            var apply = true;
            // Both points push.
            var x1 = Get(ref f, FNegI11) * bx + Get(ref f, FNegI12) * by;
            var x2 = Get(ref f, FNegI12) * bx + Get(ref f, FNegI22) * by;
            if (!(x1 >= 0f && x2 >= 0f))
            {
                // Only the first.
                x1 = Get(ref p1, PNegNM) * bx;
                x2 = 0f;
                if (!(x1 >= 0f && k12 * x1 + by >= 0f))
                {
                    // Only the second.
                    x1 = 0f;
                    x2 = Get(ref p2, PNegNM) * by;
                    if (!(x2 >= 0f && k12 * x2 + bx >= 0f))
                    {
                        // Neither; if even that fails (rounding), keep the impulses as they are.
                        x1 = 0f;
                        x2 = 0f;
                        apply = bx >= 0f && by >= 0f;
                    }
                }
            }
            if (apply)
            {
                var s1 = x1 - ax;
                var s2 = x2 - ay;
                var sum = s1 + s2;
                vAx -= sum * mAnx;
                vAy -= sum * mAny;
                wA -= s1 * Get(ref p1, PIRnA) + s2 * Get(ref p2, PIRnA);
                vBx += sum * mBnx;
                vBy += sum * mBny;
                wB += s1 * Get(ref p1, PIRnB) + s2 * Get(ref p2, PIRnB);
                Set(ref p1, PN, x1);
                Set(ref p2, PN, x2);
                Set(ref p1, PMaxN, Max(Get(ref p1, PMaxN), x1));
                Set(ref p2, PMaxN, Max(Get(ref p2, PMaxN), x2));
            }
        }
        else
        {
            Normal(ref p1, nx, ny, mAnx, mAny, mBnx, mBny, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB);
            if (two) Normal(ref p2, nx, ny, mAnx, mAny, mBnx, mBny, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB);
        }
        StoreVelocity(_slotStoreA[s], vAx, vAy, wA);
        StoreVelocity(_slotStoreB[s], vBx, vBy, wB);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Friction(ref float p, float friction, float negFriction, float nx, float ny, float mAnx, float mAny, float mBnx, float mBny,
        ref float vAx, ref float vAy, ref float wA, ref float vBx, ref float vBy, ref float wB)
    {
        var vt = ((vBx - vAx) * ny - (vBy - vAy) * nx) + (wB * Get(ref p, PRtB) - wA * Get(ref p, PRtA));
        var t = Get(ref p, PT);
        var n = Get(ref p, PN);
        var newT = Clamp(t - Get(ref p, PTM) * vt, negFriction * n, friction * n);
        var lambda = newT - t;
        Set(ref p, PT, newT);
        vAx -= lambda * mAny;
        vAy += lambda * mAnx;
        wA -= lambda * Get(ref p, PIRtA);
        vBx += lambda * mBny;
        vBy -= lambda * mBnx;
        wB += lambda * Get(ref p, PIRtB);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Normal(ref float p, float nx, float ny, float mAnx, float mAny, float mBnx, float mBny,
        ref float vAx, ref float vAy, ref float wA, ref float vBx, ref float vBy, ref float wB)
    {
        var vn = ((vBx - vAx) * nx + (vBy - vAy) * ny) + (wB * Get(ref p, PRnB) - wA * Get(ref p, PRnA));
        var n = Get(ref p, PN);
        var newN = NonNegative(n - Get(ref p, PNM) * (vn + Get(ref p, PBias)));
        var lambda = newN - n;
        Set(ref p, PN, newN);
        Set(ref p, PMaxN, Max(Get(ref p, PMaxN), newN));
        vAx -= lambda * mAnx;
        vAy -= lambda * mAny;
        wA -= lambda * Get(ref p, PIRnA);
        vBx += lambda * mBnx;
        vBy += lambda * mBny;
        wB += lambda * Get(ref p, PIRnB);
    }

    private void CorrectSlot(int s, float slop, float rate, float maxCorrection)
    {
        if (_slotContact[s] == _contactCount) return; // padding
        ref var f = ref SlotRef(s);
        ref var pa = ref _pos[4 * _slotBodyA[s]];
        ref var pb = ref _pos[4 * _slotBodyB[s]];
        var xA = pa;
        var yA = Unsafe.Add(ref pa, 1);
        var aA = Unsafe.Add(ref pa, 2);
        var xB = pb;
        var yB = Unsafe.Add(ref pb, 1);
        var aB = Unsafe.Add(ref pb, 2);
        var nx = Get(ref f, FNx);
        var ny = Get(ref f, FNy);
        var mAnx = Get(ref f, FMAnx);
        var mAny = Get(ref f, FMAny);
        var mBnx = Get(ref f, FMBnx);
        var mBny = Get(ref f, FMBny);
        var points = Mask(ref f, FTwo) ? 2 : 1;
        for (var j = 0; j < points; j++)
        {
            ref var p = ref Unsafe.Add(ref f, (j == 0 ? FP1 : FP2) * Lanes);
            // The separation as the bodies have moved since the contact was found (lever arms kept).
            var sep = Get(ref p, PSep) + (((xB - xA) * nx + (yB - yA) * ny) + (aB * Get(ref p, PRnB) - aA * Get(ref p, PRnA)));
            var corr = Clamp(rate * (sep + slop), -maxCorrection, 0f);
            if (!(corr < 0f)) continue;
            var q = Get(ref p, PNegNM) * corr;
            xA -= q * mAnx;
            yA -= q * mAny;
            aA -= q * Get(ref p, PIRnA);
            xB += q * mBnx;
            yB += q * mBny;
            aB += q * Get(ref p, PIRnB);
        }
        StorePose(_slotStoreA[s], xA, yA, aA);
        StorePose(_slotStoreB[s], xB, yB, aB);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void StorePose(int body, float x, float y, float a)
    {
        ref var v = ref _pos[4 * body];
        v = x;
        Unsafe.Add(ref v, 1) = y;
        Unsafe.Add(ref v, 2) = a;
    }

    /// <summary>Restitution, once, for points that closed fast and actually pushed.</summary>
    private void Restitution()
    {
        if (!_anyBounce) return;
        var threshold = RestitutionThreshold;
        var state = _state;
        for (var s = 0; s < _slotCount; s++)
        {
            if (_slotContact[s] == _contactCount) continue;
            ref var f = ref SlotRef(s);
            var restitution = _contacts[_slotContact[s]].Restitution;
            if (restitution <= 0f) continue;
            ref var a = ref state[_slotBodyA[s]];
            ref var b = ref state[_slotBodyB[s]];
            var moveA = _slotStoreA[s] == _slotBodyA[s];
            var moveB = _slotStoreB[s] == _slotBodyB[s];
            var nx = Get(ref f, FNx);
            var ny = Get(ref f, FNy);
            var points = Mask(ref f, FTwo) ? 2 : 1;
            for (var j = 0; j < points; j++)
            {
                ref var p = ref Unsafe.Add(ref f, (j == 0 ? FP1 : FP2) * Lanes);
                var relative = Get(ref p, PRelVel);
                if (relative > -threshold || Get(ref p, PMaxN) <= 0f) continue;
                var vn = ((b.V.X - a.V.X) * nx + (b.V.Y - a.V.Y) * ny) + (b.W * Get(ref p, PRnB) - a.W * Get(ref p, PRnA));
                var n = Get(ref p, PN);
                var newN = MathF.Max(n - Get(ref p, PNM) * (vn + restitution * relative), 0f);
                Set(ref p, PN, newN);
                var lambda = newN - n;
                if (moveA)
                {
                    a.V -= new Vector2(lambda * Get(ref f, FMAnx), lambda * Get(ref f, FMAny));
                    a.W -= lambda * Get(ref p, PIRnA);
                }
                if (moveB)
                {
                    b.V += new Vector2(lambda * Get(ref f, FMBnx), lambda * Get(ref f, FMBny));
                    b.W += lambda * Get(ref p, PIRnB);
                }
            }
        }
    }

    // ---- eight slots at a time ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> L(ref float g, int field) => Vector256.LoadUnsafe(ref g, (nuint)(field * Lanes));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void S(ref float g, int field, Vector256<float> v) => v.StoreUnsafe(ref g, (nuint)(field * Lanes));

    /// <summary>Reads (x, y, z) of the eight bodies a group's lanes name, from four floats per body.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Gather(ref float data, ref int idx, out Vector256<float> x, out Vector256<float> y, out Vector256<float> z)
    {
        var r0 = Vector256.Create(Load4(ref data, idx), Load4(ref data, Unsafe.Add(ref idx, 4)));
        var r1 = Vector256.Create(Load4(ref data, Unsafe.Add(ref idx, 1)), Load4(ref data, Unsafe.Add(ref idx, 5)));
        var r2 = Vector256.Create(Load4(ref data, Unsafe.Add(ref idx, 2)), Load4(ref data, Unsafe.Add(ref idx, 6)));
        var r3 = Vector256.Create(Load4(ref data, Unsafe.Add(ref idx, 3)), Load4(ref data, Unsafe.Add(ref idx, 7)));
        var t0 = Avx.UnpackLow(r0, r1);
        var t1 = Avx.UnpackLow(r2, r3);
        var t2 = Avx.UnpackHigh(r0, r1);
        var t3 = Avx.UnpackHigh(r2, r3);
        x = Avx.Shuffle(t0, t1, 0x44);
        y = Avx.Shuffle(t0, t1, 0xEE);
        z = Avx.Shuffle(t2, t3, 0x44);
    }

    /// <summary>A group's impulses back to its eight contacts: each point's (normal, tangent) pair at once.</summary>
    private void ImpulsesBack(ref Contact c0, int g)
    {
        ref var f = ref Unsafe.Add(ref SoaBase, g * GroupFloats);
        ref var idx = ref _slotContact[g * Lanes];
        var n1 = L(ref f, FP1 + PN);
        var t1 = L(ref f, FP1 + PT);
        var n2 = L(ref f, FP2 + PN);
        var t2 = L(ref f, FP2 + PT);
        var lo1 = Avx.UnpackLow(n1, t1).AsDouble(); // lanes 0, 1 | 4, 5 as (n, t) pairs
        var hi1 = Avx.UnpackHigh(n1, t1).AsDouble(); // lanes 2, 3 | 6, 7
        var lo2 = Avx.UnpackLow(n2, t2).AsDouble();
        var hi2 = Avx.UnpackHigh(n2, t2).AsDouble();
        var lo1u = lo1.GetUpper();
        var hi1u = hi1.GetUpper();
        var lo2u = lo2.GetUpper();
        var hi2u = hi2.GetUpper();
        PairsBack(ref Unsafe.Add(ref c0, idx), lo1.ToScalar(), lo2.ToScalar());
        PairsBack(ref Unsafe.Add(ref c0, Unsafe.Add(ref idx, 1)), lo1.GetElement(1), lo2.GetElement(1));
        PairsBack(ref Unsafe.Add(ref c0, Unsafe.Add(ref idx, 2)), hi1.ToScalar(), hi2.ToScalar());
        PairsBack(ref Unsafe.Add(ref c0, Unsafe.Add(ref idx, 3)), hi1.GetElement(1), hi2.GetElement(1));
        PairsBack(ref Unsafe.Add(ref c0, Unsafe.Add(ref idx, 4)), lo1u.ToScalar(), lo2u.ToScalar());
        PairsBack(ref Unsafe.Add(ref c0, Unsafe.Add(ref idx, 5)), lo1u.GetElement(1), lo2u.GetElement(1));
        PairsBack(ref Unsafe.Add(ref c0, Unsafe.Add(ref idx, 6)), hi1u.ToScalar(), hi2u.ToScalar());
        PairsBack(ref Unsafe.Add(ref c0, Unsafe.Add(ref idx, 7)), hi1u.GetElement(1), hi2u.GetElement(1));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PairsBack(ref Contact c, double first, double second)
    {
        Unsafe.As<float, double>(ref c.P0.NormalImpulse) = first;
        Unsafe.As<float, double>(ref c.P1.NormalImpulse) = second;
    }

    /// <summary>Reads all four floats of the eight bodies a group's lanes name.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Gather4(ref float data, ref int idx, out Vector256<float> x, out Vector256<float> y, out Vector256<float> z, out Vector256<float> w)
    {
        var r0 = Vector256.Create(Load4(ref data, idx), Load4(ref data, Unsafe.Add(ref idx, 4)));
        var r1 = Vector256.Create(Load4(ref data, Unsafe.Add(ref idx, 1)), Load4(ref data, Unsafe.Add(ref idx, 5)));
        var r2 = Vector256.Create(Load4(ref data, Unsafe.Add(ref idx, 2)), Load4(ref data, Unsafe.Add(ref idx, 6)));
        var r3 = Vector256.Create(Load4(ref data, Unsafe.Add(ref idx, 3)), Load4(ref data, Unsafe.Add(ref idx, 7)));
        var t0 = Avx.UnpackLow(r0, r1);
        var t1 = Avx.UnpackLow(r2, r3);
        var t2 = Avx.UnpackHigh(r0, r1);
        var t3 = Avx.UnpackHigh(r2, r3);
        x = Avx.Shuffle(t0, t1, 0x44);
        y = Avx.Shuffle(t0, t1, 0xEE);
        z = Avx.Shuffle(t2, t3, 0x44);
        w = Avx.Shuffle(t2, t3, 0xEE);
    }

    /// <summary>Reads row <paramref name="row"/> (four floats) of the eight contacts a group's lanes name.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ContactRows(ref float contacts, ref int idx, int row,
        out Vector256<float> x, out Vector256<float> y, out Vector256<float> z, out Vector256<float> w)
    {
        var r0 = Vector256.Create(Row(ref contacts, idx, row), Row(ref contacts, Unsafe.Add(ref idx, 4), row));
        var r1 = Vector256.Create(Row(ref contacts, Unsafe.Add(ref idx, 1), row), Row(ref contacts, Unsafe.Add(ref idx, 5), row));
        var r2 = Vector256.Create(Row(ref contacts, Unsafe.Add(ref idx, 2), row), Row(ref contacts, Unsafe.Add(ref idx, 6), row));
        var r3 = Vector256.Create(Row(ref contacts, Unsafe.Add(ref idx, 3), row), Row(ref contacts, Unsafe.Add(ref idx, 7), row));
        var t0 = Avx.UnpackLow(r0, r1);
        var t1 = Avx.UnpackLow(r2, r3);
        var t2 = Avx.UnpackHigh(r0, r1);
        var t3 = Avx.UnpackHigh(r2, r3);
        x = Avx.Shuffle(t0, t1, 0x44);
        y = Avx.Shuffle(t0, t1, 0xEE);
        z = Avx.Shuffle(t2, t3, 0x44);
        w = Avx.Shuffle(t2, t3, 0xEE);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Row(ref float contacts, int contact, int row) =>
        Vector128.LoadUnsafe(ref contacts, (nuint)(contact * (Unsafe.SizeOf<Contact>() / sizeof(float)) + 4 * row));

    /// <summary>Writes (x, y, z, 0) back for the eight bodies a group's lanes name.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Scatter(ref float data, ref int idx, Vector256<float> x, Vector256<float> y, Vector256<float> z)
    {
        var t0 = Avx.UnpackLow(x, y);
        var t1 = Avx.UnpackHigh(x, y);
        var t2 = Avx.UnpackLow(z, Vector256<float>.Zero);
        var t3 = Avx.UnpackHigh(z, Vector256<float>.Zero);
        var r0 = Avx.Shuffle(t0, t2, 0x44);
        var r1 = Avx.Shuffle(t0, t2, 0xEE);
        var r2 = Avx.Shuffle(t1, t3, 0x44);
        var r3 = Avx.Shuffle(t1, t3, 0xEE);
        Store4(ref data, idx, r0.GetLower());
        Store4(ref data, Unsafe.Add(ref idx, 1), r1.GetLower());
        Store4(ref data, Unsafe.Add(ref idx, 2), r2.GetLower());
        Store4(ref data, Unsafe.Add(ref idx, 3), r3.GetLower());
        Store4(ref data, Unsafe.Add(ref idx, 4), r0.GetUpper());
        Store4(ref data, Unsafe.Add(ref idx, 5), r1.GetUpper());
        Store4(ref data, Unsafe.Add(ref idx, 6), r2.GetUpper());
        Store4(ref data, Unsafe.Add(ref idx, 7), r3.GetUpper());
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Load4(ref float data, int body) => Vector128.LoadUnsafe(ref data, (nuint)(4 * body));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store4(ref float data, int body, Vector128<float> v) => v.StoreUnsafe(ref data, (nuint)(4 * body));

    /// <summary>mask ? a : b, per lane.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Select(Vector256<float> mask, Vector256<float> a, Vector256<float> b) => Avx.BlendVariable(b, a, mask);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WarmStartGroup(ref float f, int g, int points)
    {
        ref var vel = ref MemoryMarshal.GetArrayDataReference(_vel);
        Gather(ref vel, ref _slotBodyA[g * Lanes], out var vAx, out var vAy, out var wA);
        Gather(ref vel, ref _slotBodyB[g * Lanes], out var vBx, out var vBy, out var wB);
        var mAnx = L(ref f, FMAnx);
        var mAny = L(ref f, FMAny);
        var mBnx = L(ref f, FMBnx);
        var mBny = L(ref f, FMBny);
        var two = L(ref f, FTwo);
        for (var j = 0; j < points; j++)
        {
            var p = j == 0 ? FP1 : FP2;
            var ni = L(ref f, p + PN);
            var ti = L(ref f, p + PT);
            var nAx = vAx - (ni * mAnx + ti * mAny);
            var nAy = vAy - (ni * mAny - ti * mAnx);
            var nwA = wA - (ni * L(ref f, p + PIRnA) + ti * L(ref f, p + PIRtA));
            var nBx = vBx + (ni * mBnx + ti * mBny);
            var nBy = vBy + (ni * mBny - ti * mBnx);
            var nwB = wB + (ni * L(ref f, p + PIRnB) + ti * L(ref f, p + PIRtB));
            if (j == 0)
            {
                (vAx, vAy, wA, vBx, vBy, wB) = (nAx, nAy, nwA, nBx, nBy, nwB);
                continue;
            }
            vAx = Select(two, nAx, vAx);
            vAy = Select(two, nAy, vAy);
            wA = Select(two, nwA, wA);
            vBx = Select(two, nBx, vBx);
            vBy = Select(two, nBy, vBy);
            wB = Select(two, nwB, wB);
        }
        Scatter(ref vel, ref _slotStoreA[g * Lanes], vAx, vAy, wA);
        Scatter(ref vel, ref _slotStoreB[g * Lanes], vBx, vBy, wB);
    }

    /// <summary>One point's friction in eight lanes; <paramref name="use"/> picks the lanes that take it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void FrictionLanes(ref float f, int p, Vector256<float> nx, Vector256<float> ny,
        Vector256<float> mAnx, Vector256<float> mAny, Vector256<float> mBnx, Vector256<float> mBny, Vector256<float> use, bool masked,
        ref Vector256<float> vAx, ref Vector256<float> vAy, ref Vector256<float> wA, ref Vector256<float> vBx, ref Vector256<float> vBy, ref Vector256<float> wB)
    {
        var vt = ((vBx - vAx) * ny - (vBy - vAy) * nx) + (wB * L(ref f, p + PRtB) - wA * L(ref f, p + PRtA));
        var t = L(ref f, p + PT);
        var n = L(ref f, p + PN);
        var newT = Avx.Min(L(ref f, FFriction) * n, Avx.Max(L(ref f, FNegFriction) * n, t - L(ref f, p + PTM) * vt));
        var lambda = newT - t;
        if (!masked)
        {
            S(ref f, p + PT, newT);
            vAx -= lambda * mAny;
            vAy += lambda * mAnx;
            wA -= lambda * L(ref f, p + PIRtA);
            vBx += lambda * mBny;
            vBy -= lambda * mBnx;
            wB += lambda * L(ref f, p + PIRtB);
            return;
        }
        S(ref f, p + PT, Select(use, newT, t));
        vAx = Select(use, vAx - lambda * mAny, vAx);
        vAy = Select(use, vAy + lambda * mAnx, vAy);
        wA = Select(use, wA - lambda * L(ref f, p + PIRtA), wA);
        vBx = Select(use, vBx + lambda * mBny, vBx);
        vBy = Select(use, vBy - lambda * mBnx, vBy);
        wB = Select(use, wB + lambda * L(ref f, p + PIRtB), wB);
    }

    /// <summary>One point's normal in eight lanes, as <see cref="Normal"/>; <paramref name="use"/> picks the lanes that take it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void NormalLanes(ref float f, int p, Vector256<float> nx, Vector256<float> ny,
        Vector256<float> mAnx, Vector256<float> mAny, Vector256<float> mBnx, Vector256<float> mBny, Vector256<float> use, bool masked,
        ref Vector256<float> vAx, ref Vector256<float> vAy, ref Vector256<float> wA, ref Vector256<float> vBx, ref Vector256<float> vBy, ref Vector256<float> wB,
        ref Vector256<float> n, ref Vector256<float> max)
    {
        var vn = ((vBx - vAx) * nx + (vBy - vAy) * ny) + (wB * L(ref f, p + PRnB) - wA * L(ref f, p + PRnA));
        var newN = Avx.Max(n - L(ref f, p + PNM) * (vn + L(ref f, p + PBias)), Vector256<float>.Zero);
        var lambda = newN - n;
        if (!masked)
        {
            n = newN;
            max = Avx.Max(max, newN);
            vAx -= lambda * mAnx;
            vAy -= lambda * mAny;
            wA -= lambda * L(ref f, p + PIRnA);
            vBx += lambda * mBnx;
            vBy += lambda * mBny;
            wB += lambda * L(ref f, p + PIRnB);
            return;
        }
        n = Select(use, newN, n);
        max = Select(use, Avx.Max(max, newN), max);
        vAx = Select(use, vAx - lambda * mAnx, vAx);
        vAy = Select(use, vAy - lambda * mAny, vAy);
        wA = Select(use, wA - lambda * L(ref f, p + PIRnA), wA);
        vBx = Select(use, vBx + lambda * mBnx, vBx);
        vBy = Select(use, vBy + lambda * mBny, vBy);
        wB = Select(use, wB + lambda * L(ref f, p + PIRnB), wB);
    }

    /// <summary>
    /// Both normals of eight two-point lanes at once, as in <see cref="SolveSlot"/>: every case computed,
    /// the first that holds taken per lane. Only <paramref name="lanes"/> take it; returns those that
    /// changed (the rest keep their velocities, and their impulses are theirs to keep).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> BlockLanes(ref float f, Vector256<float> lanes, Vector256<float> nx, Vector256<float> ny,
        Vector256<float> mAnx, Vector256<float> mAny, Vector256<float> mBnx, Vector256<float> mBny,
        ref Vector256<float> vAx, ref Vector256<float> vAy, ref Vector256<float> wA, ref Vector256<float> vBx, ref Vector256<float> vBy, ref Vector256<float> wB,
        out Vector256<float> x1, out Vector256<float> x2)
    {
        var zero = Vector256<float>.Zero;
        var n1 = L(ref f, FP1 + PN);
        var n2 = L(ref f, FP2 + PN);
        var k12 = L(ref f, FK12);
        var linear = (vBx - vAx) * nx + (vBy - vAy) * ny;
        var vn1 = linear + (wB * L(ref f, FP1 + PRnB) - wA * L(ref f, FP1 + PRnA));
        var vn2 = linear + (wB * L(ref f, FP2 + PRnB) - wA * L(ref f, FP2 + PRnA));
        var bx = vn1 + L(ref f, FP1 + PBias) - (L(ref f, FK11) * n1 + k12 * n2);
        var by = vn2 + L(ref f, FP2 + PBias) - (k12 * n1 + L(ref f, FK22) * n2);

        var negI12 = L(ref f, FNegI12);
        var both1 = L(ref f, FNegI11) * bx + negI12 * by;
        var both2 = negI12 * bx + L(ref f, FNegI22) * by;
        var okBoth = Avx.And(Avx.CompareGreaterThanOrEqual(both1, zero), Avx.CompareGreaterThanOrEqual(both2, zero));
        x1 = both1;
        x2 = both2;
        var apply = okBoth;
        if (Avx.MoveMask(okBoth) != 0xff)
        {
            var first = L(ref f, FP1 + PNegNM) * bx;
            var okFirst = Avx.And(Avx.CompareGreaterThanOrEqual(first, zero), Avx.CompareGreaterThanOrEqual(k12 * first + by, zero));
            var second = L(ref f, FP2 + PNegNM) * by;
            var okSecond = Avx.And(Avx.CompareGreaterThanOrEqual(second, zero), Avx.CompareGreaterThanOrEqual(k12 * second + bx, zero));
            var okNeither = Avx.And(Avx.CompareGreaterThanOrEqual(bx, zero), Avx.CompareGreaterThanOrEqual(by, zero));
            x1 = Select(okBoth, both1, Select(okFirst, first, zero));
            x2 = Select(okBoth, both2, Select(okFirst, zero, Select(okSecond, second, zero)));
            apply = Avx.Or(Avx.Or(okBoth, okFirst), Avx.Or(okSecond, okNeither));
            // Lanes whose cases all failed keep their impulses.
            x1 = Select(apply, x1, n1);
            x2 = Select(apply, x2, n2);
        }
        apply = Avx.And(apply, lanes);
        var s1 = x1 - n1;
        var s2 = x2 - n2;
        var sum = s1 + s2;
        vAx = Select(apply, vAx - sum * mAnx, vAx);
        vAy = Select(apply, vAy - sum * mAny, vAy);
        wA = Select(apply, wA - (s1 * L(ref f, FP1 + PIRnA) + s2 * L(ref f, FP2 + PIRnA)), wA);
        vBx = Select(apply, vBx + sum * mBnx, vBx);
        vBy = Select(apply, vBy + sum * mBny, vBy);
        wB = Select(apply, wB + (s1 * L(ref f, FP1 + PIRnB) + s2 * L(ref f, FP2 + PIRnB)), wB);
        return apply;
    }

    /// <summary>
    /// <see cref="SolveSlot"/> for eight body-disjoint contacts at once: the one-point lanes run the
    /// second point masked out, and the block solve tries all four cases and picks per lane.
    /// </summary>
    private void SolveGroup(int g)
    {
        ref var f = ref Unsafe.Add(ref SoaBase, g * GroupFloats);
        if (Avx.MoveMask(L(ref f, FTwo)) == 0) SolveGroupOne(ref f, g);
        else if (Avx.MoveMask(L(ref f, FBlock)) == 0xff) SolveGroupBlock(ref f, g); // padding lanes count as block lanes and change nothing
        else SolveGroupMixed(ref f, g);
    }

    /// <summary><see cref="SolveGroup"/> for eight one-point contacts.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // each kind keeps its own registers
    private void SolveGroupOne(ref float f, int g)
    {
        ref var vel = ref MemoryMarshal.GetArrayDataReference(_vel);
        Gather(ref vel, ref _slotBodyA[g * Lanes], out var vAx, out var vAy, out var wA);
        Gather(ref vel, ref _slotBodyB[g * Lanes], out var vBx, out var vBy, out var wB);
        var nx = L(ref f, FNx);
        var ny = L(ref f, FNy);
        var mAnx = L(ref f, FMAnx);
        var mAny = L(ref f, FMAny);
        var mBnx = L(ref f, FMBnx);
        var mBny = L(ref f, FMBny);
        var all = Vector256<float>.AllBitsSet;
        FrictionLanes(ref f, FP1, nx, ny, mAnx, mAny, mBnx, mBny, all, false, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB);
        var n = L(ref f, FP1 + PN);
        var max = L(ref f, FP1 + PMaxN);
        NormalLanes(ref f, FP1, nx, ny, mAnx, mAny, mBnx, mBny, all, false, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB, ref n, ref max);
        S(ref f, FP1 + PN, n);
        S(ref f, FP1 + PMaxN, max);
        Scatter(ref vel, ref _slotStoreA[g * Lanes], vAx, vAy, wA);
        Scatter(ref vel, ref _slotStoreB[g * Lanes], vBx, vBy, wB);
    }

    /// <summary><see cref="SolveGroup"/> for eight two-point contacts solved as blocks.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void SolveGroupBlock(ref float f, int g)
    {
        ref var vel = ref MemoryMarshal.GetArrayDataReference(_vel);
        Gather(ref vel, ref _slotBodyA[g * Lanes], out var vAx, out var vAy, out var wA);
        Gather(ref vel, ref _slotBodyB[g * Lanes], out var vBx, out var vBy, out var wB);
        var nx = L(ref f, FNx);
        var ny = L(ref f, FNy);
        var mAnx = L(ref f, FMAnx);
        var mAny = L(ref f, FMAny);
        var mBnx = L(ref f, FMBnx);
        var mBny = L(ref f, FMBny);
        var all = Vector256<float>.AllBitsSet;
        FrictionLanes(ref f, FP1, nx, ny, mAnx, mAny, mBnx, mBny, all, false, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB);
        FrictionLanes(ref f, FP2, nx, ny, mAnx, mAny, mBnx, mBny, all, false, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB);
        var apply = BlockLanes(ref f, all, nx, ny, mAnx, mAny, mBnx, mBny, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB, out var x1, out var x2);
        S(ref f, FP1 + PN, x1);
        S(ref f, FP2 + PN, x2);
        var max1 = L(ref f, FP1 + PMaxN);
        var max2 = L(ref f, FP2 + PMaxN);
        S(ref f, FP1 + PMaxN, Select(apply, Avx.Max(max1, x1), max1));
        S(ref f, FP2 + PMaxN, Select(apply, Avx.Max(max2, x2), max2));
        Scatter(ref vel, ref _slotStoreA[g * Lanes], vAx, vAy, wA);
        Scatter(ref vel, ref _slotStoreB[g * Lanes], vBx, vBy, wB);
    }

    /// <summary>
    /// <see cref="SolveGroup"/> for a mix. The lanes touch different bodies, so each kind runs in turn
    /// on its own lanes: the blocks, then the sequential normals (the second point only where there is one).
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void SolveGroupMixed(ref float f, int g)
    {
        ref var vel = ref MemoryMarshal.GetArrayDataReference(_vel);
        Gather(ref vel, ref _slotBodyA[g * Lanes], out var vAx, out var vAy, out var wA);
        Gather(ref vel, ref _slotBodyB[g * Lanes], out var vBx, out var vBy, out var wB);
        var nx = L(ref f, FNx);
        var ny = L(ref f, FNy);
        var mAnx = L(ref f, FMAnx);
        var mAny = L(ref f, FMAny);
        var mBnx = L(ref f, FMBnx);
        var mBny = L(ref f, FMBny);
        var two = L(ref f, FTwo);
        var all = Vector256<float>.AllBitsSet;
        FrictionLanes(ref f, FP1, nx, ny, mAnx, mAny, mBnx, mBny, all, false, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB);
        FrictionLanes(ref f, FP2, nx, ny, mAnx, mAny, mBnx, mBny, two, true, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB);
        var block = L(ref f, FBlock);
        if (Avx.MoveMask(block) != 0)
        {
            var apply = BlockLanes(ref f, block, nx, ny, mAnx, mAny, mBnx, mBny, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB, out var x1, out var x2);
            S(ref f, FP1 + PN, Select(block, x1, L(ref f, FP1 + PN)));
            S(ref f, FP2 + PN, Select(block, x2, L(ref f, FP2 + PN)));
            var max1 = L(ref f, FP1 + PMaxN);
            var max2 = L(ref f, FP2 + PMaxN);
            S(ref f, FP1 + PMaxN, Select(apply, Avx.Max(max1, x1), max1));
            S(ref f, FP2 + PMaxN, Select(apply, Avx.Max(max2, x2), max2));
        }
        var sequential = Avx.AndNot(block, all);
        var n = L(ref f, FP1 + PN);
        var max = L(ref f, FP1 + PMaxN);
        NormalLanes(ref f, FP1, nx, ny, mAnx, mAny, mBnx, mBny, sequential, true, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB, ref n, ref max);
        S(ref f, FP1 + PN, n);
        S(ref f, FP1 + PMaxN, max);
        var second = Avx.And(two, sequential);
        if (Avx.MoveMask(second) != 0)
        {
            n = L(ref f, FP2 + PN);
            max = L(ref f, FP2 + PMaxN);
            NormalLanes(ref f, FP2, nx, ny, mAnx, mAny, mBnx, mBny, second, true, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB, ref n, ref max);
            S(ref f, FP2 + PN, n);
            S(ref f, FP2 + PMaxN, max);
        }
        Scatter(ref vel, ref _slotStoreA[g * Lanes], vAx, vAy, wA);
        Scatter(ref vel, ref _slotStoreB[g * Lanes], vBx, vBy, wB);
    }

    /// <summary><see cref="CorrectSlot"/> for eight body-disjoint contacts at once.</summary>
    private void CorrectGroup(int g, float slop, float rate, float maxCorrection)
    {
        ref var f = ref Unsafe.Add(ref SoaBase, g * GroupFloats);
        ref var pos = ref MemoryMarshal.GetArrayDataReference(_pos);
        Gather(ref pos, ref _slotBodyA[g * Lanes], out var xA, out var yA, out var aA);
        Gather(ref pos, ref _slotBodyB[g * Lanes], out var xB, out var yB, out var aB);
        var nx = L(ref f, FNx);
        var ny = L(ref f, FNy);
        var mAnx = L(ref f, FMAnx);
        var mAny = L(ref f, FMAny);
        var mBnx = L(ref f, FMBnx);
        var mBny = L(ref f, FMBny);
        var vSlop = Vector256.Create(slop);
        var vRate = Vector256.Create(rate);
        var vLo = Vector256.Create(-maxCorrection);
        var zero = Vector256<float>.Zero;
        var two = L(ref f, FTwo);
        var points = Avx.MoveMask(two) == 0 ? 1 : 2;
        var pushed = 0;
        for (var j = 0; j < points; j++)
        {
            var p = j == 0 ? FP1 : FP2;
            var sep = L(ref f, p + PSep) + (((xB - xA) * nx + (yB - yA) * ny) + (aB * L(ref f, p + PRnB) - aA * L(ref f, p + PRnA)));
            var corr = Avx.Min(zero, Avx.Max(vLo, vRate * (sep + vSlop)));
            var push = Avx.CompareLessThan(corr, zero);
            if (j == 1) push = Avx.And(push, two);
            var lanes = Avx.MoveMask(push);
            if (lanes == 0) continue; // resting within the slop: nothing to move
            pushed |= lanes;
            var q = L(ref f, p + PNegNM) * corr;
            xA = Select(push, xA - q * mAnx, xA);
            yA = Select(push, yA - q * mAny, yA);
            aA = Select(push, aA - q * L(ref f, p + PIRnA), aA);
            xB = Select(push, xB + q * mBnx, xB);
            yB = Select(push, yB + q * mBny, yB);
            aB = Select(push, aB + q * L(ref f, p + PIRnB), aB);
        }
        if (pushed == 0) return;
        Scatter(ref pos, ref _slotStoreA[g * Lanes], xA, yA, aA);
        Scatter(ref pos, ref _slotStoreB[g * Lanes], xB, yB, aB);
    }

    // Branch-free min/max for the solver (MathF.Max/Min handle NaN and signed zeros at a price, and a
    // mispredicted branch in the solver's dependent chain costs more than the arithmetic). They match
    // the lanes' vmaxps/vminps exactly, so both paths give the same bits.

    /// <summary>Exactly <see cref="Math.Clamp(float, float, float)"/> for lo ≤ hi, NaN passing through.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Clamp(float v, float lo, float hi)
    {
        if (Sse.IsSupported)
        {
            // maxss(x, y) = x > y ? x : y, minss(x, y) = x < y ? x : y.
            var t = Sse.MaxScalar(Vector128.CreateScalarUnsafe(lo), Vector128.CreateScalarUnsafe(v));
            return Sse.MinScalar(Vector128.CreateScalarUnsafe(hi), t).ToScalar();
        }
        var u = lo > v ? lo : v;
        return hi < u ? hi : u;
    }

    /// <summary>v when positive, else +0 (NaN counts as not positive).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float NonNegative(float v)
    {
        if (Sse.IsSupported) return Sse.MaxScalar(Vector128.CreateScalarUnsafe(v), Vector128<float>.Zero).ToScalar();
        return v > 0f ? v : 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Max(float a, float b)
    {
        if (Sse.IsSupported) return Sse.MaxScalar(Vector128.CreateScalarUnsafe(a), Vector128.CreateScalarUnsafe(b)).ToScalar();
        return a > b ? a : b;
    }
}
