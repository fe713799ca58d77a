using System.Numerics;
using Deepwatch.Platform.Input;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Desktop.Input;

/// <summary>
/// Turns keyboard, gamepad and mouse-drag state into the engine's input, exactly as the on-screen
/// controls would: the stick's "Pitch"/"Yaw", the camera pad's "Camera X"/"Camera Y", the fire
/// buttons, the lever's "ThrottleUp"/"ThrottleDown" presses; and the device axes "Throttle",
/// "Yaw", "Pitch" (positive dives) and "Roll" with the back and O keys.
/// The on-screen values are written only while this source is active or has just gone idle, so an
/// idle keyboard never overrides a finger (or mouse) on the on-screen control.
/// </summary>
internal sealed class InputMapper
{
    public const string ThrottleUpButton = ControlNames.ThrottleUp;
    public const string ThrottleDownButton = ControlNames.ThrottleDown;

    /// <summary>Stick deflection below this counts as centred.</summary>
    public const float DeadZone = 0.15f;

    /// <summary>Stick deflection above this counts as full (the device controllers want exactly ±1).</summary>
    public const float FullDeflection = 0.95f;

    /// <summary>
    /// Mouse pixels of right-drag per 1/60 s that make a full camera axis. The camera turns by the
    /// axis per 1/60 s, so a drag turns the view as far at any frame rate.
    /// </summary>
    public const float DragPixelsForFullAxis = 12f;

    /// <summary>Stick deflection (after shaping) that moves the focus on screens.</summary>
    private const float NavigationStick = 0.6f;

    private readonly Dictionary<string, float> _lastAxis = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _lastButton = new(StringComparer.Ordinal);

    public InputMapper(KeyBindings bindings)
    {
        Bindings = bindings;
    }

    public KeyBindings Bindings { get; set; }

    /// <summary>Which gamepad input fires, moves the lever and goes back.</summary>
    public PadBindings Pad { get; set; } = PadBindings.Default;

    public void Apply(InputFrame frame, InputSystem input)
    {
        var left = frame.GamepadPresent ? Shape(frame.LeftStick) : Vector2.Zero;
        var right = frame.GamepadPresent ? Shape(frame.RightStick) : Vector2.Zero;

        var onScreen = input.Virtual;
        var drag = DragRate(frame);
        ShareAxis(onScreen, "Pitch", Keys(frame, HostAction.StickUp, HostAction.StickDown) + left.Y);
        ShareAxis(onScreen, "Yaw", Keys(frame, HostAction.StickRight, HostAction.StickLeft) + left.X);
        ShareAxis(onScreen, "Camera X", drag.X / DragPixelsForFullAxis + right.X);
        ShareAxis(onScreen, "Camera Y", -drag.Y / DragPixelsForFullAxis + right.Y);
        ShareButton(onScreen, "Fire1", Down(frame, HostAction.Fire1) || Pad.IsDown(frame, HostAction.Fire1));
        ShareButton(onScreen, "Fire2", Down(frame, HostAction.Fire2) || Pad.IsDown(frame, HostAction.Fire2));
        onScreen.SetButton(ThrottleUpButton, Down(frame, HostAction.ThrottleUp) || Pad.IsDown(frame, HostAction.ThrottleUp));
        onScreen.SetButton(ThrottleDownButton, Down(frame, HostAction.ThrottleDown) || Pad.IsDown(frame, HostAction.ThrottleDown));

        var device = input.Device;
        device.SetAxis("Throttle", Keys(frame, HostAction.ThrottleForward, HostAction.ThrottleReverse) + left.Y);
        device.SetAxis("Yaw", Keys(frame, HostAction.TurnRight, HostAction.TurnLeft) + left.X);
        // The device pitch dives when positive: Down (or the right stick pulled down) dives.
        device.SetAxis("Pitch", Keys(frame, HostAction.Dive, HostAction.Climb) - right.Y);
        device.SetAxis("Roll", Keys(frame, HostAction.RollRight, HostAction.RollLeft) + right.X);
        // B backs out of screens as the pad's back button does.
        device.SetKey(Key.Escape, Down(frame, HostAction.Back) || Pad.IsDown(frame, HostAction.Back) || (frame.GamepadPresent && frame.FaceRight));
        device.SetKey(Key.O, Down(frame, HostAction.O));
        // Enter presses the focused button of a screen and of a card drawn over the game.
        device.SetKey(Key.Enter, Down(frame, HostAction.Submit));
        ApplyNavigation(frame, onScreen, left);
    }

