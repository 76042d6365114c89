using System.Numerics;

namespace Cubelings.Engine;

public sealed partial class PhysicsWorld
{
    private Contact[] _contacts = new Contact[128];
    private Contact[] _previous = new Contact[128];
    private int _contactCount;
    private int _previousCount;
    private ulong[] _pairs = new ulong[256];
    private int _pairCount;

    /// <summary>
    /// One step of <paramref name="dt"/> seconds: sync from transforms, integrate velocities
    /// (forces, gravity, drag), find and solve contacts, integrate positions, correct overlap,
    /// write poses back to the transforms, then raise trigger exits and enters.
    /// </summary>
    public void Step(float dt)
    {
        if (!(dt > 0) || float.IsInfinity(dt)) return;
        SyncTransforms();
        RefreshMasses();
        StepCount++;

        var gravity = Gravity;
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
        }

        for (var p = 0; p < _proxyCount; p++)
        {
            ref var info = ref _info[p];
            info.Layer = info.Collider.Object.Layer;
            var box = _shapes[p].Bounds;
            if (info.Body > 0)
            {
                var d = _state[info.Body].V * dt;
                var m = new Vector2(SpeculativeDistance);
                box = new Aabb(Vector2.Min(box.Min, box.Min + d) - m, Vector2.Max(box.Max, box.Max + d) + m);
            }
            info.GridBox = box;
        }
        BuildGrid(findPairs: true);
        if (_pairCount > 1) Array.Sort(_pairs, 0, _pairCount);

        (_previous, _contacts) = (_contacts, _previous);
        _previousCount = _contactCount;
        _contactCount = 0;
        _triggerNowCount = 0;
        var prevIndex = 0;
        for (var k = 0; k < _pairCount; k++)
        {
            var a = (int)(_pairs[k] >> 32);
            var b = (int)(_pairs[k] & 0xffffffff);
            ref var ia = ref _info[a];
            ref var ib = ref _info[b];
            if (ia.Trigger || ib.Trigger)
            {
                if (Collide.Overlaps(ref _shapes[a], ref _shapes[b])) AddTriggerNow(ia.Collider, ib.Collider);
                continue;
            }
            var margin = SpeculativeDistance + (_state[ia.Body].V.Length() + _state[ib.Body].V.Length()) * dt;
            if (!Collide.Contacts(ref _shapes[a], ref _shapes[b], margin, out var manifold)) continue;
            AddContact(a, b, ref manifold, ref prevIndex);
        }

