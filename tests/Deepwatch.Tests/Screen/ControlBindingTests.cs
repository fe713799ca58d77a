/*
 * Checks sliders and buttons whose events are bound to behaviour methods by name, in scenes built
 * through a TestEngine. SliderFixture supplies the usual slider, range 1 to 4 with one handler
 * bound; the tests move it by pointer or from code and compare its value and notifications with
 * what they expect. Handlers.Calls is the record of bound methods, in the order in which they ran.
 * The later tests pass in bindings and ranges that must be refused, then check the log and the
 * state left behind. Pointer positions come from ScreenRect, so the layout is refreshed before
 * that is read.
 */
using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;
using Deepwatch.Tests.Harness;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Tests.Screen;

public class ControlBindingTests
{
    /// <summary>
    /// Target of the name bindings, with three shapes of method: no parameter, an int given when
    /// the button is bound, and a float that the slider's event carries. The tests depend on these
    /// signatures as well as on the names, since a string argument for BtnLevel has to be refused.
    /// </summary>
    private sealed class Handlers : Behaviour
    {
        public List<string> Calls = [];

        public void BtnPause() => Calls.Add("BtnPause");

        public void BtnLevel(int num) => Calls.Add($"BtnLevel {num}");

        public void SliderValueChanged() => Calls.Add("SliderValueChanged");

        public void ValueTaken(float value) => Calls.Add($"value {value}");
    }

    /// <summary>
    /// The locals are assigned inside Load's callback, so the callback must have run before the
    /// tuple is returned. The null! initialisers only satisfy the compiler until then.
    /// </summary>
    private static (Handlers Handlers, Slider Slider) SliderFixture(TestEngine t, bool wholeNumbers)
    {
        Handlers handlers = null!;
        Slider slider = null!;
        t.Load(_ =>
        {
            handlers = t.Create("Screen").AddBehaviour<Handlers>();
            var canvas = t.Canvas();
            var lever = t.Element("Lever", canvas, new Vector2(400, 60));
            slider = lever.AddBehaviour<Slider>(s =>
            {
                // Set in an order that would be invalid half-way; the range is checked once built.
                s.MaxValue = 4;
                s.MinValue = 1;
                s.Value = 1;
                s.WholeNumbers = wholeNumbers;
                // The event carries a float, yet this method takes no parameter; the binding is
                // expected to drop the value. ValueTaken covers the case where the value is passed
                // on.
                s.OnValueChanged.Bind(handlers, nameof(Handlers.SliderValueChanged));
            });
        });
        return (handlers, slider);
    }

    [Fact]
    public void A_whole_number_slider_dragged_across_snaps_and_notifies_once_per_change()
    {
        using var t = new TestEngine();
        var (handlers, slider) = SliderFixture(t, wholeNumbers: true);
        var values = new List<float>();
        // A second listener beside the bound method: it records the values themselves, while
        // handlers.Calls can only show how many notifications came.
        slider.OnValueChanged.AddListener(values.Add);
        var rect = t.Engine.FindObject("Lever")!.GetBehaviour<UiRect>()!;
        t.Engine.Screen.RefreshLayout();
        var screenRect = rect.ScreenRect;
        var screen = t.Engine.Screen;

        // Two pixels into a 400 wide lever is 1 + 3 × 2/400 = 1.015, which snaps to 1. That is the
        // value already held, so the press itself adds nothing to the list.
        screen.PointerDown(0, new Vector2(screenRect.X + 2, screenRect.Center.Y));
        // Steps of 10 end at 402, just past the right edge, so the last value is clamped to 4.
        // Snapping changes near offsets 67, 200 and 333, where the raw value passes 1.5, 2.5 and
        // 3.5; the other moves must stay silent.
        for (int i = 1; i <= 40; i++)
        {
            screen.PointerMove(0, new Vector2(screenRect.X + 2 + i * 10f, screenRect.Center.Y));
            t.Step();
        }
        Assert.Equal([2f, 3f, 4f], values);
        Assert.Equal(3, handlers.Calls.Count(c => c == "SliderValueChanged"));

        // The pointer is still down, so a move far outside the lever keeps driving it. It jumps
        // from 4 straight to the minimum and notifies once, without passing through 3 and 2.
        screen.PointerMove(0, new Vector2(screenRect.X - 100, screenRect.Center.Y));
        screen.PointerUp(0, new Vector2(screenRect.X - 100, screenRect.Center.Y));
        t.Step();
        Assert.Equal([2f, 3f, 4f, 1f], values);

        // From code: the same value after snapping is no change; a real change notifies once.
        slider.Value = 1.3f;
        slider.Value = 2f;
        slider.SetValueWithoutNotify(3f);
        // The silent 3 is missing from the list although Value reads 3 on the next line.
        Assert.Equal([2f, 3f, 4f, 1f, 2f], values);
        Assert.Equal(3f, slider.Value);
    }

