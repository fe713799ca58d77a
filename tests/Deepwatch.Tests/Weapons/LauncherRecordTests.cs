using System.Numerics;
using Deepwatch.Game.Weapons;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Weapons;

/// <summary>The shared magazine and gate as an enemy launcher uses them: no gauge, asked for a pair every frame.</summary>
public class LauncherRecordTests
{
    private sealed class AskingLauncher : LauncherRecord
    {
        public int Granted;
        public int Refused;
        public readonly List<(float Elapsed, float Process)> ReloadSamples = [];

        protected internal override void Update()
        {
            UpdateReload();
            // The frame that starts a reload computes no process yet.
            if (Reloading && Now > reloadTimeTemp)
            {
                ReloadSamples.Add((Now - reloadTimeTemp, ReloadingProcess));
            }
            if (ShotGate(paired: true))
            {
                Granted++;
            }
            else
            {
                Refused++;
            }
        }
    }

    private static (AskingLauncher Launcher, ShotLog Log) Build(TestEngine t, float reloadTime = 1f)
    {
        AskingLauncher? launcher = null;
        var log = new ShotLog();
        var missile = WeaponRig.RecordedMissile("Enemy missile", log);
        t.Load(_ =>
        {
            var craft = t.Create("Craft");
            var left = WeaponRig.Outlet(t, craft.Transform, "Left", new Vector3(-1, 0, 3));
            var right = WeaponRig.Outlet(t, craft.Transform, "Right", new Vector3(1, 0, 3));
            launcher = craft.AddBehaviour<AskingLauncher>(l =>
            {
                l.Missile = missile;
                l.MissileOuter = [left, right];
                l.ReloadTime = reloadTime;
            });
        });
        return (launcher!, log);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(2.5f)]
    public void Asked_every_frame_it_fires_ten_pairs_more_than_0_2_s_apart_pauses_for_the_reload_and_fires_again_without_a_gauge(float reloadTime)
    {
        using var t = new TestEngine(WeaponRig.ExactFrame);
        var (launcher, log) = Build(t, reloadTime);
        t.RunGameSeconds(3.0 + reloadTime);
        var times = log.Times();
        Assert.True(times.Count >= 12);
        Assert.Equal(2 * times.Count, log.Count);
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
        Assert.All(gaps.Take(9), g => Assert.True(g > 0.2));
        // The reload starts the frame after the tenth pair; the frame that ends it fires again.
        Assert.Equal(reloadTime + WeaponRig.ExactFrame, gaps[9], 9);
        Assert.True(gaps[10] > 0.2 && gaps[10] < 0.25);
        // The process is the share of the reload still to go, whatever its length.
        Assert.True(launcher.ReloadSamples.Count > 10);
        Assert.All(launcher.ReloadSamples, s => Assert.Equal(1.0 - s.Elapsed / reloadTime, s.Process, 1e-4));
        Assert.Empty(t.Log.AtLeast(Microsoft.Extensions.Logging.LogLevel.Warning));
    }

    [Fact]
    public void Requests_while_reloading_do_nothing()
    {
        using var t = new TestEngine(WeaponRig.ExactFrame);
        var (launcher, log) = Build(t);
        t.RunUntil(() => launcher.Reloading, 300);
        int fired = log.Count;
        int granted = launcher.Granted;
        int refusedBefore = launcher.Refused;
        for (int frame = 0; launcher.Reloading && frame < 100; frame++)
        {
            Assert.Equal(fired, log.Count);
            Assert.Equal(granted, launcher.Granted);
            t.Step();
        }
        Assert.True(launcher.Refused - refusedBefore >= 60);
        // The frame that refills the magazine grants the waiting request at once.
        Assert.Equal(fired + 2, log.Count);
        Assert.Equal(9, launcher.Ammo);
        Assert.True(launcher.ReloadingProcess <= 0f);
    }
}
