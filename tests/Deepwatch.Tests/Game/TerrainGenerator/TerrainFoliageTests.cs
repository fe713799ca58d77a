/*
 * Checks how TerrainFoliage plants trees and grass: its limits by slope and water level, the kinds
 * it sets up, its fallbacks for unset settings, and clearing. TerrainFoliage is static and is
 * handed no terrain, and its settings live with the current engine, so a test creates the engine
 * first, then the terrain, then changes settings and generates. ShelfAndCliff supplies flat ground
 * for planting and a cliff that the default slope limit excludes. Results are read back from the
 * terrain's tree instances, prototypes and detail layers.
 */
using System.Numerics;
using Deepwatch.Game.content.terrain;
using Deepwatch.Game.terrain;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Terrain;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Game.TerrainGenerator;

public class TerrainFoliageTests
{
    /// <summary>A flat shelf at 25.6 units over the first half along x, then a cliff climbing 4 units per unit (76°).</summary>
    private static Terrain ShelfAndCliff(TestEngine t)
    {
        // Has to come before any planting, because the kinds find their templates and textures by
        // content name.
        TerrainContent.Register(t.Engine.Content);
        // The callback gets grid indices, not units: 65 samples over 128 units lie 2 apart, so the
        // cliff starts at index 32, which is 64 units or 0.5 of the width. Each index then adds 8
        // units of height over 2 units of run, and the arctangent of 4 is about 76°.
        var terrain = TerrainFixture.Make(t, 65, new Vector3(128f, 256f, 128f), (x, z) => x <= 32 ? 0.1f : 0.1f + (x - 32) * 8f / 256f);
        terrain.AlphamapResolution = 64;
        terrain.DetailResolution = 16;
        return terrain;
    }

    [Fact]
    public void Trees_stop_at_the_default_70_degrees_and_the_setting_keeps_70()
    {
        using var t = new TestEngine();
        var terrain = ShelfAndCliff(t);
        // 0 counts as unset: generating replaces it with 70 and stores that in the setting.
        TerrainFoliage.maxSteepness = 0f;
        TerrainFoliage.GenerateTrees();
        Assert.Equal(70f, TerrainFoliage.maxSteepness);

        var trees = terrain.TreeInstances;
        // The loop below would pass on an empty forest, so a minimum count is checked first.
        Assert.True(trees.Count > 50, $"only {trees.Count} trees");
        foreach (var tree in trees)
        {
            Assert.True(terrain.GetSteepness(tree.Position.X, tree.Position.Z) < 70f);
            // Nothing up the cliff: at its foot the slope blends with the shelf's, so a cell or two past the edge may still grow.
            Assert.True(tree.Position.X < 0.55f, $"tree at {tree.Position}");
            // Tree positions are fractions of the terrain size. The upper bound is two grid steps
            // up the cliff, 0.1 + 0.0625 = 0.1625, or 41.6 units.
            Assert.InRange(tree.Position.Y, 0.1f, 0.1f + 2f * 8f / 256f);
            Assert.InRange(tree.PrototypeIndex, 0, 1);
            Assert.InRange(tree.HeightScale, 0.75f, 1.5f);
            Assert.InRange(tree.WidthScale, 0.5f, 1.25f);
            Assert.Equal((Color.White, Color.White, 0f), (tree.Color, tree.LightmapColor, tree.Rotation));
        }
        Assert.Contains(trees, tree => tree.PrototypeIndex == 0);
        Assert.Contains(trees, tree => tree.PrototypeIndex == 1);
        Assert.Equal(["BigTree", "Tree"], terrain.TreePrototypes.Select(p => p.Template?.Name));
        Assert.All(terrain.TreePrototypes, p => Assert.NotNull(p.Model));
    }

    [Fact]
    public void A_steepness_limit_that_is_set_is_kept()
    {
        using var t = new TestEngine();
        var terrain = ShelfAndCliff(t);
        // 80 lies above the cliff's 76°, so trees now also grow past 0.6, well beyond the shelf's
        // edge at 0.5.
        TerrainFoliage.maxSteepness = 80f;
        TerrainFoliage.GenerateTrees();
        Assert.Equal(80f, TerrainFoliage.maxSteepness);
        Assert.Contains(terrain.TreeInstances, tree => tree.Position.X > 0.6f);
    }

    [Fact]
    public void Nothing_grows_at_or_below_the_water_level()
    {
        using var t = new TestEngine();
        t.ExpectWarning("trees named a missing kind");
        var terrain = ShelfAndCliff(t);
        // This tree names kind 0 before the test has set up any kinds, which is what the expected
        // warning is about. It stands at height 0, so it must also be gone after generating, or
        // the height check below would fail.
        terrain.SetTreeInstances([new TreeInstance(new Vector3(0.5f, 0f, 0.5f), 1f, 1f, Color.White, Color.White, 0)]);
        TerrainFoliage.waterLevel = 25.6f;
        // Opens the whole cliff to planting, so the water level alone decides what grows.
        TerrainFoliage.maxSteepness = 90f;
        TerrainFoliage.GenerateTrees();
        // The shelf lies exactly at the water level: only the cliff above it is planted.
        Assert.NotEmpty(terrain.TreeInstances);
        Assert.All(terrain.TreeInstances, tree => Assert.True(tree.Position.Y * 256f > 25.6f));

        // Above the whole terrain, so nothing qualifies. The trees of the previous run are still
        // replaced, and the two kinds are set up even though no tree uses them.
        TerrainFoliage.waterLevel = 1000f;
        TerrainFoliage.GenerateTrees();
        Assert.Empty(terrain.TreeInstances);
        Assert.Equal(2, terrain.TreePrototypes.Count);
    }

