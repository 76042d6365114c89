/*
 * Runs gates, movers, boxes, saws, the kill zone, the finish line and the spinner as live objects
 * in the booted main scene. Most tests build a device through DeviceSetup under their own holder,
 * put units near it, step the host and read health, squad size or positions. The finish line tests
 * use the shown layout's own line, reached through the squad manager. Time passes only in host
 * steps, so the timing checks leave room for about a frame.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game.Tests;

/// <summary>
/// The arena devices as the device set-up builds them, on the real main scene with its unit
/// templates. The shown layout's own devices are hidden so each test sees only what it builds.
/// </summary>
public sealed class DeviceTests : BattleTest
{
    private readonly SceneObject _holder;

    /// <summary>
    /// The base constructor has already booted the main scene, so the layout and its devices exist
    /// by now.
    /// </summary>
    public DeviceTests()
    {
        Layout.FindChild("Devices")!.Shown = false;
        _holder = Rt.CreateObject("TestDevices");
    }

    /// <summary>
    /// Reached through the lane the squad is using, whose parent is the layout object, so this
    /// follows the layout in play.
    /// </summary>
    private static SceneObject Layout => Units.spline!.Object.Parent!;

    /// <summary>
    /// The holder's child count serves as the device's index, so each new device gets the next
    /// number. The step at the end gives the device one frame to set itself up, so a test that
    /// measures time starts after that frame.
    /// </summary>
    private SceneObject Build(ArenaDevicePlace place)
    {
        var o = DeviceSetup.BuildDevice(Rt, _holder, place, _holder.ChildCount)!;
        Host.Step();
        return o;
    }

    /// <summary>
    /// The gate is 2.6 wide, so units up to 1.3 either side of its centre are in its path. A
    /// positive amount clones and a negative one destroys.
    /// </summary>
    private MultiplicationGate Gate(int amount, Vector2 at, DeviceMover? mover = null) =>
        Build(new ArenaDevicePlace(DeviceKinds.Gate, at, 0, new Vector2(2.6f, 0.6f)) { Amount = amount, Mover = mover }).GetComponent<MultiplicationGate>()!;

    /// <summary>
    /// Searches all roots and hidden objects too, since the source that plays a clip need not sit
    /// on the device under test.
    /// </summary>
    private bool Playing(string clip)
    {
        var sources = new List<AudioSource>();
        foreach (var root in Rt.RootObjects) root.GetComponentsInChildren(sources, includeHidden: true);
        return sources.Any(s => s.Clip == clip && s.IsPlaying);
    }

    // ---- gates ----

    public static TheoryData<int, string[], int, int> GateTable => new()
    {
        // amount, the count after each of four units, clones made, units destroyed
        { 3, ["+2", "+1", "gone", "gone"], 3, 0 },
        { -2, ["-1", "gone", "gone", "gone"], 0, 2 },
        { 0, ["-0", "-0", "-0", "-0"], 0, 0 },
    };

    /// <summary>
    /// With 3, the third unit takes the last clone and the gate goes, so the fourth gets nothing.
    /// With -2, two units are destroyed and the other two live. A gate of 0 is never spent: it
    /// stays at "-0" and changes nobody.
    /// </summary>
    [Theory]
    [MemberData(nameof(GateTable))]
    public void A_gate_counts_toward_zero_and_goes_when_spent(int amount, string[] texts, int clones, int destroyed)
    {
        var gate = Gate(amount, new Vector2(0, 8));
        Assert.Equal(MultiplicationGate.CountText(amount), gate.amountText!.Text);
        // Zero falls on the destroying side here, in line with its "-0" text.
        Assert.Equal(amount > 0 ? DeviceSetup.CloneColour : DeviceSetup.DestroyColour, gate.gateSprite!.Color);
        // The units stand at x -3, -1, 1 and 3, far below the gate, so the only contacts are the
        // direct Use calls.
        var units = Enumerable.Range(0, 4).Select(i => Post("knight", PlayingSide.Player, new Vector2(2 * i - 3, -6))).ToList();
        for (var i = 0; i < units.Count; i++)
        {
            gate.Use(units[i].Object);
            Host.Step();
            Assert.Equal(texts[i], gate.Object.IsAlive ? gate.amountText.Text : "gone");
            // The label has to go together with the gate; otherwise a number would be left hanging
            // in the arena.
            if (!gate.Object.IsAlive) Assert.False(gate.amountText.Object.IsAlive);
        }
        // Starting from four units, a gate of 3 ends with 4 + 3 = 7 and a gate of -2 with 4 - 2 =
        // 2.
        Assert.Equal(4 - destroyed + clones, Units.playerUnits.Count);
        Assert.Equal(destroyed, units.Count(u => u.GetComponent<AgentHealth>()!.health <= 0));
    }

    [Fact]
    public void A_unit_that_comes_back_through_a_gate_is_not_handled_again()
    {
        var gate = Gate(5, new Vector2(0, 8));
        var unit = Post("knight", PlayingSide.Player, new Vector2(0, -6));
        gate.Use(unit.Object);
        gate.Use(unit.Object);
        // The second call with the same unit neither lowers the count nor makes a clone: 5 becomes
        // 4 and one unit becomes two.
        Assert.Equal(4, gate.amount);
        Assert.Equal(2, Units.playerUnits.Count);
        // Only the unit that was passed in is remembered; its clone is not on the list.
        Assert.Equal([unit.Object], gate.interactedWith);
    }

    [Fact]
    public void Units_walking_through_a_gate_get_their_clones_and_a_spent_gate_ignores_the_rest_of_its_step()
    {
        // Two units enter a gate of one clone in the same step: one clone in all.
        var gate = Gate(1, new Vector2(0, 0));
        // Both units start inside the gate and have no steering, so they touch it at the same
        // time. Two units plus one clone make three.
        Spawn("knight", PlayingSide.Player, new Vector2(-0.6f, 0)).GetComponent<AgentMovement>()!.moveDirection = Vector2.Zero;
        Spawn("knight", PlayingSide.Player, new Vector2(0.6f, 0)).GetComponent<AgentMovement>()!.moveDirection = Vector2.Zero;
        Host.RunSeconds(0.2);
        Assert.Equal(3, Units.playerUnits.Count);
        Assert.False(gate.Object.IsAlive);
        Assert.Contains(25, Rt.Devices.AllPulses);

        var destroyer = Gate(-1, new Vector2(0, 6));
        var a = Spawn("knight", PlayingSide.Player, new Vector2(-0.6f, 6));
        var b = Spawn("knight", PlayingSide.Player, new Vector2(0.6f, 6));
        Host.RunSeconds(0.2);
        // The gate has a single use left, so exactly one of the two dies, whichever it handles
        // first.
        Assert.Single(new[] { a, b }, u => u.GetComponent<AgentHealth>()!.health <= 0);
        Assert.False(destroyer.Object.IsAlive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_used_gate_stops_its_mover_only_when_the_mover_allows_it(bool allowStop)
    {
        var gate = Gate(3, new Vector2(0, 8), new DeviceMover(2, 1.5f, true, false, allowStop));
        Host.RunSeconds(0.3);
        gate.Use(Post("knight", PlayingSide.Player, new Vector2(0, -6)).Object);
        Host.Step();
        // Read one step after the use, when a stopping mover has come to rest. The later check
        // compares the position exactly, so even a tiny drift would count as movement.
        var at = gate.Transform.Position.X;
        Host.RunSeconds(0.4);
        Assert.Equal(!allowStop, gate.pingPongMovement!.isMoving);
        Assert.Equal(allowStop, gate.Transform.Position.X == at);
    }

    // ---- the mover ----

    [Theory]
    [InlineData(true, false, 0, -5)]
    [InlineData(true, false, 2.5, 0)]
    [InlineData(true, false, 5, 5)]
    [InlineData(true, false, 7.5, 0)]
    [InlineData(true, false, 10, -5)]
    [InlineData(false, false, 0, 0)]
    [InlineData(false, false, 2.5, 5)]
    [InlineData(false, false, 5, 0)]
    [InlineData(false, true, 1.25, -2.5)]
    [InlineData(false, true, 2.5, -5)]
    public void The_mover_goes_to_and_fro_on_the_global_clock(bool centred, bool negative, double clock, float x)
    {
        // The defaults: speed 2, distance 5; a centred cycle takes 10 s, a one-sided one 5 s.
        Assert.Equal(x, PingPongMovement.Offset((float)clock, 2, 5, centred, negative).X, 3);
    }

    [Fact]
    public void Movers_with_the_same_settings_move_in_step_whenever_they_started()
    {
        var first = Gate(2, new Vector2(-1, 8), new DeviceMover(2, 1, true, false, true));
        // The delay before the second gate is what the test turns on: movers that counted from
        // their own start would now be 0.37 s apart.
        Host.RunSeconds(0.37);
        var second = Gate(2, new Vector2(1, 8), new DeviceMover(2, 1, true, false, true));
        Host.RunSeconds(0.5);
        var clock = (float)Rt.Time.Time;
        Assert.Equal(-1 + PingPongMovement.Offset(clock, 2, 1, true, false).X, first.Transform.Position.X, 3);
        // The gates were placed 2 apart, and that gap stays the same only if both have the same
        // offset at this moment.
        Assert.Equal(first.Transform.Position.X + 2, second.Transform.Position.X, 3);
    }

    // ---- boxes ----

    private (Obstacle Box, AgentHealth Health) Box(Vector2 at, float health)
    {
        // The health increment matters to the squad test, where the box works out its own health.
        // Calling Init after Build replaces the health from the set-up with the one the test asks
        // for.
        var o = Build(new ArenaDevicePlace(DeviceKinds.Box, at, 0, Vector2.One) { HealthIncrement = 3 });
        var h = o.GetComponent<AgentHealth>()!;
        h.Init(health, -1, -1);
        return (o.GetComponent<Obstacle>()!, h);
    }

    [Fact]
    public void A_box_takes_its_health_from_the_squad_before_the_first_shot()
    {
        // The box starts at 10, so a reading of 12 has to come from the squad's damage.
        var (_, health) = Box(new Vector2(3, 8), 10);
        // The test needs at least three equipped cards and no empty slot, as the first three are
        // given damage 2, 4 and 6.
        var squad = MenuCardsController.Instance!.GetEquippedCards().Select(c => UnitsHolder.Instance!.GetUnitDataById(c!.cardID)!).ToArray();
        for (var i = 0; i < 3; i++) ChangeUnit(squad[i].cardID, u => u with { damage = 2 * (i + 1) });
        TutorialController.Instance!.tutorialIndex = 20; // past the tutorial match: no dialogue first
        Manager.StartGame();
        Host.RunSeconds(0.55);
        Assert.Equal(12f, health.maxHealth); // (2 + 4 + 6) / 3 × 3
        Assert.Equal(12f, health.health);
    }

    [Fact]
    public void A_box_wobbles_on_each_hit_and_shrinks_away_on_the_last()
    {
        var (box, health) = Box(new Vector2(0, 8), 3);
        // The wobble scales the first child, which carries the look, so the box's own transform
        // and its collider keep their size until it breaks.
        var look = box.Object.GetChild(0).Transform;
        health.TakeDamage(1);
        Host.RunSeconds(0.1);
        Assert.True(look.LocalScale.X is < 1f and > 0.8f);
        // A second hit mid-wobble starts it again from full size.
        health.TakeDamage(1);
        Assert.Equal(Vector3.One, look.LocalScale);
        // Longer than one wobble. The scale must be back at exactly one and the tween let go, so
        // that no old tween can act on the box later.
        Host.RunSeconds(0.32);
        Assert.Equal(Vector3.One, look.LocalScale);
        Assert.Null(box.scaleTween);

        health.TakeDamage(5);
        // These two hold as soon as the damage call returns, before any frame has run, so a
        // breaking box no longer blocks anything while it shrinks.
        Assert.True(box.dead);
        Assert.False(box.GetComponent<Collider>()!.Enabled);
        Host.Step();
        Assert.True(Playing("BoxBreak"));
        box.OnDeath(); // a second death does nothing
        // Half a second or so is the length of the shrink: after 0.45 s the box is still there at
        // under 0.15 of its size, and 0.1 s later it is gone.
        Host.RunSeconds(0.45);
        Assert.True(box.Object.IsAlive);
        Assert.True(box.Transform.LocalScale.X < 0.15f);
        Host.RunSeconds(0.1);
        Assert.False(box.Object.IsAlive);
        AssertNoErrors();
    }

    [Fact]
    public void The_squad_hits_a_box_in_its_way_down()
    {
        var (box, health) = Box(new Vector2(0, 8), 4);
        // The knight is posted just below the box, whose lower edge is at y 7.5, and does not
        // move, so the box has to be within its striking range from there.
        Post("knight", PlayingSide.Player, new Vector2(0, 6.9f));
        Assert.True(Host.RunUntil(() => !box.Object.IsAlive, 60 * 10));
        Assert.True(health.health <= 0);
    }

    // ---- saws ----

    private SawController Saw(Vector2[] points, float speed, float checkDistance = 1.2f) =>
        Build(new ArenaDevicePlace(DeviceKinds.Saw, points[0], 0, new Vector2(1.2f))
        {
            Points = points,
            Blades = [Vector2.Zero],
            MoveSpeed = speed,
            RotateSpeed = 360,
            CheckDistance = checkDistance,
        }).GetComponentInChildren<SawController>()!;

    [Fact]
    public void A_saw_travels_its_waypoints_in_order_and_starts_over()
    {
        // At speed 2 the first leg of 4 units takes 2 s and the second leg of 2 units takes 1 s.
        // The way back covers 4 across and 2 down, the root of 20 or about 4.47 units, in about
        // 2.24 s.
        var saw = Saw([new(-2, 12), new(2, 12), new(2, 14)], 2);
        var start = Rt.Time.Time;
        // Times count from the start and not from the last call, so the calls must go forward in
        // time. The tiny slack absorbs rounding in the summed frame times, and the 0.05 covers the
        // part of a frame by which the saw may be ahead.
        void At(double seconds, Vector2 expected)
        {
            Host.RunUntil(() => Rt.Time.Time - start >= seconds - 1e-6, 1000);
            Assert.True(Vector2.Distance(expected, saw.Transform.Position2) < 0.05f, $"at {seconds} s: {saw.Transform.Position2}");
        }
        At(1, new(0, 12));
        At(2, new(2, 12));
        At(3, new(2, 14));
        // Back to the first waypoint along the straight line from the last.
        At(3 + MathF.Sqrt(20) / 2, new(-2, 12));
        // Back on waypoint 0, the saw must already be heading for waypoint 1.
        Assert.Equal(1, saw.moveIndex);
        var blade = saw.saws[0];
        // A shadow has to turn with its blade, or the two would drift apart on screen.
        Assert.Equal(blade.Rotation, saw.sawShadows[0].Rotation);
        Assert.NotEqual(0f, blade.LocalRotation);
    }

    [Fact]
    public void A_unit_under_a_saw_is_cut_and_pushed_once_a_second()
    {
        // One waypoint and no speed keep the saw in place, so the time between hits depends on its
        // once-a-second rule alone.
        var saw = Saw([new(0, 12)], 0);
        var unit = Post("knight", PlayingSide.Player, new Vector2(0.3f, 12));
        var body = unit.GetComponent<Body>()!;
        // Post makes the body kinematic, which ignores pushes; this test needs the push to show up
        // as velocity.
        body.IsKinematic = false;
        var health = unit.GetComponent<AgentHealth>()!;
        var hits = new List<(double At, float Health, Vector2 Push, bool Sound)>();
        var last = health.health;
        var start = Rt.Time.Time;
        while (Rt.Time.Time - start < 2.5)
        {
            // Each frame puts the unit back and stops it. Otherwise the first push would carry it
            // out from under the saw, and a later velocity would mix old pushes with the new one.
            unit.Transform.Position = new Vector3(0.3f, 12, 0);
            body.Velocity = Vector2.Zero;
            Host.Step();
            if (health.health < last) hits.Add((Rt.Time.Time - start, health.health, body.Velocity, Playing("SawHit")));
            last = health.health;
        }
        // Hits fall at about 0, 1 and 2 s, so a window of 2.5 s holds three. Each takes a quarter
        // of full health.
        Assert.Equal(3, hits.Count);
        Assert.InRange(hits[1].At - hits[0].At, 0.99, 1.05);
        Assert.InRange(hits[2].At - hits[1].At, 0.99, 1.05);
        var full = health.maxHealth;
        Assert.Equal([full * 0.75f, full * 0.5f, full * 0.25f], hits.Select(h => h.Health));
        // The push is an impulse, so the speed it gives is the force divided by the mass. It
        // points along +x because the unit stands to the right of the saw's centre at the same
        // height.
        Assert.All(hits, h => Assert.True(Vector2.Distance(h.Push, new Vector2(SawController.PushForce / body.Mass, 0)) < 1e-3f, $"{h.Push}"));
        Assert.All(hits, h => Assert.True(h.Sound));
        Assert.Equal(3, Rt.Devices.AllPulses.Count(p => p == 25));
        _ = saw;
    }

    // ---- the kill zone ----

    private BottomObstacle KillZone() =>
        Build(new ArenaDevicePlace(DeviceKinds.KillZone, default, 0, new Vector2(12, 1.2f)) { Offset = new Vector2(0, 0.35f), RotateSpeed = 100 })
            .GetComponent<BottomObstacle>()!;

    [Fact]
    public void The_kill_zone_follows_the_bottom_of_the_view_and_destroys_a_unit_left_behind()
    {
        var zone = KillZone();
        var camera = Rt.Rendering.MainCamera!;
        // Adds the same 0.35 that the KillZone helper passes as its offset; the two must be
        // changed together.
        Vector2 Bottom() => camera.ViewportToWorld(new Vector2(0.5f, 0)).Xy() + new Vector2(0, 0.35f);
        Assert.Equal(Bottom(), zone.Transform.Position2);
        // The camera is about to rise by 7. This unit will then be level with the new bottom edge,
        // while the other, placed at 9, will be 2 above it and clear of a zone 1.2 high.
        var behind = Post("knight", PlayingSide.Player, Bottom() + new Vector2(1, 7));
        var ahead = Post("knight", PlayingSide.Player, Bottom() + new Vector2(-1, 9));
        camera.Transform.Position += new Vector3(0, 7, 0);
        Host.Step();
        Assert.Equal(Bottom(), zone.Transform.Position2);
        // The first step brings the zone to its new place; the second gives it a frame there to
        // find the unit.
        Host.Step();
        Assert.True(behind.GetComponent<AgentHealth>()!.health <= 0);
        Assert.True(ahead.GetComponent<AgentHealth>()!.health > 0);
        Assert.DoesNotContain(behind.Transform, Units.playerUnits);
        Assert.True(zone.saws[0].LocalRotation > 0);
    }

    [Fact]
    public void Saws_and_the_kill_zone_leave_alone_what_a_death_before_it_removed()
    {
        // The wider check distance puts both units, at x -0.5 and 0.5, within the saw's reach in
        // the same pass.
        var saw = Saw([new(0, 12)], 0, checkDistance: 3);
        var zone = KillZone();
        foreach (var at in new[] { new Vector2(-0.5f, 12), zone.Transform.Position2 })
        {
            var first = Post("knight", PlayingSide.Player, at);
            first.GetComponent<AgentHealth>()!.Init(-1, 0.5f, -1);
            var second = Post("knight", PlayingSide.Player, at + new Vector2(1, 0));
            var touched = 0;
            second.GetComponent<AgentHealth>()!.onDamage.AddListener(() => touched++, second);
            // The first unit's death removes the second while the device is still working through
            // what it touched. If the device went on to damage the removed unit, the counter would
            // rise above 0.
            first.GetComponent<AgentHealth>()!.onDeath.AddListener(() => second.Object.Destroy(), first);
            Host.Step();
            Assert.True(first.GetComponent<AgentHealth>()!.health <= 0);
            Assert.Equal(0, touched);
        }
        _ = saw;
    }

    // ---- the finish line and the spinner ----

    [Fact]
    public void The_finish_line_raises_its_blocks_one_after_another_once()
    {
        // The handler sits on the same object as the point that triggers the enemy spawn, so the
        // squad manager leads straight to it.
        var line = Units.enemiesSpawnTriggerPoint!.Object.GetComponent<FinishLineHandler>()!;
        Assert.NotEmpty(line.obstacles);
        Assert.All(line.obstacles, b => Assert.False(b.Shown));
        line.TriggerObstacles();
        Assert.All(line.obstacles, b => Assert.True(b.Shown));
        var start = Rt.Time.Time;
        // Holds the time at which each block reached full size, with 0 for not yet. The loop also
        // ends after 2 s, so a block that never rises fails the range check and does not hang the
        // test.
        var up = new double[line.obstacles.Length];
        while (up.Any(t => t == 0) && Rt.Time.Time - start < 2)
        {
            Host.Step();
            for (var k = 0; k < up.Length; k++)
                if (up[k] == 0 && line.obstacles[k].GetChild(0).Transform.LocalScale == Vector3.One) up[k] = Rt.Time.Time - start;
        }
        // Block k starts k gaps after the first and rises for the same length, so the last is done
        // after all the others. The extra gap in the upper bound allows for one more wait before a
        // block starts.
        for (var k = 0; k < up.Length; k++)
            Assert.InRange(up[k], FinishLineHandler.RiseSeconds + k * FinishLineHandler.RiseGap - 0.02, FinishLineHandler.RiseSeconds + (k + 1) * FinishLineHandler.RiseGap + 0.04);
        // A second trigger must not start the rise again, which would show as a scale below one
        // after the next step.
        line.TriggerObstacles();
        Host.Step();
        Assert.All(line.obstacles, b => Assert.Equal(Vector3.One, b.GetChild(0).Transform.LocalScale));
    }

    [Fact]
    public void The_round_raises_the_finish_line_only_in_the_fight_once_the_squad_is_past_it()
    {
        var line = Units.enemiesSpawnTriggerPoint!.Object.GetComponent<FinishLineHandler>()!;
        var y0 = line.obstaclesTriggerPoint!.Position.Y;
        // The round's flags are set by hand, so the test can reach this stage without playing up
        // to it.
        Units.startedSpawning = true;
        Units.spawnedEnemies = true;
        var a = Post("knight", PlayingSide.Player, new Vector2(-1, y0 + 2));
        var b = Post("knight", PlayingSide.Player, new Vector2(1, y0 - 1));
        Post("knight", PlayingSide.Enemy, new Vector2(0, y0 + 30));
        // An enemy that has slipped below the line, used further down to hold the blocks back.
        var chaser = Post("knight", PlayingSide.Enemy, new Vector2(3, y0 - 3));
        Host.Step();
        a.Transform.Position = new Vector3(-1, y0 + 2, 0);
        b.Transform.Position = new Vector3(1, y0 + 2, 0);
        Host.Step();
        Assert.False(line.raised); // not in the fight yet
        Units.enemiesStartedAttacking = true;
        // Units are placed again before the step, so their side of the line does not depend on
        // what earlier frames did to them.
        a.Transform.Position = new Vector3(-1, y0 + 2, 0);
        b.Transform.Position = new Vector3(1, y0 + 2, 0);
        chaser.Transform.Position = new Vector3(3, y0 - 3, 0);
        Host.Step();
        Assert.False(line.raised); // an enemy below the line would be walled off from the squad
        // With the chaser moved above the line, the last obstacle is gone: the fight is on, the
        // squad is past the line and no enemy is below it.
        chaser.Transform.Position = new Vector3(3, y0 + 3, 0);
        Host.Step();
        Assert.True(line.raised);
        Assert.True(Units.spawnedEndingObstacles);
        // Nothing the blocks rose over: every block stays clear of every unit.
        foreach (var block in line.obstacles)
            Assert.Null(Rt.Physics.OverlapBox(block.Transform.Position2, block.GetComponent<BoxCollider>()!.Size, block.Transform.Rotation, BattleLayers.UnitsMask));
    }

    [Fact]
    public void A_spinner_turns_at_its_speed()
    {
        // The spinner starts turned by 10 degrees, so the speed is measured as a difference. At 90
        // degrees a second, the margin of 2 covers about one frame of turning.
        var spinner = Build(new ArenaDevicePlace(DeviceKinds.Spinner, new Vector2(0, 8), 10, new Vector2(3, 0.35f)) { RotateSpeed = 90 });
        var before = spinner.Transform.Rotation;
        Host.RunSeconds(1);
        Assert.InRange(spinner.Transform.Rotation - before, 88, 92);
        Assert.Equal(BattleLayers.Devices, spinner.Layer);
    }
}
