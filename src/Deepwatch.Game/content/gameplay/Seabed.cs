using System.Numerics;
using Deepwatch.Game.content.terrain;
using Deepwatch.Game.Content.Effects;
using Deepwatch.Game.terrain;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Physics;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Terrain;

namespace Deepwatch.Game.Content.Gameplay;

/// <summary>
/// The seabed of a gameplay scene, made by the game's own generator from the scene's seed: the
/// heightmap, its layers and its kelp and grass, a collider of the same shape, and clusters of rocks
/// sharing one caustics-lit material. It also works out the band of heights the submarine flies in.
/// </summary>
public sealed class Seabed
{
    public const float Size = 1024f;
    public const float Height = 70f;
    public const int Resolution = 129;

    /// <summary>Clearance of the flight band's floor over the arena's high ground.</summary>
    public const float FloorClearance = 6f;

    /// <summary>Height of the flight band.</summary>
    public const float BandHeight = 55f;

    /// <summary>Radius round the middle inside which the flight band clears the ground: the mountains rise beyond.</summary>
    public const float OpenWater = Size * 0.36f;

    public const int RockClusters = 36;

    /// <summary>Of the rock clusters, this many breathe a thin column of bubbles.</summary>
    public const int BubbleVents = 8;

    private Seabed(Terrain terrain, Material rocks, Texture2D[] textures, float floor)
    {
        Terrain = terrain;
        Rocks = rocks;
        RockTextures = textures;
        FlightFloor = floor;
    }

    public Terrain Terrain { get; }

    public Material Rocks { get; }

    public Texture2D[] RockTextures { get; }

    /// <summary>The submarine's lowest height (its <c>minimumY</c>).</summary>
    public float FlightFloor { get; }

    /// <summary>The submarine's highest height (its <c>maximumY</c>).</summary>
    public float FlightCeiling => FlightFloor + BandHeight;

    public float GroundAt(float x, float z) => Terrain.SampleHeight(new Vector3(x, 0f, z));

    public static Seabed Build(Engine engine, string seed)
    {
        TerrainContent.Register(engine.Content);
        var terrain = Generate(engine, seed);
        BuildCollider(engine, terrain);
        var textures = Gameplay.RockTextures.Build();
        var rocks = EffectMaterials.Caustics(CausticsSequence.Shared(engine), textures[0], new Color(0.95f, 0.95f, 0.95f));
        rocks.Name = "Rocks";
        float floor = HighGround(terrain, OpenWater) + FloorClearance;
        var seabed = new Seabed(terrain, rocks, textures, floor);
        seabed.ScatterRocks(engine);
        return seabed;
    }

    private static Terrain Generate(Engine engine, string seed)
    {
        var sceneObject = engine.CreateObject("Seabed");
        sceneObject.Layer = GameLayers.Seabed;
        sceneObject.Transform.Position = new Vector3(-Size / 2f, 0f, -Size / 2f);
        var terrain = sceneObject.AddBehaviour<Terrain>();
        terrain.SetHeightmapResolution(Resolution);
        terrain.Size = new Vector3(Size, Height, Size);

        // The water plane only tells the generator where dry land starts: nothing on the seabed is
        // above water, so it sits under the lowest hollows and every part of the floor is planted.
        var water = engine.CreateObject("Water Level");
        water.Transform.Position = new Vector3(0f, 2f, 0f);
        var front = new TerrainGeneration
        {
            terrain = terrain,
            TerrainSeed = seed,
            waterplane = water,
            SurroundedByMountains = true,
            HeightMultiplier = 1.5f,
            Roughness = 1f,
            editor = true,
        };
        TerrainGeneration.current = front;
        front.makeHeightmap();
        TerrainTexturing.GenerateTexture(SeabedLayers.Create(engine.Content));
        TerrainFoliage.waterLevel = TerrainGeneration.Waterlevel;
        TerrainFoliage.GenerateTrees();
        TerrainFoliage.GenerateGrass();
        return terrain;
    }

