using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Rendering;

/// <summary>Render data shared by the scene: global shader properties and the particle simulation.</summary>
public sealed class RenderSystem
{
    private readonly Engine _engine;

    internal RenderSystem(Engine engine)
    {
        _engine = engine;
    }

    internal Engine Engine => _engine;

    /// <summary>Advances the particle emitters by the frame time.</summary>
    internal void Simulate(float deltaTime)
    {
        _ = deltaTime;
    }
}
