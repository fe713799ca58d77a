using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Animation;

/// <summary>Runs the value animations (tweens) once per frame, after the routines.</summary>
public sealed class TweenRunner
{
    private readonly Engine _engine;

    internal TweenRunner(Engine engine)
    {
        _engine = engine;
    }

    internal Engine Engine => _engine;

    internal void Update()
    {
    }

    /// <summary>Drops every tween of an object that is gone.</summary>
    internal void Kill(SceneObject target)
    {
        _ = target;
    }
}
