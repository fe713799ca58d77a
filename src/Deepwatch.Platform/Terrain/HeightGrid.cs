using System.Numerics;

namespace Deepwatch.Platform.Terrain;

/// <summary>
/// The square grid of a terrain's heights, as fractions of the terrain's height, row by row:
/// the value at column x (along world x) and row z (along world z) sits at z × resolution + x.
/// </summary>
public sealed class HeightGrid
{
    public const int MinResolution = 2;
    public const int MaxResolution = 4097;

    private float[] _values;

    public HeightGrid(int resolution)
    {
        if (resolution is < MinResolution or > MaxResolution)
        {
            throw new ArgumentOutOfRangeException(nameof(resolution), resolution, $"A height grid has {MinResolution} to {MaxResolution} samples a side.");
        }
        Resolution = resolution;
        _values = new float[resolution * resolution];
    }

    /// <summary>Samples per side.</summary>
    public int Resolution { get; private set; }

    /// <summary>All heights, row by row; read-only for the renderer.</summary>
    public ReadOnlySpan<float> Values => _values;

    /// <summary>Moves whenever heights change, so a renderer knows to rebuild its mesh.</summary>
    public int Version { get; private set; }

    /// <summary>The height at a grid point, the indices clamped to the grid.</summary>
    public float this[int x, int z] => _values[Clamp(z) * Resolution + Clamp(x)];

    internal void Resize(int resolution)
    {
        Resolution = resolution;
        _values = new float[resolution * resolution];
        Version++;
    }

    /// <summary>
    /// Writes heights[z, x] at an offset, keeping the part that lies on the grid; a value that is
    /// not a finite number is written as 0. Returns (cells written, cells that were not finite).
    /// </summary>
    internal (int Written, int NotFinite) Write(int xBase, int zBase, float[,] heights)
    {
        int depth = heights.GetLength(0);
        int width = heights.GetLength(1);
        int written = 0;
        int notFinite = 0;
        for (int z = Math.Max(0, -zBase); z < depth && zBase + z < Resolution; z++)
        {
            int row = (zBase + z) * Resolution;
            for (int x = Math.Max(0, -xBase); x < width && xBase + x < Resolution; x++)
            {
                float value = heights[z, x];
                if (!float.IsFinite(value))
                {
                    value = 0f;
                    notFinite++;
                }
                _values[row + xBase + x] = value;
                written++;
            }
        }
        Version++;
        return (written, notFinite);
    }

    /// <summary>A block of heights [z, x]; cells off the grid read the nearest edge.</summary>
    public float[,] Read(int xBase, int zBase, int width, int depth)
    {
        var block = new float[Math.Max(0, depth), Math.Max(0, width)];
        for (int z = 0; z < depth; z++)
        {
            for (int x = 0; x < width; x++)
            {
                block[z, x] = this[xBase + x, zBase + z];
            }
        }
        return block;
    }

    /// <summary>Bilinear height at normalised coordinates (0 to 1 across the grid), clamped to the grid.</summary>
    public float Interpolate(float nx, float nz)
    {
        Locate(nx, out int x0, out float tx);
        Locate(nz, out int z0, out float tz);
        float h00 = this[x0, z0];
        float h10 = this[x0 + 1, z0];
        float h01 = this[x0, z0 + 1];
        float h11 = this[x0 + 1, z0 + 1];
        float a = h00 + (h10 - h00) * tx;
        float b = h01 + (h11 - h01) * tx;
        return a + (b - a) * tz;
    }

    /// <summary>
    /// The surface normal at normalised coordinates for a terrain of the given size: the normals of
    /// the four surrounding grid points (from central differences) blended bilinearly.
    /// </summary>
    public Vector3 InterpolateNormal(float nx, float nz, Vector3 size)
    {
        Locate(nx, out int x0, out float tx);
        Locate(nz, out int z0, out float tz);
        var a = Vector3.Lerp(PointNormal(x0, z0, size), PointNormal(x0 + 1, z0, size), tx);
        var b = Vector3.Lerp(PointNormal(x0, z0 + 1, size), PointNormal(x0 + 1, z0 + 1, size), tx);
        var n = Vector3.Lerp(a, b, tz);
        float length = n.Length();
        return length > 1e-12f ? n / length : Vector3.UnitY;
    }

    /// <summary>The normal at a grid point from the heights either side (one-sided on the border).</summary>
    public Vector3 PointNormal(int x, int z, Vector3 size)
    {
        x = Clamp(x);
        z = Clamp(z);
        int last = Resolution - 1;
        int left = Math.Max(x - 1, 0);
        int right = Math.Min(x + 1, last);
        int back = Math.Max(z - 1, 0);
        int front = Math.Min(z + 1, last);
        float spacingX = size.X / last;
        float spacingZ = size.Z / last;
        float slopeX = (this[right, z] - this[left, z]) * size.Y / ((right - left) * spacingX);
        float slopeZ = (this[x, front] - this[x, back]) * size.Y / ((front - back) * spacingZ);
        return Vector3.Normalize(new Vector3(-slopeX, 1f, -slopeZ));
    }

    private void Locate(float normalised, out int cell, out float fraction)
    {
        int last = Resolution - 1;
        float position = float.IsFinite(normalised) ? Math.Clamp(normalised, 0f, 1f) * last : 0f;
        cell = Math.Min((int)position, last - 1);
        fraction = position - cell;
    }

    private int Clamp(int index) => index < 0 ? 0 : index >= Resolution ? Resolution - 1 : index;
}
