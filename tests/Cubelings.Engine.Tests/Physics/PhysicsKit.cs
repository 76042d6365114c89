/*
 * Builds the boxes, circles and edge walls that the physics tests put in a runtime, and records
 * trigger events for them. A builder creates the object, places it, adds a body if one is wanted
 * and then a collider, and returns the object, from which BodyOf fetches the body.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Engine.Tests.Physics;

/// <summary>Small scene builders for the physics tests: each host frame is exactly one step of 0.02 s.</summary>
internal static class PhysicsKit
{
    /// <summary>
    /// Tests turn frames into time with this: ten frames are 0.2 s.
    /// </summary>
    public const float Dt = 0.02f;

    /// <summary>
    /// A null body adds no Body component at all, only the collider, which makes a fixed obstacle;
    /// mass is then ignored. A null size means 1 × 1, as Vector2.One is no constant and cannot be a
    /// default.
    /// </summary>
    public static SceneObject Box(Runtime rt, string name, Vector2 pos, Vector2? size = null, BodyType? body = BodyType.Dynamic,
        float mass = 1f, int layer = 0, bool trigger = false, float rotation = 0f, float friction = 0.4f)
    {
        var o = rt.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = new Vector3(pos, 0);
        o.Transform.Rotation = rotation;
        if (body is { } type)
        {
            var b = o.AddComponent<Body>();
            b.Type = type;
            b.Mass = mass;
        }
        var c = o.AddComponent<BoxCollider>();
        c.Size = size ?? Vector2.One;
        c.IsTrigger = trigger;
        c.Friction = friction;
        return o;
    }

    public static SceneObject Circle(Runtime rt, string name, Vector2 pos, float radius = 0.5f, BodyType? body = BodyType.Dynamic,
        float mass = 1f, int layer = 0, bool trigger = false, float friction = 0.4f, float bounciness = 0f)
    {
        var o = rt.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = new Vector3(pos, 0);
        if (body is { } type)
        {
            var b = o.AddComponent<Body>();
            b.Type = type;
            b.Mass = mass;
        }
        var c = o.AddComponent<CircleCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        c.Friction = friction;
        c.Bounciness = bounciness;
        return o;
    }

    /// <summary>
    /// Joins each point to the next and adds no body. To close a loop, repeat the first point at
    /// the end.
    /// </summary>
    public static SceneObject Wall(Runtime rt, string name, params Vector2[] points)
    {
        var o = rt.CreateObject(name);
        o.AddComponent<EdgeCollider>().Points = points;
        return o;
    }

    /// <summary>
    /// Only for objects built with a body: otherwise this returns null despite its type, and the
    /// test fails at first use.
    /// </summary>
    public static Body BodyOf(SceneObject o) => o.GetComponent<Body>()!;

    /// <summary>Records trigger events as "tag:enter:other" / "tag:exit:other".</summary>
    public sealed class TriggerLog : Component
    {
        public List<string> Journal = [];
        public string Tag = "";
        public Action<Collider>? OnEnter;

        protected internal override void OnTriggerEnter(Collider other)
        {
            Journal.Add($"{Tag}:enter:{other.Object.Name}");
            // Called after the entry is written, so whatever the callback journals comes later in
            // the list.
            OnEnter?.Invoke(other);
        }

        protected internal override void OnTriggerExit(Collider other) => Journal.Add($"{Tag}:exit:{other.Object.Name}");
    }

    /// <summary>
    /// Replaces the component's own list with the caller's. Several logs given one list thus record
    /// their events in the order they happen, told apart by tag.
    /// </summary>
    public static TriggerLog Log(SceneObject o, string tag, List<string> journal)
    {
        var l = o.AddComponent<TriggerLog>();
        l.Tag = tag;
        l.Journal = journal;
        return l;
    }
}
