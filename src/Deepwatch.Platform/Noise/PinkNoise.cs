/*
 * Adds up octaves of gradient noise whose weights form a geometric series. The scalar and
 * eight-lane paths run the same loop: the inherited helpers place the point for the first octave
 * and move it on for each later one, while the running weight shrinks or grows by the persistence.
 */
using System.Runtime.Intrinsics;

namespace Deepwatch.Platform.Noise;

/// <summary>
/// Fractal sum of gradient noise: octave i weighs persistenceⁱ (1, q, q², ...), each octave at a
/// finer, turned point (see <see cref="FractalNoise"/>).
/// </summary>
public sealed class PinkNoise : FractalNoise
{
    public const float DefaultPersistence = 0.5f;

    public PinkNoise(
        int seed,
        float frequency = DefaultFrequency,
        int octaveCount = DefaultOctaves,
        float persistence = DefaultPersistence,
        float lacunarity = DefaultLacunarity)
        : base(seed, frequency, octaveCount, lacunarity)
    {
        Persistence = persistence;
    }

    public float Persistence { get; }

    public override float GetValue(float x, float y, float z)
    {
        FirstOctave(ref x, ref y, ref z);
        float sum = 0f;
        float weight = 1f;
        for (int octave = 0; octave < OctaveCount; octave++)
        {
            sum += GradientLattice.Sample(x, y, z, Seed) * weight;
            weight *= Persistence;
            NextOctave(ref x, ref y, ref z);
        }
        // The sum is not divided by the total weight, so its range grows with the octaves:
        // persistence 0.5 over four octaves gives weights 1 + 0.5 + 0.25 + 0.125 = 1.875.
        return sum;
    }

    public override Vector256<float> GetValue(Vector256<float> x, Vector256<float> y, Vector256<float> z)
    {
        FirstOctave(ref x, ref y, ref z);
        var sum = Vector256<float>.Zero;
        float weight = 1f;
        for (int octave = 0; octave < OctaveCount; octave++)
        {
            sum += GradientLattice.Sample(x, y, z, Seed) * Vector256.Create(weight);
            weight *= Persistence;
            NextOctave(ref x, ref y, ref z);
        }
        return sum;
    }
}
