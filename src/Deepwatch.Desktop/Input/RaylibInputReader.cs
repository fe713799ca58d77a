/*
 * Copies raylib's current input state into an InputFrame that the caller owns. Watch picks the
 * keys to look at and has to run before Read can report any; it is called again whenever the
 * bindings change. Read is then called once per frame.
 */
using System.Numerics;
using Raylib_cs;

namespace Deepwatch.Desktop.Input;

/// <summary>Fills an <see cref="InputFrame"/> from the window's keyboard, first gamepad and mouse.</summary>
internal sealed class RaylibInputReader
{
    private const int Pad = 0;
    private KeyboardKey[] _polled = [];

    public void Watch(KeyBindings bindings) => _polled = bindings.AllKeys();

    /// <summary>Held keys, and keys tapped since the last frame as held for this one.</summary>
    public void Read(InputFrame frame, KeyTaps taps)
    {
        foreach (var key in _polled)
        {
            // IsKeyDown only tells the state at this moment, so a key pressed and released between
            // two reads shows up through the taps alone.
            frame.SetKey(key, Raylib.IsKeyDown(key) || taps.WasPressed(key));
        }
        // Mouse movement counts only while the right button is held; otherwise the drag is zeroed
        // so the camera stops.
        frame.CameraDrag = Raylib.IsMouseButtonDown(MouseButton.Right) ? Raylib.GetMouseDelta() : Vector2.Zero;

        bool pad = Raylib.IsGamepadAvailable(Pad);
        frame.GamepadPresent = pad;
        if (!pad)
        {
            // The stick, trigger and button fields are not written here, so they mean something
            // only while GamepadPresent is true.
            return;
        }
        // raylib's stick Y grows downwards and its triggers run from −1 (released) to 1.
        frame.LeftStick = new Vector2(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
        frame.RightStick = new Vector2(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightY));
        // Maps −1..1 onto 0..1: released gives (−1 + 1) × 0.5 = 0, half pulled gives 0.5, fully
        // pulled gives 1.
        frame.LeftTrigger = (Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
        frame.RightTrigger = (Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightTrigger) + 1f) * 0.5f;
        frame.LeftBumper = Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftTrigger1);
        frame.RightBumper = Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightTrigger1);
        frame.BackButton = Raylib.IsGamepadButtonDown(Pad, GamepadButton.MiddleLeft);
        frame.DpadUp = Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceUp);
        frame.DpadDown = Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceDown);
        frame.DpadLeft = Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceLeft);
        frame.DpadRight = Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceRight);
        frame.FaceDown = Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceDown);
        frame.FaceRight = Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceRight);
    }
}
