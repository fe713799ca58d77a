using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Platform.Terrain;

/// <summary>
/// A heightfield terrain on a scene object: a square height grid spread over <see cref="Size"/>
/// from the object's position (its corner at the lowest x and z), texture layers with a weight
/// map, tree kinds with the planted trees, and grass kinds with density grids. Grid indices run
/// x along world x and z along world z; heights in the grid are fractions of <see cref="Size"/>.Y.
/// Bad input is logged and ignored or clamped; nothing here throws into the frame.
/// </summary>
public sealed class Terrain : Behaviour
{
    public const int DefaultHeightmapResolution = 129;
    public const int DefaultAlphamapResolution = 128;
    public const int DefaultDetailResolution = 128;

    private TerrainLayer[] _layers = [];
    private TreePrototype[] _treePrototypes = [];
    private TreeInstance[] _trees = [];
    private DetailPrototype[] _detailPrototypes = [];
    private Vector3 _size = new(512f, 64f, 512f);

    public HeightGrid Heights { get; } = new(DefaultHeightmapResolution);

    public WeightMap Weights { get; } = new(DefaultAlphamapResolution, 0);

    public DetailMap Details { get; } = new(DefaultDetailResolution);

    /// <summary>The active terrain of the engine's open scenes: the first enabled one on an active object.</summary>
    public static Terrain? GetActive(Engine engine) => engine.FindBehaviour<Terrain>();

    /// <summary>The active terrain of the engine running on this thread, if any.</summary>
    public static Terrain? Active => Engine.HasCurrent ? GetActive(Engine.Current) : null;

    // ---- heights -------------------------------------------------------------------------

    /// <summary>Samples per side of the height grid.</summary>
    public int HeightmapResolution => Heights.Resolution;

    /// <summary>Resizes the height grid (2 to 4097 a side) and flattens it to 0.</summary>
    public void SetHeightmapResolution(int resolution)
    {
        int clamped = Math.Clamp(resolution, HeightGrid.MinResolution, HeightGrid.MaxResolution);
        if (clamped != resolution)
        {
            Warn("height grid resolution {Resolution} is outside {Min} to {Max}; using {Clamped}", resolution, HeightGrid.MinResolution, HeightGrid.MaxResolution, clamped);
        }
        Heights.Resize(clamped);
    }

