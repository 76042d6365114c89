using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Cubelings.Engine;

public sealed partial class PhysicsWorld
{
    private Contact[] _contacts = new Contact[128];
    private Contact[] _previous = new Contact[128];
    private int _contactCount;
    private int _previousCount;
    private ulong[] _pairs = new ulong[256];
    private int _pairCount;
    private float[] _speed = new float[64];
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
        if (_speed.Length < _stateCount) _speed = new float[_state.Length];
        var speed = _speed; // each body's speed, once per step rather than once per pair
        speed[0] = 0f;
        for (var i = 1; i < _stateCount; i++)
        {
            var b = _stateBody[i]!;
            ref var s = ref _state[i];
            s.X = b.PositionState;
            s.A = b.AngleState;
            s.V = b.VelocityState;
            s.W = b.AngularVelocityState;
            s.X0 = s.X;
            s.A0 = s.A;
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
            speed[i] = s.V.Length();
        }

        Lap(PhysicsPhase.Prepare);
        RefreshLayers();
        EnsureGridCapacity(_proxyCount);
        for (var p = 0; p < _proxyCount; p++)
        {
            ref var info = ref _info[p];
            var box = _bounds[p];
            if (info.Body > 0)
            {
                var d = _state[info.Body].V * dt;
                var m = new Vector2(SpeculativeDistance);
                box = new Aabb(Vector2.Min(box.Min, box.Min + d) - m, Vector2.Max(box.Max, box.Max + d) + m);
            }
            _gridBox[p] = box;
        }
        BuildGrid(findPairs: true);
        Lap(PhysicsPhase.Broadphase);

        (_previous, _contacts) = (_contacts, _previous);
        _previousCount = _contactCount;
        _contactCount = 0;
        _triggerNowCount = 0;
        var prevIndex = 0;
        var shapes = _shapes;
        var pairs = _pairs;
        var quad = _quad;
        // Runs of box pairs go eight at a time; the contacts are still added in pair order.
        Span<int> laneA = stackalloc int[8];
        Span<int> laneB = stackalloc int[8];
        Span<float> laneMargin = stackalloc float[8];
        Span<Manifold> laneManifold = stackalloc Manifold[8];
        Span<Vector256<float>> laneRows = stackalloc Vector256<float>[Collide.ScratchRows];
        for (var k = 0; k < _pairCount;)
        {
            var run = 0;
            if (Avx2.IsSupported)
            {
                while (run < 8 && k + run < _pairCount)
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
            }
            if (run > 1)
            {
                var hits = Collide.Quads8(_rows, laneA, laneB, laneMargin, run, laneManifold, laneRows);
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
            if (!Collide.Contacts(ref shapes[a], ref shapes[b], margin, out var manifold)) continue;
            AddContact(a, b, ref manifold, ref prevIndex);
        }

        Lap(PhysicsPhase.NarrowPhase);
        Solve(dt);
        WriteBack();
        Lap(PhysicsPhase.WriteBack);
        DispatchTriggers();
        Lap(PhysicsPhase.Triggers);
    }

