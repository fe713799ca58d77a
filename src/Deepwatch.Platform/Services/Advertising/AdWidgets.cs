/*
 * Builds the scene objects that make up the advertisements. Image and Text both start from Rect,
 * which creates and places the object, and then add their own behaviour to it; Panel combines two
 * images. Each call creates new objects under the given parent, and the order of calls among
 * siblings sets which is drawn on top.
 */
using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Platform.Services.Advertising;

/// <summary>The few screen pieces the cards are made of, placed about their parent's centre.</summary>
internal static class AdWidgets
{
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    public static UiRect Rect(Engine engine, string name, Transform parent, Vector2 position, Vector2 size)
    {
        var sceneObject = engine.CreateObject(name, parent);
        var rect = sceneObject.AddBehaviour<UiRect>();
        // Both anchors sit at the parent's middle and the pivot keeps its default of 0.5, so
        // position is the offset between the two centres. Position -284 with width 560 spans -564
        // to -4.
        rect.Place(Middle, position, size);
        return rect;
    }

    /// <summary>
    /// Pointers pass through unless asked otherwise, so a decorative image does not take hits from
    /// what lies under it.
    /// </summary>
    public static Image Image(Engine engine, string name, Transform parent, Vector2 position, Vector2 size, Color color, Sprite? sprite = null, bool catchesPointers = false)
    {
        var rect = Rect(engine, name, parent, position, size);
        return rect.SceneObject.AddBehaviour<Image>(i =>
        {
            i.Color = color;
            i.Sprite = sprite;
            i.RaycastTarget = catchesPointers;
        });
    }

    public static Text Text(Engine engine, string name, Transform parent, Vector2 position, Vector2 size, float fontSize, Color color, TextAlignment alignment = TextAlignment.MiddleLeft, bool bold = false)
    {
        var rect = Rect(engine, name, parent, position, size);
        return rect.SceneObject.AddBehaviour<Text>(t =>
        {
            t.FontSize = fontSize;
            t.Color = color;
            t.Alignment = alignment;
            t.Bold = bold;
            // A label over a button must not catch the ray, or Raycast would return the label's
            // object.
            t.RaycastTarget = false;
        });
    }

    /// <summary>A panel: a tinted rounded fill with a thin light border over it.</summary>
    public static Image Panel(Engine engine, PanelShapes shapes, string name, Transform parent, Vector2 position, Vector2 size, int radius, Color fill, bool catchesPointers)
    {
        var panel = Image(engine, name, parent, position, size, fill, shapes.Fill((int)size.X, (int)size.Y, radius), catchesPointers);
        // The border is a child of the fill, so it draws above it, and it ignores pointers.
        // Children added later to the returned fill draw above the border.
        Image(engine, name + " Border", panel.Transform, Vector2.Zero, size, AdStyle.Border, shapes.Ring((int)size.X, (int)size.Y, radius, 2));
        return panel;
    }
}
