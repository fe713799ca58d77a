/*
 * Checks when an enemy launcher fires, from which outlets, and how its magazine reloads. Build
 * sets up a player and an enemy whose missiles write time and position into a ShotLog, so the
 * tests judge the launcher by that log and its Ammo. With aiming on, AILookUpdated finds the
 * player, turns and requests the shots; with aiming off, a test requests them itself and controls
 * every frame. The timing tests count exact frames, so adding or removing a step shifts their
 * expected values.
 */
using System.Numerics;
using Deepwatch.Game.Enemies;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Pooling;
using Deepwatch.Tests.Harness;
using Deepwatch.Tests.Weapons;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Tests.Enemies;

public class EnemyMissileLauncherTests
{
    // Exact in binary: the gate's and the reload's times fall on known frames.
    private const float Frame = 0.125f;

    private sealed class Fixture
    {
        public ShotLog Log = new();
        public SceneObject Enemy = null!;
        public SceneObject Player = null!;
        public EnemyMissileLauncher Launcher = null!;
        public AILookUpdated Aim = null!;
        public Transform[] Outlets = [];
    }

    /// <summary>An enemy at the origin facing +Z: launcher (updated first), then aiming at the player.</summary>
    private static Fixture Build(TestEngine t, Vector3 player, bool pooled = false, bool aiming = true)
    {
        var f = new Fixture();
        t.Load(_ =>
        {
            if (pooled)
            {
                t.Create("Pool").AddBehaviour<PoolHost>();
            }
            f.Player = t.Create("player");
            f.Player.Tag = "Player";
            f.Player.Transform.Position = player;
            f.Enemy = t.Create("enemy");
            f.Enemy.Tag = "Enemy";
            f.Outlets =
            [
                WeaponRig.Outlet(t, f.Enemy.Transform, "outlet 0", new Vector3(-1f, 0f, 2f)),
                WeaponRig.Outlet(t, f.Enemy.Transform, "outlet 1", new Vector3(1f, 0f, 2f)),
            ];
            f.Launcher = f.Enemy.AddBehaviour<EnemyMissileLauncher>(l =>
            {
                l.Missile = WeaponRig.RecordedMissile("enemy missile", f.Log);
                l.MissileOuter = f.Outlets;
            });
            if (aiming)
            {
                f.Aim = f.Enemy.AddBehaviour<AILookUpdated>(a => a.TargetTag = ["Player"]);
            }
        });
        return f;
    }

    [Fact]
    public void Keeping_the_player_in_the_cone_fires_ten_pairs_more_than_0_2_s_apart_then_pauses_for_the_reload()
    {
        using var t = new TestEngine(Frame);
        // The player is dead ahead, so no turning delays the first shot.
        var f = Build(t, new Vector3(0f, 0f, 60f));
        // At 0.125 s per frame, one frame after a pair is too early for the 0.2 s gate, while two
        // frames make 0.25 s.
        t.RunGameSeconds(5.0);

        var times = f.Log.Times();
        // Each recorded time must belong to exactly two shots, one pair per firing.
        Assert.All(times, time => Assert.Equal(2, f.Log.Shots.Count(s => s.Time == time)));
        // The first frame only finds the player; the gate then opens every second frame.
        Assert.Equal(Enumerable.Range(0, 10).Select(k => 0.25 + 0.25 * k), times.Take(10));
        // Empty after 2.5 s; the reload starts at 2.625 s and the magazine is full at 3.625 s.
        Assert.Equal(3.625, times[10]);
        Assert.True(times[10] - times[9] > 1.0);
        // Pairs fired after the reload come out of a fresh magazine of ten: with 16 recorded
        // times, 10 - 6 leaves 4.
        Assert.Equal(10 - (times.Count - 10), f.Launcher.Ammo);
    }

    [Fact]
    public void A_pair_leaves_outlet_0_then_outlet_1_for_one_unit_and_a_single_shot_only_outlet_0()
    {
        using var t = new TestEngine(Frame);
        // Without aiming, only the calls below can fire, which keeps the ammo count exact.
        var f = Build(t, new Vector3(0f, 0f, 60f), aiming: false);
        t.Step();
        f.Launcher.AutoShootMissile();
        Assert.Equal(9, f.Launcher.Ammo);
        Assert.Equal([f.Outlets[0].Position, f.Outlets[1].Position], f.Log.Shots.Select(s => s.Position));

        // Two frames are 0.25 s, longer than the 0.2 s gate, so the earlier pair cannot hold back
        // the single shot.
        t.Step(2);
        f.Launcher.ShootMissile();
        Assert.Equal(8, f.Launcher.Ammo);
        Assert.Equal(3, f.Log.Count);
        Assert.Equal(f.Outlets[0].Position, f.Log.Shots[2].Position);
    }

