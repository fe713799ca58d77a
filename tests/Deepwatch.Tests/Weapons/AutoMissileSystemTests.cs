/*
 * Checks when an AutoMissileSystem launches its missile pairs, from which outlets, and what holds
 * it back. Build loads a player with two outlets and returns the system with a ShotLog, into which
 * the manual and automatic templates record their shots. The tests then drive virtual buttons,
 * GameManager's TargetLock or the system's own methods, step the clock by hand and count logged
 * missiles, two to a full pair. Build turns MobileController on itself, so a test that wants it
 * off must do so afterwards.
 */
using System.Numerics;
using Deepwatch.Game.State;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Core;
using Deepwatch.Tests.Harness;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Tests.Weapons;

public class AutoMissileSystemTests
{
    /// <summary>
    /// The system is assigned inside the Load callback, hence the null-forgiving return. With the
    /// default untagged template, missiles in flight do not count as bullets and only the fire
    /// times limit the lock's shots; pass BulletTag to bring the wait for flying missiles into
    /// play.
    /// </summary>
    private static (AutoMissileSystem System, ShotLog Log) Build(TestEngine t, float fireRate = 1f, string autoTag = SceneObject.Untagged)
    {
        AutoMissileSystem? system = null;
        var log = new ShotLog();
        var manual = WeaponRig.RecordedMissile("Manual", log);
        var auto = WeaponRig.RecordedMissile("Auto", log, autoTag);
        t.Load(_ =>
        {
            var player = t.Create("Player");
            var left = WeaponRig.Outlet(t, player.Transform, "Left", new Vector3(-1, 0, 0));
            var right = WeaponRig.Outlet(t, player.Transform, "Right", new Vector3(1, 0, 0));
            system = player.AddBehaviour<AutoMissileSystem>(s =>
            {
                s._AutoMissile = auto;
                s.ShootableMissile = manual;
                s.positions = [left, right];
                s.FireRate = fireRate;
            });
        });
        GameManager.Instance.MobileController = true;
        return (system!, log);
    }

    private static int Count(ShotLog log, string template) => log.Shots.Count(s => s.Template == template);

    /// <summary>Fires one pair of the kind and returns the game time it left at.</summary>
    private static double Fire(TestEngine t, AutoMissileSystem system, ShotLog log, char kind, int maxFrames)
    {
        // Manual shots are asked for by a direct call after each frame, so the pair leaves on the
        // first frame whose time passes the gate, and that frame's time is the result.
        if (kind == 'M')
        {
            int before = Count(log, "Manual");
            for (int i = 0; i < maxFrames; i++)
            {
                t.Step();
                system.ShootMissile();
                if (Count(log, "Manual") > before)
                {
                    return t.Time.Time;
                }
            }
            throw new TimeoutException("no manual pair");
        }
        int autos = Count(log, "Auto");
        // The lock stays on just until the count rises; left on, it could launch further pairs
        // while a following manual shot waits for its gate.
        GameManager.Instance.TargetLock = true;
        t.RunUntil(() => Count(log, "Auto") > autos, maxFrames);
        GameManager.Instance.TargetLock = false;
        return log.Shots[^1].Time;
    }

