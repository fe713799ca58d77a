using System.Numerics;
using Raylib_cs;

namespace Deepwatch.Desktop.Input;

/// <summary>
/// One frame of raw device state: the keys held, the first gamepad, the right-button mouse drag.
/// The window fills it; tests fill it by hand. Sticks are up- and right-positive.
/// </summary>
internal sealed class InputFrame
{
    private const int KeySlots = 512;
    private readonly bool[] _keys = new bool[KeySlots];

    public bool GamepadPresent { get; set; }

    public Vector2 LeftStick { get; set; }

    public Vector2 RightStick { get; set; }

    /// <summary>0 released, 1 fully pulled.</summary>
    public float LeftTrigger { get; set; }

    public float RightTrigger { get; set; }

    public bool LeftBumper { get; set; }

    public bool RightBumper { get; set; }

    /// <summary>The pad's back/select button: the same as the back key.</summary>
    public bool BackButton { get; set; }

    /// <summary>The pad's direction buttons.</summary>
    public bool DpadUp { get; set; }

    public bool DpadDown { get; set; }

    public bool DpadLeft { get; set; }

    public bool DpadRight { get; set; }

    /// <summary>The bottom face button (A): presses the focused control.</summary>
    public bool FaceDown { get; set; }

    /// <summary>The right face button (B): back, like the back key.</summary>
    public bool FaceRight { get; set; }

    /// <summary>Mouse movement this frame while the right button is held, in pixels (y down).</summary>
    public Vector2 CameraDrag { get; set; }

    /// <summary>The length of the frame the movement was made in, seconds.</summary>
    public float FrameSeconds { get; set; } = 1f / 60f;

    public bool IsDown(KeyboardKey key) => (uint)key < KeySlots && _keys[(int)key];

    public void SetKey(KeyboardKey key, bool down)
    {
        if ((uint)key < KeySlots)
        {
            _keys[(int)key] = down;
        }
    }

    public void Clear()
    {
        Array.Clear(_keys);
        GamepadPresent = false;
        LeftStick = RightStick = CameraDrag = Vector2.Zero;
        LeftTrigger = RightTrigger = 0f;
        LeftBumper = RightBumper = BackButton = false;
        DpadUp = DpadDown = DpadLeft = DpadRight = FaceDown = FaceRight = false;
    }
}
