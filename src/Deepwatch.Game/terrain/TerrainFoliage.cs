using Deepwatch.Platform.Core;
using Deepwatch.Platform.Noise;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Terrain;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.terrain;

/// <summary>
/// Plants the active terrain: trees of the kinds "BigTree" and "Tree" where a random density
/// pattern allows, the slope is gentle and the ground lies above the water, and grass of the kinds
/// "Grass" and "Grass2" over every grass cell. The settings are shared by every caller on the
/// engine and live as long as it does.
/// </summary>
public static class TerrainFoliage
{
    public const float DefaultMaxSteepness = 70f;
    public const int DefaultGrassDensity = 5;
    public const int GrassFill = 10;

    /// <summary>Trees grow only where the ground, in world units, lies above this.</summary>
    public static float waterLevel
    {
        get => Settings.waterLevel;
        set => Settings.waterLevel = value;
    }

    /// <summary>Trees grow only where the slope in degrees is below this; 0 means unset (70 when trees are made).</summary>
    public static float maxSteepness
    {
        get => Settings.maxSteepness;
        set => Settings.maxSteepness = value;
    }

    /// <summary>0 means unset (5 when grass is made). The grass fill does not read it.</summary>
    public static int grassDensity
    {
        get => Settings.grassDensity;
        set => Settings.grassDensity = value;
    }

    private static FoliageSettings Settings => Engine.Current.Globals.GetOrCreate(static () => new FoliageSettings());

    /// <summary>Makes the trees only; the grass is left as it is.</summary>
    public static void GenerateFoliage() => GenerateTrees();

    public static void GenerateTrees()
    {
        var terrain = ActiveTerrain("GenerateTrees");
        if (terrain is null)
        {
            return;
        }
        var engine = terrain.Engine;
        var random = engine.Random;
        terrain.SetTreePrototypes([
            TreePrototype.FromContent(engine.Content, "BigTree"),
            TreePrototype.FromContent(engine.Content, "Tree"),
        ]);
        terrain.SetTreeInstances([]);

        int width = terrain.AlphamapWidth;
        int height = terrain.AlphamapHeight;
        var a = new PinkNoise(random.Range(0, int.MaxValue), 0.01f, 6, 0.66f, 0.1f);
        var b = new PinkNoise(random.Range(0, int.MaxValue), 0.015f, 2, 0.66f, 0.2f);
        var pattern = new MaxNoise(a, b);

        if (maxSteepness == 0f)
        {
            maxSteepness = DefaultMaxSteepness;
        }
        float steepest = maxSteepness;
        float water = waterLevel;
        float terrainHeight = terrain.Size.Y;

        var kept = new List<System.Numerics.Vector3>();
        for (int i = 0; i < width; i++)
        {
            for (int j = 0; j < height; j++)
            {
                float h = terrain.GetHeight(i, j);
                float x = (i + random.Range(-1f, 1f)) / width;
                float z = (j + random.Range(-1f, 1f)) / height;
                float s = terrain.GetSteepness(x, z);
                float r = random.Range(0f, 1f);
                // The pattern draws nothing at random, so reading it last changes no result.
                if (s < steepest && h > water && r > 1f - 2f * pattern.GetValue(i, j, 0f))
                {
                    kept.Add(new System.Numerics.Vector3(x, h / terrainHeight, z));
                }
            }
        }

        var trees = new TreeInstance[kept.Count];
        for (int t = 0; t < kept.Count; t++)
        {
            int kind = random.Range(0, 2);
            float heightScale = 1f + random.Range(-0.25f, 0.5f);
            float widthScale = 1f + random.Range(-0.5f, 0.25f);
            trees[t] = new TreeInstance(kept[t], widthScale, heightScale, Color.White, Color.White, kind);
        }
        terrain.SetTreeInstances(trees);
    }

    public static void ClearTrees() => ActiveTerrain("ClearTrees")?.SetTreePrototypes([]);

    public static void GenerateGrass()
    {
        var terrain = ActiveTerrain("GenerateGrass");
        if (terrain is null)
        {
            return;
        }
        if (grassDensity == 0)
        {
            grassDensity = DefaultGrassDensity;
        }
        var content = terrain.Engine.Content;
        terrain.SetDetailPrototypes([
            DetailPrototype.FromContent(content, "Grass"),
            DetailPrototype.FromContent(content, "Grass2"),
        ]);
        int width = terrain.DetailWidth;
        int height = terrain.DetailHeight;
        for (int k = 0; k < terrain.DetailPrototypes.Count; k++)
        {
            var layer = terrain.GetDetailLayer(0, 0, width, height, k);
            for (int z = 0; z < layer.GetLength(0); z++)
            {
                for (int x = 0; x < layer.GetLength(1); x++)
                {
                    layer[z, x] = GrassFill;
                }
            }
            terrain.SetDetailLayer(0, 0, k, layer);
        }
    }

    public static void ClearGrass() => ActiveTerrain("ClearGrass")?.SetDetailPrototypes([]);

    private static Terrain? ActiveTerrain(string operation)
    {
        var terrain = Terrain.Active;
        if (terrain is null && Engine.HasCurrent)
        {
            Engine.Current.Log.LogWarning("{Operation} found no active terrain; nothing was changed", operation);
        }
        return terrain;
    }

    private sealed class FoliageSettings
    {
        public float waterLevel;
        public float maxSteepness;
        public int grassDensity;
    }
}
