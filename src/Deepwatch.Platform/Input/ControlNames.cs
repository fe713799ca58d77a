namespace Deepwatch.Platform.Input;

/// <summary>The names of the virtual input the on-screen controls, the keyboard and the gamepad share.</summary>
public static class ControlNames
{
    public const string Yaw = "Yaw";
    public const string Pitch = "Pitch";
    public const string CameraX = "Camera X";
    public const string CameraY = "Camera Y";
    public const string Fire1 = "Fire1";
    public const string Fire2 = "Fire2";

    /// <summary>Moves the throttle lever one position ahead (a key or a gamepad bumper).</summary>
    public const string ThrottleUp = "ThrottleUp";

    /// <summary>Moves the throttle lever one position back.</summary>
    public const string ThrottleDown = "ThrottleDown";
}
