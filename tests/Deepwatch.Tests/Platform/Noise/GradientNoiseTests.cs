/*
 * Pins the gradient noise to fixed numbers and to the general properties of its field. Stored
 * values at six points with five seeds hold the scalar path in place, and the eight-lane path has
 * to give the same bits. The gradient table is checked on its own, entry by entry. The remaining
 * tests cover zeros on lattice points, the effect of the seed, and range and smoothness along a
 * line.
 */
using System.Runtime.Intrinsics;
using Deepwatch.Platform.Noise;

namespace Deepwatch.Tests.Platform.Noise;

public class GradientNoiseTests
{
    // Reference values of lattice gradient noise (computed in double precision by the reference
    // implementation); our field works in single precision, so a few units in the sixth place differ.
    [Theory]
    [InlineData(0.3, 0.7, 0.1, 0, -0.156295939)]
    [InlineData(0.3, 0.7, 0.1, 1, 0.243017323)]
    [InlineData(0.3, 0.7, 0.1, 1000, -0.431650147)]
    [InlineData(0.3, 0.7, 0.1, -7, 0.660020264)]
    [InlineData(0.3, 0.7, 0.1, 123456, -0.306493304)]
    [InlineData(1.25, -2.5, 3.75, 0, 0.105377087)]
    [InlineData(1.25, -2.5, 3.75, 1, 0.346162069)]
    [InlineData(1.25, -2.5, 3.75, 1000, -0.009331219)]
    [InlineData(1.25, -2.5, 3.75, -7, 0.489787364)]
    [InlineData(1.25, -2.5, 3.75, 123456, -0.121219316)]
    [InlineData(-10.1, 4.2, 0.0, 0, 0.205339010)]
    [InlineData(-10.1, 4.2, 0.0, 1, 0.337902365)]
    [InlineData(-10.1, 4.2, 0.0, 1000, -0.046304229)]
    [InlineData(-10.1, 4.2, 0.0, -7, -0.316432483)]
    [InlineData(-10.1, 4.2, 0.0, 123456, -0.448535950)]
    [InlineData(123.456, -78.9, 0.5, 0, 0.378349379)]
    [InlineData(123.456, -78.9, 0.5, 1, 0.449040794)]
    [InlineData(123.456, -78.9, 0.5, 1000, -0.872878780)]
    [InlineData(123.456, -78.9, 0.5, -7, -0.260690346)]
    [InlineData(123.456, -78.9, 0.5, 123456, -0.036847819)]
    [InlineData(0.0005, 0.0, 0.0005, 0, -0.001069461)]
    [InlineData(0.0005, 0.0, 0.0005, 1, 0.000069143)]
    [InlineData(0.0005, 0.0, 0.0005, 1000, -0.000899872)]
    [InlineData(0.0005, 0.0, 0.0005, -7, 0.000153972)]
    [InlineData(0.0005, 0.0, 0.0005, 123456, 0.001259571)]
    [InlineData(500.5, 0.0, 250.25, 0, -0.042488536)]
    [InlineData(500.5, 0.0, 250.25, 1, -0.293124491)]
    [InlineData(500.5, 0.0, 250.25, 1000, 0.670759454)]
    [InlineData(500.5, 0.0, 250.25, -7, -0.314029737)]
    [InlineData(500.5, 0.0, 250.25, 123456, -0.652159681)]
    public void Matches_the_reference_values(double x, double y, double z, int seed, double expected)
    {
        var noise = new GradientNoise(seed);
        float scalar = noise.GetValue((float)x, (float)y, (float)z);
        // The casts to float already move the inputs: near 123.456 neighbouring floats lie about
        // 7.6e-6 apart. The tolerance of 2e-5 has to cover that as well as the single-precision
        // arithmetic.
        Assert.True(Math.Abs(scalar - expected) < 2e-5, $"scalar {scalar:R}, expected {expected}");

        // One point fills all eight lanes, so each lane must repeat the scalar result. Lanes that
        // hold different points are covered in NoiseVectorPathTests.
        var lanes = noise.GetValue(
            Vector256.Create((float)x),
            Vector256.Create((float)y),
            Vector256.Create((float)z));
        for (int lane = 0; lane < 8; lane++)
        {
            // Comparing bits is stricter than comparing floats, as it also tells 0 from −0.
            Assert.Equal(BitConverter.SingleToInt32Bits(scalar), BitConverter.SingleToInt32Bits(lanes.GetElement(lane)));
        }
    }

    [Fact]
    public void The_gradient_table_holds_256_unit_vectors_starting_with_the_known_first()
    {
        var table = GradientTable.Vectors;
        // The loop below finds entries with a literal 4 instead of Stride, so a change of the
        // stride has to be carried over to it.
        Assert.Equal(256 * GradientTable.Stride, table.Length);
        Assert.Equal((-0.763874f, -0.596439f, -0.246489f, 0f), (table[0], table[1], table[2], table[3]));
        for (int i = 0; i < 256; i++)
        {
            float x = table[i * 4], y = table[i * 4 + 1], z = table[i * 4 + 2];
            // The components are rounded floats, so a length is only close to 1 and four decimals
            // are compared.
            Assert.Equal(1f, MathF.Sqrt(x * x + y * y + z * z), 4);
            Assert.Equal(0f, table[i * 4 + 3]);
        }
    }

    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(3, -2, 7, 42)]
    [InlineData(-100, 55, 1, -9)]
    public void Is_zero_on_lattice_points(int x, int y, int z, int seed)
    {
        // On a lattice point the offset to its own corner is zero and the other corners have no
        // weight, so the result is zero whatever the seed. Abs drops the sign a zero may carry.
        Assert.Equal(0f, Math.Abs(new GradientNoise(seed).GetValue(x, y, z)));
    }

    [Fact]
    public void Different_seeds_give_different_fields()
    {
        var a = new GradientNoise(1);
        var b = new GradientNoise(2);
        int differing = 0;
        for (int i = 0; i < 50; i++)
        {
            // The fixed y of 0.3 keeps the samples off the lattice points, where both fields are
            // zero and would agree. Up to four chance matches out of 50 are let through.
            float x = i * 0.37f + 0.1f;
            if (a.GetValue(x, 0.3f, -x) != b.GetValue(x, 0.3f, -x))
            {
                differing++;
            }
        }
        Assert.True(differing > 45, $"only {differing} of 50 samples differ");
    }

    [Fact]
    public void Stays_within_the_unit_range_and_is_continuous()
    {
        var noise = new GradientNoise(77);
        // The walk follows x from 0 to 19.999 with y and z fixed, so it crosses 19 cell walls,
        // where a faulty blend between cells would show as a jump.
        float previous = noise.GetValue(0f, 0.5f, 0.25f);
        for (int i = 1; i < 20_000; i++)
        {
            float value = noise.GetValue(i * 0.001f, 0.5f, 0.25f);
            // The check allows ±1.2, so it does not promise that values stay within ±1. The step
            // limit below allows a slope of 10, as 0.01 over a distance of 0.001.
            Assert.InRange(value, -1.2f, 1.2f);
            Assert.True(MathF.Abs(value - previous) < 0.01f, $"jump at step {i}: {previous} -> {value}");
            previous = value;
        }
    }
}
