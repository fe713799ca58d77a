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

    // Presses the focused button of a card drawn over the game (the house advertisements).
    Confirm,
}
