using System.Numerics;
using Deepwatch.Platform.Input;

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

    /// <summary>Mouse pixels of right-drag per frame that make a full camera axis.</summary>
    public const float DragPixelsForFullAxis = 12f;

    private const float TriggerHeld = 0.5f;

    private readonly Dictionary<string, float> _lastAxis = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _lastButton = new(StringComparer.Ordinal);

    public InputMapper(KeyBindings bindings)
    {
        Bindings = bindings;
    }

    public KeyBindings Bindings { get; set; }

    public void Apply(InputFrame frame, InputSystem input)
    {
        var left = frame.GamepadPresent ? Shape(frame.LeftStick) : Vector2.Zero;
        var right = frame.GamepadPresent ? Shape(frame.RightStick) : Vector2.Zero;
        float leftTrigger = frame.GamepadPresent ? frame.LeftTrigger : 0f;
        float rightTrigger = frame.GamepadPresent ? frame.RightTrigger : 0f;

        var onScreen = input.Virtual;
        ShareAxis(onScreen, "Pitch", Keys(frame, HostAction.StickUp, HostAction.StickDown) + left.Y);
        ShareAxis(onScreen, "Yaw", Keys(frame, HostAction.StickRight, HostAction.StickLeft) + left.X);
        ShareAxis(onScreen, "Camera X", frame.CameraDrag.X / DragPixelsForFullAxis + right.X);
        ShareAxis(onScreen, "Camera Y", -frame.CameraDrag.Y / DragPixelsForFullAxis + right.Y);
        ShareButton(onScreen, "Fire1", Down(frame, HostAction.Fire1) || rightTrigger > TriggerHeld);
        ShareButton(onScreen, "Fire2", Down(frame, HostAction.Fire2) || leftTrigger > TriggerHeld);
        onScreen.SetButton(ThrottleUpButton, Down(frame, HostAction.ThrottleUp) || (frame.GamepadPresent && frame.RightBumper));
        onScreen.SetButton(ThrottleDownButton, Down(frame, HostAction.ThrottleDown) || (frame.GamepadPresent && frame.LeftBumper));

        var device = input.Device;
        device.SetAxis("Throttle", Keys(frame, HostAction.ThrottleForward, HostAction.ThrottleReverse) + left.Y);
        device.SetAxis("Yaw", Keys(frame, HostAction.TurnRight, HostAction.TurnLeft) + left.X);
        // The device pitch dives when positive: Down (or the right stick pulled down) dives.
        device.SetAxis("Pitch", Keys(frame, HostAction.Dive, HostAction.Climb) - right.Y);
        device.SetAxis("Roll", Keys(frame, HostAction.RollRight, HostAction.RollLeft) + right.X);
        device.SetKey(Key.Escape, Down(frame, HostAction.Back) || (frame.GamepadPresent && frame.BackButton));
        device.SetKey(Key.O, Down(frame, HostAction.O));
        device.SetKey(Key.Enter, Down(frame, HostAction.Confirm));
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
