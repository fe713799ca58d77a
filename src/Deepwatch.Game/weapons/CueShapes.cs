using System.Numerics;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Weapons;

/// <summary>
/// The marker shapes drawn into small white textures (tinted by the image colour): an open
/// bracket, a filled diamond, and an arrow for each of <see cref="ArrowDirections"/> headings.
/// </summary>
public static class CueShapes
{
    public const int Size = 64;

    /// <summary>Arrow sprites, evenly spaced; the screen's layout does not rotate images.</summary>
    public const int ArrowDirections = 16;

    /// <summary>Four open corners around an empty middle: "something is on the line".</summary>
    public static Sprite Bracket() => Draw("Sight bracket", static (x, y) =>
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        bool onEdge = (ax is > 0.8f and <= 0.95f && ay > 0.45f && ay <= 0.95f) || (ay is > 0.8f and <= 0.95f && ax > 0.45f && ax <= 0.95f);
        return onEdge;
    });

    /// <summary>A closed, filled diamond with a hollow core: "locked".</summary>
    public static Sprite Diamond() => Draw("Lock diamond", static (x, y) =>
    {
        float d = MathF.Abs(x) + MathF.Abs(y);
        return d <= 0.95f && d > 0.25f;
    });

    /// <summary>An arrow pointing at an angle in degrees (0 right, 90 up).</summary>
    public static Sprite Arrow(int direction)
    {
        float angle = direction * (360f / ArrowDirections) * MathF.PI / 180f;
        var along = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var across = new Vector2(-along.Y, along.X);
        return Draw("Warning arrow " + direction, (x, y) =>
        {
            var p = new Vector2(x, y);
            float a = Vector2.Dot(p, along), c = MathF.Abs(Vector2.Dot(p, across));
            // A triangle from the tip at 0.9 back to a base 0.9 wide at -0.3, and a stem behind it.
            bool head = a <= 0.9f && a >= -0.3f && c <= (0.9f - a) * 0.75f;
            bool stem = a < -0.3f && a >= -0.9f && c <= 0.2f;
            return head || stem;
        });
    }

    /// <summary>The arrow sprite nearest an angle in degrees.</summary>
    public static int ArrowIndex(float degrees)
    {
        float step = 360f / ArrowDirections;
        int index = (int)MathF.Round(degrees / step) % ArrowDirections;
        return index < 0 ? index + ArrowDirections : index;
    }

    private static Sprite Draw(string name, Func<float, float, bool> inside)
    {
        var texture = new Texture2D(Size, Size, name);
        for (int py = 0; py < Size; py++)
        {
            for (int px = 0; px < Size; px++)
            {
                float x = (px + 0.5f) / Size * 2f - 1f, y = (py + 0.5f) / Size * 2f - 1f;
                texture.SetPixel(px, py, inside(x, y) ? Color.White : Color.Clear);
            }
        }
        texture.Apply();
        return new Sprite(texture);
    }
}
