using System.Numerics;

namespace Cubelings.Engine;

/// <summary>
/// An object of a scene: a name, a place in the hierarchy, a transform, a shown flag, a physics
/// layer and its components. Templates are inert objects (never woken or updated) that are copied
/// into the live scene.
/// </summary>
public sealed class SceneObject : ILiveness
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private SceneObject? _parent;
    private bool _shown = true;
    private bool _shownInHierarchy = true;
    private int _layer;

    internal SceneObject(Runtime runtime, string name, bool isTemplate)
    {
        Runtime = runtime;
        Name = name;
        IsTemplate = isTemplate;
        Transform = new Transform(this);
        Id = runtime.NextObjectId();
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public Transform Transform { get; }

    /// <summary>Unique within a run; creation order.</summary>
    public long Id { get; }

    /// <summary>Inert: a template or part of one.</summary>
    public bool IsTemplate { get; }

    public bool IsAlive { get; private set; } = true;

    /// <summary>Destroy was called; the object goes at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Survives scene loads.</summary>
    public bool IsKeptAlive { get; internal set; }

    public SceneObject? Parent => _parent;
    public int ChildCount => _children.Count;
    public IReadOnlyList<SceneObject> Children => _children;
    internal List<SceneObject> ChildList => _children;
    public IReadOnlyList<Component> Components => _components;

    public SceneObject GetChild(int index) => _children[index];

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? Runtime.Roots.IndexOf(this);

    /// <summary>Physics layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0..31.");
            if (_layer == value) return;
            _layer = value;
            Runtime.LayerEpoch++;
        }
    }

    /// <summary>This object's own shown flag.</summary>
    public bool Shown
    {
        get => _shown;
        set
        {
            if (_shown == value) return;
            _shown = value;
            RefreshShownInHierarchy();
        }
    }

    /// <summary>Shown, and every parent shown too. Hidden objects get no steps and draw nothing.</summary>
    public bool ShownInHierarchy => _shownInHierarchy;

    /// <summary>Recomputes the cached flag for this subtree and tells the runtime what changed, parents first.</summary>
    private void RefreshShownInHierarchy()
    {
        var now = _shown && (_parent is null || _parent._shownInHierarchy);
        if (now == _shownInHierarchy) return;
        _shownInHierarchy = now;
        if (!IsTemplate) Runtime.OnObjectShownChanged(this, now);
        for (var i = 0; i < _children.Count; i++) _children[i].RefreshShownInHierarchy();
    }

    internal void ForceRefreshShown() => RefreshShownInHierarchy();

    // ---- hierarchy ----

    /// <summary>Moves this object under <paramref name="parent"/> (or to the root), at the end or at an index.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = false, int index = -1)
    {
        if (parent == this) throw new InvalidOperationException("An object cannot be its own parent.");
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("An object cannot be placed under its own child.");
        if (parent is not null && parent.IsTemplate != IsTemplate)
            throw new InvalidOperationException("Templates and live objects do not mix in one tree.");

        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        var worldScale = Transform.LossyScale;

        if (_parent is not null) _parent._children.Remove(this);
        else if (!IsTemplate) Runtime.Roots.Remove(this);

        _parent = parent;
        var list = parent is not null ? parent._children : IsTemplate ? null : Runtime.Roots;
        if (list is not null)
        {
            if (index < 0 || index > list.Count) list.Add(this);
            else list.Insert(index, this);
        }

        if (keepWorldPose)
        {
            var ps = parent?.Transform.LossyScale ?? Vector2.One;
            Transform.LocalScale = new Vector3(
                ps.X == 0 ? 0 : worldScale.X / ps.X,
                ps.Y == 0 ? 0 : worldScale.Y / ps.Y,
                Transform.LocalScale.Z);
            Transform.Position = worldPos;
            Transform.Rotation = worldRot;
        }
        Transform.MarkDirty();
        RefreshShownInHierarchy();
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent is not null ? _parent._children : Runtime.Roots;
        list.Remove(this);
        list.Insert(System.Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>The first child with this name, searching direct children only.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>The first object with this name in this subtree (self included), depth first.</summary>
    public SceneObject? FindInTree(string name)
    {
        if (Name == name) return this;
        foreach (var c in _children)
        {
            var found = c.FindInTree(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>A path of names from the root, for logs.</summary>
    public string Path => _parent is null ? Name : _parent.Path + "/" + Name;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)Runtime.AddComponent(this, new T());

    public Component AddComponent(Type type) => Runtime.AddComponent(this, (Component)Activator.CreateInstance(type)!);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved) into.Add(t);
    }

    /// <summary>Self first, then the subtree depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class
    {
        if (!includeHidden && !ShownInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            if (!includeHidden && !child._shown) continue;
            var found = child.GetComponentInChildren<T>(includeHidden);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeHidden = false) where T : class
    {
        if (!includeHidden && !ShownInHierarchy) return;
        GetComponents(into);
        foreach (var child in _children)
        {
            if (!includeHidden && !child._shown) continue;
            child.GetComponentsInChildren(into, includeHidden);
        }
    }

    /// <summary>Self first, then each parent up to the root.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o._parent)
        {
            var found = o.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    internal void AttachComponent(Component c) => _components.Add(c);
    internal void DetachComponent(Component c) => _components.Remove(c);

    // ---- life ----

    /// <summary>Destroys this object and its subtree at the end of the frame.</summary>
    public void Destroy() => Runtime.Destroy(this);

    internal void MarkDead() => IsAlive = false;

    internal void DetachFromParent()
    {
        if (_parent is not null) _parent._children.Remove(this);
        else if (!IsTemplate) Runtime.Roots.Remove(this);
        _parent = null;
    }

    public override string ToString() => IsAlive ? $"SceneObject({Path})" : $"SceneObject({Name}, destroyed)";
}
