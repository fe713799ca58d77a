/*
 * Queues raw pointer input and, on Dispatch, runs each entry through Down, Move or Up, which call
 * the event interfaces on scene objects. Down raycasts once and stores the press, click and drag
 * targets in the pointer's PointerEventData; Move and Up then work from those stored targets, so a
 * press keeps its receivers wherever the pointer goes. Up runs Move first and clears the press
 * last. Handlers are called through Execute, which marks the layout stale so that the next
 * RaycastFresh sees what they changed.
 */
using System.Numerics;
using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Screen;

/// <summary>
/// Turns the queued pointer presses, moves and releases into UI events, each pointer on its own:
/// press and release go to the object that took the press, a click to the object pressed and
/// released on, a drag to the object that handles drags above the pressed element, and a drop to the
/// object under the pointer when a drag ends. The event data of each pointer is made once and reused.
/// </summary>
internal sealed class PointerDispatcher(ScreenSystem screen)
{
    private readonly List<PointerInput> _queue = [];
    /// <summary>
    /// Entries stay after release, so presence here does not mean pressed; the kept Position is
    /// what the next Move measures its Delta from.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _pointers = [];

    public int QueuedCount => _queue.Count;

    public void Enqueue(PointerInputKind kind, int pointerId, Vector2 position) => _queue.Add(new PointerInput(kind, pointerId, position));

    public bool IsPressed(int pointerId) => _pointers.TryGetValue(pointerId, out var data) && data.IsPressed;

    /// <summary>
    /// Appends to the list without clearing it; emptying it is the caller's job.
    /// </summary>
    public void PressedPointers(List<int> results)
    {
        foreach (var (id, data) in _pointers)
        {
            if (data.IsPressed)
            {
                results.Add(id);
            }
        }
    }

    public void Dispatch()
    {
        // Handlers may feed more input; it is handled in the same pass, in order.
        for (int i = 0; i < _queue.Count; i++)
        {
            var input = _queue[i];
            // A NaN or infinite coordinate would carry over into Delta and the drag distance, so
            // the entry is dropped before it touches the pointer's state.
            if (!float.IsFinite(input.Position.X) || !float.IsFinite(input.Position.Y))
            {
                continue;
            }
            switch (input.Kind)
            {
                case PointerInputKind.Down:
                    Down(input.PointerId, input.Position);
                    break;
                case PointerInputKind.Move:
                    Move(input.PointerId, input.Position);
                    break;
                case PointerInputKind.Up:
                    Up(input.PointerId, input.Position, cancelled: false);
                    break;
                default:
                    Up(input.PointerId, input.Position, cancelled: true);
                    break;
            }
        }
        _queue.Clear();
    }

    private PointerEventData Get(int pointerId)
    {
        if (!_pointers.TryGetValue(pointerId, out var data))
        {
            data = new PointerEventData(pointerId);
            _pointers[pointerId] = data;
        }
        return data;
    }

