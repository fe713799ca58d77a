using System.Numerics;
using Deepwatch.Platform.Screen;
using Raylib_cs;

namespace Deepwatch.Desktop.Input;

/// <summary>
/// The mouse's left button (and real touches, where the platform reports them) as pointers into
/// the screen UI, so the on-screen controls work exactly as under a finger. Where the X server's
/// own button events are at hand, every press and release counts, also a click that begins and
/// ends between two frames; elsewhere the button is polled once a frame.
/// </summary>
internal sealed class PointerBridge
{
    private const int MaxTouches = 10;
    private const int LeftButton = 1;

    private readonly bool[] _touchDown = new bool[MaxTouches];
    private readonly int[] _touchIds = new int[MaxTouches];
    private readonly ButtonEdge[] _edges = new ButtonEdge[32];
    private readonly X11RawButtons? _buttons;
    private bool _mouseDown;
    private Vector2 _lastMouse;

    /// <param name="buttons">The X server's button events, owned by the caller; null to poll the button.</param>
    public PointerBridge(X11RawButtons? buttons = null)
    {
        _buttons = buttons;
    }

    /// <summary>Whether clicks between frames are caught (the X server's button events are read).</summary>
    public bool CatchesEveryClick => _buttons is not null;

    public void Feed(ScreenSystem screen)
    {
        int height = Raylib.GetScreenHeight();
        var mouse = ToScreen(Raylib.GetMousePosition(), height);
        if (_buttons is null)
        {
            Track(screen, ScreenSystem.MousePointer, ref _mouseDown, ref _lastMouse, Raylib.IsMouseButtonDown(MouseButton.Left), mouse);
        }
        else
        {
            FeedEdges(screen, mouse, _buttons.Drain(_edges), Raylib.IsCursorOnScreen());
        }

        // On the desktop raylib mirrors the held mouse as touch 0; only other contacts are real.
        int touches = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        for (int slot = 0; slot < MaxTouches; slot++)
        {
            bool present = slot < touches;
            var at = present ? ToScreen(Raylib.GetTouchPosition(slot), height) : Vector2.Zero;
            if (present && _mouseDown && Vector2.DistanceSquared(at, mouse) < 1f)
            {
                present = false;
            }
            int id = present ? Raylib.GetTouchPointId(slot) : _touchIds[slot];
            if (present && !_touchDown[slot])
            {
                _touchIds[slot] = id;
                _touchDown[slot] = true;
                screen.PointerDown(id, at);
            }
            else if (present)
            {
                screen.PointerMove(_touchIds[slot], at);
            }
            else if (_touchDown[slot])
            {
                _touchDown[slot] = false;
                screen.PointerUp(_touchIds[slot], at);
            }
        }
    }

    /// <summary>
    /// raylib counts window pixels from the top-left; the engine's screen points count from the
    /// bottom-left with Y up. This is the one place the two meet.
    /// </summary>
    public static Vector2 ToScreen(Vector2 raylibPoint, int windowHeight) => new(raylibPoint.X, windowHeight - raylibPoint.Y);

    /// <summary>Lets every pointer go (focus lost mid-press).</summary>
    public void Release(ScreenSystem screen)
    {
        _mouseDown = false;
        Array.Clear(_touchDown);
        screen.CancelPointers();
    }

    /// <summary>Drops the button events of a frame the game does not see (the window is in the background).</summary>
    public void Discard()
    {
        while (_buttons is not null && _buttons.Drain(_edges) == _edges.Length)
        {
        }
    }

    /// <summary>
    /// The left button's presses and releases in their order: a press counts where the pointer is
    /// over the window, its release wherever it is; between them the pointer moves.
    /// </summary>
    internal void FeedEdges(ScreenSystem screen, Vector2 mouse, int count, bool overWindow)
    {
        for (int i = 0; i < count; i++)
        {
            var edge = _edges[i];
            if (edge.Button != LeftButton)
            {
                continue;
            }
            if (edge.Down && !_mouseDown && overWindow)
            {
                _mouseDown = true;
                screen.PointerDown(ScreenSystem.MousePointer, mouse);
            }
            else if (!edge.Down && _mouseDown)
            {
                _mouseDown = false;
                screen.PointerUp(ScreenSystem.MousePointer, mouse);
            }
        }
        if (_mouseDown && mouse != _lastMouse)
        {
            screen.PointerMove(ScreenSystem.MousePointer, mouse);
        }
        _lastMouse = mouse;
    }

    /// <summary>For tests: the edges the next <see cref="FeedEdges"/> reads.</summary>
    internal Span<ButtonEdge> PendingEdges => _edges;

    private static void Track(ScreenSystem screen, int id, ref bool wasDown, ref Vector2 last, bool down, Vector2 at)
    {
        if (down && !wasDown)
        {
            screen.PointerDown(id, at);
        }
        else if (at != last)
        {
            // Moves without a press too: the screens' focus follows the mouse.
            screen.PointerMove(id, at);
        }
        else if (!down && wasDown)
        {
            screen.PointerUp(id, at);
        }
        wasDown = down;
        last = at;
    }
}
