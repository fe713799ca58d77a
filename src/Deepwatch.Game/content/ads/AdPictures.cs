/*
 * Draws two kinds of advertisement picture on an AdCanvas and returns each as a texture. Submarine
 * and Level both paint back to front: Water first, because it overwrites the whole canvas, then
 * the craft, then Snow over them, and finally ToTexture. Positions are in pixels with y growing
 * upwards, and craft point towards positive x. The scatter comes from Rng instances seeded by the
 * caller's seed, so adding, removing or reordering draws moves whatever is drawn from the same
 * generator afterwards.
 */
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Content.Ads;

/// <summary>
/// BowPlanes keeps the Cruciform tail and adds a plane near the bow; X replaces the tail fins
/// altogether.
/// </summary>
public enum FinLayout
{
    Cruciform,
    X,
    BowPlanes,
}

public enum PropellerKind
{
    Single,
    Shrouded,
    Twin,
}

/// <summary>A submarine's outline as the pictures draw it: proportions of the picture's width and height.</summary>
public readonly record struct HullOutline(float Length, float Girth, float SailAt, float SailHeight, FinLayout Fins, PropellerKind Propeller);

/// <summary>The water of a picture: how deep it is (0 sunlit, 1 the abyss) and what grows or lurks there.</summary>
public readonly record struct Waters(float Depth, int Kelp, int Hostiles, int Seed);

/// <summary>
/// The pictures of the house advertisements, drawn in code: a submarine side-on over the seabed,
/// or a level's waters with their kelp and hostile lights. Same inputs, same picture.
/// </summary>
public static class AdPictures
{
    /// <summary>
    /// Hulls and ground scale with this size, but kelp width, sway and some margins are fixed pixel
    /// counts, so a new size changes their proportions.
    /// </summary>
    public const int Width = 448;
    public const int Height = 320;

    private static readonly Color HullDark = new(0.06f, 0.1f, 0.13f);
    private static readonly Color HullLight = new(0.34f, 0.47f, 0.54f);
    private static readonly Color Hostile = new(1f, 0.36f, 0.16f);

    public static Texture2D Submarine(HullOutline hull, Color accent, int seed)
    {
        var canvas = new AdCanvas(Width, Height);
        // The seed reaches only the water, kelp and snow; the submarine itself depends on its
        // outline and accent alone.
        Water(canvas, new Waters(0.35f, 3, 0, seed));
        DrawSubmarine(canvas, hull, accent, Width * 0.5f, Height * 0.56f, 1f);
        Snow(canvas, seed, 70);
        return canvas.ToTexture("Ad Submarine");
    }

    public static Texture2D Level(Waters waters, Color accent)
    {
        var canvas = new AdCanvas(Width, Height);
        Water(canvas, waters);
        // A generator separate from the one in Water, so changing the kelp count leaves the
        // hostiles where they are.
        var rng = new Rng(waters.Seed + 7);
        for (int i = 0; i < waters.Hostiles; i++)
        {
            // Keeps hostiles to the right: a draw of 0 gives x = 233 and a draw of 1 gives 412,
            // while the friendly craft is centred at 134.
            float x = Width * (0.52f + 0.4f * rng.Value);
            float y = Height * (0.42f + 0.42f * rng.Value);
            float scale = 0.22f + 0.16f * rng.Value;
            DrawHostile(canvas, x, y, scale);
        }
        var friend = new HullOutline(0.7f, 0.14f, 0.42f, 0.09f, FinLayout.Cruciform, PropellerKind.Single);
        // Drawn after the hostiles, so it covers one that reaches into its outline.
        DrawSubmarine(canvas, friend, accent, Width * 0.3f, Height * 0.6f, 0.42f);
        Snow(canvas, waters.Seed, 90);
        return canvas.ToTexture("Ad Level");
    }

