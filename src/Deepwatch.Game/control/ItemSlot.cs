using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Game.Control;

/// <summary>A place a dragged screen item snaps onto when it is dropped there.</summary>
public sealed class ItemSlot : Behaviour, IDropHandler
{
    public void OnDrop(PointerEventData eventData)
    {
        var dragged = eventData.PointerDrag;
        if (!dragged.IsAlive())
        {
            return;
        }
        // Something dragged without a rectangle of its own has no anchored position to set.
        var item = dragged!.GetBehaviour<UiRect>();
        var slot = GetBehaviour<UiRect>();
        if (item is null || slot is null)
        {
            return;
        }
        item.AnchoredPosition = slot.AnchoredPosition;
    }
}
