using Deepwatch.Platform.Rendering;

namespace Deepwatch.Platform.Terrain;

/// <summary>What a tree kind looks like to the renderer: its geometry in world units (base at the origin, growing up +Y), a texture and a tint.</summary>
public sealed class FoliageModel(SurfaceGeometry geometry, Texture2D? texture, Color tint)
{
    public SurfaceGeometry Geometry { get; } = geometry ?? throw new ArgumentNullException(nameof(geometry));

    public Texture2D? Texture { get; } = texture;

    public Color Tint { get; } = tint;
}
