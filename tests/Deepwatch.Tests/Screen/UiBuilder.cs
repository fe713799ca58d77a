using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Screen;

/// <summary>Small screen fixtures: a canvas and elements placed by anchor, position and size.</summary>
internal static class UiBuilder
{
    public static SceneObject Canvas(this TestEngine t, string name = "Canvas", int sortOrder = 0, float match = 0.5f)
    {
        var canvas = t.Create(name);
        canvas.AddBehaviour<UiRect>();
        canvas.AddBehaviour<Canvas>(c =>
        {
            c.SortOrder = sortOrder;
            c.MatchWidthOrHeight = match;
        });
        return canvas;
    }

    /// <summary>An element with an image, anchored at one point (defaults: centre of the parent).</summary>
    public static SceneObject Element(this TestEngine t, string name, SceneObject parent, Vector2 size, Vector2? anchor = null, Vector2 position = default, Vector2? pivot = null)
    {
        var element = t.Create(name, parent.Transform);
        element.AddBehaviour<UiRect>(r =>
        {
            r.Place(anchor ?? new Vector2(0.5f, 0.5f), position, size);
            r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        });
        element.AddBehaviour<Image>();
        return element;
    }

    /// <summary>A button element whose clicks are counted in <paramref name="clicks"/> under its name.</summary>
    public static SceneObject Button(this TestEngine t, string name, SceneObject parent, Vector2 size, List<string> clicks, Vector2 position = default)
    {
        var element = t.Element(name, parent, size, position: position);
        element.AddBehaviour<Button>().OnClick.AddListener(() => clicks.Add(name));
        return element;
    }
}
