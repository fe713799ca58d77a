/*
 * Plays the first level's tutorial in a built scene and checks which objects are shown after each
 * step. Each test owns a TestEngine, gets its scene from GameplayFixture, sends drags, axis values
 * or moved objects, lets time pass with Step or StepSeconds, and then reads the active flags.
 * Tutorial progress is kept in flags on GameManager.Instance that carry over from one scene to the
 * next, so the replay tests depend on what was set before the load. The last two tests load a
 * scene with only the hint pulse, whose conditions they set by hand.
 */
using System.Numerics;
using Deepwatch.Game.Control;
using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Animation;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Input;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Mission;

public class FirstLevelTutorialTests
{
    /// <summary>
    /// Replaces the fixture's defaults of level 2 and fifteen unlocked levels. Each read gives a
    /// new record.
    /// </summary>
    private static GameplaySetup Level1 => new() { Level = 1, Unlocked = 1 };

    /// <summary>
    /// One call is one short press: a step with the axis held, then a step with it back at zero.
    /// Without the release, yaw would still be held while pitch is tested.
    /// </summary>
    private static void Steer(TestEngine t, string axis, float value)
    {
        t.Virtual.SetAxis(axis, value);
        t.Step();
        t.Virtual.SetAxis(axis, 0f);
        t.Step();
    }

    /// <summary>
    /// Puts any object, not only the player, straight at a point. The two steps give the trigger
    /// overlap time to be found and acted on before the test asserts.
    /// </summary>
    private static void Enter(TestEngine t, SceneObject player, Vector3 at)
    {
        player.Transform.Position = at;
        t.Step(2);
    }

    /// <summary>
    /// Keeps the argument order, so a whole row of objects can be compared with one list of flags.
    /// </summary>
    private static bool[] States(params SceneObject[] objects) => objects.Select(o => o.ActiveSelf).ToArray();

    [Fact]
    public void The_tutorial_moves_through_swipe_steer_throttle_checkpoints_and_fight_to_the_win()
    {
        using var t = new TestEngine();
        var f = GameplayFixture.Build(t, Level1);
        t.Step(3);
        // Swipe state: a bare screen and the swipe hint.
        Assert.Equal([true, false, false, false], States(f.Hints));
        Assert.All(f.Controls, c => Assert.False(c.ActiveSelf));
        Assert.False(f.Map.ActiveSelf);

        t.Engine.Screen.Drag(GameplayFixture.SwipeArea, new Vector2(200f, 0f));
        t.Step();
        Assert.False(f.Hints[0].ActiveSelf);
        // The next state comes about 2 s after the swipe; the extra 0.05 s puts the check just
        // past that moment.
        t.StepSeconds(2.05);
        // Steer state.
        Assert.True(f.Controls[0].ActiveSelf);
        Assert.True(f.Hints[1].ActiveSelf);

        Steer(t, "Yaw", -1f);
        Steer(t, "Yaw", 1f);
        Steer(t, "Pitch", 1f);
        Assert.Equal([true, true, true, false], States(f.Indications));
        // Three seconds is longer than the wait between states, so the hidden second control group
        // proves that three directions out of four do not complete steering.
        t.StepSeconds(3);
        Assert.False(f.Controls[1].ActiveSelf);
        Assert.True(f.Hints[1].ActiveSelf);

        Steer(t, "Pitch", -1f);
        Assert.True(f.Indications[3].ActiveSelf);
        // The wait is split to catch the change from both sides: still hidden 1.8 s after the last
        // direction, shown at 2.05 s.
        t.StepSeconds(1.8);
        Assert.False(f.Controls[1].ActiveSelf);
        t.StepSeconds(0.25);
        // Throttle and first checkpoint state.
        Assert.Equal([true, true, false, false], States(f.Controls));
        Assert.Equal([false, false, true, false], States(f.Hints));
        Assert.Equal([true, false], States(f.Checkpoints));
        Assert.Equal([true, false, false], States(f.CheckpointTexts));
        Assert.True(f.Map.ActiveSelf);

        // Moving the lever to Ahead dismisses the throttle hint. It returns to Stop before the
        // test places the submarine by hand.
        f.Lever.Value = SliderHandler.Ahead;
        t.Step();
        Assert.False(f.Hints[2].ActiveSelf);
        f.Lever.Value = SliderHandler.Stop;
        t.Step();

        var first = f.Checkpoints[0];
        // The submarine is read from the controller at the time of use, so the one it currently
        // holds is the one moved.
        Enter(t, f.Controller.Player, GameplayFixture.CheckpointPosition(1));
        Assert.True(first.IsDestroyed);
        Assert.Equal([false, true, false], States(f.CheckpointTexts));
        Assert.True(f.Checkpoints[1].ActiveSelf);

        var second = f.Checkpoints[1];
        Enter(t, f.Controller.Player, GameplayFixture.CheckpointPosition(2));
        Assert.True(second.IsDestroyed);
        // Fight state.
        Assert.Equal([true, true, true, true], States(f.Controls));
        Assert.True(f.Controls[2].GetBehaviour<Animator>()!.Enabled);
        Assert.Equal([false, false, true], States(f.CheckpointTexts));
        Assert.True(f.TutorialEnemy.ActiveSelf);

        // The fixture gives this enemy 20 HP, so one record of 20 uses it up and the tally reads
        // 1. The win popup is then due within 4.1 s.
        f.TutorialEnemy.GetBehaviour<DamageReceiver>()!.ApplyDamage(new DamageRecord { Damage = 20 });
        t.Step();
        Assert.Equal(1, GameManager.Instance.Enemy);
        t.StepSeconds(4.1);
        Assert.True(f.Popup(GamePlayScript.WinPopup).ActiveSelf);
        // The pause button, the clock and the health bar stay hidden for the whole level.
        Assert.Equal([false, false, false], States(f.PauseButton, f.TimerEnemy, f.HealthBar));
    }

