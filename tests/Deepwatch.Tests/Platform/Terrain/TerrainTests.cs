/*
 * Exercises a terrain's heights, layer weights, trees, grass and surface mesh, each test on its
 * own TestEngine with a terrain made by TerrainFixture. Bad input is expected to be dropped,
 * refused or clamped with a logged warning instead of an exception, so tests announce the warnings
 * they provoke and usually count them as well. Index order matters throughout: blocks passed in
 * and out are [z, x], with any layer last, while the Weights and Details views are read [x, z,
 * layer].
 */
using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Terrain;
using Deepwatch.Tests.Harness;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Tests.Platform;

public class TerrainTests
{
    private static int Warnings(TestEngine t) => t.Log.Entries.Count(e => e.Level == LogLevel.Warning);

    [Fact]
    public void Heights_are_fractions_of_the_size_written_at_an_offset_and_read_in_world_units()
    {
        using var t = new TestEngine();
        // Five points leave four gaps, so the spacing is 40 / 4 = 10 along x and 80 / 4 = 20 along
        // z.
        var terrain = TerrainFixture.Make(t, 5, new Vector3(40f, 10f, 80f));
        Assert.Equal(new Vector2(10f, 20f), terrain.GridSpacing);

        terrain.SetHeights(1, 2, new float[,] { { 0.5f, 0.25f }, { 1f, -0.1f } });
        // [z, x]: row 2 holds 0.5 at x = 1 and 0.25 at x = 2; row 3 holds 1 and −0.1 (kept, not clamped).
        Assert.Equal(5f, terrain.GetHeight(1, 2));
        Assert.Equal(2.5f, terrain.GetHeight(2, 2));
        Assert.Equal(10f, terrain.GetHeight(1, 3));
        Assert.Equal(-1f, terrain.GetHeight(2, 3), 5);
        Assert.Equal(0f, terrain.GetHeight(0, 0));
        // Blocks come back as the fractions that were written, whereas GetHeight multiplies by the
        // terrain's height of 10.
        Assert.Equal(new float[,] { { 0.5f, 0.25f }, { 1f, -0.1f } }, terrain.GetHeights(1, 2, 2, 2));
        Assert.Equal(0, Warnings(t));
    }

    [Fact]
    public void Writing_off_the_grid_or_non_numbers_keeps_the_rest_and_warns()
    {
        using var t = new TestEngine();
        t.ExpectWarning("lie off the 3² grid and were dropped");
        t.ExpectWarning("heights were not finite numbers");
        t.ExpectWarning("no heights were given to write");
        var terrain = TerrainFixture.Make(t, 3, new Vector3(2f, 1f, 2f));
        // Only the block's first value falls on the 3 × 3 grid, at its far corner; the other three
        // are dropped.
        terrain.SetHeights(2, 2, new float[,] { { 0.7f, 0.7f }, { 0.7f, 0.7f } });
        Assert.Equal(0.7f, terrain.GetHeight(2, 2));
        terrain.SetHeights(0, 0, new float[,] { { float.NaN } });
        Assert.Equal(0f, terrain.GetHeight(0, 0));
        terrain.SetHeights(0, 0, null!);
        // One warning for each of the three writes, however many values a write loses.
        Assert.Equal(3, Warnings(t));
    }

    [Fact]
    public void Sampling_interpolates_between_grid_points_from_the_terrain_position_and_clamps_outside()
    {
        using var t = new TestEngine();
        // Height rises along x only: 0, 0.5, 1 of 8 units over 20 units.
        var terrain = TerrainFixture.Make(t, 3, new Vector3(20f, 8f, 20f), (x, z) => x * 0.5f);
        terrain.Transform.Position = new Vector3(100f, -3f, 50f);
        // x = 105 is 5 units in, halfway between the points at 0 and 10: fraction 0.25 of 8 units
        // is 2, added to the terrain's own height of −3.
        Assert.Equal(-3f + 2f, terrain.SampleHeight(new Vector3(105f, 0f, 60f)), 5);
        // The y of the queried position is ignored, so 99 changes nothing.
        Assert.Equal(-3f + 6f, terrain.SampleHeight(new Vector3(115f, 99f, 51f)), 5);
        // Beyond either edge the nearest edge height is used: 8 on the far side, 0 on the near
        // side.
        Assert.Equal(-3f + 8f, terrain.SampleHeight(new Vector3(500f, 0f, 60f)), 5);
        Assert.Equal(-3f, terrain.SampleHeight(new Vector3(0f, 0f, -500f)), 5);
    }

