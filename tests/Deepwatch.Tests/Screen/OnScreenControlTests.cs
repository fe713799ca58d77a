/*
 * Checks that on-screen stick, pad and buttons feed the virtual input that game code reads.
 * Controls builds one scene with all of them and an InputReader, which samples the axes and Fire1
 * in each Update. Tests press and move pointers, let a frame run and look at the last sample, so
 * they see what a behaviour would see in that frame. Pointer movements are in screen pixels while
 * control sizes are in canvas units, so tests that change the screen size convert between the two.
 */
using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Screen;

public class OnScreenControlTests
{
    /// <summary>Reads the virtual input in Update, as the flight model and the launchers do.</summary>
    private sealed class InputReader : Behaviour
    {
        public readonly List<(float Yaw, float Pitch, bool Held, bool Down)> Frames = [];

        protected internal override void Update()
        {
            var input = Engine.Input.Virtual;
            Frames.Add((input.GetAxis("Yaw"), input.GetAxis("Pitch"), input.GetButton("Fire1"), input.GetButtonDown("Fire1")));
        }
    }

    /// <summary>
    /// The first button keeps its default ControlName, which the tests read as Fire1; the second is
    /// given its own name so that the two do not drive the same input. The stick's range of 100
    /// units and the pad's sensitivity of 0.05 are the factors behind the expected axis values.
    /// </summary>
    private static InputReader Controls(TestEngine t)
    {
        InputReader reader = null!;
        t.Load(_ =>
        {
            reader = t.Create("Reader").AddBehaviour<InputReader>();
            var canvas = t.Canvas();
            var stick = t.Element("Stick", canvas, new Vector2(300, 300), anchor: Vector2.Zero, position: new Vector2(300, 300));
            var knob = t.Element("Knob", stick, new Vector2(80, 80));
            stick.AddBehaviour<OnScreenStick>(s => { s.MovementRange = 100; s.Knob = knob.GetBehaviour<UiRect>(); });
            t.Element("CameraPad", canvas, new Vector2(600, 600), anchor: new Vector2(0.5f, 0.5f)).AddBehaviour<OnScreenPad>(p => p.Sensitivity = 0.05f);
            t.Element("Fire1", canvas, new Vector2(150, 150), anchor: new Vector2(1, 0), position: new Vector2(-200, 200)).AddBehaviour<OnScreenButton>();
            t.Element("Fire2", canvas, new Vector2(150, 150), anchor: new Vector2(1, 0), position: new Vector2(-400, 200)).AddBehaviour<OnScreenButton>(b => b.ControlName = "Fire2");
        });
        return reader;
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void The_stick_axes_follow_a_drag_and_return_to_zero_on_release(int width, int height)
    {
        using var t = new TestEngine();
        var reader = Controls(t);
        t.Engine.Screen.SetScreenSize(width, height);
        // Pixels per canvas unit, with 1920 wide as the size where they match. At 1280 it is 2/3,
        // so 50 units are about 33 pixels and must still give half deflection.
        float s = width / 1920f;

        t.Press("Stick");
        Assert.Equal((0f, 0f), (reader.Frames[^1].Yaw, reader.Frames[^1].Pitch));

        t.MovePointerBy(new Vector2(50 * s, 0)); // half the range to the right
        Assert.Equal(0.5f, reader.Frames[^1].Yaw, 1e-3f);
        Assert.Equal(0f, reader.Frames[^1].Pitch, 1e-3f);

        // Moves add up: from (50, 0) this one leads to (0, 100) relative to the press.
        t.MovePointerBy(new Vector2(-50 * s, 100 * s)); // straight up
        Assert.Equal(0f, reader.Frames[^1].Yaw, 1e-3f);
        Assert.Equal(1f, reader.Frames[^1].Pitch, 1e-3f);

        // The total is now (-300, -100), about 316 units long against a range of 100. The checks
        // ask for a length of 1 and two negative axes, and for the knob to sit at the same vector
        // times the range, so the picture and the input cannot disagree.
        t.MovePointerBy(new Vector2(-300 * s, -200 * s)); // far down-left: held on the unit circle
        var (yaw, pitch, _, _) = reader.Frames[^1];
        Assert.Equal(1f, MathF.Sqrt(yaw * yaw + pitch * pitch), 1e-3f);
        Assert.True(yaw < 0 && pitch < 0);
        Assert.Equal(new Vector2(yaw, pitch) * 100, t.Engine.FindObject("Knob")!.GetBehaviour<UiRect>()!.AnchoredPosition);

        t.Release();
        Assert.Equal((0f, 0f), (reader.Frames[^1].Yaw, reader.Frames[^1].Pitch));
        Assert.Equal(Vector2.Zero, t.Engine.FindObject("Knob")!.GetBehaviour<UiRect>()!.AnchoredPosition);
    }

    [Fact]
    public void The_stick_follows_only_the_pointer_that_took_it_and_lets_go_when_hidden()
    {
        using var t = new TestEngine();
        var reader = Controls(t);
        var screen = t.Engine.Screen;
        var centre = screen.CentreOf("Stick");

        // Pressed 100 units right of the centre, the stick reads full deflection without any move:
        // the offset counts from its centre, not from where the finger landed. Pointer 2 also
        // lands on the stick, on the opposite side, and must change nothing.
        screen.PointerDown(1, centre + new Vector2(100, 0));
        screen.PointerDown(2, centre - new Vector2(100, 0));
        screen.PointerMove(2, centre - new Vector2(100, 50));
        t.Step();
        Assert.Equal(1f, reader.Frames[^1].Yaw, 1e-3f);

        // Pointer 1 is still down here, so the axis has to be cleared by the hiding and not by a
        // release.
        t.Engine.FindObject("Stick")!.SetActive(false);
        t.Step();
        Assert.Equal(0f, reader.Frames[^1].Yaw);
    }

    [Fact]
    public void The_camera_pad_gives_each_frame_its_movement_and_zero_when_still()
    {
        using var t = new TestEngine();
        Controls(t);
        t.Engine.Screen.SetScreenSize(960, 540); // half scale: 5 pixels are 10 canvas units

        t.Press("CameraPad");
        // 10 and 5 canvas units times the sensitivity of 0.05 give 0.5 and 0.25.
        t.MovePointerBy(new Vector2(5, 2.5f));
        Assert.Equal(0.5f, t.Virtual.GetAxis("Camera X"), 1e-4f);
        Assert.Equal(0.25f, t.Virtual.GetAxis("Camera Y"), 1e-4f);

        // The pointer is still down but did not move in this frame. Unlike the stick, the pad
        // reports movement and not position, so it returns to 0.
        t.Step();
        Assert.Equal(0f, t.Virtual.GetAxis("Camera X"));
        Assert.Equal(0f, t.Virtual.GetAxis("Camera Y"));

        // 500 pixels are 1000 units, which would give 50; the axis is limited to 1.
        t.MovePointerBy(new Vector2(500, 0));
        Assert.Equal(1f, t.Virtual.GetAxis("Camera X"));
        t.Release();
        Assert.Equal(0f, t.Virtual.GetAxis("Camera X"));
    }

    [Fact]
    public void Hold_buttons_are_held_while_pressed_and_pressed_on_the_first_frame_only()
    {
        using var t = new TestEngine();
        var reader = Controls(t);

        t.Press("Fire1");
        t.Step(2);
        // Press runs a frame of its own, so with the two steps there are three samples, and the
        // down flag belongs to the first of them.
        Assert.Equal([(true, true), (true, false), (true, false)], reader.Frames.TakeLast(3).Select(f => (f.Held, f.Down)));
        Assert.False(t.Virtual.GetButton("Fire2"));

        t.Release();
        Assert.False(reader.Frames[^1].Held);
        Assert.True(t.Virtual.GetButtonUp("Fire1"));

        // A tap within one frame still counts as one frame held.
        t.Click("Fire1");
        Assert.Equal((true, true), (reader.Frames[^1].Held, reader.Frames[^1].Down));
        t.Step();
        Assert.Equal((false, false), (reader.Frames[^1].Held, reader.Frames[^1].Down));
    }

    [Fact]
    public void The_host_keyboard_and_the_on_screen_controls_do_not_fight()
    {
        using var t = new TestEngine();
        var reader = Controls(t);

        // The host writes its keyboard axes every frame; with no key down they read 0.
        t.Press("Stick");
        t.Virtual.SetAxis("Yaw", 0f);
        // The key's 0 does not pull the stick's -0.6 back, nor would a later write win: the larger
        // deflection counts. Below, a key at 1 against -0.6 reads 1, where a sum would read 0.4.
        t.MovePointerBy(new Vector2(-60, 0));
        Assert.Equal(-0.6f, reader.Frames[^1].Yaw, 1e-3f);

        // A key held at full deflection wins over the stick's smaller one.
        t.Virtual.SetAxis("Yaw", 1f);
        t.Step();
        Assert.Equal(1f, reader.Frames[^1].Yaw);
        t.Virtual.SetAxis("Yaw", 0f);
        t.Release();
        Assert.Equal(0f, reader.Frames[^1].Yaw);

        // Space holds Fire1; letting go of the on-screen button does not release the key's hold.
        t.Virtual.SetButton("Fire1", true);
        t.Press("Fire1");
        t.Release();
        Assert.True(reader.Frames[^1].Held);
        t.Virtual.SetButton("Fire1", false);
        t.Step();
        Assert.False(reader.Frames[^1].Held);
    }

    [Fact]
    public void Losing_focus_lets_every_pointer_and_control_go()
    {
        using var t = new TestEngine();
        var reader = Controls(t);
        // Two different pointers hold two controls, so cancelling has to reach more than one of
        // them.
        t.Engine.Screen.Press("Stick", pointerId: 1);
        t.Engine.Screen.MoveBy(new Vector2(50, 0), pointerId: 1);
        t.Engine.Screen.Press("Fire1", pointerId: 2);
        t.Step();
        // Confirms the hold before the cancel; otherwise the released state below would prove
        // nothing.
        Assert.True(reader.Frames[^1].Held);

        t.Engine.Screen.CancelPointers();
        t.Step();
        Assert.Equal((0f, false), (reader.Frames[^1].Yaw, reader.Frames[^1].Held));
        Assert.False(t.Engine.Screen.IsPointerPressed(1));
    }
}
