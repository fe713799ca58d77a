/*
 * Checks the player's two launchers, their magazines and their gauges in simulated time. Build
 * makes a scene with a manual launcher, which fires singles on Fire1, and an automatic one, which
 * fires pairs on Fire2 or while a target is locked. Tests then press virtual buttons or set
 * GameManager state, step frames, and read a shared shot log, the ammunition and the gauge fill.
 * Most timings rest on ExactFrame, which is 1/64 s, so that a second is a whole number of frames.
 * State that a launcher reads as it starts must be set before Build, while MobileController must
 * be changed after it, because Build turns it on.
 */
using System.Numerics;
using Deepwatch.Game.State;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Pooling;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Weapons;

public class MissileLauncherTests
{
    /// <summary>
    /// Handles to the scene that Build made. The log is shared by both launchers and both
    /// templates, so a test tells shots apart by their template name and position.
    /// </summary>
    private sealed class Rig
    {
        public required ShotLog Log;
        public required SceneObject Player;
        public required MissileLauncher Manual;
        public required MissileLauncher Auto;
        /// <summary>
        /// Null when Build is called without gauges, in spite of being required; the same goes for
        /// AutoGauge. A test that asks for no gauges must not read them.
        /// </summary>
        public required ReloadMissile ManualGauge;
        public required ReloadAutoMissile AutoGauge;
    }

    /// <summary>The player's submarine with a launcher group of a manual and an automatic launcher, and both gauges.</summary>
    private static Rig Build(TestEngine t, bool pool = false, int launchers = 2, bool gauges = true, Action<MissileLauncher>? manual = null, Action<MissileLauncher>? auto = null)
    {
        Rig? rig = null;
        var log = new ShotLog();
        var simple = WeaponRig.RecordedMissile("Simple", log);
        var upgraded = WeaponRig.RecordedMissile("Upgraded", log);
        // The whole scene is made inside one Load, so the launchers and the group exist together
        // before the first step.
        t.Load(_ =>
        {
            if (pool)
            {
                t.Create("Pool").AddBehaviour<PoolHost>();
            }
            var manualGauge = gauges ? WeaponRig.Gauge<ReloadMissile>(t, "Manual gauge") : null!;
            var autoGauge = gauges ? WeaponRig.Gauge<ReloadAutoMissile>(t, "Auto gauge") : null!;
            var player = t.Create("Player");
            player.Tag = "Player";
            player.AddBehaviour<ShootHandler>();
            var group = t.Create("Weapons", player.Transform);
            // Added before its launchers exist, so it has to collect them later, once they are
            // created and the unwanted ones switched off.
            group.AddBehaviour<MissileController>();
            var left = WeaponRig.Outlet(t, group.Transform, "Left", new Vector3(-1, 0, 2));
            var right = WeaponRig.Outlet(t, group.Transform, "Right", new Vector3(1, 0, 2));
            // AutoMissile is turned off here and left at its default for the other launcher, which
            // is what makes that one follow the lock.
            var manualLauncher = t.Create("Manual", group.Transform).AddBehaviour<MissileLauncher>(l =>
            {
                l.AutoMissile = false;
                l.SimpleMissile = simple;
                l.UpdateMissile = upgraded;
                l.MissileOuter = [left];
                // Runs after the defaults above, so a test's own settings win, for example an
                // empty magazine or a missing template.
                manual?.Invoke(l);
            });
            var autoLauncher = t.Create("Auto", group.Transform).AddBehaviour<MissileLauncher>(l =>
            {
                l.SimpleMissile = simple;
                l.UpdateMissile = upgraded;
                l.MissileOuter = [left, right];
                auto?.Invoke(l);
            });
            // An inactive launcher is not part of the group.
            manualLauncher.SceneObject.SetActive(launchers >= 1);
            // The count switches launchers on in order: 0 leaves both off, 1 keeps the manual one,
            // 2 keeps both.
            autoLauncher.SceneObject.SetActive(launchers >= 2);
            rig = new Rig
            {
                Log = log, Player = player, Manual = manualLauncher, Auto = autoLauncher,
                ManualGauge = manualGauge, AutoGauge = autoGauge,
            };
        });
        // Lets the group poll the virtual buttons. It is set after the load, so a test that wants
        // polling off has to clear it after Build.
        GameManager.Instance.MobileController = true;
        return rig!;
    }

