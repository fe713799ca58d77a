/*
 * Checks how an attempt is decided and what the health bar and the clock show meanwhile. Reaching
 * the kill quota or the finish zone sets GameManager's win flag at once, and the popup follows
 * after a delay in game time: 4 s for the quota, 2 s for the zone. Losing the submarine starts a 2
 * s delay that gives way to a win flagged before it ends, while a settled loss rules out a later
 * win. The clock counts down GameManager.Instance.timeCounter, which outlives the scene, so tests
 * that depend on its value set it before building.
 */
using System.Numerics;
using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Rendering;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Mission;

public class MissionOutcomeTests
{
    /// <summary>
    /// Reads the popup and not GameManager.Instance.win: the flag is set as soon as the win is
    /// earned, the popup appears only when the delay has run out.
    /// </summary>
    private static bool WinShown(GameplayFixture f) => f.Popup(GamePlayScript.WinPopup).ActiveSelf;

    private static bool LossShown(GameplayFixture f) => f.Popup(GamePlayScript.FailedPopup).ActiveSelf;

    /// <summary>
    /// The quota is not simply the level number: it matches it at levels 1 and 6, then falls
    /// behind, with 6 at level 7 and 10 at level 14.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(6, 6)]
    [InlineData(7, 6)]
    [InlineData(8, 7)]
    [InlineData(9, 7)]
    [InlineData(12, 9)]
    [InlineData(14, 10)]
    public void The_level_is_won_at_its_quota_and_not_one_kill_before(int level, int quota)
    {
        using var t = new TestEngine();
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = level });
        t.Step();
        // Level 1 has a quota of 1, so this adds no kills there and the check covers an untouched
        // level.
        GameplayFixture.Kill(quota - 1);
        t.Step(5);
        Assert.False(GameManager.Instance.win);

        // Without an argument this adds a single kill, which takes the tally from one below the
        // quota to the quota itself.
        GameplayFixture.Kill();
        t.Step();
        Assert.True(GameManager.Instance.win);
        // Map and overlay change together with the flag, long before the popup.
        Assert.False(f.Map.ActiveSelf);
        Assert.True(f.ZeroAlpha.ActiveSelf);
    }

    [Fact]
    public void The_quota_settles_the_win_4_s_of_game_time_later()
    {
        using var t = new TestEngine();
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = 3 });
        t.Step();
        GameplayFixture.Kill(3);
        t.Step();
        // The wait stops just short of 4 s. The 100 frames with time at 0 add nothing to it, and
        // the last 0.12 s take it past the limit.
        t.StepSeconds(3.9);
        Assert.False(WinShown(f));
        // Time stopped by a pause holds the win back.
        t.Engine.Time.TimeScale = 0f;
        t.Step(100);
        Assert.False(WinShown(f));
        t.Engine.Time.TimeScale = 1f;
        t.StepSeconds(0.12);
        Assert.True(WinShown(f));
        Assert.True(f.OutcomeCanvas.Enabled);
        Assert.Equal(0f, t.Engine.Time.TimeScale);
    }

    /// <summary>
    /// The quota is met first and the submarine is lost 1 s later. At 3.5 s after the quota the
    /// failure delay of 2 s has run out without effect, and at about 4.1 s the win popup appears.
    /// </summary>
    [Fact]
    public void A_loss_after_the_quota_was_reached_still_wins()
    {
        using var t = new TestEngine();
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = 2 });
        t.Step();
        GameplayFixture.Kill(2);
        t.Step();
        t.StepSeconds(1);
        f.DestroyPlayer(t);
        Assert.Equal(0f, f.HealthFill.FillAmount);

        t.StepSeconds(2.5);
        Assert.False(LossShown(f));
        Assert.False(GameManager.Instance.gameover);
        t.StepSeconds(0.6);
        Assert.True(WinShown(f));
        Assert.False(LossShown(f));
    }

    /// <summary>
    /// The loss comes first here, but the second kill lands 1 s later, within the failure delay.
    /// The 4 s are counted from that kill: 1.5 + 2.3 = 3.8 s is still too early, and another 0.3 s
    /// is enough.
    /// </summary>
    [Fact]
    public void A_missile_in_flight_that_reaches_the_quota_after_the_loss_wins_4_s_after_the_kill()
    {
        using var t = new TestEngine();
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = 2 });
        t.Step();
        GameplayFixture.Kill(1);
        f.DestroyPlayer(t);
        t.StepSeconds(1);
        GameplayFixture.Kill(1);
        t.Step();
        Assert.True(GameManager.Instance.win);

        // The delayed failure finds the win and does nothing.
        t.StepSeconds(1.5);
        Assert.False(LossShown(f));
        Assert.False(GameManager.Instance.gameover);
        t.StepSeconds(2.3);
        Assert.False(WinShown(f));
        t.StepSeconds(0.3);
        Assert.True(WinShown(f));
    }

    [Fact]
    public void A_loss_is_settled_2_s_after_the_submarine_is_gone_and_then_no_quota_wins()
    {
        using var t = new TestEngine();
        var services = new RecordingServices(t.Engine);
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = 2 });
        t.Step();
        f.DestroyPlayer(t);
        // The overlay appears with the destruction itself, while the popup and the gameover flag
        // wait for the delay.
        Assert.True(f.ZeroAlpha.ActiveSelf);
        t.StepSeconds(1.9);
        Assert.False(LossShown(f));
        t.StepSeconds(0.12);
        Assert.True(LossShown(f));
        Assert.True(GameManager.Instance.gameover);
        Assert.Equal(0f, t.Engine.Time.TimeScale);
        Assert.True(t.Engine.Audio.Paused);
        Assert.Equal(1, services.Count("Vibrate"));
        Assert.Contains("GamePlay LevelFailed=2", services.Analytics.Lines);

        GameplayFixture.Kill(5);
        // The failure popup has stopped time. It is set running again so that a win delay of 4 s
        // could complete within the 5 s below if the extra kills had started one.
        t.Engine.Time.TimeScale = 1f;
        t.StepSeconds(5);
        Assert.False(GameManager.Instance.win);
        Assert.False(WinShown(f));
    }

    [Fact]
    public void Two_entries_of_the_finish_zone_settle_one_win_2_s_after_the_first()
    {
        using var t = new TestEngine();
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = 4, FinishZone = true, Coins = 50 });
        t.Step();
        var zone = f.Finish!.Transform.Position;
        // The submarine is placed straight into the zone, and the two frames after it give the
        // physics step time to report the contact.
        f.Player.Transform.Position = zone;
        t.Step(2);
        Assert.True(GameManager.Instance.win);
        Assert.True(f.ZeroAlpha.ActiveSelf);
        // Out and back in again.
        f.Player.Transform.Position = zone + new Vector3(0f, 0f, 50f);
        t.Step(2);
        f.Player.Transform.Position = zone;
        t.Step(2);

        t.StepSeconds(1.8);
        Assert.False(WinShown(f));
        t.StepSeconds(0.2);
        Assert.True(WinShown(f));
        t.Engine.Time.TimeScale = 1f;
        // Time runs on so that a second settlement, started by the second entry, would have come
        // due. The balance of 250 is the starting 50 plus one payment of 200; two would make 450.
        t.StepSeconds(3);
        Assert.Equal(250, SavedProgress.GetCoins());
    }

    [Fact]
    public void The_finish_zone_ignores_objects_not_tagged_Player()
    {
        using var t = new TestEngine();
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = 4, FinishZone = true });
        t.Step();
        var stranger = t.Create("Enemy Missile");
        // A collider and a kinematic body make this object as detectable to the zone as a physical
        // visitor can be, so the missing Player tag is what keeps the win away. The 3 s waited
        // exceed the zone's 2 s delay.
        stranger.AddBehaviour<Deepwatch.Platform.Physics.SphereCollider>(c => c.Radius = 1f);
        stranger.AddBehaviour<Deepwatch.Platform.Physics.Rigidbody>(b => b.IsKinematic = true);
        stranger.Transform.Position = f.Finish!.Transform.Position;
        t.Step(2);
        t.StepSeconds(3);
        Assert.False(GameManager.Instance.win);
        Assert.False(WinShown(f));
    }

    /// <summary>
    /// Both routes to a win are started in the same attempt, so two delays are pending at once and
    /// only the first to end may pay, unlock and report.
    /// </summary>
    [Fact]
    public void The_kill_quota_and_the_finish_zone_in_one_attempt_pay_and_unlock_once()
    {
        using var t = new TestEngine();
        var services = new RecordingServices(t.Engine);
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = 4, Unlocked = 4, FinishZone = true, Coins = 0 });
        t.Step();
        GameplayFixture.Kill(4);
        t.Step();
        f.Player.Transform.Position = f.Finish!.Transform.Position;
        t.Step(2);
        // The zone settles first (2 s), the quota's own delay (4 s) ends while the menu is being left.
        t.StepSeconds(2.1);
        Assert.True(WinShown(f));
        t.Click(GameplayFixture.WinMenu);
        // At 5.1 s after the quota its 4 s delay has ended, but the click was only 3 s ago and
        // leaving takes 4 s, so the gameplay scene is still the active one when the second
        // hand-over arrives.
        t.StepSeconds(3);

        Assert.Equal(200, SavedProgress.GetCoins());
        Assert.Equal(5, SavedProgress.GetLevelNumber());
        Assert.Single(services.Analytics.Lines, l => l.Contains("LevelCompleted"));
        // The second hand-over did not stop the clock of the leaving screen.
        Assert.Equal(1f, t.Engine.Time.TimeScale);
    }

    /// <summary>
    /// Warning and colour have different limits: 34 hit points already raise the warning while the
    /// bar is still yellow, and 25 turn it red. The fill is the hit points divided by 100, so 45
    /// gives 0.45.
    /// </summary>
    [Theory]
    [InlineData(45, "yellow", false)]
    [InlineData(25, "red", true)]
    [InlineData(34, "yellow", true)]
    [InlineData(80, "green", false)]
    public void The_bar_follows_the_hit_points_with_its_colour_and_warning(int hp, string colour, bool warning)
    {
        using var t = new TestEngine();
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = 2, Submarine = 1 });
        t.Step();
        f.Player.GetBehaviour<DamageReceiver>()!.HP = hp;
        t.Step();
        Assert.Equal(hp / 100f, f.HealthFill.FillAmount, 5);
        Assert.Equal(hp / 100f, f.Health.CurrentHealth, 5);
        Assert.Equal(Colour(colour), f.HealthFill.Color);
        Assert.Equal(warning, f.LowHealth.ActiveSelf);
    }

    /// <summary>
    /// A fill of exactly 0.3 belongs to neither colour band, so the bar keeps the colour it had:
    /// green when coming from full health, yellow when coming from 45. The warning does not share
    /// this gap and is on at 0.3.
    /// </summary>
    [Fact]
    public void At_exactly_0_3_the_colour_stays_and_at_1_hit_point_the_bar_keeps_its_last_value()
    {
        using var t = new TestEngine();
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = 2, Submarine = 1 });
        t.Step();
        var receiver = f.Player.GetBehaviour<DamageReceiver>()!;
        receiver.HP = 30;
        t.Step();
        Assert.Equal(HealthController.Healthy, f.HealthFill.Color);
        Assert.True(f.LowHealth.ActiveSelf);

        receiver.HP = 45;
        t.Step();
        receiver.HP = 30;
        t.Step();
        Assert.Equal(HealthController.Wounded, f.HealthFill.Color);

        receiver.HP = 1;
        t.Step(3);
        // The fill still shows the 0.3 from 30 hit points and not 0.01.
        Assert.Equal(0.3f, f.HealthFill.FillAmount, 5);

        receiver.HP = 70;
        t.Step();
        // Only the start and the revive make it green again.
        Assert.Equal(HealthController.Wounded, f.HealthFill.Color);
        Assert.False(f.LowHealth.ActiveSelf);
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 61.5 s reads 01:01 and 9.99 s reads 00:09.
    /// </summary>
    [Theory]
    [InlineData(100f, "01:40")]
    [InlineData(61.5f, "01:01")]
    [InlineData(9.99f, "00:09")]
    [InlineData(600f, "10:00")]
    public void The_clock_shows_minutes_and_seconds_with_two_digits(float seconds, string shown)
    {
        using var t = new TestEngine();
        var levelSeconds = new float[15];
        // The list is indexed from 0, so entry 1 belongs to level 2.
        levelSeconds[1] = seconds;
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = 2, LevelSeconds = levelSeconds });
        // Standing time shows the start value itself.
        t.Engine.Time.TimeScale = 0f;
        t.Step();
        Assert.Equal(shown, f.ClockText.Value);
        Assert.Equal(shown, TimeHandler.Format(seconds));
    }

    [Fact]
    public void The_clock_counts_down_in_game_time_and_stops_below_1_s_deciding_nothing()
    {
        using var t = new TestEngine();
        // This setup gives no start value for the level, so the clock counts from the shared time.
        // One frame takes it just below 3 s, which already reads 00:02.
        GameManager.Instance.timeCounter = 3f;
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = 5 });
        t.Step();
        Assert.Equal("00:02", f.ClockText.Value);
        t.StepSeconds(3);
        // The clock's own timeover is a different field from the one on GameManager, which stays
        // false: running out of time neither ends nor loses the attempt. The clock's startTime is
        // true once it has stopped.
        Assert.True(f.Clock.timeover);
        Assert.True(f.Clock.startTime);
        Assert.Equal("00:00", f.ClockText.Value);
        float stopped = GameManager.Instance.timeCounter;
        t.StepSeconds(2);
        Assert.Equal(stopped, GameManager.Instance.timeCounter);
        Assert.False(GameManager.Instance.timeover);
        Assert.False(GameManager.Instance.gameover);
        Assert.False(LossShown(f));

        // The next attempt starts from what this one left: still stopped.
        f = GameplayFixture.Enter(t, new GameplaySetup { Level = 5 });
        t.Step(5);
        Assert.True(f.Clock.startTime);
        Assert.Equal(stopped, GameManager.Instance.timeCounter);
    }

    /// <summary>
    /// Zero and negative entries count as no start value, so the 42 s already in the shared counter
    /// remain.
    /// </summary>
    [Theory]
    [InlineData(90f, 90f)]
    [InlineData(0f, 42f)]
    [InlineData(-5f, 42f)]
    public void A_positive_start_value_for_the_level_restarts_the_clock_and_others_keep_the_shared_time(float entry, float expected)
    {
        using var t = new TestEngine();
        GameManager.Instance.timeCounter = 42f;
        var levelSeconds = new float[15];
        levelSeconds[6] = entry;
        GameplayFixture.Build(t, new GameplaySetup { Level = 7, LevelSeconds = levelSeconds });
        // Starting the screen sets TimeScale to 1, so time is stopped after the build. The frame
        // then lets the clock start without counting down, which allows an exact comparison.
        t.Engine.Time.TimeScale = 0f;
        t.Step();
        Assert.Equal(expected, GameManager.Instance.timeCounter);
    }

    [Fact]
    public void A_start_value_list_shorter_than_the_level_keeps_the_shared_time()
    {
        using var t = new TestEngine();
        GameManager.Instance.timeCounter = 42f;
        // Level 9 would read entry 8 of a list with two entries; the clock has to treat this as no
        // start value instead of failing.
        GameplayFixture.Build(t, new GameplaySetup { Level = 9, LevelSeconds = [120f, 130f] });
        t.Engine.Time.TimeScale = 0f;
        t.Step();
        Assert.Equal(42f, GameManager.Instance.timeCounter);
    }

    /// <summary>
    /// Level 1 gets 200 s and level 2 gets 250 s, while level 3 keeps the 42 s set beforehand. No
    /// frame runs between the call and the check, so nothing is counted down.
    /// </summary>
    [Theory]
    [InlineData(1, 200f)]
    [InlineData(2, 250f)]
    [InlineData(3, 42f)]
    public void SetTimer_sets_the_first_two_levels_only(int level, float expected)
    {
        using var t = new TestEngine();
        GameManager.Instance.timeCounter = 42f;
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = level });
        f.Clock.SetTimer();
        Assert.Equal(expected, GameManager.Instance.timeCounter);
    }

    /// <summary>
    /// Any name other than yellow and red gives the healthy colour, so a misspelt name in a test
    /// row would be taken as green.
    /// </summary>
    private static Color Colour(string name) => name switch
    {
        "yellow" => HealthController.Wounded,
        "red" => HealthController.Critical,
        _ => HealthController.Healthy,
    };
}
