/*
 * Checks the built-in shapes as geometry, then how the engine shares them. The theory walks the
 * index, normal, texture coordinate and triangle data of a shape and sums a signed volume, which
 * exposes wrong winding or gaps that per-triangle checks could miss. The other tests show that an
 * engine hands out one read-only mesh per shape, and that objects created from a primitive draw
 * that same mesh.
 */
using System.Numerics;
using Deepwatch.Platform.Rendering;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Rendering;

public class PrimitiveMeshTests
{
    /// <summary>
    /// The round shapes have radius 0.5, so r² = 0.25 and r³ = 0.125. The capsule is a cylinder of
    /// height 1 plus two half spheres, which makes its total height 2.
    /// </summary>
    public static TheoryData<PrimitiveType, Vector3, float> Shapes => new()
    {
        // Size of the bounding box, and the enclosed volume (0 for the open plane).
        { PrimitiveType.Cube, new Vector3(1f, 1f, 1f), 1f },
        { PrimitiveType.Sphere, new Vector3(1f, 1f, 1f), 4f / 3f * MathF.PI * 0.125f },
        { PrimitiveType.Capsule, new Vector3(1f, 2f, 1f), MathF.PI * 0.25f + 4f / 3f * MathF.PI * 0.125f },
        { PrimitiveType.Cylinder, new Vector3(1f, 2f, 1f), MathF.PI * 0.25f * 2f },
        { PrimitiveType.Cone, new Vector3(1f, 1f, 1f), MathF.PI * 0.25f / 3f },
        { PrimitiveType.Plane, new Vector3(10f, 0f, 10f), 0f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitives_are_well_formed_outward_facing_and_of_the_documented_size(PrimitiveType type, Vector3 size, float volume)
    {
        using var t = new TestEngine();
        var mesh = t.Engine.Rendering.GetPrimitive(type);

        // An empty mesh would pass the loops below without checking anything.
        Assert.True(mesh.TriangleCount > 0);
        Assert.Equal(0, mesh.Indices.Length % 3);
        foreach (int index in mesh.Indices)
        {
            Assert.InRange(index, 0, mesh.VertexCount - 1);
        }
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uvs.Length);
        foreach (var n in mesh.Normals)
        {
            Assert.Equal(1f, n.Length(), 4);
        }
        foreach (var uv in mesh.Uvs)
        {
            Assert.InRange(uv.X, 0f, 1f);
            Assert.InRange(uv.Y, 0f, 1f);
        }

        // Every triangle's front (Cross(b − a, c − a)) faces the way its vertices' normals do.
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var indices = mesh.Indices;
        // Sums the signed tetrahedra between the origin and each triangle; for a closed surface
        // the parts outside cancel out. The 5% tolerance allows for flat facets cutting inside a
        // curved surface, and the constant covers the plane, whose expected volume is zero.
        double signedVolume = 0;
        for (int i = 0; i < indices.Length; i += 3)
        {
            var (a, b, c) = (positions[indices[i]], positions[indices[i + 1]], positions[indices[i + 2]]);
            var face = Vector3.Cross(b - a, c - a);
            // A triangle without area has no facing, so the dot product below could not judge it.
            Assert.True(face.LengthSquared() > 0f, $"triangle {i / 3} has no area");
            var vertexNormals = normals[indices[i]] + normals[indices[i + 1]] + normals[indices[i + 2]];
            Assert.True(Vector3.Dot(face, vertexNormals) > 0f, $"triangle {i / 3} of {type} faces inwards");
            signedVolume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }

        // A closed shape with outward faces encloses a positive volume; holes or flipped faces would show here.
        Assert.Equal(volume, (float)signedVolume, volume * 0.05f + 1e-4f);
        Assert.Equal(size.X, mesh.Bounds.Size.X, 3);
        Assert.Equal(size.Y, mesh.Bounds.Size.Y, 3);
        Assert.Equal(size.Z, mesh.Bounds.Size.Z, 3);
        Assert.Equal(0f, mesh.Bounds.Center.Length(), 3);
    }

    [Fact]
    public void Primitives_are_cached_per_engine_and_refuse_edits()
    {
        using var t = new TestEngine();
        using var other = new TestEngine();
        var cube = t.Engine.Rendering.GetPrimitive(PrimitiveType.Cube);

        Assert.Same(cube, t.Engine.Rendering.GetPrimitive(PrimitiveType.Cube));
        Assert.NotSame(cube, other.Engine.Rendering.GetPrimitive(PrimitiveType.Cube));
        Assert.True(cube.IsReadOnly);
        // The array has the right length, so the refusal must come from the mesh being read-only
        // and not from a count mismatch.
        var error = Assert.Throws<InvalidOperationException>(() => cube.SetPositions(new Vector3[cube.VertexCount]));
        Assert.Contains("Cube", error.Message);
        Assert.Throws<InvalidOperationException>(() => cube.RecalculateNormals());
    }

    [Fact]
    public void A_primitive_object_draws_the_shared_mesh_with_the_default_material()
    {
        using var t = new TestEngine();
        t.Load(_ => t.Engine.Rendering.CreatePrimitive(PrimitiveType.Sphere, "ball"));
        var renderer = t.Engine.FindObject("ball")!.GetBehaviour<MeshRenderer>()!;

        // Same instance, not an equal copy: this sharing is why edits to a primitive are refused.
        Assert.Same(t.Engine.Rendering.GetPrimitive(PrimitiveType.Sphere), renderer.Mesh);
        Assert.Same(t.Engine.Rendering.DefaultMaterial, renderer.SharedMaterial);
        Assert.Contains(renderer, t.Engine.Rendering.Renderers);
    }
}
