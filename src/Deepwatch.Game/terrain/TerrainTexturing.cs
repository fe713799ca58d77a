/*
 * Rebuilds the active terrain's layers and blend weights in one pass from a list whose order
 * matters. The layers are handed to the terrain first, because the weight map is sized from the
 * alphamap dimensions read back afterwards. Weights are then worked out cell by cell in a local
 * array, the tint and bump globals are published, and the finished array is written to the terrain
 * in a single call. Position in the list ties together a layer, its slice of the weight map and
 * its shader property suffix.
 */
using System.Globalization;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Terrain;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.terrain;

/// <summary>
/// Paints the active terrain: one texture layer per <see cref="TTexture"/>, a weight per layer and
/// cell from the layer's height or slope curve (later layers take their share and leave the rest
/// to the earlier ones), and each layer's tint and bump map as the global shader properties
/// "_Color" and "_Bump" followed by the layer number.
/// </summary>
public static class TerrainTexturing
{
    public static void GenerateTexture(List<TTexture> textures)
    {
        var terrain = Terrain.Active;
        if (terrain is null)
        {
            if (Engine.HasCurrent)
            {
                Engine.Current.Log.LogWarning("GenerateTexture found no active terrain; nothing was painted");
            }
            return;
        }
        var log = terrain.Engine.Log;
        // A null list counts as empty, so the loops over the list simply do nothing.
        textures ??= [];

        var layers = new TerrainLayer[textures.Count];
        for (int k = 0; k < textures.Count; k++)
        {
            var entry = textures[k];
            if (entry?.texture is null)
            {
                log.LogWarning("Texture layer {Layer} has no texture", k);
            }
            // A null entry still fills its slot; skipping it would shift later layers away from
            // their weights and shader numbers.
            layers[k] = new TerrainLayer(entry?.texture, entry?.tilesize ?? default);
        }
        terrain.SetTerrainLayers(layers);

        int width = terrain.AlphamapWidth;
        int height = terrain.AlphamapHeight;
        int layerCount = terrain.AlphamapLayers;
        var map = new float[width, height, layerCount];
        float terrainHeight = terrain.Size.Y;
        float resolution = terrain.HeightmapResolution;
        // Checked once per layer here, since the cell loop silently turns a missing curve into
        // weight 0.
        WarnMissingCurves(textures, log);

        for (int a = 0; a < height; a++)
        {
            for (int b = 0; b < width; b++)
            {
                float h = terrain.GetHeight(a, b);
                float s = terrain.GetSteepness(a / resolution, b / resolution);
                for (int k = 0; k < layerCount; k++)
                {
                    var entry = textures[k];
                    float w;
                    if (entry?.index == 0)
                    {
                        // The curve is sampled at a fraction of the terrain height: 30 on a
                        // terrain 120 high reads it at 0.25.
                        w = entry.heightCurve?.Evaluate(h / terrainHeight) ?? 0f;
                    }
                    else if (entry?.index == 1)
                    {
                        // Steepness is divided by 90, so a slope of 45 reads the curve at 0.5.
                        w = entry.angleCurve?.Evaluate(s / 90f) ?? 0f;
                    }
                    else
                    {
                        // The cell keeps the array's initial 0 for this layer, and earlier layers
                        // are not scaled down.
                        continue;
                    }
                    map[b, a, k] = w;
                    // Weights 1, 0.5 and 0.2 in list order end as 0.4, 0.4 and 0.2: the second
                    // layer halves the first, then the third scales both by 0.8.
                    for (int j = 0; j < k; j++)
                    {
                        map[b, a, j] *= 1f - w;
                    }
                    if (map[b, a, k] > 1f)
                    {
                        map[b, a, k] = 1f;
                    }
                }
            }
        }

        var rendering = terrain.Engine.Rendering;
        for (int k = 0; k < textures.Count; k++)
        {
            var entry = textures[k];
            string number = k.ToString(CultureInfo.InvariantCulture);
            rendering.SetGlobalColor("_Color" + number, entry?.color ?? Color.White);
            if (entry is { useBump: true, bumpmap: not null })
            {
                rendering.SetGlobalTexture("_Bump" + number, entry.bumpmap);
            }
            else
            {
                // Assigning a blank texture replaces whatever an earlier call left under this
                // global name.
                rendering.SetGlobalTexture("_Bump" + number, new Texture2D(width, height, "_Bump" + number));
            }
        }

        terrain.SetAlphamaps(0, 0, map);
    }

    private static void WarnMissingCurves(List<TTexture> textures, ILogger log)
    {
        for (int k = 0; k < textures.Count; k++)
        {
            var entry = textures[k];
            if (entry is null)
            {
                log.LogWarning("Texture layer {Layer} is missing; it gets no weight", k);
            }
            else if (entry.index == 0 && entry.heightCurve is null)
            {
                log.LogWarning("Texture layer {Layer} is weighted by height but has no height curve; it gets no weight", k);
            }
            else if (entry.index == 1 && entry.angleCurve is null)
            {
                log.LogWarning("Texture layer {Layer} is weighted by slope but has no angle curve; it gets no weight", k);
            }
        }
    }
}
