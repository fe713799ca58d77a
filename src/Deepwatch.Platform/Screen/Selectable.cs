using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Platform.Screen;

/// <summary>
/// Base of the controls a pointer operates (buttons, sliders). It is usable while it is interactable,
/// enabled on an active object and no group above forbids it; it tints its target graphic by state.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private int _presses;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the state; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The tint while it has the keyboard and gamepad focus (see <see cref="FocusNavigator"/>).</summary>
    public Color HighlightedColor { get; set; } = Color.White;

    /// <summary>Whether a <see cref="FocusNavigator"/> has put the focus on it.</summary>
    public bool IsFocused { get; internal set; }

    public bool IsPressed => _presses > 0;

    /// <summary>Whether a pointer can operate it now.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && UiGroup.AllowsInteraction(SceneObject);

    protected internal override void Awake()
    {
        TargetGraphic ??= GetBehaviour<Graphic>();
    }

    protected internal override void OnEnable() => Engine.Screen.Register(this);

    protected internal override void OnDisable()
    {
        _presses = 0;
        Engine.Screen.Unregister(this);
        if (TargetGraphic is not null)
        {
            TargetGraphic.Tint = Color.White;
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            _presses++;
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (_presses > 0)
        {
            _presses--;
        }
    }

    /// <summary>Brings the target graphic's tint up to date; the layout calls it before drawing.</summary>
    internal void RefreshTint()
    {
        if (TargetGraphic is null)
        {
            return;
        }
        TargetGraphic.Tint = !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : IsFocused ? HighlightedColor : NormalColor;
    }
}
