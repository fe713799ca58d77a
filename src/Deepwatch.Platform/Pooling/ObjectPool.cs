using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Pooling;

/// <summary>Reuses objects made from templates: spawn at a pose, hand back, spawn again.</summary>
public sealed class ObjectPool
{
    private readonly Engine _engine;

    internal ObjectPool(Engine engine)
    {
        _engine = engine;
    }

    internal Engine Engine => _engine;

    /// <summary>Forgets an object that was destroyed outright.</summary>
    internal void Forget(SceneObject sceneObject)
    {
        _ = sceneObject;
    }
}
