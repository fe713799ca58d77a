namespace Deepwatch.Platform.Terrain;

/// <summary>
/// Grass densities: per grass kind, a square grid of cells over the terrain, each holding how many
/// blades stand in it. Cell (x, z) of a layer sits at z × resolution + x.
/// </summary>
public sealed class DetailMap
{
    public const int MinResolution = 1;
    public const int MaxResolution = 4096;

    private int[][] _layers = [];

    public DetailMap(int resolution)
    {
        if (resolution is < MinResolution or > MaxResolution)
        {
            throw new ArgumentOutOfRangeException(nameof(resolution), resolution, $"A grass grid has {MinResolution} to {MaxResolution} cells a side.");
        }
        Resolution = resolution;
    }

    public int Resolution { get; private set; }

    public int LayerCount => _layers.Length;

    public int Version { get; private set; }

    /// <summary>One layer's densities, row by row; read-only for the renderer.</summary>
    public ReadOnlySpan<int> Layer(int layer) => _layers[layer];

    public int this[int x, int z, int layer] =>
        _layers[layer][Math.Clamp(z, 0, Resolution - 1) * Resolution + Math.Clamp(x, 0, Resolution - 1)];

    /// <summary>Changes the size (clearing every layer) or the layer count (keeping the layers that remain).</summary>
    internal void Reshape(int resolution, int layerCount)
    {
        if (resolution != Resolution)
        {
            Resolution = resolution;
            _layers = new int[layerCount][];
            for (int k = 0; k < layerCount; k++)
            {
                _layers[k] = new int[resolution * resolution];
            }
        }
        else if (layerCount != _layers.Length)
        {
            var layers = new int[layerCount][];
            for (int k = 0; k < layerCount; k++)
            {
                layers[k] = k < _layers.Length ? _layers[k] : new int[resolution * resolution];
            }
            _layers = layers;
        }
        Version++;
    }

    internal void Write(int xBase, int zBase, int layer, int[,] densities)
    {
        var target = _layers[layer];
        int depth = densities.GetLength(0);
        int width = densities.GetLength(1);
        for (int z = Math.Max(0, -zBase); z < depth && zBase + z < Resolution; z++)
        {
            for (int x = Math.Max(0, -xBase); x < width && xBase + x < Resolution; x++)
            {
                target[(zBase + z) * Resolution + xBase + x] = densities[z, x];
            }
        }
        Version++;
    }

    /// <summary>A block of one layer's densities [z, x]; cells off the grid read the nearest edge.</summary>
    public int[,] Read(int xBase, int zBase, int width, int depth, int layer)
    {
        var block = new int[Math.Max(0, depth), Math.Max(0, width)];
        for (int z = 0; z < depth; z++)
        {
            for (int x = 0; x < width; x++)
            {
                block[z, x] = this[xBase + x, zBase + z, layer];
            }
        }
        return block;
    }
}
