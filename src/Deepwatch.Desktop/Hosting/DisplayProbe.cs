namespace Deepwatch.Desktop.Hosting;

/// <summary>Tells before any window call whether there is a display to open a window on.</summary>
internal static class DisplayProbe
{
    public const string NoDisplayMessage = "No display available: run Deepwatch on a desktop (or under xvfb-run)";

    public static bool HasDisplay(Func<string, string?> environment)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()))
        {
            return true;
        }
        return !string.IsNullOrWhiteSpace(environment("DISPLAY")) || !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"));
    }
}
