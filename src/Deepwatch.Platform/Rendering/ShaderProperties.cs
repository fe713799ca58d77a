using System.Numerics;

namespace Deepwatch.Platform.Rendering;

/// <summary>
/// Named values for shaders: textures (with an offset and scale each), colours, floats, vectors
/// and matrices. A name that was never set reads as the kind's default. Setting a value that is
/// already there allocates nothing, so behaviours may set properties every frame.
/// </summary>
public sealed class ShaderProperties
{
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _textureTransforms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> _matrices = new(StringComparer.Ordinal);

    public ShaderProperties()
    {
    }

    public ShaderProperties(ShaderProperties source)
    {
        ArgumentNullException.ThrowIfNull(source);
        CopyInto(source._textures, _textures);
        CopyInto(source._textureTransforms, _textureTransforms);
        CopyInto(source._colors, _colors);
        CopyInto(source._floats, _floats);
        CopyInto(source._vectors, _vectors);
        CopyInto(source._matrices, _matrices);
    }

    /// <summary>Counts the changes, so the host can skip re-sending unchanged values.</summary>
    public int Version { get; private set; }

    public IReadOnlyDictionary<string, Texture?> Textures => _textures;

    public IReadOnlyDictionary<string, Color> Colors => _colors;

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    public IReadOnlyDictionary<string, Matrix4x4> Matrices => _matrices;

    public void SetTexture(string name, Texture? texture) => Set(_textures, name, texture);

    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(Check(name));

    public bool HasTexture(string name) => _textures.ContainsKey(Check(name));

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = GetTextureTransform(name);
        Set(_textureTransforms, name, new Vector4(st.X, st.Y, offset.X, offset.Y));
    }

    public Vector2 GetTextureOffset(string name)
    {
        var st = GetTextureTransform(name);
        return new Vector2(st.Z, st.W);
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = GetTextureTransform(name);
        Set(_textureTransforms, name, new Vector4(scale.X, scale.Y, st.Z, st.W));
    }

    public Vector2 GetTextureScale(string name)
    {
        var st = GetTextureTransform(name);
        return new Vector2(st.X, st.Y);
    }

    /// <summary>Scale (x, y) and offset (z, w) of a texture's coordinates; (1, 1, 0, 0) unless set.</summary>
    public Vector4 GetTextureTransform(string name) =>
        _textureTransforms.TryGetValue(Check(name), out var st) ? st : new Vector4(1f, 1f, 0f, 0f);

    public void SetColor(string name, Color color) => Set(_colors, name, color);

    /// <summary>The colour, or transparent black when never set.</summary>
    public Color GetColor(string name) => _colors.GetValueOrDefault(Check(name));

    public bool HasColor(string name) => _colors.ContainsKey(Check(name));

    public void SetFloat(string name, float value) => Set(_floats, name, value);

    public float GetFloat(string name) => _floats.GetValueOrDefault(Check(name));

    public bool HasFloat(string name) => _floats.ContainsKey(Check(name));

    public void SetVector(string name, Vector4 value) => Set(_vectors, name, value);

    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(Check(name));

    public bool HasVector(string name) => _vectors.ContainsKey(Check(name));

    public void SetMatrix(string name, Matrix4x4 value) => Set(_matrices, name, value);

    /// <summary>The matrix, or the identity when never set.</summary>
    public Matrix4x4 GetMatrix(string name) => _matrices.TryGetValue(Check(name), out var m) ? m : Matrix4x4.Identity;

    public bool HasMatrix(string name) => _matrices.ContainsKey(Check(name));

    /// <summary>Whether any kind of value goes by this name.</summary>
    public bool Has(string name) =>
        _textures.ContainsKey(Check(name)) || _colors.ContainsKey(name) || _floats.ContainsKey(name) ||
        _vectors.ContainsKey(name) || _matrices.ContainsKey(name) || _textureTransforms.ContainsKey(name);

    private void Set<T>(Dictionary<string, T> map, string name, T value)
    {
        map[Check(name)] = value;
        Version++;
    }

    private static string Check(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return name;
    }

    private static void CopyInto<T>(Dictionary<string, T> from, Dictionary<string, T> to)
    {
        foreach (var (key, value) in from)
        {
            to[key] = value;
        }
    }
}
