using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Control;

/// <summary>
/// A screen item that can be dragged onto an <see cref="ItemSlot"/>: while dragged it fades and lets
/// pointer rays through, so the slot under the finger receives the drop. It does not follow the finger.
/// </summary>
public sealed class UIDrag : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private UiRect? rectTransform;
    private UiGroup? canvasGroup;

    internal UiRect? RectTransform => rectTransform;

    protected internal override void Awake()
    {
        rectTransform = GetBehaviour<UiRect>();
        canvasGroup = GetBehaviour<UiGroup>();
        if (canvasGroup is null)
        {
            Engine.Log.LogWarning("UIDrag on \"{Object}\" has no group; dragging will not fade it or let the drop through", ObjectName);
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (canvasGroup.IsAlive())
        {
            canvasGroup!.Alpha = 0.6f;
            canvasGroup.BlocksRaycasts = false;
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (canvasGroup.IsAlive())
        {
            canvasGroup!.Alpha = 1f;
            canvasGroup.BlocksRaycasts = true;
        }
    }
}