    /// <summary>Water from the surface light down to the seabed, light shafts, the seabed and its kelp.</summary>
    private static void Water(AdCanvas canvas, Waters waters)
    {
        float depth = Math.Clamp(waters.Depth, 0f, 1f);
        var top = Color.Lerp(new Color(0.16f, 0.52f, 0.58f), new Color(0.04f, 0.12f, 0.24f), depth);
        var bottom = Color.Lerp(new Color(0.03f, 0.16f, 0.24f), new Color(0.01f, 0.03f, 0.08f), depth);
        // Shafts fade with depth, from 0.12 in sunlit water to nothing at depth 1.
        float shafts = 0.12f * (1f - depth);
        canvas.Paint((u, v) =>
        {
            // Squaring v keeps the dark colour high up the picture: halfway up, the blend is only
            // a quarter of the way to the top colour.
            var c = Color.Lerp(bottom, top, v * v);
            // Slanted shafts of light, brighter near the surface.
            float band = MathF.Max(0f, MathF.Sin((u * 5.5f + v * 1.6f) * MathF.PI));
            // Cubing narrows each shaft (a band of 0.5 counts as 0.125), and the factor v fades it
            // out towards the seabed.
            float k = shafts * band * band * band * v;
            return new Color(c.R + k * 0.7f, c.G + k, c.B + k * 0.9f);
        });

        var rng = new Rng(waters.Seed);
        float phase = rng.Range(0f, 6.28f);
        // The two waves add at most 0.075 either way, so the ground lies between about 27 and 75
        // pixels, below the 96-pixel top of the box it is filled in.
        float Ground(float x) => Height * (0.16f + 0.05f * MathF.Sin(x * 0.012f + phase) + 0.025f * MathF.Sin(x * 0.041f + phase * 2f));
        var sand = Color.Lerp(new Color(0.2f, 0.26f, 0.24f), new Color(0.05f, 0.07f, 0.1f), depth);
        var silt = Color.Lerp(new Color(0.09f, 0.13f, 0.14f), new Color(0.02f, 0.03f, 0.05f), depth);
        canvas.Shape(0, 0, Width, Height * 0.3f, (px, py) => py - Ground(px), (_, py) => Color.Lerp(silt, sand, py / (Height * 0.24f)));

        for (int i = 0; i < waters.Kelp; i++)
        {
            float x = Width * rng.Value;
            float tall = Height * (0.25f + 0.3f * rng.Value);
            float sway = rng.Range(0f, 6.28f);
            // Rooted 4 pixels under the ground line at x, so the foot does not float where the
            // seabed slopes.
            float root = Ground(x) - 4f;
            var kelp = Color.Lerp(new Color(0.12f, 0.32f, 0.2f), new Color(0.05f, 0.12f, 0.1f), depth);
            canvas.Shape(x - 40f, root, x + 40f, root + tall, (px, py) =>
            {
                float h = Math.Clamp((py - root) / tall, 0f, 1f);
                // The factor h pins the root and lets the tip swing up to 14 pixels; with the
                // tapering half-width the plant stays well inside its 40-pixel margin.
                float centre = x + MathF.Sin(h * 3.2f + sway) * 14f * h;
                float half = 5f * (1f - h * 0.7f);
                float along = MathF.Abs(px - centre) - half;
                // Above the tip the larger distance wins, which cuts the stem off at its height.
                return py > root + tall ? MathF.Max(along, py - root - tall) : along;
            }, kelp);
        }
    }