    [Fact]
    public void Two_runs_give_different_forests()
    {
        using var t = new TestEngine();
        var terrain = ShelfAndCliff(t);
        TerrainFoliage.GenerateTrees();
        // Copied before the second run replaces the terrain's trees; both runs use the same
        // terrain and settings, so only the random draws can differ.
        var first = terrain.TreeInstances.ToList();
        TerrainFoliage.GenerateTrees();
        Assert.NotEqual(first, terrain.TreeInstances);
    }

    [Fact]
    public void Every_grass_cell_of_both_kinds_holds_10_and_the_density_defaults_to_5()
    {
        using var t = new TestEngine();
        var terrain = ShelfAndCliff(t);
        // As with the slope limit, 0 means unset and is replaced, here by 5. The cells hold 10
        // either way: a density of 2 below is kept as a setting but leaves them at 10.
        TerrainFoliage.grassDensity = 0;
        TerrainFoliage.GenerateGrass();
        Assert.Equal(5, TerrainFoliage.grassDensity);
        Assert.Equal(["Grass", "Grass2"], terrain.DetailPrototypes.Select(p => p.Texture?.Name));
        for (int layer = 0; layer < 2; layer++)
        {
            Assert.All(terrain.Details.Layer(layer).ToArray(), density => Assert.Equal(10, density));
        }

        TerrainFoliage.grassDensity = 2;
        TerrainFoliage.GenerateGrass();
        Assert.Equal(2, TerrainFoliage.grassDensity);
        Assert.Equal(10, terrain.Details[3, 3, 1]);
    }

    [Fact]
    public void Making_foliage_plants_trees_and_leaves_the_grass_alone()
    {
        using var t = new TestEngine();
        var terrain = ShelfAndCliff(t);
        TerrainFoliage.GenerateGrass();
        // Marks one cell of the second layer. If GenerateFoliage planted grass again, the 3 would
        // turn back into 10; the neighbour still at 10 shows that the layer was not cleared
        // either.
        terrain.SetDetailLayer(0, 0, 1, new[,] { { 3 } });
        var kinds = terrain.DetailPrototypes.ToList();
        TerrainFoliage.GenerateFoliage();
        Assert.NotEmpty(terrain.TreeInstances);
        Assert.Equal(kinds, terrain.DetailPrototypes);
        Assert.Equal(3, terrain.Details[0, 0, 1]);
        Assert.Equal(10, terrain.Details[1, 0, 1]);
    }

    [Fact]
    public void Clearing_removes_the_kinds()
    {
        using var t = new TestEngine();
        var terrain = ShelfAndCliff(t);
        TerrainFoliage.GenerateTrees();
        TerrainFoliage.GenerateGrass();
        TerrainFoliage.ClearTrees();
        TerrainFoliage.ClearGrass();
        Assert.Empty(terrain.TreePrototypes);
        Assert.Empty(terrain.TreeInstances);
        Assert.Empty(terrain.DetailPrototypes);
        // Removing the grass kinds takes their density layers along, so no layer is left without a
        // kind.
        Assert.Equal(0, terrain.Details.LayerCount);
    }

    [Fact]
    public void Missing_content_gives_kinds_without_template_or_texture()
    {
        using var t = new TestEngine();
        t.ExpectWarning("is Texture2D, not ObjectTemplate");
        t.ExpectWarning("No content named \"Tree\"");
        // The closing quote is left out on purpose, so that one text matches both "Grass" and
        // "Grass2".
        t.ExpectWarning("No content named \"Grass");
        var terrain = TerrainFixture.Make(t, 17, new Vector3(32f, 32f, 32f), (x, z) => 0.5f);
        // Registers the name with the wrong type, so this lookup fails on the type while "Tree"
        // fails on the name. Both must end in a kind with a null template, not in an exception.
        t.Engine.Content.Register("BigTree", new Texture2D(1, 1));
        TerrainFoliage.GenerateTrees();
        TerrainFoliage.GenerateGrass();
        Assert.All(terrain.TreePrototypes, p => Assert.Null(p.Template));
        Assert.All(terrain.DetailPrototypes, p => Assert.Null(p.Texture));
        Assert.Equal(2, terrain.DetailPrototypes.Count);
    }

    [Fact]
    public void Settings_belong_to_their_engine()
    {
        // The first engine must be disposed before the second starts; the static properties then
        // read the new engine's values, which begin at 0, the unset state.
        using (var first = new TestEngine())
        {
            TerrainFoliage.waterLevel = 12f;
            Assert.Equal(12f, TerrainFoliage.waterLevel);
        }
        using var second = new TestEngine();
        Assert.Equal((0f, 0f, 0), (TerrainFoliage.waterLevel, TerrainFoliage.maxSteepness, TerrainFoliage.grassDensity));
    }
}