    [Theory]
    // flat ground
    [InlineData(0f, 0f, 0f)]
    // rising one unit per unit along x: 45°
    [InlineData(1f, 0f, 45f)]
    // along z, falling: still 45°
    [InlineData(0f, -1f, 45f)]
    // rising √3 per unit: 60°
    [InlineData(1.7320508f, 0f, 60f)]
    public void Steepness_is_the_angle_of_the_surface_in_degrees(float riseX, float riseZ, float expected)
    {
        using var t = new TestEngine();
        // 11 points over 10 units: one unit apart; heights as fractions of a height of 100.
        var terrain = TerrainFixture.Make(t, 11, new Vector3(10f, 100f, 10f), (x, z) => (50f + riseX * x + riseZ * z) / 100f);
        // Covers a grid point, a spot between points and two opposite corners, where neighbours
        // exist on one side only. The slope is even, so the angle must be the same at each.
        foreach (var (nx, nz) in new[] { (0.5f, 0.5f), (0.03f, 0.91f), (0f, 0f), (1f, 1f) })
        {
            Assert.Equal(expected, terrain.GetSteepness(nx, nz), 3);
        }
    }

    [Fact]
    public void Installing_layers_gives_the_weight_map_one_weight_per_layer()
    {
        using var t = new TestEngine();
        t.ExpectWarning("a weight map of 3 layers was written to a terrain of 1");
        var terrain = TerrainFixture.Make(t, 9, new Vector3(8f, 1f, 8f));
        terrain.AlphamapResolution = 4;
        var texture = new Texture2D(2, 2);
        terrain.SetTerrainLayers([new TerrainLayer(texture, new Vector2(5f, 5f)), new TerrainLayer(null, Vector2.One)]);
        Assert.Equal((4, 4, 2), (terrain.AlphamapWidth, terrain.AlphamapHeight, terrain.AlphamapLayers));
        // A fresh map shows its first layer fully.
        Assert.Equal(1f, terrain.Weights[3, 3, 0]);
        Assert.Equal(0f, terrain.Weights[3, 3, 1]);

        // One row in z, two columns in x, two layers. Written at x = 2, z = 3, block[0, 1, 1]
        // lands in Weights[3, 3, 1], and its −2 is kept without clamping or normalising.
        var block = new float[1, 2, 2];
        block[0, 0, 0] = 0.25f;
        block[0, 0, 1] = 0.75f;
        block[0, 1, 1] = -2f;
        terrain.SetAlphamaps(2, 3, block);
        Assert.Equal(0.25f, terrain.Weights[2, 3, 0]);
        Assert.Equal(0.75f, terrain.Weights[2, 3, 1]);
        Assert.Equal(-2f, terrain.Weights[3, 3, 1]);
        Assert.Equal(block[0, 1, 1], terrain.GetAlphamaps(2, 3, 2, 1)[0, 1, 1]);

        // Removing a layer keeps the other's weights.
        terrain.SetTerrainLayers([terrain.TerrainLayers[0]]);
        Assert.Equal(1, terrain.AlphamapLayers);
        Assert.Equal(0.25f, terrain.Weights[2, 3, 0]);
        // Counted before the mismatched write, to show that changing layers and writing a fitting
        // block log nothing.
        Assert.Equal(0, Warnings(t));

        terrain.SetAlphamaps(0, 0, new float[1, 1, 3]);
        Assert.Equal(1, Warnings(t));
    }

    [Fact]
    public void Trees_need_a_kind_the_terrain_has()
    {
        using var t = new TestEngine();
        t.ExpectWarning("trees named a missing kind");
        var terrain = TerrainFixture.Make(t, 9, new Vector3(8f, 1f, 8f));
        terrain.SetTreePrototypes([new TreePrototype(null), new TreePrototype(null)]);
        var tree = new TreeInstance(new Vector3(0.5f, 0.1f, 0.5f), 1f, 1f, Color.White, Color.White, 1);
        // With two kinds, indices 0 and 1 are valid, so the middle tree is dropped and the others
        // keep their order.
        terrain.SetTreeInstances([tree, tree with { PrototypeIndex = 2 }, tree with { PrototypeIndex = 0 }]);
        Assert.Equal([1, 0], terrain.TreeInstances.Select(i => i.PrototypeIndex));
        Assert.Equal(1, Warnings(t));

        // Shrinking the list of kinds also removes trees already placed: the tree of kind 1 goes,
        // the one of kind 0 stays.
        terrain.SetTreePrototypes([new TreePrototype(null)]);
        Assert.Equal([0], terrain.TreeInstances.Select(i => i.PrototypeIndex));
        terrain.SetTreePrototypes([]);
        Assert.Equal(0, terrain.TreeInstanceCount);
    }