    /// <summary>
    /// The run is 448 frames, or 7 s. Ten shots 13 frames apart span about 1.83 s and a reload adds
    /// about 1 s, so two full cycles take under 6 s and the third magazine has begun by the end.
    /// </summary>
    [Fact]
    public void Holding_Fire1_fires_ten_singles_more_than_0_2_s_apart_then_reloads_for_1_s_and_fires_ten_more()
    {
        using var t = new TestEngine(WeaponRig.ExactFrame);
        var rig = Build(t);
        var fills = new List<(double Time, float Fill)>();
        t.Virtual.SetButton("Fire1", true);
        for (int frame = 0; frame < 7 * 64; frame++)
        {
            t.Step();
            // Sampled after the step and stamped with the same clock as the shots, so fills and
            // shots can be compared by time.
            fills.Add((t.Time.Time, rig.ManualGauge.Fillings[0]!.FillAmount));
        }

        var times = rig.Log.Shots.Select(s => s.Time).ToList();
        Assert.True(times.Count > 20);
        Assert.All(rig.Log.Shots, s => Assert.Equal("Simple", s.Template));
        Assert.All(rig.Log.Shots, s => Assert.Equal(new Vector3(-1, 0, 2), s.Position));
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
        // Twelve frames are 0.1875 s, too soon, and thirteen are 0.203 s. The lower bound is
        // nudged above 0.2 because the gate needs strictly more than that.
        Assert.All(gaps.Take(9), g => Assert.InRange(g, 0.2 + 1e-9, 0.2 + WeaponRig.ExactFrame + 1e-9));
        // Gap 9 is the first reload, so gaps 10 to 18 lie inside the second magazine and gap 19 is
        // the second reload.
        Assert.All(gaps.Skip(10).Take(9), g => Assert.InRange(g, 0.2 + 1e-9, 0.2 + WeaponRig.ExactFrame + 1e-9));
        // The tenth shot empties the magazine; the reload starts the next frame and lasts 1 s.
        // Whichever of the button and the launcher runs first in a frame, the refill and the next
        // shot come within two frames of the 1 s; the second magazine ends the same way.
        double reloadStart = times[9] + WeaponRig.ExactFrame;
        Assert.InRange(gaps[9], 1.0, 1.0 + 2 * WeaponRig.ExactFrame + 1e-9);
        Assert.InRange(gaps[19], 1.0, 1.0 + 2 * WeaponRig.ExactFrame + 1e-9);
        Assert.True(times[10] >= reloadStart + 1.0 - 1e-9);

        // Full between reloads, near zero as a reload begins, climbing, exactly full at its end.
        Assert.All(fills.Where(f => f.Time <= times[9]), f => Assert.Equal(1f, f.Fill));
        // Both ends are left out: the frame that starts the reload has no process yet, and the
        // frame that ends it already reads full.
        var during = fills.Where(f => f.Time > reloadStart && f.Time < reloadStart + 1.0 - 1e-9).Select(f => f.Fill).ToList();
        // One frame into a 1 s reload the fill is about 1/64, or 0.016.
        Assert.True(during[0] < 0.05f);
        // Comparing the list with its sorted copy proves that the fill does not drop at any
        // sample.
        Assert.Equal(during.OrderBy(f => f), during);
        Assert.Equal(1f, fills.First(f => f.Time >= reloadStart + 1.0 - 1e-9).Fill);
        Assert.All(rig.ManualGauge.Fillings, i => Assert.Equal(1f, i!.FillAmount));
        // The other launcher has not fired, so its gauge must stay untouched by this reload.
        Assert.Equal(1f, rig.AutoGauge.Fillings[0]!.FillAmount);
    }

    [Fact]
    public void The_gauge_reads_exactly_1_when_the_last_reload_frame_overshoots()
    {
        // With 0.3 s frames the reload cannot end on a frame. After 0.9 s the process is still
        // 0.1; the next frame makes it 1 - 1.2 = -0.2, and a fill taken as one minus that would
        // read 1.2 instead of 1.
        using var t = new TestEngine(0.3f);
        var rig = Build(t, manual: l => { l.Ammo = 0; l.ReloadTime = 1f; });
        t.Step(); // the empty magazine starts the reload
        Assert.True(rig.Manual.Reloading);
        t.Step(4); // 1.2 s later the process is below 0
        Assert.False(rig.Manual.Reloading);
        Assert.Equal(10, rig.Manual.Ammo);
        Assert.All(rig.ManualGauge.Fillings, i => Assert.Equal(1f, i!.FillAmount));
    }

