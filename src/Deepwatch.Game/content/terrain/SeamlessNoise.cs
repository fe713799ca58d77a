using Deepwatch.Platform.Noise;

namespace Deepwatch.Game.content.terrain;

/// <summary>Noise that repeats over a square of side <c>period</c>, so generated textures tile without seams.</summary>
internal static class SeamlessNoise
{
    /// <summary>
    /// Blends the field at (x, y) and its copies one period to the left and below, weighted so that
    /// opposite edges read the same values.
    /// </summary>
    public static float Sample(NoiseGenerator field, float x, float y, float period)
    {
        float u = x / period;
        float v = y / period;
        float a = field.GetValue(x, y, 0f);
        float b = field.GetValue(x - period, y, 0f);
        float c = field.GetValue(x, y - period, 0f);
        float d = field.GetValue(x - period, y - period, 0f);
        float bottom = a * (1f - u) + b * u;
        float top = c * (1f - u) + d * u;
        return bottom * (1f - v) + top * v;
    }
}
