/*
 * Builds the gameplay screen through HudFixture and checks the result from two sides. The first
 * tests read the finished object graph: array sizes, what starts hidden, and which behaviour
 * points at which part. The later ones drive it with pointer presses, drags and elapsed time, then
 * read the lever, the virtual input axes, the GameManager flags or the marker's position. A test
 * makes its own TestEngine and fixture, because the screen's behaviours are reached through static
 * instances that building a new screen must replace. Where a position matters, the order is
 * change, step, refresh layout, read.
 */
using System.Numerics;
using Deepwatch.Game.Content.Hud;
using Deepwatch.Game.Control;
using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Animation;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Input;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Game.Content.Hud;

public class GameplayHudTests
{
    [Fact]
    public void Every_field_of_the_screen_is_set_with_the_counts_the_game_reads()
    {
        using var t = new TestEngine();
        var f = new HudFixture(t);
        var s = f.Screen;

        // The lengths are fixed expectations because the game picks entries by index, so a dropped
        // or added entry would shift the meaning of those after it.
        Assert.Equal(6, s.popups.Length);
        Assert.All(s.popups, p => Assert.False(p.ActiveSelf));
        // Index 4 holds an object without children: it fills its slot so that the entry after it
        // keeps index 5.
        Assert.Empty(s.popups[4].Transform.Children);
        Assert.Equal(HudFixture.Levels, s.stories.Length);
        Assert.All(s.stories, story => Assert.False(story.ActiveSelf));
        Assert.Equal(4, s.controls.Length);
        Assert.Equal(4, s.toturials.Length);
        Assert.Equal(4, s.indications.Length);
        Assert.All(s.toturials.Concat(s.indications), o => Assert.False(o.ActiveSelf));
        // Distinct catches one group being assigned to two slots, which the length check alone
        // would let through.
        Assert.Equal(s.controls.Length, s.controls.Distinct().Count());

        foreach (var o in new[] { s.canvas, s.loading, s.ZeroAlphaImage, s.MobileControls, s.pause, s.map, s.timerEnemyObject, s.healthBar, s.FailedConnectionPopup, s.loadingAd })
        {
            Assert.NotNull(o);
        }
        // These start switched off by their own flag, so showing one takes a single
        // SetActive(true) on that object.
        Assert.All(new[] { s.loading, s.loadingAd, s.ZeroAlphaImage, s.FailedConnectionPopup, f.Parts.LockMarker }, o => Assert.False(o.ActiveSelf));
        // ActiveInHierarchy also fails when a parent is switched off, so this proves the objects
        // can really be seen, not just that their own flag is set.
        Assert.All(new[] { s.pause, s.map, s.timerEnemyObject, s.healthBar, s.MobileControls }, o => Assert.True(o.ActiveInHierarchy));
        Assert.Same(f.Parts.Canvas, s.canvas.GetBehaviour<Canvas>());
        Assert.Same(f.Parts.MiniMap, s.map.GetBehaviourInChildren<MiniMap>());
        Assert.NotNull(s.enemyCounter);
        Assert.True(s.enemyCounter.Transform.IsChildOf(s.timerEnemyObject.Transform));
        Assert.NotNull(s.click.Clip);
        Assert.False(s.click.PlayOnAwake);
    }

