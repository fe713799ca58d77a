using System.Numerics;
using Deepwatch.Platform.Rendering;
using Material = Deepwatch.Platform.Rendering.Material;
using Mesh = Deepwatch.Platform.Rendering.Mesh;

namespace Deepwatch.Desktop.Rendering;

/// <summary>
/// A terrain's foliage of one sort (grass or kelp) sorted into square cells, each cell holding its
/// instances' shader matrices per mesh and material. A frame tests a cell once, for distance and
/// against the view, and hands its instances to the batcher whole: tens of thousands of blades cost
/// a thousand box tests instead of a matrix product and a test each. Past the draw distance the fog
/// has all but hidden them; towards it they shrink away in the vertex shader, so none pops.
/// </summary>
internal sealed class FoliageField
{
    private readonly Dictionary<(int X, int Z), Cell> _building = [];
    private Cell[] _cells = [];

    public FoliageField(float cellSize, float fadeStart, float drawDistance)
    {
        CellSize = cellSize;
        FadeStart = fadeStart;
        DrawDistance = drawDistance;
    }

    public float CellSize { get; }

    public float FadeStart { get; }

    public float DrawDistance { get; }

    public int InstanceCount { get; private set; }

    public void Clear()
    {
        _building.Clear();
        _cells = [];
        InstanceCount = 0;
    }

    /// <summary>Adds one instance at an engine world pose; <see cref="Seal"/> makes the additions drawable.</summary>
    public void Add(Mesh mesh, Material material, Matrix4x4 world)
    {
        var at = world.Translation;
        var key = ((int)MathF.Floor(at.X / CellSize), (int)MathF.Floor(at.Z / CellSize));
        if (!_building.TryGetValue(key, out var cell))
        {
            cell = new Cell();
            _building[key] = cell;
        }
        cell.Add(mesh, material, world);
        InstanceCount++;
    }

    public void Seal()
    {
        _cells = [.. _building.Values];
        foreach (var cell in _cells)
        {
            cell.Seal();
        }
        _building.Clear();
    }

    public void Submit(MeshBatcher batcher, in ViewSetup view)
    {
        var fade = new Vector2(FadeStart, DrawDistance);
        float reach = DrawDistance * DrawDistance;
        foreach (var cell in _cells)
        {
            var bounds = cell.Bounds;
            var nearest = Vector3.Clamp(view.CameraPosition, bounds.Min, bounds.Max);
            if (Vector3.DistanceSquared(nearest, view.CameraPosition) > reach || !view.MayShow(bounds))
            {
                continue;
            }
            foreach (var group in cell.Groups)
            {
                batcher.SubmitInstances(group.Mesh, group.Material, group.Models, fade);
            }
        }
    }

    private sealed class Cell
    {
        private readonly Dictionary<(Mesh, Material), List<Matrix4x4>> _building = [];
        private bool _hasBounds;

        public Bounds Bounds { get; private set; }

        public Group[] Groups { get; private set; } = [];

        public void Add(Mesh mesh, Material material, Matrix4x4 world)
        {
            var key = (mesh, material);
            if (!_building.TryGetValue(key, out var models))
            {
                models = [];
                _building[key] = models;
            }
            models.Add(GlSpace.Model(world));
            var box = mesh.Bounds.Transform(world);
            if (_hasBounds)
            {
                Bounds = Bounds.FromMinMax(Vector3.Min(Bounds.Min, box.Min), Vector3.Max(Bounds.Max, box.Max));
            }
            else
            {
                Bounds = box;
                _hasBounds = true;
            }
        }

        public void Seal()
        {
            Groups = [.. _building.Select(static p => new Group(p.Key.Item1, p.Key.Item2, [.. p.Value]))];
            _building.Clear();
        }
    }

    private sealed record Group(Mesh Mesh, Material Material, Matrix4x4[] Models);
}
