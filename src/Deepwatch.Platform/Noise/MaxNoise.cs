/*
 * Samples two fields at the same point and keeps the larger value. Both paths use the same strict
 * greater-than test, so each lane matches the scalar result.
 */
using System.Runtime.Intrinsics;

namespace Deepwatch.Platform.Noise;

/// <summary>The larger of two fields; on a tie (or NaN) the second one's value.</summary>
public sealed class MaxNoise(NoiseGenerator a, NoiseGenerator b) : NoiseGenerator
{
    public NoiseGenerator A { get; } = a ?? throw new ArgumentNullException(nameof(a));

    public NoiseGenerator B { get; } = b ?? throw new ArgumentNullException(nameof(b));

    public override float GetValue(float x, float y, float z)
    {
        float a = A.GetValue(x, y, z);
        float b = B.GetValue(x, y, z);
        return a > b ? a : b;
    }

    public override Vector256<float> GetValue(Vector256<float> x, Vector256<float> y, Vector256<float> z)
    {
        var a = A.GetValue(x, y, z);
        var b = B.GetValue(x, y, z);
        // The comparison is false for a tie or a NaN on either side, so those lanes take b, just
        // as the scalar conditional does.
        return Vector256.ConditionalSelect(Vector256.GreaterThan(a, b), a, b);
    }
}
