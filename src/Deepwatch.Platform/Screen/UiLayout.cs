/*
 * Lays out the screen elements, then serves drawing and pointer hits from the result. Run sorts
 * the enabled outermost canvases, and LayoutCanvas gives each a root rectangle and a pixel scale.
 * Visit then walks its hierarchy, writing rectangles, opacity and ray state onto the UiRect and
 * Graphic behaviours. Graphics are gathered in draw order in one list, which BuildItems reads
 * forwards and Raycast backwards, so both reflect the last Run.
 */
using System.Numerics;
using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Screen;

/// <summary>
/// Places every element of the enabled canvases: rectangles from anchors, pivots, offsets and scales
/// (canvas units, Y up), then screen pixels; the group opacity and ray blocking each element gets;
/// and the draw order (canvases by mode and sort order, then depth-first by hierarchy).
/// </summary>
internal sealed class UiLayout
{
    private readonly List<Canvas> _ordered = [];
    private readonly List<Graphic> _graphics = [];
    private readonly List<UiDrawItem> _items = [];
    /// <summary>
    /// This and the two fields below describe the canvas being walked. LayoutCanvas sets them
    /// before calling Visit, which relies on them at every depth.
    /// </summary>
    private Canvas _canvas = null!;
    private float _scale;
    private bool _overlay;

    /// <summary>
    /// Goes up by one per Run and is copied to each element reached. An element that is skipped
    /// keeps its old rectangles and an older stamp, which is how UiRect.IsLaidOut can tell them
    /// from current ones.
    /// </summary>
    public int Stamp { get; private set; }

    public IReadOnlyList<Graphic> Graphics => _graphics;

    /// <summary>The player's interface scale over every overlay canvas.</summary>
    public float UiScale { get; set; } = 1f;

    public void Run(List<Canvas> canvases, List<Selectable> selectables, float screenWidth, float screenHeight)
    {
        Stamp++;
        _graphics.Clear();
        _ordered.Clear();
        foreach (var canvas in canvases)
        {
            // Nested canvases are left out because Visit reaches them through the outer canvas's
            // hierarchy; taking them as roots too would list their graphics twice.
            if (canvas.IsActiveAndEnabled && !canvas.IsNested)
            {
                Insert(canvas);
            }
        }
        foreach (var canvas in _ordered)
        {
            LayoutCanvas(canvas, screenWidth, screenHeight);
        }
        foreach (var selectable in selectables)
        {
            selectable.RefreshTint();
        }
    }

    /// <summary>
    /// Returns the same list on every call, cleared and refilled, so a caller must finish with it
    /// before calling again. Canvas is not null here because Visit sets it before adding a graphic.
    /// </summary>
    public List<UiDrawItem> BuildItems()
    {
        _items.Clear();
        foreach (var graphic in _graphics)
        {
            _items.Add(new UiDrawItem(graphic, graphic.Canvas!, graphic.ScreenRect, graphic.DrawColor, graphic.PixelScale));
        }
        return _items;
    }

    /// <summary>The topmost element under a screen point that catches rays, or none.</summary>
    public SceneObject? Raycast(Vector2 point)
    {
        // Later graphics are drawn over earlier ones, so the first hit from the end is the
        // topmost.
        for (int i = _graphics.Count - 1; i >= 0; i--)
        {
            var graphic = _graphics[i];
            var canvas = graphic.Canvas;
            if (canvas is null || canvas.RenderMode != CanvasRenderMode.ScreenOverlay || !canvas.ReceivesPointers)
            {
                continue;
            }
            // Destruction and enabling are checked again because they may have changed since the
            // layout. GroupsPassRays is true when the groups let rays reach the graphic. Opacity
            // is not considered, so a fully transparent graphic can still catch a ray.
            if (!graphic.RaycastTarget || !graphic.GroupsPassRays || graphic.IsDestroyed || !graphic.IsActiveAndEnabled)
            {
                continue;
            }
            if (graphic.ScreenRect.Contains(point))
            {
                return graphic.SceneObject;
            }
        }
        return null;
    }

