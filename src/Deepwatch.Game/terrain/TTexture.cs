using System.Numerics;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.terrain;

/// <summary>One texture layer to paint: what it looks like and where it shows (by height, mode 0, or by slope, mode 1).</summary>
public class TTexture
{
    public Texture2D? texture { get; set; }

    public Color color { get; set; } = Color.White;

    public bool enableGrass { get; set; }

    public Texture2D? bumpmap { get; set; }

    public bool useBump { get; set; }

    /// <summary>World size of one repetition along x and z.</summary>
    public Vector2 tilesize { get; set; } = new Vector2(10f, 10f);

    /// <summary>0 = weighted by height, 1 = by slope, anything else = never painted.</summary>
    public int index { get; set; }

    /// <summary>Weight by height (mode 0), read at the height over the terrain's height.</summary>
    public Curve? heightCurve { get; set; }

    /// <summary>Weight by slope (mode 1), read at the slope in degrees over 90.</summary>
    public Curve? angleCurve { get; set; }
}
