/*
 * Draws plant images pixel by pixel: Frond paints a stalk, then blades and floats over it, while
 * the two grass methods pass their settings to Tuft. Shapes vary through a Random made from the
 * given seed, so the order of the NextDouble calls is part of each image's look. Pixels outside
 * the plant are never written, so the clear surround is whatever a new texture starts with. Row 0
 * is the foot of the plant, and Apply follows the last SetPixel.
 */
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.content.terrain;

/// <summary>Cut-out images of kelp, transparent around the plant: grass tufts and the fronds of the kelp trees.</summary>
public static class KelpTextures
{
    /// <summary>A tuft of narrow, swaying blades.</summary>
    public static Texture2D Grass() => Tuft(TerrainContent.Grass, seed: 5, blades: 7, width: 64, height: 128,
        new Color(0.10f, 0.30f, 0.12f), new Color(0.35f, 0.62f, 0.28f), bladeWidth: 3.5f);

    /// <summary>A sparser tuft of broad, olive blades.</summary>
    public static Texture2D Grass2() => Tuft(TerrainContent.Grass2, seed: 9, blades: 4, width: 64, height: 128,
        new Color(0.22f, 0.24f, 0.08f), new Color(0.58f, 0.55f, 0.22f), bladeWidth: 6f);

    /// <summary>A kelp frond: a stalk with blades branching off either side and a float at each blade's base.</summary>
    public static Texture2D Frond(string name, int seed, int blades)
    {
        const int width = 128;
        const int height = 256;
        var texture = new Texture2D(width, height, name);
        var random = new Random(seed);
        var stalk = new Color(0.30f, 0.25f, 0.10f);
        var bladeBase = new Color(0.36f, 0.32f, 0.12f);
        var bladeTip = new Color(0.62f, 0.56f, 0.22f);
        for (int y = 0; y < height; y++)
        {
            float t = y / (float)height;
            // The stalk's middle swings 6 pixels either side of column 64. The blades repeat this
            // formula for baseX, so both must change together or the blades come away from the
            // stalk.
            float centre = width / 2f + MathF.Sin(t * MathF.PI * 2.5f) * 6f;
            for (int x = 0; x < width; x++)
            {
                // The half-width shrinks from 2.5 pixels at the foot to about 1.5 at the top.
                if (MathF.Abs(x - centre) < 2.5f - t)
                {
                    texture.SetPixel(x, y, stalk);
                }
            }
        }
        for (int i = 0; i < blades; i++)
        {
            // Spreads the bases over the lower nine tenths: with 9 blades, t runs from 0.05 to
            // 0.85, or rows 12.8 to 217.6. With no blades the loop is skipped and only the stalk
            // remains.
            float t = (i + 0.5f) / blades * 0.9f;
            float side = i % 2 == 0 ? 1f : -1f;
            float baseY = t * height;
            float baseX = width / 2f + MathF.Sin(t * MathF.PI * 2.5f) * 6f;
            float length = 40f + (float)random.NextDouble() * 20f;
            float breadth = 7f + (float)random.NextDouble() * 4f;
            float angle = (35f + (float)random.NextDouble() * 20f) * MathF.PI / 180f;
            var direction = (X: side * MathF.Sin(angle), Y: MathF.Cos(angle));
            // The 5 spare rows cover the blade's thickness: half of at most 11 pixels, tilted by
            // up to 55 degrees, reaches about 4.5 rows past its centre line.
            for (int y = Math.Max(0, (int)(baseY - 5)); y < Math.Min(height, (int)(baseY + length + 5)); y++)
            {
                for (int x = 0; x < width; x++)
                {
                    float dx = x - baseX;
                    float dy = y - baseY;
                    // Turns the pixel's offset into distance along the blade and distance to its
                    // side; direction has length 1, so both stay in pixels.
                    float along = dx * direction.X + dy * direction.Y;
                    float across = -dx * direction.Y + dy * direction.X;
                    if (along < 0f || along > length)
                    {
                        continue;
                    }
                    float s = along / length;
                    // The factor 1.15 closes the blade early: it is widest at s = 0.43 and ends
                    // near s = 0.87. Min holds the sine at its end there, so it cannot swing on
                    // into negative values.
                    float half = breadth * MathF.Sin(MathF.PI * MathF.Min(1f, s * 1.15f)) * 0.5f;
                    if (MathF.Abs(across) < half)
                    {
                        texture.SetPixel(x, y, Color.Lerp(bladeBase, bladeTip, s));
                    }
                }
            }
            // The float where the blade meets the stalk.
            for (int y = (int)baseY - 3; y <= (int)baseY + 3; y++)
            {
                for (int x = (int)baseX - 3; x <= (int)baseX + 3; x++)
                {
                    // The 7 by 7 box is cut to a disc of radius 3, and the bounds test covers
                    // bases close to an edge.
                    if (x >= 0 && x < width && y >= 0 && y < height && (x - baseX) * (x - baseX) + (y - baseY) * (y - baseY) < 9f)
                    {
                        texture.SetPixel(x, y, new Color(0.50f, 0.42f, 0.15f));
                    }
                }
            }
        }
        texture.Repeat = false;
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// bladeWidth is half the width at the foot, so 3.5 gives a blade about 7 pixels across.
    /// </summary>
    private static Texture2D Tuft(string name, int seed, int blades, int width, int height, Color dark, Color light, float bladeWidth)
    {
        var texture = new Texture2D(width, height, name);
        var random = new Random(seed);
        for (int i = 0; i < blades; i++)
        {
            float baseX = width * (0.15f + 0.7f * (float)random.NextDouble());
            // At most the full height, so the rows below need no upper limit.
            float top = height * (0.55f + 0.45f * (float)random.NextDouble());
            float sway = 3f + 6f * (float)random.NextDouble();
            float phase = (float)random.NextDouble() * MathF.Tau;
            float lean = ((float)random.NextDouble() - 0.5f) * 16f;
            for (int y = 0; y < (int)top; y++)
            {
                float t = y / top;
                // Lean and sway both grow with t, so the blade stays rooted at baseX.
                float centre = baseX + lean * t + MathF.Sin(t * MathF.PI * 1.5f + phase) * sway * t;
                // t stays below 1 in this loop, which keeps the base of the power positive.
                float half = bladeWidth * MathF.Pow(1f - t, 0.6f);
                // Clipped to the texture because a leaning blade can pass its sides.
                for (int x = Math.Max(0, (int)(centre - half - 1)); x < Math.Min(width, (int)(centre + half + 2)); x++)
                {
                    // Measured from the pixel's centre and used as alpha, which softens the rim:
                    // with half 2.3 and centre 30, column 30 is solid, column 31 gets 0.8 and
                    // column 32 is skipped.
                    float edge = half - MathF.Abs(x + 0.5f - centre);
                    if (edge > 0f)
                    {
                        var color = Color.Lerp(dark, light, t);
                        texture.SetPixel(x, y, color.WithAlpha(Math.Clamp(edge, 0f, 1f)));
                    }
                }
            }
        }
        // Without wrapping, filtering at the top edge cannot pick up the blades' feet from row 0.
        texture.Repeat = false;
        texture.Apply();
        return texture;
    }
}
