/*
 * Tests TerrainGeneration, the front that turns a seed text and settings into a heightmap job, and
 * that picks random points on land. makeHeightmap derives the seed, configures a Heightmapbuilder
 * and runs it: with editor set it blocks, writes the grid into the terrain and clears editor,
 * otherwise it returns with the job started and the terrain unchanged. The seed accumulates over
 * calls on the same front. The water level comes from the waterplane of the static current front,
 * which belongs to the running engine.
 */
using System.Numerics;
using Deepwatch.Game.terrain;
using Deepwatch.Platform.Terrain;
using Deepwatch.Tests.Harness;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Tests.Game.TerrainGenerator;

public class TerrainGenerationTests
{
    private static TerrainGeneration Front(Terrain terrain, string seed = "ab") => new()
    {
        terrain = terrain,
        TerrainSeed = seed,
    };

    [Fact]
    public void A_new_front_has_the_documented_defaults()
    {
        var front = new TerrainGeneration();
        Assert.False(front.SurroundedByMountains);
        Assert.Null(front.TerrainSeed);
        Assert.Null(front.waterplane);
        // The builder's own defaults differ: BumpMultiplier is 0 and HeightMultiplier 2 there. The
        // front passes its values on, so a job made through it has the small bumps switched on.
        Assert.Equal((1f, 0.1f, 1f, 1f, 1f, 1f), (front.SetMountainFreq, front.SetWaterlevel, front.BumpMultiplier, front.HeightMultiplier, front.Roughness, front.BumbRoughness));
        Assert.False(front.editor);
        Assert.Null(front.terrain);
        Assert.Null(front.terrainbuilder);
        Assert.Equal(0, front.Seed);
    }

    [Fact]
    public void The_seed_text_ab_gives_293_and_a_second_run_586()
    {
        using var t = new TestEngine();
        var front = Front(TerrainFixture.Make(t, 9, new Vector3(64f, 16f, 64f)));
        Assert.Equal(0, front.Seed);
        front.makeHeightmap();
        // Each character code is multiplied by its position from 1: 97 × 1 + 98 × 2 = 293. The
        // next call adds to the old seed instead of starting over, so the same front gives a
        // different terrain each time.
        Assert.Equal(293, front.Seed);
        Assert.Equal(293, front.terrainbuilder!.TerrainSeed);
        front.makeHeightmap();
        Assert.Equal(586, front.Seed);
        Assert.Equal(586, front.terrainbuilder!.TerrainSeed);
    }

    [Fact]
    public void The_seed_adds_position_weighted_character_codes_in_wrapping_arithmetic()
    {
        using var t = new TestEngine();
        // Long enough to overflow in both places: the running sum passes the int range at the
        // 256th character, and a single product does so from position 32769 on. Checked arithmetic
        // in either place would throw here.
        string text = new('\uffff', 70_000);
        var front = Front(TerrainFixture.Make(t, 9, new Vector3(64f, 16f, 64f)), text);
        front.makeHeightmap();
        int expected = 0;
        for (int k = 0; k < text.Length; k++)
        {
            expected = unchecked(expected + (k + 1) * 0xffff);
        }
        Assert.Equal(expected, front.Seed);

        // Empty and null texts add nothing, so the seed from the long text stays as it was.
        front.TerrainSeed = "";
        front.makeHeightmap();
        front.TerrainSeed = null;
        front.makeHeightmap();
        Assert.Equal(expected, front.Seed);
    }

    [Fact]
    public void The_builder_gets_the_terrain_and_the_front_settings()
    {
        using var t = new TestEngine();
        var terrain = TerrainFixture.Make(t, 17, new Vector3(320f, 40f, 160f));
        // The settings below all get different values, so two that were swapped on the way to the
        // builder would show.
        var front = Front(terrain);
        front.SurroundedByMountains = true;
        front.SetMountainFreq = 2f;
        front.HeightMultiplier = 3f;
        front.Roughness = 4f;
        front.BumpMultiplier = 5f;
        front.BumbRoughness = 6f;
        front.makeHeightmap();
        var builder = front.terrainbuilder!;
        Assert.Equal((17, 17), (builder.Heightmap!.GetLength(0), builder.Heightmap.GetLength(1)));
        Assert.Equal(new Vector3(320f, 40f, 160f), builder.TerrainSize);
        // 17 samples have 16 gaps: 320 / 16 = 20 along x and 160 / 16 = 10 along z. These are raw
        // spacings; the builder shortens those over 10 when it samples.
        Assert.Equal(new Vector2(20f, 10f), builder.HeightmapScale);
        Assert.Equal((-1f, 2f, 3f, 4f, 5f, 6f), (builder.EdgeDir, builder.Freq_mountain, builder.HeightMultiplier, builder.Roughness, builder.BumpMultiplier, builder.BumpRoughness));
        Assert.True(builder.isRunning);
        Assert.False(front.editor);

        front.SurroundedByMountains = false;
        front.makeHeightmap();
        // Read through the front again, since the variable above still refers to the builder of
        // the first run.
        Assert.Equal(1f, front.terrainbuilder!.EdgeDir);
    }

