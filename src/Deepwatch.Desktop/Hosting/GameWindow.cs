using Raylib_cs;

namespace Deepwatch.Desktop.Hosting;

/// <summary>The native window: resizable, 4× multisampled where that is cheap, optionally synced to the display.</summary>
internal sealed class GameWindow : IDisposable
{
    public const string Title = "Deepwatch";

    private bool _closed;

    private GameWindow(GlRenderer renderer, bool multisampled)
    {
        Renderer = renderer;
        Multisampled = multisampled;
    }

    /// <summary>The OpenGL driver drawing the window.</summary>
    public GlRenderer Renderer { get; }

    /// <summary>Whether the window's picture is 4× multisampled.</summary>
    public bool Multisampled { get; }

    /// <summary>
    /// Opens the window, or gives null when the platform could not make one. Multisampling on or
    /// off is kept as asked; left to the host (null), it is on unless the driver is a software
    /// rasteriser, which pays four samples a pixel on the CPU for little to see.
    /// </summary>
    public static GameWindow? Open(WindowSize size, bool fullscreen, bool vsync, bool? multisampling)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        bool multisampled = multisampling ?? true;
        // Multisampling is fixed when a window is made, the driver known only once it is. On Linux
        // (where Xvfb and virtual machines draw in software) the window is first made hidden and
        // without, then made again with it once the driver shows itself to be a GPU. raylib keeps
        // the flags of a closed window, so the hidden one is asked for without multisampling.
        bool probe = multisampling is null && OperatingSystem.IsLinux();
        if (probe)
        {
            flags |= ConfigFlags.HiddenWindow;
        }
        else if (multisampled)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        Raylib.SetConfigFlags(flags);
        var renderer = new GlRenderer(RaylibLog.OpenWindowReadingRenderer(() => Raylib.InitWindow(size.Width, size.Height, Title)));
        if (!Raylib.IsWindowReady())
        {
            return null;
        }
        if (probe)
        {
            multisampled = !renderer.IsSoftware;
            if (multisampled)
            {
                Raylib.CloseWindow();
                Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
                renderer = new GlRenderer(RaylibLog.OpenWindowReadingRenderer(() => Raylib.InitWindow(size.Width, size.Height, Title)));
                if (!Raylib.IsWindowReady())
                {
                    return null;
                }
            }
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        // Escape is the game's back key, not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowSize.MinWidth, WindowSize.MinHeight);
        var window = new GameWindow(renderer, multisampled);
        if (fullscreen)
        {
            window.ToggleFullscreen();
        }
        return window;
    }

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public bool ShouldClose => Raylib.WindowShouldClose();

    public bool Focused => Raylib.IsWindowFocused();

    public bool Minimised => Raylib.IsWindowMinimized();

    /// <summary>The size of the window when not fullscreen, to save and restore.</summary>
    public WindowSize WindowedSize { get; private set; }

    public void ToggleFullscreen()
    {
        if (!IsFullscreen)
        {
            WindowedSize = new WindowSize(Width, Height);
        }
        // Borderless fullscreen keeps the desktop's video mode: no flicker, fast alt-tab.
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>The refresh rate of the monitor the window is on; 0 when it is not known.</summary>
    public int MonitorRefreshRate => Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());

    /// <summary>Holds the loop to this many frames a second (0: as fast as it goes); the wait is in the present.</summary>
    public void SetFrameCap(int framesPerSecond) => Raylib.SetTargetFPS(Math.Max(0, framesPerSecond));

    public void Resize(WindowSize size) => Raylib.SetWindowSize(size.Width, size.Height);

    /// <summary>Remembers the current size as the windowed one (after a resize by the player).</summary>
    public void NoteWindowedSize()
    {
        if (!IsFullscreen && WindowSize.IsValid(Width, Height))
        {
            WindowedSize = new WindowSize(Width, Height);
        }
    }

    public void Dispose()
    {
        if (!_closed)
        {
            _closed = true;
            Raylib.CloseWindow();
        }
    }
}
