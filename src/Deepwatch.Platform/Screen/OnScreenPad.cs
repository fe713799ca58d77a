using System.Numerics;
using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Screen;

/// <summary>
/// The camera pad: a pointer dragged over it turns its movement of the frame into two virtual axes,
/// "Camera X" (right) and "Camera Y" (up), each the movement in canvas units times
/// <see cref="Sensitivity"/>, clamped to [−1, 1]. A frame without movement reads 0.
/// </summary>
public sealed class OnScreenPad : Behaviour, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler, IPointerUpHandler
{
    private int? _pointer;
    private Vector2 _movement;
    private Vector2 _written;

    public string HorizontalAxis { get; set; } = "Camera X";

    public string VerticalAxis { get; set; } = "Camera Y";

    /// <summary>Axis value per canvas unit moved in one frame.</summary>
    public float Sensitivity { get; set; } = 0.05f;

    /// <summary>The axes from the last frame's movement.</summary>
    public Vector2 Value => _written;

    protected internal override void OnEnable() => Engine.Screen.Register(this);

    protected internal override void OnDisable()
    {
        Engine.Screen.Unregister(this);
        _pointer = null;
        _movement = Vector2.Zero;
        Write(Vector2.Zero);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_pointer is null && UiGroup.AllowsInteraction(SceneObject))
        {
            _pointer = eventData.PointerId;
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (_pointer != eventData.PointerId)
        {
            return;
        }
        float scale = GetBehaviour<UiRect>()?.Canvas?.ScaleFactor ?? 1f;
        if (scale > 0f)
        {
            _movement += eventData.Delta / scale;
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_pointer == eventData.PointerId)
        {
            _pointer = null;
        }
    }

    /// <summary>After the frame's pointer events: the frame's movement becomes the axes.</summary>
    internal void EndPointerFrame()
    {
        var value = _movement * Sensitivity;
        _movement = Vector2.Zero;
        Write(new Vector2(Math.Clamp(value.X, -1f, 1f), Math.Clamp(value.Y, -1f, 1f)));
    }

    private void Write(Vector2 value)
    {
        // Only changes are written, so a host binding on the same axes is not overwritten every frame.
        if (value == _written)
        {
            return;
        }
        _written = value;
        var input = Engine.Input.Virtual;
        input.SetControlAxis(HorizontalAxis, float.IsFinite(value.X) ? value.X : 0f);
        input.SetControlAxis(VerticalAxis, float.IsFinite(value.Y) ? value.Y : 0f);
    }
}
