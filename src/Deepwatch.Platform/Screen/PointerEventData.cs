using System.Numerics;
using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Screen;

/// <summary>
/// What a pointer event says. One instance per pointer, reused for all its events, so a handler
/// must copy what it wants to keep. Positions are screen pixels from the bottom-left, Y up.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId)
    {
        PointerId = pointerId;
    }

    public int PointerId { get; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since this pointer's previous event, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The topmost element under the pointer when it went down.</summary>
    public SceneObject? PressRaycast { get; internal set; }

    /// <summary>The topmost element under the pointer now (updated on press, drag moves and release).</summary>
    public SceneObject? CurrentRaycast { get; internal set; }

    /// <summary>The object that took the press; none after a drag of another object took over.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object being dragged (or that would be, once the pointer moves far enough).</summary>
    public SceneObject? PointerDrag { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>Whether a drag waits for the pointer to move past the threshold; set false to drag at once.</summary>
    public bool UseDragThreshold { get; set; } = true;

    internal bool EligibleForClick { get; set; }

    internal SceneObject? ClickTarget { get; set; }

    internal bool IsPressed { get; set; }

    internal void ResetPress()
    {
        Delta = Vector2.Zero;
        PressRaycast = null;
        CurrentRaycast = null;
        PointerPress = null;
        PointerDrag = null;
        ClickTarget = null;
        IsDragging = false;
        EligibleForClick = false;
        UseDragThreshold = true;
        IsPressed = false;
    }
}
