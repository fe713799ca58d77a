namespace Deepwatch.Platform.Mathematics;

/// <summary>A key of a <see cref="Curve"/>: a value at a time, with the slopes going in and out (used by smooth curves).</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

public enum CurveInterpolation
{
    /// <summary>Straight lines between keys.</summary>
    Linear,

    /// <summary>Cubic Hermite segments through the keys' tangents.</summary>
    Smooth,
}

/// <summary>
/// A function of one variable given by keys, meant to be read on [0, 1] (a normalised height, a
/// slope over 90°). Before the first key it holds the first value and after the last the last
/// value; with no keys it is 0. Reading it allocates nothing.
/// </summary>
public sealed class Curve
{
    private readonly Keyframe[] _keys;

    public Curve(CurveInterpolation interpolation, params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var key in keys)
        {
            if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value))
            {
                throw new ArgumentException($"Curve keys need finite times and values, got ({key.Time}, {key.Value}).", nameof(keys));
            }
        }
        Interpolation = interpolation;
        _keys = [.. keys.OrderBy(static k => k.Time)];
    }

    public CurveInterpolation Interpolation { get; }

    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>The same value everywhere.</summary>
    public static Curve Constant(float value) => new(CurveInterpolation.Linear, new Keyframe(0f, value), new Keyframe(1f, value));

    /// <summary>Straight lines through (time, value) points.</summary>
    public static Curve Linear(params (float Time, float Value)[] points) =>
        new(CurveInterpolation.Linear, [.. points.Select(static p => new Keyframe(p.Time, p.Value))]);

    /// <summary>
    /// A smooth line through (time, value) points: inner keys take the slope between their
    /// neighbours, the two end keys are flat, so a two-point curve eases in and out.
    /// </summary>
    public static Curve Smooth(params (float Time, float Value)[] points)
    {
        var sorted = points.OrderBy(static p => p.Time).ToArray();
        var keys = new Keyframe[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            float tangent = 0f;
            if (i > 0 && i < sorted.Length - 1)
            {
                float span = sorted[i + 1].Time - sorted[i - 1].Time;
                tangent = span > 0f ? (sorted[i + 1].Value - sorted[i - 1].Value) / span : 0f;
            }
            keys[i] = new Keyframe(sorted[i].Time, sorted[i].Value, tangent, tangent);
        }
        return new Curve(CurveInterpolation.Smooth, keys);
    }

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0)
        {
            return 0f;
        }
        if (!(time > keys[0].Time))
        {
            // Also catches NaN: a bad input reads the first value rather than spreading NaN.
            return keys[0].Value;
        }
        if (time >= keys[^1].Time)
        {
            return keys[^1].Value;
        }
        int upper = 1;
        while (keys[upper].Time <= time)
        {
            upper++;
        }
        var a = keys[upper - 1];
        var b = keys[upper];
        float width = b.Time - a.Time;
        float t = (time - a.Time) / width;
        if (Interpolation == CurveInterpolation.Linear)
        {
            return a.Value + (b.Value - a.Value) * t;
        }
        float t2 = t * t;
        float t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h10 = t3 - 2f * t2 + t;
        float h01 = -2f * t3 + 3f * t2;
        float h11 = t3 - t2;
        return h00 * a.Value + h10 * width * a.OutTangent + h01 * b.Value + h11 * width * b.InTangent;
    }
}
