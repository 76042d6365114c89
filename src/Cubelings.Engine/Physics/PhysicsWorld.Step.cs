using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Cubelings.Engine;

public sealed partial class PhysicsWorld
{
    private Contact[] _contacts = new Contact[128];
    private Contact[] _previous = new Contact[128];
    private int _contactCount;
    private int _previousCount;
    private ulong[] _pairs = new ulong[256];
    private int _pairCount;
    private float[] _speed = new float[64]; // the fastest any point of the body moves: its speed and its turn
    private float[] _spin = new float[64]; // the fastest its turn moves any of its points
    private Vector2[] _turn = new Vector2[64];
    private float[] _angle = new float[64];
    private long _lapStart;

    /// <summary>
    /// A tick source the benchmarks set to see where a step's time goes; while it is set, each step
    /// adds its phases' ticks to <see cref="PhaseTicks"/>. The engine itself never reads a clock.
    /// </summary>
    internal Func<long>? PhaseTimer { get; set; }

    /// <summary>Ticks spent in each <see cref="PhysicsPhase"/> since the timer was set.</summary>
    internal long[] PhaseTicks { get; } = new long[(int)PhysicsPhase.Count];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Lap(PhysicsPhase phase)
    {
        if (PhaseTimer is null) return;
        var now = PhaseTimer();
        if (phase != PhysicsPhase.Count) PhaseTicks[(int)phase] += now - _lapStart;
        _lapStart = now;
    }

    /// <summary>
    /// One step of <paramref name="dt"/> seconds: sync from transforms, integrate velocities
    /// (forces, gravity, drag), find and solve contacts, integrate positions, correct overlap,
    /// write poses back to the transforms, then raise trigger exits and enters.
    /// </summary>
    public void Step(float dt)
    {
        if (!(dt > 0) || float.IsInfinity(dt)) return;
        Lap(PhysicsPhase.Count);
        SyncTransforms();
        RefreshMasses();
        StepCount++;

        var gravity = Gravity;
        var speed = _speed; // each body's speed, once per step rather than once per pair
        var spin = _spin;
        speed[0] = 0f;
        spin[0] = 0f;
        for (var i = 1; i < _stateCount; i++)
        {
            var b = _stateBody[i]!;
            ref var s = ref _state[i];
            s.X = b.PositionState;
            s.A = b.AngleState;
            s.V = b.VelocityState;
            s.W = b.AngularVelocityState;
            if (b.Type == BodyType.Dynamic)
            {
                s.InvM = b.InvMass;
                s.InvI = b.InvInertia;
                s.V += dt * (gravity * b.GravityScale + b.ForceAccum * s.InvM);
                s.W += dt * s.InvI * b.TorqueAccum;
                s.V /= 1f + b.LinearDrag * dt;
                s.W /= 1f + b.AngularDrag * dt;
                if (b.FreezeRotation) s.W = 0f;
            }
            else
            {
                s.InvM = 0f;
                s.InvI = 0f;
            }
            b.ForceAccum = default;
            b.TorqueAccum = 0f;
            // How far any point of the body can move in the step, turning included, so a spinning sliver meets a wall in time.
            var turning = MathF.Abs(s.W) * b.Reach;
            spin[i] = turning;
            speed[i] = s.V.Length() + turning;
        }

        Lap(PhysicsPhase.Prepare);
        RefreshLayers();
        FindStepPairs(dt); // on the boxes swept over the step
        Lap(PhysicsPhase.Broadphase);

        (_previous, _contacts) = (_contacts, _previous);
        _previousCount = _contactCount;
        _contactCount = 0;
        _triggerNowCount = 0;
        if (Lanes == 8) NarrowPhase<Float8>(dt);
        else if (Lanes == 4) NarrowPhase<Float4>(dt);
        else NarrowPhase<Float1>(dt);

        Lap(PhysicsPhase.NarrowPhase);
        Solve(dt);
        WriteBack();
        Lap(PhysicsPhase.WriteBack);
        DispatchTriggers();
        Lap(PhysicsPhase.Triggers);
    }

