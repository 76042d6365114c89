using System.Numerics;

namespace Cubelings.Engine;

/// <summary>
/// Fits the reference screen into a display of another shape: uniform scale, centred, with bars
/// on the two sides that do not fit.
/// </summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset)
{
    public static Letterbox Fit(Vector2 reference, Vector2 display)
    {
        if (!(reference.X > 0 && reference.Y > 0 && display.X > 0 && display.Y > 0)) return new Letterbox(1f, Vector2.Zero);
        var scale = MathF.Min(display.X / reference.X, display.Y / reference.Y);
        return new Letterbox(scale, (display - reference * scale) * 0.5f);
    }

    public Vector2 ToDisplay(Vector2 reference) => reference * Scale + Offset;
    public Vector2 ToReference(Vector2 display) => (display - Offset) / Scale;
}

/// <summary>
/// The interface toolkit's system: lays out the canvases, routes taps and drags in
/// <see cref="AfterInput"/>, feeds the focused text field, and draws the canvases after the world.
/// </summary>
public sealed class UiSystem : IEngineSystem
{
    /// <summary>How far (reference pixels) a press must move before it becomes a drag and stops being a tap.</summary>
    public const float DragThreshold = 20f;

    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _groups = [];
    private readonly List<Node> _nodes = [];
    private readonly List<Clip> _clips = [];
    private readonly List<SceneObject> _pathA = [];
    private readonly List<SceneObject> _pathB = [];
    private readonly Comparison<Canvas> _compareGroups;

    private ITapTarget? _pressTarget;
    private IDragTarget? _pressDrag;
    private Vector2 _pressAt;
    private Vector2 _lastPointer;
    private bool _dragging;

    private struct Node
    {
        public SceneObject Obj;
        public UiRect Rect;
        public int Clip;
    }

    private struct Clip
    {
        public UiRect Rect;
        public int Parent;

        /// <summary>Set when elements wholly outside <see cref="Box"/> are skipped.</summary>
        public bool Cull;
        public UiBox Box;
    }

    public UiSystem(Runtime runtime)
    {
        _runtime = runtime;
        _compareGroups = CompareGroups;
    }

    /// <summary>Whether <see cref="IEngineSystem.Draw"/> appends the canvases itself (off when a render pass calls <see cref="DrawCanvases"/>).</summary>
    public bool DrawsItself { get; set; } = true;

    /// <summary>The text field being edited, or null.</summary>
    public TextField? FocusedField { get; private set; }

    /// <summary>Raised when the focused field changes (the host shows or hides its text box).</summary>
    public GameEvent<TextField?> FocusChanged { get; } = new();

    /// <summary>The element hit by this frame's press (a blocker counts), or null when the press fell through to the world.</summary>
    public SceneObject? PressedElement { get; private set; }

    /// <summary>True when this frame's press landed on an interface element.</summary>
    public bool PressTakenByUi => PressedElement is not null;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    // ---- frame hooks ----

    void IEngineSystem.AfterInput()
    {
        RefreshLayout();
        Collect(null);
        Route(_runtime.Input);
        if (FocusedField is { } f)
        {
            if (!f.IsActiveAndEnabled) SetFocus(null);
            else Guard(static s => s.f.HandleKeys(s.input), (f, input: _runtime.Input));
        }
    }

    void IEngineSystem.Draw()
    {
        // With a render system the canvases are its pass, after the world.
        if (DrawsItself && !_runtime.HasRendering) DrawCanvases(_runtime.DrawList);
    }

    void IEngineSystem.OnObjectDestroyed(SceneObject obj)
    {
        if (FocusedField is { } f && f.Object == obj) SetFocus(null);
    }

    /// <summary>Lays out and appends every shown canvas to <paramref name="list"/>, in draw order.</summary>
    public void DrawCanvases(DrawList list)
    {
        RefreshLayout();
        Collect(list);
    }

    // ---- layout ----

