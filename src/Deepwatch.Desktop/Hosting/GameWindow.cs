using Raylib_cs;

namespace Deepwatch.Desktop.Hosting;

/// <summary>The native window: resizable, 4× multisampled, optionally synced to the display.</summary>
internal sealed class GameWindow : IDisposable
{
    public const string Title = "Deepwatch";

    private bool _closed;

    private GameWindow()
    {
    }

    /// <summary>Opens the window, or gives null when the platform could not make one.</summary>
    public static GameWindow? Open(WindowSize size, bool fullscreen, bool vsync)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(size.Width, size.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            return null;
        }
        // Escape is the game's back key, not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowSize.MinWidth, WindowSize.MinHeight);
        var window = new GameWindow();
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
