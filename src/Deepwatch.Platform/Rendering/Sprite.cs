using System.Numerics;

namespace Deepwatch.Platform.Rendering;

/// <summary>A picture for the screen UI: a rectangle of a texture (in pixels) and a pivot.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture)
        : this(texture, 0, 0, texture.Width, texture.Height)
    {
    }

    public Sprite(Texture2D texture, int x, int y, int width, int height, string name = "")
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Name = string.IsNullOrEmpty(name) ? texture.Name : name;
    }

    public Texture2D Texture { get; }

    public string Name { get; }

    public int X { get; }

    public int Y { get; }

    public int Width { get; }

    public int Height { get; }

    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
}
