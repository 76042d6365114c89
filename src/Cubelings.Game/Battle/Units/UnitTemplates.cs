/*
 * Assembles object trees for units, weapons, projectiles and shadows, and wires their components
 * to each other. EnsureBuilt is the way in: for each unit record it looks up the matching looks,
 * calls Weapon, Projectile and Unit, and stores the finished dictionary for the runtime. Of and
 * Current only read that dictionary, so they give null until EnsureBuilt has run. Unit calls
 * Shadow itself, and all the builders go through Child and AddSprite. One template serves both
 * sides: it carries the player's and the enemy's masks, and a unit starts out with the player's
 * body and marking.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// Builds every unit type's unit, weapon and projectile templates from designer data into a
/// runtime's own set, keyed by cardID. They are built at the runtime's first main-scene load and
/// kept for later loads (templates are not part of any scene); the shared catalogue entries never
/// hold them.
/// </summary>
public static class UnitTemplates
{
    // Draw order of a unit's parts, back to front.
    public const int ShadowOrder = 2;
    public const int ConnectorOrder = 3;
    public const int TrailOrder = 13;
    /// <summary>
    /// Unit stacks the outline, marking and accent at +1, +2 and +3, so a body fills orders 10 to
    /// 13 and the face at 14 comes next. Raising this by one would put the accent level with the
    /// face.
    /// </summary>
    public const int BodyOrder = 10;
    public const int FaceOrder = 14;
    public const int WeaponOrder = 15;
    public const int HandOrder = 16;
    public const int ProjectileOrder = 17;

    /// <summary>The plain white bar the shadow's connectors are drawn with.</summary>
    public const string BarSprite = "bar";

    /// <summary>One unit type's templates in one runtime.</summary>
    public sealed record Set(SceneObject Unit, SceneObject Weapon, SceneObject? Projectile);

    /// <summary>
    /// Holds one dictionary per runtime, null until EnsureBuilt stores it; that null is also what
    /// tells EnsureBuilt there is still work to do.
    /// </summary>
    private static readonly RuntimeLocal<Dictionary<string, Set>> s_sets = new();

    /// <summary>The runtime's templates of a unit type; null before they are built or for a type without looks.</summary>
    public static Set? Of(Runtime rt, string cardID) =>
        s_sets.Get(rt) is { } sets && sets.TryGetValue(cardID, out var set) ? set : null;

    /// <summary>The current runtime's templates of a unit type (see <see cref="Runtime.Current"/>).</summary>
    public static Set? Current(string cardID) => Runtime.Current is { } rt ? Of(rt, cardID) : null;

    public static void EnsureBuilt(Runtime rt, IReadOnlyList<UnitData> units, BattleLooks looks)
    {
        // An empty unit list stores nothing, so a later call with units can still build. Once a
        // dictionary is stored, further calls return here and ignore any changed units or looks.
        if (units.Count == 0 || s_sets.Get(rt) is not null) return;
        var sets = new Dictionary<string, Set>(StringComparer.Ordinal);
        // One material per side is created for the whole build and shared by every unit type, so
        // changing either one changes all of them.
        var playerMaterial = BodyFill.Create("player body", looks.Player.Body, looks.Player.Band);
        var enemyMaterial = BodyFill.Create("enemy body", looks.Enemy.Body, looks.Enemy.Band);
        foreach (var unit in units)
        {
            // A type lacking its own looks or its weapon's looks is skipped without a message, and
            // Of then returns null for it.
            if (!looks.Units.TryGetValue(unit.cardID, out var l) || !looks.Weapons.TryGetValue(unit.weaponSprite, out var weapon)) continue;
            var weaponTemplate = Weapon(rt, weapon, looks);
            // Stays null when the unit spawns no projectile or its projectile sprite has no looks,
            // so users of Set must check it.
            SceneObject? projectileTemplate = null;
            if (unit.spawnsProjectile && looks.Projectiles.TryGetValue(unit.projectileSprite, out var projectile))
                projectileTemplate = Projectile(rt, projectile, looks);
            // A repeated cardID replaces the earlier entry: the last record wins.
            sets[unit.cardID] = new Set(Unit(rt, unit, l, weapon, looks, playerMaterial, enemyMaterial), weaponTemplate, projectileTemplate);
        }
        s_sets.Set(rt, sets);
    }

    private static SceneObject Unit(Runtime rt, UnitData data, UnitLooks l, WeaponLooks weapon, BattleLooks looks, Material player, Material enemy)
    {
        // Scales the part sizes and most offsets. With a size of 2 the face is 1.6 wide and sits
        // 0.04 above the centre, and the hand is 0.6 wide.
        var s = l.Size;
        var root = rt.CreateTemplate("Unit_" + data.cardID);
        var body = Child(rt, root, "Body", Vector2.Zero);
        var bodySprite = AddSprite(body, data.unitSprite, new Vector2(s), BodyOrder);
        bodySprite.SharedMaterial = player;
        AddSprite(Child(rt, root, "Outline", Vector2.Zero), "body_cube_outline", new Vector2(s), BodyOrder + 1).Color = new Color(0.1f, 0.1f, 0.15f, 0.9f);
        var marking = AddSprite(Child(rt, root, "Marking", Vector2.Zero), looks.Player.Marking, new Vector2(s), BodyOrder + 2);
        if (l.Accent.Length > 0) AddSprite(Child(rt, root, "Accent", Vector2.Zero), l.Accent, new Vector2(s), BodyOrder + 3);
        var face = AddSprite(Child(rt, root, "Face", new Vector2(0, 0.02f * s)), data.FaceSprite, new Vector2(0.8f * s), FaceOrder);

        var corners = Child(rt, root, "Corners", Vector2.Zero);
        var edges = new List<Transform>();
        // Corners are added in the order of the looks, so an index in edgePoints matches the same
        // index in l.Corners.
        for (var i = 0; i < l.Corners.Count; i++) edges.Add(Child(rt, corners, "Corner" + i, l.Corners[i] * s).Transform);

        var points = Child(rt, root, "AttackPoints", Vector2.Zero);
        for (var i = 0; i < l.AttackPoints.Count; i++) Child(rt, points, "AttackPoint" + i, l.AttackPoints[i] * s);
        // Starts at the same pose as the hand but is its sibling, not its child, so moving the
        // hand leaves this resting point in place.
        var rest = Child(rt, root, "HandRest", l.HandRest * s);
        rest.Transform.LocalRotation = l.HandRestAngle;
        var hand = Child(rt, root, "Hand", l.HandRest * s);
        hand.Transform.LocalRotation = l.HandRestAngle;
        AddSprite(hand, "hand", new Vector2(0.3f * s), HandOrder);
        // Parented to the hand, so the trail follows its swing. The tip is in the hand's local
        // space and is not multiplied by the unit's size.
        var trailObject = Child(rt, hand, "Trail", weapon.TrailTip);
        var trail = trailObject.AddComponent<Trail>();
        trail.Emitting = false;
        trail.Lifetime = 0.22f;
        trail.Width = 0.2f;
        trail.Color = l.TrailColor;
        // Keeps the start colour's red, green and blue and drops only alpha to 0, so the trail
        // fades out without shifting hue.
        trail.EndColor = new Color(l.TrailColor.R, l.TrailColor.G, l.TrailColor.B, 0);
        trail.MinVertexDistance = 0.03f;
        trail.SortingOrder = TrailOrder;

        // The parts move with the unit: a display sends them relative to its pose.
        root.AddComponent<DrawGroup>();
        var agent = root.AddComponent<Agent>();
        agent.squareRend = bodySprite;
        agent.unitData = data;
        var health = root.AddComponent<AgentHealth>();
        health.maxHealth = l.FallbackHealth;
        var movement = root.AddComponent<AgentMovement>();
        movement.moveSpeed = l.MoveSpeed;
        movement.edgePoints = edges;
        // The shadow is a separate root template, not a child of the unit; this reference is the
        // link between them.
        movement.shadowGO = Shadow(rt, data.cardID, l);
        var masks = root.AddComponent<LayerMasksHolder>();
        masks.playerMaterial = player;
        masks.enemyMaterial = enemy;
        masks.playerLayer = looks.Player.LayerMask;
        masks.enemyLayer = looks.Enemy.LayerMask;
        masks.playerShadowColor = looks.Player.Shadow;
        masks.playerShadowOutlineColor = looks.Player.ShadowOutline;
        masks.enemyShadowColor = looks.Enemy.Shadow;
        masks.enemyShadowOutlineColor = looks.Enemy.ShadowOutline;
        masks.sideMarking = marking;
        masks.playerMarkingSprite = looks.Player.Marking;
        masks.enemyMarkingSprite = looks.Enemy.Marking;
        masks.playerBodySprite = looks.Player.DrainedBody;
        masks.enemyBodySprite = looks.Enemy.DrainedBody;
        var rb = root.AddComponent<Body>();
        rb.Mass = l.Mass;
        rb.LinearDrag = l.Drag;
        rb.AngularDrag = l.AngularDrag;
        rb.GravityScale = 0;
        root.AddComponent<BoxCollider>().Size = l.Collider * s;
        var finder = root.AddComponent<TargetFinder>();
        finder.playerLayer = looks.Player.LayerMask;
        finder.enemyLayer = looks.Enemy.LayerMask;
        var attacking = root.AddComponent<AgentAttacking>();
        attacking.hand = hand.Transform;
        attacking.attackPointsHolder = points.Transform;
        attacking.handDefaultPoint = rest.Transform;
        attacking.weaponTrail = trail;
        var faces = root.AddComponent<FacialExpressionController>();
        faces.facialExpressionSpriteRend = face;
        faces.defaultFacialExpression = data.facialExpression;
        return root;
    }

    private static SceneObject Shadow(Runtime rt, string id, UnitLooks l)
    {
        var s = l.Size;
        var root = rt.CreateTemplate("Shadow_" + id);
        var shadow = root.AddComponent<CubeShadow>();
        shadow.offset = new Vector3(l.Offset, 0);
        // The same scaled offset also places the art child below, so the two must be changed
        // together.
        shadow.shadowOffset = new Vector3(l.ShadowOffset * s, 0);
        var art = Child(rt, root, "ShadowSprite", l.ShadowOffset * s);
        shadow.shadowGO = art.Transform;
        art.AddComponent<DrawGroup>();
        shadow.shadowSprite = AddSprite(art, "shadow_cube", new Vector2(s), ShadowOrder);
        // A second sprite on the same object as the shadow's fill, so both move as one.
        shadow.shadowOutlineSprite = AddSprite(art, "body_cube_outline", new Vector2(s), ShadowOrder);
        for (var i = 0; i < l.ShadowCorners.Count; i++) shadow.shadowEdges.Add(Child(rt, art, "Corner" + i, l.ShadowCorners[i] * s).Transform);
        for (var i = 0; i < l.Connectors; i++)
        {
            var bar = Child(rt, root, "Connector" + i, Vector2.Zero);
            // Only the thickness follows the unit's size; the length is 1 for every unit.
            AddSprite(bar, BarSprite, new Vector2(0.06f * s, 1), ConnectorOrder);
            shadow.connectors.Add(bar.Transform);
        }
        return root;
    }

    private static SceneObject Weapon(Runtime rt, WeaponLooks w, BattleLooks looks)
    {
        var root = rt.CreateTemplate("Weapon_" + w.Sprite);
        root.Layer = BattleLayers.Projectiles;
        if (w.Muzzle is { } muzzle) Child(rt, root, "Muzzle", muzzle);
        var art = Child(rt, root, "Art", w.Grip);
        AddSprite(art, w.Sprite, w.Size, WeaponOrder);
        // A positive speed makes the weapon itself throwable; at 0 it gets no Throwable.
        if (w.MoveSpeed > 0) AddThrowable(root, w, looks);
        // Goes on the art child, leaving the root and its Muzzle child outside the spinning
        // object. A negative spin counts too; only 0 adds nothing.
        if (w.Spin != 0) art.AddComponent<NinjaStar>().rotateSpeed = w.Spin;
        return root;
    }

    private static SceneObject Projectile(Runtime rt, WeaponLooks p, BattleLooks looks)
    {
        var root = rt.CreateTemplate("Projectile_" + p.Sprite);
        root.Layer = BattleLayers.Projectiles;
        var art = Child(rt, root, "Art", p.Grip);
        AddSprite(art, p.Sprite, p.Size, ProjectileOrder);
        // Added whatever the speed, unlike in Weapon, where it depends on MoveSpeed.
        AddThrowable(root, p, looks);
        if (p.Spin != 0) art.AddComponent<NinjaStar>().rotateSpeed = p.Spin;
        return root;
    }

    /// <summary>
    /// Shared by Weapon and Projectile. Both sides' masks are stored because the template is not
    /// tied to a side.
    /// </summary>
    private static void AddThrowable(SceneObject root, WeaponLooks w, BattleLooks looks)
    {
        var t = root.AddComponent<Throwable>();
        t.moveSpeed = w.MoveSpeed;
        t.checkerDistance = w.CheckerDistance;
        t.playerLayer = looks.Player.LayerMask;
        t.enemyLayer = looks.Enemy.LayerMask;
        t.leaveDistance = looks.ProjectileLeaveDistance;
    }

    private static SceneObject Child(Runtime rt, SceneObject parent, string name, Vector2 position)
    {
        var o = rt.CreateTemplate(name, parent);
        // Relative to the parent, so nested offsets add up: a shadow corner's place is the art's
        // offset plus its own.
        o.Transform.LocalPosition = new Vector3(position, 0);
        return o;
    }

    private static Sprite AddSprite(SceneObject o, string name, Vector2 size, int order)
    {
        // Adds a new sprite on each call rather than reusing one, which is how Shadow puts two on
        // one object.
        var s = o.AddComponent<Sprite>();
        s.SpriteName = name;
        s.Size = size;
        s.SortingOrder = order;
        return s;
    }
}
