using System.Numerics;

namespace Cubelings.Engine;

/// <summary>Draws after the world (UI canvases, screen-space effects); passes run by <see cref="Order"/>, lower first.</summary>
public interface IDrawPass
{
    int Order { get; }
    void Draw(DrawList list);
}

/// <summary>
/// Builds the frame's draw list: the world through the main camera, then the overlay passes, then
/// the audio sources that changed. Paint order of the world: <see cref="WorldDrawable.SortingOrder"/>
/// ascending, then world z descending (larger z is farther and paints first), then hierarchy order
/// (depth first, a parent before its children, siblings in child order, components in their order
/// on the object). Everything is reused frame after frame, so a steady frame allocates nothing.
/// </summary>
public sealed class RenderSystem : IEngineSystem
{
    /// <summary>Where screen-space particle emitters paint among the passes (over the UI canvases).</summary>
    public const int ScreenParticleOrder = 1000;

    private readonly Runtime _runtime;
    private readonly List<Camera> _cameras = [];
    private readonly List<IDrawPass> _passes = [];
    private readonly List<AudioSource> _sources = [];
    private readonly List<AudioSourceState> _farewells = [];
    private readonly List<ParticleEmitter> _screenEmitters = [];
    private Item[] _items = new Item[256];
    private int _itemCount;
    // Per moving body found this frame: the world-space move from its transform to its drawn pose,
    // whole (Pose) and translation only (Position).
    private Matrix3x2[] _bodyMoves = new Matrix3x2[32];
    private int _bodyMoveCount;
    private float _stepFraction;
    // Per draw group found this frame: its root and the index of its body move (−1 none).
    private (Transform Root, int Move)[] _groups = new (Transform, int)[16];
    private int _groupCount;
    private readonly List<bool> _sourceIdsInUse = [];
    private bool _resendAll;

    // The paint order's sort: items are collected in hierarchy order and a frame has few distinct
    // (order, z) keys, so items are counted into one bucket per key, the keys alone are sorted, and
    // the items placed bucket by bucket, each in the order collected.
    private Item[] _sorted = new Item[256];
    private int[] _itemBucket = new int[256];
    private readonly Dictionary<PaintKey, int> _bucketOf = [];
    private PaintKey[] _keys = new PaintKey[32];
    private int[] _bucketStart = new int[32];
    private int[] _keyBucket = new int[32];

    private struct Item
    {
        public WorldDrawable Drawable;
        public PaintKey Key;
        public int Move; // index into _bodyMoves (pairs), −1 when drawn as the transforms stand
        public int Group; // the draw group plus one, 0 for none
    }

    // Lower orders first, then larger z first. Equal keys (z 0 and −0 too) paint in hierarchy order.
    private readonly record struct PaintKey(int Order, float Z) : IComparable<PaintKey>
    {
        // float's own order, so that keys the buckets hold as equal (NaN with NaN too) compare equal.
        public int CompareTo(PaintKey other) => Order != other.Order ? Order.CompareTo(other.Order) : other.Z.CompareTo(Z);
    }

    private sealed class ScreenParticlePass(RenderSystem owner) : IDrawPass
    {
        public int Order => ScreenParticleOrder;

        public void Draw(DrawList list)
        {
            var emitters = owner._screenEmitters;
            for (var i = 0; i < emitters.Count; i++) emitters[i].DrawParticles(list, Matrix3x2.Identity);
        }
    }

    /// <summary>Where the UI canvases paint among the passes.</summary>
    public const int CanvasOrder = 0;

    /// <summary>Paints the UI toolkit's canvases, so they come after the world whichever system was made first.</summary>
    private sealed class CanvasPass(Runtime runtime) : IDrawPass
    {
        public int Order => CanvasOrder;

        public void Draw(DrawList list)
        {
            if (runtime.UiIfCreated is not { } ui) return;
            // A UI made after this system would otherwise paint again in its own draw hook.
            ui.DrawsItself = false;
            ui.DrawCanvases(list);
        }
    }

    public RenderSystem(Runtime runtime)
    {
        _runtime = runtime;
        if (runtime.UiIfCreated is { } ui) ui.DrawsItself = false;
        AddPass(new CanvasPass(runtime));
        AddPass(new ScreenParticlePass(this));
    }

