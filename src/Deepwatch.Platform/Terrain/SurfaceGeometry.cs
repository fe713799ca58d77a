/*
 * Holds one mesh's vertex and index arrays, checked for matching lengths once in the constructor
 * and then exposed through get-only properties.
 */
using System.Numerics;

namespace Deepwatch.Platform.Terrain;

/// <summary>Triangles as plain arrays (positions, normals, texture coordinates, three indices a triangle), for the renderer to upload.</summary>
public sealed class SurfaceGeometry
{
    public SurfaceGeometry(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(uvs);
        ArgumentNullException.ThrowIfNull(indices);
        // Position, normal and uv share one index per vertex, so their lengths must agree; four
        // empty arrays pass and give zero triangles.
        if (normals.Length != positions.Length || uvs.Length != positions.Length || indices.Length % 3 != 0)
        {
            throw new ArgumentException($"{positions.Length} positions need as many normals ({normals.Length}) and uvs ({uvs.Length}), and indices by threes ({indices.Length}).");
        }
        // The arrays are kept without copying, so a caller's later writes to their elements show
        // here.
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    public int[] Indices { get; }

    /// <summary>
    /// Exact, since the constructor rejects leftovers: 6 indices give 2.
    /// </summary>
    public int TriangleCount => Indices.Length / 3;
}