    private static void BuildCollider(Engine engine, Terrain terrain)
    {
        int cells = Resolution - 1;
        var (vertices, indices) = HeightfieldTriangles.Build(cells, Size / cells, (x, z) => terrain.SampleHeight(new Vector3(x, 0f, z)));
        var sceneObject = engine.CreateObject("Seabed Collider");
        sceneObject.Layer = GameLayers.Seabed;
        sceneObject.AddBehaviour<MeshCollider>(m => m.SetMesh(vertices, indices));
    }

    /// <summary>The 95th percentile of the ground's height within a radius of the middle: hills poke into the band only here and there.</summary>
    private static float HighGround(Terrain terrain, float radius)
    {
        var heights = new List<float>();
        for (float z = -radius; z <= radius; z += 8f)
        {
            for (float x = -radius; x <= radius; x += 8f)
            {
                if (x * x + z * z <= radius * radius)
                {
                    heights.Add(terrain.SampleHeight(new Vector3(x, 0f, z)));
                }
            }
        }
        heights.Sort();
        return heights.Count == 0 ? 0f : heights[(int)(heights.Count * 0.95f)];
    }

    /// <summary>Rocks in clusters rather than evenly, half-sunk into the ground.</summary>
    private void Vents(Engine engine, Transform rocks, Rng rng)
    {
        for (int i = 0; i < BubbleVents && rocks.ChildCount > 0; i++)
        {
            var rock = rocks.GetChild(rng.Range(0, rocks.ChildCount));
            var vent = engine.CreateObject("Bubble Vent", rocks);
            vent.Layer = GameLayers.Effects;
            vent.Transform.Position = rock.Position;
            vent.Transform.Rotation = MathUtil.Euler(-90f, 0f, 0f);
            vent.AddBehaviour<ParticleEmitter>(p =>
            {
                p.EmissionRate = 6f;
                p.StartSize = 0.3f;
                p.StartSpeed = 2.2f;
                p.StartLifetime = 9f;
                p.ConeAngle = 6f;
                p.StartColor = new Color(0.8f, 0.95f, 1f, 0.55f);
            });
        }
    }

    private void ScatterRocks(Engine engine)
    {
        var root = engine.CreateObject("Rocks");
        Mesh[] shapes = [RockMesh.Build(1), RockMesh.Build(2), RockMesh.Build(3)];
        var rng = new Rng(Terrain.Heights.Resolution * 31 + (int)FlightFloor);
        for (int c = 0; c < RockClusters; c++)
        {
            float angle = rng.Range(0f, MathF.Tau);
            float distance = rng.Range(40f, Size * 0.42f);
            var centre = new Vector2(MathF.Cos(angle) * distance, MathF.Sin(angle) * distance);
            int count = rng.Range(3, 8);
            for (int i = 0; i < count; i++)
            {
                float x = centre.X + rng.Range(-14f, 14f);
                float z = centre.Y + rng.Range(-14f, 14f);
                float size = rng.Range(1.5f, 6f);
                var rock = engine.CreateObject("Rock", root.Transform);
                rock.Transform.Position = new Vector3(x, GroundAt(x, z) + size * 0.2f, z);
                rock.Transform.Rotation = MathUtil.Euler(rng.Range(-25f, 25f), rng.Range(0f, 360f), rng.Range(-25f, 25f));
                rock.Transform.LocalScale = new Vector3(size * rng.Range(0.9f, 1.6f), size * rng.Range(0.5f, 0.9f), size * rng.Range(0.9f, 1.4f));
                rock.AddBehaviour<MeshRenderer>(r =>
                {
                    r.Mesh = shapes[i % shapes.Length];
                    r.SharedMaterial = Rocks;
                });
            }
        }
        Vents(engine, root.Transform, rng);
        // One projector plays the caustic frames on the shared material, and so on every rock.
        var first = root.Transform.ChildCount > 0 ? root.Transform.GetChild(0).SceneObject : null;
        if (first is not null)
        {
            EffectMaterials.AddCaustics(first);
        }
    }
}
