/*
 * Feeds small buffers to the mix limiter, which rewrites them in place, and checks that quiet
 * samples stay exact while loud ones stay below full scale.
 */
using Deepwatch.Desktop.Audio;

namespace Deepwatch.Desktop.Tests;

public class MixLimiterTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-0.7f, -0.7f)]
    public void Samples_below_the_knee_pass_untouched(float sample, float expected)
    {
        float[] mix = [sample];
        MixLimiter.Apply(mix);
        Assert.Equal(expected, mix[0]);
    }

    [Fact]
    public void Louder_samples_bend_below_full_scale_keeping_their_sign_and_order()
    {
        float[] mix = [0.8f, 1f, 1.5f, 4f, 40f, -1.5f, float.NaN];
        MixLimiter.Apply(mix);

        Assert.All(mix, s => Assert.True(MathF.Abs(s) < 1f, $"{s} reaches full scale"));
        // Only the last pair may tie, since 4 and 40 can round to the same float just under 1.
        Assert.True(mix[0] > MixLimiter.Knee && mix[0] < mix[1] && mix[1] < mix[2] && mix[2] < mix[3] && mix[3] <= mix[4]);
        Assert.Equal(-mix[2], mix[5]);
        Assert.Equal(0f, mix[6]);
    }
}
