/*
 * Pins down how the heightmap job turns noise fields into a square grid of heights: sub-seeds,
 * field trees, weights, edge falloff, sample spacing and normalisation. Tests sample single points
 * with SampleHeight, which needs the fields set first by initNoiseGenerators or by hand, or fill
 * the whole grid synchronously with ThreadFunction. Constant fields stand in for real noise where
 * a formula is traced by hand. The last tests run the job through Start, Wait, Poll and Abort
 * under a TestEngine and check how the background run ended.
 */
using System.Numerics;
using Deepwatch.Game.terrain;
using Deepwatch.Platform.Noise;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Game.TerrainGenerator;

public class HeightmapbuilderTests
{
    /// <summary>
    /// Returns one value everywhere and counts the lookups, so a test can tell a field that was
    /// skipped from one that was read but added 0. The interlocked increment keeps the count exact
    /// if lookups come from several threads.
    /// </summary>
    private sealed class CountingNoise(float value) : NoiseGenerator
    {
        public int Calls;

        public override float GetValue(float x, float y, float z)
        {
            Interlocked.Increment(ref Calls);
            return value;
        }
    }

    /// <summary>A builder as the front would set it up for a square terrain.</summary>
    private static Heightmapbuilder Builder(int resolution, float size, int seed, float edgeDir = 1f, float heightMultiplier = 1f)
    {
        // A row of n cells has n - 1 gaps, so 17 cells over 512 units give 32; a resolution of 1
        // would give an infinite spacing. This is the raw value: the job itself shortens spacings
        // over 10, so 32 is sampled at 26.88.
        float spacing = size / (resolution - 1);
        return new Heightmapbuilder
        {
            Heightmap = new float[resolution, resolution],
            TerrainSize = new Vector3(size, 100f, size),
            TerrainSeed = seed,
            HeightmapScale = new Vector2(spacing, spacing),
            EdgeDir = edgeDir,
            HeightMultiplier = heightMultiplier,
            BumpMultiplier = 1f,
        };
    }

    /// <summary>
    /// Walks down a field's tree to the generator that holds the seed. Product and sum nodes are
    /// followed through B only, so a seed placed on their other side would not be found and the
    /// walk would end in the exception.
    /// </summary>
    private static int SeedOf(NoiseGenerator? field) => field switch
    {
        FractalNoise fractal => fractal.Seed,
        GradientNoise gradient => gradient.Seed,
        ProductNoise product => SeedOf(product.B),
        SumNoise sum => SeedOf(sum.B),
        BiasNoise bias => SeedOf(bias.Source),
        ScaleNoise scale => SeedOf(scale.Source),
        _ => throw new InvalidOperationException($"no seed in {field}"),
    };

    [Fact]
    public void A_new_builder_has_the_documented_defaults_and_its_fine_bumps_add_nothing()
    {
        var builder = new Heightmapbuilder();
        Assert.Null(builder.Heightmap);
        Assert.False(builder.IsMoisturemap);
        Assert.Equal((0, 128), (builder.TerrainSeed, builder.HeightmapResolution));
        Assert.Equal(new Vector3(1f, 1f, 1f), builder.TerrainSize);
        Assert.Equal(new Vector2(0.5f, 0.5f), builder.HeightmapScale);
        Assert.Equal((1f, 1f, 0f, 2f, 1f, 1f), (builder.EdgeDir, builder.Freq_mountain, builder.BumpMultiplier, builder.HeightMultiplier, builder.Roughness, builder.BumpRoughness));
        Assert.False(builder.isRunning || builder.IsDone);

        // With the default size of 1 the point (31, 47) would lie far outside the terrain, where
        // the steep edge term could drown the noise and make the equality below meaningless.
        builder.TerrainSize = new Vector3(100f, 1f, 100f);
        builder.initNoiseGenerators();
        float height = builder.SampleHeight(31f, 47f);
        builder.noise_smallbumps = new ConstantNoise(1000f);
        Assert.Equal(height, builder.SampleHeight(31f, 47f));
    }

