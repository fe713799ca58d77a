using Deepwatch.Platform.Rendering;

namespace Deepwatch.Platform.Services.Advertising;

/// <summary>
/// White masks of rounded rectangles, filled or as a thin ring, drawn one texel per unit of the
/// reference canvas so the edges stay crisp; an image tints them. Kept by size, so equal shapes
/// share one texture.
/// </summary>
internal sealed class PanelShapes
{
    private readonly Dictionary<(int Width, int Height, int Radius, int Ring), Sprite> _made = [];

    /// <summary>A filled rounded rectangle.</summary>
    public Sprite Fill(int width, int height, int radius) => Get(width, height, radius, 0);

    /// <summary>The outline of a rounded rectangle, <paramref name="ring"/> units thick.</summary>
    public Sprite Ring(int width, int height, int radius, int ring) => Get(width, height, radius, Math.Max(1, ring));

    private Sprite Get(int width, int height, int radius, int ring)
    {
        width = Math.Max(2, width);
        height = Math.Max(2, height);
        radius = Math.Clamp(radius, 0, Math.Min(width, height) / 2);
        var key = (width, height, radius, ring);
        if (!_made.TryGetValue(key, out var sprite))
        {
            sprite = new Sprite(Draw(width, height, radius, ring));
            _made[key] = sprite;
        }
        return sprite;
    }

    private static Texture2D Draw(int width, int height, int radius, int ring)
    {
        var texture = new Texture2D(width, height, ring > 0 ? "Ad Ring" : "Ad Panel") { Repeat = false };
        var pixels = texture.Pixels;
        float halfX = width * 0.5f, halfY = height * 0.5f;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float d = Distance(x + 0.5f - halfX, y + 0.5f - halfY, halfX, halfY, radius);
                float cover = Coverage(d);
                if (ring > 0)
                {
                    cover -= Coverage(d + ring);
                }
                int i = (y * width + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(Math.Clamp(cover, 0f, 1f) * 255f);
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>Signed distance from a point (relative to the centre) to the rounded rectangle's edge.</summary>
    private static float Distance(float px, float py, float halfX, float halfY, float radius)
    {
        float qx = MathF.Abs(px) - (halfX - radius);
        float qy = MathF.Abs(py) - (halfY - radius);
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    // A texel whose centre lies on the edge is half covered: one texel of smoothing.
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);
}
