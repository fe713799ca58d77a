using Deepwatch.Platform.Rendering;

namespace Deepwatch.Platform.Terrain;

/// <summary>
/// What a tree kind looks like to the renderer: a mesh in world units (base at the origin,
/// growing up +Y), drawn with a material, stretched by each planted tree's scales.
/// </summary>
public sealed class FoliageModel(Mesh mesh, Material material)
{
    public Mesh Mesh { get; } = mesh ?? throw new ArgumentNullException(nameof(mesh));

    public Material Material { get; } = material ?? throw new ArgumentNullException(nameof(material));
}