    private void AddContact(int a, int b, ref Manifold m, ref int prevIndex)
    {
        if (_contactCount == _contacts.Length)
        {
            Array.Resize(ref _contacts, _contactCount * 2);
            Array.Resize(ref _previous, _contactCount * 2);
        }
        ref var ia = ref _info[a];
        ref var ib = ref _info[b];
        ref var c = ref _contacts[_contactCount++];
        c = default;
        c.ProxyA = a;
        c.ProxyB = b;
        c.BodyA = ia.Body;
        c.BodyB = ib.Body;
        c.KeyHi = ((ulong)(uint)ia.Collider.RegistrationId << 32) | (uint)ia.Sub;
        c.KeyLo = ((ulong)(uint)ib.Collider.RegistrationId << 32) | (uint)ib.Sub;
        c.Normal = m.Normal;
        c.Count = m.Count;
        c.Friction = MathF.Sqrt(MathF.Max(0, ia.Collider.Friction) * MathF.Max(0, ib.Collider.Friction));
        c.Restitution = Math.Clamp(MathF.Max(ia.Collider.Bounciness, ib.Collider.Bounciness), 0f, 1f);
        c.P0.Id = m.P0.Id;
        c.P0.Point = m.P0.Point;
        c.P0.Separation = m.P0.Separation;
        c.P1.Id = m.P1.Id;
        c.P1.Point = m.P1.Point;
        c.P1.Separation = m.P1.Separation;

        // Warm start from last step's contact of the same pieces (both lists are in key order).
        while (prevIndex < _previousCount && Less(ref _previous[prevIndex], c.KeyHi, c.KeyLo)) prevIndex++;
        if (prevIndex < _previousCount && _previous[prevIndex].KeyHi == c.KeyHi && _previous[prevIndex].KeyLo == c.KeyLo)
        {
            ref var old = ref _previous[prevIndex];
            Carry(ref c.P0, ref old);
            if (c.Count > 1) Carry(ref c.P1, ref old);
        }
    }

    private static bool Less(ref Contact c, ulong hi, ulong lo) => c.KeyHi < hi || (c.KeyHi == hi && c.KeyLo < lo);