    /// <summary>The drag as pixels per 1/60 s, whatever the frame's length.</summary>
    private static Vector2 DragRate(InputFrame frame)
    {
        float sixtieths = frame.FrameSeconds * 60f;
        return sixtieths > 0f && float.IsFinite(sixtieths) ? frame.CameraDrag / sixtieths : frame.CameraDrag;
    }

    /// <summary>The screens' focus: arrows, Tab (Shift steps back), Enter; the pad's directions, left stick and A.</summary>
    private void ApplyNavigation(InputFrame frame, InputChannel onScreen, Vector2 stick)
    {
        bool pad = frame.GamepadPresent;
        onScreen.SetButton(NavigationInput.Up, Down(frame, HostAction.NavigateUp) || (pad && (frame.DpadUp || stick.Y > NavigationStick)));
        onScreen.SetButton(NavigationInput.Down, Down(frame, HostAction.NavigateDown) || (pad && (frame.DpadDown || stick.Y < -NavigationStick)));
        onScreen.SetButton(NavigationInput.Left, Down(frame, HostAction.NavigateLeft) || (pad && (frame.DpadLeft || stick.X < -NavigationStick)));
        onScreen.SetButton(NavigationInput.Right, Down(frame, HostAction.NavigateRight) || (pad && (frame.DpadRight || stick.X > NavigationStick)));
        bool tab = Down(frame, HostAction.NavigateNext);
        bool reverse = Down(frame, HostAction.NavigateReverse);
        onScreen.SetButton(NavigationInput.Next, tab && !reverse);
        onScreen.SetButton(NavigationInput.Previous, tab && reverse);
        onScreen.SetButton(NavigationInput.Submit, Down(frame, HostAction.Submit) || (pad && frame.FaceDown));
    }

    /// <summary>Forgets what was written (focus lost: the channels were released as a whole).</summary>
    public void Reset()
    {
        _lastAxis.Clear();
        _lastButton.Clear();
    }

    /// <summary>Dead zone in the middle, full deflection near the rim, linear between.</summary>
    public static Vector2 Shape(Vector2 stick) => new(ShapeAxis(stick.X), ShapeAxis(stick.Y));

    public static float ShapeAxis(float value)
    {
        if (!float.IsFinite(value))
        {
            return 0f;
        }
        float size = MathF.Abs(value);
        if (size < DeadZone)
        {
            return 0f;
        }
        if (size >= FullDeflection)
        {
            return MathF.Sign(value);
        }
        return MathF.Sign(value) * (size - DeadZone) / (FullDeflection - DeadZone);
    }

    private void ShareAxis(InputChannel channel, string name, float value)
    {
        value = Math.Clamp(value, -1f, 1f);
        _lastAxis.TryGetValue(name, out float last);
        if (value != 0f || last != 0f)
        {
            channel.SetAxis(name, value);
        }
        _lastAxis[name] = value;
    }

    private void ShareButton(InputChannel channel, string name, bool held)
    {
        _lastButton.TryGetValue(name, out bool last);
        if (held || last)
        {
            channel.SetButton(name, held);
        }
        _lastButton[name] = held;
    }

    private float Keys(InputFrame frame, HostAction positive, HostAction negative) =>
        (Down(frame, positive) ? 1f : 0f) - (Down(frame, negative) ? 1f : 0f);

    private bool Down(InputFrame frame, HostAction action)
    {
        var keys = Bindings.KeysOf(action);
        for (int i = 0; i < keys.Count; i++)
        {
            if (frame.IsDown(keys[i]))
            {
                return true;
            }
        }
        return false;
    }
}
