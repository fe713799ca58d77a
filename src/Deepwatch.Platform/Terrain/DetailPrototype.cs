using Deepwatch.Platform.Content;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Platform.Terrain;

/// <summary>
/// A kind of grass: a textured blade drawn upright, between the given sizes in world units.
/// A kind without texture draws plain blades in its tint.
/// </summary>
public sealed class DetailPrototype(Texture2D? texture)
{
    public Texture2D? Texture { get; } = texture;

    public float MinWidth { get; init; } = 0.6f;

    public float MaxWidth { get; init; } = 1.2f;

    public float MinHeight { get; init; } = 0.8f;

    public float MaxHeight { get; init; } = 2f;

    public Color Tint { get; init; } = Color.White;

    /// <summary>The kind whose texture is registered under a name; none found gives a kind without texture.</summary>
    public static DetailPrototype FromContent(ContentLibrary content, string name)
    {
        ArgumentNullException.ThrowIfNull(content);
        return new DetailPrototype(content.Load<Texture2D>(name));
    }
}
