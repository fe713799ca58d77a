using System.Numerics;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Platform.Terrain;

/// <summary>Builds the mesh of a terrain's surface for the renderer, in the terrain's own space (its corner at the origin).</summary>
public static class TerrainSurfaceBuilder
{
    /// <summary>
    /// One vertex every <paramref name="step"/> grid points (the last row and column always
    /// included), two triangles a quad, wound so that cross(second − first, third − first)
    /// points up; texture coordinates run 0 to 1 across the terrain.
    /// </summary>
    public static Mesh Build(Terrain terrain, int step = 1)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        step = Math.Max(1, step);
        var grid = terrain.Heights;
        var size = terrain.Size;
        int last = grid.Resolution - 1;
        var columns = new List<int>();
        for (int i = 0; i < last; i += step)
        {
            columns.Add(i);
        }
        columns.Add(last);
        int n = columns.Count;

        var positions = new Vector3[n * n];
        var normals = new Vector3[n * n];
        var uvs = new Vector2[n * n];
        for (int row = 0; row < n; row++)
        {
            int z = columns[row];
            for (int column = 0; column < n; column++)
            {
                int x = columns[column];
                int v = row * n + column;
                float u = (float)x / last;
                float w = (float)z / last;
                positions[v] = new Vector3(u * size.X, grid[x, z] * size.Y, w * size.Z);
                normals[v] = grid.PointNormal(x, z, size);
                uvs[v] = new Vector2(u, w);
            }
        }

        var indices = new int[(n - 1) * (n - 1) * 6];
        int k = 0;
        for (int row = 0; row < n - 1; row++)
        {
            for (int column = 0; column < n - 1; column++)
            {
                int a = row * n + column;
                int b = a + 1;
                int c = a + n;
                int d = c + 1;
                indices[k++] = a;
                indices[k++] = c;
                indices[k++] = b;
                indices[k++] = b;
                indices[k++] = c;
                indices[k++] = d;
            }
        }
        var mesh = new Mesh(terrain.ObjectName + " surface");
        mesh.SetData(positions, indices, normals, uvs);
        return mesh;
    }
}
