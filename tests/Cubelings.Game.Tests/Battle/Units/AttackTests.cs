/*
 * Runs small battles on the scene that BattleTest supplies and checks how units find targets, time
 * their strikes, swing, stab and throw. Most tests post a unit, set a Dummy within reach and step
 * the host until attacking turns true, then read the state in that very frame. StrikeTimes turns
 * damage events into time stamps, so it has to be attached before the host runs. Later tests
 * launch a projectile by hand, compare draw commands or allocated bytes over a whole skirmish, or
 * call the particle and rotation helpers directly.
 */
using System.Numerics;
using Cubelings.Engine;
using Cubelings.Testing;

namespace Cubelings.Game.Tests;

public sealed class AttackTests : BattleTest
{
    // A foe that stands, lasts and does not strike back.
    private Agent Dummy(Vector2 at)
    {
        // Init takes full health, custom health and a factor, as The_health_rule shows. A full
        // health of -1 leaves the template's maximum, the custom 1000 becomes the health, and the
        // negative factor is passed over.
        var a = Post("brute", PlayingSide.Enemy, at);
        a.GetComponent<AgentHealth>()!.Init(-1, 1000, -1);
        a.GetComponent<AgentAttacking>()!.Enabled = false;
        return a;
    }

    private List<double> StrikeTimes(Agent target)
    {
        // The caller gets the list while it is still empty; the listener fills it as the host
        // runs. Any damage to the target adds an entry, so a test must keep other sources of harm
        // away.
        var times = new List<double>();
        target.GetComponent<AgentHealth>()!.onDamage.AddListener(() => times.Add(Rt.Time.Time));
        return times;
    }