    [Fact]
    public void A_blocking_run_writes_the_grid_into_the_terrain_and_clears_the_switch()
    {
        using var t = new TestEngine();
        var terrain = TerrainFixture.Make(t, 33, new Vector3(512f, 64f, 512f));
        var front = Front(terrain);
        front.editor = true;
        front.makeHeightmap();
        Assert.False(front.editor);
        Assert.True(front.terrainbuilder!.IsDone);
        Assert.Equal(front.terrainbuilder.Heightmap, terrain.GetHeights(0, 0, 33, 33));
        // Rules out a run in which both grids agree only because they are all zero.
        Assert.Contains(terrain.Heights.Values.ToArray(), h => h != 0f);

        // The next call runs without blocking and leaves the terrain alone.
        var before = terrain.GetHeights(0, 0, 33, 33);
        // This run has the seed 586 instead of 293, so its grid would differ and any write to the
        // terrain would show.
        front.makeHeightmap();
        Assert.Equal(before, terrain.GetHeights(0, 0, 33, 33));
    }

    /// <summary>
    /// Fails inside the job itself, the way a broken noise field would, so the test covers how the
    /// front handles the error and not the setup before it.
    /// </summary>
    private sealed class BrokenJob : Heightmapbuilder
    {
        public override void ThreadFunction() => throw new InvalidOperationException("the noise broke");
    }

    /// <summary>
    /// NewBuilder is the hook through which the front gets its job, so overriding it swaps in the
    /// failing one and leaves the rest of makeHeightmap as it is.
    /// </summary>
    private sealed class BrokenFront : TerrainGeneration
    {
        protected override Heightmapbuilder NewBuilder() => new BrokenJob();
    }

    [Fact]
    public void A_blocking_run_whose_job_fails_logs_it_leaves_the_terrain_and_clears_the_switch()
    {
        using var t = new TestEngine();
        t.ExpectFaults();
        var terrain = TerrainFixture.Make(t, 9, new Vector3(64f, 8f, 64f), (x, z) => 0.25f);
        var front = new BrokenFront { terrain = terrain, TerrainSeed = "ab", editor = true };
        // Must return normally: the job's exception is logged with the error attached, not thrown.
        // editor is still cleared, so a failed run is not left requested.
        front.makeHeightmap();
        Assert.False(front.editor);
        Assert.False(front.terrainbuilder!.IsDone);
        Assert.All(terrain.GetHeights(0, 0, 9, 9).Cast<float>(), h => Assert.Equal(0.25f, h));
        var error = Assert.Single(t.Log.AtLeast(LogLevel.Warning));
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("heightmap job for terrain \"Seabed\" failed", error.Message);
        Assert.Equal("the noise broke", error.Error?.Message);
    }

    [Fact]
    public void Surrounded_by_mountains_raises_the_borders_instead_of_lowering_them()
    {
        using var t = new TestEngine();
        var lowered = TerrainFixture.Make(t, 33, new Vector3(512f, 64f, 512f), name: "lowered");
        var raised = TerrainFixture.Make(t, 33, new Vector3(512f, 64f, 512f), name: "raised");
        // Both fronts share one seed text, so the noise is the same and the grids differ through
        // the edge direction and any normalisation that follows from it.
        var down = Front(lowered, "seabed");
        var up = Front(raised, "seabed");
        up.SurroundedByMountains = true;
        down.editor = up.editor = true;
        down.makeHeightmap();
        up.makeHeightmap();
        for (int i = 0; i < 33; i++)
        {
            Assert.True(raised.GetHeight(i, 0) > lowered.GetHeight(i, 0));
            Assert.True(raised.GetHeight(0, i) > raised.GetHeight(16, 16));
            // The far edge moves less than the near one. The spacing of 16 shortens to 14.72, so
            // cell 32 is sampled at 471.04 of 512 and lowered by 0.75 × 0.84¹⁰ ≈ 0.13, against the
            // full 0.75 at cell 0.
            Assert.True(lowered.GetHeight(32, i) < lowered.GetHeight(16, 16));
        }
    }

