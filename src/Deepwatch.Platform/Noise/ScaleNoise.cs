/*
 * Multiplies each coordinate by its axis factor before handing the point to the source field,
 * whose value is returned unchanged. Factors above 1 therefore shrink the features: 2 on X makes
 * them half as wide along X.
 */
using System.Numerics;
using System.Runtime.Intrinsics;

namespace Deepwatch.Platform.Noise;

/// <summary>A field sampled at a point scaled per axis: the source at (sx·x, sy·y, sz·z).</summary>
public sealed class ScaleNoise(NoiseGenerator source, float scaleX, float scaleY, float scaleZ) : NoiseGenerator
{
    public ScaleNoise(NoiseGenerator source, Vector3 scale)
        : this(source, scale.X, scale.Y, scale.Z)
    {
    }

    public NoiseGenerator Source { get; } = source ?? throw new ArgumentNullException(nameof(source));

    /// <summary>
    /// A factor of 0 pins that axis, so the field no longer varies along it for finite coordinates.
    /// </summary>
    public Vector3 Scale { get; } = new(scaleX, scaleY, scaleZ);

    public override float GetValue(float x, float y, float z) => Source.GetValue(x * Scale.X, y * Scale.Y, z * Scale.Z);

    public override Vector256<float> GetValue(Vector256<float> x, Vector256<float> y, Vector256<float> z) =>
        Source.GetValue(x * Vector256.Create(Scale.X), y * Vector256.Create(Scale.Y), z * Vector256.Create(Scale.Z));
}
