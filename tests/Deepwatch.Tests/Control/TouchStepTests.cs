/*
 * Covers touch-driven steps, namely the first swipe that reveals the controls and the dragging of
 * an item onto a slot, along with a behaviour that sets objects upright every fifth frame.
 * BuildSwipe and BuildDrag each load a scene and return its objects; the tests then send pointer
 * input and step frames or game seconds. The swipe tests also depend on state outside the scene,
 * the saved level number and GameManager.Instance.isSwipe, which they set before building. In the
 * drag tests a probe records the item's group mid-drag, because its values are back to normal once
 * the drag ends.
 */
using System.Numerics;
using Deepwatch.Game.Control;
using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Control;

public class TouchStepTests
{
    private sealed class SwipeFixture
    {
        public SceneObject[] Hints = null!;
        public SceneObject[] Controls = null!;
    }

    private static SwipeFixture BuildSwipe(TestEngine t)
    {
        var f = new SwipeFixture();
        t.Load(_ =>
        {
            f.Hints = ScreenParts.Markers(t, "Hint", 4);
            // The other hints and the controls start hidden, so only hint 0 can show the hiding
            // and only the rest can show the revealing.
            f.Hints[0].SetActive(true);
            f.Controls = ScreenParts.Markers(t, "Controls", 2);
            SceneStandIns.BackgroundSound(t);
            t.Create("Screen").AddBehaviour<GamePlayScript>(s =>
            {
                s.toturials = f.Hints;
                s.controls = f.Controls;
            });
            var canvas = ScreenParts.NewCanvas(t);
            ScreenParts.NewElement(t, "SwipeArea", canvas, new Vector2(1200, 600)).AddBehaviour<CheckSwipe>();
        });
        return f;
    }

    [Fact]
    public void The_first_swipe_of_level_1_hides_the_first_hint_and_brings_the_controls_in_2_seconds_later()
    {
        using var t = new TestEngine();
        SavedProgress.SetCurrentLevelNumber(1);
        var f = BuildSwipe(t);
        // Three frames without input show that the hint waits for the swipe and does not vanish by
        // itself.
        t.Step(3);
        Assert.True(f.Hints[0].ActiveSelf);

        t.Engine.Screen.Drag("SwipeArea", new Vector2(300, 0));
        t.Step();
        Assert.True(GameManager.Instance.isSwipe);
        Assert.False(f.Hints[0].ActiveSelf);
        Assert.False(f.Controls[0].ActiveSelf);

        // The two runs bracket the delay: after 1.9 s the controls are still hidden, and 0.2 s
        // later, past the 2 s mark, they are shown.
        t.RunGameSeconds(1.9);
        Assert.False(f.Controls[0].ActiveSelf);
        t.RunGameSeconds(0.2);
        Assert.True(f.Controls[0].ActiveSelf);
        Assert.True(f.Hints[1].ActiveSelf);

        // At most once per scene: a later swipe and hidden controls stay as they are.
        f.Controls[0].SetActive(false);
        t.Engine.Screen.Drag("SwipeArea", new Vector2(-300, 0));
        t.RunGameSeconds(3);
        Assert.False(f.Controls[0].ActiveSelf);
    }

    [Fact]
    public void Swipes_in_other_levels_never_set_the_flag()
    {
        using var t = new TestEngine();
        SavedProgress.SetCurrentLevelNumber(2);
        var f = BuildSwipe(t);
        t.Engine.Screen.Drag("SwipeArea", new Vector2(300, 0));
        // Three seconds outlast the 2 second delay, so a late reveal would be caught as well.
        t.RunGameSeconds(3);
        Assert.False(GameManager.Instance.isSwipe);
        Assert.True(f.Hints[0].ActiveSelf);
        Assert.False(f.Controls[0].ActiveSelf);
    }

    [Fact]
    public void A_swipe_seen_earlier_in_the_run_runs_the_step_on_the_first_frame_without_the_level_1_hint()
    {
        using var t = new TestEngine();
        SavedProgress.SetCurrentLevelNumber(4);
        // Set by hand before the scene loads and with no drag sent, so the flag alone must start
        // the step. In level 4 the controls appear, but hint 1 stays hidden.
        GameManager.Instance.isSwipe = true;
        var f = BuildSwipe(t);
        t.Step();
        Assert.False(f.Hints[0].ActiveSelf);
        t.RunGameSeconds(2.05);
        Assert.True(f.Controls[0].ActiveSelf);
        Assert.False(f.Hints[1].ActiveSelf);
    }

