/*
 * Checks how an input channel merges two writers into one reading: the direct one (SetAxis,
 * SetButton, SetKey) and the on-screen control (SetControlAxis, HoldControlButton). The axis test
 * reads straight after writing, whereas button readings follow a BeginFrame, because down and up
 * are differences between one frame and the next. The tests share no channel, so held state cannot
 * leak between them.
 */
using Deepwatch.Platform.Input;

namespace Deepwatch.Tests.Input;

public class InputChannelTests
{
    /// <summary>
    /// The comparison is by magnitude and the sign is kept: -0.2 against 0.5 gives 0.5. NaN must
    /// lose to a real value, and 3 is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.6f, 0.6f)]
    [InlineData(1f, -0.6f, 1f)]
    [InlineData(-0.2f, 0.5f, 0.5f)]
    [InlineData(0.5f, -0.5f, 0.5f)] // a tie goes to the direct writer
    [InlineData(float.NaN, 0.3f, 0.3f)]
    [InlineData(3f, 0f, 1f)]
    public void An_axis_reads_the_larger_deflection_of_the_host_and_the_on_screen_control(float direct, float control, float expected)
    {
        var channel = new InputChannel();
        channel.SetAxis("Yaw", direct);
        channel.SetControlAxis("Yaw", control);
        Assert.Equal(expected, channel.GetAxis("Yaw"));
    }

    [Fact]
    public void A_button_is_held_while_any_holder_holds_it()
    {
        var channel = new InputChannel();
        channel.HoldControlButton("Fire1", true);
        // Control holds are counted, so two presses need two releases.
        channel.HoldControlButton("Fire1", true);
        channel.SetButton("Fire1", true);
        channel.BeginFrame();
        Assert.True(channel.GetButtonDown("Fire1"));

        // One of two control holds and the direct hold end here, which leaves one holder: still
        // held, with no new down edge.
        channel.HoldControlButton("Fire1", false);
        channel.SetButton("Fire1", false);
        channel.BeginFrame();
        Assert.True(channel.GetButton("Fire1"));
        Assert.False(channel.GetButtonDown("Fire1"));

        channel.HoldControlButton("Fire1", false);
        channel.HoldControlButton("Fire1", false); // one release too many is harmless
        channel.BeginFrame();
        Assert.True(channel.GetButtonUp("Fire1"));
        // Had the surplus release pushed the count to -1, this hold would bring it back to 0 and
        // no press would show.
        channel.HoldControlButton("Fire1", true);
        channel.BeginFrame();
        Assert.True(channel.GetButtonDown("Fire1"));
    }

    [Fact]
    public void A_tap_between_two_frames_shows_as_one_frame_held()
    {
        var channel = new InputChannel();
        channel.SetButton("Fire2", true);
        // Both writes land before a frame begins, so the press has to be remembered for one frame,
        // and the up edge moves to the next.
        channel.SetButton("Fire2", false);
        channel.BeginFrame();
        Assert.Equal((true, true, false), (channel.GetButton("Fire2"), channel.GetButtonDown("Fire2"), channel.GetButtonUp("Fire2")));
        channel.BeginFrame();
        Assert.Equal((false, false, true), (channel.GetButton("Fire2"), channel.GetButtonDown("Fire2"), channel.GetButtonUp("Fire2")));
        channel.BeginFrame();
        Assert.False(channel.GetButtonUp("Fire2"));
    }

    [Fact]
    public void Release_all_lets_go_of_both_writers()
    {
        var channel = new InputChannel();
        channel.SetAxis("Pitch", 1f);
        channel.SetControlAxis("Yaw", -1f);
        channel.SetKey(Key.Space, true);
        channel.HoldControlButton("Fire1", true);
        channel.BeginFrame();

        channel.ReleaseAll();
        channel.BeginFrame();
        Assert.Equal((0f, 0f), (channel.GetAxis("Pitch"), channel.GetAxis("Yaw")));
        Assert.False(channel.GetKey(Key.Space));
        Assert.False(channel.GetButton("Fire1"));
    }
}