    /// <summary>
    /// At 0.5 attacks per second the cooldown of 1 / 0.5 = 2 s sets both numbers. At 4 per second
    /// it would be 0.25 s, yet the gap stays 0.5 s: there the length of the attack itself is the
    /// limit.
    /// </summary>
    [Theory]
    // attacks per second → first strike after set-up, the shortest gap between strikes
    [InlineData(2f, 0.3f, 0.5f)]
    [InlineData(0.5f, 2f, 2f)]
    [InlineData(4f, 0.3f, 0.5f)]
    public void Strikes_wait_for_the_hand_the_cooldown_and_the_attacking_time(float attackSpeed, float first, float gap)
    {
        // Changed before the unit is posted, so that the unit is set up from the new value.
        ChangeUnit("knight", u => u with { attackSpeed = attackSpeed });
        var start = Rt.Time.Time;
        Post("knight", PlayingSide.Player, Vector2.Zero);
        var target = Dummy(new Vector2(0.75f, 0.2f));
        var times = StrikeTimes(target);
        // Time for the first strike, three gaps and a little slack. In the first row that is 0.3 +
        // 1.5 + 0.1 = 1.9 s, with strikes due near 0.3, 0.8, 1.3 and 1.8; three are enough to
        // pass.
        Host.RunSeconds(first + gap * 3 + 0.1);
        Assert.True(times.Count >= 3, $"{times.Count} strikes");
        // A strike can be seen no finer than a frame, so it may come up to 0.04 s late, a little
        // over two frames at 60 a second, but hardly early.
        Assert.InRange(times[0] - start, first - 0.02f, first + 0.04f);
        for (var i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], gap - 0.001f, gap + 0.04f);
    }

    /// <summary>
    /// The side shows in attackRotationOffset, which goes from -170 on the first swing to -10 on
    /// the second.
    /// </summary>
    [Fact]
    public void A_swing_alternates_its_side_and_shows_its_trail()
    {
        var knight = Post("knight", PlayingSide.Player, Vector2.Zero);
        Dummy(new Vector2(0.75f, 0.2f));
        var a = knight.GetComponent<AgentAttacking>()!;
        Assert.True(Host.RunUntil(() => a.attacking, 120));
        Assert.Equal(-170f, a.attackRotationOffset);
        Assert.True(a.weaponTrail!.Emitting);
        // Half a second ends the first swing. Were attacking still true, the next wait would
        // return at once and read the first swing's offset again.
        Host.RunSeconds(0.5);
        Assert.False(a.weaponTrail.Emitting);
        Assert.True(Host.RunUntil(() => a.attacking, 120));
        Assert.Equal(-10f, a.attackRotationOffset);
    }

    /// <summary>
    /// The thrust is read along the weapon's local Y: 0.5 out at a quarter second, and back at 0
    /// just after half a second.
    /// </summary>
    [Fact]
    public void A_stab_thrusts_the_weapon_and_brings_it_back()
    {
        var spear = Post("spearman", PlayingSide.Player, Vector2.Zero);
        Dummy(new Vector2(1.0f, 0.2f));
        var a = spear.GetComponent<AgentAttacking>()!;
        Assert.True(Host.RunUntil(() => a.attacking, 120));
        Host.RunSeconds(0.25);
        Assert.Equal(0.5f, a.weaponTrans!.LocalPosition.Y, 2);
        // Together with the 0.25 s above this makes 0.51 s, just past the end of the stab.
        Host.RunSeconds(0.26);
        Assert.Equal(0f, a.weaponTrans.LocalPosition.Y, 3);
    }

    [Theory]
    [InlineData("archer", 1)]
    [InlineData("ninja", 3)]
    public void A_thrower_launches_one_or_three_projectiles(string id, int count)
    {
        var thrower = Post(id, PlayingSide.Player, Vector2.Zero);
        Dummy(new Vector2(3f, 0.5f));
        var a = thrower.GetComponent<AgentAttacking>()!;
        // The limit counts frames: 300 are five seconds at 60 a second.
        Assert.True(Host.RunUntil(() => a.attacking, 300));
        var flying = new List<Throwable>();
        Rt.FindAll(flying);
        // Throwables at rest, such as a weapon still in a hand, can be in the list too, so the
        // count goes by isMoving.
        Assert.Equal(count, flying.Count(t => t.isMoving));
        if (count == 3)
        {
            // Flight directions as degrees, in the order FindAll gives them. The last is the
            // middle shot and the first two lie 15 to either side. Aimed at (3, 0.5), the middle
            // is about 9.5, so the others are near -5.5 and 24.5, far from the jump of Atan2 at
            // 180.
            var dirs = flying.Where(t => t.isMoving).Select(t => MathF.Atan2(t.moveDirection.Y, t.moveDirection.X) * 180 / MathF.PI).ToList();
            Assert.Equal(-15f, dirs[0] - dirs[2], 2);
            Assert.Equal(15f, dirs[1] - dirs[2], 2);
        }
    }

    [Fact]
    public void A_thrown_weapon_flies_and_a_new_one_grows_in_the_hand()
    {
        var slinger = Post("slinger", PlayingSide.Player, Vector2.Zero);
        var target = Dummy(new Vector2(2.5f, 0.3f));
        var hits = StrikeTimes(target);
        var a = slinger.GetComponent<AgentAttacking>()!;
        // Kept from before the throw, because weaponTrans points to the new weapon once the old
        // one leaves the hand.
        var held = a.weaponTrans;
        Assert.True(Host.RunUntil(() => a.attacking, 300));
        Assert.NotSame(held, a.weaponTrans);
        // Without a parent the stone no longer follows the hand that threw it.
        Assert.Null(held!.Parent);
        Assert.True(held.Object.GetComponent<Throwable>()!.isMoving);
        Assert.True(a.weaponTrans!.LocalScale.X < 0.1f);
        // Long enough both for the new weapon to grow from under a tenth to full size and for the
        // stone to cover the 2.5 units to the target.
        Host.RunSeconds(0.81);
        Assert.Equal(1f, a.weaponTrans.LocalScale.X, 3);
        Assert.NotEmpty(hits);
    }

    /// <summary>
    /// The two rows reach the spin by different ways: one projectile is made at the throw, the
    /// other was already held in the hand.
    /// </summary>
    [Theory]
    [InlineData("ninja")] // stars made in the frame of the throw
    [InlineData("slinger")] // a stone thrown from the hand
    public void What_the_content_gives_a_spin_spins_from_its_first_throw(string id)
    {
        var thrower = Post(id, PlayingSide.Player, Vector2.Zero);
        Dummy(new Vector2(3f, 0.5f));
        var a = thrower.GetComponent<AgentAttacking>()!;
        Assert.True(Host.RunUntil(() => a.attacking, 300));
        var flying = new List<Throwable>();
        Rt.FindAll(flying);
        var stars = flying.Where(t => t.isMoving).Select(t => t.Object.GetComponentInChildren<NinjaStar>()!).ToList();
        Assert.NotEmpty(stars);
        // ToList reads the rotations now. A lazy query would read them after the frames have run
        // and compare each rotation with itself.
        var before = stars.Select(s => s.Transform.LocalRotation).ToList();
        Host.RunFrames(3);
        for (var i = 0; i < stars.Count; i++)
        {
            Assert.True(stars[i].rotate);
            Assert.NotEqual(before[i], stars[i].Transform.LocalRotation);
        }
    }

    /// <summary>
    /// Each round of the loop follows one strike from start to end and looks at what is in flight
    /// at its start. Reuse shows in the number of different objects seen; a proper reset shows in
    /// their flags, parent and scale.
    /// </summary>
    [Theory]
    [InlineData("archer")]
    [InlineData("slinger")]
    public void Spent_projectiles_and_thrown_weapons_are_reused_in_their_template_poses(string id)
    {
        var thrower = Post(id, PlayingSide.Player, Vector2.Zero);
        var target = Dummy(new Vector2(2.5f, 0.3f));
        var hits = StrikeTimes(target);
        var data = Type(id);
        // Null for a unit that throws its own weapon; the scale check in the loop is then left
        // out.
        var template = data.spawnsProjectile ? data.projectilePrefab! : null;
        var a = thrower.GetComponent<AgentAttacking>()!;
        // A set keeps an object once however often it flies again. Six strikes with one throw each
        // would leave six entries if each throw made a new object.
        var seen = new HashSet<SceneObject>();
        var flying = new List<Throwable>();
        for (var strike = 0; strike < 6; strike++)
        {
            Assert.True(Host.RunUntil(() => a.attacking, 300));
            flying.Clear();
            Rt.FindAll(flying);
            foreach (var t in flying.Where(t => t.isMoving))
            {
                seen.Add(t.Object);
                Assert.True(t.Object.Shown);
                // A reused object has hit before, so this holds from the second flight on only if
                // the flag was put back.
                Assert.False(t.triggeredAttack);
                Assert.Null(t.Object.Parent);
                if (template is not null) Assert.Equal(template.Transform.LocalScale, t.Transform.LocalScale);
            }
            // The strike has to end before the next round, or the wait at the top would return at
            // once and count the same throw twice.
            Assert.True(Host.RunUntil(() => !a.attacking, 120));
        }
        Assert.True(hits.Count >= 4, $"{hits.Count} hits");
        // Hit, shrunk and kept: later throws take the same few objects again.
        Assert.InRange(seen.Count, 1, 3);
        // The weapon grown back in the hand is full size once its growth is over.
        a.Enabled = false;
        // With attacking switched off no new throw can empty the hand during the wait, so what is
        // measured is a finished growth.
        Host.RunSeconds(0.81);
        Assert.Equal(1f, a.weaponTrans!.LocalScale.X, 3);
        Assert.Same(a.hand!.Object, a.weaponTrans.Object.Parent);
    }

    /// <summary>
    /// Anything that moves by the frame instead of by scaled time shows up here as a draw command
    /// that differs.
    /// </summary>
    [Fact]
    public void A_fight_held_still_draws_the_same_frame_every_frame()
    {
        Skirmish.Spawn(Rt, UnitsHolder.Instance!.units, 12, gap: 5f, spacing: 1.45f, columns: 6, centre: Vector2.Zero);
        Skirmish.AddSteering(Rt);
        // Hands aiming, resting and striking when the time stops.
        Host.RunSeconds(2.5f);
        // Time stands still from here, but each Step still runs a frame and fills the draw list.
        Rt.Time.TimeScale = 0;
        // One frame passes before the reference is taken, so that it too was drawn with the time
        // stopped.
        Host.Step();
        // A copy, since the draw list goes on being used by the steps that follow.
        var still = Rt.DrawList.Commands.ToArray();
        for (var frame = 0; frame < 5; frame++)
        {
            Host.Step();
            var now = Rt.DrawList.Commands.ToArray();
            Assert.Equal(still.Length, now.Length);
            for (var i = 0; i < still.Length; i++)
                Assert.True(still[i].Equals(now[i]), $"command {i} ({now[i].Kind}) moved {frame + 1} frames after the time stopped");
        }
    }

    [Fact]
    public void A_steady_fight_of_every_attack_kind_allocates_nothing()
    {
        // The fight alone: no gate of the layout cloning units, no saw in reach.
        UnitsController.Instance!.spline!.Object.Parent!.FindChild("Devices")!.Shown = false;
        // A health of 1e9 keeps both sides alive through the 40 seconds; a death would thin out
        // the fight being measured.
        Skirmish.Spawn(Rt, UnitsHolder.Instance!.units, 6, gap: 2f, spacing: 0.95f, columns: 6, centre: Vector2.Zero, customHealth: 1e9f);
        Skirmish.AddSteering(Rt);
        // Swings, stabs, single and triple shots and thrown weapons, all within reach, so each unit has
        // struck (and its pools, lists and particles have reached their sizes) before the measure.
        Host.RunSeconds(30);
        // This counter adds up what the current thread has allocated and does not fall when the
        // collector runs, so the difference is exact for work done on this thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // About 600 frames at 60 a second; a single small object in one of them fails the test.
        Host.RunSeconds(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData("spearman", "knight")] // boxes 2.2 × 1.2 and 1.6 × 1.4: neither reaches 1.25 up or down
    [InlineData("knight", "spearman")]
    public void Two_foes_held_a_third_of_a_unit_apart_straight_above_each_other_find_each_other(string id, string foeId)
    {
        // As beside a rock's corner: the bodies (0.92 wide) stand 0.33 apart.
        var finder = Post(id, PlayingSide.Player, new Vector2(0, 0)).GetComponent<TargetFinder>()!;
        // Half of the taller box is 0.7 and half a body 0.46, together 1.16 and short of 1.25. The
        // foe is found only because the finder keeps a least reach beyond the body.
        var foe = Post(foeId, PlayingSide.Enemy, new Vector2(0.05f, 1.25f));
        Assert.Same(foe.Object, finder.GetClosestAgent()?.Object);
        // Asked the other way round as well, since each unit searches with a box of its own size.
        Assert.Same(finder.Object, foe.GetComponent<TargetFinder>()!.GetClosestAgent()?.Object);
        // The content's wider side stays as it is.
        Assert.Equal(Type(id).attackDistance.X >= 1.72f ? Type(id).attackDistance.X : 0.92f + 2 * TargetFinder.MinReach, finder.boxSize1.X, 3);
    }

    /// <summary>
    /// GetClosestAgent picks by distance, and of two equally near foes keeps the one that the query
    /// lists first.
    /// </summary>
    [Fact]
    public void Targets_tie_in_query_order()
    {
        var finder = Post("knight", PlayingSide.Player, Vector2.Zero).GetComponent<TargetFinder>()!;
        var left = Post("brute", PlayingSide.Enemy, new Vector2(-1, 0));
        var right = Post("brute", PlayingSide.Enemy, new Vector2(1, 0));
        Assert.Same(left.Object, finder.GetClosestAgent()!.Object);
        // Both foes are in the box, so the left one won the tie and was not merely the one found.
        Assert.Equal(2, finder.collidersBox1.Count);
        // Nearer wins over order; a dying foe (collider off) is no target.
        right.Transform.Position = new Vector3(0.9f, 0, 0);
        Assert.Same(right.Object, finder.GetClosestAgent()!.Object);
        // Far more than a brute's health. The collider goes off within this call, so the next
        // search already passes the dead foe by.
        right.GetComponent<AgentHealth>()!.TakeDamage(1000);
        Assert.Same(left.Object, finder.GetClosestAgent()!.Object);
    }

    [Fact]
    public void Without_a_target_no_strike_and_no_sound_come()
    {
        var knight = Post("knight", PlayingSide.Player, Vector2.Zero);
        var a = knight.GetComponent<AgentAttacking>()!;
        // No foe is posted. Three seconds leave one to spare after the two that the hand takes to
        // come to rest.
        Host.RunSeconds(3);
        Assert.False(a.attacking);
        Assert.Null(a.attackTarget);
        // After two seconds without a foe the hand is back at rest.
        Assert.Equal(a.handDefaultPoint!.LocalPosition, a.hand!.LocalPosition);
    }

    [Fact]
    public void A_projectile_hits_a_foe_and_ignores_its_own_side()
    {
        var archer = Type("archer");
        var foe = Post("brute", PlayingSide.Enemy, new Vector2(3, 0));
        // Stands halfway on the line of flight, so the arrow meets its own side before it can
        // reach the foe.
        var friend = Post("brute", PlayingSide.Player, new Vector2(1.5f, 0));
        var before = foe.GetComponent<AgentHealth>()!.health;
        // The test of a miss pairs angle 0 with flight along Y; flight along X therefore takes a
        // quarter turn clockwise.
        var p = Rt.Instantiate(archer.projectilePrefab!, null, Vector3.Zero, -90f).GetComponent<Throwable>()!;
        p.Init(Vector2.UnitX, PlayingSide.Player, 2, 1);
        Assert.True(Host.RunUntil(() => p.triggeredAttack, 120));
        Assert.Equal(before - 2, foe.GetComponent<AgentHealth>()!.health);
        Assert.Equal(friend.GetComponent<AgentHealth>()!.maxHealth, friend.GetComponent<AgentHealth>()!.health);
        var effect = ParticlesController.Instance!.particles.First(x => x.type == ParticleEnums.stoneHit).particle!;
        // Read in the frame of the hit, while the particles of the burst are still alive.
        Assert.True(effect.LiveCount > 0);
        Host.RunSeconds(0.31);
        Assert.False(p.Object.IsAlive);
    }

    [Fact]
    public void A_miss_flies_on_and_is_removed_far_outside_the_view()
    {
        var p = Rt.Instantiate(Type("archer").projectilePrefab!, null, Vector3.Zero, 0f).GetComponent<Throwable>()!;
        Post("brute", PlayingSide.Enemy, new Vector2(0, 3));
        // An enemy's arrow passes its own side.
        p.Init(Vector2.UnitY, PlayingSide.Enemy, 2, 1);
        Host.RunSeconds(1);
        Assert.False(p.triggeredAttack);
        Assert.True(p.Object.IsAlive);
        // Ten seconds at most, at 60 frames a second. The wait ends in the frame of the removal,
        // so the position read below is where the flight stopped.
        Assert.True(Host.RunUntil(() => !p.Object.IsAlive, 600));
        var cam = Rt.Rendering.MainCamera!;
        // Size reaches from the camera's centre to the upper edge, so the arrow has to be
        // leaveDistance beyond what can be seen.
        Assert.True(p.Transform.Position.Y > cam.Transform.Position.Y + cam.Size + p.leaveDistance);
    }

    [Fact]
    public void A_particle_type_without_an_entry_does_nothing()
    {
        var particles = ParticlesController.Instance!;
        // With its entry gone, the call below has nothing to play and must return without
        // throwing.
        particles.particles.RemoveAll(p => p.type == ParticleEnums.healUp);
        particles.PlayParticle(ParticleEnums.healUp, Vector3.Zero);
        // No frame runs between the two bursts, so no particle ages and the count must come to
        // exactly twice BurstCount.
        particles.PlayParticle(ParticleEnums.stoneHit, new Vector3(2, 2, 0));
        particles.PlayParticle(ParticleEnums.stoneHit, new Vector3(4, 2, 0));
        // A new burst keeps the live particles of the last.
        var stone = particles.particles.First(p => p.type == ParticleEnums.stoneHit).particle!;
        Assert.Equal(stone.BurstCount * 2, stone.LiveCount);
    }

    [Fact]
    public void SmoothDamp_takes_the_short_way_and_does_nothing_without_time()
    {
        var rot = QuaternionUtil.FromAngle(30);
        var vel = new Vector4(0.1f, 0.2f, 0.3f, 0.4f);
        // A step of zero time must hand back the rotation and leave the velocity alone; dividing
        // by that time would give NaN.
        Assert.Equal(rot, QuaternionUtil.SmoothDamp(rot, rot, ref vel, 0.2f, 0));
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), vel);
        var still = Vector4.Zero;
        // A quaternion and its negative are the same rotation. Damping the raw components would
        // set off toward the far one, so the result has to stay at 30 degrees.
        var flipped = new Quaternion(-rot.X, -rot.Y, -rot.Z, -rot.W);
        var r = QuaternionUtil.SmoothDamp(rot, flipped, ref still, 0.2f, 1f / 60);
        Assert.Equal(30f, QuaternionUtil.ToAngle(r), 3);
        // One frame toward 90 must move past 30 without overshooting.
        var toward = QuaternionUtil.SmoothDamp(rot, QuaternionUtil.FromAngle(90), ref still, 0.2f, 1f / 60);
        Assert.InRange(QuaternionUtil.ToAngle(toward), 30.01f, 90f);
    }
}
