using Deepwatch.Platform.Noise;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.content.terrain;

/// <summary>The seabed's layer textures, generated: rippled sand, cracked rock, mottled silt and stringy weed. All tile seamlessly.</summary>
public static class SeabedTextures
{
    public const int Size = 256;

    public static Texture2D Sand() => Paint(TerrainContent.Sand, 11, (grain, detail, u, v) =>
    {
        // Ripples run across the texture and wander with the broad noise; whole periods keep the tiling.
        float ripple = MathF.Sin((v * 12f + detail * 0.6f) * MathF.Tau) * 0.5f + 0.5f;
        float shade = 0.88f + 0.1f * detail - 0.08f * ripple + 0.06f * grain;
        return new Color(0.78f * shade, 0.71f * shade, 0.53f * shade);
    });

    public static Texture2D Rock() => Paint(TerrainContent.Rock, 23, (grain, detail, u, v) =>
    {
        float crack = MathF.Pow(1f - MathF.Min(1f, MathF.Abs(detail) * 3f), 6f);
        float shade = 0.8f + 0.15f * grain - 0.5f * crack;
        float lichen = MathF.Max(0f, detail - 0.3f);
        return new Color(0.42f * shade, (0.45f + 0.25f * lichen) * shade, 0.47f * shade);
    });

    public static Texture2D Silt() => Paint(TerrainContent.Silt, 37, (grain, detail, u, v) =>
    {
        float shade = 0.85f + 0.12f * detail + 0.04f * grain;
        return new Color(0.36f * shade, 0.33f * shade, 0.24f * shade);
    });

    public static Texture2D Weed() => Paint(TerrainContent.Weed, 41, (grain, detail, u, v) =>
    {
        float strand = MathF.Pow(1f - MathF.Min(1f, MathF.Abs(grain) * 2.5f), 3f);
        float shade = 0.7f + 0.25f * detail + 0.3f * strand;
        return new Color(0.16f * shade, 0.38f * shade, 0.15f * shade);
    });

    /// <summary>
    /// Fills a texture from two seamless fields: a fine grain and a broader detail, both about −1
    /// to 1, handed to the palette with the pixel's texture coordinates.
    /// </summary>
    private static Texture2D Paint(string name, int seed, Func<float, float, float, float, Color> palette)
    {
        var texture = new Texture2D(Size, Size, name);
        var grain = new PinkNoise(seed, frequency: 0.12f, octaveCount: 3, persistence: 0.5f);
        var detail = new PinkNoise(seed + 1, frequency: 0.025f, octaveCount: 4, persistence: 0.55f);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float g = SeamlessNoise.Sample(grain, x, y, Size);
                float d = SeamlessNoise.Sample(detail, x, y, Size);
                var color = palette(g, d, x / (float)Size, y / (float)Size);
                texture.SetPixel(x, y, color);
            }
        }
        texture.Apply();
        return texture;
    }
}
