/*
 * Checks how screen canvases turn anchors, pivots and scale factors into pixel rectangles, and how
 * those become a draw list and pointer targets. Tests build a small hierarchy inside Load, set a
 * screen size where it matters, then either refresh the layout and read the rectangles or build
 * the draw list. Expected values assume a reference size of 1920×1080, with Y growing upwards from
 * the lower left corner. World-space canvases are the exception: they lay out in their own units
 * and reach the world through their transform.
 */
using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Screen;

public class CanvasLayoutTests
{
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// Compares the four values separately with a tolerance, since scaled layouts give fractions
    /// that exact equality would reject.
    /// </summary>
    private static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        Assert.Equal(expected.X, actual.X, Tolerance);
        Assert.Equal(expected.Y, actual.Y, Tolerance);
        Assert.Equal(expected.Width, actual.Width, Tolerance);
        Assert.Equal(expected.Height, actual.Height, Tolerance);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    public void Anchored_elements_keep_their_corners_and_proportions_at_every_16_by_9_size(int width, int height)
    {
        using var t = new TestEngine();
        t.Load(_ =>
        {
            var canvas = t.Canvas();
            // Anchor and pivot both sit at the upper right, so the negative position pulls the
            // element inwards from that corner.
            t.Element("TopRight", canvas, new Vector2(100, 60), anchor: Vector2.One, position: new Vector2(-20, -30), pivot: Vector2.One);
            t.Element("BottomLeft", canvas, new Vector2(200, 80), anchor: Vector2.Zero, position: new Vector2(40, 10), pivot: Vector2.Zero);
            // Without anchor, position or pivot, the element is centred on the canvas.
            t.Element("Centre", canvas, new Vector2(300, 100));
            var panel = t.Create("Panel", canvas.Transform);
            // The two offsets move the lower left and upper right corners, leaving a margin of 10
            // units on all sides.
            panel.AddBehaviour<UiRect>(r => r.Stretch(new Vector2(10, 10), new Vector2(-10, -10)));
            panel.AddBehaviour<Image>();
        });
        t.Engine.Screen.SetScreenSize(width, height);
        // Rectangles are read directly from the behaviours below, so the layout has to be brought
        // up to date with the new size first.
        t.Engine.Screen.RefreshLayout();
        // At 1280×720 this is 2/3, so TopRight lands at x = 1280 - 120 × 2/3 = 1200 and y = 720 -
        // 90 × 2/3 = 660. Width alone is enough, because the tested sizes share the reference
        // proportions.
        float s = width / 1920f;
        Rect("TopRight", new ScreenRect(width - (20 + 100) * s, height - (30 + 60) * s, 100 * s, 60 * s));
        Rect("BottomLeft", new ScreenRect(40 * s, 10 * s, 200 * s, 80 * s));
        Rect("Centre", new ScreenRect(width / 2f - 150 * s, height / 2f - 50 * s, 300 * s, 100 * s));
        Rect("Panel", new ScreenRect(10 * s, 10 * s, width - 20 * s, height - 20 * s));

        void Rect(string name, ScreenRect expected) =>
            AssertRect(expected, t.Engine.FindObject(name)!.GetBehaviour<UiRect>()!.ScreenRect);
    }

    /// <summary>
    /// Factor 0 scales by width only and 1 by height only. The screen is 1280×1024, so the two
    /// ratios differ and the blend can be told apart from either.
    /// </summary>
    [Theory]
    [InlineData(0f, 1280f / 1920f)]
    [InlineData(1f, 1024f / 1080f)]
    [InlineData(0.5f, 0.79505f)] // the geometric mean of the two: sqrt(0.6667 × 0.9481)
    public void The_match_factor_blends_width_and_height_scaling_on_other_aspects(float match, float expectedScale)
    {
        using var t = new TestEngine();
        t.Load(_ =>
        {
            var canvas = t.Canvas(match: match);
            t.Element("TopRight", canvas, new Vector2(100, 100), anchor: Vector2.One, position: new Vector2(-50, -50), pivot: Vector2.One);
        });
        t.Engine.Screen.SetScreenSize(1280, 1024);
        t.Engine.Screen.RefreshLayout();

        var canvas = t.Engine.FindObject("Canvas")!.GetBehaviour<Canvas>()!;
        // Tighter than the shared tolerance, because an error in the scale is multiplied by the
        // offsets and sizes below.
        Assert.Equal(expectedScale, canvas.ScaleFactor, 1e-4f);
        var rect = t.Engine.FindObject("TopRight")!.GetBehaviour<UiRect>()!.ScreenRect;
        // Whatever the blend, the element stays in the corner, at the scaled offset.
        Assert.Equal(1280 - 50 * expectedScale, rect.Right, Tolerance);
        Assert.Equal(1024 - 50 * expectedScale, rect.Top, Tolerance);
        Assert.Equal(100 * expectedScale, rect.Width, Tolerance);
    }