    [Fact]
    public void The_upright_keeper_clears_pitch_and_roll_every_fifth_frame_and_keeps_the_heading()
    {
        using var t = new TestEngine();
        SceneObject item = null!;
        t.Load(_ =>
        {
            item = t.Create("Item");
            item.AddBehaviour<RotationHandler>();
        });
        item.Transform.LocalEulerAngles = new Vector3(20f, 35f, 10f);
        // Frames 1 to 4 leave the tilt alone and the fifth clears it.
        t.Step(4);
        Assert.Equal(20f, item.Transform.LocalEulerAngles.X, 1e-3f);
        t.Step();
        AssertAngles(new Vector3(0f, 35f, 0f), item.Transform.LocalEulerAngles);

        // Tilted right after a clearing frame: it lasts four frames.
        t.Step();
        // Set after frame 6, the tilt survives frames 7 to 9 and goes in frame 10. The heading
        // changes from 35 to 80 as well, which shows that the current heading is kept and not one
        // remembered from earlier.
        item.Transform.LocalEulerAngles = new Vector3(0f, 80f, 15f);
        t.Step(3);
        Assert.Equal(15f, item.Transform.LocalEulerAngles.Z, 1e-3f);
        t.Step();
        AssertAngles(new Vector3(0f, 80f, 0f), item.Transform.LocalEulerAngles);
    }

