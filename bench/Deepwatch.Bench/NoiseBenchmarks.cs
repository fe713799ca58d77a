using System.Numerics;
using BenchmarkDotNet.Attributes;
using Deepwatch.Game.terrain;
using Deepwatch.Platform.Noise;

namespace Deepwatch.Bench;

/// <summary>
/// One gradient-noise octave per sample, scalar and eight lanes at a time, over two kinds of
/// points: a grid row at a typical octave frequency (neighbours mostly share a lattice cell) and
/// points scattered a third of a cell apart. Times are per sample.
/// </summary>
[MemoryDiagnoser]
public class NoiseBenchmarks
{
    public const int Samples = 4096;

    private readonly float[] _x = new float[Samples];
    private readonly float[] _y = new float[Samples];
    private readonly float[] _z = new float[Samples];
    private readonly float[] _values = new float[Samples];
    private readonly GradientNoise _gradient = new(1234);

    [Params("row", "scattered")]
    public string Points { get; set; } = "row";

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Samples; i++)
        {
            if (Points == "row")
            {
                // 512 columns a row, 2 units apart, at a frequency of 0.01: a fiftieth of a cell a step.
                _x[i] = (i % 512) * 2f * 0.01f;
                _y[i] = 0f;
                _z[i] = (i / 512) * 2f * 0.01f + 3.3f;
            }
            else
            {
                _x[i] = i * 0.37f;
                _y[i] = (i % 17) * 0.21f;
                _z[i] = (i / 64) * 0.53f;
            }
        }
    }

    [Benchmark(OperationsPerInvoke = Samples)]
    public float GradientOctaveScalar()
    {
        float sum = 0f;
        for (int i = 0; i < Samples; i++)
        {
            sum += _gradient.GetValue(_x[i], _y[i], _z[i]);
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Samples)]
    public float GradientOctaveVector()
    {
        _gradient.GetValues(_x, _y, _z, _values);
        return _values[Samples - 1];
    }
}

/// <summary>
/// A whole heightmap job (its work, on the calling thread) with the terrain front's default
/// settings for a 1024 × 1024 seabed: on one thread, and with the rows spread over 8 and over
/// all of the machine's cores.
/// </summary>
[MemoryDiagnoser]
public class HeightmapBenchmarks
{
    private const float SeabedSize = 1024f;

    private float[,] _grid = new float[1, 1];

    [Params(257, 513)]
    public int Resolution { get; set; }

    [ParamsSource(nameof(ThreadCounts))]
    public int Threads { get; set; }

    public static IEnumerable<int> ThreadCounts => new[] { 1, 8, Environment.ProcessorCount }.Distinct();

    [GlobalSetup]
    public void Setup() => _grid = new float[Resolution, Resolution];

    [Benchmark]
    public float BuildHeightmap()
    {
        var front = new TerrainGeneration();
        float spacing = SeabedSize / (Resolution - 1);
        var builder = new Heightmapbuilder
        {
            Heightmap = _grid,
            TerrainSize = new Vector3(SeabedSize, 160f, SeabedSize),
            TerrainSeed = 293,
            HeightmapScale = new Vector2(spacing, spacing),
            EdgeDir = front.SurroundedByMountains ? -1f : 1f,
            Freq_mountain = front.SetMountainFreq,
            HeightMultiplier = front.HeightMultiplier,
            Roughness = front.Roughness,
            BumpMultiplier = front.BumpMultiplier,
            BumpRoughness = front.BumbRoughness,
            Parallelism = Threads,
        };
        builder.ThreadFunction();
        return _grid[Resolution / 2, Resolution / 2];
    }
}
