using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Control;

/// <summary>A canvas and image elements for the touch fixtures.</summary>
internal static class ScreenParts
{
    public static SceneObject NewCanvas(TestEngine t, string name = "Canvas")
    {
        var canvas = t.Create(name);
        canvas.AddBehaviour<UiRect>();
        canvas.AddBehaviour<Canvas>();
        return canvas;
    }

    /// <summary>An element with an image that catches pointers, centred at an offset from the parent's centre.</summary>
    public static SceneObject NewElement(TestEngine t, string name, SceneObject parent, Vector2 size, Vector2 position = default)
    {
        var element = t.Create(name, parent.Transform);
        element.AddBehaviour<UiRect>(r => r.Place(new Vector2(0.5f, 0.5f), position, size));
        element.AddBehaviour<Image>();
        return element;
    }

    /// <summary>Inactive markers standing in for hints, marks and control groups.</summary>
    public static SceneObject[] Markers(TestEngine t, string prefix, int count, bool active = false) =>
        Enumerable.Range(0, count).Select(i =>
        {
            var marker = t.Create(prefix + i);
            marker.SetActive(active);
            return marker;
        }).ToArray();
}