    [Fact]
    public void The_screen_behaviours_are_wired_to_their_parts()
    {
        using var t = new TestEngine();
        var f = new HudFixture(t);
        var s = f.Screen;

        var health = f.Parts.Health;
        // The static instance must be the one from this build; a leftover from an earlier screen
        // would fail the Same check.
        Assert.Same(health, HealthController.Static);
        Assert.True(health.Transform.IsChildOf(s.healthBar.Transform));
        Assert.Same(health.GetBehaviour<Image>(), health.filling);
        Assert.Equal(ImageType.Filled, health.filling.Type);
        Assert.NotNull(health.lowHealth);
        Assert.False(health.lowHealth.ActiveSelf);

        var clock = TimeHandler.Static;
        Assert.NotNull(clock);
        Assert.True(clock.Transform.IsChildOf(s.timerEnemyObject.Transform));
        Assert.Same(clock.GetBehaviour<Text>(), clock.timer);
        // Compared element by element with the fixture's list, which by default runs from 101 for
        // level 1 to 115 for level 15.
        Assert.Equal(f.Seconds, clock.levelSeconds);

        Assert.Same(f.Parts.Lever, SliderHandler.Static.slider);
        Assert.True(f.Parts.Lever.Transform.IsChildOf(s.controls[1].Transform));

        var stick = s.controls[0].GetBehaviourInChildren<OnScreenStick>();
        Assert.NotNull(stick);
        Assert.Equal((ControlNames.Yaw, ControlNames.Pitch), (stick.HorizontalAxis, stick.VerticalAxis));
        Assert.Equal(ControlNames.Fire1, s.controls[2].GetBehaviourInChildren<OnScreenButton>()?.ControlName);
        Assert.Equal(ControlNames.Fire2, s.controls[3].GetBehaviourInChildren<OnScreenButton>()?.ControlName);
        Assert.NotNull(s.controls[2].GetBehaviour<Animator>());

        Assert.Same(ReloadMissile.Static, s.controls[2].GetBehaviour<ReloadMissile>());
        Assert.Same(ReloadAutoMissile.Static, s.controls[3].GetBehaviour<ReloadAutoMissile>());
        // Both gauges get the same checks against their own group, so a fill image wired to the
        // other button's gauge fails at IsChildOf. A fill amount of 1 means the gauge starts full.
        foreach (var (gauge, group) in new (ReloadGauge, SceneObject)[] { (ReloadMissile.Static, s.controls[2]), (ReloadAutoMissile.Static, s.controls[3]) })
        {
            var fill = Assert.Single(gauge.Fillings);
            Assert.NotNull(fill);
            Assert.True(fill.Transform.IsChildOf(group.Transform));
            Assert.Equal((ImageType.Filled, FillMethod.Radial360, 1f), (fill.Type, fill.FillMethod, fill.FillAmount));
        }

        var swipe = t.Engine.FindObject("Swipe Area")!;
        Assert.NotNull(swipe.GetBehaviour<CheckSwipe>());
        Assert.NotNull(swipe.GetBehaviour<OnScreenPad>());

        var cues = t.Engine.FindBehaviour<LockCues>();
        // The null-conditional makes a missing behaviour show up as a failed assertion instead of
        // a null reference exception.
        Assert.Same(f.Parts.LockMarker, cues?.Marker);
        Assert.Same(f.Parts.Canvas, t.Engine.FindBehaviour<IncomingMissileWarning>()?.Canvas);
    }

    [Fact]
    public void A_story_popup_has_its_text_and_an_OK_button_and_a_level_without_one_gets_an_empty_entry()
    {
        using var t = new TestEngine();
        var f = new HudFixture(t);
        var s = f.Screen;
        Assert.NotNull(s.stories[0].Transform.Find("Panel/BtnOk"));
        // The story starts hidden, so its texts are found only with includeInactive.
        Assert.Contains(s.stories[0].GetBehavioursInChildren<Text>(includeInactive: true), text => text.Value == "Story of level 1");
        // Level 2 has a null story in the fixture's default list, yet it still gets an object,
        // which keeps stories[level - 1] valid for each level.
        Assert.Empty(s.stories[1].Transform.Children);
    }

    [Fact]
    public void The_lever_has_the_four_whole_positions_and_starts_at_stop()
    {
        using var t = new TestEngine();
        var f = new HudFixture(t);
        var lever = f.Parts.Lever;
        // The range 1 to 4 in whole steps leaves four positions; 2 is the one labelled STOP.
        Assert.Equal((1f, 4f, true, 2f), (lever.MinValue, lever.MaxValue, lever.WholeNumbers, lever.Value));
        Assert.Equal(SliderDirection.BottomToTop, lever.Direction);
    }

    [Theory]
    [InlineData(0.97f, 4f)]
    [InlineData(0.68f, 3f)]
    [InlineData(0.35f, 2f)]
    [InlineData(0.03f, 1f)]
    public void Pressing_along_the_lever_moves_it_to_the_nearest_position_and_sets_the_movement_flags(float along, float expected)
    {
        using var t = new TestEngine();
        var f = new HudFixture(t);
        var lever = f.Parts.Lever;
        var state = GameManager.Instance;
        // The lever already rests on 2, so a press there would prove nothing. Moving it to 4 first
        // means the press itself has to bring it back.
        if (expected == 2f)
        {
            lever.Value = 4f;
        }
        // The rectangle is read straight afterwards, so the layout has to be current or the press
        // would land in the wrong place.
        t.Engine.Screen.RefreshLayout();
        var r = lever.GetBehaviour<UiRect>()!.ScreenRect;
        // Measured from the bottom edge upwards, matching the lever's direction. On a scale from 1
        // to 4, 0.68 of the height gives 1 + 0.68 × 3 = 3.04, so position 3 is the nearest.
        var at = new Vector2(r.Center.X, r.Y + r.Height * along);
        t.Engine.Screen.PointerDown(ScreenSystem.TestPointer, at);
        t.Engine.Screen.PointerUp(ScreenSystem.TestPointer, at);
        t.Step();

        Assert.Equal(expected, lever.Value);
        var lit = f.Screen.controls[1].GetBehavioursInChildren<Text>().Where(text => text.Bold).Select(text => text.Value);
        // Positions count from 1 and the array from 0, hence the minus one: 3 picks AHEAD. Single
        // also fails if a previous label stays bold beside the new one.
        Assert.Equal(new[] { "ASTERN", "STOP", "AHEAD", "FULL" }[(int)expected - 1], Assert.Single(lit));
        // The four flags are compared together, so a flag left on from the previous position fails
        // as surely as one that was not set.
        Assert.Equal((expected == 1f, expected == 2f, expected == 3f, expected == 4f), (state.isBack, state.isStop, state.isMoving, state.isFastMoving));
    }

