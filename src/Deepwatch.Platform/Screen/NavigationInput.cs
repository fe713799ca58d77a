namespace Deepwatch.Platform.Screen;

/// <summary>
/// The virtual buttons (<c>Engine.Input.Virtual</c>) that move and press the focus on screens: the
/// host binds arrow keys, Tab, Enter and the gamepad's pad and face buttons to them. Back is the
/// device's Escape key, which the host also gives the gamepad's back and B buttons.
/// </summary>
public static class NavigationInput
{
    public const string Up = "UI Up";
    public const string Down = "UI Down";
    public const string Left = "UI Left";
    public const string Right = "UI Right";

    /// <summary>The next control in reading order (Tab).</summary>
    public const string Next = "UI Next";

    /// <summary>The previous control in reading order (Shift+Tab).</summary>
    public const string Previous = "UI Previous";

    /// <summary>Presses the focused control (Enter, the gamepad's A).</summary>
    public const string Submit = "UI Submit";
}

/// <summary>A direction the focus can move in, as seen on screen.</summary>
public enum FocusDirection
{
    Up,
    Down,
    Left,
    Right,
}