    [Fact]
    public void A_second_play_of_level_1_in_one_run_completes_swipe_and_steering_on_its_own_2_s_in()
    {
        using var t = new TestEngine();
        var state = GameManager.Instance;
        // The flags are set before the scene is built and must survive its loading, although the
        // fixture also adds a ResetVariables behaviour.
        state.isSwipe = true;
        state.isLeftRotate = state.isRightRotate = state.isUpward = state.isDownward = true;
        var f = GameplayFixture.Build(t, Level1);
        t.Step();
        Assert.False(f.Hints[0].ActiveSelf);
        Assert.False(f.Controls[0].ActiveSelf);
        Assert.False(f.Map.ActiveSelf);

        // A single wait covers both swipe and steering here, where a first play needs one wait
        // after the swipe and another after the last direction.
        t.StepSeconds(2.05);
        Assert.True(f.Controls[0].ActiveSelf);
        Assert.True(f.Controls[1].ActiveSelf);
        Assert.True(f.Map.ActiveSelf);
        Assert.True(f.Checkpoints[0].ActiveSelf);
        Assert.True(f.CheckpointTexts[0].ActiveSelf);
        Assert.True(f.Hints[2].ActiveSelf);
        // No direction mark is earned again.
        Assert.All(f.Indications, i => Assert.False(i.ActiveSelf));
    }

    [Fact]
    public void A_replay_after_playing_the_tutorial_goes_through_the_same_states_on_its_own()
    {
        using var t = new TestEngine();
        var f = GameplayFixture.Build(t, Level1);
        t.Step();
        t.Engine.Screen.Drag(GameplayFixture.SwipeArea, new Vector2(200f, 0f));
        t.Step();
        // Steering starts right after the swipe, before the steer state is on screen, and still
        // counts: one wait of 2.1 s brings up the throttle controls.
        Steer(t, "Yaw", -1f);
        Steer(t, "Yaw", 1f);
        Steer(t, "Pitch", 1f);
        Steer(t, "Pitch", -1f);
        t.StepSeconds(2.1);
        Assert.True(f.Controls[1].ActiveSelf);

        // Enter leaves the saved keys alone, and the flags earned above are still set. The
        // variable now points at the new scene's objects, so the checks below do not read the old
        // ones.
        f = GameplayFixture.Enter(t, Level1);
        t.Step();
        Assert.False(f.Controls[1].ActiveSelf);
        t.StepSeconds(2.05);
        Assert.Equal([true, true, false, false], States(f.Controls));
        Assert.True(f.Checkpoints[0].ActiveSelf);
    }

