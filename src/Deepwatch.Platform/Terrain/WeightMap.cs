namespace Deepwatch.Platform.Terrain;

/// <summary>
/// How strongly each texture layer shows over the terrain: a square grid of cells, each holding
/// one weight per layer, stored at ((z × resolution) + x) × layers + layer. Weights are kept as
/// written (they need not add up to 1, nor lie in [0, 1]).
/// </summary>
public sealed class WeightMap
{
    public const int MinResolution = 1;
    public const int MaxResolution = 4096;

    private float[] _values;

    public WeightMap(int resolution, int layers)
    {
        if (resolution is < MinResolution or > MaxResolution)
        {
            throw new ArgumentOutOfRangeException(nameof(resolution), resolution, $"A weight map has {MinResolution} to {MaxResolution} cells a side.");
        }
        ArgumentOutOfRangeException.ThrowIfNegative(layers);
        Resolution = resolution;
        Layers = layers;
        _values = new float[resolution * resolution * layers];
    }

    public int Resolution { get; private set; }

    public int Layers { get; private set; }

    public ReadOnlySpan<float> Values => _values;

    public int Version { get; private set; }

    public float this[int x, int z, int layer] => _values[Index(x, z, layer)];

    /// <summary>
    /// Changes size or layer count. Weights of cells and layers that remain are kept, in the
    /// nearest cell when the size changes; new layers start at 0, except that a map that had
    /// no layers gives its first layer full weight, so a freshly textured terrain shows it.
    /// </summary>
    internal void Reshape(int resolution, int layers)
    {
        if (resolution == Resolution && layers == Layers)
        {
            return;
        }
        var old = _values;
        int oldResolution = Resolution;
        int oldLayers = Layers;
        var values = new float[resolution * resolution * layers];
        for (int z = 0; z < resolution; z++)
        {
            int sourceZ = z * oldResolution / resolution;
            for (int x = 0; x < resolution; x++)
            {
                int sourceX = x * oldResolution / resolution;
                int target = (z * resolution + x) * layers;
                if (oldLayers == 0)
                {
                    if (layers > 0)
                    {
                        values[target] = 1f;
                    }
                    continue;
                }
                int source = (sourceZ * oldResolution + sourceX) * oldLayers;
                for (int k = 0; k < Math.Min(layers, oldLayers); k++)
                {
                    values[target + k] = old[source + k];
                }
            }
        }
        Resolution = resolution;
        Layers = layers;
        _values = values;
        Version++;
    }

    /// <summary>Writes map[z, x, layer] at an offset, keeping the part on the map and the layers both have.</summary>
    internal void Write(int xBase, int zBase, float[,,] map)
    {
        int depth = map.GetLength(0);
        int width = map.GetLength(1);
        int layers = Math.Min(map.GetLength(2), Layers);
        for (int z = Math.Max(0, -zBase); z < depth && zBase + z < Resolution; z++)
        {
            for (int x = Math.Max(0, -xBase); x < width && xBase + x < Resolution; x++)
            {
                int target = ((zBase + z) * Resolution + xBase + x) * Layers;
                for (int k = 0; k < layers; k++)
                {
                    _values[target + k] = map[z, x, k];
                }
            }
        }
        Version++;
    }

    /// <summary>A block of weights [z, x, layer]; cells off the map read the nearest edge.</summary>
    public float[,,] Read(int xBase, int zBase, int width, int depth)
    {
        var block = new float[Math.Max(0, depth), Math.Max(0, width), Layers];
        for (int z = 0; z < depth; z++)
        {
            for (int x = 0; x < width; x++)
            {
                for (int k = 0; k < Layers; k++)
                {
                    block[z, x, k] = this[xBase + x, zBase + z, k];
                }
            }
        }
        return block;
    }

    private int Index(int x, int z, int layer)
    {
        if ((uint)layer >= (uint)Layers)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"The weight map has {Layers} layers.");
        }
        x = Math.Clamp(x, 0, Resolution - 1);
        z = Math.Clamp(z, 0, Resolution - 1);
        return (z * Resolution + x) * Layers + layer;
    }
}