    /// <summary>The first shown, enabled camera in creation order; none draws no world.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (var i = 0; i < _cameras.Count; i++)
                if (_cameras[i].IsActiveAndEnabled) return _cameras[i];
            return null;
        }
    }

    /// <summary>World drawables painted in the last frame.</summary>
    public int LastWorldCount { get; private set; }

    public IReadOnlyList<IDrawPass> Passes => _passes;

    /// <summary>Adds a pass after the world; among equal orders, in the order added.</summary>
    public void AddPass(IDrawPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        if (_passes.Contains(pass)) return;
        var i = _passes.Count;
        while (i > 0 && _passes[i - 1].Order > pass.Order) i--;
        _passes.Insert(i, pass);
    }

    public bool RemovePass(IDrawPass pass) => _passes.Remove(pass);

    /// <summary>Sends every audio source's state with the next frame (a display just connected).</summary>
    public void ResendAll() => _resendAll = true;

    internal void RegisterCamera(Camera camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void UnregisterCamera(Camera camera) => _cameras.Remove(camera);

    /// <summary>Gives the source the smallest free id: ids are reused, so they stay small across scene loads.</summary>
    internal int RegisterSource(AudioSource source)
    {
        _sources.Add(source);
        var id = _sourceIdsInUse.IndexOf(false);
        if (id < 0)
        {
            id = _sourceIdsInUse.Count;
            _sourceIdsInUse.Add(true);
        }
        else _sourceIdsInUse[id] = true;
        return id;
    }

    internal void UnregisterSource(AudioSource source)
    {
        if (!_sources.Remove(source)) return;
        // Freed at once: a farewell goes out before any newcomer's state in the same list.
        if ((uint)source.SourceId < (uint)_sourceIdsInUse.Count) _sourceIdsInUse[source.SourceId] = false;
        // The display must hear that a source that was sounding is gone.
        if (source.HasSent && source.LastSent.Playing)
        {
            var s = source.LastSent;
            s.Playing = false;
            _farewells.Add(s);
        }
    }

    public void Draw()
    {
        var list = _runtime.DrawList;
        var camera = MainCamera;
        list.Background = camera?.Background ?? Color.Black;

        _itemCount = 0;
        _bodyMoveCount = 0;
        _groupCount = 0;
        _stepFraction = _runtime.Time.FixedStepFraction;
        var withBodies = _runtime.PhysicsIfCreated is { BodyCount: > 0 };
        _screenEmitters.Clear();
        var roots = _runtime.Roots;
        for (var i = 0; i < roots.Count; i++) Collect(roots[i], -1, 0, withBodies);
        SortItems();

        LastWorldCount = 0;
        if (camera is not null)
        {
            var view = camera.WorldToScreenMatrix;
            for (var g = 0; g < _groupCount; g++)
            {
                var (root, move) = _groups[g];
                list.AddGroup(move < 0 ? root.LocalToWorld * view : root.LocalToWorld * _bodyMoves[move] * view);
            }
            for (var i = 0; i < _itemCount; i++)
            {
                ref var item = ref _items[i];
                var d = item.Drawable;
                var from = list.CommandCount;
                try
                {
                    if (item.Move < 0) d.Draw(list, view);
                    else d.Draw(list, _bodyMoves[item.Move] * view);
                    if (item.Group != 0) list.SetGroup(from, item.Group);
                    LastWorldCount++;
                }
                catch (Exception e)
                {
                    if (!d.DrawFailed) _runtime.Log.Error($"{d.GetType().Name} on {d.Object.Name} failed to draw: {e}");
                    d.DrawFailed = true;
                }
            }
        }
        // Drop references so destroyed objects are not kept alive by the buffers.
        Array.Clear(_items, 0, _itemCount);
        Array.Clear(_sorted, 0, _itemCount);
        Array.Clear(_groups, 0, _groupCount);

        for (var i = 0; i < _passes.Count; i++)
        {
            try
            {
                _passes[i].Draw(list);
            }
            catch (Exception e)
            {
                _runtime.Log.Error($"draw pass {_passes[i].GetType().Name} failed: {e}");
            }
        }

        EmitAudio(list);
    }

    private void SortItems()
    {
        var n = _itemCount;
        if (_sorted.Length < _items.Length)
        {
            _sorted = new Item[_items.Length];
            _itemBucket = new int[_items.Length];
        }
        _bucketOf.Clear();
        for (var i = 0; i < n; i++)
        {
            var key = _items[i].Key;
            if (!_bucketOf.TryGetValue(key, out var b))
            {
                b = _bucketOf.Count;
                _bucketOf.Add(key, b);
                if (b == _keys.Length)
                {
                    Array.Resize(ref _keys, b * 2);
                    Array.Resize(ref _bucketStart, b * 2);
                    Array.Resize(ref _keyBucket, b * 2);
                }
                _keys[b] = key;
                _keyBucket[b] = b;
                _bucketStart[b] = 0;
            }
            _itemBucket[i] = b;
            _bucketStart[b]++;
        }
        var buckets = _bucketOf.Count;
        _keys.AsSpan(0, buckets).Sort(_keyBucket.AsSpan(0, buckets));
        // Counts to starts, in the keys' order.
        var at = 0;
        for (var k = 0; k < buckets; k++)
        {
            var b = _keyBucket[k];
            var count = _bucketStart[b];
            _bucketStart[b] = at;
            at += count;
        }
        for (var i = 0; i < n; i++) _sorted[_bucketStart[_itemBucket[i]]++] = _items[i];
        (_items, _sorted) = (_sorted, _items);
    }

    private void Collect(SceneObject obj, int move, int group, bool withBodies)
    {
        if (!obj.ShownInHierarchy || !obj.IsAlive) return;
        var components = obj.Components;
        if (withBodies)
        {
            // A body moves its object and everything below it that has no nearer body.
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not Body body) continue;
                move = BodyMove(body);
                break;
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not DrawGroup { Enabled: true }) continue;
            if (_groupCount == _groups.Length) Array.Resize(ref _groups, _groups.Length * 2);
            _groups[_groupCount++] = (obj.Transform, move);
            group = _groupCount;
            break;
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not WorldDrawable d || !d.Enabled || d.IsRemoved) continue;
            if (d is ParticleEmitter { ScreenSpace: true } pe)
            {
                if (!pe.DrawnByHost) _screenEmitters.Add(pe);
                continue;
            }
            if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            var follow = move < 0 ? BodyFollow.None : d.FollowsBody;
            _items[_itemCount++] = new Item
            {
                Drawable = d,
                Key = new PaintKey(d.SortingOrder, d.Transform.Position.Z),
                Move = follow switch { BodyFollow.Pose => move, BodyFollow.Position => move + 1, _ => -1 },
                Group = group,
            };
        }
        for (var i = 0; i < obj.ChildCount; i++) Collect(obj.GetChild(i), move, group, withBodies);
    }

    /// <summary>
    /// The move from the body's transform to its pose interpolated between the last two physics
    /// steps, as a pair of matrices (whole, translation only); −1 when it is drawn where it stands.
    /// Only the drawing moves: transforms, bodies and the state hash keep the stepped pose.
    /// </summary>
    private int BodyMove(Body body)
    {
        if (!body.TryGetDrawPose(_stepFraction, out var drawn, out var drawnDegrees)) return -1;
        var t = body.Transform;
        var at = t.Position2;
        var turn = (drawnDegrees - body.Rotation) * MathEx.Deg2Rad;
        if (drawn == at && turn == 0f) return -1;
        if (_bodyMoveCount + 2 > _bodyMoves.Length) Array.Resize(ref _bodyMoves, _bodyMoves.Length * 2);
        var k = _bodyMoveCount;
        _bodyMoves[k] = Matrix3x2.CreateTranslation(-at) * Matrix3x2.CreateRotation(turn) * Matrix3x2.CreateTranslation(drawn);
        _bodyMoves[k + 1] = Matrix3x2.CreateTranslation(drawn - at);
        _bodyMoveCount = k + 2;
        return k;
    }

    private void EmitAudio(DrawList list)
    {
        for (var i = 0; i < _farewells.Count; i++) list.AddAudio(_farewells[i]);
        _farewells.Clear();
        for (var i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            var state = s.BuildState();
            if (!_resendAll && s.HasSent && AudioSource.SameState(state, s.LastSent)) continue;
            list.AddAudio(state);
            s.MarkSent(state);
        }
        _resendAll = false;
    }
}
