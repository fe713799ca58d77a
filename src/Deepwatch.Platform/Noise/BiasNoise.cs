using System.Runtime.Intrinsics;

namespace Deepwatch.Platform.Noise;

/// <summary>
/// Bends a field towards one end of [−1, 1]: with v the source clamped to [−1, 1] and
/// k = b / (1 + b), the value is (v + 1) / (1 − ½·k·(1 − v)) − 1. A bias of 0 gives v itself;
/// a positive bias lifts the middle values, a negative one lowers them; −1 and 1 stay put.
/// </summary>
public sealed class BiasNoise : NoiseGenerator
{
    private readonly float _halfK;

    public BiasNoise(NoiseGenerator source, float bias)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!(bias > -1f && bias < 1f))
        {
            throw new ArgumentOutOfRangeException(nameof(bias), bias, "A bias must lie strictly between −1 and 1.");
        }
        Source = source;
        Bias = bias;
        _halfK = 0.5f * (bias / (1f + bias));
    }

    public NoiseGenerator Source { get; }

    public float Bias { get; }

    public override float GetValue(float x, float y, float z)
    {
        float v = Source.GetValue(x, y, z);
        v = v < -1f ? -1f : v > 1f ? 1f : v;
        // A bias of 0 is the identity: skip the formula, whose (v + 1) − 1 would round small values.
        return Bias == 0f ? v : (v + 1f) / (1f - _halfK * (1f - v)) - 1f;
    }

    public override Vector256<float> GetValue(Vector256<float> x, Vector256<float> y, Vector256<float> z)
    {
        var one = Vector256.Create(1f);
        var minusOne = Vector256.Create(-1f);
        var v = Source.GetValue(x, y, z);
        v = Vector256.ConditionalSelect(Vector256.LessThan(v, minusOne), minusOne,
            Vector256.ConditionalSelect(Vector256.GreaterThan(v, one), one, v));
        if (Bias == 0f)
        {
            return v;
        }
        return (v + one) / (one - Vector256.Create(_halfK) * (one - v)) - one;
    }
}