    /// <summary>Extent in world units: width along x, height (the value of a grid height of 1), depth along z.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!(value.X > 0f && value.Y > 0f && value.Z > 0f) || !MathUtil.IsFinite(value))
            {
                Warn("size {Size} must be positive and finite on every axis; keeping {Old}", value, _size);
                return;
            }
            _size = value;
        }
    }

    /// <summary>World distance between neighbouring grid points along x (X) and along z (Y).</summary>
    public Vector2 GridSpacing => new(_size.X / (HeightmapResolution - 1), _size.Z / (HeightmapResolution - 1));

    /// <summary>Writes heights[z, x] (fractions of the height) with its first cell at grid point (xBase, zBase); the part off the grid is dropped.</summary>
    public void SetHeights(int xBase, int zBase, float[,] heights)
    {
        if (heights is null)
        {
            Warn("no heights were given to write");
            return;
        }
        var (written, notFinite) = Heights.Write(xBase, zBase, heights);
        if (written < heights.Length)
        {
            Warn("{Dropped} of {Total} heights written at ({X}, {Z}) lie off the {Resolution}² grid and were dropped", heights.Length - written, heights.Length, xBase, zBase, HeightmapResolution);
        }
        if (notFinite > 0)
        {
            Warn("{Count} heights were not finite numbers and were written as 0", notFinite);
        }
    }

    /// <summary>A block of heights [z, x] as fractions of the height.</summary>
    public float[,] GetHeights(int xBase, int zBase, int width, int depth) => Heights.Read(xBase, zBase, width, depth);

    /// <summary>The height at a grid point in world units above the terrain's base (indices clamped to the grid).</summary>
    public float GetHeight(int x, int z) => Heights[x, z] * _size.Y;

    /// <summary>The height at normalised coordinates (0 to 1 across the terrain) in world units above the base.</summary>
    public float GetInterpolatedHeight(float nx, float nz) => Heights.Interpolate(nx, nz) * _size.Y;

    /// <summary>The world height of the surface under a world point (clamped to the terrain's edge).</summary>
    public float SampleHeight(Vector3 worldPoint)
    {
        var origin = Transform.Position;
        return origin.Y + GetInterpolatedHeight((worldPoint.X - origin.X) / _size.X, (worldPoint.Z - origin.Z) / _size.Z);
    }

    public Vector3 GetInterpolatedNormal(float nx, float nz) => Heights.InterpolateNormal(nx, nz, _size);

    /// <summary>The slope in degrees (0 flat to 90 upright) at normalised coordinates.</summary>
    public float GetSteepness(float nx, float nz)
    {
        float up = Math.Clamp(GetInterpolatedNormal(nx, nz).Y, -1f, 1f);
        return MathF.Acos(up) * MathUtil.Rad2Deg;
    }

    // ---- texture layers and weights ------------------------------------------------------

    public IReadOnlyList<TerrainLayer> TerrainLayers => _layers;

    /// <summary>Installs the layers at once; the weight map takes one weight per layer.</summary>
    public void SetTerrainLayers(IReadOnlyList<TerrainLayer?> layers)
    {
        if (layers is null)
        {
            Warn("no layer list was given; removing all layers");
            layers = [];
        }
        var kept = new List<TerrainLayer>(layers.Count);
        foreach (var layer in layers)
        {
            if (layer is null)
            {
                Warn("a missing texture layer was left out");
                continue;
            }
            kept.Add(layer);
        }
        _layers = [.. kept];
        Weights.Reshape(Weights.Resolution, _layers.Length);
    }

    /// <summary>Cells per side of the weight map.</summary>
    public int AlphamapResolution
    {
        get => Weights.Resolution;
        set
        {
            int clamped = Math.Clamp(value, WeightMap.MinResolution, WeightMap.MaxResolution);
            if (clamped != value)
            {
                Warn("weight map resolution {Resolution} is outside {Min} to {Max}; using {Clamped}", value, WeightMap.MinResolution, WeightMap.MaxResolution, clamped);
            }
            Weights.Reshape(clamped, Weights.Layers);
        }
    }

    public int AlphamapWidth => Weights.Resolution;

    public int AlphamapHeight => Weights.Resolution;

    public int AlphamapLayers => Weights.Layers;

    /// <summary>A block of weights [z, x, layer].</summary>
    public float[,,] GetAlphamaps(int xBase, int zBase, int width, int depth) => Weights.Read(xBase, zBase, width, depth);

    /// <summary>Writes weights [z, x, layer] at an offset; the part off the map is dropped.</summary>
    public void SetAlphamaps(int xBase, int zBase, float[,,] map)
    {
        if (map is null)
        {
            Warn("no weight map was given to write");
            return;
        }
        if (map.GetLength(2) != Weights.Layers)
        {
            Warn("a weight map of {Given} layers was written to a terrain of {Layers}; only the layers both have are kept", map.GetLength(2), Weights.Layers);
        }
        Weights.Write(xBase, zBase, map);
    }

    // ---- trees ---------------------------------------------------------------------------

    public IReadOnlyList<TreePrototype> TreePrototypes => _treePrototypes;

    /// <summary>Installs the tree kinds; trees of a kind number that no longer exists are removed.</summary>
    public void SetTreePrototypes(IReadOnlyList<TreePrototype>? prototypes)
    {
        _treePrototypes = prototypes is null ? [] : [.. prototypes.Where(static p => p is not null)];
        if (_trees.Any(t => t.PrototypeIndex >= _treePrototypes.Length))
        {
            _trees = [.. _trees.Where(t => t.PrototypeIndex < _treePrototypes.Length)];
        }
        TreesVersion++;
    }

    public IReadOnlyList<TreeInstance> TreeInstances => _trees;

    public int TreeInstanceCount => _trees.Length;

    /// <summary>Moves whenever the tree kinds or the tree list change.</summary>
    public int TreesVersion { get; private set; }

    /// <summary>Installs the tree list in one go; trees naming a kind the terrain lacks are left out.</summary>
    public void SetTreeInstances(IReadOnlyList<TreeInstance>? trees)
    {
        trees ??= [];
        var kept = new List<TreeInstance>(trees.Count);
        int dropped = 0;
        foreach (var tree in trees)
        {
            if ((uint)tree.PrototypeIndex < (uint)_treePrototypes.Length && MathUtil.IsFinite(tree.Position))
            {
                kept.Add(tree);
            }
            else
            {
                dropped++;
            }
        }
        if (dropped > 0)
        {
            Warn("{Count} trees named a missing kind or had no finite position and were left out", dropped);
        }
        _trees = [.. kept];
        TreesVersion++;
    }

    // ---- grass ---------------------------------------------------------------------------

    public IReadOnlyList<DetailPrototype> DetailPrototypes => _detailPrototypes;

    /// <summary>Installs the grass kinds: one density layer per kind (layers that remain keep their densities).</summary>
    public void SetDetailPrototypes(IReadOnlyList<DetailPrototype>? prototypes)
    {
        _detailPrototypes = prototypes is null ? [] : [.. prototypes.Where(static p => p is not null)];
        Details.Reshape(Details.Resolution, _detailPrototypes.Length);
    }

    /// <summary>Cells per side of the grass grid; changing it clears the densities.</summary>
    public int DetailResolution
    {
        get => Details.Resolution;
        set
        {
            int clamped = Math.Clamp(value, DetailMap.MinResolution, DetailMap.MaxResolution);
            if (clamped != value)
            {
                Warn("grass grid resolution {Resolution} is outside {Min} to {Max}; using {Clamped}", value, DetailMap.MinResolution, DetailMap.MaxResolution, clamped);
            }
            Details.Reshape(clamped, _detailPrototypes.Length);
        }
    }

    public int DetailWidth => Details.Resolution;

    public int DetailHeight => Details.Resolution;

    /// <summary>One grass layer's densities [z, x]; an unknown layer reads as an empty block.</summary>
    public int[,] GetDetailLayer(int xBase, int zBase, int width, int depth, int layer)
    {
        if ((uint)layer >= (uint)Details.LayerCount)
        {
            Warn("grass layer {Layer} does not exist (the terrain has {Count})", layer, Details.LayerCount);
            return new int[Math.Max(0, depth), Math.Max(0, width)];
        }
        return Details.Read(xBase, zBase, width, depth, layer);
    }

    /// <summary>Writes one grass layer's densities [z, x] at an offset; the part off the grid is dropped.</summary>
    public void SetDetailLayer(int xBase, int zBase, int layer, int[,] densities)
    {
        if (densities is null || (uint)layer >= (uint)Details.LayerCount)
        {
            Warn("grass layer {Layer} cannot be written (the terrain has {Count} layers)", layer, Details.LayerCount);
            return;
        }
        Details.Write(xBase, zBase, layer, densities);
    }

    private void Warn(string message, params object?[] args)
    {
#pragma warning disable CA2254 // the template is one of the constant messages above
        Engine.Log.LogWarning("Terrain \"{Terrain}\": " + message, [ObjectName, .. args]);
#pragma warning restore CA2254
    }
}
