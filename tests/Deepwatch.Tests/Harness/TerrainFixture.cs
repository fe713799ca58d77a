using System.Numerics;
using Deepwatch.Platform.Terrain;

namespace Deepwatch.Tests.Harness;

/// <summary>A terrain on its own object, shaped by a height function of the grid point (x, z), in fractions of the height.</summary>
public static class TerrainFixture
{
    public static Terrain Make(TestEngine t, int resolution, Vector3 size, Func<int, int, float>? height = null, string name = "Seabed")
    {
        var terrain = t.Create(name).AddBehaviour<Terrain>();
        terrain.SetHeightmapResolution(resolution);
        terrain.Size = size;
        if (height is not null)
        {
            var heights = new float[resolution, resolution];
            for (int z = 0; z < resolution; z++)
            {
                for (int x = 0; x < resolution; x++)
                {
                    heights[z, x] = height(x, z);
                }
            }
            terrain.SetHeights(0, 0, heights);
        }
        return terrain;
    }
}
