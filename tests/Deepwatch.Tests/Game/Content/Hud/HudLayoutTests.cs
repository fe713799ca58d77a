/*
 * Measures the laid-out HUD: what lies on the canvas, what overlaps, how large the touch targets
 * are and which object a press really hits. PlayingHud gathers the visible graphics for the first
 * two tests, and the others pick their own objects from the fixture. Rectangles and raycasts
 * depend on activation and layout, so objects are switched on before the step or layout pass and
 * read only after it. CanvasRect is used for checks in reference units, ScreenRect for checks
 * against a real window size.
 */
using Deepwatch.Game.Content.Hud;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Game.Content.Hud;

public class HudLayoutTests
{
    /// <summary>The playing HUD with every hint and mark shown: what a player can see while the level runs.</summary>
    private static List<Graphic> PlayingHud(TestEngine t, HudFixture f)
    {
        var s = f.Screen;
        // Hints, marks and the low-health warning start hidden and would be left out of the search
        // below, so they are switched on first.
        foreach (var o in s.toturials.Concat(s.indications).Append(s.healthBar.GetBehaviourInChildren<Deepwatch.Game.Mission.HealthController>()!.lowHealth))
        {
            o.SetActive(true);
        }
        t.Step();
        t.Engine.Screen.RefreshLayout();
        var hud = new[] { s.MobileControls, s.pause, s.healthBar, s.timerEnemyObject, s.map }
            .Concat(s.toturials).Concat(s.indications).Append(s.healthBar.GetBehaviourInChildren<Deepwatch.Game.Mission.HealthController>()!.lowHealth);
        // Nearly transparent graphics are dropped: the player cannot see them, so they may cross
        // the middle of the screen.
        var graphics = hud.SelectMany(o => o.GetBehavioursInChildren<Graphic>()).Where(g => g.DrawColor.A > 0.01f).ToList();
        // An empty list would let the callers' loops pass without checking anything.
        Assert.NotEmpty(graphics);
        Assert.All(graphics, g => Assert.True(g.IsLaidOut, g.ObjectName + " was not laid out"));
        return graphics;
    }

    [Fact]
    public void Everything_of_the_playing_hud_lies_on_the_reference_canvas()
    {
        using var t = new TestEngine();
        var f = new HudFixture(t);
        foreach (var g in PlayingHud(t, f))
        {
            var r = g.CanvasRect;
            Assert.True(r.X >= 0f && r.Y >= 0f && r.Right <= 1920f && r.Top <= 1080f, $"{g.ObjectName} at {r} leaves the canvas");
        }
    }

