using System.Numerics;
using Deepwatch.Platform.Core;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Platform.Screen;

/// <summary>
/// The screen UI: the window size the canvases scale to, the layout of every enabled canvas, the
/// draw list for the host, and the pointers. The host (and tests) feed pointer presses, moves and
/// releases in screen pixels (from the bottom-left, Y up, as the cameras count them) at any time; they become UI events at the
/// start of the next frame, before the input's pressed-this-frame edges are taken. Every pointer id
/// is tracked on its own, so the mouse, touches and test pointers never disturb each other.
/// </summary>
public sealed class ScreenSystem
{
    /// <summary>The id the host uses for the mouse.</summary>
    public const int MousePointer = -1;

    /// <summary>The id the test helpers use unless told otherwise.</summary>
    public const int TestPointer = 9000;

    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Selectable> _selectables = [];
    private readonly List<OnScreenPad> _pads = [];
    private readonly UiLayout _layout = new();
    private readonly PointerDispatcher _dispatcher;
    private readonly Dictionary<int, Vector2> _lastFed = [];
    private int _canvasSequence;
    private bool _layoutStale = true;

    internal ScreenSystem(Engine engine)
    {
        _engine = engine;
        Log = engine.LoggerFactory.CreateLogger("Deepwatch.Screen");
        _dispatcher = new PointerDispatcher(this);
    }

    internal Engine Engine => _engine;

    internal ILogger Log { get; }

    internal HandlerMethods Methods { get; } = new();

    internal int LayoutStamp => _layout.Stamp;

    /// <summary>The player's interface scale, 0.75 to 1.5, on top of each overlay canvas's own scaling.</summary>
    public float UiScale
    {
        get => _layout.UiScale;
        set
        {
            float scale = float.IsFinite(value) ? Math.Clamp(value, 0.75f, 1.5f) : 1f;
            if (scale != _layout.UiScale)
            {
                _layout.UiScale = scale;
                _layoutStale = true;
            }
        }
    }

    /// <summary>Window width in pixels.</summary>
    public int Width { get; private set; } = 1920;

    /// <summary>Window height in pixels.</summary>
    public int Height { get; private set; } = 1080;

