/*
 * Builds the battle's objects under one "Battle" object from the loaded content, with Build as the
 * entry point. Unit templates and particle effects are made only when the content has unit looks,
 * and the cannon only when it has cannon values, while the faces are always made. Emitter turns
 * one set of particle looks into a component, both for the listed effects and for the cannon's
 * muzzle.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>The battle's part of the main scene: the unit templates, faces, particle effects and the cannon.</summary>
public static class BattleSetup
{
    public static void Build(Runtime rt, GameContent content, IReadOnlyList<UnitData> units, UnitsController manager)
    {
        var battle = rt.CreateObject("Battle");
        if (content.UnitLooks is { } looks)
        {
            UnitTemplates.EnsureBuilt(rt, units, looks);
            AddParticles(rt, battle, looks);
        }

        var faces = rt.CreateObject("FacialExpressionsHolder", battle).AddComponent<FacialExpressionsHolder>();
        // One entry per enum value, so a new expression is added here by itself, but
        // UnitData.FaceSpriteOf must be able to answer for it.
        foreach (var type in Enum.GetValues<FacialExpressionsType>())
            faces.facialExpressions.Add(new FacialExpressions { facialExpressionType = type, sprite = UnitData.FaceSpriteOf(type) });

        // Without cannon values the manager's cannonController is left as it was. The muzzle is
        // null when there are no unit looks, and the cannon is then built without a shootParticle.
        if (content.Cannon is { } cannon) manager.cannonController = AddCannon(rt, battle, cannon, content.UnitLooks?.Muzzle);
    }

    private static void AddParticles(Runtime rt, SceneObject battle, BattleLooks looks)
    {
        var controller = rt.CreateObject("ParticlesController", battle).AddComponent<ParticlesController>();
        // Each effect gets its own seed, counted up in list order: 11, 12, 13 and so on.
        // Reordering the list therefore changes the seeds; the muzzle's 7 lies below the run.
        var seed = 11;
        foreach (var p in looks.Particles)
        {
            var o = rt.CreateObject("Particle_" + p.Type, controller.Object);
            controller.particles.Add(new ParticleData { type = p.Type, particle = Emitter(o, p, seed++) });
        }
    }

    private static ParticleEmitter Emitter(SceneObject o, ParticleLooks p, int seed)
    {
        var e = o.AddComponent<ParticleEmitter>();
        e.BurstCount = p.Burst;
        e.LifetimeMin = p.LifetimeMin;
        e.LifetimeMax = p.LifetimeMax;
        e.SpeedMin = p.SpeedMin;
        e.SpeedMax = p.SpeedMax;
        e.SizeStart = p.SizeStart;
        e.SizeEnd = p.SizeEnd;
        e.ColorStart = p.ColorStart;
        e.ColorEnd = p.ColorEnd;
        e.Drag = p.Drag;
        e.Shape = p.Shape;
        e.SpriteName = p.Sprite;
        e.EmitRadius = p.EmitRadius;
        e.Seed = seed;
        e.SortingOrder = UnitTemplates.ProjectileOrder + 1;
        return e;
    }

    private static CannonController AddCannon(Runtime rt, SceneObject battle, CannonValues values, ParticleLooks? muzzle)
    {
        var root = rt.CreateObject("Cannon", battle);
        root.Transform.Position = new Vector3(values.Position, 0);
        var body = rt.CreateObject("CannonBody", root);
        Art(body, "cannon", new Vector2(1.4f, 1.9f), UnitTemplates.BodyOrder - 1, new Vector2(0, 0.25f));
        // The shadow is a child of the root, not of the body, so turning or scaling the body does
        // not carry it along; the controller gets it separately.
        var shadow = rt.CreateObject("CannonShadow", root);
        Art(shadow, "cannon_shadow", new Vector2(1.5f, 1.9f), UnitTemplates.ShadowOrder, new Vector2(0, 0.25f));
        var c = root.AddComponent<CannonController>();
        c.holder = body.Transform;
        c.shootScale = values.ShootScale;
        c.shootScaleTime = values.ShootScaleTime;
        c.shootAngle = values.ShootAngle;
        c.shadow = shadow.Transform;
        c.shadowOffset = values.ShadowOffset;
        // Each row is copied into a new array, so the controller does not share its angles with
        // the loaded content.
        c.tutorialAngles = [.. values.TutorialAngles.Select(row => row.ToArray())];
        if (muzzle is not null)
        {
            // Hung on the body, which is the controller's holder, so the muzzle point follows when
            // the body turns.
            var m = rt.CreateObject("CannonMuzzle", body);
            m.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
            c.shootParticle = Emitter(m, muzzle, 7);
        }
        return c;
    }

    private static void Art(SceneObject o, string sprite, Vector2 size, int order, Vector2 offset) =>
        Art(o.Runtime, o, o.Name + "Art", sprite, size, order, offset);

    /// <summary>A child object named <paramref name="name"/> showing one sprite; the cannon's and the devices' art.</summary>
    internal static Sprite Art(Runtime rt, SceneObject parent, string name, string sprite, Vector2 size, int order, Vector2 offset)
    {
        var o = rt.CreateObject(name, parent);
        o.Transform.LocalPosition = new Vector3(offset, 0);
        var s = o.AddComponent<Sprite>();
        s.SpriteName = sprite;
        s.Size = size;
        s.SortingOrder = order;
        return s;
    }
}
