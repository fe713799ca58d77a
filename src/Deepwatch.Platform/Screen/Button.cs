using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Screen;

/// <summary>A control that runs its click listeners when clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public Button()
    {
        OnClick = new UiEvent(this, nameof(Button));
    }

    public UiEvent OnClick { get; }

    /// <summary>Binds the click to a method of <paramref name="target"/> taking no arguments (a Btn* handler).</summary>
    public Button Bind(Behaviour target, string methodName)
    {
        OnClick.Bind(target, methodName);
        return this;
    }

    /// <summary>Binds the click to a method of <paramref name="target"/> taking one fixed argument.</summary>
    public Button Bind(Behaviour target, string methodName, object argument)
    {
        OnClick.Bind(target, methodName, argument);
        return this;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        OnClick.Resolve();
    }
}