    private static void DrawSubmarine(AdCanvas canvas, HullOutline hull, Color accent, float cx, float cy, float scale)
    {
        // Length and Girth are shares of the picture: the friendly craft in Level (0.7, 0.14,
        // scale 0.42) gets a half-length of about 66 pixels and a half-girth of about 9.
        float halfLength = Width * 0.5f * hull.Length * scale;
        float halfGirth = Height * 0.5f * hull.Girth * scale;
        float sternX = cx - halfLength;
        Color Shade(float py, float top, float bottom) => Color.Lerp(HullDark, HullLight, Math.Clamp((py - bottom) / (top - bottom), 0f, 1f) * 0.85f);

        // Fins and propeller sit behind the hull.
        float finSpan = halfGirth * 1.5f;
        float finX = sternX + halfLength * 0.18f;
        if (hull.Fins is FinLayout.Cruciform or FinLayout.BowPlanes)
        {
            // Corners are x, y pairs in order round a convex shape, which Polygon requires. They
            // are held in arrays because a lambda cannot capture a span.
            float[] upper = [finX - halfLength * 0.14f, cy, finX + halfLength * 0.12f, cy, finX - halfLength * 0.06f, cy + finSpan, finX - halfLength * 0.16f, cy + finSpan];
            float[] lower = [finX - halfLength * 0.16f, cy - finSpan, finX - halfLength * 0.06f, cy - finSpan, finX + halfLength * 0.12f, cy, finX - halfLength * 0.14f, cy];
            canvas.Shape(finX - halfLength * 0.2f, cy, finX + halfLength * 0.15f, cy + finSpan, (px, py) => AdCanvas.Polygon(px, py, upper), HullDark);
            canvas.Shape(finX - halfLength * 0.2f, cy - finSpan, finX + halfLength * 0.15f, cy, (px, py) => AdCanvas.Polygon(px, py, lower), HullDark);
        }
        else
        {
            // Slightly shorter than the cruciform fins and swept further towards the stern.
            float[] up = [finX + halfLength * 0.1f, cy, finX - halfLength * 0.1f, cy + finSpan * 0.9f, finX - halfLength * 0.2f, cy + finSpan * 0.8f, finX - halfLength * 0.04f, cy];
            float[] down = [finX - halfLength * 0.04f, cy, finX - halfLength * 0.2f, cy - finSpan * 0.8f, finX - halfLength * 0.1f, cy - finSpan * 0.9f, finX + halfLength * 0.1f, cy];
            canvas.Shape(finX - halfLength * 0.25f, cy, finX + halfLength * 0.15f, cy + finSpan, (px, py) => AdCanvas.Polygon(px, py, up), HullDark);
            canvas.Shape(finX - halfLength * 0.25f, cy - finSpan, finX + halfLength * 0.15f, cy, (px, py) => AdCanvas.Polygon(px, py, down), HullDark);
        }
        // Drawn before the hull so that the stern overlaps it.
        DrawPropeller(canvas, hull.Propeller, sternX, cy, halfGirth);

        // The hull: a long ellipse, fuller at the bow.
        canvas.Shape(sternX, cy - halfGirth, cx + halfLength, cy + halfGirth,
            (px, py) => AdCanvas.Ellipse(px, py, px > cx ? cx : cx, cy, px > cx ? halfLength : halfLength * 1.02f, halfGirth),
            (_, py) => Shade(py, cy + halfGirth, cy - halfGirth));

        // The sail, with the accent's band across it.
        float sailX = cx - halfLength + 2f * halfLength * hull.SailAt;
        float sailHalf = halfLength * 0.1f;
        // SailHeight is measured from 0.6 of the half-girth above the centre line, while the
        // sail's box starts at the centre line, so no gap shows above the curved hull.
        float sailTop = cy + halfGirth * 0.6f + Height * hull.SailHeight * scale;
        canvas.Shape(sailX - sailHalf, cy, sailX + sailHalf, sailTop,
            (px, py) => AdCanvas.Box(px, py, sailX, (cy + sailTop) * 0.5f, sailHalf, (sailTop - cy) * 0.5f, sailHalf * 0.45f),
            (_, py) => Shade(py, sailTop, cy - halfGirth));
        // Taking the larger of two distances intersects the shapes: a band 6 pixels high at scale
        // 1, trimmed to the sail's rounded outline.
        canvas.Shape(sailX - sailHalf, sailTop - 12f * scale, sailX + sailHalf, sailTop - 6f * scale,
            (px, py) => MathF.Max(AdCanvas.Box(px, py, sailX, sailTop - 9f * scale, sailHalf, 3f * scale, 0f), AdCanvas.Box(px, py, sailX, (cy + sailTop) * 0.5f, sailHalf, (sailTop - cy) * 0.5f, sailHalf * 0.45f)),
            accent);
        // Comes after the hull and in the light colour, because this plane lies across the hull's
        // side.
        if (hull.Fins == FinLayout.BowPlanes)
        {
            float planeX = cx + halfLength * 0.55f;
            float[] plane = [planeX - halfLength * 0.1f, cy - 2f, planeX + halfLength * 0.08f, cy - 2f, planeX + halfLength * 0.03f, cy - halfGirth * 0.55f, planeX - halfLength * 0.12f, cy - halfGirth * 0.5f];
            canvas.Shape(planeX - halfLength * 0.15f, cy - halfGirth, planeX + halfLength * 0.1f, cy, (px, py) => AdCanvas.Polygon(px, py, plane), HullLight);
        }

        // The accent stripe near the bow, and a glint of caustic light along the back.
        float stripeX = cx + halfLength * 0.62f;
        // The added 2 pulls the stripe about two pixels inside the hull's edge.
        canvas.Shape(stripeX - 6f * scale, cy - halfGirth, stripeX + 6f * scale, cy + halfGirth,
            (px, py) => MathF.Max(MathF.Abs(px - stripeX) - 4f * scale, AdCanvas.Ellipse(px, py, cx, cy, halfLength, halfGirth) + 2f),
            accent);
        canvas.Shape(cx - halfLength * 0.6f, cy + halfGirth * 0.5f, cx + halfLength * 0.7f, cy + halfGirth,
            (px, py) => MathF.Max(AdCanvas.Ellipse(px, py, cx + halfLength * 0.05f, cy + halfGirth * 0.72f, halfLength * 0.6f, halfGirth * 0.12f), AdCanvas.Ellipse(px, py, cx, cy, halfLength, halfGirth) + 3f),
            new Color(0.75f, 0.92f, 1f, 0.28f));
        // Glow adds light without regard to the outline, so it spills into the water. The constant
        // 6 keeps the lamp visible on small craft: radius 28 at scale 1, about 15 at 0.42.
        canvas.Glow(cx + halfLength * 0.86f, cy - halfGirth * 0.1f, 22f * scale + 6f, accent.WithAlpha(0.8f));
    }

