using System.Numerics;
using EngineColor = Deepwatch.Platform.Rendering.Color;

namespace Deepwatch.Desktop.Rendering;

/// <summary>
/// The underwater fog of a camera's view, applied as each thing is drawn rather than as a pass
/// over the finished picture: by the distance along the camera's forward axis (the depth a pass
/// would read back), the colour goes towards the fog colour as 1 − e^(−density·(distance − start)),
/// scaled by the fog colour's alpha. A software rasteriser saves a full-window texture, a depth
/// read and a blend per pixel; the picture is the same.
/// </summary>
internal readonly record struct WaterFog(Vector4 Color, float Density, float Start)
{
    public static readonly WaterFog None = new(Vector4.Zero, 0f, 0f);

    public bool IsOn => Density > 0f && Color.W > 0f;

    /// <summary>The fog's share of a colour at a depth, 0 to 1.</summary>
    public float Amount(float depth) =>
        IsOn ? Math.Clamp((1f - MathF.Exp(-Density * MathF.Max(depth - Start, 0f))) * Color.W, 0f, 1f) : 0f;

    /// <summary>A colour seen through the fog at a depth (its alpha kept).</summary>
    public EngineColor Apply(EngineColor colour, float depth)
    {
        float k = Amount(depth);
        return k <= 0f ? colour : new EngineColor(
            colour.R + (Color.X - colour.R) * k,
            colour.G + (Color.Y - colour.G) * k,
            colour.B + (Color.Z - colour.B) * k,
            colour.A);
    }

    /// <summary>For the shaders: density, start, and 1 when the fog is on.</summary>
    public Vector3 ShaderParameters => new(Density, Start, IsOn ? 1f : 0f);
}