    [Fact]
    public void A_locked_target_makes_the_automatic_launcher_fire_ten_pairs_then_reload()
    {
        using var t = new TestEngine(WeaponRig.ExactFrame);
        var rig = Build(t);
        GameManager.Instance.TargetLock = true;
        // Long enough for ten pairs, the 1 s pause and the start of the second magazine.
        t.RunGameSeconds(3.5);

        // The tenth pair comes at about 2 s and the eleventh at about 3 s, so a cut at 2.5 s falls
        // in the pause and keeps just the first magazine.
        var firstMagazine = rig.Log.Shots.Where(s => s.Time < 2.2 + 0.3).ToList();
        Assert.Equal(20, firstMagazine.Count);
        // Both shots of a pair leave in the same frame and carry the same time, so grouping by
        // exact time is sound. The order inside a group is the order of the outlets.
        var pairs = firstMagazine.GroupBy(s => s.Time).ToList();
        Assert.Equal(10, pairs.Count);
        Assert.All(pairs, p => Assert.Equal(
            [new Vector3(-1, 0, 2), new Vector3(1, 0, 2)],
            p.Select(s => s.Position).ToArray()));
        // A lock does not reach the manual launcher, whose magazine stays full.
        Assert.Equal(10, rig.Manual.Ammo);
        // The reload pauses fire for 1 s, then the second magazine begins.
        var times = rig.Log.Times();
        Assert.True(times.Count > 10);
        // The launcher reloads before it fires in its frame: the reload starts the frame after the
        // tenth pair, and the frame that refills the magazine fires the next pair.
        Assert.Equal(1.0 + WeaponRig.ExactFrame, times[10] - times[9], 9);
        // reloadTimeTemp holds the moment the reload began, which the process is measured from.
        Assert.Equal(times[9] + WeaponRig.ExactFrame, rig.Auto.reloadTimeTemp, 5);
    }

    [Fact]
    public void Without_a_lock_the_automatic_launcher_fires_only_while_Fire2_is_held()
    {
        using var t = new TestEngine(WeaponRig.ExactFrame);
        var rig = Build(t);
        // A second of idling also opens the shot gate, so the first pair below does not have to
        // wait for it.
        t.RunGameSeconds(1.0);
        Assert.Equal(0, rig.Log.Count);

        t.Virtual.SetButton("Fire2", true);
        // Half a second is 32 frames. Pairs 13 frames apart fall near frames 1, 14 and 27, and a
        // fourth near frame 40 would come too late.
        t.RunGameSeconds(0.5);
        t.Virtual.SetButton("Fire2", false);
        int fired = rig.Log.Count;
        Assert.Equal(6, fired); // three pairs in half a second
        t.RunGameSeconds(1.0);
        Assert.Equal(fired, rig.Log.Count);
    }

    [Fact]
    public void A_lock_lost_mid_magazine_stops_fire_and_the_magazine_is_not_topped_up()
    {
        using var t = new TestEngine(WeaponRig.ExactFrame);
        var rig = Build(t);
        GameManager.Instance.TargetLock = true;
        // A pair costs one round, so six missiles are three rounds and leave 7 of 10. A reload
        // starts from an empty magazine, not from a partly used one.
        t.RunUntil(() => rig.Log.Count == 6, 200);
        GameManager.Instance.TargetLock = false;
        t.RunGameSeconds(3.0);
        Assert.Equal(6, rig.Log.Count);
        Assert.Equal(7, rig.Auto.Ammo);
        Assert.False(rig.Auto.Reloading);
    }

