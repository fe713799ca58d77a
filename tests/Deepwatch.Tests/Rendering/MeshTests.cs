/*
 * Checks that a mesh validates edits as a whole and keeps its derived data in step with its
 * positions. The tests start from the same four-vertex quad, built fresh by a helper, so an edit
 * in one cannot reach another. Accepted edits must raise the version number, while a rejected one
 * must leave version, positions and indices as they were.
 */
using System.Numerics;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Tests.Rendering;

public class MeshTests
{
    // A unit quad in XZ facing +Y, as two triangles.
    private static readonly Vector3[] QuadPositions = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), new(1, 0, 0)];
    /// <summary>
    /// The order sets the front: for 0, 1, 2 the edges are (0,0,1) and (1,0,1), whose cross product
    /// is (0,1,0), so the normals must come out as +Y.
    /// </summary>
    private static readonly int[] QuadIndices = [0, 1, 2, 0, 2, 3];

    private static Mesh Quad()
    {
        var mesh = new Mesh("quad");
        mesh.SetData(QuadPositions, QuadIndices);
        return mesh;
    }

    [Fact]
    public void Recalculated_normals_are_unit_length_and_face_the_front_and_bounds_follow_the_positions()
    {
        var mesh = Quad();
        mesh.RecalculateNormals();

        Assert.All(mesh.Normals.ToArray(), n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(new Vector3(0.5f, 0f, 0.5f), mesh.Bounds.Center);
        Assert.Equal(new Vector3(1f, 0f, 1f), mesh.Bounds.Size);

        // Bounds must follow without a separate call. Only the last corner is raised to y = 3,
        // which gives the box its height.
        mesh.SetPositions([new(0, 0, 0), new(0, 0, 2), new(2, 0, 2), new(2, 3, 0)]);
        Assert.Equal(new Vector3(2f, 3f, 2f), mesh.Bounds.Size);
    }

    [Fact]
    public void Every_change_moves_the_version_so_the_host_uploads_again()
    {
        var mesh = Quad();
        int before = mesh.Version;
        mesh.SetColors([Color.Red, Color.Red, Color.Red, Color.Red]);
        Assert.True(mesh.Version > before);
        before = mesh.Version;
        mesh.RecalculateNormals();
        Assert.True(mesh.Version > before);
    }

    /// <summary>
    /// Each row holds a label, the edit and a fragment the error message must contain. Valid
    /// indices for the quad are 0 to 3, so 4 is the first one past the end. The NaN row passes four
    /// positions, so the count fits and only the value can be refused.
    /// </summary>
    public static TheoryData<string, Action<Mesh>, string> BadEdits => new()
    {
        { "indices not in threes", m => m.SetIndices([0, 1]), "whole triangles" },
        { "index past the end", m => m.SetIndices([0, 1, 4]), "index 4" },
        { "negative index", m => m.SetIndices([0, -1, 2]), "index -1" },
        { "too few normals", m => m.SetNormals([Vector3.UnitY]), "1 normals for 4 positions" },
        { "too many uvs", m => m.SetUvs(new Vector2[5]), "5 texture coordinates for 4 positions" },
        { "colours of another count", m => m.SetColors(new Color[3]), "3 colours for 4 positions" },
        { "positions cut under the indices", m => m.SetPositions([Vector3.Zero, Vector3.UnitX]), "index 3" },
        { "position not a number", m => m.SetPositions([Vector3.Zero, new(float.NaN, 0, 0), Vector3.UnitX, Vector3.UnitZ]), "position 1" },
    };

    [Theory]
    [MemberData(nameof(BadEdits))]
    public void Bad_geometry_is_refused_with_the_mesh_named_and_the_mesh_left_as_it_was(string _, Action<Mesh> edit, string message)
    {
        var mesh = Quad();
        int version = mesh.Version;

        // Assert.Throws matches the exact exception type, so a derived type such as
        // ArgumentOutOfRangeException would fail here.
        var error = Assert.Throws<ArgumentException>(() => edit(mesh));

        Assert.Contains("\"quad\"", error.Message);
        Assert.Contains(message, error.Message);
        Assert.Equal(version, mesh.Version);
        Assert.Equal(QuadPositions, mesh.Positions.ToArray());
        Assert.Equal(QuadIndices, mesh.Indices.ToArray());
    }

    [Fact]
    public void New_positions_of_another_count_drop_attributes_that_no_longer_match()
    {
        var mesh = Quad();
        mesh.RecalculateNormals();
        mesh.SetUvs(new Vector2[4]);
        // The indices must go first: with three positions, index 3 would point past the end and
        // the new positions would be refused.
        mesh.SetIndices([]);

        mesh.SetPositions([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ]);

        Assert.Equal(3, mesh.VertexCount);
        Assert.Equal(0, mesh.Normals.Length);
        Assert.Equal(0, mesh.Uvs.Length);
    }
}
