/*
 * Checks how presses, releases and drags travel from a screen point to the handlers of the element
 * hit there. A test builds a canvas inside t.Load, drives a pointer by element name and then reads
 * a shared list of strings that buttons and handlers append to. The pointer goes to the place
 * where the named element is, so whatever lies on top there receives the event; of overlapping
 * siblings the one created later is on top. Calls made directly on Engine.Screen are followed by
 * t.Step, which runs the frame in which their effects land.
 */
using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Screen;

public class PointerEventTests
{
    /// <summary>Dragged like a submarine item: translucent and transparent to rays while dragged.</summary>
    private sealed class DragItem : Behaviour, IBeginDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Set by the callback passed to AddBehaviour and shared with the Slot, so that one list
        /// shows the order of events across both objects.
        /// </summary>
        public List<string> Log = null!;

        public void OnBeginDrag(PointerEventData eventData)
        {
            Log.Add($"begin {ObjectName}");
            // Needs a UiGroup on the same object: the null-forgiving operator only silences the
            // compiler, and the next line throws if the group is absent.
            var group = GetBehaviour<UiGroup>()!;
            group.Alpha = 0.6f;
            // With rays passing through it, a dragged item cannot hide the slot below it from the
            // drop. OnEndDrag must turn this back on, or the item could not be picked up a second
            // time.
            group.BlocksRaycasts = false;
        }

