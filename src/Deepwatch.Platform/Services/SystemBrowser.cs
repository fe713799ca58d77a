using System.ComponentModel;
using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Platform.Services;

/// <summary>
/// Opens http and https addresses in the user's browser through the system's opener (xdg-open,
/// open, or the Windows shell's URL handler). The address is passed as a single argument, never
/// through a command shell, so nothing in it can change the command.
/// </summary>
public sealed class SystemBrowser(ILogger log, Func<ProcessStartInfo, bool>? launch = null) : IBrowser
{
    private readonly Func<ProcessStartInfo, bool> _launch = launch ?? Launch;

    public bool Open(string address)
    {
        if (!WebAddress.IsBrowsable(address, out var uri))
        {
            log.LogWarning("Refused to open {Address}: only http and https addresses are opened", address);
            return false;
        }
        var start = StartInfo(uri.AbsoluteUri);
        try
        {
            return _launch(start);
        }
        catch (Exception problem) when (problem is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.LogWarning("No browser could be started for {Address}: {Reason}", uri.AbsoluteUri, problem.Message);
            return false;
        }
    }

    /// <summary>The opener for this system, with the address as its only argument.</summary>
    public static ProcessStartInfo StartInfo(string address)
    {
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            // The URL protocol handler of the shell, called directly: no cmd.exe in between.
            start = new ProcessStartInfo("rundll32.exe");
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else
        {
            start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open");
        }
        start.ArgumentList.Add(address);
        start.UseShellExecute = false;
        start.RedirectStandardOutput = false;
        start.CreateNoWindow = true;
        return start;
    }

    private static bool Launch(ProcessStartInfo start)
    {
        using var process = Process.Start(start);
        return process is not null;
    }
}
