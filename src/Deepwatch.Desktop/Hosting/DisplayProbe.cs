using System.Runtime.InteropServices;
using System.Text;

namespace Deepwatch.Desktop.Hosting;

/// <summary>
/// Tells before any window call whether there is a display to open a window on. The window
/// library speaks X11 only and crashes on a display it cannot reach, so on Linux the X server
/// named by DISPLAY is asked first; Wayland without an X server counts as no display.
/// </summary>
internal static class DisplayProbe
{
    public const string NoDisplayMessage = "No display available: run Deepwatch on a desktop (or under xvfb-run)";

    public static bool HasDisplay(Func<string, string?> environment) => HasDisplay(environment, XServer.CanConnect);

    internal static bool HasDisplay(Func<string, string?> environment, Func<string, bool> canConnect)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()))
        {
            return true;
        }
        string? display = environment("DISPLAY");
        return !string.IsNullOrWhiteSpace(display) && canConnect(display.Trim());
    }
}

/// <summary>Opens and at once closes a connection to an X server through the system's libX11.</summary>
internal static class XServer
{
    private const string Library = "libX11.so.6";

    public static unsafe bool CanConnect(string display)
    {
        if (!NativeLibrary.TryLoad(Library, out var library))
        {
            return false;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out var close))
            {
                return false;
            }
            var name = Encoding.UTF8.GetBytes(display + "\0");
            nint connection;
            fixed (byte* text = name)
            {
                connection = ((delegate* unmanaged<byte*, nint>)open)(text);
            }
            if (connection == 0)
            {
                return false;
            }
            ((delegate* unmanaged<nint, int>)close)(connection);
            return true;
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }
}
