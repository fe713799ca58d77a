using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Terrain;
using Material = Deepwatch.Platform.Rendering.Material;
using Mesh = Deepwatch.Platform.Rendering.Mesh;
using Texture2D = Deepwatch.Platform.Rendering.Texture2D;

namespace Deepwatch.Desktop.Rendering;

/// <summary>
/// Hands the scene's terrains to the mesh batcher: the surface (rebuilt when the heights change)
/// with its layers blended by the weight map; the trees of each kind as one instanced batch;
/// and the grass as crossed blades, one instanced batch per kind. Tree templates placed as
/// objects draw through their own mesh renderers.
/// </summary>
internal sealed class TerrainRenderer
{
    /// <summary>Blades drawn per detail cell at most, and over the whole terrain at most.</summary>
    public const int MaxBladesPerCell = 3;
    public const int MaxBlades = 60000;

    /// <summary>
    /// How far foliage is drawn, and where it starts to shrink away. The fog has hidden most of a
    /// blade by 80 m and most of a kelp stand by 150 m; beyond, they only cost fill.
    /// </summary>
    public const float GrassFadeStart = 95f;
    public const float GrassDistance = 135f;
    public const float KelpFadeStart = 130f;
    public const float KelpDistance = 180f;

    /// <summary>Side of the square cells foliage is culled by.</summary>
    public const float FoliageCell = 32f;

    /// <summary>Cut-out foliage draws after the solid scene, so hidden blades are rejected by depth early.</summary>
    public const int CutoutQueue = 2450;

    private readonly GpuTextures _textures;
    private readonly List<Terrain> _terrains = [];
    private readonly Dictionary<Terrain, State> _states = new(ReferenceEqualityComparer.Instance);
    private readonly Mesh _blade = BladeMesh();

    public TerrainRenderer(GpuTextures textures)
    {
        _textures = textures;
    }

    /// <param name="foliage">False for views that draw the ground alone (a mini-map from above).</param>
    public void Submit(Engine engine, MeshBatcher batcher, in ViewSetup view, bool foliage = true)
    {
        _terrains.Clear();
        engine.FindBehaviours(_terrains);
        foreach (var terrain in _terrains)
        {
            if (!terrain.IsActiveAndEnabled)
            {
                continue;
            }
            if (!_states.TryGetValue(terrain, out var state))
            {
                state = new State();
                _states[terrain] = state;
            }
            state.Refresh(terrain, engine.Rendering);
            var world = terrain.Transform.LocalToWorldMatrix;
            if (state.Surface is not null)
            {
                batcher.Submit(state.Surface, state.Material, world, view, state.Binding);
            }
            if (!foliage)
            {
                continue;
            }
            RefreshTrees(terrain, state, world);
            state.Trees.Submit(batcher, view);
            RefreshGrass(terrain, state, world);
            state.Grass.Submit(batcher, view);
        }
        if (_states.Count > _terrains.Count)
        {
            foreach (var gone in _states.Keys.Where(t => !_terrains.Contains(t)).ToList())
            {
                _states.Remove(gone);
            }
        }
    }