    [Fact]
    public void Local_position_and_scale_of_the_object_move_and_scale_the_element_and_its_children()
    {
        using var t = new TestEngine();
        SceneObject parent = null!;
        t.Load(_ =>
        {
            var canvas = t.Canvas();
            parent = t.Element("Parent", canvas, new Vector2(200, 100), anchor: Vector2.Zero, pivot: Vector2.Zero, position: new Vector2(100, 100));
            t.Element("Child", parent, new Vector2(50, 50), anchor: Vector2.One, pivot: Vector2.One);
        });
        // Scale and position are set after loading, so they act on an element that already has an
        // anchored position of (100, 100), which the new local position replaces.
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        parent.Transform.LocalPosition = new Vector3(300, 100, 0);
        t.Engine.Screen.RefreshLayout();

        // Scaled about its pivot (lower left), so it grows up and to the right of (300, 100).
        AssertRect(new ScreenRect(300, 100, 400, 200), t.Engine.FindObject("Parent")!.GetBehaviour<UiRect>()!.ScreenRect);
        // The parent's upper right corner is at (300 + 400, 100 + 200) = (700, 300). The child
        // hangs from it and inherits the scale, so its 50 units become 100 and it starts at (600,
        // 200).
        AssertRect(new ScreenRect(600, 200, 100, 100), t.Engine.FindObject("Child")!.GetBehaviour<UiRect>()!.ScreenRect);
        // The parent is anchored to the canvas's lower left corner, so its anchored position
        // matches the local position. Writing one must update the other.
        Assert.Equal(new Vector2(300, 100), parent.GetBehaviour<UiRect>()!.AnchoredPosition);
    }

    [Fact]
    public void The_draw_list_follows_canvas_sort_order_then_hierarchy_and_applies_group_opacity()
    {
        using var t = new TestEngine();
        t.Load(_ =>
        {
            // Created first but given the higher sort order, so its element must still be drawn
            // last, on top of the other canvas.
            var front = t.Canvas("Front", sortOrder: 5);
            t.Element("F1", front, new Vector2(10, 10));
            var back = t.Canvas("Back", sortOrder: 0);
            var panel = t.Element("Panel", back, new Vector2(100, 100));
            panel.AddBehaviour<UiGroup>(g => g.Alpha = 0.5f);
            var inner = t.Element("Inner", panel, new Vector2(50, 50));
            inner.AddBehaviour<UiGroup>(g => g.Alpha = 0.5f);
            inner.GetBehaviour<Image>()!.Color = new Color(1, 0, 0, 0.8f);
            // An inactive element must be missing from the draw list, not merely transparent.
            t.Element("Hidden", panel, new Vector2(10, 10)).SetActive(false);
            t.Element("Sibling", back, new Vector2(10, 10));
            var label = t.Create("Label", panel.Transform);
            label.AddBehaviour<Text>(x => { x.Value = "10 / 3"; x.FontSize = 40; });
        });
        // Half the reference size, so the scale is 0.5 and the 40-unit font becomes 20 pixels.
        t.Engine.Screen.SetScreenSize(960, 540);
        var items = t.Engine.Screen.BuildDrawList();

        // A parent comes before its children and siblings keep their creation order, so Panel's
        // whole subtree is listed before Sibling.
        Assert.Equal(["Panel", "Inner", "Label", "Sibling", "F1"], items.Select(i => i.Graphic.ObjectName));
        var inner = items.Single(i => i.Graphic.ObjectName == "Inner");
        // Nested groups multiply: 0.8 × 0.5 × 0.5 = 0.2.
        Assert.Equal(0.8f * 0.25f, inner.Color.A, Tolerance);
        var label = items.Single(i => i.Graphic.ObjectName == "Label");
        Assert.Equal("10 / 3", label.Text!.Value);
        Assert.Equal(20f, label.PixelFontSize, Tolerance);
        // Without its own rectangle the label covers its parent's.
        Assert.Equal(items.Single(i => i.Graphic.ObjectName == "Panel").Rect, label.Rect);
    }

