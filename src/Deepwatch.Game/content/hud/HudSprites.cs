using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Content.Hud;

public enum Pointing
{
    Up,
    Down,
    Left,
    Right,
}

/// <summary>
/// Small generated sprites for the screen: rounded rectangles with a border, discs, rings,
/// triangles and the lock brackets. Sprites have no nine-slice, so a rounded rectangle is made per
/// size (at half resolution, smoothed by the sampler) to keep its corners round; equal requests share
/// one texture.
/// </summary>
public sealed class HudSprites
{
    private const float Resolution = 0.5f;
    private const int MaxSide = 512;

    private readonly Dictionary<string, Sprite> _cache = [];

    public int Count => _cache.Count;

    /// <summary>A rounded rectangle of the given canvas size: fill, and a border of the given width inside the edge.</summary>
    public Sprite RoundedRect(float width, float height, float radius, Color fill, Color border, float borderWidth = 2f)
    {
        int w = Side(width), h = Side(height);
        float scale = w / width;
        string key = $"rr {w}x{h} {radius} {fill} {border} {borderWidth}";
        return Get(key, w, h, (x, y) =>
        {
            float d = RoundedBoxDistance(x + 0.5f - w * 0.5f, y + 0.5f - h * 0.5f, w * 0.5f, h * 0.5f, radius * scale);
            return Shade(d, fill, border, borderWidth * scale);
        });
    }

    /// <summary>A filled disc with a border.</summary>
    public Sprite Disc(float diameter, Color fill, Color border, float borderWidth = 2f)
    {
        int s = Side(diameter);
        float scale = s / diameter;
        return Get($"disc {s} {fill} {border} {borderWidth}", s, s, (x, y) =>
        {
            float r = s * 0.5f;
            float d = Length(x + 0.5f - r, y + 0.5f - r) - r;
            return Shade(d, fill, border, borderWidth * scale);
        });
    }

    /// <summary>A white ring of the given thickness (tinted by the image, filled radially by gauges).</summary>
    public Sprite Ring(float diameter, float thickness)
    {
        int s = Side(diameter);
        float scale = s / diameter;
        return Get($"ring {s} {thickness}", s, s, (x, y) =>
        {
            float r = s * 0.5f;
            float mid = r - thickness * scale * 0.5f;
            float d = MathF.Abs(Length(x + 0.5f - r, y + 0.5f - r) - mid) - thickness * scale * 0.5f;
            return Color.White with { A = Coverage(d) };
        });
    }

    /// <summary>A white triangle filling the square, pointing the given way.</summary>
    public Sprite Triangle(float size, Pointing pointing = Pointing.Up)
    {
        int s = Side(size);
        return Get($"tri {s} {pointing}", s, s, (x, y) =>
        {
            float a = (x + 0.5f) / s, b = (y + 0.5f) / s;
            // Turn the point so the shape below always points up.
            var (u, v) = pointing switch
            {
                Pointing.Down => (a, 1f - b),
                Pointing.Left => (b, 1f - a),
                Pointing.Right => (b, a),
                _ => (a, b),
            };
            // Inside the three edges of (0.1, 0.15), (0.9, 0.15), (0.5, 0.9), softened over a pixel.
            float e1 = (v - 0.15f) * s;
            float e2 = ((0.9f - v) * 0.4f - (u - 0.5f) * 0.75f) / 0.85f * s;
            float e3 = ((0.9f - v) * 0.4f + (u - 0.5f) * 0.75f) / 0.85f * s;
            float inside = MathF.Min(e1, MathF.Min(e2, e3));
            return Color.White with { A = Math.Clamp(inside + 0.5f, 0f, 1f) };
        });
    }

    /// <summary>Four white corner brackets around a square (the lock marker).</summary>
    public Sprite Brackets(float size, float thickness, float armFraction)
    {
        int s = Side(size);
        float t = thickness * s / size;
        float arm = armFraction * s;
        return Get($"brackets {s} {thickness} {armFraction}", s, s, (x, y) =>
        {
            float px = MathF.Min(x + 0.5f, s - x - 0.5f);
            float py = MathF.Min(y + 0.5f, s - y - 0.5f);
            bool horizontal = py < t && px < arm;
            bool vertical = px < t && py < arm;
            return Color.White with { A = horizontal || vertical ? 1f : 0f };
        });
    }

    private Sprite Get(string key, int width, int height, Func<int, int, Color> pixel)
    {
        if (_cache.TryGetValue(key, out var sprite))
        {
            return sprite;
        }
        var texture = new Texture2D(width, height, "HUD " + key) { Repeat = false };
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                texture.SetPixel(x, y, pixel(x, y));
            }
        }
        texture.Apply();
        sprite = new Sprite(texture);
        _cache[key] = sprite;
        return sprite;
    }

    private static int Side(float canvasUnits) =>
        Math.Clamp((int)MathF.Ceiling(canvasUnits * Resolution), 4, MaxSide);

    private static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);

    /// <summary>Signed distance to a box of half-size (hx, hy) with rounded corners; negative inside.</summary>
    private static float RoundedBoxDistance(float x, float y, float hx, float hy, float radius)
    {
        radius = MathF.Min(radius, MathF.Min(hx, hy));
        float qx = MathF.Abs(x) - hx + radius;
        float qy = MathF.Abs(y) - hy + radius;
        float outside = Length(MathF.Max(qx, 0f), MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    /// <summary>Fill inside, border in the outer band, both edges smoothed over a pixel.</summary>
    private static Color Shade(float distance, Color fill, Color border, float borderWidth)
    {
        float shape = Coverage(distance);
        if (shape <= 0f)
        {
            return Color.Clear;
        }
        float inner = borderWidth > 0f ? Coverage(distance + borderWidth) : 1f;
        var c = Color.Lerp(border, fill, inner);
        return c with { A = c.A * shape };
    }
}