    private static void RefreshTrees(Terrain terrain, State state, Matrix4x4 world)
    {
        if (state.TreesVersion == terrain.TreesVersion && state.TreeSize == terrain.Size && state.TreeWorld == world)
        {
            return;
        }
        state.TreesVersion = terrain.TreesVersion;
        state.TreeSize = terrain.Size;
        state.TreeWorld = world;
        state.Trees.Clear();
        var prototypes = terrain.TreePrototypes;
        var size = terrain.Size;
        foreach (var tree in terrain.TreeInstances)
        {
            if ((uint)tree.PrototypeIndex >= (uint)prototypes.Count || prototypes[tree.PrototypeIndex].Model is not { } model)
            {
                continue;
            }
            var local = Matrix4x4.CreateScale(tree.WidthScale, tree.HeightScale, tree.WidthScale)
                * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(0f, tree.Rotation, 0f))
                * Matrix4x4.CreateTranslation(tree.Position * size);
            state.Trees.Add(model.Mesh, model.Material, local * world);
        }
        state.Trees.Seal();
    }

    private void RefreshGrass(Terrain terrain, State state, Matrix4x4 world)
    {
        var details = terrain.Details;
        if (state.DetailsVersion == details.Version && state.HeightsForGrass == terrain.Heights.Version && state.GrassSize == terrain.Size && state.GrassWorld == world)
        {
            return;
        }
        state.DetailsVersion = details.Version;
        state.HeightsForGrass = terrain.Heights.Version;
        state.GrassSize = terrain.Size;
        state.GrassWorld = world;
        state.Grass.Clear();
        var prototypes = terrain.DetailPrototypes;
        int layers = Math.Min(prototypes.Count, details.LayerCount);
        if (layers == 0)
        {
            state.Grass.Seal();
            return;
        }
        var materials = new Material[layers];
        for (int layer = 0; layer < layers; layer++)
        {
            var prototype = prototypes[layer];
            materials[layer] = new Material(Material.DefaultShader, "Grass") { Color = prototype.Tint, MainTexture = prototype.Texture, RenderQueue = CutoutQueue };
            materials[layer].SetFloat(MeshBatcher.CutoffProperty, 0.5f);
        }
        int resolution = details.Resolution;
        var size = terrain.Size;
        // A fixed seed: the same meadow every frame and every run.
        var rng = new Rng(resolution * 7919 + prototypes.Count);
        var kinds = new int[layers];
        for (int z = 0; z < resolution; z++)
        {
            for (int x = 0; x < resolution; x++)
            {
                // A cell's blades are shared out among the kinds planted there, up to the cap in all.
                int planted = 0;
                int wanted = 0;
                for (int layer = 0; layer < layers; layer++)
                {
                    if (details[x, z, layer] > 0)
                    {
                        kinds[planted++] = layer;
                        wanted = Math.Max(wanted, details[x, z, layer]);
                    }
                }
                int blades = Math.Min(wanted, MaxBladesPerCell);
                for (int b = 0; b < blades && state.Grass.InstanceCount < MaxBlades; b++)
                {
                    var prototype = prototypes[kinds[(x + z + b) % planted]];
                    float nx = (x + rng.Value) / resolution;
                    float nz = (z + rng.Value) / resolution;
                    float width = rng.Range(prototype.MinWidth, prototype.MaxWidth);
                    float height = rng.Range(prototype.MinHeight, prototype.MaxHeight);
                    var at = new Vector3(nx * size.X, terrain.GetInterpolatedHeight(nx, nz), nz * size.Z);
                    var local = Matrix4x4.CreateScale(width, height, width)
                        * Matrix4x4.CreateRotationY(rng.Range(0f, MathF.PI))
                        * Matrix4x4.CreateTranslation(at);
                    state.Grass.Add(_blade, materials[kinds[(x + z + b) % planted]], local * world);
                }
            }
        }
        state.Grass.Seal();
    }

    /// <summary>Two crossed upright quads, one unit wide and tall, standing on the origin.</summary>
    private static Mesh BladeMesh()
    {
        var builder = new MeshBuilder();
        for (int q = 0; q < 2; q++)
        {
            var across = q == 0 ? Vector3.UnitX : Vector3.UnitZ;
            var facing = q == 0 ? -Vector3.UnitZ : Vector3.UnitX;
            int a = builder.AddVertex(-across * 0.5f, facing, new Vector2(0f, 0f));
            int b = builder.AddVertex(across * 0.5f, facing, new Vector2(1f, 0f));
            int c = builder.AddVertex(across * 0.5f + Vector3.UnitY, facing, new Vector2(1f, 1f));
            int d = builder.AddVertex(-across * 0.5f + Vector3.UnitY, facing, new Vector2(0f, 1f));
            builder.AddQuad(a, b, c, d);
        }
        return builder.ToMesh("Grass Blade");
    }

    private sealed class State
    {
        private int _heightsVersion = -1;
        private int _weightsVersion = -1;
        private Vector3 _size;

        public Mesh? Surface { get; private set; }

        public Material Material { get; } = new(Material.DefaultShader, "Terrain");

        public TerrainBinding Binding { get; } = new();

        public int TreesVersion { get; set; } = -1;

        public Vector3 TreeSize { get; set; }

        public int DetailsVersion { get; set; } = -1;

        public int HeightsForGrass { get; set; } = -1;

        public Vector3 GrassSize { get; set; }

        public Matrix4x4 TreeWorld { get; set; }

        public Matrix4x4 GrassWorld { get; set; }

        public FoliageField Trees { get; } = new(FoliageCell, KelpFadeStart, KelpDistance);

        public FoliageField Grass { get; } = new(FoliageCell, GrassFadeStart, GrassDistance);

        public void Refresh(Terrain terrain, RenderSystem rendering)
        {
            if (_heightsVersion != terrain.Heights.Version || _size != terrain.Size || Surface is null)
            {
                _heightsVersion = terrain.Heights.Version;
                _size = terrain.Size;
                // Finer grids than this gain little on screen and cost a lot of vertices.
                int step = Math.Max(1, (terrain.HeightmapResolution - 1) / 256);
                Surface = TerrainSurfaceBuilder.Build(terrain, step);
            }
            var weights = terrain.Weights;
            if (_weightsVersion != weights.Version)
            {
                _weightsVersion = weights.Version;
                Binding.WriteWeights(weights);
            }
            Binding.SetLayers(terrain.TerrainLayers, terrain.Size, rendering.Globals);
        }
    }
}

