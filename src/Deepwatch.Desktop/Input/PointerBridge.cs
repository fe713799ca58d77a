using System.Numerics;
using Deepwatch.Platform.Screen;
using Raylib_cs;

namespace Deepwatch.Desktop.Input;

/// <summary>
/// The mouse's left button (and real touches, where the platform reports them) as pointers into
/// the screen UI, so the on-screen controls work exactly as under a finger.
/// </summary>
internal sealed class PointerBridge
{
    private const int MaxTouches = 10;

    private readonly bool[] _touchDown = new bool[MaxTouches];
    private readonly int[] _touchIds = new int[MaxTouches];
    private bool _mouseDown;
    private Vector2 _lastMouse;

    public void Feed(ScreenSystem screen)
    {
        int height = Raylib.GetScreenHeight();
        var mouse = ToScreen(Raylib.GetMousePosition(), height);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        Track(screen, ScreenSystem.MousePointer, ref _mouseDown, ref _lastMouse, down, mouse);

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
