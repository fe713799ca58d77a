/*
 * Builds ridges by folding each octave of gradient noise around 0 and squaring the result. The
 * octaves depend on each other: the signal of one, times the gain, sets the weight of the next, so
 * detail gathers on the crests and fades in the valleys. The constructor tabulates a second, fixed
 * weight per octave, which scales only what is added to the sum. The scalar and eight-lane paths
 * repeat the same steps and must be changed together.
 */
using System.Runtime.Intrinsics;

namespace Deepwatch.Platform.Noise;

/// <summary>
/// Ridged multifractal gradient noise: per octave i, with n the octave's noise and w the running
/// weight (1 at octave 0), s = (offset − |n|)² · w, the next w is s · gain clamped to [0, 1], and the
/// sum gains s · lacunarity^(−i·exponent). Sharp crests form where the noise crosses 0.
/// </summary>
public sealed class RidgeNoise : FractalNoise
{
    public const float DefaultExponent = 1f;
    public const float DefaultOffset = 1f;
    public const float DefaultGain = 2f;

    /// <summary>
    /// Filled once in the constructor and only read afterwards, so sampling needs no power function
    /// and can run on several threads.
    /// </summary>
    private readonly float[] _spectralWeights;

    public RidgeNoise(
        int seed,
        float frequency = DefaultFrequency,
        int octaveCount = DefaultOctaves,
        float lacunarity = DefaultLacunarity,
        float exponent = DefaultExponent,
        float offset = DefaultOffset,
        float gain = DefaultGain)
        : base(seed, frequency, octaveCount, lacunarity)
    {
        Exponent = exponent;
        Offset = offset;
        Gain = gain;
        _spectralWeights = new float[octaveCount];
        for (int i = 0; i < octaveCount; i++)
        {
            // With lacunarity 2 and exponent 1 the weights are 1, 0.5, 0.25 and so on; exponent 0
            // makes them all 1.
            _spectralWeights[i] = MathF.Pow(lacunarity, -i * exponent);
        }
    }

    public float Exponent { get; }

    public float Offset { get; }

    public float Gain { get; }

    /// <summary>The weight lacunarity^(−i·exponent) of octave i.</summary>
    public float SpectralWeight(int octave) => _spectralWeights[octave];

    public override float GetValue(float x, float y, float z)
    {
        FirstOctave(ref x, ref y, ref z);
        float sum = 0f;
        float weight = 1f;
        for (int octave = 0; octave < OctaveCount; octave++)
        {
            float signal = Offset - MathF.Abs(GradientLattice.Sample(x, y, z, Seed));
            signal = signal * signal * weight;
            // Taken before the spectral weight is applied, so that weight does not feed into later
            // octaves. With offset 1 and gain 2, noise 0.5 gives signal 0.25 and next weight 0.5;
            // noise 0 gives signal 1 and a weight of 2, clamped to 1.
            weight = signal * Gain;
            weight = weight < 0f ? 0f : weight > 1f ? 1f : weight;
            sum += signal * _spectralWeights[octave];
            NextOctave(ref x, ref y, ref z);
        }
        return sum;
    }

    public override Vector256<float> GetValue(Vector256<float> x, Vector256<float> y, Vector256<float> z)
    {
        FirstOctave(ref x, ref y, ref z);
        var zero = Vector256<float>.Zero;
        var one = Vector256.Create(1f);
        var offset = Vector256.Create(Offset);
        var gain = Vector256.Create(Gain);
        var sum = zero;
        var weight = one;
        for (int octave = 0; octave < OctaveCount; octave++)
        {
            var signal = offset - Vector256.Abs(GradientLattice.Sample(x, y, z, Seed));
            signal = signal * signal * weight;
            weight = signal * gain;
            // Nested selects mirror the scalar clamp, including NaN, which fails both comparisons
            // and passes through unchanged.
            weight = Vector256.ConditionalSelect(Vector256.LessThan(weight, zero), zero,
                Vector256.ConditionalSelect(Vector256.GreaterThan(weight, one), one, weight));
            sum += signal * Vector256.Create(_spectralWeights[octave]);
            NextOctave(ref x, ref y, ref z);
        }
        return sum;
    }
}
