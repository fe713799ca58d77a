/*
 * Follows a lost level through the revive button and the rewarded advertisement behind it.
 * LostLevel5 plays level 5 into a recognisable state and loses it, and each test then picks the
 * advertisement's outcome on RecordingServices before clicking Revive. A granted reward must
 * replace the submarine, restart time and reset the controls while keeping the kills; an
 * advertisement closed early or unavailable must leave the failure popup up and time stopped. The
 * outcome has to be set before the click, because the click is what requests the advertisement.
 */
using System.Numerics;
using Deepwatch.Game.Control;
using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Game.Weapons;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Mission;

public class ReviveTests
{
    /// <summary>
    /// The popup does not have to come up at once, so frames are run until it is active, with 200
    /// as the limit. On return the level is lost and the Revive button can be clicked.
    /// </summary>
    private static void Lose(TestEngine t, GameplayFixture f)
    {
        f.DestroyPlayer(t);
        t.RunUntil(() => f.Popup(GamePlayScript.FailedPopup).ActiveSelf, maxFrames: 200);
    }

    /// <summary>
    /// Leaves traces that a revive must either keep or wipe: two kills that have to survive, gauges
    /// at 0.3 that have to return to 1, and a lever at full ahead that has to return to Stop.
    /// Without them the later checks would also pass on values that had never changed.
    /// </summary>
    private static GameplayFixture LostLevel5(TestEngine t, int submarine = 2)
    {
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = 5, Submarine = submarine });
        t.Step();
        GameplayFixture.Kill(2);
        foreach (var image in f.ManualGauge.Concat(f.AutoGauge))
        {
            image.FillAmount = 0.3f;
        }
        f.Lever.Value = SliderHandler.FullAhead;
        t.Step(5);
        Lose(t, f);
        return f;
    }

    [Fact]
    public void A_revive_in_level_5_brings_a_fresh_submarine_to_marker_5_and_play_goes_on()
    {
        using var t = new TestEngine();
        var services = new RecordingServices(t.Engine);
        var f = LostLevel5(t);
        var old = f.Player;
        // Held keeps the advertisement open after the click, so the test decides when the reward
        // arrives.
        services.Advertising.NextRewarded = RewardedOutcome.Held;
        t.Click(GameplayFixture.Revive);
        // The reward arrives between frames, as the advertisement's own callback would.
        services.Advertising.FinishPending(watched: true);

        // No frame is stepped between the reward and the checks down to the analytics line, so the
        // whole revive has to happen inside the reward callback.
        var submarine = f.Controller.Player;
        Assert.NotSame(old, submarine);
        Assert.True(old.IsDestroyed);
        Assert.Equal("Submarine", submarine.Name);
        Assert.True(Vector3.Distance(GameplayFixture.StartPosition(5), submarine.Transform.Position) < 1e-3f);
        Assert.Equal(GameplayFixture.StartHeading(5), submarine.Transform.EulerAngles.Y, 3);
        Assert.True(Vector3.Distance(GameplayFixture.CameraPosition(5), f.CameraRig.Transform.Position) < 1e-3f);
        // The chase camera and the mini map hold references to the submarine's transform; left on
        // the old one, they would follow a destroyed object.
        Assert.Same(submarine.Transform, f.Chase.playerCar);
        Assert.Same(submarine.Transform, f.MiniMap.Target);

        Assert.Equal(1f, t.Engine.Time.TimeScale);
        Assert.False(GameManager.Instance.gameover);
        Assert.False(f.Popup(GamePlayScript.FailedPopup).ActiveSelf);
        Assert.False(f.ZeroAlpha.ActiveSelf);
        Assert.True(f.Map.ActiveSelf);
        Assert.False(t.Engine.Audio.Paused);

        // 120 hit points and a turn of 0.5 are the values of submarine 2 without the upgrade, so a
        // revive applies the same statistics as the level's start.
        Assert.Equal(120, submarine.GetBehaviour<DamageReceiver>()!.HP);
        Assert.Equal(0.5f, submarine.GetBehaviour<SubmarineControllerUpdated>()!.yawMax);
        Assert.Equal(120f, f.Health.Maxhealth);
        Assert.False(f.Health.once);
        Assert.Equal(HealthController.Healthy, f.HealthFill.Color);
        Assert.All(f.ManualGauge.Concat(f.AutoGauge), image => Assert.Equal(1f, image.FillAmount));
        Assert.Equal(SliderHandler.Stop, f.Lever.Value);
        Assert.True(GameManager.Instance.isStop);
        Assert.False(GameManager.Instance.isFastMoving);
        Assert.Equal(2, GameManager.Instance.Enemy);
        Assert.Contains("GamePlay RewardGiven=None", services.Analytics.Lines);

        t.Step(3);
        Assert.Equal(1f, f.HealthFill.FillAmount);
        Assert.True(f.Groups[4].ActiveSelf);
        // Play goes on: the quota of level 5 still counts the kills from before.
        GameplayFixture.Kill(3);
        t.StepSeconds(4.1);
        Assert.True(f.Popup(GamePlayScript.WinPopup).ActiveSelf);
    }

    [Fact]
    public void An_advertisement_closed_early_leaves_the_failure_popup_up_with_time_stopped()
    {
        using var t = new TestEngine();
        var services = new RecordingServices(t.Engine);
        var f = LostLevel5(t);
        var old = f.Controller.Player;
        services.Advertising.NextRewarded = RewardedOutcome.ClosedEarly;
        t.Click(GameplayFixture.Revive);
        // Ten further frames give a late revive the chance to show itself before the state is
        // checked.
        t.Step(10);
        Assert.True(f.Popup(GamePlayScript.FailedPopup).ActiveSelf);
        Assert.Equal(0f, t.Engine.Time.TimeScale);
        Assert.True(GameManager.Instance.gameover);
        Assert.Same(old, f.Controller.Player);
        Assert.False(f.ConnectionPopup.ActiveSelf);
        Assert.DoesNotContain(services.Analytics.Lines, l => l.Contains("Reward"));
    }

    [Fact]
    public void A_failed_advertisement_shows_the_connection_popup_over_the_failure_popup_and_can_be_retried()
    {
        using var t = new TestEngine();
        var services = new RecordingServices(t.Engine);
        var f = LostLevel5(t);
        services.Advertising.NextRewarded = RewardedOutcome.Unavailable;
        t.Click(GameplayFixture.Revive);
        Assert.True(f.ConnectionPopup.ActiveSelf);
        Assert.True(f.Popup(GamePlayScript.FailedPopup).ActiveSelf);
        Assert.Contains("GamePlay RewardFail=None", services.Analytics.Lines);

        t.Click(GameplayFixture.ConnectionOk);
        Assert.False(f.ConnectionPopup.ActiveSelf);
        Assert.True(f.Popup(GamePlayScript.FailedPopup).ActiveSelf);
        Assert.Equal(0f, t.Engine.Time.TimeScale);

        // The same button works again after the failure: this time the reward is granted within
        // the click, and the game is running again without a step.
        services.Advertising.NextRewarded = RewardedOutcome.Watched;
        t.Click(GameplayFixture.Revive);
        Assert.False(GameManager.Instance.gameover);
        Assert.Equal("Submarine", f.Controller.Player.Name);
    }

    [Fact]
    public void Two_revives_in_a_level_each_make_a_submarine_and_the_bar_follows_the_newest()
    {
        using var t = new TestEngine();
        var services = new RecordingServices(t.Engine);
        var f = LostLevel5(t, submarine: 4);
        // No outcome is chosen in this test, so both revives rely on RecordingServices granting
        // the reward by default.
        t.Click(GameplayFixture.Revive);
        var first = f.Controller.Player;
        t.Step(3);
        Lose(t, f);
        Assert.True(first.IsDestroyed);
        t.Click(GameplayFixture.Revive);
        var second = f.Controller.Player;
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
        Assert.Equal(140f, f.Health.Maxhealth);

        // Half of submarine 4's 140 hit points must fill half the bar. A bar still tied to an
        // earlier submarine would not show 0.5.
        second.GetBehaviour<DamageReceiver>()!.HP = 70;
        t.Step();
        Assert.Equal(0.5f, f.HealthFill.FillAmount, 5);
        Assert.Equal(2, services.Analytics.Lines.Count(l => l == "GamePlay RewardGiven=None"));
        Assert.Equal(2, GameManager.Instance.Enemy);
    }

    [Fact]
    public void An_upgraded_submarine_comes_back_with_200_hit_points()
    {
        using var t = new TestEngine();
        // Constructed only for its effect on the engine; the test reads nothing back from it.
        new RecordingServices(t.Engine);
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = 5, Submarine = 3, Upgraded = true });
        t.Step();
        Lose(t, f);
        t.Click(GameplayFixture.Revive);
        Assert.Equal(200, f.Controller.Player.GetBehaviour<DamageReceiver>()!.HP);
        Assert.Equal(0.6f, f.Controller.Player.GetBehaviour<SubmarineControllerUpdated>()!.turnRate);
        Assert.Equal(200f, f.Health.Maxhealth);
    }
}
