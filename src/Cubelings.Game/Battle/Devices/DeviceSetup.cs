/*
 * Turns the device list of an arena layout into scene objects, attaching the components that run
 * each device and filling in the fields they read once they start. Build walks the list once:
 * finish-line blocks are gathered for a FinishLineHandler on the enemy trigger point, and the rest
 * go through BuildDevice to one builder per kind. A builder creates the object, sets its position,
 * layer and collider, then adds art and behaviour. Some components find their look by child
 * position, so the order in which children are created matters. The only state kept between calls
 * is the count text template, held per runtime.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// Builds a layout's devices from its designer data: gates (some on movers), breakable boxes,
/// saws on their tracks, spinners, the kill zone under the camera and the finish-line blocks on
/// the enemy trigger point. They stay hidden with their layout until it is shown.
/// </summary>
public static class DeviceSetup
{
    // Paint order: tracks and shadows on the floor, gates under the units, blades and the kill zone over them.
    public const int TrackOrder = -18;
    public const int DeviceShadowOrder = 2;
    public const int GateFieldOrder = 4;
    /// <summary>
    /// A box paints its back, fill and frame at 8, 9 and 10, and a spinner its bar and hub at 8 and
    /// 9, so a change here moves both kinds.
    /// </summary>
    public const int BoxOrder = 8;
    public const int GatePostOrder = 18;
    public const int GateTextOrder = 19;
    public const int SawOrder = 20;
    public const int KillZoneOrder = 30;

    public static readonly Color CloneColour = new(0.2f, 0.66f, 1f, 0.75f);
    public static readonly Color DestroyColour = new(1f, 0.25f, 0.3f, 0.75f);
    public static readonly Color BoxWood = new(0.85f, 0.58f, 0.32f);
    public static readonly Color BoxWoodHit = new(1f, 0.86f, 0.62f);
    public static readonly Color TrackColour = new(0.1f, 0.08f, 0.16f, 0.55f);
    public static readonly Color ShadowColour = new(0.08f, 0.06f, 0.14f, 0.35f);

    private static readonly Vector2 ShadowOffset = new(0.12f, -0.16f);

    /// <summary>
    /// Held per runtime, so two runtimes never share a template object.
    /// </summary>
    private static readonly RuntimeLocal<SceneObject> s_countText = new();

    /// <summary>
    /// Returns the holder of the ordinary devices. When the layout has a trigger point, the
    /// finish-line blocks hang under that instead and are not among the holder's children.
    /// </summary>
    public static SceneObject Build(Runtime rt, SceneObject layout, MapData data, ArenaLayout content)
    {
        var holder = rt.CreateObject("Devices", layout);
        var blocks = new List<SceneObject>();
        var trigger = data.enemiesSpawnTriggerPoint?.Object;
        for (var i = 0; i < content.Devices.Count; i++)
        {
            var d = content.Devices[i];
            // Blocks are numbered among themselves by blocks.Count, while other devices use their
            // index in the whole list: gate, block, saw, block gives Gate0, FinishBlock0, Saw2,
            // FinishBlock1.
            if (d.Kind == DeviceKinds.FinishBlock) blocks.Add(FinishBlock(rt, trigger ?? holder, d, blocks.Count));
            else BuildDevice(rt, holder, d, i);
        }
        if (trigger is not null)
        {
            var line = trigger.AddComponent<FinishLineHandler>();
            // The handler raises the blocks in array order, 0.05 s apart, so the order in the
            // designer data is the order in which they rise.
            line.obstacles = [.. blocks];
            line.obstaclesTriggerPoint = data.obstaclesTriggerPoint;
        }
        return holder;
    }

    /// <summary>One device other than a finish-line block under <paramref name="holder"/>; its object.</summary>
    public static SceneObject? BuildDevice(Runtime rt, SceneObject holder, ArenaDevicePlace d, int i) => d.Kind switch
    {
        DeviceKinds.Gate => Gate(rt, holder, d, i),
        DeviceKinds.Box => Box(rt, holder, d, i),
        DeviceKinds.Saw => Saw(rt, holder, d, i),
        DeviceKinds.Spinner => Spinner(rt, holder, d, i),
        DeviceKinds.KillZone => KillZone(rt, holder, d),
        _ => null,
    };

    /// <summary>The gate count's template, one per runtime (templates outlive scene loads).</summary>
    public static SceneObject CountTextTemplate(Runtime rt)
    {
        // The pattern rejects both a template not made yet and one that has been destroyed; either
        // way a new one is built and stored.
        if (s_countText.Get(rt) is { IsAlive: true } made) return made;
        var t = rt.CreateTemplate("GateCount");
        var text = t.AddComponent<WorldText>();
        text.FontSize = 0.7f;
        text.Bold = true;
        text.BoxSize = new Vector2(2.4f, 0.9f);
        text.Color = Color.White;
        text.OutlineColor = new Color(0.12f, 0.1f, 0.22f);
        text.SortingOrder = GateTextOrder;
        s_countText.Set(rt, t);
        return t;
    }

    private static SceneObject Place(Runtime rt, SceneObject parent, string name, ArenaDevicePlace d)
    {
        var o = rt.CreateObject(name, parent);
        o.Transform.Position = new Vector3(d.At, 0);
        o.Transform.Rotation = d.Rotation;
        return o;
    }

    private static SceneObject Gate(Runtime rt, SceneObject holder, ArenaDevicePlace d, int i)
    {
        if (d.Mover is { } m)
        {
            // The rail the gate slides on, where its mover takes it.
            var (from, to) = m.Centered ? (-m.Distance, m.Distance) : m.Negative ? (-m.Distance, 0f) : (0f, m.Distance);
            // The span mirrors PingPongMovement.Offset, widened by half a gate at each end. With
            // distance 5 and width 4, a centred mover gives -7 to 7, a negative one -7 to 2,
            // otherwise -2 to 7. The rail hangs under the holder, not the gate, so it neither
            // slides with the gate nor goes when the gate is spent.
            var rail = rt.CreateObject($"GateRail{i}", holder).AddComponent<LineShape>();
            rail.Transform.Position = new Vector3(d.At, 0);
            rail.SetPositions([new Vector2(from - d.Size.X / 2, 0), new Vector2(to + d.Size.X / 2, 0)]);
            rail.Width = 0.16f;
            rail.Color = TrackColour;
            rail.SortingOrder = TrackOrder;
        }
        var o = Place(rt, holder, $"Gate{i}", d);
        o.Layer = BattleLayers.Triggers;
        var area = o.AddComponent<BoxCollider>();
        area.Size = d.Size;
        // The gate acts from OnTriggerEnter, so its collider has to be a trigger.
        area.IsTrigger = true;
        var gate = o.AddComponent<MultiplicationGate>();
        gate.amount = d.Amount;
        // The order is fixed by MultiplicationGate: index 0 tints a gate with a positive amount,
        // index 1 any other.
        gate.colors = [CloneColour, DestroyColour];
        gate.textGO = CountTextTemplate(rt);
        gate.gateSprite = BattleSetup.Art(rt, o, "Field", "gate_field", d.Size, GateFieldOrder, Vector2.Zero);
        BattleSetup.Art(rt, o, "PostLeft", "gate_post", new Vector2(0.42f, 0.9f), GatePostOrder, new Vector2(-d.Size.X / 2, 0));
        BattleSetup.Art(rt, o, "PostRight", "gate_post", new Vector2(0.42f, 0.9f), GatePostOrder, new Vector2(d.Size.X / 2, 0));
        if (d.Mover is { } mover)
        {
            var p = o.AddComponent<PingPongMovement>();
            p.speed = mover.Speed;
            p.distance = mover.Distance;
            p.isCentered = mover.Centered;
            p.goNegativeDirectionWhenNotCentered = mover.Negative;
            p.allowStop = mover.AllowStop;
            // Through this link a use of the gate halts the mover when allowStop is set; a gate
            // without a mover leaves it null.
            gate.pingPongMovement = p;
        }
        return o;
    }

    private static SceneObject Box(Runtime rt, SceneObject holder, ArenaDevicePlace d, int i)
    {
        var o = Place(rt, holder, $"Box{i}", d);
        // On the enemy's layer: the squad's attacks look for foes there.
        o.Layer = BattleLayers.EnemyUnits;
        // Must stay the first child: Obstacle wobbles child 0 when hit, which leaves the collider
        // on the parent at full size.
        var look = rt.CreateObject("Look", o);
        BattleSetup.Art(rt, look, "Shadow", "box_shadow", d.Size, DeviceShadowOrder, ShadowOffset).Color = ShadowColour;
        BattleSetup.Art(rt, look, "Back", "box_back", d.Size, BoxOrder, Vector2.Zero);
        var fill = BattleSetup.Art(rt, look, "Fill", "box_fill", d.Size, BoxOrder + 1, Vector2.Zero);
        fill.SharedMaterial = BodyFill.Create("box body", BoxWood, BoxWoodHit);
        BattleSetup.Art(rt, look, "Frame", "box_frame", d.Size, BoxOrder + 2, Vector2.Zero);
        var agent = o.AddComponent<Agent>();
        agent.playingSide = PlayingSide.None;
        agent.squareRend = fill;
        // Obstacle subscribes to this component's damage and death events on its first frame;
        // without it the box would neither wobble nor break.
        o.AddComponent<AgentHealth>();
        o.AddComponent<Obstacle>().healthIncrement = d.HealthIncrement;
        o.AddComponent<BoxCollider>().Size = d.Size;
        return o;
    }

    private static SceneObject Saw(Runtime rt, SceneObject holder, ArenaDevicePlace d, int i)
    {
        var root = rt.CreateObject($"Saw{i}", holder);
        if (d.Points.Count > 1)
        {
            var track = rt.CreateObject("Track", root).AddComponent<LineShape>();
            track.SetPositions([.. d.Points]);
            track.UseWorldSpace = true;
            // Two points make a single line travelled back and forth; from three on, the closing
            // edge matches the saw's return from the last waypoint to the first.
            track.Loop = d.Points.Count > 2;
            track.Width = 0.22f;
            track.Color = TrackColour;
            track.SortingOrder = TrackOrder;
        }
        // With no points the array is empty and the saw spins in place at d.At.
        var points = new Transform[d.Points.Count];
        for (var k = 0; k < points.Length; k++)
        {
            var p = rt.CreateObject($"Waypoint{k}", root);
            p.Transform.Position = new Vector3(d.Points[k], 0);
            points[k] = p.Transform;
        }
        var device = rt.CreateObject("SawDevice", root);
        device.Transform.Position = new Vector3(d.At, 0);
        var saw = device.AddComponent<SawController>();
        saw.movePoints = points;
        saw.moveSpeed = d.MoveSpeed;
        saw.rotateSpeed = d.RotateSpeed;
        // One circle of this diameter around the device does the hitting; blade offsets and blade
        // size play no part in it.
        saw.checkDistance = d.CheckDistance;
        saw.targetLayer = BattleLayers.UnitsMask;
        var blades = new Transform[d.Blades.Count];
        var shadows = new Transform[d.Blades.Count];
        for (var b = 0; b < blades.Length; b++)
        {
            // A shadow is the blade's sibling, not its child, so it can copy the blade's turn
            // while its offset stays put instead of circling the blade. Both arrays share one
            // index per blade.
            shadows[b] = BattleSetup.Art(rt, device, $"BladeShadow{b}", "saw_shadow", d.Size, DeviceShadowOrder, d.Blades[b] + ShadowOffset).Transform;
            blades[b] = BattleSetup.Art(rt, device, $"Blade{b}", "saw_blade", d.Size, SawOrder, d.Blades[b]).Transform;
        }
        saw.saws = blades;
        saw.sawShadows = shadows;
        return root;
    }

    private static SceneObject Spinner(Runtime rt, SceneObject holder, ArenaDevicePlace d, int i)
    {
        var o = Place(rt, holder, $"Spinner{i}", d);
        o.Layer = BattleLayers.Devices;
        o.AddComponent<BoxCollider>().Size = d.Size;
        o.AddComponent<SpinnerController>().rotationSpeed = d.RotateSpeed;
        BattleSetup.Art(rt, o, "Bar", "spinner_bar", d.Size, BoxOrder, Vector2.Zero);
        // A square 2.2 times the bar's thickness: a bar 0.5 thick gets a hub of 1.1.
        BattleSetup.Art(rt, o, "Hub", "spinner_hub", new Vector2(d.Size.Y * 2.2f), BoxOrder + 1, Vector2.Zero);
        return o;
    }

    /// <summary>
    /// Ignores d.At and d.Rotation; the place is given to BottomObstacle as an offset.
    /// </summary>
    private static SceneObject KillZone(Runtime rt, SceneObject holder, ArenaDevicePlace d)
    {
        var o = rt.CreateObject("KillZone", holder);
        var zone = o.AddComponent<BottomObstacle>();
        zone.offset = new Vector3(d.Offset, 0);
        zone.boxSize1 = d.Size;
        zone.rotateSpeed = d.RotateSpeed;
        zone.targetLayerMask = BattleLayers.UnitsMask;
        // A row of blades peeking over a striped band.
        var count = Math.Max(1, (int)MathF.Ceiling(d.Size.X / 1.3f));
        // Width 10 gives 8 blades (10 / 1.3 = 7.7, rounded up) at a step of 1.25, with centres
        // from -4.375 to 4.375. The minimum of one blade keeps this division valid for a zero
        // width.
        var step = d.Size.X / count;
        var blades = new Transform[count];
        var blade = new Vector2(MathF.Min(1.3f, d.Size.Y * 1.3f));
        for (var k = 0; k < count; k++)
        {
            var x = -d.Size.X / 2 + step * (k + 0.5f);
            blades[k] = BattleSetup.Art(rt, o, $"Blade{k}", "saw_blade", blade, KillZoneOrder, new Vector2(x, d.Size.Y * 0.3f)).Transform;
        }
        BattleSetup.Art(rt, o, "Band", "killzone_band", d.Size, KillZoneOrder + 1, Vector2.Zero);
        zone.saws = blades;
        return o;
    }

    private static SceneObject FinishBlock(Runtime rt, SceneObject trigger, ArenaDevicePlace d, int k)
    {
        var o = Place(rt, trigger, $"FinishBlock{k}", d);
        o.Layer = BattleLayers.Devices;
        o.AddComponent<BoxCollider>().Size = d.Size;
        // Must stay the first child: FinishLineHandler sets child 0 to zero scale, shows the
        // block, then grows that child to full size.
        var look = rt.CreateObject("Look", o);
        BattleSetup.Art(rt, look, "Shadow", "box_shadow", d.Size, DeviceShadowOrder, ShadowOffset).Color = ShadowColour;
        BattleSetup.Art(rt, look, "Block", "finish_block", d.Size, BoxOrder, Vector2.Zero);
        o.Shown = false;
        return o;
    }
}