    [Fact]
    public void Sub_seeds_step_by_1000_and_building_the_fields_restarts_them()
    {
        var builder = new Heightmapbuilder { TerrainSeed = 7 };
        // Reading seed has an effect: it returns the current value and moves it on by 1000. A new
        // builder counts from 0, not from TerrainSeed, until initNoiseGenerators restarts the
        // count there.
        Assert.Equal(0, builder.seed);
        Assert.Equal(1000, builder.seed);
        builder.initNoiseGenerators();
        // The fields draw their seeds in this order, 7 + 1000 × index. Changing the order of the
        // draws would change the terrain that a given seed produces.
        Assert.Equal(
            [7, 1007, 2007, 3007, 4007, 5007],
            new[] { builder.noise_islands, builder.noise_mountain, builder.noise_ridge, builder.noise_bump, builder.noise_smallbumps, builder.noise_smallbumps2 }.Select(SeedOf));
        // Six draws have used 7 to 5007, so the count stands at 6007.
        Assert.Equal(6007, builder.seed);
        Assert.Equal(7007, builder.seed);
    }

    [Fact]
    public void The_fields_have_the_fixed_frequencies_and_octaves()
    {
        // Three different factors show which setting scales which field: Roughness the islands,
        // Freq_mountain the mountains, BumpRoughness the second small-bump field but not the
        // first. The casts below also fix the shape of the trees, so wrapping a field in another
        // node fails here even if its numbers stay the same.
        var builder = new Heightmapbuilder { Roughness = 2f, Freq_mountain = 4f, BumpRoughness = 3f };
        builder.initNoiseGenerators();
        var islands = (PinkNoise)((SumNoise)((ProductNoise)builder.noise_islands!).B).B;
        Assert.Equal((2f * 0.001f, 6, 0.4f), (islands.Frequency, islands.OctaveCount, islands.Persistence));
        var mountain = (PinkNoise)((BiasNoise)((SumNoise)((ProductNoise)builder.noise_mountain!).B).B).Source;
        Assert.Equal((4f * 0.000025f, 2, 0.5f), (mountain.Frequency, mountain.OctaveCount, mountain.Persistence));
        var ridge = (RidgeNoise)builder.noise_ridge!;
        Assert.Equal((0.0005f, 6), (ridge.Frequency, ridge.OctaveCount));
        var bump = (ScaleNoise)((SumNoise)((ProductNoise)builder.noise_bump!).B).B;
        // A y scale of 0 takes the y coordinate out of the lookup, so this field varies along x
        // and z alone.
        Assert.Equal(new Vector3(0.0008f, 0f, 0.0008f), bump.Scale);
        Assert.Equal((0.0075f, 1), (((PinkNoise)builder.noise_smallbumps!).Frequency, ((PinkNoise)builder.noise_smallbumps!).OctaveCount));
        var fine = (RidgeNoise)builder.noise_smallbumps2!;
        Assert.Equal((3f * 0.0075f * 10f, 4), (fine.Frequency, fine.OctaveCount));
    }

    [Fact]
    public void One_sample_mixes_the_fields_with_their_weights()
    {
        // The terms trace as follows: bumps 0.6² × 2 × 0.3 = 0.216, islands at 0.7 give 0.05 +
        // 0.02, mountain and ridge 0.17 × 1.2 × 0.75 = 0.153, and the small bumps 0.4 × 3 × 0.009
        // = 0.0108 and 0.8 × 0.005 = 0.004. The sum is 0.4538. BumpMultiplier weights the first
        // small-bump field but not the second.
        var builder = new Heightmapbuilder { TerrainSize = new Vector3(100f, 1f, 100f), HeightMultiplier = 2f, BumpMultiplier = 3f };
        builder.noise_bump = new ConstantNoise(0.6f);
        builder.noise_islands = new ConstantNoise(0.7f);
        builder.noise_mountain = new ConstantNoise(0.5f);
        builder.noise_ridge = new ConstantNoise(1.2f);
        builder.noise_smallbumps = new ConstantNoise(0.4f);
        builder.noise_smallbumps2 = new ConstantNoise(0.8f);
        // At the centre the edge falloff is 0.
        double expected = 0.36 * 2 * 0.3 + 0.05 + 0.2 * 0.1 + (0.5 - 0.33) * 1.2 * 0.75 + 0.4 * 3 * 0.009 + 0.8 * 0.005;
        Assert.Equal(expected, builder.SampleHeight(50f, 50f), 6);

        // With no bump weight the fine bumps add nothing, whatever they are.
        builder.BumpMultiplier = 0f;
        float without = builder.SampleHeight(50f, 50f);
        builder.noise_smallbumps = new ConstantNoise(1000f);
        Assert.Equal(without, builder.SampleHeight(50f, 50f));
    }

