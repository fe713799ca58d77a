/*
 * Covers the throttle lever: a slider with positions 1 to 4 whose changes write movement flags,
 * hide tutorial hints and set the pitch of the submarine's sound. Build loads a small scene and
 * hands its objects back in a Fixture; a test then moves the slider by assignment, pointer or
 * button and reads the results. The flags live on the shared GameManager.Instance, while hints and
 * sound belong to the scene. The flight behaviour is added after Build only where speed matters,
 * and it follows the lever one frame later.
 */
using System.Numerics;
using Deepwatch.Game.Control;
using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Platform.Audio;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Control;

public class ThrottleLeverTests
{
    private sealed class Fixture
    {
        public SliderHandler Handler = null!;
        public Slider Slider = null!;
        public SceneObject[] Hints = null!;
        public SceneObject Player = null!;
        public AudioSource Sound = null!;
        public Game_Controller Controller = null!;
        /// <summary>
        /// Stays null until the first stepped frame, when FirstFrameReader copies the static
        /// registration here; reading it before a Step proves nothing.
        /// </summary>
        public SliderHandler? SeenOnFirstFrame;

        /// <summary>The flight behaviour on the submarine, with the propeller, bubble trail and arrows it drives.</summary>
        public SubmarineControllerUpdated AddFlight(TestEngine t)
        {
            // Needs Player, which exists only once Build has returned, so call this afterwards.
            var propeller = t.Create("Propeller", Player.Transform);
            var bubbles = t.Create("Bubbles", Player.Transform).AddBehaviour<ParticleEmitter>();
            var arrows = ScreenParts.Markers(t, "Arrow", 4);
            return Player.AddBehaviour<SubmarineControllerUpdated>(c =>
            {
                c.propeller = propeller;
                c.bubbleFX = bubbles;
                c.arrows = arrows;
            });
        }
    }

    /// <summary>Reads the lever's registration on its first frame, as any other behaviour of the scene may.</summary>
    private sealed class FirstFrameReader : Behaviour
    {
        public Action? OnFirstFrame;

        protected internal override void Update()
        {
            OnFirstFrame?.Invoke();
            // Cleared after the call so that later frames cannot overwrite what was seen on the
            // first one.
            OnFirstFrame = null;
        }
    }

    /// <summary>
    /// The lever starts at 2, the stop position. Passing wholeNumbers as false lets the slider hold
    /// values such as 2.5 or 3.5, which the tests of in-between values depend on.
    /// </summary>
    private static Fixture Build(TestEngine t, bool wholeNumbers = true)
    {
        var f = new Fixture();
        t.Load(_ =>
        {
            t.Create("Reset").AddBehaviour<ResetVariables>();
            f.Hints = ScreenParts.Markers(t, "Hint", 4, active: true);
            SceneStandIns.BackgroundSound(t);
            t.Create("Screen").AddBehaviour<GamePlayScript>(s => s.toturials = f.Hints);
            f.Player = t.Create("Submarine");
            f.Sound = f.Player.AddBehaviour<AudioSource>();
            f.Controller = t.Create("Controller").AddBehaviour<Game_Controller>(c =>
            {
                c.Player = f.Player;
                SceneStandIns.Mission(t, c);
            });
            var canvas = ScreenParts.NewCanvas(t);
            var lever = ScreenParts.NewElement(t, "Lever", canvas, new Vector2(400, 60));
            f.Slider = lever.AddBehaviour<Slider>(s =>
            {
                // The range is set before the value, so 2 is assigned when 1 to 4 already applies.
                s.MinValue = 1;
                s.MaxValue = 4;
                s.WholeNumbers = wholeNumbers;
                s.Value = 2;
            });
            f.Handler = lever.AddBehaviour<SliderHandler>(h => h.slider = f.Slider);
            // This binding is what carries a change of Slider.Value to the handler; without it the
            // tests would move the slider and see no effect.
            f.Slider.OnValueChanged.Bind(f.Handler, nameof(SliderHandler.SliderValueChanged));
            // The registration is there from the first frame on: what the revive and the other scene objects see.
            t.Create("Reader").AddBehaviour<FirstFrameReader>(r => r.OnFirstFrame = () => f.SeenOnFirstFrame = SliderHandler.Static);
        });
        return f;
    }

