using System.Numerics;

namespace Deepwatch.Platform.Physics;

/// <summary>The triangles of a square height field centred on the origin, ready for a <see cref="MeshCollider"/>.</summary>
public static class HeightfieldTriangles
{
    /// <summary>
    /// cells × cells squares of <paramref name="cellSize"/>, two triangles each, with the height of
    /// every corner from <paramref name="height"/>(x, z).
    /// </summary>
    public static (Vector3[] Vertices, int[] Indices) Build(int cells, float cellSize, Func<float, float, float> height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(cells);
        if (!(cellSize > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "Cells must have a positive size.");
        }
        int side = cells + 1;
        float half = cells * cellSize / 2f;
        var vertices = new Vector3[side * side];
        for (int z = 0; z < side; z++)
        {
            for (int x = 0; x < side; x++)
            {
                float px = x * cellSize - half;
                float pz = z * cellSize - half;
                vertices[z * side + x] = new Vector3(px, height(px, pz), pz);
            }
        }
        var indices = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int v = z * side + x;
                indices[k++] = v;
                indices[k++] = v + side;
                indices[k++] = v + 1;
                indices[k++] = v + 1;
                indices[k++] = v + side;
                indices[k++] = v + side + 1;
            }
        }
        return (vertices, indices);
    }
}