    [Fact]
    public void Grass_layers_follow_the_grass_kinds()
    {
        using var t = new TestEngine();
        t.ExpectWarning("grass layer 5 does not exist");
        t.ExpectWarning("grass layer -1 cannot be written");
        var terrain = TerrainFixture.Make(t, 9, new Vector3(8f, 1f, 8f));
        terrain.DetailResolution = 3;
        terrain.SetDetailPrototypes([new DetailPrototype(null), new DetailPrototype(null)]);
        // Starts at x = 1, z = 0, so column 0 and row 2 of the 3 × 3 map stay zero in the layer
        // read back.
        terrain.SetDetailLayer(1, 0, 1, new[,] { { 4, 5 }, { 6, 7 } });
        Assert.Equal(new[,] { { 0, 4, 5 }, { 0, 6, 7 }, { 0, 0, 0 } }, terrain.GetDetailLayer(0, 0, 3, 3, 1));
        Assert.Equal(0, terrain.Details[2, 2, 0]);

        // Adding a kind must keep the existing counts: the 7 written at x = 2, z = 1 is still in
        // layer 1.
        terrain.SetDetailPrototypes([new DetailPrototype(null), new DetailPrototype(null), new DetailPrototype(null)]);
        Assert.Equal(7, terrain.Details[2, 1, 1]);
        // Reading a missing layer gives zeros of the requested size, plus a warning; writing to
        // one, as below, only warns.
        Assert.Equal(new int[2, 2], terrain.GetDetailLayer(0, 0, 2, 2, 5));
        terrain.SetDetailLayer(0, 0, -1, new int[1, 1]);
        Assert.Equal(2, Warnings(t));
    }

    [Fact]
    public void The_active_terrain_is_the_first_enabled_one_on_an_active_object()
    {
        using var t = new TestEngine();
        Assert.Null(Terrain.GetActive(t.Engine));
        var first = TerrainFixture.Make(t, 3, Vector3.One, name: "first");
        var second = TerrainFixture.Make(t, 3, Vector3.One, name: "second");
        Assert.Same(first, Terrain.Active);
        // Switching off the object and disabling the component are separate ways to lose active
        // status, so each is tried on one terrain.
        first.SceneObject.SetActive(false);
        Assert.Same(second, Terrain.Active);
        second.Enabled = false;
        Assert.Null(Terrain.GetActive(t.Engine));
    }

    [Fact]
    public void Bad_sizes_and_resolutions_are_refused_or_clamped_with_a_warning()
    {
        using var t = new TestEngine();
        t.ExpectWarning("must be positive and finite on every axis", 2);
        t.ExpectWarning("height grid resolution 1 is outside");
        t.ExpectWarning("weight map resolution 0 is outside");
        var terrain = TerrainFixture.Make(t, 3, new Vector3(4f, 5f, 6f));
        terrain.Size = new Vector3(0f, 1f, 1f);
        terrain.Size = new Vector3(1f, float.NaN, 1f);
        // A bad size is refused and the old one kept, while a bad resolution is moved to the
        // lowest allowed value.
        Assert.Equal(new Vector3(4f, 5f, 6f), terrain.Size);
        terrain.SetHeightmapResolution(1);
        Assert.Equal(HeightGrid.MinResolution, terrain.HeightmapResolution);
        terrain.AlphamapResolution = 0;
        Assert.Equal(1, terrain.AlphamapResolution);
        // Two refused sizes and two clamped resolutions.
        Assert.Equal(4, Warnings(t));
    }

    [Fact]
    public void The_surface_mesh_follows_the_heights_and_faces_up()
    {
        using var t = new TestEngine();
        var terrain = TerrainFixture.Make(t, 5, new Vector3(8f, 2f, 4f), (x, z) => x == 2 && z == 2 ? 1f : 0f);
        var full = TerrainSurfaceBuilder.Build(terrain);
        var positions = full.Positions.ToArray();
        var indices = full.Indices.ToArray();
        Assert.Equal(25, positions.Length);
        Assert.Equal(4 * 4 * 2, full.TriangleCount);
        // Vertices run row by row in z, five to a row. The raised point at column 2, row 2 sits at
        // x = 2 * 2, z = 2 * 1, with the full height of 2.
        Assert.Equal(new Vector3(4f, 2f, 2f), positions[2 * 5 + 2]);
        Assert.Equal(new Vector2(1f, 1f), full.Uvs[^1]);
        for (int i = 0; i < indices.Length; i += 3)
        {
            var a = positions[indices[i]];
            var b = positions[indices[i + 1]];
            var c = positions[indices[i + 2]];
            // The winding order decides the side a triangle faces; an upward cross product means
            // it is seen from above.
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0f, $"triangle {i / 3} faces down");
        }

        // Every third point, the last row and column always kept.
        var coarse = TerrainSurfaceBuilder.Build(terrain, step: 3);
        // Of the points 0 to 4, step 3 keeps 0, 3 and the forced last one, 4, giving 3 × 3
        // vertices that still reach the terrain's far corner.
        Assert.Equal(9, coarse.VertexCount);
        Assert.Equal(new Vector3(8f, 0f, 4f), coarse.Positions[^1]);
    }
}
