using System.Numerics;

namespace Cubelings.Engine;

/// <summary>Settings a host gives the runtime.</summary>
public sealed record RuntimeOptions
{
    /// <summary>The shared uniform random source; a seeded one by default.</summary>
    public IRandomSource? Random { get; init; }
    public int Seed { get; init; } = 1;
    public IWallClock? Clock { get; init; }

    /// <summary>Folder of the save and preference files.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The reference portrait screen (9:16) the game is laid out on, in pixels.</summary>
    public static readonly Vector2 ReferenceScreen = new(1080, 1920);

    /// <summary>The screen in pixels: the reference one unless a host starts on another shape.</summary>
    public Vector2 ScreenSize { get; init; } = ReferenceScreen;
}

/// <summary>
/// The engine: one scene of objects and the frame loop that drives their components, plus the
/// clocks, random sources, input, log and device services. One thread calls <see cref="RunFrame"/>.
/// </summary>
public sealed partial class Runtime
{
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _startBatch = [];
    private readonly UpdateList _fixed = new();
    private readonly UpdateList _frame = new();
    private readonly UpdateList _late = new();
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<Component> _removeQueue = [];
    private readonly List<IEngineSystem> _systems = [];
    private readonly List<int> _systemOrder = [];

    // Each hook walks the array it found, so a system made inside a hook joins from the next hook on.
    private IEngineSystem[] _systemArray = [];
    private readonly List<Component> _wakeBatch = [];
    private readonly List<SceneObject> _keptAlive = [];
    private int _deferWake;
    private long _nextObjectId;
    private long _nextComponentSeq;

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        Time = new GameTime();
        Log = new Log(() => Time.FrameCount);
        Input = new InputState();
        Random = Options.Random ?? new SeededRandom(Options.Seed);
        Clock = Options.Clock ?? VirtualWallClock.Default();
        Devices = new DeviceServices();
        Scenes = new SceneManager(this);
        Sequences = new SequenceRunner(this);
        DelayedCalls = new DelayedCallRunner(this);
        ScreenSize = Options.ScreenSize;
        MakeCurrent();
    }

    public RuntimeOptions Options { get; }
    public GameTime Time { get; }
    public Log Log { get; }
    public InputState Input { get; }

    /// <summary>The shared uniform source every draw of the game goes through.</summary>
    public IRandomSource Random { get; set; }

    public IWallClock Clock { get; set; }
    public DeviceServices Devices { get; }
    public SceneManager Scenes { get; }
    public SequenceRunner Sequences { get; }
    public DelayedCallRunner DelayedCalls { get; }

    /// <summary>
    /// The screen in reference pixels. A host may change it between frames (a page of another
    /// shape): the interface's layout pass and the cameras follow on the next frame.
    /// </summary>
    public Vector2 ScreenSize
    {
        get => _screenSize;
        set
        {
            if (!(float.IsFinite(value.X) && float.IsFinite(value.Y) && value.X > 0 && value.Y > 0))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The screen needs a finite size above zero.");
            _screenSize = value;
        }
    }

    private Vector2 _screenSize;

    /// <summary>Sprite names and their ids in draw commands (a sprite is a file of content/art without its extension).</summary>
    public NameTable SpriteNames { get; } = new();

    /// <summary>Audio clip names and their ids (a clip is a file of content/audio without its extension).</summary>
    public NameTable ClipNames { get; } = new();

    /// <summary>The frame as the display sees it, rebuilt at the end of every frame.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>Raised once the frame's draw list is complete (the host encodes and sends it).</summary>
    public Action<DrawList>? FrameBuilt { get; set; }

    /// <summary>Root objects of the live scene, in order.</summary>
    internal List<SceneObject> Roots { get; } = [];
    public IReadOnlyList<SceneObject> RootObjects => Roots;

    public IReadOnlyList<IEngineSystem> Systems => _systems;

    internal long NextObjectId() => ++_nextObjectId;

    /// <summary>
    /// Adds a system at its place in the fixed order (<see cref="SystemOrder"/>; equal places keep
    /// the order they were added in), whenever it is first used. A system made inside a hook (the
    /// save store opens on first use, perhaps in a tap handler) takes part from the next hook on.
    /// </summary>
    public T AddSystem<T>(T system, int order = SystemOrder.Custom) where T : IEngineSystem
    {
        var i = _systems.Count;
        while (i > 0 && _systemOrder[i - 1] > order) i--;
        _systems.Insert(i, system);
        _systemOrder.Insert(i, order);
        _systemArray = [.. _systems];
        return system;
    }

    // ---- objects ----

    /// <summary>Creates a live object (woken at once, or when the scene being built is complete).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name, isTemplate: false);
        o.SetParent(parent);
        return o;
    }

    /// <summary>Creates an inert template object: never woken, updated or drawn; copied with <see cref="Instantiate"/>.</summary>
    public SceneObject CreateTemplate(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name, isTemplate: true);
        if (parent is not null) o.SetParent(parent);
        return o;
    }

    /// <summary>
    /// Copies a template or a live object (its whole tree) into the live scene under
    /// <paramref name="parent"/>; the copy's components wake inside this call.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null, Vector3? position = null, float? rotation = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive) throw new InvalidOperationException($"Cannot copy destroyed {original.Name}.");
        _deferWake++;
        SceneObject copy;
        try
        {
            copy = ObjectCopier.Copy(this, original, parent);
            if (position is { } p) copy.Transform.Position = p;
            if (rotation is { } r) copy.Transform.Rotation = r;
        }
        finally
        {
            _deferWake--;
        }
        if (_deferWake == 0) FlushWakes();
        return copy;
    }

    internal Component AddComponent(SceneObject obj, Component component)
    {
        AttachWithoutWake(obj, component);
        if (!obj.IsTemplate && obj.ShownInHierarchy)
        {
            _wakeBatch.Add(component);
            if (_deferWake == 0) FlushWakes();
        }
        return component;
    }

    internal void AttachWithoutWake(SceneObject obj, Component component)
    {
        if (component.Object is not null) throw new InvalidOperationException("A component belongs to one object.");
        component.Object = obj;
        component.Sequence = ++_nextComponentSeq;
        obj.AttachComponent(component);
        if (_deferWake > 0 && !obj.IsTemplate && obj.ShownInHierarchy) _wakeBatch.Add(component);
    }

    private void FlushWakes()
    {
        // Wakes may create more objects; those join the batch and wake in turn.
        for (var i = 0; i < _wakeBatch.Count; i++)
        {
            var c = _wakeBatch[i];
            if (c.HasWoken || c.IsRemoved || !c.Object.IsAlive || !c.Object.ShownInHierarchy) continue;
            WakeAndShow(c);
        }
        _wakeBatch.Clear();
    }

    private void WakeAndShow(Component c)
    {
        c.HasWoken = true;
        c.CreatedFrame = Time.FrameCount;
        Guard(c, "wake", static x => x.Wake());
        if (c.IsRemoved || !c.Object.IsAlive || !c.IsActiveAndEnabled) return;
        Guard(c, "on-shown", static x => x.OnShown());
        QueueStart(c);
    }

    private void QueueStart(Component c)
    {
        if (c.HasStarted || c.PendingStart) return;
        c.PendingStart = true;
        c.CreatedFrame = Time.FrameCount;
        _pendingStart.Add(c);
    }

    internal void OnObjectShownChanged(SceneObject obj, bool shown)
    {
        // A component may add others in its wake; they wake and show inside that call, so the
        // walk covers only the components that were there when the change came.
        var components = obj.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsRemoved) continue;
            if (shown)
            {
                if (!c.HasWoken)
                {
                    if (_deferWake > 0) _wakeBatch.Add(c);
                    else WakeAndShow(c);
                }
                else if (c.Enabled)
                {
                    Guard(c, "on-shown", static x => x.OnShown());
                    QueueStart(c);
                }
            }
            else if (c.HasWoken && c.Enabled)
            {
                Guard(c, "on-hidden", static x => x.OnHidden());
            }
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.HasWoken || c.IsRemoved || !c.Object.ShownInHierarchy) return;
        if (c.Enabled)
        {
            Guard(c, "on-shown", static x => x.OnShown());
            QueueStart(c);
        }
        else
        {
            Guard(c, "on-hidden", static x => x.OnHidden());
        }
    }

    /// <summary>Destroys an object and its subtree at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || !obj.IsAlive || obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void RemoveComponent(Component? c)
    {
        if (c is null || c.IsRemoved) return;
        _removeQueue.Add(c);
    }

    /// <summary>
    /// Takes back a removal queued this frame, so a component let go and wanted again before the
    /// frame ends stays; true when one was queued.
    /// </summary>
    public bool CancelRemoval(Component? c)
    {
        if (c is null) return false;
        var found = false;
        for (var i = _removeQueue.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_removeQueue[i], c)) continue;
            _removeQueue.RemoveAt(i);
            found = true;
        }
        return found;
    }

    /// <summary>Keeps an object (moved to the root) across scene loads.</summary>
    public void KeepAlive(SceneObject obj)
    {
        if (obj.Parent is not null) obj.SetParent(null, keepWorldPose: true);
        obj.IsKeptAlive = true;
        if (!_keptAlive.Contains(obj)) _keptAlive.Add(obj);
    }

    public IReadOnlyList<SceneObject> KeptAlive => _keptAlive;

    /// <summary>Finds the first live object with this name, depth first over the roots.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in Roots)
        {
            var found = r.FindInTree(name);
            if (found is not null && !found.IsDestroyPending) return found;
        }
        return null;
    }

    /// <summary>Every live component of a type, shown ones only unless asked, in hierarchy order.</summary>
    public void FindAll<T>(List<T> into, bool includeHidden = false) where T : class
    {
        foreach (var r in Roots) r.GetComponentsInChildren(into, includeHidden);
    }

    // ---- the frame ----

    /// <summary>
    /// Runs one frame of <paramref name="deltaSeconds"/> real time: input → fixed steps →
    /// first frames → per frame → sequences and delayed calls → tweens → late per frame →
    /// deferred destroys and scene load → end of frame (save commit) → draw (the draw list).
    /// </summary>
    public void RunFrame(float deltaSeconds)
    {
        MakeCurrent();
        Time.BeginFrame(deltaSeconds);
        Input.BeginFrame();
        foreach (var system in _systemArray) system.AfterInput();

        var steps = 0;
        var fixedDt = (double)Time.FixedDeltaTime;
        while (Time.FixedAccumulator + 1e-9 >= fixedDt && steps < Time.MaxFixedStepsPerFrame)
        {
            Time.EnterFixedStep();
            try
            {
                _fixed.Run(this, static c => c.FixedStep());
                foreach (var system in _systemArray) system.AfterFixedStep();
            }
            finally
            {
                Time.ExitFixedStep();
            }
            Time.FixedAccumulator -= fixedDt;
            steps++;
        }
        if (steps == Time.MaxFixedStepsPerFrame && Time.FixedAccumulator >= fixedDt)
            Time.FixedAccumulator %= fixedDt;
        if (Time.FixedAccumulator < 0) Time.FixedAccumulator = 0;

        RunFirstFrames();
        _frame.Run(this, static c => c.Frame());
        Sequences.Update();
        DelayedCalls.Update();
        foreach (var system in _systemArray) system.AfterSequences();
        _late.Run(this, static c => c.LateFrame());

        ProcessDestroys();
        Scenes.EndOfFrame();
        foreach (var system in _systemArray) system.EndOfFrame();

        DrawList.Clear();
        DrawList.Frame = Time.FrameCount;
        DrawList.ScreenSize = ScreenSize;
        foreach (var system in _systemArray) system.Draw();
        foreach (var ms in Devices.PendingPulses) DrawList.AddHaptic(ms);
        Devices.PendingPulses.Clear();
        FrameBuilt?.Invoke(DrawList);
    }

    /// <summary>Flushes what must not be lost (the save store) before the host exits.</summary>
    public void Shutdown()
    {
        foreach (var system in _systemArray) system.Shutdown();
    }

    private void RunFirstFrames()
    {
        if (_pendingStart.Count == 0) return;
        _startBatch.Clear();
        var frame = Time.FrameCount;
        for (var i = _pendingStart.Count - 1; i >= 0; i--)
        {
            var c = _pendingStart[i];
            if (c.CreatedFrame >= frame) continue; // woken this frame: next frame
            _pendingStart.RemoveAt(i);
            c.PendingStart = false;
            if (c.IsActiveAndEnabled && !c.HasStarted) _startBatch.Add(c);
        }
        _startBatch.Sort(UpdateList.Compare);
        foreach (var c in _startBatch)
        {
            if (!c.IsActiveAndEnabled || c.HasStarted) continue;
            c.HasStarted = true;
            var info = ComponentTypeInfo.Of(c.GetType());
            if (info.HasFixedStep) _fixed.Add(c);
            if (info.HasFrame) _frame.Add(c);
            if (info.HasLateFrame) _late.Add(c);
            if (info.HasFirstFrame) Guard(c, "first frame", static x => x.FirstFrame());
        }
        _startBatch.Clear();
    }

    private void ProcessDestroys()
    {
        // Destroy handlers may destroy more; keep going until the queues are empty.
        while (_destroyQueue.Count > 0 || _removeQueue.Count > 0)
        {
            if (_removeQueue.Count > 0)
            {
                var batch = _removeQueue.ToArray();
                _removeQueue.Clear();
                foreach (var c in batch) RemoveNow(c);
            }
            if (_destroyQueue.Count > 0)
            {
                var batch = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var o in batch) DestroyNow(o);
            }
        }
        if (_fixed.NeedsCompact || _frame.NeedsCompact || _late.NeedsCompact)
        {
            _fixed.Compact();
            _frame.Compact();
            _late.Compact();
        }
        Sequences.DropDead();
        DelayedCalls.DropDead();
    }

    private void RemoveNow(Component c)
    {
        if (c.IsRemoved) return;
        if (c.HasWoken)
        {
            if (c.IsActiveAndEnabled) Guard(c, "on-hidden", static x => x.OnHidden());
            Guard(c, "destroyed", static x => x.OnDestroyed());
        }
        c.IsRemoved = true;
        c.Object.DetachComponent(c);
        _fixed.MarkRemoved();
        _frame.MarkRemoved();
        _late.MarkRemoved();
    }

    private void DestroyNow(SceneObject obj)
    {
        if (!obj.IsAlive) return;
        // Children first so that a parent's destroy handler still sees a whole tree above it.
        for (var i = obj.ChildCount - 1; i >= 0; i--) DestroyNow(obj.GetChild(i));
        foreach (var c in obj.Components)
        {
            if (c.IsRemoved || !c.HasWoken) continue;
            if (c.IsActiveAndEnabled) Guard(c, "on-hidden", static x => x.OnHidden());
            Guard(c, "destroyed", static x => x.OnDestroyed());
        }
        foreach (var system in _systemArray) system.OnObjectDestroyed(obj);
        foreach (var c in obj.Components) c.IsRemoved = true;
        obj.DetachFromParent();
        obj.MarkDead();
        _keptAlive.Remove(obj);
        _fixed.MarkRemoved();
        _frame.MarkRemoved();
        _late.MarkRemoved();
    }

    /// <summary>Replaces the live scene: everything but the kept-alive objects goes, then the builder runs and the new objects wake.</summary>
    internal void ReplaceScene(Action build)
    {
        MakeCurrent();
        foreach (var root in Roots.ToArray())
            if (!root.IsKeptAlive) Destroy(root);
        ProcessDestroys();
        _pendingStart.RemoveAll(static c => !c.IsAlive);
        _deferWake++;
        try
        {
            build();
        }
        finally
        {
            _deferWake--;
        }
        if (_deferWake == 0) FlushWakes();
    }

    private void Guard(Component c, string moment, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name} on {c.Object.Name} failed in {moment}: {e}");
        }
    }

    /// <summary>Components of one moment, kept sorted by (order, creation).</summary>
    private sealed class UpdateList
    {
        private readonly List<Component> _items = [];
        private int _running;
        public bool NeedsCompact { get; private set; }

        public static int Compare(Component a, Component b)
        {
            var oa = ComponentTypeInfo.Of(a.GetType()).Order;
            var ob = ComponentTypeInfo.Of(b.GetType()).Order;
            return oa != ob ? oa.CompareTo(ob) : a.Sequence.CompareTo(b.Sequence);
        }

        public void Add(Component c)
        {
            // Usually the newest component sorts last.
            var i = _items.Count;
            while (i > 0 && Compare(_items[i - 1], c) > 0) i--;
            if (_running > 0 && i < _items.Count)
            {
                // Never shift the list under a running pass; it is re-sorted when compacted.
                _items.Add(c);
                NeedsCompact = true;
                return;
            }
            _items.Insert(i, c);
        }

        public void MarkRemoved() => NeedsCompact = true;

        public void Run(Runtime rt, Action<Component> call)
        {
            _running++;
            try
            {
                var count = _items.Count;
                for (var i = 0; i < count; i++)
                {
                    var c = _items[i];
                    if (c.IsRemoved || !c.Enabled || !c.Object.ShownInHierarchy) continue;
                    try
                    {
                        call(c);
                    }
                    catch (Exception e)
                    {
                        rt.Log.Error($"{c.GetType().Name} on {c.Object.Name} failed: {e}");
                    }
                }
            }
            finally
            {
                _running--;
            }
        }

        public void Compact()
        {
            if (!NeedsCompact) return;
            _items.RemoveAll(static c => c.IsRemoved);
            _items.Sort(Compare);
            NeedsCompact = false;
        }
    }
}
