using Deepwatch.Game.Content.Effects;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Content.Models;

/// <summary>
/// The meshes and materials of the models, made once per engine and handed to every build after,
/// so all submarines of one kind share their mesh and material and the renderer draws them as
/// one instanced batch.
/// </summary>
internal sealed class ModelCache
{
    private readonly Dictionary<string, Mesh> _meshes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);

    public static ModelCache Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Globals.GetOrCreate(static () => new ModelCache());
    }

    public int MeshCount => _meshes.Count;

    public Mesh Mesh(string name, Func<Mesh> build)
    {
        if (!_meshes.TryGetValue(name, out var mesh))
        {
            mesh = build();
            mesh.Name = name;
            _meshes[name] = mesh;
        }
        return mesh;
    }

    public Material Material(string name, Func<Material> build)
    {
        if (!_materials.TryGetValue(name, out var material))
        {
            material = build();
            material.Name = name;
            _materials[name] = material;
        }
        return material;
    }

    /// <summary>A plain lit material whose colour comes from the vertices (and the skin, if any).</summary>
    public Material Surface(string name, Func<Texture2D>? skin = null) =>
        Material(name, () => new Material(Platform.Rendering.Material.DefaultShader) { MainTexture = skin?.Invoke() ?? WhiteSkin() });

    /// <summary>
    /// A hull's material: its skin lit as usual, with the sea's caustic light projected onto its
    /// upper faces. The first caustic frame stands still until a caustics projector in the scene
    /// plays the rest on this material; a moving hull already sees the light slide over it.
    /// </summary>
    public Material Hull(Engine engine, string name, Func<Texture2D> skin) =>
        Material(name, () =>
        {
            var material = EffectMaterials.Caustics(CausticsSequence.Shared(engine), skin(), Color.White, HullCausticsTiling);
            material.EmissionColor = HullCaustics;
            return material;
        });

    private const float HullCausticsTiling = 0.16f;

    private static readonly Color HullCaustics = new(0.22f, 0.32f, 0.34f);

    /// <summary>A material that glows in its colour whatever the light.</summary>
    public Material Glow(string name, Color color) =>
        Material(name, () =>
        {
            var material = new Material(Platform.Rendering.Material.DefaultShader) { Color = (color * 0.4f) with { A = 1f }, EmissionColor = color };
            material.EnableKeyword(ShaderPropertyNames.EmissionKeyword);
            return material;
        });

    /// <summary>What a particle emitter draws with: the soft dot tinted white (the particles carry the colour).</summary>
    public Material Particles(string name) =>
        Material(name, () => new Material("Particles/Soft") { RenderQueue = 3000 });

    private Texture2D WhiteSkin()
    {
        var texture = new Texture2D(4, 4, "White") { Repeat = false };
        texture.Fill(Color.White);
        texture.Apply();
        return texture;
    }
}