    /// <summary>
    /// The expected gaps add up from two parts. A manual pair books the next fire time FireRate
    /// seconds ahead, an automatic one 1 / FireRate; a manual pair then needs FireRate seconds
    /// more, and one frame beyond that. At rate 2, AM gives 0.5 + 2 = 2.5 s plus a frame, MM 2 + 2
    /// = 4 s plus a frame, and MA just 2 s.
    /// </summary>
    [Theory]
    [InlineData(1f, "MM", 2.0 + WeaponRig.ExactFrame)]
    [InlineData(1f, "MA", 1.0)]
    [InlineData(1f, "AA", 1.0)]
    [InlineData(1f, "AM", 2.0 + WeaponRig.ExactFrame)]
    [InlineData(2f, "AA", 0.5)]
    [InlineData(2f, "MM", 4.0 + WeaponRig.ExactFrame)]
    [InlineData(2f, "MA", 2.0)]
    [InlineData(2f, "AM", 2.5 + WeaponRig.ExactFrame)]
    public void The_manual_and_automatic_gates_share_the_next_fire_time(float fireRate, string order, double gap)
    {
        using var t = new TestEngine(WeaponRig.ExactFrame);
        var (system, log) = Build(t, fireRate);
        t.RunGameSeconds(5.0);
        double first = Fire(t, system, log, order[0], 64);
        double second = Fire(t, system, log, order[1], 64 * 6);
        Assert.Equal(gap, second - first, 6);
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void Holding_Fire1_fires_one_pair_and_each_new_pair_needs_a_new_press()
    {
        using var t = new TestEngine(WeaponRig.ExactFrame);
        var (_, log) = Build(t);
        t.RunGameSeconds(3.0);
        t.Virtual.SetButton("Fire1", true);
        // Five seconds are well past the manual wait at rate 1, so it is the held button, not the
        // gate, that keeps the count at 2.
        t.RunGameSeconds(5.0);
        Assert.Equal(2, Count(log, "Manual"));
        Assert.Equal([new Vector3(-1, 0, 0), new Vector3(1, 0, 0)], log.Shots.Select(s => s.Position).ToArray());

        t.Virtual.SetButton("Fire1", false);
        // The release needs a frame of its own, or the system would see the button as still held.
        t.Step();
        t.Virtual.SetButton("Fire1", true);
        t.Step();
        Assert.Equal(4, Count(log, "Manual"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_press_of_Fire2_fires_a_pair_with_no_limit_whatever_the_lock(bool locked)
    {
        using var t = new TestEngine(WeaponRig.ExactFrame);
        // Under a lock the pressed pair is in flight before the lock's own check in the same frame,
        // so the lock adds nothing while the pressed missiles fly.
        var (system, log) = Build(t, autoTag: locked ? AutoMissileSystem.BulletTag : SceneObject.Untagged);
        system.AutoMissile = locked;
        GameManager.Instance.TargetLock = locked;
        // Presses come two frames apart, far inside the 1 s between automatic pairs, yet each adds
        // two missiles: 5 x 2 = 10.
        for (int press = 0; press < 5; press++)
        {
            t.Virtual.SetButton("Fire2", true);
            t.Step();
            t.Virtual.SetButton("Fire2", false);
            t.Step();
        }
        Assert.Equal(10, Count(log, "Auto"));
    }

    [Fact]
    public void Under_a_lock_the_next_automatic_pair_waits_for_the_last_one_to_be_gone()
    {
        using var t = new TestEngine(WeaponRig.ExactFrame);
        var (_, log) = Build(t, autoTag: AutoMissileSystem.BulletTag);
        GameManager.Instance.TargetLock = true;
        t.Step();
        Assert.Equal(2, Count(log, "Auto"));
        // The fire rate would allow another pair after 1 s, so by 3 s only the two flying missiles
        // can be holding it back.
        t.RunGameSeconds(3.0);
        Assert.Equal(2, Count(log, "Auto"));

        var bullets = t.Engine.FindAllWithTag(AutoMissileSystem.BulletTag);
        t.Engine.Destroy(bullets[0]);
        t.Step(2);
        Assert.Equal(2, Count(log, "Auto"));
        t.Engine.Destroy(bullets[1]);
        t.Step(); // gone at the end of this frame
        t.Step();
        Assert.Equal(4, Count(log, "Auto"));
    }

    [Fact]
    public void Any_other_active_object_tagged_Bullet_holds_back_automatic_fire()
    {
        using var t = new TestEngine(WeaponRig.ExactFrame);
        var (_, log) = Build(t);
        // The system's own missiles are untagged here, which leaves the stray as the one bullet;
        // once deactivated it stops counting, and the pair leaves on the next frame.
        var stray = t.Create("Stray");
        stray.Tag = AutoMissileSystem.BulletTag;
        GameManager.Instance.TargetLock = true;
        t.RunGameSeconds(2.0);
        Assert.Equal(0, log.Count);
        stray.SetActive(false);
        t.Step();
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Pausing_holds_automatic_fire_under_a_lock()
    {
        using var t = new TestEngine(WeaponRig.ExactFrame);
        var (_, log) = Build(t);
        GameManager.Instance.TargetLock = true;
        t.Step();
        Assert.Equal(2, log.Count);
        t.Time.TimeScale = 0f;
        // Frames go on while game time stands still, so the next fire time comes no nearer. The 1
        // s gap checked at the end is game time and leaves the pause out.
        t.Step(3 * 64);
        Assert.Equal(2, log.Count);
        t.Time.TimeScale = 1f;
        t.RunUntil(() => log.Count == 4, 2 * 64);
        Assert.Equal(1.0, log.Shots[^1].Time - log.Shots[0].Time, 6);
    }

    public enum Outlets { Both, Three, SecondMissing, OnlyOne, None, NoList, NoTemplate }

    /// <summary>A volley takes outlets 0 and 1 only; each missing one, or a missing template, costs its missiles and says so once.</summary>
    [Theory]
    [InlineData(Outlets.Both, new[] { -1f, 1f }, null)]
    [InlineData(Outlets.Three, new[] { -1f, 1f }, null)]
    [InlineData(Outlets.SecondMissing, new[] { -1f }, "lacks an outlet")]
    [InlineData(Outlets.OnlyOne, new[] { -1f }, "lacks an outlet")]
    [InlineData(Outlets.None, new float[0], "lacks an outlet")]
    [InlineData(Outlets.NoList, new float[0], "lacks an outlet")]
    [InlineData(Outlets.NoTemplate, new float[0], "has no missile template")]
    public void A_volley_fires_from_the_first_two_outlets_and_a_missing_part_is_named_once(Outlets outlets, float[] shotsAtX, string? warning)
    {
        using var t = new TestEngine(WeaponRig.ExactFrame);
        if (warning is not null)
        {
            t.ExpectWarning(warning, 1);
        }
        var (system, log) = Build(t);
        var left = system.positions[0]!;
        var right = system.positions[1]!;
        // Replaces the working pair from Build; Both and NoTemplate fall to the last arm and keep
        // it.
        system.positions = outlets switch
        {
            Outlets.Three => [left, right, WeaponRig.Outlet(t, system.Transform, "Extra", new Vector3(0, 5, 0))],
            Outlets.SecondMissing => [left, null],
            Outlets.OnlyOne => [left],
            Outlets.None => [],
            Outlets.NoList => null!,
            _ => [left, right],
        };
        if (outlets == Outlets.NoTemplate)
        {
            system._AutoMissile = null;
        }
        // ShootAutoMissile is called directly, without a lock, and launches on three frames in a
        // row, so the fire rate does not bind it. Repeating the volley also shows that the warning
        // is given once, not per volley.
        for (int volley = 0; volley < 3; volley++)
        {
            system.ShootAutoMissile();
            t.Step();
        }
        Assert.Equal(
            Enumerable.Repeat(shotsAtX, 3).SelectMany(x => x).ToArray(),
            log.Shots.Select(s => s.Position.X).ToArray());
        var warnings = t.Log.AtLeast(LogLevel.Warning).Select(e => e.Message).ToList();
        if (warning is null)
        {
            Assert.Empty(warnings);
        }
        else
        {
            Assert.Contains(warning, Assert.Single(warnings));
        }
    }

    [Fact]
    public void The_buttons_are_ignored_while_the_on_screen_controls_are_off()
    {
        using var t = new TestEngine(WeaponRig.ExactFrame);
        var (system, log) = Build(t);
        // With the lock's fire switched off and 3 s gone by, neither an automatic pair nor a wait
        // between shots can blur the result: only the MobileController switch keeps the buttons
        // from firing.
        system.AutoMissile = false;
        GameManager.Instance.MobileController = false;
        t.RunGameSeconds(3.0);
        t.Virtual.SetButton("Fire1", true);
        t.Virtual.SetButton("Fire2", true);
        t.Step(3);
        Assert.Equal(0, log.Count);
    }
}
