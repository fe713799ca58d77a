/*
 * Checks how GenerateTexture turns a list of TTexture entries into a terrain's layers, alphamap
 * weights and global shader values. Each test starts a TestEngine, usually builds a 9 × 9 terrain
 * with Flat, calls GenerateTexture, then reads back the weights, the layers or the rendering
 * globals. The terrain is not passed to the call: it is found as the active one, so Flat has to
 * run first. Disposing the engine ends each test and fails it on a warning that was not declared.
 */
using System.Numerics;
using Deepwatch.Game.terrain;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Terrain;
using Deepwatch.Tests.Harness;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Tests.Game.TerrainGenerator;

public class TerrainTexturingTests
{
    /// <summary>
    /// The alphamap gets the same resolution as the heightmap, so weight cell (x, z) lies on height
    /// point (x, z). At the default 9 points over 8 units the points are 1 unit apart, which keeps
    /// the expected heights and slopes easy to work out. Without a height function the ground lies
    /// level at a quarter of the terrain height.
    /// </summary>
    private static Terrain Flat(TestEngine t, Func<int, int, float>? height = null, int resolution = 9)
    {
        var terrain = TerrainFixture.Make(t, resolution, new Vector3(8f, 8f, 8f), height ?? ((x, z) => 0.25f));
        terrain.AlphamapResolution = resolution;
        return terrain;
    }

    /// <summary>
    /// Index 0 makes the layer take its weight from heightCurve; the slope tests use index 1 and
    /// angleCurve instead. A constant curve therefore gives the same weight in every cell, whatever
    /// the ground looks like.
    /// </summary>
    private static TTexture ByHeight(Curve curve, Texture2D? texture = null) => new()
    {
        texture = texture ?? new Texture2D(2, 2),
        index = 0,
        heightCurve = curve,
    };

    private static void AllCells(Terrain terrain, int layer, float expected)
    {
        for (int z = 0; z < terrain.AlphamapHeight; z++)
        {
            for (int x = 0; x < terrain.AlphamapWidth; x++)
            {
                // Weights are indexed x first, then z, while the heights given to the terrain are
                // stored z first. The comparison rounds to 6 decimals.
                Assert.Equal(expected, terrain.Weights[x, z, layer], 6);
            }
        }
    }

    /// <summary>
    /// The row with 1.5 twice pins the order of the steps. The first layer is clamped to 1 when it
    /// is laid down, then multiplied by 1 − 1.5 = −0.5, since the second layer's weight is clamped
    /// only after the earlier one was scaled. Without the first clamp the result would be 1.5 ×
    /// −0.5 = −0.75.
    /// </summary>
    [Theory]
    // two layers of 1: the later takes all, the earlier ends at 1 × (1 − 1)
    [InlineData(1f, 1f, 0f, 1f)]
    // two layers of 0.5: 0.5 for the later, 0.5 × (1 − 0.5) for the earlier; the sum need not be 1
    [InlineData(0.5f, 0.5f, 0.25f, 0.5f)]
    // a later layer of 1.5 is clamped to 1, while the earlier one was already multiplied by −0.5
    [InlineData(1f, 1.5f, -0.5f, 1f)]
    [InlineData(1.5f, 1.5f, -0.5f, 1f)]
    // an earlier layer of 0 stays 0; a later 0 leaves the earlier whole
    [InlineData(0.7f, 0f, 0.7f, 0f)]
    public void Later_layers_take_their_share_and_leave_the_rest_to_earlier_ones(float first, float second, float expectedFirst, float expectedSecond)
    {
        using var t = new TestEngine();
        var terrain = Flat(t);
        TerrainTexturing.GenerateTexture([ByHeight(Curve.Constant(first)), ByHeight(Curve.Constant(second))]);
        Assert.Equal(2, terrain.AlphamapLayers);
        AllCells(terrain, 0, expectedFirst);
        AllCells(terrain, 1, expectedSecond);
    }

    [Fact]
    public void Height_weights_read_the_height_of_each_cell_over_the_terrain_height()
    {
        using var t = new TestEngine();
        // Height varies along x only, so swapped indices would show.
        var terrain = Flat(t, (x, z) => x / 10f);
        // The straight curve from (0, 0) to (1, 1) returns its input, so the weight shows the very
        // value the curve was read at: x = 4 gives 0.4, although the ground there is 0.4 × 8 = 3.2
        // units high.
        TerrainTexturing.GenerateTexture([ByHeight(Curve.Linear((0f, 0f), (1f, 1f)))]);
        for (int z = 0; z < 9; z++)
        {
            for (int x = 0; x < 9; x++)
            {
                Assert.Equal(x / 10f, terrain.Weights[x, z, 0], 5);
            }
        }
    }

    [Fact]
    public void Slope_weights_read_the_slope_over_90_degrees()
    {
        using var t = new TestEngine();
        // One unit up per unit along z: 45° everywhere.
        var terrain = Flat(t, (x, z) => z / 8f);
        // The identity curve again exposes its input: 45° over 90° is 0.5.
        var rock = new TTexture { texture = new Texture2D(2, 2), index = 1, angleCurve = Curve.Linear((0f, 0f), (1f, 1f)) };
        TerrainTexturing.GenerateTexture([rock]);
        AllCells(terrain, 0, 0.5f);
    }