        Solve(dt);
        WriteBack();
        DispatchTriggers();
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
            var mSum = a.InvM + b.InvM;
            for (var j = 0; j < c.Count; j++)
            {
                ref var p = ref j == 0 ? ref c.P0 : ref c.P1;
                p.RA = p.Point - a.X;
                p.RB = p.Point - b.X;
                var rnA = Shape.Cross(p.RA, normal);
                var rnB = Shape.Cross(p.RB, normal);
                var kn = mSum + a.InvI * rnA * rnA + b.InvI * rnB * rnB;
                p.NormalMass = kn > 0 ? 1f / kn : 0f;
                var rtA = Shape.Cross(p.RA, tangent);
                var rtB = Shape.Cross(p.RB, tangent);
                var kt = mSum + a.InvI * rtA * rtA + b.InvI * rtB * rtB;
                p.TangentMass = kt > 0 ? 1f / kt : 0f;
                var dv = b.V + CrossSV(b.W, p.RB) - a.V - CrossSV(a.W, p.RA);
                p.RelativeVelocity = Vector2.Dot(dv, normal);
                p.MaxNormalImpulse = 0f;
                // Warm start.
                var impulse = p.NormalImpulse * normal + p.TangentImpulse * tangent;
                a.V -= a.InvM * impulse;
                a.W -= a.InvI * Shape.Cross(p.RA, impulse);
                b.V += b.InvM * impulse;
                b.W += b.InvI * Shape.Cross(p.RB, impulse);
            }
            c.Block = false;
            if (c.Count == 2)
            {
                var rn1A = Shape.Cross(c.P0.RA, normal);
                var rn1B = Shape.Cross(c.P0.RB, normal);
                var rn2A = Shape.Cross(c.P1.RA, normal);
                var rn2B = Shape.Cross(c.P1.RB, normal);
                var k11 = mSum + a.InvI * rn1A * rn1A + b.InvI * rn1B * rn1B;
                var k22 = mSum + a.InvI * rn2A * rn2A + b.InvI * rn2B * rn2B;
                var k12 = mSum + a.InvI * rn1A * rn2A + b.InvI * rn1B * rn2B;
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

        for (var it = 0; it < VelocityIterations; it++)
        {
            for (var k = 0; k < n; k++)
            {
                ref var c = ref contacts[k];
                ref var a = ref state[c.BodyA];
                ref var b = ref state[c.BodyB];
                var normal = c.Normal;
                var tangent = new Vector2(normal.Y, -normal.X);
                for (var j = 0; j < c.Count; j++)
                {
                    ref var p = ref j == 0 ? ref c.P0 : ref c.P1;
                    var dv = b.V + CrossSV(b.W, p.RB) - a.V - CrossSV(a.W, p.RA);
                    var vt = Vector2.Dot(dv, tangent);
                    var maxF = c.Friction * p.NormalImpulse;
                    var newT = Math.Clamp(p.TangentImpulse - p.TangentMass * vt, -maxF, maxF);
                    var lambda = newT - p.TangentImpulse;
                    p.TangentImpulse = newT;
                    var impulse = lambda * tangent;
                    a.V -= a.InvM * impulse;
                    a.W -= a.InvI * Shape.Cross(p.RA, impulse);
                    b.V += b.InvM * impulse;
                    b.W += b.InvI * Shape.Cross(p.RB, impulse);
                }
                if (c.Block)
                {
                    SolveBlock(ref c, ref a, ref b, invDt);
                    continue;
                }
                for (var j = 0; j < c.Count; j++)
                {
                    ref var p = ref j == 0 ? ref c.P0 : ref c.P1;
                    var dv = b.V + CrossSV(b.W, p.RB) - a.V - CrossSV(a.W, p.RA);
                    var vn = Vector2.Dot(dv, normal);
                    // Not yet touching: let them close the gap this step, no more.
                    var bias = p.Separation > 0 ? p.Separation * invDt : 0f;
                    var newN = MathF.Max(p.NormalImpulse - p.NormalMass * (vn + bias), 0f);
                    var lambda = newN - p.NormalImpulse;
                    p.NormalImpulse = newN;
                    p.MaxNormalImpulse = MathF.Max(p.MaxNormalImpulse, newN);
                    var impulse = lambda * normal;
                    a.V -= a.InvM * impulse;
                    a.W -= a.InvI * Shape.Cross(p.RA, impulse);
                    b.V += b.InvM * impulse;
                    b.W += b.InvI * Shape.Cross(p.RB, impulse);
                }
            }
        }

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
                for (var j = 0; j < c.Count; j++)
                {
                    ref var p = ref j == 0 ? ref c.P0 : ref c.P1;
                    var da = a.X - a.X0 + (a.A - a.A0) * new Vector2(-p.RA.Y, p.RA.X);
                    var db = b.X - b.X0 + (b.A - b.A0) * new Vector2(-p.RB.Y, p.RB.X);
                    var sep = p.Separation + Vector2.Dot(db - da, normal);
                    var corr = Math.Clamp(rate * (sep + slop), -maxCorrection, 0f);
                    if (corr >= 0f) continue;
                    var impulse = -p.NormalMass * corr * normal;
                    a.X -= a.InvM * impulse;
                    a.A -= a.InvI * Shape.Cross(p.RA, impulse);
                    b.X += b.InvM * impulse;
                    b.A += b.InvI * Shape.Cross(p.RB, impulse);
                }
            }
        }
    }

    /// <summary>
    /// Both normal impulses of a two-point contact at once (a 2×2 linear complementarity problem,
    /// tried case by case): sequential points rock a resting box, the pair solved together does not.
    /// </summary>
    private static void SolveBlock(ref Contact c, ref BodyState a, ref BodyState b, float invDt)
    {
        ref var p1 = ref c.P0;
        ref var p2 = ref c.P1;
        var n = c.Normal;
        var ax = p1.NormalImpulse;
        var ay = p2.NormalImpulse;
        var vn1 = Vector2.Dot(b.V + CrossSV(b.W, p1.RB) - a.V - CrossSV(a.W, p1.RA), n);
        var vn2 = Vector2.Dot(b.V + CrossSV(b.W, p2.RB) - a.V - CrossSV(a.W, p2.RA), n);
        var bx = vn1 + (p1.Separation > 0 ? p1.Separation * invDt : 0f) - (c.K11 * ax + c.K12 * ay);
        var by = vn2 + (p2.Separation > 0 ? p2.Separation * invDt : 0f) - (c.K12 * ax + c.K22 * ay);

        float x1, x2;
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
                    if (!(bx >= 0f && by >= 0f)) return;
                }
            }
        }
        var d1 = (x1 - ax) * n;
        var d2 = (x2 - ay) * n;
        a.V -= a.InvM * (d1 + d2);
        a.W -= a.InvI * (Shape.Cross(p1.RA, d1) + Shape.Cross(p2.RA, d2));
        b.V += b.InvM * (d1 + d2);
        b.W += b.InvI * (Shape.Cross(p1.RB, d1) + Shape.Cross(p2.RB, d2));
        p1.NormalImpulse = x1;
        p2.NormalImpulse = x2;
        p1.MaxNormalImpulse = MathF.Max(p1.MaxNormalImpulse, x1);
        p2.MaxNormalImpulse = MathF.Max(p2.MaxNormalImpulse, x2);
    }

    private void WriteBack()
    {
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
                if (!_info[p].GridBox.Contains(_shapes[p].Bounds)) _gridValid = false; // rebuilt at the next query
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
