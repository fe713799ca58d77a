namespace Deepwatch.Desktop.Hosting;

/// <summary>
/// How many frames a second the window may draw. Without a cap a driver that ignores vsync (a
/// software rasteriser, a virtual display) draws an idle menu hundreds of times a second on every core.
/// </summary>
internal static class FrameCap
{
    /// <summary>The cap when the monitor does not say its refresh rate.</summary>
    public const int WhenUnknown = 60;

    /// <summary>
    /// The frames a second to hold to, 0 for none: the setting when there is one (0 lifting the
    /// cap), else the monitor's refresh rate, else 60.
    /// </summary>
    public static int ForPlay(int? setting, int monitorRefreshRate) =>
        setting ?? (monitorRefreshRate > 0 && monitorRefreshRate <= HostSettings.MaxFrameRateLimit ? monitorRefreshRate : WhenUnknown);

    /// <summary>An automated run's cap: none, unless the settings file sets one.</summary>
    public static int ForAutomation(int? setting) => setting ?? 0;

    /// <summary>The line of an automated run's figures that says which cap they were taken under.</summary>
    public static string AutomationSummary(int playCap, int? setting) => ForAutomation(setting) is int cap and > 0
        ? $"frame cap: {cap} fps (\"maxFrameRate\"); the frame times include the wait for it"
        : $"frame cap: none while automated (frame times are the work alone); played, {Describe(playCap, setting)}";

    /// <summary>How the cap reads in the log and in an automated run's figures.</summary>
    public static string Describe(int cap, int? setting) => cap == 0
        ? "none (\"maxFrameRate\": 0)"
        : setting is null ? $"{cap} fps (the monitor's refresh rate, 60 when unknown)" : $"{cap} fps (\"maxFrameRate\")";
}
