namespace Deepwatch.Platform.Screen;

// Pointer events reach the behaviours of one object that implement the matching interface. The
// object is found from the element under the pointer upwards: the first object with a handler of
// that kind takes the event.

/// <summary>A pointer went down over the object (or a child without its own handler).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>The pointer that went down on this object went up (wherever it is now).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Down and up on the same object, with no drag taken by another object in between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>A press that may become a drag of this object; may switch off the drag threshold.</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

/// <summary>A drag of this object began (the pointer moved past the threshold while down).</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

/// <summary>The pointer dragging this object moved.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

/// <summary>The drag of this object ended (pointer up), after any drop.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>A drag ended over this object; <see cref="PointerEventData.PointerDrag"/> names what was dragged.</summary>
public interface IDropHandler
{
    void OnDrop(PointerEventData eventData);
}
