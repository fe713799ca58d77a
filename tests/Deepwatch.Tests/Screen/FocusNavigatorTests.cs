/*
 * Checks how keyboard, virtual buttons and mouse move the focus between on-screen controls. Build
 * lays out a grid of buttons, a closed dialog and a navigator, and steps one frame, after which
 * the default control B has the focus. Tests then send input, step the engine so that the
 * navigator sees it, and read the name of the focused control or the list of clicks. Input has no
 * effect on the assertions until a frame has run, so each change of it is followed by a step. The
 * scroll strip test builds its own scene, as it needs more items than fit in view.
 */
using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Input;
using Deepwatch.Platform.Screen;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Screen;

public class FocusNavigatorTests
{
    /// <summary>
    /// The fields are filled in while the scene loads. Clicks is shared by the grid and the dialog,
    /// so it also shows presses that reached the wrong one.
    /// </summary>
    private sealed class Fixture
    {
        public readonly List<string> Clicks = [];
        public FocusNavigator Navigator = null!;
        public SceneObject Screen = null!;
        public SceneObject Dialog = null!;
        public SceneObject Strip = null!;
    }

    // A 3 × 2 grid of buttons (A B C over D E F), a dialog with Yes and No, a navigator.
    private static Fixture Build(TestEngine t)
    {
        var f = new Fixture();
        t.Load(_ =>
        {
            var canvas = t.Canvas();
            f.Screen = t.Create("Screen", canvas.Transform);
            f.Screen.AddBehaviour<UiRect>(r => r.Stretch());
            var scope = f.Screen.AddBehaviour<FocusScope>();
            string[] names = ["A", "B", "C", "D", "E", "F"];
            for (int i = 0; i < names.Length; i++)
            {
                // Centres are at x -400, 0, 400 and y 150, -150. Several tests depend on these
                // distances: neighbours are 400 apart in a row and 300 in a column, which decides
                // both which control is nearest and whether a diagonal one is within 45 degrees.
                var position = new Vector2(-400f + (i % 3) * 400f, i < 3 ? 150f : -150f);
                t.Button(names[i], f.Screen, new Vector2(200f, 100f), f.Clicks, position);
            }
            scope.DefaultSelection = f.Screen.Transform.Find("B")!.SceneObject.GetBehaviour<Button>();
            // F is the cancel button of the grid; the dialog below gets none, nor a default
            // selection, and a test relies on both.
            scope.CancelButton = f.Screen.Transform.Find("F")!.SceneObject.GetBehaviour<Button>();

            f.Dialog = t.Create("Dialog", canvas.Transform);
            f.Dialog.AddBehaviour<UiRect>(r => r.Stretch());
            f.Dialog.AddBehaviour<FocusScope>();
            t.Button("No", f.Dialog, new Vector2(200f, 100f), f.Clicks, new Vector2(-150f, 0f));
            t.Button("Yes", f.Dialog, new Vector2(200f, 100f), f.Clicks, new Vector2(150f, 0f));
            // Starts closed, so that opening it during a test is what moves the focus.
            f.Dialog.SetActive(false);

            f.Navigator = t.Create("Navigator").AddBehaviour<FocusNavigator>();
        });
        // The navigator needs a frame to pick the default selection; the tests expect B to be
        // focused as soon as Build returns.
        t.Step();
        return f;
    }

    private static string? FocusedName(Fixture f) => f.Navigator.Focused?.ObjectName;

    /// <summary>
    /// One frame down and one frame up. Without the frame after the release, a second tap of the
    /// same button would look like one long hold and not a new press.
    /// </summary>
    private static void Tap(TestEngine t, string button)
    {
        t.Virtual.SetButton(button, true);
        t.Step();
        t.Virtual.SetButton(button, false);
        t.Step();
    }

    /// <summary>
    /// All four start from B, the middle of the top row. Up has nothing above it, so the expected B
    /// there means the focus stayed and did not wrap to the bottom row.
    /// </summary>
    [Theory]
    [InlineData(NavigationInput.Right, "C")]
    [InlineData(NavigationInput.Left, "A")]
    [InlineData(NavigationInput.Down, "E")]
    [InlineData(NavigationInput.Up, "B")]
    public void Directions_move_to_the_nearest_control_that_way_and_stop_at_the_edge(string direction, string expected)
    {
        using var t = new TestEngine();
        var f = Build(t);
        Assert.Equal("B", FocusedName(f));
        Tap(t, direction);
        Assert.Equal(expected, FocusedName(f));
        Assert.True(f.Navigator.Focused!.IsFocused);
    }

