using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Rendering;

/// <summary>
/// Draws a mesh at its object's pose with one material per sub-mesh. <see cref="SharedMaterial"/>
/// is the material as given, possibly shared with other renderers; the first read of
/// <see cref="Material"/> (or <see cref="Materials"/>) gives this renderer a copy of its own and
/// draws with that from then on, so changes made through it touch no other object.
/// A renderer without a mesh draws nothing.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] _materials = [null];
    private bool[] _owned = [false];

    private protected Renderer()
    {
    }

    public Mesh? Mesh { get; set; }

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>The first material as drawn: the shared one, or this renderer's copy once made.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => SetSlot(0, value, owned: false);
    }

    /// <summary>This renderer's own first material, copied from the shared one at the first read.</summary>
    public Material Material
    {
        get => OwnSlot(0);
        set => SetSlot(0, value, owned: true);
    }

    public IReadOnlyList<Material?> SharedMaterials => _materials;

    /// <summary>Every material, each made this renderer's own copy first.</summary>
    public IReadOnlyList<Material?> Materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++)
            {
                OwnSlot(i);
            }
            return _materials;
        }
    }

    /// <summary>Whether the material at a slot is this renderer's own copy.</summary>
    public bool OwnsMaterial(int index) => index >= 0 && index < _owned.Length && _owned[index];

    public void SetSharedMaterials(params Material?[] materials)
    {
        ArgumentNullException.ThrowIfNull(materials);
        _materials = materials.Length == 0 ? [null] : (Material?[])materials.Clone();
        _owned = new bool[_materials.Length];
    }

    /// <summary>The box around the mesh in world space; an empty box at the object's position without a mesh.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var matrix = Transform.LocalToWorldMatrix;
            return Mesh is null ? new Bounds(Transform.Position, default) : Mesh.Bounds.Transform(matrix);
        }
    }

    protected internal override void OnEnable() => Engine.Rendering.Register(this);

    protected internal override void OnDisable() => Engine.Rendering.Unregister(this);

    private Material OwnSlot(int index)
    {
        if (index >= _materials.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Renderer on \"{ObjectName}\" has {_materials.Length} materials.");
        }
        if (!_owned[index])
        {
            var source = _materials[index] ?? new Material(Material.DefaultShader, "Default");
            _materials[index] = new Material(source) { Name = source.Name + " (Instance)" };
            _owned[index] = true;
        }
        return _materials[index]!;
    }

    private void SetSlot(int index, Material? material, bool owned)
    {
        _materials[index] = material;
        _owned[index] = owned && material is not null;
    }
}
