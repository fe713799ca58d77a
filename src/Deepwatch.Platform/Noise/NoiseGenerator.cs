using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Deepwatch.Platform.Noise;

/// <summary>
/// A coherent-noise field: a pure function of a 3D point. Generators are immutable once built, so
/// one field can be sampled from many threads at once, and a sample allocates nothing.
/// The eight-lane overload gives, lane by lane, exactly the values of the scalar one.
/// </summary>
public abstract class NoiseGenerator
{
    /// <summary>True when eight-lane sampling runs on the machine's vector unit (AVX2).</summary>
    public static bool IsVectorAccelerated => GradientLattice.IsAccelerated;

    public abstract float GetValue(float x, float y, float z);

    public float GetValue(Vector3 point) => GetValue(point.X, point.Y, point.Z);

    /// <summary>Eight points at once. The base samples lane by lane; the built-in kinds do it in vector registers.</summary>
    public virtual Vector256<float> GetValue(Vector256<float> x, Vector256<float> y, Vector256<float> z)
    {
        var result = Vector256<float>.Zero;
        for (int lane = 0; lane < Vector256<float>.Count; lane++)
        {
            result = result.WithElement(lane, GetValue(x.GetElement(lane), y.GetElement(lane), z.GetElement(lane)));
        }
        return result;
    }

    /// <summary>Samples a run of points (eight at a time where it can); every span must be as long as <paramref name="values"/>.</summary>
    public void GetValues(ReadOnlySpan<float> x, ReadOnlySpan<float> y, ReadOnlySpan<float> z, Span<float> values)
    {
        int count = values.Length;
        if (x.Length < count || y.Length < count || z.Length < count)
        {
            throw new ArgumentException($"Need {count} coordinates on each axis, got {x.Length}, {y.Length} and {z.Length}.");
        }
        int i = 0;
        ref float xs = ref MemoryMarshal.GetReference(x);
        ref float ys = ref MemoryMarshal.GetReference(y);
        ref float zs = ref MemoryMarshal.GetReference(z);
        ref float output = ref MemoryMarshal.GetReference(values);
        for (; i + Vector256<float>.Count <= count; i += Vector256<float>.Count)
        {
            var result = GetValue(
                Vector256.LoadUnsafe(ref xs, (nuint)i),
                Vector256.LoadUnsafe(ref ys, (nuint)i),
                Vector256.LoadUnsafe(ref zs, (nuint)i));
            result.StoreUnsafe(ref output, (nuint)i);
        }
        for (; i < count; i++)
        {
            values[i] = GetValue(x[i], y[i], z[i]);
        }
    }

    public static NoiseGenerator operator +(NoiseGenerator a, NoiseGenerator b) => new SumNoise(a, b);

    public static NoiseGenerator operator +(NoiseGenerator a, float b) => new SumNoise(a, new ConstantNoise(b));

    public static NoiseGenerator operator +(float a, NoiseGenerator b) => new SumNoise(new ConstantNoise(a), b);

    public static NoiseGenerator operator *(NoiseGenerator a, NoiseGenerator b) => new ProductNoise(a, b);

    public static NoiseGenerator operator *(NoiseGenerator a, float b) => new ProductNoise(a, new ConstantNoise(b));

    public static NoiseGenerator operator *(float a, NoiseGenerator b) => new ProductNoise(new ConstantNoise(a), b);
}
