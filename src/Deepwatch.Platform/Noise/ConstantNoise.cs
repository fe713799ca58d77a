/*
 * Ignores the coordinates: the scalar overload returns the constructor's number unclamped, and the
 * vector overload copies it into all eight lanes.
 */
using System.Runtime.Intrinsics;

namespace Deepwatch.Platform.Noise;

/// <summary>The same value everywhere.</summary>
public sealed class ConstantNoise(float value) : NoiseGenerator
{
    public float Value { get; } = value;

    public override float GetValue(float x, float y, float z) => Value;

    public override Vector256<float> GetValue(Vector256<float> x, Vector256<float> y, Vector256<float> z) => Vector256.Create(Value);
}
