using System.Numerics;

namespace Deepwatch.Platform.Rendering;

/// <summary>
/// Triangle geometry: positions with optional per-vertex normals, texture coordinates and colours
/// (each either empty or one per position), and indices three to a triangle. A triangle's front
/// is the side its normal Cross(b − a, c − a) points to: clockwise seen from the front in our
/// left-handed world. The host uploads again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Vector2[] _uvs = [];
    private Color[] _colors = [];
    private int[] _indices = [];

    public Mesh(string name = "")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>The engine's shared primitives refuse edits: a change would show on every cube at once.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>Counts the changes; the host re-uploads when it moves.</summary>
    public int Version { get; private set; }

    public int VertexCount => _positions.Length;

    public int TriangleCount => _indices.Length / 3;

    public ReadOnlySpan<Vector3> Positions => _positions;

    public ReadOnlySpan<Vector3> Normals => _normals;

    public ReadOnlySpan<Vector2> Uvs => _uvs;

    public ReadOnlySpan<Color> Colors => _colors;

    public ReadOnlySpan<int> Indices => _indices;

    /// <summary>The box around the positions, kept up to date by every change of them.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>
    /// Replaces the positions. Other attributes whose count no longer matches are dropped, and
    /// indices that would point past the new end are refused.
    /// </summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        CheckWritable();
        int maxIndex = MaxIndex(_indices);
        if (maxIndex >= positions.Length)
        {
            throw new ArgumentException($"Mesh \"{Name}\": index {maxIndex} would point past {positions.Length} positions; set the indices first.", nameof(positions));
        }
        for (int i = 0; i < positions.Length; i++)
        {
            if (!Mathematics.MathUtil.IsFinite(positions[i]))
            {
                throw new ArgumentException($"Mesh \"{Name}\": position {i} is not a finite number ({positions[i]}).", nameof(positions));
            }
        }
        bool resized = positions.Length != _positions.Length;
        Copy(positions, ref _positions);
        if (resized)
        {
            if (_normals.Length != 0)
            {
                _normals = [];
            }
            if (_uvs.Length != 0)
            {
                _uvs = [];
            }
            if (_colors.Length != 0)
            {
                _colors = [];
            }
        }
        RecalculateBounds();
        Version++;
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        CheckWritable();
        CheckAttributeCount(normals.Length, "normals");
        Copy(normals, ref _normals);
        Version++;
    }

    public void SetUvs(ReadOnlySpan<Vector2> uvs)
    {
        CheckWritable();
        CheckAttributeCount(uvs.Length, "texture coordinates");
        Copy(uvs, ref _uvs);
        Version++;
    }

    public void SetColors(ReadOnlySpan<Color> colors)
    {
        CheckWritable();
        CheckAttributeCount(colors.Length, "colours");
        Copy(colors, ref _colors);
        Version++;
    }

    /// <summary>Replaces the triangles: three indices each, every one naming an existing position.</summary>
    public void SetIndices(ReadOnlySpan<int> indices)
    {
        CheckWritable();
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh \"{Name}\": {indices.Length} indices do not make whole triangles.", nameof(indices));
        }
        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)_positions.Length)
            {
                throw new ArgumentException($"Mesh \"{Name}\": index {indices[i]} at {i} is outside the {_positions.Length} positions.", nameof(indices));
            }
        }
        Copy(indices, ref _indices);
        Version++;
    }

    /// <summary>Sets every attribute at once; empty spans leave an attribute out.</summary>
    public void SetData(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices, ReadOnlySpan<Vector3> normals = default, ReadOnlySpan<Vector2> uvs = default, ReadOnlySpan<Color> colors = default)
    {
        CheckWritable();
        if (_indices.Length != 0)
        {
            _indices = [];
        }
        SetPositions(positions);
        SetIndices(indices);
        SetNormals(normals);
        SetUvs(uvs);
        SetColors(colors);
    }

    public void Clear()
    {
        CheckWritable();
        _positions = [];
        _normals = [];
        _uvs = [];
        _colors = [];
        _indices = [];
        Bounds = default;
        Version++;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        CheckWritable();
        if (_normals.Length != _positions.Length)
        {
            _normals = new Vector3[_positions.Length];
        }
        else
        {
            Array.Clear(_normals);
        }
        for (int t = 0; t + 2 < _indices.Length; t += 3)
        {
            int a = _indices[t], b = _indices[t + 1], c = _indices[t + 2];
            // The cross product's length is twice the area, which gives the weighting for free.
            var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            _normals[a] += face;
            _normals[b] += face;
            _normals[c] += face;
        }
        for (int i = 0; i < _normals.Length; i++)
        {
            float length = _normals[i].Length();
            _normals[i] = length > 1e-12f ? _normals[i] / length : Vector3.UnitY;
        }
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_positions.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = _positions[0];
        var max = _positions[0];
        for (int i = 1; i < _positions.Length; i++)
        {
            min = Vector3.Min(min, _positions[i]);
            max = Vector3.Max(max, _positions[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    internal void MakeReadOnly() => IsReadOnly = true;

    public override string ToString() => $"Mesh \"{Name}\" ({VertexCount} vertices, {TriangleCount} triangles)";

    private void CheckWritable()
    {
        if (IsReadOnly)
        {
            throw new InvalidOperationException($"Mesh \"{Name}\" is a shared primitive and cannot be changed; build a mesh of your own.");
        }
    }

    private void CheckAttributeCount(int count, string what)
    {
        if (count != 0 && count != _positions.Length)
        {
            throw new ArgumentException($"Mesh \"{Name}\": {count} {what} for {_positions.Length} positions.");
        }
    }

    private static int MaxIndex(int[] indices)
    {
        int max = -1;
        foreach (int i in indices)
        {
            max = Math.Max(max, i);
        }
        return max;
    }

    // Reuses the array when the size stays, so a mesh rebuilt every frame allocates nothing.
    private static void Copy<T>(ReadOnlySpan<T> source, ref T[] target)
    {
        if (target.Length != source.Length)
        {
            target = source.Length == 0 ? [] : new T[source.Length];
        }
        source.CopyTo(target);
    }
}
