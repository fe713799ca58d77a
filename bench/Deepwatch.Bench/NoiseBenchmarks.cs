using System.Runtime.Intrinsics;
using BenchmarkDotNet.Attributes;
using Deepwatch.Platform.Noise;

namespace Deepwatch.Bench;

/// <summary>
/// One gradient-noise octave per sample (scalar and eight lanes; divide the time by
/// <see cref="Samples"/> for nanoseconds per octave-sample).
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

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Samples; i++)
        {
            _x[i] = i * 0.37f;
            _y[i] = (i % 17) * 0.21f;
            _z[i] = (i / 64) * 0.53f;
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
