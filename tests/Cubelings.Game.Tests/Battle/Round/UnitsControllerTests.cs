/*
 * Tests the squad manager without game content, on units that are bare objects with a movement
 * component. A test places units, and where needed a lane, rocks or a camera, and sets the
 * manager's phase flags by hand instead of playing up to that point. It then calls one manager
 * method directly or lets the host run frames. Steering has two phases: GetAveragePosition steers
 * player units along the lane until spawnedEnemies is set, and SetUnitMoveDirections turns units
 * towards their foes after that. The constructor's frame hook notes the first result and its time
 * in _ends, which the tests about the round's end read.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game.Tests;

/// <summary>The squad manager on its own: plain unit objects, a straight lane, a fixed step.</summary>
public class UnitsControllerTests
{
    /// <summary>
    /// The seed and the frame length make the timings repeatable: half a second is 25 frames of
    /// 0.02.
    /// </summary>
    private readonly HeadlessHost _host = new(seed: 4, frameSeconds: 0.02f);
    private readonly UnitsController _units;
    /// <summary>
    /// Holds at most one entry, since the hook adds to it only while it is empty. An empty list
    /// means that no result has appeared yet.
    /// </summary>
    private readonly List<(bool Win, double At)> _ends = [];

    public UnitsControllerTests()
    {
        _units = Rt.CreateObject("UnitsController").AddComponent<UnitsController>();
        // The result is handed to the end screen the moment it is set; note when it appears.
        _host.BeforeFrame = rt =>
        {
            if (_units.Result is { } win && _ends.Count == 0) _ends.Add((win, rt.Time.Time));
        };
        _units.spellsHolder = Rt.CreateObject("SpellsHolder");
        _units.battleScreen = [Rt.CreateObject("Bar"), Rt.CreateObject("Counts")];
        // Hidden at first, so that a test can tell which screens the manager turned on.
        foreach (var s in _units.battleScreen) s.Shown = false;
    }

    private Runtime Rt => _host.Runtime;

    /// <summary>
    /// The default heading (1, 0) serves as a marker: the straight lane steers to (0, 1), so a unit
    /// still at (1, 0) there was not steered. Tests whose expected heading is (1, 0) pass another
    /// one to start with. The unit has no Agent, so it is listed by hand through AddUnit.
    /// </summary>
    private Transform Unit(PlayingSide side, Vector2 at, Vector2? direction = null)
    {
        var o = Rt.CreateObject(side + "Unit");
        o.Transform.Position = new Vector3(at, 0);
        var move = o.AddComponent<AgentMovement>();
        move.moveDirection = direction ?? new Vector2(1, 0);
        _units.AddUnit(o.Transform, side);
        return o.Transform;
    }

    private static Vector2 Direction(Transform t) => t.Object.GetComponent<AgentMovement>()!.moveDirection;

    /// <summary>
    /// Takes the unit off its list before destroying it. Destroying alone leaves a dead entry in
    /// the list, a state the camera test sets up on purpose.
    /// </summary>
    private void Kill(Transform t)
    {
        _units.RemoveUnit(t);
        t.Object.Destroy();
    }

    /// <summary>
    /// Runs from the enemy end at the top, fraction 0, to the cannon end at the bottom, fraction 1,
    /// so a unit at y 10 is at fraction 0.9.
    /// </summary>
    private LanePath StraightLane()
    {
        var lane = Rt.CreateObject("Lane").AddComponent<LanePath>();
        lane.Points = [new Vector2(0, 100), new Vector2(0, 0)];
        return lane;
    }

    [Fact]
    public void Units_join_their_side_once_and_leave_it()
    {
        var p = Unit(PlayingSide.Player, Vector2.Zero);
        // Adding a listed unit again leaves one entry, and side None goes on neither list. Further
        // down, removing the enemy a second time does nothing.
        _units.AddUnit(p, PlayingSide.Player);
        _units.AddUnit(Rt.CreateObject("Box").Transform, PlayingSide.None);
        var e = Unit(PlayingSide.Enemy, Vector2.Zero);
        Assert.Equal([p], _units.playerUnits);
        Assert.Equal([e], _units.enemyUnits);
        _units.RemoveUnit(e);
        _units.RemoveUnit(e);
        Assert.Empty(_units.enemyUnits);
        Assert.Single(_units.playerUnits);
    }

    /// <summary>
    /// BothDie is expected to be a loss: an empty player side decides the round even when no enemy
    /// is left either.
    /// </summary>
    public enum Ending { LastEnemyDies, LastPlayerDies, BothDie }

    [Theory]
    [InlineData(Ending.LastEnemyDies, true)]
    [InlineData(Ending.LastPlayerDies, false)]
    [InlineData(Ending.BothDie, false)]
    public void A_side_with_no_unit_left_ends_the_round_once_half_a_second_later(Ending ending, bool win)
    {
        // Together these flags say that the round is running and the enemy squad has arrived;
        // without the second, an empty enemy list would not count as beaten.
        _units.startedSpawning = true;
        _units.spawnedEnemies = true;
        var p = Unit(PlayingSide.Player, new Vector2(0, 0));
        var e = Unit(PlayingSide.Enemy, new Vector2(0, 20));
        _host.RunSeconds(1);
        Assert.False(_units.gameEnded);

        // Each condition spares one side, so BothDie passes both and kills both units before the
        // check below sees either loss.
        if (ending != Ending.LastPlayerDies) Kill(e);
        if (ending != Ending.LastEnemyDies) Kill(p);
        var decided = Rt.Time.Time;
        _units.CheckGameEnd();
        Assert.True(_units.gameEnded);
        // 0.48 s is 24 frames, one short of the half second, so the result must still be missing
        // although gameEnded is already set.
        _host.RunSeconds(0.48);
        Assert.Empty(_ends);
        _host.RunSeconds(2);
        var end = Assert.Single(_ends);
        Assert.Equal(win, end.Win);
        Assert.Equal(0.5, end.At - decided, 2);
        Assert.Equal(win, _units.Result);
    }

    [Fact]
    public void No_end_before_the_enemy_squad_exists()
    {
        _units.startedSpawning = true;
        // Both lists are empty here, yet nothing is decided: the enemy squad has not come, the
        // shots are not all out and the camera has not followed the squad.
        _units.CheckGameEnd();
        _host.RunSeconds(1);
        Assert.False(_units.gameEnded);
        Assert.Empty(_ends);
    }

    [Fact]
    public void Squad_lost_after_the_camera_followed_it_is_an_early_loss()
    {
        _units.startedSpawning = true;
        _units.reachedCameraYPoint = true;
        _units.spellsHolder!.Shown = true;
        // One frame is enough: the manager's own update notices the empty squad, with no call to
        // CheckGameEnd from here.
        _host.Step();
        Assert.True(_units.gameEnded);
        // The early loss also marks the enemy squad as present and the fight as begun, though
        // neither happened, so a later spawn finds its work already done.
        Assert.True(_units.spawnedEnemies);
        Assert.True(_units.enemiesStartedAttacking);
        Assert.False(_units.spellsHolder.Shown);
        // Of the two battle screens the early loss shows just the second, while key E shows both.
        Assert.False(_units.battleScreen[0].Shown);
        Assert.True(_units.battleScreen[1].Shown);
        _host.RunSeconds(1);
        Assert.Equal([false], _ends.Select(x => x.Win));
    }

    /// <summary>
    /// reachedCameraYPoint stays false in both rows, so shotsFired alone decides whether an empty
    /// squad is a loss.
    /// </summary>
    [Theory]
    [InlineData(true, true)] // every shot out: lost close to the cannon is still a loss
    [InlineData(false, false)] // still shooting: the next unit is on its way
    public void Squad_lost_before_the_camera_followed_it(bool shotsFired, bool ends)
    {
        _units.startedSpawning = true;
        _units.shotsFired = shotsFired;
        _host.RunSeconds(1);
        Assert.Equal(ends, _units.gameEnded);
        Assert.Equal(ends ? [false] : [], _ends.Select(x => x.Win));
    }

    /// <summary>
    /// Once the enemy squad is marked present, the lists decide as they stand. An empty player side
    /// loses, even with no enemy listed; a player unit facing nobody wins; with both sides filled
    /// no result comes, which the null stands for.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, false)] // idle, nobody listed: a loss even before the first shot
    [InlineData(true, false, true, true)] // a player unit and no enemy: a win
    [InlineData(true, true, false, null)] // both sides: the fight starts, the round goes on
    public void Key_E_marks_the_enemy_squad_present(bool player, bool enemy, bool ends, bool? win)
    {
        if (player) Unit(PlayingSide.Player, Vector2.Zero);
        if (enemy) Unit(PlayingSide.Enemy, new Vector2(0, 40));
        DeveloperKeys.SetEnabled(Rt, true);
        Rt.Input.QueueKeyDown("E");
        _host.Step();
        Rt.Input.QueueKeyUp("E");
        Assert.True(_units.spawnedEnemies);
        Assert.True(_units.enemiesStartedAttacking);
        Assert.All(_units.battleScreen, s => Assert.True(s.Shown));
        // The end is decided in the same frame as the key press, but the result follows half a
        // second later, hence the extra second before _ends is read.
        Assert.Equal(ends, _units.gameEnded);
        _host.RunSeconds(1);
        Assert.Equal(win is { } w ? [w] : [], _ends.Select(x => x.Win));
    }

    [Fact]
    public void Key_E_does_nothing_with_the_developer_keys_off()
    {
        DeveloperKeys.SetEnabled(Rt, false);
        Rt.Input.QueueKeyDown("E");
        // Longer than the half-second delay, so a result set off by the key would have shown up by
        // now.
        _host.RunSeconds(1);
        Assert.False(_units.spawnedEnemies);
        Assert.Empty(_ends);
    }

    /// <summary>
    /// The limit is inclusive: at exactly 5.0 the unit turns to (0, 1), straight up at its enemy,
    /// and at 5.01 it keeps the (1, 0) it was made with.
    /// </summary>
    [Theory]
    [InlineData(5.0f, true)]
    [InlineData(5.01f, false)]
    public void A_unit_within_five_turns_and_starts_the_fight(float distance, bool turns)
    {
        _units.spawnedEnemies = true;
        var p = Unit(PlayingSide.Player, new Vector2(3, 10));
        Unit(PlayingSide.Enemy, new Vector2(3, 10 + distance), new Vector2(0, -1));
        _units.SetUnitMoveDirections();
        Assert.Equal(turns, _units.enemiesStartedAttacking);
        Assert.Equal(turns ? new Vector2(0, 1) : new Vector2(1, 0), Direction(p));
    }

    [Fact]
    public void Once_one_unit_is_close_every_later_unit_turns_but_not_the_earlier_ones()
    {
        _units.spawnedEnemies = true;
        // Units are handled in list order, so the order of these three lines matters. The first is
        // about 40 from the enemy and is passed before the fight starts; the second, at distance
        // 4, starts it; the third is just as far off as the first but turns, because the fight is
        // on by then.
        var far = Unit(PlayingSide.Player, new Vector2(-40, 0));
        var near = Unit(PlayingSide.Player, new Vector2(0, 0));
        var later = Unit(PlayingSide.Player, new Vector2(40, 0));
        Unit(PlayingSide.Enemy, new Vector2(0, 4));
        _units.SetUnitMoveDirections();
        Assert.Equal(new Vector2(1, 0), Direction(far));
        Assert.Equal(new Vector2(0, 1), Direction(near));
        var d = Direction(later);
        // From (40, 0) to the enemy at (0, 4) the unit direction is about (-0.995, 0.1).
        Assert.True(d.X < -0.99f && d.Y > 0, $"later unit heads for the enemy: {d}");
    }

    [Fact]
    public void In_the_fight_every_player_unit_turns_towards_its_nearest_enemy_however_far()
    {
        _units.spawnedEnemies = true;
        // Listed first and far above the fight, heading on up the lane.
        var far = Unit(PlayingSide.Player, new Vector2(0, 40), new Vector2(0, 1));
        Unit(PlayingSide.Player, new Vector2(0, 0));
        Unit(PlayingSide.Enemy, new Vector2(0, 4));
        _units.SetUnitMoveDirections();
        Assert.True(_units.enemiesStartedAttacking);
        Assert.Equal(new Vector2(0, 1), Direction(far)); // the fight began after it this frame

        // The second call finds the fight already begun, so the first unit turns too, although its
        // enemy is 36 away.
        _units.SetUnitMoveDirections();
        Assert.Equal(new Vector2(0, -1), Direction(far));
    }

    [Fact]
    public void A_rock_corner_both_bodies_press_against_is_in_the_way_though_the_line_between_them_misses_it()
    {
        // Two units 1.25 apart straight above each other, a rock's corner (x up to 4.17) beside the
        // line between them (x 4.5) but under both bodies.
        _units.spline = StraightLane();
        var rock = Rt.CreateObject("Rock");
        rock.Layer = BattleLayers.Walls;
        rock.Transform.Position = new Vector3(3.57f, 15.48f, 0);
        rock.AddComponent<BoxCollider>().Size = new Vector2(1.2f, 1.2f);
        _units.spawnedEnemies = true;
        _units.enemiesStartedAttacking = true;
        // The bodies are 0.92 wide, so they reach left to x 4.02 and 4.07, past the rock's edge at
        // 4.17, while their centres stay to the right of it.
        var p = Unit(PlayingSide.Player, new Vector2(4.48f, 14.87f));
        var e = Unit(PlayingSide.Enemy, new Vector2(4.53f, 16.12f));
        foreach (var u in new[] { p, e }) u.Object.AddComponent<BoxCollider>().Size = new Vector2(0.92f, 0.92f);
        _host.Step();
        // The wall queries take a bit mask, not a layer number.
        var walls = 1 << BattleLayers.Walls;
        Assert.False(SquadSteering.WallBetween(Rt.Physics, p.Position2, e.Position2, walls));
        // The same query with the unit's own width finds the rock that the bare line misses;
        // steering has to agree with this one, or the two would push against the corner for good.
        Assert.True(SquadSteering.WallBetween(Rt.Physics, p.Position2, e.Position2, walls, SquadSteering.WayWidthOf(p.Object)));

        _units.SetUnitMoveDirections();
        foreach (var (unit, foe) in new[] { (p, e), (e, p) })
        {
            var straight = Vector2.Normalize(foe.Position2 - unit.Position2);
            // Both vectors have length 1, so a dot product below 0.99 means a heading more than
            // about 8 degrees off the straight line.
            Assert.True(Vector2.Dot(Direction(unit), straight) < 0.99f, $"{unit.Object.Name} pushes straight on: {Direction(unit)}");
            // The rock lies to the left, so the way out has a positive X for both units.
            Assert.True(Direction(unit).X > 0, $"{unit.Object.Name} is sent into the rock: {Direction(unit)}");
        }
    }

    [Fact]
    public void Enemies_seek_the_nearest_player_only_in_the_fight()
    {
        _units.spawnedEnemies = true;
        var e = Unit(PlayingSide.Enemy, new Vector2(0, 20), new Vector2(0, -1));
        Unit(PlayingSide.Player, new Vector2(10, 20));
        // The player unit is 10 away, too far to start the fight, so the enemy keeps heading down
        // until the fight is triggered by hand.
        _units.SetUnitMoveDirections();
        Assert.Equal(new Vector2(0, -1), Direction(e));
        _units.TriggerStartVersusBattle();
        _units.SetUnitMoveDirections();
        Assert.Equal(new Vector2(1, 0), Direction(e));

        // With no player unit listed an enemy heads straight down.
        _units.playerUnits.Clear();
        _units.SetUnitMoveDirections();
        Assert.Equal(new Vector2(0, -1), Direction(e));
    }

    [Theory]
    [InlineData(4.4f, 7.7f, 4.2f, 10.3f)] // below a rock against the right wall, its foe above it
    [InlineData(4.5f, 15.1f, 1.0f, 15.1f)] // in the pocket behind a rock, the lane and its foe beyond it
    public void A_unit_with_a_rock_between_it_and_its_foe_walks_round_it(float x, float y, float foeX, float foeY)
    {
        // The rock: x 3.6 to 5, y 8.2 to 9.8 for the first case; x 3 to 4.2, y 14.5 to 15.7 for the second.
        var rockAt = y < 12 ? new Vector2(4.3f, 9f) : new Vector2(3.6f, 15.1f);
        var rockSize = y < 12 ? new Vector2(1.4f, 1.6f) : new Vector2(1.2f, 1.2f);
        _units.spline = StraightLane();
        var rock = Rt.CreateObject("Rock");
        rock.Layer = BattleLayers.Walls;
        rock.Transform.Position = new Vector3(rockAt, 0);
        rock.AddComponent<BoxCollider>().Size = rockSize;
        _units.spawnedEnemies = true;
        // Both foes start within 5, at about 2.6 and 3.5, which is near enough for the fight to
        // begin.
        var p = Unit(PlayingSide.Player, new Vector2(x, y));
        var foe = new Vector2(foeX, foeY);
        Unit(PlayingSide.Enemy, foe, new Vector2(0, -1));
        _host.Step();

        // Walk it a tenth at a time along the way it is given: it never enters the rock and soon sees its foe.
        var inside = new Vector2(rockSize.X / 2, rockSize.Y / 2);
        // The loop has no condition of its own: it leaves by the break once the foe is in sight,
        // and fails after 60 steps of 0.1, a walk of 6.
        for (var i = 0; ; i++)
        {
            Assert.True(i < 60, $"still behind the rock at {p.Position2}");
            _units.SetUnitMoveDirections();
            if (!SquadSteering.WallBetween(Rt.Physics, p.Position2, foe, 1 << BattleLayers.Walls)) break;
            p.Position += new Vector3(Direction(p) * 0.1f, 0);
            var off = Vector2.Abs(p.Position2 - rockAt);
            // Inside means strictly within half the size on both axes, so sliding along an edge is
            // allowed.
            Assert.False(off.X < inside.X && off.Y < inside.Y, $"walked into the rock at {p.Position2}");
        }
        // Seen: straight at it again.
        _units.SetUnitMoveDirections();
        Assert.Equal(1f, Vector2.Dot(Direction(p), Vector2.Normalize(foe - p.Position2)), 3);
    }

    [Theory]
    [InlineData(3f, 2.2f)] // knocked off the lane, a bush right above it
    [InlineData(2.5f, 3.2f)] // the bush reaching over the lane's edge
    public void A_unit_walking_beside_the_lane_goes_round_a_rock_in_its_way(float x, float rockX)
    {
        // The lane runs up x = 0; the rock stands 1.2 above the unit, in the lane's direction.
        _units.spline = StraightLane();
        var rockAt = new Vector2(rockX, 11.2f);
        var rockSize = new Vector2(1.4f, 1.4f);
        var rock = Rt.CreateObject("Rock");
        rock.Layer = BattleLayers.Walls;
        rock.Transform.Position = new Vector3(rockAt, 0);
        rock.AddComponent<BoxCollider>().Size = rockSize;
        var p = Unit(PlayingSide.Player, new Vector2(x, 10f));
        p.Object.AddComponent<BoxCollider>().Size = new Vector2(0.6f, 0.6f);
        _host.Step();

        // Walk it a tenth at a time: its body (less a brush) never enters the rock, and it gets past it.
        var inside = rockSize / 2 + new Vector2(0.2f);
        // Runs until the unit is a full rock height above the rock's centre, at y 12.6, clear of
        // its top edge at 11.9.
        for (var i = 0; p.Position.Y < rockAt.Y + rockSize.Y; i++)
        {
            Assert.True(i < 120, $"held by the rock at {p.Position2}");
            // No enemy squad exists here, so this call does the steering; the focus it returns is
            // not needed.
            _units.GetAveragePosition();
            p.Position += new Vector3(Direction(p) * 0.1f, 0);
            var off = Vector2.Abs(p.Position2 - rockAt);
            Assert.False(off.X < inside.X && off.Y < inside.Y, $"walked into the rock at {p.Position2}");
        }
        // Past it, along the lane again.
        _units.GetAveragePosition();
        // Straight up and not back towards x 0: beside the lane a unit takes the lane's direction,
        // not a course onto it.
        Assert.Equal(new Vector2(0, 1), Direction(p));
    }

    [Fact]
    public void Steering_waits_for_the_enemy_squad()
    {
        var p = Unit(PlayingSide.Player, Vector2.Zero);
        Unit(PlayingSide.Enemy, new Vector2(0, 1));
        // The enemy is 1 away, well within the turning distance, but spawnedEnemies is still
        // false, so the call changes nothing.
        _units.SetUnitMoveDirections();
        Assert.Equal(new Vector2(1, 0), Direction(p));
        Assert.False(_units.enemiesStartedAttacking);
    }

    [Fact]
    public void Lane_steering_and_the_focus_of_the_four_leaders()
    {
        _units.spline = StraightLane();
        // Fractions 0.9, 0.7, 0.5, 0.3, 0.1, 0 (the last one at the very end).
        var squad = new[] { 10f, 30, 50, 70, 90, 100 }.Select(y => Unit(PlayingSide.Player, new Vector2(0.5f, y))).ToArray();
        var focus = _units.GetAveragePosition();
        Assert.Equal(0.5f, focus!.Value.X, 3);
        // The leaders are the four with the smallest fractions, so the units at y 10 and 30 are
        // left out and the mean is 77.5.
        Assert.Equal((50f + 70 + 90 + 100) / 4, focus.Value.Y, 2);
        foreach (var u in squad[..5])
        {
            Assert.Equal(0f, Direction(u).X, 4);
            Assert.Equal(1f, Direction(u).Y, 4);
        }
        // At the very end there is no lane left ahead, so the direction is zero and not the last
        // one.
        Assert.Equal(Vector2.Zero, Direction(squad[5]));

        // Once the enemy squad exists the lane no longer steers.
        foreach (var u in squad) u.Object.GetComponent<AgentMovement>()!.moveDirection = new Vector2(-1, 0);
        _units.spawnedEnemies = true;
        _units.GetAveragePosition();
        // The lane would have turned them to (0, 1) or zero, so an unchanged (-1, 0) shows that it
        // no longer steers.
        Assert.All(squad, u => Assert.Equal(new Vector2(-1, 0), Direction(u)));
    }

    [Fact]
    public void The_camera_follows_the_squad_and_stays_put_when_nobody_lives()
    {
        _units.spline = StraightLane();
        var cam = Rt.CreateObject("Camera").Transform;
        cam.Position = new Vector3(3, 10, -10);
        _units.cam = cam;
        _units.startedSpawning = true;
        var p = Unit(PlayingSide.Player, new Vector2(0, 9));
        _host.RunSeconds(3);
        Assert.True(_units.reachedCameraYPoint);
        Assert.True(cam.Position.X < 1f, $"camera x {cam.Position.X}");
        Assert.True(cam.Position.Y > 10f, $"camera y {cam.Position.Y}"); // led up the lane
        Assert.Equal(-10f, cam.Position.Z);

        // In the fight with every listed unit gone but not yet removed: no focus, no camera move.
        _units.spawnedEnemies = true;
        _units.enemiesStartedAttacking = true;
        var e = Unit(PlayingSide.Enemy, new Vector2(0, 30));
        p.Object.Destroy();
        e.Object.Destroy();
        // Lets the destruction take effect first; the position and focus noted after it must then
        // survive another frame unchanged.
        _host.Step();
        var before = cam.Position;
        var focus = _units.averageTopThreePlayerUnitPosition;
        _host.Step();
        Assert.Equal(before, cam.Position);
        Assert.Equal(focus, _units.averageTopThreePlayerUnitPosition);
        // An average over no live units would be 0 / 0, which is NaN.
        Assert.True(float.IsFinite(focus.X));
    }

    [Fact]
    public void Balance_bar_shares_and_counts_and_an_empty_field_leaves_it()
    {
        var bar = Rt.CreateObject("P");
        var enemyBar = Rt.CreateObject("E");
        _units.playerUnitsFill = bar;
        _units.enemyUnitsFill = enemyBar;
        _units.playerUnitsCountText = Rt.CreateObject("PC");
        _units.enemyUnitsCountText = Rt.CreateObject("EC");
        _units.playerUnitsCountText.AddComponent<Text>();
        _units.enemyUnitsCountText.AddComponent<Text>();
        Unit(PlayingSide.Player, Vector2.Zero);
        for (var i = 0; i < 3; i++) Unit(PlayingSide.Enemy, new Vector2(i, 30));
        _units.UpdateBattleResults();
        // One player unit among four in all gives 1 / 4, and the three enemies give 3 / 4.
        Assert.Equal(0.25f, Screens.GetFill(bar));
        Assert.Equal(0.75f, Screens.GetFill(enemyBar));
        Assert.Equal("1", Screens.GetText(_units.playerUnitsCountText));
        Assert.Equal("3", Screens.GetText(_units.enemyUnitsCountText));

        _units.playerUnits.Clear();
        _units.enemyUnits.Clear();
        // With both lists empty there is no total to divide by, so the fills keep their last
        // shares while the counts still drop to 0.
        _units.UpdateBattleResults();
        Assert.Equal(0.25f, Screens.GetFill(bar));
        Assert.Equal(0.75f, Screens.GetFill(enemyBar));
        Assert.Equal("0", Screens.GetText(_units.playerUnitsCountText));
    }

    [Fact]
    public void Finish_line_rises_once_when_the_whole_squad_is_above_it()
    {
        var trigger = Rt.CreateObject("Trigger");
        trigger.Transform.Position = new Vector3(0, 200, 0);
        var line = trigger.AddComponent<FinishLineHandler>();
        var point = Rt.CreateObject("ObstaclesTriggerPoint", trigger);
        // The height that counts is this point's 50, not the trigger's 200.
        point.Transform.Position = new Vector3(0, 50, 0);
        line.obstaclesTriggerPoint = point.Transform;
        _units.enemiesSpawnTriggerPoint = trigger.Transform;
        _units.startedSpawning = true;
        _units.spawnedEnemies = true;
        _units.enemiesStartedAttacking = true;
        var a = Unit(PlayingSide.Player, new Vector2(0, 60));
        var b = Unit(PlayingSide.Player, new Vector2(0, 50)); // exactly on it: not above
        // Keeps the enemy side filled, so the round does not end as a win while the frames run.
        Unit(PlayingSide.Enemy, new Vector2(0, 300));
        _host.Step();
        // One unit is above the line and the other exactly on it, which is not yet the whole
        // squad.
        Assert.False(line.raised);
        b.Position = new Vector3(0, 50.01f, 0);
        _host.Step();
        _host.Step();
        Assert.True(line.raised);
        Assert.True(_units.spawnedEndingObstacles);
        _ = a;
    }

    [Fact]
    public void A_second_init_in_the_same_load_does_nothing()
    {
        _units.Init();
        // If this started a second sequence, the empty-slot message would appear six times instead
        // of three.
        _units.Init();
        _host.RunSeconds(1);
        // No squad source in this scene: the sequence runs once and logs its three empty slots once.
        Assert.Equal(3, Rt.Log.Lines.Count(l => l.Text.Contains("holds no card")));
        // Init marks the spawning as started even when no slot has anything to shoot.
        Assert.True(_units.startedSpawning);
    }
}