    /// <summary>
    /// Only the part of the mountain value above 0.33 is multiplied by the ridge: 0.34 with a ridge
    /// of 2 adds 0.01 × 2 × 0.75 = 0.015. At exactly 0.33 the ridge is still looked up but adds 0.
    /// Below that the lookup is skipped, which also keeps a negative excess from digging into the
    /// ground.
    /// </summary>
    [Theory]
    [InlineData(0.34f, 1, 0.01f * 2f * 0.75f)]
    [InlineData(0.33f, 1, 0f)]
    [InlineData(0.32f, 0, 0f)]
    public void The_ridge_field_counts_only_from_a_mountain_value_of_0_33(float mountain, int ridgeCalls, float ridgeShare)
    {
        // HeightMultiplier 0 and zero small bumps leave just the islands' 0.05 at a value of 0.5,
        // so the rest of the height is the ridge's share.
        var builder = new Heightmapbuilder { TerrainSize = new Vector3(100f, 1f, 100f), HeightMultiplier = 0f };
        var ridge = new CountingNoise(2f);
        builder.noise_bump = new ConstantNoise(0f);
        builder.noise_islands = new ConstantNoise(0.5f);
        builder.noise_mountain = new ConstantNoise(mountain);
        builder.noise_ridge = ridge;
        builder.noise_smallbumps = new ConstantNoise(0f);
        builder.noise_smallbumps2 = new ConstantNoise(0f);
        Assert.Equal(0.05f + ridgeShare, builder.SampleHeight(50f, 50f), 6);
        Assert.Equal(ridgeCalls, ridge.Calls);
    }

    /// <summary>
    /// The axis that lies further out decides: (90, 10) is 80 % out on both axes, yet it moves by
    /// the same 0.0805306 as (90, 50), not by more. EdgeDir gives the sign, 1 lowering and -1
    /// raising.
    /// </summary>
    [Theory]
    // centre: no change; border: 0.75; 80 % of the way out: 0.75 × 0.8¹⁰ ≈ 0.08
    [InlineData(50f, 50f, 1f, 0f)]
    [InlineData(0f, 50f, 1f, -0.75f)]
    [InlineData(50f, 100f, 1f, -0.75f)]
    [InlineData(0f, 50f, -1f, 0.75f)]
    [InlineData(90f, 50f, 1f, -0.0805306f)]
    [InlineData(90f, 10f, -1f, 0.0805306f)]
    public void The_edge_falloff_moves_the_border_by_0_75(float x, float z, float edgeDir, float change)
    {
        var builder = new Heightmapbuilder { TerrainSize = new Vector3(100f, 5f, 100f), EdgeDir = edgeDir };
        Assert.Equal(0.2f + change, builder.clipEdges(0.2f, new Vector3(x, 0f, z)), 6);
    }

    [Fact]
    public void Border_cells_lie_0_75_below_or_above_the_noise_sum()
    {
        var builder = Builder(17, 512f, 99);
        builder.initNoiseGenerators();
        // Each point has x or z at 0, where the relative distance is exactly 1 and so is its tenth
        // power. The full 0.75 applies, and no tolerance is needed.
        var border = new[] { (0f, 0f), (0f, 160f), (224f, 0f) };
        foreach (var (x, z) in border)
        {
            // 0 switches the falloff off and leaves the bare noise sum. EdgeDir is read at each
            // sample, so the fields need building just once.
            builder.EdgeDir = 0f;
            float sum = builder.SampleHeight(x, z);
            builder.EdgeDir = 1f;
            Assert.Equal(sum - 0.75f, builder.SampleHeight(x, z));
            builder.EdgeDir = -1f;
            Assert.Equal(sum + 0.75f, builder.SampleHeight(x, z));
        }
    }