    // World-space canvases first (drawn with the scene), then overlays by sort order; ties keep enabling order.
    private void Insert(Canvas canvas)
    {
        // Insertion from the end: the canvas moves down past those it must precede and stops at
        // the first it need not.
        int i = _ordered.Count;
        while (i > 0 && Before(canvas, _ordered[i - 1]))
        {
            i--;
        }
        _ordered.Insert(i, canvas);
    }

    /// <summary>
    /// Compares mode, then sort order, then sequence. A world-space canvas with sort order 50 still
    /// comes before an overlay with sort order 0, because the mode decides first.
    /// </summary>
    private static bool Before(Canvas a, Canvas b)
    {
        int modeA = a.RenderMode == CanvasRenderMode.WorldSpace ? 0 : 1;
        int modeB = b.RenderMode == CanvasRenderMode.WorldSpace ? 0 : 1;
        if (modeA != modeB)
        {
            return modeA < modeB;
        }
        if (a.SortOrder != b.SortOrder)
        {
            return a.SortOrder < b.SortOrder;
        }
        return a.Sequence < b.Sequence;
    }

    private void LayoutCanvas(Canvas canvas, float screenWidth, float screenHeight)
    {
        _canvas = canvas;
        _overlay = canvas.RenderMode == CanvasRenderMode.ScreenOverlay;
        ScreenRect root;
        if (_overlay)
        {
            // The player's scale multiplies the canvas's own, and a constant scale of zero or less
            // counts as 1. The root is the window divided by the result: 1920×1080 pixels at scale
            // 1.5 give 1280×720 canvas units.
            _scale = UiScale * (canvas.ScaleMode == CanvasScaleMode.ConstantPixelSize
                ? (canvas.ConstantScale > 0f ? canvas.ConstantScale : 1f)
                : Canvas.ComputeScaleFactor(screenWidth, screenHeight, canvas.ReferenceResolution, canvas.MatchWidthOrHeight));
            root = new ScreenRect(0f, 0f, screenWidth / _scale, screenHeight / _scale);
        }
        else
        {
            _scale = 1f;
            var rect = canvas.GetBehaviour<UiRect>();
            var size = rect?.SizeDelta ?? new Vector2(100f, 100f);
            var pivot = rect?.Pivot ?? new Vector2(0.5f, 0.5f);
            // Puts the canvas's pivot at the origin: size 100 with pivot 0.5 spans -50 to 50.
            // Without a UiRect, those are the values used.
            root = new ScreenRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
        canvas.ScaleFactor = _scale;
        canvas.Size = root.Size;
        Visit(canvas.SceneObject, root, Affine.Identity, 1f, true, isRoot: true);
    }

    /// <summary>
    /// Map turns the parent's units into canvas units. Alpha and passRays are passed by value, so a
    /// group changes its own subtree and not its siblings.
    /// </summary>
    private void Visit(SceneObject sceneObject, ScreenRect parentRect, Affine map, float alpha, bool passRays, bool isRoot)
    {
        if (!sceneObject.ActiveInHierarchy || sceneObject.IsDestroyed)
        {
            return;
        }
        if (!isRoot)
        {
            var nested = sceneObject.GetBehaviour<Canvas>();
            // A disabled nested canvas hides its whole subtree. An enabled one is laid out like
            // any other object, and its elements still belong to the outer canvas.
            if (nested is not null && !nested.IsActiveAndEnabled)
            {
                return;
            }
        }
        var uiRect = sceneObject.GetBehaviour<UiRect>();
        // The root, and an object with no UiRect, take over the parent's rectangle and map
        // unchanged; their local scale is not applied.
        var local = parentRect;
        var childMap = map;
        if (!isRoot && uiRect is not null)
        {
            var anchored = uiRect.AnchoredPosition;
            var anchorLow = parentRect.Min + uiRect.AnchorMin * parentRect.Size;
            var anchorHigh = parentRect.Min + uiRect.AnchorMax * parentRect.Size;
            // With a parent spanning 0 to 1000, anchors 0 and 1, SizeDelta -20, pivot 0.5 and
            // position 0, the size is 980, the pivot falls at 500 and the rectangle starts at 10.
            // That is a stretch with a margin of 10 on each side.
            var size = anchorHigh - anchorLow + uiRect.SizeDelta;
            var pivot = anchorLow + (anchorHigh - anchorLow) * uiRect.Pivot + anchored;
            local = new ScreenRect(pivot.X - size.X * uiRect.Pivot.X, pivot.Y - size.Y * uiRect.Pivot.Y, size.X, size.Y);
            var scale = sceneObject.Transform.LocalScale;
            // The element's scale goes into the map and not into local, so children are anchored
            // to the unscaled rectangle and are scaled once, on conversion to canvas units.
            childMap = map.ScaledAbout(pivot, new Vector2(scale.X, scale.Y));
        }
        var canvasRect = childMap.Apply(local);
        var screenRect = ToScreen(canvasRect);
        if (uiRect is not null)
        {
            uiRect.Size = local.Size;
            uiRect.CanvasRect = canvasRect;
            uiRect.ScreenRect = screenRect;
            // Uses the incoming map, without this element's own scale, because the anchored
            // position is measured in the parent's space.
            uiRect.ParentPixelScale = map.Scale * _scale;
            uiRect.Canvas = _canvas;
            uiRect.LayoutStamp = Stamp;
        }

        var group = sceneObject.GetBehaviour<UiGroup>();
        if (group is not null && group.IsActiveAndEnabled)
        {
            // Opacities 0.5 and 0.5 nest to 0.25; if the inner group ignores its parents, the
            // result is 0.5.
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            passRays = group.IgnoreParentGroups ? group.BlocksRaycasts : passRays && group.BlocksRaycasts;
        }

        var behaviours = sceneObject.BehaviourList;
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is Graphic graphic && graphic.IsActiveAndEnabled)
            {
                graphic.CanvasRect = canvasRect;
                graphic.ScreenRect = screenRect;
                graphic.GroupAlpha = alpha;
                graphic.GroupsPassRays = passRays;
                graphic.Canvas = _canvas;
                // The absolute value keeps the pixel scale from going negative when an element is
                // mirrored by a negative scale.
                graphic.PixelScale = _scale * MathF.Abs(childMap.Scale.Y);
                graphic.LayoutStamp = Stamp;
                _graphics.Add(graphic);
            }
        }