    [Fact]
    public void Without_a_terrain_nothing_is_built_and_a_warning_says_so()
    {
        using var t = new TestEngine();
        t.ExpectWarning("makeHeightmap was called without a terrain");
        // editor is set so that even the blocking path, which would write to the terrain, has to
        // stop before a builder is made.
        var front = new TerrainGeneration { TerrainSeed = "a", editor = true };
        front.makeHeightmap();
        Assert.Null(front.terrainbuilder);
        Assert.Single(t.Log.AtLeast(LogLevel.Warning));
    }

    [Fact]
    public void Random_land_points_lie_strictly_between_the_water_and_half_the_height()
    {
        using var t = new TestEngine();
        // Three bands along x: exactly at the water level (2), between, exactly at half the height (5).
        var terrain = TerrainFixture.Make(t, 31, new Vector3(30f, 10f, 30f), (x, z) => x < 10 ? 0.2f : x < 20 ? 0.35f : 0.5f);
        // The plane's y position is the water level. At 2 it equals the lowest band, 0.2 × 10, so
        // a comparison that let equal heights through would soon return points from there.
        var water = t.Create("Water");
        water.Transform.Position = new Vector3(0f, 2f, 0f);
        var front = Front(terrain);
        front.waterplane = water;
        TerrainGeneration.current = front;
        Assert.Equal(2f, TerrainGeneration.Waterlevel);

        for (int i = 0; i < 200; i++)
        {
            var point = front.RandomPositionOnLand();
            // The point is a place on the map with y left at 0; a caller that needs the ground
            // height has to sample it, as the next line does.
            Assert.Equal(0f, point.Y);
            float h = terrain.SampleHeight(point);
            Assert.True(h > 2f && h < 5f, $"height {h} at {point}");
        }
    }

    [Fact]
    public void Random_land_gives_up_after_a_bounded_number_of_draws_when_there_is_no_land()
    {
        using var t = new TestEngine();
        t.ExpectWarning("No point above the water");
        // The ground is level with the water, so no draw can succeed and only the limit of 500
        // ends the search.
        var terrain = TerrainFixture.Make(t, 9, new Vector3(30f, 10f, 30f), (x, z) => 0.2f);
        var water = t.Create("Water");
        water.Transform.Position = new Vector3(0f, 2f, 0f);
        var front = Front(terrain);
        front.waterplane = water;
        front.MaxLandDraws = 500;
        TerrainGeneration.current = front;

        // The Try form reports failure through its result, while RandomPositionOnLand returns the
        // zero vector, which a caller cannot tell from a real point at the origin. The two failed
        // calls leave one warning between them.
        Assert.False(front.TryRandomPositionOnLand(out var none));
        Assert.Equal(Vector3.Zero, none);
        Assert.Equal(Vector3.Zero, front.RandomPositionOnLand());
        Assert.Single(t.Log.AtLeast(LogLevel.Warning));
    }

    [Fact]
    public void The_water_level_is_0_with_a_warning_when_no_front_is_current_and_fronts_are_per_engine()
    {
        using (var other = new TestEngine())
        {
            // Set under the first engine only; if current were a plain static, the null check
            // under the second engine would fail.
            TerrainGeneration.current = new TerrainGeneration();
            Assert.NotNull(TerrainGeneration.current);
        }
        using var t = new TestEngine();
        t.ExpectWarning("The water level was asked for without a current terrain front");
        Assert.Null(TerrainGeneration.current);
        Assert.Equal(0f, TerrainGeneration.Waterlevel);
        // Asking for current when it is null is silent; the one warning comes from Waterlevel,
        // which falls back to 0 instead of throwing.
        Assert.Single(t.Log.AtLeast(LogLevel.Warning));
    }
}