    [Fact]
    public void A_slider_without_whole_numbers_takes_values_between_positions()
    {
        using var t = new TestEngine();
        var (_, slider) = SliderFixture(t, wholeNumbers: false);
        t.Engine.Screen.RefreshLayout();
        var r = t.Engine.FindObject("Lever")!.GetBehaviour<UiRect>()!.ScreenRect;

        // A quarter of the width on the range 1 to 4 gives 1 + 0.25 × 3 = 1.75. NormalizedValue is
        // the share of the range, (1.75 - 1) / 3 = 0.25, and not the value itself.
        t.Engine.Screen.PointerDown(0, new Vector2(r.X + r.Width * 0.25f, r.Center.Y));
        t.Step();
        Assert.Equal(1.75f, slider.Value, 1e-4f);
        Assert.Equal(0.25f, slider.NormalizedValue, 1e-4f);
    }

    /// <summary>
    /// The range is left at its default, and the expected values show it to be 0 to 1. The same
    /// point serves all four directions: those that start at the left or bottom read 0.25, the
    /// reversed ones 1 - 0.25 = 0.75. The lever is square, so both axes have the same length.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 0.75f)]
    [InlineData(SliderDirection.BottomToTop, 0.25f)]
    [InlineData(SliderDirection.TopToBottom, 0.75f)]
    public void A_press_a_quarter_of_the_way_from_the_lower_left_sets_the_value_by_direction(SliderDirection direction, float expected)
    {
        using var t = new TestEngine();
        Slider slider = null!;
        t.Load(_ =>
        {
            var canvas = t.Canvas();
            slider = t.Element("Lever", canvas, new Vector2(400, 400)).AddBehaviour<Slider>(s => s.Direction = direction);
        });
        t.Engine.Screen.RefreshLayout();
        var r = t.Engine.FindObject("Lever")!.GetBehaviour<UiRect>()!.ScreenRect;

        t.Engine.Screen.PointerDown(0, new Vector2(r.X + r.Width * 0.25f, r.Y + r.Height * 0.25f));
        t.Step();
        Assert.Equal(expected, slider.Value, 1e-4f);
    }

    [Fact]
    public void A_slider_method_may_take_the_value()
    {
        using var t = new TestEngine();
        var (handlers, slider) = SliderFixture(t, wholeNumbers: true);
        // Binding again adds to the handler from the fixture and does not replace it. The expected
        // list also fixes the order: listeners run in the order they were bound.
        slider.OnValueChanged.Bind(handlers, nameof(Handlers.ValueTaken));
        slider.Value = 3;
        Assert.Equal(["SliderValueChanged", "value 3"], handlers.Calls);
    }

