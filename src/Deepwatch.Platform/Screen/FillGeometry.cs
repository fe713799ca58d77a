using System.Numerics;

namespace Deepwatch.Platform.Screen;

public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Only the part given by the fill method and amount is shown.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>
/// Where a fill starts. Horizontal fills use Left or Right (anything else counts as Left), vertical
/// fills Bottom or Top (anything else counts as Bottom); a radial fill starts at the middle of any side.
/// </summary>
public enum FillOrigin
{
    Left,
    Right,
    Bottom,
    Top,
}

/// <summary>
/// The visible part of a filled image, in the image's unit square (U right, V up, both 0 to 1).
/// The renderer draws it as a triangle fan and takes the texture coordinates from the same points;
/// hit-tests and tests use <see cref="Contains"/>. Both follow the same rules.
/// </summary>
public static class FillGeometry
{
    /// <summary>Enough room for any fan: the centre, the start, four corners and the end.</summary>
    public const int MaxVertices = 7;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Writes the visible region as a triangle fan (first vertex shared by every triangle) and returns
    /// the vertex count: 0 when nothing shows, 4 for a linear fill, up to 7 for a radial one.
    /// </summary>
    public static int Build(FillMethod method, FillOrigin origin, bool clockwise, float amount, Span<Vector2> fan)
    {
        if (fan.Length < MaxVertices)
        {
            throw new ArgumentException($"A fill fan needs room for {MaxVertices} vertices.", nameof(fan));
        }
        amount = Clamp01(amount);
        if (amount <= 0f)
        {
            return 0;
        }
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                float a = origin == FillOrigin.Right ? 1f - amount : 0f;
                float b = origin == FillOrigin.Right ? 1f : amount;
                return Quad(fan, a, 0f, b, 1f);
            }
            case FillMethod.Vertical:
            {
                float a = origin == FillOrigin.Top ? 1f - amount : 0f;
                float b = origin == FillOrigin.Top ? 1f : amount;
                return Quad(fan, 0f, a, 1f, b);
            }
            default:
                return Radial(origin, clockwise, amount, fan);
        }
    }

    /// <summary>Whether a point of the unit square shows under the fill.</summary>
    public static bool Contains(FillMethod method, FillOrigin origin, bool clockwise, float amount, Vector2 uv)
    {
        amount = Clamp01(amount);
        if (amount <= 0f || uv.X < 0f || uv.X > 1f || uv.Y < 0f || uv.Y > 1f)
        {
            return false;
        }
        if (amount >= 1f)
        {
            return true;
        }
        switch (method)
        {
            case FillMethod.Horizontal:
                return origin == FillOrigin.Right ? uv.X >= 1f - amount : uv.X <= amount;
            case FillMethod.Vertical:
                return origin == FillOrigin.Top ? uv.Y >= 1f - amount : uv.Y <= amount;
            default:
            {
                var d = uv - Centre;
                if (d == Vector2.Zero)
                {
                    return true;
                }
                float angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
                return Sweep(StartAngle(origin), angle, clockwise) <= amount * 360f;
            }
        }
    }

    private static int Quad(Span<Vector2> fan, float u0, float v0, float u1, float v1)
    {
        fan[0] = new Vector2(u0, v0);
        fan[1] = new Vector2(u1, v0);
        fan[2] = new Vector2(u1, v1);
        fan[3] = new Vector2(u0, v1);
        return 4;
    }

    private static int Radial(FillOrigin origin, bool clockwise, float amount, Span<Vector2> fan)
    {
        float start = StartAngle(origin);
        float sweep = amount * 360f;
        int count = 0;
        fan[count++] = Centre;
        fan[count++] = OnSquare(start);

        // The corners inside the sweep, in the order the sweep reaches them.
        Span<float> cornerSweep = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            cornerSweep[i] = Sweep(start, 45f + 90f * i, clockwise);
        }
        float last = 0f;
        for (int n = 0; n < 4; n++)
        {
            int next = -1;
            for (int i = 0; i < 4; i++)
            {
                if (cornerSweep[i] > last && cornerSweep[i] < sweep && (next < 0 || cornerSweep[i] < cornerSweep[next]))
                {
                    next = i;
                }
            }
            if (next < 0)
            {
                break;
            }
            last = cornerSweep[next];
            fan[count++] = OnSquare(45f + 90f * next);
        }
        fan[count++] = OnSquare(clockwise ? start - sweep : start + sweep);
        return count;
    }

    /// <summary>How far (degrees, 0 to 360) the sweep from <paramref name="start"/> has to turn to reach <paramref name="angle"/>.</summary>
    private static float Sweep(float start, float angle, bool clockwise)
    {
        float delta = clockwise ? start - angle : angle - start;
        delta %= 360f;
        return delta < 0f ? delta + 360f : delta;
    }

    private static float StartAngle(FillOrigin origin) => origin switch
    {
        FillOrigin.Right => 0f,
        FillOrigin.Top => 90f,
        FillOrigin.Left => 180f,
        _ => 270f,
    };

    /// <summary>The point where a ray from the centre at this angle leaves the unit square.</summary>
    private static Vector2 OnSquare(float degrees)
    {
        float radians = degrees * (MathF.PI / 180f);
        var d = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        float reach = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        var p = Centre + d * reach;
        return new Vector2(Clamp01(p.X), Clamp01(p.Y));
    }

    private static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}
