using Deepwatch.Game.Effects;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Content.Effects;

/// <summary>
/// The materials of the underwater look, with the shader names and properties the window's
/// renderer draws them by, and helpers that put the effects on a scene's objects.
/// </summary>
public static class EffectMaterials
{
    /// <summary>Lit surface with the caustic light projected on it from "_EmissionMap" through "_CausticsLightOrientation".</summary>
    public const string CausticsShader = "Caustics";

    /// <summary>Post-processing pass: fades the camera image to "_FogColor" with the depth image.</summary>
    public const string UnderwaterFogShader = "UnderwaterFog";

    /// <summary>Fog thickness per world unit (exponential fog) read by the fog shader.</summary>
    public const string FogDensityProperty = "_FogDensity";

    /// <summary>Distance in front of the camera where the fog begins.</summary>
    public const string FogStartProperty = "_FogStart";

    /// <summary>Caustic texture repeats per world unit across the projected light.</summary>
    public const string CausticsTilingProperty = "_CausticsTiling";

    public const float DefaultFogDensity = 0.012f;

    public const float DefaultCausticsTiling = 0.05f;

    public static readonly Color DeepWater = new(0.04f, 0.22f, 0.32f, 1f);

    public static readonly Color CausticLight = new(0.55f, 0.8f, 0.85f, 1f);

    /// <summary>A caustics-lit surface material, showing the first frame until a projector plays the rest.</summary>
    public static Material Caustics(Texture2D[] frames, Texture? surface = null, Color? tint = null, float tiling = DefaultCausticsTiling)
    {
        ArgumentNullException.ThrowIfNull(frames);
        var material = new Material(CausticsShader, "Caustics")
        {
            Color = tint ?? Color.White,
            MainTexture = surface,
            EmissionColor = CausticLight,
            EmissionMap = frames.Length > 0 ? frames[0] : null,
        };
        material.EnableKeyword(ShaderPropertyNames.EmissionKeyword);
        material.SetMatrix(CausticsProjector.LightOrientationProperty, CausticsProjector.LightOrientation);
        material.SetFloat(CausticsTilingProperty, float.IsFinite(tiling) && tiling > 0f ? tiling : DefaultCausticsTiling);
        return material;
    }

    /// <summary>The fog pass's material; the alpha of the colour scales how thick the fog gets.</summary>
    public static Material UnderwaterFog(Color? color = null, float density = DefaultFogDensity, float start = 0f)
    {
        var material = new Material(UnderwaterFogShader, "UnderwaterFog");
        material.SetColor(FogShader.FogColorProperty, color ?? DeepWater);
        material.SetFloat(FogDensityProperty, float.IsFinite(density) && density >= 0f ? density : DefaultFogDensity);
        material.SetFloat(FogStartProperty, float.IsFinite(start) && start >= 0f ? start : 0f);
        return material;
    }

    /// <summary>Plays the engine's shared caustic frames on the object's renderer's shared material.</summary>
    public static CausticsProjector AddCaustics(SceneObject surface, int framesPerSecond = 30)
    {
        ArgumentNullException.ThrowIfNull(surface);
        var frames = CausticsSequence.Shared(surface.Engine);
        return surface.AddBehaviour<CausticsProjector>(p =>
        {
            p.FramesPerSecond = framesPerSecond;
            p.causticsTextures = frames;
        });
    }

    /// <summary>Puts the fog pass on a camera's object.</summary>
    public static FogShader AddUnderwaterFog(SceneObject cameraObject, Color? color = null)
    {
        ArgumentNullException.ThrowIfNull(cameraObject);
        var fogColor = color ?? DeepWater;
        var material = UnderwaterFog(fogColor);
        return cameraObject.AddBehaviour<FogShader>(f =>
        {
            f._mat = material;
            f._fogColor = fogColor;
        });
    }
}
