using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Cubelings.Engine;

/// <summary>
/// A behaviour attached to a scene object. The runtime calls its moments in the documented frame
/// order (docs/engine.md): <see cref="Wake"/> once, the first time its object is shown;
/// <see cref="OnShown"/>/<see cref="OnHidden"/> as it becomes shown or hidden; <see cref="FirstFrame"/>
/// once before its first <see cref="Frame"/>; <see cref="FixedStep"/>, <see cref="Frame"/> and
/// <see cref="LateFrame"/> while shown and enabled; <see cref="OnDestroyed"/> when it goes.
/// </summary>
public abstract class Component : ILiveness
{
    private bool _enabled = true;

    public SceneObject Object { get; internal set; } = null!;
    public Transform Transform => Object.Transform;
    public Runtime Runtime => Object.Runtime;
    public GameTime Time => Object.Runtime.Time;
    public InputState Input => Object.Runtime.Input;
    public IRandomSource Random => Object.Runtime.Random;
    public Log Log => Object.Runtime.Log;

    public bool IsAlive => !IsRemoved && Object is not null && Object.IsAlive;
    public bool IsRemoved { get; internal set; }

    internal bool HasWoken { get; set; }
    internal bool HasStarted { get; set; }
    internal bool IsInUpdateLists { get; set; }
    internal bool PendingStart { get; set; }
    internal long Sequence { get; set; }
    internal long CreatedFrame { get; set; }

    /// <summary>A disabled component gets no first frame, steps or shown calls until enabled again.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Object?.Runtime.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsRemoved && Object.ShownInHierarchy && Object.IsAlive;

    protected internal virtual void Wake() { }
    protected internal virtual void OnShown() { }
    protected internal virtual void OnHidden() { }
    protected internal virtual void FirstFrame() { }
    protected internal virtual void FixedStep() { }
    protected internal virtual void Frame() { }
    protected internal virtual void LateFrame() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>Called by the physics world when a trigger pair starts or stops overlapping.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    // ---- helpers on the object ----

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class => Object.GetComponentInChildren<T>(includeHidden);
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();

    /// <summary>Starts a timed sequence hosted by this component's object; its first step runs now.</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine) => Runtime.Sequences.Start(Object, routine);

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    /// <summary>Stops every sequence hosted by this component's object.</summary>
    public void StopAllSequences() => Runtime.Sequences.StopAll(Object);

    /// <summary>Calls the named parameterless method of this component after <paramref name="delay"/> seconds of game time.</summary>
    public void CallLater(string methodName, float delay) =>
        Runtime.DelayedCalls.Schedule(Object, methodName, this, ResolveNamed(GetType(), methodName), delay);

    public void CallLater(Action action, float delay, string? name = null) =>
        Runtime.DelayedCalls.Schedule(Object, name ?? action.Method.Name, action, delay);

    /// <summary>Cancels every pending delayed call of this name on this object.</summary>
    public void CancelCalls(string methodName) => Runtime.DelayedCalls.Cancel(Object, methodName);

    public bool IsCallPending(string methodName) => Runtime.DelayedCalls.IsPending(Object, methodName);

    /// <summary>Destroys this component's object at the end of the frame.</summary>
    public void Destroy(SceneObject? target) => target?.Destroy();

    /// <summary>Creates a copy of a template or live object (see <see cref="Runtime.Instantiate"/>).</summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null) => Runtime.Instantiate(original, parent);

    // Each named method is bound once per type, for any component of it, so calling it later allocates nothing.
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>> NamedMethods = new();

    private static Action<Component> ResolveNamed(Type type, string name) => NamedMethods.GetOrAdd((type, name), static key =>
    {
        var method = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(key.Item1.Name, key.Item2);
        var component = Expression.Parameter(typeof(Component));
        return Expression.Lambda<Action<Component>>(Expression.Call(Expression.Convert(component, key.Item1), method), component).Compile();
    });

    public override string ToString() => $"{GetType().Name} on {Object}";
}

/// <summary>Which moments a component type overrides, worked out once per type.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    public bool HasFirstFrame { get; private init; }
    public bool HasFixedStep { get; private init; }
    public bool HasFrame { get; private init; }
    public bool HasLateFrame { get; private init; }
    public int Order { get; private init; }

    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return m is not null && m.DeclaringType != typeof(Component);
        }
        return new ComponentTypeInfo
        {
            HasFirstFrame = Overrides(t, nameof(Component.FirstFrame)),
            HasFixedStep = Overrides(t, nameof(Component.FixedStep)),
            HasFrame = Overrides(t, nameof(Component.Frame)),
            HasLateFrame = Overrides(t, nameof(Component.LateFrame)),
            Order = t.GetCustomAttribute<RunOrderAttribute>(inherit: true)?.Order ?? 0,
        };
    });
}
