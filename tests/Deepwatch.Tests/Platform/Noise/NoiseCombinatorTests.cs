/*
 * Checks the noises that are built from other noises: sum, product, maximum, scale and bias.
 * Constant sources turn the expected results into plain arithmetic, and GradientNoise is used
 * where the sample point or many different values matter. The bias cases also fix its order of
 * work: the source is clamped to [−1, 1] first and then bent, with both ends held in place.
 */
using Deepwatch.Platform.Noise;

namespace Deepwatch.Tests.Platform.Noise;

public class NoiseCombinatorTests
{
    [Fact]
    public void Constant_sum_product_and_maximum_combine_values()
    {
        var two = new ConstantNoise(2f);
        var three = new ConstantNoise(-3f);
        Assert.Equal(2f, two.GetValue(5f, 6f, 7f));
        Assert.Equal(-1f, new SumNoise(two, three).GetValue(0f, 0f, 0f));
        Assert.Equal(-6f, new ProductNoise(two, three).GetValue(0f, 0f, 0f));
        // Both argument orders are tried, so a maximum that merely returned one side would fail.
        Assert.Equal(2f, new MaxNoise(two, three).GetValue(0f, 0f, 0f));
        Assert.Equal(2f, new MaxNoise(three, two).GetValue(0f, 0f, 0f));
        // The operators build the same kinds: 0.5 × (1 + v).
        Assert.Equal(0.5f * (1f + 2f), (0.5f * (1f + two)).GetValue(0f, 0f, 0f));
    }

    [Fact]
    public void Scale_samples_the_source_at_the_scaled_point()
    {
        var source = new GradientNoise(5);
        var scaled = new ScaleNoise(source, 0.5f, 0f, 2f);
        // The factor 0 flattens the field along y, as 123 × 0 = 0. The others give 3 × 0.5 = 1.5
        // and 0.4 × 2 = 0.8.
        Assert.Equal(source.GetValue(1.5f, 0f, 0.8f), scaled.GetValue(3f, 123f, 0.4f));
    }

    [Theory]
    // bias 0 is the identity, apart from the clamp to [−1, 1]
    [InlineData(0.0, 0.3, 0.3)]
    [InlineData(0.0, 1e-9, 1e-9)]
    [InlineData(0.0, 4.0, 1.0)]
    [InlineData(0.0, -4.0, -1.0)]
    // k = b / (1 + b); (v + 1) / (1 − ½·k·(1 − v)) − 1
    [InlineData(0.5, 0.0, 0.2)] // k = 1/3: 1 / (5/6) − 1
    [InlineData(-0.5, 0.0, -1.0 / 3.0)] // k = −1: 1 / 1.5 − 1
    [InlineData(0.5, 0.5, 1.5 / (1 - 1.0 / 12) - 1)] // 1.5 / (11/12) − 1
    [InlineData(0.5, 1.0, 1.0)] // the ends stay put
    [InlineData(0.5, -1.0, -1.0)]
    [InlineData(0.5, 3.0, 1.0)] // clamped first
    [InlineData(0.9, -7.0, -1.0)]
    public void Bias_bends_the_clamped_source(double bias, double source, double expected)
    {
        var noise = new BiasNoise(new ConstantNoise((float)source), (float)bias);
        Assert.Equal(expected, noise.GetValue(0f, 0f, 0f), 6);
    }

    [Fact]
    public void Bias_of_zero_returns_the_clamped_source_exactly()
    {
        var source = new GradientNoise(3);
        var biased = new BiasNoise(source, 0f);
        for (int i = 0; i < 100; i++)
        {
            float x = i * 0.113f;
            // Equality is exact, and (v + 1) − 1 can lose low bits of v in floats, so a zero bias
            // must not let that rounding through.
            Assert.Equal(Math.Clamp(source.GetValue(x, 0.2f, x * 0.5f), -1f, 1f), biased.GetValue(x, 0.2f, x * 0.5f));
        }
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    public void Bias_outside_the_open_unit_range_is_refused(double bias)
    {
        // NaN fails each ordered comparison, so a check written as "bias <= −1 or bias >= 1" would
        // let it pass.
        Assert.Throws<ArgumentOutOfRangeException>(() => new BiasNoise(new ConstantNoise(0f), (float)bias));
    }
}