    [Fact]
    public void The_playing_hud_keeps_off_the_middle_of_the_screen()
    {
        using var t = new TestEngine();
        var f = new HudFixture(t);
        // X and Y are the lower left corner, Z the width and W the height.
        var c = HudLayout.ClearCentre;
        foreach (var g in PlayingHud(t, f))
        {
            var r = g.CanvasRect;
            // Two rectangles overlap only when they do so on both axes. The comparisons are
            // strict, so a graphic that merely touches the edge of the clear area passes.
            bool overlaps = r.X < c.X + c.Z && r.Right > c.X && r.Y < c.Y + c.W && r.Top > c.Y;
            Assert.False(overlaps, $"{g.ObjectName} at {r} covers the middle of the screen");
        }
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1280, 800)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(3440, 1440)]
    public void The_main_hud_groups_stay_on_screen_and_apart_from_each_other_at_any_common_window_shape(int width, int height)
    {
        using var t = new TestEngine();
        var f = new HudFixture(t);
        var s = f.Screen;
        var warning = f.Parts.Health.lowHealth;
        warning.SetActive(true);
        // The size changes after the HUD is built, so the anchoring has to adapt an existing
        // layout.
        t.Engine.Screen.SetScreenSize(width, height);
        t.Engine.Screen.RefreshLayout();
        var blocks = new[] { s.controls[0], s.controls[1], s.controls[2], s.controls[3], s.pause, s.healthBar, warning, s.timerEnemyObject, s.map }
            .Select(o => (o.Name, Rect: o.GetBehaviour<UiRect>()!.ScreenRect)).ToList();
        foreach (var (name, r) in blocks)
        {
            // Half a pixel of slack allows for scaling: in a 1024 wide window a right edge of
            // 1024.5 still passes.
            Assert.True(r.X >= 0f && r.Y >= 0f && r.Right <= width + 0.5f && r.Top <= height + 0.5f, $"{name} at {r} leaves the {width}×{height} window");
        }
        for (int i = 0; i < blocks.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no block with itself; nine blocks give
            // 36 pairs.
            for (int j = i + 1; j < blocks.Count; j++)
            {
                var (a, b) = (blocks[i].Rect, blocks[j].Rect);
                // Blocks may intrude on each other by up to half a pixel before it counts as an
                // overlap, again to absorb rounding.
                bool overlaps = a.X < b.Right - 0.5f && a.Right > b.X + 0.5f && a.Y < b.Top - 0.5f && a.Top > b.Y + 0.5f;
                Assert.False(overlaps, $"{blocks[i].Name} {a} overlaps {blocks[j].Name} {b} at {width}×{height}");
            }
        }
    }

    [Fact]
    public void Everything_a_finger_presses_is_at_least_96_units_across()
    {
        using var t = new TestEngine();
        var f = new HudFixture(t);
        var s = f.Screen;
        // Everything is opened together because the searches below are meant to reach the popups'
        // buttons too; how the popups cover each other does not matter for their sizes.
        foreach (var popup in s.popups.Concat(s.stories).Append(s.FailedConnectionPopup))
        {
            popup.SetActive(true);
        }
        t.Step();
        t.Engine.Screen.RefreshLayout();
        var pressed = s.canvas.GetBehavioursInChildren<Selectable>().Select(b => (b.ObjectName, b.GetBehaviour<UiRect>()!.CanvasRect))
            .Concat(s.canvas.GetBehavioursInChildren<OnScreenButton>().Select(b => (b.ObjectName, b.GetBehaviour<UiRect>()!.CanvasRect)))
            .Concat(s.canvas.GetBehavioursInChildren<OnScreenStick>().Select(b => (b.ObjectName, b.GetBehaviour<UiRect>()!.CanvasRect)))
            .ToList();
        // Guards against a search that finds next to nothing and so passes the size check
        // trivially.
        Assert.True(pressed.Count > 15);
        // One side needs 96 units and the other at least 84, whichever way round: 84×96 passes,
        // 90×90 does not.
        Assert.All(pressed, p => Assert.True(p.Item2.Width >= 84f && p.Item2.Height >= 96f || p.Item2.Width >= 96f && p.Item2.Height >= 84f,
            $"{p.ObjectName} is only {p.Item2.Width}×{p.Item2.Height}"));
    }

    [Fact]
    public void A_popup_covers_the_whole_screen_so_nothing_behind_it_can_be_pressed()
    {
        using var t = new TestEngine();
        var f = new HudFixture(t);
        var pause = f.Screen.popups[Deepwatch.Game.Mission.GamePlayScript.PausePopup];
        pause.SetActive(true);
        t.Step();
        // The point is taken from the fire button, yet the ray has to stop at something inside the
        // pause popup.
        var fire = t.Engine.Screen.CentreOf("Fire1");
        Assert.True(t.Engine.Screen.Raycast(fire)!.Transform.IsChildOf(pause.Transform));
    }

    [Fact]
    public void The_end_of_level_blocker_stops_the_hud_but_not_the_popups_shown_over_it()
    {
        using var t = new TestEngine();
        var f = new HudFixture(t);
        var s = f.Screen;
        s.ZeroAlphaImage.SetActive(true);
        t.Step();
        var screen = t.Engine.Screen;
        // The blocker has to be the very object hit, in front of both the pause button and the
        // fire button.
        Assert.Same(s.ZeroAlphaImage, screen.Raycast(screen.CentreOf("BtnPause")));
        Assert.Same(s.ZeroAlphaImage, screen.Raycast(screen.CentreOf("Fire1")));

        // Both popups are opened over the blocker to test the order among them: the connection
        // popup is hit first, and the button of the failed popup is tested once the other is
        // hidden.
        s.popups[Deepwatch.Game.Mission.GamePlayScript.FailedPopup].SetActive(true);
        s.FailedConnectionPopup.SetActive(true);
        t.Step();
        Assert.Equal("FailedPopupOk", screen.Raycast(screen.CentreOf("Failed Connection Popup/Panel/FailedPopupOk"))!.Name);
        s.FailedConnectionPopup.SetActive(false);
        t.Step();
        Assert.Equal("ShowRewardedAd", screen.Raycast(screen.CentreOf("Failed Popup/Panel/ShowRewardedAd"))!.Name);
    }
}
