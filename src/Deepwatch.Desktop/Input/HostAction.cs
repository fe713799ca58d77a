namespace Deepwatch.Desktop.Input;

/// <summary>What a key can be bound to. The names are the ones the settings file uses.</summary>
internal enum HostAction
{
    // The on-screen steering stick ("Pitch" up positive, "Yaw" right positive).
    StickUp,
    StickDown,
    StickLeft,
    StickRight,

    // The on-screen fire buttons and the throttle lever (one position per press).
    Fire1,
    Fire2,
    ThrottleUp,
    ThrottleDown,

    // Keys the game reads as such.
    Back,
    O,

    // The device axes of the keyboard-and-stick controllers.
    ThrottleForward,
    ThrottleReverse,
    TurnLeft,
    TurnRight,
    Climb,
    Dive,
    RollLeft,
    RollRight,

    // Moving and pressing the focus on screens (Shift with NavigateNext steps back).
    NavigateUp,
    NavigateDown,
    NavigateLeft,
    NavigateRight,
    NavigateNext,
    NavigateReverse,
    Submit,
}
