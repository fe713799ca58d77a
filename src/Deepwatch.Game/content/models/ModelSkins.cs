using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Content.Models;

/// <summary>
/// The small painted textures on the hulls: u runs along the hull from stern to bow, v round it
/// from the top through the right side. The paint ends short of the right edge; the strip past
/// it stays white for the parts (sails, fins) that take their colour from their vertices.
/// </summary>
internal static class ModelSkins
{
    public const int Width = 128;
    public const int Height = 64;

    private const int PaintedWidth = 118;

    /// <summary>The u of the plain white strip.</summary>
    public const float PlainU = (Width - 4f) / Width;

    /// <summary>The u of a point a fraction of the way from stern to bow.</summary>
    public static float HullU(float along) => (0.5f + along * (PaintedWidth - 1f)) / Width;

    /// <summary>What a hull is painted with.</summary>
    public readonly record struct Paint(Color Top, Color Belly, Color Accent, Color Line, int Number, float Stripe, float Band);

    /// <summary>
    /// Panel lines, a belly shading off below the waterline, an accent band, a hazard stripe of
    /// yellow and black round the hull and, when the number is above 0, the number on both flanks.
    /// </summary>
    public static Texture2D Hull(string name, Paint paint)
    {
        var texture = new Texture2D(Width, Height, name) { Repeat = false };
        for (int y = 0; y < Height; y++)
        {
            float around = (y + 0.5f) / Height;
            // 0 at the top, 1 under the keel.
            float depth = 1f - MathF.Abs(1f - 2f * around);
            var side = Color.Lerp(paint.Top, paint.Belly, Smooth((depth - 0.45f) / 0.25f));
            for (int x = 0; x < Width; x++)
            {
                texture.SetPixel(x, y, x >= PaintedWidth ? Color.White : HullPixel(paint, x, y, side));
            }
        }
        if (paint.Number > 0)
        {
            // On the right flank the number reads towards the bow; on the left it is seen from the
            // other side, so it is turned half round.
            int at = (int)(PaintedWidth * 0.62f);
            Digits(texture, paint.Number, at, Height / 4 - 5, flipped: false, paint.Line);
            Digits(texture, paint.Number, at, Height * 3 / 4 - 5, flipped: true, paint.Line);
        }
        texture.Apply();
        return texture;
    }

    private static Color HullPixel(Paint paint, int x, int y, Color side)
    {
        float along = x / (float)PaintedWidth;
        var color = side;
        bool seam = x % 14 == 7 || y % 16 == 8;
        if (seam)
        {
            color = Color.Lerp(color, paint.Line, 0.35f);
        }
        if (MathF.Abs(along - paint.Band) < 0.02f)
        {
            color = paint.Accent;
        }
        if (paint.Stripe > 0f && MathF.Abs(along - paint.Stripe) < 0.028f)
        {
            color = ((x + y) / 3) % 2 == 0 ? new Color(0.95f, 0.78f, 0.12f) : new Color(0.08f, 0.08f, 0.08f);
        }
        return color;
    }

    private static void Digits(Texture2D texture, int number, int x, int y, bool flipped, Color ink)
    {
        string text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        const int scale = 2;
        int width = text.Length * 4 * scale - scale;
        for (int i = 0; i < text.Length; i++)
        {
            string[] glyph = Glyphs[text[i] - '0'];
            for (int row = 0; row < 5; row++)
            {
                for (int col = 0; col < 3; col++)
                {
                    if (glyph[row][col] != '#')
                    {
                        continue;
                    }
                    for (int sy = 0; sy < scale; sy++)
                    {
                        for (int sx = 0; sx < scale; sx++)
                        {
                            int gx = (i * 4 + col) * scale + sx;
                            int gy = row * scale + sy;
                            int px = flipped ? x + width - 1 - gx : x + gx;
                            int py = flipped ? y + 5 * scale - 1 - gy : y + gy;
                            texture.SetPixel(px, py, ink);
                        }
                    }
                }
            }
        }
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    // A 3×5 pixel figure font, top row first.
    private static readonly string[][] Glyphs =
    [
        ["###", "#.#", "#.#", "#.#", "###"],
        [".#.", "##.", ".#.", ".#.", "###"],
        ["###", "..#", "###", "#..", "###"],
        ["###", "..#", ".##", "..#", "###"],
        ["#.#", "#.#", "###", "..#", "..#"],
        ["###", "#..", "###", "..#", "###"],
        ["###", "#..", "###", "#.#", "###"],
        ["###", "..#", ".#.", ".#.", ".#."],
        ["###", "#.#", "###", "#.#", "###"],
        ["###", "#.#", "###", "..#", "###"],
    ];
}
