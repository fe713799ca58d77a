/*
 * Describes the seabed's look as data: four layers, each with a texture, tint, tile size and a
 * curve that sets where it shows. It only builds the list; the textures come from the content
 * library under the names in TerrainContent.
 */
using System.Numerics;
using Deepwatch.Game.terrain;
using Deepwatch.Platform.Content;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.content.terrain;

/// <summary>
/// The seabed's texture list for <see cref="TerrainTexturing"/>: silt in the deepest hollows, sand
/// above it, weed on the low hills, rock on the steep flanks (layers later in the list cover earlier ones).
/// </summary>
public static class SeabedLayers
{
    /// <summary>
    /// Order matters, as later layers cover earlier ones. Silt is constant at 1 and so must stay
    /// first as the base. Sand is 0 at height 0.05 and full from 0.15 to 0.6; weed peaks at 0.7 at
    /// height 0.4 and is gone by 0.55. Rock goes by angle instead, from 0.25 to 0.45.
    /// </summary>
    public static List<TTexture> Create(ContentLibrary content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return
        [
            new TTexture
            {
                // Needs TerrainContent.Register to have run on this library.
                texture = content.Load<Texture2D>(TerrainContent.Silt),
                color = new Color(0.9f, 0.95f, 1f),
                tilesize = new Vector2(12f, 12f),
                index = 0,
                heightCurve = Curve.Constant(1f),
            },
            new TTexture
            {
                texture = content.Load<Texture2D>(TerrainContent.Sand),
                color = Color.White,
                tilesize = new Vector2(8f, 8f),
                index = 0,
                heightCurve = Curve.Smooth((0.05f, 0f), (0.15f, 1f), (0.6f, 1f), (0.75f, 0.4f)),
            },
            new TTexture
            {
                texture = content.Load<Texture2D>(TerrainContent.Weed),
                color = new Color(0.85f, 1f, 0.85f),
                tilesize = new Vector2(6f, 6f),
                index = 0,
                enableGrass = true,
                heightCurve = Curve.Smooth((0.25f, 0f), (0.4f, 0.7f), (0.55f, 0f)),
            },
            new TTexture
            {
                texture = content.Load<Texture2D>(TerrainContent.Rock),
                color = Color.White,
                tilesize = new Vector2(16f, 16f),
                index = 1,
                angleCurve = Curve.Smooth((0.25f, 0f), (0.45f, 1f)),
            },
        ];
    }
}
