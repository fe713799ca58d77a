/*
 * Multiplies two fields sampled at the same point, in scalar form or lane by lane. Both sources
 * are evaluated even when the first gives 0.
 */
using System.Runtime.Intrinsics;

namespace Deepwatch.Platform.Noise;

/// <summary>Two fields multiplied.</summary>
public sealed class ProductNoise(NoiseGenerator a, NoiseGenerator b) : NoiseGenerator
{
    public NoiseGenerator A { get; } = a ?? throw new ArgumentNullException(nameof(a));

    public NoiseGenerator B { get; } = b ?? throw new ArgumentNullException(nameof(b));

    public override float GetValue(float x, float y, float z) => A.GetValue(x, y, z) * B.GetValue(x, y, z);

    public override Vector256<float> GetValue(Vector256<float> x, Vector256<float> y, Vector256<float> z) =>
        A.GetValue(x, y, z) * B.GetValue(x, y, z);
}
