/*
 * Draws small pictures pixel by pixel and hands them out as sprites shared within one engine. Each
 * public method passes a key and a drawing function to Cached, directly or through Gradient, and
 * the function runs only when the engine's SpriteCache has no sprite under that key. The key must
 * therefore name everything that changes the picture, or two different requests would get the same
 * sprite. Row 0 is the bottom of a picture, and Apply follows once the pixels are set.
 */
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Content.Kit;

/// <summary>
/// Pictures for the screens, drawn in code and kept per engine so a size and colour is made once:
/// rounded panels with a border, and a few icons (coin, padlock, chevrons).
/// </summary>
public static class UiTextures
{
    /// <summary>
    /// Longest side of a rounded panel's texture, in pixels; larger panels are drawn at a reduced
    /// scale.
    /// </summary>
    private const int LargestSide = 512;

    /// <summary>A rounded rectangle of the given canvas size, filled and bordered, with soft edges.</summary>
    public static Sprite RoundedRect(Engine engine, float width, float height, float radius, float border, Color fill, Color edge)
    {
        // Sizes enter the key as whole numbers, so widths 100.2 and 100.4 share whichever panel
        // was drawn first.
        string key = FormattableString.Invariant($"Rounded {width:0}x{height:0} r{radius:0} b{border:0} {fill} {edge}");
        return Cached(engine, key, () =>
        {
            // Only shrinks: 1024 by 256 is drawn at 0.5 as 512 by 128, with radius and border
            // scaled alike so the proportions hold. Small panels keep scale 1 but get at least 4
            // pixels a side.
            float scale = MathF.Min(1f, LargestSide / MathF.Max(width, height));
            int w = Math.Max(4, (int)MathF.Round(width * scale));
            int h = Math.Max(4, (int)MathF.Round(height * scale));
            // Capped at half the shorter side, where the ends become full half circles; a larger
            // radius would make the inner box negative.
            float r = MathF.Min(radius * scale, MathF.Min(w, h) * 0.5f);
            float b = border * scale;
            var texture = NewTexture(w, h, key);
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    // Signed distance to the rounded outline: negative inside.
                    float px = MathF.Abs(x + 0.5f - w * 0.5f) - (w * 0.5f - r);
                    float py = MathF.Abs(y + 0.5f - h * 0.5f) - (h * 0.5f - r);
                    float outside = MathF.Sqrt(MathF.Max(px, 0f) * MathF.Max(px, 0f) + MathF.Max(py, 0f) * MathF.Max(py, 0f));
                    // Outside the inner box the first term is the distance to it; inside, the
                    // second is negative. With w 100 and r 20, the leftmost pixel at mid-height
                    // has px 19.5, so d is -0.5, just within the outline.
                    float d = outside + MathF.Min(MathF.Max(px, py), 0f) - r;
                    float coverage = Math.Clamp(0.5f - d, 0f, 1f);
                    // The border lies inside the outline: with b 3 it is full at d -2.5 and gone
                    // at -3.5. Without the test for zero, a borderless panel would still pick up
                    // the edge colour along its rim.
                    float inBorder = b > 0f ? Math.Clamp(d + b + 0.5f, 0f, 1f) : 0f;
                    var c = Color.Lerp(fill, edge, inBorder);
                    // Coverage multiplies the colour's own alpha, so translucent panels stay
                    // translucent while their outline is smoothed.
                    texture.SetPixel(x, y, c with { A = c.A * coverage });
                }
            }
            texture.Apply();
            return texture;
        });
    }

    /// <summary>A gold coin with a rim and a raised centre.</summary>
    public static Sprite Coin(Engine engine) => Cached(engine, "Coin Icon", () =>
    {
        const int size = 64;
        var texture = NewTexture(size, size, "Coin Icon");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - size * 0.5f, dy = y + 0.5f - size * 0.5f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // The radius is about 30 pixels, and alpha falls from 1 to 0 over the last one.
                float coverage = Math.Clamp(size * 0.47f - d, 0f, 1f);
                float rim = d > size * 0.36f ? 0.78f : 1f;
                // Brightens towards the upper left and darkens towards the lower right, by at most
                // about 17 percent within the coin.
                float light = 1f + 0.25f * (dy - dx) / size;
                var gold = UiStyle.Gold * (rim * light);
                texture.SetPixel(x, y, gold with { A = coverage });
            }
        }
        texture.Apply();
        return texture;
    });

    /// <summary>A padlock: a shackle over a body with a keyhole.</summary>
    public static Sprite Padlock(Engine engine) => Cached(engine, "Padlock Icon", () =>
    {
        const int size = 96;
        var texture = NewTexture(size, size, "Padlock Icon");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                bool body = u is > 0.18f and < 0.82f && v is > 0.08f and < 0.55f;
                float du = u - 0.5f, dv = v - 0.58f;
                float ring = MathF.Sqrt(du * du + dv * dv);
                // The upper arc of a ring, plus two short legs 0.22 either side of the middle. The
                // legs are as thick as the ring, 0.17 to 0.27 from the centre line, so they join
                // it without a step.
                bool shackle = v >= 0.5f && ring is > 0.17f and < 0.27f || (v is > 0.45f and < 0.6f && MathF.Abs(MathF.Abs(du) - 0.22f) < 0.05f);
                float kx = u - 0.5f, ky = v - 0.34f;
                bool keyhole = kx * kx + ky * ky < 0.006f || (MathF.Abs(kx) < 0.035f && v is > 0.18f and < 0.34f);
                // The body is tested first and hides the lower ends of the legs. The keyhole lies
                // below the shackle, so its pixels fall through to clear and show whatever is
                // behind the icon.
                var c = body && !keyhole ? UiStyle.Locked : shackle ? new Color(0.85f, 0.88f, 0.9f) : Color.Clear;
                texture.SetPixel(x, y, c);
            }
        }
        texture.Apply();
        return texture;
    });

    /// <summary>A chevron pointing right (or left).</summary>
    public static Sprite Chevron(Engine engine, bool pointsRight) => Cached(engine, pointsRight ? "Chevron Right" : "Chevron Left", () =>
    {
        const int size = 64;
        var texture = NewTexture(size, size, pointsRight ? "Chevron Right" : "Chevron Left");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                if (!pointsRight)
                {
                    // Mirrors the column, so the same strokes put the tip at 0.3 of the width
                    // instead of 0.7.
                    u = 1f - u;
                }
                // Two strokes meeting at the tip on the right.
                float distance = MathF.Abs((u - 0.3f) - (0.4f - MathF.Abs(v - 0.5f) * 0.8f)) * size;
                float coverage = v is > 0.12f and < 0.88f ? Math.Clamp(5f - distance, 0f, 1f) : 0f;
                texture.SetPixel(x, y, Color.White with { A = coverage });
            }
        }
        texture.Apply();
        return texture;
    });

    /// <summary>A soft round spot (glows, particles, the stand's light).</summary>
    public static Sprite Glow(Engine engine) => Cached(engine, "Glow", () =>
    {
        const int size = 64;
        var texture = NewTexture(size, size, "Glow");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size - 0.5f, dy = (y + 0.5f) / size - 0.5f;
                // Clamped before squaring, since a corner's negative value would otherwise square
                // to a visible alpha. Halfway to the edge a is 0.5 and the alpha 0.25.
                float a = MathF.Max(0f, 1f - MathF.Sqrt(dx * dx + dy * dy) * 2f);
                texture.SetPixel(x, y, Color.White with { A = a * a });
            }
        }
        texture.Apply();
        return texture;
    });

    /// <summary>Colour fading from <paramref name="from"/> on the left to <paramref name="to"/> on the right (a shade behind text).</summary>
    public static Sprite HorizontalGradient(Engine engine, Color from, Color to) => Gradient(engine, from, to, vertical: false);

    /// <summary>Colour fading from <paramref name="from"/> at the bottom to <paramref name="to"/> at the top.</summary>
    public static Sprite VerticalGradient(Engine engine, Color from, Color to) => Gradient(engine, from, to, vertical: true);

    /// <summary>
    /// Both directions share this strip, 128 pixels long and 4 thick; the flag and both colours are
    /// in the key.
    /// </summary>
    private static Sprite Gradient(Engine engine, Color from, Color to, bool vertical) => Cached(engine, $"Gradient {vertical} {from} {to}", () =>
    {
        const int length = 128;
        var texture = vertical ? NewTexture(4, length, "Gradient") : NewTexture(length, 4, "Gradient");
        for (int i = 0; i < length; i++)
        {
            float t = i / (float)(length - 1);
            // Smooths the blend so it starts and ends gently: t 0.25 gives about 0.16, while 0,
            // 0.5 and 1 stay put.
            var c = Color.Lerp(from, to, t * t * (3f - 2f * t));
            for (int j = 0; j < 4; j++)
            {
                texture.SetPixel(vertical ? j : i, vertical ? i : j, c);
            }
        }
        texture.Apply();
        return texture;
    });

    /// <summary>A shaft of light: bright at the top, fading downwards and softly to both sides.</summary>
    public static Sprite Shaft(Engine engine) => Cached(engine, "Light Shaft", () =>
    {
        const int width = 32, height = 128;
        var texture = NewTexture(width, height, "Light Shaft");
        for (int y = 0; y < height; y++)
        {
            // Runs from 0 at the bottom row to 1 at the top, so raising it to a power makes the
            // light fade downwards; halfway up the factor is about 0.33.
            float down = y / (float)(height - 1);
            for (int x = 0; x < width; x++)
            {
                float across = MathF.Sin(MathF.PI * (x + 0.5f) / width);
                texture.SetPixel(x, y, new Color(0.7f, 0.95f, 1f, across * across * MathF.Pow(down, 1.6f)));
            }
        }
        texture.Apply();
        return texture;
    });

    /// <summary>
    /// Repeat is off so that sampling at a border does not bring in colour from the opposite side.
    /// </summary>
    private static Texture2D NewTexture(int width, int height, string name) => new(width, height, name) { Repeat = false };

    /// <summary>
    /// The sprite is stored only after make returns, so a drawing that throws leaves no entry and
    /// is tried again next time. Callers with the same key receive the same Sprite object, so a
    /// change to it shows wherever it is used.
    /// </summary>
    private static Sprite Cached(Engine engine, string key, Func<Texture2D> make)
    {
        var cache = engine.Globals.GetOrCreate(static () => new SpriteCache());
        if (!cache.Sprites.TryGetValue(key, out var sprite))
        {
            sprite = new Sprite(make());
            cache.Sprites[key] = sprite;
        }
        return sprite;
    }

    private sealed class SpriteCache
    {
        /// <summary>
        /// Nothing in this class removes entries, so each new size or colour adds a texture that
        /// stays as long as the cache does.
        /// </summary>
        public readonly Dictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);
    }
}
