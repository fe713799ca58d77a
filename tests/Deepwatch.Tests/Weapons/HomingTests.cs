/*
 * Runs guided missiles in a test engine and checks which target they take, how sharply they turn
 * and how far they fly. A test calls Scene first for the controller, places bare objects with
 * Point, and writes controller.Target (the lock) and controller.DummyTarget (the sight-line
 * object) by hand. Time moves only through t.Step, at 0.02 s a step, so expected positions are
 * step counts times speed: 80 gives 1.6 a step and 300 gives 6. Heading and Bearing yield
 * comparable angles, and Vec3Tolerance compares positions.
 */
using System.Numerics;
using Deepwatch.Game.Mission;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Physics;
using Deepwatch.Platform.Pooling;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Weapons;

public class HomingTests
{
    /// <summary>
    /// The controller is made inside the load callback and carried out through a captured local, so
    /// the return relies on Load running the callback before it returns. Pass pool: true for tests
    /// that spawn and despawn.
    /// </summary>
    private static Game_Controller Scene(TestEngine t, bool pool = false)
    {
        Game_Controller? controller = null;
        t.Load(_ =>
        {
            controller = WeaponRig.Controller(t);
            if (pool)
            {
                t.Create("Pool").AddBehaviour<PoolHost>();
            }
        });
        return controller!;
    }

    private static SceneObject Point(TestEngine t, string name, Vector3 position, string tag = SceneObject.Untagged)
    {
        var o = t.Create(name);
        o.Tag = tag;
        o.Transform.Position = position;
        return o;
    }

    private static ObjectTemplate Player(bool auto = false) =>
        WeaponRig.Missile(auto ? "Auto missile" : "Manual missile", m => m.AddBehaviour<MissileFollowTarget>(f => f.AutoMissile = auto));

    /// <summary>
    /// Degrees about Y: 0 faces +Z, 90 faces +X and 270 faces -X. A left heading reads as 270, not
    /// -90, so expected values must use that form.
    /// </summary>
    private static float Heading(SceneObject o) => MathUtil.ToEuler(o.Transform.Rotation).Y;

    /// <summary>The heading that would face the target from where the missile is now.</summary>
    private static float Bearing(SceneObject missile, SceneObject target) =>
        MathUtil.ToEuler(MathUtil.LookRotation(target.Transform.Position - missile.Transform.Position)).Y;

    /// <summary>
    /// Ways to have nothing to steer at. In the last two, DummyTarget is set first and its object
    /// is then destroyed or made inactive, so the missile meets a reference to something already
    /// gone.
    /// </summary>
    public enum Sight { NeverHit, Destroyed, HandedBack }

    [Theory]
    [InlineData(Sight.NeverHit)]
    [InlineData(Sight.Destroyed)]
    [InlineData(Sight.HandedBack)]
    public void A_manual_missile_with_no_sight_line_object_runs_straight_for_0_4_s_at_80_then_on_at_full_speed(Sight sight)
    {
        using var t = new TestEngine();
        var controller = Scene(t);
        if (sight != Sight.NeverHit)
        {
            var rock = Point(t, "Rock", new Vector3(500, 0, 0));
            controller.DummyTarget = rock.Transform;
            if (sight == Sight.Destroyed)
            {
                t.Engine.Destroy(rock);
            }
            else
            {
                rock.SetActive(false); // as the pool leaves a craft it took back
            }
        }
        var heading = MathUtil.Euler(0, 30, 0);
        var forward = Vector3.Transform(Vector3.UnitZ, heading);
        var missile = t.Engine.Instantiate(Player(), new Vector3(1, 2, 3), heading);
        t.Step(20);
        // 20 steps of 0.02 s at 80 cover 32. StartFollow is true after the twentieth step, yet
        // that step still moved at 80; the next ten run at 300 and add 60.
        Assert.Equal(new Vector3(1, 2, 3) + forward * 32f, missile.Transform.Position, new Vec3Tolerance(1e-3f));
        Assert.True(missile.GetBehaviour<MissileFollowTarget>()!.StartFollow);
        t.Step(10);
        Assert.Equal(new Vector3(1, 2, 3) + forward * (32f + 300f * 0.2f), missile.Transform.Position, new Vec3Tolerance(1e-2f));
        Assert.True(MathUtil.Angle(heading, missile.Transform.Rotation) < 1e-2f);
    }

