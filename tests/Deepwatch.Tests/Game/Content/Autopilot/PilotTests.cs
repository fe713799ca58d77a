/*
 * Opens levels directly through GameplayFixture, without the menus, and has GameplayBot steer the
 * game's pilot towards a goal. The run level has to end in a win, the first level in one kill with
 * all five steering flags set. Both engines use the same seed.
 */
using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Deepwatch.Tests.Game.Content.Gameplay;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Game.Content.Autopilot;

public class PilotTests
{
    [Fact]
    public void On_a_run_level_the_pilot_swims_for_the_finish_zone_and_wins()
    {
        const int level = 5;
        using var t = new TestEngine(seed: 7);
        _ = new RecordingServices(t.Engine);
        var controller = GameplayFixture.Open(t, submarine: 1, level: level);
        var bot = new GameplayBot(t);

        // PlayUntil returns false both when the frames run out and when the submarine is lost, so
        // the failure message gives the frame count and whether the player is alive.
        bool won = bot.PlayUntil(() => GameManager.Instance.win, frameLimit: 9_000);

        Assert.True(won, $"level {level}: not won in {bot.Frames} frames, {GameManager.Instance.Enemy} kills, player alive: {controller.Player.IsAlive()}");
    }

    [Fact]
    public void In_the_first_level_the_pilot_swipes_steers_four_ways_passes_both_checkpoints_and_sinks_the_drone()
    {
        using var t = new TestEngine(seed: 7);
        _ = new RecordingServices(t.Engine);
        GameplayFixture.Open(t, submarine: 1, level: 1);
        var bot = new GameplayBot(t);
        var state = GameManager.Instance;

        bool won = bot.PlayUntil(() => state.Enemy >= 1, frameLimit: 9_000);

        Assert.True(won, $"swipe {state.isSwipe}, left {state.isLeftRotate}, right {state.isRightRotate}, up {state.isUpward}, down {state.isDownward}");
        Assert.True(state.isSwipe && state.isLeftRotate && state.isRightRotate && state.isUpward && state.isDownward);
        Assert.Null(t.Engine.FindObject("Checkpoint 1"));
        Assert.Null(t.Engine.FindObject("Checkpoint 2"));
    }
}
