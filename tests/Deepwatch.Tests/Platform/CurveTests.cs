/*
 * Checks curve evaluation for linear, smooth, constant, empty and single-key curves, including
 * times outside the keys. The curves are built directly and compared with values worked out by
 * hand, so no engine is needed.
 */
using Deepwatch.Platform.Mathematics;

namespace Deepwatch.Tests.Platform;

public class CurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.75f, 0.75f)]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 0.5f)]
    [InlineData(float.NaN, 0f)]
    public void Linear_curves_join_their_keys_with_lines_and_hold_the_end_values(float time, float expected)
    {
        // The keys are given out of order on purpose, so the curve has to sort them. Time 0.75
        // lies halfway between (0.5, 1) and (1, 0.5), which gives 0.75.
        var curve = Curve.Linear((1f, 0.5f), (0f, 0f), (0.5f, 1f));
        Assert.Equal(expected, curve.Evaluate(time), 6);
    }

    [Fact]
    public void Smooth_curves_pass_through_their_keys_and_ease_between_them()
    {
        var curve = Curve.Smooth((0f, 0f), (1f, 1f));
        Assert.Equal(0f, curve.Evaluate(0f));
        Assert.Equal(1f, curve.Evaluate(1f));
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 6);
        // Flat ends: slower than a line near the keys.
        Assert.True(curve.Evaluate(0.1f) < 0.1f);
        Assert.True(curve.Evaluate(0.9f) > 0.9f);

        // Inner keys take their neighbours' slope, so a straight run of keys stays straight between them.
        var run = Curve.Smooth((0f, 0f), (0.25f, 0.25f), (0.5f, 0.5f), (0.75f, 0.75f), (1f, 1f));
        Assert.Equal(0.375f, run.Evaluate(0.375f), 6);
    }

    [Fact]
    public void Constant_and_empty_curves()
    {
        Assert.Equal(1.5f, Curve.Constant(1.5f).Evaluate(0.3f));
        Assert.Equal(1.5f, Curve.Constant(1.5f).Evaluate(7f));
        // With no keys the value is 0. A single key holds its value at any distance, here 2 at
        // time 0.9 from a key at 0.4.
        Assert.Equal(0f, new Curve(CurveInterpolation.Linear).Evaluate(0.5f));
        Assert.Equal(2f, new Curve(CurveInterpolation.Smooth, new Keyframe(0.4f, 2f)).Evaluate(0.9f));
    }

    [Fact]
    public void Keys_must_be_finite()
    {
        Assert.Throws<ArgumentException>(() => new Curve(CurveInterpolation.Linear, new Keyframe(float.NaN, 1f)));
    }
}
