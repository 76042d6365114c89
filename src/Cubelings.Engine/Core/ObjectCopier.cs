/*
 * Clones a scene object and its subtree in two passes that share a pair of maps from originals to
 * copies. CopyTree first builds the objects and attaches new components, then CopyDesignerValues
 * fills their fields through Remap, which looks references up in those maps. Runtime.Instantiate
 * calls Copy while wakes are deferred, so the new components wake only after their values are in
 * place.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Cubelings.Engine;

/// <summary>
/// Deep copies of object trees. Each component of the copy is a new instance (so its run-time
/// state starts at the defaults of a new component) that receives the original's designer values
/// (<see cref="DesignerValueAttribute"/>). References to objects or components inside the copied
/// tree are pointed at their copies; references outside it are kept.
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> DesignerFields = new();

    public static SceneObject Copy(Runtime runtime, SceneObject original, SceneObject? parent)
    {
        var objectMap = new Dictionary<SceneObject, SceneObject>();
        var componentMap = new Dictionary<Component, Component>();
        var root = CopyTree(runtime, original, parent, objectMap, componentMap);
        // Runs only once the maps are complete: a field on the root may refer to a child that is
        // copied later, and a lookup made during the tree walk would miss it and keep the
        // original.
        foreach (var (from, to) in componentMap) CopyDesignerValues(from, to, objectMap, componentMap);
        return root;
    }

    private static SceneObject CopyTree(Runtime runtime, SceneObject source, SceneObject? parent,
        Dictionary<SceneObject, SceneObject> objectMap, Dictionary<Component, Component> componentMap)
    {
        var copy = runtime.CreateObject(source.Name, parent);
        copy.Layer = source.Layer;
        // Set before the components are attached, since AttachWithoutWake queues a wake only for
        // an object that is shown in the hierarchy.
        copy.Shown = source.Shown;
        copy.Transform.SetLocalPose(source.Transform.LocalPosition, source.Transform.LocalRotation, source.Transform.LocalScale);
        objectMap[source] = copy;
        foreach (var c in source.Components)
        {
            if (c.IsRemoved) continue;
            var clone = (Component)Activator.CreateInstance(c.GetType())!;
            clone.Enabled = c.Enabled;
            runtime.AttachWithoutWake(copy, clone);
            componentMap[c] = clone;
        }
        foreach (var child in source.Children)
        {
            // A skipped child never enters the maps, so a reference to it from the copied tree
            // still points at the original.
            if (child.IsDestroyPending) continue;
            CopyTree(runtime, child, copy, objectMap, componentMap);
        }
        return copy;
    }

    private static void CopyDesignerValues(Component from, Component to,
        Dictionary<SceneObject, SceneObject> objectMap, Dictionary<Component, Component> componentMap)
    {
        foreach (var field in FieldsOf(from.GetType()))
            field.SetValue(to, Remap(field.GetValue(from), objectMap, componentMap));
    }

    private static object? Remap(object? value, Dictionary<SceneObject, SceneObject> objectMap, Dictionary<Component, Component> componentMap)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject o:
                return objectMap.TryGetValue(o, out var mo) ? mo : o;
            case Component c:
                return componentMap.TryGetValue(c, out var mc) ? mc : c;
            // A transform has no map of its own; it is found through the object that owns it.
            case Transform t:
                return objectMap.TryGetValue(t.Object, out var mt) ? mt.Transform : t;
            case string:
                return value;
            case Array array:
                {
                    // A new array keeps later edits of the copy away from the original. With a
                    // child A inside the tree and an object B outside it, [A, B] becomes [copy of
                    // A, B].
                    var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                    for (var i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), objectMap, componentMap), i);
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    // The count is passed as the list's capacity; the items come from the loop.
                    // Only an exact List<> matches, so other collection classes fall to the
                    // default and are shared.
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list) copy.Add(Remap(item, objectMap, componentMap));
                    return copy;
                }
            default:
                // Value types copy by value; other references (data assets) are shared.
                return value;
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => DesignerFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Climbs class by class because reflection on a derived type leaves out the private fields
        // of its bases. Stopping at Component keeps the engine's own fields out of the copy.
        for (var k = t; k is not null && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.IsDefined(typeof(DesignerValueAttribute), inherit: true) && !IsEvent(f.FieldType)) fields.Add(f);
        }
        return fields.ToArray();
    });

    // An event shared with the original would run the original's listeners: a copy keeps its own, empty one.
    private static bool IsEvent(Type type)
    {
        // Checks base types too, so a class derived from a closed GameEventBase<> also counts.
        for (var t = type; t is not null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(GameEventBase<>)) return true;
        return false;
    }
}
