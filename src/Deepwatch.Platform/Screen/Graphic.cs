using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Platform.Screen;

/// <summary>
/// Something drawn on a canvas (an image or a text). It covers its object's rectangle, or its
/// parent's when the object has none. The layout fills in where it lands and how opaque its
/// groups make it; the draw list hands that to the host.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether it catches pointer rays; a transparent graphic still does (input blockers).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Where it was drawn at the last layout: screen pixels (overlay) or canvas units (world space).</summary>
    public ScreenRect ScreenRect { get; internal set; }

    /// <summary>Its rectangle in its canvas's units, Y up, from the last layout.</summary>
    public ScreenRect CanvasRect { get; internal set; }

    /// <summary>The opacity its groups give it (product of their alphas) at the last layout.</summary>
    public float GroupAlpha { get; internal set; } = 1f;

    public Canvas? Canvas { get; internal set; }

    /// <summary>The colour drawn: own colour, times the tint of a control it shows, times the group opacity.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color * Tint;
            return c with { A = c.A * GroupAlpha };
        }
    }

    /// <summary>Set by a control that uses this graphic to show its state (pressed, disabled).</summary>
    internal Color Tint { get; set; } = Color.White;

    /// <summary>False when a group above stops rays at the last layout.</summary>
    internal bool GroupsPassRays { get; set; } = true;

    internal int LayoutStamp { get; set; }

    internal float PixelScale { get; set; } = 1f;

    /// <summary>Whether the latest layout placed it.</summary>
    public bool IsLaidOut => Canvas is not null && LayoutStamp == Engine.Screen.LayoutStamp;
}
