namespace Deepwatch.Platform.Rendering;

/// <summary>
/// An image a camera renders into (the mini-map's view) and a material or screen image shows.
/// Its pixels live with the host; the engine only knows its size.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string name = "")
        : base(width, height, name)
    {
        Repeat = false;
    }

    /// <summary>Whether the host gives it a depth buffer (needed for 3D views).</summary>
    public bool HasDepth { get; set; } = true;
}
