using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Screen;

/// <summary>
/// An on-screen hold button ("Fire1", "Fire2"): the virtual button is held while any pointer that went
/// down on it stays down; the input's frame edge gives pressed-this-frame. A host key bound to the
/// same button holds it independently.
/// </summary>
public sealed class OnScreenButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private readonly List<int> _pointers = [];
    private string _controlName = "Fire1";

    public string ControlName
    {
        get => _controlName;
        set
        {
            if (_pointers.Count > 0 && IsAttached)
            {
                Engine.Input.Virtual.HoldControlButton(_controlName, false);
                Engine.Input.Virtual.HoldControlButton(value, true);
            }
            _controlName = value;
        }
    }

    public bool IsHeld => _pointers.Count > 0;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!UiGroup.AllowsInteraction(SceneObject) || _pointers.Contains(eventData.PointerId))
        {
            return;
        }
        _pointers.Add(eventData.PointerId);
        if (_pointers.Count == 1)
        {
            Engine.Input.Virtual.HoldControlButton(_controlName, true);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_pointers.Remove(eventData.PointerId) && _pointers.Count == 0)
        {
            Engine.Input.Virtual.HoldControlButton(_controlName, false);
        }
    }

    protected internal override void OnDisable()
    {
        if (_pointers.Count > 0)
        {
            _pointers.Clear();
            Engine.Input.Virtual.HoldControlButton(_controlName, false);
        }
    }
}
