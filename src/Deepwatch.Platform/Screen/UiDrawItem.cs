using Deepwatch.Platform.Rendering;

namespace Deepwatch.Platform.Screen;

/// <summary>
/// One element to draw, in order (later items in front). For an overlay canvas <see cref="Rect"/> is in
/// screen pixels from the bottom-left, Y up; for a world-space canvas it is in canvas units, Y up, about
/// the canvas's pivot, placed in the world by <see cref="Canvas.CanvasToWorld"/>.
/// </summary>
public readonly record struct UiDrawItem(Graphic Graphic, Canvas Canvas, ScreenRect Rect, Color Color, float Scale)
{
    public bool IsWorldSpace => Canvas.RenderMode == CanvasRenderMode.WorldSpace;

    public Image? Image => Graphic as Image;

    public Text? Text => Graphic as Text;

    /// <summary>A text's font size in pixels (canvas units times the scale).</summary>
    public float PixelFontSize => Graphic is Text text ? text.FontSize * Scale : 0f;
}