    [Fact]
    public void Buttons_bound_by_name_call_the_behaviour_method_with_or_without_an_argument()
    {
        using var t = new TestEngine();
        Handlers handlers = null!;
        t.Load(_ =>
        {
            handlers = t.Create("Screen").AddBehaviour<Handlers>();
            var canvas = t.Canvas();
            t.Element("Pause", canvas, new Vector2(100, 100), position: new Vector2(-300, 0))
                .AddBehaviour<Button>(b => b.Bind(handlers, nameof(Handlers.BtnPause)));
            // The 7 is stored with the binding and handed to BtnLevel on the click, so several
            // buttons can share one method.
            t.Element("Level7", canvas, new Vector2(100, 100), position: new Vector2(300, 0))
                .AddBehaviour<Button>(b => b.Bind(handlers, nameof(Handlers.BtnLevel), 7));
        });

        t.Click("Pause");
        t.Click("Level7");
        Assert.Equal(["BtnPause", "BtnLevel 7"], handlers.Calls);
    }

    /// <summary>
    /// Each row gives the fault to build and the object to build it on. The object name is also the
    /// text looked for in the error. The fault strings must match the cases of the switch in the
    /// test: one that matches neither button case falls through to the inverted slider range.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "missing method", "BtnResume" },
        { "wrong argument", "BtnLevel" },
        { "inverted range", "Lever" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Bad_bindings_and_ranges_are_refused_when_the_scene_is_built_naming_the_object(string fault, string objectName)
    {
        using var t = new TestEngine();
        t.ExpectFaults();
        Handlers handlers = null!;
        t.Load(_ =>
        {
            handlers = t.Create("Screen").AddBehaviour<Handlers>();
            var canvas = t.Canvas();
            var element = t.Element(objectName, canvas, new Vector2(100, 100));
            switch (fault)
            {
                case "missing method":
                    element.AddBehaviour<Button>(b => b.Bind(handlers, "BtnResume"));
                    break;
                case "wrong argument":
                    // The method exists, but a string cannot be passed to its int parameter, so
                    // finding the name is not enough for the binding to hold.
                    element.AddBehaviour<Button>(b => b.Bind(handlers, nameof(Handlers.BtnLevel), "seven"));
                    break;
                default:
                    element.AddBehaviour<Slider>(s => { s.MinValue = 4; s.MaxValue = 1; });
                    break;
            }
            Assert.Empty(t.Log.AtLeast(LogLevel.Error)); // nothing is judged before the build ends
        });

        // Single demands exactly one error, so a fault reported twice fails as well.
        var error = Assert.Single(t.Log.AtLeast(LogLevel.Error));
        Assert.Contains($"\"{objectName}\"", error.Message);
        Assert.Contains("refused", error.Message);

        // The safe default: no listener, or a range pinned at its minimum; clicks and drags do no harm.
        var button = t.Engine.FindObject(objectName)!.GetBehaviour<Button>();
        var slider = t.Engine.FindObject(objectName)!.GetBehaviour<Slider>();
        // For the slider row there is no button, and the fallback of 0 lets the line pass; the
        // next check covers that row instead.
        Assert.Equal(0, button?.OnClick.ListenerCount ?? 0);
        if (slider is not null)
        {
            // A minimum of 4 with a maximum of 1 ends with all three at 4: the minimum stands and
            // the maximum and value are brought to it.
            Assert.Equal((4f, 4f, 4f), (slider.MinValue, slider.MaxValue, slider.Value));
        }
        t.Drag(objectName, objectName);
        t.Click(objectName);
        Assert.Empty(handlers.Calls);
    }

    /// <summary>
    /// Unlike a range that is wrong at build time, this one has a valid predecessor, so the slider
    /// goes back to 1 to 4 and is not pinned to the new minimum.
    /// </summary>
    [Fact]
    public void An_inverted_range_set_on_a_live_slider_is_refused_and_the_old_range_kept()
    {
        using var t = new TestEngine();
        t.ExpectFaults();
        var (_, slider) = SliderFixture(t, wholeNumbers: true);
        slider.SetRange(5, 2);
        Assert.Equal((1f, 4f), (slider.MinValue, slider.MaxValue));
        Assert.Contains(t.Log.AtLeast(LogLevel.Error), e => e.Message.Contains("\"Lever\""));
    }
}
