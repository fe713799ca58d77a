using System.Numerics;
using System.Runtime.Intrinsics;
using Deepwatch.Platform.Mathematics;

namespace Deepwatch.Platform.Noise;

/// <summary>
/// Settings and point stepping shared by the fractal kinds: octave 0 samples the point times the
/// frequency; after each octave the point is multiplied by the lacunarity and turned by the fixed
/// rotation of Euler angles (30°, 30°, 30°), so the octaves' lattices never line up.
/// All octaves use the same seed.
/// </summary>
public abstract class FractalNoise : NoiseGenerator
{
    public const int MaxOctaves = 30;
    public const float DefaultFrequency = 1f;
    public const int DefaultOctaves = 6;
    public const float DefaultLacunarity = 2.17f;

    // Columns of the octave rotation: the images of the x, y and z axes.
    private static readonly float _r00, _r01, _r02, _r10, _r11, _r12, _r20, _r21, _r22;

    static FractalNoise()
    {
        var turn = MathUtil.Euler(30f, 30f, 30f);
        var ex = MathUtil.Rotate(turn, Vector3.UnitX);
        var ey = MathUtil.Rotate(turn, Vector3.UnitY);
        var ez = MathUtil.Rotate(turn, Vector3.UnitZ);
        (_r00, _r10, _r20) = (ex.X, ex.Y, ex.Z);
        (_r01, _r11, _r21) = (ey.X, ey.Y, ey.Z);
        (_r02, _r12, _r22) = (ez.X, ez.Y, ez.Z);
    }

    protected FractalNoise(int seed, float frequency, int octaveCount, float lacunarity)
    {
        if (octaveCount is < 1 or > MaxOctaves)
        {
            throw new ArgumentOutOfRangeException(nameof(octaveCount), octaveCount, $"A fractal noise has 1 to {MaxOctaves} octaves.");
        }
        Seed = seed;
        Frequency = frequency;
        OctaveCount = octaveCount;
        Lacunarity = lacunarity;
    }

    public int Seed { get; }

    public float Frequency { get; }

    public int OctaveCount { get; }

    public float Lacunarity { get; }

    /// <summary>The rotation applied to the point between octaves.</summary>
    public static Quaternion OctaveRotation => MathUtil.Euler(30f, 30f, 30f);

    /// <summary>Moves a point to the first octave: times the frequency.</summary>
    protected void FirstOctave(ref float x, ref float y, ref float z)
    {
        float f = Frequency;
        x *= f;
        y *= f;
        z *= f;
    }

    /// <summary>The eight-lane twin of <see cref="FirstOctave(ref float, ref float, ref float)"/>.</summary>
    protected void FirstOctave(ref Vector256<float> x, ref Vector256<float> y, ref Vector256<float> z)
    {
        var f = Vector256.Create(Frequency);
        x *= f;
        y *= f;
        z *= f;
    }

    /// <summary>Moves a point to the next octave: times the lacunarity, then turned.</summary>
    protected void NextOctave(ref float x, ref float y, ref float z)
    {
        float l = Lacunarity;
        x *= l;
        y *= l;
        z *= l;
        float nx = _r00 * x + _r01 * y + _r02 * z;
        float ny = _r10 * x + _r11 * y + _r12 * z;
        float nz = _r20 * x + _r21 * y + _r22 * z;
        x = nx;
        y = ny;
        z = nz;
    }

    /// <summary>The eight-lane twin of <see cref="NextOctave(ref float, ref float, ref float)"/>, same operations in the same order.</summary>
    protected void NextOctave(ref Vector256<float> x, ref Vector256<float> y, ref Vector256<float> z)
    {
        var l = Vector256.Create(Lacunarity);
        x *= l;
        y *= l;
        z *= l;
        var nx = Broadcast(_r00) * x + Broadcast(_r01) * y + Broadcast(_r02) * z;
        var ny = Broadcast(_r10) * x + Broadcast(_r11) * y + Broadcast(_r12) * z;
        var nz = Broadcast(_r20) * x + Broadcast(_r21) * y + Broadcast(_r22) * z;
        x = nx;
        y = ny;
        z = nz;
    }

    private static Vector256<float> Broadcast(float value) => Vector256.Create(value);
}
