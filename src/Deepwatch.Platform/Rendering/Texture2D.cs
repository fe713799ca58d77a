namespace Deepwatch.Platform.Rendering;

/// <summary>
/// A texture as an RGBA pixel array (8 bits a channel, rows from the bottom). The host uploads it
/// again whenever <see cref="Version"/> changes, which <see cref="Apply"/> does.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] _pixels;

    public Texture2D(int width, int height, string name = "")
        : base(width, height, name)
    {
        _pixels = new byte[width * height * 4];
    }

    /// <summary>Raw RGBA bytes, row by row from the bottom; call <see cref="Apply"/> after writing.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>Counts the applied changes; the host re-uploads when it moves.</summary>
    public int Version { get; private set; }

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        int i = Index(x, y);
        _pixels[i] = ToByte(color.R);
        _pixels[i + 1] = ToByte(color.G);
        _pixels[i + 2] = ToByte(color.B);
        _pixels[i + 3] = ToByte(color.A);
    }

    /// <summary>Bilinear sample at normalised coordinates, wrapping when the texture repeats.</summary>
    public Color Sample(float u, float v)
    {
        float fx = u * Width - 0.5f;
        float fy = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(fx);
        int y0 = (int)MathF.Floor(fy);
        float tx = fx - x0;
        float ty = fy - y0;
        var a = Color.Lerp(Fetch(x0, y0), Fetch(x0 + 1, y0), tx);
        var b = Color.Lerp(Fetch(x0, y0 + 1), Fetch(x0 + 1, y0 + 1), tx);
        return Color.Lerp(a, b, ty);
    }

    /// <summary>Replaces size and pixels at once (a downloaded image, say).</summary>
    public void Load(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Texture \"{Name}\": {rgba.Length} bytes do not make a {width}×{height} RGBA image.");
        }
        Width = width;
        Height = height;
        _pixels = rgba;
        Apply();
    }

    public void Fill(Color color)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                SetPixel(x, y, color);
            }
        }
    }

    public void Apply() => Version++;

    private Color Fetch(int x, int y)
    {
        if (Repeat)
        {
            x = ((x % Width) + Width) % Width;
            y = ((y % Height) + Height) % Height;
        }
        else
        {
            x = Math.Clamp(x, 0, Width - 1);
            y = Math.Clamp(y, 0, Height - 1);
        }
        return GetPixel(x, y);
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside texture \"{Name}\" of {Width}×{Height}.");
        }
        return (y * Width + x) * 4;
    }

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);
}
