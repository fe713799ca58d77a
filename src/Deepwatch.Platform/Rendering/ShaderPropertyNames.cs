namespace Deepwatch.Platform.Rendering;

/// <summary>The property and keyword names the built-in shaders and the host understand.</summary>
public static class ShaderPropertyNames
{
    public const string Color = "_Color";
    public const string MainTexture = "_MainTex";
    public const string EmissionColor = "_EmissionColor";
    public const string EmissionMap = "_EmissionMap";

    /// <summary>Keyword that switches emission (colour and map) on.</summary>
    public const string EmissionKeyword = "_EMISSION";
}