    [Fact]
    public void With_nothing_within_45_degrees_the_nearest_control_that_way_takes_the_focus()
    {
        using var t = new TestEngine();
        var f = Build(t);
        f.Screen.Transform.Find("C")!.SceneObject.GetBehaviour<Button>()!.Interactable = false;
        // From F, going up with C disabled leaves B and A. B is 400 across and 300 up, about 53
        // degrees off the direction, and A about 69, so neither is within 45 degrees. B is 500
        // away against about 854 for A and wins on distance.
        Assert.True(f.Navigator.Focus(f.Screen.Transform.Find("F")!.SceneObject.GetBehaviour<Button>()));
        Tap(t, NavigationInput.Up);
        Assert.Equal("B", FocusedName(f));
        // Nothing at all that way: the focus stays.
        Tap(t, NavigationInput.Up);
        Assert.Equal("B", FocusedName(f));
    }

    /// <summary>
    /// Starting on B, five steps pass from the end of the top row to the start of the bottom one
    /// and wrap from F to A. The step back from A then wraps the other way.
    /// </summary>
    [Fact]
    public void Tab_steps_in_reading_order_and_wraps_and_shift_tab_goes_back()
    {
        using var t = new TestEngine();
        var f = Build(t);
        var seen = new List<string?>();
        for (int i = 0; i < 5; i++)
        {
            Tap(t, NavigationInput.Next);
            seen.Add(FocusedName(f));
        }
        Assert.Equal(["C", "D", "E", "F", "A"], seen);
        Tap(t, NavigationInput.Previous);
        Assert.Equal("F", FocusedName(f));
    }

    [Fact]
    public void Submit_presses_the_focused_button_and_back_presses_the_cancel_button()
    {
        using var t = new TestEngine();
        var f = Build(t);
        Tap(t, NavigationInput.Submit);
        t.Device.SetKey(Key.Escape, true);
        // Escape stays down for three frames, yet F may appear once in the clicks: the press
        // counts, not the hold. The key goes through the device, so its mapping to the back action
        // is tested too.
        t.Step(3);
        t.Device.SetKey(Key.Escape, false);
        t.Step();
        Assert.Equal(["B", "F"], f.Clicks);
    }

    [Fact]
    public void A_dialog_opened_later_takes_the_focus_and_closing_it_gives_back_the_control_focused_before()
    {
        using var t = new TestEngine();
        var f = Build(t);
        // Moves off the default first. When the dialog closes, C then proves that the earlier
        // focus was remembered, since falling back to the default would give B.
        Tap(t, NavigationInput.Right);
        f.Dialog.SetActive(true);
        t.Step();
        Assert.Equal("No", FocusedName(f));
        // Only the dialog's controls take the focus while it is open.
        Tap(t, NavigationInput.Down);
        Assert.Equal("No", FocusedName(f));
        Tap(t, NavigationInput.Right);
        Assert.Equal("Yes", FocusedName(f));
        // No cancel button on the dialog: the back key does nothing here.
        t.Device.SetKey(Key.Escape, true);
        t.Step();
        t.Device.SetKey(Key.Escape, false);
        t.Step();
        // F is still the cancel button of the grid behind; an empty list shows that the back key
        // did not reach it.
        Assert.Empty(f.Clicks);

        f.Dialog.SetActive(false);
        t.Step();
        Assert.Equal("C", FocusedName(f));
        Assert.False(f.Dialog.Transform.Find("Yes")!.SceneObject.GetBehaviour<Button>()!.IsFocused);
    }

    [Fact]
    public void A_focused_control_that_goes_away_hands_the_focus_to_the_nearest_and_disabled_ones_are_skipped()
    {
        using var t = new TestEngine();
        var f = Build(t);
        f.Screen.Transform.Find("C")!.SceneObject.GetBehaviour<Button>()!.Interactable = false;
        // With C disabled, F is the next to the right of B: 400 across and 300 down is about 37
        // degrees off, inside the 45.
        Tap(t, NavigationInput.Right);
        Assert.Equal("F", FocusedName(f));
        Tap(t, NavigationInput.Left);
        Assert.Equal("E", FocusedName(f));

        // Of the controls left, B is 300 from E, while D and F are 400 away, so B receives the
        // focus.
        f.Screen.Transform.Find("E")!.SceneObject.SetActive(false);
        t.Step();
        Assert.Equal("B", FocusedName(f));
    }