        public void OnEndDrag(PointerEventData eventData)
        {
            Log.Add($"end {ObjectName}");
            var group = GetBehaviour<UiGroup>()!;
            group.Alpha = 1f;
            group.BlocksRaycasts = true;
        }
    }

    private sealed class Slot : Behaviour, IDropHandler
    {
        public List<string> Log = null!;

        public void OnDrop(PointerEventData eventData)
        {
            // Logs even when nothing was dragged, so an unwanted call shows up as "drop nothing on
            // Slot" instead of passing unnoticed.
            Log.Add($"drop {eventData.PointerDrag?.Name ?? "nothing"} on {ObjectName}");
            if (eventData.PointerDrag is { } dragged)
            {
                // Copies the anchored position, not a screen position. It lands on the slot only
                // because both objects share a parent and the same centre anchor.
                dragged.GetBehaviour<UiRect>()!.AnchoredPosition = GetBehaviour<UiRect>()!.AnchoredPosition;
            }
        }
    }

    private sealed class Thrower : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) => throw new InvalidOperationException("broken handler");
    }

    [Fact]
    public void A_click_on_covered_buttons_reaches_only_the_top_one()
    {
        using var t = new TestEngine();
        var clicks = new List<string>();
        t.Load(_ =>
        {
            var canvas = t.Canvas();
            t.Button("Under", canvas, new Vector2(300, 200), clicks);
            t.Button("Over", canvas, new Vector2(100, 100), clicks);
            t.Button("Aside", canvas, new Vector2(100, 100), clicks, position: new Vector2(500, 0));
        });

        // Aims at the centre of Under, which is also the centre of Over. Over was created later
        // and wins the hit; Aside, 500 units away, shows that unrelated buttons stay quiet.
        t.Click("Under");
        Assert.Equal(["Over"], clicks);

        // A part of the lower button that nothing covers still takes clicks.
        var edge = t.Engine.Screen.CentreOf("Under") + new Vector2(120, 0);
        // Pointer 1 is pressed and released at one point. At one pixel per canvas unit, 120 to the
        // right is beyond Over's half width of 50 but inside Under's 150.
        t.Engine.Screen.PointerDown(1, edge);
        t.Engine.Screen.PointerUp(1, edge);
        t.Step();
        Assert.Equal(["Over", "Under"], clicks);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_group_that_does_not_block_rays_lets_the_click_through(bool blocks, bool buttonClicked)
    {
        using var t = new TestEngine();
        var clicks = new List<string>();
        t.Load(_ =>
        {
            var canvas = t.Canvas();
            t.Button("Pause", canvas, new Vector2(100, 100), clicks);
            var overlay = t.Element("Overlay", canvas, new Vector2(400, 400));
            // Alpha is zero in both cases, so only BlocksRaycasts can decide the outcome. An
            // invisible group still stops the click when the flag is on.
            overlay.AddBehaviour<UiGroup>(g => { g.BlocksRaycasts = blocks; g.Alpha = 0f; });
            // The child has an image of its own over the button, so the click gets through only if
            // the group's flag also covers its descendants.
            t.Element("OverlayChild", overlay, new Vector2(200, 200));
        });

        t.Click("Pause");
        Assert.Equal(buttonClicked, clicks.Count == 1);
    }

    [Fact]
    public void Transparent_images_block_and_non_targets_do_not()
    {
        using var t = new TestEngine();
        var clicks = new List<string>();
        SceneObject blocker = null!;
        t.Load(_ =>
        {
            var canvas = t.Canvas();
            t.Button("Fire", canvas, new Vector2(100, 100), clicks);
            // Created after the button and as large as a 1920×1080 canvas, so it lies over the
            // button completely.
            blocker = t.Element("ZeroAlphaImage", canvas, new Vector2(1920, 1080));
            blocker.GetBehaviour<Image>()!.Color = Deepwatch.Platform.Rendering.Color.Clear;
        });

        t.Click("Fire");
        Assert.Empty(clicks);

        // Only the target flag changes between the two clicks; the image stays in place, still
        // clear and still on top.
        blocker.GetBehaviour<Image>()!.RaycastTarget = false;
        t.Click("Fire");
        Assert.Equal(["Fire"], clicks);
    }

    [Fact]
    public void A_button_clicks_only_while_it_and_its_groups_are_interactable()
    {
        using var t = new TestEngine();
        var clicks = new List<string>();
        SceneObject panel = null!;
        t.Load(_ =>
        {
            var canvas = t.Canvas();
            panel = t.Element("Panel", canvas, new Vector2(500, 500));
            panel.AddBehaviour<UiGroup>();
            t.Button("Left", panel, new Vector2(100, 100), clicks);
        });
        var button = t.Engine.FindObject("Left")!.GetBehaviour<Button>()!;

        button.Interactable = false;
        t.Click("Left");
        Assert.Empty(clicks);
        // A disabled button must also look disabled: its graphic is drawn in DisabledColor, not
        // merely deaf to clicks.
        Assert.Equal(button.DisabledColor, button.TargetGraphic!.DrawColor);

        // The button is enabled again before its group is disabled, so the next refusal can only
        // come from the group.
        button.Interactable = true;
        panel.GetBehaviour<UiGroup>()!.Interactable = false;
        t.Click("Left");
        Assert.Empty(clicks);

        panel.GetBehaviour<UiGroup>()!.Interactable = true;
        t.Click("Left");
        Assert.Equal(["Left"], clicks);
    }

    [Fact]
    public void Releasing_away_from_the_pressed_button_is_no_click()
    {
        using var t = new TestEngine();
        var clicks = new List<string>();
        t.Load(_ =>
        {
            var canvas = t.Canvas();
            t.Button("A", canvas, new Vector2(100, 100), clicks);
            t.Button("B", canvas, new Vector2(100, 100), clicks, position: new Vector2(300, 0));
        });

        // Neither button may click: A got the press without the release, B the release without the
        // press.
        t.Drag("A", "B");
        Assert.Empty(clicks);
    }

    [Fact]
    public void Drag_and_drop_names_the_dragged_object_and_snaps_it_onto_the_slot()
    {
        using var t = new TestEngine();
        var log = new List<string>();
        t.Load(_ =>
        {
            var canvas = t.Canvas();
            t.Element("Slot", canvas, new Vector2(150, 150), position: new Vector2(400, 0)).AddBehaviour<Slot>(s => s.Log = log);
            var item = t.Element("Torpedo", canvas, new Vector2(100, 100), position: new Vector2(-400, 0));
            // DragItem looks this group up when a drag begins and ends, so the item has to carry
            // one.
            item.AddBehaviour<UiGroup>();
            item.AddBehaviour<DragItem>(d => d.Log = log);
        });
        var item = t.Engine.FindObject("Torpedo")!;

        t.Drag("Torpedo", "Slot");

        // The drop comes before the end of the drag, so the slot still acts while the item is in
        // its dragged state.
        Assert.Equal(["begin Torpedo", "drop Torpedo on Slot", "end Torpedo"], log);
        // DragItem has no code that follows the pointer, so the move from -400 to 400 comes from
        // Slot.OnDrop alone.
        Assert.Equal(new Vector2(400, 0), item.GetBehaviour<UiRect>()!.AnchoredPosition);
        Assert.Equal(1f, item.GetBehaviour<UiGroup>()!.Alpha);
        Assert.True(item.GetBehaviour<UiGroup>()!.BlocksRaycasts);
    }

    [Fact]
    public void A_drag_while_pressing_and_a_plain_click_on_a_slot_drop_nothing()
    {
        using var t = new TestEngine();
        var log = new List<string>();
        t.Load(_ =>
        {
            var canvas = t.Canvas();
            t.Element("Slot", canvas, new Vector2(150, 150)).AddBehaviour<Slot>(s => s.Log = log);
        });

        t.Click("Slot");
        // The slot has no drag handler, so the gesture carries no object. It also ends over the
        // slot at one pixel per unit, 40 being less than the half width of 75, and still OnDrop
        // must not run.
        t.Engine.Screen.Drag("Slot", new Vector2(40, 0));
        t.Step();
        Assert.Empty(log);
    }

    [Fact]
    public void Dragging_a_scroll_strip_over_its_buttons_scrolls_clamped_and_cancels_the_click()
    {
        using var t = new TestEngine();
        var clicks = new List<string>();
        SceneObject content = null!;
        t.Load(_ =>
        {
            var canvas = t.Canvas();
            var strip = t.Element("Strip", canvas, new Vector2(1000, 200));
            content = t.Create("Content", strip.Transform);
            content.AddBehaviour<UiRect>(r =>
            {
                // Anchors and pivot sit on the left edge, so AnchoredPosition.X is the scroll
                // offset: 0 shows the start. The height stretches with the strip, as the vertical
                // anchors run from 0 to 1 and SizeDelta.Y is 0.
                r.AnchorMin = new Vector2(0, 0);
                r.AnchorMax = new Vector2(0, 1);
                r.Pivot = new Vector2(0, 0.5f);
                r.SizeDelta = new Vector2(2500, 0);
            });
            for (int i = 1; i <= 3; i++)
            {
                var button = t.Button($"Level{i}", content, new Vector2(150, 150), clicks);
                var rect = button.GetBehaviour<UiRect>()!;
                rect.AnchorMin = rect.AnchorMax = new Vector2(0, 0.5f);
                // Puts the button centres at 100, 300 and 500 units from the content's left edge,
                // all visible in a strip 1000 units wide.
                rect.AnchoredPosition = new Vector2(100 + 200 * (i - 1), 0);
            }
            strip.AddBehaviour<ScrollStrip>(s => s.Content = content.GetBehaviour<UiRect>());
        });
        t.Engine.Screen.SetScreenSize(960, 540); // half scale: 100 pixels are 200 canvas units

        // The drag begins on a button, yet the strip has to take it over: the content moves 200
        // units left and the button loses its click.
        t.Engine.Screen.Drag("Level2", new Vector2(-100, 0));
        t.Step();
        Assert.Empty(clicks);
        Assert.Equal(-200f, content.GetBehaviour<UiRect>()!.AnchoredPosition.X, 1e-3f);

        // Far past the end: stopped with the content's right edge on the viewport's.
        t.Engine.Screen.Drag("Level3", new Vector2(-5000, 0));
        t.Step();
        // The limit is the viewport width less the content width: 1000 - 2500 = -1500.
        Assert.Equal(-1500f, content.GetBehaviour<UiRect>()!.AnchoredPosition.X, 1e-3f);

        // The buttons have now scrolled out to the left, Level1 to 100 - 1500 = -1400, so this
        // drag starts on the strip itself. It runs far past the start and stops at 0.
        t.Engine.Screen.Drag("Strip", new Vector2(5000, 0));
        t.Step();
        Assert.Equal(0f, content.GetBehaviour<UiRect>()!.AnchoredPosition.X, 1e-3f);

        // A press that moves less than the threshold is still a click.
        t.Engine.Screen.Drag("Level1", new Vector2(3, 0));
        t.Step();
        Assert.Equal(["Level1"], clicks);
    }

    [Fact]
    public void Pointers_are_independent_a_held_control_survives_another_pointer_clicking()
    {
        using var t = new TestEngine();
        var clicks = new List<string>();
        t.Load(_ =>
        {
            var canvas = t.Canvas();
            t.Element("Fire1", canvas, new Vector2(100, 100), position: new Vector2(-600, 0)).AddBehaviour<OnScreenButton>();
            t.Button("Pause", canvas, new Vector2(100, 100), clicks, position: new Vector2(600, 0));
        });
        var screen = t.Engine.Screen;

        // Pointer 0 stays down until its Release below, while the mouse pointer makes a complete
        // click elsewhere.
        screen.Press("Fire1", pointerId: 0);
        t.Step();
        screen.Click("Pause", pointerId: ScreenSystem.MousePointer);
        t.Step(3);

        Assert.Equal(["Pause"], clicks);
        // Still held after the other pointer's release and three more frames; only the release of
        // pointer 0 may let the control go.
        Assert.True(t.Virtual.GetButton("Fire1"));
        screen.Release(pointerId: 0);
        t.Step();
        Assert.False(t.Virtual.GetButton("Fire1"));
    }

    [Fact]
    public void The_helpers_reach_an_element_by_path_where_names_repeat()
    {
        using var t = new TestEngine();
        var clicks = new List<string>();
        t.Load(_ =>
        {
            var canvas = t.Canvas();
            var lose = t.Element("Lose", canvas, new Vector2(400, 400), position: new Vector2(-500, 0));
            var win = t.Element("Win", canvas, new Vector2(400, 400), position: new Vector2(500, 0));
            t.Element("BtnOk", lose, new Vector2(100, 100)).AddBehaviour<Button>().OnClick.AddListener(() => clicks.Add("lose"));
            t.Element("BtnOk", win, new Vector2(100, 100)).AddBehaviour<Button>().OnClick.AddListener(() => clicks.Add("win"));
        });

        // BtnOk exists twice, so the parent's name picks one. A path may start partway down, as
        // here, or at the root, as in the next call.
        t.Click("Win/BtnOk");
        t.Click("Canvas/Lose/BtnOk");
        Assert.Equal(["win", "lose"], clicks);
        // A path that matches nothing throws instead of returning some default point, so a
        // mistyped name cannot turn into a click elsewhere.
        Assert.Throws<InvalidOperationException>(() => t.Engine.Screen.CentreOf("Win/Missing"));
    }

    [Fact]
    public void A_handler_that_throws_is_reported_and_the_next_click_still_works()
    {
        using var t = new TestEngine();
        // Declared before the click, because the fault raised by Thrower is intended here.
        t.ExpectFaults();
        var clicks = new List<string>();
        t.Load(_ =>
        {
            var canvas = t.Canvas();
            t.Element("Broken", canvas, new Vector2(100, 100), position: new Vector2(-300, 0)).AddBehaviour<Thrower>();
            t.Button("Fine", canvas, new Vector2(100, 100), clicks, position: new Vector2(300, 0));
        });

        t.Click("Broken");
        t.Click("Fine");

        Assert.Equal(1, t.Engine.FaultCount);
        // The quotes matter: they match the name of the object in the report, not the exception's
        // own text "broken handler".
        Assert.Contains(t.Log.Entries, e => e.Message.Contains("\"Broken\""));
        Assert.Equal(["Fine"], clicks);
    }
}
