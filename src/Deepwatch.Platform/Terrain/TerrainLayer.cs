using System.Numerics;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Platform.Terrain;

/// <summary>A texture painted over the terrain: the texture, and the world size of one repetition along x and z.</summary>
public sealed class TerrainLayer(Texture2D? texture, Vector2 tileSize)
{
    public Texture2D? Texture { get; } = texture;

    public Vector2 TileSize { get; } = tileSize;
}