    [Fact]
    public void The_stick_and_the_fire_buttons_drive_the_virtual_input()
    {
        using var t = new TestEngine();
        _ = new HudFixture(t);
        t.Press("Stick");
        // A pull of 200 pixels is enough to bring the axis to its limit of 1, and letting go must
        // return it to exactly 0.
        t.MovePointerBy(new Vector2(200f, 0f));
        Assert.Equal(1f, t.Virtual.GetAxis(ControlNames.Yaw), 3);
        t.Release();
        Assert.Equal(0f, t.Virtual.GetAxis(ControlNames.Yaw));

        t.Press("Fire1");
        Assert.True(t.Virtual.GetButton(ControlNames.Fire1));
        t.Release();
        t.Press("Fire2");
        Assert.True(t.Virtual.GetButton(ControlNames.Fire2));
        // Fire1 was released before Fire2 was pressed, so this catches both a button that sticks
        // and two buttons sharing one control name.
        Assert.False(t.Virtual.GetButton(ControlNames.Fire1));
        t.Release();
    }

    [Fact]
    public void The_lock_marker_sits_over_the_locked_enemy_and_in_the_middle_without_one()
    {
        using var t = new TestEngine();
        var f = new HudFixture(t);
        // The marker starts hidden, so the test shows it by hand. The step lets its position be
        // updated, and the second layout pass brings that position into ScreenRect.
        f.Parts.LockMarker.SetActive(true);
        t.Engine.Screen.RefreshLayout();
        t.Step();
        t.Engine.Screen.RefreshLayout();
        var marker = f.Parts.LockMarker.GetBehaviour<UiRect>()!;
        Assert.Equal(new Vector2(960f, 540f), marker.ScreenRect.Center);

        var enemy = t.Create("Enemy");
        enemy.Transform.Position = new Vector3(5f, 0f, 20f);
        f.Controller.Target = enemy.Transform;
        t.Step();
        t.Engine.Screen.RefreshLayout();
        // The expected point comes from the same camera and a 1920×1080 screen, so the test
        // follows the camera wherever the controller has placed it. Comparing to one decimal
        // absorbs rounding.
        var expected = f.Controller.mainCamera.WorldToScreenPoint(enemy.Transform.Position, new Vector2(1920f, 1080f));
        Assert.Equal(expected.X, marker.ScreenRect.Center.X, 1);
        Assert.Equal(expected.Y, marker.ScreenRect.Center.Y, 1);

        // The target stays set but moves from z 20 to z -20, and the marker must return to the
        // middle rather than follow a projected point.
        enemy.Transform.Position = new Vector3(0f, 0f, -20f);
        t.Step();
        t.Engine.Screen.RefreshLayout();
        Assert.Equal(new Vector2(960f, 540f), marker.ScreenRect.Center);
    }

    [Fact]
    public void Fire_button_1_draws_attention_for_a_few_seconds_once_the_tutorial_switches_its_animation_on()
    {
        using var t = new TestEngine();
        var f = new HudFixture(t);
        var group = f.Screen.controls[2];
        var halo = group.GetBehaviourInChildren<HudPulse>()!.Group!;
        // Time alone must not start the pulse; the halo stays invisible until the Animator is
        // enabled below.
        t.Step(10);
        Assert.Equal(0f, halo.Alpha);

        group.GetBehaviour<Animator>()!.Enabled = true;
        // With the time scale at 0 game time stands still, so a pulse driven by scaled time would
        // never rise above 0.5.
        t.Time.TimeScale = 0f;
        t.RunRealSeconds(0.4);
        Assert.True(halo.Alpha > 0.5f, "pulses, on real time, while the game is paused");
        // 0.4 and 6.5 seconds make 6.9 seconds of real time since the switch, by which point the
        // pulse must have ended by itself.
        t.RunRealSeconds(6.5);
        Assert.Equal(0f, halo.Alpha);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void A_drag_across_the_open_screen_turns_the_camera_and_in_the_first_level_is_the_tutorial_swipe(int level, bool swipe)
    {
        using var t = new TestEngine();
        _ = new HudFixture(t, level);
        var middle = new Vector2(960f, 540f);
        t.Engine.Screen.PointerDown(ScreenSystem.TestPointer, middle);
        t.Step();
        t.MovePointerBy(new Vector2(12f, 0f));
        // The axis is read while the pointer is still down, because the drag is what feeds it.
        Assert.True(t.Virtual.GetAxis("Camera X") > 0f);
        t.Release();
        // The camera turns in both cases; only level 1 may also record the drag as a swipe, so
        // level 2 guards against the flag being set outside the tutorial.
        Assert.Equal(swipe, GameManager.Instance.isSwipe);
    }
}