    /// <summary>
    /// The order follows the lever positions, so position n is expected to set only index n − 1:
    /// position 3 gives [false, false, true, false].
    /// </summary>
    private static bool[] Flags()
    {
        var s = GameManager.Instance;
        return [s.isBack, s.isStop, s.isMoving, s.isFastMoving];
    }

    /// <summary>
    /// A hiddenHint of −1 matches no index, so that row demands that all four hints stay shown.
    /// Positions 3 and 4 share hint 2 and differ only in flags and pitch.
    /// </summary>
    [Theory]
    [InlineData(1f, new[] { true, false, false, false }, -1, 1.5f)]
    [InlineData(2f, new[] { false, true, false, false }, 3, 1f)]
    [InlineData(3f, new[] { false, false, true, false }, 2, 1.5f)]
    [InlineData(4f, new[] { false, false, false, true }, 2, 2f)]
    public void Each_lever_position_writes_the_flags_hides_its_hint_and_tunes_the_sound(float value, bool[] flags, int hiddenHint, float pitch)
    {
        using var t = new TestEngine();
        var f = Build(t);
        // Start from a position that differs in every flag, so each write shows.
        f.Slider.Value = value == 1f ? 4f : 1f;
        // The starting move may itself hide a hint: for the row with value 1 the lever starts at
        // 4, which hides hint 2. Unless the hints are shown again, that row would find hint 2
        // missing.
        foreach (var hint in f.Hints)
        {
            hint.SetActive(true);
        }
        // None of the rows expects 0.5, so the pitch check passes only if the move writes the
        // pitch.
        f.Sound.Pitch = 0.5f;

        f.Slider.Value = value;

        Assert.Equal(flags, Flags());
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(i != hiddenHint, f.Hints[i].ActiveSelf);
        }
        Assert.Equal(pitch, f.Sound.Pitch);
    }

    [Fact]
    public void A_value_between_the_positions_changes_no_flag_hint_or_sound()
    {
        using var t = new TestEngine();
        var f = Build(t, wholeNumbers: false);
        f.Slider.Value = 3f;
        // Moving to 3 has just hidden hint 2 and set the pitch. Both are put to other values here,
        // so a repeated write at 3.5 would be noticed.
        f.Hints[2].SetActive(true);
        f.Sound.Pitch = 0.7f;
        var before = Flags();

        f.Slider.Value = 3.5f;

        Assert.Equal(before, Flags());
        Assert.True(f.Hints.All(h => h.ActiveSelf));
        Assert.Equal(0.7f, f.Sound.Pitch);
    }

    [Fact]
    public void Moving_between_ahead_and_full_ahead_switches_the_cruise_speed_on_the_next_frame()
    {
        using var t = new TestEngine();
        var f = Build(t);
        GameManager.Instance.Submarine = 2;
        var flight = f.AddFlight(t);
        f.Slider.Value = 3f;
        t.Step();
        Assert.Equal(0.4f, flight.throttle);
        Assert.False(f.Hints[2].ActiveSelf);

        f.Slider.Value = 4f;
        // The throttle still reads 0.4 straight after the move, because the flight behaviour takes
        // up the new position only when a frame runs.
        Assert.Equal(0.4f, flight.throttle);
        t.Step();
        Assert.Equal(0.5f, flight.throttle);

        f.Slider.Value = 1f;
        t.Step();
        Assert.Equal(-0.07f, flight.throttle);
    }

    [Theory]
    [InlineData(3f, 4f, 0.4f, 0.5f)]
    [InlineData(4f, 3f, 0.5f, 0.4f)]
    public void Between_ahead_and_full_ahead_hint_2_is_hidden_again_and_the_speed_changes_on_the_next_frame(float from, float to, float before, float after)
    {
        using var t = new TestEngine();
        var f = Build(t);
        GameManager.Instance.Submarine = 2;
        var flight = f.AddFlight(t);
        f.Slider.Value = from;
        t.Step();
        Assert.Equal(before, flight.throttle);

        // Shown again by someone else: the next move between the two hides it once more.
        f.Hints[2].SetActive(true);
        f.Slider.Value = to;
        Assert.False(f.Hints[2].ActiveSelf);
        // Hint 3 belongs to the stop position, so moves between 3 and 4 must leave it shown.
        Assert.True(f.Hints[3].ActiveSelf);
        Assert.Equal(before, flight.throttle);
        t.Step();
        Assert.Equal(after, flight.throttle);
    }

    [Fact]
    public void The_lever_is_registered_before_the_first_frame_and_the_revive_puts_it_back_to_stop()
    {
        using var t = new TestEngine();
        var f = Build(t);
        t.Step();
        Assert.Same(f.Handler, f.SeenOnFirstFrame);
        f.Slider.Value = 4f;

        // What the revive does: the value set, then the handler called directly.
        SliderHandler.Static.slider!.Value = 2f;
        // The assignment from 4 to 2 already notifies the handler through the binding, so this
        // call runs it again for the same value and must leave the same flags and pitch.
        SliderHandler.Static.SliderValueChanged();

        Assert.Equal([false, true, false, false], Flags());
        Assert.Equal(1f, f.Sound.Pitch);
    }

    [Fact]
    public void Moving_the_lever_while_the_submarine_is_destroyed_still_sets_the_flags()
    {
        using var t = new TestEngine();
        t.ExpectWarning("The mission controller has no living submarine to set up");
        var f = Build(t);
        // Destroyed before any frame has run, so the mission controller finds no submarine on its
        // first one. The audio source goes with it, yet flags and hint must still be written.
        t.Engine.Destroy(f.Player);
        t.Step();

        f.Slider.Value = 3f;

        Assert.Equal([false, false, true, false], Flags());
        Assert.False(f.Hints[2].ActiveSelf);
    }

    [Fact]
    public void Dragging_the_lever_by_pointer_reaches_the_handler()
    {
        using var t = new TestEngine();
        var f = Build(t);
        // No frame has run yet, so the layout is brought up to date before the lever's screen
        // rectangle is read.
        t.Engine.Screen.RefreshLayout();
        var r = t.Engine.FindObject("Lever")!.GetBehaviour<UiRect>()!.ScreenRect;
        // One unit inside the right edge keeps the press on the lever, and whole numbers bring the
        // nearly maximal value to 4.
        t.Engine.Screen.PointerDown(0, new Vector2(r.Right - 1, r.Center.Y));
        t.Engine.Screen.PointerUp(0, new Vector2(r.Right - 1, r.Center.Y));
        t.Step();
        Assert.Equal(4f, f.Slider.Value);
        Assert.Equal([false, false, false, true], Flags());
    }

    /// <summary>
    /// At the ends the lever stays put: 4 up gives 4, and 1 down gives 1. From 2.5 a key goes to
    /// the neighbouring position, 3 or 2, instead of adding a full 1.
    /// </summary>
    [Theory]
    [InlineData(2f, "ThrottleUp", 3f)]
    [InlineData(3f, "ThrottleUp", 4f)]
    [InlineData(4f, "ThrottleUp", 4f)]
    [InlineData(2f, "ThrottleDown", 1f)]
    [InlineData(1f, "ThrottleDown", 1f)]
    [InlineData(2.5f, "ThrottleUp", 3f)]
    [InlineData(2.5f, "ThrottleDown", 2f)]
    public void A_lever_key_moves_the_lever_one_position_within_its_range(float start, string button, float expected)
    {
        using var t = new TestEngine();
        var f = Build(t, wholeNumbers: false);
        f.Slider.Value = start;
        f.Slider.SceneObject.AddBehaviour<LeverKeys>();
        // Runs one frame with the button up, so the press that follows is a change from released
        // to held.
        t.Step();
        t.Virtual.SetButton(button, true);
        t.Step();
        Assert.Equal(expected, f.Slider.Value);
        // Held down, the key moves the lever once, not once a frame.
        t.Step(5);
        Assert.Equal(expected, f.Slider.Value);
    }

    [Fact]
    public void A_lever_key_goes_through_the_levers_own_notification()
    {
        using var t = new TestEngine();
        var f = Build(t);
        f.Slider.SceneObject.AddBehaviour<LeverKeys>();
        t.Virtual.SetButton("ThrottleUp", true);
        t.Step();
        Assert.Equal([false, false, true, false], Flags());
        // A held key counts once, so the button is released for a frame before the second press
        // can take the lever from 3 to 4.
        t.Virtual.SetButton("ThrottleUp", false);
        t.Step();
        t.Virtual.SetButton("ThrottleUp", true);
        t.Step();
        Assert.Equal([false, false, false, true], Flags());
    }
}
