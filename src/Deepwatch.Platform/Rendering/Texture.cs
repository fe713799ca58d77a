namespace Deepwatch.Platform.Rendering;

/// <summary>
/// Anything a material can sample: a pixel array (<see cref="Texture2D"/>) or an image the host
/// renders into (<see cref="RenderTexture"/>).
/// </summary>
public abstract class Texture
{
    private protected Texture(int width, int height, string name)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture \"{name}\" must have a positive size, got {width}×{height}.");
        }
        Width = width;
        Height = height;
        Name = name;
    }

    public string Name { get; set; }

    public int Width { get; private protected set; }

    public int Height { get; private protected set; }

    /// <summary>Wraps when sampled outside 0–1; clamps to the edge otherwise.</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Nearest-pixel sampling instead of smooth (bilinear) filtering.</summary>
    public bool PointFilter { get; set; }

    public override string ToString() => $"{GetType().Name} \"{Name}\" {Width}×{Height}";
}
