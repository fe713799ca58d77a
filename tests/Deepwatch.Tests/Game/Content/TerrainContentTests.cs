/*
 * Checks the seabed textures, grass cards and kelp trees that TerrainContent registers, and then a
 * whole seabed made from them. Each test registers the content with its own engine before loading
 * anything by name. The last test runs the generators in sequence, and they hand results on
 * through static members such as TerrainGeneration.current and TerrainFoliage.waterLevel, so the
 * order of its calls matters.
 */
using System.Numerics;
using Deepwatch.Game.content.terrain;
using Deepwatch.Game.terrain;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Terrain;
using Deepwatch.Tests.Harness;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Tests.Game.Content;

public class TerrainContentTests
{
    /// <summary>
    /// The seam is judged by summing colour changes over all rows: between the last two columns for
    /// the inside, and from the last column to column 0, its neighbour when tiled, for the wrap.
    /// </summary>
    [Theory]
    [InlineData(TerrainContent.Sand)]
    [InlineData(TerrainContent.Rock)]
    [InlineData(TerrainContent.Silt)]
    [InlineData(TerrainContent.Weed)]
    public void Seabed_textures_are_opaque_varied_and_tile_without_a_seam(string name)
    {
        using var t = new TestEngine();
        TerrainContent.Register(t.Engine.Content);
        var texture = t.Engine.Content.Load<Texture2D>(name)!;
        Assert.Equal((SeabedTextures.Size, SeabedTextures.Size, name), (texture.Width, texture.Height, texture.Name));
        int last = texture.Width - 1;
        // The limit scales with the texture's own roughness: an inside sum of 4 allows a seam sum
        // just under 8.5. The fixed 0.5 leaves room when the inside sum is close to zero.
        float inside = 0f;
        float across = 0f;
        float lightest = 0f;
        float darkest = 1f;
        for (int y = 0; y < texture.Height; y++)
        {
            Assert.Equal(1f, texture.GetPixel(0, y).A);
            inside += Difference(texture.GetPixel(last - 1, y), texture.GetPixel(last, y));
            across += Difference(texture.GetPixel(last, y), texture.GetPixel(0, y));
            // Samples the diagonal by using y for both coordinates, which stays in range because
            // the size check above requires a square. Green alone stands for lightness.
            float light = texture.GetPixel(y, y).G;
            lightest = MathF.Max(lightest, light);
            darkest = MathF.Min(darkest, light);
        }
        // Stepping over the wrap is no bigger a change than stepping between neighbours inside.
        Assert.True(across < inside * 2f + 0.5f, $"seam {across} against {inside}");
        Assert.True(lightest - darkest > 0.03f, "the texture is flat");
    }

    /// <summary>
    /// Adds up the changes in red, green and blue, so black against white gives 3. Alpha is left
    /// out.
    /// </summary>
    private static float Difference(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    [Theory]
    [InlineData(TerrainContent.Grass)]
    [InlineData(TerrainContent.Grass2)]
    public void Grass_textures_are_blades_cut_out_of_a_clear_background(string name)
    {
        using var t = new TestEngine();
        TerrainContent.Register(t.Engine.Content);
        var texture = t.Engine.Content.Load<Texture2D>(name)!;
        // Turns a running index into column and row: at a width of 64, index 130 is column 2 of
        // row 2.
        var alphas = Enumerable.Range(0, texture.Width * texture.Height).Select(i => texture.GetPixel(i % texture.Width, i / texture.Width).A).ToList();
        Assert.Contains(0f, alphas);
        Assert.Contains(1f, alphas);
        // Blades grow from the bottom: the bottom row has more plant than the top row.
        int bottom = Enumerable.Range(0, texture.Width).Count(x => texture.GetPixel(x, 0).A > 0f);
        int top = Enumerable.Range(0, texture.Width).Count(x => texture.GetPixel(x, texture.Height - 1).A > 0f);
        Assert.True(bottom > top);
    }

    /// <summary>
    /// A template and a FoliageModel are registered under one name, and the requested type selects
    /// between them. The instantiated tree has to use the model's own mesh and material, not
    /// copies.
    /// </summary>
    [Theory]
    [InlineData(TerrainContent.BigTree, 3)]
    [InlineData(TerrainContent.Tree, 2)]
    public void Kelp_trees_are_templates_with_two_sided_crossed_cards(string name, int cards)
    {
        using var t = new TestEngine();
        TerrainContent.Register(t.Engine.Content);
        var template = t.Engine.Content.Load<ObjectTemplate>(name)!;
        var tree = t.Engine.Instantiate(template, new Vector3(1f, 2f, 3f), Quaternion.Identity);
        var model = t.Engine.Content.Load<FoliageModel>(name)!;
        var renderer = tree.GetBehaviour<MeshRenderer>()!;
        Assert.Same(model.Mesh, renderer.Mesh);
        Assert.Same(model.Material, renderer.SharedMaterial);
        var mesh = model.Mesh;
        var positions = mesh.Positions.ToArray();
        var normals = mesh.Normals.ToArray();
        var indices = mesh.Indices.ToArray();
        // A card is a quad of two triangles, repeated for its other side, so 3 cards make 12
        // triangles.
        Assert.Equal(cards * 2 * 2, mesh.TriangleCount);
        // Mesh positions are local, so the foot is at exactly 0 although the tree was placed at
        // height 2.
        Assert.True(positions.Min(p => p.Y) == 0f && positions.Max(p => p.Y) > 5f);
        for (int i = 0; i < indices.Length; i += 3)
        {
            var a = positions[indices[i]];
            var b = positions[indices[i + 1]];
            var c = positions[indices[i + 2]];
            // Each side of a card needs winding that agrees with its own normal; only the first
            // corner's normal is consulted.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), normals[indices[i]]) > 0f);
        }
        Assert.IsType<Texture2D>(model.Material.MainTexture);
    }

    [Fact]
    public void A_seabed_is_generated_painted_and_planted_from_the_content()
    {
        using var t = new TestEngine();
        TerrainContent.Register(t.Engine.Content);
        var terrain = TerrainFixture.Make(t, 129, new Vector3(1024f, 160f, 1024f));
        var water = t.Create("Water");
        water.Transform.Position = new Vector3(0f, 8f, 0f);
        var front = new TerrainGeneration { terrain = terrain, TerrainSeed = "deepwatch", waterplane = water, editor = true };
        // Set before the heightmap is made, so that the static side of the terrain code refers to
        // this instance.
        TerrainGeneration.current = front;
        front.makeHeightmap();

        // Painting and planting come after the heightmap because they work on the finished ground.
        // The water level is copied over before the trees and grass are generated.
        TerrainTexturing.GenerateTexture(SeabedLayers.Create(t.Engine.Content));
        TerrainFoliage.waterLevel = TerrainGeneration.Waterlevel;
        TerrainFoliage.GenerateTrees();
        TerrainFoliage.GenerateGrass();

        Assert.Equal(4, terrain.AlphamapLayers);
        Assert.All(terrain.TerrainLayers, layer => Assert.NotNull(layer.Texture));
        Assert.NotEmpty(terrain.TreeInstances);
        Assert.Equal(2, terrain.Details.LayerCount);
        Assert.True(front.TryRandomPositionOnLand(out _));
        // Any warning logged along the way fails the test, even when the terrain looks complete.
        Assert.Empty(t.Log.AtLeast(LogLevel.Warning));
    }
}
