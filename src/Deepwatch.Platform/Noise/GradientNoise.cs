using System.Runtime.Intrinsics;

namespace Deepwatch.Platform.Noise;

/// <summary>One octave of lattice gradient noise with a seed; values lie roughly in [−1, 1] and are 0 on lattice points.</summary>
public sealed class GradientNoise(int seed) : NoiseGenerator
{
    public int Seed { get; } = seed;

    public override float GetValue(float x, float y, float z) => GradientLattice.Sample(x, y, z, Seed);

    public override Vector256<float> GetValue(Vector256<float> x, Vector256<float> y, Vector256<float> z) =>
        GradientLattice.Sample(x, y, z, Seed);
}
