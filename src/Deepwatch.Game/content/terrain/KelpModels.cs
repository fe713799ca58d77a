using System.Numerics;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Terrain;

namespace Deepwatch.Game.content.terrain;

/// <summary>Kelp trees as crossed upright cards, each card two-sided, carrying a frond texture.</summary>
public static class KelpModels
{
    /// <summary>A tall bundle of three fronds.</summary>
    public static FoliageModel BigTree() =>
        Cards(planes: 3, height: 14f, width: 6f, KelpTextures.Frond(TerrainContent.BigTree + "Frond", seed: 3, blades: 9), new Color(0.9f, 0.95f, 0.85f));

    /// <summary>A smaller pair of fronds.</summary>
    public static FoliageModel Tree() =>
        Cards(planes: 2, height: 8f, width: 4f, KelpTextures.Frond(TerrainContent.Tree + "Frond", seed: 7, blades: 6), Color.White);

    /// <summary>Upright cards through the vertical axis, evenly turned, each with a front and a back face.</summary>
    public static FoliageModel Cards(int planes, float height, float width, Texture2D texture, Color tint)
    {
        planes = Math.Max(1, planes);
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        for (int p = 0; p < planes; p++)
        {
            float angle = MathF.PI * p / planes;
            var across = new Vector3(MathF.Cos(angle), 0f, -MathF.Sin(angle)) * (width / 2f);
            var facing = Vector3.Normalize(Vector3.Cross(across, Vector3.UnitY));
            foreach (var normal in new[] { facing, -facing })
            {
                int first = positions.Count;
                positions.AddRange([-across, across, across + new Vector3(0f, height, 0f), -across + new Vector3(0f, height, 0f)]);
                normals.AddRange([normal, normal, normal, normal]);
                uvs.AddRange([new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0f, 1f)]);
                // Wind each face so that cross(second − first, third − first) points along its normal.
                var winding = Vector3.Dot(Vector3.Cross(positions[first + 1] - positions[first], positions[first + 2] - positions[first]), normal) > 0f
                    ? new[] { 0, 1, 2, 0, 2, 3 }
                    : new[] { 0, 2, 1, 0, 3, 2 };
                foreach (int corner in winding)
                {
                    indices.Add(first + corner);
                }
            }
        }
        var mesh = new Mesh(texture.Name + " cards");
        mesh.SetData([.. positions], [.. indices], [.. normals], [.. uvs]);
        // Drawn with the see-through pass, so the clear parts round the fronds stay clear.
        var material = new Material(Material.DefaultShader, texture.Name)
        {
            MainTexture = texture,
            Color = tint,
            RenderQueue = 3000,
        };
        return new FoliageModel(mesh, material);
    }
}
