using System.Numerics;
using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Screen;

/// <summary>
/// The rectangle of a screen element inside its parent's: anchors (fractions of the parent),
/// a pivot (fraction of itself), the pivot's offset from the anchors and the size beyond the
/// anchors' span, all in canvas units with Y up. The anchored position is the object's local
/// position (X, Y), so moving the transform (or tweening it) moves the element; the local scale
/// scales it about its pivot. Rotation is not applied to screen layout.
/// </summary>
public sealed class UiRect : Behaviour
{
    private Vector2 _pendingPosition;
    private bool _hasPending;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size beyond the anchors' span; the plain size when both anchors coincide.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The pivot's offset from the anchor point; the object's local position.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            if (!IsAttached)
            {
                return _pendingPosition;
            }
            FlushPending();
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            if (!IsAttached)
            {
                // Set while being configured, before it belongs to an object: kept for the transform.
                _pendingPosition = value;
                _hasPending = true;
                return;
            }
            _hasPending = false;
            Transform.LocalPosition = new Vector3(value, Transform.LocalPosition.Z);
        }
    }

    /// <summary>The rectangle on screen from the last layout: pixels from the bottom-left, Y up.</summary>
    public ScreenRect ScreenRect { get; internal set; }

    /// <summary>The rectangle in its canvas's units (Y up, from the canvas's own rectangle) from the last layout.</summary>
    public ScreenRect CanvasRect { get; internal set; }

    /// <summary>Its own size in its own units (before its scale) from the last layout.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>Screen pixels per unit of the parent's space, where the anchored position lives.</summary>
    public Vector2 ParentPixelScale { get; internal set; } = Vector2.One;

    /// <summary>The canvas it was laid out under, or none when the last layout did not reach it.</summary>
    public Canvas? Canvas { get; internal set; }

    internal int LayoutStamp { get; set; }

    /// <summary>Whether the latest layout placed it (it is on an enabled canvas and visible in the hierarchy).</summary>
    public bool IsLaidOut => Canvas is not null && LayoutStamp == Engine.Screen.LayoutStamp;

    /// <summary>Fills the parent, inset by the given margins (left/bottom, right/top).</summary>
    public void Stretch(Vector2 offsetMin = default, Vector2 offsetMax = default)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SetOffsets(offsetMin, offsetMax);
    }

    /// <summary>Sets the lower-left and upper-right corners' offsets from their anchors.</summary>
    public void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        SizeDelta = offsetMax - offsetMin;
        AnchoredPosition = offsetMin + SizeDelta * Pivot;
    }

    /// <summary>Anchors both corners at one point of the parent with a plain size.</summary>
    public void Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        AnchoredPosition = anchoredPosition;
        SizeDelta = size;
    }

    protected internal override void Awake() => FlushPending();

    private void FlushPending()
    {
        if (_hasPending)
        {
            _hasPending = false;
            Transform.LocalPosition = new Vector3(_pendingPosition, Transform.LocalPosition.Z);
        }
    }
}