    [Fact]
    public void Holding_a_direction_repeats_after_a_delay()
    {
        // The long frame makes the times easy to count. The first step with Right down moves at
        // once; 7 more frames, 0.35 s, must not repeat, and by 10 frames, 0.5 s, a repeat must
        // have come. C ends the row, so further repeats would leave the focus there.
        using var t = new TestEngine(frameTime: 0.05f);
        var f = Build(t);
        Tap(t, NavigationInput.Left);
        Assert.Equal("A", FocusedName(f));
        t.Virtual.SetButton(NavigationInput.Right, true);
        t.Step();
        Assert.Equal("B", FocusedName(f));
        t.Step(7);
        Assert.Equal("B", FocusedName(f));
        t.Step(3);
        Assert.Equal("C", FocusedName(f));
    }

    [Fact]
    public void The_mouse_moving_over_a_control_focuses_it()
    {
        using var t = new TestEngine();
        var f = Build(t);
        // Where the mouse is first seen, and anything in the first moments, takes no focus.
        t.Engine.Screen.PointerMove(ScreenSystem.MousePointer, t.Engine.Screen.CentreOf("A"));
        t.Step();
        Assert.Equal("B", FocusedName(f));
        // Waits for exactly the navigator's own constant, so the test keeps up if the grace period
        // is changed.
        t.RunRealSeconds(FocusNavigator.MouseGrace);
        var at = t.Engine.Screen.CentreOf("D");
        t.Engine.Screen.PointerMove(ScreenSystem.MousePointer, at);
        t.Step();
        Assert.Equal("D", FocusedName(f));
        // Keys move on from where the mouse left it.
        Tap(t, NavigationInput.Right);
        Assert.Equal("E", FocusedName(f));
    }

    [Fact]
    public void The_focused_control_is_tinted_with_its_highlighted_colour()
    {
        using var t = new TestEngine();
        var f = Build(t);
        var b = f.Screen.Transform.Find("B")!.SceneObject.GetBehaviour<Button>()!;
        var a = f.Screen.Transform.Find("A")!.SceneObject.GetBehaviour<Button>()!;
        // Set after B already has the focus, so the tint must follow the current property. A value
        // above 1 also shows that the colour is not clamped; A stays at the plain 1.
        b.HighlightedColor = new Deepwatch.Platform.Rendering.Color(1.3f, 1.3f, 1.3f);
        t.Engine.Screen.RefreshLayout();
        Assert.Equal(1.3f, b.TargetGraphic!.DrawColor.R, 3);
        Assert.Equal(1f, a.TargetGraphic!.DrawColor.R, 3);
    }

    [Fact]
    public void Focusing_an_item_of_a_scroll_strip_slides_it_into_view()
    {
        using var t = new TestEngine();
        var clicks = new List<string>();
        FocusNavigator navigator = null!;
        t.Load(_ =>
        {
            var canvas = t.Canvas();
            canvas.AddBehaviour<FocusScope>();
            var view = t.Element("View", canvas, new Vector2(600f, 200f));
            var content = t.Create("Content", view.Transform);
            var contentRect = content.AddBehaviour<UiRect>(r =>
            {
                r.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(2000f, 200f));
                r.Pivot = new Vector2(0f, 0.5f);
            });
            view.AddBehaviour<ScrollStrip>(s => s.Content = contentRect);
            for (int i = 0; i < 10; i++)
            {
                var item = t.Button("Item " + i, content, new Vector2(180f, 180f), clicks);
                var rect = item.GetBehaviour<UiRect>()!;
                // Anchored to the left middle of the content, so item i is centred 100 + 200 × i
                // from its left edge. The view is 600 wide: Item 2 ends at 590 and still fits,
                // Item 3 starts at 610. Item 5 spans 1010 to 1190 and can be seen only after the
                // strip has slid.
                rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 0.5f);
                rect.AnchoredPosition = new Vector2(100f + i * 200f, 0f);
            }
            navigator = t.Create("Navigator").AddBehaviour<FocusNavigator>();
        });
        t.Step();
        Assert.Equal("Item 0", navigator.Focused?.ObjectName);
        for (int i = 0; i < 5; i++)
        {
            Tap(t, NavigationInput.Right);
        }
        Assert.Equal("Item 5", navigator.Focused?.ObjectName);
        // The rectangles must be read after the slide has gone through layout. Half a pixel of
        // slack on both sides absorbs rounding.
        t.Engine.Screen.RefreshLayout();
        var view = t.Engine.FindObject("View")!.GetBehaviour<UiRect>()!.ScreenRect;
        var focused = navigator.Focused!.GetBehaviour<UiRect>()!.ScreenRect;
        Assert.True(focused.X >= view.X - 0.5f && focused.Right <= view.Right + 0.5f, $"{focused} outside {view}");
    }
}