    [Fact]
    public void Several_requests_in_one_frame_and_requests_while_reloading_fire_nothing_more()
    {
        using var t = new TestEngine(Frame);
        var f = Build(t, new Vector3(0f, 0f, 60f), aiming: false);
        t.Step();
        // No game time passes between these requests, so only the first gets through and the log
        // holds one pair.
        for (int i = 0; i < 3; i++)
        {
            f.Launcher.AutoShootMissile();
        }
        Assert.Equal(2, f.Log.Count);

        // Emptying the magazine by hand starts nothing yet; the launcher notices it in its next
        // update.
        f.Launcher.Ammo = 0;
        t.Step(); // the empty magazine starts the reload
        Assert.True(f.Launcher.Reloading);
        // Seven frames cover 0.875 s of the one-second reload, so each of these requests meets an
        // empty magazine.
        for (int frame = 0; frame < 7; frame++)
        {
            f.Launcher.AutoShootMissile();
            t.Step();
        }
        Assert.Equal(2, f.Log.Count);
        Assert.Equal(0, f.Launcher.Ammo);

        t.Step(); // 1 s after the reload began
        Assert.False(f.Launcher.Reloading);
        Assert.Equal(10, f.Launcher.Ammo);
        f.Launcher.AutoShootMissile();
        Assert.Equal(4, f.Log.Count);
    }

    [Fact]
    public void A_reload_stands_still_while_the_game_is_paused()
    {
        using var t = new TestEngine(Frame);
        var f = Build(t, new Vector3(0f, 0f, 60f), aiming: false);
        f.Launcher.Ammo = 0;
        t.Step(); // the reload begins at 0.125 s
        Assert.True(f.Launcher.Reloading);
        t.Engine.Time.TimeScale = 0f;
        // Time scale 0 stops game time while frames go on, so a reload counted in frames or real
        // time would finish here.
        t.Step(40); // 5 s of real time
        Assert.True(f.Launcher.Reloading);
        Assert.Equal(0, f.Launcher.Ammo);
        // Still at 1, the value for a reload of which no time has passed.
        Assert.Equal(1f, f.Launcher.ReloadingProcess);

        t.Engine.Time.TimeScale = 1f;
        // Seven frames bring the reload to 0.875 s; the eighth completes it at 1.125 s of game
        // time.
        t.Step(7);
        Assert.True(f.Launcher.Reloading);
        t.Step(); // 1 s of game time after it began
        Assert.False(f.Launcher.Reloading);
        Assert.Equal(10, f.Launcher.Ammo);
    }

    /// <summary>
    /// The 26° row also fixes the order of work. Before the turn it lies outside the 25.8° cone,
    /// and only 26 × 0.94 ≈ 24.4 brings it inside, so testing the cone before turning would fail
    /// this row.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(20f, true)]
    [InlineData(26f, true)]   // 24.4° after this frame's turn: inside the 25.8° cone
    [InlineData(29f, false)]  // 27.3° after the turn: outside
    [InlineData(90f, false)]
    [InlineData(180f, false)]
    public void A_shot_is_asked_for_only_while_the_target_is_within_the_cone_after_the_turn(float degreesOffNose, bool fires)
    {
        // 0.02 s frames: the turn closes 6 % of the angle, so the cone is tested close to where it starts.
        using var t = new TestEngine(0.02f);
        // Turns the enemy's +Z nose direction by the given heading; scaling by 80 keeps the
        // distance equal in all rows, so only the angle differs.
        var direction = MathUtil.Rotate(MathUtil.Euler(0f, degreesOffNose, 0f), Vector3.UnitZ);
        var f = Build(t, direction * 80f);
        // The test lasts just 0.04 s of game time, less than the gate's 0.2 s, so the gate must
        // not decide the result.
        f.Launcher.nextFireTime = -1f; // the gate stands open from the start
        t.Step(2); // the first frame finds the player, the second turns and tests the cone
        Assert.Equal(fires ? 2 : 0, f.Log.Count);
    }

    [Fact]
    public void Missiles_come_from_the_pool_when_the_scene_has_one()
    {
        using var t = new TestEngine(Frame);
        var f = Build(t, new Vector3(0f, 0f, 60f), pooled: true, aiming: false);
        t.Step();
        f.Launcher.AutoShootMissile();
        var missiles = t.Engine.FindBehaviours<ShotRecorder>().Select(r => r.SceneObject).ToList();
        Assert.Equal(2, missiles.Count);
        // A spawned PoolEntry shows that the missile was handed out by the pool and not simply
        // created.
        Assert.All(missiles, m => Assert.True(m.GetBehaviour<PoolEntry>()!.IsSpawned));

        t.Engine.Pool.Despawn(missiles[0]);
        // Lets the 0.2 s gate open again before the second pair.
        t.Step(2);
        f.Launcher.AutoShootMissile();
        Assert.Contains(missiles[0], t.Engine.FindBehaviours<ShotRecorder>().Select(r => r.SceneObject));
    }

    [Fact]
    public void An_aiming_craft_without_a_launcher_logs_once_and_goes_on_turning()
    {
        using var t = new TestEngine(Frame);
        t.ExpectWarning("carries no enemy missile launcher", 1);
        AILookUpdated aim = null!;
        t.Load(_ =>
        {
            var player = t.Create("player");
            player.Tag = "Player";
            // Off to the side on purpose: the direction's X is 10 / 60.8 ≈ 0.16, so the craft has
            // something to turn towards.
            player.Transform.Position = new Vector3(10f, 0f, 60f);
            aim = t.Create("enemy").AddBehaviour<AILookUpdated>(a => a.TargetTag = ["Player"]);
        });
        t.Step(20);
        Assert.Single(t.Log.AtLeast(LogLevel.Warning));
        // Starting from 0, X above 0.1 means a turn of more than 5.7° of the roughly 9.5° needed,
        // so aiming went on after the warning.
        Assert.True(aim.Transform.Forward.X > 0.1f);
    }
}