    [Fact]
    public void A_checkpoint_reacts_to_any_object_and_the_second_before_the_first_keeps_both_steps()
    {
        using var t = new TestEngine();
        var f = GameplayFixture.Build(t, Level1);
        t.Step();
        // Both checkpoints start hidden, and the second normally appears only after the first is
        // reached. Showing them by hand lets the test visit them in reverse.
        foreach (var point in f.Checkpoints)
        {
            point.SetActive(true);
        }
        // Has a collider and a body but is given no player tag, so a reaction to it shows that the
        // checkpoint does not look for the player.
        var missile = t.Create("Enemy Missile");
        missile.AddBehaviour<Deepwatch.Platform.Physics.SphereCollider>(c => c.Radius = 0.5f);
        missile.AddBehaviour<Deepwatch.Platform.Physics.Rigidbody>(b => b.IsKinematic = true);
        Enter(t, missile, GameplayFixture.CheckpointPosition(2));
        Assert.True(f.TutorialEnemy.ActiveSelf);
        Assert.Equal([false, false, true], States(f.CheckpointTexts));

        // The first checkpoint's step swaps the first text for the second and leaves the third on,
        // so two texts show at once.
        Enter(t, missile, GameplayFixture.CheckpointPosition(1));
        Assert.Equal([false, true, true], States(f.CheckpointTexts));
    }

    [Fact]
    public void In_other_levels_no_tutorial_step_runs()
    {
        using var t = new TestEngine();
        // The same input as in a full tutorial follows, then a wait longer than its 2 s pauses, so
        // a step that wrongly ran would have time to show.
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = 3 });
        t.Step();
        t.Engine.Screen.Drag(GameplayFixture.SwipeArea, new Vector2(200f, 0f));
        t.Step();
        Steer(t, "Yaw", -1f);
        Steer(t, "Yaw", 1f);
        Steer(t, "Pitch", 1f);
        Steer(t, "Pitch", -1f);
        t.StepSeconds(3);
        var state = GameManager.Instance;
        Assert.False(state.isSwipe || state.isLeftRotate || state.isRightRotate || state.isUpward || state.isDownward);
        Assert.All(f.Hints, h => Assert.False(h.ActiveSelf));
        Assert.All(f.Indications, i => Assert.False(i.ActiveSelf));
        Assert.False(f.Checkpoints[0].ActiveSelf);
    }

    [Fact]
    public void The_hint_pulse_stretches_after_7_s_and_vanishes_6_s_later_once_per_run()
    {
        using var t = new TestEngine();
        SavedProgress.SetCurrentLevelNumber(1);
        // The pulse needs level 1 and this flag, both set before its scene loads. A cleared
        // onetime then shows that it has started.
        GameManager.Instance.tag = true;
        Tutorial pulse = null!;
        t.Load(_ => pulse = t.Create("Hint").AddBehaviour<Tutorial>());
        t.Step();
        Assert.False(GameManager.Instance.onetime);
        // The waits bracket both changes: 6.9 s is before the stretch at 7 s and 7.2 s after it,
        // while 13.5 s is past the end at 13 s.
        t.StepSeconds(6.9);
        Assert.Equal(Vector3.One, pulse.Transform.LocalScale);
        t.StepSeconds(0.3);
        Assert.Equal(new Vector3(1f, 1.2f, 1f), pulse.Transform.LocalScale);
        t.StepSeconds(6.3);
        Assert.Equal(Vector3.Zero, pulse.Transform.LocalScale);

        // A new pulse object in the same run finds onetime already cleared, so even after 8 s it
        // keeps its normal scale.
        t.Load(_ => pulse = t.Create("Hint").AddBehaviour<Tutorial>());
        t.StepSeconds(8);
        Assert.Equal(Vector3.One, pulse.Transform.LocalScale);
    }

    [Fact]
    public void The_hint_pulse_waits_for_its_flag_and_for_level_1()
    {
        using var t = new TestEngine();
        // Each half of the test breaks one condition only: first the wrong level with the flag
        // set, then the right level without the flag. An onetime that stays true means the pulse
        // did not start.
        SavedProgress.SetCurrentLevelNumber(2);
        GameManager.Instance.tag = true;
        t.Load(_ => t.Create("Hint").AddBehaviour<Tutorial>());
        t.Step();
        Assert.True(GameManager.Instance.onetime);

        SavedProgress.SetCurrentLevelNumber(1);
        GameManager.Instance.tag = false;
        t.Step();
        Assert.True(GameManager.Instance.onetime);
    }
}