    /// <summary>Runs the layout of every canvas now (lists, grids, scroll views, pages), so positions read after building are current.</summary>
    public void RefreshLayout()
    {
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled || c.ParentCanvas is not null) continue;
            LayoutTree(c.Object);
        }
    }

    private static void LayoutTree(SceneObject obj)
    {
        if (!obj.ShownInHierarchy || obj.IsDestroyPending) return;
        var rect = obj.GetComponent<UiRect>();
        if (rect is not null)
        {
            rect.Sync();
            var comps = obj.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is IUiLayout layout && comps[i].Enabled && !comps[i].IsRemoved)
                    layout.Arrange(rect);
            }
            rect.Apply();
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) LayoutTree(children[i]);
    }

    // ---- draw order and the tap list ----

    /// <summary>Orders the canvas groups and walks them: records tap nodes, and draws when a list is given.</summary>
    private void Collect(DrawList? list)
    {
        _groups.Clear();
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled || c.Object.IsDestroyPending) continue;
            var parent = c.ParentCanvas;
            if (parent is null || c.OverrideSorting) _groups.Add(c);
        }
        // Insertion sort: few canvases, stable, no allocation.
        for (var i = 1; i < _groups.Count; i++)
        {
            var g = _groups[i];
            var j = i - 1;
            while (j >= 0 && _compareGroups(_groups[j], g) > 0)
            {
                _groups[j + 1] = _groups[j];
                j--;
            }
            _groups[j + 1] = g;
        }
        _nodes.Clear();
        _clips.Clear();
        foreach (var g in _groups)
        {
            // Groups above a nested canvas still fade and block it.
            var alpha = 1f;
            var blocks = true;
            var interactable = true;
            for (var o = g.Object.Parent; o is not null; o = o.Parent)
            {
                var ag = o.GetComponent<AlphaGroup>();
                if (ag is null || !ag.Enabled) continue;
                alpha *= ag.Alpha;
                blocks &= ag.BlocksTaps;
                interactable &= ag.Interactable;
            }
            Walk(g.Object, g.Object, list, alpha, blocks, interactable, -1);
        }
    }

    private void Walk(SceneObject obj, SceneObject groupRoot, DrawList? list, float alpha, bool blocks, bool interactable, int clip)
    {
        if (!obj.ShownInHierarchy || obj.IsDestroyPending) return;
        var lossy = obj.Transform.LossyScale;
        if (lossy.X == 0 || lossy.Y == 0) return;
        var comps = obj.Components;
        UiRect? rect = null;
        var hittable = false;
        UiClip? clipper = null;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsRemoved || !c.Enabled) continue;
            switch (c)
            {
                case Canvas canvas when obj != groupRoot && canvas.OverrideSorting:
                    return; // drawn as its own group
                case UiRect r:
                    rect ??= r;
                    break;
                case AlphaGroup ag:
                    alpha *= ag.Alpha;
                    blocks &= ag.BlocksTaps;
                    interactable &= ag.Interactable;
                    break;
                case UiClip uc:
                    clipper = uc;
                    break;
            }
        }
        if (rect is not null && clip >= 0 && _clips[clip].Cull && !Overlaps(rect.ScreenBox, _clips[clip].Box)) return;
        if (rect is not null)
        {
            bool? outside = null;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsRemoved || !c.Enabled) continue;
                switch (c)
                {
                    case Button b:
                        b.ApplyLook(interactable);
                        hittable = true;
                        break;
                    case UiGraphic g:
                        if (list is not null && alpha > 0 && !(clip >= 0 && (outside ??= OutsideClip(rect, _clips[clip].Rect))))
                        {
                            try
                            {
                                g.Emit(list, rect, alpha);
                            }
                            catch (Exception e)
                            {
                                _runtime.Log.Error($"UI: drawing {obj.Name}: {e.GetType().Name}: {e.Message}");
                            }
                        }
                        hittable |= g.BlocksTaps;
                        break;
                    case TextField:
                        hittable = true;
                        break;
                    case ITapTarget or IDragTarget:
                        hittable = true;
                        break;
                }
            }
            if (hittable && blocks) _nodes.Add(new Node { Obj = obj, Rect = rect, Clip = clip });
        }
        var pushed = false;
        if (clipper is not null && rect is not null)
        {
            _clips.Add(new Clip { Rect = rect, Parent = clip, Cull = clipper.CullOutside, Box = clipper.CullOutside ? rect.ScreenBox : default });
            clip = _clips.Count - 1;
            pushed = true;
            if (list is not null)
            {
                var box = rect.LocalBox;
                ref var cmd = ref list.Add(DrawKind.PushClip);
                cmd.Width = box.Width;
                cmd.Height = box.Height;
                cmd.SetTransform(rect.BoxMatrix(box));
            }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], groupRoot, list, alpha, blocks, interactable, clip);
        if (pushed && list is not null) list.Add(DrawKind.PopClip);
    }

    private static bool Overlaps(UiBox a, UiBox b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>
    /// Whether an element's box lies wholly outside its clip, farther than its own height (what a
    /// text's glyphs may reach past its box): it would paint nothing, so it is not drawn. A long
    /// scrolled list then costs the rows in view.
    /// </summary>
    private static bool OutsideClip(UiRect rect, UiRect clip)
    {
        var box = rect.ScreenBox;
        var within = clip.ScreenBox;
        var margin = box.Height;
        return box.Max.X + margin < within.Min.X || box.Min.X - margin > within.Max.X
            || box.Max.Y + margin < within.Min.Y || box.Min.Y - margin > within.Max.Y;
    }

    private int CompareGroups(Canvas a, Canvas b)
    {
        if (a == b) return 0;
        var byOrder = a.SortOrder.CompareTo(b.SortOrder);
        return byOrder != 0 ? byOrder : CompareHierarchy(a.Object, b.Object);
    }

    /// <summary>Depth-first hierarchy order: a parent before its children, siblings by index, roots by scene order.</summary>
    private int CompareHierarchy(SceneObject a, SceneObject b)
    {
        _pathA.Clear();
        _pathB.Clear();
        for (var o = a; o is not null; o = o.Parent) _pathA.Add(o);
        for (var o = b; o is not null; o = o.Parent) _pathB.Add(o);
        var i = _pathA.Count - 1;
        var j = _pathB.Count - 1;
        while (i >= 0 && j >= 0 && _pathA[i] == _pathB[j])
        {
            i--;
            j--;
        }
        if (i < 0) return -1; // a is an ancestor of b
        if (j < 0) return 1;
        return _pathA[i].SiblingIndex.CompareTo(_pathB[j].SiblingIndex);
    }

    // ---- hit testing ----

    /// <summary>The top-most element at a screen point that takes taps (a button, receiver, field or blocking graphic), or null.</summary>
    public SceneObject? HitTest(Vector2 screen)
    {
        RefreshLayout();
        Collect(null);
        return TopNodeAt(screen);
    }

    private SceneObject? TopNodeAt(Vector2 screen)
    {
        for (var i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (!n.Obj.IsAlive || !n.Rect.ContainsScreenPoint(screen)) continue;
            if (!InsideClips(n.Clip, screen)) continue;
            return n.Obj;
        }
        return null;
    }

    private bool InsideClips(int clip, Vector2 screen)
    {
        for (var c = clip; c >= 0; c = _clips[c].Parent)
            if (!_clips[c].Rect.ContainsScreenPoint(screen)) return false;
        return true;
    }

    /// <summary>The nearest tap target on the object or above it.</summary>
    private static ITapTarget? TapTargetFor(SceneObject? obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            foreach (var c in o.Components)
                if (c is ITapTarget t && !c.IsRemoved && t.AcceptsTaps) return t;
        }
        return null;
    }

    private static IDragTarget? DragTargetFor(SceneObject? obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            foreach (var c in o.Components)
                if (c is IDragTarget t && !c.IsRemoved && t.AcceptsDrag) return t;
        }
        return null;
    }

    /// <summary>Whether every transparency group above (and on) the object lets its elements react.</summary>
    public static bool GroupsAllowInteraction(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var ag = o.GetComponent<AlphaGroup>();
            if (ag is not null && ag.Enabled && !ag.Interactable) return false;
        }
        return true;
    }

    private void Route(InputState input)
    {
        PressedElement = null;
        var pos = input.PointerPosition;
        if (input.PointerPressed)
        {
            var hit = TopNodeAt(pos);
            PressedElement = hit;
            _pressTarget = TapTargetFor(hit);
            _pressDrag = DragTargetFor(hit);
            _pressAt = pos;
            _lastPointer = pos;
            _dragging = false;
            if (FocusedField is not null && !ReferenceEquals(_pressTarget, FocusedField)) SetFocus(null);
            if (_pressTarget is Component pc && pc.IsAlive && GroupsAllowInteraction(pc.Object))
            {
                Guard(static s => s.t.PointerDown(s.pos), (t: _pressTarget, pos));
            }
        }
        else if (!input.PointerHeld && !input.PointerReleased)
        {
            _pressTarget = null;
            _pressDrag = null;
            _dragging = false;
            return;
        }

        if (_pressDrag is not null && pos != _lastPointer)
        {
            var drag = _pressDrag;
            if (drag is Component dc && !dc.IsActiveAndEnabled)
            {
                _pressDrag = null;
                _dragging = false;
            }
            else
            {
                if (!_dragging && Vector2.Distance(pos, _pressAt) > DragThreshold && drag.AcceptsDrag)
                {
                    _dragging = true;
                    _pressTarget = null; // a drag is not a tap
                    Guard(static s => s.drag.BeginDrag(s.at), (drag, at: _pressAt));
                }
                if (_dragging)
                {
                    var delta = pos - _lastPointer;
                    Guard(static s => s.drag.Drag(s.pos, s.delta), (drag, pos, delta));
                }
            }
        }
        _lastPointer = pos;

        if (input.PointerReleased)
        {
            if (_dragging && _pressDrag is { } drag)
            {
                Guard(static s => s.drag.EndDrag(s.pos), (drag, pos));
            }
            else if (_pressTarget is Component pc && pc.IsActiveAndEnabled)
            {
                // A click needs the release on the same element as the press.
                var target = _pressTarget;
                if (ReferenceEquals(TapTargetFor(TopNodeAt(pos)), target) && GroupsAllowInteraction(pc.Object))
                    Guard(static s => s.target.Click(s.pos), (target, pos));
            }
            _pressTarget = null;
            _pressDrag = null;
            _dragging = false;
        }
    }

    internal void SetFocus(TextField? field)
    {
        if (ReferenceEquals(FocusedField, field)) return;
        var old = FocusedField;
        FocusedField = field;
        if (old is not null) Guard(old.EndEdit);
        FocusChanged.Invoke(field);
    }

    // ---- finding elements ----

    /// <summary>The screen centre of the first shown element with this object name (canvases in draw order), or null.</summary>
    public Vector2? FindElementCenter(string objectName)
    {
        RefreshLayout();
        Collect(null);
        foreach (var g in _groups)
        {
            var found = FindShown(g.Object, objectName);
            if (found is not null) return found.ScreenCenter;
        }
        return null;
    }

    private static UiRect? FindShown(SceneObject obj, string name)
    {
        if (!obj.ShownInHierarchy || obj.IsDestroyPending) return null;
        var s = obj.Transform.LossyScale;
        if (s.X == 0 || s.Y == 0) return null;
        if (obj.Name == name && obj.GetComponent<UiRect>() is { } r) return r;
        foreach (var c in obj.ChildList)
        {
            var f = FindShown(c, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>
    /// The screen centre of the first shown element with this name once a tap there would reach it:
    /// what takes the tap is the element, inside it or one of its parents (no blocker lies over it),
    /// and its own button, if it has one, is interactable. Null until then.
    /// </summary>
    public Vector2? FindTappableElementCenter(string objectName)
    {
        RefreshLayout();
        Collect(null);
        UiRect? found = null;
        foreach (var g in _groups)
        {
            found = FindShown(g.Object, objectName);
            if (found is not null) break;
        }
        if (found is null) return null;
        if (found.Object.GetComponent<Button>() is { Interactable: false }) return null;
        var at = found.ScreenCenter;
        var hit = TopNodeAt(at);
        if (hit is null || IsInTree(hit, found.Object) || IsInTree(found.Object, hit)) return at;
        return null;
    }

    private static bool IsInTree(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (ReferenceEquals(o, root)) return true;
        return false;
    }

    /// <summary>For input scripts' "tapon NAME": the centre of a shown element by name, once a tap there would reach it.</summary>
    public static Vector2? ResolveNamedForScripts(Runtime runtime, string objectName) =>
        runtime.UIIfCreated?.FindTappableElementCenter(objectName);

    // The callbacks are static and take their values as state: a capturing lambda would allocate
    // its closure on every frame that passes through the method, used or not.
    private void Guard<TState>(Action<TState> action, TState state)
    {
        try
        {
            action(state);
        }
        catch (Exception e)
        {
            _runtime.Log.Error($"UI: {e.GetType().Name}: {e.Message}");
        }
    }

    private void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            _runtime.Log.Error($"UI: {e.GetType().Name}: {e.Message}");
        }
    }
}
