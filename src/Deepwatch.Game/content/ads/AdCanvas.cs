using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Content.Ads;

/// <summary>
/// A small painter for the advertisement pictures: colour arrays with soft-edged shapes blended
/// over them, y up from the bottom row as textures keep them. Edges are smoothed over one pixel.
/// </summary>
internal sealed class AdCanvas
{
    private readonly Color[] _pixels;

    public AdCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new Color[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Sets every pixel from a function of its normalised position (0 to 1, y up).</summary>
    public void Paint(Func<float, float, Color> colour)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                _pixels[y * Width + x] = colour((x + 0.5f) / Width, (y + 0.5f) / Height);
            }
        }
    }

    /// <summary>
    /// Blends a shape given by its signed distance in pixels (negative inside) over the picture,
    /// within a box, the colour possibly varying with the position.
    /// </summary>
    public void Shape(float left, float bottom, float right, float top, Func<float, float, float> distance, Func<float, float, Color> colour)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(left) - 1), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(right) + 1);
        int y0 = Math.Max(0, (int)MathF.Floor(bottom) - 1), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(top) + 1);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float cover = Math.Clamp(0.5f - distance(px, py), 0f, 1f);
                if (cover > 0f)
                {
                    Blend(x, y, colour(px, py), cover);
                }
            }
        }
    }

    public void Shape(float left, float bottom, float right, float top, Func<float, float, float> distance, Color colour) =>
        Shape(left, bottom, right, top, distance, (_, _) => colour);

    /// <summary>A soft round glow added over the picture (lights, bubbles' shine).</summary>
    public void Glow(float cx, float cy, float radius, Color colour)
    {
        int x0 = Math.Max(0, (int)(cx - radius)), x1 = Math.Min(Width - 1, (int)(cx + radius));
        int y0 = Math.Max(0, (int)(cy - radius)), y1 = Math.Min(Height - 1, (int)(cy + radius));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float fall = 1f - MathF.Sqrt(dx * dx + dy * dy) / radius;
                if (fall > 0f)
                {
                    ref var p = ref _pixels[y * Width + x];
                    float k = fall * fall * colour.A;
                    p = new Color(MathF.Min(1f, p.R + colour.R * k), MathF.Min(1f, p.G + colour.G * k), MathF.Min(1f, p.B + colour.B * k));
                }
            }
        }
    }

    public Texture2D ToTexture(string name)
    {
        var texture = new Texture2D(Width, Height, name) { Repeat = false };
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                texture.SetPixel(x, y, _pixels[y * Width + x] with { A = 1f });
            }
        }
        texture.Apply();
        return texture;
    }

    private void Blend(int x, int y, Color colour, float cover)
    {
        ref var p = ref _pixels[y * Width + x];
        float a = cover * colour.A;
        p = new Color(p.R + (colour.R - p.R) * a, p.G + (colour.G - p.G) * a, p.B + (colour.B - p.B) * a);
    }

    // ----- Signed distances, in pixels. -----

    public static float Circle(float px, float py, float cx, float cy, float r) => MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r;

    public static float Box(float px, float py, float cx, float cy, float halfX, float halfY, float radius)
    {
        float qx = MathF.Abs(px - cx) - (halfX - radius);
        float qy = MathF.Abs(py - cy) - (halfY - radius);
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    /// <summary>An ellipse, approximately (exact on the axes), which is all a silhouette needs.</summary>
    public static float Ellipse(float px, float py, float cx, float cy, float rx, float ry)
    {
        float nx = (px - cx) / rx, ny = (py - cy) / ry;
        float k = MathF.Sqrt(nx * nx + ny * ny);
        return (k - 1f) * MathF.Min(rx, ry);
    }

    /// <summary>A convex polygon (x, y pairs, either way round); negative inside.</summary>
    public static float Polygon(float px, float py, ReadOnlySpan<float> xy)
    {
        float worst = float.MinValue;
        int n = xy.Length / 2;
        float area = 0f;
        for (int i = 0; i < n; i++)
        {
            area += xy[2 * i] * xy[2 * ((i + 1) % n) + 1] - xy[2 * ((i + 1) % n)] * xy[2 * i + 1];
        }
        float turn = area >= 0f ? 1f : -1f;
        for (int i = 0; i < n; i++)
        {
            float ax = xy[2 * i], ay = xy[2 * i + 1];
            float bx = xy[2 * ((i + 1) % n)], by = xy[2 * ((i + 1) % n) + 1];
            float ex = bx - ax, ey = by - ay;
            float length = MathF.Sqrt(ex * ex + ey * ey);
            // Outward normal of an anticlockwise edge is (ey, -ex).
            float d = turn * ((px - ax) * ey - (py - ay) * ex) / length;
            worst = MathF.Max(worst, d);
        }
        return worst;
    }
}
