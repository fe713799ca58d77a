using System.Numerics;
using Jitter2.Dynamics;

namespace Deepwatch.Platform.Physics;

/// <summary>
/// A triangle mesh in the object's frame, scaled by the transform: the seabed and rocks. It is
/// scenery: it may be moved by its transform (or ride on a body as its owner), but no body's
/// dynamics act on it. Degenerate triangles are skipped; a mesh with none left is refused.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[]? _vertices;
    private int[]? _indices;

    internal MeshProxy? Proxy;
    internal RigidBody? ContactBody;
    internal TriangleBvh? Bvh;
    internal Vector3 BvhScale;

    public ReadOnlySpan<Vector3> Vertices => _vertices;

    public ReadOnlySpan<int> Indices => _indices;

    /// <summary>Triangles that take part, once the collider has been enabled.</summary>
    public int TriangleCount => Bvh?.TriangleCount ?? 0;

    /// <summary>
    /// Sets the mesh: vertices in the object's frame and three indices per triangle. The arrays are
    /// read when the collider is (re)built; call again after changing them.
    /// </summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        _vertices = vertices;
        _indices = indices;
        Bvh = null;
        if (World is not null)
        {
            Validate();
        }
        Changed();
    }

    internal override void Validate()
    {
        if (_vertices is null || _indices is null || _indices.Length < 3)
        {
            throw new InvalidOperationException($"{Describe()} has no triangles.");
        }
        if (_indices.Length % 3 != 0)
        {
            throw new InvalidOperationException($"{Describe()} has {_indices.Length} indices; a mesh needs three per triangle.");
        }
        for (int i = 0; i < _indices.Length; i++)
        {
            if ((uint)_indices[i] >= (uint)_vertices.Length)
            {
                throw new InvalidOperationException($"{Describe()} has index {_indices[i]} at {i}, outside its {_vertices.Length} vertices.");
            }
        }
        foreach (var v in _vertices)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                throw new InvalidOperationException($"{Describe()} has a non-finite vertex {v}.");
            }
        }
        if (TriangleBvh.CountUsable(_vertices, _indices) == 0)
        {
            throw new InvalidOperationException($"{Describe()} has no triangles: all {_indices.Length / 3} are degenerate.");
        }
    }

    /// <summary>The acceleration tree for a world scale, built once per scale.</summary>
    internal TriangleBvh BuildBvh(Vector3 scale)
    {
        if (Bvh is null || BvhScale != scale)
        {
            var built = new TriangleBvh(_vertices!, _indices!, scale);
            if (built.TriangleCount == 0)
            {
                throw new InvalidOperationException($"{Describe()} has no triangles left at scale {scale}.");
            }
            Bvh = built;
            BvhScale = scale;
        }
        return Bvh;
    }
}