    [Fact]
    public void The_layers_are_installed_in_list_order_with_their_textures_and_tile_sizes()
    {
        using var t = new TestEngine();
        var terrain = Flat(t);
        var sand = new Texture2D(2, 2, "sand");
        var rock = new Texture2D(2, 2, "rock");
        // Both entries differ in texture and in both tile size numbers, so a swapped order or a
        // swapped axis would show.
        TerrainTexturing.GenerateTexture([
            new TTexture { texture = sand, tilesize = new Vector2(3f, 4f), heightCurve = Curve.Constant(1f) },
            new TTexture { texture = rock, tilesize = new Vector2(5f, 6f), index = 1, angleCurve = Curve.Constant(0f) },
        ]);
        Assert.Equal([sand, rock], terrain.TerrainLayers.Select(l => l.Texture));
        Assert.Equal([new Vector2(3f, 4f), new Vector2(5f, 6f)], terrain.TerrainLayers.Select(l => l.TileSize));
    }

    [Fact]
    public void A_layer_of_another_mode_keeps_0_and_still_gets_its_colour_and_bump()
    {
        using var t = new TestEngine();
        var terrain = Flat(t);
        var bump = new Texture2D(4, 4, "bump");
        var red = new Color(1f, 0f, 0f);
        // The second entry has a height curve of 1, which would push the first layer down to 0.5 ×
        // (1 − 1) = 0 if it were read. With index 2 it weighs 0, so the first keeps 0.5 × (1 − 0)
        // = 0.5.
        TerrainTexturing.GenerateTexture([
            ByHeight(Curve.Constant(0.5f)),
            new TTexture { texture = new Texture2D(2, 2), index = 2, color = red, heightCurve = Curve.Constant(1f), bumpmap = bump, useBump = true },
        ]);
        AllCells(terrain, 0, 0.5f);
        AllCells(terrain, 1, 0f);
        var rendering = t.Engine.Rendering;
        // The number in a global's name is the layer's position in the list, counted from 0, so
        // the second entry owns _Color1 and _Bump1.
        Assert.True(rendering.Globals.HasColor("_Color1"));
        Assert.Equal(red, rendering.GetGlobalColor("_Color1"));
        Assert.Same(bump, rendering.GetGlobalTexture("_Bump1"));
    }

    [Fact]
    public void The_bump_is_published_only_when_used_and_present_else_a_blank_of_the_map_size()
    {
        using var t = new TestEngine();
        Flat(t);
        var bump = new Texture2D(4, 4, "bump");
        // The three entries cover a bump that is present but not used, one that is used but
        // absent, and one that is both. Only the last may publish its own texture.
        TerrainTexturing.GenerateTexture([
            new TTexture { heightCurve = Curve.Constant(1f), texture = new Texture2D(2, 2), bumpmap = bump, useBump = false },
            new TTexture { heightCurve = Curve.Constant(1f), texture = new Texture2D(2, 2), bumpmap = null, useBump = true },
            new TTexture { heightCurve = Curve.Constant(1f), texture = new Texture2D(2, 2), bumpmap = bump, useBump = true },
        ]);
        var rendering = t.Engine.Rendering;
        foreach (var name in new[] { "_Bump0", "_Bump1" })
        {
            var blank = rendering.GetGlobalTexture(name) as Texture2D;
            Assert.NotNull(blank);
            Assert.NotSame(bump, blank);
            // The blank measures 9 × 9 like the terrain's maps, and not 2 × 2 like the layer
            // textures or 4 × 4 like the bump.
            Assert.Equal((9, 9), (blank!.Width, blank.Height));
            Assert.All(blank.Pixels, b => Assert.Equal(0, b));
        }
        Assert.Same(bump, rendering.GetGlobalTexture("_Bump2"));
        Assert.True(rendering.Globals.HasColor("_Color2"));
        // No entry here sets a colour, so this pins white as the default.
        Assert.Equal(Color.White, rendering.GetGlobalColor("_Color2"));
    }

    [Fact]
    public void An_empty_list_removes_every_layer()
    {
        using var t = new TestEngine();
        var terrain = Flat(t);
        // One layer is installed first, so that the empty list has something to remove.
        TerrainTexturing.GenerateTexture([ByHeight(Curve.Constant(1f))]);
        TerrainTexturing.GenerateTexture([]);
        Assert.Empty(terrain.TerrainLayers);
        Assert.Equal(0, terrain.AlphamapLayers);
    }

    [Fact]
    public void Missing_curves_weigh_nothing_and_a_missing_terrain_paints_nothing_both_with_a_warning()
    {
        using var t = new TestEngine();
        t.ExpectWarning("GenerateTexture found no active terrain");
        t.ExpectWarning("is weighted by slope but has no angle curve");
        // This call must come before Flat, while there is no terrain yet.
        TerrainTexturing.GenerateTexture([ByHeight(Curve.Constant(1f))]);
        Assert.Single(t.Log.AtLeast(LogLevel.Warning));

        var terrain = Flat(t);
        TerrainTexturing.GenerateTexture([new TTexture { texture = new Texture2D(2, 2), index = 1 }]);
        AllCells(terrain, 0, 0f);
        // An expected warning without a count accepts any number of matches, so the totals of 1
        // and then 2 are what prove that each call warned once.
        Assert.Equal(2, t.Log.AtLeast(LogLevel.Warning).Count());
    }
}