    private static void Carry(ref ContactPoint p, ref Contact old)
    {
        if (old.P0.Id == p.Id)
        {
            p.NormalImpulse = old.P0.NormalImpulse;
            p.TangentImpulse = old.P0.TangentImpulse;
        }
        else if (old.Count > 1 && old.P1.Id == p.Id)
        {
            p.NormalImpulse = old.P1.NormalImpulse;
            p.TangentImpulse = old.P1.TangentImpulse;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector2 CrossSV(float w, Vector2 r) => new(-w * r.Y, w * r.X);

    private void Solve(float dt)
    {
        var invDt = 1f / dt;
        var state = _state;
        var contacts = _contacts;
        var n = _contactCount;

        for (var k = 0; k < n; k++)
        {
            ref var c = ref contacts[k];
            ref var a = ref state[c.BodyA];
            ref var b = ref state[c.BodyB];
            var normal = c.Normal;
            var tangent = new Vector2(normal.Y, -normal.X);
            var mA = a.InvM;
            var iA = a.InvI;
            var mB = b.InvM;
            var iB = b.InvI;
            var vA = a.V;
            var wA = a.W;
            var vB = b.V;
            var wB = b.W;
            var xA = a.X;
            var xB = b.X;
            var mSum = mA + mB;
            for (var j = 0; j < c.Count; j++)
            {
                ref var p = ref j == 0 ? ref c.P0 : ref c.P1;
                var rA = p.Point - xA;
                var rB = p.Point - xB;
                p.RA = rA;
                p.RB = rB;
                var rnA = Shape.Cross(rA, normal);
                var rnB = Shape.Cross(rB, normal);
                var kn = mSum + iA * rnA * rnA + iB * rnB * rnB;
                p.NormalMass = kn > 0 ? 1f / kn : 0f;
                var rtA = Shape.Cross(rA, tangent);
                var rtB = Shape.Cross(rB, tangent);
                var kt = mSum + iA * rtA * rtA + iB * rtB * rtB;
                p.TangentMass = kt > 0 ? 1f / kt : 0f;
                var dv = vB + CrossSV(wB, rB) - vA - CrossSV(wA, rA);
                p.RelativeVelocity = Vector2.Dot(dv, normal);
                p.MaxNormalImpulse = 0f;
                // Not yet touching: let them close the gap this step, no more.
                p.Bias = p.Separation > 0 ? p.Separation * invDt : 0f;
                // Warm start.
                var impulse = p.NormalImpulse * normal + p.TangentImpulse * tangent;
                vA -= mA * impulse;
                wA -= iA * Shape.Cross(rA, impulse);
                vB += mB * impulse;
                wB += iB * Shape.Cross(rB, impulse);
            }
            a.V = vA;
            a.W = wA;
            b.V = vB;
            b.W = wB;
            c.Block = false;
            if (c.Count == 2)
            {
                var rn1A = Shape.Cross(c.P0.RA, normal);
                var rn1B = Shape.Cross(c.P0.RB, normal);
                var rn2A = Shape.Cross(c.P1.RA, normal);
                var rn2B = Shape.Cross(c.P1.RB, normal);
                var k11 = mSum + iA * rn1A * rn1A + iB * rn1B * rn1B;
                var k22 = mSum + iA * rn2A * rn2A + iB * rn2B * rn2B;
                var k12 = mSum + iA * rn1A * rn2A + iB * rn1B * rn2B;
                var det = k11 * k22 - k12 * k12;
                // Solve both points together unless the pair is nearly degenerate.
                if (k11 * k11 < 1000f * det && det > 0f)
                {
                    c.Block = true;
                    c.K11 = k11;
                    c.K12 = k12;
                    c.K22 = k22;
                    var inv = 1f / det;
                    c.I11 = k22 * inv;
                    c.I12 = -k12 * inv;
                    c.I22 = k11 * inv;
                }
            }
        }

        Lap(PhysicsPhase.SolverSetup);
        var iterations = VelocityIterations;
        for (var it = 0; it < iterations; it++)
        {
            for (var k = 0; k < n; k++) SolveVelocity(ref contacts[k], state);
        }

        Lap(PhysicsPhase.VelocityPasses);
        // Restitution, once, for points that closed fast and actually pushed.
        var threshold = RestitutionThreshold;
        for (var k = 0; k < n; k++)
        {
            ref var c = ref contacts[k];
            if (c.Restitution <= 0f) continue;
            ref var a = ref state[c.BodyA];
            ref var b = ref state[c.BodyB];
            var normal = c.Normal;
            for (var j = 0; j < c.Count; j++)
            {
                ref var p = ref j == 0 ? ref c.P0 : ref c.P1;
                if (p.RelativeVelocity > -threshold || p.MaxNormalImpulse <= 0f) continue;
                var dv = b.V + CrossSV(b.W, p.RB) - a.V - CrossSV(a.W, p.RA);
                var vn = Vector2.Dot(dv, normal);
                var newN = MathF.Max(p.NormalImpulse - p.NormalMass * (vn + c.Restitution * p.RelativeVelocity), 0f);
                var lambda = newN - p.NormalImpulse;
                p.NormalImpulse = newN;
                var impulse = lambda * normal;
                a.V -= a.InvM * impulse;
                a.W -= a.InvI * Shape.Cross(p.RA, impulse);
                b.V += b.InvM * impulse;
                b.W += b.InvI * Shape.Cross(p.RB, impulse);
            }
        }

        for (var i = 1; i < _stateCount; i++)
        {
            ref var s = ref state[i];
            s.X += dt * s.V;
            s.A += dt * s.W;
        }

        // Overlap correction on positions only (no velocity is added), capped per pass.
        var slop = LinearSlop;
        var rate = CorrectionRate;
        var maxCorrection = MaxPositionCorrection;
        for (var it = 0; it < PositionIterations; it++)
        {
            for (var k = 0; k < n; k++)
            {
                ref var c = ref contacts[k];
                ref var a = ref state[c.BodyA];
                ref var b = ref state[c.BodyB];
                var normal = c.Normal;
                var mA = a.InvM;
                var iA = a.InvI;
                var mB = b.InvM;
                var iB = b.InvI;
                var xA = a.X;
                var aA = a.A;
                var xB = b.X;
                var aB = b.A;
                var dxA = xA - a.X0;
                var dxB = xB - b.X0;
                var daA = aA - a.A0;
                var daB = aB - b.A0;
                var moved = false;
                for (var j = 0; j < c.Count; j++)
                {
                    ref var p = ref j == 0 ? ref c.P0 : ref c.P1;
                    var rA = p.RA;
                    var rB = p.RB;
                    var da = dxA + daA * new Vector2(-rA.Y, rA.X);
                    var db = dxB + daB * new Vector2(-rB.Y, rB.X);
                    var sep = p.Separation + Vector2.Dot(db - da, normal);
                    var corr = Math.Clamp(rate * (sep + slop), -maxCorrection, 0f);
                    if (corr >= 0f) continue;
                    var impulse = -p.NormalMass * corr * normal;
                    xA -= mA * impulse;
                    aA -= iA * Shape.Cross(rA, impulse);
                    xB += mB * impulse;
                    aB += iB * Shape.Cross(rB, impulse);
                    dxA = xA - a.X0;
                    dxB = xB - b.X0;
                    daA = aA - a.A0;
                    daB = aB - b.A0;
                    moved = true;
                }
                if (!moved) continue;
                a.X = xA;
                a.A = aA;
                b.X = xB;
                b.A = aB;
            }
        }
    }

    /// <summary>
    /// One velocity pass over a contact: friction, then the normal (both points of a two-point
    /// contact at once). Written out in scalars with the bodies' velocities in registers: the
    /// passes are a chain of dependent operations, so short latencies are what count.
    /// </summary>
    private static void SolveVelocity(ref Contact c, BodyState[] state)
    {
        ref var a = ref state[c.BodyA];
        ref var b = ref state[c.BodyB];
        var nx = c.Normal.X;
        var ny = c.Normal.Y;
        // tangent = (ny, -nx)
        var mA = a.InvM;
        var iA = a.InvI;
        var mB = b.InvM;
        var iB = b.InvI;
        var vAx = a.V.X;
        var vAy = a.V.Y;
        var wA = a.W;
        var vBx = b.V.X;
        var vBy = b.V.Y;
        var wB = b.W;
        var friction = c.Friction;

        ref var p1 = ref c.P0;
        var r1Ax = p1.RA.X;
        var r1Ay = p1.RA.Y;
        var r1Bx = p1.RB.X;
        var r1By = p1.RB.Y;
        {
            var dvx = vBx + -wB * r1By - vAx - -wA * r1Ay;
            var dvy = vBy + wB * r1Bx - vAy - wA * r1Ax;
            var vt = dvx * ny + dvy * -nx;
            var maxF = friction * p1.NormalImpulse;
            var newT = Clamp(p1.TangentImpulse - p1.TangentMass * vt, -maxF, maxF);
            var lambda = newT - p1.TangentImpulse;
            p1.TangentImpulse = newT;
            var jx = lambda * ny;
            var jy = lambda * -nx;
            vAx -= mA * jx;
            vAy -= mA * jy;
            wA -= iA * (r1Ax * jy - r1Ay * jx);
            vBx += mB * jx;
            vBy += mB * jy;
            wB += iB * (r1Bx * jy - r1By * jx);
        }
        if (c.Count == 1)
        {
            var dvx = vBx + -wB * r1By - vAx - -wA * r1Ay;
            var dvy = vBy + wB * r1Bx - vAy - wA * r1Ax;
            var vn = dvx * nx + dvy * ny;
            var newN = NonNegative(p1.NormalImpulse - p1.NormalMass * (vn + p1.Bias));
            var lambda = newN - p1.NormalImpulse;
            p1.NormalImpulse = newN;
            p1.MaxNormalImpulse = Max(p1.MaxNormalImpulse, newN);
            var jx = lambda * nx;
            var jy = lambda * ny;
            vAx -= mA * jx;
            vAy -= mA * jy;
            wA -= iA * (r1Ax * jy - r1Ay * jx);
            vBx += mB * jx;
            vBy += mB * jy;
            wB += iB * (r1Bx * jy - r1By * jx);
            Store(ref a, vAx, vAy, wA);
            Store(ref b, vBx, vBy, wB);
            return;
        }

        ref var p2 = ref c.P1;
        var r2Ax = p2.RA.X;
        var r2Ay = p2.RA.Y;
        var r2Bx = p2.RB.X;
        var r2By = p2.RB.Y;
        {
            var dvx = vBx + -wB * r2By - vAx - -wA * r2Ay;
            var dvy = vBy + wB * r2Bx - vAy - wA * r2Ax;
            var vt = dvx * ny + dvy * -nx;
            var maxF = friction * p2.NormalImpulse;
            var newT = Clamp(p2.TangentImpulse - p2.TangentMass * vt, -maxF, maxF);
            var lambda = newT - p2.TangentImpulse;
            p2.TangentImpulse = newT;
            var jx = lambda * ny;
            var jy = lambda * -nx;
            vAx -= mA * jx;
            vAy -= mA * jy;
            wA -= iA * (r2Ax * jy - r2Ay * jx);
            vBx += mB * jx;
            vBy += mB * jy;
            wB += iB * (r2Bx * jy - r2By * jx);
        }

        if (c.Block)
        {
            // Both normal impulses at once (a 2×2 linear complementarity problem, tried case by case):
            // sequential points rock a resting box, the pair solved together does not.
            var ax = p1.NormalImpulse;
            var ay = p2.NormalImpulse;
            var dv1x = vBx + -wB * r1By - vAx - -wA * r1Ay;
            var dv1y = vBy + wB * r1Bx - vAy - wA * r1Ax;
            var dv2x = vBx + -wB * r2By - vAx - -wA * r2Ay;
            var dv2y = vBy + wB * r2Bx - vAy - wA * r2Ax;
            var vn1 = dv1x * nx + dv1y * ny;
            var vn2 = dv2x * nx + dv2y * ny;
            var bx = vn1 + p1.Bias - (c.K11 * ax + c.K12 * ay);
            var by = vn2 + p2.Bias - (c.K12 * ax + c.K22 * ay);

            float x1, x2;
            var apply = true;
            // Both points push.
            x1 = -(c.I11 * bx + c.I12 * by);
            x2 = -(c.I12 * bx + c.I22 * by);
            if (!(x1 >= 0f && x2 >= 0f))
            {
                // Only the first.
                x1 = -p1.NormalMass * bx;
                x2 = 0f;
                if (!(x1 >= 0f && c.K12 * x1 + by >= 0f))
                {
                    // Only the second.
                    x1 = 0f;
                    x2 = -p2.NormalMass * by;
                    if (!(x2 >= 0f && c.K12 * x2 + bx >= 0f))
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
                var d1x = s1 * nx;
                var d1y = s1 * ny;
                var d2x = s2 * nx;
                var d2y = s2 * ny;
                vAx -= mA * (d1x + d2x);
                vAy -= mA * (d1y + d2y);
                wA -= iA * ((r1Ax * d1y - r1Ay * d1x) + (r2Ax * d2y - r2Ay * d2x));
                vBx += mB * (d1x + d2x);
                vBy += mB * (d1y + d2y);
                wB += iB * ((r1Bx * d1y - r1By * d1x) + (r2Bx * d2y - r2By * d2x));
                p1.NormalImpulse = x1;
                p2.NormalImpulse = x2;
                p1.MaxNormalImpulse = Max(p1.MaxNormalImpulse, x1);
                p2.MaxNormalImpulse = Max(p2.MaxNormalImpulse, x2);
            }
        }
        else
        {
            {
                var dvx = vBx + -wB * r1By - vAx - -wA * r1Ay;
                var dvy = vBy + wB * r1Bx - vAy - wA * r1Ax;
                var vn = dvx * nx + dvy * ny;
                var newN = NonNegative(p1.NormalImpulse - p1.NormalMass * (vn + p1.Bias));
                var lambda = newN - p1.NormalImpulse;
                p1.NormalImpulse = newN;
                p1.MaxNormalImpulse = Max(p1.MaxNormalImpulse, newN);
                var jx = lambda * nx;
                var jy = lambda * ny;
                vAx -= mA * jx;
                vAy -= mA * jy;
                wA -= iA * (r1Ax * jy - r1Ay * jx);
                vBx += mB * jx;
                vBy += mB * jy;
                wB += iB * (r1Bx * jy - r1By * jx);
            }
            {
                var dvx = vBx + -wB * r2By - vAx - -wA * r2Ay;
                var dvy = vBy + wB * r2Bx - vAy - wA * r2Ax;
                var vn = dvx * nx + dvy * ny;
                var newN = NonNegative(p2.NormalImpulse - p2.NormalMass * (vn + p2.Bias));
                var lambda = newN - p2.NormalImpulse;
                p2.NormalImpulse = newN;
                p2.MaxNormalImpulse = Max(p2.MaxNormalImpulse, newN);
                var jx = lambda * nx;
                var jy = lambda * ny;
                vAx -= mA * jx;
                vAy -= mA * jy;
                wA -= iA * (r2Ax * jy - r2Ay * jx);
                vBx += mB * jx;
                vBy += mB * jy;
                wB += iB * (r2Bx * jy - r2By * jx);
            }
        }
        Store(ref a, vAx, vAy, wA);
        Store(ref b, vBx, vBy, wB);
    }

    // Branch-free min/max for the solver (MathF.Max/Min handle NaN and signed zeros at a price, and a
    // mispredicted branch in the solver's dependent chain costs more than the arithmetic).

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

    /// <summary>
    /// Writes a body's velocity back, except for bodies nothing moves (static ground, kinematic):
    /// their velocity is unchanged anyway, and not storing it keeps their contacts independent.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store(ref BodyState s, float vx, float vy, float w)
    {
        if (s.InvM == 0f && s.InvI == 0f) return;
        s.V = new Vector2(vx, vy);
        s.W = w;
    }

    private void WriteBack()
    {
        Lap(PhysicsPhase.PositionPasses);
        for (var i = 1; i < _stateCount; i++)
        {
            var b = _stateBody[i]!;
            ref var s = ref _state[i];
            if (s.A > MathF.PI || s.A < -MathF.PI) s.A = MathF.IEEERemainder(s.A, 2f * MathF.PI);
            b.VelocityState = s.V;
            b.AngularVelocityState = s.W;
            var moved = s.X != b.PositionState || s.A != b.AngleState;
            b.PositionState = s.X;
            b.AngleState = s.A;
            s.Moved = moved;
            if (!moved) continue;
            var t = b.Object.Transform;
            t.Position2 = s.X;
            t.Rotation = s.A * MathEx.Rad2Deg;
            b.SyncedVersion = t.Version;
        }
        var colliders = _colliders;
        for (var k = 0; k < colliders.Count; k++)
        {
            var c = colliders[k];
            if (c.ProxyCount == 0) continue;
            var bodyIndex = _info[c.ProxyStart].Body;
            if (bodyIndex == 0 || !_state[bodyIndex].Moved) continue;
            UpdateWorld(c, bodyIndex);
            c.SyncedVersion = c.Object.Transform.Version;
            for (var p = c.ProxyStart; p < c.ProxyStart + c.ProxyCount; p++)
                if (!_gridBox[p].Contains(_bounds[p])) _gridValid = false; // rebuilt at the next query
        }
        for (var i = 1; i < _stateCount; i++) _state[i].Moved = false;
    }

    internal struct ContactPoint
    {
        public Vector2 Point;
        public Vector2 RA;
        public Vector2 RB;
        public float Separation;
        public float NormalImpulse;
        public float TangentImpulse;
        public float NormalMass;
        public float TangentMass;
        public float RelativeVelocity;
        public float MaxNormalImpulse;
        public float Bias;
        public int Id;
    }

    internal struct Contact
    {
        public ulong KeyHi;
        public ulong KeyLo;
        public int ProxyA;
        public int ProxyB;
        public int BodyA;
        public int BodyB;
        public Vector2 Normal;
        public int Count;
        public float Friction;
        public float Restitution;
        public ContactPoint P0;
        public ContactPoint P1;
        public bool Block;
        public float K11, K12, K22, I11, I12, I22;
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
