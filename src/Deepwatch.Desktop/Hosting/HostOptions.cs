namespace Deepwatch.Desktop.Hosting;

/// <summary>How the program was started: the command line, parsed and checked.</summary>
internal sealed record HostOptions
{
    public const string DefaultScene = "0_MainMenu";

    /// <summary>Window size asked for on the command line; the saved size when not given.</summary>
    public int? Width { get; init; }

    public int? Height { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>Where the player's data is kept; the user's data folder when not given.</summary>
    public string? DataFolder { get; init; }

    public string StartScene { get; init; } = DefaultScene;

    /// <summary>Open this level's gameplay scene straight away (when unlocked).</summary>
    public int? Level { get; init; }

    /// <summary>With this submarine (when owned).</summary>
    public int? Submarine { get; init; }

    public bool StartsGameplay => Level is not null || Submarine is not null;

    public bool Offline { get; init; }

    public bool Mute { get; init; }

    /// <summary>Seed of the engine's random numbers; a fresh one per run when not given.</summary>
    public int? Seed { get; init; }

    /// <summary>Automation: run this many frames, then save the screenshot and exit.</summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Automation: resize the window to this size halfway through the run.</summary>
    public WindowSize? ResizeTo { get; init; }

    public bool IsAutomation => Frames is not null;

    /// <summary>The game plays itself through its buttons and controls (demos and soak runs).</summary>
    public bool Autopilot { get; init; }
}

internal readonly record struct WindowSize(int Width, int Height)
{
    public const int MinWidth = 320;
    public const int MinHeight = 240;
    public const int MaxSide = 16384;

    public static bool IsValid(int width, int height) =>
        width >= MinWidth && height >= MinHeight && width <= MaxSide && height <= MaxSide;

    /// <summary>Reads "1280x720" (or with ×, X); false for anything else or a size out of range.</summary>
    public static bool TryParse(string? text, out WindowSize size)
    {
        size = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }
        var parts = text.Split(['x', 'X', '×'], 2, StringSplitOptions.TrimEntries);
        if (parts.Length != 2
            || !int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int h)
            || !IsValid(w, h))
        {
            return false;
        }
        size = new WindowSize(w, h);
        return true;
    }

    public override string ToString() => $"{Width}x{Height}";
}