    /// <summary>Pixels a pressed pointer must move before a drag begins (controls may drag at once).</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The host reports the window's size; overlay canvases scale to it.</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            Log.LogWarning("Screen size {Width}×{Height} ignored; keeping {OldWidth}×{OldHeight}", width, height, Width, Height);
            return;
        }
        Width = width;
        Height = height;
        _layoutStale = true;
    }

    public void PointerDown(int pointerId, Vector2 position) => Feed(PointerInputKind.Down, pointerId, position);

    public void PointerMove(int pointerId, Vector2 position) => Feed(PointerInputKind.Move, pointerId, position);

    public void PointerUp(int pointerId, Vector2 position) => Feed(PointerInputKind.Up, pointerId, position);

    /// <summary>Lets every pressed pointer go without a click or a drop (the window lost focus).</summary>
    public void CancelPointers()
    {
        var pressed = new List<int>();
        _dispatcher.PressedPointers(pressed);
        foreach (var id in pressed)
        {
            Feed(PointerInputKind.Cancel, id, _lastFed.TryGetValue(id, out var p) ? p : Vector2.Zero);
        }
    }

    public bool IsPointerPressed(int pointerId) => _dispatcher.IsPressed(pointerId);

    /// <summary>Where a pointer was last put (pressed or only moved); false for a pointer never seen.</summary>
    public bool TryGetPointerPosition(int pointerId, out Vector2 position) => _lastFed.TryGetValue(pointerId, out position);

    /// <summary>Lays every enabled canvas out now (the draw list and the test helpers do this themselves).</summary>
    public void RefreshLayout()
    {
        _layout.Run(_canvases, _selectables, Width, Height);
        _layoutStale = false;
    }

    /// <summary>
    /// Everything visible on the canvases, in drawing order (world-space canvases first, then overlays
    /// by sort order, each depth-first by hierarchy). The list is reused by the next call.
    /// </summary>
    public IReadOnlyList<UiDrawItem> BuildDrawList()
    {
        RefreshLayout();
        return _layout.BuildItems();
    }

    /// <summary>The topmost element under a screen point that catches pointer rays, or none.</summary>
    public SceneObject? Raycast(Vector2 position) => RaycastFresh(position);

    /// <summary>Whether a screen point is over an element that catches pointers (the host keeps the mouse from the game there).</summary>
    public bool IsOverUi(Vector2 position) => RaycastFresh(position) is not null;

    // ----- Test helpers: they feed the same pointer input the host does, at an element's centre. -----

    /// <summary>
    /// The screen centre of a visible element found by its object's name, or by a path of names from an
    /// active object down ("Popups/Win/BtnOk") where names repeat.
    /// </summary>
    public Vector2 CentreOf(string objectName)
    {
        RefreshLayout();
        var found = FindForPointer(objectName)
            ?? throw new InvalidOperationException($"No active object named \"{objectName}\" to point at.");
        var rect = found.GetBehaviour<UiRect>();
        if (rect is not null && rect.IsLaidOut)
        {
            return rect.ScreenRect.Center;
        }
        var graphic = found.GetBehaviour<Graphic>();
        if (graphic is not null && graphic.IsLaidOut)
        {
            return graphic.ScreenRect.Center;
        }
        throw new InvalidOperationException($"\"{objectName}\" is not on an enabled screen canvas.");
    }

    /// <summary>Presses and releases a pointer at the element's centre; the click lands on the next frame.</summary>
    public Vector2 Click(string objectName, int pointerId = TestPointer)
    {
        var at = CentreOf(objectName);
        PointerDown(pointerId, at);
        PointerUp(pointerId, at);
        return at;
    }

    /// <summary>Presses a pointer at the element's centre and keeps it down.</summary>
    public Vector2 Press(string objectName, int pointerId = TestPointer)
    {
        var at = CentreOf(objectName);
        PointerDown(pointerId, at);
        return at;
    }

    /// <summary>Releases a pointer where it was last put.</summary>
    public void Release(int pointerId = TestPointer) =>
        PointerUp(pointerId, _lastFed.TryGetValue(pointerId, out var p) ? p : Vector2.Zero);

    /// <summary>Moves a pointer (pressed or not) by an offset in pixels from where it was last put.</summary>
    public Vector2 MoveBy(Vector2 offset, int pointerId = TestPointer)
    {
        var to = (_lastFed.TryGetValue(pointerId, out var p) ? p : Vector2.Zero) + offset;
        PointerMove(pointerId, to);
        return to;
    }

    /// <summary>Presses on one element, moves in steps to another's centre and releases there.</summary>
    public void Drag(string fromObject, string toObject, int steps = 4, int pointerId = TestPointer)
    {
        var from = CentreOf(fromObject);
        var to = CentreOf(toObject);
        DragBetween(from, to, steps, pointerId);
    }

    /// <summary>Presses on an element, moves by an offset in pixels in steps and releases.</summary>
    public void Drag(string fromObject, Vector2 offset, int steps = 4, int pointerId = TestPointer)
    {
        var from = CentreOf(fromObject);
        DragBetween(from, from + offset, steps, pointerId);
    }

    private SceneObject? FindForPointer(string path)
    {
        int slash = path.IndexOf('/');
        if (slash < 0)
        {
            return _engine.FindObject(path);
        }
        var start = _engine.FindObject(path[..slash]);
        var found = start?.Transform.Find(path[(slash + 1)..])?.SceneObject;
        return found is { ActiveInHierarchy: true } ? found : null;
    }

    internal void Register(Canvas canvas)
    {
        canvas.Sequence = ++_canvasSequence;
        _canvases.Add(canvas);
        _layoutStale = true;
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _layoutStale = true;
    }

    internal void Register(Selectable selectable) => _selectables.Add(selectable);

    internal void Unregister(Selectable selectable) => _selectables.Remove(selectable);

    internal void Register(OnScreenPad pad) => _pads.Add(pad);

    internal void Unregister(OnScreenPad pad) => _pads.Remove(pad);

    internal void MarkLayoutStale() => _layoutStale = true;

    /// <summary>A ray against the layout as the screen stands now.</summary>
    internal SceneObject? RaycastFresh(Vector2 position)
    {
        if (_layoutStale)
        {
            RefreshLayout();
        }
        return _layout.Raycast(position);
    }

    /// <summary>Turns the pointers' presses, moves and releases of this frame into UI events.</summary>
    internal void DispatchPointers()
    {
        if (_dispatcher.QueuedCount > 0)
        {
            // The game ran since the last layout; place everything as it now stands.
            RefreshLayout();
            _dispatcher.Dispatch();
        }
        for (int i = _pads.Count - 1; i >= 0; i--)
        {
            _pads[i].EndPointerFrame();
        }
    }

    private void Feed(PointerInputKind kind, int pointerId, Vector2 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
        {
            Log.LogWarning("Pointer {Pointer} position {Position} ignored", pointerId, position);
            return;
        }
        _lastFed[pointerId] = position;
        _dispatcher.Enqueue(kind, pointerId, position);
    }

    private void DragBetween(Vector2 from, Vector2 to, int steps, int pointerId)
    {
        steps = Math.Max(1, steps);
        PointerDown(pointerId, from);
        for (int i = 1; i <= steps; i++)
        {
            PointerMove(pointerId, Vector2.Lerp(from, to, i / (float)steps));
        }
        PointerUp(pointerId, to);
    }
}