    [Fact]
    public void A_disabled_canvas_draws_nothing_and_catches_no_pointer_until_enabled()
    {
        using var t = new TestEngine();
        var clicks = new List<string>();
        t.Load(_ =>
        {
            var canvas = t.Canvas("Popups");
            canvas.GetBehaviour<Canvas>()!.Enabled = false;
            t.Button("Ok", canvas, new Vector2(200, 100), clicks);
        });
        // The button exists and is active; only the disabled canvas keeps it out of the list.
        // Asking for its centre must then throw, so a test cannot click something that is not
        // shown.
        Assert.Empty(t.Engine.Screen.BuildDrawList());
        Assert.Throws<InvalidOperationException>(() => t.Engine.Screen.CentreOf("Ok"));

        t.Engine.FindObject("Popups")!.GetBehaviour<Canvas>()!.Enabled = true;
        // The click goes through the same button without rebuilding it, which shows that enabling
        // the canvas is enough.
        t.Click("Ok");
        Assert.Equal(["Ok"], clicks);
    }

    [Fact]
    public void A_world_space_canvas_lays_out_in_canvas_units_about_its_pivot_and_maps_into_the_world()
    {
        using var t = new TestEngine();
        SceneObject bar = null!;
        t.Load(_ =>
        {
            bar = t.Create("HealthBar");
            bar.AddBehaviour<UiRect>(r => r.SizeDelta = new Vector2(100, 20));
            // World space ties the canvas to a camera and takes its size from its own rectangle,
            // 100×20, instead of from the screen.
            bar.AddBehaviour<Canvas>(c => { c.RenderMode = CanvasRenderMode.WorldSpace; c.WorldCamera = t.Create("Main Camera").AddBehaviour<Camera>(); });
            var fill = t.Create("Fill", bar.Transform);
            fill.AddBehaviour<UiRect>(r => r.Stretch());
            // Half filled, yet the rectangle checked below is the full one: the fill amount does
            // not shrink the layout.
            fill.AddBehaviour<Image>(i => { i.Type = ImageType.Filled; i.FillAmount = 0.5f; });
        });
        bar.Transform.Position = new Vector3(0, 5, 0);
        bar.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);

        var item = Assert.Single(t.Engine.Screen.BuildDrawList());
        Assert.True(item.IsWorldSpace);
        // The origin is the pivot in the middle, so 100×20 runs from -50 to 50 and from -10 to 10.
        AssertRect(new ScreenRect(-50, -10, 100, 20), item.Rect);
        // The upper right corner (50, 10) is scaled by 0.01 and moved up by 5, giving (0.5, 5.1).
        var corner = item.Canvas.CanvasToWorld(new Vector2(item.Rect.Right, item.Rect.Top));
        Assert.Equal(0.5f, corner.X, Tolerance);
        Assert.Equal(5.1f, corner.Y, Tolerance);
        // World-space layers are not hit by screen pointers.
        Assert.Null(t.Engine.Screen.Raycast(new Vector2(960, 540)));
    }

    [Fact]
    public void A_bad_screen_size_is_ignored_with_a_warning()
    {
        using var t = new TestEngine();
        // Declared before the call that raises it, so the harness knows the warning is intended.
        t.ExpectWarning("Screen size 0×720 ignored");
        t.Engine.Screen.SetScreenSize(0, 720);
        // The size is refused as a whole: the valid height of 720 is not taken over either, and
        // the starting 1920×1080 stays.
        Assert.Equal((1920, 1080), (t.Engine.Screen.Width, t.Engine.Screen.Height));
        Assert.Contains(t.Log.Entries, e => e.Message.Contains("0×720"));
    }
}
