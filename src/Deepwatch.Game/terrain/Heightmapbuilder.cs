using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Deepwatch.Platform.Noise;

namespace Deepwatch.Game.terrain;

/// <summary>
/// Fills a square grid of heights from one seed by mixing six noise fields, on a worker thread.
/// Inside the job the rows are spread over the machine's cores; every row is computed the same
/// way whichever thread takes it, so the grid is identical, bit for bit, to a single-threaded
/// run. The job checks for an abort between rows.
/// </summary>
public class Heightmapbuilder : WorkerJob
{
    /// <summary>The output, filled in place: [row (z), column (x)]. The caller supplies it.</summary>
    public float[,]? Heightmap;
    public bool IsMoisturemap = false;
    public int TerrainSeed = 0;
    public Vector3 TerrainSize = new Vector3(1f, 1f, 1f);
    public int HeightmapResolution = 128;
    public Vector2 HeightmapScale = new Vector2(0.5f, 0.5f);
    public float EdgeDir = 1f;
    public float Freq_mountain = 1f;
    public float BumpMultiplier = 0f;
    public float HeightMultiplier = 2f;
    public float Roughness = 1f;
    public float BumpRoughness = 1f;

    public NoiseGenerator? noise_islands;
    public NoiseGenerator? noise_mountain;
    public NoiseGenerator? noise_ridge;
    public NoiseGenerator? noise_bump;
    public NoiseGenerator? noise_smallbumps;
    public NoiseGenerator? noise_smallbumps2;

    private int _seedcounter = 0;
    private int _seed = 0;

    private const float RidgeThreshold = 0.33f;

    /// <summary>How many threads share the rows (1 fills them on the job's own thread).</summary>
    internal int Parallelism = Environment.ProcessorCount;

    /// <summary>Samples eight columns at a time; the values are the same as one by one.</summary>
    internal bool UseVectors = true;

    /// <summary>Hands out the next sub-seed: the base seed plus 1000 for every earlier read.</summary>
    public int seed
    {
        get
        {
            int next = unchecked(_seed + _seedcounter * 1000);
            _seedcounter++;
            return next;
        }
    }

    /// <summary>Builds the six fields from <see cref="TerrainSeed"/>, restarting the sub-seeds.</summary>
    public void initNoiseGenerators()
    {
        _seed = TerrainSeed;
        _seedcounter = 0;
        noise_islands = Half(1f + new PinkNoise(seed, Roughness * 0.001f, 6, 0.4f));
        noise_mountain = Half(1f + new BiasNoise(new PinkNoise(seed, Freq_mountain * 0.000025f, 2, 0.5f), 0f));
        noise_ridge = new RidgeNoise(seed, 0.0005f);
        noise_bump = Half(1f + new ScaleNoise(new GradientNoise(seed), 0.0008f, 0f, 0.0008f));
        noise_smallbumps = new PinkNoise(seed, 0.0075f, 1);
        noise_smallbumps2 = new RidgeNoise(seed, BumpRoughness * 0.0075f * 10f, 4);
    }

    private static NoiseGenerator Half(NoiseGenerator field) => new ConstantNoise(0.5f) * field;

    public override void ThreadFunction()
    {
        var grid = Heightmap ?? throw new InvalidOperationException("The heightmap builder was started without a grid to fill.");
        int size = grid.GetLength(0);
        if (grid.GetLength(1) != size)
        {
            throw new InvalidOperationException($"The heightmap must be square, got {grid.GetLength(0)}×{grid.GetLength(1)}.");
        }
        if (!(TerrainSize.X > 0f && TerrainSize.Z > 0f))
        {
            throw new InvalidOperationException($"The terrain size {TerrainSize} needs a positive width and depth for the edge falloff.");
        }
        initNoiseGenerators();

        float stepX = SampleSpacing(HeightmapScale.X);
        float stepZ = SampleSpacing(HeightmapScale.Y);
        var rowLargest = new float[size];
        if (Parallelism <= 1)
        {
            for (int r = 0; r < size && !AbortRequested; r++)
            {
                rowLargest[r] = FillRow(grid, r, stepX, stepZ);
            }
        }
        else
        {
            Parallel.For(0, size, new ParallelOptions { MaxDegreeOfParallelism = Parallelism }, (r, loop) =>
            {
                if (AbortRequested)
                {
                    loop.Stop();
                    return;
                }
                rowLargest[r] = FillRow(grid, r, stepX, stepZ);
            });
        }
        if (AbortRequested)
        {
            return;
        }

        float largest = 0f;
        foreach (float value in rowLargest)
        {
            if (value > largest)
            {
                largest = value;
            }
        }
        Normalise(grid, largest);
    }

    /// <summary>
    /// A spacing over 10 is shortened to s × (1 − 0.005 × s), so wide grids sample the fields a
    /// little closer than their cells lie (20 becomes 18, 100 becomes 50).
    /// </summary>
    internal static float SampleSpacing(float spacing) => spacing > 10f ? spacing * (1f - 0.005f * spacing) : spacing;

