using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Screen;

/// <summary>
/// A horizontal scroll strip: dragging anywhere over it (buttons on it included, once the pointer
/// passes the drag threshold) slides its content sideways, kept within the viewport's edges when the
/// content is wider than the viewport. Code may place the content anywhere (its local position).
/// </summary>
public sealed class ScrollStrip : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private int _pointer;
    private float _pointerStartX;
    private float _startPosition;
    private float _startLeft;
    private float _contentWidth;
    private float _viewLeft;
    private float _viewRight;
    private float _pixelScale;

    /// <summary>The object that holds the items; its anchored X is the scroll position.</summary>
    public UiRect? Content { get; set; }

    /// <summary>The visible window; the strip's own rectangle unless set.</summary>
    public UiRect? Viewport { get; set; }

    /// <summary>Keep the content covering the viewport while dragging.</summary>
    public bool Clamped { get; set; } = true;

    public bool IsDragging { get; private set; }

    /// <summary>0 with the content's left edge at the viewport's, 1 with the right edges together (last layout).</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            var view = Viewport ?? GetBehaviour<UiRect>();
            if (Content is null || view is null || !Content.IsLaidOut || !view.IsLaidOut)
            {
                return 0f;
            }
            float slack = Content.ScreenRect.Width - view.ScreenRect.Width;
            return slack > 0f ? Math.Clamp((view.ScreenRect.X - Content.ScreenRect.X) / slack, 0f, 1f) : 0f;
        }
    }

    /// <summary>Slides the content the least that shows the whole item (as far as the clamp allows), by the last layout.</summary>
    public void BringIntoView(UiRect? item)
    {
        var view = Viewport ?? GetBehaviour<UiRect>();
        if (IsDragging || item is null || Content is null || view is null || !item.IsLaidOut || !Content.IsLaidOut || !view.IsLaidOut || Content.ParentPixelScale.X == 0f)
        {
            return;
        }
        float shift = 0f;
        if (item.ScreenRect.X < view.ScreenRect.X)
        {
            shift = view.ScreenRect.X - item.ScreenRect.X;
        }
        else if (item.ScreenRect.Right > view.ScreenRect.Right)
        {
            shift = view.ScreenRect.Right - item.ScreenRect.Right;
        }
        if (shift == 0f)
        {
            return;
        }
        float left = Content.ScreenRect.X + shift;
        if (Clamped && Content.ScreenRect.Width >= view.ScreenRect.Width)
        {
            left = Math.Clamp(left, view.ScreenRect.Right - Content.ScreenRect.Width, view.ScreenRect.X);
        }
        var position = Content.AnchoredPosition;
        position.X += (left - Content.ScreenRect.X) / Content.ParentPixelScale.X;
        Content.AnchoredPosition = position;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        var view = Viewport ?? GetBehaviour<UiRect>();
        if (IsDragging || Content is null || view is null || !Content.IsLaidOut || !view.IsLaidOut || Content.ParentPixelScale.X == 0f)
        {
            return;
        }
        IsDragging = true;
        _pointer = eventData.PointerId;
        // Measured once at the start, so later moves in the same frame need no fresh layout. The
        // content follows from where the pointer went down, so the threshold's travel is not lost.
        _pointerStartX = eventData.PressPosition.X;
        _startPosition = Content.AnchoredPosition.X;
        _startLeft = Content.ScreenRect.X;
        _contentWidth = Content.ScreenRect.Width;
        _viewLeft = view.ScreenRect.X;
        _viewRight = view.ScreenRect.Right;
        _pixelScale = Content.ParentPixelScale.X;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsDragging || eventData.PointerId != _pointer || Content.IsAlive() is false)
        {
            return;
        }
        float left = _startLeft + (eventData.Position.X - _pointerStartX);
        if (Clamped)
        {
            left = _contentWidth >= _viewRight - _viewLeft
                ? Math.Clamp(left, _viewRight - _contentWidth, _viewLeft)
                : _viewLeft;
        }
        var position = Content!.AnchoredPosition;
        position.X = _startPosition + (left - _startLeft) / _pixelScale;
        Content.AnchoredPosition = position;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.PointerId == _pointer)
        {
            IsDragging = false;
        }
    }

    protected internal override void OnDisable() => IsDragging = false;
}