    /// <summary>
    /// Over 10, a spacing s becomes s × (1 - 0.005 × s): 20 gives 20 × 0.9 = 18 and 100 gives 100 ×
    /// 0.5 = 50. Exactly 10 passes unchanged, where the formula would give 9.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(10f, 10f)]
    [InlineData(20f, 18f)]
    [InlineData(50f, 37.5f)]
    [InlineData(100f, 50f)]
    public void Spacings_over_10_are_shortened(float spacing, float used)
    {
        Assert.Equal(used, Heightmapbuilder.SampleSpacing(spacing), 5);
    }

    [Fact]
    public void A_largest_height_of_1_or_more_scales_the_grid_and_below_1_leaves_it()
    {
        var grid = new float[,] { { 0.5f, -0.2f }, { 0.99f, 0.1f } };
        // Normalise works in place, so the original values have to be kept apart for comparison.
        var copy = (float[,])grid.Clone();
        Assert.False(Heightmapbuilder.Normalise(grid, 0.99f));
        Assert.Equal(copy, grid);
        // Exactly 1 still normalises, by a factor of 1.
        Assert.True(Heightmapbuilder.Normalise(grid, 1f));
        Assert.Equal(copy, grid);
        // The largest height comes from the argument and is not searched for: the real top here is
        // 0.99, yet passing 2 halves the cells.
        Assert.True(Heightmapbuilder.Normalise(grid, 2f));
        Assert.Equal(new float[,] { { 0.25f, -0.1f }, { 0.495f, 0.05f } }, grid);
    }

    [Fact]
    public void A_grid_that_reaches_1_is_scaled_so_its_top_is_exactly_1()
    {
        // Raised borders (0.75 up) and a tall multiplier push the top past 1.
        var builder = Builder(33, 512f, 3, edgeDir: -1f, heightMultiplier: 4f);
        builder.ThreadFunction();
        var grid = builder.Heightmap!;
        Assert.Equal(1f, grid.Cast<float>().Max());

        // Lowered borders and a small multiplier stay below 1: untouched, negative cells kept.
        var low = Builder(33, 512f, 3, edgeDir: 1f, heightMultiplier: 0.1f);
        low.ThreadFunction();
        var cells = low.Heightmap!;
        Assert.True(cells.Cast<float>().Max() < 1f);
        Assert.True(cells[0, 0] < 0f);
        // Row 7, column 5 means 7 steps along z and 5 along x. A spacing of 16 shortens to 16 ×
        // 0.92 = 14.72, so the point is (73.6, 103.04). SampleHeight knows nothing of
        // normalisation, so the equality relies on the grid having stayed below 1.
        Assert.Equal(low.SampleHeight(Heightmapbuilder.SampleSpacing(16f) * 5, Heightmapbuilder.SampleSpacing(16f) * 7), cells[7, 5]);
    }

