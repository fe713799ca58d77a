using System.Numerics;

namespace Deepwatch.Platform.Rendering;

/// <summary>
/// How a surface is drawn: a shader by name, its keywords and its named properties. The common
/// ones have their own members: <see cref="Color"/> ("_Color"), <see cref="MainTexture"/>
/// ("_MainTex") with its offset and scale, <see cref="EmissionColor"/> and <see cref="EmissionMap"/>.
/// One material may be shared by many renderers; a change shows on all of them.
/// </summary>
public sealed class Material
{
    public const string DefaultShader = "Standard";

    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private int _keywordVersion;

    public Material(string shaderName = DefaultShader, string name = "")
    {
        ShaderName = string.IsNullOrEmpty(shaderName) ? DefaultShader : shaderName;
        Name = name;
        Properties = new ShaderProperties();
        Properties.SetColor(ShaderPropertyNames.Color, Color.White);
    }

    /// <summary>A copy with the same shader, keywords and properties (textures are shared, not copied).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        ShaderName = source.ShaderName;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        Properties = new ShaderProperties(source.Properties);
        _keywords.UnionWith(source._keywords);
    }

    public string Name { get; set; }

    /// <summary>Which shader the host draws with ("Standard", "Unlit", "Transparent", or one of the game's).</summary>
    public string ShaderName { get; set; }

    /// <summary>Drawing order hint: higher draws later (transparent surfaces over opaque ones).</summary>
    public int RenderQueue { get; set; } = 2000;

    public ShaderProperties Properties { get; }

    /// <summary>Counts the changes of properties and keywords.</summary>
    public int Version => Properties.Version + _keywordVersion;

    public Color Color
    {
        get => Properties.GetColor(ShaderPropertyNames.Color);
        set => Properties.SetColor(ShaderPropertyNames.Color, value);
    }

    public Texture? MainTexture
    {
        get => Properties.GetTexture(ShaderPropertyNames.MainTexture);
        set => Properties.SetTexture(ShaderPropertyNames.MainTexture, value);
    }

    public Vector2 MainTextureOffset
    {
        get => Properties.GetTextureOffset(ShaderPropertyNames.MainTexture);
        set => Properties.SetTextureOffset(ShaderPropertyNames.MainTexture, value);
    }

    public Vector2 MainTextureScale
    {
        get => Properties.GetTextureScale(ShaderPropertyNames.MainTexture);
        set => Properties.SetTextureScale(ShaderPropertyNames.MainTexture, value);
    }

    public Color EmissionColor
    {
        get => Properties.GetColor(ShaderPropertyNames.EmissionColor);
        set => Properties.SetColor(ShaderPropertyNames.EmissionColor, value);
    }

    public Texture? EmissionMap
    {
        get => Properties.GetTexture(ShaderPropertyNames.EmissionMap);
        set => Properties.SetTexture(ShaderPropertyNames.EmissionMap, value);
    }

    /// <summary>Whether the emission keyword is on: the host adds emission only then.</summary>
    public bool EmissionEnabled => IsKeywordEnabled(ShaderPropertyNames.EmissionKeyword);

    public IReadOnlySet<string> Keywords => _keywords;

    public void EnableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        if (_keywords.Add(keyword))
        {
            _keywordVersion++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        if (_keywords.Remove(keyword))
        {
            _keywordVersion++;
        }
    }

    public bool IsKeywordEnabled(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        return _keywords.Contains(keyword);
    }

    public void SetTexture(string name, Texture? texture) => Properties.SetTexture(name, texture);

    public Texture? GetTexture(string name) => Properties.GetTexture(name);

    public void SetTextureOffset(string name, Vector2 offset) => Properties.SetTextureOffset(name, offset);

    public Vector2 GetTextureOffset(string name) => Properties.GetTextureOffset(name);

    public void SetTextureScale(string name, Vector2 scale) => Properties.SetTextureScale(name, scale);

    public Vector2 GetTextureScale(string name) => Properties.GetTextureScale(name);

    public void SetColor(string name, Color color) => Properties.SetColor(name, color);

    public Color GetColor(string name) => Properties.GetColor(name);

    public void SetFloat(string name, float value) => Properties.SetFloat(name, value);

    public float GetFloat(string name) => Properties.GetFloat(name);

    public void SetVector(string name, Vector4 value) => Properties.SetVector(name, value);

    public Vector4 GetVector(string name) => Properties.GetVector(name);

    public void SetMatrix(string name, Matrix4x4 value) => Properties.SetMatrix(name, value);

    public Matrix4x4 GetMatrix(string name) => Properties.GetMatrix(name);

    public bool HasProperty(string name) => Properties.Has(name);

    public override string ToString() => $"Material \"{Name}\" ({ShaderName})";
}
