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

    /// <summary>How the cap reads in the log and in an automated run's figures.</summary>
    public static string Describe(int cap, int? setting) => cap == 0
        ? "none (\"maxFrameRate\": 0)"
        : setting is null ? $"{cap} fps (the monitor's refresh rate, 60 when unknown)" : $"{cap} fps (\"maxFrameRate\")";
}
