/*
 * Drives the input mapper without a window: a test fills a hand-made InputFrame with keys, sticks
 * or triggers, lets Frame map it into an engine and reads the result from the engine's input. Two
 * channels are checked, because one key can mean different things on them: Virtual is the one the
 * on-screen controls also write, Device carries the raw axes and keys. The InputFrame keeps its
 * state between calls, so a key stays down until the test lets it go, and calling Frame again
 * means holding it for another frame.
 */
using System.Numerics;
using Deepwatch.Desktop.Input;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Input;
using Raylib_cs;

namespace Deepwatch.Desktop.Tests;

public sealed class InputMapperTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly InputFrame _frame = new();
    private readonly InputMapper _mapper = new(KeyBindings.Default);

    /// <summary>
    /// Shared with the on-screen controls, so the mapper must not overwrite it while the keyboard
    /// is idle.
    /// </summary>
    private InputChannel Virtual => _engine.Input.Virtual;

    private InputChannel Device => _engine.Input.Device;

    public void Dispose() => _engine.Dispose();

    /// <summary>Maps the frame's state and steps a frame, so button edges show as the game sees them.</summary>
    private void Frame()
    {
        // Mapping comes before the step: the tests read the button edges of the frame that has
        // just been stepped.
        _mapper.Apply(_frame, _engine.Input);
        _engine.Step(1f / 60f);
    }

    [Theory]
    [InlineData(KeyboardKey.W, "Pitch", 1f)]
    [InlineData(KeyboardKey.Up, "Pitch", 1f)]
    [InlineData(KeyboardKey.S, "Pitch", -1f)]
    [InlineData(KeyboardKey.Down, "Pitch", -1f)]
    [InlineData(KeyboardKey.D, "Yaw", 1f)]
    [InlineData(KeyboardKey.Right, "Yaw", 1f)]
    [InlineData(KeyboardKey.A, "Yaw", -1f)]
    [InlineData(KeyboardKey.Left, "Yaw", -1f)]
    public void SteeringKeysMoveTheOnScreenStick(KeyboardKey key, string axis, float expected)
    {
        _frame.SetKey(key, true);
        Frame();
        Assert.Equal(expected, Virtual.GetAxis(axis));
    }

    /// <summary>
    /// The same key may differ between the channels: W is Pitch on the on-screen stick but Throttle
    /// here, and Down gives Pitch -1 there but +1 here.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.W, "Throttle", 1f)]
    [InlineData(KeyboardKey.S, "Throttle", -1f)]
    [InlineData(KeyboardKey.D, "Yaw", 1f)]
    [InlineData(KeyboardKey.A, "Yaw", -1f)]
    [InlineData(KeyboardKey.Down, "Pitch", 1f)]
    [InlineData(KeyboardKey.Up, "Pitch", -1f)]
    [InlineData(KeyboardKey.E, "Roll", 1f)]
    [InlineData(KeyboardKey.Q, "Roll", -1f)]
    public void KeysDriveTheDeviceAxesAtFullDeflection(KeyboardKey key, string axis, float expected)
    {
        _frame.SetKey(key, true);
        Frame();
        Assert.Equal(expected, Device.GetAxis(axis));
    }

    [Fact]
    public void OppositeKeysCancel()
    {
        // W alone gives +1 and S alone -1 on both of these axes, so together they must rest at 0,
        // with neither key winning.
        _frame.SetKey(KeyboardKey.W, true);
        _frame.SetKey(KeyboardKey.S, true);
        Frame();
        Assert.Equal(0f, Virtual.GetAxis("Pitch"));
        Assert.Equal(0f, Device.GetAxis("Throttle"));
    }

    [Fact]
    public void AnIdleKeyboardLeavesTheOnScreenControlsAlone()
    {
        // A finger on the stick and the fire button (what the screen UI writes).
        Virtual.SetAxis("Yaw", 0.6f);
        Virtual.SetButton("Fire1", true);
        Frame();
        Assert.Equal(0.6f, Virtual.GetAxis("Yaw"));
        Assert.True(Virtual.GetButton("Fire1"));

        // A key pressed and let go: its value, then centred once, then silent again.
        _frame.SetKey(KeyboardKey.A, true);
        Frame();
        Assert.Equal(-1f, Virtual.GetAxis("Yaw"));
        _frame.SetKey(KeyboardKey.A, false);
        Frame();
        Assert.Equal(0f, Virtual.GetAxis("Yaw"));
        // The release has already been reported as one 0, so this new touch value must survive the
        // next mapping; a mapper that wrote 0 on each idle frame would wipe it out.
        Virtual.SetAxis("Yaw", 0.3f);
        Frame();
        Assert.Equal(0.3f, Virtual.GetAxis("Yaw"));
    }

    [Fact]
    public void FireButtonsAreHeldWhileTheirKeyOrTriggerIs()
    {
        _frame.SetKey(KeyboardKey.Space, true);
        Frame();
        Assert.True(Virtual.GetButtonDown("Fire1"));
        // Space is still down in this second frame: the button stays held, but its down edge
        // belongs to the first frame only.
        Frame();
        Assert.True(Virtual.GetButton("Fire1"));
        Assert.False(Virtual.GetButtonDown("Fire1"));
        _frame.SetKey(KeyboardKey.Space, false);
        Frame();
        Assert.True(Virtual.GetButtonUp("Fire1"));

        _frame.GamepadPresent = true;
        _frame.LeftTrigger = 0.9f;
        Frame();
        Assert.True(Virtual.GetButton("Fire2"));
        // The hold passes from the trigger to the key within one frame, and Fire2 must stay down
        // across the change.
        _frame.LeftTrigger = 0.2f;
        _frame.SetKey(KeyboardKey.LeftControl, true);
        Frame();
        Assert.True(Virtual.GetButton("Fire2"));
    }

    [Fact]
    public void ThrottleKeysAndBumpersPressTheLeverButtonsOncePerPress()
    {
        _frame.SetKey(KeyboardKey.R, true);
        Frame();
        // Two frames with R held count as one press, so the lever's down edge must be gone by the
        // second.
        Frame();
        Assert.True(Virtual.GetButton(InputMapper.ThrottleUpButton));
        Assert.False(Virtual.GetButtonDown(InputMapper.ThrottleUpButton));
        _frame.SetKey(KeyboardKey.R, false);
        _frame.GamepadPresent = true;
        // R is let go in the same frame as the bumper goes down: one lever button must release
        // while the other reports a fresh press.
        _frame.LeftBumper = true;
        Frame();
        Assert.True(Virtual.GetButtonDown(InputMapper.ThrottleDownButton));
        Assert.False(Virtual.GetButton(InputMapper.ThrottleUpButton));
    }

    [Fact]
    public void EscapeAndOReachTheGameAsKeys()
    {
        _frame.SetKey(KeyboardKey.Escape, true);
        _frame.SetKey(KeyboardKey.O, true);
        Frame();
        Assert.True(Device.GetKeyDown(Key.Escape));
        Assert.True(Device.GetKeyDown(Key.O));
    }

    [Theory]
    [InlineData(KeyboardKey.Enter)]
    [InlineData(KeyboardKey.KpEnter)]
    public void EitherEnterKeyReachesTheGameAsEnter(KeyboardKey key)
    {
        _frame.SetKey(key, true);
        Frame();
        Assert.True(Device.GetKeyDown(Key.Enter));
    }

    [Fact]
    public void SticksHaveADeadZoneAndSnapToFullNearTheRim()
    {
        _frame.GamepadPresent = true;
        // On the left stick, 0.1 lies in the dead zone and reads 0, while 0.97 is near enough to
        // the rim to read a full 1. The right stick's -0.55 lies between them and is rescaled to
        // -0.5.
        _frame.LeftStick = new Vector2(0.1f, 0.97f);
        _frame.RightStick = new Vector2(-0.55f, 0f);
        Frame();
        Assert.Equal(0f, Virtual.GetAxis("Yaw"));
        Assert.Equal(1f, Virtual.GetAxis("Pitch"));
        Assert.Equal(1f, Device.GetAxis("Throttle"));
        Assert.Equal(-0.5f, Virtual.GetAxis("Camera X"), 3);
        Assert.Equal(-0.5f, Device.GetAxis("Roll"), 3);
    }

    [Fact]
    public void AStickWithoutAGamepadIsIgnored()
    {
        // GamepadPresent is left unset, so even full deflection must count for nothing.
        _frame.LeftStick = new Vector2(1f, 1f);
        _frame.RightTrigger = 1f;
        Frame();
        Assert.Equal(0f, Virtual.GetAxis("Pitch"));
        Assert.False(Virtual.GetButton("Fire1"));
    }

    [Fact]
    public void ARightDragMovesTheCameraAxesUpPositive()
    {
        // Half the full-axis distance to the right gives 0.5. Upwards is negative in screen
        // pixels, so -2 times the distance flips its sign and is capped at 1, not passed on as 2.
        _frame.CameraDrag = new Vector2(InputMapper.DragPixelsForFullAxis / 2, -2 * InputMapper.DragPixelsForFullAxis);
        Frame();
        Assert.Equal(0.5f, Virtual.GetAxis("Camera X"), 3);
        Assert.Equal(1f, Virtual.GetAxis("Camera Y"));
    }

    [Fact]
    public void ReboundKeysReplaceTheDefaults()
    {
        // Swapped on a live mapper, so the change must hold from the next frame. Space is tried
        // first to show that the new key replaces the old one and isn't merely added to it.
        _mapper.Bindings = KeyBindings.Default.With(HostAction.Fire1, KeyboardKey.J);
        _frame.SetKey(KeyboardKey.Space, true);
        Frame();
        Assert.False(Virtual.GetButton("Fire1"));
        _frame.SetKey(KeyboardKey.J, true);
        Frame();
        Assert.True(Virtual.GetButton("Fire1"));
    }

    /// <summary>
    /// Covers the dead zone, the rescaled middle, the snap to full, input beyond the range (-1.2
    /// gives -1) and NaN, which must read as a centred stick.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.14f, 0f)]
    [InlineData(-0.55f, -0.5f)]
    [InlineData(0.95f, 1f)]
    [InlineData(-1.2f, -1f)]
    [InlineData(float.NaN, 0f)]
    public void StickShaping(float raw, float shaped) => Assert.Equal(shaped, InputMapper.ShapeAxis(raw), 3);
}