        // Children come after the object's own graphics, so they draw above it, and later siblings
        // draw above earlier ones.
        var children = sceneObject.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Visit(children[i].SceneObject, local, childMap, alpha, passRays, isRoot: false);
        }
    }

    /// <summary>
    /// World-space rectangles stay in canvas units; overlay ones become pixels.
    /// </summary>
    private ScreenRect ToScreen(ScreenRect canvasRect) =>
        _overlay
            ? new ScreenRect(canvasRect.X * _scale, canvasRect.Y * _scale, canvasRect.Width * _scale, canvasRect.Height * _scale)
            : canvasRect;

    /// <summary>An axis-aligned scale and offset from an element's own units to its canvas's.</summary>
    private readonly record struct Affine(Vector2 Scale, Vector2 Offset)
    {
        public static Affine Identity => new(Vector2.One, Vector2.Zero);

        public Vector2 Apply(Vector2 point) => point * Scale + Offset;

        /// <summary>
        /// Maps both corners and rebuilds the rectangle from them, which suits a map with no
        /// rotation.
        /// </summary>
        public ScreenRect Apply(ScreenRect rect) => ScreenRect.FromCorners(Apply(rect.Min), Apply(rect.Max));

        /// <summary>This map after scaling by <paramref name="scale"/> about <paramref name="pivot"/>.</summary>
        public Affine ScaledAbout(Vector2 pivot, Vector2 scale) =>
            scale == Vector2.One ? this : new Affine(Scale * scale, pivot * (Vector2.One - scale) * Scale + Offset);
    }
}
