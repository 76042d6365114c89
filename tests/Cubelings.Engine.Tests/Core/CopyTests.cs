/*
 * Checks what Instantiate carries from a scene object tree to its copy. The Linked component has
 * one field for each kind of value the copier meets, and the first test fills them on a small live
 * tree, copies it and compares both sides. Fields marked DesignerValue are carried over, with
 * references into the tree pointed at the matching part of the copy, while unmarked fields and
 * events start fresh. The other tests copy an inert template and a tree with a child about to be
 * destroyed.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Engine.Tests.Core;

public class CopyTests
{
    /// <summary>
    /// A plain class, neither scene object nor component, so a reference to it has no counterpart
    /// in the copied tree and is kept as it is.
    /// </summary>
    private sealed class Asset
    {
        public int Power = 3;
    }

    /// <summary>
    /// Marked and unmarked fields sit side by side so that one copy shows both treatments. Woke is
    /// unmarked, so a copy can have it true only through its own Wake call.
    /// </summary>
    private sealed class Linked : Component
    {
        [DesignerValue] public int Count;
        [DesignerValue] public string Label = "";
        [DesignerValue] public SceneObject? Inside;
        [DesignerValue] public SceneObject? Outside;
        [DesignerValue] public Transform? InsideTransform;
        [DesignerValue] public Linked? Sibling;
        [DesignerValue] public SceneObject?[] Array = [];
        [DesignerValue] public List<Component> List = [];
        [DesignerValue] public List<int> Numbers = [];
        [DesignerValue] public Asset? Data;
        [DesignerValue] public GameEvent Marked = new(); // events never carry over, marked or not
        public GameEvent Changed = new();
        public int RunTime;
        public bool Woke;
        protected internal override void Wake() => Woke = true;
    }

    [Fact]
    public void Copy_of_a_live_object_remaps_references_inside_the_tree_and_starts_run_time_state_fresh()
    {
        var rt = TestKit.Host().Runtime;
        var outside = rt.CreateObject("outside");
        var root = rt.CreateObject("root");
        var child = rt.CreateObject("child", root);
        // Children keep their order, so the copy's child 0 matches "child" and its child 1 matches
        // this hidden one.
        var hiddenChild = rt.CreateObject("hidden", root);
        hiddenChild.Shown = false;
        root.Transform.LocalScale = new Vector3(2, 2, 1);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.Layer = 5;
        var a = root.AddComponent<Linked>();
        var b = child.AddComponent<Linked>();
        var asset = new Asset();
        a.Count = 7;
        a.Label = "seven";
        a.Inside = child;
        a.Outside = outside;
        a.InsideTransform = child.Transform;
        a.Sibling = b;
        // Mixes a reference inside the tree, one outside it and a null: only the first may change
        // in the copy, and the order must hold.
        a.Array = [child, outside, null];
        a.List = [b];
        a.Numbers = [1, 2];
        a.Data = asset;
        // Set to a value other than its default, so that a 0 in the copy proves the field was left
        // out.
        a.RunTime = 42;
        a.Changed.AddListener(() => { });
        a.Marked.AddListener(() => { });

        // The position argument replaces the root's own position only. Scale, layer and the
        // children's local positions come from the source.
        var copy = rt.Instantiate(root, parent: null, position: new Vector3(10, 0, 0));
        var ca = copy.GetComponent<Linked>()!;
        var cChild = copy.GetChild(0);
        var cb = cChild.GetComponent<Linked>()!;

        Assert.NotSame(a, ca);
        Assert.True(ca.Woke); // woken inside the copy call
        Assert.Equal(new Vector3(10, 0, 0), copy.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 1), copy.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 2, 3), cChild.Transform.LocalPosition);
        Assert.Equal(5, cChild.Layer);
        Assert.False(copy.GetChild(1).Shown);
        Assert.Equal((7, "seven"), (ca.Count, ca.Label));
        Assert.Same(cChild, ca.Inside);
        Assert.Same(outside, ca.Outside);
        Assert.Same(cChild.Transform, ca.InsideTransform);
        Assert.Same(cb, ca.Sibling);
        Assert.Equal([cChild, outside, null], ca.Array);
        // Equal contents are not enough: the copy needs an array and lists of its own, or a change
        // to one object's collection would show up in the other.
        Assert.NotSame(a.Array, ca.Array);
        Assert.Equal([cb], ca.List);
        Assert.Equal([1, 2], ca.Numbers);
        Assert.NotSame(a.Numbers, ca.Numbers);
        Assert.Same(asset, ca.Data); // data assets are shared
        Assert.Equal(0, ca.RunTime);
        Assert.Equal(0, ca.Changed.ListenerCount);
        Assert.Equal(0, ca.Marked.ListenerCount);
        // Copying must not take the listener off the source's event either.
        Assert.Equal(1, a.Marked.ListenerCount);
        // The original is untouched.
        Assert.Same(child, a.Inside);
        Assert.Equal(42, a.RunTime);
    }

    [Fact]
    public void Copy_of_a_template_is_live_and_the_template_stays_inert()
    {
        var host = TestKit.Host();
        var rt = host.Runtime;
        var template = rt.CreateTemplate("t");
        var part = rt.CreateTemplate("part", template);
        var l = template.AddComponent<Linked>();
        // Points at a part of the template itself, so the copy must refer to its own child 0 and
        // not to the template's part.
        l.Inside = part;
        // A whole frame passes without waking the template's component. Only the copy made below
        // wakes, inside the Instantiate call.
        host.Step();
        Assert.False(l.Woke);
        var copy = rt.Instantiate(template);
        Assert.False(copy.IsTemplate);
        Assert.Same(copy.GetChild(0), copy.GetComponent<Linked>()!.Inside);
        Assert.True(copy.GetComponent<Linked>()!.Woke);
        Assert.DoesNotContain(template, rt.RootObjects);
    }

    [Fact]
    public void A_child_pending_destruction_is_not_copied()
    {
        var rt = TestKit.Host().Runtime;
        var root = rt.CreateObject("root");
        // No frame runs before the copy, so this child is only marked for destruction. Copying it
        // would bring back to life something already on its way out.
        rt.CreateObject("going", root).Destroy();
        rt.CreateObject("staying", root);
        var copy = rt.Instantiate(root);
        Assert.Equal(["staying"], copy.Children.Select(c => c.Name));
    }
}