    /// <summary>
    /// When the largest height is 1 or more, scales every cell by 1 / largest; true when it did.
    /// Each cell is divided by the largest rather than multiplied by its reciprocal, so the top
    /// comes out at exactly 1 (x · (1 / x) can fall one step short of 1 in floats).
    /// </summary>
    internal static bool Normalise(float[,] grid, float largest)
    {
        if (!(largest >= 1f))
        {
            return false;
        }
        int rows = grid.GetLength(0);
        int columns = grid.GetLength(1);
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                grid[r, c] /= largest;
            }
        }
        return true;
    }

    /// <summary>The height before normalisation at the sample point (x, 0, z), from the current fields.</summary>
    internal float SampleHeight(float x, float z)
    {
        float bump = noise_bump!.GetValue(x, 0f, z);
        float islands = noise_islands!.GetValue(x, 0f, z);
        float mountain = noise_mountain!.GetValue(x, 0f, z);
        float ridgeTerm = 0f;
        if (mountain >= RidgeThreshold)
        {
            ridgeTerm = (mountain - RidgeThreshold) * noise_ridge!.GetValue(x, 0f, z);
        }
        float sb = noise_smallbumps!.GetValue(x, 0f, z);
        float sb2 = noise_smallbumps2!.GetValue(x, 0f, z);

        float h = bump * bump * HeightMultiplier * 0.3f + 0.05f;
        h += (islands - 0.5f) * 0.1f;
        h += ridgeTerm * 0.75f;
        h += sb * (BumpMultiplier * 0.009f);
        h += sb2 * 0.005f;
        return clipEdges(h, new Vector3(x, 0f, z));
    }

    /// <summary>
    /// Edge falloff: with d the larger of the distances from the centre along x and z, as
    /// fractions of the half extents, the height moves by 0.75 × EdgeDir × d¹⁰ (down for 1, up
    /// for −1): nothing at the centre, 0.75 on the border.
    /// </summary>
    public float clipEdges(float value, Vector3 position)
    {
        float hx = TerrainSize.X / 2f;
        float hz = TerrainSize.Z / 2f;
        float dx = MathF.Abs(hx - position.X) / hx;
        float dz = MathF.Abs(hz - position.Z) / hz;
        float d = dx > dz ? dx : dz;
        float d2 = d * d;
        float d4 = d2 * d2;
        float d8 = d4 * d4;
        return value - 0.75f * EdgeDir * (d8 * d2);
    }

    private float FillRow(float[,] grid, int r, float stepX, float stepZ)
    {
        int columns = grid.GetLength(1);
        var row = MemoryMarshal.CreateSpan(ref grid[r, 0], columns);
        float z = stepZ * r;
        float largest = 0f;
        int c = 0;
        if (UseVectors && NoiseGenerator.IsVectorAccelerated)
        {
            var lanes = Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f);
            var vz = Vector256.Create(z);
            var vStepX = Vector256.Create(stepX);
            var top = Vector256<float>.Zero;
            for (; c + Vector256<float>.Count <= columns; c += Vector256<float>.Count)
            {
                var heights = SampleHeights(vStepX * (Vector256.Create((float)c) + lanes), vz);
                heights.StoreUnsafe(ref row[c]);
                top = Vector256.ConditionalSelect(Vector256.GreaterThan(heights, top), heights, top);
            }
            for (int lane = 0; lane < Vector256<float>.Count; lane++)
            {
                largest = MathF.Max(largest, top.GetElement(lane));
            }
        }
        for (; c < columns; c++)
        {
            float h = SampleHeight(stepX * c, z);
            row[c] = h;
            if (h > largest)
            {
                largest = h;
            }
        }
        return largest;
    }

    /// <summary>The eight-lane twin of <see cref="SampleHeight"/>: the same operations in the same order, lane by lane.</summary>
    private Vector256<float> SampleHeights(Vector256<float> x, Vector256<float> z)
    {
        var y = Vector256<float>.Zero;
        var bump = noise_bump!.GetValue(x, y, z);
        var islands = noise_islands!.GetValue(x, y, z);
        var mountain = noise_mountain!.GetValue(x, y, z);
        var threshold = Vector256.Create(RidgeThreshold);
        var ridged = Vector256.GreaterThanOrEqual(mountain, threshold);
        var ridgeTerm = Vector256<float>.Zero;
        if (ridged != Vector256<float>.Zero)
        {
            // The ridge field is only consulted where some lane needs it.
            ridgeTerm = Vector256.ConditionalSelect(ridged, (mountain - threshold) * noise_ridge!.GetValue(x, y, z), Vector256<float>.Zero);
        }
        var sb = noise_smallbumps!.GetValue(x, y, z);
        var sb2 = noise_smallbumps2!.GetValue(x, y, z);

        var h = bump * bump * Vector256.Create(HeightMultiplier) * Vector256.Create(0.3f) + Vector256.Create(0.05f);
        h += (islands - Vector256.Create(0.5f)) * Vector256.Create(0.1f);
        h += ridgeTerm * Vector256.Create(0.75f);
        h += sb * Vector256.Create(BumpMultiplier * 0.009f);
        h += sb2 * Vector256.Create(0.005f);

        var hx = Vector256.Create(TerrainSize.X / 2f);
        var hz = Vector256.Create(TerrainSize.Z / 2f);
        var dx = Vector256.Abs(hx - x) / hx;
        var dz = Vector256.Abs(hz - z) / hz;
        var d = Vector256.ConditionalSelect(Vector256.GreaterThan(dx, dz), dx, dz);
        var d2 = d * d;
        var d4 = d2 * d2;
        var d8 = d4 * d4;
        return h - Vector256.Create(0.75f * EdgeDir) * (d8 * d2);
    }
}