    /// <summary>
    /// Allows 0.001 per axis for float arithmetic. Angles are compared as plain numbers, so
    /// 359.9999 would not count as 0.
    /// </summary>
    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 1e-3f);
        Assert.Equal(expected.Y, actual.Y, 1e-3f);
        Assert.Equal(expected.Z, actual.Z, 1e-3f);
    }

    private sealed class DragFixture
    {
        public UiGroup Group = null!;
        public UiRect Item = null!;
        public UiRect Slot = null!;
        /// <summary>
        /// The values −1 and null mean that no drag event arrived. Neither passes the checks, so a
        /// drag that misses the probe fails the test.
        /// </summary>
        public float AlphaDuringDrag = -1f;
        public bool? BlockingDuringDrag;
    }

    /// <summary>Records the item's group while the drag is under way.</summary>
    private sealed class DragProbe : Behaviour, IDragHandler
    {
        public DragFixture Fixture = null!;

        public void OnDrag(PointerEventData eventData)
        {
            // Has to be read inside the drag: afterwards the alpha is 1 again and the 0.6 could no
            // longer be seen. With several drag events the last one counts.
            Fixture.AlphaDuringDrag = Fixture.Group.Alpha;
            Fixture.BlockingDuringDrag = Fixture.Group.BlocksRaycasts;
        }
    }

    private static DragFixture BuildDrag(TestEngine t)
    {
        var f = new DragFixture();
        t.Load(_ =>
        {
            var canvas = ScreenParts.NewCanvas(t);
            // Slot and item share one canvas, so their anchored positions can be compared
            // directly, and they lie far enough apart that a snap cannot be mistaken for staying
            // put.
            f.Slot = ScreenParts.NewElement(t, "Slot", canvas, new Vector2(200, 200), new Vector2(400, 100)).GetBehaviour<UiRect>()!;
            f.Slot.SceneObject.AddBehaviour<ItemSlot>();
            var item = ScreenParts.NewElement(t, "Item", canvas, new Vector2(100, 100), new Vector2(-400, -100));
            f.Item = item.GetBehaviour<UiRect>()!;
            f.Group = item.AddBehaviour<UiGroup>();
            item.AddBehaviour<UIDrag>();
            item.AddBehaviour<DragProbe>(p => p.Fixture = f);
        });
        return f;
    }

    [Fact]
    public void A_dragged_item_fades_lets_rays_through_and_snaps_onto_the_slot_it_is_dropped_on()
    {
        using var t = new TestEngine();
        var f = BuildDrag(t);
        t.Engine.Screen.Drag("Item", "Slot");
        t.Step();

        Assert.Equal(0.6f, f.AlphaDuringDrag);
        // While the item lets rays through, the pointer can find what lies beneath it, which a
        // drop target needs.
        Assert.False(f.BlockingDuringDrag);
        Assert.Equal(new Vector2(400, 100), f.Item.AnchoredPosition);
        Assert.Equal(1f, f.Group.Alpha);
        Assert.True(f.Group.BlocksRaycasts);
    }

    [Fact]
    public void An_item_does_not_follow_the_finger_and_a_drop_elsewhere_leaves_it_in_place()
    {
        using var t = new TestEngine();
        var f = BuildDrag(t);
        // The pointer moves 150 to the right while the slot lies 800 away, so the drop misses it.
        // The unchanged position shows both that the item did not follow and that it did not snap.
        t.Engine.Screen.Drag("Item", new Vector2(150, 0));
        t.Step();
        Assert.Equal(new Vector2(-400, -100), f.Item.AnchoredPosition);
        Assert.Equal(1f, f.Group.Alpha);
    }

    [Fact]
    public void A_drop_without_a_dragged_object_changes_nothing()
    {
        using var t = new TestEngine();
        var f = BuildDrag(t);
        var slot = f.Slot.SceneObject.GetBehaviour<ItemSlot>()!;
        // Called directly with event data on which no dragged object was set, a case the Drag
        // helper does not produce.
        slot.OnDrop(new PointerEventData(1));
        Assert.Equal(new Vector2(-400, -100), f.Item.AnchoredPosition);
        Assert.Equal(new Vector2(400, 100), f.Slot.AnchoredPosition);
    }

    [Fact]
    public void The_upright_keeper_keeps_its_five_frame_rhythm_past_the_largest_count()
    {
        using var t = new TestEngine();
        RotationHandler keeper = null!;
        t.Load(_ => keeper = t.Create("Item").AddBehaviour<RotationHandler>());
        t.Step();
        // The next frame counts to 2147483645, a multiple of 5. Counting on past int.MaxValue
        // would wrap to negative numbers and reach the next multiple after six frames instead of
        // five.
        keeper.Count = int.MaxValue - 3;
        keeper.Transform.LocalEulerAngles = new Vector3(10f, 0f, 0f);
        // The largest multiple of 5 is int.MaxValue − 2: cleared there, then counted again from 1.
        t.Step();
        Assert.Equal(0f, keeper.Transform.LocalEulerAngles.X, 1e-3f);
        keeper.Transform.LocalEulerAngles = new Vector3(10f, 0f, 0f);
        t.Step(4);
        // A count of 4 after four frames shows that the clearing frame restarted the count from
        // zero.
        Assert.Equal(4, keeper.Count);
        Assert.Equal(10f, keeper.Transform.LocalEulerAngles.X, 1e-3f);
        t.Step();
        Assert.Equal(0f, keeper.Transform.LocalEulerAngles.X, 1e-3f);
    }

    [Fact]
    public void A_drag_item_without_a_group_still_snaps_onto_its_slot()
    {
        using var t = new TestEngine();
        t.ExpectWarning("has no group");
        UiRect item = null!;
        t.Load(_ =>
        {
            var canvas = ScreenParts.NewCanvas(t);
            ScreenParts.NewElement(t, "Slot", canvas, new Vector2(200, 200), new Vector2(300, 0)).AddBehaviour<ItemSlot>();
            var element = ScreenParts.NewElement(t, "Item", canvas, new Vector2(100, 100), new Vector2(-300, 0));
            // No UiGroup is added, so there is nothing to fade or to let rays through. The drop
            // still reaches the slot, since the item stays at −300 and does not cover it.
            element.AddBehaviour<UIDrag>();
            item = element.GetBehaviour<UiRect>()!;
        });
        t.Engine.Screen.Drag("Item", "Slot");
        t.Step();
        Assert.Equal(new Vector2(300, 0), item.AnchoredPosition);
        Assert.Contains(t.Log.Entries, e => e.Message.Contains("has no group"));
    }
}