    [Fact]
    public void Pausing_freezes_the_shot_gate_and_the_reload()
    {
        using var t = new TestEngine(WeaponRig.ExactFrame);
        // With a single round, the first shot empties the magazine and the reload follows without
        // nine more shots.
        var rig = Build(t, manual: l => l.Ammo = 1);
        t.Virtual.SetButton("Fire1", true);
        t.RunUntil(() => rig.Manual.Reloading, 100);
        t.Time.TimeScale = 0f;
        // These 500 frames would be almost 8 s of game time, far longer than the reload, so a
        // reload that ignored the time scale would have ended here.
        t.Step(500);
        Assert.True(rig.Manual.Reloading);
        Assert.Equal(1, rig.Log.Count);
        t.Time.TimeScale = 1f;
        // The reload ends about 1 s in and the held button fires at once. The next shot would need
        // another 0.2 s, which is past 1.1 s, so the total is exactly two.
        t.RunGameSeconds(1.1);
        Assert.False(rig.Manual.Reloading);
        Assert.Equal(2, rig.Log.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pausing_mid_magazine_holds_the_gate_and_fire_resumes_at_the_same_pace(bool auto)
    {
        using var t = new TestEngine(WeaponRig.ExactFrame);
        var rig = Build(t);
        // The two cases differ in what triggers fire, the lock or the button, but share the same
        // gate and magazine count.
        var launcher = auto ? rig.Auto : rig.Manual;
        if (auto)
        {
            GameManager.Instance.TargetLock = true;
        }
        else
        {
            t.Virtual.SetButton("Fire1", true);
        }
        t.RunUntil(() => launcher.Ammo == 7, 200);
        int fired = rig.Log.Count;
        double last = rig.Log.Shots[^1].Time;
        t.Time.TimeScale = 0f;
        // Five seconds' worth of frames with the clock stopped. Neither the trigger nor the number
        // of steps may open the gate.
        t.Step(5 * 64);
        Assert.Equal(fired, rig.Log.Count);
        Assert.Equal(7, launcher.Ammo);
        t.Time.TimeScale = 1f;
        t.RunUntil(() => launcher.Ammo == 6, 200);
        // Shot times are game times, so the pause adds nothing and the gap is the usual 13 frames.
        // A gate that reset on a pause would make it longer.
        Assert.InRange(rig.Log.Shots[^1].Time - last, 0.2 + 1e-9, 0.2 + WeaponRig.ExactFrame + 1e-9);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_launcher_shows_its_reload_on_its_own_gauge(bool auto)
    {
        using var t = new TestEngine(WeaponRig.ExactFrame);
        // Only one of the two starts empty; the other keeps a full magazine and a full gauge.
        var rig = Build(t, manual: l => l.Ammo = auto ? 10 : 0, auto: l => l.Ammo = auto ? 0 : 10);
        var launcher = auto ? rig.Auto : rig.Manual;
        ReloadGauge own = auto ? rig.AutoGauge : rig.ManualGauge;
        ReloadGauge theirs = auto ? rig.ManualGauge : rig.AutoGauge;
        // The first frame starts the reload and the next 32 take it to 0.5 s, hence a fill of one
        // half.
        t.Step(1 + 32);
        Assert.True(launcher.Reloading);
        Assert.All(own.Fillings, i => Assert.Equal(0.5f, i!.FillAmount, 5));
        Assert.All(theirs.Fillings, i => Assert.Equal(1f, i!.FillAmount));
        // Now 63 of the 64 frames have passed. The magazine stays at 0 until the end; rounds do
        // not come back one by one.
        t.Step(31);
        Assert.True(launcher.Reloading);
        Assert.Equal(0, launcher.Ammo);
        // Exactly 1 s after it began, the reload is over.
        t.Step();
        Assert.False(launcher.Reloading);
        Assert.Equal(10, launcher.Ammo);
        Assert.All(own.Fillings, i => Assert.Equal(1f, i!.FillAmount));
    }

    /// <summary>
    /// The key name ends in the submarine's number, and just the value 1 gives the upgraded
    /// template: 0 and 2 both keep the simple one.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "Upgraded")]
    [InlineData(1, 0, "Simple")]
    [InlineData(3, 2, "Simple")]
    [InlineData(5, 1, "Upgraded")]
    [InlineData(4, 1, "Upgraded")]
    public void The_upgrade_key_of_the_chosen_submarine_picks_the_template(int submarine, int key, string expected)
    {
        using var t = new TestEngine(WeaponRig.ExactFrame);
        // The number and its key are stored before Build, so they are in place when the launchers
        // choose their template.
        GameManager.Instance.Submarine = submarine;
        t.Store.SetInt("UpdateSubmarine" + submarine, key);
        var rig = Build(t);
        t.Step();
        Assert.Equal(expected, rig.Manual.Missile!.Name);
        Assert.Equal(expected, rig.Auto.Missile!.Name);
    }

    [Fact]
    public void A_submarine_number_out_of_range_keeps_the_scene_template()
    {
        using var t = new TestEngine(WeaponRig.ExactFrame);
        GameManager.Instance.Submarine = 9;
        var sceneTemplate = new ObjectTemplate("Scene's", _ => { });
        // The manual launcher starts with a template of its own and the automatic one with none.
        // The choice is skipped for both, so one keeps its object and the other stays null instead
        // of falling back to Simple.
        var rig = Build(t, manual: l => l.Missile = sceneTemplate);
        t.Step();
        Assert.Same(sceneTemplate, rig.Manual.Missile);
        Assert.Null(rig.Auto.Missile);
    }

    /// <summary>
    /// Twice 0.1 s is 12.8 frames, so 13 are needed. Twice 0.25 s is exactly 32 frames and twice
    /// 0.5 s exactly 64, and as equality is not enough they take 33 and 65.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 13)]
    [InlineData(0.25f, 33)]
    [InlineData(0.5f, 65)]
    public void Consecutive_shots_need_strictly_more_than_twice_the_fire_rate(float fireRate, int frames)
    {
        using var t = new TestEngine(WeaponRig.ExactFrame);
        var rig = Build(t, manual: l => l.FireRate = fireRate);
        t.Virtual.SetButton("Fire1", true);
        // Three shots give two gaps. The time of the first shot is left out, since it depends on
        // when the button is first seen.
        t.RunUntil(() => rig.Log.Count == 3, 400);
        var times = rig.Log.Times();
        Assert.Equal(frames * WeaponRig.ExactFrame, times[1] - times[0], 9);
        Assert.Equal(frames * WeaponRig.ExactFrame, times[2] - times[1], 9);
    }

    [Fact]
    public void Two_requests_in_one_frame_give_one_shot()
    {
        using var t = new TestEngine(WeaponRig.ExactFrame);
        var rig = Build(t);
        // Twenty frames are 0.31 s, enough to open the gate with no button held.
        t.Step(20);
        // A granted gate call fires the missile and uses a round itself. The clock does not move
        // between these calls, so the second one and ShootMissile are both refused.
        Assert.True(rig.Manual.ShotGate(paired: false));
        Assert.False(rig.Manual.ShotGate(paired: false));
        rig.Manual.ShootMissile();
        Assert.Equal(1, rig.Log.Count);
        Assert.Equal(9, rig.Manual.Ammo);
    }

    [Fact]
    public void The_buttons_are_not_polled_while_the_on_screen_controls_are_off()
    {
        using var t = new TestEngine(WeaponRig.ExactFrame);
        var rig = Build(t);
        GameManager.Instance.MobileController = false;
        t.Virtual.SetButton("Fire1", true);
        t.Virtual.SetButton("Fire2", true);
        t.RunGameSeconds(1.0);
        Assert.Equal(0, rig.Log.Count);
        // The lock still drives the automatic launcher by itself.
        GameManager.Instance.TargetLock = true;
        // One frame is enough, because the gate has been idle for a second. The two shots are one
        // pair.
        t.Step();
        Assert.Equal(2, rig.Log.Count);
    }

    /// <summary>Each button needs its own launcher in the group: a short group fires what it has and ignores the rest.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_group_short_of_launchers_ignores_the_buttons_it_has_no_launcher_for(int launchers)
    {
        using var t = new TestEngine(WeaponRig.ExactFrame);
        var rig = Build(t, launchers: launchers);
        // Checks the set-up first: a launcher that is switched off must not be counted in the
        // group.
        Assert.Equal(launchers, rig.Player.GetBehaviourInChildren<MissileController>()!.WeaponLists.Length);
        t.Virtual.SetButton("Fire1", true);
        t.Virtual.SetButton("Fire2", true);
        t.RunGameSeconds(1.0);
        // Only single shots from the manual launcher's outlet, and only when it is there.
        Assert.Equal(launchers == 1, rig.Log.Count > 0);
        // Passes on an empty log. With one launcher it also rules out a pair, which would put a
        // shot at the right outlet.
        Assert.All(rig.Log.Shots, s => Assert.Equal(new Vector3(-1, 0, 2), s.Position));
        // A button without a launcher must be ignored, not raise an error that the engine catches
        // and counts.
        Assert.Equal(0, t.Engine.FaultCount);
    }

    [Fact]
    public void The_group_collects_its_active_launchers_in_hierarchy_order()
    {
        using var t = new TestEngine();
        var rig = Build(t);
        var group = rig.Player.GetBehaviourInChildren<MissileController>()!;
        // Compares element by element, so the order matters as well as the members.
        Assert.Equal([rig.Manual, rig.Auto], group.WeaponLists);
    }

    [Fact]
    public void With_a_pool_in_the_scene_a_handed_back_missile_is_reused_for_the_next_shot()
    {
        using var t = new TestEngine(WeaponRig.ExactFrame);
        var rig = Build(t, pool: true);
        // More than the 0.2 s gate, so the direct call below is granted. The same wait is needed
        // again before the second shot.
        t.RunGameSeconds(0.3);
        rig.Manual.ShootMissile();
        var first = t.Engine.FindObject("Simple")!;
        Assert.True(first.GetBehaviour<PoolEntry>()!.IsSpawned);
        // Hands the missile back so that the pool has one to give out. Without this the second
        // shot would need another object.
        t.Engine.Pool.Despawn(first);
        t.RunGameSeconds(0.3);
        rig.Manual.ShootMissile();
        // The second entry shows that a reused missile reports its launch again, not just when it
        // is first made.
        Assert.Equal(2, rig.Log.Count);
        Assert.Same(first, t.Engine.FindObject("Simple"));
    }

    [Fact]
    public void A_zero_reload_time_refills_at_once_without_a_broken_gauge()
    {
        using var t = new TestEngine(WeaponRig.ExactFrame);
        var rig = Build(t, manual: l => { l.Ammo = 0; l.ReloadTime = 0f; });
        // Enough frames for the reload to start and finish. With a length of 0 the process cannot
        // come from dividing by it, so it must read 0 and the gauge a clean 1.
        t.Step(2);
        Assert.False(rig.Manual.Reloading);
        Assert.Equal(0f, rig.Manual.ReloadingProcess);
        Assert.Equal(10, rig.Manual.Ammo);
        Assert.Equal(1f, rig.ManualGauge.Fillings[0]!.FillAmount);
        Assert.Empty(t.Log.AtLeast(Microsoft.Extensions.Logging.LogLevel.Warning));
    }

    [Fact]
    public void A_launcher_without_template_or_outlets_uses_its_ammunition_and_says_so_once()
    {
        using var t = new TestEngine(WeaponRig.ExactFrame);
        // Two separate gaps: the manual launcher has outlets but no template, and the automatic
        // one has templates but no outlet.
        t.ExpectWarning("has no missile template", 1);
        t.ExpectWarning("has no outlet 0", 1);
        var rig = Build(t, manual: l => { l.SimpleMissile = null; l.UpdateMissile = null; }, auto: l => l.MissileOuter = []);
        t.Virtual.SetButton("Fire1", true);
        t.Virtual.SetButton("Fire2", true);
        t.RunGameSeconds(1.0);
        Assert.Equal(0, rig.Log.Count);
        // The gate spends a round before it is known whether a missile can be made, so the
        // magazine drops although nothing is logged.
        Assert.True(rig.Manual.Ammo < 10);
        // Both launchers are asked repeatedly during the second, so exactly two warnings means one
        // from each.
        Assert.Equal(2, t.Log.AtLeast(Microsoft.Extensions.Logging.LogLevel.Warning).Count());
    }

    [Fact]
    public void A_screen_without_gauges_still_reloads_and_says_so_once()
    {
        using var t = new TestEngine(WeaponRig.ExactFrame);
        t.ExpectWarning("reloads but the screen has no ReloadMissile", 1);
        var rig = Build(t, gauges: false, manual: l => l.Ammo = 0);
        // Three times the reload length, so a warning repeated on each reload frame would show up
        // in the count below.
        t.RunGameSeconds(3.0);
        Assert.False(rig.Manual.Reloading);
        Assert.Equal(10, rig.Manual.Ammo);
        Assert.Single(t.Log.AtLeast(Microsoft.Extensions.Logging.LogLevel.Warning));
    }
}
