using System.Numerics;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Platform.Screen;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between a minimum and a maximum, set from code or by a pointer pressing and dragging
/// along the slider's rectangle. With whole numbers the value snaps to integers. The value-changed
/// event is raised once for every actual change, from code or pointer alike. A range whose maximum is
/// below its minimum is refused when the scene is built (an error naming the object; the range
/// collapses to the minimum) and ignored when set later.
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private int? _dragPointer;

    public Slider()
    {
        OnValueChanged = new UiEvent<float>(this, nameof(Slider));
    }

    public UiEvent<float> OnValueChanged { get; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Stretched from the start up to the value (its far anchor follows the value).</summary>
    public UiRect? FillRect { get; set; }

    /// <summary>Anchored at the value along the slider.</summary>
    public UiRect? HandleRect { get; set; }

    public float MinValue
    {
        get => _min;
        set => SetRange(value, _max);
    }

    public float MaxValue
    {
        get => _max;
        set => SetRange(_min, value);
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            if (IsAwake)
            {
                Set(_value, notify: true);
            }
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + (_max - _min) * (float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f);
    }

    private bool IsAwake => IsAttached && IsAwoken;

    /// <summary>Sets the value without raising the value-changed event.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>Sets both ends at once (a refused range leaves the old one).</summary>
    public void SetRange(float min, float max)
    {
        if (!float.IsFinite(min) || !float.IsFinite(max))
        {
            if (IsAttached)
            {
                Engine.Screen.Log.LogError("Slider on \"{Object}\": range {Min} to {Max} is not finite; refused", ObjectName, min, max);
            }
            return;
        }
        if (!IsAwake)
        {
            // Checked when the scene is built, so the order the builder sets the ends in does not matter.
            _min = min;
            _max = max;
            return;
        }
        if (max < min)
        {
            Engine.Screen.Log.LogError("Slider on \"{Object}\": maximum {Max} is below minimum {Min}; refused", ObjectName, max, min);
            return;
        }
        _min = min;
        _max = max;
        Set(_value, notify: true);
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (_max < _min)
        {
            Engine.Screen.Log.LogError(
                "Slider on \"{Object}\": maximum {Max} is below minimum {Min}; refused, the range is pinned at the minimum",
                ObjectName, _max, _min);
            _max = _min;
        }
        _value = Constrain(_value);
        OnValueChanged.Resolve();
        UpdateVisuals();
    }

    protected internal override void OnDisable()
    {
        _dragPointer = null;
        base.OnDisable();
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable() || _dragPointer is not null)
        {
            return;
        }
        _dragPointer = eventData.PointerId;
        SetFromPointer(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_dragPointer == eventData.PointerId && IsInteractable())
        {
            SetFromPointer(eventData.Position);
        }
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (_dragPointer == eventData.PointerId)
        {
            _dragPointer = null;
        }
    }

    private void SetFromPointer(Vector2 position)
    {
        var rect = GetBehaviour<UiRect>();
        if (rect is null || !rect.IsLaidOut)
        {
            return;
        }
        var r = rect.ScreenRect;
        float t = Direction switch
        {
            SliderDirection.LeftToRight => (position.X - r.X) / r.Width,
            SliderDirection.RightToLeft => (r.Right - position.X) / r.Width,
            SliderDirection.BottomToTop => (position.Y - r.Y) / r.Height,
            _ => (r.Top - position.Y) / r.Height,
        };
        if (!float.IsFinite(t))
        {
            return;
        }
        Value = _min + (_max - _min) * Math.Clamp(t, 0f, 1f);
    }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value))
        {
            if (IsAttached)
            {
                Engine.Screen.Log.LogWarning("Slider on \"{Object}\": value NaN ignored", ObjectName);
            }
            return;
        }
        if (!IsAwake)
        {
            _value = value;
            return;
        }
        float next = Constrain(value);
        if (next == _value)
        {
            return;
        }
        _value = next;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(next);
        }
    }

    private float Constrain(float value)
    {
        value = Math.Clamp(value, _min, _max);
        return _wholeNumbers ? MathF.Round(value, MidpointRounding.AwayFromZero) : value;
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        float along = reversed ? 1f - t : t;
        if (FillRect is not null)
        {
            var min = FillRect.AnchorMin;
            var max = FillRect.AnchorMax;
            if (vertical)
            {
                (min.Y, max.Y) = reversed ? (along, 1f) : (0f, along);
            }
            else
            {
                (min.X, max.X) = reversed ? (along, 1f) : (0f, along);
            }
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect is not null)
        {
            var min = HandleRect.AnchorMin;
            var max = HandleRect.AnchorMax;
            if (vertical)
            {
                min.Y = max.Y = along;
            }
            else
            {
                min.X = max.X = along;
            }
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }
}
