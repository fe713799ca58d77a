using System.Numerics;
using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Screen;

/// <summary>
/// The on-screen steering stick: a pointer pressed on it and dragged deflects two virtual axes,
/// "Yaw" to the right and "Pitch" upwards, each in [−1, 1] (the deflection is limited to a circle of
/// <see cref="MovementRange"/> canvas units about the stick's centre); on release both return to 0.
/// One pointer owns the stick at a time; other pointers pressing it are ignored.
/// </summary>
public sealed class OnScreenStick : Behaviour, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler, IPointerUpHandler
{
    private int? _pointer;
    private Vector2 _centre;
    private Vector2 _knobRest;
    private bool _restKnown;

    public string HorizontalAxis { get; set; } = "Yaw";

    public string VerticalAxis { get; set; } = "Pitch";

    /// <summary>Canvas units from the centre to full deflection.</summary>
    public float MovementRange { get; set; } = 100f;

    /// <summary>Moved with the deflection, for the renderer; returns to its rest position on release.</summary>
    public UiRect? Knob { get; set; }

    /// <summary>The deflection now: X right, Y up, inside the unit circle.</summary>
    public Vector2 Value { get; private set; }

    public bool IsHeld => _pointer is not null;

    protected internal override void OnDisable() => Release();

    public void OnPointerDown(PointerEventData eventData)
    {
        var rect = GetBehaviour<UiRect>();
        if (_pointer is not null || rect is null || !rect.IsLaidOut || !UiGroup.AllowsInteraction(SceneObject))
        {
            return;
        }
        if (!_restKnown && Knob is not null)
        {
            _knobRest = Knob.AnchoredPosition;
            _restKnown = true;
        }
        _pointer = eventData.PointerId;
        _centre = rect.ScreenRect.Center;
        Follow(eventData.Position, rect);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        var rect = GetBehaviour<UiRect>();
        if (_pointer == eventData.PointerId && rect is not null)
        {
            Follow(eventData.Position, rect);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_pointer == eventData.PointerId)
        {
            Release();
        }
    }

    private void Follow(Vector2 pointer, UiRect rect)
    {
        float scale = rect.Canvas?.ScaleFactor ?? 1f;
        float range = MovementRange * scale;
        if (!(range > 0f))
        {
            return;
        }
        var offset = (pointer - _centre) / range;
        if (offset.LengthSquared() > 1f)
        {
            offset = Vector2.Normalize(offset);
        }
        Apply(offset);
    }

    private void Release()
    {
        bool wasHeld = _pointer is not null;
        _pointer = null;
        if (wasHeld || Value != Vector2.Zero)
        {
            Apply(Vector2.Zero);
        }
    }

    private void Apply(Vector2 value)
    {
        Value = value;
        if (!IsAttached || SceneObject.IsDestroyed)
        {
            return;
        }
        var input = Engine.Input.Virtual;
        input.SetControlAxis(HorizontalAxis, value.X);
        input.SetControlAxis(VerticalAxis, value.Y);
        if (Knob.IsAlive())
        {
            Knob!.AnchoredPosition = _knobRest + value * MovementRange;
        }
    }
}