    private void Down(int pointerId, Vector2 position)
    {
        var data = Get(pointerId);
        // A second Down without an Up first cancels the old press at its last position, so its
        // target still gets its up and any drag its end, but no click or drop.
        if (data.IsPressed)
        {
            Up(pointerId, data.Position, cancelled: true);
        }
        data.ResetPress();
        data.IsPressed = true;
        data.Position = position;
        data.PressPosition = position;

        var hit = screen.RaycastFresh(position);
        data.PressRaycast = hit;
        data.CurrentRaycast = hit;
        var press = FindHandler<IPointerDownHandler>(hit);
        var click = FindHandler<IPointerClickHandler>(hit);
        data.ClickTarget = click;
        // An object that only handles clicks still counts as the pressed one, which lets Move
        // compare it with the drag target.
        data.PointerPress = press ?? click;
        data.EligibleForClick = true;
        data.PointerDrag = FindDragTarget(hit);

        Execute<IPointerDownHandler>(data.PointerPress, data, static (h, e) => h.OnPointerDown(e));
        // Must come before any Move, since the handler may switch off UseDragThreshold, which
        // ResetPress has just turned back on.
        Execute<IInitializePotentialDragHandler>(data.PointerDrag, data, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    private void Move(int pointerId, Vector2 position)
    {
        var data = Get(pointerId);
        if (position == data.Position)
        {
            return;
        }
        data.Delta = position - data.Position;
        data.Position = position;
        if (!data.IsPressed || data.PointerDrag is null)
        {
            return;
        }
        if (!data.IsDragging)
        {
            // Distance is measured from the press, not the last event: with a threshold of 10 and
            // a press at (100, 100), (106, 107) still waits and (106, 108) starts the drag. Delta
            // holds only the latest step, so movement made while waiting is not added to the first
            // OnDrag.
            bool past = !data.UseDragThreshold || Vector2.Distance(position, data.PressPosition) >= screen.DragThreshold;
            if (!past)
            {
                return;
            }
            data.CurrentRaycast = screen.RaycastFresh(position);
            Execute<IBeginDragHandler>(data.PointerDrag, data, static (h, e) => h.OnBeginDrag(e));
            data.IsDragging = true;
            if (data.PointerPress != data.PointerDrag)
            {
                // A drag of something else (a scroll strip under a button) takes the pointer over.
                Execute<IPointerUpHandler>(data.PointerPress, data, static (h, e) => h.OnPointerUp(e));
                // With the target cleared, the real release sends no second OnPointerUp. When
                // press and drag target are the same object, this block is skipped and the click
                // stays possible.
                data.PointerPress = null;
                data.EligibleForClick = false;
            }
        }
        data.CurrentRaycast = screen.RaycastFresh(position);
        Execute<IDragHandler>(data.PointerDrag, data, static (h, e) => h.OnDrag(e));
    }

    private void Up(int pointerId, Vector2 position, bool cancelled)
    {
        var data = Get(pointerId);
        // Delivers the last stretch of movement before the release; this can itself start a drag
        // and so rule out the click.
        Move(pointerId, position);
        if (!data.IsPressed)
        {
            return;
        }
        data.Delta = Vector2.Zero;
        var hit = screen.RaycastFresh(position);
        data.CurrentRaycast = hit;
        Execute<IPointerUpHandler>(data.PointerPress, data, static (h, e) => h.OnPointerUp(e));
        if (!cancelled && data.EligibleForClick && data.ClickTarget is not null)
        {
            // The release must be over the pressed object; the up handler may have changed the screen.
            var under = FindHandler<IPointerClickHandler>(screen.RaycastFresh(position));
            if (under == data.ClickTarget)
            {
                Execute<IPointerClickHandler>(data.ClickTarget, data, static (h, e) => h.OnPointerClick(e));
            }
        }
        // OnEndDrag is sent on a cancel too, so a dragged object can clean up; only the drop is
        // left out.
        if (data.IsDragging)
        {
            if (!cancelled)
            {
                var drop = FindHandler<IDropHandler>(screen.RaycastFresh(position));
                Execute<IDropHandler>(drop, data, static (h, e) => h.OnDrop(e));
            }
            Execute<IEndDragHandler>(data.PointerDrag, data, static (h, e) => h.OnEndDrag(e));
        }
        // Comes last because the handlers above read the targets and IsDragging from the same
        // data.
        data.ResetPress();
    }

    private static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            if (Has<T>(t.SceneObject))
            {
                return t.SceneObject;
            }
        }
        return null;
    }

    private static SceneObject? FindDragTarget(SceneObject? start)
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            // One of the three interfaces is enough to claim the drag, which stops the climb
            // before any parent; Execute later skips those the object lacks.
            if (Has<IDragHandler>(o) || Has<IBeginDragHandler>(o) || Has<IEndDragHandler>(o))
            {
                return o;
            }
        }
        return null;
    }

    private static bool Has<T>(SceneObject sceneObject) where T : class
    {
        var behaviours = sceneObject.BehaviourList;
        for (int i = 0; i < behaviours.Count; i++)
        {
            // Disabled behaviours do not count, so the search goes on to the parent.
            if (behaviours[i] is T && behaviours[i].IsActiveAndEnabled)
            {
                return true;
            }
        }
        return false;
    }

    private void Execute<T>(SceneObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        // Targets stored at press time may have been destroyed or hidden since; their events are
        // dropped.
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return;
        }
        var behaviours = target.BehaviourList;
        int count = behaviours.Count;
        // The count taken beforehand keeps behaviours added by a handler out of this event, and
        // the second test keeps the index in range if the list shrinks.
        for (int i = 0; i < count && i < behaviours.Count; i++)
        {
            var behaviour = behaviours[i];
            if (behaviour is not T handler || !behaviour.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                call(handler, data);
            }
            catch (Exception error)
            {
                // A throwing handler is reported and the loop goes on, so the other handlers and
                // the rest of the press sequence still run.
                screen.Engine.ReportBehaviourFault(behaviour, typeof(T).Name, error);
            }
        }
        // A handler may have moved, hidden or regrouped things: the next ray needs a fresh layout.
        screen.MarkLayoutStale();
    }
}

internal enum PointerInputKind
{
    Down,
    Move,
    Up,
    /// <summary>
    /// Has no case of its own in Dispatch: it falls to the default branch, an Up with cancelled
    /// set.
    /// </summary>
    Cancel,
}

internal readonly record struct PointerInput(PointerInputKind Kind, int PointerId, Vector2 Position);
