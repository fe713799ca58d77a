/*
 * Paints one small texture per tint by multiplying the tint with fine grain noise and darkening it
 * along thin veins. SeamlessNoise is sampled with the texture's size as its period.
 */
using Deepwatch.Game.content.terrain;
using Deepwatch.Platform.Noise;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Content.Gameplay;

/// <summary>The five looks of the seabed rocks, one of which the mission set-up picks per load.</summary>
public static class RockTextures
{
    /// <summary>
    /// Must not exceed the number of Tints, since Paint indexes that array with each value below
    /// Count.
    /// </summary>
    public const int Count = 5;
    public const int Size = 64;

    private static readonly Color[] Tints =
    [
        new(0.46f, 0.44f, 0.42f),
        new(0.36f, 0.40f, 0.42f),
        new(0.50f, 0.42f, 0.34f),
        new(0.30f, 0.36f, 0.32f),
        new(0.42f, 0.38f, 0.46f),
    ];

    public static Texture2D[] Build() => [.. Enumerable.Range(0, Count).Select(Paint)];

    private static Texture2D Paint(int index)
    {
        var texture = new Texture2D(Size, Size, "Rock " + (index + 1));
        var grain = new PinkNoise(101 + index * 7, frequency: 0.2f, octaveCount: 3, persistence: 0.5f);
        var veins = new PinkNoise(211 + index * 13, frequency: 0.05f, octaveCount: 4, persistence: 0.6f);
        var tint = Tints[index];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float g = SeamlessNoise.Sample(grain, x, y, Size);
                float v = SeamlessNoise.Sample(veins, x, y, Size);
                // Values near zero trace the noise's zero crossings, which form thin lines. There
                // the shade drops to 55 percent: grain 1 gives 1.05 outside a vein and about 0.58
                // inside.
                float crack = MathF.Abs(v) < 0.06f ? 0.55f : 1f;
                float shade = (0.8f + 0.25f * g) * crack;
                texture.SetPixel(x, y, new Color(tint.R * shade, tint.G * shade, tint.B * shade));
            }
        }
        texture.Apply();
        return texture;
    }
}
