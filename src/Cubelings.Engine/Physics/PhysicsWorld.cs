using System.Numerics;
using System.Runtime.CompilerServices;

namespace Cubelings.Engine;

/// <summary>
/// Our own 2D physics: bodies, colliders, contacts, triggers and overlap queries. It steps once per
/// fixed step, after the components' <see cref="Component.FixedStep"/> (docs/engine.md, "Physics").
/// Everything runs in a fixed order (registration order, pairs sorted by registration id), so equal
/// scenes and inputs give bit-identical results.
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem, IStateHashSource
{
    public const int AllLayers = ~0;

    private readonly Runtime _runtime;
    private readonly List<Collider> _colliders = [];
    private readonly List<Body> _bodies = [];
    private readonly int[] _layerMatrix = new int[32];
    private int _nextColliderId;
    private bool _topologyDirty = true;
    private bool _shapesDirty;
    private long _syncedEpoch = -1;

    // Proxies: one per convex piece, ordered by (collider registration id, piece).
    private Shape[] _shapes = new Shape[64];
    private ProxyInfo[] _info = new ProxyInfo[64];
    private Aabb[] _bounds = new Aabb[64]; // the pieces' world bounds, kept beside the shapes for the queries
    private QuadRows[] _rows = new QuadRows[64]; // four-sided pieces' normals and corners as rows, for the lane tests
    private bool[] _quad = new bool[64]; // the piece has rows (four-sided)
    private int[] _layerBit = new int[64]; // 1 << the piece's layer
    private int _proxyCount;
    private long _layerEpoch = -1;

    // Solver bodies; index 0 is the static ground shared by every collider without a moving body.
    private BodyState[] _state = new BodyState[64];
    private Body?[] _stateBody = new Body?[64];
    private float[] _massArea = new float[64];
    private float[] _massInertia = new float[64];
    private float[] _massReach = new float[64];
    private int _stateCount = 1;

    public PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        Array.Fill(_layerMatrix, AllLayers);
    }

    /// <summary>World gravity; zero by default (the arena is seen from above).</summary>
    public Vector2 Gravity { get; set; }

    public int VelocityIterations { get; set; } = 4;
    public int PositionIterations { get; set; } = 3;

    /// <summary>Overlap the solver lets stand, world units.</summary>
    public float LinearSlop { get; set; } = 0.005f;

    /// <summary>Largest position correction of one contact point in one pass, world units: overlapping bodies separate calmly.</summary>
    public float MaxPositionCorrection { get; set; } = 0.05f;

    /// <summary>Share of the remaining overlap removed per pass.</summary>
    public float CorrectionRate { get; set; } = 0.2f;

    /// <summary>Contacts closer than this (plus the distance the bodies travel in a step) are found before they touch.</summary>
    public float SpeculativeDistance { get; set; } = 0.02f;

    /// <summary>
    /// The most a dynamic body in contact turns in one step, degrees (1,500°/s at 50 steps a second): a
    /// faster spin, as of a sliver struck at its tip, is slowed to it with all its motion, since contacts
    /// see a step's turn as a straight move.
    /// </summary>
    public float MaxTurnPerStep { get; set; } = 30f;

    /// <summary>Closing speeds below this do not bounce.</summary>
    public float RestitutionThreshold { get; set; } = 1f;

    /// <summary>Side of the broadphase grid's cells, world units (about the size of a unit).</summary>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            _cellSize = value > 1e-3f && float.IsFinite(value) ? value : 1f;
            _gridValid = false;
        }
    }

    /// <summary>Whether overlap queries report trigger colliders (layers keep them apart).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Whether each query first syncs collider poses from transforms.</summary>
    public bool AutoSyncTransforms { get; set; } = true;

    /// <summary>Steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Contact pairs of the last step (touching or about to touch).</summary>
    public int ContactCount => _contactCount;

    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;

    // ---- layers ----

    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31) throw new ArgumentOutOfRangeException(nameof(layerA), "Layers are 0..31.");
        if (collide)
        {
            _layerMatrix[layerA] |= 1 << layerB;
            _layerMatrix[layerB] |= 1 << layerA;
        }
        else
        {
            _layerMatrix[layerA] &= ~(1 << layerB);
            _layerMatrix[layerB] &= ~(1 << layerA);
        }
    }

    public bool GetLayerCollision(int layerA, int layerB) =>
        (uint)layerA <= 31 && (uint)layerB <= 31 && (_layerMatrix[layerA] & (1 << layerB)) != 0;

    /// <summary>The layers that layer <paramref name="layer"/> collides with, as a mask.</summary>
    public int GetLayerCollisionMask(int layer) => _layerMatrix[layer];

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (c.InWorld) return;
        c.InWorld = true;
        if (c.RegistrationId == 0) c.RegistrationId = ++_nextColliderId;
        var i = _colliders.Count;
        while (i > 0 && _colliders[i - 1].RegistrationId > c.RegistrationId) i--;
        _colliders.Insert(i, c);
        c.ShapeDirty = true;
        _topologyDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (!c.InWorld) return;
        c.InWorld = false;
        _colliders.Remove(c);
        _topologyDirty = true;
    }

    internal void AddBody(Body b)
    {
        if (b.InWorld) return;
        b.InWorld = true;
        b.SyncedVersion = int.MinValue;
        b.MassDirty = true;
        _bodies.Add(b);
        _topologyDirty = true;
    }

    internal void RemoveBody(Body b)
    {
        if (!b.InWorld) return;
        b.InWorld = false;
        _bodies.Remove(b);
        b.SolverIndex = 0;
        _topologyDirty = true;
    }

    internal void MarkTopologyDirty() => _topologyDirty = true;

    internal void MarkShapesDirty() => _shapesDirty = true;

    void IEngineSystem.OnObjectDestroyed(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (c is Collider col) Unregister(col);
            else if (c is Body b) RemoveBody(b);
        }
    }

    void IEngineSystem.AfterFixedStep() => Step(_runtime.Time.FixedDeltaTime);

    /// <summary>Rebuilds the proxies from the registered colliders (after any collider or body came or went).</summary>
    private void Rebuild()
    {
        _topologyDirty = false;
        _stateCount = 1;
        _state[0] = default;
        foreach (var b in _bodies)
        {
            if (b.Type == BodyType.Static)
            {
                b.SolverIndex = 0;
                continue;
            }
            if (_stateCount == _state.Length) EnsureBodyRoom(_stateCount + _stateCount / 4 + 16);
            b.SolverIndex = _stateCount;
            b.MassDirty = true;
            _stateBody[_stateCount++] = b;
        }
        for (var i = _stateCount; i < _stateBody.Length && _stateBody[i] is not null; i++) _stateBody[i] = null;

        var count = 0;
        foreach (var c in _colliders) count += c.ShapeCount;
        if (count > _shapes.Length) EnsurePieceRoom(count + count / 4); // a quarter ahead: the next few arrivals fit
        // Room for a crowd's contacts and pairs up front (and the solver's arrays with it), so that a
        // crowd gathering between these rebuilds never grows an array.
        EnsureContactRoom(Math.Max(count, _reserved), Math.Max(_stateCount, _reserved + 1));
        Array.Clear(_info, 0, Math.Max(_proxyCount, count));
        _proxyCount = 0;
        foreach (var c in _colliders)
        {
            var body = FindBody(c);
            c.AttachedBody = body;
            c.ProxyStart = _proxyCount;
            c.ProxyCount = c.ShapeCount;
            c.ShapeDirty = true;
            var bodyIndex = body is null ? 0 : body.SolverIndex;
            for (var s = 0; s < c.ProxyCount; s++)
            {
                ref var info = ref _info[_proxyCount++];
                info.Collider = c;
                info.Sub = s;
                info.Body = bodyIndex;
                info.Trigger = c.IsTrigger;
                info.Dynamic = body is not null && body.Type == BodyType.Dynamic;
                info.Layer = c.Object.Layer;
                _layerBit[_proxyCount - 1] = 1 << info.Layer;
            }
        }
        _layerEpoch = _runtime.LayerEpoch;
        _gridValid = false;
    }

    private int _reserved;

    /// <summary>
    /// Makes room now for <paramref name="pieces"/> collider pieces (a box, circle or polygon is one, an edge
    /// chain one per segment) and as many bodies, with their contacts, pairs and the solver's arrays, so that
    /// steps never grow an array until the world holds more than that. Never shrinks anything.
    /// </summary>
    public void Reserve(int pieces)
    {
        pieces = Math.Clamp(pieces, 0, 1 << 22);
        if (pieces <= _reserved) return;
        _reserved = pieces;
        EnsurePieceRoom(pieces);
        EnsureBodyRoom(pieces + 1);
        EnsureContactRoom(pieces, pieces + 1);
    }

    private void EnsurePieceRoom(int pieces)
    {
        if (_shapes.Length >= pieces) return;
        Array.Resize(ref _shapes, pieces);
        Array.Resize(ref _info, pieces);
        Array.Resize(ref _bounds, pieces);
        Array.Resize(ref _rows, pieces);
        Array.Resize(ref _quad, pieces);
        Array.Resize(ref _layerBit, pieces);
        EnsureGridCapacity(pieces);
    }

    private void EnsureBodyRoom(int states)
    {
        if (_state.Length >= states) return;
        Array.Resize(ref _state, states);
        Array.Resize(ref _stateBody, states);
        Array.Resize(ref _massArea, states);
        Array.Resize(ref _massInertia, states);
        Array.Resize(ref _massReach, states);
    }

    /// <summary>Four contacts a piece (a settled pyramid of boxes has under 3.4) and six candidate pairs, and the solver's arrays for them.</summary>
    private void EnsureContactRoom(int pieces, int states)
    {
        var contacts = 4 * pieces + 1; // one spare: the empty contact the solver's padding lanes read
        if (_contacts.Length < contacts)
        {
            if (pieces > _reserved) contacts += pieces; // a quarter ahead, as the pieces grow
            Array.Resize(ref _contacts, contacts);
            Array.Resize(ref _previous, contacts);
            EnsurePairRoom(6 * (contacts / 4), contacts / 4);
        }
        EnsureSolverCapacity(_contacts.Length, states);
        if (_speed.Length < _state.Length)
        {
            _speed = new float[_state.Length];
            _spin = new float[_state.Length];
            _turn = new Vector2[_state.Length];
            _angle = new float[_state.Length];
        }
    }

    private static Body? FindBody(Collider c)
    {
        for (var o = c.Object; o is not null; o = o.Parent)
        {
            foreach (var comp in o.Components)
                if (comp is Body b && b.InWorld) return b;
        }
        return null;
    }

    /// <summary>Reads poses that code changed on transforms since the last step or query.</summary>
    public void SyncTransforms()
    {
        if (_topologyDirty) Rebuild();
        else if (!_shapesDirty && _runtime.PoseEpoch == _syncedEpoch) return; // nothing moved since the last sync
        _shapesDirty = false;
        for (var i = 1; i < _stateCount; i++)
        {
            var b = _stateBody[i]!;
            var t = b.Object.Transform;
            if (t.Version == b.SyncedVersion) continue;
            b.PositionState = t.Position2;
            b.AngleState = t.Rotation * MathEx.Deg2Rad;
            b.SyncedVersion = t.Version;
            _state[i].Moved = true;
        }
        var colliders = _colliders;
        for (var k = 0; k < colliders.Count; k++)
        {
            var c = colliders[k];
            var t = c.Object.Transform;
            var bodyIndex = c.ProxyCount > 0 ? _info[c.ProxyStart].Body : 0;
            if (c.ShapeDirty || t.Version != c.SyncedVersion)
            {
                BuildLocal(c, bodyIndex);
                c.SyncedVersion = t.Version;
                c.ShapeDirty = false;
                if (bodyIndex > 0) c.AttachedBody!.MassDirty = true;
                UpdateWorld(c, bodyIndex);
            }
            else if (bodyIndex > 0 && _state[bodyIndex].Moved)
            {
                UpdateWorld(c, bodyIndex);
            }
            else continue;
            MarkMoved(c);
        }
        for (var i = 1; i < _stateCount; i++) _state[i].Moved = false;
        _syncedEpoch = _runtime.PoseEpoch;
    }

    private void BuildLocal(Collider c, int bodyIndex)
    {
        var t = c.Object.Transform;
        var m = t.LocalToWorld;
        if (bodyIndex > 0)
        {
            var b = _stateBody[bodyIndex]!;
            m = m * Matrix3x2.CreateTranslation(-b.PositionState) * Matrix3x2.CreateRotation(-b.AngleState);
        }
        var ls = t.LossyScale;
        var radiusScale = MathF.Max(MathF.Abs(ls.X), MathF.Abs(ls.Y));
        var mirrored = ls.X * ls.Y < 0;
        for (var s = 0; s < c.ProxyCount; s++)
        {
            ref var shape = ref _shapes[c.ProxyStart + s];
            shape = default;
            c.WriteShape(s, ref shape);
            if (shape.Kind == ShapeKind.Circle)
            {
                shape.Local[0] = Vector2.Transform(shape.Local[0], m);
                shape.Radius *= radiusScale;
                continue;
            }
            var points = shape.Count == 2 && shape.Neighbours != 0 ? 4 : shape.Count; // a segment's neighbours turn with it
            for (var i = 0; i < points; i++) shape.Local[i] = Vector2.Transform(shape.Local[i], m);
            if (mirrored && shape.Count > 2)
            {
                for (int i = 0, j = shape.Count - 1; i < j; i++, j--) (shape.Local[i], shape.Local[j]) = (shape.Local[j], shape.Local[i]);
            }
            shape.ComputeLocalNormals();
        }
    }

    private void UpdateWorld(Collider c, int bodyIndex)
    {
        Vector2 p;
        float cos, sin;
        if (bodyIndex > 0)
        {
            var b = _stateBody[bodyIndex]!;
            p = b.PositionState;
            (sin, cos) = MathEx.SinCos(b.AngleState); // as the write-back turns it
        }
        else
        {
            p = Vector2.Zero;
            cos = 1f;
            sin = 0f;
        }
        for (var s = c.ProxyStart; s < c.ProxyStart + c.ProxyCount; s++) UpdatePiece(s, p, cos, sin);
    }

    /// <summary>A piece's world shape and what is kept beside it (bounds, box rows) from its body's pose.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void UpdatePiece(int s, Vector2 p, float cos, float sin)
    {
        ref var shape = ref _shapes[s];
        _quad[s] = shape.UpdateWorld(p, cos, sin, ref _rows[s]);
        _bounds[s] = shape.Bounds;
    }

    /// <summary>Re-reads the pieces' layers when some object's layer changed.</summary>
    private void RefreshLayers()
    {
        if (_runtime.LayerEpoch == _layerEpoch) return;
        _layerEpoch = _runtime.LayerEpoch;
        _layerGridValid = false;
        _gridLayers = AllLayers; // until the grid is next boxed: the pieces' layers are not known to be the boxed ones
        for (var p = 0; p < _proxyCount; p++)
        {
            ref var info = ref _info[p];
            info.Layer = info.Collider.Object.Layer;
            _layerBit[p] = 1 << info.Layer;
        }
    }

    /// <summary>Mass and rotational inertia of the bodies whose colliders or settings changed.</summary>
    private void RefreshMasses()
    {
        var any = false;
        for (var i = 1; i < _stateCount; i++) any |= _stateBody[i]!.MassDirty;
        if (!any) return;
        Array.Clear(_massArea, 0, _stateCount);
        Array.Clear(_massInertia, 0, _stateCount);
        Array.Clear(_massReach, 0, _stateCount);
        for (var p = 0; p < _proxyCount; p++)
        {
            ref var info = ref _info[p];
            if (info.Body == 0 || info.Trigger || !_stateBody[info.Body]!.MassDirty) continue;
            ref var shape = ref _shapes[p];
            var (area, inertia) = shape.MassProperties();
            _massArea[info.Body] += area;
            _massInertia[info.Body] += inertia;
            _massReach[info.Body] = MathF.Max(_massReach[info.Body], shape.Reach());
        }
        for (var i = 1; i < _stateCount; i++)
        {
            var b = _stateBody[i]!;
            if (!b.MassDirty) continue;
            b.MassDirty = false;
            var m = b.Mass;
            b.InvMass = 1f / m;
            var inertia = _massArea[i] > 1e-9f ? m * _massInertia[i] / _massArea[i] : m / 6f;
            b.InvInertia = b.FreezeRotation || inertia <= 1e-12f ? 0f : 1f / inertia;
            b.Reach = _massReach[i];
        }
    }

    internal void RefreshMass(Body b)
    {
        if (_topologyDirty) Rebuild();
        b.MassDirty = true;
        RefreshMasses();
    }

    // ---- state hash ----

    public void AddToHash(ref StateHasher hasher)
    {
        hasher.Add(StepCount);
        hasher.Add(_bodies.Count);
        foreach (var b in _bodies)
        {
            hasher.Add(b.PositionState.X);
            hasher.Add(b.PositionState.Y);
            hasher.Add(b.AngleState);
            hasher.Add(b.VelocityState.X);
            hasher.Add(b.VelocityState.Y);
            hasher.Add(b.AngularVelocityState);
        }
    }

    internal struct ProxyInfo
    {
        public Collider Collider;
        public int Sub;
        public int Body;
        public int Layer;
        public bool Trigger;
        public bool Dynamic;
    }

    internal struct BodyState
    {
        public Vector2 X;
        public Vector2 V;
        public float A;
        public float W;
        public float InvM;
        public float InvI;
        public bool Moved;
    }
}
