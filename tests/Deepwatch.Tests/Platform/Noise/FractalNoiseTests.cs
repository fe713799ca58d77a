/*
 * Checks the multi-octave noises, PinkNoise and RidgeNoise, against sums rebuilt from a plain
 * GradientNoise with the same seed. OctavePoints supplies the sample points, so these tests rest
 * on the rule that the octaves read one gradient field, at points scaled and turned from the one
 * before. The ridged noise is also checked at the origin, where its sum can be written in closed
 * form. A change to the octave spacing, the turn or the seeding has to be repeated here.
 */
using System.Numerics;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Noise;

namespace Deepwatch.Tests.Platform.Noise;

public class FractalNoiseTests
{
    private static readonly Quaternion Turn = MathUtil.Euler(30f, 30f, 30f);

    // Octave points worked out by hand: p·f, then each further octave times L and turned by (30°, 30°, 30°).
    private static Vector3[] OctavePoints(Vector3 p, float frequency, float lacunarity, int count)
    {
        var points = new Vector3[count];
        points[0] = p * frequency;
        for (int i = 1; i < count; i++)
        {
            // Scaling and turning build on the previous point, so octave i has been turned i
            // times. With frequency 0.3 and lacunarity 2.17 the points lie at 0.3, 0.651 and
            // 1.41267 times the length of p, as a turn keeps lengths.
            points[i] = Vector3.Transform(points[i - 1] * lacunarity, Turn);
        }
        return points;
    }

    [Fact]
    public void Pink_noise_weighs_octaves_by_powers_of_the_persistence()
    {
        var p = new Vector3(13.7f, -4.2f, 8.9f);
        var gradient = new GradientNoise(11);
        var points = OctavePoints(p, 0.3f, 2.17f, 3);
        // Persistence 0.4 gives the weights 1, 0.4 and 0.4² = 0.16. The sum is not divided by
        // their total of 1.56.
        float expected = gradient.GetValue(points[0])
            + 0.4f * gradient.GetValue(points[1])
            + 0.16f * gradient.GetValue(points[2]);

        var pink = new PinkNoise(11, frequency: 0.3f, octaveCount: 3, persistence: 0.4f);
        Assert.Equal(expected, pink.GetValue(p), 5);
    }

    [Fact]
    public void Pink_noise_with_one_octave_is_the_gradient_noise_at_the_scaled_point()
    {
        var pink = new PinkNoise(-4, frequency: 0.0075f, octaveCount: 1);
        var gradient = new GradientNoise(-4);
        // Equality is exact, since a single octave has weight 1 and no turn. The coordinates are
        // scaled in single precision here too, which keeps the rounding the same.
        Assert.Equal(gradient.GetValue(250f * 0.0075f, 0f, 90f * 0.0075f), pink.GetValue(250f, 0f, 90f));
    }

    [Fact]
    public void Fractal_defaults_are_six_octaves_and_lacunarity_2_17()
    {
        // The ridged test worked out by hand leaves lacunarity, exponent, offset and gain unset,
        // so it depends on these defaults.
        var pink = new PinkNoise(0);
        var ridge = new RidgeNoise(0);
        Assert.Equal((1f, 6, 2.17f, 0.5f), (pink.Frequency, pink.OctaveCount, pink.Lacunarity, pink.Persistence));
        Assert.Equal((1f, 6, 2.17f, 1f, 1f, 2f), (ridge.Frequency, ridge.OctaveCount, ridge.Lacunarity, ridge.Exponent, ridge.Offset, ridge.Gain));
    }

    public static TheoryData<float, float, float, int, double> RidgeAtLatticePoint => new()
    {
        // At the origin every octave's noise is 0, so s = offset² · w and w = clamp(s · gain).
        // offset 1, gain 2: s = 1 every octave; the sum is Σ 2.17^−i over six octaves.
        { 1f, 2f, 1f, 6, 1 + 1 / 2.17 + 1 / Math.Pow(2.17, 2) + 1 / Math.Pow(2.17, 3) + 1 / Math.Pow(2.17, 4) + 1 / Math.Pow(2.17, 5) },
        // offset 0.5, gain 2: s = 0.25, w = 0.5; s = 0.125, w = 0.25; s = 0.0625.
        { 0.5f, 2f, 1f, 3, 0.25 + 0.125 / 2.17 + 0.0625 / Math.Pow(2.17, 2) },
        // exponent 2 squares the spectral weights.
        { 1f, 2f, 2f, 3, 1 + 1 / Math.Pow(2.17, 2) + 1 / Math.Pow(2.17, 4) },
        // gain 0.5 halves the running weight: s = 1, w = 0.5; s = 0.5, w = 0.25; s = 0.25.
        { 1f, 0.5f, 1f, 3, 1 + 0.5 / 2.17 + 0.25 / Math.Pow(2.17, 2) },
    };

    [Theory]
    [MemberData(nameof(RidgeAtLatticePoint))]
    public void Ridged_noise_runs_its_weight_through_the_octaves(float offset, float gain, float exponent, int octaves, double expected)
    {
        // Scaling and turning leave the origin where it is, so seed and frequency have no
        // influence and the result rests on the weights alone.
        var ridge = new RidgeNoise(99, octaveCount: octaves, exponent: exponent, offset: offset, gain: gain);
        Assert.Equal(expected, ridge.GetValue(0f, 0f, 0f), 5);
    }

    [Fact]
    public void Ridged_noise_matches_the_octaves_worked_out_by_hand()
    {
        var p = new Vector3(120f, 3f, -45f);
        var gradient = new GradientNoise(5);
        var points = OctavePoints(p, 0.01f, 2.17f, 3);
        double sum = 0;
        double weight = 1;
        for (int i = 0; i < 3; i++)
        {
            // 1 − |n| peaks where the gradient noise crosses zero, which makes the ridge. The
            // weight comes from the previous octave, so detail fades where that signal was weak: a
            // signal of 0.25 gives weight 0.5, and 0.5 or more gives the full 1.
            double signal = 1 - Math.Abs(gradient.GetValue(points[i]));
            signal = signal * signal * weight;
            weight = Math.Clamp(signal * 2, 0, 1);
            sum += signal * Math.Pow(2.17, -i);
        }
        var ridge = new RidgeNoise(5, frequency: 0.01f, octaveCount: 3);
        Assert.Equal(sum, ridge.GetValue(p), 5);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(31)]
    public void Octave_counts_outside_one_to_thirty_are_refused(int octaves)
    {
        // Nothing is sampled, so the constructor itself has to refuse the count.
        Assert.Throws<ArgumentOutOfRangeException>(() => new PinkNoise(0, octaveCount: octaves));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RidgeNoise(0, octaveCount: octaves));
    }
}