/// <summary>The extra inputs of the terrain shader: the weight texture and up to four layers.</summary>
internal sealed class TerrainBinding
{
    public const int MaxLayers = 4;

    private readonly Texture2D?[] _layers = new Texture2D?[MaxLayers];
    private readonly Vector2[] _tiling = new Vector2[MaxLayers];
    private readonly Vector4[] _tints = new Vector4[MaxLayers];
    private Texture2D? _weights;
    private int _count;

    /// <summary>Layers in use (0 to 4): which variant of the seabed shader draws it.</summary>
    public int LayerCount => _count;

    /// <summary>Packs the first four layers' weights into the channels of one texture.</summary>
    public void WriteWeights(WeightMap map)
    {
        int resolution = Math.Max(1, map.Resolution);
        if (_weights is null || _weights.Width != resolution)
        {
            _weights = new Texture2D(resolution, resolution, "Terrain Weights") { Repeat = false };
        }
        var pixels = _weights.Pixels;
        int layers = Math.Min(map.Layers, MaxLayers);
        for (int z = 0; z < resolution; z++)
        {
            for (int x = 0; x < resolution; x++)
            {
                int o = (z * resolution + x) * 4;
                for (int k = 0; k < MaxLayers; k++)
                {
                    float w = k < layers ? map[x, z, k] : 0f;
                    pixels[o + k] = (byte)Math.Clamp((int)MathF.Round(w * 255f), 0, 255);
                }
            }
        }
        _weights.Apply();
    }

    /// <summary>Layer textures and tiling, tinted by the global "_Color0", "_Color1", … (white when unset).</summary>
    public void SetLayers(IReadOnlyList<TerrainLayer> layers, Vector3 size, ShaderProperties globals)
    {
        _count = Math.Min(layers.Count, MaxLayers);
        for (int i = 0; i < _count; i++)
        {
            var layer = layers[i];
            _layers[i] = layer.Texture;
            var tile = layer.TileSize;
            _tiling[i] = new Vector2(tile.X > 0f ? size.X / tile.X : 1f, tile.Y > 0f ? size.Z / tile.Y : 1f);
            string name = TintName(i);
            _tints[i] = globals.HasColor(name) ? globals.GetColor(name).ToVector4() : Vector4.One;
        }
    }

    public static string TintName(int layer) => layer switch
    {
        0 => "_Color0",
        1 => "_Color1",
        2 => "_Color2",
        _ => "_Color3",
    };

    public void Bind(MeshShader shader, GpuTextures textures)
    {
        MeshBatcher.Bind(shader.Weights, 2, _weights is null ? textures.White.Id : textures.Get(_weights).Id);
        for (int i = 0; i < MaxLayers; i++)
        {
            MeshBatcher.Bind(shader.Layers[i], 3 + i, textures.Get((Texture?)(i < _count ? _layers[i] : null)).Id);
            MeshBatcher.SetVector(shader.LayerTiling[i], _tiling[i]);
            MeshBatcher.SetVector(shader.LayerTint[i], _tints[i]);
        }
    }
}