    private static void DrawPropeller(AdCanvas canvas, PropellerKind kind, float sternX, float cy, float halfGirth)
    {
        float r = halfGirth * 0.75f;
        switch (kind)
        {
            case PropellerKind.Shrouded:
                canvas.Shape(sternX - r * 1.2f, cy - r * 1.1f, sternX + r * 0.2f, cy + r * 1.1f,
                    (px, py) => AdCanvas.Box(px, py, sternX - r * 0.5f, cy, r * 0.5f, r * 1.05f, r * 0.35f), HullDark);
                break;
            case PropellerKind.Twin:
                // The smaller of two distances joins the shapes, here two blades with a gap of 0.2
                // r between them.
                canvas.Shape(sternX - r, cy - r * 1.4f, sternX + r * 0.2f, cy + r * 1.4f,
                    (px, py) => MathF.Min(AdCanvas.Ellipse(px, py, sternX - r * 0.3f, cy + r * 0.7f, r * 0.22f, r * 0.6f), AdCanvas.Ellipse(px, py, sternX - r * 0.3f, cy - r * 0.7f, r * 0.22f, r * 0.6f)), HullLight);
                break;
            // Takes Single and any value outside the enum.
            default:
                canvas.Shape(sternX - r, cy - r, sternX + r * 0.2f, cy + r,
                    (px, py) => AdCanvas.Ellipse(px, py, sternX - r * 0.3f, cy, r * 0.22f, r * 0.95f), HullLight);
                break;
        }
    }

    /// <summary>An enemy craft in the gloom: a dark wedge with one red-orange light.</summary>
    private static void DrawHostile(AdCanvas canvas, float cx, float cy, float scale)
    {
        float half = Width * 0.5f * scale * 0.5f;
        float[] body = [cx + half, cy, cx - half * 0.2f, cy + half * 0.28f, cx - half, cy + half * 0.12f, cx - half, cy - half * 0.14f, cx - half * 0.2f, cy - half * 0.26f];
        canvas.Shape(cx - half, cy - half * 0.3f, cx + half, cy + half * 0.3f, (px, py) => AdCanvas.Polygon(px, py, body), new Color(0.05f, 0.04f, 0.05f));
        // The glow goes under the pale lamp disc, whose 3-pixel radius does not change with scale.
        canvas.Glow(cx + half * 0.2f, cy + half * 0.02f, half * 0.5f, Hostile);
        canvas.Shape(cx + half * 0.15f, cy - 4f, cx + half * 0.25f, cy + 4f, (px, py) => AdCanvas.Circle(px, py, cx + half * 0.2f, cy + half * 0.02f, 3f), new Color(1f, 0.8f, 0.6f));
    }

    /// <summary>Marine snow: a drift of small pale specks.</summary>
    private static void Snow(AdCanvas canvas, int seed, int count)
    {
        var rng = new Rng(seed + 31);
        for (int i = 0; i < count; i++)
        {
            float x = Width * rng.Value, y = Height * (0.2f + 0.8f * rng.Value);
            // Two separate draws are multiplied, which favours small specks: two draws of 0.5 give
            // a radius of 0.95 out of a possible 2.
            float r = 0.6f + 1.4f * rng.Value * rng.Value;
            float alpha = 0.15f + 0.35f * rng.Value;
            canvas.Shape(x - r, y - r, x + r, y + r, (px, py) => AdCanvas.Circle(px, py, x, y, r), new Color(0.85f, 0.95f, 1f, alpha));
        }
    }
}
