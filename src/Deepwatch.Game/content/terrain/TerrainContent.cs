using Deepwatch.Platform.Content;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Terrain;

namespace Deepwatch.Game.content.terrain;

/// <summary>
/// Registers the seabed's content by name: the layer textures, the grass textures "Grass" and
/// "Grass2", and the kelp trees "BigTree" and "Tree" (an object template and a model under each
/// name). Everything is generated on first load.
/// </summary>
public static class TerrainContent
{
    public const string Sand = "SeabedSand";
    public const string Rock = "SeabedRock";
    public const string Silt = "SeabedSilt";
    public const string Weed = "SeabedWeed";
    public const string Grass = "Grass";
    public const string Grass2 = "Grass2";
    public const string BigTree = "BigTree";
    public const string Tree = "Tree";

    public static void Register(ContentLibrary content)
    {
        ArgumentNullException.ThrowIfNull(content);
        content.Register<Texture2D>(Sand, SeabedTextures.Sand);
        content.Register<Texture2D>(Rock, SeabedTextures.Rock);
        content.Register<Texture2D>(Silt, SeabedTextures.Silt);
        content.Register<Texture2D>(Weed, SeabedTextures.Weed);
        content.Register<Texture2D>(Grass, KelpTextures.Grass);
        content.Register<Texture2D>(Grass2, KelpTextures.Grass2);
        RegisterTree(content, BigTree, KelpModels.BigTree);
        RegisterTree(content, Tree, KelpModels.Tree);
    }

    private static void RegisterTree(ContentLibrary content, string name, Func<FoliageModel> makeModel)
    {
        content.Register<FoliageModel>(name, makeModel);
        content.Register(name, new ObjectTemplate(name, root =>
        {
            var model = content.Load<FoliageModel>(name);
            if (model is not null)
            {
                root.AddBehaviour<MeshRenderer>(renderer =>
                {
                    renderer.Mesh = model.Mesh;
                    renderer.SharedMaterial = model.Material;
                });
            }
        }));
    }
}