    [Fact]
    public void A_manual_missile_turns_at_most_turn_degrees_a_step_towards_the_last_sight_line_object_however_far()
    {
        using var t = new TestEngine();
        var controller = Scene(t);
        // So far away, the bearing stays at about 90 degrees while the missile moves 6 a step, so
        // its own travel does not blur the measured turns.
        controller.DummyTarget = Point(t, "Far rock", new Vector3(100_000, 0, 0)).Transform;
        var missile = t.Engine.Instantiate(Player(), Vector3.Zero, Quaternion.Identity);
        t.Step(20);
        Assert.Equal(0f, Heading(missile), 3);
        var turns = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            var before = missile.Transform.Rotation;
            t.Step();
            turns.Add(MathUtil.Angle(before, missile.Transform.Rotation));
        }
        Assert.All(turns, a => Assert.InRange(a, 0f, 20f + 1e-3f));
        // Going from 0 to 90 takes four full turns of 20 and about 10 on the fifth step. Later
        // turns only hold the course, so just four are compared.
        Assert.Equal([20f, 20f, 20f, 20f], turns.Take(4).Select(a => MathF.Round(a, 2)));
        Assert.Equal(90f, Heading(missile), 1);
    }

    [Fact]
    public void A_spin_from_a_contact_does_not_add_to_the_turn()
    {
        using var t = new TestEngine();
        var controller = Scene(t);
        controller.DummyTarget = Point(t, "Far rock", new Vector3(100_000, 0, 0)).Transform;
        var missile = t.Engine.Instantiate(Player(auto: true), Vector3.Zero, Quaternion.Identity);
        var body = missile.GetBehaviour<Rigidbody>()!;
        // Four turns reach 80, short of the bearing of 90, so no step is cut short. Taken as
        // radians a second, the spin of -20 about Y would swing the missile some 23 degrees left
        // in one step and cancel the turn if it were added.
        for (int i = 0; i < 4; i++)
        {
            body.AngularVelocity = new Vector3(0, -20f, 3f); // as a glancing blow from another missile leaves it
            var before = missile.Transform.Rotation;
            t.Step();
            Assert.Equal(20f, MathUtil.Angle(before, missile.Transform.Rotation), 1);
        }
        Assert.Equal(80f, Heading(missile), 1);
    }

    [Fact]
    public void A_manual_missile_chases_whatever_the_sight_line_hits_now()
    {
        using var t = new TestEngine();
        var controller = Scene(t);
        var enemy = Point(t, "Enemy", new Vector3(0, 0, 400), "Enemy");
        controller.Target = enemy.Transform;
        controller.DummyTarget = enemy.Transform;
        var missile = t.Engine.Instantiate(Player(), Vector3.Zero, Quaternion.Identity);
        t.Step(20);
        // The player turned: the line now hits a rock to the left.
        controller.Target = null;
        // The straight run has brought the missile to z = 32, so this rock lies exactly to its
        // left, at 270.
        var rock = Point(t, "Rock", new Vector3(-400, 0, 32));
        controller.DummyTarget = rock.Transform;
        t.Step(6);
        // The missile keeps moving while it turns, so its bearing is worked out from where it
        // ended up. The range then confirms that the course is to the left.
        Assert.Equal(Bearing(missile, rock), Heading(missile), 1);
        Assert.InRange(Heading(missile), 260f, 275f);
    }

    [Fact]
    public void An_automatic_missile_takes_the_sight_line_object_then_the_lock_and_keeps_its_enemy_until_it_is_gone()
    {
        using var t = new TestEngine();
        var controller = Scene(t);
        var right = Point(t, "Rock right", new Vector3(1000, 0, 0));
        var left = Point(t, "Enemy left", new Vector3(-1000, 0, 0), "Enemy");
        var back = Point(t, "Enemy behind", new Vector3(0, 0, -1000), "Enemy");
        controller.DummyTarget = right.Transform;
        var missile = t.Engine.Instantiate(Player(auto: true), Vector3.Zero, Quaternion.Identity);
        var follow = missile.GetBehaviour<MissileFollowTarget>()!;
        t.Step();
        Assert.Null(follow.Target);
        Assert.Equal(20f, Heading(missile), 1); // no straight run: it turns from the first step

        controller.Target = left.Transform;
        t.Step(); // takes the lock, still steers at the sight-line object this step
        Assert.Same(left.Transform, follow.Target);
        Assert.Equal(40f, Heading(missile), 1);
        // From 40 to 270 is 130 degrees leftwards but 230 rightwards, so the heading drops back to
        // 20.
        t.Step(); // now after the enemy on the left: turns back the short way
        Assert.Equal(20f, Heading(missile), 1);

        controller.Target = back.Transform; // the lock moves on; the missile keeps its enemy
        // The remaining 110 degrees take six steps; the other six give the missile time to show a
        // wrong switch to the new lock.
        t.Step(12);
        Assert.Same(left.Transform, follow.Target);
        Assert.Equal(Bearing(missile, left), Heading(missile), 1);

        t.Engine.Destroy(left);
        t.Step();
        Assert.Same(back.Transform, follow.Target);
        t.Engine.Destroy(back);
        // With the lock cleared too, there is no enemy left to take and DummyTarget is the
        // fallback. Target is tested with IsAlive because it may still refer to the destroyed
        // object.
        controller.Target = null;
        t.Step();
        Assert.False(follow.Target.IsAlive());
        float before = Heading(missile);
        t.Step(); // on towards the rock on the right
        Assert.NotEqual(before, Heading(missile));
    }

    [Fact]
    public void A_missile_reused_within_0_4_s_starts_a_full_straight_run_at_rest()
    {
        using var t = new TestEngine();
        Scene(t, pool: true);
        var template = Player();
        var missile = t.Engine.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var follow = missile.GetBehaviour<MissileFollowTarget>()!;
        var body = missile.GetBehaviour<Rigidbody>()!;
        // Half of the straight run. If this countdown outlived the return to the pool, StartFollow
        // would turn true too early in the second run, which the check after 19 steps would catch.
        t.Step(10);
        body.AngularVelocity = new Vector3(1, 2, 3);
        // Despawn itself has to clear both velocities, since they are read before another step
        // runs.
        t.Engine.Pool.Despawn(missile);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        t.Step(5);
        Assert.Same(missile, t.Engine.Pool.Spawn(template, new Vector3(0, 0, 100), Quaternion.Identity));
        t.Step(19);
        Assert.False(follow.StartFollow);
        Assert.Equal(100f + 19 * 1.6f, missile.Transform.Position.Z, 2);
        t.Step();
        Assert.True(follow.StartFollow);
    }

    [Fact]
    public void An_automatic_missile_fired_under_a_lock_chases_the_locked_enemy_from_its_first_step()
    {
        using var t = new TestEngine();
        var controller = Scene(t);
        // The lock and the sight-line object lie on opposite sides, so a first heading of 20
        // rather than 340 shows that the lock won. Target is already set when Instantiate returns.
        var enemy = Point(t, "Enemy", new Vector3(1000, 0, 0), "Enemy");
        controller.Target = enemy.Transform;
        controller.DummyTarget = Point(t, "Rock", new Vector3(-1000, 0, 0)).Transform;
        var missile = t.Engine.Instantiate(Player(auto: true), Vector3.Zero, Quaternion.Identity);
        Assert.Same(enemy.Transform, missile.GetBehaviour<MissileFollowTarget>()!.Target);
        t.Step();
        Assert.Equal(20f, Heading(missile), 1);
    }

    /// <summary>
    /// Enemy is handled by the default arm of both switches below, so a value added here without
    /// its own arms would be tested as an enemy missile.
    /// </summary>
    public enum Kind { Automatic, Simple, Enemy }

    /// <summary>Fired at enemy A, handed back, fired again once the lock (or, for an enemy missile, the nearest prey) is C.</summary>
    [Theory]
    [InlineData(Kind.Automatic)]
    [InlineData(Kind.Simple)]
    [InlineData(Kind.Enemy)]
    public void A_missile_reused_from_the_pool_forgets_its_old_target(Kind kind)
    {
        using var t = new TestEngine();
        var controller = Scene(t, pool: true);
        // From the spawn point A is about 54 away and C about 500. The enemy missile finds A by
        // searching, while the other kinds get it from controller.Target.
        var a = Point(t, "A", new Vector3(50, 0, 0), "Enemy");
        var c = Point(t, "C", new Vector3(-500, 0, 0), "Enemy");
        var template = kind switch
        {
            Kind.Automatic => Player(auto: true),
            Kind.Simple => WeaponRig.Missile("Simple", m => m.AddBehaviour<ShootableMissile>()),
            _ => WeaponRig.Missile("Enemy missile", m => m.AddBehaviour<EnemyMissileFollowTarget>(f => f.AutoMissile = true)),
        };
        // The enemy missile holds a SceneObject and the others a Transform; mapping to the
        // Transform lets one Assert.Same serve every kind.
        Func<SceneObject, object?> target = kind switch
        {
            Kind.Automatic => m => m.GetBehaviour<MissileFollowTarget>()!.Target,
            Kind.Simple => m => m.GetBehaviour<ShootableMissile>()!.Target,
            _ => m => m.GetBehaviour<EnemyMissileFollowTarget>()!.Target?.Transform,
        };
        controller.Target = a.Transform;
        var missile = t.Engine.Pool.Spawn(template, new Vector3(0, 0, -20), Quaternion.Identity);
        t.Step(2);
        Assert.Same(a.Transform, target(missile));

        t.Engine.Pool.Despawn(missile);
        Assert.Null(target(missile));
        // The new lock redirects the automatic and simple missiles; the swapped distances redirect
        // the enemy missile, which ignores the lock.
        controller.Target = c.Transform;
        a.Transform.Position = new Vector3(5000, 0, 0); // out of an enemy missile's reach
        c.Transform.Position = new Vector3(-50, 0, 0);
        Assert.Same(missile, t.Engine.Pool.Spawn(template, new Vector3(0, 0, -20), Quaternion.Identity));
        t.Step(2);
        Assert.Same(c.Transform, target(missile));
    }

    [Fact]
    public void The_simple_missile_chases_the_lock_it_had_first_and_waits_for_one_otherwise()
    {
        using var t = new TestEngine();
        var controller = Scene(t);
        var template = WeaponRig.Missile("Simple", m => m.AddBehaviour<ShootableMissile>());
        var missile = t.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var shootable = missile.GetBehaviour<ShootableMissile>()!;
        t.Step(5);
        Assert.Equal(Vector3.Zero, missile.Transform.Position);

        var enemy = Point(t, "Enemy", new Vector3(1000, 0, 0), "Enemy");
        controller.Target = enemy.Transform;
        // This step only takes the target; turning and moving start with the next one.
        t.Step();
        Assert.Same(enemy.Transform, shootable.Target);
        Assert.Equal(Vector3.Zero, missile.Transform.Position);
        t.Step();
        Assert.Equal(20f, Heading(missile), 1);
        // The step's velocity comes from the heading before the turn.
        Assert.Equal(new Vector3(0, 0, 6), missile.Transform.Position, new Vec3Tolerance(1e-3f));

        // Made while the lock is already set, this one needs no waiting step and turns 20 degrees
        // in its first.
        var early = t.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        t.Step();
        Assert.Same(enemy.Transform, early.GetBehaviour<ShootableMissile>()!.Target);
        Assert.Equal(20f, Heading(early), 1);
    }

    /// <summary>
    /// A later tag with something in reach replaces an earlier find, even a nearer one: Decoy at 30
    /// loses to Player at 60 when Player comes last, and wins when the order is swapped. A last tag
    /// with nothing in reach leaves the earlier find, so Player at 120 yields Decoy. Exactly 100 is
    /// already out of reach, and a Decoy whose tag is not listed is ignored, hence null for Player
    /// alone at 100.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Decoy", "Player" }, 30f, 60f, "Player")]
    [InlineData(new[] { "Decoy", "Player" }, 30f, 120f, "Decoy")]
    [InlineData(new[] { "Player", "Decoy" }, 60f, 30f, "Decoy")]
    [InlineData(new[] { "Player", "Decoy" }, 30f, 60f, "Decoy")]
    [InlineData(new[] { "Player" }, 30f, 100f, null)]
    [InlineData(new[] { "Decoy", "Player" }, 150f, 130f, null)]
    public void The_enemy_missile_searches_its_tags_in_order_within_its_radius(string[] tags, float decoyDistance, float playerDistance, string? found)
    {
        using var t = new TestEngine();
        Scene(t);
        Point(t, "Decoy", new Vector3(decoyDistance, 0, 0), "Decoy");
        Point(t, "Player", new Vector3(0, playerDistance, 0), "Player");
        // Shares the Player tag but is 5 further out. At 60 both are in reach, so the nearer one
        // must win within a tag.
        Point(t, "Player far", new Vector3(0, 0, -playerDistance - 5f), "Player");
        var template = WeaponRig.Missile("Enemy missile", m => m.AddBehaviour<EnemyMissileFollowTarget>(f =>
        {
            f.AutoMissile = true;
            f.TargetTag = tags;
        }));
        var missile = t.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        t.Step();
        var follow = missile.GetBehaviour<EnemyMissileFollowTarget>()!;
        Assert.Equal(found, follow.Target?.Name);
        // The search step does nothing else: the missile has not moved yet.
        Assert.Equal(Vector3.Zero, missile.Transform.Position);
    }

    [Fact]
    public void An_enemy_missile_without_prey_in_reach_stays_put_and_keeps_searching()
    {
        using var t = new TestEngine();
        Scene(t);
        var player = Point(t, "Player", new Vector3(0, 0, 300), "Player");
        var template = WeaponRig.Missile("Enemy missile", m => m.AddBehaviour<EnemyMissileFollowTarget>(f =>
        {
            f.AutoMissile = true;
            f.TargetTag = ["Player"];
        }));
        var missile = t.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var follow = missile.GetBehaviour<EnemyMissileFollowTarget>()!;
        t.Step(10);
        Assert.Equal(Vector3.Zero, missile.Transform.Position);
        player.Transform.Position = new Vector3(0, 0, 90);
        t.Step();
        Assert.Same(player, follow.Target);
        // The step that found the player did not move the missile, so two steps of 6 give 12.
        t.Step(2);
        Assert.Equal(12f, missile.Transform.Position.Z, 2);

        t.Engine.Destroy(player);
        t.Step(3);
        Assert.False(follow.Target.IsAlive());
        Assert.Equal(12f + 3 * 6f, missile.Transform.Position.Z, 2); // coasting on the velocity it had
    }

    [Fact]
    public void An_enemy_missile_that_is_not_automatic_never_homes()
    {
        using var t = new TestEngine();
        Scene(t);
        Point(t, "Player", new Vector3(0, 0, 30), "Player");
        // AutoMissile keeps its default here. The player at 30 is well within reach, so distance
        // cannot be why Target stays null.
        var template = WeaponRig.Missile("Enemy missile", m => m.AddBehaviour<EnemyMissileFollowTarget>(f => f.TargetTag = ["Player"]));
        var missile = t.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        t.Step(5);
        Assert.Null(missile.GetBehaviour<EnemyMissileFollowTarget>()!.Target);
        Assert.Equal(Vector3.Zero, missile.Transform.Position);
    }
}

internal sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// The tolerance applies to the length of the difference, not to each axis on its own.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that compare equal must share a hash code, and under a tolerance only a constant can
    /// guarantee that.
    /// </summary>
    public int GetHashCode(Vector3 obj) => 0;
}
