using Deepwatch.Desktop.Input;

namespace Deepwatch.Desktop.Hosting;

/// <summary>The host's own settings (not the game's): window, volume, keys, background sound, multisampling, frame cap.</summary>
internal sealed record HostSettings
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public int WindowWidth { get; init; } = DefaultWidth;

    public int WindowHeight { get; init; } = DefaultHeight;

    public bool Fullscreen { get; init; }

    /// <summary>Master volume, 0 to 1.</summary>
    public float Volume { get; init; } = 1f;

    /// <summary>Silence the game while its window is not focused or is minimised.</summary>
    public bool MuteInBackground { get; init; } = true;

    public KeyBindings Keys { get; init; } = KeyBindings.Default;

    /// <summary>4× multisampling of the window: on, off, or (null) the host's choice: on, except with software OpenGL.</summary>
    public bool? Multisampling { get; init; }

    /// <summary>
    /// Frames a second the window may draw: null for the monitor's refresh rate (60 when it is not
    /// known), 0 for no cap, else 10 to 1000.
    /// </summary>
    public int? MaxFrameRate { get; init; }

    public const int MinFrameRate = 10;

    public const int MaxFrameRateLimit = 1000;

    public static HostSettings Default { get; } = new();
}
