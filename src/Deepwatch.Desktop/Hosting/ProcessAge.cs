using System.Diagnostics;
using System.Globalization;

namespace Deepwatch.Desktop.Hosting;

/// <summary>
/// How long ago the process started, runtime start-up included: on Linux from the kernel's start
/// time of the process (to its 10 ms tick), elsewhere from the first time this class is used.
/// </summary>
internal static class ProcessAge
{
    private static readonly long FallbackStart = Stopwatch.GetTimestamp();

    public static double Milliseconds()
    {
        if (OperatingSystem.IsLinux() && StartedAfterBootMilliseconds() is { } started)
        {
            return Math.Max(0, UptimeMilliseconds() - started);
        }
        return Stopwatch.GetElapsedTime(FallbackStart).TotalMilliseconds;
    }

    /// <summary>Field 22 of /proc/self/stat: start time in clock ticks (100 a second) after boot.</summary>
    private static double? StartedAfterBootMilliseconds()
    {
        try
        {
            string stat = File.ReadAllText("/proc/self/stat");
            // The command name is in brackets and may hold spaces: count fields after it.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.TryParse(fields[19], NumberStyles.Integer, CultureInfo.InvariantCulture, out long ticks) ? ticks * 10.0 : null;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    private static double UptimeMilliseconds()
    {
        string uptime = File.ReadAllText("/proc/uptime");
        return double.Parse(uptime.AsSpan(0, uptime.IndexOf(' ')), CultureInfo.InvariantCulture) * 1000.0;
    }
}
