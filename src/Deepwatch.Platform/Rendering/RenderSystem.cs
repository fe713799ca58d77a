using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Rendering;

/// <summary>Render data shared by the scene: global shader properties and the particle simulation.</summary>
public sealed class RenderSystem
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Color> _globalColors = [];
    private readonly Dictionary<string, Texture2D> _globalTextures = [];

    internal RenderSystem(Engine engine)
    {
        _engine = engine;
    }

    internal Engine Engine => _engine;

    /// <summary>Sets a colour every shader can read by name (a terrain layer's tint, say).</summary>
    public void SetGlobalColor(string name, Color color)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _globalColors[name] = color;
    }

    public bool TryGetGlobalColor(string name, out Color color) => _globalColors.TryGetValue(name, out color);

    /// <summary>Sets a texture every shader can read by name; none removes it.</summary>
    public void SetGlobalTexture(string name, Texture2D? texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (texture is null)
        {
            _globalTextures.Remove(name);
        }
        else
        {
            _globalTextures[name] = texture;
        }
    }

    public Texture2D? GetGlobalTexture(string name) => _globalTextures.GetValueOrDefault(name);

    /// <summary>Advances the particle emitters by the frame time.</summary>
    internal void Simulate(float deltaTime)
    {
        _ = deltaTime;
    }
}