    [Fact]
    public void Columns_step_along_x_by_the_first_spacing_and_rows_along_z_by_the_second()
    {
        // Unequal spacings, one of them over 10, so swapped axes or an unshortened spacing would show.
        var builder = new Heightmapbuilder
        {
            Heightmap = new float[17, 17],
            TerrainSize = new Vector3(48f, 100f, 350f),
            TerrainSeed = 21,
            HeightmapScale = new Vector2(3f, 25f),
            HeightMultiplier = 0.1f,
        };
        builder.ThreadFunction();
        var grid = builder.Heightmap!;
        // A grid that reached 1 would have been rescaled and could not be compared with raw
        // samples.
        Assert.True(grid.Cast<float>().Max() < 1f);
        // 25 × 0.875 = 21.875, while the x spacing of 3 is under 10 and used as it is. Sixteen
        // steps then end at 350 along z and 48 along x, the full terrain size.
        float stepZ = 25f * (1f - 0.005f * 25f);
        foreach (var (r, c) in new[] { (0, 16), (16, 0), (5, 11), (13, 2) })
        {
            Assert.Equal(builder.SampleHeight(3f * c, stepZ * r), grid[r, c]);
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_grid_and_another_seed_another()
    {
        var a = Builder(33, 1024f, 1234);
        var b = Builder(33, 1024f, 1234);
        var c = Builder(33, 1024f, 1235);
        a.ThreadFunction();
        b.ThreadFunction();
        c.ThreadFunction();
        Assert.Equal(a.Heightmap, b.Heightmap);
        Assert.NotEqual(a.Heightmap, c.Heightmap);
        // Running the same job again gives the same grid.
        var first = (float[,])a.Heightmap!.Clone();
        // Building the fields restarts the sub-seeds at TerrainSeed; if they ran on from the first
        // run, this grid would differ.
        a.ThreadFunction();
        Assert.Equal(first, a.Heightmap);
    }

    /// <summary>
    /// Neither width divides by eight: 65 is 8 × 8 + 1 and 61 is 7 × 8 + 5, so the columns left
    /// over after the groups are compared too. The raw spacings of about 32 and 100 are both in the
    /// shortened range.
    /// </summary>
    [Theory]
    [InlineData(65, 2048f)]
    [InlineData(61, 6000f)]
    public void Rows_over_many_threads_and_eight_columns_at_a_time_match_one_by_one_bit_for_bit(int resolution, float size)
    {
        // One thread without vectors is the plain path. The other two jobs keep UseVectors at its
        // default and differ in thread count, so a failure points at the threads or at the lanes.
        var reference = Builder(resolution, size, 77);
        reference.Parallelism = 1;
        reference.UseVectors = false;
        reference.ThreadFunction();
        var spread = Builder(resolution, size, 77);
        spread.Parallelism = 8;
        spread.ThreadFunction();
        var vectorOnly = Builder(resolution, size, 77);
        vectorOnly.Parallelism = 1;
        vectorOnly.ThreadFunction();
        for (int r = 0; r < resolution; r++)
        {
            for (int c = 0; c < resolution; c++)
            {
                // Comparing bits is stricter than comparing floats, which treats 0 and -0 as
                // equal.
                int expected = BitConverter.SingleToInt32Bits(reference.Heightmap![r, c]);
                Assert.True(expected == BitConverter.SingleToInt32Bits(spread.Heightmap![r, c]), $"threads differ at [{r}, {c}]");
                Assert.True(expected == BitConverter.SingleToInt32Bits(vectorOnly.Heightmap![r, c]), $"lanes differ at [{r}, {c}]");
            }
        }
    }

    [Fact]
    public void A_threaded_run_reports_done_with_the_grid_filled()
    {
        using var t = new TestEngine();
        var job = Builder(33, 512f, 5);
        var expected = Builder(33, 512f, 5);
        expected.ThreadFunction();
        job.Start();
        // The short-circuit asks Poll only once Wait has reported that the run ended.
        t.RunUntil(() => job.Wait(TimeSpan.FromMilliseconds(10)) && job.Poll(), maxFrames: 3000);
        Assert.Equal(expected.Heightmap, job.Heightmap);
    }

    [Fact]
    public void An_aborted_run_stops_between_rows_and_never_reports_done()
    {
        using var t = new TestEngine();
        // 1025 rows are enough work for an abort sent straight after the start to arrive before
        // the end. A new array holds zeros, so zeros in the last row mean it was not written.
        var job = Builder(1025, 4096f, 5);
        job.Start();
        job.Abort();
        t.RunUntil(() => job.Wait(TimeSpan.FromMilliseconds(10)), maxFrames: 3000);
        // An aborted job is neither done nor failed, so a caller cannot read the abort from these
        // two alone.
        Assert.False(job.IsDone);
        Assert.Null(job.Failure);
        // The last rows were never reached.
        Assert.All(Enumerable.Range(0, 1025), c => Assert.Equal(0f, job.Heightmap![1024, c]));
    }

    [Fact]
    public void A_missing_or_uneven_grid_fails_the_job_without_harming_the_caller()
    {
        using var t = new TestEngine();
        var missing = new Heightmapbuilder();
        var uneven = new Heightmapbuilder { Heightmap = new float[3, 4] };
        missing.Start();
        uneven.Start();
        t.RunUntil(() => missing.Wait(TimeSpan.FromMilliseconds(10)) && uneven.Wait(TimeSpan.FromMilliseconds(10)), maxFrames: 3000);
        // The exception does not reach the caller of Start or Wait; it is kept in Failure. Poll
        // answers false for a failed job, so Failure has to be checked to tell it from one still
        // running.
        Assert.IsType<InvalidOperationException>(missing.Failure);
        Assert.IsType<InvalidOperationException>(uneven.Failure);
        Assert.False(missing.Poll() || uneven.Poll());
    }
}