    private int _laneWidth = Vector256.IsHardwareAccelerated ? 8 : Vector128.IsHardwareAccelerated ? 4 : 1;

    /// <summary>
    /// The lanes the step's kernels run (the pair sweep, the box manifolds and the solver; one lane
    /// finds the pairs by the grid walk instead): the machine's widest unless set (to 8, 4 or 1, as
    /// the tests do). Every width gives the same bits.
    /// </summary>
    internal int Lanes
    {
        get => _laneWidth;
        set => _laneWidth = value is 1 or 4 or 8 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "1, 4 or 8 lanes");
    }

    /// <summary>The exact tests of the step's pairs: runs of box pairs go a lane each; the contacts are still added in pair order.</summary>
    private void NarrowPhase<L>(float dt)
        where L : struct, ILanes<L>
    {
        var speed = _speed;
        var prevIndex = 0;
        var lookIndex = 0; // the same walk over last step's contacts, for the chain segments' pairs
        var shapes = _shapes;
        var pairs = _pairs;
        var quad = _quad;
        Span<int> laneA = stackalloc int[8];
        Span<int> laneB = stackalloc int[8];
        Span<float> laneMargin = stackalloc float[8];
        Span<Manifold> laneManifold = stackalloc Manifold[8];
        Span<float> scratch = stackalloc float[Collide.ScratchFloats];
        for (var k = 0; k < _pairCount;)
        {
            var run = 0;
            while (run < L.Count && k + run < _pairCount)
            {
                var qa = (int)(pairs[k + run] >> 32);
                var qb = (int)(pairs[k + run] & 0xffffffff);
                if (!quad[qa] || !quad[qb]) break;
                ref var qia = ref _info[qa];
                ref var qib = ref _info[qb];
                if (qia.Trigger || qib.Trigger) break;
                laneA[run] = qa;
                laneB[run] = qb;
                laneMargin[run] = SpeculativeDistance + (speed[qia.Body] + speed[qib.Body]) * dt;
                run++;
            }
            if (run > 0)
            {
                // The lanes past the run repeat its first pair.
                for (var j = run; j < L.Count; j++) (laneA[j], laneB[j], laneMargin[j]) = (laneA[0], laneB[0], laneMargin[0]);
                var hits = Collide.Quads<L>(_rows, laneA, laneB, laneMargin, run, laneManifold, scratch);
                for (var j = 0; j < run; j++)
                    if ((hits & (1u << j)) != 0) AddContact(laneA[j], laneB[j], ref laneManifold[j], ref prevIndex);
                k += run;
                continue;
            }
            var a = (int)(pairs[k] >> 32);
            var b = (int)(pairs[k] & 0xffffffff);
            k++;
            ref var ia = ref _info[a];
            ref var ib = ref _info[b];
            if (ia.Trigger || ib.Trigger)
            {
                if (Collide.Overlaps(ref shapes[a], ref shapes[b])) AddTriggerNow(ia.Collider, ib.Collider);
                continue;
            }
            var margin = SpeculativeDistance + (speed[ia.Body] + speed[ib.Body]) * dt;
            Manifold manifold;
            if (shapes[a].Count == 2 || shapes[b].Count == 2
                ? !SegmentContacts(a, b, margin, ref lookIndex, out manifold)
                : !Collide.Contacts(ref shapes[a], ref shapes[b], margin, out manifold)) continue;
            AddContact(a, b, ref manifold, ref prevIndex);
        }
    }

    /// <summary>
    /// A pair with a chain segment: with last step's normal of the pair, when it touched, as a guard
    /// against a push through (<paramref name="lookIndex"/> walks last step's contacts alongside).
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // kept out of the narrow phase's loop
    private bool SegmentContacts(int a, int b, float margin, ref int lookIndex, out Manifold m)
    {
        ref var sa = ref _shapes[a];
        ref var sb = ref _shapes[b];
        if (sa.Kind != ShapeKind.Polygon || sb.Kind != ShapeKind.Polygon) return Collide.Contacts(ref sa, ref sb, margin, out m);
        ref var ia = ref _info[a];
        ref var ib = ref _info[b];
        var hi = ((ulong)(uint)ia.Collider.RegistrationId << 32) | (uint)ia.Sub;
        var lo = ((ulong)(uint)ib.Collider.RegistrationId << 32) | (uint)ib.Sub;
        while (lookIndex < _previousCount && Less(ref _previous[lookIndex], hi, lo)) lookIndex++;
        if (lookIndex < _previousCount && _previous[lookIndex].KeyHi == hi && _previous[lookIndex].KeyLo == lo)
            return Collide.Contacts(ref sa, ref sb, margin, _previous[lookIndex].Normal, _previous[lookIndex].Id0, out m);
        return Collide.Contacts(ref sa, ref sb, margin, out m);
    }

    private void AddContact(int a, int b, ref Manifold m, ref int prevIndex)
    {
        var k = _contactCount;
        if (k == 0) BeginColouring();
        if (k + 1 >= _contacts.Length)
        {
            // Beyond the room reserved per piece: a rare crowd, grown by a quarter and kept.
            var room = k + Math.Max(k / 4, 64);
            Array.Resize(ref _contacts, room);
            Array.Resize(ref _previous, room);
        }
        _contactCount = k + 1;
        ref var ia = ref _info[a];
        ref var ib = ref _info[b];
        ref var c = ref _contacts[k];
        var two = m.Count > 1;
        c.Normal = m.Normal;
        c.Friction = MathF.Sqrt(MathF.Max(0, ia.Collider.Friction) * MathF.Max(0, ib.Collider.Friction));
        c.Two = two ? BitConverter.Int32BitsToSingle(-1) : 0f;
        c.P0 = new ContactPoint { Point = m.P0.Point };
        c.P1 = new ContactPoint { Point = m.P1.Point };
        c.Separation0 = m.P0.Separation;
        c.Separation1 = m.P1.Separation;
        var restitution = Math.Clamp(MathF.Max(ia.Collider.Bounciness, ib.Collider.Bounciness), 0f, 1f);
        c.Restitution = restitution;
        c.Padding = 0f;
        if (restitution > 0f) _anyBounce = true;
        c.KeyHi = ((ulong)(uint)ia.Collider.RegistrationId << 32) | (uint)ia.Sub;
        c.KeyLo = ((ulong)(uint)ib.Collider.RegistrationId << 32) | (uint)ib.Sub;
        c.ProxyA = a;
        c.ProxyB = b;
        c.BodyA = ia.Body;
        c.BodyB = ib.Body;
        c.Id0 = m.P0.Id;
        c.Id1 = m.P1.Id;
        c.Count = m.Count;
        c.Bucket = ColourContact(ia.Body, ib.Body, two);

        // Warm start from last step's contact of the same pieces (both lists are in key order).
        while (prevIndex < _previousCount && Less(ref _previous[prevIndex], c.KeyHi, c.KeyLo)) prevIndex++;
        if (prevIndex < _previousCount && _previous[prevIndex].KeyHi == c.KeyHi && _previous[prevIndex].KeyLo == c.KeyLo)
        {
            ref var old = ref _previous[prevIndex];
            Carry(ref c.P0, c.Id0, ref old);
            if (two) Carry(ref c.P1, c.Id1, ref old);
        }
    }

    private static bool Less(ref Contact c, ulong hi, ulong lo) => c.KeyHi < hi || (c.KeyHi == hi && c.KeyLo < lo);

    private static void Carry(ref ContactPoint p, int id, ref Contact old)
    {
        if (old.Id0 == id)
        {
            p.NormalImpulse = old.P0.NormalImpulse;
            p.TangentImpulse = old.P0.TangentImpulse;
        }
        else if (old.Count > 1 && old.Id1 == id)
        {
            p.NormalImpulse = old.P1.NormalImpulse;
            p.TangentImpulse = old.P1.TangentImpulse;
        }
    }

    private void WriteBack()
    {
        Lap(PhysicsPhase.PositionPasses);
        var turn = _turn; // each moved body's (cos, sin), once for all its pieces
        var angle = _angle;
        var state = _state;
        for (var i = 1; i < _stateCount; i++)
        {
            var b = _stateBody[i]!;
            ref var s = ref state[i];
            if (s.A > MathF.PI || s.A < -MathF.PI) s.A = MathF.IEEERemainder(s.A, 2f * MathF.PI);
            b.VelocityState = s.V;
            b.AngularVelocityState = s.W;
            var moved = s.X != b.PositionState || s.A != b.AngleState;
            b.DrawPrevPosition = b.PositionState;
            b.DrawPrevAngle = b.AngleState;
            b.PositionState = s.X;
            b.AngleState = s.A;
            s.Moved = moved;
            angle[i] = s.A;
            var t = b.Object.Transform;
            if (moved)
            {
                t.SetPose2(s.X, s.A * MathEx.Rad2Deg);
                b.SyncedVersion = t.Version;
            }
            b.DrawVersion = t.Version;
        }
        // All bodies' turns at once, four lanes at a time (a body that did not move is not read).
        if (_stateCount > 1) MathEx.SinCos(angle.AsSpan(1, _stateCount - 1), turn.AsSpan(1, _stateCount - 1));
        // Piece by piece (a collider's pieces are adjacent, its first one marks it synced).
        var info = _info;
        var bounds = _bounds;
        var gp = _gp;
        for (var p = 0; p < _proxyCount; p++)
        {
            ref var pi = ref info[p];
            var bodyIndex = pi.Body;
            if (bodyIndex == 0 || !state[bodyIndex].Moved) continue;
            var cs = turn[bodyIndex];
            UpdatePiece(p, state[bodyIndex].X, cs.X, cs.Y);
            if (!gp[p].Box.Contains(bounds[p])) _gridValid = false; // rebuilt at the next query
            if (pi.Sub == 0) pi.Collider.SyncedVersion = pi.Collider.Object.Transform.Version;
        }
        for (var i = 1; i < _stateCount; i++) state[i].Moved = false;
    }

    internal struct ContactPoint
    {
        public Vector2 Point;
        public float NormalImpulse;
        public float TangentImpulse;
    }

    /// <summary>
    /// A contact as the narrow phase found it. The first 64 bytes are what the solver reads, four floats
    /// at a time and eight contacts at once: (normal, friction, two-point mask), each point (with the
    /// impulses carried from last step), then (separations, restitution, padding mask).
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Contact
    {
        public Vector2 Normal;
        public float Friction;
        public float Two; // all bits set for a two-point contact
        public ContactPoint P0;
        public ContactPoint P1;
        public float Separation0;
        public float Separation1;
        public float Restitution;
        public float Padding; // all bits set only on the empty contact that padding lanes read
        public ulong KeyHi;
        public ulong KeyLo;
        public int ProxyA;
        public int ProxyB;
        public int BodyA;
        public int BodyB;
        public int Id0;
        public int Id1;
        public int Count;
        public int Bucket; // the solver's colour and kind, and the rank within them (above the low byte)
    }
}

/// <summary>The parts of a physics step, in order, as the phase timer reports them.</summary>
internal enum PhysicsPhase
{
    /// <summary>Sync from transforms, masses, forces and drag.</summary>
    Prepare,

    /// <summary>Swept boxes, the grid and the candidate pairs.</summary>
    Broadphase,

    /// <summary>Exact tests of the pairs, contact manifolds and warm-start matching.</summary>
    NarrowPhase,
    SolverSetup,
    VelocityPasses,

    /// <summary>Restitution, position integration and overlap correction.</summary>
    PositionPasses,

    /// <summary>Poses to transforms and world shapes.</summary>
    WriteBack,
    Triggers,
    Count,
}
